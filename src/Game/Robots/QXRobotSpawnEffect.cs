using Our.Engine;
using Our.Engine.Particles;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;

namespace Our.Game.Robots;

/// <summary>
/// The drop-in of a robot: a pooled effect, placed at the spawn point, that builds the robot from a blueprint under
/// its own spawn root, lets its authored fall transitions carry it down, and makes it live once every one of them
/// has finished. The callers have already paid for the robot.
/// </summary>
public class QXRobotSpawnEffect : DelayedParticleDestroy
{
    public new const string TAG = "QXRobotSpawnEffect: ";

    [RequiredComponentID(typeof(Transform), Bind = nameof(_SpawnRoot))]
    public string _SpawnRootID = "robot_spawn_root";
    [NonCopied] public Transform? _SpawnRoot;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_SpawnTransitions))]
    public string _SpawnTransitionID = "spawn_transition";
    [NonCopied] public List<TransitionsBase> _SpawnTransitions = new();
    [NonCopied] public QXRobot? _SpawnedRobot;
    public int _NumTransitionsFinished;
    [NonCopied] public QXRobotBlueprint? _RobotBlueprint;
    [NonCopied] public QXPlayer? _Owner;
    // The defence point the falling robot holds; freed when the drop is abandoned.
    [NonCopied] private QXGroundDefense? _HeldDefense;

    public QXRobot? SpawnedRobot => _SpawnedRobot;

    /// <summary>
    /// Effects one spawner can have out of the pool at once, which each spawner reserves: a full energy bar pays
    /// four of the cheapest designs, dropped within one effect's life.
    /// </summary>
    public const int PooledPerSpawner = 4;

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var t in _SpawnTransitions)
            if (IsAlive(t)) t.OnTransitionFinished += OnFallTransitionFinished;
    }

    protected override void OnDestroyed()
    {
        foreach (var t in _SpawnTransitions)
            if (IsAlive(t)) t.OnTransitionFinished -= OnFallTransitionFinished;
        _SpawnRoot = null;
        _SpawnTransitions.Clear();
    }

    public override void OnOptimizedSpawn(int spawnIndex) => base.OnOptimizedSpawn(spawnIndex);

    /// <summary>
    /// Starts a drop: builds the robot under the spawn root (coloured, turned toward its road, holding a free
    /// defence point it lands on), then starts the fall. An invalid blueprint brings no robot.
    /// </summary>
    public void SetSpawnBlueprint(QXRobotBlueprint? bp, QXPlayer? owner)
    {
        if (bp is null || !bp.IsBuildable())
        {
            Debug.LogError(TAG + "Blueprint is invalid, can't spawn robot!");
            _RobotBlueprint = null;
            return;
        }
        _NumTransitionsFinished = 0;
        _RobotBlueprint = bp;
        _Owner = owner;

        // The robot exists before the fall starts: a fall that ends inside its own start still finds it.
        var parent = IsAlive(_SpawnRoot) ? _SpawnRoot! : Transform;
        _SpawnedRobot = bp.SpawnRobot(parent, true) as QXRobot;
        if (_SpawnedRobot is not null)
        {
            var team = IsAlive(owner) ? owner!.Team : ETeam.NoTeam;
            if (IsAlive(owner)) _SpawnedRobot.SetTeamColor(owner!.TeamColor);
            var record = _SpawnedRobot.RotateToClosestEnemyRobotOrFactory(team);
            if (record?._Cell is QXGroundDefense defense && IsAlive(defense) && defense.TerrainType == ETerrainType.Defense)
            {
                Debug.LogWarning(TAG + "DEF POINT PRE-OCCUPIED");
                if (defense.OccupyDefensePoint(_SpawnedRobot)) _HeldDefense = defense;
            }
        }

        foreach (var t in _SpawnTransitions)
            if (IsAlive(t)) t.StartTransition(0f, 1f);
    }

    /// <summary>Counts the finished falls; the last one lands the robot.</summary>
    public void OnFallTransitionFinished(TransitionsBase tr)
    {
        _NumTransitionsFinished++;
        if (_NumTransitionsFinished < _SpawnTransitions.Count) return;
        if (!IsAlive(_SpawnedRobot) || _RobotBlueprint is null) return;
        var robot = _SpawnedRobot!;
        robot.Transform.SetParent(Transform.Parent, true);
        robot.InitializeRobot(_RobotBlueprint, _Owner);
        _HeldDefense = null;
        _SpawnedRobot = null;
        _RobotBlueprint = null;
        _Owner = null;
    }

    /// <summary>
    /// Abandons the drop before going back to the pool: a robot still falling never becomes live; it is removed
    /// with the defence point it held set free.
    /// </summary>
    public override void OptimizedDestroy()
    {
        AbandonFallingRobot();
        _RobotBlueprint = null;
        _Owner = null;
        base.OptimizedDestroy();
    }

    private void AbandonFallingRobot()
    {
        var robot = _SpawnedRobot;
        var defense = _HeldDefense;
        _SpawnedRobot = null;
        _HeldDefense = null;
        if (!IsAlive(robot)) return;
        if (IsAlive(defense) && defense!.Occupant == robot) defense.OnOccupantDestroyed(robot);
        SceneObject.Destroy(robot.SceneObject);
    }
}

/// <summary>A scene marker registered as the one instance of its kind; a second one logs and stays unregistered,
/// and destroying it leaves the registered one in place.</summary>
public abstract class QXSceneMarker<T> : Component where T : QXSceneMarker<T>
{
    public static T? Get() => SingleInstance<T>.Get();

    protected abstract string LogTag { get; }

    protected override void OnCreate() =>
        SingleInstance<T>.Claim((T)this, DuplicateRule.StaysPassive(LogTag + "Instance already exists"));

    protected override void OnDestroyed() => SingleInstance<T>.Release((T)this);
}

/// <summary>The scene's parent node of robot spawn effects.</summary>
public class QXRobotSpawnRoot : QXSceneMarker<QXRobotSpawnRoot>
{
    public const string TAG = "QXRobotSpawnRoot: ";

    protected override string LogTag => TAG;
}

/// <summary>A scene marker for live robots; nothing in code uses it.</summary>
public class QXRobotsRoot : QXSceneMarker<QXRobotsRoot>
{
    public const string TAG = "QXRobotsRoot: ";

    protected override string LogTag => TAG;
}

/// <summary>A generic spawn visual driven by authored animation events.</summary>
public class QXSpawnEffect : Component
{
    public const string TAG = "QXSpawnEffect: ";

    [RequiredComponentID(typeof(ParticleSystem), Bind = nameof(_SpawnParticles))] public string _SpawnParticlesID = "spawn_particles";
    [NonCopied] public List<ParticleSystem> _SpawnParticles = new();
    [RequiredComponentID(typeof(TransitionsController), Bind = nameof(_TransitionsController))]
    public string _TransitionsControllerID = "transition_controller";
    [NonCopied] public TransitionsController? _TransitionsController;

    public void StartParticles()
    {
        foreach (var ps in _SpawnParticles)
            if (IsAlive(ps)) ps.Play(withChildren: true);
    }

    public void StopParticles()
    {
        foreach (var ps in _SpawnParticles)
            if (IsAlive(ps)) ps.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
    }

    public void StartTransitions()
    {
        if (IsAlive(_TransitionsController)) _TransitionsController!.StartTransition(0f, 1f);
    }
}
