using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.UI;

namespace Our.Tests.EventSystems;

/// <summary>
/// A headless host with a scripted input source, an event system with the standard module and one screen-overlay
/// canvas (scale 1, so canvas units are screen pixels) carrying a graphic raycaster.
/// </summary>
public sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ScriptedInputSource Input = new ScriptedInputSource().Install();
    public readonly List<string> Log = new();
    public readonly EventSystem EventSystem;
    public readonly StandaloneInputModule Module;
    public readonly Canvas Canvas;

    public UiFixture()
    {
        var es = new SceneObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        Module = es.AddComponent<StandaloneInputModule>();
        Canvas = NewCanvas("Canvas");
    }

    public Canvas NewCanvas(string name, int sortingOrder = 0, string layer = "Default")
    {
        var go = SceneObject.Create<RectTransform>(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        c.SortingLayerName = layer;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A rect at (x, y) of size (w, h) in its parent's space measured from the parent's lower-left corner.</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = SceneObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.Transform;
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
        r.Journal = Log;
        return r;
    }

    /// <summary>Plays the frames one per engine frame (after one idle frame that activates the module).</summary>
    public void Play(params InputFrame[] frames)
    {
        Input.Enqueue(new InputFrame().Mouse(-1000, -1000));
        Host.Step();
        foreach (var f in frames)
        {
            Input.Enqueue(f);
            Host.Step();
        }
    }

    public static InputFrame Mouse(float x, float y, bool left = false) => new InputFrame().Mouse(x, y, left);

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes "name:event" for each event it handles.</summary>
public abstract class Recorder : Component
{
    public List<string> Journal = new();

    protected void Note(string e) => Journal.Add($"{SceneObject.Name}:{e}");
}

/// <summary>Handles enter, exit, down, up and click.</summary>
public class Taps : Recorder, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public PointerEventData? LastData;
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) { LastData = e; Note("down"); }
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) { LastData = e; Note($"click{e.ClickCount}"); }
}

/// <summary>Handles the drag events and drop; optionally switches the drag threshold off.</summary>
public class Drags : Recorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public bool ThresholdOff;
    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (ThresholdOff) e.UseDragThreshold = false;
        Note("initdrag");
    }
    public void OnBeginDrag(PointerEventData e) => Note("begindrag");
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnEndDrag(PointerEventData e) => Note("enddrag");
    public void OnDrop(PointerEventData e) => Note("drop");
}
