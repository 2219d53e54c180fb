/*
 * Checks how PlayerData owns, upgrades, stores and restores robot parts and designs. An upgrade
 * has the states 0 (none), 1 (running) and 2 (ready): its start time is recorded, the state is
 * worked out from the fixture's clock when asked, and a separate finish call raises the level.
 * Tests move _f.Now by hand instead of waiting. Where a test needs a particular save or game
 * setting, it writes that first and then loads the player.
 */
using Our.Engine;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

public sealed class ComponentsTests : IDisposable
{
    private readonly ModelFixture _f = new ModelFixture().Boot();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Replaces the part's record in memory with one that is not upgrading, without paying a price.
    /// The tests call it after Loaded().
    /// </summary>
    private void SetLevel(string id, int level)
    {
        var p = _f.Player;
        p._OwnedRobotComponents[id] = new PlayerData.OwnedRobotComponentInfo(id, level, 0, false);
    }

    [Fact]
    public void TimedUpgradeRunsOnTheInjectedClock()
    {
        var p = _f.Loaded();
        SetLevel("gun", 5);
        p.AddResources(100);
        p.AddRareResources(25);

        Assert.True(p.TryUpgradeRobotComponent("gun")); // pays the level-6 price 40
        Assert.Equal(60, p.Resources);
        Assert.Equal(1, p.GetComponentUpgradeState("gun"));
        Assert.Equal(60, p.GetRemainingUpgradeTime("gun")); // 2 × the level-5 price 30
        Assert.False(p.TryFinishRobotComponentUpgrade("gun"));

        _f.Now = _f.Now.AddSeconds(20);
        Assert.Equal(40, p.GetRemainingUpgradeTime("gun"));
        // The 40 seconds left cost 0.5 chips each, so 25 − 20 = 5 remain. Paying ends the wait but
        // leaves the level at 5; the finish call raises it.
        Assert.True(p.TryHCFinishRobotComponentUpgrade("gun")); // 0.5 chips per second: 20
        Assert.Equal(5, p.RareResources);
        Assert.Equal(2, p.GetComponentUpgradeState("gun"));
        Assert.Equal(0, p.GetRemainingUpgradeTime("gun"));
        Assert.Equal(5, p.GetOwnedRobotComponentLevel("gun"));

        Assert.True(p.TryFinishRobotComponentUpgrade("gun"));
        Assert.Equal(6, p.GetOwnedRobotComponentLevel("gun"));
        Assert.Equal(0, p.GetComponentUpgradeState("gun"));
        Assert.StartsWith("chassis###1###False###0###psu###1###False###0###gun###6###False###0###", _f.Stored("COMPONENTS"));
    }

    /// <summary>
    /// The start time goes into the save as soon as the upgrade begins, in DateTime's binary form.
    /// The wait is 60 seconds: at 59.5 it is still running, at exactly 60 it is ready, with no call
    /// needed in between.
    /// </summary>
    [Fact]
    public void UpgradeFinishesByItselfWhenItsTimeIsOver()
    {
        var p = _f.Loaded();
        SetLevel("gun", 5);
        p.AddResources(40);
        Assert.True(p.TryUpgradeRobotComponent("gun"));
        Assert.Equal(0, p.Resources);
        var saved = _f.Stored("COMPONENTS");
        Assert.Contains("gun###5###True###" + _f.Now.ToBinary() + "###", saved);
        _f.Now = _f.Now.AddSeconds(59.5);
        Assert.Equal(1, p.GetComponentUpgradeState("gun"));
        _f.Now = _f.Now.AddSeconds(0.5);
        Assert.Equal(2, p.GetComponentUpgradeState("gun"));
    }

    /// <summary>
    /// The remaining time is 60 minus the seconds since the start, with no cap at 60. After 50 −
    /// 3600 seconds the clock stands 3550 before the start, so 60 + 3550 = 3610 are left.
    /// </summary>
    [Fact]
    public void SettingTheClockBackLengthensARunningUpgrade()
    {
        var p = _f.Loaded();
        SetLevel("gun", 5);
        p.AddResources(40);
        p.TryUpgradeRobotComponent("gun");
        _f.Now = _f.Now.AddSeconds(50);
        Assert.Equal(10, p.GetRemainingUpgradeTime("gun"));
        _f.Now = _f.Now.AddHours(-1);
        Assert.Equal(3610, p.GetRemainingUpgradeTime("gun"));
    }

    [Fact]
    public void LowLevelUpgradeCostsTheNextLevelsPriceAndIsReadyAtOnce()
    {
        var p = _f.Loaded();
        Assert.False(p.TryUpgradeRobotComponent("gun")); // 20 needed, none owned
        Assert.Equal(0, p.GetComponentUpgradeState("gun"));
        p.AddResources(25);
        // Going from level 1 to 2 costs 20, so 5 of the 25 stay. State 2 comes without moving the
        // clock, yet the level still waits for the finish call.
        Assert.True(p.TryUpgradeRobotComponent("gun"));
        Assert.Equal(5, p.Resources);
        Assert.Equal(2, p.GetComponentUpgradeState("gun"));
        Assert.False(p.TryUpgradeRobotComponent("gun")); // already upgrading
        Assert.True(p.TryFinishRobotComponentUpgrade("gun"));
        Assert.Equal(2, p.GetOwnedRobotComponentLevel("gun"));
    }

    /// <summary>
    /// The bound comes from the game setting, as the row with maximum 60 shows by starting at level
    /// 55. StartRobotComponentLevelUpgrade takes no price, so no resources are added first, and 30
    /// days outlast the wait in each starting row.
    /// </summary>
    [Theory]
    [InlineData(50, 49, true)]
    [InlineData(50, 50, false)]
    [InlineData(10, 9, true)]
    [InlineData(10, 10, false)]
    [InlineData(60, 55, true)]
    public void UpgradeBoundIsTheMaximumPartLevel(int maximum, int level, bool starts)
    {
        _f.Game._MaximumRobotPartLevel = maximum;
        var p = _f.Loaded();
        SetLevel("gun", level);
        Assert.Equal(starts, p.StartRobotComponentLevelUpgrade("gun"));
        if (!starts) return;
        _f.Now = _f.Now.AddDays(30);
        Assert.True(p.TryFinishRobotComponentUpgrade("gun"));
        Assert.Equal(Math.Min(level + 1, maximum), p.GetOwnedRobotComponentLevel("gun"));
    }

    /// <summary>
    /// While arena_b is not owned, its hover reads as level 1 and its info as level −1, but the
    /// stored record is carried along and written after the owned parts. Adding the arena brings it
    /// into force.
    /// </summary>
    [Fact]
    public void StoredRecordsOfPartsNotOwnedSurviveEverySave()
    {
        _f.Save.SetString("COMPONENTS", "hover###7###False###0###gun###3###False###0###");
        var p = _f.Loaded();
        Assert.Equal(3, p.GetOwnedRobotComponentLevel("gun"));
        Assert.Equal(1, p.GetOwnedRobotComponentLevel("hover")); // arena_b is not owned
        Assert.Equal(-1, p.GetOwnedRobotComponentInfo("hover")._Level);
        p.SaveRobotComponentsUserData();
        Assert.EndsWith("gun2###1###False###0###hover###7###False###0###", _f.Stored("COMPONENTS"));
        p.AddOwnedArena("arena_b");
        Assert.Equal(7, p.GetOwnedRobotComponentLevel("hover"));
    }

    /// <summary>
    /// A record takes four tokens and the second one here has two, so the whole text is refused,
    /// the intact gun record included. A later save does not carry the broken text on.
    /// </summary>
    [Fact]
    public void CorruptComponentRecordLoadsNothingAndReportsFalse()
    {
        _f.Save.SetString("COMPONENTS", "gun###3###False###0###gun2###2###");
        var p = _f.Player;
        Assert.False(p.LoadData());
        Assert.True(_f.Logged(LogLevel.Error, "PlayerData: Robot component save is corrupted!"));
        Assert.Equal(1, p.GetOwnedRobotComponentLevel("gun"));
        Assert.Equal(0, _f.Save.GetInt("VER", 0)); // not written after a failed load
        p.SaveRobotComponentsUserData();
        Assert.DoesNotContain("gun2###2", _f.Stored("COMPONENTS"));
    }

    [Fact]
    public void DamagedUpgradeStartNeitherThrowsNorLosesTheOtherRecords()
    {
        // A start that is no date-time is a record that does not parse; a start of 0 on a running upgrade is
        // long over, and finishing it with chips must not move its start before the first moment.
        _f.Save.SetString("COMPONENTS", "gun###5###True###9223372036854775807###gun2###5###True###0###");
        var p = _f.Loaded();
        Assert.Equal((1, 0), (p.GetOwnedRobotComponentLevel("gun"), p.GetComponentUpgradeState("gun")));
        Assert.Equal((5, 2, 0), (p.GetOwnedRobotComponentLevel("gun2"), p.GetComponentUpgradeState("gun2"), p.GetRemainingUpgradeTime("gun2")));
        // Even with no time left, finishing costs one chip: 3 − 1 = 2.
        p.AddRareResources(3);
        Assert.True(p.TryHCFinishRobotComponentUpgrade("gun2"));
        Assert.Equal(2, p.RareResources);
        Assert.True(p.TryFinishRobotComponentUpgrade("gun2"));
        Assert.Equal(6, p.GetOwnedRobotComponentLevel("gun2"));
    }

    [Fact]
    public void PartListedByTwoOwnedArenasIsOwnedOnceFromTheFirst()
    {
        _f.Missions._Arenas[1]._Components.Add("gun");
        // The stored record names arena_b alone, yet arena_a is owned as well and comes first, so
        // the gun stays with it.
        _f.Save.SetString("OWNEDARENAS", "arena_b");
        var p = _f.Loaded();
        Assert.True(_f.Logged(LogLevel.Warning, "PlayerData: Part gun is listed by arenas arena_a and arena_b; keeping it from arena_a."));
        Assert.Equal(1, p._OwnedRobotComponents.Keys.Count(k => k == "gun"));
        Assert.Equal(7, p._OwnedRobotComponents.Count); // 4 + 3 own parts, "gun" once
    }

    /// <summary>
    /// The argument is a sum of type bits: 6 is 2 + 4 and takes in psus and guns, while 4 leaves
    /// the psus out. The epic_gun of the owned arena_b appears once EpicPartsMask is added.
    /// </summary>
    [Fact]
    public void AvailablePartsNeedTheEpicBitForEpicParts()
    {
        _f.Save.SetString("OWNEDARENAS", "arena_b");
        var p = _f.Loaded();
        Assert.Equal(["psu", "gun", "gun2", "psu_b"], p.GetAvailableRobotParts(6).Select(x => x.PartID));
        Assert.Equal(["gun", "gun2", "epic_gun"], p.GetAvailableRobotParts(4 + PlayerData.EpicPartsMask).Select(x => x.PartID));
    }

    [Fact]
    public void DesignsComeFromTheDefaultsUntilOneIsStored()
    {
        var p = _f.Loaded();
        Assert.Equal(["FIRST", "SECOND", "BLUEPRINT"], p.RobotDescriptors.Take(3).Select(d => d.RobotName));
        Assert.Equal("<missing>", _f.Stored("ROBOTDESC_0")); // written by the next save only

        // One stored design is enough to switch the defaults off: after loading, index 7 holds
        // KEPT and the other 20 of the 21 are empty, including those that were FIRST and SECOND.
        _f.Save.SetString("ROBOTDESC_7", "KEPT[##]1[##]1[##]1[##]chassis[##]psu[##]null[##]null[##]gun2");
        p.LoadBlueprints();
        Assert.Equal("KEPT", p.RobotDescriptors[7].RobotName);
        Assert.Equal(20, p.RobotDescriptors.Count(d => d.IsEmpty()));
    }

    /// <summary>
    /// An empty design is stored without its name, so D2 to D19 come back as BLUEPRINT. D0 and D1
    /// keep theirs because the default designs have parts, D20 because it is given a hover.
    /// </summary>
    [Fact]
    public void AllTwentyOneDesignsAreRestored()
    {
        var p = _f.Loaded();
        for (int i = 0; i < 21; i++) p.RobotDescriptors[i].RobotName = "D" + i;
        p.RobotDescriptors[20].SetRobotPart(0, _f.P("hover"));
        p.SaveBlueprints();
        var again = new ModelFixtureReload(_f).Player;
        Assert.Equal(new[] { "D0", "D1" }.Concat(Enumerable.Repeat("BLUEPRINT", 18)).Append("D20"), again.RobotDescriptors.Select(d => d.RobotName));
        Assert.Equal("hover", again.RobotDescriptors[20].GetRobotPart(0)!.PartID);
    }
}
