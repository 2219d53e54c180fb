using Raylib_cs;
using Color = Our.Engine.Color;

namespace Our.Engine.Raylib;

/// <summary>Pixels of a picture (RGBA bytes, top row first), read with screen coordinates (origin bottom-left).</summary>
public sealed class ScreenCapture
{
    private readonly byte[] _rgba;

    public ScreenCapture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y) counted from the bottom-left corner, like screen points; clamped to the edges.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        var row = Math.Clamp(Height - 1 - y, 0, Height - 1);
        var i = (row * Width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    internal static unsafe ScreenCapture FromImage(Image image)
    {
        var colors = Raylib_cs.Raylib.LoadImageColors(image);
        try
        {
            var n = image.Width * image.Height;
            var bytes = new byte[n * 4];
            for (var i = 0; i < n; i++)
            {
                bytes[i * 4] = colors[i].R;
                bytes[i * 4 + 1] = colors[i].G;
                bytes[i * 4 + 2] = colors[i].B;
                bytes[i * 4 + 3] = colors[i].A;
            }
            return new ScreenCapture(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImageColors(colors);
        }
    }

    /// <summary>Reads a PNG file (no window needed).</summary>
    public static ScreenCapture FromPng(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Width == 0) throw new IOException($"could not read the image {path}");
        try
        {
            return FromImage(image);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
