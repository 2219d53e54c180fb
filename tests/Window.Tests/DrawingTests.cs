/*
 * Checks the renderer by its pixels: small scenes are drawn in a real window, saved as a PNG and
 * read back. Open creates the host, MainCamera and Shape fill the scene, and Screenshot returns
 * the picture after the test has run its frames. Tests turn world points into pixels with the
 * camera's own WorldToScreenPoint, so drawing and projection have to agree. Open comes first in
 * each test, since Screenshot needs the host.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Camera = Our.Engine.Rendering.Camera;
using Color = Our.Engine.Color;
using Material = Our.Engine.Rendering.Material;

namespace Our.Window.Tests;

public sealed class DrawingTests : IDisposable
{
    /// <summary>
    /// A dark grey that none of the shapes use, so a pixel of this colour means that nothing was
    /// drawn there.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    private RaylibHost? _host;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "our-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Pictures are copied out before their folder is deleted, and only when the variable names a
    /// target; an empty value counts as unset. The folder may be missing if a test failed before
    /// its first picture, hence the check.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        if (Environment.GetEnvironmentVariable("OUR_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            if (Directory.Exists(_folder))
                foreach (var f in Directory.GetFiles(_folder)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        }
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A null size is handed on to the host, which then picks the window's size itself.
    /// </summary>
    private RaylibHost Open(int? width = 360, int? height = 640)
    {
        _host = new RaylibHost(new RaylibHostOptions
        {
            Width = width,
            Height = height,
            FixedFrameSeconds = 1f / 60f,
            CapFrameRate = false,
            Resizable = false,
        });
        return _host;
    }

    /// <summary>
    /// The rotation is left at its default, which looks along +Z, so shapes need a larger z than
    /// the camera to be seen.
    /// </summary>
    private static Camera MainCamera(Vector3 position, string name = "Main Camera")
    {
        var o = new SceneObject(name) { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = Background;
        cam.FieldOfView = 60f;
        return cam;
    }

    /// <summary>
    /// The material is assigned as shared, not copied: shapes given the same instance all change
    /// when it is changed.
    /// </summary>
    private static MeshRenderer Shape(PrimitiveType type, Vector3 position, Material material, string name)
    {
        var o = Primitives.CreateObject(type, name);
        o.Transform.Position = position;
        var r = o.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    private static Material Unlit(Color color) => new(LitShader.Unlit) { Color = color };

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. A tolerance of 0.03 is about 7
    /// steps of 255.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tolerance, string what) =>
        Assert.True(
            MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance &&
            MathF.Abs(expected.b - actual.b) <= tolerance,
            $"{what}: expected {expected}, got {actual}");

    private ScreenCapture Screenshot(string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        _host!.TakeScreenshot(path);
        Assert.True(File.Exists(path), "the screenshot was not written");
        return ScreenCapture.FromPng(path);
    }

    [WindowFact]
    public void RedCubeIsDrawnWhereWorldToScreenPointSaysItIs()
    {
        var host = Open();
        var cam = MainCamera(Vector3.Zero);
        var light = new SceneObject("sun").AddComponent<Light>();
        light.Transform.Forward = new Vector3(0.2f, -0.5f, 1f);
        // Off-centre on purpose: a mirrored axis would put it on the other side or behind the camera.
        var red = Shape(PrimitiveType.Cube, new Vector3(1.2f, 1.6f, 8f), new Material { Color = Color.Red }, "red");
        red.Transform.EulerAngles = new Vector3(20, 30, 0);
        Shape(PrimitiveType.Sphere, new Vector3(-1.5f, -2f, 9f), Unlit(Color.Blue), "blue");
        // Quads face -Z: one towards the camera is drawn, one turned away is culled.
        Shape(PrimitiveType.Quad, new Vector3(1.2f, -2.5f, 8f), Unlit(Color.Green), "facing");
        var away = Shape(PrimitiveType.Quad, new Vector3(-1.2f, 2.5f, 8f), Unlit(Color.Green), "away");
        away.Transform.EulerAngles = new Vector3(0, 180, 0);
        host.RunOneFrame();
        host.RunOneFrame();

        var shot = Screenshot("cube");
        Assert.Equal(Screen.Width, shot.Width);
        Assert.Equal(Screen.Height, shot.Height);
        Color At(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        var cube = At(red.Transform.Position);
        // The cube is lit, so its exact shade depends on the light; the test asks only for clear
        // red with almost no green or blue.
        Assert.True(cube.r > 0.3f && cube.g < 0.05f && cube.b < 0.05f, $"no red cube at its screen point: {cube}");
        var mirrored = cam.WorldToScreenPoint(red.Transform.Position);
        // The cube sits off both axes, so flipping its pixel across the width or the height must
        // land on empty background. A renderer that mirrored an axis would show red there.
        AssertColor(Background, shot.GetPixel(Screen.Width - (int)mirrored.X, (int)mirrored.Y), 0.03f, "mirror image of the cube");
        AssertColor(Background, shot.GetPixel((int)mirrored.X, Screen.Height - (int)mirrored.Y), 0.03f, "upside-down image of the cube");
        AssertColor(Color.Blue, At(new Vector3(-1.5f, -2f, 9f)), 0.02f, "blue sphere");
        AssertColor(Color.Green, At(new Vector3(1.2f, -2.5f, 8f)), 0.02f, "quad facing the camera");
        AssertColor(Background, At(new Vector3(-1.2f, 2.5f, 8f)), 0.03f, "quad turned away");
    }

    [WindowFact]
    public void A_team_colour_set_under_the_mask_name_tints_the_whole_surface_or_only_where_a_mask_says()
    {
        var host = Open();
        var cam = MainCamera(Vector3.Zero);
        var white = Unlit(Color.White);
        var tinted = Shape(PrimitiveType.Quad, new Vector3(-1f, 0f, 6f), white, "tinted");
        // This quad gets a copy of the material, because the mask set on the next line would
        // otherwise reach the other two quads as well.
        var masked = Shape(PrimitiveType.Quad, new Vector3(1f, 0f, 6f), new Material(white), "masked");
        masked.SharedMaterial!.SetTexture(LitShader.TintMask, Texture.Solid(1, 1, Color.Black));
        // Shares its material with the tinted quad but has no property block, so it shows that a
        // block's colour stays with its own renderer.
        var plain = Shape(PrimitiveType.Quad, new Vector3(0f, 1.5f, 6f), white, "plain");
        foreach (var r in new[] { tinted, masked })
        {
            var block = new MaterialPropertyBlock();
            // The same name carries a texture on the material and a colour in the block. With no
            // mask texture the colour covers the whole quad; under the black mask it shows
            // nowhere.
            block.SetColor(LitShader.TintMask, Color.Blue);
            r.SetPropertyBlock(block);
        }
        host.RunOneFrame();
        host.RunOneFrame();

        var shot = Screenshot("team-tint");
        Color At(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        AssertColor(Color.Blue, At(tinted.Transform.Position), 0.03f, "tint with no mask");
        AssertColor(Color.White, At(masked.Transform.Position), 0.03f, "tint under a black mask");
        AssertColor(Color.White, At(plain.Transform.Position), 0.03f, "no tint");
    }

    [WindowFact]
    public void RenderTextureShownOnAQuadKeepsItsContentAfterItsCameraIsOff()
    {
        var host = Open();
        var main = MainCamera(Vector3.Zero);
        main.Orthographic = true;
        main.OrthographicSize = 2f;

        var target = new RenderTexture(128, 128);
        var rtCam = MainCamera(new Vector3(100, 0, 0), "preview camera");
        // MainCamera tags what it creates as the main camera, so the tag is taken off again to
        // leave only one.
        rtCam.SceneObject.Tag = "Untagged";
        rtCam.TargetTexture = target;
        rtCam.BackgroundColor = Color.Yellow;
        rtCam.Orthographic = true;
        rtCam.OrthographicSize = 2f;
        // A red block in the upper half of the preview camera's view.
        var block = Shape(PrimitiveType.Cube, new Vector3(100, 1f, 5), Unlit(Color.Red), "block");
        // The block now spans 0.25 to 1.75 in height, wholly above the middle of the preview
        // camera's view.
        block.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);

        var screen = Shape(PrimitiveType.Quad, new Vector3(0, 0, 5), new Material(LitShader.Unlit) { MainTexture = target }, "screen");
        screen.Transform.LocalScale = new Vector3(2, 2, 1);
        // Two frames make sure the quad is drawn at least once after the texture has been filled,
        // whichever camera draws first.
        host.RunOneFrame();
        host.RunOneFrame();

        ScreenCapture Check(string name)
        {
            var shot = Screenshot(name);
            Color At(float x, float y)
            {
                var p = main.WorldToScreenPoint(new Vector3(x, y, 5));
                return shot.GetPixel((int)p.X, (int)p.Y);
            }
            // The quad shows the preview upright: red at the top (the block), yellow below and at the edges.
            AssertColor(Color.Red, At(0, 0.5f), 0.05f, $"{name}: block in the upper half");
            // The quad is 2 units wide and high around the origin, so 0.85 lies just inside its
            // right edge and -0.6 in its lower half.
            AssertColor(Color.Yellow, At(0, -0.6f), 0.05f, $"{name}: lower half");
            AssertColor(Color.Yellow, At(0.85f, 0.5f), 0.05f, $"{name}: right edge");
            AssertColor(Background, At(1.5f, 0f), 0.03f, $"{name}: outside the quad");
            return shot;
        }
        Check("preview-on");

        rtCam.Enabled = false;
        // With its camera off, the block moves to the lower half. If the texture were still being
        // redrawn, red and yellow would change places, so passing the same checks again proves the
        // old picture was kept.
        block.Transform.Position = new Vector3(100, -1f, 5);
        for (var i = 0; i < 3; i++) host.RunOneFrame();
        Check("preview-off");
    }

    [WindowFact]
    public void TintShowsOnlyWhereTheMaskIsSet()
    {
        var host = Open();
        var cam = MainCamera(Vector3.Zero);
        cam.Orthographic = true;
        cam.OrthographicSize = 3f;
        // Mask: left half set, right half clear.
        var mask = new Texture(2, 1, [Color.White, Color.Black]) { Filtered = false };
        var material = new Material(LitShader.Unlit) { Color = Color.White };
        material.SetTexture(LitShader.TintMask, mask);
        material.SetColor(LitShader.TintColor, Color.Green);
        var plain = Shape(PrimitiveType.Quad, new Vector3(0, 1.2f, 5), material, "tinted");
        plain.Transform.LocalScale = new Vector3(2, 1, 1);
        // A second renderer of the same material with another team's colour through a property block.
        var other = Shape(PrimitiveType.Quad, new Vector3(0, -1.2f, 5), material, "other team");
        other.Transform.LocalScale = new Vector3(2, 1, 1);
        var block = new MaterialPropertyBlock();
        // The block overrides the green of the shared material for this renderer alone, so one
        // material can serve both teams.
        block.SetColor(LitShader.TintColor, Color.Blue);
        other.SetPropertyBlock(block);
        host.RunOneFrame();

        var shot = Screenshot("tint");
        Color At(float x, float y)
        {
            var p = cam.WorldToScreenPoint(new Vector3(x, y, 5));
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        // The quads run from -1 to 1 in x, so -0.5 and 0.5 are the middles of the masked and
        // unmasked halves.
        AssertColor(Color.Green, At(-0.5f, 1.2f), 0.02f, "masked half");
        AssertColor(Color.White, At(0.5f, 1.2f), 0.02f, "unmasked half");
        AssertColor(Color.Blue, At(-0.5f, -1.2f), 0.02f, "masked half with the block's tint");
        AssertColor(Color.White, At(0.5f, -1.2f), 0.02f, "unmasked half with the block's tint");
    }

    [WindowFact]
    public void WindowIsPortraitNineBySixteenAndFitsTheMonitor()
    {
        var host = Open(width: null, height: null);
        MainCamera(Vector3.Zero);
        host.RunOneFrame();
        Assert.True(Screen.Width < Screen.Height);
        // Multiplying crosswise keeps the ratio test in whole numbers with no rounding: 540 by 960
        // gives 8640 on both sides.
        Assert.Equal(Screen.Width * 16, Screen.Height * 9);
        var capture = host.Capture();
        Assert.Equal(Screen.Width, capture.Width);
        Assert.Equal(Screen.Height, capture.Height);
        Assert.True(Application.HasWindow);
    }
}
