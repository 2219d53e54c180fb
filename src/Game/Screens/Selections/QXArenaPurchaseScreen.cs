/*
 * Fills one arena's panel from the player's data and turns taps on its map and purchase buttons
 * into changes of that data. Opening draws the contents through PrepareScreen and then attaches
 * two handlers to the player data; closing detaches them. PrepareScreen, OnOwnedArenasChanged and
 * so a successful purchase meet in GoToVisualPurchaseState, which derives the look from the
 * ownership state. A map tap arrives from the button through OnMapSelectionButtonClicked, which
 * stores the choice and clears the highlight of the sibling buttons. The bound lists are matched
 * by position: slot c shows part c, and button j stands for map j.
 */
using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.InfoDialog;
using Our.Game.UI;

namespace Our.Game.Screens.Selections;

/// <summary>
/// One arena's panel on the arena page: name, picture and colour; until the arena is owned, previews of the parts it
/// brings and the claim (free) or buy-with-chips button; once owned, its maps as buttons, each playable once the map
/// before it was won. A panel follows the player's data only while it is open.
/// </summary>
public class QXArenaPurchaseScreen : UIScreen
{
    public new const string TAG = "QXArenaPurchaseScreen: ";

    /// <summary>
    /// Key for the arena lookups, the ownership state and the purchase; OnSelectedMapChanged also
    /// compares it to tell this panel's arena from another.
    /// </summary>
    public string _ArenaID = "ARENA_ID";

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_ComponentPreviewRootAnims))]
    public string _ComponentPreviewRootAnimID = "component_anim";
    [NonCopied] public List<TransitionsBase> _ComponentPreviewRootAnims = new();
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_MainPageAnim))] public string _MainPageAnimID = "main_page_anim";
    [NonCopied] public TransitionsBase? _MainPageAnim;
    [RequiredComponentID(typeof(Text), Bind = nameof(_ArenaName))] public string _ArenaNameID = "arena_name";
    [NonCopied] public Text? _ArenaName;
    [RequiredComponentID(typeof(Image), Bind = nameof(_ArenaImage))] public string _ArenaImageID = "arena_image";
    [NonCopied] public Image? _ArenaImage;
    [RequiredComponentID(typeof(Image), Bind = nameof(_ArenaBackground))] public string _ArenaBackgroundID = "arena_background";
    [NonCopied] public Image? _ArenaBackground;
    [RequiredComponentID(typeof(Text), Bind = nameof(_ComponentPreviewNames))] public string _ComponentPreviewNameID = "component_name";
    [NonCopied] public List<Text> _ComponentPreviewNames = new();
    /// <summary>
    /// This list caps how many parts are previewed. The name, shadow and cost lists may be shorter,
    /// as PrepareScreen checks their lengths separately.
    /// </summary>
    [RequiredComponentID(typeof(Image), Bind = nameof(_ComponentPreviewIcons))] public string _ComponentPreviewIconID = "component_icon";
    [NonCopied] public List<Image> _ComponentPreviewIcons = new();
    [RequiredComponentID(typeof(Image), Bind = nameof(_ComponentPreviewIconShadows))]
    public string _ComponentPreviewIconShadowID = "component_icon_shadow";
    [NonCopied] public List<Image> _ComponentPreviewIconShadows = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_ComponentPreviewResourceCosts))]
    public string _ComponentPreviewResourceCostID = "component_resource";
    [NonCopied] public List<Text> _ComponentPreviewResourceCosts = new();
    [RequiredComponentID(typeof(UIOurButton), Bind = nameof(_PurchaseButton))] public string _PurchaseButtonID = "purchase_button";
    [NonCopied] public UIOurButton? _PurchaseButton;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_PurchaseButtonAnim))] public string _PurchaseButtonAnimID = "purchase_button_anim";
    [NonCopied] public TransitionsBase? _PurchaseButtonAnim;
    /// <summary>
    /// Map buttons in map order: the position in the list becomes the button's ArenaMapIndex, so
    /// reordering them changes which map a tap selects.
    /// </summary>
    [RequiredComponentID(typeof(QXArenaMapSelectionButton), Bind = nameof(_ArenaMapButtons))] public string _ArenaMapButtonID = "arena_map_button";
    [NonCopied] public List<QXArenaMapSelectionButton> _ArenaMapButtons = new();
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_ClaimButtonRoot))] public string _ClaimButtonRootID = "claim_button_root";
    [NonCopied] public RectTransform? _ClaimButtonRoot;
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_PurchaseHCButtonRoot))]
    public string _PurchaseHCButtonRootID = "purchase_whc_button_root";
    [NonCopied] public RectTransform? _PurchaseHCButtonRoot;
    [RequiredComponentID(typeof(Text), Bind = nameof(_PurchaseButtonHCPrice))] public string _PurchaseButtonHCPriceID = "purchase_button_hc_price";
    [NonCopied] public Text? _PurchaseButtonHCPrice;

    public string _NotEnoughChipsText = "";
    public Vector2 _NotEnoughChipsScreenSize = new(800f, 420f);
    public string _NotEnoughChipsAudioID = "";

    /// <summary>
    /// The player data that holds this panel's handlers, or null when none are attached. It is
    /// remembered so that the handlers come off the same object they were added to, even if the
    /// controller has a different one by then.
    /// </summary>
    [NonCopied] private PlayerData? _subscribedData;

    protected override void OnDestroyed()
    {
        // Covers a panel destroyed while its handlers are still attached, which the player data's
        // events would otherwise go on calling. After a normal close the field is null and this
        // does nothing.
        if (GameController.Get() is not null) Unsubscribe();
        base.OnDestroyed();
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
        // Opening twice without a close in between would otherwise attach the handlers a second
        // time, and one change would then be handled twice.
        Unsubscribe();
        _subscribedData = GameController.Get()?._PlayerData;
        if (_subscribedData is null) return;
        _subscribedData.OnSelectedMapChanged += OnSelectedMapChanged;
        _subscribedData.OnOwnedArenasChanged += OnOwnedArenasChanged;
    }

    public override void OnScreenClosed()
    {
        base.OnScreenClosed();
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_subscribedData is null) return;
        _subscribedData.OnSelectedMapChanged -= OnSelectedMapChanged;
        _subscribedData.OnOwnedArenasChanged -= OnOwnedArenasChanged;
        _subscribedData = null;
    }

    /// <summary>
    /// Looked up again on each use, whereas _subscribedData stays with the object that was current
    /// at opening.
    /// </summary>
    private static PlayerData Data => GameController.GetPlayerData();

    // ---- contents ----

    public virtual void PrepareScreen()
    {
        var data = Data;
        var owned = data.IsArenaOwnedByPlayer(_ArenaID);
        var arena = data.GameData.GetArenaInfo(_ArenaID);
        // A stored selection counts here only if the arena is owned as well, so an unowned arena
        // gets no highlighted map from PrepareScreen.
        var selected = owned && data.GetSelectedArenaID() == _ArenaID;
        if (arena is null) return;

        if (_ArenaName is not null) _ArenaName.Value = arena._ArenaUIName;
        if (_ArenaImage is not null) _ArenaImage.Sprite = GameData.LoadArenaIconResource(arena._ArenaImage);
        if (_ArenaBackground is not null) _ArenaBackground.Color = arena._ArenaUIColor;

        // Stops at the shorter of the two lists: three parts with two icon slots show the first
        // two parts.
        for (var c = 0; c < arena._Components.Count && c < _ComponentPreviewIcons.Count; c++)
        {
            var part = data.GameData.GetRobotPartByName(arena._Components[c]);
            // An unknown part name skips its own slot; the later parts still land at their own
            // positions.
            if (part is null) continue;
            var icon = GameData.LoadRobotPartIconResource(part);
            _ComponentPreviewIcons[c].Sprite = icon;
            if (c < _ComponentPreviewIconShadows.Count) _ComponentPreviewIconShadows[c].Sprite = icon;
            if (c < _ComponentPreviewNames.Count) _ComponentPreviewNames[c].Value = part._UIName;
            if (c < _ComponentPreviewResourceCosts.Count)
                _ComponentPreviewResourceCosts[c].Value = part.ResourcesToBuild.ToString(CultureInfo.InvariantCulture);
        }

        GoToVisualPurchaseState(data.GetArenaOwnershipState(_ArenaID));

        // The stored index may exceed the buttons this panel has, so it is range-checked before
        // use.
        var index = data.GetSelectedMapIndex();
        if (selected && index >= 0 && index < _ArenaMapButtons.Count) _ArenaMapButtons[index].SetSelected(true);
    }

    /// <summary>The maps' buttons, then the look of the ownership state: 2 owned, 1 free to claim, 0 sold for chips.</summary>
    public virtual void GoToVisualPurchaseState(int state)
    {
        var arena = Data.GameData.GetArenaInfo(_ArenaID);
        if (arena is null) return;
        // Index of the last map that is both won and available; -1 makes the test for map 0 read
        // -1 >= -1, so an owned arena's first map is open.
        var last = -1;
        var j = 0;
        // The counter is declared outside the loop because the loop that hides surplus buttons
        // carries on from where this one stops.
        for (; j < arena._Maps.Count && j < _ArenaMapButtons.Count; j++)
        {
            var crowns = arena._Maps[j]._NumCrownsWon;
            var button = _ArenaMapButtons[j];
            button.SceneObject.SetActive(true);
            button.SetOwnedCrownsNum(crowns);
            // The setter also writes the label, which is one higher: map 0 reads "1".
            button.ArenaMapIndex = j;
            // With crowns 3, 1, 0, 0 in an owned arena, last goes to 0 and then 1, so map 2 is
            // open (1 >= 1) and map 3 is locked (1 >= 2 fails). With crowns 2, 0, 3 map 2 stays
            // locked despite its crowns, because map 1 is not won.
            var available = arena._AllMapsAlwaysAvailable || (state == 2 && last >= j - 1);
            button.SetArenaMapButtonState(available, crowns > 0);
            if (crowns > 0 && available) last = j;
        }
        for (; j < _ArenaMapButtons.Count; j++) _ArenaMapButtons[j].SceneObject.SetActive(false);

        var isOwned = state == 2;
        // Part previews and purchase button get 0 once the arena is owned and 1 before; the main
        // page gets the reverse.
        foreach (var t in _ComponentPreviewRootAnims) t.ContinueTransition(isOwned ? 0f : 1f);
        _PurchaseButtonAnim?.ContinueTransition(isOwned ? 0f : 1f);
        _MainPageAnim?.ContinueTransition(isOwned ? 1f : 0f);
        if (isOwned)
        {
            SetRootActive(_ClaimButtonRoot, false);
            SetRootActive(_PurchaseHCButtonRoot, false);
            return;
        }
        // At most one of the two roots is shown, since the states exclude each other.
        SetRootActive(_ClaimButtonRoot, state == 1);
        SetRootActive(_PurchaseHCButtonRoot, state == 0);
        if (state == 0 && _PurchaseButtonHCPrice is not null)
            _PurchaseButtonHCPrice.Value = arena._ChipsPrice.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetRootActive(RectTransform? root, bool active)
    {
        if (IsAlive(root)) root!.SceneObject.SetActive(active);
    }

    // ---- maps ----

    public virtual void OnMapSelectionButtonClicked(QXArenaMapSelectionButton button)
    {
        // The choice goes into the player data first. The siblings must then be cleared here,
        // because OnSelectedMapChanged only adds a highlight when the change concerns this arena.
        Data.SetSelectedArenaID(_ArenaID, button.ArenaMapIndex);
        DeselectMapButtons(button.ArenaMapIndex);
    }

    /// <summary>Deselects every map button but the one at <paramref name="indexActive"/> (-1: all).</summary>
    public void DeselectMapButtons(int indexActive)
    {
        for (var i = 0; i < _ArenaMapButtons.Count; i++)
            if (i != indexActive) _ArenaMapButtons[i].SetSelected(false);
    }

    public virtual void OnSelectedMapChanged(string arenaID, int index)
    {
        // The choice moved to another arena, so no map here may stay highlighted.
        if (arenaID != _ArenaID)
        {
            DeselectMapButtons(-1);
            return;
        }
        if (index >= 0 && index < _ArenaMapButtons.Count && !_ArenaMapButtons[index].IsSelected) _ArenaMapButtons[index].SetSelected(true);
    }

    /// <summary>
    /// Reads the state again for this panel's own arena, whichever arena was acquired.
    /// </summary>
    public virtual void OnOwnedArenasChanged() => GoToVisualPurchaseState(Data.GetArenaOwnershipState(_ArenaID));

    // ---- acquiring the arena ----

    /// <summary>
    /// Claims a free arena or buys one sold for chips. The chips and the arena are written in one commit, so a crash
    /// right after the tap never keeps the payment without the arena.
    /// </summary>
    public virtual void OnPurchaseButtonClicked()
    {
        var data = Data;
        // Read before the attempt, because after a failure it decides whether the chips dialog is
        // fitting.
        var state = data.GetArenaOwnershipState(_ArenaID);
        if (state == 2)
        {
            OnArenaPurchaseFinished(true);
            return;
        }
        if (data.TryBuyArena(_ArenaID))
        {
            OnArenaPurchaseFinished(true);
            return;
        }
        // A free arena that could not be claimed is no matter of chips, so the dialog is left out.
        if (state == 1) return;
        if (QXGeneralInfoScreen.Get() is not { } dialog) return;
        // The dialog receives its button's action as this panel plus a method name, so
        // OnShopButtonClicked has to remain callable by that name.
        dialog.OpenScreen(_PurchaseButton?.SceneObject, LocalizationController.Translate("NOT ENOUGH CHIPS"),
            LocalizationController.Translate(_NotEnoughChipsText), "resources", _NotEnoughChipsScreenSize,
            QXGeneralInfoScreen.ENotchOrientation.Bottom, this, nameof(OnShopButtonClicked), LocalizationController.Translate("SHOP"));
        if (!string.IsNullOrEmpty(_NotEnoughChipsAudioID)) AudioController.Get()?.PlaySound(_NotEnoughChipsAudioID);
    }

    public void OnShopButtonClicked() => QXShopScreen.Get()?.GoToChipsShop();

    /// <summary>The arena is the player's: it is saved, map 0 is selected, the burst plays and the list shortens.</summary>
    public virtual void OnArenaPurchaseFinished(bool result)
    {
        if (!result) return;
        // A purchase has added it already (and told every panel); a claim of an owned arena only selects its map.
        if (!Data.IsArenaOwnedByPlayer(_ArenaID)) Data.AddOwnedArena(_ArenaID);
        // Takes the same path as a tap on the first map, so the selection is stored and the other
        // buttons are cleared. A panel without map buttons leaves the earlier selection in place.
        if (_ArenaMapButtons.Count > 0) OnMapSelectionButtonClicked(_ArenaMapButtons[0]);
        QXSelectionsEffectsScreen.Get()?.StartThankYouEffect();
        GetComponentInParent<QXArenaSelectionScrollSizeOptimized>()?.UpdateScrollSize();
    }
}
