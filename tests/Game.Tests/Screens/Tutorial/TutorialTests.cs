/*
 * Tests tutorial runners, the actions that save progress and choose a map, and the finger overlay,
 * on a headless host with the game's persistent managers loaded. The flow tests build small
 * runners through FlowRig and read the outcome from a journal, the player data or the log. The
 * finger tests register the overlay as a template, instantiate it and sample the finger's position
 * at chosen times, so their waits depend on the overlay's timing constants.
 */
using System.Numerics;
using Our.Content;
using Our.Content.Scenes;
using Our.Content.Screens;
using Our.Content.UI;
using Our.Engine;
using Our.Tests.Flow;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.Tutorial;
using Our.Fixtures;

namespace Our.Tests.Screens.Tutorial;

/// <summary>The tutorial runners, their save and map actions and the finger, on the game's managers.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameSeconds = 0.05f });

    public TutorialTests()
    {
        // Content is installed before the managers are built in a scene of their own; the two
        // steps then let them start before a test asks for player data.
        GameContent.Install();
        SceneManager.Register("tutorial_managers", _ => StartScene.BuildPersistentObject());
        SceneManager.LoadScene("tutorial_managers");
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    private static PlayerData Data => GameController.GetPlayerData();

    /// <summary>
    /// Reads the raw saved string, so the tests see how the ids are stored; with nothing stored it
    /// gives the empty default.
    /// </summary>
    private static string StoredTutorials => GameSaveController.Get()!.GetString(PlayerData.KeyTutorials, "");

    private IEnumerable<string> Errors => _host.LogLines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    /// <summary>
    /// The rows cover the rule that a tutorial runs when it is unfinished or forced; only finished
    /// and not forced keeps its step from running.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    public void A_finished_tutorial_does_not_run_unless_forced(bool finished, bool forced, bool runs)
    {
        if (finished) Data.SaveTutorialFinished("t_first");
        var journal = new List<string>();
        var runner = FlowRig.Runner<QXSceneFlowControllerTutorial>("tutorial", journal, r =>
        {
            r._TutorialID = "t_first";
            r._ForcedTutorial = forced;
        }, ("step", null));
        _host.Step(3);

        Assert.Equal(runs ? ["step"] : Array.Empty<string>(), journal);
        // A run deactivates its runner at its end, as the finished one does in its first frame.
        Assert.False(runner.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_save_step_records_its_tutorial_once_however_often_it_runs()
    {
        // The first pass meets an unsaved tutorial, the second one already saved. Forcing the
        // runner lets the second pass reach the save step at all.
        for (var i = 0; i < 2; i++)
        {
            var journal = new List<string>();
            FlowRig.Runner<QXSceneFlowControllerTutorial>("tutorial_" + i, r =>
            {
                r._TutorialID = "t_once";
                r._ForcedTutorial = true;
            }, FlowRig.Child<QXSceneFlowActionSaveTutorialStep>("save"), FlowRig.Child<JournalAction>("after", a => a.Journal = journal));
            _host.Step(3);
            // The step after the save proves that the save action ends and hands on in both
            // passes.
            Assert.Equal(["after"], journal);
            Assert.True(Data.IsTutorialFinished("t_once"));
        }
        Data.SaveTutorialFinished("t_other");
        // Ids are joined by ### in the order they were saved; a second entry from the repeated
        // pass would read t_once###t_once###t_other.
        Assert.Equal("t_once###t_other", StoredTutorials);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_save_step_without_a_tutorial_id_logs_the_error_and_the_flow_goes_on()
    {
        var journal = new List<string>();
        // The runner's tutorial id is left unset, which is the case under test.
        FlowRig.Runner<QXSceneFlowControllerTutorial>("tutorial", r => r._ForcedTutorial = true,
            FlowRig.Child<QXSceneFlowActionSaveTutorialStep>("save"), FlowRig.Child<JournalAction>("after", a => a.Journal = journal));
        _host.Step(3);

        Assert.Contains("QXSceneFlowActionSaveTutorialStep: Tutorial ID is not set!", Errors);
        Assert.Equal(["after"], journal);
        Assert.Equal("", StoredTutorials);
    }

    /// <summary>
    /// With t_a finished, the first entry is skipped and the second gives tut_map_b; with only t_b
    /// finished, the first entry still wins. When both are finished, the custom map name is used.
    /// </summary>
    [Theory]
    [InlineData("", "tut_map_a")]
    [InlineData("t_a", "tut_map_b")]
    [InlineData("t_b", "tut_map_a")]
    [InlineData("t_a,t_b", "tut_fallback")]
    public void The_map_loader_picks_the_first_unfinished_tutorials_map(string finished, string loaded)
    {
        // The scenes are empty, as only the name of the one that gets loaded matters.
        foreach (var name in new[] { "tut_map_a", "tut_map_b", "tut_fallback" }) SceneManager.Register(name, _ => { });
        // Removing empty entries makes the empty string mean no finished tutorial instead of one
        // with an empty id.
        foreach (var id in finished.Split(',', StringSplitOptions.RemoveEmptyEntries)) Data.SaveTutorialFinished(id);
        var runner = FlowRig.Runner<SceneFlowController>("loader", null, FlowRig.Child<QXSceneFlowActionLoadTutorialMap>("load", a =>
        {
            a._Operation = SceneFlowActionLoadMap.EOperation.LoadFast;
            a._CustomMapName = "tut_fallback";
            // The order of these entries decides which unfinished tutorial comes first.
            a._TutorialSaveInfo.Add(new() { _TutorialSaveString = "t_a", _TutorialMapName = "tut_map_a" });
            a._TutorialSaveInfo.Add(new() { _TutorialSaveString = "t_b", _TutorialMapName = "tut_map_b" });
        }));
        _host.Step();

        Assert.Contains("SceneFlowActionLoadMap: Loading level: " + loaded, _host.LogLines.Select(l => l.Text));
        Assert.True(_host.RunUntil(() => App.ActiveSceneName == loaded, 5f), loaded + " was not loaded");
    }

    [Fact]
    public void The_finger_holds_a_drag_pressed_before_it_glides_and_repeats_after_a_pause()
    {
        // Authored whole, then brought alive, as a scene holds it.
        Resources.RegisterTemplate("Tests/tutorial_overlay", root => TutorialOverlayBuilder.Build(UiKit.OverlayCanvas("UIRoot", parent: root.Transform).Transform));
        SceneObject.Instantiate(Resources.Load<SceneObject>("Tests/tutorial_overlay")!);
        _host.Step(2);
        var screen = QXTutorialScreen.Get()!;
        var finger = screen.Finger!;
        var from = new Vector2(100, 200);
        var to = new Vector2(700, 1500);
        Vector2 At() => new(finger.Transform.Position.X, finger.Transform.Position.Y);

        // Enabling the finger is enough to open the overlay, and disabling it at the end closes it
        // again.
        screen.SetFingerEnabled(true);
        Assert.True(screen.IsOpened());
        _host.Step();
        var press = finger._FingerTouchTransition!;
        finger.StartTransition(from, to, touchAnim: true);
        // After 0.4 seconds the press is under way but the finger has not left its start point, so
        // the hold comes before the glide.
        _host.RunFor(0.4f);
        Assert.Equal(from, At());
        Assert.True(press.NormalizedPosition > 0f, "the drag does not press");

        // Covers the rest of the press, the whole glide and a small margin, so the finger must now
        // rest exactly on the end point.
        _host.RunFor(0.1f + TutorialOverlayBuilder.FingerRunSeconds + 0.15f);
        Assert.Equal(to, At());
        Assert.False(finger.IsInTransition);

        // One second later the gesture starts again from the start point.
        _host.RunFor(0.7f);
        Assert.Equal(to, At());
        // With the 0.7 before it, 1.1 seconds have passed since the finger was seen at rest, so
        // the pause is over. It stands at the start because the repeat begins with the press
        // again.
        _host.RunFor(0.4f);
        Assert.Equal(from, At());
        Assert.True(finger.IsInTransition);

        // A plain gesture moves at once with the finger lifted.
        finger.StartTransition(to, from, touchAnim: false);
        // Partway through, X must lie strictly between 100 and 700, which shows that this gesture
        // has no hold before it.
        _host.RunFor(0.3f);
        var p = At();
        Assert.True(p.X < to.X && p.X > from.X, "the tap gesture did not move at once: " + p);
        Assert.True(press.NormalizedPosition < 1f);
        _host.RunFor(0.5f);
        Assert.Equal(0f, press.NormalizedPosition);

        screen.SetFingerEnabled(false);
        // Closing takes some frames, so it is awaited and not checked at once.
        Assert.True(_host.RunUntil(() => !screen.IsOpened(), 2f), "the overlay stays open without its finger");
    }

    [Fact]
    public void A_finger_enabled_on_a_closed_overlay_glides_and_repeats()
    {
        Resources.RegisterTemplate("Tests/tutorial_overlay_closed", root => TutorialOverlayBuilder.Build(UiKit.OverlayCanvas("UIRoot", parent: root.Transform).Transform));
        SceneObject.Instantiate(Resources.Load<SceneObject>("Tests/tutorial_overlay_closed")!);
        _host.Step(2);
        var screen = QXTutorialScreen.Get()!;
        var finger = screen.Finger!;
        // The overlay must start out closed, or the test would not cover enabling the finger on a
        // closed one.
        Assert.False(screen.IsOpened());
        var from = new Vector2(100, 200);
        var to = new Vector2(700, 1500);
        Vector2 At() => new(finger.Transform.Position.X, finger.Transform.Position.Y);

        // What EnableFinger does, with nothing else of the overlay shown.
        screen.SetFingerEnabled(true);
        // Follows the enabling with no frame between, so the gesture is requested before the
        // overlay has had a step to open.
        finger.StartTransition(from, to, touchAnim: false);
        _host.RunFor(TutorialOverlayBuilder.FingerRunSeconds + 0.2f);
        Assert.Equal(to, At());
        // Waits out the pause and 0.3 seconds more, so the check falls inside the second glide,
        // when the finger has left the end point.
        _host.RunFor(QXTutorialFinger.RestartDelaySeconds + 0.3f);
        Assert.True(finger.IsInTransition, "the finger does not repeat its gesture");
        Assert.NotEqual(to, At());
    }
}
