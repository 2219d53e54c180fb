using System.Runtime.InteropServices;
using Raylib_cs;
using Our.Engine.Rendering;

namespace Our.Engine.Raylib;

/// <summary>
/// One font face as a signed-distance atlas: each glyph is rasterised once at <see cref="BaseSize"/> pixels and
/// turned into distances to its outline (0.5 on the edge, <see cref="Spread"/> pixels each way), so it stays sharp
/// when drawn at any size and an outline is a lower threshold of the same texture. Glyphs come in on first use:
/// Latin-1 at once, anything else the font has (a name in Greek, Cyrillic, ...) the first time a text shows it.
/// Glyphs are placed with the font file's own advances (<see cref="TrueTypeMetrics"/>), as headless layouts are.
/// </summary>
internal sealed unsafe class SdfFont : IDisposable
{
    private const string TAG = "Font";
    public const int BaseSize = 64;
    public const int Spread = 10;
    private const int MaxAtlasHeight = 4096;
    private const int Gap = 1;

    /// <summary>A glyph in the atlas: its padded rectangle and where that rectangle's top-left sits, in base pixels.</summary>
    public readonly record struct Glyph(int X, int Y, int Width, int Height, float OffsetX, float OffsetY)
    {
        public bool Visible => Width > 0 && Height > 0;
    }

    private readonly byte[] _file;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private byte[] _atlas;
    private int _penX, _penY, _rowHeight;
    private bool _dirty;
    private bool _fullReported;
    private Texture2D _texture;

    private SdfFont(TrueTypeMetrics metrics, byte[] file)
    {
        Metrics = metrics;
        _file = file;
        AtlasWidth = 1024;
        AtlasHeight = 1024;
        _atlas = new byte[AtlasWidth * AtlasHeight];
    }

    public TrueTypeMetrics Metrics { get; }
    public int AtlasWidth { get; }
    public int AtlasHeight { get; private set; }

    /// <summary>Loads a face for drawing; null when the window cannot use the file.</summary>
    public static SdfFont? Load(TrueTypeMetrics metrics)
    {
        if (!FontLocator.IsLoadable(metrics.Path)) return null;
        byte[] file;
        try { file = File.ReadAllBytes(metrics.Path); }
        catch (IOException) { return null; }
        var font = new SdfFont(metrics, file);
        Span<int> first = stackalloc int[95 + 96];
        var n = 0;
        for (var c = 32; c <= 126; c++) first[n++] = c;
        for (var c = 160; c <= 255; c++) first[n++] = c;
        font.Add(first[..n]);
        if (font._glyphs.Count == 0) return null;
        font._texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, font.AtlasWidth, font.AtlasHeight, PixelFormat.UncompressedGrayscale, 1),
            Width = font.AtlasWidth,
            Height = font.AtlasHeight,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayscale,
        };
        Raylib_cs.Raylib.SetTextureFilter(font._texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(font._texture, TextureWrap.Clamp);
        font._dirty = true;
        return font;
    }

    /// <summary>The atlas texture, with every glyph added so far uploaded.</summary>
    public Texture2D Texture
    {
        get
        {
            if (_dirty)
            {
                fixed (byte* p = _atlas) Raylib_cs.Raylib.UpdateTexture(_texture, p);
                _dirty = false;
            }
            return _texture;
        }
    }

    /// <summary>
    /// Makes sure the atlas holds the glyphs of a string. Returns true when the atlas texture had to be replaced
    /// (it grew), so anything queued with the old one must be drawn first.
    /// </summary>
    public bool Ensure(string text, Action beforeResize)
    {
        Span<int> missing = stackalloc int[32];
        var n = 0;
        var resized = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (_glyphs.ContainsKey(cp) || missing[..n].Contains(cp)) continue;
            missing[n++] = cp;
            if (n == missing.Length)
            {
                resized |= AddAndUpload(missing[..n], beforeResize);
                n = 0;
            }
        }
        if (n > 0) resized |= AddAndUpload(missing[..n], beforeResize);
        return resized;
    }

    private bool AddAndUpload(ReadOnlySpan<int> codepoints, Action beforeResize)
    {
        var height = AtlasHeight;
        Add(codepoints);
        if (height == AtlasHeight) return false;
        beforeResize();
        Rlgl.UnloadTexture(_texture.Id);
        _texture.Id = Rlgl.LoadTexture(null, AtlasWidth, AtlasHeight, PixelFormat.UncompressedGrayscale, 1);
        _texture.Height = AtlasHeight;
        Raylib_cs.Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _dirty = true;
        return true;
    }

    public bool TryGet(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Rasterises the glyphs the font has among <paramref name="codepoints"/> and adds their distance fields.</summary>
    private void Add(ReadOnlySpan<int> codepoints)
    {
        Span<int> wanted = stackalloc int[codepoints.Length];
        var n = 0;
        foreach (var cp in codepoints)
        {
            if (Metrics.HasGlyph(cp)) wanted[n++] = cp;
            else _glyphs[cp] = default; // not in the font: advances, draws nothing
        }
        if (n == 0) return;
        GlyphInfo* infos;
        fixed (byte* data = _file)
        fixed (int* cps = wanted)
            infos = Raylib_cs.Raylib.LoadFontData(data, _file.Length, BaseSize, cps, n, FontType.Default);
        if (infos is null) return;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var info = infos[i];
                var img = info.Image;
                if (img.Data is null || img.Width <= 0 || img.Height <= 0 || wanted[i] == ' ')
                {
                    _glyphs[wanted[i]] = default;
                    continue;
                }
                var w = img.Width + 2 * Spread;
                var h = img.Height + 2 * Spread;
                if (!Reserve(w, h, out var x, out var y))
                {
                    if (!_fullReported) Log.Warning($"{TAG}: the glyph atlas of {Metrics.Path} is full; further characters are not drawn");
                    _fullReported = true;
                    _glyphs[wanted[i]] = default;
                    continue;
                }
                var coverage = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
                DistanceField.Build(coverage, img.Width, img.Height, Spread, _atlas.AsSpan(), AtlasWidth, x, y);
                _glyphs[wanted[i]] = new Glyph(x, y, w, h, info.OffsetX - Spread, info.OffsetY - Spread);
                _dirty = true;
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(infos, n);
        }
    }

    /// <summary>Shelf packing; the atlas doubles in height (up to a limit) when a glyph does not fit.</summary>
    private bool Reserve(int w, int h, out int x, out int y)
    {
        if (_penX + w > AtlasWidth)
        {
            _penX = 0;
            _penY += _rowHeight + Gap;
            _rowHeight = 0;
        }
        while (_penY + h > AtlasHeight)
        {
            if (AtlasHeight * 2 > MaxAtlasHeight)
            {
                x = y = 0;
                return false;
            }
            var grown = new byte[AtlasWidth * AtlasHeight * 2];
            _atlas.CopyTo(grown, 0);
            _atlas = grown;
            AtlasHeight *= 2;
        }
        x = _penX;
        y = _penY;
        _penX += w + Gap;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
        _texture.Id = 0;
    }
}

/// <summary>Signed distance fields from anti-aliased coverage (exact Euclidean transform, two passes).</summary>
internal static class DistanceField
{
    private const float Far = 1e20f;

    /// <summary>
    /// Writes the field of a w x h coverage bitmap, padded by <paramref name="spread"/> on every side, into
    /// <paramref name="target"/> at (x, y): 128 on the edge, 255 <paramref name="spread"/> pixels inside, 0 as far
    /// outside.
    /// </summary>
    public static void Build(ReadOnlySpan<byte> coverage, int w, int h, int spread, Span<byte> target, int stride, int x, int y)
    {
        var pw = w + 2 * spread;
        var ph = h + 2 * spread;
        var cov = new float[pw * ph];
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
                cov[(j + spread) * pw + i + spread] = coverage[j * w + i] / 255f;
        var toInside = new float[pw * ph];
        var toOutside = new float[pw * ph];
        for (var k = 0; k < cov.Length; k++)
        {
            var inside = cov[k] >= 0.5f;
            toInside[k] = inside ? 0 : Far;
            toOutside[k] = inside ? Far : 0;
        }
        Transform(toInside, pw, ph);
        Transform(toOutside, pw, ph);
        for (var j = 0; j < ph; j++)
            for (var i = 0; i < pw; i++)
            {
                var k = j * pw + i;
                var c = cov[k];
                float d;
                if (c > 0 && c < 1) d = c - 0.5f; // the edge crosses this pixel: coverage says how far in it is
                else if (c >= 0.5f) d = MathF.Sqrt(toOutside[k]) - 0.5f;
                else d = 0.5f - MathF.Sqrt(toInside[k]);
                var v = 0.5f + d / (2f * spread);
                target[(y + j) * stride + x + i] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
            }
    }

    /// <summary>Squared distance to the nearest zero cell, columns then rows.</summary>
    private static void Transform(float[] grid, int w, int h)
    {
        var n = Math.Max(w, h);
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (var i = 0; i < w; i++)
        {
            for (var j = 0; j < h; j++) f[j] = grid[j * w + i];
            Transform1D(f, h, d, v, z);
            for (var j = 0; j < h; j++) grid[j * w + i] = d[j];
        }
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++) f[i] = grid[j * w + i];
            Transform1D(f, w, d, v, z);
            for (var i = 0; i < w; i++) grid[j * w + i] = d[i];
        }
    }

    private static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            d[q] = (q - v[k]) * (q - v[k]) + f[v[k]];
        }
    }
}
