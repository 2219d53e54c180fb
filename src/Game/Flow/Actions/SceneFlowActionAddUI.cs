using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI.Texts;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Shows a text UI from a flow: spawns (or reuses, or removes) the UI registered under the action's identity, writes
/// the text and its colour into the tagged text element, and types a reused text anew. Optionally holds the flow for
/// as long as the text takes to read: 2 s plus a delay per character, counted in engine time.
/// </summary>
public class SceneFlowActionAddUI : SceneFlowSpawnUIActionBase
{
    public new const string TAG = "SceneFlowActionAddUI: ";

    /// <summary>The string ID of the text element inside the spawned UI; empty leaves the texts as they are.</summary>
    public string _TextComponentID = "";

    public string _TextToShow = "";
    public Color _TextColor = Color.White;

    /// <summary>Hold the flow until the text has had time to be read.</summary>
    public bool _BlockFlowByTextLength;

    /// <summary>Seconds of holding per character of the text.</summary>
    public float _LetterBlockDelay = 0.07f;

    /// <summary>Seconds the flow is still held.</summary>
    [NonCopied] public float _RemainingDelay = 1f;

    protected override void OnActivated()
    {
        base.OnActivated();
        HandleUISpawnOperation();

        var instance = _UITemplateInstance;
        // A UI that is being removed keeps the text it showed.
        var shown = _Operation != Operation.RegisteredDisable && IsAlive(instance);
        if (shown && !string.IsNullOrEmpty(_TextComponentID))
        {
            var text = GUIUtils.GetComponentWithID<Text>(instance!, _TextComponentID);
            if (IsAlive(text))
            {
                text.Color = _TextColor;
                text.text = _TextToShow;
            }
            else
            {
                Debug.LogWarning(TAG + "No text element with ID: " + _TextComponentID);
            }
        }

        if (shown && _Operation == Operation.RegisteredEnable)
            instance!.GetComponent<UITextFlow>()?.Restart();

        if (!_BlockFlowByTextLength)
        {
            SetState(ActionState.Succeeded);
            return;
        }
        _RemainingDelay = 2f + _LetterBlockDelay * _TextToShow.Length;
    }

    protected override void Tick()
    {
        if (CurrentState != ActionState.Started || !_BlockFlowByTextLength) return;
        if (_RemainingDelay < 0f)
        {
            SetState(ActionState.Succeeded);
            return;
        }
        _RemainingDelay -= Time.DeltaTime;
    }

    /// <summary>
    /// Removes the record of this action's identity; its instance fades out through its typewriter effect when it
    /// has one, and is destroyed otherwise.
    /// </summary>
    public override void DestroyUITemplate()
    {
        var record = GetUIComponentInfo(_UniqueUIIdentityString);
        if (record is null) return;
        var instance = record._UITemplateInstance;
        // The base removes the record; without an instance in it, it destroys nothing, so the fade can take over.
        record._UITemplateInstance = null;
        base.DestroyUITemplate();
        if (!IsAlive(instance)) return;
        var flow = instance.GetComponent<UITextFlow>();
        if (IsAlive(flow)) flow.FadeoutAndDestroy();
        else Destroy(instance);
    }
}
