using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Presentation;

namespace Our.Game.UI.Widgets;

/// <summary>A standard toolkit button that plays the first transition on its object from 0 to 1 when pressed.</summary>
public class UIButtonWithTransition : Button
{
    public const string TAG = "UIButtonWithTransition: ";

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) GetComponent<TransitionsBase>()?.StartTransition(0f, 1f);
        base.OnPointerDown(eventData);
    }
}
