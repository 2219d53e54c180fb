/*
 * Checks what the start scene sets up: the order of components on the persistent object, its
 * survival across scene loads, the counting of application runs and the platform clients. Tests
 * create a HeadlessHost, load the start scene through GameContent, step the host so that the scene
 * comes to life, and then reach the controllers through their static Get methods. The run counter
 * tests build a small object by hand instead.
 */
using Our.Content;
using Our.Engine;
using Our.Game.CloudSync;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Platform;

namespace Our.Tests.Core;

public class StartSceneTests
{
    private static void StartGame()
    {
        // Needs a live HeadlessHost; callers step the host afterwards before they read any
        // controller.
        GameContent.InstallAndLoadStartScene();
    }

    [Fact]
    public void TheStartSceneIsFirstInTheBuildListAndCarriesAppFirstThenTheManagers()
    {
        using var host = new HeadlessHost();
        StartGame();
        host.Step();

        Assert.Equal(StartScene.SceneName, SceneManager.BuildSceneName(0));
        Assert.Equal(StartScene.SceneName, App.ActiveSceneName);
        var persistent = App.Get()!.SceneObject;
        Assert.Equal(StartScene.PersistentObjectName, persistent.Name);

        // The Transform is left out so that index 0 is the first component added after it.
        var order = persistent.Components.Where(c => c is not Transform).Select(c => c.GetType()).ToList();
        Assert.Equal(typeof(App), order[0]);
        // IndexOf gives -1 for a missing type, so "> 0" asks both that the save controller is
        // present and that it comes after App. The two comparisons below chain on from it.
        Assert.True(order.IndexOf(typeof(GameSaveController)) > 0);
        Assert.True(order.IndexOf(typeof(GameTime)) > order.IndexOf(typeof(GameSaveController)));
        Assert.True(order.IndexOf(typeof(LocalizationController)) > order.IndexOf(typeof(GameTime)));
        var managers = new[] { typeof(App), typeof(GameController), typeof(GameSaveController), typeof(GameTime), typeof(LocalizationController) };
        // Filtering keeps the component order, so other components may sit between these five, but
        // a missing, repeated or swapped manager fails.
        Assert.Equal(managers, order.Where(managers.Contains));
        Assert.Same(persistent, GameController.Get()!.SceneObject);
        Assert.Contains(typeof(DefaultGameSaveClient), order);

        Assert.True(GameSaveController.Get()!.IsGameSaveReady);
        Assert.Same(persistent, GameTime.Get()!.SceneObject);
        Assert.Same(persistent, LocalizationController.Get()!.SceneObject);
    }

    [Fact]
    public void ThePersistentObjectSurvivesSceneChangesAndAReloadOfTheStartScene()
    {
        using var host = new HeadlessHost();
        StartGame();
        // The scene must be registered before LoadLevel can open it by name.
        SceneManager.Register("Next", _ => new SceneObject("NextMarker"));
        host.Step();
        var app = App.Get()!;
        var save = GameSaveController.Get()!;

        app.LoadLevel("Next");
        host.Step();
        Assert.Equal("Next", App.ActiveSceneName);

        app.LoadLevel(GameContent.StartSceneIndex);
        // After the start scene has loaded a second time, only the App and save controller
        // captured above may be left, with no second copy beside them.
        host.Step(2);

        Assert.Same(app, App.Get());
        Assert.Same(save, GameSaveController.Get());
        Assert.Single(SceneObject.FindObjectsOfType<App>());
        Assert.Single(SceneObject.FindObjectsOfType<GameSaveController>());
        // Still 1: loading the start scene again within one run is not another application start.
        Assert.Equal(1, GameSaveController.Get()!.GetInt("RUNC", 0));
    }

    [Fact]
    public void RunCountCountsApplicationStartsAcrossTwoRunsOnOnePreferencesFile()
    {
        // A folder name of its own keeps old preferences and parallel test runs from changing the
        // count.
        var folder = Path.Combine(Path.GetTempPath(), "our-runc-" + Guid.NewGuid().ToString("N"));
        try
        {
            string firstStamp;
            // This host is disposed before the second one opens the same folder, so the count can
            // only carry over through the saved preferences.
            using (var first = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder }))
            {
                StartGame();
                first.Step(2);
                Assert.Equal(1, GameSaveController.Get()!.GetInt("RUNC", 0));
                // Kept for the metadata check in the second run, which must still show the session
                // ID made in the first.
                firstStamp = GameSaveController.Get()!.CurrentSaveMetadata._SaveSessionID;
            }
            using (var second = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder }))
            {
                StartGame();
                second.Step(2);
                var save = GameSaveController.Get()!;
                Assert.Equal(2, save.GetInt("RUNC", 0));
                Assert.Equal("2", Prefs.GetString("RUNC"));
                // One metadata for both runs: created once, then per run the progress version and the run counter.
                Assert.Equal($"{Application.Version}###{firstStamp}###5###CMETA###VER###RUNC", Prefs.GetString("CMETA"));
            }
        }
        finally
        {
            // Both hosts are disposed by now, even after a failed assertion. The check covers a
            // failure that came before the folder was created.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// Covers two cases in which AppRunCounter keeps its own count at 0: a GameController beside it
/// that counts the run, and no save store to write to.
/// </summary>
public class RunCounterTests
{
    [Fact]
    public void TheCounterStandsDownNextToAGameControllerSoARunCountsOnce()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("_App");
        o.AddComponent<App>();
        o.AddComponent<GameController>()._AutomaticDataLoad = false;
        o.AddComponent<GameSaveController>();
        o.AddComponent<AppRunCounter>();
        host.Step();

        // If both components counted, RUNC would be 2. The 1 comes from the GameController, as the
        // counter's own RunCount stays 0.
        Assert.Equal(1, GameSaveController.Get()!.GetInt("RUNC", 0));
        Assert.Equal(0, AppRunCounter.Get()!.RunCount);
    }

    [Fact]
    public void WithoutASaveStoreNothingIsCounted()
    {
        using var host = new HeadlessHost();
        // With no GameSaveController present the counter logs an error and carries on instead of
        // throwing.
        new SceneObject("_App").AddComponent<AppRunCounter>();
        host.Step();

        Assert.Equal(0, AppRunCounter.Get()!.RunCount);
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "AppRunCounter: No save store to count the run in."));
    }
}

public class StartScenePlatformTests
{
    [Fact]
    public void The_start_scene_carries_the_platform_facade_whose_desktop_client_and_cloud_stand_in_serve_this_machine()
    {
        using var host = new HeadlessHost();
        GameContent.InstallAndLoadStartScene();
        host.Step(2);

        var facade = PlatformController.Get();
        Assert.NotNull(facade);
        Assert.IsType<DummyPlatformController>(facade!.CurrentClient);
        Assert.IsType<DummyCloudProviderClient>(facade.CurrentClient!.GetCloud());
        // An Android controller may exist as long as its object is inactive in the hierarchy; only
        // an active one would fail here.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<AndroidPlatformController>(), c => c.SceneObject.ActiveInHierarchy);
        // The facade sits on a direct child of the persistent object, so it belongs to the same
        // hierarchy as App.
        Assert.Same(App.Get()!.SceneObject, facade.SceneObject.Transform.Parent!.SceneObject);
    }
}
