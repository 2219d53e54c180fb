/*
 * Tests the slot button, clear button, role dropdown entry and type tab of the blueprint editor
 * against a RecordingEditor that notes what they report. A test first calls Editor, which loads
 * the model fixture, and then builds widgets somewhere below that editor's transform. Widgets that
 * need registered components go through Make and a resource template, while the simpler ones are
 * attached directly with Child. The tests then call the widgets' public methods and read back
 * texts, colours, active flags and the recorded calls.
 */
using System.Globalization;
using Our.Engine;
using Our.Engine.UI;
using Our.Tests.Model;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens.EditorWidgets;
using Our.Fixtures;

namespace Our.Tests.Screens.EditorWidgets;

public class EditorSlotWidgetsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so parts altered through this
    /// fixture are set up afresh and Dispose runs after each case.
    /// </summary>
    private readonly ModelFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static readonly Color Low = Color.Red, Normal = Color.Green, High = Color.Blue;

    private static T Child<T>(Transform parent, string name) where T : Component, new()
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(parent, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Static because it must outlive the per-test instances: each template gets its own path.
    /// Tests within one class run one after another, so a plain increment is enough.
    /// </summary>
    private static int _templates;

    /// <summary>
    /// Inside the template, build registers the components before T is added, so T finds its ids in
    /// place when it is created. Reversing these two steps would leave T looking at an empty
    /// registry.
    /// </summary>
    private static T Make<T>(Transform parent, Action<SceneObject, RequiredComponentsWithID> build) where T : Component, new()
    {
        var path = "editorwidgets_slot_" + _templates++;
        Resources.RegisterTemplate(path, root =>
        {
            build(root, root.AddComponent<RequiredComponentsWithID>());
            root.AddComponent<T>();
        });
        return SceneObject.Instantiate(Resources.Load<SceneObject>(path)!, parent).GetComponent<T>()!;
    }

    private static QXBlueprintEditorPreviewButton Slot(Transform parent, int index = 0) =>
        Make<QXBlueprintEditorPreviewButton>(parent, (root, r) =>
        {
            // The cost text sits in its own group because the tests check the active flag of the
            // text's parent. Placed directly under the root, that parent would be the whole slot.
            var costGroup = Child<Image>(root.Transform, "cost_group");
            r.RegisterComponent(Child<Text>(costGroup.Transform, "cost"), typeof(Text), "component_resource_cost", false);
            r.RegisterComponent(Child<Text>(root.Transform, "energy"), typeof(Text), "component_energy", false);
            r.RegisterComponent(Child<Image>(root.Transform, "energy_root").Transform, typeof(Transform), "component_energy_root", false);
            r.RegisterComponent(Child<Text>(root.Transform, "drain"), typeof(Text), "component_energy_drain", false);
            r.RegisterComponent(Child<Image>(root.Transform, "drain_root").Transform, typeof(Transform), "component_energy_drain_root", false);
            r.RegisterComponent(Child<Text>(root.Transform, "reload"), typeof(Text), "component_reload_time", false);
            r.RegisterComponent(Child<Image>(root.Transform, "reload_root").Transform, typeof(Transform), "component_reload_time_root", false);
            r.RegisterComponents([Child<Image>(root.Transform, "tint1"), Child<Image>(root.Transform, "tint2")], typeof(Graphic), "component_reload_time_color", false);
        }).With(b =>
        {
            // These fields are set on the finished instance, after instantiation, so one template
            // shape serves any index and the colours are in place before SetUpButton is called.
            b._RobotPartPositionIndex = index;
            b._LowEnergyColor = Low;
            b._NormalEnergyColor = Normal;
            b._HighEnergyColor = High;
        });

    private RecordingEditor Editor()
    {
        _fx.Loaded();
        return new SceneObject("editor").AddComponent<RecordingEditor>();
    }

    /// <summary>
    /// Reads only the object's own flag, so a hidden parent doesn't count. A null component throws
    /// here, which fails the test.
    /// </summary>
    private static bool Active(Component? c) => c!.SceneObject.ActiveSelf;

    /// <summary>
    /// The values sit on both sides of each threshold: 7.99 is still low, 8 is already normal,
    /// 14.99 is still normal and 15 is already high. Both lower bounds are therefore inclusive.
    /// </summary>
    [Theory]
    [InlineData(0f, "red")]
    [InlineData(7.99f, "red")]
    [InlineData(8f, "green")]
    [InlineData(14.99f, "green")]
    [InlineData(15f, "blue")]
    public void Weapon_slot_tints_reload_by_energy_allocation(float allocation, string colour)
    {
        var slot = Slot(Editor().Transform);
        slot.SetUpButton(_fx.P("gun"), allocation);
        var expected = colour switch { "red" => Low, "green" => Normal, _ => High };
        Assert.All(slot._ComponentReloadTimeColor, g => Assert.Equal(expected, g.Color));
        Assert.True(Active(slot._ComponentReloadTimeRoot));
        Assert.EndsWith("s", slot._ComponentReloadTimeText!.Value);
        Assert.True(Active(slot._ComponentResourceCost!.Transform.Parent));
        Assert.False(Active(slot._ComponentEnergyDrainRoot));
    }

    [Fact]
    public void Slot_shows_costs_energy_and_hides_groups_without_a_part()
    {
        // One slot is reused for four setups in a row, so each SetUpButton call must also undo
        // what the previous part left visible.
        var slot = Slot(Editor().Transform);
        var gun = _fx.P("gun");
        slot.SetUpButton(gun);
        // The call above omits the allocation, and the expected text is computed with 0 energy, so
        // leaving it out must equal passing zero.
        Assert.Equal(GUIUtils.GetShortFloatString(gun.GetEnergyCorrectedGunInfo(0f, 1)._ReloadTime) + "s", slot._ComponentReloadTimeText!.Value);

        // Base energy 0 hides the energy group even where a higher level would give energy.
        var flat = _fx.P("psu_b");
        flat._Energy = 0;
        flat._UpgradeValues._Energy = 5;
        slot.SetUpButton(flat);
        Assert.False(Active(slot._ComponentEnergyRoot));
        Assert.False(Active(slot._ComponentReloadTimeRoot));

        var psu = _fx.P("psu");
        psu._ResourcesToBuild = 9.9f;
        slot.SetUpButton(psu);
        Assert.True(Active(slot._ComponentEnergyRoot));
        // Adding 0.5 and flooring rounds halves up, so 2.5 gives 3, whereas MathF.Round would give
        // 2. The energy is taken at the level the local player owns.
        Assert.Equal(((int)MathF.Floor(psu.GetEnergy(psu.GetLevelOwnedByLocalPlayer()) + 0.5f)).ToString(CultureInfo.InvariantCulture), slot._ComponentEnergyText!.Value);
        // The cost is cut off, not rounded: 9.9 shows as 9.
        Assert.Equal("9", slot._ComponentResourceCost!.Value);

        // Comes after the power unit on purpose: the energy group was just shown to be active, so
        // its check below proves that null hides it.
        slot.SetUpButton(null);
        Assert.False(Active(slot._ComponentResourceCost.Transform.Parent));
        Assert.False(Active(slot._ComponentEnergyRoot));
        Assert.False(Active(slot._ComponentReloadTimeRoot));
        Assert.False(Active(slot._ComponentEnergyDrainRoot));
    }

    [Fact]
    public void Slot_clear_and_role_widgets_report_to_the_editor_above_them()
    {
        var editor = Editor();
        // The widgets hang one level below the editor, so they have to search further up than
        // their direct parent to find it.
        var group = Child<Image>(editor.Transform, "group");
        var slot = Slot(group.Transform, 3);
        var clear = Child<QXBlueprintEditorDeleteButton>(group.Transform, "clear");
        clear._RobotPartPositionIndex = 4;
        var role = Child<QXUIDropdownButtonRobotRole>(group.Transform, "role");
        role._RepresentedRobotRole = ERobotRole.SearchAndDestroy;

        slot.OnButtonClicked();
        clear.OnButtonClicked();
        role.OnDropdownButtonSelected();
        // The role is recorded as its enum number, 1, and the next assertion requires the dropdown
        // identifier to be that same number.
        Assert.Equal(["slot 3", "clear 4", "role 1"], editor.Calls);
        Assert.Equal(1, role.GetDropdownButtonUniqueIdentificator());

        // Outside an editor nothing is reported and nothing fails.
        var lone = Child<QXUIDropdownButtonRobotRole>(new SceneObject("nowhere").Transform, "lone");
        lone.OnDropdownButtonSelected();
        Child<QXBlueprintEditorDeleteButton>(lone.Transform, "c").OnButtonClicked();
        // The count is still three, so the widgets outside the hierarchy did not reach the earlier
        // editor by some other route.
        Assert.Equal(3, editor.Calls.Count);
    }

    [Fact]
    public void Type_tab_shows_highlight_exactly_while_activated()
    {
        var editor = Editor();
        var tab = Make<QXBlueprintComponentTypeButton>(editor.Transform, (root, r) =>
            r.RegisterComponent(Child<Image>(root.Transform, "highlight").Transform, typeof(RectTransform), "selection_highlight_root", false));
        // Checked before any host step, so the tab must initialize during instantiation.
        Assert.True(tab._Initialized);
        var highlight = tab._SelectionHighlightRoot!;
        tab.SetActiveState(true);
        Assert.True(highlight.SceneObject.ActiveSelf);
        Assert.True(tab.IsActivated);
        tab.SetActiveState(false);
        Assert.False(highlight.SceneObject.ActiveSelf);
        // The tab was deactivated just before, so this shows that the highlight can be switched on
        // without SetActiveState.
        tab.SetSelectionVisualsActive(true);
        Assert.True(highlight.SceneObject.ActiveSelf);
    }
}

internal static class WidgetTestExtensions
{
    /// <summary>
    /// Returns its argument so that setup can be chained inside an expression body. The callback
    /// changes the same object only when T is a reference type; a struct would be configured as a
    /// copy.
    /// </summary>
    public static T With<T>(this T c, Action<T> setup)
    {
        setup(c);
        return c;
    }
}
