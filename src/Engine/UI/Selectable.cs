/*
 * Turns pointer, selection and canvas-group notifications into a tinted visual state for UI
 * controls, and builds a button on top that raises an event on click or submit. Handlers update
 * private flags, CurrentSelectionState derives one state from them, and DoStateTransition fades
 * the target graphic to the matching colour. The derived state is not stored, so code that changes
 * a flag must run a transition afterwards for the change to show. Activation lists the control in
 * a shared static list and refreshes the group and selection flags; deactivation removes it and
 * clears the pointer and selection flags. Overrides of handlers or lifecycle methods need to call
 * the base version to keep this bookkeeping intact.
 */
using Our.Engine.EventSystems;

namespace Our.Engine.UI;

/// <summary>The tint colours of a selectable's states, multiplied onto its target graphic.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Start from this value when customising: a zeroed struct has a ColorMultiplier of 0, which
    /// would scale every tint to nothing.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of interactable controls: an interactable flag (combined with the canvas groups above), a target graphic
/// tinted by state (normal, highlighted under the pointer, pressed, selected, disabled), and selection.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    public enum TransitionKind
    {
        None,
        ColorTint,
    }

    /// <summary>
    /// Holds a control from OnActivated until OnDeactivated or OnDestroyed, so inactive controls
    /// are absent.
    /// </summary>
    private static readonly List<Selectable> Live = new();

    static Selectable()
    {
        Runtime.RegisterStaticReset(Live.Clear);
    }

    /// <summary>Every live selectable.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => Live;

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    /// <summary>
    /// A plain field, so assigning it does not retint; the new kind applies from the next
    /// transition, and switching to None leaves the last tint in place.
    /// </summary>
    public TransitionKind Transition = TransitionKind.ColorTint;
    private ColorBlock _colors = ColorBlock.Default;

    /// <summary>
    /// Cached answer of CanvasGroup.AllowsInteraction, refreshed on activation and in
    /// OnCanvasGroupChanged.
    /// </summary>
    [NonCopied] private bool _groupsAllowInteraction = true;
    [NonCopied] private bool _pointerInside;
    /// <summary>
    /// Stays true when the pointer slides off while held, so sliding back on shows Pressed again
    /// without a new press.
    /// </summary>
    [NonCopied] private bool _pointerDown;
    [NonCopied] private bool _hasSelection;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control that stops being interactable gives up the selection. The flag is already
            // false here, so transitions triggered by the deselection resolve to Disabled. While
            // another selection change is in progress the selection is left alone.
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedObject == SceneObject && !es.AlreadySelecting)
                es.SetSelectedObject(null);
            OnSetProperty();
        }
    }

    /// <summary>The graphic tinted by the state (and the usual raycast target of the control).</summary>
    public Graphic? TargetGraphic
    {
        get => EngineObject.IsAlive(_targetGraphic) ? _targetGraphic : null;
        set
        {
            _targetGraphic = value;
            OnSetProperty();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            OnSetProperty();
        }
    }

    /// <summary>Interactable and not refused by a canvas group above.</summary>
    public virtual bool IsInteractable() => _groupsAllowInteraction && _interactable;

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;
    protected bool HasSelection => _hasSelection;

    protected SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the tests sets the priority. A selected control held under the pointer
            // is Pressed; on release it becomes Selected, not Highlighted, even though the pointer
            // is still inside.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void OnCreate()
    {
        // An assigned graphic wins; only a missing one is looked up on this object.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnActivated()
    {
        // Remove drops a single entry, so a duplicate would outlive deactivation.
        if (!Live.Contains(this)) Live.Add(this);
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(SceneObject);
        // Deactivation cleared the flag, so it is restored from the event system if this object is
        // the selected one.
        if (EventSystem.Current is { } es && es.CurrentSelectedObject == SceneObject) _hasSelection = true;
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDeactivated()
    {
        Live.Remove(this);
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        // Passes Normal explicitly because CurrentSelectionState would still give Disabled for a
        // non-interactable control.
        DoStateTransition(SelectionState.Normal, true);
    }

    protected override void OnDestroyed() => Live.Remove(this);

    protected override void OnCanvasGroupChanged()
    {
        var allow = CanvasGroup.AllowsInteraction(SceneObject);
        // Stops group changes that leave the result the same from starting another fade.
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        OnSetProperty();
    }

    private void OnSetProperty() => DoStateTransition(CurrentSelectionState, false);

    /// <summary>Tints the target graphic for <paramref name="state"/>.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != TransitionKind.ColorTint || TargetGraphic is not { } g) return;
        var c = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        // With the default colours, Pressed fades to 0.78 × 1 = 0.78 per channel over 0.1; an
        // instant transition passes a duration of 0.
        g.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0 : _colors.FadeDuration, true, true);
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is not { } es || es.AlreadySelecting) return;
        es.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // Selection comes before the pressed flag, so a transition run by OnSelect does not yet
        // see Pressed; the one below does. The flag is set even on a disabled control, which
        // therefore shows Pressed if enabled while held.
        if (IsInteractable() && EventSystem.Current is { } es && es.CurrentSelectedObject != SceneObject) es.SetSelectedObject(SceneObject, eventData);
        _pointerDown = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        _pointerDown = false;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        DoStateTransition(CurrentSelectionState, false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        DoStateTransition(CurrentSelectionState, false);
    }
}

/// <summary>
/// The standard button: a click of the left mouse button or a touch, on an interactable button, raises
/// <see cref="OnClick"/>.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [NonCopied] private readonly UIEvent _onClick = new();

    /// <summary>Raised on every click; add and remove listeners here.</summary>
    public UIEvent OnClick => _onClick;

    private void Press()
    {
        // Clicks and submits both end here, so this one test keeps inactive or disabled buttons
        // silent.
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    protected override void OnDestroyed()
    {
        // The base call takes the button off the live list; clearing the listeners then releases
        // the references the event holds to them.
        base.OnDestroyed();
        _onClick.RemoveAllListeners();
    }
}
