/*
 * Tests the `App` component in two groups: its lifetime and pause events, and its screen
 * measurements and resolution limits. `AppHost` creates a running app, and its optional callback
 * sets fields before creation, which matters because frame settings and resolution limits are
 * applied at that moment. The app is reached through statics as well as through its component, so
 * several tests check that instance, handlers and flags are cleared again. The measurements start
 * from a screen of 1080 × 1920.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.Core;
using Our.Fixtures;

namespace Our.Tests.Core;

public class AppLifecycleTests
{
    /// <summary>
    /// Records whether creation got as far as this component.
    /// </summary>
    private sealed class CreationProbe : Component
    {
        public bool Created;
        protected override void OnCreate() => Created = true;
    }

    [Fact]
    public void CreationAppliesTheFrameSettingsAndKeepsTheObjectAcrossScenes()
    {
        using var h = new AppHost(app =>
        {
            app._TargetFPS = 30;
            app._RunInBackground = true;
            app._Screen_AlwaysOn = false;
        });

        Assert.Equal(30, Application.TargetFrameRate);
        Assert.True(Application.RunInBackground);
        Assert.Equal(ScreenSleep.SystemSetting, Screen.SleepTimeout);
        Assert.Equal(new Vector2(1080, 1920), h.App._OriginalScreenResolution);
        // Scene index -1 and this scene name show that the object has left the loaded scene, which
        // is why the level change below doesn't destroy it.
        Assert.Equal(-1, h.App.SceneObject.Scene.BuildIndex);
        Assert.Equal("KeepAcrossScenes", h.App.SceneObject.Scene.Name);

        h.App.LoadLevel("Level1");
        h.Host.Step();
        Assert.True(EngineObject.IsAlive(h.App));
    }

    [Fact]
    public void TheDefaultsAimAt60FramesAndANeverSleepingScreen()
    {
        using var h = new AppHost();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(Application.RunInBackground);
        Assert.Equal(ScreenSleep.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void ASecondAppDestroysItsWholeObjectAtOnce()
    {
        using var h = new AppHost();
        var o = new SceneObject("_App2");
        // Kept inactive so that both components are attached before either is created. On
        // activation the app comes first and destroys the object, so the probe after it is never
        // created.
        o.SetActive(false);
        o.AddComponent<App>();
        var probe = o.AddComponent<CreationProbe>();
        o.SetActive(true);

        Assert.False(EngineObject.IsAlive(o));
        Assert.False(probe.Created);
        Assert.Same(h.App, App.Get());

        // The live one still raises its events.
        h.App.LoadLevel("Level1");
        Assert.Equal(new[] { "Begin:Level1" }, h.Events);
    }

    [Fact]
    public void DestroyingTheAppClearsTheInstanceAndEveryHandler()
    {
        using var h = new AppHost();
        var foreground = 0;
        App.OnAppEnterForeground += _ => foreground++;

        SceneObject.DestroyImmediate(h.App.SceneObject);

        Assert.Null(App.Get());
        // Loading a scene and reporting a resume would normally raise events; the empty results
        // show that the static handlers went with the app.
        SceneManager.LoadScene("Level1");
        h.Host.Step();
        h.Host.Runtime.NotifyAppPaused(false);
        Assert.Empty(h.Events);
        Assert.Equal(0, foreground);
    }

    [Fact]
    public void BackgroundAndForegroundReportTheRealSecondsAway()
    {
        using var h = new AppHost();
        var log = new List<string>();
        App.OnAppEnterBackground += () => log.Add("background:" + App.IsInBackground);
        App.OnAppEnterForeground += s => log.Add($"foreground:{s:0.00}:{App.IsInBackground}");

        h.Host.RunFor(1f);
        // With the time scale at zero, game time stands still during the two seconds away, so a
        // result of 2.00 must come from real time. The log also shows that the flag has already
        // changed when each handler runs.
        Time.TimeScale = 0f;
        Application.NotifyPaused(true);
        Assert.True(App.IsInBackground);
        h.Host.RunFor(2f);
        Application.NotifyPaused(false);

        Assert.Equal(new[] { "background:True", "foreground:2.00:False" }, log);
        Assert.True(h.Host.LogCapture.Contains(LogLevel.Log, "App: Time spent in background: 2"));
    }

    [Fact]
    public void AResumeWithoutAPauseReportsTheTimeSinceStartUp()
    {
        using var h = new AppHost();
        float? away = null;
        App.OnAppEnterForeground += s => away = s;

        h.Host.RunFor(1.5f);
        // No pause has set a starting point, so the time away counts from zero and equals the
        // whole run of about 1.5 seconds.
        h.Host.Runtime.NotifyAppPaused(false);

        Assert.Equal(Time.RealtimeSinceStartup, away);
        Assert.InRange(away!.Value, 1.49f, 1.52f);
    }

    [Fact]
    public void PausingWithoutHandlersOnlyTracksTheState()
    {
        using var h = new AppHost();
        Application.NotifyPaused(true);
        Assert.True(App.IsInBackground);
        Application.NotifyPaused(false);
        Assert.False(App.IsInBackground);
    }

    [Fact]
    public void FocusChangesAreLogged()
    {
        using var h = new AppHost();
        Application.NotifyFocus(false);
        Application.NotifyFocus(true);
        Assert.True(h.Host.LogCapture.Contains(LogLevel.Log, "App: FOCUS: False"));
        Assert.True(h.Host.LogCapture.Contains(LogLevel.Log, "App: FOCUS: True"));
    }

    [Fact]
    public void TheStaticsStartClearInTheNextRun()
    {
        using (var h = new AppHost())
        {
            // `Quit` sets a static flag, which would otherwise still be set for whatever runs next
            // in the same process.
            h.App.Quit();
            Assert.True(App.IsShuttingDown);
        }
        using var next = new HeadlessHost();
        Assert.False(App.IsShuttingDown);
        Assert.False(App.IsInBackground);
        Assert.Null(App.Get());
    }
}

public class AppDisplayMeasureTests
{
    /// <summary>
    /// The static limit caps the longer side and takes effect above 300: 301 gives 1080 × 301 /
    /// 1920 = 169 for the width. Limits of 1920 or more change nothing. The relative limit is
    /// ignored at 0 and below and raised to at least 0.1, so 0.05 gives 108 × 192. With both set,
    /// the screen goes to 720 × 1280 and then to 540 × 960, half of the start size and not half of
    /// the first result.
    /// </summary>
    public static TheoryData<int, float, int, int, int> ClampCases => new()
    {
        // static limit, relative limit, expected width and height, resolution changes
        { 0, 0f, 1080, 1920, 0 },
        { 300, 0f, 1080, 1920, 0 },
        { 301, 0f, 169, 301, 1 },
        { 1280, 0f, 720, 1280, 1 },
        { 1920, 0f, 1080, 1920, 0 },
        { 4000, 0f, 1080, 1920, 0 },
        { 0, 0.5f, 540, 960, 1 },
        { 0, 1f, 1080, 1920, 0 },
        { 0, -0.5f, 1080, 1920, 0 },
        { 0, 0.05f, 108, 192, 1 },
        { 1280, 0.5f, 540, 960, 2 },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void ResolutionLimitsAtCreation(int staticLimit, float relative, int width, int height, int changes)
    {
        var requests = new List<ScreenResolution>();
        using var h = new AppHost(app =>
        {
            app._StaticResolutionLimit = staticLimit;
            app._RelativeResolutionLimit = relative;
            // Subscribed inside the callback, because the requests to be counted are made while
            // the app is being created.
            Screen.ResolutionRequested += requests.Add;
        });

        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        Assert.Equal(changes, requests.Count);
        Assert.All(requests, r => Assert.True(r.FullScreen));
        if (changes > 0) Assert.True(Screen.FullScreen);
    }

    /// <summary>
    /// Each call scales the resolution recorded at start-up, not the current one, so 0.5 twice
    /// still gives 540 × 960. Factors are held between 0.1 and 1: 0.01 acts as 0.1, and 3 restores
    /// the full size.
    /// </summary>
    [Fact]
    public void ClampsWorkFromTheStartUpResolutionSoTheyNeverCompound()
    {
        using var h = new AppHost();
        h.App.ClampScreenResolutionRelative(0.5f);
        h.App.ClampScreenResolutionRelative(0.5f);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));

        h.App.ClampScreenResolutionRelative(0.01f);
        Assert.Equal((108, 192), (Screen.Width, Screen.Height));

        h.App.ClampScreenResolutionRelative(3f);
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));

        h.App.ClampScreenResolution(960);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
        h.App.ClampScreenResolution(960);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
    }

    /// <summary>
    /// A platform value of 0 means the density is unknown, and 96 takes its place, which also keeps
    /// the divisions by it defined.
    /// </summary>
    [Theory]
    [InlineData(0f, 96f)]
    [InlineData(400f, 400f)]
    public void DisplayMeasuresUseTheDpiOr96(float platformDpi, float dpi)
    {
        Screen.Dpi = platformDpi;
        using var h = new AppHost();

        Assert.Equal(dpi, h.App.GetDisplayDPI());
        Assert.Equal(MathF.Sqrt(dpi), h.App.GetDisplayDPISqr(), 5);
        Assert.Equal(MathF.Sqrt(1080f * 1080f + 1920f * 1920f) / dpi, h.App.GetAproximatedScreenSize(), 4);
        Assert.Equal(1080f / 1920f, App.GetScreenAspectRatio(), 6);

        // Halving the width after creation shows that sizes scale per axis against the start-up
        // resolution. At 400 dpi the root is 20, so (2, 3) becomes 2 × 20 × 0.5 = 20 and 3 × 20 =
        // 60 pixels.
        Screen.SetSize(540, 1920);
        var px = h.App.GetSizeInScreenPixels(new Vector2(2f, 3f));
        Assert.Equal(2f * MathF.Sqrt(dpi) * 0.5f, px.X, 4);
        Assert.Equal(3f * MathF.Sqrt(dpi), px.Y, 4);
    }

    [Fact]
    public void TheMeasuredScreenSizeIsTakenAtCreation()
    {
        using var h = new AppHost();
        // The diagonal of about 2203 pixels divided by 96 gives roughly 22.9 inches.
        Assert.Equal(MathF.Sqrt(1080f * 1080f + 1920f * 1920f) / 96f, h.App.AproximatedScreenSize, 4);
    }

    /// <summary>
    /// A limit of 960 against the longer side of 1920 gives a scale of 0.5. Zero means no limit,
    /// and a limit above the screen size never enlarges the textures.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(960, 0.5f)]
    [InlineData(4000, 1f)]
    public void SwitchingStereoOnKeepsTheEyeTexturesWithinTheLimit(int limit, float scale)
    {
        using var h = new AppHost(app => app._DynamicVRResolutionLimit = limit);

        h.App.SetVREnabled(true);

        Assert.True(StereoDisplay.Enabled);
        Assert.Equal(scale, StereoDisplay.EyeTextureScale, 5);
        h.App.SetVREnabled(false);
        Assert.False(StereoDisplay.Enabled);
    }
}
