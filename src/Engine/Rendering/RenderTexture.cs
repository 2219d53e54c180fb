namespace Our.Engine.Rendering;

/// <summary>
/// A texture that cameras draw into. The backend creates its GPU surface on first use; the surface keeps its last
/// content while no camera draws into it, so images showing it keep the last picture.
/// </summary>
public class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24) : base(width, height)
    {
        DepthBits = depthBits;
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
