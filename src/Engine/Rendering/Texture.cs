namespace Our.Engine.Rendering;

/// <summary>
/// An image. Textures made by content keep their pixels on the CPU (RGBA, row 0 at the top), which the UI's alpha
/// hit test reads; the backend uploads them on first use and again after <see cref="MarkChanged"/>.
/// </summary>
public class Texture : Asset
{
    private Color[]? _pixels;

    public Texture(int width, int height, Color[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        if (pixels is not null && pixels.Length != width * height)
            throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        _pixels = pixels;
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>Bilinear filtering when true, nearest when false.</summary>
    public bool Filtered { get; set; } = true;

    /// <summary>Incremented by every change, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Set by the backend: its own handle for the uploaded texture.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>True when the pixels are held on the CPU.</summary>
    public bool HasPixels => _pixels is not null;

    public Color[]? Pixels => _pixels;

    /// <summary>The pixel at (x, y), y counted from the top; clamped to the edges. Transparent when no pixels are held.</summary>
    public Color GetPixel(int x, int y)
    {
        if (_pixels is null) return Color.Clear;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    /// <summary>The pixel at normalised (u, v), v = 0 at the bottom like texture coordinates.</summary>
    public Color GetPixelBilinear(float u, float v) =>
        GetPixel((int)MathF.Floor(u * Width), (int)MathF.Floor((1f - v) * Height));

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        _pixels = pixels;
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int width, int height, Color color)
    {
        var p = new Color[width * height];
        Array.Fill(p, color);
        return new Texture(width, height, p);
    }
}

/// <summary>A region of a texture drawn by images and sprite renderers, with 9-slice borders and a pivot.</summary>
public class Sprite : Asset
{
    public Sprite(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public Sprite(Texture texture, Rect rect, System.Numerics.Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels (x, y from the top-left).</summary>
    public Rect Rect { get; }

    /// <summary>Slice borders in pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>
    /// Texture coordinates of the sprite's four corners (v = 0 at the bottom of the texture), in vertex order:
    /// 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right. So vertex 2 holds the smallest u and v and vertex 1
    /// the largest.
    /// </summary>
    public System.Numerics.Vector2[] Uv
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            var u0 = Rect.x / w;
            var u1 = (Rect.x + Rect.width) / w;
            var vTop = 1f - Rect.y / h;
            var vBottom = 1f - (Rect.y + Rect.height) / h;
            return
            [
                new(u0, vTop),
                new(u1, vTop),
                new(u0, vBottom),
                new(u1, vBottom),
            ];
        }
    }
}

/// <summary>
/// A font by family name. Its faces (regular, bold) are system font files found by <see cref="FontLocator"/>;
/// the metrics read from them measure text the same way headless and in the window. Without a font file the
/// backend draws its built-in font and headless code measures with an average glyph advance.
/// </summary>
public class Font : Asset
{
    private readonly TrueTypeMetrics?[] _faces = new TrueTypeMetrics?[2];
    private readonly bool[] _looked = new bool[2];

    public Font(string fontName = "sans")
    {
        FontName = fontName;
    }

    /// <summary>A font whose faces are given files (the bold one thickens the regular one when null).</summary>
    public Font(string fontName, TrueTypeMetrics regular, TrueTypeMetrics? bold = null)
    {
        FontName = fontName;
        _faces[0] = regular;
        _faces[1] = bold;
        _looked[0] = _looked[1] = true;
    }

    public string FontName { get; }

    /// <summary>Average advance of a glyph as a fraction of the font size, used when the font has no file.</summary>
    public float AverageAdvance { get; init; } = 0.55f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineHeight { get; init; } = 1.2f;

    public object? BackendHandle { get; set; }

    /// <summary>
    /// The metrics of a face (the bold face falls back to the regular one when there is no bold file), or null
    /// when no font file was found.
    /// </summary>
    public TrueTypeMetrics? Face(bool bold)
    {
        var i = bold ? 1 : 0;
        if (!_looked[i])
        {
            _looked[i] = true;
            _faces[i] = FontLocator.Metrics(FontName, bold);
        }
        return _faces[i] ?? (bold ? Face(false) : null);
    }

    /// <summary>Whether the bold face is a font of its own (otherwise bold is drawn by thickening the regular one).</summary>
    public bool HasBoldFace => Face(true) is { } b && b != Face(false);

    /// <summary>Width of a string at a size: the face's advances and kerning, or the average advance.</summary>
    public float Measure(float size, bool bold, ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return 0;
        if (Face(bold) is { } face) return face.Measure(text, size);
        return text.Length * size * AverageAdvance * (bold ? 1.05f : 1f);
    }

    /// <summary>The default UI font.</summary>
    public static Font Default { get; } = new("sans");
}
