using Our.Engine;
using System.Numerics;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI.ScreenTransitions;

/// <summary>
/// The loading screen's transition: scales a mask rect horizontally by the curve value. It grows from the mask's
/// right edge while the screen opens; after a close request it keeps the mask full for a few steps, holding the
/// close back, and then shrinks it toward its left edge.
/// </summary>
public class LoadingScreenUITransition : UIScreenTransition
{
    public new const string TAG = "LoadingScreenUITransition: ";

    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_Mask))]
    public string _MaskTransformID = "mask_transform";

    [NonCopied] public RectTransform? _Mask;

    /// <summary>Steps the mask stays full after a close request.</summary>
    public int _FramesToWaitBeforeFadeout = 2;

    /// <summary>Steps still to hold the mask full.</summary>
    public int _FramesToWait;

    public override void OnScreenOpen()
    {
        base.OnScreenOpen();
        if (_Mask is not null) _Mask.Pivot = new Vector2(1f, 0.5f);
    }

    public override void OnScreenClose()
    {
        base.OnScreenClose();
        if (_Mask is not null) _Mask.Pivot = new Vector2(0f, 0.5f);
        // The hold counts down only while the transition steps: a close that started no run (filtered out, or
        // finished in its first step) must not wait for steps that never come.
        _FramesToWait = IsInTransition ? _FramesToWaitBeforeFadeout : 0;
    }

    public override bool BlockingScreenClose() => IsInTransition || _FramesToWait > 0;

    public override void UpdateTransition()
    {
        if (_FramesToWait > 0)
        {
            _NormalizedPosition = 1f;
            _FramesToWait--;
        }
        if (_Mask is not null) _Mask.LocalScale = new Vector3(EvaluateCurve(), 1f, 1f);
    }
}
