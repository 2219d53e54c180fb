using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.UI.Scrolling;
using Our.Fixtures;

namespace Our.Tests.UI.Scrolling;

/// <summary>
/// A host of 0.05 s frames with a screen-overlay canvas. Drags are fed straight to a handler as the event system
/// would: the begin drag just past the press (so the direction is known), then one drag event per frame.
/// </summary>
internal sealed class ScrollRig : IDisposable
{
    public const float Frame = 0.05f;

    public readonly HeadlessHost Host = new(new HeadlessHostOptions { FrameSeconds = Frame });
    public readonly Canvas Canvas;
    public readonly RectTransform CanvasRect;

    public ScrollRig()
    {
        var go = SceneObject.Create<RectTransform>("Canvas");
        Canvas = go.AddComponent<Canvas>();
        CanvasRect = (RectTransform)go.Transform;
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A rect of size (w, h) anchored and pivoted at its parent's lower-left corner, at (0, 0).</summary>
    public static RectTransform Rect(string name, Transform? parent, float w, float h)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    public static TransitionsDataBase Data(float speed) => new() { _TransitionSpeed = speed };

    /// <summary>A 3000 x 1000 strip of three pages on the canvas, its snap taking 0.25 s; begun.</summary>
    public UIDragPagedHorizontalScroll Paged(Action<UIDragPagedHorizontalScroll>? setup = null, float width = 3000)
    {
        var rt = Rect("strip", CanvasRect, width, 1000);
        rt.SceneObject.SetActive(false);
        rt.SceneObject.AddComponent<UIPagedScrollTransition>()._Data = Data(4f);
        var s = rt.SceneObject.AddComponent<UIDragPagedHorizontalScroll>();
        setup?.Invoke(s);
        rt.SceneObject.SetActive(true);
        Host.Step();
        return s;
    }

    /// <summary>A 2000 high list in an 800 high window, its glide taking 0.5 s; begun.</summary>
    public UIDragVerticalScroll Vertical(Action<UIDragVerticalScroll, UIVerticalScrollSoftStopTransition>? setup = null)
    {
        var window = Rect("window", CanvasRect, 500, 800);
        var rt = Rect("list", window, 500, 2000);
        rt.SceneObject.SetActive(false);
        var glide = rt.SceneObject.AddComponent<UIVerticalScrollSoftStopTransition>();
        glide._Data = Data(2f);
        var s = rt.SceneObject.AddComponent<UIDragVerticalScroll>();
        s._ParentScrollWindow = window;
        setup?.Invoke(s, glide);
        rt.SceneObject.SetActive(true);
        Host.Step();
        return s;
    }

    public static PointerEventData Pointer(Vector2 press, Vector2 position, int pointerId = -1) =>
        new(null) { PointerId = pointerId, PressPosition = press, Position = position };

    /// <summary>Begins a drag at <paramref name="from"/> (pressed 10 units before it along the drag).</summary>
    public static PointerEventData Begin(UIDragScrollHandler h, Vector2 from, Vector2 to, int pointerId = -1)
    {
        var dir = to == from ? Vector2.UnitX : Vector2.Normalize(to - from);
        var e = Pointer(from - dir * 10f, from, pointerId);
        h.OnBeginDrag(e);
        return e;
    }

    /// <summary>
    /// A drag from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> frames: the begin,
    /// then per frame one step and a drag event at the next point. Released at <paramref name="to"/> unless asked.
    /// </summary>
    public PointerEventData Drag(UIDragScrollHandler h, Vector2 from, Vector2 to, int frames, bool release = true, int pointerId = -1)
    {
        var e = Begin(h, from, to, pointerId);
        for (var i = 1; i <= frames; i++)
        {
            Host.Step();
            e.Position = Vector2.Lerp(from, to, i / (float)frames);
            h.OnDrag(e);
        }
        if (release) h.OnEndDrag(e);
        return e;
    }

    public static Vector2 Pos(UIDragScrollHandler h) => ((RectTransform)h.Transform).AnchoredPosition;
}
