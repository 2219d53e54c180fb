/*
 * Boots a GameController through ModelFixture and steps its headless host to check what happens
 * around the first frame: playing on a copy of the defaults, loading, counting runs and yielding
 * to an instance that already exists. Boot comes before Step, since the assertions compare the
 * state on both sides of that frame.
 */
using Our.Engine;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

public sealed class GameControllerTests
{
    [Fact]
    public void ControllerWorksOnACopyAndLoadsBeforeItsFirstFrame()
    {
        using var f = new ModelFixture();
        f.Boot(automaticLoad: true);
        Assert.NotSame(f.Defaults, f.Player);
        Assert.Same(f.Game, GameController.GetGameData());
        Assert.False(f.Player._IsInitialized);
        f.Host.Step();
        Assert.True(f.Player._IsInitialized);
        Assert.False(f.Defaults._IsInitialized);
        Assert.Equal(1, f.Controller._DataLoadCounter);
        Assert.True(f.Logged(LogLevel.Log, "GameController: Game Data Loaded: 1 times."));
        Assert.Equal(1, f.Controller.PlayerRunCount);
    }

    [Fact]
    public void RunsAreCountedAcrossStartsAlsoWithoutAutomaticLoad()
    {
        // Both starts share this folder, so the second finds the run count the first one stored;
        // the GUID keeps parallel test runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "our-runs-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int run = 1; run <= 2; run++)
            {
                // Disposed at the end of each pass, so run 2 begins with a new host over the same
                // files.
                using var f = new ModelFixture(new HeadlessHostOptions { DataFolder = folder });
                f.Boot(automaticLoad: run == 1);
                f.Host.Step();
                Assert.Equal(run, f.Controller.PlayerRunCount);
                Assert.Equal(run, f.Save.GetInt("RUNC", 0));
                Assert.Equal(run == 1, f.Player._IsInitialized);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void SecondControllerDestroysItsOwnObject()
    {
        using var f = new ModelFixture();
        f.Boot();
        var other = new SceneObject("other");
        other.AddComponent<GameController>();
        // The duplicate object is checked only after a frame has passed.
        f.Host.Step();
        Assert.False(EngineObject.IsAlive(other));
        Assert.Same(f.Controller, GameController.Get());
        Assert.True(f.Logged(LogLevel.Log, "GameController: Instance already exists"));
    }
}
