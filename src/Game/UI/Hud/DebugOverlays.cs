using Our.Engine;
using Our.Engine.UI;

namespace Our.Game.UI.Hud;

/// <summary>The buttons of an immediate-mode GUI pass: draws one and tells whether it was pressed in this pass.</summary>
public interface IImmediateGui
{
    bool Button(Rect rect, string label);
}

/// <summary>
/// A debug overlay with one button per HUD canvas (world space, camera space, overlay) that disables or enables
/// the canvas together with its object. The buttons are worked out by <see cref="GetButtons"/>; a GUI pass draws
/// them through <see cref="OnGUI"/>.
/// </summary>
public class CanvasDebug : Component
{
    public const string TAG = "CanvasDebug: ";

    public readonly record struct CanvasButton(Rect Rect, string Label, Canvas Canvas);

    private static readonly (RenderMode Mode, string Name, float Y)[] Slots =
    [
        (RenderMode.WorldSpace, "WORLD", 10f),
        (RenderMode.ScreenSpaceCamera, "CAMERA", 120f),
        (RenderMode.ScreenSpaceOverlay, "OVERLAY", 240f),
    ];

    /// <summary>Vertical sync goes off on the first frame, so the measured frame rate is not capped by the display.</summary>
    protected override void OnBegin() => Application.VSyncCount = 0;

    public static bool IsCanvasShown(Canvas canvas) => canvas.Enabled && canvas.SceneObject.ActiveSelf;

    /// <summary>The buttons of this pass: none without a HUD, and none for a canvas kind the HUD lacks.</summary>
    public List<CanvasButton> GetButtons()
    {
        var buttons = new List<CanvasButton>();
        var hud = UIHudCanvasController.Get();
        if (hud is null) return buttons;
        foreach (var (mode, name, y) in Slots)
        {
            var canvas = hud.GetCanvas(mode);
            if (canvas is null) continue;
            var label = (IsCanvasShown(canvas) ? "DISABLE " : "ENABLE ") + name + " CANVAS";
            buttons.Add(new CanvasButton(new Rect(10f, y, 200f, 100f), label, canvas));
        }
        return buttons;
    }

    /// <summary>A press flips the canvas and its object.</summary>
    public static void Toggle(Canvas canvas)
    {
        var show = !IsCanvasShown(canvas);
        canvas.Enabled = show;
        canvas.SceneObject.SetActive(show);
    }

    public void OnGUI(IImmediateGui gui)
    {
        foreach (var button in GetButtons())
            if (gui.Button(button.Rect, button.Label)) Toggle(button.Canvas);
    }
}

/// <summary>A frame-rate overlay of which only the settings exist; it draws nothing.</summary>
public class FPSDrawer : Component
{
    public const string TAG = "FPSDrawer: ";

    public float RelScrPositionX = 0.95f;
    public float RelScrPositionY = 0.01f;
    public int FontSize = 12;
    public float mLastUpdateTime;
    public float mFPS;
    public float mLastFPS;
    public FontStyle _Style = FontStyle.Normal;
}
