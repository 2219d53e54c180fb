using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.UI;
using Our.Engine.Rendering;
using Our.Game.UI.InputModules;
using Our.Game.UI.TouchControls;
using Our.Fixtures;

namespace Our.Tests.UI.TouchControls;

/// <summary>
/// The input rig (touch module, overlay canvas in screen pixels) with one physics step per frame, plus builders
/// for a full-screen joystick and a world-placed touch plane seen by a camera at the origin looking along +Z.
/// </summary>
internal sealed class TouchRig : IDisposable
{
    public readonly InputRig Input;
    public readonly List<string> Journal = new();
    public Camera? Camera;

    public TouchRig(bool touch = true)
    {
        Input = new InputRig(touch);
        Engine.Time.FixedDeltaTime = 1f / 60f;
    }

    public HeadlessHost Host => Input.Host;

    /// <summary>A joystick of type T over the whole overlay canvas, its events written to the journal.</summary>
    public T Joystick<T>() where T : UIJoystick, new()
    {
        var rt = InputRig.Rect("joystick", Input.Canvas.Transform, 0, 0, Screen.Width, Screen.Height);
        rt.SceneObject.AddComponent<DummyUIComponent>();
        var j = rt.SceneObject.AddComponent<T>();
        j._OnTap += () => Journal.Add("tap");
        j._OnDoubleTap += () => Journal.Add("doubletap");
        if (j is UIGestures g)
        {
            g._OnGestureLeft += () => Journal.Add("left");
            g._OnGestureRight += () => Journal.Add("right");
            g._OnGestureUp += () => Journal.Add("up");
            g._OnGestureDown += () => Journal.Add("down");
        }
        return j;
    }

    /// <summary>
    /// A world canvas of the given size (world units) at z = 10 with a touch plane graphic covering it, raycast
    /// by a graphics raycaster on the canvas.
    /// </summary>
    public UITouchPlane Plane(float size = 40f, string name = "plane")
    {
        if (Camera is null)
        {
            Camera = new SceneObject("cam").AddComponent<Camera>();
        }
        var canvasObject = SceneObject.Create<RectTransform>(name + "-canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = Camera;
        var crt = (RectTransform)canvas.Transform;
        crt.SizeDelta = new Vector2(size, size);
        crt.Position = new Vector3(0, 0, 10);
        canvasObject.AddComponent<OurGraphicsRaycaster>();
        var g = SceneObject.Create<RectTransform>(name);
        var grt = (RectTransform)g.Transform;
        grt.SetParent(crt, false);
        grt.AnchorMin = Vector2.Zero;
        grt.AnchorMax = Vector2.One;
        grt.SizeDelta = Vector2.Zero;
        g.AddComponent<DummyUIComponent>();
        return g.AddComponent<UITouchPlane>();
    }

    /// <summary>The point of the plane z = 10 under a screen point.</summary>
    public Vector3 WorldAt(float x, float y)
    {
        var ray = Camera!.ScreenPointToRay(new Vector2(x, y));
        var t = (10 - ray.Origin.Z) / ray.Direction.Z;
        return ray.GetPoint(t);
    }

    public void Play(params InputFrame[] frames) => Input.Play(frames);

    public void Then(params InputFrame[] frames) => Input.Then(frames);

    /// <summary>The same frame held for the given number of frames.</summary>
    public static InputFrame[] Hold(InputFrame frame, int frames) => Enumerable.Repeat(frame, frames).ToArray();

    public static InputFrame Finger(float x, float y) => new InputFrame().Finger(0, x, y);

    public static InputFrame Fingers(params (int id, float x, float y)[] fingers)
    {
        var f = new InputFrame();
        foreach (var (id, x, y) in fingers) f.Finger(id, x, y);
        return f;
    }

    public static InputFrame Lift() => InputRig.Lift();

    public void Dispose() => Input.Dispose();
}

/// <summary>Notes clicks that reach its object.</summary>
internal sealed class ClickProbe : Component, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}
