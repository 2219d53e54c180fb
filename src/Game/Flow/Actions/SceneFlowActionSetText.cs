using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.Flow.Actions;

/// <summary>Writes a text into a UI text element and moves on; a missing element is logged and skipped.</summary>
public class SceneFlowActionSetText : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionSetText: ";

    public string _TextToShow = "SOME TEXT";
    public Text? _TextComponent;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (IsAlive(_TextComponent)) _TextComponent.text = _TextToShow;
        else Debug.LogError(TAG + "Text component in not set!");
        SetState(ActionState.Succeeded);
    }
}
