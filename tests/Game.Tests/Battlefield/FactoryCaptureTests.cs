/*
 * Tests how robots capture a factory: who may start, how progress runs, what holds or cancels it,
 * and what listeners see on completion. Rig creates the scene and records the static start and
 * finish events in this class's lists. A test then requests a capture, runs the host for part of
 * the capture time and compares progress with elapsed time over capture time. Robots are moved by
 * writing their ground cell and position directly, with no movement code involved.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Robots;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public sealed class FactoryCaptureTests : IDisposable
{
    private readonly List<QXGroundFactory> _captured = new();
    private readonly List<QXGroundFactory> _started = new();
    /// <summary>
    /// Copies the factory's state during the event itself, because progress and instigator are
    /// reset by the time the test can look.
    /// </summary>
    private readonly List<(QXPlayer? owner, float progress, bool instigatorSet)> _seenAtRaise = new();
    private FactoryRig _rig = null!;

    /// <summary>
    /// Every test must go through here rather than build a FactoryRig itself, or the events go
    /// unrecorded. The capture time is in seconds.
    /// </summary>
    private FactoryRig Rig(int captureTime = 1)
    {
        _rig = new FactoryRig(captureTime);
        QXGroundFactory.OnAnyFactoryCaptured += f =>
        {
            _captured.Add(f);
            _seenAtRaise.Add((f.OwningPlayer, f.CaptureProgress, f._CaptureInstigator is not null));
        };
        QXGroundFactory.OnAnyFactoryCaptureStart += f => _started.Add(f);
        return _rig;
    }

    public void Dispose() => _rig?.Dispose();

    [Fact]
    public void A_capture_runs_on_the_game_clock_and_hands_the_factory_to_the_capturers_player()
    {
        var rig = Rig(captureTime: 1);
        var factory = rig.Factory(Vector3.Zero);
        rig.Host.Step();
        var red = FactoryRig.Player(ETeam.Team1, new Color(0.8f, 0.1f, 0.1f, 0.3f));
        var blue = FactoryRig.Player(ETeam.Team2, Color.Blue);
        var capturer = FactoryRig.Robot(red, factory);
        var rival = FactoryRig.Robot(blue, factory);

        Assert.True(factory.RequestBaseCapture(capturer));
        // Repeating the request is harmless: it returns true but raises no second start, as the
        // single entry in _started shows.
        Assert.True(factory.RequestBaseCapture(capturer)); // the instigator keeps being answered true
        Assert.False(factory.RequestBaseCapture(rival));    // nobody else while it runs
        Assert.Equal([factory], _started);
        Assert.True(factory._CaptureParticles!.IsEmitting);
        // The particles take the team's colour but are forced opaque: the player's alpha is 0.3,
        // the expected one 1.
        Assert.Equal(new Color(0.8f, 0.1f, 0.1f, 1f), factory._CaptureParticles.StartColorMin);

        rig.Host.RunFor(0.5f);
        Assert.InRange(factory.CaptureProgress, 0.4f, 0.6f);
        Assert.True(factory._CaptureUI!.Enabled);
        Assert.Empty(_captured);

        // 1.1 s in total, safely past the capture time of 1 s.
        rig.Host.RunFor(0.6f);
        Assert.Same(red, factory.OwningPlayer);
        Assert.Equal(ETeam.Team1, factory.OwningTeam);
        // Raised once; listeners saw the new owner with progress still at 1 and the instigator still set.
        Assert.Equal([factory], _captured);
        Assert.Equal([(red, 1f, true)], _seenAtRaise);
        Assert.Equal(0f, factory.CaptureProgress);
        Assert.Null(factory._CaptureInstigator);
        Assert.False(factory._CaptureParticles.IsEmitting);
        Assert.False(factory._CaptureUI.Enabled);
        // The tint is set through a property block on the renderer, so it is read back from there
        // and not from the material.
        var block = new MaterialPropertyBlock();
        factory._FakeLightmapModels[0].GetPropertyBlock(block);
        Assert.Equal(red.TeamColor, block.GetColor("_ColorMask4Tint"));

        // Now the owner's own robots are refused, and the rival may start its own capture from 0.
        Assert.False(factory.RequestBaseCapture(FactoryRig.Robot(red, factory)));
        // The same robot was refused while red's capture ran; completion clears the instigator and
        // opens the factory to it.
        Assert.True(factory.RequestBaseCapture(rival));
        Assert.Equal(0f, factory.CaptureProgress);
    }

    /// <summary>
    /// Three ways to lose the instigator: it walks far away, its state changes while its object
    /// remains, or the object itself is gone. All must cancel within a single step.
    /// </summary>
    [Theory]
    [InlineData("steps off")]
    [InlineData("dies")]
    [InlineData("destroyed")]
    public void A_capture_is_cancelled_when_the_instigator_leaves_or_stops_being_active(string how)
    {
        var rig = Rig(captureTime: 2);
        var factory = rig.Factory(Vector3.Zero);
        // A second factory far off, used merely as some other cell to stand on.
        var road = rig.Factory(new Vector3(50f, 0f, 0f));
        rig.Host.Step();
        var capturer = FactoryRig.Robot(FactoryRig.Player(ETeam.Team1, Color.Red), factory);
        Assert.True(factory.RequestBaseCapture(capturer));
        rig.Host.RunFor(1f);
        Assert.True(factory._CaptureUI!.Enabled);

        switch (how)
        {
            case "steps off":
                capturer._CurrentGroundCell = new QXGround.GroundCellInfo { _Cell = road };
                // The position has to move as well: a robot that is off the cell but still close
                // to its edge holds the capture instead of cancelling it.
                capturer.Transform.Position = road.Transform.Position;
                break;
            // Only the state is written and no event is raised, so the factory has to notice by
            // checking the state itself.
            case "dies": capturer._RobotState = QXRobot.EQXRobotState.Destroyed; break;
            default: SceneObject.DestroyImmediate(capturer.SceneObject); break;
        }
        rig.Host.Step();

        Assert.Equal(0f, factory.CaptureProgress);
        Assert.Null(factory._CaptureInstigator);
        Assert.False(factory._CaptureUI.Enabled);
        Assert.False(factory._CaptureParticles!.IsEmitting);
        Assert.Null(factory.OwningPlayer);
        Assert.Empty(_captured);

        // Progress is never kept: a fresh request starts over.
        var next = FactoryRig.Robot(FactoryRig.Player(ETeam.Team2, Color.Blue), factory);
        Assert.True(factory.RequestBaseCapture(next));
        rig.Host.RunFor(0.5f);
        // 0.5 s of 2 s is 0.25; had the cancelled half been kept, it would read 0.75.
        Assert.InRange(factory.CaptureProgress, 0.2f, 0.3f);
    }

    [Fact]
    public void Friends_jostling_the_capturer_off_the_cell_do_not_undo_the_capture()
    {
        var rig = Rig(captureTime: 2);
        var factory = rig.Factory(Vector3.Zero);
        var road = rig.Factory(new Vector3(50f, 0f, 0f));
        rig.Host.Step();
        var red = FactoryRig.Player(ETeam.Team1, Color.Red);
        var capturer = FactoryRig.Robot(red, factory);
        var friend = FactoryRig.Robot(red, factory);
        // Entered by hand into the list of all robots, so that a friend on the cell can be found
        // there.
        QXRobot._AllRobots.AddRange([capturer, friend]);
        void StepOff(QXRobot r, float x)
        {
            r._CurrentGroundCell = new QXGround.GroundCellInfo { _Cell = road };
            r.Transform.Position = new Vector3(x, 0f, 0f);
        }
        Assert.True(factory.RequestBaseCapture(capturer));
        // Progress is 0.8 / 2 = 0.4 here, and the next 0.4 s under the friend takes it to 0.6.
        rig.Host.RunFor(0.8f);

        // Pushed just past the edge with a friend on the cell: the friend carries the capture on.
        StepOff(capturer, 6f);
        rig.Host.RunFor(0.4f);
        Assert.Same(friend, factory._CaptureInstigator);
        Assert.InRange(factory.CaptureProgress, 0.55f, 0.65f);

        // Both at the edge, nobody on the cell: the capture holds where it stands.
        StepOff(friend, -7f);
        // Three outcomes are told apart: held stays at 0.6, cancelled would be 0, and still
        // running would be 0.85.
        rig.Host.RunFor(0.5f);
        Assert.Same(friend, factory._CaptureInstigator);
        Assert.InRange(factory.CaptureProgress, 0.55f, 0.65f);

        // Back on the cell, it finishes from there; one start for the whole capture.
        capturer._CurrentGroundCell = new QXGround.GroundCellInfo { _Cell = factory };
        // 0.9 s adds 0.45 to the held 0.6, which passes 1.
        rig.Host.RunFor(0.9f);
        Assert.Same(red, factory.OwningPlayer);
        Assert.Equal([factory], _started);
    }

    [Fact]
    public void Disabling_a_factory_holds_its_capture_and_re_enabling_restarts_the_clock()
    {
        var rig = Rig(captureTime: 2);
        var factory = rig.Factory(Vector3.Zero);
        rig.Host.Step();
        var capturer = FactoryRig.Robot(FactoryRig.Player(ETeam.Team1, Color.Red), factory);
        factory.RequestBaseCapture(capturer);
        // Reaches 0.75, so the clock's restart will be visible in the numbers.
        rig.Host.RunFor(1.5f);
        factory.Enabled = false;
        rig.Host.RunFor(1f); // neither advanced nor cancelled while disabled
        Assert.Same(capturer, factory._CaptureInstigator);
        Assert.Null(factory.OwningPlayer);

        factory.Enabled = true;
        // One second after enabling gives 0.5, counted from zero. Continuing from 0.75 would have
        // completed the capture. No new request is needed, since the instigator was kept.
        rig.Host.RunFor(1f);
        Assert.InRange(factory.CaptureProgress, 0.45f, 0.55f);
        Assert.Null(factory.OwningPlayer);
    }

    /// <summary>
    /// With no time to divide by, progress must still be exactly 1 when the event is raised.
    /// </summary>
    [Fact]
    public void A_capture_time_of_zero_completes_at_the_first_capture_step()
    {
        var rig = Rig(captureTime: 0);
        var factory = rig.Factory(Vector3.Zero);
        rig.Host.Step();
        var player = FactoryRig.Player(ETeam.Team3, Color.Green);
        factory.RequestBaseCapture(FactoryRig.Robot(player, factory));
        rig.Host.Step();
        Assert.Same(player, factory.OwningPlayer);
        Assert.Equal([(player, 1f, true)], _seenAtRaise);
    }

    [Theory]
    [InlineData(true, true)]   // the local player owns the factory: the warning sounds and its countdown restarts
    [InlineData(false, false)] // another team's factory: no sound, it just keeps counting down
    public void The_capture_warning_is_timed_only_for_a_factory_of_the_local_player(bool localOwns, bool restarts)
    {
        // Ten seconds keeps the capture from completing during the 1.1 s the test runs.
        var rig = Rig(captureTime: 10);
        Our.Fixtures.PresentationRig.Audio(Our.Fixtures.PresentationRig.Bank(Our.Fixtures.PresentationRig.Entry("capture_warning", seconds: 0.5f)));
        var local = FactoryRig.Player(ETeam.Team1, Color.Green);
        var other = FactoryRig.Player(ETeam.Team3, Color.Yellow);
        FactoryRig.Combat(local);
        var factory = rig.Factory(Vector3.Zero);
        factory._CaptureWarningAudioID = "capture_warning";
        factory.OwningPlayer = localOwns ? local : other;
        rig.Host.Step();
        factory.RequestBaseCapture(FactoryRig.Robot(FactoryRig.Player(ETeam.Team2, Color.Red), factory));
        rig.Host.RunFor(0.9f);
        Assert.Equal(0, Our.Fixtures.PresentationRig.Playing("capture_warning")); // not before the delay
        rig.Host.RunFor(0.2f);
        // The delay ends at about 1 s and the clip lasts 0.5 s, so at 1.1 s it is still playing
        // and can be counted.
        Assert.Equal(restarts ? 1 : 0, Our.Fixtures.PresentationRig.Playing("capture_warning"));
        // After a restart about 0.9 s remain; without one the countdown has passed zero to about
        // -0.1.
        if (restarts) Assert.InRange(factory._CurrentCaptureWarningAudioDelay, 0.8f, 1f);
        else Assert.True(factory._CurrentCaptureWarningAudioDelay < 0f);
    }

    /// <summary>
    /// No combat controller is set up here, so the capture must run to its end without a local
    /// player to compare owners with.
    /// </summary>
    [Fact]
    public void Without_a_local_player_captures_still_complete()
    {
        var rig = Rig(captureTime: 1);
        var factory = rig.Factory(Vector3.Zero);
        rig.Host.Step();
        var player = FactoryRig.Player(ETeam.Team2, Color.Blue);
        factory.RequestBaseCapture(FactoryRig.Robot(player, factory));
        rig.Host.RunFor(1.2f);
        Assert.Same(player, factory.OwningPlayer);
    }
}
