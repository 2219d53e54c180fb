using System.Numerics;
using Our.Engine;
using Our.Engine.Physics;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Presentation;

/// <summary>The scene's camera mode, and the kind of each camera rig.</summary>
public enum ECameraMode
{
    NotInitialized = 0,
    Gameplay_1PV = 1,
    Gameplay_3PV = 2,
    Cinematic = 3,
    Menus = 4,
}

/// <summary>
/// The per-scene controller, one per scene. It spawns the scene's four camera rigs from their templates, keeps the
/// rigs' cameras, owns the camera mode and announces every change through two events raised in a fixed order, and
/// remembers the camera of the current mode. It also starts the scene's music, keeps the player's control
/// scheme, switches the cameras' lens flares and offers the ray test against the enemy layer. The game's own
/// scene controllers derive from it and call the base hooks from their overrides.
/// </summary>
public class SceneController : Component
{
    public const string TAG = "SceneController: ";

    /// <summary>The layer that <see cref="GetHitRaycast"/> tests against.</summary>
    public const string EnemyRaycastLayer = "EnemyRaycast";

    public delegate void OnSceneModeChangedDelegate();

    public delegate void OnScoreChangedDelegate(int newScore);

    private static readonly OnSceneModeChangedDelegate EmptyModeHandler = delegate { };

    // ---- authored ----

    public SceneObject? _Camera_Gameplay_1PV;
    public SceneObject? _Camera_Gameplay_3PV;
    public SceneObject? _Camera_Menu;
    public SceneObject? _Camera_Cinematic;

    /// <summary>The scene's music track in the sound bank; empty plays no music.</summary>
    public string _ScenePersistentAudio = "";

    // ---- run time ----

    [NonCopied] private ECameraMode _CameraMode = ECameraMode.NotInitialized;
    [NonCopied] private CameraController? _ActiveCamera;
    [NonCopied] private readonly List<CameraController> _CamerasInScene = new();
    [NonCopied] public EControlScheme _CachedControlScheme = EControlScheme.Default;
    [NonCopied] public EControlScheme _ActiveControlScheme = EControlScheme.Default;
    [NonCopied] private bool _Passive;

    private OnSceneModeChangedDelegate _OnCameraModeChangedFirst = EmptyModeHandler;
    private OnSceneModeChangedDelegate _OnCameraModeChangedSecond = EmptyModeHandler;

    /// <summary>The registered controller of the scene; none when the scene has none.</summary>
    public static SceneController? Get() => SingleInstance<SceneController>.Get();

    /// <summary>Raised first after the mode changed; the camera rigs switch here.</summary>
    public event OnSceneModeChangedDelegate OnCameraModeChangedFirst
    {
        add => _OnCameraModeChangedFirst += value;
        remove => _OnCameraModeChangedFirst = (_OnCameraModeChangedFirst - value) ?? EmptyModeHandler;
    }

    /// <summary>Raised second; whatever depends on the mode or its camera updates here.</summary>
    public event OnSceneModeChangedDelegate OnCameraModeChangedSecond
    {
        add => _OnCameraModeChangedSecond += value;
        remove => _OnCameraModeChangedSecond = (_OnCameraModeChangedSecond - value) ?? EmptyModeHandler;
    }

    /// <summary>The side game's score; nothing in the game raises it.</summary>
    public event OnScoreChangedDelegate? OnScoreChanged;

    /// <summary>
    /// The scene's camera mode. A real change stores the mode, raises the first and then the second event, and
    /// then makes the camera of the mode in force the active camera; during both events the active camera is still
    /// the previous mode's. Setting the mode it already has does nothing.
    /// </summary>
    public ECameraMode CameraMode
    {
        get => _CameraMode;
        set
        {
            if (value == _CameraMode) return;
            _CameraMode = value;
            _OnCameraModeChangedFirst();
            _OnCameraModeChangedSecond();
            // A listener may have changed the mode again; the mode in force now wins.
            _ActiveCamera = GetCameraForMode(_CameraMode);
        }
    }

    public CameraController? ActiveCamera => _ActiveCamera;

    /// <summary>The registered cameras in registration order.</summary>
    public IReadOnlyList<CameraController> AllCameras => _CamerasInScene;

    /// <summary>True for a second controller of a scene, which does nothing.</summary>
    protected bool IsPassive => _Passive;

    // ---- hooks ----

    protected override void OnCreate()
    {
        if (!SingleInstance<SceneController>.Claim(this, DuplicateRule.StaysPassive(TAG + "Instance already exists ")))
        {
            _Passive = true;
            return;
        }
        GlobalShaderParameters.ResetAll();
        SpawnCamera(_Camera_Gameplay_1PV, ECameraMode.Gameplay_1PV);
        SpawnCamera(_Camera_Gameplay_3PV, ECameraMode.Gameplay_3PV);
        SpawnCamera(_Camera_Menu, ECameraMode.Menus);
        SpawnCamera(_Camera_Cinematic, ECameraMode.Cinematic);
    }

    protected override void OnBegin()
    {
        if (_Passive) return;
        if (GameController.Get()?._PlayerData is { } playerData) _CachedControlScheme = playerData.LoadControllerScheme();
        if (!string.IsNullOrEmpty(_ScenePersistentAudio))
        {
            var audio = AudioController.Get();
            if (audio is not null) audio.PlayMusic(_ScenePersistentAudio);
            else Debug.LogWarning(TAG + "No audio service for the scene music " + _ScenePersistentAudio);
        }
    }

    protected override void Tick()
    {
        _ActiveControlScheme = _CachedControlScheme;
    }

    protected override void OnDestroyed()
    {
        _OnCameraModeChangedFirst = EmptyModeHandler;
        _OnCameraModeChangedSecond = EmptyModeHandler;
        SingleInstance<SceneController>.Release(this);
    }

    // ---- cameras ----

    /// <summary>
    /// Spawns a rig from <paramref name="template"/> as a new root object and stamps its camera with
    /// <paramref name="mode"/>. A missing template, or one without a camera, leaves the mode without a rig.
    /// </summary>
    public void SpawnCamera(SceneObject? template, ECameraMode mode)
    {
        if (template is null || !IsAlive(template))
        {
            Debug.LogWarning(TAG + "No camera template for mode " + mode + " on " + SceneObject.Name);
            return;
        }
        var rig = Instantiate(template);
        var cc = rig.GetComponentInChildren<CameraController>(includeInactive: true);
        if (cc is null)
        {
            Debug.LogError(TAG + "Camera template " + template.Name + " has no CameraController; mode " + mode + " has no camera");
            return;
        }
        cc._CameraType = mode;
    }

    /// <summary>The first registered camera of <paramref name="cameraMode"/>; none when no camera has it.</summary>
    public CameraController? GetCameraForMode(ECameraMode cameraMode)
    {
        foreach (var cc in _CamerasInScene)
            if (cc._CameraType == cameraMode) return cc;
        return null;
    }

    public void RegisterCamera(CameraController cc)
    {
        if (!_CamerasInScene.Contains(cc)) _CamerasInScene.Add(cc);
    }

    public void UnRegisterCamera(CameraController cc)
    {
        _CamerasInScene.Remove(cc);
    }

    /// <summary>Switches the lens-flare layer of every registered camera that has one.</summary>
    public void SetLensFlareLayerEnabled(bool enable)
    {
        foreach (var cc in _CamerasInScene)
        {
            var camera = cc.GetCamera();
            var flare = camera is not null ? camera.GetComponent<LensFlareLayer>() : cc.GetComponent<LensFlareLayer>();
            if (flare is not null) flare.Enabled = enable;
        }
    }

    // ---- control scheme ----

    /// <summary>The scheme in force until the next frame, when the saved one takes over again.</summary>
    public void UpdateControlScheme(EControlScheme newScheme) => _ActiveControlScheme = newScheme;

    /// <summary>Saves the scheme and makes it the one in force from the next frame on.</summary>
    public void SaveControllerScheme(EControlScheme newScheme)
    {
        GameController.Get()?._PlayerData?.SaveControllerScheme(newScheme);
        _CachedControlScheme = newScheme;
    }

    public EControlScheme GetControllerScheme() => _ActiveControlScheme;

    // ---- ray test ----

    /// <summary>
    /// The nearest hit of a ray from <paramref name="worldOrigin"/> along <paramref name="forwardVec"/>, at most
    /// <paramref name="range"/> long, against the layer "EnemyRaycast" only; an empty record when nothing was hit.
    /// </summary>
    public static RaycastHit GetHitRaycast(Vector3 worldOrigin, Vector3 forwardVec, float range)
    {
        var mask = Layers.GetMask(EnemyRaycastLayer);
        if (mask == 0) return default;
        Physics.Raycast(worldOrigin, forwardVec, out var hit, range, mask);
        return hit;
    }

    /// <summary>Tells the score listeners; for the side pieces.</summary>
    protected void RaiseScoreChanged(int newScore) => OnScoreChanged?.Invoke(newScore);
}
