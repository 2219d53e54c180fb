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
    // Scratch of the refresh (it never runs inside itself), kept so that a warm frame allocates nothing.
    private static readonly Stack<List<RectMask>> SpareClipLists = new();
    private static readonly List<CanvasScaler> ScalerScratch = new();
    private static readonly List<Canvas> CanvasScratch = new();
    private static readonly List<Canvas> SortingCanvases = new();
    private static readonly List<Canvas> OverlayRoots = new();
    private static readonly List<SceneObject> ParentChain = new();
    private static readonly Vector3[] Corners = new Vector3[4];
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
        SpareClipLists.Clear();
        ScalerScratch.Clear();
        CanvasScratch.Clear();
        SortingCanvases.Clear();
        OverlayRoots.Clear();
        ParentChain.Clear();
        _hooked = null;
    }

    /// <summary>Runs the UI update now.</summary>
    public static void Refresh()
    {
        if (_refreshing) return;
        _refreshing = true;
        try
        {
            // Copies: a scaler or a placement may add or remove canvases.
            ScalerScratch.AddRange(Scalers);
            foreach (var s in ScalerScratch)
                if (s.IsLive) s.Handle();
            CanvasScratch.AddRange(Canvases);
            foreach (var c in CanvasScratch)
                if (c.IsLive && c.IsRootCanvas) c.UpdateRootPlacement();
            LayoutRebuilder.RunPending();
            BuildBatches();
        }
        finally
        {
            ScalerScratch.Clear();
            CanvasScratch.Clear();
            SortingCanvases.Clear();
            OverlayRoots.Clear();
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
        GatherExtraClips();

        foreach (var c in Canvases)
            if (c.IsLive && c.IsSortingCanvas) SortingCanvases.Add(c);
        foreach (var b in SortingCanvases) Fill(b);

        // Root canvases of overlays get their render order; batches sort by layer, then order, then creation.
        foreach (var c in Canvases)
            if (c.IsLive && c.IsRootCanvas && ModeOf(c) == RenderMode.ScreenSpaceOverlay) OverlayRoots.Add(c);
        OverlayRoots.Sort(RootOrder);
        for (var i = 0; i < OverlayRoots.Count; i++) OverlayRoots[i]._renderOrder = i;

        foreach (var b in SortingCanvases)
            (ModeOf(b) == RenderMode.WorldSpace ? WorldBatchList : ScreenBatchList).Add(b);
        ScreenBatchList.Sort(ScreenBatchOrder);
        WorldBatchList.Sort(BatchOrder);
    }

    private static readonly Comparison<Canvas> RootOrder = static (a, b) =>
    {
        var c = SortingLayers.GetLayerValueFromId(a.SortingLayerId).CompareTo(SortingLayers.GetLayerValueFromId(b.SortingLayerId));
        if (c == 0) c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a._liveSequence.CompareTo(b._liveSequence);
    };

    private static readonly Comparison<Canvas> BatchOrder = static (a, b) =>
    {
        var c = SortingLayers.GetLayerValueFromId(a.SortingLayerId).CompareTo(SortingLayers.GetLayerValueFromId(b.SortingLayerId));
        if (c == 0) c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c == 0) c = a.RootCanvas._liveSequence.CompareTo(b.RootCanvas._liveSequence);
        return c != 0 ? c : a._liveSequence.CompareTo(b._liveSequence);
    };

    /// <summary>Screen-camera batches first (by their camera's depth), then overlays; each then as <see cref="BatchOrder"/>.</summary>
    private static readonly Comparison<Canvas> ScreenBatchOrder = static (a, b) =>
    {
        var ca = ModeOf(a) == RenderMode.ScreenSpaceCamera;
        var cb = ModeOf(b) == RenderMode.ScreenSpaceCamera;
        if (ca != cb) return ca ? -1 : 1;
        var c = ca ? (a.WorldCamera?.Depth ?? float.MaxValue).CompareTo(b.WorldCamera?.Depth ?? float.MaxValue) : 0;
        return c != 0 ? c : BatchOrder(a, b);
    };

    /// <summary>The masks that clip objects outside their own hierarchy, by clipped object.</summary>
    private static void GatherExtraClips()
    {
        foreach (var list in ExtraClips.Values)
        {
            list.Clear();
            SpareClipLists.Push(list);
        }
        ExtraClips.Clear();
        foreach (var m in MaskList)
        {
            if (!m.IsLive) continue;
            var extra = m.ExtraClippables;
            for (var i = 0; i < extra.Count; i++)
            {
                var obj = extra[i].SceneObject;
                if (!EngineObject.IsAlive(obj)) continue;
                if (!ExtraClips.TryGetValue(obj, out var list))
                    ExtraClips[obj] = list = SpareClipLists.Count > 0 ? SpareClipLists.Pop() : new List<RectMask>();
                list.Add(m);
            }
        }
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
            ParentChain.Clear();
            for (var t = batch.Transform.Parent; t is not null; t = t.Parent) ParentChain.Add(t.SceneObject);
            for (var i = ParentChain.Count - 1; i >= 0; i--) (clip, alpha) = Apply(ParentChain[i], root, clip, alpha);
            ParentChain.Clear();
        }
        Visit(batch, root, batch.SceneObject, clip, alpha);
    }

    private static (Rect? Clip, float Alpha) Apply(SceneObject obj, Canvas root, Rect? clip, float alpha)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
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
        var components = obj.Components;
        if (obj != batch.SceneObject)
        {
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Canvas cv && cv.IsLive && cv.OverrideSorting) return;
        }
        (clip, alpha) = Apply(obj, root, clip, alpha);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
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
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) Visit(batch, root, children[i].SceneObject, clip, alpha);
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
        var corners = Corners;
        rt.GetWorldCorners(corners);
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
