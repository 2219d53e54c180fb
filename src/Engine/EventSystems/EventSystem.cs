using Our.Engine.UI;

namespace Our.Engine.EventSystems;

/// <summary>
/// Dispatches pointer and selection events. Once per frame, in the frame's input step (after the input sources
/// were polled), the current event system refreshes the UI layout, gives every input module on its object its
/// <see cref="BaseInputModule.UpdateModule"/>, picks the active module and lets it <see cref="BaseInputModule.Process"/>.
/// It also keeps the selected object and raycasts all raycasters in the documented hit order.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = new();

    static EventSystem()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Systems.Clear();
            _current = null;
        });
    }

    private static EventSystem? _current;

    /// <summary>The event system that processes input (the first live one).</summary>
    public static EventSystem? Current
    {
        get => _current is { } c && c.IsLive ? c : Systems.FirstOrDefault(s => s.IsLive);
        set
        {
            if (value is not null && Systems.Contains(value)) _current = value;
        }
    }

    public SceneObject? FirstSelectedObject;

    /// <summary>Pixels a pointer must move from its press before a drag starts.</summary>
    public int PixelDragThreshold = 10;

    public bool SendNavigationEvents = true;

    [NonCopied] private readonly List<BaseInputModule> _modules = new();
    // Copies of the lists walked while modules and raycasters may add or remove themselves, kept between frames.
    [NonCopied] private readonly List<BaseInputModule> _moduleScratch = new();
    [NonCopied] private readonly List<BaseRaycaster> _raycasterScratch = new();
    [NonCopied] private BaseInputModule? _currentModule;
    [NonCopied] private SceneObject? _selected;
    [NonCopied] private bool _selecting;
    [NonCopied] private Runtime? _subscribed;

    public BaseInputModule? CurrentInputModule => EngineObject.IsAlive(_currentModule) ? _currentModule : null;

    public SceneObject? CurrentSelectedObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>True while a selection change is being sent (a handler cannot select again then).</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>Re-reads the live input modules on this object (in component order).</summary>
    public void UpdateModules()
    {
        _modules.Clear();
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is BaseInputModule m && m.IsLive) _modules.Add(m);
    }

    public IReadOnlyList<BaseInputModule> Modules => _modules;

    /// <summary>Selects <paramref name="selected"/>: deselect goes to the old selection, select to the new one.</summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting)
        {
            Log.Error($"attempting to select {selected?.Name} while already selecting an object");
            return;
        }
        if (selected == CurrentSelectedObject) return;
        _selecting = true;
        try
        {
            var data = pointer ?? new BaseEventData(this);
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// Every live raycaster's hits for the pointer, best first: camera depth (higher first), then the raycasters'
    /// sort-order and render-order priorities, then the canvas sorting layer and order, then graphic depth (within
    /// one root raycaster), then distance (nearer first), then the raycaster's own index.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var raycasters = _raycasterScratch;
        raycasters.Clear();
        raycasters.AddRange(RaycasterManager.All);
        foreach (var r in raycasters)
        {
            if (r is null || r.IsDestroyed || !r.IsActive()) continue;
            r.Raycast(eventData, raycastResults);
        }
        raycasters.Clear();
        raycastResults.Sort(RaycastComparison);
    }

    private static readonly Comparison<RaycastResult> RaycastComparison = RaycastComparer;

    /// <summary>The hit order of <see cref="RaycastAll"/>: negative when <paramref name="lhs"/> comes first.</summary>
    public static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
    {
        if (lhs.Module != rhs.Module && lhs.Module is not null && rhs.Module is not null)
        {
            var lc = lhs.Module.EventCamera;
            var rc = rhs.Module.EventCamera;
            if (lc is not null && rc is not null && lc.Depth != rc.Depth) return rc.Depth.CompareTo(lc.Depth);
            if (lhs.Module.SortOrderPriority != rhs.Module.SortOrderPriority)
                return rhs.Module.SortOrderPriority.CompareTo(lhs.Module.SortOrderPriority);
            if (lhs.Module.RenderOrderPriority != rhs.Module.RenderOrderPriority)
                return rhs.Module.RenderOrderPriority.CompareTo(lhs.Module.RenderOrderPriority);
        }
        if (lhs.SortingLayer != rhs.SortingLayer)
            return SortingLayers.GetLayerValueFromId(rhs.SortingLayer).CompareTo(SortingLayers.GetLayerValueFromId(lhs.SortingLayer));
        if (lhs.SortingOrder != rhs.SortingOrder) return rhs.SortingOrder.CompareTo(lhs.SortingOrder);
        if (lhs.Depth != rhs.Depth && lhs.Module is not null && rhs.Module is not null && lhs.Module.RootRaycaster == rhs.Module.RootRaycaster)
            return rhs.Depth.CompareTo(lhs.Depth);
        if (lhs.Distance != rhs.Distance) return lhs.Distance.CompareTo(rhs.Distance);
        return lhs.Index.CompareTo(rhs.Index);
    }

    /// <summary>True when the pointer (default: the left mouse button) is over an object that a raycaster found.</summary>
    public bool IsPointerOverObject(int pointerId = PointerInputModule.MouseLeftId) =>
        CurrentInputModule?.IsPointerOverGameObject(pointerId) ?? false;

    protected override void OnActivated()
    {
        if (!Systems.Contains(this)) Systems.Add(this);
        UpdateModules();
        var rt = Runtime.Current;
        if (rt is not null && _subscribed != rt)
        {
            rt.InputStep += OnInputStep;
            _subscribed = rt;
        }
    }

    protected override void OnDeactivated()
    {
        Unsubscribe();
        if (CurrentInputModule is { } m)
        {
            m.DeactivateModule();
            _currentModule = null;
        }
        Systems.Remove(this);
        if (_current == this) _current = null;
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        Systems.Remove(this);
        if (_current == this) _current = null;
    }

    private void Unsubscribe()
    {
        if (_subscribed is { } rt) rt.InputStep -= OnInputStep;
        _subscribed = null;
    }

    protected override void OnBegin()
    {
        if (FirstSelectedObject is not null && CurrentSelectedObject is null) SetSelectedObject(FirstSelectedObject);
    }

    private void OnInputStep()
    {
        if (!IsLive || Current != this) return;
        Input.Input.Update();
        UISystem.Refresh();
        RunStep();
    }

    /// <summary>One frame of event processing: update every module, pick the active one, process it.</summary>
    public void RunStep()
    {
        UpdateModules();
        _moduleScratch.Clear();
        _moduleScratch.AddRange(_modules);
        foreach (var m in _moduleScratch)
            if (m.IsLive) m.UpdateModule();
        _moduleScratch.Clear();

        var changed = false;
        foreach (var m in _modules)
        {
            if (!m.IsLive || !m.IsModuleSupported() || !m.ShouldActivateModule()) continue;
            if (CurrentInputModule != m)
            {
                ChangeEventModule(m);
                changed = true;
            }
            break;
        }
        if (CurrentInputModule is null)
        {
            foreach (var m in _modules)
            {
                if (!m.IsLive || !m.IsModuleSupported()) continue;
                ChangeEventModule(m);
                changed = true;
                break;
            }
        }
        if (!changed && CurrentInputModule is { } current && current.IsLive) current.Process();
    }

    private void ChangeEventModule(BaseInputModule module)
    {
        if (_currentModule == module) return;
        if (CurrentInputModule is { } old) old.DeactivateModule();
        module.ActivateModule();
        _currentModule = module;
    }

    public override string ToString() =>
        $"Selected: {CurrentSelectedObject?.Name}\n{CurrentInputModule?.ToString() ?? "No module"}";
}
