using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI;
using Our.Game.UI.Scrolling;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The shop, page 0 of the selections strip: a vertical list of sections that the overlay's shortcuts and the
/// not-enough-chips dialog reach at fixed offsets, and the buttons that exchange chips for resources.
/// </summary>
public class QXShopScreen : UIScreen
{
    public new const string TAG = "QXShopScreen: ";

    /// <summary>Scroll offsets of the chips, materials and skins sections, as the shop's layout places them.</summary>
    public int _ChipsShopOffset;
    public int _MaterialsShopOffset = 2725;
    public int _SkinsShopOffset = 5000;

    [RequiredComponentID(typeof(UIDragVerticalScroll), Bind = nameof(_ScrollComponent))] public string _ScrollComponentID = "scroll_component";
    [NonCopied] public UIDragVerticalScroll? _ScrollComponent;

    public static QXShopScreen? Get() => SingleInstance<QXShopScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<QXShopScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        SingleInstance<QXShopScreen>.Release(this);
        base.OnDestroyed();
    }

    public virtual void OnResourcesPurchased() => QXSelectionsEffectsScreen.Get()?.StartThankYouEffect();

    /// <summary>
    /// Scrolls the shop's list so that <paramref name="pixelsNum"/> units of it are above the top, but never past its
    /// end: a section near the end of the list is reached with the list at its end, not with empty space below it.
    /// </summary>
    public void GoToScrollPositon(int pixelsNum)
    {
        if (_ScrollComponent?.Transform is not RectTransform rt) return;
        var p = rt.AnchoredPosition3D;
        var y = Math.Clamp(pixelsNum, 0f, _ScrollComponent.ComputeMaximumYScrollPosition());
        rt.AnchoredPosition3D = new Vector3(p.X, y, p.Z);
    }

    public void GoToChipsShop() => GoToSection(_ChipsShopOffset);

    public void GoToMaterialsShop() => GoToSection(_MaterialsShopOffset);

    public void GoToSkinsShop() => GoToSection(_SkinsShopOffset);

    private void GoToSection(int offset)
    {
        QXMainSelectionsScreen.Get()?._PagedScroll?.GoToPage(0);
        GoToScrollPositon(offset);
    }
}
