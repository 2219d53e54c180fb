using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.UI;

namespace Our.Game.Screens.Platform;

/// <summary>
/// Shown at the first start until the player accepts the terms of service. It offers the terms page in the system
/// browser and the privacy screen; its accept button stores the acceptance in the game save (so it travels with the
/// cloud save) and closes the screen. There is no way to refuse: the screen closes only on acceptance.
/// One per scene: a second one destroys itself.
/// </summary>
public class TermsOfServiceScreen : UIScreen
{
    public new const string TAG = "TermsOfServiceScreen: ";

    /// <summary>The save key of the acceptance; holds "YES" once accepted and is absent before.</summary>
    public const string _TOS_SaveString = "TOSACCEPTED";

    /// <summary>The value stored under the acceptance key once the terms are accepted.</summary>
    public const string AcceptedValue = "YES";

    /// <summary>The registered screen. A destroyed one stays here but counts as absent.</summary>

    /// <summary>Address of the terms-of-service web page; set by the content.</summary>
    public string _TOS_Url = "";

    public static string TOS_SaveString => _TOS_SaveString;

    /// <summary>The registered screen, or null when none is registered or it was destroyed.</summary>
    public static TermsOfServiceScreen? Get() => SingleInstance<TermsOfServiceScreen>.Get();

    /// <summary>True when the game save holds exactly "YES" under the acceptance key.</summary>
    public static bool HasAcceptedTOS()
    {
        var save = GameSaveController.Get();
        if (save is null) return false;
        return string.Equals(save.GetString(_TOS_SaveString, ""), AcceptedValue, StringComparison.Ordinal);
    }

    protected override void OnCreate()
    {
        if (!SingleInstance<TermsOfServiceScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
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

    public void OnTOSButtonClicked() => Application.OpenUrl(_TOS_Url);

    public void OnAcceptButtonClicked()
    {
        var save = GameSaveController.Get();
        if (save is null) Debug.LogError(TAG + "No game save; the acceptance is not stored.");
        else save.SetString(_TOS_SaveString, AcceptedValue);
        CloseScreen();
    }

    public void OnPrivacyButtonClicked()
    {
        var privacy = PrivacySettingsScreen.Get();
        if (privacy is null)
        {
            Debug.LogWarning(TAG + "No privacy settings screen to open.");
            return;
        }
        privacy.OpenScreen();
    }
}
