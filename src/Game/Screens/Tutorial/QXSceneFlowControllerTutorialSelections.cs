using Our.Game.Screens.Editor;
using Our.Game.Screens.Selections;
using Our.Game.UI.Scrolling;

namespace Our.Game.Screens.Tutorial;

/// <summary>
/// A tutorial of the selections scene: it waits until the page strip stands on its page and, when asked, the
/// blueprint editor is open.
/// </summary>
public class QXSceneFlowControllerTutorialSelections : QXSceneFlowControllerTutorial
{
    public new const string TAG = "QXSceneFlowControllerTutorialSelections: ";

    public enum ETutorialScreenOpenRequirement
    {
        None = 0,
        BPEditor = 1,
    }

    public int _PageIndexRequiredToStart = 2;
    public ETutorialScreenOpenRequirement _ScreenRequired = ETutorialScreenOpenRequirement.None;

    public override bool CheckStartCondition()
    {
        var main = QXMainSelectionsScreen.Get();
        if (main is null) return false;
        var scroll = main._PagedScroll;
        if (!IsAlive(scroll) || scroll.CurrentPageIndex != _PageIndexRequiredToStart) return false;
        if (_ScreenRequired == ETutorialScreenOpenRequirement.BPEditor && QXBlueprintEditorScreen.Get()?.IsOpened() != true) return false;
        return base.CheckStartCondition();
    }
}
