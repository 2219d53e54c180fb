/*
 * Drives the battle's spawn bar through simulated touches and frames and checks its cards, energy
 * display, page switch and placement gizmo. A test builds its own BattleScreensRig, sets the
 * player's energy directly, steps the host so that the screen catches up, then drags or taps. What
 * came of a drag is read from SpawnRecorder and from the energy left. The first design costs 12,
 * and most of the expected numbers follow from that.
 */
using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Engine.Input;
using Our.Game.Battlefield;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Our.Game.UI;

namespace Our.Tests.Screens.Battle;

public sealed class SpawnBarTests : IDisposable
{
    private BattleScreensRig _rig = null!;

    /// <summary>
    /// The rig is made inside the test, because its options differ, so the field is still null here
    /// if the rig's constructor threw.
    /// </summary>
    public void Dispose() => _rig?.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cards_show_the_six_primary_designs_whether_the_player_joined_before_or_after_the_bar(bool playerFirst)
    {
        var rig = _rig = new BattleScreensRig(localPlayer: playerFirst);
        if (!playerFirst)
        {
            // With no player yet the cards must be unbound. Otherwise the later check could not
            // tell that the player's arrival filled them.
            Assert.All(rig.Spawn._BlueprintButtons, b => Assert.Null(b.RobotBlueprint));
            rig.AddLocalPlayer();
            rig.Host.Step();
        }
        var bps = rig.Player!.RobotBlueprints;
        Assert.Equal(6, rig.Spawn._BlueprintButtons.Count);
        for (var i = 0; i < 6; i++) Assert.Same(bps[i], rig.Spawn._BlueprintButtons[i].RobotBlueprint);
        Assert.False(rig.Logged(LogLevel.Error, "QXSpawnScreen:"));
        Assert.Equal(0, rig.MissingIds);
        Assert.False(rig.Logged(LogLevel.Error, "QXRobotBlueprintButton:"));

        var first = rig.Spawn._BlueprintButtons[0];
        Assert.True(first.IsRobotBlueprintBuildable);
        Assert.Equal("FIRST", first._BPName!.text);
        Assert.Equal("12", first._BPResourceCost!.text);
        // Floor of the value plus 0.5 rounds halves up, so 100.5 shows as 101, where MathF.Round
        // would give the even 100.
        Assert.Equal(((int)MathF.Floor(bps[0].MaximumHealth + 0.5f)).ToString(CultureInfo.InvariantCulture), first._BPHealth!.text);
        Assert.True(first._ReadyTransition!.SceneObject.ActiveSelf);
        Assert.False(first._EmptyTransition!.SceneObject.ActiveSelf);
        Assert.False(first._BlockedTransition!.SceneObject.ActiveSelf);
        // Parts in slots 0, 1 and 4: three icons in positions 1 to 3 with the three-part layout.
        Assert.True(first._3ComponentRoot!.SceneObject.ActiveSelf);
        Assert.False(first._2ComponentRoot!.SceneObject.ActiveSelf || first._4ComponentRoot!.SceneObject.ActiveSelf);
        Assert.All(first._ComponentIcon3, img => Assert.True(img.Enabled));
        Assert.All(first._ComponentIcon4, img => Assert.False(img.Enabled));

        var second = rig.Spawn._BlueprintButtons[1];
        // The second design fills four part slots, so it covers the other component layout as well
        // as another price.
        Assert.Equal("15", second._BPResourceCost!.text);
        Assert.True(second._4ComponentRoot!.SceneObject.ActiveSelf);

        // Designs three to six are empty: the empty look, no name.
        var empty = rig.Spawn._BlueprintButtons[2];
        Assert.False(empty.IsRobotBlueprintBuildable);
        Assert.True(empty._EmptyTransition!.SceneObject.ActiveSelf);
        Assert.False(empty._BPName!.SceneObject.ActiveSelf);

        // Page 0 shows, page 1 starts hidden.
        Assert.True(rig.Spawn._PageRoot[0].SceneObject.ActiveSelf);
        Assert.False(rig.Spawn._PageRoot[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_energy_timer_counts_the_missing_units_and_only_a_payable_card_can_be_dragged()
    {
        var rig = _rig = new BattleScreensRig();
        var card = rig.Spawn._BlueprintButtons[0];
        rig.Player!._CurrentEnergy = 9.3f;
        rig.Host.Step(30);

        // 12 - 9.3 leaves 2.7 units missing, which the timer rounds up to 3. The progress bar
        // shows the missing share, 1 - 0.775 = 0.225.
        Assert.Equal("3", card._TimerText!.text);
        Assert.Equal(1f - 9.3f / 12f, card._TimerPorgressBar!.RelativeProgress, 4);
        Assert.False(card._AllowDrag);
        // The timer's transition rests at 1 while it is shown and at 0 once the card can be paid.
        Assert.Equal(1f, card._TimerShowHideTransition!.DesiredTransitionPosition);

        // The unaffordable card hands the drag on: it stays in place and nothing spawns.
        var start = BattleScreensRig.Centre(card);
        var anchored = card.RectTransform!.AnchoredPosition;
        // 1100 units is longer than the 960 that spawn a robot in the paid case, so the price is
        // what stops this drag. The callback runs while the finger is still down.
        rig.Drag(start, start + new Vector2(0f, 1100f), beforeRelease: () =>
        {
            Assert.Equal(anchored, card.RectTransform!.AnchoredPosition);
            Assert.False(rig.Gizmo.SceneObject.ActiveSelf);
        });
        Assert.Empty(SpawnRecorder.Spawns);
        Assert.Equal(9.3f, rig.Player.CurrentEnergy, 4);

        // Energy equal to the cost is enough: nothing is missing, so the text is 0 and the bar is
        // 1 - 12/12 = 0.
        rig.Player._CurrentEnergy = 12f;
        rig.Host.Step(30);
        Assert.True(card._AllowDrag);
        Assert.Equal(0f, card._TimerShowHideTransition.DesiredTransitionPosition);
        Assert.Equal(0f, card._TimerPorgressBar.RelativeProgress);
        Assert.Equal("0", card._TimerText.text);
    }

    [Fact]
    public void Dragging_a_card_far_enough_onto_an_owned_factorys_range_pays_once_and_drops_the_robot_in_there()
    {
        var rig = _rig = new BattleScreensRig();
        var card = rig.Spawn._BlueprintButtons[0];
        rig.Player!._CurrentEnergy = 20f;
        rig.Host.Step(2);
        var grid = QXSpawnLimitVisualizer.Get()!;
        var start = BattleScreensRig.Centre(card);
        // 960 units up lies past the end of the fade, which a drag of 900 does not reach, and
        // lands over the home factory's range.
        var end = new Vector2(540f, start.Y + 960f);

        // Gizmo and grid are visible just during the drag, so their state is captured before the
        // release and checked afterwards.
        var sawGizmo = false;
        var sawGrid = false;
        rig.Drag(start, end, beforeRelease: () =>
        {
            sawGizmo = rig.Gizmo.SceneObject.ActiveSelf;
            sawGrid = grid.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled;
            Assert.True(card.CanDragSpawn);
            Assert.True(card.IsDragging);
        });
        Assert.True(sawGizmo);
        Assert.True(sawGrid);

        var spawn = Assert.Single(SpawnRecorder.Spawns);
        Assert.Same(rig.Player.RobotBlueprints[0], spawn.Bp);
        Assert.Same(rig.Player, spawn.Owner);
        Assert.True(rig.HomeFactory.IsInSpawnRange(spawn.Position));
        // 20 - 12 = 8: the cost is taken once.
        Assert.Equal(8f, rig.Player.CurrentEnergy, 4);
        // The drag is over: gizmo and grid hidden, the card back in its place.
        Assert.False(rig.Gizmo.SceneObject.ActiveSelf);
        Assert.False(grid.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled);
        Assert.False(card.IsDragging);
        // Further frames would reveal a second spawn or a second payment made after the release.
        rig.Host.Step(10);
        Assert.Single(SpawnRecorder.Spawns);
        Assert.Equal(8f, rig.Player.CurrentEnergy, 4);
    }

    /// <summary>
    /// The first column is more than a label: the test looks at its "900" prefix to decide which
    /// precondition to check, so a new wording there must keep the two in step.
    /// </summary>
    public static TheoryData<string, float, float> DragsThatSpawnNothing => new()
    {
        // Short of the fade's end: ratio 0.8 over the factory's range.
        { "900 units up", 540f, 900f },
        // Far enough, but over the far factory that the opponent's side holds.
        { "outside every owned range", 980f, 1500f },
    };

    [Theory]
    [MemberData(nameof(DragsThatSpawnNothing))]
    public void A_drag_that_is_too_short_or_ends_outside_the_own_ranges_spawns_nothing_and_costs_nothing(string why, float endX, float travel)
    {
        var rig = _rig = new BattleScreensRig();
        var card = rig.Spawn._BlueprintButtons[0];
        rig.Player!._CurrentEnergy = 20f;
        rig.Host.Step(2);
        var start = BattleScreensRig.Centre(card);
        var end = new Vector2(endX, start.Y + travel);
        // Makes sure a drag fails for its intended reason. The short one does end over the own
        // range, so its length stops it; the long one ends outside, so its place does.
        if (why.StartsWith("900", StringComparison.Ordinal)) Assert.True(rig.HomeFactory.IsInSpawnRange(rig.GroundPointUnder(end)), "ends over the own range");
        else Assert.False(rig.HomeFactory.IsInSpawnRange(rig.GroundPointUnder(end)), "ends outside the own range");

        rig.Drag(start, end, beforeRelease: () =>
        {
            // Refusal is already visible before the release: the card does not offer a spawn and
            // the gizmo stays hidden.
            Assert.False(card.CanDragSpawn);
            Assert.False(rig.Gizmo.SceneObject.ActiveSelf);
        });
        Assert.Empty(SpawnRecorder.Spawns);
        Assert.Equal(20f, rig.Player.CurrentEnergy, 4);
    }

    [Fact]
    public void A_tap_on_a_card_spawns_nothing_and_leaves_every_card_unselected()
    {
        var rig = _rig = new BattleScreensRig();
        rig.Player!._CurrentEnergy = 20f;
        rig.Host.Step(2);
        // Another card is selected first, so that the -1 after the tap shows a selection being
        // cleared and not one that never existed.
        rig.Spawn.SwitchSelectedBPButton(rig.Spawn._BlueprintButtons[1]);
        rig.Tap(BattleScreensRig.Centre(rig.Spawn._BlueprintButtons[0]));

        Assert.Empty(SpawnRecorder.Spawns);
        Assert.Equal(-1, rig.Spawn.SelectedBPButtonIndex);
        Assert.All(rig.Spawn._BlueprintButtons, b => Assert.False(b.IsSelected));
        Assert.Equal(20f, rig.Player.CurrentEnergy);
    }

    [Fact]
    public void A_touch_lost_without_its_end_of_drag_ends_the_drag_on_the_next_frame_without_a_spawn()
    {
        var rig = _rig = new BattleScreensRig();
        var card = rig.Spawn._BlueprintButtons[0];
        rig.Player!._CurrentEnergy = 20f;
        rig.Host.Step(2);
        // A drag the input module no longer knows of: nothing is touching the screen.
        card.OnBeginDrag(new Engine.EventSystems.PointerEventData(Engine.EventSystems.EventSystem.Current));
        // Set by hand so that the abandoned drag looks ready to spawn. The empty recorder then
        // shows that the recovery cancels the drag instead of dropping a robot.
        card._CanDragSpawn = true;
        Assert.True(card.IsDragging);
        rig.Host.Step();

        Assert.True(rig.Logged(LogLevel.Warning, "QXRobotBlueprintButton: OnDragEnd not called, fixing."));
        Assert.False(card.IsDragging);
        Assert.False(rig.Gizmo.SceneObject.ActiveSelf);
        Assert.Empty(SpawnRecorder.Spawns);
        Assert.Equal(20f, rig.Player.CurrentEnergy);
    }

    [Fact]
    public void The_energy_bar_follows_the_energy_and_bumps_once_per_whole_unit_crossed()
    {
        var rig = _rig = new BattleScreensRig();
        var bump = rig.Spawn._EnergyBarBumpTransition!;

        // Whether the pulse started in the frame the energy changed (it runs 0.2 s, so it is over a second later).
        bool Bumps(float energy)
        {
            rig.Player!._CurrentEnergy = energy;
            // One frame lets the bar notice the new energy; the 60 after it let the pulse finish,
            // so that the next call starts from rest.
            rig.Host.Step();
            var started = bump.IsInTransition;
            rig.Host.Step(60);
            return started;
        }

        // Sets the starting level just below 8; whether this jump bumps does not matter.
        Bumps(7.99f);
        Assert.True(Bumps(8.0f));
        Assert.Equal(8f / 20f, rig.Spawn._EnergyProgressBar!.RelativeProgress, 4);
        Assert.Equal("8", rig.Spawn._AvailableEnergy!.text);
        // 8 to 8.99 stays within the same whole unit, so there is no pulse, while the fall to 2.4
        // crosses units downwards and pulses too. The text drops the fraction and shows 2.
        Assert.False(Bumps(8.99f));
        Assert.True(Bumps(2.4f));
        Assert.Equal("2", rig.Spawn._AvailableEnergy.text);
        Assert.Equal(2.4f / 20f, rig.Spawn._EnergyProgressBar.RelativeProgress, 4);
    }

    [Fact]
    public void The_page_button_swaps_the_pages_at_the_animations_forward_end_and_relabels_itself()
    {
        var rig = _rig = new BattleScreensRig();
        var pages = rig.Spawn._PageRoot;
        // The cards are found by this search as well, so they are filtered out to leave the page
        // button.
        var pageButton = rig.Spawn.SceneObject.GetComponentsInChildren<UIOurButton>()
            .First(b => b is not QXRobotBlueprintButton);

        rig.Tap(BattleScreensRig.Centre(pageButton));
        // Index and label change with the tap, while the page roots wait for the animation.
        Assert.Equal(1, rig.Spawn.CurrentPageIndex);
        Assert.Equal("II", rig.Spawn._PageButtonText[0].text);
        Assert.True(pages[0].SceneObject.ActiveSelf); // not swapped before the animation's end
        rig.Host.Step(60);
        Assert.False(pages[0].SceneObject.ActiveSelf);
        Assert.True(pages[1].SceneObject.ActiveSelf);
        // Back at 0, the swap animation has run forward and returned, ready for the next tap.
        Assert.Equal(0f, rig.Spawn._SwapButtonsTransition!.NormalizedPosition);

        rig.Tap(BattleScreensRig.Centre(pageButton));
        rig.Host.Step(60);
        Assert.Equal("I", rig.Spawn._PageButtonText[0].text);
        Assert.True(pages[0].SceneObject.ActiveSelf);
        Assert.False(pages[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_gizmo_hides_itself_and_lays_its_bar_from_the_touch_marker_to_short_of_the_spawn_point()
    {
        var rig = _rig = new BattleScreensRig();
        var gizmo = rig.Gizmo;
        Assert.False(gizmo.SceneObject.ActiveSelf);
        gizmo.SceneObject.SetActive(true);

        // The first point is the touch, the second the actual spawn point. The gizmo itself sits
        // halfway between them.
        gizmo.SetGizmoPositions(new Vector3(10f, 0f, 4f), new Vector3(2f, 1f, 4f));

        Assert.Equal(new Vector3(6f, 0.5f, 4f), gizmo.Transform.Position);
        Assert.Equal(new Vector3(2f, 1f, 4f), gizmo.ActualSpawnLocation!.Position);
        var touch = gizmo._GizmoDesiredSpawnLocation!.Position;
        // The marker keeps the touch's x and z, but its height is the spawn point's 1 plus the
        // ground offset, not the touch's 0.
        Assert.Equal(new Vector3(10f, 1f + gizmo._GizmoGroundOffset, 4f), touch);
        // The bar runs from the touch marker toward the spawn point and stops the offset short of it.
        var a = gizmo.ActualSpawnLocation.Position;
        // With a ground offset of 0 and a centre offset of 1, for example, the bar would run from
        // (10, 1, 4) to (3, 1, 4): centre x 6.5, length 7.
        var end = a - Vector3.Normalize(a - touch) * gizmo._ConnectionToCenterOffset;
        var bar = gizmo._GizmoConnection!;
        Assert.True(Vector3.Distance((touch + end) * 0.5f, bar.Position) < 1e-4f);
        Assert.Equal(gizmo._ConnectionThickness, bar.LocalScale.X, 5);
        Assert.Equal(Vector3.Distance(touch, end), bar.LocalScale.Z, 4);
        // A dot product above 0.9999 allows less than one degree between the bar's direction and
        // the line.
        Assert.True(Vector3.Dot(bar.Forward, Vector3.Normalize(end - touch)) > 0.9999f);
    }
}
