using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI;

namespace Our.Game.Screens.Platform;

/// <summary>
/// Offers the privacy-policy page of the cloud and analytics services provider in the system browser and an OK
/// button that closes the screen. Opened from the settings dialog and from the terms screen.
/// One per scene: a second one destroys itself.
/// </summary>
public class PrivacySettingsScreen : UIScreen
{
    public new const string TAG = "PrivacySettingsScreen: ";

    /// <summary>The registered screen. A destroyed one stays here but counts as absent.</summary>

    /// <summary>Address of the services provider's privacy-policy web page; set by the content.</summary>
    public string _ProviderPrivacyUrl = "";

    /// <summary>The registered screen, or null when none is registered or it was destroyed.</summary>
    public static PrivacySettingsScreen? Get() => SingleInstance<PrivacySettingsScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<PrivacySettingsScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    public override void OnScreenOpened() => base.OnScreenOpened();

    public override void OnScreenClosed() => base.OnScreenClosed();

    /// <summary>Opens the screen; where the request came from does not matter here.</summary>
    public virtual bool OpenScreen(RectTransform? instigator) => OpenScreen();

    /// <summary>Nothing to prepare: the screen's texts are content.</summary>
    public void PrepareScreen()
    {
    }

    // ---- button handlers, bound by name from the content ----

    public void OnProviderPrivacyClicked() => Application.OpenUrl(_ProviderPrivacyUrl);

    public void OnOKButtonClicked() => CloseScreen();
}
