using Our.Engine;

namespace Our.Game.Presentation;

/// <summary>
/// Shared settings of transitions: the curve the effects evaluate at their position, the speed, whether a new
/// start may move a running transition, and the sounds fired as the position passes given values. Authored and
/// read-only at run time.
/// </summary>
public class TransitionsDataBase : DataAsset
{
    /// <summary>A sound fired once per run when the position is at or above <see cref="_RelativePos"/>.</summary>
    public class TransitionEffectAudioKey
    {
        /// <summary>Name in the audio service's bank.</summary>
        public string _AudioName = "";

        public float _RelativePos = 0.5f;

        /// <summary>True: a positioned sound that follows the transition's node; false: a 2D sound.</summary>
        public bool _3DSound;
    }

    /// <summary>Maps the normalized position to the effect's value.</summary>
    public AnimationCurve _MoveFunction = new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));

    /// <summary>Position units per second at speed modifier 1.</summary>
    public float _TransitionSpeed = 1f;

    public bool _AllowAnimationInterruption = true;

    /// <summary>In ascending order of <see cref="TransitionEffectAudioKey._RelativePos"/>.</summary>
    public List<TransitionEffectAudioKey> _AudioKeys = new();

    public AnimationCurve MoveFunction => _MoveFunction;

    public float TransitionSpeed => _TransitionSpeed;

    public bool AllowAnimationInterruption => _AllowAnimationInterruption;

    public IReadOnlyList<TransitionEffectAudioKey> AudioKeys => _AudioKeys;
}
