using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI;

namespace Our.Game.Screens.Platform;

/// <summary>
/// A one-button notice about the Android version; its OK button closes it. What it says is content.
/// One per scene: a second one destroys itself.
/// </summary>
public class NougatWarningScreen : UIScreen
{
    public new const string TAG = "NougatWarningScreen: ";

    /// <summary>The registered screen; cleared when it is destroyed.</summary>

    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonOK))]
    public string _ButtonOKID = "button_ok";

    [NonCopied] public Button? _ButtonOK;

    /// <summary>The registered screen, or null when none is registered or it was destroyed.</summary>
    public static NougatWarningScreen? Get() => SingleInstance<NougatWarningScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<NougatWarningScreen>.Claim(this, DuplicateRule.DestroysItself(TAG, LogLevel.Error))) return;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        _ButtonOK?.OnClick.AddListener(OnOKClicked);
        base.OnBegin();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (IsAlive(_ButtonOK)) _ButtonOK.OnClick.RemoveAllListeners();
        SingleInstance<NougatWarningScreen>.Release(this);
    }

    public void OnOKClicked() => CloseScreen();
}
