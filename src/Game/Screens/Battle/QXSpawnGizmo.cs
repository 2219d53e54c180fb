using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Game.Screens.Battle;

/// <summary>
/// The battlefield gizmo of a drag out of the spawn bar: a marker over the touched point, a marker at the spawn
/// point the ground snaps it to holding a still preview of the dragged robot turned the way it will face, an arrow
/// of that facing and a bar joining the two markers. Hidden except while a drag may spawn.
/// </summary>
public class QXSpawnGizmo : Component
{
    public const string TAG = "QXSpawnGizmo: ";

    /// <summary>Preview colour when the scene has no local player.</summary>
    public static readonly Color NoPlayerPreviewColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    [RequiredComponentID(typeof(Transform), Bind = nameof(_GizmoDesiredSpawnLocation))]
    public string _GizmoDesiredSpawnLocationID = "desired_spawn_pos_root";
    [NonCopied] public Transform? _GizmoDesiredSpawnLocation;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_GizmoActualSpawnLocation))] public string _GizmoActualSpawnLocationID = "spawn_pos_root";
    [NonCopied] public Transform? _GizmoActualSpawnLocation;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_GizmoConnection))] public string _GizmoConnectionID = "connection_root";
    [NonCopied] public Transform? _GizmoConnection;
    [RequiredComponentID(typeof(SpriteRenderer), Bind = nameof(_GizmoConnectionSprites))]
    public string _GizmoConnectionSpritesID = "connection_sprites";
    [NonCopied] public List<SpriteRenderer> _GizmoConnectionSprites = new();
    [RequiredComponentID(typeof(Transform), Bind = nameof(_RobotRotationIndicator))] public string _RobotRotationIndicatorID = "robot_rot_indicator";
    [NonCopied] public Transform? _RobotRotationIndicator;

    /// <summary>Size the bar's sprites instead of scaling the bar node.</summary>
    public bool _ConnectionUsesSprites;
    /// <summary>The bar stops this far (world units) short of the spawn point.</summary>
    public float _ConnectionToCenterOffset = 2f;
    public float _ConnectionThickness = 0.1f;
    /// <summary>Height of the touched-point marker above the spawn point.</summary>
    public float _GizmoGroundOffset = 1f;

    [NonCopied] public Dictionary<QXRobotBlueprint, QXRobot> _RobotPreviews = new(ReferenceEqualityComparer.Instance);
    [NonCopied] public QXRobot? _CurrentRobotPreview;

    public static QXSpawnGizmo? Get() => SingleInstance<QXSpawnGizmo>.Get();

    public Transform? ActualSpawnLocation => _GizmoActualSpawnLocation;

    public QXRobot? CurrentRobotPreview => _CurrentRobotPreview;

    protected override void OnCreate() => SingleInstance<QXSpawnGizmo>.Claim(this, DuplicateRule.StaysPassive(TAG + DuplicateRule.OnObject));

    /// <summary>Hidden until a drag shows it.</summary>
    protected override void OnBegin() => SceneObject.SetActive(false);

    protected override void OnDestroyed()
    {
        SingleInstance<QXSpawnGizmo>.Release(this);
    }

    /// <summary>Shows the still preview of <paramref name="bp"/>, built and coloured the first time it is asked for.</summary>
    public void SetGizmoRobotPreview(QXRobotBlueprint bp)
    {
        var player = QXSceneControllerCombat.IsAnyLocalPlayerActive ? QXSceneControllerCombat.LocalPlayer : null;
        var color = player?.TeamColor ?? NoPlayerPreviewColor;
        if (!_RobotPreviews.TryGetValue(bp, out var preview) || !EngineObject.IsAlive(preview))
        {
            if (_GizmoActualSpawnLocation is null) return;
            if (bp.SpawnRobot(Vector3.Zero, Quaternion.Identity, _GizmoActualSpawnLocation, false) is not QXRobot built) return;
            built.SetTeamColor(color);
            _RobotPreviews[bp] = built;
            preview = built;
        }
        foreach (var robot in _RobotPreviews.Values)
            if (EngineObject.IsAlive(robot)) robot.SceneObject.SetActive(false);
        preview.SceneObject.SetActive(true);
        _CurrentRobotPreview = preview;
    }

    /// <summary>Places the markers, turns the preview and its arrow, and rebuilds the bar.</summary>
    public void SetGizmoPositions(Vector3 desiredSpawnPos, Vector3 actualSpawnPos)
    {
        Transform.Position = (desiredSpawnPos + actualSpawnPos) * 0.5f;
        if (_GizmoActualSpawnLocation is not null) _GizmoActualSpawnLocation.Position = actualSpawnPos;
        if (_GizmoDesiredSpawnLocation is not null)
            _GizmoDesiredSpawnLocation.Position = new Vector3(desiredSpawnPos.X, actualSpawnPos.Y + _GizmoGroundOffset, desiredSpawnPos.Z);

        if (EngineObject.IsAlive(_CurrentRobotPreview))
        {
            var team = QXSceneControllerCombat.IsAnyLocalPlayerActive ? QXSceneControllerCombat.LocalPlayer?.Team ?? ETeam.Team1 : ETeam.Team1;
            _CurrentRobotPreview!.RotateToClosestEnemyRobotOrFactory(team);
            if (_RobotRotationIndicator is not null) _RobotRotationIndicator.Rotation = _CurrentRobotPreview.Transform.Rotation;
        }
        SetUpGizmosConnection();
    }

    /// <summary>Lays the bar from the touched-point marker toward the spawn point, stopping short of it.</summary>
    public void SetUpGizmosConnection()
    {
        if (_GizmoActualSpawnLocation is null || _GizmoDesiredSpawnLocation is null || _GizmoConnection is null) return;
        var a = _GizmoActualSpawnLocation.Position;
        var d = _GizmoDesiredSpawnLocation.Position;
        var n = (a - d).Normalized();
        var aShort = a - n * _ConnectionToCenterOffset;
        var v = aShort - d;
        _GizmoConnection.Position = d + 0.5f * v;
        var len = v.Length();
        if (len > 0f) _GizmoConnection.Rotation = Mathx.LookRotation(v, Vector3.UnitY);
        if (_ConnectionUsesSprites)
        {
            foreach (var sprite in _GizmoConnectionSprites)
                if (EngineObject.IsAlive(sprite)) sprite.Size = new Vector2(len, _ConnectionThickness);
        }
        else
        {
            _GizmoConnection.LocalScale = new Vector3(_ConnectionThickness, _ConnectionThickness, len);
        }
    }
}
