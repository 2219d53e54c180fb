using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.UI.Progress;

/// <summary>
/// A bar that follows a relative progress (1 = full) by scaling its bar rect horizontally or vertically, by the
/// fill amount of a filled bar image, or by the width of its bar rect. The shown progress moves toward the target
/// at <see cref="_BarTransitionSpeed"/> per second of unscaled time (or jumps there with
/// <see cref="_InstantTransition"/>), can be shown in whole steps, and can colour the bar from its main colour
/// through its middle colour to red as the progress falls. The bar's parts are found at creation through the
/// object's registry of components by ID.
/// </summary>
public class UIProgressBar : Component
{
    public const string TAG = "UIProgressBar: ";

    /// <summary>Below this distance to the target the bar rests and does no work.</summary>
    private const float RestDistance = 0.005f;

    public enum EProgressBarMode
    {
        /// <summary>The bar rect's local x scale.</summary>
        AnimateHorizontalScale = 0,

        /// <summary>The bar rect's local y scale.</summary>
        AnimateVerticalScale = 1,

        /// <summary>The bar image's fill amount (the image must be a filled one).</summary>
        AnimateFill = 2,

        /// <summary>The bar rect's width (size delta x).</summary>
        AnimateHorizontalRectSize = 3,
    }

    public bool _UseProgressColoring;
    public Color _MainColor = new(0f, 1f, 0f, 1f);
    public Color _MiddleColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Progress per second of unscaled time.</summary>
    public float _BarTransitionSpeed = 1f;

    public bool _InstantTransition = true;

    /// <summary>When above 0, the shown progress is rounded up to a whole multiple of it.</summary>
    public float _BarStepSize;

    public float _StartFillAmmount;
    public bool _StartVisible = true;
    public EProgressBarMode _Mode = EProgressBarMode.AnimateHorizontalScale;

    [RequiredComponentID(typeof(Image), Bind = nameof(_BarImage))]
    public string _BarImageID = "image_progress_bar";

    [NonCopied] public Image? _BarImage;

    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_BarTransform))]
    public string _BarTransformID = "rect_progress_bar";

    [NonCopied] public RectTransform? _BarTransform;

    [RequiredComponentID(typeof(TransitionsBase), false, true, Bind = nameof(_OnUpdateAnimation))]
    public string _OnUpdateAnimationID = "bar_update_anim";

    [NonCopied] public TransitionsBase? _OnUpdateAnimation;

    [NonCopied] public CanvasGroup? _OptionalCanvasGroup;

    /// <summary>The progress shown (after stepping).</summary>
    public float _CurrentRelativeProgress;

    /// <summary>The target progress.</summary>
    public float _DesiredRelativeProgress;

    /// <summary>The full-progress value of the animated quantity, taken at creation.</summary>
    public float _MaximumScale = 1f;

    public bool _Initialized;

    // The animated progress before stepping. Kept apart from the shown one so that a stepped bar still moves
    // toward a lower target: rounding the stored value up every frame would pin it to its current step.
    [NonCopied] private float _animatedProgress;

    /// <summary>The target progress.</summary>
    public float RelativeProgress => _DesiredRelativeProgress;

    public bool Initialized => _Initialized;

    // ---- hooks ----

    protected override void OnCreate()
    {
        _OptionalCanvasGroup = GetComponent<CanvasGroup>();

        _CurrentRelativeProgress = _StartFillAmmount;
        _DesiredRelativeProgress = _StartFillAmmount;
        _animatedProgress = _StartFillAmmount;

        if (_Mode == EProgressBarMode.AnimateFill)
        {
            if (_BarImage is null)
            {
                Debug.LogError(TAG + "HorizontalFill mode requires assigned Image component as progress bar.");
            }
            else if (_BarImage.Type != Image.ImageType.Filled)
            {
                Debug.LogWarning(TAG + "Can't animate Image bar component, destination object is not set as Filled.");
                return;
            }
            else
            {
                _Initialized = true;
            }
        }
        else if (_BarTransform is null)
        {
            Debug.LogError(TAG + "AnimateScale and AnimateHorizontaRectSize modes require assigned RectTransform component as progress bar.");
        }
        else
        {
            _MaximumScale = _Mode switch
            {
                EProgressBarMode.AnimateVerticalScale => _BarTransform.LocalScale.Y,
                EProgressBarMode.AnimateHorizontalRectSize => _BarTransform.SizeDelta.X,
                _ => _BarTransform.LocalScale.X,
            };
            _Initialized = true;
        }

        SceneObject.SetActive(_StartVisible);
    }

    protected override void Tick() => UpdateProgressBar(false);

    // ---- setting the progress ----

    /// <summary>Sets the target (and, with an instant transition, the shown progress) and plays the update animation.</summary>
    public void SetRelativeProgress(float progress)
    {
        if (!_Initialized) return;
        _DesiredRelativeProgress = progress;
        if (_InstantTransition)
        {
            _CurrentRelativeProgress = progress;
            _animatedProgress = progress;
        }
        UpdateProgressBar(true);
        if (_OnUpdateAnimation is not null) _OnUpdateAnimation.StartTransition(0f, 1f);
    }

    /// <summary>Shows <paramref name="progress"/> at once, without the update animation.</summary>
    public void SetRelativeProgressInstant(float progress)
    {
        if (!_Initialized) return;
        _CurrentRelativeProgress = progress;
        _DesiredRelativeProgress = progress;
        _animatedProgress = progress;
        UpdateProgressBar(true);
    }

    /// <summary>
    /// With progress colouring, the new main colour (shown at the next bar update); otherwise the bar image's colour.
    /// </summary>
    public void SetColor(Color c)
    {
        if (_UseProgressColoring)
        {
            _MainColor = c;
            return;
        }
        if (_BarImage is not null) _BarImage.Color = c;
    }

    /// <summary>Alpha of the canvas group on the bar's own object.</summary>
    public void SetAlpha(float amount)
    {
        if (_OptionalCanvasGroup is null)
        {
            Debug.LogError(TAG + "Canvas group not present on: " + SceneObject.Name);
            return;
        }
        _OptionalCanvasGroup.Alpha = amount;
    }

    // ---- the step ----

    /// <summary>
    /// Moves the shown progress one frame toward the target and applies it to the bar. Unless
    /// <paramref name="forced"/>, a bar within 0.005 of its target does nothing.
    /// </summary>
    public void UpdateProgressBar(bool forced)
    {
        var d = _DesiredRelativeProgress - _animatedProgress;
        if (!forced && MathF.Abs(d) < RestDistance) return;

        var sign = d >= 0f ? 1f : -1f;
        _animatedProgress += sign * MathF.Min(MathF.Abs(d), Time.UnscaledDeltaTime * _BarTransitionSpeed);

        var shown = _animatedProgress;
        if (_BarStepSize > 0f) shown = RoundUpToStep(shown, _BarStepSize);
        _CurrentRelativeProgress = shown;

        switch (_Mode)
        {
            case EProgressBarMode.AnimateHorizontalScale:
                if (_BarTransform is not null)
                {
                    var s = _BarTransform.LocalScale;
                    _BarTransform.LocalScale = new Vector3(shown * _MaximumScale, s.Y, s.Z);
                }
                break;
            case EProgressBarMode.AnimateVerticalScale:
                if (_BarTransform is not null)
                {
                    var s = _BarTransform.LocalScale;
                    _BarTransform.LocalScale = new Vector3(s.X, shown * _MaximumScale, s.Z);
                }
                break;
            case EProgressBarMode.AnimateFill:
                if (_BarImage is not null) _BarImage.FillAmount = shown;
                break;
            case EProgressBarMode.AnimateHorizontalRectSize:
                if (_BarTransform is not null)
                {
                    var size = _BarTransform.SizeDelta;
                    _BarTransform.SizeDelta = new Vector2(shown * _MaximumScale, size.Y);
                }
                break;
        }

        if (_UseProgressColoring && _BarImage is not null) _BarImage.Color = ProgressColor(shown);
    }

    /// <summary>The colour of a progress: the main colour at 1, the middle colour at 0.5, red at 0 and below.</summary>
    public Color ProgressColor(float progress)
    {
        var t = 1f - progress;
        var a = MathF.Min(2f * t, 1f);
        var b = Mathx.Clamp01(2f * t - 1f);
        return Color.Lerp(_MainColor, Color.Lerp(_MiddleColor, new Color(1f, 0f, 0f, 1f), b), a);
    }

    // A value that is a multiple of the step up to float noise (0.3 / 0.1 is not exactly 3) stays on its step.
    private static float RoundUpToStep(float value, float step)
    {
        var steps = value / step;
        var nearest = MathF.Round(steps);
        if (MathF.Abs(steps - nearest) < 1e-4f) steps = nearest;
        return MathF.Ceiling(steps) * step;
    }
}
