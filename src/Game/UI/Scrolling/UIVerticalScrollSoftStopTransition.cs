using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;

namespace Our.Game.UI.Scrolling;

/// <summary>
/// The glide of a released vertical list: the content's y moves along the settings curve from where it was
/// released toward a point ahead of it in proportion to the release speed, never leaving [0, max].
/// </summary>
public class UIVerticalScrollSoftStopTransition : TransitionsBase
{
    public new const string TAG = "UIVerticalScrollSoftStopTransition: ";

    /// <summary>Glide distance per unit of release speed.</summary>
    public float _TravelPathCoeff = 1f;

    public float _DesiredYPos;
    public float _StartYPos;
    public float _MaxYPos = 1f;

    private RectTransform? Content => Transform as RectTransform;

    /// <summary>Glides from the content's current y by <see cref="_TravelPathCoeff"/> x <paramref name="scrollVelocity"/>.</summary>
    public void TransitionToStop(float scrollVelocity, float maximumYPosition)
    {
        _StartYPos = Content?.AnchoredPosition.Y ?? 0f;
        _DesiredYPos = _StartYPos + _TravelPathCoeff * scrollVelocity;
        _MaxYPos = maximumYPosition;
        StartTransition(0f, 1f);
    }

    public override void UpdateTransition()
    {
        if (Content is not { } content) return;
        var e = EvaluateCurve();
        var y = Mathx.Clamp(_StartYPos + (_DesiredYPos - _StartYPos) * e, 0f, _MaxYPos);
        var p = content.AnchoredPosition;
        p.Y = y;
        content.AnchoredPosition = p;
    }
}
