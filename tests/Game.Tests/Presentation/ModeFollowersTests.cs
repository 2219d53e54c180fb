/*
 * Checks two components that follow the scene controller's camera mode: one opens and closes a
 * screen, the other shows and hides its object. The tests create a controller, build a follower,
 * step the host so that it can start, and then assign CameraMode. Assigning the mode notifies the
 * followers at once through an event, but a screen needs a further step before it is actually open
 * or closed. Flags on each follower select the modes in which it is active.
 */
using Our.Engine;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.Screens;
using static Our.Fixtures.SceneRig;
using Our.Fixtures;

namespace Our.Tests.Presentation;

public class ModeFollowersTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// host, and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Assembles the screen while it is inactive, so the screen, its content child and the flags
    /// changed by the callback are all present when activation wakes the components.
    /// </summary>
    private static ScreenGameModeController ModeScreen(Action<ScreenGameModeController>? setup = null)
    {
        var o = new SceneObject("mode_screen");
        o.SetActive(false);
        o.AddComponent<DummyScreen>();
        var content = new SceneObject("content");
        content.Transform.SetParent(o.Transform, false);
        content.AddComponent<UIScreenContent>();
        var follower = o.AddComponent<ScreenGameModeController>();
        setup?.Invoke(follower);
        o.SetActive(true);
        return follower;
    }

    /// <summary>
    /// The inactive parent keeps the object asleep during setup while its own active flag can be
    /// set freely. Once the parent is activated, an object authored as hidden still stays inactive,
    /// and its modifier does not wake.
    /// </summary>
    private static GameModeObjectModifier ModeObject(bool authoredVisible = true, Action<GameModeObjectModifier>? setup = null)
    {
        var holder = new SceneObject("holder");
        var o = new SceneObject("mode_object");
        o.Transform.SetParent(holder.Transform, false);
        holder.SetActive(false);
        var m = o.AddComponent<GameModeObjectModifier>();
        setup?.Invoke(m);
        o.SetActive(authoredVisible);
        holder.SetActive(true);
        return m;
    }

    public static TheoryData<ECameraMode, bool> DefaultScreenModes => new()
    {
        { ECameraMode.Gameplay_1PV, true },
        { ECameraMode.Gameplay_3PV, true },
        { ECameraMode.Cinematic, false },
        { ECameraMode.Menus, false },
    };

    [Theory]
    [MemberData(nameof(DefaultScreenModes))]
    public void A_mode_screen_with_default_flags_opens_in_the_gameplay_modes_and_closes_in_the_others(ECameraMode mode, bool open)
    {
        var sc = Controller(rigs: false);
        var follower = ModeScreen();
        var screen = follower.GetComponent<UIScreen>()!;
        _host.Step(2);
        Assert.Same(screen, follower._ScreenComponent);
        // A controller whose mode has not been assigned yet leaves the screen closed.
        Assert.False(screen.IsOpened());

        sc.CameraMode = mode;
        // The request is visible right after the assignment, without a step, while the opened
        // state is read only after the next one.
        Assert.Equal(open, screen.OpenRequested);
        _host.Step();
        Assert.Equal(open, screen.IsOpened());
    }

    [Fact]
    public void A_mode_screen_follows_its_own_flags_and_closes_again_when_the_mode_returns_to_not_initialized()
    {
        var sc = Controller(rigs: false);
        var follower = ModeScreen(f =>
        {
            // Reverses the defaults for three of the modes. The third-person flag is left alone
            // and that mode is not visited below.
            f._1PV_Mode = false;
            f._Menus_Mode = true;
            f._CinematicMode = true;
        });
        var screen = follower.GetComponent<UIScreen>()!;
        _host.Step();
        var journal = new List<ECameraMode>();
        foreach (var mode in new[] { ECameraMode.Menus, ECameraMode.Gameplay_1PV, ECameraMode.Cinematic, ECameraMode.NotInitialized })
        {
            sc.CameraMode = mode;
            _host.Step();
            if (screen.IsOpened()) journal.Add(mode);
        }
        // Gameplay_1PV sits between the two opening modes, so the screen has to close and open
        // again. The final NotInitialized must close it after Cinematic.
        Assert.Equal([ECameraMode.Menus, ECameraMode.Cinematic], journal);
        Assert.False(screen.Enabled);
    }

    [Fact]
    public void A_mode_object_keeps_its_authored_visibility_until_the_first_change_and_then_shows_only_in_its_modes()
    {
        var sc = Controller(rigs: false);
        var visible = ModeObject();
        var hidden = ModeObject(authoredVisible: false);
        _host.Step();
        Assert.True(visible.SceneObject.ActiveSelf);
        Assert.False(hidden.SceneObject.ActiveSelf);

        var seen = new List<string>();
        // With default flags only Gameplay_1PV shows the object, unlike the screen, which also
        // opens in Gameplay_3PV. Its second visit shows that an object hidden by its modifier
        // still receives mode changes and can come back.
        foreach (var mode in new[] { ECameraMode.Gameplay_3PV, ECameraMode.Gameplay_1PV, ECameraMode.Menus, ECameraMode.Cinematic, ECameraMode.Gameplay_1PV, ECameraMode.NotInitialized })
        {
            sc.CameraMode = mode;
            // Read without a step in between, because visibility changes within the assignment
            // itself.
            seen.Add($"{mode} {visible.SceneObject.ActiveSelf} {hidden.SceneObject.ActiveSelf}");
        }
        // An object authored hidden never comes alive, so its modifier never runs and it stays hidden.
        Assert.Equal([
            "Gameplay_3PV False False",
            "Gameplay_1PV True False",
            "Menus False False",
            "Cinematic False False",
            "Gameplay_1PV True False",
            "NotInitialized False False",
        ], seen);
    }

    [Fact]
    public void A_mode_object_with_its_own_flags_follows_them()
    {
        var sc = Controller(rigs: false);
        var m = ModeObject(setup: x =>
        {
            x._Gameplay_1PV = false;
            x._Menus = true;
            x._Cinematic = true;
        });
        _host.Step();
        sc.CameraMode = ECameraMode.Menus;
        Assert.True(m.SceneObject.ActiveSelf);
        sc.CameraMode = ECameraMode.Gameplay_1PV;
        Assert.False(m.SceneObject.ActiveSelf);
        sc.CameraMode = ECameraMode.Cinematic;
        Assert.True(m.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Destroyed_followers_leave_the_controller_event()
    {
        var sc = Controller(rigs: false);
        var follower = ModeScreen();
        var m = ModeObject();
        _host.Step();
        SceneObject.DestroyImmediate(follower.SceneObject);
        // Destroys the holder, which takes the modifier's object with it.
        SceneObject.DestroyImmediate(m.Transform.Parent!.SceneObject);
        sc.CameraMode = ECameraMode.Menus;
        // The two changes cover a closing and an opening mode, so a handler left behind would be
        // called both ways. An exception thrown there would appear in the captured log.
        sc.CameraMode = ECameraMode.Gameplay_1PV;
        Assert.DoesNotContain(_host.LogCapture.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void Followers_in_a_scene_without_a_controller_do_nothing_and_say_so()
    {
        // No controller is created in this test, so both followers search in vain, warn, and leave
        // their objects in the authored state: the object visible, the screen closed.
        var follower = ModeScreen();
        var m = ModeObject();
        _host.Step(2);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "ScreenGameModeController: No scene controller"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "GameModeObjectModifier: No scene controller"));
        Assert.True(m.SceneObject.ActiveSelf);
        Assert.False(follower.GetComponent<UIScreen>()!.IsOpened());
    }
}
