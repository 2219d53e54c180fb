using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.Screens;

/// <summary>A plain two-button confirmation dialog; both buttons close it unless a derived dialog says otherwise.</summary>
public class OKCancelScreen : UIScreen
{
    public new const string TAG = "OKCancelScreen: ";

    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonOK))]
    public string _ButtonOKID = "button_ok";

    [NonCopied] public Button? _ButtonOK;

    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonCancel))]
    public string _ButtonCancelID = "button_cancel";

    [NonCopied] public Button? _ButtonCancel;

    protected override void OnBegin()
    {
        // Method groups of virtual methods: a derived dialog's overrides receive the clicks.
        _ButtonOK?.OnClick.AddListener(OnOKClicked);
        _ButtonCancel?.OnClick.AddListener(OnCancelClicked);
        base.OnBegin();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (IsAlive(_ButtonOK)) _ButtonOK.OnClick.RemoveAllListeners();
        if (IsAlive(_ButtonCancel)) _ButtonCancel.OnClick.RemoveAllListeners();
    }

    public virtual void OnOKClicked() => CloseScreen();

    public virtual void OnCancelClicked() => CloseScreen();
}
