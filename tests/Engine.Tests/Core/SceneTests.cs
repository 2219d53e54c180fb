/*
 * Exercises scene loading through `SceneManager`: held, single and additive loads, objects kept
 * across scenes, unknown scenes and the level timer. Most tests register two small scenes, request
 * a load and then step the host, since the load completes during a frame and not in the call.
 * Recorders inside the scenes write to `_j`, which shows when objects are created and torn down
 * relative to each other.
 */
using Our.Engine;

namespace Our.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _j = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order of registration sets the index: "first" is 0 and "second" is 1, and tests rely on
    /// both numbers. Scene "first" holds object "a" and "second" holds "b", the names the tests
    /// search for.
    /// </summary>
    private void RegisterScenes()
    {
        SceneManager.Register("first", _ => new SceneObject("a").Recorder(_j, "first"));
        SceneManager.Register("second", _ =>
        {
            var o = new SceneObject("b");
            o.Recorder(_j, "second");
        });
    }

    [Fact]
    public void HeldLoadReportsNinetyPercentAndCreatesNothingUntilReleased()
    {
        RegisterScenes();
        var op = SceneManager.LoadSceneAsync("first")!;
        // Set before the first step, so the load cannot complete before it is held.
        op.AllowActivation = false;
        _host.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Empty(_j); // built, but nothing created
        Assert.Equal("", SceneManager.ActiveSceneName);

        op.AllowActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("first", SceneManager.ActiveSceneName);
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
        // One step after the release carries the scene through Create, Activated and Begin, but
        // the first Tick is not part of that frame.
        Assert.Equal(["first:Create", "first:Activated", "first:Begin"], _j);
    }

    [Fact]
    public void SingleLoadReplacesTheSceneKeepsPersistentObjectsAndNotifiesOnce()
    {
        RegisterScenes();
        SceneManager.LoadScene("first");
        _host.Step();
        var keeper = new SceneObject("keeper");
        keeper.Recorder(_j, "keeper");
        SceneObject.KeepAcrossScenes(keeper);
        // Subscribed after the first load, so the list should hold only the change from "first" to
        // "second".
        var changes = new List<(string?, string)>();
        SceneManager.ActiveSceneChanged += (o, n) => changes.Add((o?.Name, n.Name));
        _j.Clear();

        // Loads by index; 1 is "second".
        SceneManager.LoadScene(1);
        _host.Step();

        Assert.Equal([("first", "second")], changes);
        // Old scene: deactivate, then destroy; then the new scene comes alive.
        Assert.Equal(["first:Deactivated", "first:Destroyed", "second:Create", "second:Activated", "second:Begin"],
            _j.Where(x => !x.EndsWith(":Tick", StringComparison.Ordinal) && !x.StartsWith("keeper:", StringComparison.Ordinal)));
        Assert.DoesNotContain("keeper:Deactivated", _j);
        Assert.True(keeper.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("a"));
        Assert.NotNull(SceneObject.Find("b"));
        Assert.NotNull(SceneObject.Find("keeper"));
    }

    [Fact]
    public void AdditiveLoadKeepsTheCurrentScene()
    {
        RegisterScenes();
        SceneManager.LoadScene("first");
        _host.Step();
        var changes = 0;
        SceneManager.ActiveSceneChanged += (_, _) => changes++;
        SceneManager.LoadSceneAsync("second", LoadSceneMode.Additive);
        _host.Step();
        // An additive load leaves the active scene alone, so no change is raised, yet
        // `SceneObject.Find` reaches objects in both loaded scenes.
        Assert.Equal("first", SceneManager.ActiveSceneName);
        Assert.Equal(0, changes);
        Assert.NotNull(SceneObject.Find("a"));
        Assert.NotNull(SceneObject.Find("b"));
        Assert.Equal(2, SceneManager.LoadedScenes.Count);
    }

    [Fact]
    public void ChildOfAPersistentRootStaysAliveWhenUnparentedAfterALoad()
    {
        RegisterScenes();
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("child");
        child.Transform.SetParent(keeper.Transform);
        SceneObject.KeepAcrossScenes(keeper);
        SceneManager.LoadScene("first");
        _host.Step();

        // Makes the child a root while "first" is active. It has to stay in the keeper's scene; if
        // it moved to "first", the next load would destroy it.
        child.Transform.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        Assert.Same(keeper.Scene, child.Scene);
        SceneManager.LoadScene("second");
        _host.Step();
        Assert.True(EngineObject.IsAlive(child));
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void UnknownSceneIsAnErrorNotAnException()
    {
        // No scenes are registered in this test, so both the name and the index are unknown. Each
        // call returns null, and the name has to appear in the error log.
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        Assert.Null(SceneManager.LoadSceneAsync(42));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "nowhere"));
    }

    [Fact]
    public void TimeSinceLevelLoadRestartsAtActivation()
    {
        RegisterScenes();
        // Lets a second pass first, so that a timer that did not restart would be far above the
        // limit checked after the load.
        _host.RunFor(1f);
        SceneManager.LoadScene("first");
        _host.Step();
        // The limit is much shorter than one 1/60 s frame, so the frame that activates the scene
        // must not be counted.
        Assert.True(Time.TimeSinceLevelLoad < 0.001f);
        _host.RunFor(0.5f);
        Assert.InRange(Time.TimeSinceLevelLoad, 0.49f, 0.51f);
    }
}
