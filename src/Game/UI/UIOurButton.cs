using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.UI;

/// <summary>
/// The game's own button. It takes the pointer notifications of the event system directly and decides on release
/// whether a press was a click, a selection change or a long click. Its ID-bound graphics animate toward a pressed,
/// released or disabled colour; ID-bound transitions follow the pressed visuals; ID-bound objects are shown only
/// while pressed. A button may be dragged itself, or passes drags on to the first drag handler above it so that a
/// scrolling list keeps scrolling when a drag starts on one of its buttons.
/// </summary>
public class UIOurButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler
{
    public const string TAG = "UIOurButton: ";

    public delegate void OnOurButtonAction(UIOurButton button);

    /// <summary>How a release is interpreted.</summary>
    public enum EOurButtonType
    {
        /// <summary>A release is a click.</summary>
        Clickable = 0,
        /// <summary>A release toggles the selection and is a click.</summary>
        Selectable = 1,
        /// <summary>A release selects an unselected button and is a click; releasing a selected one does nothing.</summary>
        LockedSelectable = 2,
    }

    public enum EButtonColorMode
    {
        /// <summary>The target colour is the rule's colour.</summary>
        OverrideColor = 0,
        /// <summary>The graphic's own red, green and blue times the rule's intensity, its alpha kept.</summary>
        MultiplyColor = 1,
    }

    /// <summary>A colour rule with the speed of its animation.</summary>
    public sealed class ButtonColor
    {
        public EButtonColorMode _ColorMode = EButtonColorMode.MultiplyColor;
        public Color _Color = Color.White;
        public float _ColorMultIntensity = 2f;
        /// <summary>Units per second of the interpolation factor.</summary>
        public float _ColorAnimationSpeed = 1f;
        public bool _DisableWhenNotVisible = true;

        /// <summary>The colour this rule gives a graphic whose own colour is <paramref name="original"/> (not clamped).</summary>
        public Color Apply(Color original) => _ColorMode == EButtonColorMode.OverrideColor
            ? _Color
            : new Color(original.r * _ColorMultIntensity, original.g * _ColorMultIntensity, original.b * _ColorMultIntensity, original.a);
    }

    /// <summary>One animated graphic with its released, pressed and disabled colours.</summary>
    public sealed class ButtonGraphicInfo
    {
        public Graphic? _Graphic;
        public Color _OriginalColor;
        public Color _DesiredPressedColor;
        public Color _DesiredDisabledColor;

        public ButtonGraphicInfo(Graphic graphic, Color originalColor, Color pressedColor, Color disabledColor)
        {
            _Graphic = graphic;
            _OriginalColor = originalColor;
            _DesiredPressedColor = pressedColor;
            _DesiredDisabledColor = disabledColor;
        }
    }

    /// <summary>Colours closer than this (sum of squared component differences) count as equal.</summary>
    private const float SettledColorDistanceSq = 1e-10f;

    /// <summary>A graphic at or below this alpha is switched off.</summary>
    private const float VisibleAlpha = 0.001f;

    public EOurButtonType _ButtonType = EOurButtonType.Clickable;
    public ButtonColor _PressedColor = new();
    public ButtonColor _DisabledColor = new();

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_StartTransitionEffects))]
    public string _StartTransitionEffectID = "button_start_transition";
    public List<TransitionsBase> _StartTransitionEffects = new();

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_PressedTransitionEffects))]
    public string _PressedTransitionEffectID = "button_topressed_transition";
    public List<TransitionsBase> _PressedTransitionEffects = new();

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_DisabledTransitionEffects))]
    public string _DisabledTransitionEffectID = "button_todisabled_transition";
    public List<TransitionsBase> _DisabledTransitionEffects = new();

    [RequiredComponentID(typeof(Graphic))]
    public string _ColorEffectsGraphicID = "button_colored_graphic";
    public List<ButtonGraphicInfo> _ColorEffectsGraphics = new();

    [RequiredComponentID(typeof(Transform), Bind = nameof(_ObjectsToEnableOnPress))]
    public string _ObjectsToEnableOnPressID = "button_enable_on_press";
    public List<Transform> _ObjectsToEnableOnPress = new();

    public bool _AllowLongPress;
    public bool _AllowDrag;
    public float _LongPressTimeSeconds = 2f;

    /// <summary>Name of a method of the parent screen called (as a delayed call of 0 s) on every click.</summary>
    public string _OnPressInvokeFunction = "";

    public event OnOurButtonAction? _OnButtonClicked = EmptyHandler;
    public event OnOurButtonAction? _OnButtonLongClicked = EmptyHandler;
    public event OnOurButtonAction? _OnButtonDragStarted = EmptyHandler;
    public event OnOurButtonAction? _OnButtonSelected = EmptyHandler;
    public event OnOurButtonAction? _OnButtonDeselected = EmptyHandler;

    [NonCopied] public bool _IsDragging;
    public bool _IsSelected;
    [NonCopied] public bool _IsPressed;
    /// <summary>An inactive button ignores pointer input and animates toward its disabled colour.</summary>
    public bool _IsActive = true;
    [NonCopied] public bool _NeedsGraphicColorUpdates;
    /// <summary>Real time since start-up when the press began; 0 while there is no press.</summary>
    [NonCopied] public float _PointerPressStartTime;
    [NonCopied] public Vector2 _OriginalPosition;

    private static void EmptyHandler(UIOurButton button) { }

    public bool IsDragging => _IsDragging;

    public bool IsSelected => _IsSelected;

    public bool IsPressed => _IsPressed;

    // ---- lifecycle ----

    protected override void OnCreate()
    {

        _ColorEffectsGraphics = new List<ButtonGraphicInfo>();
        foreach (var g in RequiredComponentsWithID.GetRegisteredComponents<Graphic>(this, _ColorEffectsGraphicID))
        {
            var c = g.Color;
            _ColorEffectsGraphics.Add(new ButtonGraphicInfo(g, c, _PressedColor.Apply(c), _DisabledColor.Apply(c)));
        }
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        _PointerPressStartTime = 0f;
        foreach (var t in _StartTransitionEffects)
            if (EngineObject.IsAlive(t)) t.StartTransition(0f, 1f);
        SetVisuals_Pressed(_IsPressed || _IsSelected);
        UpdateGraphicActiveState();
        if (RectTransform is { } rt) _OriginalPosition = rt.AnchoredPosition;
        base.OnBegin();
    }

    protected override void OnDestroyed()
    {
        _OnButtonClicked = null;
        _OnButtonLongClicked = null;
        _OnButtonDragStarted = null;
        _OnButtonSelected = null;
        _OnButtonDeselected = null;
        base.OnDestroyed();
    }

    // ---- pointer input ----

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!_IsActive || !GUIUtils.IsFirstTouchId(eventData.PointerId)) return;
        ResetTouches();
        _IsPressed = true;
        _PointerPressStartTime = Engine.Time.RealtimeSinceStartup;
        if (_ButtonType == EOurButtonType.Clickable) SetVisuals_Pressed(true);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!_IsActive || !GUIUtils.IsFirstTouchId(eventData.PointerId)) return;

        if (_IsDragging || eventData.Dragging)
        {
            SetVisuals_Pressed(false);
        }
        else if (_AllowLongPress && GetPressLength() > _LongPressTimeSeconds)
        {
            OnButtonLongClicked();
        }
        else
        {
            switch (_ButtonType)
            {
                case EOurButtonType.LockedSelectable:
                    if (!_IsSelected)
                    {
                        _IsSelected = true;
                        SetVisuals_Pressed(true);
                        OnButtonClicked();
                        OnButtonSelected();
                    }
                    break;
                case EOurButtonType.Selectable:
                    _IsSelected = !_IsSelected;
                    SetVisuals_Pressed(_IsSelected);
                    OnButtonClicked();
                    if (_IsSelected) OnButtonSelected();
                    else OnButtonDeselected();
                    break;
                default:
                    SetVisuals_Pressed(false);
                    OnButtonClicked();
                    break;
            }
        }
        ResetTouches();
    }

    /// <summary>Does nothing: clicks are decided on release.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (_AllowDrag)
        {
            if (_IsDragging) return;
            _IsDragging = true;
            SetSelected(false);
            return;
        }
        PassToParent(eventData, ExecuteEvents.BeginDragHandler);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_AllowDrag)
        {
            if (!_IsDragging || RectTransform is not { } rt) return;
            var size = rt.Rect.Size;
            var pivot = rt.Pivot;
            rt.AnchoredPosition = AnchoredPositionUnderPointer(rt, eventData)
                                  + new Vector2(size.X * (pivot.X - 0.5f), size.Y * (pivot.Y - 0.5f));
            return;
        }
        PassToParent(eventData, ExecuteEvents.DragHandler);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (_AllowDrag)
        {
            if (!_IsDragging) return;
            _IsDragging = false;
            if (RectTransform is { } rt) rt.AnchoredPosition = _OriginalPosition;
            return;
        }
        PassToParent(eventData, ExecuteEvents.EndDragHandler);
    }

    /// <summary>Sends the event to the first handler of its kind from the parent upward; dropped when there is none.</summary>
    private void PassToParent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (Transform.Parent is not { } parent) return;
        ExecuteEvents.ExecuteHierarchy(parent.SceneObject, eventData, functor);
    }

    /// <summary>
    /// The anchored position at which the rect's pivot would sit under the pointer's current position: the pointer
    /// in the parent rect's space (through the press camera), minus the parent's size times (anchorMin - 0.5).
    /// </summary>
    private static Vector2 AnchoredPositionUnderPointer(RectTransform rt, PointerEventData eventData)
    {
        if (rt.ParentRectTransform is not { } parent) return rt.AnchoredPosition;
        parent.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local);
        var size = parent.Rect.Size;
        var anchorMin = rt.AnchorMin;
        return local - new Vector2(size.X * (anchorMin.X - 0.5f), size.Y * (anchorMin.Y - 0.5f));
    }

    // ---- colour animation ----

    protected override void Tick()
    {
        if (!_NeedsGraphicColorUpdates) return;

        float speed;
        Func<ButtonGraphicInfo, Color> target;
        if (!_IsActive)
        {
            speed = _DisabledColor._ColorAnimationSpeed;
            target = static r => r._DesiredDisabledColor;
        }
        else if (_IsPressed || _IsSelected)
        {
            speed = _PressedColor._ColorAnimationSpeed;
            target = static r => r._DesiredPressedColor;
        }
        else
        {
            speed = _PressedColor._ColorAnimationSpeed;
            target = static r => r._OriginalColor;
        }

        var factor = Mathx.Clamp01(Engine.Time.SmoothDeltaTime * speed);
        foreach (var record in _ColorEffectsGraphics)
        {
            if (!EngineObject.IsAlive(record._Graphic)) continue;
            var g = record._Graphic;
            var c = Color.LerpUnclamped(g.Color, target(record), factor);
            g.Color = c;
            g.Enabled = c.a > VisibleAlpha;
        }

        var settled = true;
        foreach (var record in _ColorEffectsGraphics)
        {
            if (!EngineObject.IsAlive(record._Graphic)) continue;
            if (DistanceSq(record._Graphic.Color, target(record)) < SettledColorDistanceSq) continue;
            settled = false;
            break;
        }
        if (settled) _NeedsGraphicColorUpdates = false;
    }

    private static float DistanceSq(Color a, Color b)
    {
        var d = a - b;
        return d.r * d.r + d.g * d.g + d.b * d.b + d.a * d.a;
    }

    // ---- outcomes ----

    public virtual void OnButtonClicked()
    {
        InvokeScreenFunction(_OnPressInvokeFunction);
        _OnButtonClicked?.Invoke(this);
    }

    public virtual void OnButtonLongClicked() => _OnButtonLongClicked?.Invoke(this);

    public virtual void OnButtonDragging() => _OnButtonDragStarted?.Invoke(this);

    public virtual void OnButtonSelected() => _OnButtonSelected?.Invoke(this);

    public virtual void OnButtonDeselected() => _OnButtonDeselected?.Invoke(this);

    /// <summary>Asks the nearest screen on or above the button to call its method of this name after 0 s.</summary>
    public virtual void InvokeScreenFunction(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        GetComponentInParent<UIScreen>()?.Invoke(name, 0f);
    }

    /// <summary>Only stores the flag; the colour follows at the next requested colour update.</summary>
    public virtual void SetButtonActive(bool active) => _IsActive = active;

    /// <summary>Changes the selection of a selectable button, raising selected or deselected; ignored for clickable ones.</summary>
    public virtual void SetSelected(bool selected)
    {
        if (_ButtonType == EOurButtonType.Clickable) return;
        if (selected == _IsSelected) return;
        _IsSelected = selected;
        SetVisuals_Pressed(selected);
        if (selected) OnButtonSelected();
        else OnButtonDeselected();
    }

    /// <summary>Shows or hides the pressed-only objects, requests a colour update and turns the pressed transitions.</summary>
    public virtual void SetVisuals_Pressed(bool pressed)
    {
        foreach (var t in _ObjectsToEnableOnPress)
            if (EngineObject.IsAlive(t)) t.SceneObject.SetActive(pressed);
        _NeedsGraphicColorUpdates = true;
        foreach (var t in _PressedTransitionEffects)
            if (EngineObject.IsAlive(t)) t.ContinueTransition(pressed ? 1f : 0f);
    }

    public virtual void ResetTouches()
    {
        _IsPressed = false;
        _PointerPressStartTime = 0f;
    }

    // ---- helpers ----

    /// <summary>Makes <paramref name="newColor"/> the released colour of every graphic and requests a colour update.</summary>
    public void ChangeButtonGraphicColor(Color newColor)
    {
        foreach (var record in _ColorEffectsGraphics) record._OriginalColor = newColor;
        _NeedsGraphicColorUpdates = true;
    }

    /// <summary>Seconds the current press has lasted (real time); 0 without a press.</summary>
    public float GetPressLength() =>
        _PointerPressStartTime == 0f ? 0f : Engine.Time.RealtimeSinceStartup - _PointerPressStartTime;

    /// <summary>Enables each bound graphic exactly when it is visible (alpha above 0.001).</summary>
    public void UpdateGraphicActiveState()
    {
        foreach (var record in _ColorEffectsGraphics)
            if (EngineObject.IsAlive(record._Graphic)) record._Graphic.Enabled = record._Graphic.Color.a > VisibleAlpha;
    }
}
