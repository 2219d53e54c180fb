using System.Diagnostics;
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Content;

/// <summary>
/// A match on a shipped map with nobody at the controls: a scene named after the map with the game's managers, the
/// battlefield of the map file, the object pool, the proximity service and a combat controller; the local player
/// takes the map's "p" factories, the arena's computer opponent the "o" ones. A scripted local player either spawns
/// the cheapest affordable blueprint of its deck at its own factories (in turn) whenever it can, or saves for the
/// design of best value (sqrt(damage per second × health) / cost) and drops it by its factory nearest to a factory
/// it does not own, on the road toward it. <see cref="Run"/>
/// steps the host's fixed frame until the end condition holds (checked every frame after the first 10 s) or the
/// time limit passes, then ends the match as the end-game flow does. The match tests and the match benchmark
/// use it; the host must have the content installed.
/// </summary>
public sealed class MatchSimulation
{
    public const string TAG = "MatchSimulation: ";

    /// <summary>How the scripted local player spends its energy.</summary>
    public enum EScriptedPlayer
    {
        /// <summary>The cheapest design whenever it can pay for it, at its factories in turn.</summary>
        Cheapest = 0,
        /// <summary>Saves for the design of best strength per energy and drops it toward the nearest factory to take.</summary>
        BestValue = 1,
        /// <summary>Every design of the deck in turn, each dropped toward the nearest factory to take (to compare the parts).</summary>
        WholeDeck = 2,
    }

    /// <summary>Combat seconds before the end condition is first asked, as the end-game flow waits.</summary>
    public const float MinimumCombatSeconds = 10f;

    /// <summary>Movement farther than this from the landing point counts as a robot that moved.</summary>
    public const float MovedDistance = 5f;

    public readonly string MapName;
    public QXSceneControllerCombat Combat = null!;
    public QXLocalPlayer Local = null!;
    public QXAIPlayer Opponent = null!;

    /// <summary>Energy paid for robots that became live, per player.</summary>
    public readonly Dictionary<QXPlayer, float> EnergySpent = new();

    /// <summary>Robots that became live, per player.</summary>
    public readonly Dictionary<QXPlayer, int> RobotsSpawned = new();

    /// <summary>Factories taken during the match, per new owner.</summary>
    public readonly Dictionary<QXPlayer, int> Captures = new();

    /// <summary>Combat seconds of each player's first capture.</summary>
    public readonly Dictionary<QXPlayer, float> FirstCaptureSeconds = new();

    /// <summary>Damage dealt by each player's weapons, as the event hub reported it.</summary>
    public readonly Dictionary<QXPlayer, float> DamageDealt = new();

    /// <summary>Enemy robots each player's weapons killed (blows reported without a receiver).</summary>
    public readonly Dictionary<QXPlayer, int> Kills = new();

    /// <summary>Damage reports whose sender was not a weapon part of a robot with an owner.</summary>
    public int UnattributedHits;

    /// <summary>Robots that moved farther than <see cref="MovedDistance"/> from where they landed.</summary>
    public int RobotsMoved;

    /// <summary>Energy paid for robots carrying each part (by part ID), and the enemy robots those robots killed.</summary>
    public readonly Dictionary<string, (float Energy, int Kills)> ByPart = new();

    public EScriptedPlayer Script = EScriptedPlayer.Cheapest;

    public bool Ended;
    public float SimulatedSeconds;

    /// <summary>Called after every frame of <see cref="Run"/> (the benchmark samples the pool with it).</summary>
    public Action<MatchSimulation>? AfterFrame;

    /// <summary>Wall-clock milliseconds of each frame of the match, with the number of live robots in it.</summary>
    public readonly List<(float Ms, int Robots)> Frames = new();

    private readonly Dictionary<QXRobot, Vector3> _landedAt = new();
    private readonly HashSet<QXRobot> _moved = new();
    private readonly Dictionary<QXRobot, string[]> _partsOf = new();
    private int _nextFactory;
    private int _nextDesign;
    private int _spawnTemplate = -1;
    private bool _running;

    private MatchSimulation(string mapName) => MapName = mapName;

    /// <summary>The progress the local player arrived with (<see cref="ArrivingProfile"/>); null for a new profile.</summary>
    public ArrivingProfile? Profile;

    /// <summary>
    /// Builds and loads the map's scene and adds the players; the opponent (of the difficulty state given, else the
    /// game's current one) is enabled and the match starts. With <paramref name="arriving"/> the local player holds
    /// the progress a player typically has on arriving at the map's arena, otherwise a new profile's.
    /// </summary>
    public static MatchSimulation Start(HeadlessHost host, string mapName, int? difficulty = null, EScriptedPlayer script = EScriptedPlayer.Cheapest,
        bool arriving = false)
    {
        var sim = new MatchSimulation(mapName) { Script = script };
        // The simulation's own scene takes the map's place in the build list (its name must be the map's: the combat
        // controller finds the arena and map by the active scene's name).
        SceneManager.Register(mapName, BuildScene);
        SceneManager.LoadScene(mapName);
        if (!host.RunUntil(() => SceneManager.ActiveSceneName == mapName, 5f))
            throw new InvalidOperationException(TAG + "the scene " + mapName + " did not load");
        host.Step(); // the managers begin: the progress is loaded
        if (arriving) sim.ApplyArrivingProfile();
        if (difficulty is { } d) QXSceneControllerCombat.Get()!._CurrentAIDifficulty = d;
        sim.AddPlayers();
        return sim;
    }

    /// <summary>Writes the arriving profile of the map's arena into the progress, before the players read it.</summary>
    private void ApplyArrivingProfile()
    {
        var data = GameController.GetPlayerData();
        var arena = data.MissionData?._Arenas.FirstOrDefault(a => a._Maps.Any(m => m._MissionFilename == MapName))
                    ?? throw new InvalidOperationException(TAG + "no arena plays " + MapName);
        Profile = ArrivingProfile.Apply(data, arena._ArenaID);
    }

    private static void BuildScene(Scene scene)
    {
        var managers = new SceneObject("_Managers");
        managers.AddComponent<GameSaveController>();
        managers.AddComponent<GameController>();
        managers.AddComponent<GameTime>();
        new SceneObject("pool").AddComponent<SpawnOptimizationManager>();
        new SceneObject("proximity").AddComponent<QXOncePerFrame>();
        new SceneObject("robot spawn root").AddComponent<QXRobotSpawnRoot>();
        var hub = new SceneObject("event hub");
        hub.AddComponent<GameplayEventLogger>();
        hub.AddComponent<QXEventLoggerClient>();
        hub.AddComponent<DamageLog>();
        var grid = new SceneObject("spawn grid");
        grid.AddComponent<MeshFilter>();
        grid.AddComponent<MeshRenderer>();
        grid.AddComponent<QXSpawnLimitVisualizer>();
        QXBattlefieldMap.LoadContent(scene.Name).Build();
        new SceneObject("combat").AddComponent<QXSceneControllerCombat>();
    }

    private static List<QXGroundFactory> FactoriesOf(string prefix) =>
        QXGroundFactory.AllFactories.Where(f => f.Waypoint?.SceneObject.Name.StartsWith("WP_" + prefix, StringComparison.Ordinal) == true).ToList();

    private void AddPlayers()
    {
        Combat = QXSceneControllerCombat.Get() ?? throw new InvalidOperationException(TAG + "no combat controller");
        if (!Combat.AddLocalPlayer(out var local, ETeam.Team1, FactoriesOf("p")) || local is null)
            throw new InvalidOperationException(TAG + MapName + ": the local player was not added");
        if (!Combat.AddArenaAIPlayer(out var ai, ETeam.Team2, FactoriesOf("o")) || ai is null)
            throw new InvalidOperationException(TAG + MapName + ": the opponent was not added");
        Local = local;
        Opponent = ai;
        Combat.EnableAllAIs();

        var template = GameData.LoadSpawnEffectTemplate();
        if (template is not null)
        {
            _spawnTemplate = SpawnOptimizationManager.Get()!.RegisterTemplate(template);
            SpawnOptimizationManager.Get()!.Reserve(_spawnTemplate, QXRobotSpawnEffect.PooledPerSpawner);
        }
        QXRobot._OnAnyRobotSpawned += OnRobotSpawned;
        QXGroundFactory.OnAnyFactoryCaptured += OnFactoryCaptured;
        var log = GameplayEventLogger.GetEventLoggerClientStatic<DamageLog>();
        if (log is not null) log.Simulation = this;
        _running = true;
    }

    /// <summary>Steps the match to its end or to <paramref name="limitSeconds"/> of combat, then ends it.</summary>
    public void Run(HeadlessHost host, float limitSeconds)
    {
        var clock = new Stopwatch();
        var frameSeconds = host.Options.FrameSeconds;
        while (SimulatedSeconds < limitSeconds)
        {
            clock.Restart();
            SpawnForLocalPlayer();
            host.Step();
            TrackMovement();
            var ended = Combat.CombatTimeSeconds >= MinimumCombatSeconds && Combat.CheckEndGameCondition();
            clock.Stop();
            Frames.Add(((float)clock.Elapsed.TotalMilliseconds, QXRobot.AllRobots.Count));
            SimulatedSeconds += frameSeconds;
            AfterFrame?.Invoke(this);
            if (!ended) continue;
            Ended = true;
            break;
        }
        Combat.EndGame();
        Combat.PauseAllAIs();
        Combat.SetAllRobotsEnabled(false);
        Combat.SetAllFactoriesEnabled(false);
        _running = false;
        // Removing the last handler leaves an empty one, so the events never need a test before a raise.
        QXRobot._OnAnyRobotSpawned -= OnRobotSpawned;
        QXGroundFactory.OnAnyFactoryCaptured -= OnFactoryCaptured;
    }

    /// <summary>The wall-clock frame times of the busiest part of the match: frames with at least 90 % of the most live robots.</summary>
    public float[] BusiestFrameTimes()
    {
        if (Frames.Count == 0) return [];
        var most = Frames.Max(f => f.Robots);
        return Frames.Where(f => f.Robots >= most * 0.9f).Select(f => f.Ms).ToArray();
    }

    // ---- the scripted local player ----

    /// <summary>The scripted player's choice, spawned when the player can pay for it.</summary>
    private void SpawnForLocalPlayer()
    {
        if (_spawnTemplate < 0 || Local.NumOwnedFactories == 0) return;
        var best = Script switch
        {
            EScriptedPlayer.BestValue => BestValueDesign(Local),
            EScriptedPlayer.WholeDeck => Deck(Local).ElementAtOrDefault(_nextDesign % Math.Max(Deck(Local).Count(), 1)),
            _ => CheapestDesign(Local),
        };
        if (!Local.CanAfford(best)) return;

        Vector3 position;
        if (Script != EScriptedPlayer.Cheapest)
        {
            if (!SpawnPointTowardNearestTarget(Local, out position)) return;
        }
        else if (!SpawnPointNear(Local.OwnedFactories[_nextFactory++ % Local.NumOwnedFactories], out position)) return;
        if (Local.SpawnRobot(best, _spawnTemplate, position, Quaternion.Identity)) _nextDesign++;
    }

    private static IEnumerable<QXRobotBlueprint> Deck(QXPlayer player) =>
        player.RobotBlueprints.Take(PlayerData.PrimaryDesigns).Where(bp => bp.IsBuildable() && bp.ResourcesToBuild > 0);

    private static QXRobotBlueprint? CheapestDesign(QXPlayer player) => Deck(player).MinBy(bp => bp.ResourcesToBuild);

    /// <summary>sqrt(damage per second × health) per energy: what a design is worth for its cost.</summary>
    public static float Value(QXRobotBlueprint bp) => MathF.Sqrt(MathF.Max(bp.DPS, 0f) * MathF.Max(bp.MaximumHealth, 0f)) / bp.ResourcesToBuild;

    private static QXRobotBlueprint? BestValueDesign(QXPlayer player) => Deck(player).MaxBy(Value);

    /// <summary>
    /// By the player's factory nearest (in hops) to a factory it does not own, a road point a cell out toward that
    /// factory, inside the spawn range.
    /// </summary>
    private static bool SpawnPointTowardNearestTarget(QXPlayer player, out Vector3 position)
    {
        position = default;
        var ground = QXGround.Get();
        if (ground is null) return false;
        var targets = QXGroundFactory.AllFactories.Where(f => f.OwningTeam != player.Team && f.Waypoint is { IsFactoryWP: true }).ToList();
        QXGroundFactory? from = null;
        QXWaypoint? toward = null;
        var bestHops = int.MaxValue;
        foreach (var own in player.OwnedFactories)
        {
            if (own.Waypoint is not { } wp) continue;
            foreach (var target in targets)
            {
                var index = target.Waypoint!.FactoryWPIndex;
                var hops = wp.GetFactoryDistance(index);
                if (hops <= 0 || hops >= bestHops) continue;
                var next = wp.Neighbours.OfType<QXWaypoint>().Where(n => n.GetFactoryDistance(index) < hops).FirstOrDefault();
                if (next is null) continue;
                bestHops = hops;
                from = own;
                toward = next;
            }
        }
        if (from is null || toward is null) return SpawnPointNear(player.OwnedFactories[0], out position);
        var desired = toward.Transform.Position;
        return ground.GetClosestSpawnPos(desired, out position) && from.IsInSpawnRange(position);
    }

    /// <summary>A road point a cell out of the factory along its first road, inside its spawn range.</summary>
    private static bool SpawnPointNear(QXGroundFactory factory, out Vector3 position)
    {
        position = factory.Transform.Position;
        var ground = QXGround.Get();
        var wp = factory.Waypoint;
        if (ground is null || wp is null || wp.Neighbours.Count == 0) return false;
        var toRoad = wp.Neighbours[0].Transform.Position - wp.Transform.Position;
        var desired = wp.Transform.Position + toRoad;
        return ground.GetClosestSpawnPos(desired, out position) && factory.IsInSpawnRange(position);
    }

    // ---- what the match shows ----

    private void OnRobotSpawned(QXRobot robot)
    {
        if (!_running || robot.OwningPlayer is not { } owner) return;
        var bp = owner.RobotBlueprints.FirstOrDefault(b => b.RobotDescriptor == robot.RobotDescriptor);
        EnergySpent[owner] = EnergySpent.GetValueOrDefault(owner) + (bp?.ResourcesToBuild ?? 0);
        if (bp is not null)
        {
            var parts = Enumerable.Range(0, QXRobotDescriptor.PartSlots).Select(bp.GetRobotPart).Where(p => p is not null)
                .Select(p => p!.PartID).Distinct().ToArray();
            _partsOf[robot] = parts;
            foreach (var id in parts)
            {
                var (energy, kills) = ByPart.GetValueOrDefault(id);
                ByPart[id] = (energy + bp.ResourcesToBuild, kills);
            }
        }
        RobotsSpawned[owner] = RobotsSpawned.GetValueOrDefault(owner) + 1;
        _landedAt[robot] = robot.Transform.Position;
    }

    private void OnFactoryCaptured(QXGroundFactory factory)
    {
        if (!_running || factory.OwningPlayer is not { } owner) return;
        Captures[owner] = Captures.GetValueOrDefault(owner) + 1;
        FirstCaptureSeconds.TryAdd(owner, Combat.CombatTimeSeconds);
    }

    private void OnDamageDealt(IDamageSender? sender, IDamageReceiver? receiver, float amount)
    {
        if (!_running) return;
        var owner = (sender as QXRobotPart)?.Robot?.OwningPlayer;
        if (owner is null)
        {
            UnattributedHits++;
            return;
        }
        DamageDealt[owner] = DamageDealt.GetValueOrDefault(owner) + amount;
        if (receiver is not null) return;
        Kills[owner] = Kills.GetValueOrDefault(owner) + 1;
        if (!_partsOf.TryGetValue(((QXRobotPart)sender!).Robot!, out var parts)) return;
        foreach (var id in parts)
        {
            var (energy, kills) = ByPart[id];
            ByPart[id] = (energy, kills + 1);
        }
    }

    /// <summary>The hub client that hands the match's damage reports to the simulation.</summary>
    public sealed class DamageLog : GameplayEventLoggerClient
    {
        public MatchSimulation? Simulation;

        public override void OnDamageDealt(IDamageSender? instigator, IDamageReceiver? receiver, float amount) =>
            Simulation?.OnDamageDealt(instigator, receiver, amount);
    }

    private void TrackMovement()
    {
        foreach (var (robot, start) in _landedAt)
        {
            if (_moved.Contains(robot) || !EngineObject.IsAlive(robot)) continue;
            var d = robot.Transform.Position - start;
            if (d.X * d.X + d.Z * d.Z < MovedDistance * MovedDistance) continue;
            _moved.Add(robot);
            RobotsMoved++;
        }
    }
}
