/*
 * Checks how the touch screens in screen space and world space publish themselves through their
 * static Get and hand out what is registered under a key, and how two small graphic components
 * behave. The screen tests register a template under a path, instantiate it and compare the result
 * with Get. Templates, the log and the current screens all hang on engine state, so each test
 * creates its HeadlessHost before touching anything else and disposes it on leaving.
 */
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.UI.TouchControls;

namespace Our.Tests.UI.TouchControls;

public class TouchScreensAndGraphicsTests
{
    private static SceneObject Child(SceneObject parent, string name)
    {
        // Parenting with false keeps the child's local placement instead of preserving its world
        // position.
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>A screen template with <paramref name="count"/> joysticks registered under "joystick".</summary>
    private static TouchScreenSS JoystickScreen(string path, int count)
    {
        // The joysticks are registered after the screen component is added, so the screen can only
        // find them once this callback has got that far.
        Resources.RegisterTemplate(path, root =>
        {
            root.AddComponent<TouchScreenSS>();
            // The index becomes part of the name, which is how the tests tell the joysticks apart.
            // A count of 0 still registers the key, with an empty array.
            var joysticks = Enumerable.Range(0, count).Select(i => Child(root, "j" + i).AddComponent<UIJoystick>()).ToArray();
            RegistryBuilder.For(root).Add("joystick", joysticks);
        });
        return SceneObject.Instantiate(Resources.Load<SceneObject>(path)!).GetComponent<TouchScreenSS>()!;
    }

    /// <summary>
    /// Each row gives a joystick count, then the names expected from Joystick, Joystick2p_l and
    /// Joystick2p_r. They map to positions 0, 1 and 2, so with two joysticks the right one is null
    /// and nothing falls back to j0.
    /// </summary>
    public static TheoryData<int, string?, string?, string?> JoystickCounts => new()
    {
        { 3, "j0", "j1", "j2" },
        { 2, "j0", "j1", null },
        { 0, null, null, null },
    };

    [Theory]
    [MemberData(nameof(JoystickCounts))]
    public void The_screen_space_screen_hands_out_its_joysticks_by_position(int count, string? first, string? left, string? right)
    {
        using var host = new HeadlessHost();
        var screen = JoystickScreen("touch_ss", count);
        Assert.Same(screen, TouchScreenSS.Get());
        // The conditional access turns a missing joystick into a null name, which matches the null
        // entries of the rows.
        Assert.Equal(first, screen.Joystick?.SceneObject.Name);
        Assert.Equal(left, screen.Joystick2p_l?.SceneObject.Name);
        Assert.Equal(right, screen.Joystick2p_r?.SceneObject.Name);
    }

    [Fact]
    public void A_second_screen_space_screen_removes_itself()
    {
        using var host = new HeadlessHost();
        var first = JoystickScreen("touch_ss", 1);
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("touch_ss")!);
        copy.Name = "copy";
        // The duplicate is given one frame to log and remove itself before its death is checked.
        host.Step();
        Assert.True(host.LogCapture.Contains(LogLevel.Log, "TouchScreen: Instance already exists on object: "));
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Same(first, TouchScreenSS.Get());
        // Immediate destruction clears the registration within the call, so Get is checked without
        // another step.
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(TouchScreenSS.Get());
    }

    [Fact]
    public void The_world_space_screen_hands_out_its_first_touch_plane()
    {
        using var host = new HeadlessHost();
        Resources.RegisterTemplate("touch_ws", root =>
        {
            root.AddComponent<TouchScreenWS>();
            RegistryBuilder.For(root).Add("touch_plane", Child(root, "plane").AddComponent<UITouchPlane>());
        });
        var screen = SceneObject.Instantiate(Resources.Load<SceneObject>("touch_ws")!).GetComponent<TouchScreenWS>()!;
        Assert.Same(screen, TouchScreenWS.Get());
        Assert.Equal("plane", screen.TouchPlane?.SceneObject.Name);
        // The plane keeps an instance of its own, which must be the same object the screen hands
        // out.
        Assert.Same(screen.TouchPlane, UITouchPlane.Get());

        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("touch_ws")!);
        host.Step();
        Assert.True(host.LogCapture.Contains(LogLevel.Log, "TouchScreenWS: Instance already exists on object: "));
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Same(screen, TouchScreenWS.Get());
    }

    [Fact]
    public void A_world_space_screen_without_planes_reports_none()
    {
        using var host = new HeadlessHost();
        Resources.RegisterTemplate("empty_ws", root =>
        {
            root.AddComponent<TouchScreenWS>();
            // Declares the key without giving it a plane; the screen must then return null and
            // leave the error log empty.
            RegistryBuilder.For(root).AddOptional<UITouchPlane>("touch_plane");
        });
        var screen = SceneObject.Instantiate(Resources.Load<SceneObject>("empty_ws")!).GetComponent<TouchScreenWS>()!;
        Assert.Null(screen.TouchPlane);
        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void The_dummy_graphic_draws_only_when_allowed_and_always_takes_touches(bool allow, int vertices)
    {
        using var host = new HeadlessHost();
        var canvas = SceneObject.Create<RectTransform>("canvas");
        canvas.AddComponent<Canvas>();
        var o = SceneObject.Create<RectTransform>("dummy");
        var rt = (RectTransform)o.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(100, 100);
        var g = o.AddComponent<DummyUIComponent>();
        g._AllowRendering = allow;
        // Building the mesh by hand makes the vertex count independent of any rendered frame; the
        // allowed case yields the four corners of one quad.
        var mesh = new UIMesh();
        g.BuildMesh(mesh);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.True(g.RaycastTarget);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void The_alpha_threshold_is_given_to_the_image_at_creation(float? authored, float expected)
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create<RectTransform>("image");
        // Kept inactive while the components are added, so the threshold can be authored first.
        // The image still reads 0 before activation and takes the value on activation.
        o.SetActive(false);
        var image = o.AddComponent<Image>();
        var t = o.AddComponent<UIImageAlphaThreshold>();
        // A null row leaves the component's own default in place, which the row expects to be 1.
        if (authored is { } a) t._ImageAlphaTestThreshold = a;
        Assert.Equal(0f, image.AlphaHitTestMinimumThreshold);
        o.SetActive(true);
        Assert.Equal(expected, image.AlphaHitTestMinimumThreshold);
    }
}
