using Our.Engine;

namespace Our;

// Stand-ins for the scene controllers and the factory screen, holding only what the factories, players, defense
// points and robots use of them. The full match-controller and screen code replaces this file.

/// <summary>The game's scene-controller base: answers which local player the scene has.</summary>
public class QXSceneController : SceneController
{
    public new const string TAG = "QXSceneController: ";

    public static new QXSceneController? Get() => SceneController.Get() as QXSceneController;

    /// <summary>Whether the scene's controller is the combat kind.</summary>
    public static bool IsCombatScene() => SceneController.Get() is QXSceneControllerCombat;

    public virtual QXLocalPlayer? GetLocalPlayer() => null;
}

/// <summary>The controller of a combat scene: keeps its local players.</summary>
public class QXSceneControllerCombat : QXSceneController
{
    public new const string TAG = "QXSceneControllerCombat: ";

    public delegate void OnOvertimeEvent();

    public List<QXLocalPlayer> _LocalPlayers = new();

    /// <summary>Raised once when overtime starts.</summary>
    [NonCopied] public OnOvertimeEvent _OnOvertimeStart = NoOvertimeAction;

    private static void NoOvertimeAction()
    {
    }

    public static new QXSceneControllerCombat? Get() => SceneController.Get() as QXSceneControllerCombat;

    /// <summary>The current combat controller's local player; none without a combat controller.</summary>
    public static QXLocalPlayer? LocalPlayer => Get()?.GetLocalPlayer();

    public override QXLocalPlayer? GetLocalPlayer()
    {
        if (_LocalPlayers.Count > 0) return _LocalPlayers[0];
        Debug.LogWarning(TAG + "No local players in game.");
        return null;
    }
}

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
