using Our.Engine;

namespace Our;

// Stand-in for the factory screen, holding only what the factories use of it. The battle screens replace this file.

/// <summary>The factory screen: opened on a factory, it fills that factory's production queue.</summary>
public class QXFactoryScreen : UIScreen
{
    public new const string TAG = "QXFactoryScreen: ";

    /// <summary>Number of production queue buttons, and so the most entries the screen puts in a queue.</summary>
    public const int MaxQueueEntries = 5;

    public static QXFactoryScreen? _Instance;

    public QXGroundFactory? _Factory;

    static QXFactoryScreen()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static QXFactoryScreen? Get() => _Instance;

    public QXGroundFactory? Factory => _Factory;

    protected override void OnCreate()
    {
        base.OnCreate();
        _Instance = this;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_Instance == this) _Instance = null;
    }

    /// <summary>Remembers the factory and opens the screen.</summary>
    public bool OpenScreen(QXGroundFactory instigator)
    {
        _Factory = instigator;
        return OpenScreen();
    }

    public override bool OpenScreen()
    {
        if (_Factory is null)
        {
            Debug.LogWarning(TAG + "Use OpenScreen(instigator) instead. ");
            return false;
        }
        return base.OpenScreen();
    }

    /// <summary>Queues a buildable blueprint while the queue has a free button; pays no energy.</summary>
    public bool AddRobotToProduction(QXRobotBlueprint? bp)
    {
        if (_Factory is null || bp is null || !bp.IsBuildable()) return false;
        if (_Factory.RobotProductionQueue.Count >= MaxQueueEntries) return false;
        _Factory.AddRobotToProduction(bp);
        return true;
    }

    public void RemoveRobotFromProductionQueue(int queueIndex) => _Factory?.RemoveRobotFromProduction(queueIndex);
}

/// <summary>The robot drop-in effect: remembers what to drop; the robot spawning code replaces it.</summary>
public class QXRobotSpawnEffect : DelayedParticleDestroy
{
    public new const string TAG = "QXRobotSpawnEffect: ";

    [NonCopied] public QXRobotBlueprint? _RobotBlueprint;
    [NonCopied] public QXPlayer? _Owner;

    public void SetSpawnBlueprint(QXRobotBlueprint bp, QXPlayer owner)
    {
        _RobotBlueprint = bp;
        _Owner = owner;
    }
}

/// <summary>The scene's parent node of spawn effects.</summary>
public class QXRobotSpawnRoot : Component
{
    public const string TAG = "QXRobotSpawnRoot: ";

    public static QXRobotSpawnRoot? _Instance;

    public static QXRobotSpawnRoot? Get() => _Instance;
}
