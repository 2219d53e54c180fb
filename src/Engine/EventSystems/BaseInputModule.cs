using Our.Engine.UI;

namespace Our.Engine.EventSystems;

/// <summary>
/// Turns device input into events. Modules sit on the event system's object; every frame each live module gets
/// <see cref="UpdateModule"/>, and the active one (the first that is supported and wants to activate) gets
/// <see cref="Process"/>.
/// </summary>
public abstract class BaseInputModule : UIBehaviour
{
    /// <summary>A list for raycast results, reused by every raycast of the module.</summary>
    protected readonly List<RaycastResult> RaycastResultCache = new();

    [NonCopied] private EventSystem? _eventSystem;

    /// <summary>The event system on this module's object.</summary>
    protected EventSystem? EventSystem => EngineObject.IsAlive(_eventSystem) ? _eventSystem : _eventSystem = GetComponent<EventSystem>();

    protected override void OnActivated() => EventSystem?.UpdateModules();

    protected override void OnDeactivated() => EventSystem?.UpdateModules();

    /// <summary>The module's frame of event processing while it is the active module.</summary>
    public abstract void Process();

    /// <summary>Whether the module can work on this device at all.</summary>
    public virtual bool IsModuleSupported() => true;

    /// <summary>Whether the module wants to become the active one this frame (the base: while it is live).</summary>
    public virtual bool ShouldActivateModule() => IsLive;

    public virtual void DeactivateModule() { }

    public virtual void ActivateModule() { }

    /// <summary>Called every frame for every live module, active or not, before the active one processes.</summary>
    public virtual void UpdateModule() { }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The first result that hit an object (results are in hit order), or an empty result.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var r in candidates)
            if (EngineObject.IsAlive(r.SceneObject)) return r;
        return default;
    }

    /// <summary>The deepest object that both objects are (or lie under), or null.</summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t1 = a.Transform; t1 is not null; t1 = t1.Parent)
            for (var t2 = b.Transform; t2 is not null; t2 = t2.Parent)
                if (t1 == t2) return t1.SceneObject;
        return null;
    }

    /// <summary>
    /// Moves the pointer's enter state to <paramref name="newEnterTarget"/>: exit goes to the old object and its
    /// ancestors below the common ancestor, enter to the new object and its ancestors below it. A pointer over
    /// nothing exits everything it hovered.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, SceneObject? newEnterTarget)
    {
        if (newEnterTarget is null || currentPointerData.PointerEnter is null)
        {
            foreach (var h in currentPointerData.Hovered.ToArray())
                ExecuteEvents.Execute(h, currentPointerData, ExecuteEvents.PointerExitHandler);
            currentPointerData.Hovered.Clear();
            if (newEnterTarget is null)
            {
                currentPointerData.PointerEnter = null;
                return;
            }
        }
        if (currentPointerData.PointerEnter == newEnterTarget) return;

        var commonRoot = FindCommonRoot(currentPointerData.PointerEnter, newEnterTarget);
        if (currentPointerData.PointerEnter is { } old)
        {
            for (var t = old.Transform; t is not null; t = t.Parent)
            {
                if (commonRoot is not null && commonRoot.Transform == t) break;
                ExecuteEvents.Execute(t.SceneObject, currentPointerData, ExecuteEvents.PointerExitHandler);
                currentPointerData.Hovered.Remove(t.SceneObject);
            }
        }
        currentPointerData.PointerEnter = newEnterTarget;
        for (var t = newEnterTarget.Transform; t is not null; t = t.Parent)
        {
            if (commonRoot is not null && commonRoot.Transform == t) break;
            ExecuteEvents.Execute(t.SceneObject, currentPointerData, ExecuteEvents.PointerEnterHandler);
            currentPointerData.Hovered.Add(t.SceneObject);
        }
    }

    protected virtual BaseEventData GetBaseEventData() => new(EventSystem);
}
