using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Fixtures;

/// <summary>A player whose blueprints and part levels a test sets; it records its factory events and team changes.</summary>
internal sealed class TestPlayer : QXPlayer
{
    public readonly List<QXRobotBlueprint> Prepared = new();
    public readonly Dictionary<string, int> Levels = new();
    public readonly List<string> Events = new();
    public int TeamChanges;

    public override void PrepareBlueprints()
    {
        _RobotBlueprints.Clear();
        _RobotBlueprints.AddRange(Prepared);
    }

    public override int GetRobotComponentLevel(string componentID) => Levels.TryGetValue(componentID, out var l) ? l : 1;

    protected override void OnTeamChanged() => TeamChanges++;

    protected override void OnFactoryCapturedInternal(QXGroundFactory factory) => Events.Add("gain " + factory.Name);

    protected override void OnFactoryLostInternal(QXGroundFactory factory) => Events.Add("lose " + factory.Name);
}

/// <summary>
/// A booted game with the game clock and a ground of 10-unit cells (the factory rig, regeneration curve 0.5 per
/// owned factory), plus an optional combat scene controller on whose object the players are added.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public readonly FactoryRig Factories;
    public readonly QXSceneControllerCombat? Combat;
    public readonly SceneObject Holder;

    public PlayerRig(bool combat = true, bool spawnGrid = false)
    {
        Factories = new FactoryRig();
        if (spawnGrid)
        {
            var grid = new SceneObject("spawn grid");
            grid.AddComponent<MeshFilter>();
            grid.AddComponent<MeshRenderer>();
            grid.AddComponent<QXSpawnLimitVisualizer>();
        }
        if (combat)
        {
            Combat = FactoryRig.Combat(null);
            Holder = Combat.SceneObject;
        }
        else
        {
            Holder = new SceneObject("selections");
        }
    }

    public HeadlessHost Host => Factories.Host;
    public ModelFixture Model => Factories.Model;

    public bool Logged(LogLevel level, string text) => Host.LogCapture.Contains(level, text);

    public T Add<T>() where T : QXPlayer, new() => Holder.AddComponent<T>();

    /// <summary>A factory far enough from the others that the spawn ranges do not matter, named for the messages.</summary>
    public QXGroundFactory Factory(string name, float x)
    {
        var f = Factories.Factory(new Vector3(x, 0f, 0f));
        f.SceneObject.Name = name;
        return f;
    }

    public static QXRobot Robot(QXPlayer? owner) => FactoryRig.Robot(owner, null);

    public static bool Hears(Delegate evt, object target) => evt.GetInvocationList().Any(d => d.Target == target);

    public void Dispose() => Factories.Dispose();
}
