using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.Scrolling;

/// <summary>
/// A vertical list dragged by its content: the content's anchored y follows vertical drags within
/// [0, content height - window height + extra offset]. While dragging it samples the finger once per frame; on
/// release the speed over the kept samples is handed to the soft stop, which glides the list to rest. A press on
/// the list while it glides halts it.
/// </summary>
public class UIDragVerticalScroll : UIDragScrollHandler, IPointerDownHandler
{
    public new const string TAG = "UIDragVerticalScroll: ";

    /// <summary>One sample of the finger's height.</summary>
    public struct TimedPosition
    {
        /// <summary>Real time since start-up.</summary>
        public float _Time;

        /// <summary>The pointer's y in the parent's local units.</summary>
        public float _Position;

        public TimedPosition(float time, float position)
        {
            _Time = time;
            _Position = position;
        }
    }

    /// <summary>Extra scroll range beyond the content's overhang.</summary>
    public float _MaximumYScrollOffset;

    /// <summary>Also follow drags that are mainly horizontal.</summary>
    public bool _AllowCrossScroll;

    /// <summary>The visible window; none: the enclosing canvas's rect.</summary>
    public RectTransform? _ParentScrollWindow;

    /// <summary>Number of samples kept for the release speed.</summary>
    public int _ScrollVelocityFrames = 5;

    /// <summary>The current drag is mainly vertical.</summary>
    [NonCopied] public bool _IsDesiredScrollDirection;

    /// <summary>Upper bound of the content's anchored y, computed at drag start.</summary>
    [NonCopied] public float _MaximumYScrollPosition;

    [NonCopied] public bool _IsDragging;

    /// <summary>The last samples, oldest first.</summary>
    [NonCopied] public List<TimedPosition> _VelocityHistory = new();

    [NonCopied] private UIVerticalScrollSoftStopTransition? _softStop;

    /// <summary>The glide transition on this object (added when the object carries none).</summary>
    public UIVerticalScrollSoftStopTransition SoftStop => EngineObject.IsAlive(_softStop)
        ? _softStop
        : _softStop = GetOrAddComponent<UIVerticalScrollSoftStopTransition>();

    private bool Follows => _AllowCrossScroll || _IsDesiredScrollDirection;

    /// <summary>Hands a release speed (parent units per second) to the glide.</summary>
    public void SoftScrollStop(float size) => SoftStop.TransitionToStop(size, _MaximumYScrollPosition);

    /// <summary>Stops a glide where it is.</summary>
    public virtual void OnPointerDown(PointerEventData eventData) => SoftStop.PauseTransition();

    protected override void Tick()
    {
        if (!_IsDragging) return;
        _VelocityHistory.Add(new TimedPosition(Time.RealtimeSinceStartup, _LastDragPos.Y));
        if (_VelocityHistory.Count > _ScrollVelocityFrames) _VelocityHistory.RemoveAt(0);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!GUIUtils.IsFirstTouchId(eventData.PointerId)) return;
        _VelocityHistory.Clear();
        _MaximumYScrollPosition = ComputeMaximumYScrollPosition();
        var d = eventData.Position - eventData.PressPosition;
        _IsDesiredScrollDirection = MathF.Abs(d.Y) > MathF.Abs(d.X);
        if (Follows && SoftStop.IsInTransition) SoftStop.FinishTransition();
        base.OnBeginDrag(eventData);
        _IsDragging = true;
    }

    public override void OnScrollAbsolutePositionChanged(Vector2 position)
    {
        if (!Follows) return;
        var p = ContentPosition;
        p.Y = Mathx.Clamp(_DragStartRectPosition.Y + position.Y, 0f, _MaximumYScrollPosition);
        ContentPosition = p;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!GUIUtils.IsFirstTouchId(eventData.PointerId)) return;
        base.OnEndDrag(eventData);
        _IsDragging = false;
        if (!Follows || _VelocityHistory.Count < 2) return;
        var first = _VelocityHistory[0];
        var last = _VelocityHistory[^1];
        var span = last._Time - first._Time;
        // Samples taken without real time passing give no speed to glide with.
        if (!(span > 0f)) return;
        var velocity = (last._Position - first._Position) / span;
        Debug.Log(TAG + velocity);
        SoftScrollStop(velocity);
    }

    /// <summary>
    /// The content's overhang beyond its window plus the extra offset; the window is the set one or the nearest
    /// canvas above the content. With neither, half the content's height.
    /// </summary>
    public float ComputeMaximumYScrollPosition()
    {
        var contentHeight = Content?.Rect.height ?? 0f;
        var window = _ParentScrollWindow;
        if (!EngineObject.IsAlive(window))
            window = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>()?.Transform as RectTransform;
        if (window is null) return contentHeight * 0.5f;
        return Math.Max(contentHeight - window.Rect.height, 0f) + _MaximumYScrollOffset;
    }
}
