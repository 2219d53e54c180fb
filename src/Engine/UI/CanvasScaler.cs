using System.Numerics;

namespace Our.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object. In <see cref="ScaleMode.ScaleWithScreenSize"/> the
/// scale follows the screen against a reference resolution: scale = 2^lerp(log2(w/refW), log2(h/refH), match),
/// so match 0 fits the width, 1 the height. The scaling step is virtual so that a derived scaler can pick its
/// match value first.
/// </summary>
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
        ConstantPhysicalSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,
        Expand,
        Shrink,
    }

    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(Screen.ReferenceWidth, Screen.ReferenceHeight);
    public ScreenMatchMode MatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight;
    public float ScaleFactor = 1f;
    public float ReferencePixelsPerUnit = 100f;
    /// <summary>Dots per inch assumed when the screen reports none (physical-size mode).</summary>
    public float FallbackScreenDpi = 96f;
    public float DefaultSpriteDpi = 96f;

    [NonCopied] private Canvas? _canvas;

    /// <summary>The canvas on this object.</summary>
    protected Canvas? Canvas => EngineObject.IsAlive(_canvas) ? _canvas : _canvas = GetComponent<Canvas>();

    protected override void OnActivated()
    {
        _canvas = GetComponent<Canvas>();
        UISystem.AddScaler(this);
        Handle();
    }

    protected override void OnDeactivated()
    {
        UISystem.RemoveScaler(this);
        if (Canvas is { } c) c.ScaleFactor = 1f;
    }

    protected override void OnDestroyed() => UISystem.RemoveScaler(this);

    /// <summary>Recomputes and applies the scale factor (the toolkit calls it at every UI update).</summary>
    public virtual void Handle()
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsRootCanvas) return;
        if (canvas.RenderMode == RenderMode.WorldSpace)
        {
            canvas.ScaleFactor = 1f;
            return;
        }
        switch (UiScaleMode)
        {
            case ScaleMode.ConstantPixelSize: HandleConstantPixelSize(); break;
            case ScaleMode.ScaleWithScreenSize: HandleScaleWithScreenSize(); break;
            case ScaleMode.ConstantPhysicalSize: HandleConstantPhysicalSize(); break;
        }
    }

    protected virtual void HandleConstantPixelSize() => SetScaleFactor(ScaleFactor);

    /// <summary>The scaling step of <see cref="ScaleMode.ScaleWithScreenSize"/>.</summary>
    protected virtual void HandleScaleWithScreenSize()
    {
        var canvas = Canvas;
        var r = canvas?.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        SetScaleFactor(ComputeScale(new Vector2(r.width, r.height), ReferenceResolution, MatchMode, MatchWidthOrHeight));
    }

    protected virtual void HandleConstantPhysicalSize()
    {
        var dpi = Screen.Dpi > 0 ? Screen.Dpi : FallbackScreenDpi;
        SetScaleFactor(dpi / DefaultSpriteDpi);
    }

    protected void SetScaleFactor(float scale)
    {
        if (Canvas is { } c && c.ScaleFactor != scale)
        {
            c.ScaleFactor = scale;
            c.UpdateRootPlacement();
        }
    }

    /// <summary>The scale for a screen of <paramref name="screen"/> pixels against <paramref name="reference"/>.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var lw = MathF.Log2(screen.X / reference.X);
        var lh = MathF.Log2(screen.Y / reference.Y);
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(screen.X / reference.X, screen.Y / reference.Y),
            ScreenMatchMode.Shrink => MathF.Max(screen.X / reference.X, screen.Y / reference.Y),
            _ => MathF.Pow(2f, Mathx.Lerp(lw, lh, match)),
        };
    }
}
