using Our.Engine;
using Our.Engine.UI;

namespace Our;

/// <summary>
/// The root of a scene's HUD canvases. It collects its child canvases when it is created and hands out the first
/// of a given render mode.
/// </summary>
public class UIHudCanvasController : Component
{
    public const string TAG = "UIHudCanvasController: ";

    private static UIHudCanvasController? _Instance;

    [NonCopied] private readonly List<Canvas> _canvases = new();

    static UIHudCanvasController()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    /// <summary>The scene's HUD; none when the scene has none.</summary>
    public static UIHudCanvasController? Get() => _Instance;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    protected override void OnCreate()
    {
        if (_Instance is not null && _Instance != this && EngineObject.IsAlive(_Instance))
        {
            Debug.LogError(TAG + "Instance already exists " + SceneObject.Name);
            return;
        }
        _Instance = this;
        _canvases.Clear();
        foreach (var child in Transform.Children)
            _canvases.AddRange(child.SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true));
    }

    protected override void OnDestroyed()
    {
        if (_Instance == this) _Instance = null;
    }

    /// <summary>The first collected canvas of this render mode; none when there is none. Changes nothing.</summary>
    public Canvas? GetCanvas(RenderMode renderMode)
    {
        foreach (var canvas in _canvases)
            if (EngineObject.IsAlive(canvas) && canvas.RenderMode == renderMode) return canvas;
        return null;
    }
}
