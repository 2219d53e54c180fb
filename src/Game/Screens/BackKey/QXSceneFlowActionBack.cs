using Our.Engine;
using Our.Game.Flow;
using Our.Game.UI;

namespace Our.Game.Screens.BackKey;

/// <summary>
/// What the back key does in a scene: it closes the front-most open screen of its list, each through the method
/// its own close button calls (so the editor leaves through its Exit and drops the edit); with none of them open it
/// opens the screen that asks before quitting, when the scene has one. A text field being typed in keeps the key to
/// itself.
/// </summary>
public class QXSceneFlowActionBack : SceneFlowActionBase
{
    public new const string TAG = "QXSceneFlowActionBack: ";

    /// <summary>A screen the back key closes, and the method of the screen that closes it.</summary>
    public class BackTarget
    {
        public UIScreen? _Screen;
        public string _CloseMethod = nameof(UIScreen.CloseScreen);
    }

    /// <summary>The screens the back key closes; the one drawn in front goes first.</summary>
    public List<BackTarget> _Targets = new();

    /// <summary>Opened when none of the targets is open: the question before quitting. None: the key does nothing there.</summary>
    public UIScreen? _ConfirmQuitScreen;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (FrontMostOpenTarget() is { } target) target._Screen!.CallMethod(target._CloseMethod);
        else if (IsAlive(_ConfirmQuitScreen) && !_ConfirmQuitScreen.IsOpened()) _ConfirmQuitScreen.OpenScreen();
        SetState(ActionState.Succeeded);
    }

    /// <summary>The open target drawn in front of the others: the highest priority, then the later sibling.</summary>
    public BackTarget? FrontMostOpenTarget()
    {
        BackTarget? best = null;
        foreach (var t in _Targets)
        {
            if (!IsAlive(t._Screen) || !t._Screen.IsOpened() || t._Screen.CloseRequested) continue;
            if (best is null || DrawOrder(t._Screen).CompareTo(DrawOrder(best._Screen!)) > 0) best = t;
        }
        return best;
    }

    private static (int, int) DrawOrder(UIScreen screen) =>
        (screen.SceneObject.GetComponent<UIScreenPriority>()?._Priority ?? 0, screen.Transform.SiblingIndex);
}
