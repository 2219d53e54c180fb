using Our.Engine;
using Our.Game.Core;

namespace Our.Game.UI.TouchControls;

/// <summary>The screen-space touch screen: the scene's joysticks, registered under <see cref="_JoystickID"/>.</summary>
public class TouchScreenSS : UIScreen
{
    public new const string TAG = "TouchScreen: ";

    [RequiredComponentID(typeof(UIJoystick), Bind = nameof(_Joystick))]
    public string _JoystickID = "joystick";

    [NonCopied] public List<UIJoystick> _Joystick = new();

    public static TouchScreenSS? Get() => SingleInstance<TouchScreenSS>.Get();

    /// <summary>The first joystick, or none.</summary>
    public UIJoystick? Joystick => At(0);

    /// <summary>The left joystick of a two-player layout, or none.</summary>
    public UIJoystick? Joystick2p_l => At(1);

    /// <summary>The right joystick of a two-player layout, or none.</summary>
    public UIJoystick? Joystick2p_r => At(2);

    private UIJoystick? At(int index) => index < _Joystick.Count ? _Joystick[index] : null;

    protected override void OnCreate()
    {
        if (!SingleInstance<TouchScreenSS>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // A rejected duplicate leaves the registered screen in place.
        SingleInstance<TouchScreenSS>.Release(this);
    }
}
