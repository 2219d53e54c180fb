using Our.Engine;
using Our.Game.Core;

namespace Our.Game.UI.TouchControls;

/// <summary>The world-space touch screen: the scene's touch planes, registered under <see cref="_TouchPlaneID"/>.</summary>
public class TouchScreenWS : UIScreen
{
    public new const string TAG = "TouchScreenWS: ";

    [RequiredComponentID(typeof(UITouchPlane), Bind = nameof(_TouchPlanes))]
    public string _TouchPlaneID = "touch_plane";

    [NonCopied] public List<UITouchPlane> _TouchPlanes = new();

    public static TouchScreenWS? Get() => SingleInstance<TouchScreenWS>.Get();

    /// <summary>The first touch plane, or none.</summary>
    public UITouchPlane? TouchPlane => _TouchPlanes.Count > 0 ? _TouchPlanes[0] : null;

    protected override void OnCreate()
    {
        if (!SingleInstance<TouchScreenWS>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // A rejected duplicate leaves the registered screen in place.
        SingleInstance<TouchScreenWS>.Release(this);
    }
}
