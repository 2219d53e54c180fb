/*
 * Checks what UI graphics would draw, without drawing: text is compared through its runs and their
 * placement, images through the vertices that BuildMesh writes into a UIMesh. Make creates a
 * graphic of a chosen size on an object of its own, with no canvas, so positions are local and
 * centred on the pivot. Hit tests use the same local positions with a null camera. The host is
 * renewed for each test.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;

namespace Our.Tests.UI;

public class GraphicTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The pivot is in the middle, so the default 200 x 100 runs from -100 to 100 and from -50 to
    /// 50, the edges that the tests expect.
    /// </summary>
    private static T Make<T>(float w = 200, float h = 100) where T : Component, new()
    {
        var go = SceneObject.Create<RectTransform>(typeof(T).Name);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(w, h);
        return go.AddComponent<T>();
    }

    public static TheoryData<string, bool, string, string> RichTexts => new()
    {
        // text, rich text on, plain text, runs as "text|bold|italic|size|r"
        { "<b>bold</b> x", true, "bold x", "bold|B|-|14|1;  x|-|-|14|1" },
        { "<i>it</i><size=20>big</size>", true, "itbig", "it|-|I|14|1; big|-|-|20|1" },
        { "<color=#FF000080>red</color>!", true, "red!", "red|-|-|14|1; !|-|-|14|1" },
        { "<b>bold</b> x", false, "bold x", "bold x|-|-|14|1" },
        { "a < b > c", true, "a < b > c", "a < b > c|-|-|14|1" },
        { "<foo>x</foo>", true, "<foo>x</foo>", "<foo>x</foo>|-|-|14|1" },
        { "<b><i>both</b></i>", true, "both", "both|B|I|14|1" },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void Rich_text_tags_are_applied_or_hidden_never_shown(string text, bool rich, string plain, string runs)
    {
        var t = Make<Text>();
        t.SupportRichText = rich;
        t.text = text;
        Assert.Equal(plain, t.PlainText);
        var actual = string.Join("; ", t.Runs.Select(r => $"{r.Text}|{(r.Bold ? "B" : "-")}|{(r.Italic ? "I" : "-")}|{r.Size}|{r.Color.r}"));
        Assert.Equal(runs, actual);
    }

    /// <summary>
    /// Red, green and blue come from the tag, which gives no alpha, so the 0.5 can only come from
    /// the text's own colour.
    /// </summary>
    [Fact]
    public void A_colour_tag_sets_the_run_colour_with_the_text_alpha()
    {
        var t = Make<Text>();
        t.Color = new Color(1, 1, 1, 0.5f);
        t.text = "<color=#00FF00>g</color>";
        Assert.Equal(new Color(0, 1, 0, 0.5f), t.Runs[0].Color);
    }

    [Fact]
    public void Text_wraps_at_blanks_and_aligns_within_its_rect()
    {
        // Just wide enough for two words, with one unit to spare against rounding. The size must
        // equal the FontSize set below, or the wrap would fall elsewhere.
        var width = Text.Measure(Font.Default, 10, false, "aaaa bbbb") + 1;
        var t = Make<Text>(width, 100);
        t.FontSize = 10;
        t.text = "aaaa bbbb cccc";
        t.Alignment = TextAnchor.UpperRight;
        var placed = t.PlaceRuns();
        // Runs on one line share the same Y, so the number of groups is the number of lines.
        var lines = placed.GroupBy(p => p.Position.Y).ToList();
        Assert.Equal(2, lines.Count); // "cccc" goes on the next line
        var b = placed.Where(p => p.Run.Text == "bbbb").Single();
        Assert.Equal(width * 0.5f, b.Position.X + b.Width, 3); // flush with the right edge (the pivot is in the middle)
    }

    /// <summary>
    /// Every entry has to change something that a placed run holds, because the test also compares
    /// the contents. The colour entry moves nothing but changes the run's colour.
    /// </summary>
    public static TheoryData<string, Action<Text>> TextChanges => new()
    {
        { "text", t => t.text = "aaaa" },
        { "size", t => t.FontSize = 20 },
        { "alignment", t => t.Alignment = TextAnchor.UpperRight },
        { "colour", t => t.Color = Color.Red },
        { "rect", t => ((RectTransform)t.Transform).SizeDelta = new Vector2(40, 100) },
        { "measure", _ => Text.MeasureOverride = (_, size, _, s) => s.Length * size },
    };

    [Theory]
    [MemberData(nameof(TextChanges))]
    public void Placed_runs_are_kept_until_the_text_changes_and_laid_out_again_after(string what, Action<Text> change)
    {
        var t = Make<Text>(60, 100);
        t.FontSize = 10;
        t.text = "aaaa bbbb cccc";
        var first = t.PlaceRuns();
        // Getting the same list back shows that nothing was laid out again.
        Assert.Same(first, t.PlaceRuns());
        var measure = Text.MeasureOverride;
        try
        {
            change(t);
            var again = t.PlaceRuns();
            // A new list is required, not the old one refilled, so a caller holding the first
            // result keeps it unchanged.
            Assert.NotSame(first, again);
            Assert.True(!first.SequenceEqual(again), $"a change of {what} left the layout as it was");
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave the replaced measure to
            // later tests.
            Text.MeasureOverride = measure;
        }
    }

    /// <summary>
    /// In the second row origin 1 fills from the right: a quarter of 200 is 50, so x runs from 50
    /// to 100 and u from 0.75 to 1. The vertical row keeps its full width, so only the area check
    /// below shows the cut.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethodKind.Horizontal, 0, 0.5f, -100f, 0f, 0f, 0.5f)]
    [InlineData(Image.FillMethodKind.Horizontal, 1, 0.25f, 50f, 100f, 0.75f, 1f)]
    [InlineData(Image.FillMethodKind.Vertical, 0, 0.5f, -100f, 100f, 0f, 1f)]
    public void Linear_fills_cut_the_quad_and_its_uvs(Image.FillMethodKind method, int origin, float amount,
        float x0, float x1, float u0, float u1)
    {
        var img = Make<Image>();
        img.Type = Image.ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var mesh = new UIMesh();
        img.BuildMesh(mesh);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(x0, mesh.Vertices.Min(v => v.Position.X), 3);
        Assert.Equal(x1, mesh.Vertices.Max(v => v.Position.X), 3);
        Assert.Equal(u0, mesh.Vertices.Min(v => v.Uv.X), 3);
        Assert.Equal(u1, mesh.Vertices.Max(v => v.Uv.X), 3);
        var expectedArea = 200 * 100 * amount;
        Assert.Equal(expectedArea, mesh.Area, 1);
    }

    [Theory]
    [InlineData(Image.FillMethodKind.Radial360, 0, true, 0.25f)]
    [InlineData(Image.FillMethodKind.Radial360, 0, true, 0.5f)]
    [InlineData(Image.FillMethodKind.Radial360, 2, false, 0.7f)]
    [InlineData(Image.FillMethodKind.Radial180, 0, true, 0.5f)]
    [InlineData(Image.FillMethodKind.Radial90, 0, true, 0.5f)]
    [InlineData(Image.FillMethodKind.Radial360, 1, true, 1f)]
    public void Radial_fills_cover_their_share_of_the_rect(Image.FillMethodKind method, int origin, bool clockwise, float amount)
    {
        // In a square rect a radial fill's area is exactly its share at the corners (0.25, 0.5...), and close elsewhere.
        var img = Make<Image>(100, 100);
        img.Type = Image.ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var mesh = new UIMesh();
        img.BuildMesh(mesh);
        var share = mesh.Area / (100 * 100);
        // Elsewhere the share of the turn and the share of the area differ in a square. For
        // example, 0.7 of a turn from the middle of an edge is 252 degrees and covers about 0.709.
        if (amount is 0.25f or 0.5f or 1f) Assert.Equal(amount, share, 3);
        else Assert.InRange(share, amount - 0.1f, amount + 0.1f);
    }

    [Fact]
    public void A_quarter_radial_fill_from_the_bottom_clockwise_covers_the_lower_left_quarter()
    {
        var img = Make<Image>(100, 100);
        img.Type = Image.ImageType.Filled;
        img.FillMethod = Image.FillMethodKind.Radial360;
        img.FillAmount = 0.25f;
        var mesh = new UIMesh();
        img.BuildMesh(mesh);
        // The fill starts at the middle of the bottom edge and turns clockwise, to the left. The
        // small tolerance lets the centre point at (0, 0) pass despite rounding.
        Assert.All(mesh.Vertices, v => Assert.True(v.Position.X <= 0.001f && v.Position.Y <= 0.001f, v.ToString()));
        img.FillAmount = 0;
        // The mesh still holds the quarter from before, so a count of 0 also shows that BuildMesh
        // clears it first.
        img.BuildMesh(mesh);
        Assert.Equal(0, mesh.VertexCount);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var tex = Texture.Solid(30, 30, Color.White);
        var img = Make<Image>(300, 60);
        img.Sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10));
        img.Type = Image.ImageType.Sliced;
        var mesh = new UIMesh();
        img.BuildMesh(mesh);
        // Nine patches with four vertices each; they do not share corners.
        Assert.Equal(36, mesh.VertexCount);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The 10-unit borders keep their size at both ends and the middle stretches from 10 to
        // 280. In the texture the cuts stay at 10 / 30 and 20 / 30.
        Assert.Equal([-150f, -140f, 140f, 150f], xs);
        // Rounded first, so that tiny float differences do not count as distinct values.
        var us = mesh.Vertices.Select(v => MathF.Round(v.Uv.X, 4)).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([0f, 0.3333f, 0.6667f, 1f], us);
    }

    [Fact]
    public void The_alpha_hit_test_reads_the_texture_pixels()
    {
        // 2 x 1 texture: the left pixel is transparent, the right one opaque.
        var tex = new Texture(2, 1, [new Color(1, 1, 1, 0), new Color(1, 1, 1, 1)]);
        var img = Make<Image>(200, 100);
        img.Sprite = new Sprite(tex);
        // Until a threshold is set, the transparent half takes hits too.
        Assert.True(img.Raycast(new Vector2(-50, 0), null));
        img.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.False(img.Raycast(new Vector2(-50, 0), null));
        Assert.True(img.Raycast(new Vector2(50, 0), null));
        // The comparison includes the threshold itself, so a fully opaque pixel still passes at 1.
        img.AlphaHitTestMinimumThreshold = 1f;
        Assert.True(img.Raycast(new Vector2(50, 0), null));
    }

    [Fact]
    public void Colours_above_one_are_kept_and_tints_multiply()
    {
        var img = Make<Image>();
        img.Color = new Color(1.5f, 0.5f, 2f, 1);
        // A duration of 0 applies the tint at once. It is multiplied with the unclamped colour:
        // 1.5 * 0.5 = 0.75 and 2 * 0.5 = 1. Clamping first would give 0.5 for both.
        img.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 1), 0, true, true);
        Assert.Equal(new Color(1.5f, 0.5f, 2f, 1), img.Color);
        Assert.Equal(new Color(0.75f, 0.25f, 1f, 1), img.DrawColor);
        Assert.Equal(new Color(0.75f, 0.25f, 1f, 1), img.DrawColor.Clamped);
    }

    [Fact]
    public void An_invisible_graphic_draws_nothing_but_takes_touches()
    {
        var g = Make<InvisibleGraphic>();
        var mesh = new UIMesh();
        g.BuildMesh(mesh);
        Assert.Equal(0, mesh.VertexCount);
        Assert.True(g.Raycast(Vector2.Zero, null));
        // The rect reaches 100 to the side and 50 up, so (99, 49) is just inside and (101, 0) just
        // outside.
        Assert.True(g.RectContainsScreenPoint(new Vector2(99, 49), null));
        Assert.False(g.RectContainsScreenPoint(new Vector2(101, 0), null));
    }
}
