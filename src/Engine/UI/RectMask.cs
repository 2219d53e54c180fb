using System.Numerics;
using Our.Engine.Rendering;

namespace Our.Engine.UI;

/// <summary>A UI element that a rectangular clip mask can clip.</summary>
public interface IClippable
{
    SceneObject SceneObject { get; }
}

/// <summary>
/// A rectangular clip mask: the graphics below it (and the extra clippables added to it) are drawn only inside its
/// rect, and touches outside its rect do not reach them. Graphics entirely outside are culled (not drawn, not hit).
/// </summary>
public class RectMask : UIBehaviour, ICanvasRaycastFilter
{
    [NonCopied] private readonly List<IClippable> _extra = new();

    /// <summary>Grows (positive) or shrinks the clip rect: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Clippables under other roots that this mask clips too.</summary>
    public IReadOnlyList<IClippable> ExtraClippables => _extra;

    public void AddClippable(IClippable clippable)
    {
        if (clippable is null || _extra.Contains(clippable)) return;
        _extra.Add(clippable);
    }

    public void RemoveClippable(IClippable clippable) => _extra.Remove(clippable);

    /// <summary>The clip rectangle in the rect's local space.</summary>
    public Rect LocalClipRect
    {
        get
        {
            if (RectTransform is not { } rt) return default;
            var r = rt.Rect;
            var p = Padding;
            return Rect.MinMax(r.XMin - p.X, r.YMin - p.Y, r.XMax + p.Z, r.YMax + p.W);
        }
    }

    /// <summary>The clip rectangle in the root canvas's space (the bounds of its corners there).</summary>
    public Rect CanvasClipRect(Canvas canvas)
    {
        if (RectTransform is not { } rt) return default;
        var r = LocalClipRect;
        Span<Vector3> corners =
        [
            new(r.XMin, r.YMin, 0), new(r.XMin, r.YMax, 0),
            new(r.XMax, r.YMax, 0), new(r.XMax, r.YMin, 0),
        ];
        rt.ValidateChain();
        var m = rt.LocalToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = canvas.WorldToCanvasPoint(Vector3.Transform(c, m));
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActive() || RectTransform is not { } rt) return true;
        return rt.ScreenPointToLocalPoint(screenPoint, eventCamera, out var lp) && LocalClipRect.Contains(lp);
    }

    /// <summary>Whether the mask clips the touches of an extra clippable outside its own subtree.</summary>
    internal bool ClipsExtra(SceneObject obj)
    {
        foreach (var c in _extra)
            if (c.SceneObject == obj) return true;
        return false;
    }

    protected override void OnActivated() => UISystem.AddMask(this);

    protected override void OnDeactivated() => UISystem.RemoveMask(this);

    protected override void OnDestroyed()
    {
        UISystem.RemoveMask(this);
        _extra.Clear();
    }
}
