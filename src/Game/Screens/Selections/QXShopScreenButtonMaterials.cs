using System.Globalization;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Game.Screens.Selections;

/// <summary>A shop button that exchanges chips for resources; without enough chips it only plays its sound.</summary>
public class QXShopScreenButtonMaterials : UIOurButton
{
    public new const string TAG = "QXShopScreenButtonMaterials: ";

    public int _NumResourcesToAdd;
    public int _NumRareResourcesToRemove;

    [RequiredComponentID(typeof(Text), Bind = nameof(_RareResText))] public string _RareResTextID = "rare_resources";
    [NonCopied] public Text? _RareResText;
    [RequiredComponentID(typeof(Text), Bind = nameof(_ResText))] public string _ResTextID = "resources";
    [NonCopied] public Text? _ResText;

    public string _NotEnoughChipsAudioID = "";

    protected override void OnBegin()
    {
        base.OnBegin();
        PrepareButton();
    }

    public void PrepareButton()
    {
        if (_ResText is not null) _ResText.Value = _NumResourcesToAdd.ToString(CultureInfo.InvariantCulture);
        if (_RareResText is not null) _RareResText.Value = _NumRareResourcesToRemove.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnButtonClicked()
    {
        base.OnButtonClicked();
        PurchaseItem();
    }

    /// <summary>
    /// The exchange: the resources gained and the chips paid are written in one commit, so a crash right after the
    /// tap never keeps one without the other.
    /// </summary>
    public void PurchaseItem()
    {
        var data = GameController.GetPlayerData();
        if (data.RareResources < _NumRareResourcesToRemove || !data.ExchangeChipsForResources(_NumRareResourcesToRemove, _NumResourcesToAdd))
        {
            if (!string.IsNullOrEmpty(_NotEnoughChipsAudioID)) AudioController.Get()?.PlaySound(_NotEnoughChipsAudioID);
            return;
        }
        GetComponentInParent<QXShopScreen>()?.OnResourcesPurchased();
        // The bought resources fly from the button into the overlay's counter.
        if (QXSelectionsOverlayScreen.Get()?._ResourcesText is { } counter && counter.Transform is RectTransform to && Transform is RectTransform from)
            QXSelectionsEffectsScreen.Get()?.StartResourcesEffect(from, to, _NumResourcesToAdd);
    }
}
