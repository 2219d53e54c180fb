using System.Numerics;

namespace Our.Engine;

/// <summary>
/// The displays the game can draw on. The desktop has exactly one: the window's surface. Multi-display queries
/// answer as a platform without multi-display support does.
/// </summary>
public sealed class Display
{
    private Display()
    {
    }

    /// <summary>The connected displays; the first is the main one.</summary>
    public static IReadOnlyList<Display> Displays { get; } = [new Display()];

    public static Display Main => Displays[0];

    /// <summary>Width the game renders at on this display (the window's surface).</summary>
    public int RenderingWidth => Screen.Width;

    public int RenderingHeight => Screen.Height;

    /// <summary>The display's own resolution.</summary>
    public int SystemWidth => Screen.DisplayWidth;

    public int SystemHeight => Screen.DisplayHeight;

    public bool Active => true;

    /// <summary>
    /// A screen position relative to the display it lies on, with that display's index in z. Without multi-display
    /// support (the desktop) the answer is zero, and callers use the position as it is.
    /// </summary>
    public static Vector3 RelativeMouseAt(Vector3 position) => Vector3.Zero;
}
