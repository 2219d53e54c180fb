using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;

namespace Our.Game.UI.Scrolling;

/// <summary>
/// A horizontal strip of equal pages. The strip follows horizontal drags (at most a third of a page beyond either
/// end) and on release snaps to a page: to the previous one when it was pulled right past the threshold, to the
/// next one when the drag went left past it. With <see cref="_ConsiderDragSpeed"/> a quick flick needs less
/// distance (down to a third of the threshold). Page changes are announced by the instance event and then by the
/// static event of all strips.
/// </summary>
public class UIDragPagedHorizontalScroll : UIDragScrollHandler
{
    public new const string TAG = "UIDragPagedHorizontalScroll: ";

    public delegate void OnPageChanged(UIDragPagedHorizontalScroll scroll, int pageIndex);

    /// <summary>How far beyond the first and the last page the strip can be pulled, in pages.</summary>
    private const float OverscrollPages = 0.333f;

    /// <summary>Drag durations are counted from this up to 1 s when scaling the threshold.</summary>
    private const float QuickestDragSeconds = 0.333f;

    static UIDragPagedHorizontalScroll()
    {
        Runtime.RegisterStaticReset(() => _OnAnyPageChanged = null);
    }

    public int _NumPages = 3;

    /// <summary>The page shown at the first frame.</summary>
    public int _InitialPageIndex;

    /// <summary>Drag distance (parent units) that changes the page.</summary>
    public int _ScrollToNextPagePixelThreshold = 500;

    /// <summary>Scale the threshold by the drag's duration.</summary>
    public bool _ConsiderDragSpeed = true;

    /// <summary>Also follow drags that are mainly vertical.</summary>
    public bool _AllowCrossScroll;

    /// <summary>The current drag is mainly horizontal.</summary>
    [NonCopied] public bool _IsDesiredScrollDirection;

    [NonCopied] public int _CurrentPageIndex;

    public bool _AllowPageChange = true;

    /// <summary>Real time since start-up when the drag began.</summary>
    [NonCopied] public float _DragStartTime;

    /// <summary>(content width / pages, content height x 0.5).</summary>
    [NonCopied] public Vector2 _PageSize;

    /// <summary>Raised with this strip and the new page index; starts with an empty handler.</summary>
    public event OnPageChanged? _OnPageChanged = EmptyHandler;

    /// <summary>Raised after the instance event by every strip; starts without handlers.</summary>
    public static event OnPageChanged? _OnAnyPageChanged;

    [NonCopied] private UIPagedScrollTransition? _transition;

    private static void EmptyHandler(UIDragPagedHorizontalScroll scroll, int pageIndex) { }

    public int CurrentPageIndex => _CurrentPageIndex;

    public bool PageChangeAllowed
    {
        get => _AllowPageChange;
        set => _AllowPageChange = value;
    }

    /// <summary>The snap transition on this object (added when the object carries none).</summary>
    public UIPagedScrollTransition Transition => EngineObject.IsAlive(_transition)
        ? _transition
        : _transition = GetOrAddComponent<UIPagedScrollTransition>();

    // ---- lifecycle ----

    protected override void OnBegin()
    {
        base.OnBegin();
        UpdatePageSize();
        MoveToPage(_InitialPageIndex);
    }

    /// <summary>Drops this strip's subscribers and those of the static event of all strips.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _OnPageChanged = null;
        _OnAnyPageChanged = null;
    }

    // ---- pages ----

    /// <summary>
    /// Jumps to the page (clamped to the strip) without animation and announces it. Does nothing while page changes
    /// are blocked or for the current index; an index past the ends is announced again at every call.
    /// </summary>
    public virtual void MoveToPage(int pageIndex)
    {
        if (!_AllowPageChange || pageIndex == _CurrentPageIndex) return;
        _CurrentPageIndex = Mathx.Clamp(pageIndex, 0, Math.Max(_NumPages - 1, 0));
        MoveToPageCenter();
        RaisePageChanged();
    }

    public virtual void GoToPage(int pageIndex) => MoveToPage(pageIndex);

    /// <summary>One page back, announced when it changed; the content is not moved.</summary>
    public void GoToPrevPage()
    {
        var old = _CurrentPageIndex;
        _CurrentPageIndex = Math.Max(_CurrentPageIndex - 1, 0);
        if (_CurrentPageIndex != old) RaisePageChanged();
    }

    /// <summary>One page on, announced when it changed; the content is not moved.</summary>
    public void GoToNextPage()
    {
        var old = _CurrentPageIndex;
        _CurrentPageIndex = Math.Min(_CurrentPageIndex + 1, Math.Max(_NumPages - 1, 0));
        if (_CurrentPageIndex != old) RaisePageChanged();
    }

    /// <summary>The content's anchored position that shows the page.</summary>
    public Vector2 GetPageCenterPos(int pageIndex) => new(-_PageSize.X * pageIndex, 0f);

    public void MoveToPageCenter() => ContentPosition = GetPageCenterPos(_CurrentPageIndex);

    public void MoveToPageCenterWithTransition() => Transition.TransitionToPos(GetPageCenterPos(_CurrentPageIndex));

    private void RaisePageChanged()
    {
        _OnPageChanged?.Invoke(this, _CurrentPageIndex);
        _OnAnyPageChanged?.Invoke(this, _CurrentPageIndex);
    }

    private void UpdatePageSize()
    {
        var size = Content?.Rect.Size ?? Vector2.Zero;
        _PageSize = new Vector2(_NumPages > 0 ? size.X / _NumPages : 0f, size.Y * 0.5f);
    }

    private bool Follows => _AllowPageChange && (_AllowCrossScroll || _IsDesiredScrollDirection);

    // ---- dragging ----

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (_AllowPageChange)
        {
            var d = eventData.Position - eventData.PressPosition;
            _IsDesiredScrollDirection = MathF.Abs(d.Y) < MathF.Abs(d.X);
            if ((_IsDesiredScrollDirection || _AllowCrossScroll) && Transition.IsInTransition) Transition.FinishTransition();
            _DragStartTime = Time.RealtimeSinceStartup;
        }
        base.OnBeginDrag(eventData);
    }

    public override void OnScrollAbsolutePositionChanged(Vector2 position)
    {
        if (!Follows) return;
        var p = ContentPosition;
        p.X = Mathx.Clamp(_DragStartRectPosition.X + position.X,
            -_PageSize.X * (_NumPages - 1) - OverscrollPages * _PageSize.X,
            OverscrollPages * _PageSize.X);
        ContentPosition = p;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (!Follows) return;
        float threshold = _ScrollToNextPagePixelThreshold;
        if (_ConsiderDragSpeed)
            threshold = MathF.Ceiling(Mathx.Clamp(Time.RealtimeSinceStartup - _DragStartTime, QuickestDragSeconds, 1f) * threshold);
        if (ContentPosition.X - GetPageCenterPos(_CurrentPageIndex).X > threshold) GoToPrevPage();
        else if (_CachedAbsoluteDragVec.X < -threshold) GoToNextPage();
        UpdatePageSize();
        MoveToPageCenterWithTransition();
    }
}
