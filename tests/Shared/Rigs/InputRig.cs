using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.UI;
using Our.Game.UI.InputModules;

namespace Our.Fixtures;

/// <summary>
/// A host with scripted input, an event system carrying the game's touch module, and one screen-overlay canvas
/// (scale 1: canvas units are screen pixels) raycast by the game's screen raycaster.
/// </summary>
internal sealed class InputRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ScriptedInputSource Source = new ScriptedInputSource().Install();
    public readonly List<string> Journal = new();
    public readonly EventSystem EventSystem;
    public readonly TouchInputModule Module;
    public readonly Canvas Canvas;
    public readonly OurScreenRaycaster Raycaster;

    public InputRig(bool touch)
    {
        Source.TouchSupported = touch;
        var es = new SceneObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        Module = es.AddComponent<TouchInputModule>();
        Module.forceModuleActive = true;
        var go = SceneObject.Create<RectTransform>("Canvas");
        Canvas = go.AddComponent<Canvas>();
        Raycaster = go.AddComponent<OurScreenRaycaster>();
    }

    /// <summary>A rect at (x, y) of size (w, h) measured from the parent's lower-left corner.</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>A rect with an invisible touch graphic.</summary>
    public static RectTransform Touchable(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Rect(name, parent, x, y, w, h);
        rt.SceneObject.AddComponent<InvisibleGraphic>();
        return rt;
    }

    public T Record<T>(RectTransform rt) where T : Recorder, new()
    {
        var r = rt.SceneObject.AddComponent<T>();
        r.Journal = Journal;
        return r;
    }

    /// <summary>One idle frame (the module becomes active), then the frames, one per engine frame.</summary>
    public void Play(params InputFrame[] frames)
    {
        Source.Enqueue(new InputFrame().Mouse(-1000, -1000));
        Host.Step();
        Then(frames);
    }

    /// <summary>The frames, one per engine frame, without the idle frame.</summary>
    public void Then(params InputFrame[] frames)
    {
        foreach (var f in frames)
        {
            Source.Enqueue(f);
            Host.Step();
        }
    }

    public static InputFrame Mouse(float x, float y, bool left = false, bool right = false) => new InputFrame().Mouse(x, y, left, right);

    public static InputFrame Finger(float x, float y) => new InputFrame().Finger(0, x, y);

    /// <summary>No finger and the mouse far away: a lifted finger ends.</summary>
    public static InputFrame Lift() => new InputFrame().Mouse(-1000, -1000);

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes "name:event" for each event it handles.</summary>
internal abstract class Recorder : Component
{
    public List<string> Journal = new();
    public PointerEventData? Last;

    protected void Note(string e, PointerEventData data)
    {
        Last = data;
        Journal.Add($"{SceneObject.Name}:{e}");
    }
}

/// <summary>Handles enter, exit, down, up and click (clicks noted with their count).</summary>
internal class Taps : Recorder, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note($"click{e.ClickCount}", e);
}

/// <summary>Handles the drag events and drop.</summary>
internal class Drags : Recorder, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public readonly List<Vector2> Deltas = new();
    public void OnBeginDrag(PointerEventData e) => Note("begindrag", e);
    public void OnDrag(PointerEventData e)
    {
        Deltas.Add(e.Delta);
        Note("drag", e);
    }
    public void OnEndDrag(PointerEventData e) => Note("enddrag", e);
    public void OnDrop(PointerEventData e) => Note("drop", e);
}
