/*
 * Drives the App's scene loading through a headless host and checks the recorded Requested, Begin
 * and End events, the App's flags and the scene markers. xUnit builds a new instance of the class
 * for each test, so each one works on its own AppHost, which Dispose tears down. A preload has two
 * halves: PreloadLevel starts a load that is held, and StartPreloadedLevel releases it. The new
 * scene becomes active only on a host step after the release, so the tests check the flags both
 * before and after that step.
 */
using Our.Engine;
using Our.Game.Core;
using Our.Fixtures;

namespace Our.Tests.Core;

public class PreloadTests : IDisposable
{
    private readonly AppHost _h = new();

    public void Dispose() => _h.Dispose();

    private App App => _h.App;

    [Fact]
    public void ADirectPreloadHoldsTheSceneUntilReleasedThenSwapsIt()
    {
        App.PreloadLevel("Level1");

        Assert.Equal(new[] { "Begin:Level1" }, _h.Events);
        Assert.True(App.isLoadingScene);
        Assert.False(App.IsShuttingDown);

        // Ten steps show that waiting alone does not finish a preload: progress stays at 0.9, the
        // operation is not done, and no marker of Level1 exists until the release.
        _h.Host.Step(10);
        var op = App.PreloadedLevel!;
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(App.isChangingScene);
        Assert.Equal("", App.ActiveSceneName);
        Assert.Equal(0, AppHost.Markers("Level1"));
        Assert.False(App.IsShuttingDown);

        // The release takes effect in two stages. PreloadedLevel is cleared and IsShuttingDown
        // rises within the call, while the active scene changes only on the next step. The 90
        // percent in the log line matches the held progress of 0.9.
        App.StartPreloadedLevel();

        Assert.Null(App.PreloadedLevel);
        Assert.False(App.isLoadingScene);
        Assert.True(App.IsShuttingDown);
        Assert.Equal("", App.ActiveSceneName);
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Log, "App: Scene was loaded at: 90 percent!"));

        _h.Host.Step();

        Assert.Equal("Level1", App.ActiveSceneName);
        Assert.Equal(1, AppHost.Markers("Level1"));
        Assert.False(App.IsShuttingDown);
        Assert.Equal(new[] { "Begin:Level1", "End:Level1" }, _h.Events);
        Assert.Same(App, App.Get());
    }

    [Fact]
    public void ADelayedPreloadAnnouncesAtOnceAndLoadsAfterTheDelay()
    {
        // Of three requests only the first counts. The repeat is dropped, and so is Level2,
        // although its delay of 0.1 s would run out before the 0.5 s of Level1.
        App.PreloadLevel("Level1", 0.5f);
        App.PreloadLevel("Level1", 0.5f);
        App.PreloadLevel("Level2", 0.1f);

        Assert.Equal(new[] { "Requested:Level1" }, _h.Events);
        Assert.True(App.IsWaitingForScenePreload);
        Assert.False(App.isLoadingScene);

        _h.Host.RunFor(0.4f);
        Assert.Equal(new[] { "Requested:Level1" }, _h.Events);
        Assert.False(App.isLoadingScene);

        // 0.4 s and 0.2 s add up to 0.6 s, past the delay of 0.5 s, so the load has begun by now;
        // at 0.4 s it had not.
        _h.Host.RunFor(0.2f);
        Assert.Equal(new[] { "Requested:Level1", "Begin:Level1" }, _h.Events);
        Assert.True(App.isLoadingScene);
        Assert.False(App.IsWaitingForScenePreload);
        Assert.False(App.IsShuttingDown);

        App.StartPreloadedLevel();
        _h.Host.Step();

        Assert.Equal(new[] { "Requested:Level1", "Begin:Level1", "End:Level1" }, _h.Events);
        Assert.Equal(1, AppHost.Markers("Level1"));
        Assert.Equal(0, AppHost.Markers("Level2"));
    }

    [Fact]
    public void TheDelayRunsOnTheEnginesScaledTime()
    {
        // At half speed a delay of 0.5 s needs 1.0 s of host time: 0.9 s gives only 0.45 s scaled,
        // and the further 0.2 s brings it to 0.55 s.
        Time.TimeScale = 0.5f;
        App.PreloadLevel("Level1", 0.5f);

        _h.Host.RunFor(0.9f);
        Assert.False(App.isLoadingScene);
        _h.Host.RunFor(0.2f);
        Assert.True(App.isLoadingScene);
    }

    [Fact]
    public void ASecondRequestWhileAPreloadIsHeldIsIgnored()
    {
        App.PreloadLevel("Level1");
        _h.Host.Step();
        var held = App.PreloadedLevel;

        // The requests by name, by build index and with a delay of zero must each be turned away
        // while a preload is held.
        App.PreloadLevel("Level2");
        App.PreloadLevel(2);
        App.PreloadLevel("Level2", 0f);
        _h.Host.Step(3);

        Assert.Same(held, App.PreloadedLevel);
        Assert.Equal(new[] { "Begin:Level1" }, _h.Events);

        App.StartPreloadedLevel();
        _h.Host.Step(3);
        Assert.Equal("Level1", App.ActiveSceneName);
        Assert.Equal(0, AppHost.Markers("Level2"));
    }

    [Fact]
    public void ReleasingWithoutAPreloadDoesNothing()
    {
        App.StartPreloadedLevel();
        _h.Host.Step();

        Assert.False(App.IsShuttingDown);
        Assert.Empty(_h.Events);
        Assert.False(_h.Host.LogCapture.Contains("App: Scene was loaded at"));
    }

    [Fact]
    public void APreloadByBuildIndexNamesTheSceneAtThatIndex()
    {
        App.PreloadLevel(2);
        _h.Host.Step();
        App.StartPreloadedLevel();
        _h.Host.Step();

        Assert.Equal(new[] { "Begin:Level2", "End:Level2" }, _h.Events);
        Assert.Equal(2, App.ActiveSceneIndex);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedBeforeAnythingIsAnnounced()
    {
        App.PreloadLevel("Nowhere");
        App.PreloadLevel("Nowhere", 0.1f);
        App.LoadLevel("Nowhere");
        App.LoadLevel(17);
        // Runs longer than the 0.1 s delay, so a delayed request that had been queued in spite of
        // the unknown name would show itself here.
        _h.Host.RunFor(0.5f);

        Assert.Empty(_h.Events);
        Assert.False(App.isLoadingScene);
        Assert.False(App.IsWaitingForScenePreload);
        Assert.False(App.IsShuttingDown);
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, "App: Scene is not in the build list: Nowhere"));

        // The refusals must leave nothing behind that blocks a later valid request.
        App.PreloadLevel("Level1");
        Assert.True(App.isLoadingScene);
    }

    /// <summary>
    /// A step reads "action:flag", with 1 for a raised IsShuttingDown. In the "preload" row the
    /// flag stays 0 while the scene is held, goes to 1 at the release and back to 0 on the step
    /// that activates the scene. After a quit a step does not clear it, but a load followed by a
    /// step does.
    /// </summary>
    public static TheoryData<string, string[]> ShuttingDownCases => new()
    {
        // Each step is an action; the flag is read after it.
        { "preload", new[] { "preload:0", "step:0", "release:1", "step:0" } },
        { "delayed preload", new[] { "delayed:0", "wait:0", "release:1", "step:0" } },
        { "load", new[] { "load:1", "step:0" } },
        { "additive", new[] { "additive:0", "step:0" } },
        { "quit", new[] { "quit:1", "step:1" } },
        { "quit, then a load", new[] { "quit:1", "load:1", "step:0" } },
    };

    [Theory]
    [MemberData(nameof(ShuttingDownCases))]
    public void IsShuttingDownIsSetFromTheReleaseOrLoadToTheActivation(string _, string[] steps)
    {
        foreach (var step in steps)
        {
            var parts = step.Split(':');
            switch (parts[0])
            {
                case "preload": App.PreloadLevel("Level1"); break;
                case "delayed": App.PreloadLevel("Level1", 0.2f); break;
                // The assertion makes sure the delayed load has begun; a release before that would
                // find no preload and do nothing.
                case "wait": _h.Host.RunFor(0.3f); Assert.True(App.isLoadingScene); break;
                case "release": App.StartPreloadedLevel(); break;
                case "load": App.LoadLevel("Level2"); break;
                case "additive": App.LoadLevelAdditive("Level2"); break;
                case "quit": App.Quit(); break;
                case "step": _h.Host.Step(); break;
            }
            // An action name that matches no case does nothing, yet its flag is still compared, so
            // a mistyped step can pass unnoticed if the flag happens to agree.
            Assert.True(App.IsShuttingDown == (parts[1] == "1"), $"after {step}");
        }
    }

    [Fact]
    public void ADirectLoadAnnouncesBeginAndEndAndAnAdditiveLoadNothing()
    {
        App.LoadLevel(1);
        _h.Host.Step();
        App.LoadLevelAdditive("Level2");
        _h.Host.Step();

        Assert.Equal(new[] { "Begin:Level1", "End:Level1" }, _h.Events);
        Assert.Equal("Level1", App.ActiveSceneName);
        Assert.Equal(1, AppHost.Markers("Level1"));
        Assert.Equal(1, AppHost.Markers("Level2"));

        // The restart reloads Level1 in place of the old scenes: its marker count stays 1 instead
        // of rising to 2, the additively loaded Level2 is gone, and the App object lives on.
        App.RestartLevel();
        _h.Host.Step();
        Assert.Equal(new[] { "Begin:Level1", "End:Level1", "Begin:Level1", "End:Level1" }, _h.Events);
        Assert.Equal(1, AppHost.Markers("Level1"));
        Assert.Equal(0, AppHost.Markers("Level2"));
        Assert.True(EngineObject.IsAlive(App));
    }

    [Fact]
    public void HandlersSubscribedDuringARaiseCountFromTheNextRaise()
    {
        var late = new List<string>();
        // The outer handler adds one more inner handler at each raise. The first is added during
        // the Level1 raise and hears only Level2; the second is added during the Level2 raise and
        // must stay silent, so the list ends with one entry.
        App.OnLevelLoadBegin += _ => App.OnLevelLoadBegin += n => late.Add(n);

        App.LoadLevel("Level1");
        Assert.Empty(late);
        _h.Host.Step();
        App.LoadLevel("Level2");
        Assert.Equal(new[] { "Level2" }, late);
    }
}
