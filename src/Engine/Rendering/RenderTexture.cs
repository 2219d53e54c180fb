namespace Our.Engine.Rendering;

/// <summary>Pixel format of a render texture. The backend stores every format as 8-bit RGBA unless it supports it.</summary>
public enum RenderTextureFormat
{
    /// <summary>The device's usual colour format (8-bit RGBA).</summary>
    Default,
    /// <summary>8 bits per channel, RGBA.</summary>
    ARGB32,
    /// <summary>16-bit floats per channel.</summary>
    ARGBHalf,
    /// <summary>32-bit floats per channel.</summary>
    ARGBFloat,
}

/// <summary>
/// A texture that cameras draw into. The backend creates its GPU surface on first use; the surface keeps its last
/// content while no camera draws into it, so images showing it keep the last picture.
/// </summary>
public class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = new();

    static RenderTexture()
    {
        Runtime.RegisterStaticReset(() =>
        {
            FreeTemporaries.Clear();
            LentTemporaryCount = 0;
        });
    }

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default) : base(width, height)
    {
        DepthBits = depthBits;
        Format = format;
    }

    /// <summary>The pixel format asked for.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>Number of textures lent by <see cref="GetTemporary"/> and not given back yet.</summary>
    public static int LentTemporaryCount { get; private set; }

    /// <summary>True while this texture is lent out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>Number of temporary textures waiting in the pool for reuse.</summary>
    public static int PooledTemporaryCount => FreeTemporaries.Count;

    /// <summary>
    /// Lends a render texture of the given size, depth and format from the pool (the most recently returned match
    /// first), or makes one. It comes with bilinear filtering. Its content is undefined: draw into it before reading
    /// it. Give it back with <see cref="ReleaseTemporary"/>, normally in the same frame.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        for (var i = FreeTemporaries.Count - 1; i >= 0; i--)
        {
            var rt = FreeTemporaries[i];
            if (rt.Width != width || rt.Height != height || rt.DepthBits != depthBits || rt.Format != format) continue;
            FreeTemporaries.RemoveAt(i);
            rt.IsTemporary = true;
            rt.Filtered = true;
            LentTemporaryCount++;
            return rt;
        }
        LentTemporaryCount++;
        return new RenderTexture(width, height, depthBits, format) { IsTemporary = true };
    }

    /// <summary>Returns a texture lent by <see cref="GetTemporary"/> to the pool; anything else is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary) return;
        texture.IsTemporary = false;
        if (LentTemporaryCount > 0) LentTemporaryCount--;
        FreeTemporaries.Add(texture);
    }

    /// <summary>Bits of the depth buffer (0 for none).</summary>
    public int DepthBits { get; }

    /// <summary>Colour the surface starts with before any camera drew into it.</summary>
    public Color InitialColor { get; set; } = Color.Clear;

    /// <summary>Changes the size; the backend recreates the surface (its content is lost).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        MarkChanged();
    }

    /// <summary>Set by the backend when it frees the surface; a later use creates a new one.</summary>
    public bool IsCreated => BackendHandle is not null;

    /// <summary>Frees the GPU surface (the backend does so at its next frame).</summary>
    public void Release()
    {
        ReleaseRequested = true;
        MarkChanged();
    }

    internal bool ReleaseRequested { get; set; }

    /// <summary>For the backend: true once after <see cref="Release"/> was called.</summary>
    public bool TakeReleaseRequest()
    {
        var r = ReleaseRequested;
        ReleaseRequested = false;
        return r;
    }
}
