using System.Buffers.Binary;

namespace Our.Engine.Rendering;

/// <summary>
/// The horizontal metrics of a TrueType/OpenType font file: which characters it has ('cmap'), how far each glyph
/// advances ('hmtx', 'hhea') and the pair kerning of its 'kern' table. Headless measurement and the window's glyph
/// placement both read these, so a text is exactly as wide in a test as on screen.
/// Sizes follow the pixel-height convention: a font drawn at size s has ascender - descender = s.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly Dictionary<int, ushort> _glyphOf = new();
    private readonly ushort[] _advance;
    private readonly Dictionary<uint, short> _kerning = new();

    private TrueTypeMetrics(string path, int unitsPerEm, int ascender, int descender, ushort[] advance)
    {
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        _advance = advance;
    }

    public string Path { get; }
    public int UnitsPerEm { get; }
    /// <summary>hhea ascender, font units (positive).</summary>
    public int Ascender { get; }
    /// <summary>hhea descender, font units (negative).</summary>
    public int Descender { get; }

    /// <summary>The characters the font has a glyph for.</summary>
    public IReadOnlyCollection<int> Codepoints => _glyphOf.Keys;

    public bool HasKerning => _kerning.Count > 0;

    /// <summary>Font units per unit of size.</summary>
    public float UnitsPerSize => Math.Max(1, Ascender - Descender);

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Glyph index of a character (0, the missing-glyph box, when the font lacks it).</summary>
    public int GlyphIndex(int codepoint) => _glyphOf.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Advance of a character at a size.</summary>
    public float Advance(int codepoint, float size) => AdvanceUnits(GlyphIndex(codepoint)) * size / UnitsPerSize;

    /// <summary>Kerning between two characters at a size (negative pulls them together).</summary>
    public float Kerning(int left, int right, float size)
    {
        if (_kerning.Count == 0) return 0;
        var key = ((uint)GlyphIndex(left) << 16) | (uint)GlyphIndex(right);
        return _kerning.TryGetValue(key, out var k) ? k * size / UnitsPerSize : 0;
    }

    /// <summary>Width of a string at a size: advances plus kerning.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var units = 0;
        var previous = -1;
        var i = 0;
        while (i < text.Length)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            i++;
            var g = GlyphIndex(cp);
            units += AdvanceUnits(g);
            if (previous >= 0 && _kerning.Count > 0 && _kerning.TryGetValue(((uint)previous << 16) | (uint)g, out var k)) units += k;
            previous = g;
        }
        return units * size / UnitsPerSize;
    }

    private int AdvanceUnits(int glyph) =>
        _advance.Length == 0 ? 0 : _advance[Math.Min(glyph, _advance.Length - 1)];

    /// <summary>Reads a font file; null (with the reason) when it is not a readable TrueType/OpenType font.</summary>
    public static TrueTypeMetrics? Load(string path, out string? error)
    {
        try
        {
            return Parse(path, File.ReadAllBytes(path), out error);
        }
        catch (IOException e)
        {
            error = e.Message;
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
            return null;
        }
    }

    public static TrueTypeMetrics? Parse(string path, byte[] data, out string? error)
    {
        try
        {
            var m = ParseCore(path, data);
            error = m is null ? "not a TrueType/OpenType font" : null;
            return m;
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "truncated font tables";
            return null;
        }
        catch (IndexOutOfRangeException)
        {
            error = "truncated font tables";
            return null;
        }
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    private static TrueTypeMetrics? ParseCore(string path, byte[] d)
    {
        if (d.Length < 12) return null;
        var offset = 0;
        if (U32(d, 0) == 0x74746366) offset = (int)U32(d, 12); // a collection: its first font
        var version = U32(d, offset);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) return null;
        var tables = new Dictionary<string, int>();
        var count = U16(d, offset + 4);
        for (var i = 0; i < count; i++)
        {
            var rec = offset + 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            tables[tag] = (int)U32(d, rec + 8);
        }
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea)
            || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap)
            || !tables.TryGetValue("maxp", out var maxp)) return null;
        var unitsPerEm = U16(d, head + 18);
        var ascender = S16(d, hhea + 4);
        var descender = S16(d, hhea + 6);
        var metricsCount = U16(d, hhea + 34);
        var glyphCount = U16(d, maxp + 4);
        var advance = new ushort[Math.Max(glyphCount, metricsCount)];
        for (var g = 0; g < advance.Length; g++)
            advance[g] = U16(d, hmtx + 4 * Math.Min(g, metricsCount - 1));
        var m = new TrueTypeMetrics(path, unitsPerEm, ascender, descender, advance);
        ReadCmap(d, cmap, m._glyphOf);
        if (tables.TryGetValue("kern", out var kern)) ReadKern(d, kern, m._kerning);
        return m;
    }

    private static void ReadCmap(byte[] d, int cmap, Dictionary<int, ushort> map)
    {
        // The full-Unicode subtable (format 12) when there is one, else the BMP one (format 4).
        int best = -1, bestFormat = 0;
        var n = U16(d, cmap + 2);
        for (var i = 0; i < n; i++)
        {
            var platform = U16(d, cmap + 4 + 8 * i);
            var encoding = U16(d, cmap + 6 + 8 * i);
            var sub = cmap + (int)U32(d, cmap + 8 + 8 * i);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var format = U16(d, sub);
            if (format == 12 && bestFormat != 12) (best, bestFormat) = (sub, 12);
            else if (format == 4 && bestFormat == 0) (best, bestFormat) = (sub, 4);
        }
        if (best < 0) return;
        if (bestFormat == 12)
        {
            var groups = (int)U32(d, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + 12 * g;
                var start = (int)U32(d, at);
                var end = (int)U32(d, at + 4);
                var glyph = (int)U32(d, at + 8);
                for (var c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (c - start) is var gi and > 0 and <= ushort.MaxValue) map[c] = (ushort)gi;
            }
            return;
        }
        var segX2 = U16(d, best + 6);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            var delta = S16(d, deltas + 2 * s);
            var ro = U16(d, rangeOffsets + 2 * s);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = rangeOffsets + 2 * s + ro + 2 * (c - start);
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = (ushort)glyph;
            }
        }
    }

    private static void ReadKern(byte[] d, int kern, Dictionary<uint, short> pairs)
    {
        if (U16(d, kern) != 0) return; // the Apple layout (version 1) is not read
        var tablesCount = U16(d, kern + 2);
        var at = kern + 4;
        for (var t = 0; t < tablesCount; t++)
        {
            var length = U16(d, at + 2);
            var coverage = U16(d, at + 4);
            // format 0, horizontal, not minimum values, not cross-stream
            if ((coverage >> 8) == 0 && (coverage & 0x7) == 0x1)
            {
                var n = U16(d, at + 6);
                for (var i = 0; i < n; i++)
                {
                    var p = at + 14 + 6 * i;
                    var key = ((uint)U16(d, p) << 16) | U16(d, p + 2);
                    pairs[key] = (short)(pairs.GetValueOrDefault(key) + S16(d, p + 4));
                }
            }
            at += length;
        }
    }
}
