namespace Our.Engine.UI;

/// <summary>
/// Base of the UI toolkit's components: engine hooks plus the layout notifications of the rect they sit on.
/// </summary>
public abstract class UIBehaviour : Component
{
    /// <summary>True while the component is enabled on an object active in the hierarchy.</summary>
    public virtual bool IsActive() => IsLive;

    /// <summary>The rect transform of the object (null on an object with a plain transform).</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The size or pivot of this object's rect changed.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    /// <summary>This object was moved under another parent.</summary>
    protected virtual void OnTransformParentChanged() { }

    /// <summary>A canvas above this object appeared, went away or changed its settings.</summary>
    protected virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group on or above this object changed.</summary>
    protected virtual void OnCanvasGroupChanged() { }

    internal void RunRectTransformDimensionsChange() => OnRectTransformDimensionsChange();
    internal void RunTransformParentChanged() => OnTransformParentChanged();
    internal void RunCanvasHierarchyChanged() => OnCanvasHierarchyChanged();
    internal void RunCanvasGroupChanged() => OnCanvasGroupChanged();

    /// <summary>Calls the canvas-hierarchy notification on every UI behaviour in the subtree of <paramref name="root"/>.</summary>
    internal static void NotifyCanvasHierarchyChanged(SceneObject root)
    {
        foreach (var b in root.GetComponentsInChildren<UIBehaviour>(includeInactive: true))
            if (!b.IsDestroyed) b.RunCanvasHierarchyChanged();
    }
}

/// <summary>A list of callbacks without arguments, as controls raise them (click, end of edit...).</summary>
public sealed class UIEvent
{
    private Action? _listeners;

    public void AddListener(Action listener) => _listeners += listener;

    public void RemoveListener(Action listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    /// <summary>Calls every listener subscribed when the call began.</summary>
    public void Invoke() => _listeners?.Invoke();
}

/// <summary>A list of callbacks taking one value (a slider's value, an input field's text...).</summary>
public sealed class UIEvent<T>
{
    private Action<T>? _listeners;

    public void AddListener(Action<T> listener) => _listeners += listener;

    public void RemoveListener(Action<T> listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void Invoke(T value) => _listeners?.Invoke(value);
}
