using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.Presentation;

/// <summary>
/// Moves, turns, scales and sizes a UI rect by the settings curve. Each channel's offset is the lerp from its Min
/// to its Max at abs(v), clamped to 0..1, and is added to the captured anchor mirrored by the sign of v: a curve
/// that dips below 0 pushes the rect to the other side of its anchor. In absolute mode no anchor is captured, so
/// every channel is set to the signed lerp itself.
/// </summary>
public class RectTransformUITransition : TransitionsBase
{
    public Vector3 _PositionOffsetMin;
    public Vector3 _PositionOffsetMax;
    public Vector3 _RotationOffsetMin;
    public Vector3 _RotationOffsetMax;
    public Vector3 _ScaleOffsetMin;
    public Vector3 _ScaleOffsetMax;
    public Vector2 _WidthHeightMin;
    public Vector2 _WidthHeightMax;

    /// <summary>The offsets are the absolute values; no anchor is captured.</summary>
    public bool _UseAbsoluteTransform;

    /// <summary>abs(v) of the last update.</summary>
    public float _AnimPos;

    public Vector3 _InitialPosition;
    public Vector3 _InitialRotation;
    public Vector3 _InitialScale;
    public Vector2 _InitialWidthHeight;

    protected RectTransform? Rect => Transform as RectTransform;

    protected override void OnCreate()
    {
        base.OnCreate();
        ResetAnchor();
    }

    /// <summary>Captures the rect's anchored position, local Euler angles, local scale and size as the anchor.</summary>
    public void ResetAnchor()
    {
        if (_UseAbsoluteTransform) return;
        var rect = Rect;
        if (rect is null) return;
        _InitialPosition = rect.AnchoredPosition3D;
        _InitialRotation = rect.LocalEulerAngles;
        _InitialScale = rect.LocalScale;
        _InitialWidthHeight = rect.SizeDelta;
    }

    public override void UpdateTransition() => ApplyRect(writePosition: true);

    protected void ApplyRect(bool writePosition)
    {
        var rect = Rect;
        if (rect is null) return;
        var v = EvaluateCurve();
        var a = MathF.Abs(v);
        _AnimPos = a;
        var s = v >= 0f ? 1f : -1f;
        var t = Mathx.Clamp01(a);
        if (writePosition) rect.AnchoredPosition3D = _InitialPosition + s * Vector3.Lerp(_PositionOffsetMin, _PositionOffsetMax, t);
        rect.LocalEulerAngles = _InitialRotation + s * Vector3.Lerp(_RotationOffsetMin, _RotationOffsetMax, t);
        rect.LocalScale = _InitialScale + s * Vector3.Lerp(_ScaleOffsetMin, _ScaleOffsetMax, t);
        rect.SizeDelta = _InitialWidthHeight + s * Vector2.Lerp(_WidthHeightMin, _WidthHeightMax, t);
    }
}

/// <summary>The rect transition without the position: turns, scales and sizes a page button in place.</summary>
public class SelectionsPageButtonTransition : RectTransformUITransition
{
    public override void UpdateTransition() => ApplyRect(writePosition: false);
}

/// <summary>
/// The result screen's star: the rect transition, plus the full-star image fading in over the empty one after
/// <see cref="_FullStarAppearPosition"/>, with a particle burst and a sound fired once per run as it passes there.
/// </summary>
public class StarUITransition : RectTransformUITransition
{
    [RequiredComponentID(typeof(Image), Bind = nameof(_StarFull))]
    public string _StarFullID = "star_full";

    [NonCopied] public Image? _StarFull;

    [RequiredComponentID(typeof(Image), Bind = nameof(_StarEmpty))]
    public string _StarEmptyID = "star_empty";

    [NonCopied] public Image? _StarEmpty;

    [RequiredComponentID(typeof(Engine.Particles.ParticleSystem))]
    public string _StarParticlesID = "star_particles";

    [NonCopied] public Engine.Particles.ParticleSystem? _StarParticles;

    /// <summary>Position after which the full star appears.</summary>
    public float _FullStarAppearPosition = 0.5f;

    /// <summary>Sound played with the particles.</summary>
    public string _StarAppearAudioID = "";

    /// <summary>The particles and the sound have fired in this run.</summary>
    public bool _Trigger;

    protected override void OnCreate()
    {
        base.OnCreate();
        _StarParticles = RequiredComponentsWithID.GetRegisteredComponent<Engine.Particles.ParticleSystem>(this, _StarParticlesID);
    }

    public override void StartTransitionInternal()
    {
        base.StartTransitionInternal();
        _Trigger = false;
        ResetStar();
    }

    /// <summary>The empty star fully shown, the full star transparent; both images enabled.</summary>
    public void ResetStar()
    {
        if (_StarEmpty is not null)
        {
            _StarEmpty.Color = _StarEmpty.Color.WithAlpha(1f);
            _StarEmpty.Enabled = true;
        }
        if (_StarFull is not null)
        {
            _StarFull.Color = _StarFull.Color.WithAlpha(0f);
            _StarFull.Enabled = true;
        }
    }

    public override void UpdateTransition()
    {
        base.UpdateTransition();
        var position = _NormalizedPosition;
        if (!_Trigger && position > _FullStarAppearPosition)
        {
            _Trigger = true;
            _StarParticles?.Play();
            AudioController.Get()?.PlaySound(_StarAppearAudioID);
        }
        if (_StarFull is null) return;
        // An appear position of 0 (or less) shows the full star as soon as the position is past it.
        var alpha = _FullStarAppearPosition > 0f
            ? Math.Min(Math.Max(position - _FullStarAppearPosition, 0f) / _FullStarAppearPosition, 1f)
            : position > _FullStarAppearPosition ? 1f : 0f;
        _StarFull.Color = _StarFull.Color.WithAlpha(alpha);
    }
}
