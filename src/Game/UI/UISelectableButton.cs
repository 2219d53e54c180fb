using Our.Engine;
using Our.Engine.EventSystems;
using Our.Game.UI.Widgets;

namespace Our.Game.UI;

/// <summary>
/// A toolkit button that stays activated after a click: activated, it shows its active colour and takes no more
/// clicks until <see cref="SetActiveState"/> turns it back.
/// </summary>
public class UISelectableButton : UIButtonWithTransition
{
    public new const string TAG = "UISelectableButton: ";

    public delegate void OnClickDelegate(UISelectableButton button);

    /// <summary>Raised with the button when a click activates it; starts without handlers.</summary>
    public event OnClickDelegate? _OnClick;

    public Color _ColorNormal = Color.White;
    public Color _ColorActive = Color.White;
    public bool _IsActivated;

    public bool IsActivated => _IsActivated;

    protected override void OnBegin()
    {
        base.OnBegin();
        SetActiveState(_IsActivated);
    }

    protected override void OnDestroyed()
    {
        _OnClick = null;
        base.OnDestroyed();
    }

    /// <summary>Activated: active colour and not interactable; deactivated: normal colour and interactable.</summary>
    public virtual void SetActiveState(bool state)
    {
        _IsActivated = state;
        if (TargetGraphic is { } g) g.Color = state ? _ColorActive : _ColorNormal;
        Interactable = !state;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        var wasInteractable = IsInteractable();
        base.OnPointerClick(eventData);
        _IsActivated = true;
        SetActiveState(true);
        if (wasInteractable && _OnClick is not null) _OnClick(this);
    }
}
