using System.Numerics;
using Our.Engine;

namespace Our;

// Stand-ins for the computer opponent, the drop-in spawn effect and its root and the robot's first turn, holding
// only what the battle screens use of them. Each is replaced by its real class.

/// <summary>The computer opponent: a player whose blueprints a match fills in.</summary>
public class QXAIPlayer : QXPlayer
{
    public new const string TAG = "QXAIPlayer: ";

    public override void PrepareBlueprints()
    {
    }

    public override int GetRobotComponentLevel(string componentID) => 1;
}

/// <summary>The scene's node under which spawn effects are created.</summary>
public class QXRobotSpawnRoot : Component
{
    public const string TAG = "QXRobotSpawnRoot: ";

    private static QXRobotSpawnRoot? _Instance;

    static QXRobotSpawnRoot() => Runtime.RegisterStaticReset(() => _Instance = null);

    public static QXRobotSpawnRoot? Get() => EngineObject.IsAlive(_Instance) ? _Instance : null;

    protected override void OnCreate() => _Instance ??= this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }
}

/// <summary>The pooled drop-in spawn: builds the blueprint's robot at once under the effect and makes it live.</summary>
public class QXRobotSpawnEffect : Component
{
    public const string TAG = "QXRobotSpawnEffect: ";

    [NonCopied] public QXRobotBlueprint? _RobotBlueprint;
    [NonCopied] public QXPlayer? _Owner;

    public void SetSpawnBlueprint(QXRobotBlueprint? bp, QXPlayer? owner)
    {
        if (bp is null || !bp.IsBuildable())
        {
            Debug.LogError(TAG + "Blueprint is invalid, can't spawn robot!");
            return;
        }
        _RobotBlueprint = bp;
        _Owner = owner;
        if (bp.SpawnRobot(Transform, true) is QXRobot robot)
        {
            if (owner is not null) robot.SetTeamColor(owner.TeamColor);
            robot.InitializeRobot(bp, owner);
        }
    }
}

public partial class QXRobot
{
    /// <summary>Turns a freshly placed robot toward the opponent's side; the stand-in faces +Z for Team1, -Z otherwise.</summary>
    public virtual QXGround.GroundCellInfo? RotateToClosestEnemyRobotOrFactory(ETeam owningTeam)
    {
        var forward = owningTeam == ETeam.Team1 ? Vector3.UnitZ : -Vector3.UnitZ;
        Transform.Rotation = Mathx.LookRotation(forward, Vector3.UnitY);
        return QXGround.Get()?.GetGroundCellInfoByWPos(Transform.Position);
    }
}
