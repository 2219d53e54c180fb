using Our.Engine;

namespace Our.Game.Core;

/// <summary>
/// The gameplay event hub: forwards application-stopped, map-loaded and damage-dealt to the
/// <see cref="GameplayEventLoggerClient"/> components on its own object, in component order.
/// </summary>
public class GameplayEventLogger : Component
{
    public const string TAG = "GameplayEventLogger: ";
    public const string _SaveStringRoot = "GameplayEventLogger/";

    [NonCopied] public List<GameplayEventLoggerClient> _ActiveGameplayEventLoggerClients = new();
    [NonCopied] public GameplayEventLoggerClient? _CachedLastAccessedClient;

    [NonCopied] private bool _subscribed;

    public static GameplayEventLogger? Get() => SingleInstance<GameplayEventLogger>.Get();

    public IReadOnlyList<GameplayEventLoggerClient> Clients => _ActiveGameplayEventLoggerClients;

    /// <summary>The key under which a client stores what it counted for <paramref name="eventString"/>.</summary>
    public static string GetSaveStringFor(string eventString) => _SaveStringRoot + eventString;

    protected override void OnCreate()
    {
        var duplicate = new DuplicateRule(TAG + "Instance already exists ", LogLevel.Error, EDuplicateInstance.DestroyObject);
        SingleInstance<GameplayEventLogger>.Claim(this, duplicate);
    }

    protected override void OnBegin()
    {
        if (!SingleInstance<GameplayEventLogger>.Holds(this)) return;
        App.OnAppEnterBackground += SendOnAppStopped;
        App.OnLevelLoadEnd += SendOnMapLoaded;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!SingleInstance<GameplayEventLogger>.Holds(this)) return;
        if (_subscribed)
        {
            App.OnAppEnterBackground -= SendOnAppStopped;
            App.OnLevelLoadEnd -= SendOnMapLoaded;
        }
        _subscribed = false;
        SingleInstance<GameplayEventLogger>.Release(this);
    }

    /// <summary>Re-reads the client list: every client on this object, enabled or not, in component order.</summary>
    public void OnGameplayEventClientAdded()
    {
        _ActiveGameplayEventLoggerClients.Clear();
        _ActiveGameplayEventLoggerClients.AddRange(GetComponents<GameplayEventLoggerClient>());
    }

    public void SendOnAppStopped()
    {
        foreach (var client in _ActiveGameplayEventLoggerClients.ToArray()) client.OnAppStopped();
    }

    public void SendOnMapLoaded(string mapName)
    {
        foreach (var client in _ActiveGameplayEventLoggerClients.ToArray()) client.OnMapLoaded(mapName);
    }

    public void SendOnDamageDealt(IDamageSender? instigator, IDamageReceiver? receiver, float amount)
    {
        foreach (var client in _ActiveGameplayEventLoggerClients.ToArray()) client.OnDamageDealt(instigator, receiver, amount);
    }

    /// <summary>The first client of type T on the hub's object (cached, also when there is none), or none.</summary>
    public T? GetEventLoggerClient<T>() where T : GameplayEventLoggerClient
    {
        if (_CachedLastAccessedClient is T cached && EngineObject.IsAlive(cached)) return cached;
        var found = GetComponent<T>();
        _CachedLastAccessedClient = found;
        return found;
    }

    /// <summary><see cref="GetEventLoggerClient{T}"/> on the live hub; none without a hub.</summary>
    public static T? GetEventLoggerClientStatic<T>() where T : GameplayEventLoggerClient =>
        Get()?.GetEventLoggerClient<T>();
}
