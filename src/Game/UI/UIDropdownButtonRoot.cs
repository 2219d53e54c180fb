using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;

namespace Our.Game.UI;

/// <summary>
/// A dropdown menu. Closed, only the active item shows, at y = 0; a click on it opens the menu, stacking every other
/// item directly below it in list order. Choosing an item makes it the active one, closes the menu and tells the item.
/// </summary>
public class UIDropdownButtonRoot : Component
{
    public const string TAG = "UIDropdownButtonRoot: ";

    public enum EDropdownButtonState
    {
        Closed = 0,
        Opened = 1,
    }

    [RequiredComponentID(typeof(UIDropdownButton), Bind = nameof(_DropdownItems))]
    public string _DropdownItemID = "dropdown_item";
    /// <summary>The items in menu order (registration order).</summary>
    public List<UIDropdownButton> _DropdownItems = new();
    public Color _SelectedItemColor = Color.White;
    public Color _MenuItemsColor = Color.White;
    /// <summary>The index of the item shown while the menu is closed.</summary>
    public int _ActiveButtonIdx;
    public EDropdownButtonState _State = EDropdownButtonState.Closed;

    public EDropdownButtonState State => _State;

    public int ActiveButtonIdx => _ActiveButtonIdx;

    public UIDropdownButton? ActiveItem =>
        _ActiveButtonIdx >= 0 && _ActiveButtonIdx < _DropdownItems.Count ? _DropdownItems[_ActiveButtonIdx] : null;

    protected override void OnBegin()
    {
        if (_DropdownItems.Count == 0) return;
        _DropdownItems[0].ChangeButtonGraphicColor(_SelectedItemColor);
        for (var i = 1; i < _DropdownItems.Count; i++)
        {
            var item = _DropdownItems[i];
            if (!EngineObject.IsAlive(item)) continue;
            item.ChangeButtonGraphicColor(_MenuItemsColor);
            item.SceneObject.SetActive(false);
        }
    }

    /// <summary>Opened: the item becomes the active one, the menu closes and the item is told. Closed: a click on the active item opens the menu.</summary>
    public void OnDropdownButtonClicked(UIDropdownButton item)
    {
        if (_State == EDropdownButtonState.Opened)
        {
            var index = _DropdownItems.IndexOf(item);
            if (index < 0) return;
            _ActiveButtonIdx = index;
            CloseDropdownMenu(false);
            item.OnDropdownButtonSelected();
            return;
        }
        if (ActiveItem == item) OpenDropdownMenu();
    }

    public void OpenDropdownMenu()
    {
        if (_State != EDropdownButtonState.Closed) return;
        var active = ActiveItem;
        var h = active is not null ? Height(active) : 0f;
        foreach (var item in _DropdownItems)
        {
            if (!EngineObject.IsAlive(item)) continue;
            item.SceneObject.SetActive(true);
            if (item == active)
            {
                SetY(item, 0f);
                item.ChangeButtonGraphicColor(_SelectedItemColor);
                continue;
            }
            SetY(item, -h);
            item.ChangeButtonGraphicColor(_MenuItemsColor);
            h += Height(item);
        }
        _State = EDropdownButtonState.Opened;
    }

    /// <summary>Shows only the active item, at y = 0; does nothing on a closed menu unless forced.</summary>
    public void CloseDropdownMenu(bool forceUpdate)
    {
        if (!forceUpdate && _State != EDropdownButtonState.Opened) return;
        var active = ActiveItem;
        foreach (var item in _DropdownItems)
        {
            if (!EngineObject.IsAlive(item)) continue;
            if (item == active)
            {
                SetY(item, 0f);
                item.ChangeButtonGraphicColor(_SelectedItemColor);
                item.SceneObject.SetActive(true);
            }
            else
            {
                item.SceneObject.SetActive(false);
            }
        }
        _State = EDropdownButtonState.Closed;
    }

    /// <summary>Makes the item at the index (clamped to the list) the active one and closes the menu.</summary>
    public void SetActiveDropdownItemByIndex(int index)
    {
        _ActiveButtonIdx = _DropdownItems.Count == 0 ? 0 : Math.Clamp(index, 0, _DropdownItems.Count - 1);
        CloseDropdownMenu(true);
    }

    /// <summary>Makes the first item with this identifier the active one and closes the menu; no match changes nothing.</summary>
    public void SetActiveDropdownItemByIdentificator(int id)
    {
        for (var i = 0; i < _DropdownItems.Count; i++)
        {
            if (!EngineObject.IsAlive(_DropdownItems[i]) || _DropdownItems[i].GetDropdownButtonUniqueIdentificator() != id) continue;
            _ActiveButtonIdx = i;
            CloseDropdownMenu(true);
            return;
        }
    }

    private static float Height(UIDropdownButton item) => item.RectTransform?.Rect.height ?? 0f;

    private static void SetY(UIDropdownButton item, float y)
    {
        if (item.RectTransform is not { } rt) return;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
    }
}
