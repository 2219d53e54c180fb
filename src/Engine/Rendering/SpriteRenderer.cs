using System.Numerics;

namespace Our.Engine.Rendering;

/// <summary>
/// Draws a sprite (or a plain colour when there is none) as a quad in the object's XY plane, facing -Z, centred
/// on the sprite's pivot. Drawn unlit and blended, ordered by <see cref="Renderer.SortingOrder"/> then distance.
/// </summary>
public class SpriteRenderer : Renderer
{
    private Vector2? _size;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Size in world units; defaults to the sprite's pixel size over its pixels per unit (1 x 1 without a sprite).</summary>
    public Vector2 Size
    {
        get
        {
            if (_size is { } s) return s;
            return Sprite is { } sp ? new Vector2(sp.Rect.width, sp.Rect.height) / sp.PixelsPerUnit : Vector2.One;
        }
        set => _size = value;
    }

    /// <summary>Turn to face the drawing camera instead of lying in the object's XY plane.</summary>
    public bool Billboard { get; set; }

    public override Bounds WorldBounds
    {
        get
        {
            var s = Size;
            var local = new Bounds(Vector3.Zero, new Vector3(s.X, s.Y, 0f));
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
