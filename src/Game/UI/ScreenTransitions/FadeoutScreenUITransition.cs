using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.ScreenTransitions;

/// <summary>
/// The fade screen's transition: tints a full-screen image with <see cref="_Color"/>, whose alpha follows the curve
/// value. Opening and closing each run for their own duration, which the fade screen writes before every fade.
/// </summary>
public class FadeoutScreenUITransition : UIScreenTransition
{
    public new const string TAG = "FadeoutScreenUITransition: ";

    // A zero or negative duration would give an infinite or backward speed, so a run could never land on its
    // target; such a duration means "at once" and runs at this many seconds instead.
    private const float ShortestDuration = 1e-6f;

    [RequiredComponentID(typeof(Image), Bind = nameof(_Image))]
    public string _FadeoutImageID = "fadeout_image";

    [NonCopied] public Image? _Image;

    /// <summary>Seconds of the run while the screen opens (the colour covers the view).</summary>
    public float FadeInDuration = 1f;

    /// <summary>Seconds of the run while the screen closes (the colour goes away).</summary>
    public float FadeOutDuration = 1f;

    /// <summary>The fade colour; its alpha follows the transition.</summary>
    public Color _Color = Color.Black;

    public override void OnScreenOpen()
    {
        _Color.a = 0f;
        if (_Image is not null) _Image.Color = _Color;
        base.OnScreenOpen();
        Duration = MathF.Max(FadeInDuration, ShortestDuration);
    }

    public override void OnScreenClose()
    {
        base.OnScreenClose();
        Duration = MathF.Max(FadeOutDuration, ShortestDuration);
    }

    public override void UpdateTransition()
    {
        _Color.a = EvaluateCurve();
        if (_Image is not null) _Image.Color = _Color;
    }
}
