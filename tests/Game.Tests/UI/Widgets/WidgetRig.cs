using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Tests.UI.Widgets;

/// <summary>
/// A host of quarter-second frames (times and colour steps stay exact in binary) with scripted input, an event
/// system and a screen-overlay canvas; widgets are built as authored content so their ID registries can be filled.
/// </summary>
internal sealed class WidgetRig : IDisposable
{
    private static int _counter;

    public readonly HeadlessHost Host = new(new HeadlessHostOptions { FrameSeconds = 0.25f });
    public readonly ScriptedInputSource Input = new ScriptedInputSource().Install();
    public readonly EventSystem EventSystem;
    public readonly Canvas Canvas;
    public readonly List<string> Journal = new();

    public WidgetRig()
    {
        var es = new SceneObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = SceneObject.Create<RectTransform>("Canvas");
        Canvas = canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Builds a rect tree as authored content, places it under <paramref name="parent"/> (the canvas by default) and
    /// returns its root rect object, already created.
    /// </summary>
    public SceneObject Spawn(Action<SceneObject> build, Transform? parent = null)
    {
        var path = "Tests/widget_" + (++_counter);
        Resources.RegisterTemplate(path, root =>
        {
            var ui = SceneObject.Create<RectTransform>("ui");
            ui.Transform.SetParent(root.Transform, false);
            build(ui);
        });
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>(path)!);
        var ui = copy.Transform.Children[0].SceneObject;
        ui.Transform.SetParent(parent ?? Canvas.Transform, false);
        // Graphics below the moved node learn of their new canvas when they are activated again.
        ui.SetActive(false);
        ui.SetActive(true);
        SceneObject.Destroy(copy);
        return ui;
    }

    /// <summary>A child rect at (x, y) of size (w, h), anchored and pivoted at its parent's lower-left corner.</summary>
    public static RectTransform Rect(SceneObject parent, string name, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var go = SceneObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent.Transform, false);
        Place(rt, x, y, w, h);
        return rt;
    }

    public static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
    }

    public static TransitionsBase Transition(SceneObject on) =>
        AddTransition(Rect(on, "fx", 0, 0, 1, 1).SceneObject);

    public static TransitionsBase AddTransition(SceneObject on)
    {
        var t = on.AddComponent<TransitionsBase>();
        t._Data = new TransitionsDataBase { _TransitionSpeed = 1f };
        return t;
    }

    /// <summary>
    /// A button of type T at (x, y, w, h) with one bound graphic of <paramref name="color"/>, one pressed transition
    /// and one object shown on press; every event it raises is written to the journal.
    /// </summary>
    public T Button<T>(Action<T>? setup = null, Color? color = null, Transform? parent = null, float x = 100, float y = 100,
        float w = 200, float h = 100, Action<SceneObject, RegistryBuilder>? more = null) where T : UIOurButton, new()
    {
        var ui = Spawn(root =>
        {
            Place((RectTransform)root.Transform, x, y, w, h);
            root.Name = "button";
            var image = Rect(root, "image", 0, 0, w, h).SceneObject.AddComponent<Image>();
            image.Color = color ?? new Color(0.25f, 0.25f, 0.25f, 1f);
            var onPress = Rect(root, "glow");
            var button = root.AddComponent<T>();
            setup?.Invoke(button);
            var registry = RegistryBuilder.For(root)
                .Add<Graphic>(button._ColorEffectsGraphicID, image)
                .Add(button._PressedTransitionEffectID, Transition(root))
                .Add(button._ObjectsToEnableOnPressID, onPress)
                .Add<TransitionsBase>(button._StartTransitionEffectID)
                .Add<TransitionsBase>(button._DisabledTransitionEffectID);
            more?.Invoke(root, registry);
        }, parent);
        var b = ui.GetComponent<T>()!;
        Watch(b);
        return b;
    }

    public void Watch(UIOurButton b)
    {
        b._OnButtonClicked += x => Journal.Add("clicked");
        b._OnButtonLongClicked += x => Journal.Add("long");
        b._OnButtonSelected += x => Journal.Add("selected");
        b._OnButtonDeselected += x => Journal.Add("deselected");
    }

    public static Image Graphic(UIOurButton b) => (Image)b._ColorEffectsGraphics[0]._Graphic!;

    public static SceneObject Glow(UIOurButton b) => b._ObjectsToEnableOnPress[0].SceneObject;

    public static TransitionsBase PressedFx(UIOurButton b) => b._PressedTransitionEffects[0];

    /// <summary>Pointer data of one pointer (-1: the left mouse button, -2 the right one, 0.. fingers).</summary>
    public PointerEventData Pointer(int id = -1, bool dragging = false, Vector2? position = null) => new(EventSystem)
    {
        PointerId = id,
        Dragging = dragging,
        Button = id == -2 ? InputButton.Right : InputButton.Left,
        Position = position ?? Vector2.Zero,
    };

    public void Press(UIOurButton b, int id = -1) => b.OnPointerDown(Pointer(id));

    public void Release(UIOurButton b, int id = -1, bool dragging = false) => b.OnPointerUp(Pointer(id, dragging));

    public void Tap(UIOurButton b, int holdFrames = 1)
    {
        Press(b);
        Host.Step(holdFrames);
        Release(b);
    }

    /// <summary>Plays the frames one per engine frame.</summary>
    public void Play(params InputFrame[] frames)
    {
        foreach (var f in frames)
        {
            Input.Enqueue(f);
            Host.Step();
        }
    }

    public static InputFrame Mouse(float x, float y, bool left = false) => new InputFrame().Mouse(x, y, left);
}

/// <summary>Writes the drag events it handles.</summary>
internal sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Journal = new();
    public void OnBeginDrag(PointerEventData e) => Journal.Add("begindrag");
    public void OnDrag(PointerEventData e) => Journal.Add("drag");
    public void OnEndDrag(PointerEventData e) => Journal.Add("enddrag");
}

/// <summary>A screen with a method a button can call by name.</summary>
internal sealed class PingScreen : UIScreen
{
    public int Pings;
    public void Ping() => Pings++;
}
