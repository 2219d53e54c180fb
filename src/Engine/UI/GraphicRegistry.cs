namespace Our.Engine.UI;

/// <summary>
/// The graphics of each canvas, in the order they registered (the nearest canvas above a live graphic). Raycasters
/// walk these lists; a raycaster may prune entries it does not need (they return when the graphic is activated
/// again or becomes a raycast target again).
/// </summary>
public static class GraphicRegistry
{
    private static readonly Dictionary<Canvas, List<Graphic>> ByCanvas = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Graphic> Empty = new();

    static GraphicRegistry()
    {
        Runtime.RegisterStaticReset(ByCanvas.Clear);
    }

    public static void Register(Canvas canvas, Graphic graphic)
    {
        if (graphic._registeredWith is { } old && old != canvas) Unregister(old, graphic);
        if (!ByCanvas.TryGetValue(canvas, out var list)) ByCanvas[canvas] = list = new List<Graphic>();
        if (!list.Contains(graphic)) list.Add(graphic);
        graphic._registeredWith = canvas;
    }

    public static void Unregister(Canvas canvas, Graphic graphic)
    {
        if (ByCanvas.TryGetValue(canvas, out var list))
        {
            list.Remove(graphic);
            if (list.Count == 0) ByCanvas.Remove(canvas);
        }
        if (graphic._registeredWith == canvas) graphic._registeredWith = null;
    }

    /// <summary>Same as <see cref="Unregister"/>: a raycaster drops a graphic it will never hit.</summary>
    public static void UnregisterGraphicForCanvas(Canvas canvas, Graphic graphic) => Unregister(canvas, graphic);

    /// <summary>The canvas's graphics in registration order (a live view: do not keep it across frames).</summary>
    public static IReadOnlyList<Graphic> GetGraphicsForCanvas(Canvas canvas) =>
        ByCanvas.TryGetValue(canvas, out var list) ? list : Empty;

    internal static void ForgetCanvas(Canvas canvas)
    {
        if (!ByCanvas.Remove(canvas, out var list)) return;
        foreach (var g in list)
            if (g._registeredWith == canvas) g._registeredWith = null;
    }
}
