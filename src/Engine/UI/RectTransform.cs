using System.Numerics;
using Our.Engine.Rendering;

namespace Our.Engine.UI;

/// <summary>
/// The placement of a UI object: a rectangle laid out against its parent's rectangle by anchors (fractions of the
/// parent rect), a pivot (fraction of its own rect), an anchored position (pivot relative to the anchor point) and
/// a size delta (size beyond the anchors' spread). The transform's local position is the pivot in the parent's
/// space and follows the layout whenever the parent's rect changes. All rect maths is 2D affine.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    // The anchor reference point (in the parent's space) the local position was last laid out against, and the
    // parent rect that gave it: the anchored position is the local position minus this point.
    private Vector2 _appliedRef;
    private Rect _appliedParentRect;
    private Vector2 _lastSize = new(100f, 100f);
    [NonCopied] private bool _relayouting;

    /// <summary>Raised when the rect's size or pivot changed (after the layout of its children).</summary>
    public event Action<RectTransform>? DimensionsChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(() => _anchorMin = value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(() => _anchorMax = value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeLayout(() => _pivot = value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeLayout(() => _sizeDelta = value);
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Validate();
            var l = LocalPosition;
            return new Vector2(l.X, l.Y) - _appliedRef;
        }
        set
        {
            Validate();
            WriteLocal(new Vector3(_appliedRef + value, LocalPosition.Z));
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a, LocalPosition.Z);
        }
        set
        {
            Validate();
            WriteLocal(new Vector3(_appliedRef + new Vector2(value.X, value.Y), value.Z));
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            var ap = AnchoredPosition;
            ChangeLayout(() => _sizeDelta -= offset);
            AnchoredPosition = ap + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            var ap = AnchoredPosition;
            ChangeLayout(() => _sizeDelta += offset);
            AnchoredPosition = ap + offset * _pivot;
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize(ParentRect());
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The rect of the parent when it is a rect transform, else an empty rect at the origin.</summary>
    public RectTransform? ParentRectTransform => Parent as RectTransform;

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().Size;
        var i = (int)axis;
        var d = _sizeDelta;
        var spread = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0) d.X = size - spread;
        else d.Y = size - spread;
        SizeDelta = d;
    }

    /// <summary>Anchors the rect to one edge of its parent at <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        var sd = _sizeDelta;
        var ap = AnchoredPosition;
        if (axis == 0)
        {
            min.X = max.X = anchor;
            sd.X = size;
            ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            min.Y = max.Y = anchor;
            sd.Y = size;
            ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y;
        }
        ChangeLayout(() =>
        {
            _anchorMin = min;
            _anchorMax = max;
            _sizeDelta = sd;
        });
        AnchoredPosition = ap;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ValidateChain();
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The world position of a point given in normalised rect coordinates (0,0 bottom-left .. 1,1 top-right).</summary>
    public Vector3 NormalizedToWorld(Vector2 normalized)
    {
        ValidateChain();
        var r = Rect;
        return TransformPoint(new Vector3(r.x + r.width * normalized.X, r.y + r.height * normalized.Y, 0));
    }

    // ---- screen points ----

    /// <summary>
    /// The point of this rect's plane under a screen point, in local coordinates. Without a camera the screen is
    /// the world's XY plane (screen-overlay canvases); with one the camera's ray is intersected with the plane.
    /// False when the ray runs parallel to the plane or the plane lies behind the camera.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        ValidateChain();
        var m = LocalToWorldMatrix;
        var origin = m.Translation;
        var ex = new Vector3(m.M11, m.M12, m.M13);
        var ey = new Vector3(m.M21, m.M22, m.M23);
        Vector3 world;
        if (camera is null)
        {
            // Orthographic along z: solve origin.xy + u ex.xy + v ey.xy = p.
            var det = ex.X * ey.Y - ex.Y * ey.X;
            if (MathF.Abs(det) < 1e-12f) return false;
            var px = screenPoint.X - origin.X;
            var py = screenPoint.Y - origin.Y;
            localPoint = new Vector2((px * ey.Y - py * ey.X) / det, (ex.X * py - ex.Y * px) / det);
            return true;
        }
        if (!ScreenPointToWorldPointInRectangle(screenPoint, camera, out world)) return false;
        return WorldToLocal2D(world - origin, ex, ey, out localPoint);
    }

    /// <summary>The world point of this rect's plane under a screen point (see <see cref="ScreenPointToLocalPoint"/>).</summary>
    public bool ScreenPointToWorldPointInRectangle(Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        var m = LocalToWorldMatrix;
        var origin = m.Translation;
        if (camera is null)
        {
            if (!ScreenPointToLocalPoint(screenPoint, null, out var lp)) return false;
            worldPoint = TransformPoint(new Vector3(lp, 0));
            return true;
        }
        var ray = camera.ScreenPointToRay(screenPoint);
        var normal = Vector3.Cross(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23));
        var denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-12f) return false;
        var t = Vector3.Dot(normal, origin - ray.Origin) / denom;
        if (t < 0) return false;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    private static bool WorldToLocal2D(Vector3 d, Vector3 ex, Vector3 ey, out Vector2 local)
    {
        // Least squares in the plane spanned by ex and ey (a 2x2 Gram system).
        var a = Vector3.Dot(ex, ex);
        var b = Vector3.Dot(ex, ey);
        var c = Vector3.Dot(ey, ey);
        var det = a * c - b * b;
        local = default;
        if (MathF.Abs(det) < 1e-20f) return false;
        var dx = Vector3.Dot(d, ex);
        var dy = Vector3.Dot(d, ey);
        local = new Vector2((dx * c - dy * b) / det, (dy * a - dx * b) / det);
        return true;
    }

    /// <summary>True when the screen point lies inside this rect (as seen through <paramref name="camera"/>, or none).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPoint(screenPoint, camera, out var lp) && Rect.Contains(lp);

    // ---- layout ----

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    private Vector2 ComputeSize(Rect parent) => parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 ComputeRef(Rect parent) => parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);

    private void WriteLocal(Vector3 local) => LocalPosition = local;

    /// <summary>Lays out every rect transform from the root down to this one against its parent's current rect.</summary>
    public void ValidateChain()
    {
        if (Parent is RectTransform p) p.ValidateChain();
        Validate();
    }

    /// <summary>Brings the local position in line with the parent's current rect, keeping the anchored position.</summary>
    internal void Validate()
    {
        if (_relayouting) return;
        var pr = ParentRect();
        if (pr == _appliedParentRect) return;
        Relayout(pr, keepAnchored: true);
    }

    private void Relayout(Rect parentRect, bool keepAnchored)
    {
        _relayouting = true;
        try
        {
            var local = LocalPosition;
            var ap = new Vector2(local.X, local.Y) - _appliedRef;
            var newRef = ComputeRef(parentRect);
            _appliedParentRect = parentRect;
            if (keepAnchored)
            {
                _appliedRef = newRef;
                if (newRef + ap != new Vector2(local.X, local.Y)) WriteLocal(new Vector3(newRef + ap, local.Z));
            }
            else
            {
                _appliedRef = newRef;
            }
        }
        finally
        {
            _relayouting = false;
        }
        AfterGeometryChange(parentRect);
    }

    private void ChangeLayout(Action change)
    {
        var pr = ParentRect();
        if (pr != _appliedParentRect) Relayout(pr, keepAnchored: true);
        var local = LocalPosition;
        var ap = new Vector2(local.X, local.Y) - _appliedRef;
        var oldPivot = _pivot;
        change();
        var newRef = ComputeRef(pr);
        _appliedRef = newRef;
        _appliedParentRect = pr;
        if (newRef + ap != new Vector2(local.X, local.Y)) WriteLocal(new Vector3(newRef + ap, local.Z));
        AfterGeometryChange(pr, oldPivot != _pivot);
    }

    private void AfterGeometryChange(Rect parentRect, bool pivotChanged = false)
    {
        var size = ComputeSize(parentRect);
        var sizeChanged = size != _lastSize;
        _lastSize = size;
        if (!sizeChanged && !pivotChanged) return;
        foreach (var child in Children)
            if (child is RectTransform rt && !rt.IsDestroyed) rt.Validate();
        NotifyDimensionsChanged();
    }

    private void NotifyDimensionsChanged()
    {
        if (SceneObject is null) return;
        foreach (var c in SceneObject.Components)
            if (c is UIBehaviour b && !c.IsDestroyed && b.IsLive) b.RunRectTransformDimensionsChange();
        DimensionsChanged?.Invoke(this);
    }

    /// <summary>With <paramref name="worldPositionStays"/> false the anchored position is kept, otherwise the world placement.</summary>
    protected override void OnParentChanged(bool worldPositionStays)
    {
        var pr = ParentRect();
        var keepWorld = worldPositionStays;
        Relayout(pr, keepAnchored: !keepWorld);
        foreach (var c in SceneObject.Components)
            if (c is UIBehaviour b && !c.IsDestroyed) b.RunTransformParentChanged();
        // Everything below may now belong to another canvas.
        foreach (var child in Children)
            if (!child.IsDestroyed) UIBehaviour.NotifyCanvasHierarchyChanged(child.SceneObject);
    }
}
