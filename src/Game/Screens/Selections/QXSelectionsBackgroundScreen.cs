using Our.Engine;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.Scrolling;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The selections backdrop: one transition per page, the current page's toward 0 and the others toward 1; the last
/// one serves every page beyond the list. It follows every paged strip of the scene.
/// </summary>
public class QXSelectionsBackgroundScreen : UIScreen
{
    public new const string TAG = "QXSelectionsBackgroundScreen: ";

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_BackgroundTransitions))]
    public string _BackgroundTransitionID = "background_transition";
    [NonCopied] public List<TransitionsBase> _BackgroundTransitions = new();

    public static QXSelectionsBackgroundScreen? Get() => SingleInstance<QXSelectionsBackgroundScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<QXSelectionsBackgroundScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        UIDragPagedHorizontalScroll._OnAnyPageChanged += OnScreenPageChanged;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        SingleInstance<QXSelectionsBackgroundScreen>.Release(this);
    }

    public void OnScreenPageChanged(UIDragPagedHorizontalScroll comp, int pageIndex)
    {
        var n = _BackgroundTransitions.Count;
        if (n == 0) return;
        var shown = pageIndex < n ? pageIndex : n - 1;
        for (var i = 0; i < n; i++)
            if (IsAlive(_BackgroundTransitions[i])) _BackgroundTransitions[i].ContinueTransition(i == shown ? 0f : 1f);
    }
}
