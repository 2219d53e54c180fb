using Our.Engine;

namespace Our;

// Stand-ins for the robots, scene controllers, factory screen and HUD anchor, holding only what the factories,
// players and defense points use of them. The full robot, match-controller, screen and HUD code replaces this file.

/// <summary>Raised once when a damage receiver dies, with the receiver.</summary>
public delegate void OnDamageReceiverDestroyedDelegate(IDamageReceiver destroyed);

/// <summary>A robot of the battle: its state, owner and the ground cell under it.</summary>
public class QXRobot : Component, IRobotBodyInstance, IDamageReceiver
{
    public const string TAG = "QXRobot: ";

    public enum EQXRobotState
    {
        NotReady = 0,
        Active = 1,
        Destroyed = 2,
        Dissolving = 3,
        Dissolved = 4,
    }

    public delegate void OnRobotGlobalActionDelegate(QXRobot robot);

    public EQXRobotState _RobotState = EQXRobotState.NotReady;
    public QXPlayer? _OwningPlayer;
    [NonCopied] public OnDamageReceiverDestroyedDelegate _OnRobotDestroyed = NoReceiverDestroyed;

    /// <summary>Raised for every robot that becomes live.</summary>
    public static OnRobotGlobalActionDelegate _OnAnyRobotSpawned = NoRobotAction;

    /// <summary>Raised for every robot that dies.</summary>
    public static OnRobotGlobalActionDelegate _OnAnyRobotDestroyed = NoRobotAction;

    static QXRobot()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _OnAnyRobotSpawned = NoRobotAction;
            _OnAnyRobotDestroyed = NoRobotAction;
        });
    }

    private static void NoRobotAction(QXRobot robot)
    {
    }

    private static void NoReceiverDestroyed(IDamageReceiver destroyed)
    {
    }
    public QXGround.GroundCellInfo? _CurrentGroundCell;
    public ERobotRole _RobotRole = ERobotRole.CaptureBase;

    public EQXRobotState RobotState
    {
        get => _RobotState;
        set => _RobotState = value;
    }

    public QXPlayer? OwningPlayer
    {
        get => _OwningPlayer;
        set => _OwningPlayer = value;
    }

    public ETeam OwningTeam => GetOwningTeam();

    public QXGround.GroundCellInfo? CurrentGroundCell => _CurrentGroundCell;

    public virtual ETeam GetOwningTeam() => EngineObject.IsAlive(_OwningPlayer) ? _OwningPlayer!.Team : ETeam.NoTeam;

    public void SetRobotRole(ERobotRole role) => _RobotRole = role;

    public void AddOnDestroyedCallback(OnDamageReceiverDestroyedDelegate callback) => _OnRobotDestroyed += callback;

    public void RemoveOnDestroyedCallback(OnDamageReceiverDestroyedDelegate callback) =>
        _OnRobotDestroyed = (_OnRobotDestroyed - callback) ?? NoReceiverDestroyed;

    /// <summary>Makes a landed robot live: owner set, ground cell read, state Active.</summary>
    public void InitializeRobot(QXRobotBlueprint bp, QXPlayer? owningPlayer)
    {
        _OwningPlayer = owningPlayer;
        var ground = QXGround.Get();
        _CurrentGroundCell = ground?.GetGroundCellInfoByWPos(ground.ClampWPosToWorldBounds(Transform.Position));
        _RobotState = EQXRobotState.Active;
        _OnAnyRobotSpawned(this);
    }
}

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

/// <summary>A world-space node that shows a HUD element over itself while enabled.</summary>
public class HUDWorldSpaceAnchor : Component
{
    public const string TAG = "HUDWorldSpaceAnchor: ";

    /// <summary>Template of the element, spawned at the first activation unless an element is already set.</summary>
    public SceneObject? _HudElementTemplate;

    [NonCopied] public SceneObject? _SpawnedElement;

    public SceneObject? SpawnedElement => _SpawnedElement;

    protected override void OnActivated()
    {
        if (_SpawnedElement is null && _HudElementTemplate is not null) _SpawnedElement = SceneObject.Instantiate(_HudElementTemplate);
        if (_SpawnedElement is not null) _SpawnedElement.SetActive(true);
    }

    protected override void OnDeactivated()
    {
        if (IsAlive(_SpawnedElement)) _SpawnedElement!.SetActive(false);
    }

    /// <summary>The first component of kind T inside the spawned element, inactive children included.</summary>
    public T? GetHudComponent<T>() where T : class =>
        IsAlive(_SpawnedElement) ? _SpawnedElement!.GetComponentInChildren<T>(true) : null;

    /// <summary>The component of kind T tagged with the ID inside the spawned element.</summary>
    public T? GetHudComponent<T>(string ID) where T : class =>
        IsAlive(_SpawnedElement) ? GUIUtils.GetComponentWithID<T>(_SpawnedElement!, ID) : null;
}
