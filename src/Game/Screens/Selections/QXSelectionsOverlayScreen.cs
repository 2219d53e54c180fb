/*
 * Keeps the counters, the world rank and the page buttons in step with the player data and the
 * main paged strip. OnBegin fills the counters, joins the events of the player data, the buttons
 * and the strip, then asks for the rank; OnDestroyed leaves those events again. Strip and buttons
 * drive each other: a page change selects the button with the same index, and a selected button
 * deselects the others and moves the strip to its own index. The order of the button list must
 * therefore match the order of the pages.
 */
using System.Globalization;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.UI;
using Our.Game.UI.Scrolling;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The overlay above the selection pages: the crowns, resources and chips counters, the world rank, one button per
/// page (the selected one follows the strip and moves it) and the shortcuts into the shop.
/// </summary>
public class QXSelectionsOverlayScreen : UIScreen
{
    public new const string TAG = "QXSelectionsOverlayScreen: ";

    [RequiredComponentID(typeof(Text), Bind = nameof(_ExperienceText))]
    public string _ExperienceTextID = "experience_text";
    [NonCopied] public Text? _ExperienceText;
    [RequiredComponentID(typeof(Text), Bind = nameof(_ResourcesText))]
    public string _ResourcesTextID = "resources_text";
    [NonCopied] public Text? _ResourcesText;
    [RequiredComponentID(typeof(Text), Bind = nameof(_RareResourcesText))]
    public string _RareResourcesTextID = "rare_resources_text";
    [NonCopied] public Text? _RareResourcesText;
    [RequiredComponentID(typeof(Text), Bind = nameof(_RankText))]
    public string _RankTextID = "rank_text";
    [NonCopied] public List<Text> _RankText = new();
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_RareResourcesIconRoot))]
    public string _RareResourcesIconRootID = "rare_resources_icon";
    [NonCopied] public RectTransform? _RareResourcesIconRoot;
    [RequiredComponentID(typeof(UIOurButton), Bind = nameof(_PageSelectionButtons))]
    public string _PageSelectionButtonID = "page_button";
    [NonCopied] public List<UIOurButton> _PageSelectionButtons = new();
    [RequiredComponentID(typeof(Transform))]
    public string _RankRootCloudID = "rank_root_cloud";
    /// <summary>
    /// Shown when there is a rank or the user is signed in; _RankRootNoCloud is shown otherwise, so
    /// the two are switched as opposites.
    /// </summary>
    [NonCopied] public SceneObject? _RankRootCloud;
    [RequiredComponentID(typeof(Transform))]
    public string _RankRootNoCloudID = "rank_root_nocloud";
    [NonCopied] public SceneObject? _RankRootNoCloud;

    /// <summary>
    /// The strip and the player data that OnBegin really subscribed to. OnDestroyed uses these
    /// instead of asking again, since a new lookup could give nothing or another object by then.
    /// </summary>
    [NonCopied] private UIDragPagedHorizontalScroll? _subscribedScroll;
    [NonCopied] private PlayerData? _subscribedPlayer;

    public static QXSelectionsOverlayScreen? Get() => SingleInstance<QXSelectionsOverlayScreen>.Get();

    /// <summary>
    /// Looked up on each use; null when the main screen, its strip or the live strip object is
    /// missing, so callers have to cope with null.
    /// </summary>
    private static UIDragPagedHorizontalScroll? MainScroll =>
        QXMainSelectionsScreen.Get()?.GetPagedScroll() is { } s && IsAlive(s) ? s : null;

    protected override void OnCreate()
    {
        if (!SingleInstance<QXSelectionsOverlayScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
        // These two IDs have no Bind target in their attributes, so the objects are fetched by
        // hand. The lookup goes through Transform, but the SceneObject is kept because SetActive
        // is called on it.
        _RankRootCloud = RequiredComponentsWithID.GetRegisteredComponent<Transform>(this, _RankRootCloudID)?.SceneObject;
        _RankRootNoCloud = RequiredComponentsWithID.GetRegisteredComponent<Transform>(this, _RankRootNoCloudID)?.SceneObject;
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        // Called once directly, so the counters are right before the first change event comes.
        OnPlayerResourcesChanged();
        if (GameController.Get()?._PlayerData is { } player)
        {
            _subscribedPlayer = player;
            player.OnResourcesChanged += OnPlayerResourcesChanged;
        }
        // Joined before the first selection below, so a selection event raised there already
        // reaches OnPageButtonSelected.
        foreach (var button in _PageSelectionButtons) button._OnButtonSelected += OnPageButtonSelected;
        if (MainScroll is { } scroll)
        {
            var index = scroll.CurrentPageIndex;
            // Marks the page the strip already stands on, since _OnPageChanged is joined only
            // after this and reports later changes.
            if (index >= 0 && index < _PageSelectionButtons.Count) _PageSelectionButtons[index].SetSelected(true);
            scroll._OnPageChanged += OnPageChanged;
            _subscribedScroll = scroll;
        }
        // Comes after joining OnResourcesChanged, so that the rank's arrival is heard.
        CheckUserRank();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        CancelInvoke();
        foreach (var button in _PageSelectionButtons)
            if (button is not null) button._OnButtonSelected -= OnPageButtonSelected;
        if (_subscribedPlayer is not null && GameController.Get() is not null) _subscribedPlayer.OnResourcesChanged -= OnPlayerResourcesChanged;
        _subscribedPlayer = null;
        // The strip may have been destroyed before this screen, so it is touched only while alive.
        if (IsAlive(_subscribedScroll)) _subscribedScroll!._OnPageChanged -= OnPageChanged;
        _subscribedScroll = null;
        SingleInstance<QXSelectionsOverlayScreen>.Release(this);
    }

    /// <summary>Writes the counters and the world rank (or the not-signed-in look).</summary>
    public void OnPlayerResourcesChanged()
    {
        if (GameController.Get()?._PlayerData is not { } data) return;
        SetNumber(_ExperienceText, data.Crowns);
        SetNumber(_ResourcesText, data.Resources);
        SetNumber(_RareResourcesText, data.RareResources);
        var rank = data.WorldRank;
        bool cloudLook;
        // A known rank is shown even when the user is not signed in. With rank 0, a signed-in user
        // sees the translated "UNRANKED", and anyone else gets the other root while the rank texts
        // stay as they were.
        if (rank > 0)
        {
            GUIUtils.SetTexts(_RankText, GUIUtils.GetRankString(rank));
            cloudLook = true;
        }
        else if (PlatformController.GetCloudController() is { } cloud && cloud.IsSignedIn())
        {
            GUIUtils.SetTexts(_RankText, LocalizationController.Translate("UNRANKED"));
            cloudLook = true;
        }
        else
        {
            cloudLook = false;
        }
        _RankRootCloud?.SetActive(cloudLook);
        _RankRootNoCloud?.SetActive(!cloudLook);
    }

    private static void SetNumber(Text? text, int value)
    {
        if (text is not null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Asks the cloud for the world rank when signed in; it arrives later through the resources event.</summary>
    public void CheckUserRank()
    {
        if (PlatformController.GetCloudController() is { } cloud && cloud.IsSignedIn()) GameController.Get()?._PlayerData?.UpdateWorldRank();
    }

    /// <summary>The strip changed page (a drag or a move): its page button is selected.</summary>
    public void OnPageChanged(UIDragPagedHorizontalScroll scrollComponent, int pageIndex)
    {
        // Guards the list access: with 5 buttons, pages 0 to 4 are accepted, and any other page is
        // logged and leaves the selection alone.
        if (pageIndex < 0 || pageIndex >= _PageSelectionButtons.Count)
        {
            Debug.LogError(TAG + "No page button for page " + pageIndex);
            return;
        }
        // Only selects; the previous button is deselected by OnPageButtonSelected, the handler of
        // the buttons' selection event.
        _PageSelectionButtons[pageIndex].SetSelected(true);
    }

    /// <summary>Deselects the other page buttons and moves the strip to the button's page.</summary>
    public void OnPageButtonSelected(UIOurButton button)
    {
        // Compared by reference, so exactly the button that raised the event is spared.
        foreach (var other in _PageSelectionButtons)
            if (!ReferenceEquals(other, button)) other.SetSelected(false);
        var index = _PageSelectionButtons.LastIndexOf(button);
        // The button's place in the list is its page number; a button not in the list gives -1 and
        // leads to page 0. Without a live strip only the button states change.
        MainScroll?.MoveToPage(index < 0 ? 0 : index);
    }

    /// <summary>The chips shortcut: the shop page, at its chips.</summary>
    public void OnBuyChipsClicked() => QXShopScreen.Get()?.GoToChipsShop();

    /// <summary>The resources shortcut: the shop page, at its resources.</summary>
    public void OnBuyMaterialsClicked() => QXShopScreen.Get()?.GoToMaterialsShop();

    public void OnWorldLadderClicked() => Debug.LogWarning(TAG + "WORLD LADDER IMPLEMENTATION NEEDED.");

    /// <summary>The total crowns go to leaderboard 0.</summary>
    public void SubmitHighScore()
    {
        if (GameController.Get()?._PlayerData is { } data) PlatformController.GetCloudController()?.SubmitHighScore(data.Crowns, 0);
    }

    /// <summary>
    /// The element around the rare resources text, or null when the text is missing or its parent
    /// is not a RectTransform.
    /// </summary>
    public RectTransform? GetRareResourcesRoot() => _RareResourcesText?.Transform.Parent as RectTransform;

    public RectTransform? GetRareResourcesIconRoot() => _RareResourcesIconRoot;
}
