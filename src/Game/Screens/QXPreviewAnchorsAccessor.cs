using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation.RTCameras;
using Our.Game.Robots;

namespace Our.Game.Screens;

/// <summary>
/// The scene's preview anchors: authored nodes on which still robots are built to be photographed by the preview
/// cameras. One per scene; a second copy destroys its own object. Every anchor starts switched off.
/// </summary>
public class QXPreviewAnchorsAccessor : Component
{
    public const string TAG = "QXPreviewAnchorsAccessor: ";

    [RequiredComponentID(typeof(Transform))]
    public string _PreviewRootAnchorID = "preview_root_anchor";

    [NonCopied] public List<Transform> _PreviewRootAnchors = new();

    /// <summary>
    /// Whether these are the scene's anchors, reached through <see cref="Get"/>. A screen with a stage of its own
    /// (the blueprint editor in a battle, whose scene anchors serve the versus and result screens) holds anchors that
    /// are not, and reaches them through its own reference.
    /// </summary>
    public bool _SceneInstance = true;

    public static QXPreviewAnchorsAccessor? Get() => SingleInstance<QXPreviewAnchorsAccessor>.Get();

    public List<Transform> PreviewRootAnchors => _PreviewRootAnchors;

    protected override void OnCreate()
    {
        if (!_SceneInstance)
        {
            _PreviewRootAnchors = RequiredComponentsWithID.GetRegisteredComponents<Transform>(this, _PreviewRootAnchorID);
            return;
        }
        if (!SingleInstance<QXPreviewAnchorsAccessor>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        _PreviewRootAnchors = RequiredComponentsWithID.GetRegisteredComponents<Transform>(this, _PreviewRootAnchorID);
    }

    protected override void OnBegin() => SetAllAnchorsActive(false);

    protected override void OnDestroyed()
    {
        SingleInstance<QXPreviewAnchorsAccessor>.Release(this);
        _PreviewRootAnchors.Clear();
    }

    public void SetAllAnchorsActive(bool active)
    {
        for (var i = 0; i < _PreviewRootAnchors.Count; i++) SetAnchorEnabled(i, active);
    }

    /// <summary>Switches one anchor on or off; an index outside the list is ignored.</summary>
    public void SetAnchorEnabled(int anchorIndex, bool enabled)
    {
        if (anchorIndex < 0 || anchorIndex >= _PreviewRootAnchors.Count) return;
        if (IsAlive(_PreviewRootAnchors[anchorIndex])) _PreviewRootAnchors[anchorIndex].SceneObject.SetActive(enabled);
    }

    /// <summary>The anchor at <paramref name="anchorIndex"/>; none outside the list.</summary>
    public Transform? GetAnchor(int anchorIndex) =>
        anchorIndex >= 0 && anchorIndex < _PreviewRootAnchors.Count && IsAlive(_PreviewRootAnchors[anchorIndex]) ? _PreviewRootAnchors[anchorIndex] : null;
}

/// <summary>
/// The preview anchors of the battle screens. For player index p (0 the local player, 1 the opponent) anchors 4p to
/// 4p + 2 hold up to three robots and anchor 4p + 3 is the defeat display; the cameras "rtcam_p1" and "rtcam_p2"
/// photograph each side.
/// </summary>
public class QXRobotPreviewAnchorManager : QXPreviewAnchorsAccessor
{
    public new const string TAG = "QXRobotPreviewAnchorManager: ";

    public const int AnchorsPerPlayer = 4;
    public const int DefeatAnchorOffset = 3;
    public const string PlayerOneCameraID = "rtcam_p1";
    public const string PlayerTwoCameraID = "rtcam_p2";

    public static new QXRobotPreviewAnchorManager? Get() => QXPreviewAnchorsAccessor.Get() as QXRobotPreviewAnchorManager;

    /// <summary>Builds a still robot of each given design on the player's three robot anchors; a missing design leaves its anchor as it was.</summary>
    public void SetRobotsPreview(QXRobotBlueprint? bp1, QXRobotBlueprint? bp2, QXRobotBlueprint? bp3, int playerIndex)
    {
        var designs = new[] { bp1, bp2, bp3 };
        for (var k = 0; k < designs.Length; k++)
        {
            if (designs[k] is not { } bp) continue;
            var index = AnchorsPerPlayer * playerIndex + k;
            if (GetAnchor(index) is not { } anchor) continue;
            foreach (var child in anchor.Children.ToArray()) DestroyImmediate(child.SceneObject);
            SetAnchorEnabled(index, true);
            bp.SpawnRobot(anchor, enabled: false);
        }
    }

    public void SetRobotsDefeatPreview(int playerIndex) => SetAnchorEnabled(AnchorsPerPlayer * playerIndex + DefeatAnchorOffset, true);

    /// <summary>Tints every robot part shown on the player's four anchors.</summary>
    public void SetTeamColor(Color teamColor, int playerIndex)
    {
        for (var i = AnchorsPerPlayer * playerIndex; i < AnchorsPerPlayer * (playerIndex + 1); i++)
        {
            if (GetAnchor(i) is not { } anchor || !anchor.SceneObject.ActiveInHierarchy) continue;
            foreach (var part in anchor.SceneObject.GetComponentsInChildren<QXRobotPart>(includeInactive: false)) part.SetTeamColor(teamColor);
        }
    }

    /// <summary>Asks the player's preview camera to photograph its anchors again.</summary>
    public void UpdateRobotPreview(int playerIndex) =>
        RTCameraController.Get(playerIndex == 0 ? PlayerOneCameraID : PlayerTwoCameraID)?.RequestRTUpdate();
}
