/*
 * Plays the fade, dialog, help and loading screens through requests, button clicks and level loads
 * on a host that advances 0.25 s a step. Fades and pages move by a first step inside the request
 * and then by host steps, so the step counts below are part of what is checked. The loading tests
 * put an App beside the screen, because its preloads and load events are what open and close it.
 * Screens register themselves as the one instance of their kind, so the order in which they are
 * created and destroyed matters too.
 */
using Our.Engine;
using Our.Tests.Presentation;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.UI.Screens;
using static Our.Fixtures.GenericScreensRig;
using Our.Fixtures;

namespace Our.Tests.UI.Screens;

/// <summary>
/// Covers the fade, the OK/Cancel dialog and the help screen, plus the single-instance rule, which
/// is checked for the loading screen as well. A new host is built for each test and disposed after
/// it, so instances and logs start afresh.
/// </summary>
public class FadeAndDialogTests : IDisposable
{
    private readonly HeadlessHost _host = QuarterSecondHost();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_fade_in_covers_the_view_over_its_duration_and_only_the_latest_callback_is_called_once_at_the_end()
    {
        var fade = Fade();
        _host.Step();
        Assert.Same(fade, FadeoutScreen.Get());
        var image = fade._Transition!._Image!;
        var calls = new List<string>();

        fade.StartFade(FadeoutScreen.EFadeMode.FadeIn, Color.Black, 1f, () => calls.Add("first"));
        // Alpha is 0.25 after the request and 0.5 after this step, and the second request's own
        // first step then makes it 0.75.
        _host.Step();
        fade.StartFade(FadeoutScreen.EFadeMode.FadeIn, Color.Black, 1f, () => calls.Add("second"));
        // The second request turns the running fade on from where it stands, with its own first step.
        Assert.Equal(new Color(0f, 0f, 0f, 0.75f), image.Color);
        Assert.Empty(calls);
        _host.Step();
        Assert.Equal(new Color(0f, 0f, 0f, 1f), image.Color);
        Assert.Equal(["second"], calls);
        // Extra steps past the end would show a callback that is raised again on a later frame, or
        // the replaced one arriving late.
        _host.Step(4);
        Assert.Equal(["second"], calls);
        Assert.True(fade._ScreenOpened);
        Assert.Null(fade._OnScreenFaded);
    }

    [Fact]
    public void A_one_second_fade_in_calls_its_callback_once_when_the_second_is_over()
    {
        var fade = Fade();
        _host.Step();
        var called = 0;
        fade.StartFade(FadeoutScreen.EFadeMode.FadeIn, Color.Black, 1f, () => called++);
        // The request counts as the first quarter: 0.25 at once, then 0.5 and 0.75. The next step
        // reaches 1 and calls back, so a one-second fade needs three host steps.
        _host.Step(2);
        Assert.Equal(0, called);
        Assert.Equal(0.75f, fade._Transition!._Image!.Color.a);
        _host.Step();
        Assert.Equal(1, called);
        _host.Step(3);
        Assert.Equal(1, called);
        Assert.True(fade._ScreenOpened);
    }

    [Fact]
    public void A_fade_out_never_calls_its_callback_and_the_screen_closes_only_once_the_colour_is_gone()
    {
        var fade = Fade();
        _host.Step();
        fade.StartFade(FadeoutScreen.EFadeMode.FadeIn, Color.White, 0.25f, null);
        // The first step completes the colour and the second lets the screen finish opening, so
        // that the fade-out starts from a fully open screen.
        _host.Step(2);
        Assert.True(fade._ScreenOpened);

        var called = 0;
        fade.StartFade(FadeoutScreen.EFadeMode.FadeOut, Color.White, 0.5f, () => called++);
        Assert.Equal(FadeoutScreen.EFadeMode.FadeOut, fade._CurrentFadeMode);
        // The first step runs at the asset speed and takes off 0.25. A duration of 0.5 s then
        // takes off 0.5 a step: 0.75, 0.25, 0.
        Assert.Equal(0.75f, fade._Transition!._Image!.Color.a);
        _host.Step();
        Assert.True(fade._ScreenOpened);
        // One step brings the alpha to 0 and one more lets the screen complete its close, which it
        // holds back until the colour is gone.
        _host.Step(2);
        Assert.Equal(0f, fade._Transition._Image.Color.a);
        Assert.False(fade._ScreenOpened);
        Assert.Equal(0, called);
        // The callback given to a fade-out is dropped, not kept for a later fade-in to call by
        // mistake.
        Assert.Null(fade._OnScreenFaded);
    }

    [Fact]
    public void A_fade_started_from_a_callback_keeps_its_own_callback()
    {
        var fade = Fade();
        _host.Step();
        var calls = new List<string>();
        fade.StartFade(FadeoutScreen.EFadeMode.FadeIn, Color.Black, 0.25f, () =>
        {
            calls.Add("covered");
            // Runs inside the first fade's callback. The stored callback has to be cleared before
            // it is invoked, because clearing it afterwards would wipe the one stored here and
            // "again" would be missing.
            fade.StartFade(FadeoutScreen.EFadeMode.FadeIn, Color.Red, 0.25f, () => calls.Add("again"));
        });
        _host.Step(6);
        Assert.Equal(["covered", "again"], calls);
    }

    [Fact]
    public void A_fade_asked_for_before_the_first_frame_still_runs()
    {
        var fade = Fade();
        var called = 0;
        // No step has run yet, so the request reaches the screen before its first frame and must
        // survive the screen's own start.
        fade.StartFade(FadeoutScreen.EFadeMode.FadeIn, Color.Black, 0.25f, () => called++);
        _host.Step(3);
        Assert.Equal(1, called);
        Assert.True(fade._ScreenOpened);
    }

    /// <summary>
    /// Notes which handler a click reached and then calls the base, so the dialog still closes as
    /// usual. Clicks must therefore arrive through the virtual methods to be seen.
    /// </summary>
    private sealed class CountingDialog : OKCancelScreen
    {
        public readonly List<string> Clicks = new();

        public override void OnOKClicked()
        {
            Clicks.Add("ok");
            base.OnOKClicked();
        }

        public override void OnCancelClicked()
        {
            Clicks.Add("cancel");
            base.OnCancelClicked();
        }
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("cancel")]
    public void Either_button_closes_the_dialog_through_the_overridable_handler(string which)
    {
        var dialog = Dialog<CountingDialog>();
        // Has to be set before the first step, since the dialog opens by itself at its start; no
        // OpenScreen call is made here.
        dialog._EnabledOnStart = true;
        _host.Step(2);
        Assert.True(dialog._ScreenOpened);

        (which == "ok" ? dialog._ButtonOK! : dialog._ButtonCancel!).OnClick.Invoke();
        _host.Step();

        Assert.Equal([which], dialog.Clicks);
        Assert.False(dialog._ScreenOpened);
    }

    [Fact]
    public void A_destroyed_dialog_leaves_no_listener_on_its_buttons()
    {
        var dialog = Dialog<CountingDialog>();
        _host.Step();
        // The buttons are kept in locals because they are read again after the dialog is gone.
        // Just the dialog component is destroyed, so the buttons outlive it and their listener
        // counts show whether it unsubscribed.
        var ok = dialog._ButtonOK!;
        var cancel = dialog._ButtonCancel!;
        Assert.Equal((1, 1), (ok.OnClick.ListenerCount, cancel.OnClick.ListenerCount));
        SceneObject.DestroyImmediate(dialog);
        Assert.Equal((0, 0), (ok.OnClick.ListenerCount, cancel.OnClick.ListenerCount));
    }

    [Fact]
    public void The_help_screen_opens_on_page_one_turns_to_page_two_and_starts_on_page_one_again()
    {
        var help = Help();
        _host.Step();
        Assert.Same(help, HelpScreen.Get());
        var (page1, page2) = (help._Page1!, help._Page2!);
        // A function, not a value, so that each call reads the positions anew. A page at 1 is
        // shown and a page at 0 is hidden.
        var pages = () => (page1.NormalizedPosition, page2.NormalizedPosition);

        help.OpenScreen();
        _host.Step();
        Assert.True(help._ScreenOpened);
        _host.Step(4);
        Assert.Equal((1f, 0f), pages());

        help._ButtonNext!.OnClick.Invoke();
        _host.Step(4);
        Assert.Equal((0f, 1f), pages());

        help._ButtonOK!.OnClick.Invoke();
        _host.Step();
        Assert.False(help._ScreenOpened);

        // The screen was closed on page two, so this second opening shows that the pages are reset
        // and not left where they were.
        help.OpenScreen();
        _host.Step(5);
        Assert.Equal((1f, 0f), pages());
        // Calls the handler directly, where the first close went through the button; both have to
        // close the screen.
        help.OnOKClicked();
        _host.Step();
        Assert.False(help._ScreenOpened);
    }

    [Fact]
    public void A_second_screen_of_a_kind_reports_itself_and_goes_while_the_first_stays_in_charge()
    {
        var fade = Fade("fade_a");
        var loading = Loading("loading_a");
        var help = Help("help_a");

        Fade("fade_b");
        Loading("loading_b");
        Help("help_b");
        // The duplicates are still there to be found by name until this step has let them report
        // themselves and be removed.
        _host.Step();

        // The level differs by kind: the fade and loading screens write a plain log entry, the
        // help screen an error.
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "FadeoutScreen: Instance already exists on object: fade_b"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "LoadingScreen: Instance already exists on object: loading_b"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "HelpScreen: Instance already exists on object: help_b"));
        foreach (var name in new[] { "fade_b", "loading_b", "help_b" }) Assert.Null(SceneObject.Find(name));
        Assert.Same(fade, FadeoutScreen.Get());
        Assert.Same(loading, LoadingScreen.Get());
        Assert.Same(help, HelpScreen.Get());

        // Once the first is gone, a later one takes its place.
        SceneObject.DestroyImmediate(fade.SceneObject);
        SceneObject.DestroyImmediate(help.SceneObject);
        Assert.Null(FadeoutScreen.Get());
        Assert.Null(HelpScreen.Instance);
        var fade2 = Fade("fade_c");
        var help2 = Help("help_c");
        // No step has run since the new screens were made, so an instance registers as soon as it
        // comes alive, not on its first frame.
        Assert.Same(fade2, FadeoutScreen.Get());
        Assert.Same(help2, HelpScreen.Get());
    }
}

/// <summary>
/// Covers the loading screen together with App: the timing of a load, the sound groups, and the
/// subscription to level load events. Tests that change scene keep the screen alive across the
/// change, as it would otherwise go with the old scene and miss the end of the load.
/// </summary>
public class LoadingScreenTests : IDisposable
{
    private readonly HeadlessHost _host = QuarterSecondHost();
    private App _app = null!;

    public LoadingScreenTests()
    {
        // Scenes are built from registered factories, so the names used by the loads below must be
        // registered before a load asks for them. Each scene holds one marker object.
        foreach (var name in new[] { "Home", "Level1", "Blocker" })
            SceneManager.Register(name, _ => new SceneObject(name + "Marker"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Call it before the loading screen's first step: the screen looks for the App when it starts,
    /// and one made later goes unnoticed. The object is inactive while the component is added, so
    /// App comes alive with the object complete.
    /// </summary>
    private void MakeApp()
    {
        var o = new SceneObject("_App");
        o.SetActive(false);
        _app = o.AddComponent<App>();
        o.SetActive(true);
    }

    /// <summary>A loading screen that survives the scene change, so it hears the load end.</summary>
    private LoadingScreen KeptLoading(Action<LoadingScreen>? setup = null)
    {
        var screen = Loading(setup: setup);
        SceneObject.KeepAcrossScenes(screen.SceneObject);
        return screen;
    }

    /// <summary>
    /// Steps until the named scene is active and returns the scaled seconds that took, a multiple
    /// of 0.25, or 0 if it was active already. The limit turns a load that does not finish into a
    /// failed test instead of an endless loop.
    /// </summary>
    private float RunUntilActive(string scene, float limit)
    {
        var start = _host.Runtime.Time.ScaledTime;
        while (SceneManager.ActiveSceneName != scene)
        {
            Assert.True(_host.Runtime.Time.ScaledTime - start < limit, scene + " never became active");
            _host.Step();
        }
        return (float)(_host.Runtime.Time.ScaledTime - start);
    }

    [Fact]
    public void Load_scene_starts_the_scene_after_the_minimum_time_and_the_screen_covers_it_until_the_load_ends()
    {
        MakeApp();
        var screen = KeptLoading();
        _host.Step();
        var events = new List<string>();
        // Subscribed after the first step, so the list holds the events of this load and none from
        // the screen's start.
        screen._OnScreenOpened += _ => events.Add("opened");
        screen._OnScreenClosed += _ => events.Add("closed");

        screen.LoadScene("Level1");
        Assert.True(screen.OpenRequested);
        // Three steps of 0.25 s: the minimum time sets the moment, as nothing holds the preload
        // up.
        Assert.Equal(0.75f, RunUntilActive("Level1", 3f));
        Assert.Equal(["opened"], events);
        _host.Step(8);
        Assert.Equal(["opened", "closed"], events);
    }

    [Fact]
    public void A_slow_preload_is_checked_every_half_second_and_started_at_the_first_check_after_it_is_ready()
    {
        MakeApp();
        var screen = KeptLoading();
        _host.Step();
        // A held-back load ahead in the queue keeps the preload from being built.
        var blocker = SceneManager.LoadSceneAsync("Blocker", LoadSceneMode.Additive)!;
        blocker.AllowActivation = false;

        screen.LoadScene("Level1");
        _host.Step(7); // 1.75 s: checks at 0.75, 1.25 and 1.75 found nothing ready
        Assert.Equal(0f, _app.PreloadedLevel!.Progress);
        blocker.AllowActivation = true;
        _host.Step(); // 2.0 s: the preload is built
        Assert.True(_app.PreloadedLevel!.Progress >= 0.8f);
        // The preload is ready at 2.0 s, but the last check was at 1.75 s and the next is due at
        // 2.25 s, so the scene must not start yet.
        Assert.NotEqual("Level1", SceneManager.ActiveSceneName);
        _host.Step(); // 2.25 s
        Assert.Equal("Level1", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_sound_groups_fade_out_at_the_request_and_back_in_at_the_end_and_a_begin_that_finds_the_screen_open_changes_nothing()
    {
        MakeApp();
        var audio = PresentationRig.Audio(PresentationRig.Bank());
        SceneObject.KeepAcrossScenes(audio.SceneObject);
        var (g2, g3) = (audio._2DMixer!, audio._3DMixer!);
        var screen = KeptLoading();
        _host.Step();
        var opened = 0;
        screen._OnScreenOpened += _ => opened++;

        // The delay of 1.5 s is six steps. The screen opens and the sound fades at the request,
        // well before the preload begins.
        _app.PreloadLevel("Level1", 1.5f);
        Assert.True(screen.OpenRequested);
        _host.Step();
        // The groups fade over 0.75 s, so a step takes off a third: 2/3, 1/3, 0. Thirds are not
        // exact in floats, hence the comparer with a tolerance.
        Assert.Equal((2f / 3f, 2f / 3f), (g2.Level, g3.Level), new LevelComparer());
        _host.Step(2);
        Assert.Equal((0f, 0f), (g2.Level, g3.Level));
        Assert.Equal(1, opened);

        // Bring the groups back by hand: a second fade at the begin would take them down again.
        audio.FadeAllIn(0f);
        _host.Step(4); // the delayed preload begins at 1.5 s
        Assert.True(_app.isLoadingScene);
        // The begin finds the screen open and raises no new request. The next step confirms it:
        // the levels stay at 1 and the open count at 1.
        Assert.False(screen.OpenRequested);
        _host.Step();
        Assert.Equal((1f, 1f), (g2.Level, g3.Level));
        Assert.Equal(1, opened);

        // Silences the groups at once, so that the fade back in at the end of the load has a range
        // to show.
        audio.FadeAllOut(0f);
        _app.StartPreloadedLevel();
        _host.Step(); // the load ends
        Assert.Equal("Level1", SceneManager.ActiveSceneName);
        Assert.True(screen.CloseRequested);
        _host.Step(2);
        Assert.True(g2.Level is > 0f and < 1f);
        _host.Step();
        Assert.Equal((1f, 1f), (g2.Level, g3.Level));
    }

    private sealed class LevelComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => Math.Abs(x.Item1 - y.Item1) < 1e-4f && Math.Abs(x.Item2 - y.Item2) < 1e-4f;
        /// <summary>
        /// Pairs that count as equal within the tolerance must share a hash code, which hashing the
        /// raw floats would not ensure. A constant keeps that rule.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void An_immediate_load_opens_the_screen_at_the_begin_and_without_muting_leaves_the_sound_alone()
    {
        MakeApp();
        var audio = PresentationRig.Audio(PresentationRig.Bank());
        var screen = KeptLoading(s => s._MuteSoundsOnLoad = false);
        _host.Step();

        _app.PreloadLevel("Level1");
        // With no delay given, the begin comes within the PreloadLevel call, so the request is
        // visible before any step.
        Assert.True(screen.OpenRequested);
        _host.Step(4);
        Assert.True(screen._ScreenOpened);
        Assert.Equal(1f, audio._2DMixer!.Level);
    }

    [Fact]
    public void Without_an_application_object_the_screen_reports_it_and_never_reacts_to_loads()
    {
        var screen = Loading();
        _host.Step();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "LoadingScreen: App script not found!"));

        // The App arrives after the screen has looked for it. The screen does not look again, so
        // the load below leaves it closed.
        MakeApp();
        _app.PreloadLevel("Level1");
        _host.Step();
        Assert.False(screen.OpenRequested);
        Assert.False(screen._ScreenOpened);
    }

    [Fact]
    public void A_destroyed_screen_no_longer_hears_the_level_load_events()
    {
        MakeApp();
        var screen = Loading();
        _host.Step();
        SceneObject.DestroyImmediate(screen.SceneObject);
        // Made after the first is destroyed, or it would be removed as a duplicate. Its open
        // request proves that the event was raised, so the first screen's silence means it
        // unsubscribed.
        var second = Loading("loading_2");
        _host.Step();
        Assert.Same(second, LoadingScreen.Get());

        _app.PreloadLevel("Level1");
        Assert.True(second.OpenRequested);
        Assert.False(screen.OpenRequested);
    }
}
