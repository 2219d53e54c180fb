using System.Numerics;
using Our.Engine.Rendering;

namespace Our.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Fills a camera's view at <see cref="Canvas.PlaneDistance"/> in front of it (overlay without a camera).</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle placed in the 3D scene like any object.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI graphics. A root canvas lays out its own rect from the screen (or its camera); nested
/// canvases inherit their parent's sorting unless they override it. Graphics draw in depth-first hierarchy order
/// within a canvas; canvases draw by sorting layer, then sorting order.
/// </summary>
public class Canvas : UIBehaviour
{
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera? _worldCamera;
    private float _planeDistance = 100f;
    private int _sortingLayerId;
    private int _sortingOrder;
    private bool _overrideSorting;
    private float _scaleFactor = 1f;
    private float _referencePixelsPerUnit = 100f;
    private int _targetDisplay;

    [NonCopied] internal int _renderOrder;
    [NonCopied] internal uint _liveSequence;
    [NonCopied] internal readonly List<Graphic> _drawList = new();

    public RenderMode RenderMode
    {
        get => RootCanvas is { } r && r != this ? r.RenderMode : _renderMode;
        set
        {
            _renderMode = value;
            UISystem.MarkCanvasesChanged();
        }
    }

    /// <summary>The camera of a screen-camera canvas, or the event camera of a world-space canvas (none: the main camera).</summary>
    public Camera? WorldCamera
    {
        get => RootCanvas is { } r && r != this ? r.WorldCamera : (EngineObject.IsAlive(_worldCamera) ? _worldCamera : null);
        set
        {
            _worldCamera = value;
            UISystem.MarkCanvasesChanged();
        }
    }

    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value;
    }

    /// <summary>Name of the sorting layer ("Default", "HUD"...).</summary>
    public string SortingLayerName
    {
        get => SortingLayers.IdToName(SortingLayerId);
        set
        {
            _sortingLayerId = SortingLayers.NameToId(value);
            UISystem.MarkCanvasesChanged();
        }
    }

    /// <summary>The sorting layer's ID: the root's (or an overriding nested canvas's own).</summary>
    public int SortingLayerId
    {
        get => IsSortingCanvas || ParentCanvas is not { } p ? _sortingLayerId : p.SortingLayerId;
        set
        {
            _sortingLayerId = value;
            UISystem.MarkCanvasesChanged();
        }
    }

    /// <summary>Order within the sorting layer: higher draws on top.</summary>
    public int SortingOrder
    {
        get => IsSortingCanvas || ParentCanvas is not { } p ? _sortingOrder : p.SortingOrder;
        set
        {
            _sortingOrder = value;
            UISystem.MarkCanvasesChanged();
        }
    }

    /// <summary>A nested canvas with its own sorting layer and order (drawn as a separate batch).</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            UISystem.MarkCanvasesChanged();
        }
    }

    /// <summary>Canvas units per screen pixel divisor: set by the canvas scaler on a root canvas.</summary>
    public float ScaleFactor
    {
        get => RootCanvas is { } r && r != this ? r.ScaleFactor : _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => _referencePixelsPerUnit = value;
    }

    public int TargetDisplay
    {
        get => _targetDisplay;
        set => _targetDisplay = value;
    }

    /// <summary>The nearest live canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var components = t.SceneObject.Components;
                for (var i = 0; i < components.Count; i++)
                    if (components[i] is Canvas cv && !cv.IsDestroyed && cv.Enabled) return cv;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The top canvas of this canvas's tree (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>A root canvas or an overriding nested canvas: draws its own batch.</summary>
    public bool IsSortingCanvas => _overrideSorting || ParentCanvas is null;

    /// <summary>Order in which the root canvases of screen-overlay mode are drawn (0 first).</summary>
    public int RenderOrder => RootCanvas._renderOrder;

    /// <summary>The graphics of this canvas's batch in drawing order, as of the last UI update.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>The area the canvas covers in screen pixels (origin bottom-left).</summary>
    public Rect PixelRect
    {
        get
        {
            if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } cam) return cam.PixelRect;
            return new Rect(0, 0, Screen.Width, Screen.Height);
        }
    }

    /// <summary>The camera that sees this canvas for touches: none for overlays; a world canvas falls back on the main camera.</summary>
    public Camera? EventCamera => RenderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => WorldCamera,
        _ => WorldCamera ?? Camera.Main,
    };

    /// <summary>
    /// A world point in the root canvas's own 2D space (its local x and y), by 2D affine maths in the canvas plane.
    /// </summary>
    public Vector2 WorldToCanvasPoint(Vector3 world)
    {
        var root = RootCanvas.Transform;
        var m = root.LocalToWorldMatrix;
        var ex = new Vector3(m.M11, m.M12, m.M13);
        var ey = new Vector3(m.M21, m.M22, m.M23);
        var d = world - m.Translation;
        var a = Vector3.Dot(ex, ex);
        var b = Vector3.Dot(ex, ey);
        var c = Vector3.Dot(ey, ey);
        var det = a * c - b * b;
        if (MathF.Abs(det) < 1e-20f) return Vector2.Zero;
        var dx = Vector3.Dot(d, ex);
        var dy = Vector3.Dot(d, ey);
        return new Vector2((dx * c - dy * b) / det, (dy * a - dx * b) / det);
    }

    /// <summary>
    /// The 2D affine map from <paramref name="t"/>'s local x and y to the root canvas's space (see
    /// <see cref="WorldToCanvasPoint"/>): where a UI element's local points land in its canvas.
    /// </summary>
    public Matrix3x2 LocalToCanvasMatrix(Transform t)
    {
        if (t is RectTransform rt) rt.ValidateChain();
        var m = t.LocalToWorldMatrix;
        var o = WorldToCanvasPoint(m.Translation);
        var ex = WorldToCanvasPoint(m.Translation + new Vector3(m.M11, m.M12, m.M13)) - o;
        var ey = WorldToCanvasPoint(m.Translation + new Vector3(m.M21, m.M22, m.M23)) - o;
        return new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, o.X, o.Y);
    }

    /// <summary>Lays the root canvas's rect out over its screen, camera view or leaves it alone (world space).</summary>
    internal void UpdateRootPlacement()
    {
        if (!IsRootCanvas || RectTransform is not { } rt) return;
        var mode = _renderMode;
        var s = _scaleFactor;
        if (mode == RenderMode.WorldSpace) return;
        var cam = EngineObject.IsAlive(_worldCamera) ? _worldCamera : null;
        if (mode == RenderMode.ScreenSpaceCamera && cam is not null)
        {
            var pr = cam.PixelRect;
            var size = new Vector2(pr.width, pr.height) / s;
            SetIfChanged(rt, size);
            var ct = cam.Transform;
            float worldPerPixel;
            if (cam.Orthographic) worldPerPixel = 2f * cam.OrthographicSize / Math.Max(pr.height, 1f);
            else worldPerPixel = 2f * _planeDistance * MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f) / Math.Max(pr.height, 1f);
            var k = worldPerPixel * s;
            var pos = ct.Position + ct.Forward * _planeDistance;
            if (rt.Position != pos) rt.Position = pos;
            if (rt.Rotation != ct.Rotation) rt.Rotation = ct.Rotation;
            var scale = new Vector3(k, k, k);
            if (rt.LocalScale != scale) rt.LocalScale = scale;
            return;
        }
        var w = Screen.Width;
        var h = Screen.Height;
        SetIfChanged(rt, new Vector2(w / s, h / s));
        var p = new Vector3(w * 0.5f, h * 0.5f, 0);
        if (rt.LocalPosition != p) rt.LocalPosition = p;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var sc = new Vector3(s, s, s);
        if (rt.LocalScale != sc) rt.LocalScale = sc;
    }

    private static void SetIfChanged(RectTransform rt, Vector2 size)
    {
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
    }

    protected override void OnActivated()
    {
        UISystem.AddCanvas(this);
        UpdateRootPlacement();
        NotifyCanvasHierarchyChanged(SceneObject);
    }

    protected override void OnDeactivated()
    {
        UISystem.RemoveCanvas(this);
        NotifyCanvasHierarchyChanged(SceneObject);
    }

    protected override void OnDestroyed() => UISystem.RemoveCanvas(this);

    protected override void OnTransformParentChanged() => NotifyCanvasHierarchyChanged(SceneObject);

    /// <summary>Runs the UI update now (layout, scaling, draw order and depths), as the frame does before input and after LateTick.</summary>
    public static void ForceUpdateCanvases() => UISystem.Refresh();
}
