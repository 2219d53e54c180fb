/*
 * Draws a small UI tree in a 360 by 640 window and checks the screenshot's pixels. The test builds
 * a panel with an image, a masked child, a half-filled bar and outlined text, runs a few frames,
 * saves a PNG and reads it back. Boxes are placed relative to their parent, so a probe inside a
 * child adds the panel's corner at (20, 20); moving a box means moving its probes too.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

using static Our.Window.Tests.UiBoxes;

namespace Our.Window.Tests;

public sealed class UiWindowTests : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;
    /// <summary>
    /// A fresh name for each instance keeps runs from reading or deleting each other's screenshots.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "our-ui-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
        // Screenshots are copied out only when the variable is set and not empty, and this must
        // happen before the folder is deleted below.
        if (Environment.GetEnvironmentVariable("OUR_KEEP_SCREENSHOTS") is { Length: > 0 } keep && Directory.Exists(_folder))
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(_folder)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        }
        // A missing folder also raises an IOException, so a test that failed before its screenshot
        // still disposes quietly.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }


    private static Image Img(string name, Transform parent, float x, float y, float w, float h, Color color)
    {
        var img = Box(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    private static bool Near(Color a, Color b, float tol = 0.08f) =>
        MathF.Abs(a.r - b.r) <= tol && MathF.Abs(a.g - b.g) <= tol && MathF.Abs(a.b - b.b) <= tol;

    [WindowFact]
    public void A_panel_with_an_image_a_masked_child_a_half_filled_bar_and_an_outlined_text_draws_as_built()
    {
        _host = new RaylibHost(new RaylibHostOptions { Width = 360, Height = 640, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        RaylibInput.Attach(_host);

        var canvas = SceneObject.Create<RectTransform>("canvas").AddComponent<Canvas>();
        var panelColor = new Color(0.2f, 0.2f, 0.8f);
        var panel = Img("panel", canvas.Transform, 20, 20, 320, 600, panelColor);

        var red = Img("image", panel.Transform, 20, 480, 100, 100, Color.White);
        red.Sprite = new Sprite(Texture.Solid(4, 4, Color.Red));

        // In window pixels the mask covers x 200 to 300 and y 500 to 600, while its child spans
        // 150 to 350 and 450 to 650. The child therefore overhangs on all four sides, and green
        // beyond the mask would mean clipping failed.
        var maskRt = Box("mask", panel.Transform, 180, 480, 100, 100);
        maskRt.SceneObject.AddComponent<RectMask>();
        Img("masked", maskRt, -50, -50, 200, 200, Color.Green);

        var bar = Img("bar", panel.Transform, 20, 280, 280, 40, new Color(1, 1, 0));
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethodKind.Horizontal;
        // The bar runs from x 40 to 320, so half full ends at 180: the probe at 100 is yellow and
        // the one at 250 shows the panel.
        bar.FillAmount = 0.5f;

        var text = Box("text", panel.Transform, 20, 60, 280, 140).SceneObject.AddComponent<Text>();
        text.text = "<b>HI</b>";
        text.FontSize = 90;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        var outline = text.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(3, -3);

        for (var i = 0; i < 3; i++) _host.RunOneFrame();
        var path = Path.Combine(_folder, "ui.png");
        _host.TakeScreenshot(path);
        var shot = ScreenCapture.FromPng(path);

        Assert.True(Near(panelColor, shot.GetPixel(30, 30)), $"panel: {shot.GetPixel(30, 30)}");
        Assert.True(Near(Color.Red, shot.GetPixel(90, 550)), $"image: {shot.GetPixel(90, 550)}");
        Assert.True(Near(Color.Green, shot.GetPixel(250, 550)), $"masked child inside the mask: {shot.GetPixel(250, 550)}");
        Assert.True(Near(panelColor, shot.GetPixel(190, 550)), $"masked child left of the mask: {shot.GetPixel(190, 550)}");
        Assert.True(Near(panelColor, shot.GetPixel(305, 610)), $"masked child above the mask: {shot.GetPixel(305, 610)}");
        Assert.True(Near(new Color(1, 1, 0), shot.GetPixel(100, 320)), $"filled half of the bar: {shot.GetPixel(100, 320)}");
        Assert.True(Near(panelColor, shot.GetPixel(250, 320)), $"empty half of the bar: {shot.GetPixel(250, 320)}");
        Assert.True(Near(Color.Black, shot.GetPixel(5, 5)), "outside the panel");

        // The text: white glyph pixels with black outline pixels next to them, all inside the text's rect.
        int white = 0, black = 0, whiteOutside = 0;
        for (var y = 0; y < 640; y++)
        for (var x = 0; x < 360; x++)
        {
            var p = shot.GetPixel(x, y);
            // The text box at (20, 60) in the panel, moved by the panel's corner: x 40 to 320, y
            // 80 to 220.
            var inText = x >= 40 && x < 320 && y >= 80 && y < 220;
            // All three channels must be high, which leaves out the yellow bar with its zero blue.
            // Black is counted only inside the text box, because the window around the panel is
            // black as well.
            if (p.r > 0.9f && p.g > 0.9f && p.b > 0.9f)
            {
                if (inText) white++;
                else whiteOutside++;
            }
            else if (inText && p.r < 0.1f && p.g < 0.1f && p.b < 0.1f) black++;
        }
        Assert.True(white > 300, $"white text pixels: {white}");
        Assert.True(black > 100, $"black outline pixels: {black}");
        Assert.Equal(0, whiteOutside);
    }
}
