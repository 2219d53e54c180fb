/*
 * Checks in a real window that a RectMask on a world-space canvas clips both an image and a text.
 * The scene is scaled so that canvas units, world units and pixels convert by factors of 100, then
 * a screenshot is saved, read back and probed. The image is tested at chosen world points, the
 * text by counting white pixels on each side of the mask's right edge. Dispose releases the
 * renderer and host and removes the screenshot folder.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Camera = Our.Engine.Rendering.Camera;
using Color = Our.Engine.Color;

using static Our.Window.Tests.UiBoxes;

namespace Our.Window.Tests;

public sealed class WorldCanvasMaskWindowTests : IDisposable
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    private RaylibHost? _host;
    private UiRenderer? _ui;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "our-world-mask-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The renderer is attached to the host, so it goes first, while the host still exists.
        _ui?.Dispose();
        _host?.Dispose();
        // A missing folder also raises an IOException, so a test that stopped before its
        // screenshot still cleans up quietly.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }


    [WindowFact]
    public void A_mask_on_a_world_canvas_cuts_its_images_and_texts()
    {
        _host = new RaylibHost(new RaylibHostOptions { Width = 360, Height = 640, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = Background;
        cam.Orthographic = true;
        // The size is half the visible height: 640 pixels over 6.4 units.
        cam.OrthographicSize = 3.2f; // 100 pixels a unit

        // One canvas unit is a hundredth of a world unit: a pixel on screen.
        var go = SceneObject.Create<RectTransform>("world canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var root = (RectTransform)go.Transform;
        root.SizeDelta = new Vector2(300, 500);
        root.Position = new Vector3(0, 0, 5);
        root.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        // The mask covers canvas -100..100 on both axes (world -1..1).
        var mask = Box("mask", root, 50, 150, 200, 200);
        mask.SceneObject.AddComponent<RectMask>();
        // Spans canvas -200..200 on both axes, so it would show at world 1.5 if the mask did not
        // cut it.
        var green = Box("green", mask, -100, -100, 400, 400).SceneObject.AddComponent<Image>();
        green.Color = Color.Green;
        // Starts at the mask's centre, x = 0, and its box reaches 300, well past the mask's edge
        // at 100.
        var text = Box("text", mask, 100, 50, 300, 100).SceneObject.AddComponent<Text>();
        text.text = "WWWWWWWW";
        text.FontSize = 80;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = Color.White;

        for (var i = 0; i < 3; i++) _host.RunOneFrame();
        var path = Path.Combine(_folder, "world-mask.png");
        _host.TakeScreenshot(path);
        var shot = ScreenCapture.FromPng(path);
        Color At(float x, float y)
        {
            var p = cam.WorldToScreenPoint(new Vector3(x, y, 5));
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        bool IsGreen(Color c) => c.g > 0.9f && c.r < 0.1f && c.b < 0.1f;
        bool IsBackground(Color c) => MathF.Abs(c.r - Background.r) < 0.03f && MathF.Abs(c.g - Background.g) < 0.03f;

        // This corner is left of and below the text, so only the green image can colour it.
        Assert.True(IsGreen(At(-0.9f, -0.9f)), $"inside the mask: {At(-0.9f, -0.9f)}");
        foreach (var (x, y) in new[] { (-1.5f, 0f), (0f, 1.5f), (1.5f, -1.5f), (-1.9f, -1.9f) })
            Assert.True(IsBackground(At(x, y)), $"masked image drawn outside the mask at ({x}, {y}): {At(x, y)}");

        // The text starts in the mask and runs past its right edge: white pixels only inside.
        var edge = cam.WorldToScreenPoint(new Vector3(1f, 0, 5));
        // The edge falls near x = 280 (180 + 100); pixels within one of it are not counted, which
        // leaves room for rounding.
        int inside = 0, outside = 0;
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
        {
            var c = shot.GetPixel(x, y);
            // Green fails on red and blue, and the background on all three channels, so only
            // nearly white text pixels pass.
            if (c.r < 0.9f || c.g < 0.9f || c.b < 0.9f) continue;
            if (x < edge.X - 1) inside++;
            else if (x > edge.X + 1) outside++;
        }
        // Without this, a text that was never drawn would satisfy the zero count below.
        Assert.True(inside > 100, $"white text pixels inside the mask: {inside}");
        Assert.Equal(0, outside);
    }
}
