using Our.Engine.Rendering;
using Our.Engine.UI;

namespace Our.Engine.EventSystems;

/// <summary>
/// Finds what lies under a pointer for the event system. Live raycasters are listed in a static registry that
/// <see cref="EventSystem.RaycastAll"/> walks. Priorities order hits between raycasters: higher first.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>Appends this raycaster's hits for the pointer to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera through which this raycaster sees (none for screen overlays).</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Priority by sort order (screen overlays: their canvas's sorting order); default the lowest.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    /// <summary>Priority by render order (screen overlays: their root canvas's render order); default the lowest.</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>The top raycaster among this object's ancestors (itself when none is above).</summary>
    public BaseRaycaster RootRaycaster
    {
        get
        {
            BaseRaycaster root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                foreach (var c in t.SceneObject.Components)
                    if (c is BaseRaycaster r && !r.IsDestroyed) root = r;
            return root;
        }
    }

    protected override void OnActivated() => RaycasterManager.Add(this);

    protected override void OnDeactivated() => RaycasterManager.Remove(this);

    protected override void OnDestroyed() => RaycasterManager.Remove(this);

    public override string ToString() => $"Name: {SceneObject?.Name}\neventCamera: {EventCamera?.Name}\nsortOrderPriority: {SortOrderPriority}\nrenderOrderPriority: {RenderOrderPriority}";
}

/// <summary>The registry of live raycasters, in the order they became live.</summary>
public static class RaycasterManager
{
    private static readonly List<BaseRaycaster> Raycasters = new();

    static RaycasterManager()
    {
        Runtime.RegisterStaticReset(Raycasters.Clear);
    }

    public static IReadOnlyList<BaseRaycaster> All => Raycasters;

    internal static void Add(BaseRaycaster r)
    {
        if (!Raycasters.Contains(r)) Raycasters.Add(r);
    }

    internal static void Remove(BaseRaycaster r) => Raycasters.Remove(r);
}
