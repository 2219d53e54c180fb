using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;

namespace Our.Game.UI.Scrolling;

/// <summary>Animates a paged strip's content from where it stands to a page's position along the settings curve.</summary>
public class UIPagedScrollTransition : TransitionsBase
{
    public new const string TAG = "UIPagedScrollTransition: ";

    public Vector2 _DesiredRectPos;
    public Vector2 _AnimStartRectPos;

    private RectTransform? Content => Transform as RectTransform;

    /// <summary>Animates the content's anchored position from its current value to <paramref name="newRectPos"/>.</summary>
    public void TransitionToPos(Vector2 newRectPos)
    {
        _DesiredRectPos = newRectPos;
        _AnimStartRectPos = Content?.AnchoredPosition ?? Vector2.Zero;
        StartTransition(0f, 1f);
    }

    public override void UpdateTransition()
    {
        if (Content is not { } content) return;
        var e = Mathx.Clamp01(EvaluateCurve());
        content.AnchoredPosition = Vector2.Lerp(_AnimStartRectPos, _DesiredRectPos, e);
    }
}
