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

    [RequiredComponentID(typeof(Image), Bind = nameof(_Background))]
    public string _BackgroundID = "background";
    [NonCopied] public Image? _Background;
    [RequiredComponentID(typeof(UIDragPagedHorizontalScroll), Bind = nameof(_PagedScroll))]
    public string _PagedScrollID = "main_paged_scroll";
    [NonCopied] public UIDragPagedHorizontalScroll? _PagedScroll;
    [RequiredComponentID(typeof(CanvasGroup), Bind = nameof(_Pages))]
    public string _PageID = "page_view";
    [NonCopied] public List<CanvasGroup> _Pages = new();

    public static QXMainSelectionsScreen? Get() => SingleInstance<QXMainSelectionsScreen>.Get();

    public UIDragPagedHorizontalScroll? GetPagedScroll() => _PagedScroll;

    protected override void OnCreate()
    {
        if (!SingleInstance<QXMainSelectionsScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        UIDragPagedHorizontalScroll._OnAnyPageChanged += OnScreenPageChanged;
    }

    protected override void OnDestroyed()
    {
        UIDragPagedHorizontalScroll._OnAnyPageChanged -= OnScreenPageChanged;
        SingleInstance<QXMainSelectionsScreen>.Release(this);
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
