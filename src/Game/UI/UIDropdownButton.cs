using Our.Game.Core;

namespace Our.Game.UI;

/// <summary>
/// An item of a dropdown menu. It is always a clickable button; a click only reports the item to the nearest
/// <see cref="UIDropdownButtonRoot"/> above it, which opens the menu or chooses the item.
/// </summary>
public abstract class UIDropdownButton : UIOurButton
{
    public new const string TAG = "UIDropdownButton: ";

    /// <summary>The item's identifier, unique within its menu.</summary>
    public abstract int GetDropdownButtonUniqueIdentificator();

    /// <summary>Called when the menu chooses this item.</summary>
    public abstract void OnDropdownButtonSelected();

    protected override void OnCreate()
    {
        _ButtonType = EOurButtonType.Clickable;
        base.OnCreate();
    }

    public override void OnButtonClicked()
    {
        var root = GetComponentInParent<UIDropdownButtonRoot>(includeInactive: true);
        if (root is null)
        {
            Debug.LogWarning(TAG + "No dropdown menu above item: " + SceneObject.Name);
            return;
        }
        root.OnDropdownButtonClicked(this);
    }
}
