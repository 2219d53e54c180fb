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

    public static MainLightController? Get() => SingleInstance<MainLightController>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<MainLightController>.Claim(this, DuplicateRule.StaysPassive(TAG + DuplicateRule.OnObject))) return;
        base.OnCreate();
    }

    protected override void Tick() => base.Tick();

    protected override void OnDestroyed()
    {
        SingleInstance<MainLightController>.Release(this);
        base.OnDestroyed();
    }
}
