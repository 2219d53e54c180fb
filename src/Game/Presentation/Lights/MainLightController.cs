using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Presentation.Lights;

/// <summary>
/// The light controller of the scene's main light, reached through <see cref="Get"/>. Only the first one registers;
/// a second one logs an error and stays passive for its whole life.
/// </summary>
public class MainLightController : LightController
{
    public new const string TAG = "MainLightController: ";

    public static MainLightController? _Instance;

    static MainLightController()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static MainLightController? Get() => _Instance;

    protected override void OnCreate()
    {
        if (_Instance is not null && IsAlive(_Instance))
        {
            Debug.LogError(TAG + "Instance already exists on object: " + SceneObject.Name);
            return;
        }
        _Instance = this;
        base.OnCreate();
    }

    protected override void Tick() => base.Tick();

    protected override void OnDestroyed()
    {
        if (_Instance == this) _Instance = null;
        base.OnDestroyed();
    }
}
