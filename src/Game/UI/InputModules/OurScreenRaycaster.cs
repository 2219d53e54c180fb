using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Physics;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.InputModules;

/// <summary>
/// The canvas raycaster of the game's screens: a cheaper graphic raycaster. It leaves at the first failed
/// precondition (display, viewport, canvas rectangle, empty registry), reuses one result list, prunes graphics
/// that are not raycast targets from the canvas's registry (at most <see cref="MaxPrunedPerRaycast"/> per raycast)
/// and by default tests only rectangles, without the far-clip test.
/// </summary>
public class OurScreenRaycaster : BaseRaycaster
{
    public const string TAG = "OurScreenRaycaster: ";

    public const int kNoEventMaskSet = -1;

    /// <summary>Most non-target graphics dropped from the registry by one raycast.</summary>
    public const int MaxPrunedPerRaycast = 30;

    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    /// <summary>Test graphics by rectangle only (true) or with the far-clip test as well (false).</summary>
    public bool _UseSimpleBoxRaycast = true;

    /// <summary>Log how many graphics each raycast considers.</summary>
    public bool _LogRaycastStatistics;

    /// <summary>Name of the screen object above this raycaster (for the statistics line).</summary>
    public string _ParentScreenName = "";

    private BlockingObjects m_BlockingObjects = BlockingObjects.None;
    private int m_BlockingMask = Layers.Everything;

    [NonCopied] private Canvas? _Canvas;
    [NonCopied] private readonly List<Graphic> m_RaycastResults = new();

    /// <summary>Which objects may block graphics; kept for authoring, it changes no result.</summary>
    public BlockingObjects blockingObjects
    {
        get => m_BlockingObjects;
        set => m_BlockingObjects = value;
    }

    /// <summary>Layers of blocking objects; kept for authoring, it changes no result.</summary>
    public int blockingMask
    {
        get => m_BlockingMask;
        set => m_BlockingMask = value;
    }

    /// <summary>The canvas on this object, as cached at activation.</summary>
    public Canvas? Canvas => EngineObject.IsAlive(_Canvas) ? _Canvas : null;

    protected override void OnActivated()
    {
        _Canvas = GetComponent<Canvas>();
        if (GetComponentInParent<UIScreen>() is { } screen) _ParentScreenName = screen.SceneObject.Name;
        base.OnActivated();
    }

    /// <summary>None for an overlay canvas or a screen-camera canvas without camera; else its camera, or the main camera.</summary>
    public override Camera? EventCamera
    {
        get
        {
            var canvas = Canvas;
            if (canvas is null) return null;
            var mode = canvas.RenderMode;
            if (mode == RenderMode.ScreenSpaceOverlay) return null;
            if (mode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera is null) return null;
            return canvas.WorldCamera ?? Camera.Main;
        }
    }

    public override int SortOrderPriority =>
        Canvas is { } c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : base.SortOrderPriority;

    public override int RenderOrderPriority =>
        Canvas is { } c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.RootCanvas.RenderOrder : base.RenderOrderPriority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (!Enabled || canvas is null) return;

        var cam = EventCamera;
        var displayIndex = canvas.RenderMode == RenderMode.ScreenSpaceOverlay || cam is null ? canvas.TargetDisplay : cam.TargetDisplay;

        var eventPosition = Display.RelativeMouseAt(new Vector3(eventData.Position, 0f));
        if (eventPosition != Vector3.Zero)
        {
            if ((int)eventPosition.Z != displayIndex) return;
        }
        else
        {
            eventPosition = new Vector3(eventData.Position, 0f);
        }
        var position = new Vector2(eventPosition.X, eventPosition.Y);

        Vector2 viewport;
        if (cam is not null)
        {
            var v = cam.ScreenToViewportPoint(new Vector3(position, 0f));
            viewport = new Vector2(v.X, v.Y);
        }
        else
        {
            float w = Screen.Width, h = Screen.Height;
            if (displayIndex > 0 && displayIndex < Display.Displays.Count)
            {
                w = Display.Displays[displayIndex].SystemWidth;
                h = Display.Displays[displayIndex].SystemHeight;
            }
            viewport = new Vector2(position.X / Math.Max(1f, w), position.Y / Math.Max(1f, h));
        }
        if (viewport.X < 0f || viewport.X > 1f || viewport.Y < 0f || viewport.Y > 1f) return;

        if (canvas.RectTransform is not { } canvasRect || !canvasRect.ContainsScreenPoint(position, cam)) return;

        if (GraphicRegistry.GetGraphicsForCanvas(canvas).Count == 0) return;

        var ray = cam is not null ? cam.ScreenPointToRay(position) : default;

        if (_UseSimpleBoxRaycast) BoxRaycast(canvas, cam, position, m_RaycastResults);
        else GraphicRaycast(canvas, cam, position, m_RaycastResults);

        var overlay = canvas.RenderMode == RenderMode.ScreenSpaceOverlay;
        foreach (var graphic in m_RaycastResults)
        {
            var forward = graphic.Transform.Forward;
            float distance = 0f;
            if (cam is not null && !overlay)
            {
                var denom = Vector3.Dot(forward, ray.Direction);
                // A graphic seen edge-on has no point under the ray.
                if (MathF.Abs(denom) < 1e-12f) continue;
                distance = Vector3.Dot(forward, graphic.Transform.Position - ray.Origin) / denom;
                if (distance < 0f) continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                SceneObject = graphic.SceneObject,
                Module = this,
                Distance = distance,
                Index = resultAppendList.Count,
                Depth = graphic.Depth,
                SortingLayer = canvas.SortingLayerId,
                SortingOrder = canvas.SortingOrder,
                WorldPosition = ray.Origin + ray.Direction * distance,
                WorldNormal = -forward,
                ScreenPosition = position,
                DisplayIndex = displayIndex,
            });
        }
    }

    /// <summary>The canvas's raycast targets under the point by rectangle and their own test, highest depth first.</summary>
    public void BoxRaycast(Canvas canvas, Camera? eventCamera, Vector2 pointerPosition, List<Graphic> results) =>
        CollectGraphics(canvas, eventCamera, pointerPosition, results, farClipTest: false);

    /// <summary>As <see cref="BoxRaycast"/>, also dropping graphics beyond the camera's far clip plane.</summary>
    public void GraphicRaycast(Canvas canvas, Camera? eventCamera, Vector2 pointerPosition, List<Graphic> results) =>
        CollectGraphics(canvas, eventCamera, pointerPosition, results, farClipTest: true);

    private void CollectGraphics(Canvas canvas, Camera? eventCamera, Vector2 pointerPosition, List<Graphic> results, bool farClipTest)
    {
        results.Clear();
        var graphics = GraphicRegistry.GetGraphicsForCanvas(canvas);
        LogStats(graphics.Count);
        var pruned = 0;
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            if (i >= graphics.Count) continue;
            var graphic = graphics[i];
            if (!graphic.RaycastTarget)
            {
                if (pruned < MaxPrunedPerRaycast)
                {
                    GraphicRegistry.UnregisterGraphicForCanvas(canvas, graphic);
                    pruned++;
                }
                continue;
            }
            if (graphic.Culled || graphic.Depth == -1) continue;
            if (!graphic.RectContainsScreenPoint(pointerPosition, eventCamera)) continue;
            if (farClipTest && eventCamera is not null &&
                eventCamera.WorldToScreenPoint(graphic.Transform.Position).Z > eventCamera.FarClipPlane) continue;
            if (graphic.Raycast(pointerPosition, eventCamera)) results.Add(graphic);
        }
        results.Sort((a, b) => b.Depth.CompareTo(a.Depth));
    }

    /// <summary>Logs the number of graphics a raycast considers, when statistics are on.</summary>
    public void LogStats(int count)
    {
        if (_LogRaycastStatistics)
            Debug.Log(TAG + " " + _ParentScreenName + " has " + count + " objects for raycast consideratio.");
    }

    /// <summary>True when the world point lies strictly inside the rect's world corners in x and y.</summary>
    public static bool IsWorldPointWithinRectangle(Vector3 worldPoint, RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        var bottomLeft = corners[0];
        var topRight = corners[2];
        return worldPoint.X > bottomLeft.X && worldPoint.X < topRight.X
            && worldPoint.Y > bottomLeft.Y && worldPoint.Y < topRight.Y;
    }
}
