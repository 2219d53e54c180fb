using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Robots;

/// <summary>
/// A combat scene on the shipped content: the game booted on the shipped data and templates, a battlefield from a
/// shipped map (or map text), the game clock, proximity service, object pool and spawn root, and players that own
/// the map's start factories (p* for team 1, o* for team 2).
/// </summary>
internal sealed class BattleRig : IDisposable
{
    public readonly ModelFixture Model;
    public readonly QXGround Ground;
    public readonly QXSceneControllerCombat Combat;
    public readonly SpawnOptimizationManager Pool;
    public readonly int SpawnEffectIndex;

    public BattleRig(string? mapName = null, string? mapText = null)
    {
        Model = new ModelFixture();
        foreach (var folder in new[] { Path.Combine(AppContext.BaseDirectory, "Content", "data"), Path.Combine(AppContext.BaseDirectory, "data") })
            if (File.Exists(Path.Combine(folder, "GameData.json"))) Host.Runtime.Resources.AddDataFolder(folder);
        GameContent.Install();
        Model.Boot(authored: Resources.Load<PlayerData>("PlayerData"));
        new SceneObject("clock").AddComponent<GameTime>();
        Combat = FactoryRig.Combat(null);
        Ground = mapText is not null ? Build(mapText) : QXBattlefieldMap.LoadContent(mapName!).Build();
        new SceneObject("proximity").AddComponent<QXOncePerFrame>();
        Pool = new SceneObject("pool").AddComponent<SpawnOptimizationManager>();
        new SceneObject("spawn_root").AddComponent<QXRobotSpawnRoot>();
        SpawnEffectIndex = Pool.RegisterTemplate(GameData.LoadSpawnEffectTemplate());
        Host.Step();
    }

    public HeadlessHost Host => Model.Host;

    public GameData Game => GameController.GetGameData();

    public void Dispose() => Model.Dispose();

    public static List<QXGroundFactory> FactoriesNamed(string prefix) =>
        QXGroundFactory.AllFactories.Where(f => f.Waypoint!.SceneObject.Name.StartsWith("WP_" + prefix, StringComparison.Ordinal)).ToList();

    /// <summary>A player of the team that owns the factories whose waypoints start with the prefix.</summary>
    public QXLocalPlayer Player(ETeam team, string factoryPrefix, Color color)
    {
        var p = FactoryRig.Player(team, color, team.ToString());
        p.Init(team, FactoriesNamed(factoryPrefix));
        return p;
    }

    public QXRobotBlueprint Blueprint(QXPlayer owner, params string[] parts)
    {
        var d = new QXRobotDescriptor();
        for (var i = 0; i < parts.Length; i++)
            if (parts[i].Length > 0) d.SetRobotPart(i, Game.GetRobotPartByName(parts[i]));
        var bp = new QXRobotBlueprint(0, d, owner);
        bp.UpdateAllCachedStats();
        return bp;
    }

    /// <summary>Takes a spawn effect from the pool at the position under the spawn root and starts the drop.</summary>
    public QXRobotSpawnEffect Drop(QXRobotBlueprint bp, QXPlayer owner, Vector3 position, Action<QXRobotSpawnEffect>? beforeStart = null)
    {
        var effect = Pool.OptimizedInstantiate(SpawnEffectIndex, position, Quaternion.Identity, QXRobotSpawnRoot.Get()!.Transform)!
            .GetComponent<QXRobotSpawnEffect>()!;
        beforeStart?.Invoke(effect);
        effect.SetSpawnBlueprint(bp, owner);
        return effect;
    }

    /// <summary>Drops the robot and runs until it is live.</summary>
    public QXRobot Land(QXRobotBlueprint bp, QXPlayer owner, Vector3 position)
    {
        var effect = Drop(bp, owner, position);
        var robot = effect.SpawnedRobot!;
        Assert.True(Host.RunUntil(() => robot.RobotState == QXRobot.EQXRobotState.Active, 5f));
        return robot;
    }
}
