using System.Numerics;
using Our.Engine;
using Our.Engine.UI;

namespace Our.Game.UI.Layout;

/// <summary>
/// A canvas scaler that chooses its width-or-height match value from an authored table by the canvas's pixel
/// aspect ratio, so that wide phones match the height and narrow ones the width (or whatever the table says).
/// The row is chosen again each time the scaler updates in scale-with-screen-size mode.
/// </summary>
public class CanvasScalerExtension : CanvasScaler
{
    public const string TAG = "CanvasScalerExtension: ";

    /// <summary>One table row: the match value to use on a canvas of this aspect ratio (width / height).</summary>
    public struct ARToMatchDefinition
    {
        public float _ScreenAR;

        /// <summary>0 matches the width, 1 the height.</summary>
        public float _MatchRatio;

        public ARToMatchDefinition(float screenAR, float matchRatio)
        {
            _ScreenAR = screenAR;
            _MatchRatio = matchRatio;
        }
    }

    public List<ARToMatchDefinition> _AspectRatioDefinitions = new();
    public bool _EnableExtendedScaling = true;

    [NonCopied] public Canvas? _CachedCanvas;
    [NonCopied] public int _LastIdx;
    [NonCopied] public float _LastAR = 1f;

    /// <summary>The match value chosen last.</summary>
    public float UsedAR => _LastAR;

    private Canvas? OwnCanvas => EngineObject.IsAlive(_CachedCanvas) ? _CachedCanvas : _CachedCanvas = GetComponent<Canvas>();

    protected override void OnActivated()
    {
        _CachedCanvas = GetComponent<Canvas>();
        base.OnActivated();
    }

    protected override void HandleScaleWithScreenSize()
    {
        if (_EnableExtendedScaling) ApplyMatch(GetBestMatch());
        base.HandleScaleWithScreenSize();
    }

    /// <summary>Chooses and sets the match value now (the scale factor follows at the scaler's next update).</summary>
    public void UpdateToBestAR()
    {
        if (_EnableExtendedScaling) ApplyMatch(GetBestMatch());
    }

    /// <summary>
    /// The match value of the row closest to the canvas's aspect ratio (the earlier row on a tie); with an empty
    /// table the current match value.
    /// </summary>
    public float GetBestMatch()
    {
        if (_AspectRatioDefinitions.Count == 0) return MatchWidthOrHeight;
        var ar = GetCurrentAR();
        var best = 0;
        var bestDiff = MathF.Abs(_AspectRatioDefinitions[0]._ScreenAR - ar);
        for (var i = 1; i < _AspectRatioDefinitions.Count; i++)
        {
            var diff = MathF.Abs(_AspectRatioDefinitions[i]._ScreenAR - ar);
            if (diff < bestDiff)
            {
                best = i;
                bestDiff = diff;
            }
        }
        _LastIdx = best;
        return _AspectRatioDefinitions[best]._MatchRatio;
    }

    /// <summary>Width / height of the canvas's pixel rect (of the screen when there is no canvas).</summary>
    public float GetCurrentAR()
    {
        float w, h;
        if (OwnCanvas is { } canvas)
        {
            var r = canvas.PixelRect;
            w = r.width;
            h = r.height;
        }
        else
        {
            var s = GetScreenDimensions();
            w = s.X;
            h = s.Y;
        }
        return h > 0 ? w / h : 0f;
    }

    /// <summary>
    /// The screen's size in pixels; for a canvas aimed at another display that exists, that display's rendering size.
    /// </summary>
    public Vector2 GetScreenDimensions()
    {
        var target = OwnCanvas?.TargetDisplay ?? 0;
        if (target > 0 && target < Display.Displays.Count)
        {
            var d = Display.Displays[target];
            return new Vector2(d.RenderingWidth, d.RenderingHeight);
        }
        return new Vector2(Screen.Width, Screen.Height);
    }

    private void ApplyMatch(float match)
    {
        _LastAR = match;
        MatchWidthOrHeight = match;
    }
}
