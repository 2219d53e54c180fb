using System.Numerics;
using Our.Engine;

namespace Our;

// Stand-ins for the computer opponent, the drop-in spawn effect and its root, the robot's first turn and the
// preview anchors, holding only what the battle screens use of them. Each is replaced by its real class.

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

    [NonCopied] public QXRobotBlueprint? _SpawnBlueprint;
    [NonCopied] public QXPlayer? _SpawnOwner;

    public virtual void SetSpawnBlueprint(QXRobotBlueprint? bp, QXPlayer? owner)
    {
        if (bp is null || !bp.IsBuildable())
        {
            Debug.LogError(TAG + "Blueprint is invalid, can't spawn robot!");
            return;
        }
        _SpawnBlueprint = bp;
        _SpawnOwner = owner;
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

/// <summary>The scene's robot preview anchors: four per player, the first three holding still robots.</summary>
public class QXPreviewAnchorsAccessor : Component
{
    public const string TAG = "QXPreviewAnchorsAccessor: ";

    protected static QXPreviewAnchorsAccessor? _Instance;

    [RequiredComponentID(typeof(Transform))]
    public string _PreviewRootAnchorID = "preview_root_anchor";
    [NonCopied] public List<Transform> _PreviewRootAnchors = new();

    static QXPreviewAnchorsAccessor() => Runtime.RegisterStaticReset(() => _Instance = null);

    public static QXPreviewAnchorsAccessor? Get() => EngineObject.IsAlive(_Instance) ? _Instance : null;

    public List<Transform> PreviewRootAnchors => _PreviewRootAnchors;

    protected override void OnCreate()
    {
        _Instance = this;
        _PreviewRootAnchors = RequiredComponentsWithID.GetRegisteredComponents<Transform>(this, _PreviewRootAnchorID);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    public void SetAllAnchorsActive(bool active)
    {
        for (var i = 0; i < _PreviewRootAnchors.Count; i++) SetAnchorEnabled(i, active);
    }

    public void SetAnchorEnabled(int anchorIndex, bool enabled)
    {
        if (anchorIndex < 0 || anchorIndex >= _PreviewRootAnchors.Count) return;
        _PreviewRootAnchors[anchorIndex].SceneObject.SetActive(enabled);
    }
}

/// <summary>Builds still robots on the preview anchors and has their cameras render them.</summary>
public class QXRobotPreviewAnchorManager : QXPreviewAnchorsAccessor
{
    public new const string TAG = "QXRobotPreviewAnchorManager: ";

    public static new QXRobotPreviewAnchorManager? Get() => QXPreviewAnchorsAccessor.Get() as QXRobotPreviewAnchorManager;

    public void SetRobotsPreview(QXRobotBlueprint? bp1, QXRobotBlueprint? bp2, QXRobotBlueprint? bp3, int playerIndex)
    {
        QXRobotBlueprint?[] bps = [bp1, bp2, bp3];
        for (var k = 0; k < 3; k++)
        {
            var index = 4 * playerIndex + k;
            if (bps[k] is null || index >= _PreviewRootAnchors.Count) continue;
            var anchor = _PreviewRootAnchors[index];
            anchor.DestroyAllChildren();
            SetAnchorEnabled(index, true);
            bps[k]!.SpawnRobot(anchor, false);
        }
    }

    public void SetTeamColor(Color teamColor, int playerIndex)
    {
        for (var i = 4 * playerIndex; i < 4 * playerIndex + 4 && i < _PreviewRootAnchors.Count; i++)
            foreach (var part in _PreviewRootAnchors[i].SceneObject.GetComponentsInChildren<QXRobotPart>())
                part.SetTeamColor(teamColor);
    }

    public void UpdateRobotPreview(int playerIndex) =>
        RTCameraController.Get(playerIndex == 0 ? "rtcam_p1" : "rtcam_p2")?.RequestRTUpdate();
}
