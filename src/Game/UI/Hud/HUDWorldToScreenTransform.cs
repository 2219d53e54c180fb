using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.Hud;

/// <summary>
/// The screen-space follower of a <see cref="HUDWorldSpaceAnchor"/>: every frame it scales its rect by the
/// projected size of the anchor's world rect and centres it on the anchor's projection, measured in UI units of
/// the scene's UI root. Only anchors create it.
/// </summary>
public class HUDWorldToScreenTransform : Component
{
    public const string TAG = "HUDWorldToScreenTransform: ";

    /// <summary>The base size of every follower's rect, in UI units.</summary>
    public static readonly Vector2 _HUDUISIZE = new(150f, 150f);

    [NonCopied] protected HUDWorldSpaceAnchor? _WorldSpaceAnchor;

    /// <summary>Diagonal of the rect as it was before the resize to the base size.</summary>
    [NonCopied] protected float _CachedDefaultPixelSize = 1f;

    public HUDWorldSpaceAnchor? WorldSpaceAnchor
    {
        get => _WorldSpaceAnchor;
        set => _WorldSpaceAnchor = value;
    }

    /// <summary>The anchor's drawing priority; 0 when the anchor is gone.</summary>
    public int SortOrderPriority => IsAlive(_WorldSpaceAnchor) ? _WorldSpaceAnchor.SortOrderPriority : 0;

    public float CachedDefaultPixelSize => _CachedDefaultPixelSize;

    protected RectTransform? Rect => Transform as RectTransform;

    protected override void OnCreate()
    {
        var rect = Rect;
        if (rect is null) return;
        var size = rect.Rect.Size;
        _CachedDefaultPixelSize = MathF.Sqrt(size.X * size.X + size.Y * size.Y);
        rect.SizeDelta = _HUDUISIZE;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
    }

    protected override void OnBegin()
    {
        if (_WorldSpaceAnchor is null)
            Debug.LogError(TAG + " Was NOT SPAWNED by dynamic HUD ACTOR, this component can't be placed in scene: " + SceneObject.Name);
    }

    protected override void Tick()
    {
        if (!IsAlive(_WorldSpaceAnchor)) return;
        var cam = Camera.Main;
        if (cam is null) return;
        UpdateOnScreenScale(cam);
        UpdateOnScreenPosition(cam);
    }

    /// <summary>Scales the element by the projected size of the anchor's world rect; hides it (scale 0) off to the side.</summary>
    public virtual void UpdateOnScreenScale(Camera cam)
    {
        var anchor = _WorldSpaceAnchor!;
        anchor.GetWorldSpaceRect(out var p0, out var p1);
        var a = cam.WorldToViewportPoint(p0);
        var b = cam.WorldToViewportPoint(p1);
        if (!anchor._ClampToCanvasBounds && (a.X > 1.5f || b.X < -0.5f))
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        var canvas = CanvasSize();
        var k = Vector2.Distance(new Vector2(a.X * canvas.X, a.Y * canvas.Y), new Vector2(b.X * canvas.X, b.Y * canvas.Y))
                / _CachedDefaultPixelSize;
        Transform.LocalScale = new Vector3(k, k, k);
    }

    /// <summary>Centres the scaled element on the anchor's projection, inside the UI root when the anchor clamps.</summary>
    public virtual void UpdateOnScreenPosition(Camera cam)
    {
        var rect = Rect;
        if (rect is null) return;
        var anchor = _WorldSpaceAnchor!;
        var v = cam.WorldToViewportPoint(anchor.Transform.Position);
        var canvas = CanvasSize();
        var size = rect.Rect.Size;
        var scale = Transform.LocalScale;
        var x = v.X * canvas.X - size.X * scale.X / 2f;
        var y = v.Y * canvas.Y - size.Y * scale.Y / 2f;
        if (anchor._ClampToCanvasBounds)
        {
            var offset = anchor.CanvasBoundsOffset;
            x = Math.Clamp(x, offset.X - 75f * scale.X, MathF.Max(offset.X - 75f * scale.X, canvas.X - 75f * scale.X - offset.X));
            y = Math.Clamp(y, offset.Y - 75f * scale.Y, MathF.Max(offset.Y - 75f * scale.Y, canvas.Y - 75f * scale.Y - offset.Y));
        }
        rect.AnchoredPosition = new Vector2(x, y);
    }

    // ---- position queries, in UI units ----

    /// <summary>The UI root's rect; the screen's size when the scene has no UI root rect.</summary>
    public Rect GetCanvasRect()
    {
        if (SceneFlowUIRoot.Get() is { } root && IsAlive(root) && root.Transform is RectTransform rootRect) return rootRect.Rect;
        return new Rect(0f, 0f, Screen.Width, Screen.Height);
    }

    /// <summary>The follower's centre: its local position plus half the scaled base size.</summary>
    public Vector2 GetCenteredPosition()
    {
        var p = Transform.LocalPosition;
        var s = Transform.LocalScale;
        return new Vector2(p.X + _HUDUISIZE.X * s.X / 2f, p.Y + _HUDUISIZE.Y * s.Y / 2f);
    }

    /// <summary>The centre relative to the middle of the UI root.</summary>
    public Vector2 GetCanvasPosition()
    {
        var canvas = CanvasSize();
        return GetCenteredPosition() - canvas / 2f;
    }

    /// <summary>The centre as a fraction of the UI root's width and height.</summary>
    public Vector2 GetRelativeCanvasPosition()
    {
        var canvas = CanvasSize();
        var c = GetCenteredPosition();
        return new Vector2(canvas.X != 0f ? c.X / canvas.X : 0f, canvas.Y != 0f ? c.Y / canvas.Y : 0f);
    }

    protected Vector2 CanvasSize()
    {
        var r = GetCanvasRect();
        return new Vector2(r.width, r.height);
    }
}

/// <summary>
/// The world-space follower: placed at the anchor, scaled from the anchor's HUD scale, and either turned toward
/// the camera or given the anchor's rotation.
/// </summary>
public class HUDWorldToScreenWorldSpaceTransform : HUDWorldToScreenTransform
{
    /// <summary>Turn toward the camera (true) or copy the anchor's rotation (false).</summary>
    public bool _PivotTransform;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Rect is { } rect) rect.Pivot = new Vector2(0.5f, 0.5f);
    }

    public override void UpdateOnScreenPosition(Camera cam)
    {
        var anchor = _WorldSpaceAnchor!;
        Transform.Position = anchor.Transform.Position;
        Transform.Rotation = _PivotTransform
            ? Mathx.LookRotation(cam.Transform.Forward, cam.Transform.Up)
            : anchor.Transform.Rotation;
    }

    public override void UpdateOnScreenScale(Camera cam)
    {
        Transform.LocalScale = _WorldSpaceAnchor!.GetHUDScale() * 10f;
    }
}
