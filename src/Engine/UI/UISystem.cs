using System.Numerics;

namespace Our.Engine.UI;

/// <summary>
/// The UI update: canvas scaling, root canvas placement, pending layout rebuilds, then the drawing order of every
/// canvas batch with depths, clip rects and group alpha. It runs after LateTick and again before the event system
/// processes input, so touches always see the current layout.
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> Canvases = new();
    private static readonly List<CanvasScaler> Scalers = new();
    private static readonly List<RectMask> MaskList = new();
    private static readonly List<Canvas> ScreenBatchList = new();
    private static readonly List<Canvas> WorldBatchList = new();
    private static readonly List<Graphic> Drawn = new();
    private static readonly Dictionary<SceneObject, List<RectMask>> ExtraClips = new(ReferenceEqualityComparer.Instance);
    private static Runtime? _hooked;
    private static uint _sequence;
    private static bool _refreshing;

    static UISystem()
    {
        Runtime.RegisterStaticReset(Reset);
    }

    /// <summary>Every live canvas in the order it became live.</summary>
    public static IReadOnlyList<Canvas> AllCanvases => Canvases;

    public static IReadOnlyList<RectMask> Masks => MaskList;

    /// <summary>Batches drawn in screen space after the cameras: screen-camera canvases, then overlays, each bottom first.</summary>
    public static IReadOnlyList<Canvas> ScreenBatches => ScreenBatchList;

    /// <summary>Batches of world-space canvases, bottom first.</summary>
    public static IReadOnlyList<Canvas> WorldBatches => WorldBatchList;

    internal static void MarkCanvasesChanged() { }

    internal static void AddCanvas(Canvas c)
    {
        EnsureHooked();
        if (Canvases.Contains(c)) return;
        c._liveSequence = ++_sequence;
        Canvases.Add(c);
    }

    internal static void RemoveCanvas(Canvas c)
    {
        Canvases.Remove(c);
        ScreenBatchList.Remove(c);
        WorldBatchList.Remove(c);
        c._drawList.Clear();
        GraphicRegistry.ForgetCanvas(c);
    }

    internal static void AddScaler(CanvasScaler s)
    {
        EnsureHooked();
        if (!Scalers.Contains(s)) Scalers.Add(s);
    }

    internal static void RemoveScaler(CanvasScaler s) => Scalers.Remove(s);

    internal static void AddMask(RectMask m)
    {
        if (!MaskList.Contains(m)) MaskList.Add(m);
    }

    internal static void RemoveMask(RectMask m) => MaskList.Remove(m);

    internal static void EnsureHooked()
    {
        var rt = Runtime.Current;
        if (rt is null || rt == _hooked) return;
        _hooked = rt;
        rt.AfterLateTick += Refresh;
    }

    private static void Reset()
    {
        Canvases.Clear();
        Scalers.Clear();
        MaskList.Clear();
        ScreenBatchList.Clear();
        WorldBatchList.Clear();
        Drawn.Clear();
        ExtraClips.Clear();
        _hooked = null;
    }

    /// <summary>Runs the UI update now.</summary>
    public static void Refresh()
    {
        if (_refreshing) return;
        _refreshing = true;
        try
        {
            foreach (var s in Scalers.ToArray())
                if (s.IsLive) s.Handle();
            foreach (var c in Canvases.ToArray())
                if (c.IsLive && c.IsRootCanvas) c.UpdateRootPlacement();
            LayoutRebuilder.RunPending();
            BuildBatches();
        }
        finally
        {
            _refreshing = false;
        }
    }

    private static void BuildBatches()
    {
        foreach (var g in Drawn)
        {
            g._depth = -1;
            g._culled = false;
        }
        Drawn.Clear();
        ScreenBatchList.Clear();
        WorldBatchList.Clear();

        ExtraClips.Clear();
        foreach (var m in MaskList)
        {
            if (!m.IsLive) continue;
            foreach (var c in m.ExtraClippables)
            {
                if (!EngineObject.IsAlive(c.SceneObject)) continue;
                if (!ExtraClips.TryGetValue(c.SceneObject, out var list)) ExtraClips[c.SceneObject] = list = new List<RectMask>();
                list.Add(m);
            }
        }

        var batches = new List<Canvas>();
        foreach (var c in Canvases)
            if (c.IsLive && c.IsSortingCanvas) batches.Add(c);
        foreach (var b in batches) Fill(b);

        // Root canvases of overlays get their render order; batches sort by layer, then order, then creation.
        var overlayRoots = Canvases.Where(c => c.IsLive && c.IsRootCanvas && ModeOf(c) == RenderMode.ScreenSpaceOverlay)
            .OrderBy(c => SortingLayers.GetLayerValueFromId(c.SortingLayerId)).ThenBy(c => c.SortingOrder).ThenBy(c => c._liveSequence).ToList();
        for (var i = 0; i < overlayRoots.Count; i++) overlayRoots[i]._renderOrder = i;

        var cameraBatches = batches.Where(b => ModeOf(b) == RenderMode.ScreenSpaceCamera)
            .OrderBy(b => b.WorldCamera?.Depth ?? float.MaxValue)
            .ThenBy(b => SortingLayers.GetLayerValueFromId(b.SortingLayerId)).ThenBy(b => b.SortingOrder)
            .ThenBy(b => b.RootCanvas._liveSequence).ThenBy(b => b._liveSequence);
        var overlayBatches = batches.Where(b => ModeOf(b) == RenderMode.ScreenSpaceOverlay)
            .OrderBy(b => SortingLayers.GetLayerValueFromId(b.SortingLayerId)).ThenBy(b => b.SortingOrder)
            .ThenBy(b => b.RootCanvas._liveSequence).ThenBy(b => b._liveSequence);
        ScreenBatchList.AddRange(cameraBatches);
        ScreenBatchList.AddRange(overlayBatches);
        WorldBatchList.AddRange(batches.Where(b => ModeOf(b) == RenderMode.WorldSpace)
            .OrderBy(b => SortingLayers.GetLayerValueFromId(b.SortingLayerId)).ThenBy(b => b.SortingOrder)
            .ThenBy(b => b.RootCanvas._liveSequence).ThenBy(b => b._liveSequence));
    }

    /// <summary>The effective mode: a screen-camera canvas without a camera behaves as an overlay.</summary>
    internal static RenderMode ModeOf(Canvas c)
    {
        var mode = c.RenderMode;
        return mode == RenderMode.ScreenSpaceCamera && c.WorldCamera is null ? RenderMode.ScreenSpaceOverlay : mode;
    }

    private static void Fill(Canvas batch)
    {
        batch._drawList.Clear();
        var root = batch.RootCanvas;
        // Masks and groups above a nested batch still apply to it.
        Rect? clip = null;
        var alpha = 1f;
        if (batch != root)
        {
            var chain = new List<SceneObject>();
            for (var t = batch.Transform.Parent; t is not null; t = t.Parent) chain.Add(t.SceneObject);
            chain.Reverse();
            foreach (var o in chain) (clip, alpha) = Apply(o, root, clip, alpha);
        }
        Visit(batch, root, batch.SceneObject, clip, alpha);
    }

    private static (Rect? Clip, float Alpha) Apply(SceneObject obj, Canvas root, Rect? clip, float alpha)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed || !c.IsLive) continue;
            if (c is RectMask m) clip = Intersect(clip, m.CanvasClipRect(root));
            else if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        return (clip, alpha);
    }

    private static Rect? Intersect(Rect? a, Rect b) => a is { } r ? Rect.Intersect(r, b) : b;

    private static void Visit(Canvas batch, Canvas root, SceneObject obj, Rect? clip, float alpha)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj != batch.SceneObject)
        {
            foreach (var c in obj.Components)
                if (c is Canvas cv && cv.IsLive && cv.OverrideSorting) return;
        }
        (clip, alpha) = Apply(obj, root, clip, alpha);
        foreach (var c in obj.Components)
        {
            if (c is not Graphic g || c.IsDestroyed || !g.IsLive) continue;
            var own = g is MaskableGraphic { Maskable: true } ? clip : null;
            if (g is MaskableGraphic { Maskable: true } && ExtraClips.TryGetValue(obj, out var extra))
                foreach (var m in extra) own = Intersect(own, m.CanvasClipRect(root));
            g._clipRect = own;
            g._inheritedAlpha = alpha;
            g._culled = own is { } cr && (cr.width <= 0 || cr.height <= 0 || !CanvasBounds(g, root).Overlaps(cr));
            Drawn.Add(g);
            if (g._culled)
            {
                g._depth = -1;
                continue;
            }
            g._depth = batch._drawList.Count;
            batch._drawList.Add(g);
        }
        foreach (var child in obj.Transform.Children)
            if (!child.IsDestroyed) Visit(batch, root, child.SceneObject, clip, alpha);
    }

    /// <summary>
    /// The triangles <paramref name="g"/> draws, in its local space. On a world-space canvas a clip mask's rect is
    /// applied here, on the geometry itself (cut in canvas space, texture coordinates following); screen-space
    /// batches are left whole for the backend to clip by scissor rectangles.
    /// </summary>
    public static void BuildDrawMesh(Graphic g, UIMesh mesh)
    {
        g.BuildMesh(mesh);
        if (ClipForWorld(g) is { } clip) mesh.ClipTo(clip.Rect, clip.LocalToCanvas);
    }

    /// <summary>
    /// The clip rect of a masked graphic on a world-space canvas and the map from its local space to that rect's
    /// space; null when the graphic is not clipped or its canvas is drawn in screen space.
    /// </summary>
    public static (Rect Rect, Matrix3x2 LocalToCanvas)? ClipForWorld(Graphic g)
    {
        if (g.ClipRect is not { } clip || g.Canvas is not { } canvas) return null;
        var root = canvas.RootCanvas;
        if (ModeOf(root) != RenderMode.WorldSpace) return null;
        return (clip, root.LocalToCanvasMatrix(g.Transform));
    }

    /// <summary>The bounds of a graphic's rect in the root canvas's space.</summary>
    internal static Rect CanvasBounds(Graphic g, Canvas root)
    {
        if (g.RectTransform is not { } rt) return default;
        var corners = rt.GetWorldCorners();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var p = root.WorldToCanvasPoint(w);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
