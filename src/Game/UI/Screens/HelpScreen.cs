using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.UI.Screens;

/// <summary>
/// The two-page help screen: every opening shows page 1, Next turns to page 2, OK closes it from either page.
/// One per scene: a second one destroys itself.
/// </summary>
public class HelpScreen : UIScreen
{
    public new const string TAG = "HelpScreen: ";

    static HelpScreen()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    /// <summary>The help screen in charge; cleared when it is destroyed.</summary>
    public static HelpScreen? Instance { get; private set; }

    [RequiredComponentID(typeof(Button))]
    public string _ButtonOKID = "button_ok";

    [NonCopied] public Button? _ButtonOK;

    [RequiredComponentID(typeof(Button))]
    public string _ButtonNextID = "button_next";

    [NonCopied] public Button? _ButtonNext;

    /// <summary>Shows page 1 at 1 and hides it at 0.</summary>
    [RequiredComponentID(typeof(TransitionsBase))]
    public string _Page1ID = "page_1";

    [NonCopied] public TransitionsBase? _Page1;

    /// <summary>Shows page 2 at 1 and hides it at 0.</summary>
    [RequiredComponentID(typeof(TransitionsBase))]
    public string _Page2ID = "page_2";

    [NonCopied] public TransitionsBase? _Page2;

    public static HelpScreen? Get() => IsAlive(Instance) ? Instance : null;

    protected override void OnCreate()
    {
        if (IsAlive(Instance) && Instance != this)
        {
            Debug.LogError(TAG + "Instance already exists on object: " + SceneObject.Name);
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        base.OnCreate();
        _ButtonOK = RequiredComponentsWithID.GetRegisteredComponent<Button>(this, _ButtonOKID);
        _ButtonNext = RequiredComponentsWithID.GetRegisteredComponent<Button>(this, _ButtonNextID);
        _Page1 = RequiredComponentsWithID.GetRegisteredComponent<TransitionsBase>(this, _Page1ID);
        _Page2 = RequiredComponentsWithID.GetRegisteredComponent<TransitionsBase>(this, _Page2ID);
    }

    protected override void OnBegin()
    {
        _ButtonOK?.OnClick.AddListener(OnOKClicked);
        _ButtonNext?.OnClick.AddListener(OnNexClicked);
        base.OnBegin();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (IsAlive(_ButtonOK)) _ButtonOK.OnClick.RemoveAllListeners();
        // The Next button may outlive the screen too; it must not call into a destroyed one.
        if (IsAlive(_ButtonNext)) _ButtonNext.OnClick.RemoveListener(OnNexClicked);
        if (Instance == this) Instance = null;
    }

    /// <summary>Completes the open, then shows page 1 from hidden and holds page 2 hidden.</summary>
    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        _Page1?.StartTransition(0f, 1f);
        _Page2?.StartTransition(0f, 0f);
    }

    /// <summary>Turns from page 1 to page 2.</summary>
    public void OnNexClicked()
    {
        _Page1?.ContinueTransition(0f);
        _Page2?.StartTransition(0f, 1f);
    }

    public void OnOKClicked() => CloseScreen();
}
