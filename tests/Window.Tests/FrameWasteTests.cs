/*
 * Checks that drawing frames neither wastes memory nor holds on to old scenes. SceneDrawListTests
 * works without a window: it places cubes before a camera, runs one pass of BeginFrame, Collect
 * and SortTransparent through Frame, and reads the resulting lists. FrameWasteWindowTests opens a
 * real window, fills it with robots, extra renderers and a menu, and measures allocated bytes and
 * cached draw groups over many frames. Both dispose their host after each test, as the scene
 * objects live in it.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Fixtures;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Camera = Our.Engine.Rendering.Camera;
using Color = Our.Engine.Color;
using Material = Our.Engine.Rendering.Material;

namespace Our.Window.Tests;

/// <summary>The collect and sort steps of the scene renderer, without a window.</summary>
public sealed class SceneDrawListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is up before the screen size
    /// is set and the camera is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SceneDrawList _list = new();
    private readonly Camera _camera;

    public SceneDrawListTests()
    {
        // The portrait shape decides what is in view. At distance 10 a field of view of 60 degrees
        // reaches 5.77 up and, times 1080/1920, 3.25 sideways.
        Screen.SetSize(1080, 1920);
        _camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.FieldOfView = 60f;
    }

    public void Dispose() => _host.Dispose();

    private static MeshRenderer Cube(Vector3 position, Material material, string name = "cube")
    {
        var o = Primitives.CreateObject(PrimitiveType.Cube, name);
        o.Transform.Position = position;
        var r = o.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// The order matters: the lists are started anew, then filled, then sorted. Calling it twice
    /// stands for two frames, which the cache test relies on.
    /// </summary>
    private void Frame()
    {
        _list.BeginFrame();
        _list.Collect(_camera, Renderer.AllRenderers);
        _list.SortTransparent();
    }

    /// <summary>
    /// Drawn and culled are both counted, so a renderer can't vanish without a trace. In the row
    /// with x = 3.3 the centre lies outside the 3.25 half width, but the cube's left side at 2.8 is
    /// inside, so it is drawn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, false)]   // behind the camera
    [InlineData(40f, 0f, 10f, false)]   // far to the right
    [InlineData(0f, -30f, 10f, false)]  // far below
    [InlineData(0f, 0f, 2000f, false)]  // beyond the far plane
    [InlineData(3.3f, 0f, 10f, true)]   // centre just outside the view, a corner still inside
    [InlineData(0f, 0f, 0.2f, true)]    // around the near plane
    public void A_renderer_is_collected_only_when_its_bounds_reach_into_the_view(float x, float y, float z, bool drawn)
    {
        Cube(new Vector3(x, y, z), new Material());
        Frame();
        Assert.Equal(drawn ? 1 : 0, _list.Opaque.Sum(g => g.Models.Count));
        Assert.Equal(drawn ? 0 : 1, _list.CulledLastCollect);
    }

    [Fact]
    public void Groups_of_renderers_that_are_gone_drop_out_after_a_frame()
    {
        var shared = new Material();
        var other = new Material();
        for (var i = 0; i < 3; i++) Cube(new Vector3(i - 1, 0, 10), shared);
        var lone = Cube(new Vector3(0, 2, 10), other);
        Frame();
        Assert.Equal(2, _list.CachedGroupCount);
        Assert.Equal(new[] { 3, 1 }, _list.Opaque.Select(g => g.Models.Count));

        SceneObject.Destroy(lone.SceneObject);
        // Lets the engine carry out the destruction before the next collect.
        _host.Step();
        Frame();
        Assert.Single(_list.Opaque);
        // The list of the frame before already lacked the lone cube's group; the cache is given
        // this second frame to let it go, so the count is read after it.
        Frame();
        Assert.Equal(1, _list.CachedGroupCount);
        Assert.Same(shared, _list.Opaque[0].Material);

        // A scene without cameras: nothing is collected, and nothing of the last scene is held.
        Cube(new Vector3(0, 0, 10), new Material { Color = new Color(1, 1, 1, 0.5f) });
        Frame();
        Assert.Single(_list.Transparent);
        // Two starts with no collect between them act as frames without a camera. The second
        // clears what the first may still hold from the frame before.
        _list.BeginFrame();
        _list.BeginFrame();
        Assert.Equal(0, _list.CachedGroupCount);
        Assert.Empty(_list.Opaque);
        Assert.Empty(_list.Transparent);
    }

    [Fact]
    public void Transparent_items_draw_by_queue_then_order_then_far_to_near_and_keep_their_order_on_ties()
    {
        var glass = new Material { Color = new Color(1, 1, 1, 0.5f) };
        var near = Cube(new Vector3(0, 0, 5), glass, "near");
        var far = Cube(new Vector3(0, 0, 20), glass, "far");
        var first = Cube(new Vector3(-1, 0, 10), glass, "first of a tie");
        var second = Cube(new Vector3(1, 0, 10), glass, "second of a tie");
        var onTop = Cube(new Vector3(0, 0, 30), glass, "on top");
        onTop.SortingOrder = 1;
        var overlay = Cube(new Vector3(0, 0, 40), new Material { Color = new Color(1, 1, 1, 0.5f), RenderQueue = 4000 }, "overlay");
        Frame();
        Assert.Empty(_list.Opaque);
        // Queue outranks sorting order, and sorting order outranks distance: overlay at z = 40 and
        // onTop at z = 30 come last although they are farthest away. The rest go from z = 20 to z
        // = 5, and the two at z = 10 stay in the order they were created.
        Assert.Equal(new[] { far, first, second, near, onTop, overlay }, _list.Transparent.Select(t => (MeshRenderer)t.Renderer));
    }
}

/// <summary>Frames of the real window: nothing allocated once warm, nothing kept of scenes that are gone.</summary>
public sealed class FrameWasteWindowTests : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;

    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
    }

    /// <summary>
    /// Both objects are kept in fields, so Dispose releases them even when a test fails halfway.
    /// </summary>
    private RaylibHost Open()
    {
        _host = new RaylibHost(new RaylibHostOptions { Width = 360, Height = 640, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        return _host;
    }

    /// <summary>Renderers of every kind beside the robots: glass, a tinted block, a sprite, smoke, a trail and a line.</summary>
    private static void Extras()
    {
        var glass = Primitives.CreateObject(PrimitiveType.Cube, "glass");
        glass.Transform.Position = new Vector3(0, 1, 0);
        glass.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Color = new Color(0.5f, 0.8f, 1f, 0.4f) };
        var tinted = Primitives.CreateObject(PrimitiveType.Sphere, "tinted");
        tinted.Transform.Position = new Vector3(2, 1, 0);
        var block = new MaterialPropertyBlock();
        block.SetColor(LitShader.Color, Color.Yellow);
        tinted.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        var sprite = new SceneObject("marker").AddComponent<SpriteRenderer>();
        sprite.Billboard = true;
        sprite.Transform.Position = new Vector3(-2, 2, 0);
        var smoke = new SceneObject("smoke");
        // Kept inactive while it is set up, so the system starts with its final settings.
        smoke.SetActive(false);
        var ps = smoke.AddComponent<Our.Engine.Particles.ParticleSystem>();
        ps.MaxParticles = 200;
        // 100 particles a second living one second each level off at about 100, below the maximum
        // of 200.
        ps.RateOverTime = 100f;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 1f;
        smoke.SetActive(true);
        // Settled: as many particles die as are born, so the particle store no longer grows.
        ps.Simulate(3f);
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        for (var i = 0; i < 10; i++) trail.AddPosition(new Vector3(i * 0.5f - 2, 0.5f, -2));
        // The long time keeps the ten points from expiring during the test, and with emitting off
        // none are added, so the trail's size stays constant.
        trail.Time = 1000f;
        trail.Emitting = false;
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(-3, 0.2f, -3));
        line.SetPosition(1, new Vector3(0, 0.2f, -4));
        line.SetPosition(2, new Vector3(3, 0.2f, -3));
        line.Loop = true;
    }

    [WindowFact]
    public void A_warm_frame_of_a_battle_and_a_full_screen_menu_allocates_nothing()
    {
        var host = Open();
        RobotField.Build(30);
        Extras();
        FullScreenMenu.Build().SceneObject.AddComponent<GraphicRaycaster>();
        var events = new SceneObject("event system");
        events.AddComponent<Our.Engine.EventSystems.EventSystem>();
        events.AddComponent<Our.Engine.EventSystems.StandaloneInputModule>();
        // Warms up caches and buffers, whose first filling may allocate, before the counter is
        // read.
        for (var i = 0; i < 10; i++) host.RunOneFrame();
        // Without this, a window that draws nothing would pass the allocation check.
        Assert.True(host.MeshDrawCalls > 0, "nothing was drawn");
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Past the GPU cache's sweep, which runs every 120 frames.
        for (var i = 0; i < 130; i++) host.RunOneFrame();
        // Taken before the assert, so that the assert's own allocations don't count. The counter
        // covers the current thread, the one that runs the frames.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [WindowFact]
    public void Ten_scene_loads_leave_the_draw_cache_the_size_of_one_scene()
    {
        var host = Open();
        // All ten scenes build the same field, so the cache should have the same size after each
        // load, and any growth comes from scenes that are gone.
        for (var i = 0; i < 10; i++) SceneManager.Register("field " + i, _ => RobotField.Build(12));
        var sizes = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            SceneManager.LoadScene("field " + i);
            // More than one frame, because groups of the scene before may outlast the first.
            for (var f = 0; f < 3; f++) host.RunOneFrame();
            sizes.Add(host.CachedDrawGroups);
        }
        // If every size were zero, the comparison below would hold without proving anything.
        Assert.True(sizes[0] > 0, "the field drew no mesh groups");
        Assert.All(sizes, s => Assert.Equal(sizes[0], s));
    }
}
