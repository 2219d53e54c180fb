/*
 * Turns pointer presses and drags into a number within a range and shows that number by moving the
 * anchors of two optional rects. Input goes from the pointer handlers to UpdateDrag, which writes
 * NormalizedValue; that maps the fraction into the range and passes it through Value to Set. Set
 * is where the stored value changes: it clamps, stores, redraws and then notifies if asked.
 * Changes of range or rounding pass through Set too, while a new rect or direction only redraws.
 */
using System.Numerics;
using Our.Engine.EventSystems;

namespace Our.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum set by dragging: the fill rect stretches to the value and the handle
/// sits at it. <see cref="OnValueChanged"/> is raised with every change of value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    [NonCopied] private readonly UIEvent<float> _onValueChanged = new();

    public UIEvent<float> OnValueChanged => _onValueChanged;

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // The new bound must be stored first, since Set clamps against it. Raising the minimum
            // from 0 to 3 while the value is 1 moves the value to 3 and notifies listeners.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => Mathx.Approximately(_minValue, _maxValue) ? 0 : Mathx.InverseLerp(_minValue, _maxValue, Value);
        set => Value = Mathx.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>
    /// Math.Clamp throws when its lower bound exceeds its upper one, so the bounds are ordered
    /// first and a minimum above the maximum is accepted. MathF.Round sends halves to the even
    /// number: 2.5 gives 2, 3.5 gives 4.
    /// </summary>
    private float ClampValue(float v)
    {
        var c = Math.Clamp(v, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        return _wholeNumbers ? MathF.Round(c) : c;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        var v = ClampValue(input);
        if (_value == v)
        {
            // An unchanged value can still need redrawing: 5 in 0..10 fills half, but only a
            // quarter once the maximum is 20.
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        // Raised last, so listeners read the new value and anchors already in place.
        if (sendCallback) _onValueChanged.Invoke(v);
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (_fillRect is { } f && EngineObject.IsAlive(f))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Axis == 0)
            {
                // The fill grows from the far end: at 0.3 its anchors run from 0.7 to 1.
                if (Reversed) min.X = 1 - n;
                else max.X = n;
            }
            else
            {
                if (Reversed) min.Y = 1 - n;
                else max.Y = n;
            }
            f.AnchorMin = min;
            f.AnchorMax = max;
        }
        if (_handleRect is { } h && EngineObject.IsAlive(h))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var p = Reversed ? 1 - n : n;
            // Equal anchors pin the handle to one point along the axis; across it they still span
            // 0 to 1.
            if (Axis == 0) min.X = max.X = p;
            else min.Y = max.Y = p;
            h.AnchorMin = min;
            h.AnchorMax = max;
        }
    }

    /// <summary>Moves the value to the pointer's position along the slider's track (the handle's or fill's parent, else itself).</summary>
    private void UpdateDrag(PointerEventData eventData)
    {
        var track = (_handleRect?.Parent as RectTransform) ?? (_fillRect?.Parent as RectTransform) ?? RectTransform;
        if (track is null) return;
        if (!track.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = track.Rect;
        var size = Axis == 0 ? r.width : r.height;
        // A track without length would make the division below meaningless, so the value stays as
        // it is.
        if (size <= 0) return;
        var t = Axis == 0 ? (local.X - r.x) / size : (local.Y - r.y) / size;
        t = Mathx.Clamp01(t);
        // Undoes the mirroring of UpdateVisuals. With TopToBottom, a pointer three quarters up
        // gives t = 0.75 and a normalized value of 0.25, drawn back at 0.75.
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.Button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnActivated()
    {
        base.OnActivated();
        // Brings the stored value into range and refreshes the anchors without notifying
        // listeners.
        Set(_value, false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _onValueChanged.RemoveAllListeners();
    }
}
