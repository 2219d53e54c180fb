using System.Numerics;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Xunit.Abstractions;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Window.Tests;

/// <summary>
/// Titles, body text, an outlined title and a focused input field at the sizes of the game's screens, in a 1080-wide
/// window (one canvas unit per pixel) and at half size. The screenshots stay in bin/.../text-screenshots for a look.
/// </summary>
public sealed class TextWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly Color Background = new(0.1f, 0.12f, 0.2f);
    private RaylibHost? _host;
    private UiRenderer? _ui;

    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
    }

    private static T Place<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt.SceneObject.AddComponent<T>();
    }

    private static Text Label(string name, Transform parent, float x, float y, float w, float h, string s, int size, Color color, bool bold = false)
    {
        var t = Place<Text>(name, parent, x, y, w, h);
        t.text = s;
        t.FontSize = size;
        t.Color = color;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.Alignment = TextAnchor.MiddleLeft;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    private static bool Near(Color a, Color b, float tol = 0.1f) =>
        MathF.Abs(a.r - b.r) <= tol && MathF.Abs(a.g - b.g) <= tol && MathF.Abs(a.b - b.b) <= tol;

    [WindowFact]
    public void Titles_body_text_an_outline_and_a_focused_input_field_draw_sharp_at_their_measured_widths() => Run(1080, "text.png");

    [WindowFact]
    public void At_half_size_the_same_screen_keeps_its_widths_caret_and_outline() => Run(540, "text-half.png");

    /// <summary>The screen in a window <paramref name="width"/> wide, the canvas scaled from 1080 x 1920.</summary>
    private void Run(int width, string file)
    {
        if (Font.Default.Face(false) is null) return; // no font file on this machine: the built-in font is not the subject
        _host = new RaylibHost(new RaylibHostOptions { Width = width, Height = width * 16 / 9, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        RaylibInput.Attach(_host);
        var k = width / 1080f;
        int Px(float units) => (int)MathF.Round(units * k);

        var canvas = SceneObject.Create<RectTransform>("canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        var bg = Place<Image>("background", canvas.Transform, 0, 0, 1080, 1920);
        bg.Color = Background;

        var title = Label("title", canvas.Transform, 60, 1700, 960, 140, "BATTLE WON", 96, Color.White, bold: true);
        Label("subtitle", canvas.Transform, 60, 1560, 960, 110, "Factories 7 / 9", 72, new Color(1f, 0.8f, 0.2f));
        var body = Label("body", canvas.Transform, 60, 1480, 960, 50, "AVAWAY To, Tea: kerning and glyph advances.", 26, Color.White);
        Label("names", canvas.Transform, 60, 1420, 960, 50, "Žofie Ångström · Σοφία · Дмитрий · Đặng · Łukasz", 26, Color.White);
        Label("small", canvas.Transform, 60, 1370, 960, 40, "Upgrade ready in 2h 15m", 26, new Color(0.7f, 0.8f, 1f));

        var outlined = Label("outlined", canvas.Transform, 60, 1120, 960, 160, "VICTORY", 90, new Color(1f, 0.85f, 0.1f), bold: true);
        var outline = outlined.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(5, -5);

        var fieldBack = Place<Image>("field", canvas.Transform, 60, 900, 700, 90);
        fieldBack.Color = new Color(0.92f, 0.92f, 0.92f);
        var field = fieldBack.SceneObject.AddComponent<InputField>();
        var entry = Label("entry", fieldBack.Transform, 20, 0, 660, 90, "", 48, new Color(0.1f, 0.1f, 0.1f));
        field.TextComponent = entry;
        field.CaretBlinkRate = 0; // always shown, so the screenshot has it
        field.CaretColor = new Color(0.9f, 0.1f, 0.1f);
        field.SelectionColor = new Color(0.3f, 0.6f, 1f);
        field.Text = "Commander Zoë";
        field.ActivateInputField();
        field.Select(10, 13); // "Zoë"

        for (var i = 0; i < 3; i++) _host.RunOneFrame();
        var folder = Path.Combine(AppContext.BaseDirectory, "text-screenshots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, file);
        _host.TakeScreenshot(path);
        output.WriteLine($"screenshot: {path}");
        Console.WriteLine($"text screenshot: {path}");
        var shot = ScreenCapture.FromPng(path);

        // The body line is as wide on screen as the layout measured it (same advances and kerning).
        var (left, right) = InkSpan(shot, Px(60), Px(1480), Px(1020), Px(1530), Color.White, k < 1 ? 0.3f : 0.12f);
        Assert.InRange(right - left, (body.PreferredWidth - 6) * k - 1, (body.PreferredWidth + 2) * k + 1);

        // A 96-unit title has crisp edges: few of its inked pixels are in-between shades.
        int full = 0, partial = 0;
        for (var y = Px(1700); y < Px(1840); y++)
        for (var x = Px(60); x < Px(1020); x++)
        {
            var p = shot.GetPixel(x, y);
            if (Near(p, Color.White, 0.05f)) full++;
            else if (!Near(p, Background, 0.05f)) partial++;
        }
        Assert.True(full > 5000 * k * k, $"title pixels: {full}");
        Assert.True(partial < full * 0.25f / k, $"blurred title: {partial} partial against {full} full pixels");
        Assert.InRange(title.PreferredWidth, 500, 1000);

        // The outline goes all round: black pixels left of, right of, above and below the yellow fill.
        var yellow = new Color(1f, 0.85f, 0.1f);
        var (yl, yr) = InkSpan(shot, Px(60), Px(1120), Px(1020), Px(1280), yellow);
        var (bl, br) = InkSpan(shot, Px(40), Px(1120), Px(1040), Px(1280), Color.Black);
        Assert.True(bl < yl - 2 * k && br > yr + 2 * k, $"outline {bl}..{br} around fill {yl}..{yr}");

        // The selection is highlighted behind "Zoë" and the caret stands at its end.
        var sel = field.SelectionRect!.Value;
        var caret = field.CaretRect!.Value;
        var origin = new Vector2(80, 900); // the entry's bottom-left corner on screen
        var selMid = (origin + new Vector2(sel.x + 3, sel.y + sel.height * 0.5f)) * k;
        var blue = shot.GetPixel((int)selMid.X, (int)selMid.Y);
        Assert.True(Near(blue, field.SelectionColor, 0.15f), $"selection at {selMid}: {blue}");
        var caretMid = (origin + new Vector2(caret.x + caret.width * 0.5f, caret.y + caret.height * 0.5f)) * k;
        var red = shot.GetPixel((int)caretMid.X, (int)caretMid.Y);
        Assert.True(Near(red, field.CaretColor!.Value, 0.15f), $"caret at {caretMid}: {red}");
        Assert.True(caret.x > sel.x + sel.width - 3, "the caret is at the end of the selection");
    }

    /// <summary>Leftmost and rightmost columns of a box holding a pixel of the colour.</summary>
    private static (int Left, int Right) InkSpan(ScreenCapture shot, int x0, int y0, int x1, int y1, Color color, float tolerance = 0.12f)
    {
        int left = int.MaxValue, right = int.MinValue;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            if (!Near(shot.GetPixel(x, y), color, tolerance)) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x + 1);
        }
        Assert.True(left < right, $"no pixel of {color} in {x0},{y0}..{x1},{y1}");
        return (left, right);
    }
}
