/*
 * Finds its queue once at creation, then joins that queue's list on each activation and leaves it
 * on deactivation.
 */
using Our.Engine;

namespace Our.Game.UI.Layout;

/// <summary>An entry of the nearest <see cref="UIHorizontalQueue"/> above it (or on its own object).</summary>
public class UIHorizontalQueueItem : Component
{
    public const string TAG = "UIHorizontalQueueItem: ";

    public int _HorizontalSpacing;

    [NonCopied] public UIHorizontalQueue? _CachedQueue;

    public int HorizontalSpacing => _HorizontalSpacing;

    /// <summary>
    /// Not looked up again here after reparenting, so a moved item keeps reporting to this queue.
    /// </summary>
    protected override void OnCreate() => _CachedQueue = GetComponentInParent<UIHorizontalQueue>();

    protected override void OnActivated()
    {
        // The queue's own gathering may have listed this item already; OnItemAdded ignores the
        // repeat.
        if (EngineObject.IsAlive(_CachedQueue)) _CachedQueue!.OnItemAdded(this);
    }

    protected override void OnDeactivated()
    {
        if (EngineObject.IsAlive(_CachedQueue)) _CachedQueue!.OnItemRemoved(this);
    }
}
