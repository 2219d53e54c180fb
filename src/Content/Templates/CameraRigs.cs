using System.Numerics;
using Our.Engine;
using Our.Engine.Audio;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Presentation;
using Our.Game.Presentation.Cameras;
using Our.Game.UI.TouchControls;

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
    /// the field's middle, the player's end at the bottom. The rig root stands on the ground at the point looked at and
    /// carries the battle camera (pan and zoom, kept over the field); the orbit pivot below it turns the view around
    /// that point with the joystick (its middle-button drag) and turns it about on a double tap; the camera hangs
    /// behind and above the pivot. Registered once per map under the returned path.
    /// </summary>
    public static string BattleOverviewFor(string mapName, float fieldWidth, float fieldLength)
    {
        var path = Folder + "camera_rig_battle_" + mapName;
        var halfHorizontal = MathF.Atan(MathF.Tan(BattleFov * 0.5f * MathF.PI / 180f) * ReferenceAspect);
        var distance = fieldWidth * 0.6f / MathF.Tan(halfHorizontal);
        var pitch = BattlePitch * MathF.PI / 180f;
        // Aim a little short of the middle, so the near factories sit above the spawn bar and the far ones below the HUD.
        var target = new Vector3(0f, 0f, -fieldLength * 0.1f);
        Resources.RegisterTemplate(path, root =>
        {
            root.Transform.LocalPosition = target;
            var mover = root.AddComponent<CameraScrollZoomController>();
            mover._MinZoomFOV = BattleFov * 0.6f;
            mover._MaxZoomFOV = BattleFov;
            mover._DefaultFOV = BattleFov;
            mover._ZoomSensitivity = ZoomSensitivity;
            mover._ScrollLimits_MinAspect = new CameraScrollZoomController.CameraScrollLimits
            {
                _Aspect = ReferenceAspect,
                _GroundEdgeOffset_MinFOV = ScrollInsets(fieldWidth, fieldLength, target.Z, PanZoomedIn),
                _GroundEdgeOffset_MaxFOV = ScrollInsets(fieldWidth, fieldLength, target.Z, PanZoomedOut),
            };
            mover._ScrollLimits_MaxAspect = mover._ScrollLimits_MinAspect;

            var pivot = new SceneObject(OrbitPivotName);
            pivot.Transform.SetParent(root.Transform, worldPositionStays: false);
            var orbit = pivot.AddComponent<GameplayCameraMovementController>();
            orbit._AllowDoubleTapRotation = true;
            orbit._UseRotationLimits = true;
            orbit._RotationLimitLow = new Vector2(-OrbitYawReach, OrbitPitchLow);
            orbit._RotationLimitHigh = new Vector2(OrbitYawReach, OrbitPitchHigh);

            var camera = AddCamera(pivot.Transform, ECameraMode.Gameplay_3PV, BattleFov);
            camera.Transform.LocalPosition = new Vector3(0f, MathF.Sin(pitch) * distance, -MathF.Cos(pitch) * distance);
            camera.Transform.LocalEulerAngles = new Vector3(BattlePitch, 0f, 0f);
            camera.BackgroundColor = new Color(0.11f, 0.16f, 0.26f);
            camera.FarClipPlane = MathF.Max(camera.FarClipPlane, distance * 3f);
            // Taps on the battlefield's objects (the factories).
            camera.SceneObject.AddComponent<PhysicsRaycaster>();
            SceneEffects.AddOverviewSway(camera.SceneObject);
            SceneEffects.AddBackdropBlur(camera.SceneObject);
        });
        return path;
    }

    /// <summary>Name of the battle rig's orbit pivot, between the rig root and the camera.</summary>
    public const string OrbitPivotName = "orbit";

    /// <summary>
    /// How far the battle view turns about (radians): round to the opponent's side and a good way past, so a view
    /// turned about by a double tap still orbits both ways.
    /// </summary>
    public const float OrbitYawReach = MathF.PI + 0.8f;

    /// <summary>The orbit's tilt (the sine of the pivot's pitch): down to almost overhead, up to a lower view.</summary>
    public const float OrbitPitchLow = -0.45f, OrbitPitchHigh = 0.2f;

    /// <summary>
    /// How far the battle camera pans from where it stands, as fractions of the field (sideways each way, back toward
    /// the player, forward toward the opponent): zoomed in it reaches every corner, at the widest view a little.
    /// </summary>
    public readonly record struct PanReach(float Sideways, float Back, float Forward);

    public static readonly PanReach PanZoomedIn = new(0.32f, 0.06f, 0.5f);
    public static readonly PanReach PanZoomedOut = new(0.06f, 0.02f, 0.2f);

    /// <summary>
    /// Zoom per pixel of pinch, so that one notch of the mouse wheel (the touch plane's 40 px) turns the view by a few
    /// degrees on a desktop window and a pinch across half the screen spans the whole zoom range.
    /// </summary>
    public const float ZoomSensitivity = 0.00035f;

    /// <summary>
    /// The battle camera's insets from the ground's edges (x left, y near, z right, w far) that let the rig, standing
    /// at <paramref name="standZ"/> behind the near edge with x 0, move as far as <paramref name="reach"/> says.
    /// </summary>
    public static Vector4 ScrollInsets(float fieldWidth, float fieldLength, float standZ, PanReach reach)
    {
        var halfWidth = fieldWidth * 0.5f;
        var halfLength = fieldLength * 0.5f;
        var side = halfWidth - reach.Sideways * fieldWidth;
        return new Vector4(side, standZ - reach.Back * fieldLength + halfLength, side, halfLength - standZ - reach.Forward * fieldLength);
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

        AddCamera(root.Transform, mode, fov);
    }

    /// <summary>The rig's camera object below <paramref name="parent"/>: the engine camera, its controller and the listener.</summary>
    private static Camera AddCamera(Transform parent, ECameraMode mode, float fov)
    {
        var cameraObject = new SceneObject(CameraObjectName) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(parent, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = fov;
        var cc = cameraObject.AddComponent<CameraController>();
        cc._CameraType = mode;
        cc._DefaultFOV = fov;
        cameraObject.AddComponent<AudioListener>();
        return camera;
    }
}
