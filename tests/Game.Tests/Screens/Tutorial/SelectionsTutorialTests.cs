/*
 * Runs the selections tutorials against the scene built by SelectionsRig and checks when they
 * start and what makes them go on. Runners are found among SceneFlowController.AllFlowControllers,
 * and progress is read from a runner's current action or from a journal that test steps write to.
 * The host's frames are stepped by hand, so every expected change is given a bounded time to
 * happen.
 */
using System.Numerics;
using Our.Content.Scenes;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.UI;
using Our.Content.Screens.Selections;
using Our.Tests.Flow;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Screens.Editor;
using Our.Game.Screens.Tutorial;
using Our.Fixtures;

namespace Our.Tests.Screens.Tutorial;

/// <summary>
/// Each test builds its own rig because the saves differ: two need the selections tutorial
/// unfinished, while the other adds its own runners to a default rig.
/// </summary>
public sealed class SelectionsTutorialTests
{
    [Fact]
    public void The_selections_tutorial_starts_on_the_play_page_once_the_arrival_fade_is_done()
    {
        using var rig = new SelectionsRig(unfinishedTutorial: TutorialFlows.SelectionsTutorialID);
        var tutorial = SceneFlowController.AllFlowControllers.OfType<QXSceneFlowControllerTutorialSelections>()
            .Single(r => r.TutorialID == TutorialFlows.SelectionsTutorialID);
        var arrival = SceneFlowController.AllFlowControllers.Single(r => r._FlowControllerID == SelectionsScene.ArrivalFlowID);
        // Waiting for the Started state, not just for a current action, makes sure that the first
        // step is really running when the arrival flow is examined next.
        Assert.True(rig.Host.RunUntil(() => tutorial.CurrentAction is { CurrentState: SceneFlowActionBase.ActionState.Started }, 5f),
            "the tutorial did not start");
        // A flow without a current action is not running, so the fade must be over by the time the
        // tutorial has begun.
        Assert.Null(arrival.CurrentAction);
        Assert.True(QXTutorialScreen.Get()!.IsOpened());
    }

    [Fact]
    public void A_selections_tutorial_waits_for_its_page_and_for_the_editor_when_asked()
    {
        using var rig = new SelectionsRig();
        var journal = new List<string>();
        // Makes a runner whose only step writes the runner's id to the shared journal, so the
        // journal shows which tutorials started and in what order. Both need the deck page; only
        // one also needs the editor.
        QXSceneFlowControllerTutorialSelections Make(string id, bool editor) =>
            FlowRig.Runner<QXSceneFlowControllerTutorialSelections>(id, journal, r =>
            {
                r._TutorialID = id;
                r._PageIndexRequiredToStart = (int)SelectionsPage.Deck;
                if (editor) r._ScreenRequired = QXSceneFlowControllerTutorialSelections.ETutorialScreenOpenRequirement.BPEditor;
            }, (id, null));
        Make("t_page", editor: false);
        Make("t_editor", editor: true);

        // The strip has not been moved to the deck page yet, so neither runner may start.
        rig.Host.Step(5);
        Assert.Empty(journal);

        rig.Strip.MoveToPage((int)SelectionsPage.Deck);
        rig.Host.Step(5);
        // The page alone satisfies the first runner, while the second stays held back by its
        // screen requirement.
        Assert.Equal(["t_page"], journal);

        QXBlueprintEditorScreen.Get()!.OpenScreen(QXSceneControllerSelections.Get()!.RobotBlueprints![0]);
        Assert.True(rig.Host.RunUntil(() => journal.Count == 2, 3f), "the editor's tutorial did not start in the open editor");
        Assert.Equal(["t_page", "t_editor"], journal);
    }

    [Fact]
    public void The_deck_step_takes_only_the_tap_on_DECK_and_waits_for_the_deck_page()
    {
        using var rig = new SelectionsRig(unfinishedTutorial: TutorialFlows.SelectionsTutorialID);
        var input = new ScriptedInputSource().Install();
        // A tap is three mouse frames at one point: hovering, pressed and released. Ten host steps
        // then leave frames over for the interface to react.
        void TapAt(Vector2 p)
        {
            input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
            input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
            input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
            rig.Host.Step(10);
        }
        // The midpoint of two opposite corners, with depth dropped: (100,200) and (300,260) give
        // (200,230).
        Vector2 Centre(RectTransform rt)
        {
            var k = rt.GetWorldCorners();
            return (new Vector2(k[0].X, k[0].Y) + new Vector2(k[2].X, k[2].Y)) * 0.5f;
        }
        RectTransform Named(string name) => SceneObject.FindObjectsOfType<RectTransform>(includeInactive: true).First(r => r.SceneObject.Name == name);
        var tutorial = SceneFlowController.AllFlowControllers.OfType<QXSceneFlowControllerTutorialSelections>()
            .Single(r => r.TutorialID == TutorialFlows.SelectionsTutorialID);
        // Steps are told apart by the name of their scene object; null means that no action is
        // current.
        string? Step() => tutorial.CurrentAction?.SceneObject.Name;

        // Taps through the steps before the one under test, in at most ten rounds. The step is
        // read again after the half second, so that no stray tap lands once wait_page has been
        // reached.
        for (var i = 0; i < 10 && Step() != "wait_page"; i++)
        {
            rig.Host.RunFor(0.5f);
            if (Step() != "wait_page") TapAt(new Vector2(540, 960));
        }
        Assert.Equal("wait_page", Step());

        // PLAY is dimmed and dead: a tap on it starts nothing.
        var play = Named("play_button");
        TapAt(Centre(play));
        rig.Host.RunFor(1f);
        Assert.Equal(SelectionsScene.SceneName, App.ActiveSceneName);
        Assert.Equal("wait_page", Step());

        // Another page is not the deck page the lesson names.
        rig.Strip.MoveToPage((int)SelectionsPage.Arenas);
        rig.Host.RunFor(1f);
        Assert.Equal("wait_page", Step());
        Assert.False(rig.Player.IsTutorialFinished(TutorialFlows.SelectionsTutorialID));
        // Going back to the play page makes the final arrival on the deck page the work of the tap
        // alone.
        rig.Strip.MoveToPage((int)SelectionsPage.Play);
        rig.Host.RunFor(1f);

        TapAt(Centre(Named("page_button_deck")));
        Assert.True(rig.Host.RunUntil(() => Step() != "wait_page", 3f), "a tap on DECK did not go on");
        Assert.Equal((int)SelectionsPage.Deck, rig.Strip.CurrentPageIndex);
    }
}
