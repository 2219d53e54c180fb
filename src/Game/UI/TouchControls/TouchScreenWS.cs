using Our.Engine;
using Our.Game.Core;

namespace Our.Game.UI.TouchControls;

/// <summary>The world-space touch screen: the scene's touch planes, registered under <see cref="_TouchPlaneID"/>.</summary>
public class TouchScreenWS : UIScreen
{
    public new const string TAG = "TouchScreenWS: ";

    private static TouchScreenWS? _Instance;

    static TouchScreenWS()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    [RequiredComponentID(typeof(UITouchPlane))]
    public string _TouchPlaneID = "touch_plane";

    [NonCopied] public List<UITouchPlane> _TouchPlanes = new();

    public static TouchScreenWS? Get() => _Instance;

    /// <summary>The first touch plane, or none.</summary>
    public UITouchPlane? TouchPlane => _TouchPlanes.Count > 0 ? _TouchPlanes[0] : null;

    protected override void OnCreate()
    {
        if (IsAlive(_Instance) && _Instance != this)
        {
            Debug.Log(TAG + "Instance already exists on object: " + SceneObject.Name);
            Destroy(SceneObject);
            return;
        }
        _Instance = this;
        base.OnCreate();
        _TouchPlanes = RequiredComponentsWithID.GetRegisteredComponents<UITouchPlane>(this, _TouchPlaneID);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // A rejected duplicate leaves the registered screen in place.
        if (_Instance == this) _Instance = null;
    }
}
