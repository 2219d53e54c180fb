using Our.Content.Screens.Selections;
using Our.Tests.Flow;
using Our.Tests.Selections;

namespace Our.Tests.Tutorial;

public sealed class SelectionsTutorialTests : IDisposable
{
    private readonly SelectionsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_selections_tutorial_waits_for_its_page_and_for_the_editor_when_asked()
    {
        var journal = new List<string>();
        QXSceneFlowControllerTutorialSelections Make(string id, bool editor) =>
            FlowRig.Runner<QXSceneFlowControllerTutorialSelections>(id, journal, r =>
            {
                r._TutorialID = id;
                r._PageIndexRequiredToStart = (int)SelectionsPage.Deck;
                if (editor) r._ScreenRequired = QXSceneFlowControllerTutorialSelections.ETutorialScreenOpenRequirement.BPEditor;
            }, (id, null));
        Make("t_page", editor: false);
        Make("t_editor", editor: true);

        _rig.Host.Step(5);
        Assert.Empty(journal);

        _rig.Strip.MoveToPage((int)SelectionsPage.Deck);
        _rig.Host.Step(5);
        Assert.Equal(["t_page"], journal);

        QXBlueprintEditorScreen.Get()!.OpenScreen(QXSceneControllerSelections.Get()!.RobotBlueprints![0]);
        Assert.True(_rig.Host.RunUntil(() => journal.Count == 2, 3f), "the editor's tutorial did not start in the open editor");
        Assert.Equal(["t_page", "t_editor"], journal);
    }
}
