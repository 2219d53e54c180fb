using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Robots;

namespace Our.Game.Battlefield;

/// <summary>
/// The controller of a combat scene: adds the local player and the computer opponents, counts the combat time,
/// starts overtime once the stars the map still pays fall to 2, decides the end of the match and its winner, and
/// at the end steps the opponent's difficulty.
/// </summary>
public class QXSceneControllerCombat : QXSceneController
{
    public new const string TAG = "QXSceneControllerCombat: ";

    public delegate void OnPlayerAdded(QXPlayer player);

    public delegate void OnOvertimeEvent();

    /// <summary>Stars at or below which overtime starts.</summary>
    public const int OvertimeStars = 2;

    public bool _AllowDynamicDifficulty = true;
    [NonCopied] public QXPlayer? _Winner;
    public string _CurrentArenaID = "none";
    public int _CurrentMapIndex;
    public int _CurrentAIDifficulty;
    [NonCopied] public List<QXAIPlayer> _AIPlayers = new();
    public bool _EndGameSignaled;
    [NonCopied] public List<QXLocalPlayer> _LocalPlayers = new();
    [NonCopied] public OnPlayerAdded _OnLocalPlayerAdded = NoPlayerAction;
    [NonCopied] public OnPlayerAdded _OnLocalPlayerRemoved = NoPlayerAction;
    [NonCopied] public OnPlayerAdded _OnAIPlayerAdded = NoPlayerAction;
    [NonCopied] public OnPlayerAdded _OnAIPlayerPaused = NoPlayerAction;
    [NonCopied] public OnPlayerAdded _OnAIPlayerEnabled = NoPlayerAction;
    [NonCopied] public OnPlayerAdded _OnAIPlayerRemoved = NoPlayerAction;

    /// <summary>Raised once when overtime starts.</summary>
    [NonCopied] public OnOvertimeEvent _OnOvertimeStart = NoOvertimeAction;

    public float _CombatTimeSeconds;
    public bool _IsInOverTime;

    private static void NoPlayerAction(QXPlayer player)
    {
    }

    private static void NoOvertimeAction()
    {
    }

    public static new QXSceneControllerCombat? Get() => SceneController.Get() as QXSceneControllerCombat;

    /// <summary>The current combat controller's local player; none without a combat controller.</summary>
    public static QXLocalPlayer? LocalPlayer => Get()?.GetLocalPlayer();

    public static bool IsAnyLocalPlayerActive => Get() is { } c && c._LocalPlayers.Count > 0;

    public static bool IsAnyAIPlayerActive => Get() is { } c && c._AIPlayers.Count > 0;

    // ---- properties ----

    public QXPlayer? Winner => _Winner;
    public string CurrentArenaID => _CurrentArenaID;
    public int CurrentMapIndex => _CurrentMapIndex;
    public int CurrentAIDifficulty => _CurrentAIDifficulty;
    public List<QXAIPlayer> AIPlayers => _AIPlayers;
    public bool EndGameSignaled => _EndGameSignaled;
    public float CombatTimeSeconds => _CombatTimeSeconds;
    public bool IsInOverTime => _IsInOverTime;
    public List<QXRobotBlueprint>? RobotBlueprints => GetLocalPlayer()?.RobotBlueprints;

    // ---- lifecycle ----

    /// <summary>Identifies the arena and map by the scene's name, starts the combat clock and reads the difficulty.</summary>
    protected override void OnBegin()
    {
        base.OnBegin();
        var missions = GameController.Get()?._PlayerData?.MissionData;
        if (missions is null || !missions.GetCurrentMapIDs(App.ActiveSceneName, out _CurrentArenaID, out _CurrentMapIndex))
        {
            Debug.LogError(TAG + "Can't find map data for currently opened scene!");
            _CurrentArenaID = "none";
            _CurrentMapIndex = 0;
        }
        _CombatTimeSeconds = 0f;
        _CurrentAIDifficulty = CurrentGameData()?.CurrentAIDifficultyState ?? 0;
    }

    /// <summary>Counts combat time on the engine's frame time until the end; enters overtime once.</summary>
    protected override void Tick()
    {
        base.Tick();
        if (_EndGameSignaled) return;
        _CombatTimeSeconds += Time.DeltaTime;
        if (_IsInOverTime || GetCurrentStars() > OvertimeStars) return;
        _IsInOverTime = true;
        _OnOvertimeStart();
    }

    protected override void OnDestroyed()
    {
        _OnLocalPlayerAdded = NoPlayerAction;
        _OnLocalPlayerRemoved = NoPlayerAction;
        _OnAIPlayerAdded = NoPlayerAction;
        _OnAIPlayerRemoved = NoPlayerAction;
        _OnOvertimeStart = NoOvertimeAction;
        base.OnDestroyed();
    }

    private static GameData? CurrentGameData() => GameController.Get()?._PlayerData?._GameData;

    /// <summary>Stars the map still pays for the combat time so far; 1 for a scene outside the arena database.</summary>
    public int GetCurrentStars() =>
        CurrentGameData()?.MissionData?.GetStarsNumFromGameTime(_CurrentArenaID, _CurrentMapIndex, _CombatTimeSeconds) ?? 1;

    // ---- players ----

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

    public bool IsLocalPlayerActive(int index) => _LocalPlayers.Count > 0;

    public QXPlayer? GetPlayerByTeam(ETeam team)
    {
        foreach (var p in _LocalPlayers)
            if (p.Team == team) return p;
        foreach (var p in _AIPlayers)
            if (p.Team == team) return p;
        return null;
    }

    /// <summary>The first of the four teams no player has; NoTeam when all are taken.</summary>
    public ETeam GetFreeTeam()
    {
        foreach (var team in new[] { ETeam.Team1, ETeam.Team2, ETeam.Team3, ETeam.Team4 })
            if (GetPlayerByTeam(team) is null) return team;
        return ETeam.NoTeam;
    }

    /// <summary>
    /// Adds the one local player on this object, named from the progress, and sets it up with its start factories.
    /// True once the component is added, also when its set-up failed (it then stays out of the list).
    /// </summary>
    public bool AddLocalPlayer(out QXLocalPlayer? player, ETeam team, List<QXGroundFactory> ownedFactories)
    {
        player = null;
        if (_LocalPlayers.Count > 0 || ownedFactories.Count == 0) return false;
        if (ownedFactories.Any(f => !IsAlive(f)))
        {
            Debug.LogError(TAG + "Startup owned factory list for local player is invalid!");
            return false;
        }
        player = SceneObject.AddComponent<QXLocalPlayer>();
        var savedName = GameController.Get()?._PlayerData?.PlayerName;
        player.SetPlayerName(string.IsNullOrEmpty(savedName) ? "Local Player " + _LocalPlayers.Count : savedName);
        if (player.Init(team, ownedFactories))
        {
            _LocalPlayers.Add(player);
            _OnLocalPlayerAdded(player);
            StatisticsClient()?.OnPlayerAdded(player);
        }
        return true;
    }

    /// <summary>
    /// Adds a computer opponent on this object and sets it up with its start factories. The opponent keeps its
    /// run-time state (cooldowns, built blueprints, part levels) in its data, so it is handed a copy of
    /// <paramref name="data"/> for this match: the caller's asset is never changed, and a later match starts from
    /// it as authored. True once the component is added, also when its set-up failed.
    /// </summary>
    public bool AddAIPlayer(out QXAIPlayer? player, ETeam team, List<QXGroundFactory> ownedFactories, QXAIPlayerData data)
    {
        player = null;
        if (ownedFactories.Count == 0) return false;
        if (ownedFactories.Any(f => !IsAlive(f)))
        {
            Debug.LogError(TAG + "Startup owned factory list for AI player is invalid!");
            return false;
        }
        var matchData = data.CopyForMatch();
        player = SceneObject.AddComponent<QXAIPlayer>();
        var names = CurrentGameData()?.AINameDatabase;
        var name = matchData._UseAutoGeneratedName || string.IsNullOrEmpty(matchData._AIPlayerName)
            ? names?.GenerateName(3, 12) ?? "AI Player " + _AIPlayers.Count
            : matchData._AIPlayerName;
        player.SetPlayerName(name);
        if (player.Init(team, ownedFactories, matchData))
        {
            _AIPlayers.Add(player);
            _OnAIPlayerAdded(player);
            StatisticsClient()?.OnPlayerAdded(player);
        }
        return true;
    }

    /// <summary>
    /// Adds the current arena's opponent: its data for the difficulty read at begin, crowns near the local
    /// player's and a blueprint set allowed for those crowns (see <see cref="QXAIPlayerData.PrepareArenaOpponent"/>).
    /// False when the arena's opponent data is missing.
    /// </summary>
    public bool AddArenaAIPlayer(out QXAIPlayer? player, ETeam team, List<QXGroundFactory> ownedFactories)
    {
        player = null;
        var arena = GetCurrentArenaInfo();
        var local = _LocalPlayers.Count > 0 ? _LocalPlayers[0] : null;
        var data = arena is null ? null : QXAIPlayerData.PrepareArenaOpponent(arena, _CurrentAIDifficulty, local);
        return data is not null && AddAIPlayer(out player, team, ownedFactories, data);
    }

    private static QXEventLoggerClient? StatisticsClient() => GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>();

    public bool PauseAllAIs()
    {
        foreach (var ai in _AIPlayers)
        {
            ai._AIEnabled = false;
            _OnAIPlayerPaused(ai);
        }
        return true;
    }

    public bool EnableAllAIs()
    {
        foreach (var ai in _AIPlayers)
        {
            ai._AIEnabled = true;
            _OnAIPlayerEnabled(ai);
        }
        return true;
    }

    // ---- robots and factories ----

    public void SetAllRobotsEnabled(bool enabled)
    {
        foreach (var robot in QXRobot.AllRobots.ToArray())
        {
            if (!IsAlive(robot)) continue;
            robot.Enabled = enabled;
            robot.SetRobotPartsEnabled(enabled);
        }
    }

    /// <summary>A disabled factory stops handling captures; enabling it restarts a running capture's clock.</summary>
    public bool SetAllFactoriesEnabled(bool enabled)
    {
        foreach (var factory in QXGroundFactory.AllFactories.ToArray())
            if (IsAlive(factory)) factory.Enabled = enabled;
        return true;
    }

    // ---- end of the match ----

    /// <summary>
    /// Whether the match is over. At time-up (no stars left) the local player and the first opponent compare their
    /// factories, more winning and equal counts a draw; before it, the match ends when at most one player owns
    /// factories, that player winning (nobody: a draw).
    /// </summary>
    public bool CheckEndGameCondition()
    {
        if (_Winner is not null) return true;

        var local = _LocalPlayers.Count > 0 ? _LocalPlayers[0] : null;
        if (GetCurrentStars() <= 0 && IsAlive(local) && local!.IsLive)
        {
            var ai = GetAIPlayer(0);
            if (ai is null) return true;
            if (local.NumOwnedFactories > ai.NumOwnedFactories) _Winner = local;
            else if (ai.NumOwnedFactories > local.NumOwnedFactories) _Winner = ai;
            return true;
        }

        QXPlayer? last = null;
        var owners = 0;
        foreach (var p in _LocalPlayers)
        {
            if (p.NumOwnedFactories <= 0) continue;
            owners++;
            last = p;
        }
        foreach (var p in _AIPlayers)
        {
            if (p.NumOwnedFactories <= 0) continue;
            owners++;
            last = p;
        }
        if (owners == 0) return true;
        if (owners == 1)
        {
            _Winner = last;
            return true;
        }
        return false;
    }

    /// <summary>Stops the combat clock; with dynamic difficulty, records the result and steps the difficulty.</summary>
    public void EndGame()
    {
        _EndGameSignaled = true;
        if (!_AllowDynamicDifficulty) return;
        var won = _Winner is not null && _Winner == (_LocalPlayers.Count > 0 ? _LocalPlayers[0] : null);
        var stats = StatisticsClient();
        if (stats is not null) stats._LastMatchPlayerWon = won;
        var game = CurrentGameData();
        if (game is null) return;
        if (won) game.IncreaseAIDifficultyState();
        else game.DecreaseAIDifficultyState();
    }

    // ---- arena ----

    public QXMissionData.QXArenaInfo? GetCurrentArenaInfo() => CurrentGameData()?.GetArenaInfo(_CurrentArenaID);

    public bool CanReceiveChipsInThisMap()
    {
        var arena = GetCurrentArenaInfo();
        return arena is not null && _CurrentMapIndex >= 0 && _CurrentMapIndex < arena._Maps.Count && arena._Maps[_CurrentMapIndex]._CanReceiveChips;
    }
}
