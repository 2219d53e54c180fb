using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI;
using Our.Game.UI.InputModules;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Holds the flow until the player taps anywhere: puts a full-screen click catcher under the UI root, sorted among
/// the screens by its priority, and succeeds on its first click. Leaving the flow early removes the catcher. A
/// catcher without its click relay cannot be clicked, so its flow waits until it is stopped.
/// </summary>
public class SceneFlowActionWaitForClick : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionSpawnUI: ";

    /// <summary>The click catcher to spawn: a full-screen element with a tagged click relay and, optionally, a tagged text.</summary>
    public SceneObject? _FullscreenClickUITemplate;

    public string _SimpleEventTriggerID = "sceneflow_trigger";
    public Color _TextColor = Color.White;
    public string _TextID = "text";

    [NonCopied] public SceneObject? _UITemplateInstance;
    [NonCopied] public SimpleEventTrigger? _Trigger;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (!IsAlive(_FullscreenClickUITemplate))
        {
            Debug.LogError(TAG + "No click template to spawn on " + SceneObject.Name);
            return;
        }

        var root = SceneFlowUIRoot.Get();
        _UITemplateInstance = Instantiate(_FullscreenClickUITemplate, IsAlive(root) ? root.Transform : null, worldPositionStays: false);

        _Trigger = GUIUtils.GetComponentWithID<SimpleEventTrigger>(_UITemplateInstance, _SimpleEventTriggerID);
        if (!IsAlive(_Trigger))
        {
            _Trigger = null;
            Debug.LogError(TAG + "COuldn't find Simple Event trigger with ID: " + _SimpleEventTriggerID);
        }

        var text = GUIUtils.GetComponentWithID<Text>(_UITemplateInstance, _TextID);
        if (IsAlive(text)) text.Color = _TextColor;

        _Trigger?.RegisterPointerClickDelegate(OnClick);

        if (IsAlive(root)) root.SortScreens();
    }

    /// <summary>The catcher was clicked: it goes away and the flow moves on.</summary>
    public void OnClick(PointerEventData eventData)
    {
        RemoveCatcher();
        SetState(ActionState.Succeeded);
    }

    protected override void OnDeactivated()
    {
        RemoveCatcher();
        base.OnDeactivated();
    }

    private void RemoveCatcher()
    {
        if (_Trigger is not null && IsAlive(_Trigger)) _Trigger.UnRegisterPointerClickDelegate(OnClick);
        _Trigger = null;
        if (IsAlive(_UITemplateInstance)) Destroy(_UITemplateInstance);
        _UITemplateInstance = null;
    }
}
