namespace Our.Engine;

/// <summary>
/// The drawing surface: the window's size in pixels and the display's DPI. The window backend updates it every
/// frame; headless hosts keep the portrait reference size unless a test sets another.
/// </summary>
public static class Screen
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    /// <summary>Width of the window in pixels.</summary>
    public static int Width { get; private set; } = ReferenceWidth;

    /// <summary>Height of the window in pixels.</summary>
    public static int Height { get; private set; } = ReferenceHeight;

    /// <summary>Dots per inch of the display, 0 when unknown.</summary>
    public static float Dpi { get; set; }

    /// <summary>Sets the surface size (the backend after a resize, or a test).</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public static void Reset()
    {
        Width = ReferenceWidth;
        Height = ReferenceHeight;
        Dpi = 0;
    }
}
