/*
 * Turns a pointer position into raycast results for the event system, once against a canvas's
 * graphics and once against physics colliders. Both raycasters resolve an event camera, reject
 * pointers outside its view, and append hits to a list the caller owns without clearing it. The
 * canvas path takes its candidates from GraphicRegistry, filters and sorts them by depth, then
 * computes a distance for each. It relies on the depths and culling flags stored on the graphics,
 * so its answers reflect the last UI update.
 */
using System.Numerics;
using Our.Engine.EventSystems;
using Our.Engine.Rendering;

namespace Our.Engine.UI;

/// <summary>
/// The raycaster of a canvas (any render mode, world space included): the canvas's raycast-target graphics under
/// the pointer, topmost (highest depth) first. Physics objects nearer than a graphic can block it when
/// <see cref="BlockingObjects"/> asks for it.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjectsKind
    {
        /// <summary>
        /// Values combine as bits and are tested with &amp;: All (3) is TwoD (1) | ThreeD (2), so a
        /// ThreeD test also succeeds for All.
        /// </summary>
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    /// <summary>Skip graphics whose front faces away from the camera.</summary>
    public bool IgnoreReversedGraphics = true;

    public BlockingObjectsKind BlockingObjects = BlockingObjectsKind.None;

    /// <summary>Layers of the physics objects that can block graphics.</summary>
    public int BlockingMask = Layers.Everything;

    [NonCopied] private Canvas? _canvas;
    /// <summary>
    /// Scratch list reused by each Raycast call; CollectGraphics clears it before filling, so its
    /// contents mean nothing between calls.
    /// </summary>
    [NonCopied] private readonly List<Graphic> _sorted = new();

    /// <summary>The canvas on this object.</summary>
    public Canvas? Canvas => EngineObject.IsAlive(_canvas) ? _canvas : _canvas = GetComponent<Canvas>();

    public override Camera? EventCamera
    {
        get
        {
            var c = Canvas;
            if (c is null) return null;
            var mode = c.RenderMode;
            // A camera-mode canvas without a live camera is laid out as an overlay, so it also
            // reports no camera here. Only a world-space canvas can reach the main camera fallback
            // below.
            if (mode == RenderMode.ScreenSpaceOverlay || (mode == RenderMode.ScreenSpaceCamera && c.WorldCamera is null)) return null;
            return c.WorldCamera ?? Camera.Main;
        }
    }

    /// <summary>
    /// Sorting order ranks raycasters only for overlays; the other modes keep the base priority.
    /// </summary>
    public override int SortOrderPriority =>
        Canvas is { } c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : base.SortOrderPriority;

    public override int RenderOrderPriority =>
        Canvas is { } c && c.RenderMode == RenderMode.ScreenSpaceOverlay ? c.RootCanvas.RenderOrder : base.RenderOrderPriority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsLive) return;
        var graphics = GraphicRegistry.GetGraphicsForCanvas(canvas);
        if (graphics.Count == 0) return;

        var cam = EventCamera;
        var pos = eventData.Position;
        Vector2 viewport;
        // Without a camera the pointer is normalised by the screen size: x = 960 on a 1920 pixel
        // wide screen gives 0.5. Math.Max avoids a division by zero when the screen has no size.
        if (cam is null) viewport = new Vector2(pos.X / Math.Max(1, Screen.Width), pos.Y / Math.Max(1, Screen.Height));
        else
        {
            var v = cam.ScreenToViewportPoint(new Vector3(pos, 0));
            viewport = new Vector2(v.X, v.Y);
        }
        if (viewport.X < 0 || viewport.X > 1 || viewport.Y < 0 || viewport.Y > 1) return;

        // Stays at the maximum when no collider is hit or blocking is off, so the distance test
        // further down then rejects no ordinary hit.
        var hitDistance = float.MaxValue;
        Physics.Ray ray = default;
        if (cam is not null)
        {
            ray = cam.ScreenPointToRay(pos);
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay && BlockingObjects != BlockingObjectsKind.None)
            {
                var dist = cam.FarClipPlane - cam.NearClipPlane;
                if ((BlockingObjects & BlockingObjectsKind.ThreeD) != 0 &&
                    Physics.Physics.Raycast(ray, out var hit, dist, BlockingMask))
                    hitDistance = hit.Distance;
            }
        }

        CollectGraphics(canvas, cam, pos, graphics, _sorted);
        foreach (var g in _sorted)
        {
            var go = g.SceneObject;
            var forward = g.Transform.Forward;
            // Forward vectors pointing the same way give a positive dot product; a graphic turned
            // away, or exactly edge-on, gives zero or less and is skipped.
            if (IgnoreReversedGraphics && cam is not null && Vector3.Dot(cam.Transform.Forward, forward) <= 0) continue;
            float distance;
            Vector3 worldPos;
            if (cam is null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
            {
                distance = 0;
                worldPos = g.Transform.Position;
            }
            else
            {
                var denom = Vector3.Dot(forward, ray.Direction);
                // Ray-plane intersection: with forward (0,0,1), ray origin z = -10, direction
                // (0,0,1) and the graphic at z = 5, the distance is 15 / 1 = 15. A ray nearly
                // parallel to the plane gets 0 instead of a huge quotient, and a negative distance
                // means the plane lies behind the origin.
                distance = MathF.Abs(denom) < 1e-12f ? 0 : Vector3.Dot(forward, g.Transform.Position - ray.Origin) / denom;
                if (distance < 0) continue;
                worldPos = ray.GetPoint(distance);
            }
            // On a tie the collider wins.
            if (distance >= hitDistance) continue;
            // Index is the list's length before the add, so numbering continues after results
            // already in the list.
            resultAppendList.Add(new RaycastResult
            {
                SceneObject = go,
                Module = this,
                Distance = distance,
                Index = resultAppendList.Count,
                Depth = g.Depth,
                SortingLayer = canvas.SortingLayerId,
                SortingOrder = canvas.SortingOrder,
                WorldPosition = worldPos,
                WorldNormal = -forward,
                ScreenPosition = pos,
                DisplayIndex = 0,
            });
        }
    }

    /// <summary>The canvas's raycast targets that are drawn, contain the point and accept it; highest depth first.</summary>
    private static void CollectGraphics(Canvas canvas, Camera? cam, Vector2 pos, IReadOnlyList<Graphic> graphics, List<Graphic> results)
    {
        results.Clear();
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            // A depth of -1 marks a graphic that is not drawn. These cheap tests come first
            // because Graphic.Raycast climbs the hierarchy and runs every filter.
            if (!g.RaycastTarget || g.Culled || g.Depth == -1) continue;
            if (!g.RectContainsScreenPoint(pos, cam)) continue;
            // Measures the graphic's own position, not the point under the pointer.
            if (cam is not null && cam.WorldToScreenPoint(g.Transform.Position).Z > cam.FarClipPlane) continue;
            if (g.Raycast(pos, cam)) results.Add(g);
        }
        // Comparing b with a sorts descending: depths 2, 7, 5 become 7, 5, 2.
        results.Sort((a, b) => b.Depth.CompareTo(a.Depth));
    }
}

/// <summary>
/// The raycaster of a camera against the physics colliders: the hits under the pointer, nearest first, within the
/// camera's clip range and on the layers of <see cref="EventMask"/> it draws.
/// </summary>
public class PhysicsRaycaster : BaseRaycaster
{
    public int EventMask = Layers.Everything;

    /// <summary>At most this many hits (0: all).</summary>
    public int MaxRayIntersections;

    [NonCopied] private Camera? _camera;

    public override Camera? EventCamera => EngineObject.IsAlive(_camera) ? _camera : _camera = GetComponent<Camera>();

    /// <summary>
    /// A layer must be in both masks: 0110 &amp; 0011 leaves 0010.
    /// </summary>
    public int FinalEventMask => EventCamera is { } c ? c.CullingMask & EventMask : Layers.Everything;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var cam = EventCamera;
        if (cam is null || !cam.IsLive) return;
        var pos = eventData.Position;
        var r = cam.PixelRect;
        if (!r.Contains(pos)) return;
        var ray = cam.ScreenPointToRay(pos);
        var dist = cam.FarClipPlane - cam.NearClipPlane;
        var hits = Physics.Physics.RaycastAll(ray, dist, FinalEventMask);
        // Zero or a negative limit keeps every hit. A limit of 3 with 5 hits keeps the first 3 in
        // the order RaycastAll returned them, as nothing is sorted here.
        var count = MaxRayIntersections > 0 ? Math.Min(MaxRayIntersections, hits.Length) : hits.Length;
        for (var i = 0; i < count; i++)
        {
            var h = hits[i];
            resultAppendList.Add(new RaycastResult
            {
                SceneObject = h.SceneObject,
                Module = this,
                Distance = h.Distance,
                WorldPosition = h.Point,
                WorldNormal = h.Normal,
                ScreenPosition = pos,
                Index = resultAppendList.Count,
                SortingLayer = 0,
                SortingOrder = 0,
            });
        }
    }
}
