using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Our.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. A component is live while it is enabled and its object is
/// active in the hierarchy; the engine calls its hooks as that changes and once per frame while it is live.
/// </summary>
public abstract class Component : EngineObject
{
    [NonCopied] internal SceneObject _owner = null!;
    internal bool _enabled = true;
    [NonCopied] internal bool _created;
    [NonCopied] internal bool _live;
    [NonCopied] internal bool _begun;
    [NonCopied] internal bool _pendingBegin;
    [NonCopied] internal uint _sequence;
    [NonCopied] internal byte _listed;
    [NonCopied] internal bool _creationStepsRun;

    private static readonly List<Action<Component>> CreationSteps = new();
    private static Action<Component>[] _creationSteps = [];

    public SceneObject SceneObject => _owner;

    public Transform Transform => _owner.Transform;

    public override string Name
    {
        get => _owner?.Name ?? GetType().Name;
        set
        {
            if (_owner is not null) _owner.Name = value;
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            if (_created && _owner is not null) Runtime.RequireCurrent().Lifecycle.RefreshLive(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsLive => _enabled && !_destroyed && _owner is not null && _owner.ActiveInHierarchy;

    // ---- hooks ----

    protected virtual void OnCreate() { }
    protected virtual void OnBegin() { }
    protected virtual void Tick() { }
    protected virtual void LateTick() { }
    protected virtual void FixedTick() { }
    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppPaused(bool paused) { }
    protected virtual void OnAppFocusChanged(bool focused) { }
    protected virtual void OnAppQuit() { }

    // ---- creation steps ----

    /// <summary>
    /// Adds a step the engine runs on every component just before its <see cref="OnCreate"/>, in the order the steps
    /// were added. It is how a layer above the engine prepares its components (fills their settings, say) without
    /// each class doing it by hand. Added once at start-up; steps last for the whole process, across runtimes.
    /// </summary>
    public static void AddCreationStep(Action<Component> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        lock (CreationSteps)
        {
            if (CreationSteps.Contains(step)) return;
            CreationSteps.Add(step);
            _creationSteps = CreationSteps.ToArray();
        }
    }

    /// <summary>
    /// Runs the creation steps now, for a component used before the engine created it (a setter called on a copy
    /// that is still inactive). They run once per component: the engine skips them at creation afterwards.
    /// </summary>
    protected void RunCreationSteps()
    {
        if (_creationStepsRun) return;
        _creationStepsRun = true;
        foreach (var step in _creationSteps) step(this);
    }

    // The engine calls the hooks through these, so that overrides can stay protected in every assembly.
    internal void RunOnCreate()
    {
        RunCreationSteps();
        OnCreate();
    }
    internal void RunOnBegin() => OnBegin();
    internal void RunTick() => Tick();
    internal void RunLateTick() => LateTick();
    internal void RunFixedTick() => FixedTick();
    internal void RunOnActivated() => OnActivated();
    internal void RunOnDeactivated() => OnDeactivated();
    internal void RunOnDestroyed() => OnDestroyed();
    internal void RunOnAppQuit() => OnAppQuit();
    internal void RunOnAppPaused(bool paused) => OnAppPaused(paused);
    internal void RunOnAppFocusChanged(bool focused) => OnAppFocusChanged(focused);

    // ---- look-ups on the owning object ----

    public T? GetComponent<T>() where T : class => _owner.GetComponent<T>();
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => _owner.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => _owner.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _owner.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _owner.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _owner.GetComponentInParent<T>(includeInactive);
    public T GetOrAddComponent<T>() where T : Component, new() => _owner.GetOrAddComponent<T>();
    public T AddComponent<T>() where T : Component, new() => _owner.AddComponent<T>();

    // ---- delayed calls by name ----

    /// <summary>Calls the parameterless method <paramref name="method"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string method, float seconds) => Runtime.RequireCurrent().Scheduler.Invoke(this, method, seconds, -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="seconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string method, float seconds, float repeatSeconds) =>
        Runtime.RequireCurrent().Scheduler.Invoke(this, method, seconds, Math.Max(repeatSeconds, 0.0001f));

    public void CancelInvoke() => Runtime.Current?.Scheduler.CancelInvokes(this, null);

    public void CancelInvoke(string method) => Runtime.Current?.Scheduler.CancelInvokes(this, method);

    public bool IsInvoking(string method) => Runtime.Current?.Scheduler.IsInvoking(this, method) ?? false;

    public bool IsInvoking() => Runtime.Current?.Scheduler.IsInvoking(this, null) ?? false;

    // ---- routines ----

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield, then resumes as its yields say. Routines stop when
    /// the object is deactivated or destroyed.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine) => Runtime.RequireCurrent().Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Current?.Scheduler.StopRoutines(this);

    // ---- calls by name ----

    /// <summary>Calls the method <paramref name="method"/> of this component with no argument or one int, float, bool or string.</summary>
    public bool CallMethod(string method, object? argument = null)
    {
        if (MethodCaller.TryCall(this, method, argument, out var found)) return true;
        if (!found) Log.Warning($"{GetType().Name}: no method {method} to call");
        return false;
    }

    public bool SendMessage(string method, object? argument = null, bool requireReceiver = false) =>
        _owner.SendMessage(method, argument, requireReceiver);

    // ---- creation and destruction ----

    public static void Destroy(EngineObject? target, float delaySeconds = 0f) => SceneObject.Destroy(target, delaySeconds);

    public static void DestroyImmediate(EngineObject? target) => SceneObject.DestroyImmediate(target);

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiator.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component =>
        Instantiator.Instantiate(original, parent, worldPositionStays);

    public static void KeepAcrossScenes(SceneObject target) => SceneObject.KeepAcrossScenes(target);
}
