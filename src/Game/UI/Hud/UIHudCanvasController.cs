using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.UI.Hud;

/// <summary>
/// The root of a scene's HUD canvases. It collects the canvases of its direct children when it is created, hands
/// out the first of a given render mode, and gives them the camera of the scene's current camera mode.
/// </summary>
public class UIHudCanvasController : Component
{
    public const string TAG = "UIHudCanvasController: ";

    [NonCopied] private List<Canvas> _Canvases = new();

    [NonCopied] private SceneController? _Subscribed;

    /// <summary>The scene's HUD; none when the scene has none.</summary>
    public static UIHudCanvasController? Get() => SingleInstance<UIHudCanvasController>.Get();

    public IReadOnlyList<Canvas> Canvases => _Canvases;

    protected override void OnCreate()
    {
        if (!SingleInstance<UIHudCanvasController>.Claim(this, DuplicateRule.StaysPassive(TAG + DuplicateRule.OnObject))) return;
        UpdateCanvasesArray();
        if (Transform.Parent is not null) Transform.SetParent(null, true);
    }

    protected override void OnBegin()
    {
        OnGameModeChanged();
        var scene = SceneController.Get();
        if (scene is not null && EngineObject.IsAlive(scene))
        {
            scene.OnCameraModeChangedSecond += OnGameModeChanged;
            _Subscribed = scene;
        }
    }

    protected override void OnDestroyed()
    {
        if (App.IsShuttingDown) return;
        if (_Subscribed is not null)
        {
            _Subscribed.OnCameraModeChangedSecond -= OnGameModeChanged;
            _Subscribed = null;
        }
        SetCanvasesCamera(null);
        // A passive copy leaves the live instance registered.
        SingleInstance<UIHudCanvasController>.Release(this);
    }

    /// <summary>The first collected canvas of this render mode; none when there is none. Changes nothing.</summary>
    public Canvas? GetCanvas(RenderMode renderMode)
    {
        foreach (var canvas in _Canvases)
            if (EngineObject.IsAlive(canvas) && canvas.RenderMode == renderMode) return canvas;
        return null;
    }

    /// <summary>Shows or hides every HUD canvas by activating or deactivating this object.</summary>
    public void SetHUDEnabled(bool enabled) => SceneObject.SetActive(enabled);

    /// <summary>Gives every collected canvas this camera (or none).</summary>
    public void SetCanvasesCamera(Camera? camera)
    {
        foreach (var canvas in _Canvases)
            if (EngineObject.IsAlive(canvas)) canvas.WorldCamera = camera;
    }

    /// <summary>Rebuilds the canvas list from the direct children, one canvas per child, in sibling order.</summary>
    public void UpdateCanvasesArray()
    {
        var canvases = new List<Canvas>();
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponent<Canvas>() is { } canvas) canvases.Add(canvas);
        _Canvases = canvases;
    }

    /// <summary>Gives the canvases the camera of the scene's current camera mode; none when that mode has no rig.</summary>
    public virtual void OnGameModeChanged()
    {
        var scene = SceneController.Get();
        var rig = scene is not null && EngineObject.IsAlive(scene) ? scene.GetCameraForMode(scene.CameraMode) : null;
        SetCanvasesCamera(rig is not null && EngineObject.IsAlive(rig) ? rig.GetCamera() : null);
    }
}
