using System.Numerics;
using Our.Engine.Rendering;

namespace Our.Engine.UI;

/// <summary>Something on or above a graphic that can refuse a touch at a screen point (masks, groups, alpha tests).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// A drawable UI element: a colour (components above 1 allowed, clamped when drawn), whether it takes touches,
/// and the triangles it draws over its rect. A graphic registers with the nearest canvas above it while it is
/// live; the UI update gives it its depth (its index in the canvas's drawing order, -1 while it is not drawn).
/// </summary>
public class Graphic : UIBehaviour
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;
    private Vector4 _raycastPadding;

    [NonCopied] private Canvas? _canvas;
    [NonCopied] private bool _canvasKnown;
    [NonCopied] internal Canvas? _registeredWith;
    [NonCopied] internal int _depth = -1;
    [NonCopied] internal bool _culled;
    [NonCopied] internal Rect? _clipRect;
    [NonCopied] internal float _inheritedAlpha = 1f;
    [NonCopied] private int _version;

    // Tint from selectable transitions, applied on top of the colour when drawn.
    [NonCopied] private Color _tint = Color.White;
    [NonCopied] private Color _tintFrom = Color.White;
    [NonCopied] private Color _tintTo = Color.White;
    [NonCopied] private double _tintStart;
    [NonCopied] private float _tintDuration;
    [NonCopied] private bool _tintIgnoreTimeScale;

    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the graphic takes touches.</summary>
    public virtual bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            if (value && IsActive() && Canvas is { } c) GraphicRegistry.Register(c, this);
        }
    }

    /// <summary>Insets of the touch area (left, bottom, right, top; negative values grow it).</summary>
    public Vector4 RaycastPadding
    {
        get => _raycastPadding;
        set => _raycastPadding = value;
    }

    /// <summary>The draw index within the canvas's batch, -1 while not drawn.</summary>
    public int Depth => _depth;

    /// <summary>True while a clip mask hides the whole graphic.</summary>
    public bool Culled => _culled;

    /// <summary>The clip rectangle in the root canvas's space while a mask clips this graphic.</summary>
    public Rect? ClipRect => _clipRect;

    /// <summary>The product of the canvas groups' alpha above the graphic, as of the last UI update.</summary>
    public float InheritedAlpha => _inheritedAlpha;

    /// <summary>Incremented whenever what the graphic draws changed.</summary>
    public int Version => _version;

    /// <summary>The nearest enabled canvas on or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown || (_canvas is not null && (_canvas.IsDestroyed || !_canvas.Enabled)))
            {
                _canvas = FindCanvas();
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    private Canvas? FindCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Canvas cv && !cv.IsDestroyed && cv.Enabled) return cv;
        }
        return null;
    }

    /// <summary>The texture drawn (none: plain colour).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The tint of selectable transitions at this moment.</summary>
    public Color CurrentTint
    {
        get
        {
            if (_tintDuration <= 0) return _tint;
            var now = Runtime.Current is null ? 0 : _tintIgnoreTimeScale ? Time.UnscaledTime : Time.TimeSinceStartup;
            var t = (float)((now - _tintStart) / _tintDuration);
            if (t >= 1)
            {
                _tint = _tintTo;
                _tintDuration = 0;
                return _tint;
            }
            _tint = Color.Lerp(_tintFrom, _tintTo, t);
            return _tint;
        }
    }

    /// <summary>The colour drawn: colour times tint times the groups' alpha (not yet clamped).</summary>
    public Color DrawColor
    {
        get
        {
            var c = _color * CurrentTint;
            c.a *= _inheritedAlpha;
            return c;
        }
    }

    /// <summary>Fades the tint toward <paramref name="target"/> (instantly for a zero duration).</summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.a = CurrentTint.a;
        if (duration <= 0 || Runtime.Current is null)
        {
            _tint = target;
            _tintDuration = 0;
            return;
        }
        _tintFrom = CurrentTint;
        _tintTo = target;
        _tintStart = ignoreTimeScale ? Time.UnscaledTime : Time.TimeSinceStartup;
        _tintDuration = duration;
        _tintIgnoreTimeScale = ignoreTimeScale;
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var t = CurrentTint;
        t.a = alpha;
        CrossFadeColor(t, duration, ignoreTimeScale, true);
    }

    public void SetVerticesDirty() => _version++;

    public void SetMaterialDirty() => _version++;

    public void SetLayoutDirty()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Builds the triangles this graphic draws, in its rect's local space.</summary>
    public void BuildMesh(UIMesh mesh)
    {
        mesh.Clear();
        OnPopulateMesh(mesh);
    }

    /// <summary>The default graphic: one quad over the rect in its colour.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh)
    {
        if (RectTransform is not { } rt) return;
        mesh.AddRect(rt.Rect, new Rect(0, 0, 1, 1), _color);
    }

    /// <summary>
    /// Whether a touch at the screen point reaches this graphic: every raycast filter on its object and above it
    /// must accept (a canvas group that lets touches through refuses).
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActive()) return false;
        var ignoreGroups = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var continueUp = true;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is Canvas cv && cv.OverrideSorting) continueUp = false;
                if (c is CanvasGroup g)
                {
                    if (ignoreGroups) continue;
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) ignoreGroups = true;
                    continue;
                }
                if (c is ICanvasRaycastFilter f && !f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (!continueUp) break;
        }
        foreach (var mask in UISystem.Masks)
            if (mask.ClipsExtra(SceneObject) && !mask.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
        return true;
    }

    /// <summary>True when the screen point lies in the rect shrunk by the raycast padding.</summary>
    public bool RectContainsScreenPoint(Vector2 screenPoint, Camera? eventCamera)
    {
        if (RectTransform is not { } rt) return false;
        if (!rt.ScreenPointToLocalPoint(screenPoint, eventCamera, out var lp)) return false;
        var r = rt.Rect;
        var p = _raycastPadding;
        return lp.X >= r.XMin + p.X && lp.X <= r.XMax - p.Z && lp.Y >= r.YMin + p.Y && lp.Y <= r.YMax - p.W;
    }

    protected override void OnActivated()
    {
        _canvasKnown = false;
        Register();
        SetAllDirty();
    }

    protected override void OnDeactivated()
    {
        Unregister();
        _depth = -1;
    }

    protected override void OnDestroyed()
    {
        Unregister();
        _depth = -1;
    }

    protected override void OnTransformParentChanged()
    {
        if (!IsActive()) return;
        _canvasKnown = false;
        Register();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        _canvasKnown = false;
        if (IsActive()) Register();
        else Unregister();
    }

    protected override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    private void Register()
    {
        var c = Canvas;
        if (_registeredWith == c) return;
        Unregister();
        if (c is not null) GraphicRegistry.Register(c, this);
    }

    private void Unregister()
    {
        if (_registeredWith is { } old) GraphicRegistry.Unregister(old, this);
    }
}

/// <summary>A graphic that clip masks can clip (the base of images, raw images and texts).</summary>
public class MaskableGraphic : Graphic, IClippable
{
    public bool Maskable { get; set; } = true;

    SceneObject IClippable.SceneObject => SceneObject;
}

/// <summary>An invisible graphic: draws nothing, yet takes touches over its rect.</summary>
public class InvisibleGraphic : MaskableGraphic
{
    protected override void OnPopulateMesh(UIMesh mesh) => mesh.Clear();
}
