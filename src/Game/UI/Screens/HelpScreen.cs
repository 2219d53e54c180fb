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

    /// <summary>The help screen in charge; cleared when it is destroyed.</summary>

    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonOK))]
    public string _ButtonOKID = "button_ok";

    [NonCopied] public Button? _ButtonOK;

    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonNext))]
    public string _ButtonNextID = "button_next";

    [NonCopied] public Button? _ButtonNext;

    /// <summary>Shows page 1 at 1 and hides it at 0.</summary>
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_Page1))]
    public string _Page1ID = "page_1";

    [NonCopied] public TransitionsBase? _Page1;

    /// <summary>Shows page 2 at 1 and hides it at 0.</summary>
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_Page2))]
    public string _Page2ID = "page_2";

    [NonCopied] public TransitionsBase? _Page2;

    /// <summary>The registered screen; none when it was destroyed.</summary>
    public static HelpScreen? Instance => SingleInstance<HelpScreen>.Get();

    public static HelpScreen? Get() => SingleInstance<HelpScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<HelpScreen>.Claim(this, DuplicateRule.DestroysItself(TAG, LogLevel.Error))) return;
        base.OnCreate();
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
        SingleInstance<HelpScreen>.Release(this);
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
