using Our.Engine;

namespace Our.Game.Core;

/// <summary>
/// Base of the components that hear the gameplay event hub. A client lives on the hub's own object and makes the
/// hub re-read its client list before its first frame; the base notifications do nothing.
/// </summary>
public class GameplayEventLoggerClient : Component
{
    public const string TAG = "GameplayEventLoggerClient: ";

    protected override void OnBegin()
    {
        var hub = GetComponent<GameplayEventLogger>();
        if (hub is null)
        {
            Debug.LogWarning(TAG + "No event hub on " + SceneObject.Name + "; this client hears nothing.");
            return;
        }
        hub.OnGameplayEventClientAdded();
    }

    protected override void OnActivated() { }

    protected override void OnDeactivated() { }

    public virtual void OnMapLoaded(string mapName) { }

    public virtual void OnAppStopped() { }

    public virtual void OnDamageDealt(IDamageSender? instigator, IDamageReceiver? receiver, float amount) { }
}
