namespace Our.Engine.UI;

/// <summary>A component that sets the sizes of rects: the horizontal pass runs before the vertical one.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A layout controller that drives its own rect (an aspect-ratio fitter, a content-size fitter).</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>A layout controller that drives the rects of its children (a layout group).</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>Which parts of a rect a driver sets (a record for tools; nothing enforces it).</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 3,
    AnchorMinY = 1 << 4,
    AnchorMaxX = 1 << 5,
    AnchorMaxY = 1 << 6,
    SizeDeltaX = 1 << 7,
    SizeDeltaY = 1 << 8,
    PivotX = 1 << 9,
    PivotY = 1 << 10,
    ScaleX = 1 << 11,
    ScaleY = 1 << 12,
    ScaleZ = 1 << 13,
    Rotation = 1 << 14,
}

/// <summary>Records which rect properties a layout component drives.</summary>
public struct DrivenRectTransformTracker
{
    private List<(Component Driver, RectTransform Rect, DrivenTransformProperties Properties)>? _entries;

    public void Add(Component driver, RectTransform rect, DrivenTransformProperties properties)
    {
        _entries ??= new();
        _entries.Add((driver, rect, properties));
    }

    public void Clear() => _entries?.Clear();

    public readonly DrivenTransformProperties DrivenOn(RectTransform rect)
    {
        var p = DrivenTransformProperties.None;
        if (_entries is null) return p;
        foreach (var e in _entries)
            if (e.Rect == rect) p |= e.Properties;
        return p;
    }
}

/// <summary>
/// Rebuild requests for layouts. A request runs the layout controllers of the rect's object and its subtree
/// (horizontal pass top-down, then vertical pass top-down) at the next UI update, once per rect.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Pending = new();

    static LayoutRebuilder()
    {
        Runtime.RegisterStaticReset(Pending.Clear);
    }

    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed || Pending.Contains(rect)) return;
        UISystem.EnsureHooked();
        Pending.Add(rect);
    }

    /// <summary>Runs the layout of <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy) return;
        var controllers = new List<ILayoutController>();
        rect.SceneObject.GetComponentsInChildren(controllers);
        var live = controllers.Where(c => c is not Component comp || comp.IsLive).ToList();
        foreach (var c in live) c.SetLayoutHorizontal();
        foreach (var c in live) c.SetLayoutVertical();
    }

    public static int PendingCount => Pending.Count;

    internal static void RunPending()
    {
        var guard = 0;
        while (Pending.Count > 0 && guard++ < 8)
        {
            var batch = Pending.ToArray();
            Pending.Clear();
            foreach (var rect in batch) ForceRebuildLayoutImmediate(rect);
        }
        Pending.Clear();
    }
}
