/*
 * Checks that GameplayEventLogger passes game events on to the client components on its own
 * object, and that LocalizationController returns keys unchanged. MakeHub builds the hub with two
 * recording clients, and a step lets it start before events are sent. The clients write to the
 * shared list Heard, which the tests compare as a whole, so order and unexpected extra calls both
 * matter. Both classes are also checked for destroying a second instance.
 */
using Our.Engine;
using Our.Game.Core;

namespace Our.Tests.Core;

public sealed class EventHubTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static because the engine creates the clients, which hold no reference to the test. The
    /// constructor empties it, since xUnit builds a new instance for each test and the entries
    /// would otherwise carry over.
    /// </summary>
    private static readonly List<string> Heard = new();

    public EventHubTests() => Heard.Clear();

    public void Dispose() => _host.Dispose();

    private class RecordingClient : GameplayEventLoggerClient
    {
        /// <summary>
        /// GetType gives the concrete subclass, so one shared recorder still shows which client was
        /// told.
        /// </summary>
        public override void OnMapLoaded(string mapName) => Heard.Add($"{GetType().Name} map {mapName}");
        public override void OnAppStopped() => Heard.Add($"{GetType().Name} stopped");
        public override void OnDamageDealt(IDamageSender? instigator, IDamageReceiver? receiver, float amount) =>
            Heard.Add($"{GetType().Name} damage {amount}");
    }

    private sealed class StatsClient : RecordingClient;

    private sealed class OtherClient : RecordingClient;

    /// <summary>
    /// Derives from the client base directly and is not put on the hub, which makes it the missing
    /// type in the look-up test.
    /// </summary>
    private sealed class UnusedClient : GameplayEventLoggerClient;

    private static (SceneObject Hub, GameplayEventLogger Logger) MakeHub()
    {
        var o = new SceneObject("hub");
        o.AddComponent<App>();
        var logger = o.AddComponent<GameplayEventLogger>();
        // The order of these two additions is the order in which the tests expect events to
        // arrive.
        o.AddComponent<StatsClient>();
        o.AddComponent<OtherClient>().Enabled = false; // disabled clients are listed too
        return (o, logger);
    }

    [Fact]
    public void ForwardsToEveryClientOnItsObject_InComponentOrder()
    {
        var (_, hub) = MakeHub();
        _host.Step();
        Assert.Equal(2, hub.Clients.Count);

        hub.SendOnDamageDealt(null, null, 7.5f);
        // A pause of the app reaches the clients as OnAppStopped, the disabled one included.
        _host.Runtime.NotifyAppPaused(true);
        Assert.Equal(new[] { "StatsClient damage 7.5", "OtherClient damage 7.5", "StatsClient stopped", "OtherClient stopped" }, Heard);
    }

    [Fact]
    public void TellsClientsTheNewSceneNameWhenAMapIsLoaded()
    {
        SceneManager.Register("arena_2_map_1", _ => { });
        MakeHub();
        _host.Step();
        SceneManager.LoadScene("arena_2_map_1");
        _host.Step();
        // Comparing the full list also shows that the first step, before the load, told the
        // clients of no map.
        Assert.Equal(new[] { "StatsClient map arena_2_map_1", "OtherClient map arena_2_map_1" }, Heard);
    }

    [Fact]
    public void ClientLookUpCachesAndGivesNoneForAMissingType()
    {
        var (_, hub) = MakeHub();
        _host.Step();
        var stats = hub.GetEventLoggerClient<StatsClient>();
        Assert.NotNull(stats);
        Assert.Same(stats, GameplayEventLogger.GetEventLoggerClientStatic<StatsClient>());
        Assert.Null(hub.GetEventLoggerClient<UnusedClient>());
        // Asked twice on purpose: the second call must still give null after the first has found
        // nothing.
        Assert.Null(hub.GetEventLoggerClient<UnusedClient>());
        // A base type matches too. StatsClient and OtherClient both fit, and the one added first
        // is returned.
        Assert.Same(stats, hub.GetEventLoggerClient<RecordingClient>()); // first component that is one
        Assert.Equal("GameplayEventLogger/kills", GameplayEventLogger.GetSaveStringFor("kills"));
    }

    [Fact]
    public void ASecondHubLogsAndDestroysItself_AndADestroyedHubStopsListening()
    {
        var (first, hub) = MakeHub();
        _host.Step();
        var dup = new SceneObject("hub2");
        dup.AddComponent<GameplayEventLogger>();
        _host.Step();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "GameplayEventLogger: Instance already exists"));
        Assert.False(EngineObject.IsAlive(dup));
        Assert.Same(hub, GameplayEventLogger.Get());

        // Removes just the hub component; its object and the clients on it stay, as the last
        // assertion confirms.
        SceneObject.Destroy(hub);
        _host.Step();
        Assert.Null(GameplayEventLogger.Get());
        // The clients still exist, so an empty list here shows that the destroyed hub no longer
        // forwards the pause.
        _host.Runtime.NotifyAppPaused(true);
        Assert.Empty(Heard);
        Assert.True(EngineObject.IsAlive(first));
    }

    [Fact]
    public void TranslationIsTheIdentity()
    {
        // Called before a controller exists: the static method must work without one.
        Assert.Equal("no controller", LocalizationController.Translate("no controller"));
        var o = new SceneObject("persistent");
        var loc = o.AddComponent<LocalizationController>();
        Assert.IsType<DefaultLocalizationDatabase>(loc.CurrentDatabase);
        // The keys cover what a translation step could spoil: an empty text, an unfilled
        // placeholder, accented letters, a trailing space and a line break.
        foreach (var key in new[] { "", "BTN_PLAY", "Crowns: {0}", "žluťoučký kůň ", "line\nbreak" })
        {
            Assert.Equal(key, LocalizationController.Translate(key));
            Assert.Equal(key, loc.TranslateString(key));
        }
        // The base database does not return the key; the identity comes from the default database
        // the controller starts with.
        Assert.Equal("NOT IMPLEMENTED", new LocalizationDatabase().Translate("BTN_PLAY"));

        var dup = new SceneObject("dup");
        dup.AddComponent<LocalizationController>();
        _host.Step();
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "LocalizationController: Object alredy exists in scene. Destroying duplicate: dup"));
        Assert.Same(loc, LocalizationController.Get());
    }
}
