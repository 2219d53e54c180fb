/*
 * Checks toggles that cycle through their states and a dropdown menu that lays out its items
 * around the active one. Toggle and Menu3 build the widgets through the rig, register the parts
 * they look up by key and step one frame, after which taps or direct calls drive them. Results are
 * read from transition targets, item positions and journals. The toggle's setting and saves are
 * static, so the constructor resets them before each test.
 */
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.UI;
using static Our.Tests.UI.Widgets.WidgetRig;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Tests.UI.Widgets;

/// <summary>A toggle whose state lives in a static "setting", as the settings toggles keep theirs.</summary>
internal sealed class SavedToggle : UIOurToggle
{
    /// <summary>
    /// Only the tests write this. Saving appends to Saves and leaves the setting alone, so each
    /// save can be checked in order.
    /// </summary>
    public static int Setting;
    public static readonly List<int> Saves = new();
    public override int GetSavedToggleState() => Setting;
    public override void SaveToggleState() => Saves.Add(CurrentState);
}

/// <summary>
/// A menu item with a chosen identifier that notes when the menu tells it that it was picked. The
/// journal belongs to the item, so a notification can be traced to the item that received it.
/// </summary>
internal sealed class TestDropdownItem : UIDropdownButton
{
    public int Id;
    public List<string> Journal = new();
    public override int GetDropdownButtonUniqueIdentificator() => Id;
    public override void OnDropdownButtonSelected() => Journal.Add("chosen " + SceneObject.Name);
}

public sealed class ToggleAndDropdownTests : IDisposable
{
    private readonly WidgetRig _rig = new();

    /// <summary>
    /// xUnit builds a new instance for each test, but static fields outlive it; without this reset,
    /// saves from one test would show up in the next.
    /// </summary>
    public ToggleAndDropdownTests()
    {
        SavedToggle.Setting = 0;
        SavedToggle.Saves.Clear();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Registers one transition per state under the key, so the array length decides the number of
    /// states. Zero states register an empty array.
    /// </summary>
    private SavedToggle Toggle(int states)
    {
        var t = _rig.Button<SavedToggle>(more: (root, registry) =>
        {
            var fx = new TransitionsBase[states];
            for (var i = 0; i < states; i++) fx[i] = Transition(root);
            registry.Add<TransitionsBase>("toggle_state", fx);
        });
        _rig.Host.Step();
        return t;
    }

    /// <summary>
    /// Reads the targets rather than the current positions, so no test has to wait for an
    /// animation. A 1 marks the state that is shown.
    /// </summary>
    private static float[] Targets(UIOurToggle t) => t._ToggleStateObjects.Select(x => x.DesiredTransitionPosition).ToArray();

    [Fact]
    public void A_three_state_toggle_cycles_back_to_its_first_state_raising_and_saving_each_time()
    {
        // Must be set before the toggle is made, since the state is read at creation.
        SavedToggle.Setting = 1;
        var t = Toggle(3);
        var seen = new List<int>();
        // Subscribed after the first frame, so the list misses the initial state.
        t._OnToggleStateChanged += x => seen.Add(x.CurrentState);
        Assert.Equal(3, t.NumStates);
        Assert.Equal(1, t.CurrentState); // read from the setting at creation, shown at the first frame
        Assert.Equal(new[] { 0f, 1f, 0f }, Targets(t));

        for (var i = 0; i < 3; i++) _rig.Tap(t);
        Assert.Equal(new[] { 2, 0, 1 }, seen);
        // One entry more than was seen by the handler: the first 1 was saved before the taps. From
        // there the state goes to 2, wraps to 0 and returns to 1.
        Assert.Equal(new[] { 1, 2, 0, 1 }, SavedToggle.Saves);
        Assert.Equal(new[] { "clicked", "clicked", "clicked" }, _rig.Journal);
        Assert.Equal(new[] { 0f, 1f, 0f }, Targets(t));
    }

    [Fact]
    public void A_state_outside_the_range_turns_every_state_off_and_a_toggle_without_states_only_clicks()
    {
        var t = Toggle(2);
        // The value is stored as given, not clamped. No index equals 5, so both transitions are
        // sent to 0.
        t.SetToggleState(5);
        Assert.Equal(5, t.CurrentState);
        Assert.Equal(new[] { 0f, 0f }, Targets(t));

        var empty = Toggle(0);
        // The journal is shared by the rig's buttons, so it is emptied to hold only what this tap
        // raises.
        _rig.Journal.Clear();
        _rig.Tap(empty);
        Assert.Equal(0, empty.CurrentState);
        Assert.Equal(new[] { "clicked" }, _rig.Journal);
    }

    private static readonly Color Selected = new(1f, 0.5f, 0f, 1f);
    private static readonly Color Menu = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>A menu of items A, B, C of heights 10, 20 and 30, each shifted to x = 5.</summary>
    private (UIDropdownButtonRoot Root, TestDropdownItem[] Items) Menu3()
    {
        var menu = _rig.Spawn(root =>
        {
            var items = new List<TestDropdownItem>();
            // Identifiers run 10, 11, 12 for A, B and C. They differ from the indices 0 to 2, so
            // mixing up the two setters would be noticed.
            var id = 10;
            foreach (var (name, h) in new[] { ("A", 10f), ("B", 20f), ("C", 30f) })
            {
                var rt = Rect(root, name, 5, 100, 100, h);
                var image = Rect(rt.SceneObject, "image", 0, 0, 100, h).SceneObject.AddComponent<Image>();
                var item = rt.SceneObject.AddComponent<TestDropdownItem>();
                item.Id = id++;
                item._ButtonType = UIOurButton.EOurButtonType.Selectable; // items are always clickable
                item._PressedColor._ColorAnimationSpeed = 4f;
                // Registers the keys the item's base button looks up: one graphic, and no objects
                // for the transitions or for the list to enable.
                RegistryBuilder.For(rt.SceneObject).Add<Graphic>(item._ColorEffectsGraphicID, image)
                    .Add<TransitionsBase>(item._PressedTransitionEffectID).Add<TransitionsBase>(item._StartTransitionEffectID)
                    .Add<TransitionsBase>(item._DisabledTransitionEffectID).Add<Transform>(item._ObjectsToEnableOnPressID);
                items.Add(item);
            }
            var dropdown = root.AddComponent<UIDropdownButtonRoot>();
            dropdown._SelectedItemColor = Selected;
            dropdown._MenuItemsColor = Menu;
            // The array order is the menu order, which decides both the indices and the stacking
            // of the open menu.
            RegistryBuilder.For(root).Add("dropdown_item", items.ToArray());
        });
        var r = menu.GetComponent<UIDropdownButtonRoot>()!;
        var all = r._DropdownItems.Cast<TestDropdownItem>().ToArray();
        // Watched so that a clicked event raised by an item would reach the rig's journal, which
        // the test expects to stay empty.
        foreach (var item in all) _rig.Watch(item);
        _rig.Host.Step();
        return (r, all);
    }

    /// <summary>
    /// Lists only active items, as name@x,y in array order, so a closed menu gives a single entry.
    /// </summary>
    private static string Layout(TestDropdownItem[] items) => string.Join(" ",
        items.Where(i => i.SceneObject.ActiveSelf).Select(i => $"{i.SceneObject.Name}@{i.RectTransform!.AnchoredPosition.X},{i.RectTransform.AnchoredPosition.Y}"));

    [Fact]
    public void A_dropdown_opens_below_its_active_item_and_a_choice_closes_it_on_the_chosen_item()
    {
        var (root, items) = Menu3();
        var (a, b, c) = (items[0], items[1], items[2]);
        Assert.Equal(UIOurButton.EOurButtonType.Clickable, a._ButtonType);
        Assert.Equal("A@5,100", Layout(items)); // y is only set once the menu moves
        Assert.Equal(Selected, a._ColorEffectsGraphics[0]._OriginalColor);
        Assert.Equal(Menu, b._ColorEffectsGraphics[0]._OriginalColor);

        b.OnButtonClicked(); // not the active item: a closed menu stays closed
        Assert.Equal(UIDropdownButtonRoot.EDropdownButtonState.Closed, root.State);

        _rig.Tap(a);
        Assert.Equal(UIDropdownButtonRoot.EDropdownButtonState.Opened, root.State);
        // The active item sits at 0 and each other item starts where the one above ends: B at -10
        // below A's height of 10, C at -10 - 20 = -30.
        Assert.Equal("A@5,0 B@5,-10 C@5,-30", Layout(items));

        _rig.Tap(c);
        Assert.Equal(UIDropdownButtonRoot.EDropdownButtonState.Closed, root.State);
        Assert.Equal("C@5,0", Layout(items));
        Assert.Equal(new[] { "chosen C" }, c.Journal);
        Assert.Empty(_rig.Journal); // items raise no clicked event of their own
        _rig.Host.Step();
        Assert.Equal(Selected, ((Image)c._ColorEffectsGraphics[0]._Graphic!).Color);

        _rig.Tap(c); // reopens with the others below C, in list order
        // C is now on top with height 30, so A starts at -30 and B at -30 - 10 = -40. The text
        // still names C last because it follows the array, not the screen.
        Assert.Equal("A@5,-30 B@5,-40 C@5,0", Layout(items));
    }

    [Fact]
    public void The_setters_pick_an_item_and_leave_the_menu_closed_without_telling_the_item()
    {
        var (root, items) = Menu3();
        // Opened first so that the closed state checked below must come from the setter.
        root.OpenDropdownMenu();
        // Indices are clamped to the list: 7 becomes 2, the last item, and -3 further down becomes
        // 0.
        root.SetActiveDropdownItemByIndex(7);
        Assert.Equal(2, root.ActiveButtonIdx);
        Assert.Equal(UIDropdownButtonRoot.EDropdownButtonState.Closed, root.State);
        Assert.Equal("C@5,0", Layout(items));

        root.SetActiveDropdownItemByIdentificator(11);
        Assert.Equal("B@5,0", Layout(items));
        // No item has this identifier, so the active index stays at 1.
        root.SetActiveDropdownItemByIdentificator(99);
        Assert.Equal(1, root.ActiveButtonIdx);
        root.SetActiveDropdownItemByIndex(-3);
        Assert.Equal("A@5,0", Layout(items));
        Assert.All(items, i => Assert.Empty(i.Journal));
    }
}
