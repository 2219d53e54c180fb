using Our.Engine;

namespace Our;

// Stand-ins for the scene controllers, the computer opponent and the factory screen, holding only what the factories, players, defense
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

/// <summary>
/// The controller of a combat scene: keeps its local players and opponents, the combat time, the winner and the
/// match's end. The stand-in holds the operations the battle flows call, in their simplest form.
/// </summary>
public class QXSceneControllerCombat : QXSceneController
{
    public new const string TAG = "QXSceneControllerCombat: ";

    public delegate void OnOvertimeEvent();

    public bool _AllowDynamicDifficulty = true;
    [NonCopied] public QXPlayer? _Winner;
    public string _CurrentArenaID = "none";
    public int _CurrentMapIndex;
    public int _CurrentAIDifficulty;
    [NonCopied] public List<QXAIPlayer> _AIPlayers = new();
    [NonCopied] public bool _EndGameSignaled;
    public List<QXLocalPlayer> _LocalPlayers = new();
    public float _CombatTimeSeconds;
    public bool _IsInOverTime;

    /// <summary>Raised once when overtime starts.</summary>
    [NonCopied] public OnOvertimeEvent _OnOvertimeStart = NoOvertimeAction;

    private static void NoOvertimeAction()
    {
    }

    public static new QXSceneControllerCombat? Get() => SceneController.Get() as QXSceneControllerCombat;

    /// <summary>The current combat controller's local player; none without a combat controller.</summary>
    public static QXLocalPlayer? LocalPlayer => Get()?.GetLocalPlayer();

    public static bool IsAnyLocalPlayerActive => Get() is { } c && c._LocalPlayers.Count > 0;
    public static bool IsAnyAIPlayerActive => Get() is { } c && c._AIPlayers.Count > 0;

    public QXPlayer? Winner => _Winner;
    public string CurrentArenaID => _CurrentArenaID;
    public int CurrentMapIndex => _CurrentMapIndex;
    public int CurrentAIDifficulty => _CurrentAIDifficulty;
    public List<QXAIPlayer> AIPlayers => _AIPlayers;
    public bool EndGameSignaled => _EndGameSignaled;
    public float CombatTimeSeconds => _CombatTimeSeconds;
    public bool IsInOverTime => _IsInOverTime;

    protected override void Tick()
    {
        base.Tick();
        if (!_EndGameSignaled) _CombatTimeSeconds += Time.DeltaTime;
    }

    public override QXLocalPlayer? GetLocalPlayer()
    {
        if (_LocalPlayers.Count > 0) return _LocalPlayers[0];
        Debug.LogWarning(TAG + "No local players in game.");
        return null;
    }

    public virtual QXAIPlayer? GetAIPlayer(int index)
    {
        if (index >= 0 && index < _AIPlayers.Count) return _AIPlayers[index];
        Debug.LogWarning(TAG + "Not enough AI players in game.");
        return null;
    }

    public bool AddLocalPlayer(out QXLocalPlayer? player, ETeam team, List<QXGroundFactory> ownedFactories)
    {
        player = null;
        if (_LocalPlayers.Count > 0 || ownedFactories.Count == 0) return false;
        player = AddComponent<QXLocalPlayer>();
        player.SetPlayerName(GameController.GetPlayerData().PlayerName);
        if (player.Init(team, ownedFactories))
        {
            _LocalPlayers.Add(player);
            GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>()?.OnPlayerAdded(player);
        }
        return true;
    }

    public bool AddAIPlayer(out QXAIPlayer? player, ETeam team, List<QXGroundFactory> ownedFactories, QXAIPlayerData data)
    {
        player = null;
        if (ownedFactories.Count == 0) return false;
        player = AddComponent<QXAIPlayer>();
        player.SetPlayerName(data._AIPlayerName);
        if (player.Init(team, ownedFactories, data))
        {
            _AIPlayers.Add(player);
            GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>()?.OnPlayerAdded(player);
        }
        return true;
    }

    public bool PauseAllAIs()
    {
        foreach (var ai in _AIPlayers) ai._AIEnabled = false;
        return true;
    }

    public bool EnableAllAIs()
    {
        foreach (var ai in _AIPlayers) ai._AIEnabled = true;
        return true;
    }

    public void SetAllRobotsEnabled(bool enabled)
    {
        foreach (var robot in QXRobot.AllRobots.ToArray()) robot.SetRobotEnabled(enabled);
    }

    public bool SetAllFactoriesEnabled(bool enabled)
    {
        foreach (var factory in QXGroundFactory.AllFactories.ToArray()) factory.Enabled = enabled;
        return true;
    }

    /// <summary>The stand-in ends a match once a winner is set or at most one side still owns factories.</summary>
    public bool CheckEndGameCondition()
    {
        if (_Winner is not null) return true;
        var owners = _LocalPlayers.Cast<QXPlayer>().Concat(_AIPlayers).Where(p => p.NumOwnedFactories > 0).ToList();
        if (owners.Count > 1) return false;
        _Winner = owners.FirstOrDefault();
        return true;
    }

    public void EndGame()
    {
        _EndGameSignaled = true;
        if (!_AllowDynamicDifficulty) return;
        GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>()?.SetLastMatchLocalPlayerResult(_Winner is QXLocalPlayer);
    }

    public QXMissionData.QXArenaInfo? GetCurrentArenaInfo() => GameController.GetPlayerData().GameData.GetArenaInfo(_CurrentArenaID);

    public bool CanReceiveChipsInThisMap() =>
        GetCurrentArenaInfo() is { } arena && _CurrentMapIndex >= 0 && _CurrentMapIndex < arena._Maps.Count && arena._Maps[_CurrentMapIndex]._CanReceiveChips;
}

/// <summary>The computer opponent: its data, and whether it decides.</summary>
public class QXAIPlayer : QXPlayer
{
    public new const string TAG = "QXAIPlayer: ";

    public bool _AIEnabled = true;
    [NonCopied] public QXAIPlayerData? _AIData;

    public virtual bool Init(ETeam team, List<QXGroundFactory> ownedFactories, QXAIPlayerData data)
    {
        _AIData = data;
        return base.Init(team, ownedFactories);
    }

    public override void PrepareBlueprints() => _RobotBlueprints.Clear();

    public override int GetRobotComponentLevel(string componentID) => 1;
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

public partial class QXAIPlayerBlueprintsDefinition
{
    /// <summary>Sets the part levels of the set's blueprints from the opponent's crowns; the stand-in keeps them.</summary>
    public void SetBPLevelsFromCrowns(int crowns)
    {
    }
}
