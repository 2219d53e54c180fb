using System.Numerics;
using Our.Engine.Rendering;

namespace Our.Engine.UI;

/// <summary>
/// Shows a sprite over its rect: stretched (simple), 9-sliced by the sprite's borders, tiled at the sprite's
/// native size (a sliced sprite keeps its borders and tiles its centre), or filled part-way
/// horizontally, vertically or radially. With an alpha hit-test threshold above 0, only pixels at least that opaque
/// take touches (read from the texture's pixels on the CPU).
/// </summary>
public class Image : MaskableGraphic
{
    public enum ImageType
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethodKind
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    /// <summary>Fill origins of horizontal fills.</summary>
    public enum OriginHorizontal { Left, Right }

    /// <summary>Fill origins of vertical fills.</summary>
    public enum OriginVertical { Bottom, Top }

    /// <summary>Fill origins (the pie's corner) of 90 degree fills.</summary>
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }

    /// <summary>Fill origins (the pie's edge) of 180 degree fills.</summary>
    public enum Origin180 { Bottom, Left, Top, Right }

    /// <summary>Fill origins (where the pie starts) of 360 degree fills.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite;
    private ImageType _type;
    private FillMethodKind _fillMethod = FillMethodKind.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private float _alphaHitTestMinimumThreshold;
    [NonCopied] private bool _warnedNoPixels;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    public FillMethodKind FillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod != value) _fillOrigin = 0;
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var v = Mathx.Clamp01(value);
            if (_fillAmount == v) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set
        {
            _fillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Where the fill starts (see the origin enums of each fill method).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Touches need at least this alpha at the touched pixel (0: the whole rect takes touches).</summary>
    public float AlphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        set => _alphaHitTestMinimumThreshold = value;
    }

    public override Texture? MainTexture => _sprite?.Texture;

    public bool HasBorder => _sprite is { } s && s.Border != Vector4.Zero;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null || RectTransform is not { } rt) return;
        var ppu = PixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.width, _sprite.Rect.height) / ppu;
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            var refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return refPpu > 0 ? spritePpu / refPpu : 1f;
        }
    }

    /// <summary>The sprite's part of its texture in texture coordinates (v = 0 at the bottom).</summary>
    public Rect SpriteUv
    {
        get
        {
            if (_sprite is null) return new Rect(0, 0, 1, 1);
            var t = _sprite.Texture;
            var r = _sprite.Rect;
            return Rect.MinMax(r.x / t.Width, 1f - (r.y + r.height) / t.Height, (r.x + r.width) / t.Width, 1f - r.y / t.Height);
        }
    }

    private Rect DrawingRect()
    {
        var r = RectTransform?.Rect ?? default;
        if (!_preserveAspect || _sprite is null || _sprite.Rect.height <= 0 || r.height <= 0) return r;
        var spriteRatio = _sprite.Rect.width / _sprite.Rect.height;
        var rectRatio = r.width / r.height;
        var pivot = RectTransform!.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (RectTransform is null) return;
        var color = Color;
        switch (_type)
        {
            case ImageType.Sliced when HasBorder:
                BuildSliced(mesh, color);
                break;
            case ImageType.Filled:
                BuildFilled(mesh, DrawingRect(), SpriteUv, color);
                break;
            case ImageType.Tiled when _sprite is not null:
                BuildTiled(mesh, color);
                break;
            default:
                mesh.AddRect(DrawingRect(), SpriteUv, color);
                break;
        }
    }

    // ---- sliced ----

    private void BuildSliced(UIMesh mesh, Color color)
    {
        var r = RectTransform!.Rect;
        var s = _sprite!;
        var ppu = PixelsPerUnit;
        var border = s.Border / ppu; // left, bottom, right, top in canvas units
        // Borders larger than the rect shrink together.
        var sx = border.X + border.Z > r.width && border.X + border.Z > 0 ? r.width / (border.X + border.Z) : 1f;
        var sy = border.Y + border.W > r.height && border.Y + border.W > 0 ? r.height / (border.Y + border.W) : 1f;
        Span<float> xs = [r.XMin, r.XMin + border.X * sx, r.XMax - border.Z * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y * sy, r.YMax - border.W * sy, r.YMax];
        var uv = SpriteUv;
        var t = s.Texture;
        Span<float> us = [uv.XMin, uv.XMin + s.Border.X / t.Width, uv.XMax - s.Border.Z / t.Width, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + s.Border.Y / t.Height, uv.YMax - s.Border.W / t.Height, uv.YMax];
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            if (!_fillCenter && i == 1 && j == 1) continue;
            if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
            mesh.AddRect(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), color);
        }
    }

    // ---- tiled ----

    /// <summary>The most tiles one image draws; smaller tiles grow to stay under it.</summary>
    public const int MaxTiles = 16000;

    private void BuildTiled(UIMesh mesh, Color color)
    {
        var r = RectTransform!.Rect;
        var s = _sprite!;
        var ppu = PixelsPerUnit;
        var uv = SpriteUv;
        if (!HasBorder)
        {
            AddTiles(mesh, r, uv, s.Rect.width / ppu, s.Rect.height / ppu, color);
            return;
        }
        // Borders as in a sliced image (stretched along their edge), the centre repeated at its native size.
        var border = s.Border / ppu;
        var sx = border.X + border.Z > r.width && border.X + border.Z > 0 ? r.width / (border.X + border.Z) : 1f;
        var sy = border.Y + border.W > r.height && border.Y + border.W > 0 ? r.height / (border.Y + border.W) : 1f;
        Span<float> xs = [r.XMin, r.XMin + border.X * sx, r.XMax - border.Z * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y * sy, r.YMax - border.W * sy, r.YMax];
        var t = s.Texture;
        Span<float> us = [uv.XMin, uv.XMin + s.Border.X / t.Width, uv.XMax - s.Border.Z / t.Width, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + s.Border.Y / t.Height, uv.YMax - s.Border.W / t.Height, uv.YMax];
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
            var area = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
            var part = Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]);
            if (i == 1 && j == 1)
            {
                if (!_fillCenter) continue;
                AddTiles(mesh, area, part, (s.Rect.width - s.Border.X - s.Border.Z) / ppu, (s.Rect.height - s.Border.Y - s.Border.W) / ppu, color);
            }
            else
            {
                mesh.AddRect(area, part, color);
            }
        }
    }

    /// <summary>
    /// Repeats the <paramref name="uv"/> part of the texture over <paramref name="area"/> in tiles of the given size
    /// from its bottom-left corner; the last column and row are cut short, their texture coordinates with them.
    /// </summary>
    private static void AddTiles(UIMesh mesh, Rect area, Rect uv, float tileW, float tileH, Color color)
    {
        if (area.width <= 0 || area.height <= 0) return;
        if (!(tileW > 0) || !(tileH > 0) || !float.IsFinite(tileW) || !float.IsFinite(tileH))
        {
            mesh.AddRect(area, uv, color);
            return;
        }
        // A sliver under a ten-thousandth of a tile is rounding, not a tile.
        static int Count(float length, float tile) => Math.Max(1, (int)Math.Ceiling(length / tile - 1e-4));
        var count = (double)Count(area.width, tileW) * Count(area.height, tileH);
        if (count > MaxTiles)
        {
            var grow = (float)Math.Sqrt(count / MaxTiles) * 1.01f;
            tileW *= grow;
            tileH *= grow;
        }
        int nx = Count(area.width, tileW), ny = Count(area.height, tileH);
        for (var iy = 0; iy < ny; iy++)
        {
            var y = area.YMin + iy * tileH;
            var y1 = iy == ny - 1 ? area.YMax : y + tileH;
            var v1 = uv.YMin + uv.height * MathF.Min(1f, (y1 - y) / tileH);
            for (var ix = 0; ix < nx; ix++)
            {
                var x = area.XMin + ix * tileW;
                var x1 = ix == nx - 1 ? area.XMax : x + tileW;
                var u1 = uv.XMin + uv.width * MathF.Min(1f, (x1 - x) / tileW);
                mesh.AddRect(Rect.MinMax(x, y, x1, y1), Rect.MinMax(uv.XMin, uv.YMin, u1, v1), color);
            }
        }
    }

    // ---- filled ----

    private void BuildFilled(UIMesh mesh, Rect r, Rect uv, Color color)
    {
        var amount = _fillAmount;
        if (amount <= 0) return;
        switch (_fillMethod)
        {
            case FillMethodKind.Horizontal:
            {
                var fromRight = _fillOrigin == (int)OriginHorizontal.Right;
                var n0 = fromRight ? 1 - amount : 0;
                var n1 = fromRight ? 1 : amount;
                mesh.AddRect(Rect.MinMax(r.x + r.width * n0, r.YMin, r.x + r.width * n1, r.YMax),
                    Rect.MinMax(uv.x + uv.width * n0, uv.YMin, uv.x + uv.width * n1, uv.YMax), color);
                return;
            }
            case FillMethodKind.Vertical:
            {
                var fromTop = _fillOrigin == (int)OriginVertical.Top;
                var n0 = fromTop ? 1 - amount : 0;
                var n1 = fromTop ? 1 : amount;
                mesh.AddRect(Rect.MinMax(r.XMin, r.y + r.height * n0, r.XMax, r.y + r.height * n1),
                    Rect.MinMax(uv.XMin, uv.y + uv.height * n0, uv.XMax, uv.y + uv.height * n1), color);
                return;
            }
        }
        // Radial fills: a fan from the pie's centre to the rect's outline, in normalised rect space.
        Vector2 centre;
        float start, sweep;
        var o = _fillOrigin & 3;
        switch (_fillMethod)
        {
            case FillMethodKind.Radial90:
                centre = o switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                start = o switch { 0 => 90, 1 => 0, 2 => -90, _ => 180 };
                sweep = 90;
                break;
            case FillMethodKind.Radial180:
                centre = o switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                start = o switch { 0 => 180, 1 => 90, 2 => 0, _ => -90 };
                sweep = 180;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                start = o switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                sweep = 360;
                break;
        }
        // Clockwise turns toward smaller angles (y up); counter-clockwise starts at the far end of the pie.
        float from, dir;
        if (_fillClockwise)
        {
            from = start;
            dir = -1;
        }
        else
        {
            from = start - sweep;
            dir = 1;
        }
        var span = sweep * amount;
        // The fan's edges: its two ends and every corner of the rect in between.
        Span<float> angles = stackalloc float[6];
        var count = 0;
        angles[count++] = 0f;
        ReadOnlySpan<Vector2> corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        foreach (var c in corners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-12f) continue;
            var a = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;
            var offset = Mathx.Repeat((a - from) * dir, 360f);
            if (offset > 1e-4f && offset < span - 1e-4f) angles[count++] = offset;
        }
        angles[count++] = span;
        angles = angles[..count];
        angles.Sort();
        var ci = mesh.AddVert(Map(r, centre), Map(uv, centre), color);
        var prev = -1;
        foreach (var off in angles)
        {
            var a = (from + dir * off) * Mathx.Deg2Rad;
            var p = OutlinePoint(centre, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            var vi = mesh.AddVert(Map(r, p), Map(uv, p), color);
            if (prev >= 0) mesh.AddTriangle(ci, prev, vi);
            prev = vi;
        }
    }

    private static Vector2 Map(Rect r, Vector2 n) => new(r.x + r.width * n.X, r.y + r.height * n.Y);

    /// <summary>Where the ray from <paramref name="c"/> along <paramref name="d"/> leaves the unit square.</summary>
    private static Vector2 OutlinePoint(Vector2 c, Vector2 d)
    {
        const float eps = 1e-6f;
        var tx = d.X > eps ? (1 - c.X) / d.X : d.X < -eps ? -c.X / d.X : float.PositiveInfinity;
        var ty = d.Y > eps ? (1 - c.Y) / d.Y : d.Y < -eps ? -c.Y / d.Y : float.PositiveInfinity;
        var t = MathF.Min(tx, ty);
        if (float.IsInfinity(t)) t = 0;
        var p = c + d * t;
        return new Vector2(Mathx.Clamp01(p.X), Mathx.Clamp01(p.Y));
    }

    // ---- touches ----

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!base.Raycast(screenPoint, eventCamera)) return false;
        var threshold = _alphaHitTestMinimumThreshold;
        if (threshold <= 0) return true;
        if (threshold > 1) return false;
        if (_sprite is null) return true;
        var tex = _sprite.Texture;
        if (!tex.HasPixels)
        {
            if (!_warnedNoPixels) Log.Error($"Image {Name}: the alpha hit test needs the texture's pixels on the CPU");
            _warnedNoPixels = true;
            return true;
        }
        if (RectTransform is not { } rt || !rt.ScreenPointToLocalPoint(screenPoint, eventCamera, out var lp)) return false;
        var (px, py) = SpritePixelAt(lp);
        var x = (int)MathF.Floor(_sprite.Rect.x + px);
        var yTop = (int)MathF.Floor(_sprite.Rect.y + _sprite.Rect.height - py);
        x = Math.Clamp(x, (int)_sprite.Rect.x, (int)(_sprite.Rect.x + _sprite.Rect.width) - 1);
        yTop = Math.Clamp(yTop, (int)_sprite.Rect.y, (int)(_sprite.Rect.y + _sprite.Rect.height) - 1);
        return tex.GetPixel(x, yTop).a >= threshold;
    }

    /// <summary>The sprite pixel (x from the left, y from the bottom of the sprite) under a local point.</summary>
    private (float X, float Y) SpritePixelAt(Vector2 local)
    {
        var s = _sprite!;
        var r = _type is ImageType.Sliced or ImageType.Tiled ? RectTransform!.Rect : DrawingRect();
        if (_type == ImageType.Tiled && !HasBorder)
        {
            var tw = s.Rect.width / PixelsPerUnit;
            var th = s.Rect.height / PixelsPerUnit;
            if (tw > 0 && th > 0)
                return (Mathx.Repeat(local.X - r.x, tw) / tw * s.Rect.width, Mathx.Repeat(local.Y - r.y, th) / th * s.Rect.height);
        }
        if (_type is not (ImageType.Sliced or ImageType.Tiled) || !HasBorder)
        {
            var nx = r.width > 0 ? (local.X - r.x) / r.width : 0;
            var ny = r.height > 0 ? (local.Y - r.y) / r.height : 0;
            return (nx * s.Rect.width, ny * s.Rect.height);
        }
        var ppu = PixelsPerUnit;
        var b = s.Border;
        return (SliceAxis(local.X - r.x, r.width, b.X / ppu, b.Z / ppu, b.X, b.Z, s.Rect.width),
            SliceAxis(local.Y - r.y, r.height, b.Y / ppu, b.W / ppu, b.Y, b.W, s.Rect.height));
    }

    private static float SliceAxis(float d, float size, float lo, float hi, float loPx, float hiPx, float spritePx)
    {
        if (d < lo && lo > 0) return d / lo * loPx;
        if (size - d < hi && hi > 0) return spritePx - (size - d) / hi * hiPx;
        var mid = size - lo - hi;
        var midPx = spritePx - loPx - hiPx;
        return mid > 0 ? loPx + (d - lo) / mid * midPx : loPx;
    }
}

/// <summary>Shows any texture (render textures included) over its rect, through a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (v = 0 at the bottom).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (RectTransform is not { } rt) return;
        mesh.AddRect(rt.Rect, _uvRect, Color);
    }
}
