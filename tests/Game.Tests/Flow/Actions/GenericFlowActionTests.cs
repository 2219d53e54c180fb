/*
 * Runs flow actions in small flows on a headless host and checks when each one lets the flow go
 * on. A test builds a controller with its child actions in order, advances simulated frames, and
 * reads a journal to which a JournalAction adds its name when the flow reaches it. An empty
 * journal therefore means that an earlier action still holds the flow. Flow state, the time scale
 * and the active scene name are read through static members, so the host or fixture is created
 * before the flow and disposed with the test.
 */
using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Tests.Flow;
using Our.Tests.Model;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Presentation;
using Our.Game.Screens.FlowActions;
using Our.Game.UI.Screens;
using State = Our.Game.Flow.SceneFlowActionBase.ActionState;
using static Our.Fixtures.FlowRig;
using Our.Fixtures;

namespace Our.Tests.Flow.Actions;

public sealed class TimedFlowActionTests : IDisposable
{
    /// <summary>
    /// Frames of 0.1 seconds make time advance in coarse steps, so the tests check a little before
    /// and a little after a deadline instead of exactly on it.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameSeconds = 0.1f });
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a marker that shares this class's journal. The optional setup runs after the journal
    /// is assigned, so it can add a jump back without having to repeat that assignment.
    /// </summary>
    private Func<SceneObject, SceneFlowActionBase?> Mark(string name, Action<JournalAction>? setup = null) =>
        Child<JournalAction>(name, a =>
        {
            a.Journal = _journal;
            setup?.Invoke(a);
        });

    /// <summary>
    /// The action waits one second by default. On the scaled clock at scale 0 no time accumulates
    /// and the wait never ends; on the unscaled clock the same scale has no effect; scaled at 1
    /// ends normally.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, false)]
    [InlineData(false, 0f, true)]
    [InlineData(true, 1f, true)]
    public void A_one_second_wait_counts_the_clock_it_is_told_to(bool scaled, float timeScale, bool ends)
    {
        Time.TimeScale = timeScale;
        Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionWait>("wait", w => w._ScaledTime = scaled),
            Mark("after"));
        // At 0.95 seconds no case may have finished. The next 0.3 bring the total to 1.25, past
        // the one-second wait by more than a frame.
        _host.RunFor(0.95f);
        Assert.Empty(_journal);
        _host.RunFor(0.3f);
        Assert.Equal(ends ? new[] { "after" } : Array.Empty<string>(), _journal);
    }

    [Fact]
    public void A_wait_that_runs_again_waits_its_full_time_again()
    {
        // Filled by the wait's own setup, which has to run before the marker's setup reads it as
        // the jump target. The wait must therefore stay the earlier child.
        SceneFlowActionWait? wait = null;
        var runner = Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionWait>("wait", w => wait = w),
            Mark("after", a => { a.JumpBackTo = wait; a.JumpTimes = 1; }),
            Child<SceneFlowActionEnd>("end"));
        // The checkpoints lie at 1.25, 2.05 and 2.45 seconds in total. The first run ends before
        // 1.25 and jumps back; a full second wait is still open at 2.05 and over by 2.45.
        _host.RunFor(1.25f);
        Assert.Single(_journal);

        // Back at the wait: a second run must not find the first run's count already used up.
        _host.RunFor(0.8f);
        Assert.Single(_journal);
        Assert.Equal(State.Started, runner.Action<SceneFlowActionWait>("wait").CurrentState);
        _host.RunFor(0.4f);
        // JumpTimes is 1, so the marker's second visit does not jump again and the flow runs on to
        // its end.
        Assert.Equal(2, _journal.Count);
        Assert.False(SceneFlowController.FlowRunning);
        // The authored duration must come through both runs unchanged; counting down in this field
        // would leave nothing for the second run.
        Assert.Equal(1f, wait!._WaitSeconds);
    }

    [Fact]
    public void A_non_blocking_fade_lets_the_flow_on_at_once_and_a_blocking_one_holds_it_for_its_duration_each_run()
    {
        var fade = Our.Fixtures.GenericScreensRig.Fade();
        // Gives the fade screen a frame of its own before a flow asks for it.
        _host.Step();
        Runner<SceneFlowController>("quick", null,
            Child<SceneFlowActionFadeScreen>("fade", f => f._FadeDuration = 5f),
            Mark("quick after"));
        // One frame is far less than the 5-second fade, so reaching the marker here shows that the
        // action did not wait for it.
        _host.Step();
        Assert.Equal(new[] { "quick after" }, _journal);
        // Either state counts, because the screen may have only received the request or may
        // already be open.
        Assert.True(fade.OpenRequested || fade.IsOpened());

        SceneFlowActionFadeScreen? blocking = null;
        Runner<SceneFlowController>("slow", null,
            Child<SceneFlowActionFadeScreen>("fade", f =>
            {
                blocking = f;
                f._FadeDuration = 1f;
                f._BlockingFlow = true;
                f._FadeMode = FadeoutScreen.EFadeMode.FadeOut;
            }),
            Mark("slow after", a => { a.JumpBackTo = blocking; a.JumpTimes = 1; }),
            Child<SceneFlowActionEnd>("end"));
        // The journal still holds "quick after" from the first flow, so a single entry means that
        // the blocking fade has not let go yet.
        _host.RunFor(0.95f);
        Assert.Single(_journal);
        _host.RunFor(0.2f);
        Assert.Equal(2, _journal.Count);
        // The marker has jumped back once by now. At 1.85 seconds in total the second one-second
        // fade is still holding; at 2.45 it has ended and the third entry is there.
        _host.RunFor(0.7f);
        Assert.Equal(2, _journal.Count);
        _host.RunFor(0.6f);
        Assert.Equal(3, _journal.Count);
    }
}

public sealed class ProgressLoaderActionTests
{
    [Fact]
    public void The_progress_loader_loads_after_the_shorter_delay_and_at_once_on_a_second_run()
    {
        var journal = new List<string>();
        using var model = new ModelFixture(new HeadlessHostOptions { FrameSeconds = 0.1f });
        model.Boot();
        // Captured during setup so that the marker after it can name the loader as its jump
        // target.
        SceneFlowActionInitializeGameData? loader = null;
        Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionInitializeGameData>("load", l => loader = l),
            Child<JournalAction>("after", a => { a.Journal = journal; a.JumpBackTo = loader; a.JumpTimes = 1; }),
            Child<SceneFlowActionEnd>("end"));

        // The first load must fall between 1.45 and 1.65 seconds, which pins the delay to a window
        // of two frames.
        model.Host.RunFor(1.45f);
        Assert.Equal(0, model.Controller._DataLoadCounter);
        model.Host.RunFor(0.2f);
        Assert.Equal(1, model.Controller._DataLoadCounter);
        Assert.True(model.Player.IsInitialized());

        // The countdown is not taken afresh: the jump back finds it run out and loads in the loader's first tick.
        model.Host.RunFor(0.3f);
        Assert.Equal(2, model.Controller._DataLoadCounter);
        Assert.Equal(2, journal.Count);
    }
}

public sealed class SettingFlowActionTests : IDisposable
{
    private readonly ModelFixture _model = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with a
    /// freshly booted model and an empty journal.
    /// </summary>
    public SettingFlowActionTests() => _model.Boot();

    public void Dispose() => _model.Dispose();

    private Func<SceneObject, SceneFlowActionBase?> Mark(string name) => Child<JournalAction>(name, a => a.Journal = _journal);

    /// <summary>
    /// The action is given all three values at once and only the type differs between cases, so a
    /// wrong choice of field shows up as a wrong stored value.
    /// </summary>
    [Theory]
    [InlineData(SceneFlowActionSaveData.ESaveDataType.Int, "7")]
    [InlineData(SceneFlowActionSaveData.ESaveDataType.Float, "2.5")]
    [InlineData(SceneFlowActionSaveData.ESaveDataType.String, "hello")]
    public void A_save_data_action_writes_its_typed_value_under_its_key_and_lets_the_flow_on(SceneFlowActionSaveData.ESaveDataType type, string expected)
    {
        Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionSaveData>("save", s =>
            {
                s._Key = "K";
                s._SaveType = type;
                s._IntData = 7;
                s._FloatData = 2.5f;
                s._String = "hello";
            }),
            Mark("after"));
        _model.Host.Step();
        Assert.Equal(new[] { "after" }, _journal);
        // Reads back with the getter of the same type. The fallbacks -1 and "" differ from the
        // expected values, so a key that was not written fails the test, and the invariant culture
        // keeps 2.5 from becoming "2,5" on some machines.
        var stored = type switch
        {
            SceneFlowActionSaveData.ESaveDataType.Int => _model.Save.GetInt("K", -1).ToString(CultureInfo.InvariantCulture),
            SceneFlowActionSaveData.ESaveDataType.Float => _model.Save.GetFloat("K", -1f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => _model.Save.GetString("K", ""),
        };
        Assert.Equal(expected, stored);
    }

    [Fact]
    public void A_blocking_dump_save_holds_the_flow_until_the_dump_reports()
    {
        SceneFlowActionForceGameSave? save = null;
        Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionForceGameSave>("dump", s => { save = s; s._BlockUntilFinished = true; }),
            Mark("after"));
        // Waits for the marker with a limit of 5 simulated seconds, since the test does not depend
        // on how many frames the dump takes.
        _model.Host.RunUntil(() => _journal.Count > 0, 5f);
        Assert.Equal(new[] { "after" }, _journal);
        Assert.True(File.Exists(Path.Combine(_model.Host.DataFolder, "SaveData", "savedump.json")));
        // A late second report of the same dump changes nothing.
        save!.OnGameSaveFinished(true);
        Assert.Single(_journal);
    }

    [Fact]
    public void The_game_speed_action_sets_the_global_scale_or_eases_the_game_clock()
    {
        // Supplies the game clock that the GameSpeed operation addresses; AppSpeed works on the
        // engine's own time scale.
        new SceneObject("clock").AddComponent<GameTime>();
        Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionGameSpeed>("app", s => { s._GameSpeedType = SceneFlowActionGameSpeed.EGameSpeedType.AppSpeed; s._Speed = 0.5f; }),
            Child<SceneFlowActionGameSpeed>("game", s => { s._GameSpeedType = SceneFlowActionGameSpeed.EGameSpeedType.GameSpeed; s._Speed = 3f; }),
            Mark("after"));
        _model.Host.Step();
        Assert.Equal(new[] { "after" }, _journal);
        // The two speeds differ, 0.5 and 3, so neither operation can pass by writing to the
        // other's clock. The engine scale is set directly, while the game clock receives a target
        // and a speed at which to approach it.
        Assert.Equal(0.5f, Time.TimeScale);
                Assert.Equal(3f, GameTime.desiredTimeScale);
        Assert.Equal(SceneFlowActionGameSpeed.GameSpeedTransitionSpeed, GameTime.transitionSpeed);
    }

    [Fact]
    public void An_unknown_sound_logs_its_warning_and_the_flow_goes_on()
    {
        // A bank with one other entry makes the lookup fail because of the name and not because
        // audio was never set up.
        Our.Fixtures.PresentationRig.Audio(Our.Fixtures.PresentationRig.Bank(Our.Fixtures.PresentationRig.Entry("known")));
        Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionPlaySound>("play", s => s._AudioName = "no_such_sound"),
            Mark("after"));
        _model.Host.Step();
        Assert.Equal(new[] { "after" }, _journal);
        Assert.True(_model.Logged(LogLevel.Warning, "SceneFlowActionPlaySound: Sound no_such_sound not found!"));
    }
}

public sealed class CameraFlowActionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_mode_action_changes_only_a_different_mode_and_the_transform_action_places_the_active_rig()
    {
        var sc = SceneRig.Controller();
        _host.Step();
        sc.CameraMode = ECameraMode.Menus;
        var raised = 0;
        // Subscribed only after the starting mode is set, so that the setup's own change is not
        // counted.
        sc.OnCameraModeChangedFirst += () => raised++;

        Runner<SceneFlowController>("same", null, Child<SceneFlowActionGameMode>("mode", m => m._NewGameMode = ECameraMode.Menus));
        _host.Step();
        Assert.Equal(0, raised);

        // The mode comes first because the transform action moves the rig of whichever camera is
        // active; in the other order it would place the previous mode's rig. Both actions complete
        // within the single step below.
        Runner<SceneFlowController>("move", null,
            Child<SceneFlowActionGameMode>("mode", m => m._NewGameMode = ECameraMode.Gameplay_3PV),
            Child<SceneFlowActionCameraTransform>("place", t =>
            {
                t._UseCameraPosition = true;
                t._CameraPosition = new Vector3(1, 2, 3);
                t._UseCameraRotation = true;
                t._CameraRotation = new Vector3(0, 90, 0);
            }));
        _host.Step();
        Assert.Equal(1, raised);
        var rig = sc.ActiveCamera!.GetMovementController()!.Transform;
        Assert.Equal(new Vector3(1, 2, 3), rig.Position);
        // Compares a rotated vector, not quaternions, because q and -q describe the same rotation.
        // A turn of 90 degrees about Y takes +X to -Z, and the tolerance absorbs rounding.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, rig.Rotation)) < 1e-4f);
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void A_transform_action_without_an_active_camera_moves_nothing_and_succeeds()
    {
        var journal = new List<string>();
        // Without rigs the controller has no active camera for the action to place.
        SceneRig.Controller(rigs: false);
        Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionCameraTransform>("place", t => t._UseCameraPosition = true),
            Child<JournalAction>("after", a => a.Journal = journal));
        _host.Step();
        Assert.Equal(new[] { "after" }, journal);
    }
}

public sealed class LoadMapActionTests : IDisposable
{
    private readonly AppHost _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(SceneFlowActionLoadMap.EOperation.LoadDelayed)]
    [InlineData(SceneFlowActionLoadMap.EOperation.LoadFast)]
    public void A_load_swaps_the_scene_in_after_the_minimum_load_time(SceneFlowActionLoadMap.EOperation op)
    {
        Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionLoadMap>("load", l => { l._CustomMapName = "Level1"; l._Operation = op; }),
            Child<SceneFlowActionEnd>("end"));
        // The swap has to happen between 1.15 and 1.35 seconds for both operations, so the fast
        // load is held to the minimum time as well.
        _h.Host.RunFor(1.15f);
        Assert.Equal("", App.ActiveSceneName);
        // The first event tells the operations apart: the delayed one announces a request, the
        // fast one begins loading directly.
        Assert.Equal(op == SceneFlowActionLoadMap.EOperation.LoadDelayed ? "Requested:Level1" : "Begin:Level1", _h.Events[0]);
        _h.Host.RunFor(0.2f);
        Assert.Equal("Level1", App.ActiveSceneName);
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Log, "SceneFlowActionLoadMap: Swapping level: Level1"));
    }

    [Fact]
    public void A_load_blocked_by_the_save_waits_while_the_store_is_not_ready()
    {
        // A store without its client is never ready.
        var o = new SceneObject("save");
        // Kept inactive until the offline flag is cleared, so that the controller is configured
        // before it becomes active.
        o.SetActive(false);
        o.AddComponent<GameSaveController>()._UseOfflineSave = false;
        o.SetActive(true);
        Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionLoadMap>("load", l => { l._CustomMapName = "Level2"; l._Operation = SceneFlowActionLoadMap.EOperation.LoadFast; }));
        // Three seconds is more than twice the time in which an unblocked load swaps its scene, so
        // a scene that is still missing must be due to the save.
        _h.Host.RunFor(3f);
        Assert.Equal("", App.ActiveSceneName);
        Assert.True(SceneFlowController.FlowRunning);
    }
}

public sealed class CinematicCameraActionTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameSeconds = 0.1f });
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    private void Run(SceneFlowActionCinematicCamera.EOperation op) =>
        Runner<SceneFlowController>("cinematic", null,
            Child<SceneFlowActionCinematicCamera>("camera", c => { c._Operation = op; c._CameraSpeed = 2f; }),
            Child<JournalAction>("after", a => a.Journal = _journal));

    [Fact]
    public void The_start_animation_plays_the_cinematic_rigs_transition_at_the_camera_speed_and_goes_on_when_it_ends()
    {
        var sc = SceneRig.Controller();
        _host.Step();
        sc.CameraMode = ECameraMode.Cinematic;
        // The transition is added to the root of the cinematic camera's rig, where the action has
        // to find it.
        var rig = sc.GetCameraForMode(ECameraMode.Cinematic)!.GetRigRoot();
        var move = rig.AddComponent<TransitionsBase>();
        // The rig's own speed of 1 differs from the action's 2. The end falls between 0.3 and 0.7
        // seconds, which fits a unit transition driven at 2 (about 0.5 seconds) and not one driven
        // at 1.
        move._Data = new TransitionsDataBase { _TransitionSpeed = 1f };
        Run(SceneFlowActionCinematicCamera.EOperation.StartAnim);
        _host.RunFor(0.3f);
        Assert.Empty(_journal);
        Assert.True(move.IsInTransition);
        _host.RunFor(0.4f);
        Assert.Equal(new[] { "after" }, _journal);
    }

    [Theory]
    [InlineData(SceneFlowActionCinematicCamera.EOperation.StartAnim)]
    [InlineData(SceneFlowActionCinematicCamera.EOperation.TrackPlayer)]
    public void Without_an_animation_to_play_the_flow_goes_on_at_once(SceneFlowActionCinematicCamera.EOperation op)
    {
        // With no rigs there is no transition to wait for, so each operation has to finish within
        // the first step instead of holding the flow.
        SceneRig.Controller(rigs: false);
        Run(op);
        _host.Step();
        Assert.Equal(new[] { "after" }, _journal);
    }
}
