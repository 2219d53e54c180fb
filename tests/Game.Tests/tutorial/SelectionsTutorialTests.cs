/*
 * Checks when the tutorials of the selections may begin. One test lets a game with an unfinished
 * tutorial arrive and looks at the moment its action starts. The other builds two runners that
 * share a journal and meets their start conditions one after the other, so the journal's order
 * shows what held each of them back.
 */
using Our.Content.Scenes;
using Our.Content.Screens.Selections;
using Our.Tests.Flow;
using Our.Tests.Selections;

namespace Our.Tests.Tutorial;

public sealed class SelectionsTutorialTests
{
    [Fact]
    public void The_selections_tutorial_starts_on_the_play_page_once_the_arrival_fade_is_done()
    {
        using var rig = new SelectionsRig(unfinishedTutorial: TutorialFlows.SelectionsTutorialID);
        var tutorial = SceneFlowController.AllFlowControllers.OfType<QXSceneFlowControllerTutorialSelections>()
            .Single(r => r.TutorialID == TutorialFlows.SelectionsTutorialID);
        var arrival = SceneFlowController.AllFlowControllers.Single(r => r._FlowControllerID == SelectionsScene.ArrivalFlowID);
        Assert.True(rig.Host.RunUntil(() => tutorial.CurrentAction is { CurrentState: SceneFlowActionBase.ActionState.Started }, 5f),
            "the tutorial did not start");
        // RunUntil returns as soon as the tutorial's action has started, so an arrival flow with
        // no current action at this point shows that the fade did not overlap it.
        Assert.Null(arrival.CurrentAction);
        Assert.True(QXTutorialScreen.Get()!.IsOpened());
    }

    [Fact]
    public void A_selections_tutorial_waits_for_its_page_and_for_the_editor_when_asked()
    {
        using var rig = new SelectionsRig();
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

        rig.Host.Step(5);
        Assert.Empty(journal);

        rig.Strip.MoveToPage((int)SelectionsPage.Deck);
        rig.Host.Step(5);
        // Both runners have their page now, so the absence of t_editor shows that it still waits
        // for the editor.
        Assert.Equal(["t_page"], journal);

        QXBlueprintEditorScreen.Get()!.OpenScreen(QXSceneControllerSelections.Get()!.RobotBlueprints![0]);
        Assert.True(rig.Host.RunUntil(() => journal.Count == 2, 3f), "the editor's tutorial did not start in the open editor");
        Assert.Equal(["t_page", "t_editor"], journal);
    }
}
