using System.Numerics;
using Our.Engine;
using Our.Engine.Audio;
using Our.Engine.Rendering;
using Our.Engine.UI;

namespace Our.Content.Templates;

/// <summary>
/// The scene's four camera rigs, one per camera mode. Each rig is a root object (the rig root, switched on and off
/// with the camera mode, carrying the rig's mover) with its camera object below it: the engine camera, the
/// <see cref="CameraController"/> and the audio listener. The four plain rigs carry the plain mover; a battle scene
/// swaps in the battle camera (pan, pinch zoom, ground limits) and the joystick orbit rig with
/// <see cref="AssignBattle"/>. Scene builders hand the templates to their scene controller with
/// <see cref="Assign"/> or <see cref="AssignBattle"/>.
/// </summary>
public static class CameraRigs
{
    public const string Folder = "Objects/Cameras/";
    public const string Gameplay1PV = Folder + "camera_rig_gameplay_1pv";
    public const string Gameplay3PV = Folder + "camera_rig_gameplay_3pv";
    public const string Menu = Folder + "camera_rig_menu";
    public const string Cinematic = Folder + "camera_rig_cinematic";
    public const string BattleOverview = Folder + "camera_rig_battle_overview";
    public const string BattleOrbit = Folder + "camera_rig_battle_orbit";

    /// <summary>Name of the camera object inside every rig.</summary>
    public const string CameraObjectName = "camera";

    /// <summary>Registers the four rig templates with the current runtime's resources.</summary>
    public static void Register()
    {
        Resources.RegisterTemplate(Gameplay1PV, root => Build(root, ECameraMode.Gameplay_1PV,
            new Vector3(0f, 1.7f, 0f), pitchDegrees: 0f, fov: 70f));
        Resources.RegisterTemplate(Gameplay3PV, root => Build(root, ECameraMode.Gameplay_3PV,
            new Vector3(0f, 14f, -12f), pitchDegrees: 50f, fov: 45f));
        Resources.RegisterTemplate(Menu, root => Build(root, ECameraMode.Menus,
            new Vector3(0f, 2f, -8f), pitchDegrees: 10f, fov: 50f));
        Resources.RegisterTemplate(Cinematic, root => Build(root, ECameraMode.Cinematic,
            new Vector3(0f, 6f, -16f), pitchDegrees: 20f, fov: 40f));
        Resources.RegisterTemplate(BattleOverview, root =>
        {
            var mover = root.AddComponent<CameraScrollZoomController>();
            mover._MinZoomFOV = 25f;
            mover._MaxZoomFOV = 50f;
            mover._DefaultFOV = 45f;
            mover._ScrollLimits_MinAspect = new CameraScrollZoomController.CameraScrollLimits
            {
                _Aspect = 0.5625f,
                _GroundEdgeOffset_MinFOV = new Vector4(4f, 2f, 4f, 8f),
                _GroundEdgeOffset_MaxFOV = new Vector4(6f, 4f, 6f, 12f),
            };
            mover._ScrollLimits_MaxAspect = new CameraScrollZoomController.CameraScrollLimits
            {
                _Aspect = 0.75f,
                _GroundEdgeOffset_MinFOV = new Vector4(5f, 3f, 5f, 9f),
                _GroundEdgeOffset_MaxFOV = new Vector4(8f, 5f, 8f, 14f),
            };
            Build(root, ECameraMode.Gameplay_3PV, new Vector3(0f, 14f, -12f), pitchDegrees: 50f, fov: 45f, plainMover: false);
        });
        Resources.RegisterTemplate(BattleOrbit, root =>
        {
            var mover = root.AddComponent<GameplayCameraMovementController>();
            mover._AllowDoubleTapRotation = true;
            mover._UseRotationLimits = true;
            mover._RotationLimitLow = new Vector2(-MathF.PI, -0.6f);
            mover._RotationLimitHigh = new Vector2(MathF.PI, 0.3f);
            Build(root, ECameraMode.Gameplay_1PV, new Vector3(0f, 1.7f, 0f), pitchDegrees: 0f, fov: 70f, plainMover: false);
            SceneEffects.AddOrbitSway(root.GetComponentInChildren<Camera>(includeInactive: true)!.SceneObject);
        });
    }

    /// <summary>Field of view of a battle's overview camera.</summary>
    public const float BattleFov = 50f;

    /// <summary>Pitch of a battle's overview camera, degrees below the horizon.</summary>
    public const float BattlePitch = 56f;

    /// <summary>
    /// The overview rig of one battlefield, framed so that its whole width (and a margin) is in view in portrait at
    /// the field's middle, the player's end at the bottom: the rig stands behind the near edge, and its scroll limits
    /// hold it there. Registered once per map under the returned path.
    /// </summary>
    public static string BattleOverviewFor(string mapName, float fieldWidth, float fieldLength)
    {
        var path = Folder + "camera_rig_battle_" + mapName;
        var halfHorizontal = MathF.Atan(MathF.Tan(BattleFov * 0.5f * MathF.PI / 180f) * ReferenceAspect);
        var distance = fieldWidth * 0.6f / MathF.Tan(halfHorizontal);
        var pitch = BattlePitch * MathF.PI / 180f;
        // Aim a little short of the middle, so the near factories sit above the spawn bar and the far ones below the HUD.
        var target = new Vector3(0f, 0f, -fieldLength * 0.1f);
        var position = new Vector3(0f, MathF.Sin(pitch) * distance, target.Z - MathF.Cos(pitch) * distance);
        var halfLength = fieldLength * 0.5f;
        // Insets from the ground's near and far edges that pin the rig's z where it stands.
        var near = position.Z + halfLength;
        var far = halfLength - position.Z;
        Resources.RegisterTemplate(path, root =>
        {
            var mover = root.AddComponent<CameraScrollZoomController>();
            mover._MinZoomFOV = BattleFov * 0.6f;
            mover._MaxZoomFOV = BattleFov;
            mover._DefaultFOV = BattleFov;
            var insets = new Vector4(0f, near, 0f, far);
            mover._ScrollLimits_MinAspect = new CameraScrollZoomController.CameraScrollLimits
            {
                _Aspect = ReferenceAspect, _GroundEdgeOffset_MinFOV = insets, _GroundEdgeOffset_MaxFOV = insets,
            };
            mover._ScrollLimits_MaxAspect = mover._ScrollLimits_MinAspect;
            Build(root, ECameraMode.Gameplay_3PV, position, pitchDegrees: BattlePitch, fov: BattleFov, plainMover: false);
            var camera = root.GetComponentInChildren<Camera>(includeInactive: true)!;
            camera.BackgroundColor = new Color(0.11f, 0.16f, 0.26f);
            camera.FarClipPlane = MathF.Max(camera.FarClipPlane, distance * 3f);
            // Taps on the battlefield's objects (the factories).
            camera.SceneObject.AddComponent<PhysicsRaycaster>();
            SceneEffects.AddOverviewSway(camera.SceneObject);
        });
        return path;
    }

    /// <summary>Portrait aspect of the reference screen, width over height.</summary>
    private const float ReferenceAspect = 1080f / 1920f;

    /// <summary>Gives <paramref name="controller"/> the four rig templates (it spawns them when it is created).</summary>
    public static void Assign(SceneController controller)
    {
        controller._Camera_Gameplay_1PV = Resources.Load<SceneObject>(Gameplay1PV);
        controller._Camera_Gameplay_3PV = Resources.Load<SceneObject>(Gameplay3PV);
        controller._Camera_Menu = Resources.Load<SceneObject>(Menu);
        controller._Camera_Cinematic = Resources.Load<SceneObject>(Cinematic);
    }

    /// <summary>
    /// <see cref="Assign"/> for a battle scene: the third-person rig is the battle camera and the first-person rig the
    /// joystick orbit rig.
    /// </summary>
    public static void AssignBattle(SceneController controller)
    {
        Assign(controller);
        controller._Camera_Gameplay_3PV = Resources.Load<SceneObject>(BattleOverview);
        controller._Camera_Gameplay_1PV = Resources.Load<SceneObject>(BattleOrbit);
    }

    private static void Build(SceneObject root, ECameraMode mode, Vector3 position, float pitchDegrees, float fov,
        bool plainMover = true)
    {
        if (plainMover) root.AddComponent<QXGameplayCameraMovementController>();
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = new Vector3(pitchDegrees, 0f, 0f);

        var cameraObject = new SceneObject(CameraObjectName) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = fov;
        var cc = cameraObject.AddComponent<CameraController>();
        cc._CameraType = mode;
        cc._DefaultFOV = fov;
        cameraObject.AddComponent<AudioListener>();
    }
}
