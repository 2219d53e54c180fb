using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.Presentation;

/// <summary>
/// Offsets of position, Euler rotation and scale between a minimum and a maximum, applied on top of the node's local
/// values captured at creation (the anchor), or on top of zero with <see cref="_UseAbsoluteTransform"/>.
/// </summary>
public abstract class TransformOffsetTransitionBase : TransitionsBase
{
    public Vector3 _PositionOffsetMin;
    public Vector3 _PositionOffsetMax;
    public Vector3 _RotationOffsetMin;
    public Vector3 _RotationOffsetMax;
    public Vector3 _ScaleOffsetMin;
    public Vector3 _ScaleOffsetMax;

    public bool _UseAbsoluteTransform;

    public Vector3 _InitialPosition;
    public Vector3 _InitialRotation;
    public Vector3 _InitialScale;

    protected override void OnCreate()
    {
        base.OnCreate();
        ResetAnchor();
    }

    public void ResetAnchor()
    {
        if (_UseAbsoluteTransform) return;
        _InitialPosition = Transform.LocalPosition;
        _InitialRotation = Transform.LocalEulerAngles;
        _InitialScale = Transform.LocalScale;
    }
}

/// <summary>
/// The rect transition's position, rotation and scale on a UI rect node's local values (no size), optionally with
/// the movement taken in the node's own axes.
/// </summary>
public class WorldTransformUITransition : TransformOffsetTransitionBase
{

    /// <summary>Not applied by this transition.</summary>
    public Vector2 _WidthHeightMin;

    /// <summary>Not applied by this transition.</summary>
    public Vector2 _WidthHeightMax;

    /// <summary>The signed position offset is converted into the node's local axes (rotation and scale) first.</summary>
    public bool _MovementIgnoresRotation;

    public float _AnimPos;

    public override void UpdateTransition()
    {
        var v = EvaluateCurve();
        var a = MathF.Abs(v);
        _AnimPos = a;
        var s = v >= 0f ? 1f : -1f;
        var t = Mathx.Clamp01(a);
        var move = s * Vector3.Lerp(_PositionOffsetMin, _PositionOffsetMax, t);
        if (_MovementIgnoresRotation) move = Transform.InverseTransformVector(move);
        Transform.LocalPosition = _InitialPosition + move;
        Transform.LocalEulerAngles = _InitialRotation + s * Vector3.Lerp(_RotationOffsetMin, _RotationOffsetMax, t);
        Transform.LocalScale = _InitialScale + s * Vector3.Lerp(_ScaleOffsetMin, _ScaleOffsetMax, t);
    }
}

/// <summary>
/// Moves, turns and scales any node by the curve value limited to 0..1 and never mirrored: a negative value
/// applies the offsets at 0.
/// </summary>
public class TransformTransition : TransformOffsetTransitionBase
{

    /// <summary>The raw curve value of the last update.</summary>
    public float _AnimPos;

    public override void UpdateTransition()
    {
        var v = EvaluateCurve();
        _AnimPos = v;
        var t = Mathx.Clamp01(v);
        Transform.LocalPosition = _InitialPosition + Vector3.Lerp(_PositionOffsetMin, _PositionOffsetMax, t);
        Transform.LocalEulerAngles = _InitialRotation + Vector3.Lerp(_RotationOffsetMin, _RotationOffsetMax, t);
        Transform.LocalScale = _InitialScale + Vector3.Lerp(_ScaleOffsetMin, _ScaleOffsetMax, t);
    }
}

/// <summary>Places a node between two local positions by the unclamped curve value, so an overshoot carries it past either end.</summary>
public class TranslationTransition : TransitionsBase
{
    public Vector3 _StartTranslation;
    public Vector3 _EndTranslation;

    public override void UpdateTransition()
    {
        var v = EvaluateCurve();
        Transform.LocalPosition = _StartTranslation + (_EndTranslation - _StartTranslation) * v;
    }
}

/// <summary>
/// The result screen's blend-in: scales a registered top rect vertically by the curve value, and hides a
/// registered statistics group at every start (the screen shows it again).
/// </summary>
public class ResultScreenBlendInUITransition : TransitionsBase
{
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_TopTransform))]
    public string _TopTransformID = "top_transform";

    [NonCopied] public RectTransform? _TopTransform;

    [RequiredComponentID(typeof(CanvasGroup), Bind = nameof(_StatsGroup))]
    public string _StatsGroupID = "stats_group";

    [NonCopied] public CanvasGroup? _StatsGroup;

    public override void StartTransitionInternal()
    {
        if (_StatsGroup is not null) _StatsGroup.Alpha = 0f;
        base.StartTransitionInternal();
    }

    public override void UpdateTransition()
    {
        if (_TopTransform is not null) _TopTransform.LocalScale = new Vector3(1f, EvaluateCurve(), 1f);
    }
}
