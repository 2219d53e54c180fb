using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;

namespace Our.Game.UI.Hud;

/// <summary>Keeps the canvas on its object bound to the current main camera and on the HUD sorting layer.</summary>
public class PersistentUICanvasController : Component
{
    public const string TAG = "PersistentUICanvasController: ";

    public string _HUDSortingLayerName = "HUD";

    [NonCopied] private Canvas? _CachedCanvas;

    protected override void OnBegin()
    {
        _CachedCanvas = GetComponent<Canvas>();
    }

    protected override void LateTick()
    {
        if (!IsAlive(_CachedCanvas)) return;
        var main = Camera.Main;
        if (_CachedCanvas.WorldCamera == main) return;
        _CachedCanvas.WorldCamera = main;
        _CachedCanvas.SortingLayerName = _HUDSortingLayerName;
    }
}
