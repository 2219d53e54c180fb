using System.Numerics;
using Our.Engine;
using Our.Engine.UI;

namespace Our.Game.UI.ScreenTransitions;

/// <summary>
/// Moves, turns and scales a screen's rect with the screen. Each channel's offset is the lerp from its Min to its
/// Max at the curve value limited to 0..1, added to the anchor captured at creation (or to zero in absolute mode).
/// </summary>
public class RectTransformScreenTransition : UIScreenTransition
{
    public new const string TAG = "RectTransformScreenTransition: ";

    public Vector3 _PositionOffsetMin;
    public Vector3 _PositionOffsetMax;
    public Vector3 _RotationOffsetMin;
    public Vector3 _RotationOffsetMax;
    public Vector3 _ScaleOffsetMin;
    public Vector3 _ScaleOffsetMax;

    /// <summary>The offsets are the absolute values; no anchor is captured.</summary>
    public bool _UseAbsoluteTransform;

    /// <summary>The curve value of the last update.</summary>
    public float _AnimPos;

    public Vector3 _InitialPosition;
    public Vector3 _InitialRotation;
    public Vector3 _InitialScale;

    protected RectTransform? Rect => Transform as RectTransform;

    protected override void OnCreate()
    {
        base.OnCreate();
        ResetAnchor();
    }

    /// <summary>Captures the rect's anchored position, local Euler angles and local scale as the anchor.</summary>
    public void ResetAnchor()
    {
        if (_UseAbsoluteTransform) return;
        var rect = Rect;
        if (rect is null) return;
        _InitialPosition = rect.AnchoredPosition3D;
        _InitialRotation = rect.LocalEulerAngles;
        _InitialScale = rect.LocalScale;
    }

    public override void UpdateTransition()
    {
        var rect = Rect;
        if (rect is null) return;
        var v = EvaluateCurve();
        _AnimPos = v;
        var t = Mathx.Clamp01(v);
        rect.AnchoredPosition3D = _InitialPosition + Vector3.Lerp(_PositionOffsetMin, _PositionOffsetMax, t);
        rect.LocalEulerAngles = _InitialRotation + Vector3.Lerp(_RotationOffsetMin, _RotationOffsetMax, t);
        rect.LocalScale = _InitialScale + Vector3.Lerp(_ScaleOffsetMin, _ScaleOffsetMax, t);
    }
}
