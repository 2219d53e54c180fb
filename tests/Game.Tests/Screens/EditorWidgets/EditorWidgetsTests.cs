/*
 * Tests the component tile of the blueprint editor and declares RecordingEditor, the screen double
 * that the slot tests use as well. Editor loads the model fixture and creates the screen, then
 * Tile registers a template holding the components a tile looks up by id and instantiates it below
 * a given parent. Tests assign a part, a visual state or a level and compare texts, icons, edges,
 * overlays and the three look objects. Looks are animated, so tests about their progress must
 * advance the fixture's host with Step before reading positions.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Tests.Model;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.Editor;
using Our.Game.Screens.EditorWidgets;
using Our.Fixtures;

namespace Our.Tests.Screens.EditorWidgets;

/// <summary>An editor that records what its widgets report.</summary>
public class RecordingEditor : QXBlueprintEditorScreen
{
    /// <summary>
    /// Entries keep the order of arrival, so comparing the whole list checks order and count as
    /// well as content.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// None of these overrides calls its base method, so a click is only recorded and the real
    /// screen's reaction does not run.
    /// </summary>
    public override void OnComponentButtonClicked(QXBlueprintComponentButton button) => Calls.Add("tile " + button.SceneObject.Name);
    public override void OnPreviewButtonClicked(QXBlueprintEditorPreviewButton button) => Calls.Add("slot " + button.RobotPartPositionIndex);
    public override void OnComponentDeleteButtonClicked(int robotPartPositionIndex) => Calls.Add("clear " + robotPartPositionIndex);
    public override void OnRobotRoleChanged(ERobotRole role) => Calls.Add("role " + (int)role);
}

public class EditorWidgetsTests : IDisposable
{
    private readonly ModelFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static T Child<T>(SceneObject root, string name) where T : Component, new()
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(root.Transform, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The transition is registered under its id before the controller is added, so the controller
    /// can find it on creation. The object stays active as created, which the test of a new tile's
    /// running look depends on.
    /// </summary>
    private static TransitionsController Look(SceneObject root, string name)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(root.Transform, false);
        var t = o.AddComponent<TransitionsBase>();
        o.AddComponent<RequiredComponentsWithID>().RegisterComponent(t, typeof(TransitionsBase), "controlled_transition", false);
        return o.AddComponent<TransitionsController>();
    }

    /// <summary>
    /// Gives each template its own path, since the static count carries over between the per-test
    /// instances. The path prefix differs from the one used for slots, so the two counters cannot
    /// collide.
    /// </summary>
    private static int _templates;

    private static QXBlueprintComponentButton Tile(Transform parent, string name = "tile")
    {
        var path = "editorwidgets_tile_" + _templates++;
        Resources.RegisterTemplate(path, root =>
        {
            // The registry is filled first and the tile component added last, because the tile
            // must find its parts as soon as it initializes.
            var r = root.AddComponent<RequiredComponentsWithID>();
            r.RegisterComponent(Child<Text>(root, "name"), typeof(Text), "blueprint_name", false);
            r.RegisterComponent(Child<Text>(root, "cost"), typeof(Text), "blueprint_timeToBuild", false);
            r.RegisterComponent(Child<Text>(root, "level"), typeof(Text), "component_level", false);
            r.RegisterComponent(Look(root, "ready"), typeof(TransitionsController), "to_ready_transition", false);
            r.RegisterComponent(Look(root, "notready"), typeof(TransitionsController), "to_notready_transition", false);
            r.RegisterComponent(Look(root, "clear"), typeof(TransitionsController), "to_clear_transition", false);
            r.RegisterComponents([Child<Image>(root, "icon1"), Child<Image>(root, "icon2")], typeof(Image), "component_icon", false);
            // Position in this array selects the edge: a new tile lights the first and Rare lights
            // the second. With just two entries Epic has no edge, and the test of the logged
            // warning relies on that.
            r.RegisterComponents([Child<Image>(root, "edge0"), Child<Image>(root, "edge1")], typeof(Image), "rarity_edge", false);
            r.RegisterComponent(Child<Image>(root, "highlight"), typeof(Image), "edge_highlight", false);
            r.RegisterComponent(Child<Image>(root, "ready_overlay").Transform, typeof(RectTransform), "upgrade_ready_overlay", false);
            r.RegisterComponent(Child<Image>(root, "running_overlay").Transform, typeof(RectTransform), "upgrade_running_overlay", false);
            root.AddComponent<QXBlueprintComponentButton>();
        });
        var tile = SceneObject.Instantiate(Resources.Load<SceneObject>(path)!, parent).GetComponent<QXBlueprintComponentButton>()!;
        // Set on the instance, because the recording editor reports a clicked tile by its object
        // name.
        tile.SceneObject.Name = name;
        return tile;
    }

    private RecordingEditor Editor()
    {
        _fx.Loaded();
        return new SceneObject("editor").AddComponent<RecordingEditor>();
    }

    /// <summary>
    /// Looks at the object's own flag and ignores its parents; a null component throws and so fails
    /// the test.
    /// </summary>
    private static bool Active(Component? c) => c!.SceneObject.ActiveSelf;

    [Fact]
    public void New_tile_shows_not_found_look_normal_edge_and_no_icon()
    {
        var tile = Tile(Editor().Transform);
        Assert.Equal("NOT FOUND YET", tile._BPName!.Value);
        Assert.True(Active(tile._NotAvailableTransition));
        Assert.False(Active(tile._AvailableTransition));
        Assert.False(Active(tile._ClearTransition));
        // With no part assigned the first edge is lit, so a new tile already has a normal frame.
        Assert.Equal(new[] { true, false }, tile._RarityEdge.Select(e => e.SceneObject.ActiveSelf));
        Assert.All(tile._ComponentIcons, i => Assert.False(i.Enabled));
        Assert.True(tile._ButtonDataInitialized);
    }

    [Fact]
    public void The_not_found_look_of_a_new_tile_runs_when_its_look_objects_are_authored_active()
    {
        var tile = Tile(Editor().Transform);
        // Lets one host step pass so that the look started during creation can begin to move.
        _fx.Host.Step();
        var members = tile._NotAvailableTransition!.Transitions;
        // Assert.All passes on an empty collection, so without this check a look with no
        // transitions would count as started.
        Assert.NotEmpty(members);
        // Either sign is accepted: a transition still running, or one that has already moved away
        // from zero.
        Assert.All(members, t => Assert.True(t.IsInTransition || t.NormalizedPosition > 0, "the not-found look did not start"));
        Assert.All(tile._AvailableTransition!.Transitions, t => Assert.False(t.IsInTransition));
    }

    [Fact]
    public void Owned_part_shows_available_look_and_unowned_arena_part_shows_not_found()
    {
        var tile = Tile(Editor().Transform);
        var part = _fx.P("psu");
        part._UIName = "Power";
        part._ResourcesToBuild = 12.7f;
        part._Rarity = QXRobotPartData.ERobotPartRarity.Rare;
        // Assigned through the property here and through SetRobotPartData further down, so both
        // ways must refresh the tile.
        tile.RobotPartData = part;
        Assert.Equal("Power", tile._BPName!.Value);
        // The cost is truncated, so 12.7 shows as 12 where rounding would give 13.
        Assert.Equal("12", tile._BPResCost!.Value);
        Assert.True(Active(tile._AvailableTransition));
        Assert.False(Active(tile._NotAvailableTransition));
        Assert.Equal(new[] { false, true }, tile._RarityEdge.Select(e => e.SceneObject.ActiveSelf));
        Assert.All(tile._ComponentIcons, i => Assert.True(i.Enabled));

        // The tile keeps the unowned part as its data, yet shows the same text and look as a tile
        // without a part. The owned part before it makes the switch back visible.
        var unowned = _fx.P("hover");
        tile.SetRobotPartData(unowned);
        Assert.Same(unowned, tile.RobotPartData);
        Assert.Equal("NOT FOUND YET", tile._BPName.Value);
        Assert.True(Active(tile._NotAvailableTransition));
        Assert.False(Active(tile._AvailableTransition));
    }

    [Fact]
    public void Clear_look_plays_once_keeps_part_and_rarity_without_edge_is_logged()
    {
        var tile = Tile(Editor().Transform);
        // Assigned before clearing, so that the later null check shows the clear state leaves the
        // part in place.
        tile.SetRobotPartData(_fx.P("psu"));
        tile.SetVisualStateClear();
        var clear = tile._ClearTransition!.Transitions[0];
        Assert.True(tile.IsClearButton);
        Assert.False(tile._ButtonDataInitialized);
        Assert.True(Active(tile._ClearTransition));
        Assert.False(Active(tile._AvailableTransition));
        Assert.NotNull(tile.RobotPartData);
        // Moves the clear look forward so that its position is above zero; a restart could not be
        // detected from the starting point.
        _fx.Host.Step(5);
        var advanced = clear._NormalizedPosition;
        Assert.True(advanced > 0f);
        tile.SetVisualStateClear();
        _fx.Host.Step();
        // A restart would drop the position back near zero, below the stored value. Equality is
        // allowed because a finished look no longer advances.
        Assert.True(clear._NormalizedPosition >= advanced, "a second clear must not restart the look");

        // Epic has no edge among the two registered, so the tile logs a warning and ends with the
        // first edge lit.
        tile.SetItemRarity(QXRobotPartData.ERobotPartRarity.Epic);
        Assert.True(_fx.Host.LogCapture.Contains(LogLevel.Warning, "QXBlueprintComponentButton: Rarity edge can't be updated due to data problem!"));
        Assert.Equal(new[] { true, false }, tile._RarityEdge.Select(e => e.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The columns are upgrade state, expected ready and running flags, then the flags before the
    /// call. State 2 shows ready only, state 1 running only and state 0 neither, while state 3
    /// leaves both overlays on as they were. For state 1 both flags must flip, from ready on and
    /// running off.
    /// </summary>
    [Theory]
    [InlineData(2, true, false, true, false)]
    [InlineData(1, false, true, true, false)]
    [InlineData(0, false, false, true, false)]
    [InlineData(3, true, true, true, true)]
    public void SetLevel_drives_overlays_by_upgrade_state(int state, bool ready, bool running, bool readyBefore, bool runningBefore)
    {
        var tile = Tile(Editor().Transform);
        tile._UpgradeReadyRoot!.SceneObject.SetActive(readyBefore || state == 3);
        tile._UpgradeRunningRoot!.SceneObject.SetActive(runningBefore);
        tile.SetLevel(7, state);
        Assert.Equal("7", tile._ComponentLevel!.Value);
        Assert.Equal(ready, tile._UpgradeReadyRoot.SceneObject.ActiveSelf);
        Assert.Equal(running, tile._UpgradeRunningRoot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Tiles_of_a_list_appear_one_after_another_and_clicks_reach_the_screen()
    {
        var editor = Editor();
        var tiles = Enumerable.Range(0, 3).Select(i => Tile(editor.Transform, "t" + i)).ToList();
        // Each tile starts about 0.08333 later than the one before it, so the third waits 2 ×
        // 0.08333 = 0.16666. The delay is read from the transition on the available look's own
        // object.
        Assert.Equal(new[] { 0f, 0.08333f, 0.16666f },
            tiles.Select(t => t._AvailableTransition!.SceneObject.GetComponent<TransitionsBase>()!.InitialDelay), new FloatComparer());
        tiles[1].SetEdgeHighlight(false);
        // The highlight is switched through the image's Enabled flag, not through the object's
        // active state.
        Assert.False(tiles[1]._EdgeHighlight!.Enabled);
        tiles[1].OnButtonClicked();
        // Three tiles share the editor, but only the clicked one may report.
        Assert.Equal(["tile t1"], editor.Calls);

        var orphan = Tile(new SceneObject("nowhere").Transform);
        orphan.OnButtonClicked(); // no screen above: nothing happens
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// The tolerance absorbs the shortened decimals in the expected delays: 0.16666 and one
        /// sixth differ by less than 0.00001.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values that compare equal must share a hash code, and with a tolerance no hash of the
        /// number itself guarantees that, so a constant is returned.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
