/*
 * Checks TrueTypeMetrics, and the text layout built on it, against a generated font whose advances
 * and kerning are known. Fixture builds and parses that font, and the tests compare measured
 * widths, character coverage, refusal of bad files and line wrapping with numbers worked out by
 * hand. The last test looks up a system font instead, so its outcome depends on the machine. A
 * HeadlessHost lives for the length of each test and supplies the log.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;

namespace Our.Tests.Rendering;

public class FontMetricsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns a failed parse into an exception, so a broken fixture shows up as itself and not as a
    /// wrong width.
    /// </summary>
    private static TrueTypeMetrics Fixture(bool full = true, bool kern = true) =>
        TrueTypeMetrics.Parse("fixture.ttf", FontFileFixture.Build(full, kern), out _)
        ?? throw new InvalidOperationException("the fixture font does not parse");

    public static TheoryData<string, bool, bool, float> Widths => new()
    {
        // text, full-Unicode cmap, kern table, width at size 100 (1000 units between ascender and descender)
        { "AV", true, true, 60 + 65 - 8 },
        { "AV", true, false, 60 + 65 },
        { "VA", true, true, 65 + 60 }, // the pair is ordered
        { "A A", true, true, 60 + 25 + 60 },
        { "Ж\U0001F600", true, true, 70 + 100 },
        { "\U0001F600", false, true, 50 }, // a BMP-only map has no emoji: the missing-glyph box
        { "q", true, true, 50 },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void Widths_are_the_files_advances_and_kerning(string text, bool full, bool kern, float expected)
    {
        var m = Fixture(full, kern);
        Assert.Equal(expected, m.Measure(text, 100), 3);
        var font = new Font("fixture", m);
        // Text.Measure must scale linearly from the same metrics: 26 / 100 = 0.26, so "AV" goes
        // from 117 to 30.42.
        Assert.Equal(expected * 0.26f, Text.Measure(font, 26, false, text), 3);
    }

    [Fact]
    public void The_character_map_lists_what_the_font_has()
    {
        var m = Fixture();
        Assert.Equal(new[] { 0x20, 0x41, 0x56, 0x416, 0x1F600 }, m.Codepoints.Order());
        Assert.True(m.HasKerning);
        Assert.False(m.HasGlyph('q'));
    }

    /// <summary>
    /// The lengths cut the file at different depths: nothing at all, one byte short of the 12-byte
    /// header, and inside the 108-byte table directory.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(60)]
    public void A_truncated_or_foreign_file_is_refused_with_a_reason(int length)
    {
        var bytes = FontFileFixture.Build().Take(length).ToArray();
        Assert.Null(TrueTypeMetrics.Parse("bad.ttf", bytes, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(TrueTypeMetrics.Parse("text.ttf", "hello, this is not a font file at all"u8.ToArray(), out _));
    }

    [Fact]
    public void Wrapping_and_alignment_use_the_real_widths()
    {
        var font = new Font("fixture", Fixture());
        var go = SceneObject.Create<RectTransform>("text");
        ((RectTransform)go.Transform).SizeDelta = new Vector2(200, 300);
        var t = go.AddComponent<Text>();
        t.Font = font;
        t.FontSize = 100;
        t.text = "AV A"; // "AV" is 117 wide with its kerning; "AV A" 202: the last A wraps
        t.Alignment = TextAnchor.UpperRight;
        var placed = t.PlaceRuns();
        Assert.Equal(2, placed.Select(p => p.Position.Y).Distinct().Count());
        var first = placed.First(p => p.Run.Text == "AV");
        // The box is 200 wide with its right edge at x = 100, so right-aligned text 117 wide
        // starts at -17.
        Assert.Equal(100f - 117f, first.Position.X, 3);
        Assert.Equal(117f, t.Layout(200)[0].Width, 3);
    }

    [Fact]
    public void The_system_font_found_is_named_in_the_log()
    {
        var file = FontLocator.Find("sans", false);
        var lines = _host.LogLines.Select(l => l.Text).ToList();
        // Machines differ in their fonts, so either outcome passes as long as the log reports it.
        if (file is null) Assert.Contains("Font: no font file found for sans; drawing with the built-in font", lines);
        else Assert.Contains($"Font: sans is {file}", lines);
    }
}
