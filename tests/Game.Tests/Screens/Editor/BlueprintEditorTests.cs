/*
 * Tests the blueprint editor and the power distribution screen as a pair, from picking parts to
 * the saved design. The constructor loads the model fixture, adds the scene controller that
 * supplies the blueprints, and only then instantiates the authored screens and looks them up. Open
 * starts an edit, Select and Place go through the editor's own click handlers, and OpenPower
 * carries on to the power screen with the same design. An edit works on a copy of the design: exit
 * drops the copy, save commits it and writes the text that Stored reads back.
 */
using System.Globalization;
using Our.Content.Screens.Selections;
using Our.Engine;
using Our.Engine.UI;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Presentation.RTCameras;
using Our.Game.Robots;
using Our.Game.Screens.Editor;
using Our.Game.Screens.EditorWidgets;
using Our.Game.UI.Progress;
using Our.Fixtures;

namespace Our.Tests.Screens.Editor;

/// <summary>
/// The authored editor and power distribution screens over the model fixture's parts: the local player owns the
/// always-owned arena (chassis, psu, gun, gun2) and its designs FIRST (chassis, psu, -, -, gun) and SECOND (chassis,
/// psu, gun2, -, gun).
/// </summary>
public sealed class BlueprintEditorTests : IDisposable
{
    private readonly ModelFixture _fx = new();
    private readonly QXBlueprintEditorScreen _editor;
    private readonly QXPowerDistributionScreen _power;
    private readonly List<QXRobotBlueprint> _blueprints;

    /// <summary>
    /// Static because xUnit creates the class anew for each test; it keeps template paths distinct,
    /// and the preview test builds its part template names from it too.
    /// </summary>
    private static int _counter;
    private readonly int _missingIds;

    /// <summary>
    /// The order matters: the model is loaded before the scene controller that hands out its
    /// designs, and the two steps let the screens start before Get looks for them.
    /// </summary>
    public BlueprintEditorTests()
    {
        _fx.Loaded();
        new SceneObject("_SceneController").AddComponent<QXSceneControllerSelections>();
        var path = "Tests/editor_screens_" + ++_counter;
        Resources.RegisterTemplate(path, root =>
        {
            var ui = Content.UI.UiKit.OverlayCanvas("UIRoot", parent: root.Transform);
            EditorScreens.Build(ui.Transform);
        });
        // The id check runs on the registered template rather than on the copy; its count is kept
        // for the test that expects 0.
        _missingIds = Content.RequiredIdCheck.CheckTemplates([path]);
        SceneObject.Instantiate(Resources.Load<SceneObject>(path)!);
        _fx.Host.Step(2);
        _editor = QXBlueprintEditorScreen.Get()!;
        _power = QXPowerDistributionScreen.Get()!;
        // Designs are addressed by index in this list: 0 is FIRST, 1 is SECOND, and 5 is an empty
        // one.
        _blueprints = QXSceneControllerSelections.Get()!.RobotBlueprints!;
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Opens the design for editing and returns it. From here until exit or save its descriptor is
    /// the working copy, so assertions on the returned blueprint see uncommitted changes.
    /// </summary>
    private QXRobotBlueprint Open(int design)
    {
        var bp = _blueprints[design];
        _editor.OpenScreen(bp);
        _fx.Host.Step(2);
        return bp;
    }

    /// <summary>
    /// Looks only among the tiles now shown, so a slot that accepts the part has to be selected
    /// first; otherwise First throws.
    /// </summary>
    private QXBlueprintComponentButton Tile(string partID) =>
        _editor._ComponentButtons.First(t => t.SceneObject.ActiveSelf && !t.IsClearButton && t.RobotPartData?.PartID == partID);

    // The parts as the running game holds them (the controller works on its own copy of the database).
    private static QXRobotPartData Part(string id) => GameController.GetGameData().GetRobotPartByName(id)!;

    /// <summary>
    /// Tile 0 is a clear tile only while a slot that takes weapons is selected; for the chassis and
    /// power unit slots it shows a part.
    /// </summary>
    private QXBlueprintComponentButton ClearTile => _editor._ComponentButtons[0];

    private void Select(int slot) => _editor.OnPreviewButtonClicked(_editor._ComponentPreviewButtons[slot]);

    /// <summary>
    /// Selecting comes first because it decides both which tiles are listed and which slot the
    /// clicked part goes to.
    /// </summary>
    private void Place(int slot, string partID)
    {
        Select(slot);
        _editor.OnComponentButtonClicked(Tile(partID));
    }

    /// <summary>
    /// Gives the five slots in order, with null for an empty one, so a comparison also covers the
    /// slots a test did not touch.
    /// </summary>
    private static string?[] Parts(QXRobotBlueprint bp) => Enumerable.Range(0, 5).Select(i => bp.GetRobotPart(i)?.PartID).ToArray();

    /// <summary>
    /// Reads the text written to the save, not the object in memory, and so shows whether a save
    /// really took place.
    /// </summary>
    private static string Stored(ModelFixture fx, int design) => fx.Stored(PlayerData.KeyDesignPrefix + design);

    [Fact]
    public void Every_object_the_screens_bind_is_authored_and_the_preview_has_an_anchor_per_slot()
    {
        Assert.Equal(0, _missingIds);
        Assert.Equal(5, _editor._ComponentPreviewButtons.Count);
        Assert.Equal(5, _editor.RobotPreviewAnchors.Count);
        Assert.Equal(4, _editor._BalancingWidgetRoots.Count);
        Assert.Equal(4, _power._BalancingWidgetRoots.Count);
        Assert.Equal(EditorScreens.TileCount, _editor._ComponentButtons.Count);
        Assert.NotNull(RTCameraController.Get(_editor._RobotRTPreviewCameraID));
    }

    // ---- copy, edit, commit, discard ----

    [Fact]
    public void Exit_drops_the_edit_and_save_commits_it_and_writes_every_design()
    {
        // The committed descriptor is remembered by reference. An edit swaps in another object,
        // exit brings this one back untouched, and save brings it back too, now holding the edited
        // parts.
        var committed = _blueprints[0].RobotDescriptor;
        var bp = Open(0);
        Assert.True(_editor.IsOpened());
        Assert.True(bp.IsEditing);
        Place(2, "gun2");
        _editor.OnBPNameChanged("rover");
        Assert.Equal("gun2", bp.GetRobotPart(2)?.PartID);
        Assert.NotSame(committed, bp.RobotDescriptor);

        _editor.OnExitClicked();
        Assert.False(bp.IsEditing);
        Assert.Same(committed, bp.RobotDescriptor);
        Assert.Equal(new[] { "chassis", "psu", null, null, "gun" }, Parts(bp));
        Assert.Equal("FIRST", bp.BlueprintName);
        Assert.Null(_editor.BlueprintInstigator);

        // Read after the exit and before the second edit, so the difference found below comes from
        // the save.
        var before = Stored(_fx, 0);
        Open(0);
        Place(2, "gun2");
        _editor.OnBPNameChanged("rover");
        _editor.OnSaveClicked();
        Assert.False(bp.IsEditing);
        Assert.Same(committed, bp.RobotDescriptor);
        Assert.Equal(new[] { "chassis", "psu", "gun2", null, "gun" }, Parts(bp));
        Assert.NotEqual(before, Stored(_fx, 0));
        var reread = new QXRobotDescriptor(Stored(_fx, 0));
        // The name was typed as rover; names are stored in upper case.
        Assert.Equal("ROVER", reread.RobotName);
        Assert.Equal("gun2", reread.GetRobotPart(2)?.PartID);
        // Closing may still be under way at this point, so a requested close is accepted as well
        // as a finished one.
        Assert.False(_editor.IsOpened() && !_editor.CloseRequested, "save closes the editor");
    }

    [Fact]
    public void A_design_with_fewer_than_two_parts_is_filled_from_the_default_parts_and_a_fuller_one_is_kept()
    {
        // The unknown third ID must be logged and skipped without spoiling the two valid parts
        // before it, which land in slots 0 and 1.
        _editor._DefaultRobotPartIDs = ["chassis", "psu", "missing_part"];
        var empty = _blueprints[5];
        Assert.True(empty.IsEmpty());
        Open(5);
        Assert.Equal(new[] { "chassis", "psu", null, null, null }, Parts(empty));
        Assert.True(_fx.Logged(LogLevel.Error, "QXBlueprintEditorScreen: Default components data is invalid! Check default components IDs!"));
        // Built from scratch, each placement moves the selection on to the next slot until a slot is picked by hand.
        Assert.Equal(0, _editor.SelectedSlot);
        // The selection goes from 0 to 1 to 2 with the two placements. Picking slot 4 by hand ends
        // this, so the gun placed there leaves the selection at 4.
        _editor.OnComponentButtonClicked(Tile("chassis"));
        Assert.Equal(1, _editor.SelectedSlot);
        _editor.OnComponentButtonClicked(Tile("psu"));
        Assert.Equal(2, _editor.SelectedSlot);
        Select(4);
        _editor.OnComponentButtonClicked(Tile("gun"));
        Assert.Equal(4, _editor.SelectedSlot);
        _editor.OnExitClicked();

        // SECOND already holds four parts, so no defaults are filled in and a placement leaves the
        // selection where it is.
        var second = Open(1);
        Assert.Equal(new[] { "chassis", "psu", "gun2", null, "gun" }, Parts(second));
        _editor.OnComponentButtonClicked(Tile("chassis"));
        Assert.Equal(0, _editor.SelectedSlot);
    }

    // ---- slots and tiles ----

    public static TheoryData<int, bool, string[]> SlotLists => new()
    {
        { 0, false, ["chassis", "hover"] },
        { 1, false, ["psu", "psu_b"] },
        { 2, true, ["psu", "gun", "gun2", "psu_b"] },
        { 3, true, ["psu", "gun", "gun2", "psu_b"] },
        { 4, true, ["gun", "gun2", "epic_gun"] },
    };

    /// <summary>
    /// Slots 2 and 3 accept power units as well as weapons, while slot 4 takes weapons only and is
    /// the one that lists the Epic gun. The order of the expected parts is checked too.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlotLists))]
    public void Each_slot_lists_its_part_kinds_with_the_clear_tile_first_where_weapons_fit(int slot, bool clearTile, string[] parts)
    {
        // The second arena brings a hover chassis, an Epic weapon and another power unit.
        _fx.Player._OwnedArenas.Add("arena_b");
        // The owned parts are a prepared list, so it is rebuilt after the arena is added and
        // before the editor reads it.
        _fx.Player.RebuildOwnedComponents();
        Open(0);
        Select(slot);
        var shown = _editor._ComponentButtons.Where(t => t.SceneObject.ActiveSelf).ToList();
        Assert.Equal(clearTile, shown[0].IsClearButton);
        Assert.Equal(parts, shown.Where(t => !t.IsClearButton).Select(t => t.RobotPartData!.PartID));
        // Shown tiles fill the front of the tile list without gaps, and the rest must be switched
        // off, or parts listed for an earlier slot would stay visible.
        Assert.All(_editor._ComponentButtons.Skip(shown.Count), t => Assert.False(t.SceneObject.ActiveSelf));
        // Only the tile of the part in the selected slot is highlighted.
        var inSlot = _blueprints[0].GetRobotPart(slot)?.PartID;
        // In FIRST, slots 2 and 3 are empty, so inSlot is null there and no tile may be
        // highlighted.
        Assert.All(shown, t => Assert.Equal(!t.IsClearButton && t.RobotPartData!.PartID == inSlot, t._EdgeHighlight!.Enabled));
    }

    [Fact]
    public void A_refused_placement_changes_nothing_and_a_clear_button_refreshes_only_the_preview()
    {
        var bp = Open(0);
        var cost = _editor._RobotResources!.Value;
        // The chassis tile of slot 0's list, offered to slot 2: a chassis belongs in slot 0 only.
        Select(0);
        var chassisTile = Tile("chassis");
        Select(2);
        // Selecting slot 2 has refilled the tiles, so this one is switched on and given the
        // chassis again by hand to force a placement the normal list would not offer.
        chassisTile.SceneObject.SetActive(true);
        chassisTile.SetRobotPartData(Part("chassis"));
        _editor.OnComponentButtonClicked(chassisTile);
        Assert.Equal(new[] { "chassis", "psu", null, null, "gun" }, Parts(bp));
        Assert.Equal(cost, _editor._RobotResources.Value);
        Assert.True(_fx.Logged(LogLevel.Warning, "QXRobotBlueprint: Chassis part type has to be on index 0"));

        // A tile without a part is reported and changes nothing.
        var blank = _editor._ComponentButtons[1];
        // The field is cleared directly to get a visible tile that holds no part.
        blank._RobotPartData = null;
        _editor.OnComponentButtonClicked(blank);
        Assert.True(_fx.Logged(LogLevel.Error, "QXBlueprintEditorScreen: RobotPartData is not initialized on : "));

        // The slot's clear button empties the slot; the totals keep their values until the next refresh.
        _editor.OnComponentDeleteButtonClicked(4);
        Assert.Null(bp.GetRobotPart(4));
        Assert.Equal(cost, _editor._RobotResources.Value);
        // A placement refreshes the totals, so the cost text catches up with the design here,
        // including the part deleted above.
        Select(4);
        _editor.OnComponentButtonClicked(Tile("gun2"));
        Assert.Equal(bp.ResourcesToBuild.ToString(CultureInfo.InvariantCulture), _editor._RobotResources.Value);
    }

    [Fact]
    public void The_clear_tile_empties_the_selected_slot_and_save_reports_an_unbuildable_design()
    {
        var bp = Open(0);
        Select(1);
        Assert.False(_editor._ComponentButtons[0].IsClearButton, "power-unit slot: no clear tile");
        Select(2);
        Place(2, "gun2");
        Select(2);
        _editor.OnComponentButtonClicked(ClearTile);
        Assert.Null(bp.GetRobotPart(2));

        // Without its power unit the design can be saved but not built.
        _editor.OnComponentDeleteButtonClicked(1);
        _editor.OnSaveClicked();
        // The missing power unit is only a warning: the design is written all the same, with slot
        // 1 empty in the stored text.
        Assert.True(_fx.Logged(LogLevel.Warning, "QXRobotBlueprint: Blueprint is not buildable reason: " + QXRobotBlueprint.ReasonNoPowerUnit));
        Assert.Null(new QXRobotDescriptor(Stored(_fx, 0)).GetRobotPart(1));
    }

    // ---- statistics and the balancing widget ----

    private int ShownLayout() => _editor._BalancingWidgetRoots.FindIndex(l => l._DesiredTransitionPosition > 0.5f);

    [Fact]
    public void Texts_slot_buttons_and_the_balancing_widget_follow_each_placement()
    {
        var bp = Open(0);
        // The index of the shown layout equals the number of weapons placed: 1 here for the single
        // gun of FIRST, then 2, and 0 once no weapon is left.
        Assert.Equal(1, ShownLayout());
        Assert.Equal(1f, _editor._ProgressBarSlot_1[0].RelativeProgress);

        // Weapon_1, Weapon_2 and Weapon_3 are the weights of slots 2, 3 and 4. They are set
        // directly on the design, so the widget shows them only after the placement below
        // refreshes it.
        bp.WeaponsEnergyDistribution!.Weapon_1 = 0.2f;
        bp.WeaponsEnergyDistribution!.Weapon_3 = 0.8f;
        Place(2, "gun2");
        Assert.Equal(2, ShownLayout());
        // With weapons in slots 2 and 4, the first bar shows Weapon_1 and the second Weapon_3; the
        // weight of the empty slot 3 is passed over.
        Assert.Equal(0.2f, _editor._ProgressBarSlot_1[1].RelativeProgress, 4);
        Assert.Equal(0.8f, _editor._ProgressBarSlot_2[0].RelativeProgress, 4);
        // Halves are rounded up: 12.5 becomes 13, where MathF.Round would by default give the even
        // 12.
        Assert.Equal(((int)MathF.Floor(bp.DPS + 0.5f)).ToString(CultureInfo.InvariantCulture), _editor._RobotDPSText!.Value);
        Assert.Equal(bp.ResourcesToBuild.ToString(CultureInfo.InvariantCulture), _editor._RobotResources!.Value);
        // The slot buttons show each weapon's reload at its share of the energy.
        var gun2 = Part("gun2");
        var level = gun2.GetLevelOwnedByLocalPlayer();
        // The reload time depends on the energy allotted to slot 2 and on the level the player
        // owns, so the expected text is worked out from both.
        var reload = gun2.GetEnergyCorrectedGunInfo(bp.GetWeaponEnergyAllocation(2), level)._ReloadTime;
        Assert.Equal(GUIUtils.GetShortFloatString(reload) + "s", _editor._ComponentPreviewButtons[2]._ComponentReloadTimeText!.Value);

        // Weapons in slots 3 and 4: the first bar shows slot 3's weight, the second slot 4's.
        _editor.OnComponentButtonClicked(ClearTile);
        // Slot 2 was still selected, so the clear tile has just emptied it. Slot 3 gets a weight
        // of its own here to tell its bar from the 0.2 shown before.
        bp.WeaponsEnergyDistribution!.Weapon_2 = 0.4f;
        Place(3, "gun2");
        Assert.Equal(2, ShownLayout());
        Assert.Equal(0.4f, _editor._ProgressBarSlot_1[1].RelativeProgress, 4);
        Assert.Equal(0.8f, _editor._ProgressBarSlot_2[0].RelativeProgress, 4);

        // No weapon at all: the empty layout.
        _editor.OnComponentButtonClicked(ClearTile);
        // Slot 3 has just been cleared. Placing the gun that slot 4 already holds serves to select
        // that slot, so that the next clear removes the last weapon.
        Place(4, "gun");
        _editor.OnComponentButtonClicked(ClearTile);
        Assert.Equal(0, ShownLayout());
    }

    [Fact]
    public void The_stats_text_writes_decimals_with_a_point_under_a_comma_culture_and_reads_back()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes 5.5 as 5,5, so a text built with the current culture would fail
        // the checks below. The finally block puts the old culture back for whatever runs next on
        // this thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var bp = Open(0);
            // An upgrade elsewhere changes the chassis: the editor recomputes and rewrites its totals.
            Part("chassis")._Health = 340f;
            // Writing to the part's field alone does not reach the design's totals; the upgrade
            // notice makes the editor recompute them.
            _editor.OnAnyRobotComponentUpgraded("chassis");
            var health = _editor._RobotHealthText!.Value;
            // The comparison has no tolerance, so the text must keep enough digits to give back
            // the same float.
            Assert.Equal(bp.MaximumHealth, float.Parse(health, CultureInfo.InvariantCulture));
            Assert.True(bp.MaximumHealth > 340f);
            foreach (var value in new[] { 1234.5f, 0.125f, 17.9f })
                Assert.Equal(value, float.Parse(QXBlueprintEditorScreen.FloatText(value), CultureInfo.InvariantCulture));

            var gun = Part("gun");
            gun._GunsInfo._Range = 5.5f;
            // The sign of the contribution picks the line: negative is shown as Healing, zero
            // gives neither line, and positive gives Damage, as the weapon text test checks.
            gun._RobotDPSStatsContribution = -0.5f;
            var info = _editor.GetRobotPartInfoString(gun, 4);
            Assert.Contains("Range: 5.5\n", info);
            Assert.Contains("Healing: ", info);
            Assert.DoesNotContain("Damage: ", info);
            gun._RobotDPSStatsContribution = 0f;
            info = _editor.GetRobotPartInfoString(gun, 4);
            Assert.DoesNotContain("Healing: ", info);
            Assert.DoesNotContain("Damage: ", info);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    // ---- the 3D preview ----

    [Fact]
    public void The_preview_shows_each_placed_part_on_its_anchor_and_replaces_only_a_part_of_another_look()
    {
        // Every fixture part gets a body of its own look.
        foreach (var id in new[] { "chassis", "psu", "gun", "gun2" })
        {
            var part = Part(id);
            // The counter keeps these names apart from templates that another test registered.
            part._TemplateName = "editor_preview_" + id + "_" + _counter;
            part._UITemplateName = "icon_" + id;
            // The bodies must be registered before the editor opens, because opening is what
            // creates the previews of the parts already placed.
            Resources.RegisterTemplate("Objects/Game/" + part._TemplateName, root => root.AddComponent<QXRobotPart>());
        }
        var bp = Open(0);
        // Held as a live collection indexed by slot: reading an entry again after a placement
        // gives the new preview. The old one therefore has to be kept in a variable to check its
        // end.
        var previews = _editor._SpawnedPreviewRobotParts;
        var anchors = _editor.RobotPreviewAnchors;
        // FIRST: chassis, psu, -, -, gun. A first preview of a slot is shown with its component off.
        foreach (var slot in new[] { 0, 1, 4 })
        {
            var preview = previews[slot]!;
            Assert.Same(anchors[slot], preview.Transform.Parent);
            Assert.Equal(System.Numerics.Vector3.Zero, preview.Transform.LocalPosition);
            Assert.Equal(System.Numerics.Vector3.One, preview.Transform.LocalScale);
            Assert.False(preview.Enabled);
            Assert.Equal(bp.GetRobotPart(slot)!.UITemplateName, preview.PartData!.UITemplateName);
        }
        Assert.Null(previews[2]);
        Assert.Null(previews[3]);
        Assert.All(anchors, a => Assert.True(a.SceneObject.ActiveSelf));

        // A part of another look replaces the preview (left on); the same part again keeps it.
        var gunPreview = previews[4]!;
        Place(4, "gun2");
        var gun2Preview = previews[4]!;
        // A replacement is enabled, unlike the first preview of a slot, which is created with its
        // component off.
        Assert.True(gun2Preview.Enabled);
        // Whether the old preview is gone is asked only after a host step, by when its destruction
        // has taken effect.
        _fx.Host.Step();
        Assert.False(EngineObject.IsAlive(gunPreview));
        Assert.Equal(Part("gun2").UITemplateName, gun2Preview.PartData!.UITemplateName);
        Assert.Same(anchors[4], gun2Preview.Transform.Parent);
        Place(4, "gun2");
        Assert.Same(gun2Preview, previews[4]);

        // A slot filled for the first time gets a preview; an emptied slot loses its own.
        Place(2, "gun");
        Assert.NotNull(previews[2]);
        Assert.False(previews[2]!.Enabled);
        var slot2 = previews[2]!;
        _editor.OnComponentDeleteButtonClicked(2);
        // The entry is empty as soon as the part is deleted, whereas the object itself is checked
        // after the next step.
        Assert.Null(previews[2]);
        _fx.Host.Step();
        Assert.False(EngineObject.IsAlive(slot2));
        Assert.Same(gun2Preview, previews[4]);
    }

    // The detailed stats text of each kind of part: a chassis tells its energy waste, a power unit its energy, a weapon
    // its damage, range, reload and energy.
    [Fact]
    public void The_stats_text_of_a_chassis_a_power_unit_and_a_weapon_tell_what_each_gives()
    {
        var bp = Open(0);
        var chassis = Part("chassis");
        var level = chassis.GetLevelOwnedByLocalPlayer();
        var chassisText = _editor.GetRobotPartInfoString(chassis, 0);
        // The start is compared exactly, including the space before the line break, and with the
        // health at the level the player owns.
        Assert.StartsWith("[" + chassis._UIName + "]\nHealth: " + chassis.GetHealth(level) + " HP \n", chassisText);
        Assert.Contains("Energy Allocation: " + GUIUtils.GetFloatString(chassis.GetEnergyWaste(level)) + "\n", chassisText);
        Assert.DoesNotContain("Range: ", chassisText);

        var psu = Part("psu");
        var psuText = _editor.GetRobotPartInfoString(psu, 1);
        Assert.Contains("Energy Generation: " + GUIUtils.GetFloatString(psu.GetEnergy(psu.GetLevelOwnedByLocalPlayer())) + "\n", psuText);
        Assert.DoesNotContain("Energy Allocation: ", psuText);

        var gun = Part("gun");
        var gunLevel = gun.GetLevelOwnedByLocalPlayer();
        // A weapon's figures depend on the energy its slot receives, so this share goes into the
        // gun info. With FIRST holding one weapon, it is the allocation of slot 4.
        var share = bp.GetWeaponEnergyAllocation(4);
        var info = gun.GetEnergyCorrectedGunInfo(share, gunLevel);
        Assert.True(gun.RobotDPSStatsContribution > 0f);
        var gunText = _editor.GetRobotPartInfoString(gun, 4);
        // The shown damage is the corrected gun damage multiplied by the part's contribution, not
        // the raw value of the gun.
        Assert.Contains("Damage: " + QXBlueprintEditorScreen.FloatText(info._Damage * gun.RobotDPSStatsContribution) + " HP\n", gunText);
        Assert.Contains("Reload Time: " + GUIUtils.GetFloatString(info._ReloadTime) + "s\n", gunText);
        // The weapon's line adds two amounts: the share allotted to the slot and the energy the
        // gun itself wastes at its level.
        Assert.Contains("Energy Allocation: " + GUIUtils.GetFloatString(share + gun.GetEnergyWaste(gunLevel)) + "\n", gunText);
        Assert.EndsWith("\n \n", gunText);
    }

    // ---- the name field ----

    [Theory]
    [InlineData("rover", "ROVER")]
    [InlineData("mk###2", "MK2")]
    [InlineData("[##]scout", "SCOUT")]
    [InlineData("mk[#[##]#]2", "MK2")]
    [InlineData("#edge#", "EDGE")]
    [InlineData("", QXRobotDescriptor.DefaultName)]
    [InlineData("  ", QXRobotDescriptor.DefaultName)]
    [InlineData("######", QXRobotDescriptor.DefaultName)]
    public void A_typed_name_is_kept_in_upper_case_without_the_save_separators(string typed, string kept)
    {
        // Cutting a separator can form a new one: mk[#[##]#]2 without its inner [##] reads
        // mk[##]2, so one cut is not enough. Names that are empty, blank or made up of separators
        // fall back to the default name.
        var bp = Open(0);
        _editor.OnBPNameChanged(typed);
        Assert.Equal(kept, bp.BlueprintName);
        Assert.Equal(kept, _editor._BPNameInput!.Text);
        _editor.OnSaveClicked();
        Assert.True(GameSaveController.IsSeparatorSafe(bp.BlueprintName));
        // Loading the designs again shows that the name did not break the stored text: the gun in
        // the last slot is still found where it was.
        _fx.Player.LoadBlueprints();
        Assert.Equal(kept, _fx.Player.RobotDescriptors[0].RobotName);
        Assert.Equal(Part("gun").PartID, _fx.Player.RobotDescriptors[0].GetRobotPart(4)?.PartID);
    }

    // ---- power distribution ----

    [Theory]
    [InlineData(0.436f, 0.44f)]
    [InlineData(0.555f, 0.56f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(-2f, 0.1f)]
    [InlineData(1.3f, 1f)]
    [InlineData(0.1f, 0.1f)]
    public void A_press_height_sets_a_whole_percent_within_the_bars_range(float height, float weight) =>
        Assert.Equal(weight, _power.SnapBarValue(height), 5);

    /// <summary>
    /// Extra parts are placed before the load button is pressed, so the power screen opens on the
    /// finished design. The two steps let it open before the check.
    /// </summary>
    private QXRobotBlueprint OpenPower(int design, params (int Slot, string Part)[] places)
    {
        var bp = Open(design);
        foreach (var (slot, part) in places) Place(slot, part);
        _editor.OnRobotLoadButtonPressed();
        _fx.Host.Step(2);
        Assert.True(_power.IsOpened());
        return bp;
    }

    [Fact]
    public void Bars_of_weapons_in_slots_2_and_4_edit_those_weights_and_the_editor_follows()
    {
        var bp = OpenPower(1);
        // Weapons are identified by their position among the weapon slots, which is the slot
        // number minus 2: slots 2 and 4 give 0 and 2.
        Assert.Equal(new[] { 0, 2 }, _power._WeaponSlotsIdentifier);
        Assert.True(_power._BalancingWidgetRoots[2].SceneObject.ActiveSelf);
        Assert.False(_power._BalancingWidgetRoots[1].SceneObject.ActiveSelf);
        var reload2 = _editor._ComponentPreviewButtons[2]._ComponentReloadTimeText!.Value;
        var reload4 = _editor._ComponentPreviewButtons[4]._ComponentReloadTimeText!.Value;
        var dps = bp.DPS;

        // The outer index is the order of the weapon, not its slot. Each inner list holds bars of
        // several layouts, and the one active in the hierarchy belongs to the layout shown.
        var second = _power._ProgressBars[1].First(b => b.SceneObject.ActiveInHierarchy);
        // 0.1234 is snapped to the whole percent 0.12. The second bar stands for position 2, so
        // Weapon_3 changes, while Weapon_2 keeps its 1 as slot 3 holds no weapon.
        _power.OnPowerDistributionChanged(second, 0.1234f);
        var w = bp.WeaponsEnergyDistribution!;
        Assert.Equal((1f, 1f, 0.12f), (w.Weapon_1, w.Weapon_2, MathF.Round(w.Weapon_3, 4)));
        var first = _power._ProgressBars[0].First(b => b.SceneObject.ActiveInHierarchy);
        _power.OnPowerDistributionChanged(first, 0.5f);
        Assert.Equal((0.5f, 1f), (w.Weapon_1, w.Weapon_2));

        // Shares and powers follow the new split, and the editor's slot buttons and totals with them.
        var share2 = bp.GetWeaponEnergyAllocation(2) / bp.WeaponsEnergy;
        // The percentage is the slot's part of the energy left for weapons, not the weight itself,
        // so changing one bar also moves the other weapon's figures.
        Assert.Equal(GUIUtils.GetPercentageString(share2), _power._Percentages[0].First(t => t.SceneObject.ActiveInHierarchy).Value);
        Assert.Equal(GUIUtils.GetShortFloatString(bp.GetWeaponEnergyAllocation(4)), _power._WeaponPowers[1].First(t => t.SceneObject.ActiveInHierarchy).Value);
        Assert.NotEqual(reload2, _editor._ComponentPreviewButtons[2]._ComponentReloadTimeText!.Value);
        Assert.NotEqual(reload4, _editor._ComponentPreviewButtons[4]._ComponentReloadTimeText!.Value);
        Assert.NotEqual(dps, bp.DPS);
        Assert.Equal(((int)MathF.Floor(bp.DPS + 0.5f)).ToString(CultureInfo.InvariantCulture), _editor._RobotDPSText!.Value);

        // Closing the power screen lets the editor's bars move to the new weights.
        _power.CloseScreen();
        _fx.Host.Step(2);
        Assert.Equal(0.5f, _editor._ProgressBarSlot_1[2].RelativeProgress, 4);

        // Exit drops the weights with the rest of the edit.
        _editor.OnExitClicked();
        // All three weights return to 1, the values the design had before the edit.
        Assert.Equal((1f, 1f, 1f), (bp.WeaponsEnergyDistribution!.Weapon_1, bp.WeaponsEnergyDistribution.Weapon_2, bp.WeaponsEnergyDistribution.Weapon_3));
    }

    [Fact]
    public void One_weapon_takes_all_the_power_and_totals_are_truncated()
    {
        var psu = Part("psu");
        psu._Energy = 17;
        Part("chassis")._EnergyWaste = 4.5f;
        // The parts were changed behind the design's back, so its cached totals are recomputed
        // before the screens read them.
        _blueprints[0].UpdateAllCachedStats();
        var bp = OpenPower(0);
        // The only weapon sits in slot 4, hence position 2, although it uses the first percentage
        // text.
        Assert.Equal(new[] { 2 }, _power._WeaponSlotsIdentifier);
        Assert.True(_power._BalancingWidgetRoots[1].SceneObject.ActiveSelf);
        Assert.Equal("100%", _power._Percentages[0].First(t => t.SceneObject.ActiveInHierarchy).Value);
        Assert.Equal("17", _power._RobotPower!.Value);
        Assert.Equal(((int)(bp.RobotEnergy - bp.WeaponsEnergy)).ToString(CultureInfo.InvariantCulture), _power._ChassisPower!.Value);
        // What the weapons do not get is the chassis power. Its 4.5 is shown as 4 because the cast
        // drops the fraction.
        Assert.Equal("4", _power._ChassisPower.Value);
    }

    [Fact]
    public void Weights_set_on_the_power_screen_are_kept_by_save()
    {
        var bp = OpenPower(1);
        // The power screen writes into the design being edited, so closing it keeps the weight,
        // and the editor's save then stores it with the parts.
        _power.OnPowerDistributionChanged(_power._ProgressBars[0].First(b => b.SceneObject.ActiveInHierarchy), 0.3f);
        _power.CloseScreen();
        _editor.OnSaveClicked();
        Assert.Equal(0.3f, bp.WeaponsEnergyDistribution!.Weapon_1, 4);
        var reread = new QXRobotDescriptor(Stored(_fx, 1));
        Assert.Equal(0.3f, reread.EnergyDistribution.Weapon_1, 4);
    }

    [Fact]
    public void A_drag_on_a_bar_follows_the_pointer_not_the_point_where_the_press_began()
    {
        var bp = OpenPower(1);
        var bar = _power._ProgressBars[0].First(b => b.SceneObject.ActiveInHierarchy);
        var slider = bar.GetComponent<QXPowerDistributionSliderButton>()!;
        Assert.Same(bar, slider._CachedProgressBar);
        // Corner 0 is at the foot of the bar, corner 1 above it at the top, and corner 2 on the
        // opposite side, so x lies in the middle of the bar.
        var corners = slider._SliderBackTransform!.GetWorldCorners();
        var x = (corners[0].X + corners[2].X) * 0.5f;
        // Turns a relative height into a pointer position: 0 is the foot, 1 the top, and -0.4 lies
        // below the bar by 40 percent of its height.
        float At(float height) => corners[0].Y + height * (corners[1].Y - corners[0].Y);

        var press = new Engine.EventSystems.PointerEventData(null) { Position = new(x, At(0.9f)) };
        // The press position stays at 0.9 for the whole drag while Position moves, so a handler
        // that read the wrong one would keep the weight at 0.9 instead of 0.62.
        press.PressPosition = press.Position;
        slider.OnPointerDown(press);
        Assert.True(slider._IsPressed);
        // Without the drag threshold the bar follows the first small movement of the pointer.
        Assert.False(press.UseDragThreshold);
        Assert.Equal(0.9f, bp.WeaponsEnergyDistribution!.Weapon_1, 3);

        press.Position = new(x, At(0.62f));
        slider.OnBeginDrag(press);
        slider.OnDrag(press);
        Assert.Equal(0.62f, bp.WeaponsEnergyDistribution.Weapon_1, 3);
        // Below the bar's foot the weight stops at the smallest share, never 0.
        press.Position = new(x, At(-0.4f));
        slider.OnDrag(press);
        slider.OnPointerUp(press);
        Assert.False(slider._IsPressed);
        Assert.Equal(0.1f, bp.WeaponsEnergyDistribution.Weapon_1, 3);
        // Dragging the first bar never touches the other weapon's weight.
        Assert.Equal(1f, bp.WeaponsEnergyDistribution.Weapon_3);
    }
}
