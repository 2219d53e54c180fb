using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI;
using Our.Game.UI.Scrolling;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The root screen of the selections scene. Its paged strip holds the selection pages (page 0 is the shop); only
/// the current page and its two neighbours are drawn and take touches. The background image is bound for the
/// pages' backdrop; UI images draw without materials here, so there is no noise material to move.
/// </summary>
public class QXMainSelectionsScreen : UIScreen
{
    public new const string TAG = "QXMainSelectionsScreen: ";

    public static QXMainSelectionsScreen? _Instance;

    [RequiredComponentID(typeof(Image))]
    public string _BackgroundID = "background";
    [NonCopied] public Image? _Background;
    [RequiredComponentID(typeof(UIDragPagedHorizontalScroll))]
    public string _PagedScrollID = "main_paged_scroll";
    [NonCopied] public UIDragPagedHorizontalScroll? _PagedScroll;
    [RequiredComponentID(typeof(CanvasGroup))]
    public string _PageID = "page_view";
    [NonCopied] public List<CanvasGroup> _Pages = new();

    static QXMainSelectionsScreen() => Runtime.RegisterStaticReset(() => _Instance = null);

    public static QXMainSelectionsScreen? Get() => IsAlive(_Instance) ? _Instance : null;

    public UIDragPagedHorizontalScroll? GetPagedScroll() => _PagedScroll;

    protected override void OnCreate()
    {
        if (!SelectionsScreens.Register(ref _Instance, this, TAG)) return;
        base.OnCreate();
        _Background = RequiredComponentsWithID.GetRegisteredComponent<Image>(this, _BackgroundID);
        _PagedScroll = RequiredComponentsWithID.GetRegisteredComponent<UIDragPagedHorizontalScroll>(this, _PagedScrollID);
        _Pages = RequiredComponentsWithID.GetRegisteredComponents<CanvasGroup>(this, _PageID);
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        UIDragPagedHorizontalScroll._OnAnyPageChanged += OnScreenPageChanged;
    }

    protected override void OnDestroyed()
    {
        UIDragPagedHorizontalScroll._OnAnyPageChanged -= OnScreenPageChanged;
        if (ReferenceEquals(_Instance, this)) _Instance = null;
        base.OnDestroyed();
    }

    /// <summary>Shows the current page of the main strip and its neighbours; the other pages are hidden and let touches through.</summary>
    public void OnScreenPageChanged(UIDragPagedHorizontalScroll comp, int pageIndex)
    {
        if (!ReferenceEquals(comp, _PagedScroll) || pageIndex >= _Pages.Count) return;
        for (var i = 0; i < _Pages.Count; i++)
        {
            var visible = i >= pageIndex - 1 && i <= pageIndex + 1;
            var page = _Pages[i];
            if (!IsAlive(page)) continue;
            page.Alpha = visible ? 1f : 0f;
            page.BlocksRaycasts = visible;
        }
    }

    public void OnPlayButtonClicked() => SelectionsScreens.RequestSceneChange(TAG);
}
