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
    private static NougatWarningScreen? _Instance;

    static NougatWarningScreen()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    [RequiredComponentID(typeof(Button))]
    public string _ButtonOKID = "button_ok";

    [NonCopied] public Button? _ButtonOK;

    /// <summary>The registered screen, or null when none is registered or it was destroyed.</summary>
    public static NougatWarningScreen? Get() => IsAlive(_Instance) ? _Instance : null;

    protected override void OnCreate()
    {
        if (IsAlive(_Instance) && _Instance != this)
        {
            Debug.LogError(TAG + "Instance already exists on object: " + SceneObject.Name);
            Destroy(SceneObject);
            return;
        }
        _Instance = this;
        base.OnCreate();
        _ButtonOK = RequiredComponentsWithID.GetRegisteredComponent<Button>(this, _ButtonOKID);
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
        if (_Instance == this) _Instance = null;
    }

    public void OnOKClicked() => CloseScreen();
}
