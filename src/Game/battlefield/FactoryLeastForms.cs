using Our.Engine;

namespace Our;

// Stand-ins for the scene controllers, holding only what the factories, players, defense points, robots and the
// battle screens use of them. The full match-controller code replaces this file.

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

    public delegate void OnPlayerEvent(QXPlayer player);

    public List<QXLocalPlayer> _LocalPlayers = new();
    public List<QXAIPlayer> _AIPlayers = new();
    public string _CurrentArenaID = "";
    public int _CurrentMapIndex;
    public float _CombatTimeSeconds;
    public bool _IsInOverTime;

    [NonCopied] public OnPlayerEvent _OnLocalPlayerAdded = NoPlayerAction;
    [NonCopied] public OnPlayerEvent _OnLocalPlayerRemoved = NoPlayerAction;

    private static void NoPlayerAction(QXPlayer player)
    {
    }

    public static bool IsAnyLocalPlayerActive => Get() is { } c && c._LocalPlayers.Count > 0;

    public static bool IsAnyAIPlayerActive => Get() is { } c && c._AIPlayers.Count > 0;

    /// <summary>The local player's blueprints; none without a local player.</summary>
    public List<QXRobotBlueprint>? RobotBlueprints => _LocalPlayers.Count > 0 ? _LocalPlayers[0].RobotBlueprints : null;

    public virtual QXAIPlayer? GetAIPlayer(int idx)
    {
        if (idx >= 0 && idx < _AIPlayers.Count) return _AIPlayers[idx];
        Debug.LogWarning(TAG + "Not enough AI players in game.");
        return null;
    }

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
