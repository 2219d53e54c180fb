/*
 * Tests the sub-screen that upgrades one part, and the page that lists the owned parts as tiles.
 * Open sets the part's level and the balances and shows the sub-screen; the tests then call its
 * button handlers, and Wait moves the model's clock together with the frames, since a running
 * upgrade and the press gate both depend on time. An upgrade goes from StartUpgrade through
 * Upgrading to CollectUpgrade and back, with payment at the start or when chips skip the wait.
 * Where saving matters, LoadData reads everything back before the check.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Model;
using Our.Game.Screens.EditorWidgets;
using Our.Game.Screens.Selections;
using State = Our.Game.Screens.Selections.QXComponentUpgradeSubScreen.EComponentUpgradeSubScreenState;

namespace Our.Tests.Screens.Selections;

public sealed class UpgradeScreensTests : IDisposable
{
    private readonly SelectionPagesRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PlayerData Data => _rig.Data;

    /// <summary>
    /// Ownership is written straight into the data, replacing any earlier entry. The balances are
    /// set by adding the difference: a player with 250 resources is given -150 and ends at exactly
    /// 100. Two frames then let the opened screen settle.
    /// </summary>
    private QXComponentUpgradeSubScreen Open(string partID, int level, int resources = 100, int chips = 100)
    {
        Data._OwnedRobotComponents[partID] = new PlayerData.OwnedRobotComponentInfo(partID, level, 0, false);
        Data.AddResources(resources - Data.Resources);
        Data.AddRareResources(chips - Data.RareResources);
        var sub = _rig.Sub;
        sub.OpenScreen(_rig.Model.P(partID));
        _rig.Host.Step(2);
        return sub;
    }

    /// <summary>
    /// A label that was not wired up is null and throws here, which fails the test at the label in
    /// question.
    /// </summary>
    private static string T(Our.Engine.UI.Text? t) => t!.Value;

    [Fact]
    public void Start_finish_with_chips_and_collect_each_pay_once_and_reach_the_save_at_once()
    {
        var upgraded = new List<string>();
        // Collects the ID from each upgrade event, so that a second collect press would show as a
        // second "gun" in the list.
        _rig.Selections._OnAnyRobotComponentUpgraded += upgraded.Add;
        var sub = Open("gun", 5);
        Assert.Equal(State.StartUpgrade, sub.UpgradeScreenState);
        Assert.Equal("40", T(sub._UpgradeCost[0]));
        Assert.Equal(1f, sub._UpgradeRootTransiton!.DesiredTransitionPosition);

        // Two taps inside a third of a second start one upgrade.
        sub.OnUpgradeButtonClicked();
        _rig.Host.Step();
        sub.OnUpgradeButtonClicked();
        // The price of 40 is taken from 100 once; a second payment would leave 20.
        Assert.Equal(60, Data.Resources);
        Assert.Equal(State.Upgrading, sub.UpgradeScreenState);
        Assert.Equal(1f, sub._WaitRootTransiton!.DesiredTransitionPosition);
        Assert.Equal(0f, sub._UpgradeRootTransiton!.DesiredTransitionPosition);
        Assert.Equal("01:00", T(sub._UpgradeTimeLeft[0]));
        Assert.Equal("30", T(sub._UpgradeHCCost[0]));
        // What a crash right after the tap leaves: the save already holds the payment and the running upgrade.
        Data.LoadData();
        Assert.Equal(60, Data.Resources);
        Assert.True(Data.GetOwnedRobotComponentInfo("gun")._IsUpgrading);

        // Waits past the third of a second so that the gate is open again before the chips button
        // is pressed. The price for skipping is still 30, which takes the chips from 100 to 70.
        _rig.Wait(0.4f);
        Assert.True(sub._AllowUpgradeButtonPress);
        sub.OnHCUpgradeButtonClicked();
        Assert.Equal(State.CollectUpgrade, sub.UpgradeScreenState);
        Assert.Equal(1f, sub._CollectRootTransiton!.DesiredTransitionPosition);
        Data.LoadData();
        Assert.Equal(70, Data.RareResources);
        Assert.True(Data.IsRobotComponentUpgradeReady("gun"));

        sub.OnCollectButtonClicked();
        // The second press finds nothing left to collect: the level ends at 6, not 7, and neither
        // balance changes.
        sub.OnCollectButtonClicked();
        Assert.Equal(State.StartUpgrade, sub.UpgradeScreenState);
        Assert.Equal(["gun"], upgraded);
        Data.LoadData();
        Assert.Equal(6, Data.GetOwnedRobotComponentLevel("gun"));
        Assert.Equal((60, 70), (Data.Resources, Data.RareResources));
    }

    [Fact]
    public void The_press_gate_ignores_presses_for_a_third_of_a_second_without_extending_itself()
    {
        // Ten resources cannot pay the price of 40, which gives a refused press to start the gate
        // with.
        var sub = Open("gun", 5, resources: 10);
        sub.OnUpgradeButtonClicked(); // refused: too few resources, but the gate closes
        Assert.Equal(State.StartUpgrade, sub.UpgradeScreenState);
        Assert.All(sub._NotEnoughResourcesTransition, t => Assert.True(t.IsInTransition || t.NormalizedPosition > 0f));
        Data.AddResources(90);
        _rig.Wait(0.2f);
        // This press comes 0.2 seconds after the first. Had it restarted the gate, the gate would
        // stay shut until about 0.53 and the press at 0.4 would be ignored; the drop from 100 to
        // 60 shows that it was not.
        sub.OnUpgradeButtonClicked(); // ignored, and the gate keeps its first deadline
        Assert.Equal(100, Data.Resources);
        _rig.Wait(0.2f);
        sub.OnUpgradeButtonClicked();
        Assert.Equal(60, Data.Resources);
    }

    [Fact]
    public void The_remaining_time_counts_down_and_the_screen_turns_to_collect_when_it_runs_out()
    {
        var sub = Open("gun", 5);
        sub.OnUpgradeButtonClicked();
        // Twenty of the 60 seconds pass and the label reads "40"; below a minute it drops the
        // minutes that "01:00" had. The next 41 seconds bring the total to 61, just past the end.
        _rig.Wait(20f);
        Assert.Equal("40", T(sub._UpgradeTimeLeft[0]));
        Assert.Equal(State.Upgrading, sub.UpgradeScreenState);
        _rig.Wait(41f);
        Assert.Equal(State.CollectUpgrade, sub.UpgradeScreenState);
    }

    /// <summary>
    /// The price is 30, so 29 chips are one short and 30 are exactly enough.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void The_chips_price_is_red_only_while_the_player_cannot_pay_it(int chips, bool red)
    {
        var sub = Open("gun", 5, chips: chips);
        var own = sub._OriginalHCUpgradeCostColor;
        sub.OnUpgradeButtonClicked();
        _rig.Host.Step();
        Assert.Equal(red ? sub._UnaffordableColor : own, sub._UpgradeHCCost[0].Color);
    }

    /// <summary>
    /// Level 3 announces level 4, the one the upgrade leads to. At level 50 there is no next level,
    /// so the maximum panel is the one whose target becomes 1.
    /// </summary>
    [Theory]
    [InlineData("gun", 3, State.StartUpgrade, ">>> LEVEL 4 <<<")]
    [InlineData("gun", 50, State.MaximumLevel, "MAXIMUM LEVEL")]
    public void The_headline_names_the_next_level_or_the_maximum(string part, int level, State state, string headline)
    {
        var sub = Open(part, level);
        Assert.Equal(state, sub.UpgradeScreenState);
        Assert.Equal(headline, T(sub._HeadlineText[0]));
        Assert.Equal(state == State.MaximumLevel ? 1f : 0f, sub._MaxLevelRootTransition!.DesiredTransitionPosition);
    }

    [Fact]
    public void A_part_that_is_not_owned_shows_only_the_maximum_panel_and_is_reported()
    {
        // Opening an owned part first means the screen must really leave a valid state when it is
        // given the part that is missing.
        var sub = Open("gun", 1);
        Data._OwnedRobotComponents.Remove("hover");
        sub.OpenScreen(_rig.Model.P("hover"));
        _rig.Host.Step(2);
        Assert.Equal(State.NoComponent, sub.UpgradeScreenState);
        Assert.True(_rig.Logged(LogLevel.Error, "QXComponentUpgradeSubScreen: Component level is not correct. Component not owned? Quiting."));
        Assert.Equal(1f, sub._MaxLevelRootTransition!.DesiredTransitionPosition);
    }

    /// <summary>
    /// Rows without a stat are expected as empty texts, not as hidden labels. For the two guns the
    /// contribution decides the second row: 1 reads as damage, 0 as healing.
    /// </summary>
    [Theory]
    [InlineData("chassis", 1f, new[] { "", "Health HP:", "", "" })]
    [InlineData("psu", 1f, new[] { "", "Health HP:", "Energy kW:", "" })]
    [InlineData("gun", 1f, new[] { "Health HP:", "Damage HP:", "Range m:", "" })]
    [InlineData("gun2", 0f, new[] { "Health HP:", "Healing HP:", "Range m:", "" })]
    public void The_stat_rows_follow_the_part_type_and_repeat_into_the_second_set(string part, float dps, string[] names)
    {
        // Must be set before Open, because the rows are filled when the part is shown. Labels 0 to
        // 3 are the first set and 4 to 7 repeat them, so label 1 is compared with label 5.
        _rig.Model.P(part)._RobotDPSStatsContribution = dps;
        var sub = Open(part, 2);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(names[i], T(sub._StatLineName[i]));
            Assert.Equal(T(sub._StatLineName[i]), T(sub._StatLineName[i + 4]));
            Assert.Equal(T(sub._StatLineValue[i]), T(sub._StatLineValue[i + 4]));
        }
    }

    [Fact]
    public void The_list_lays_out_owned_parts_two_per_row_and_rebuilds_when_an_arena_is_added()
    {
        var list = _rig.Upgrades;
        // Round offsets make the places easy to work out: tile 3 is column 1 of row 1, at (900,
        // 900), and two rows make the list 1800 high. PrepareScreen has to run again to lay the
        // tiles out with them.
        list._ButtonOffsetXPixels = 900;
        list._ButtonOffsetYPixels = 900;
        list.PrepareScreen();
        _rig.Host.Step();
        var places = list._ComponentButtons.Select(b => ((Engine.UI.RectTransform)b.Transform).AnchoredPosition).ToArray();
        Assert.Equal([new Vector2(0, 0), new Vector2(900, 0), new Vector2(0, 900), new Vector2(900, 900)], places);
        Assert.Equal(1800f, list._OwnedComponentsRoot!.SizeDelta.Y);
        Assert.Equal(["chassis", "psu", "gun", "gun2"], list._ComponentButtons.Select(b => b.RobotPartData!.PartID));

        var old = list._ComponentButtons.ToList();
        // The new arena raises the owned parts from four to seven. The old tiles must be destroyed
        // and not just dropped from the list, which the count under the root confirms: leftovers
        // would make it more than 7.
        Data.AddOwnedArena("arena_b");
        _rig.Host.Step();
        Assert.Equal(7, list._ComponentButtons.Count);
        Assert.All(old, b => Assert.False(EngineObject.IsAlive(b)));
        Assert.Equal(7, list._OwnedComponentsRoot!.GetComponentsInChildren<QXBlueprintComponentButton>().Count);
    }

    [Fact]
    public void A_tile_opens_its_part_and_back_refreshes_the_tiles()
    {
        Data._OwnedRobotComponents["gun"] = new PlayerData.OwnedRobotComponentInfo("gun", 5, 0, false);
        Data.AddResources(100);
        var tile = _rig.Upgrades._ComponentButtons.First(b => b.RobotPartData!.PartID == "gun");
        tile.OnButtonClicked();
        _rig.Host.Step(2);
        Assert.Same(_rig.Model.P("gun"), _rig.Sub.PartData);
        _rig.Sub.OnUpgradeButtonClicked();
        // The tile keeps its old look while the sub-screen is open, although the upgrade is
        // already running; only going back refreshes it.
        Assert.False(tile._UpgradeRunningRoot!.SceneObject.ActiveSelf);
        _rig.Sub.OnBackButtonClicked();
        _rig.Host.Step(2);
        Assert.True(tile._UpgradeRunningRoot!.SceneObject.ActiveSelf);
        Assert.False(_rig.Sub.IsOpened());
        Assert.Null(_rig.Sub.PartData);
    }
}
