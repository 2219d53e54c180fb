/*
 * Checks the behaviour shared by players: taking and losing factories, energy, robot counts, event
 * subscriptions and average part levels. Apart from the colour test, the tests build a PlayerRig
 * through Rig, with or without a combat controller, and drive a TestPlayer that records its hooks.
 * Factories are created and the host is stepped before Init, which takes the start factories first
 * and subscribes afterwards. Factory and robot events are static, so a handler left behind would
 * outlive its scene; Dispose and the unsubscription test matter for that reason.
 */
using Our.Engine;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public sealed class PlayerTests : IDisposable
{
    private PlayerRig _rig = null!;

    private PlayerRig Rig(bool combat = true, bool spawnGrid = false) => _rig = new PlayerRig(combat, spawnGrid);

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Logs a capture as label, plus sign and factory name and a loss with a minus sign, such as
    /// "1+A" or "2-B". One list shared by two players also shows the order between them.
    /// </summary>
    private static void Record(QXPlayer p, string label, List<string> log)
    {
        p._OnFactoryCaptured += f => log.Add(label + "+" + f.Name);
        p._OnFactoryLost += f => log.Add(label + "-" + f.Name);
    }

    [Fact]
    public void Start_factories_captures_and_the_regeneration_coefficient_follow_the_order_players_were_added()
    {
        var rig = Rig();
        var a = rig.Factory("A", 0f);
        var b = rig.Factory("B", 200f);
        var c = rig.Factory("C", 400f);
        rig.Host.Step();
        var first = rig.Add<TestPlayer>();
        var second = rig.Add<TestPlayer>();
        // The recorders are attached before Init, because Init itself raises the captures of the
        // start factories.
        var log = new List<string>();
        Record(first, "1", log);
        Record(second, "2", log);

        Assert.True(first.Init(ETeam.Team1, [a]));
        // Players take their start factories before they listen: the first player's coefficient is still 1.
        Assert.Equal(1f, first._CurrentRegenRateCoeff);
        // The second player skips the factory the first one owns, silently, and takes the free ones.
        Assert.True(second.Init(ETeam.Team2, [a, b, c]));
        Assert.Equal([a], first.OwnedFactories);
        Assert.Equal([b, c], second.OwnedFactories);
        Assert.Same(second, b.OwningPlayer);
        Assert.Equal(["1+A", "2+B", "2+C"], log);
        Assert.Equal(["gain A"], first.Events);
        Assert.Equal(["gain B", "gain C"], second.Events);
        // The first player heard the second one's start-up raises; the second keeps 1 until the first capture.
        Assert.Equal(0.5f, first._CurrentRegenRateCoeff);
        Assert.Equal(1f, second._CurrentRegenRateCoeff);

        log.Clear();
        // The handlers run in the order the players were initialised, so the loss is logged before
        // the gain. The factory goes to the end of the new owner's list. The coefficient is 0.5
        // per owned factory: none gives 0, three give 1.5.
        a.OwningPlayer = second;
        Assert.Equal(["1-A", "2+A"], log);
        Assert.Empty(first.OwnedFactories);
        Assert.Equal([b, c, a], second.OwnedFactories);
        Assert.Equal(0f, first._CurrentRegenRateCoeff);
        Assert.Equal(1.5f, second._CurrentRegenRateCoeff);
        Assert.Equal(["gain A", "lose A"], first.Events);

        // A raise about a factory already owned only recomputes the coefficient; one never owned raises no loss.
        log.Clear();
        // Half a point per factory can't produce -1, so any value that replaces it proves a
        // recalculation.
        second._CurrentRegenRateCoeff = first._CurrentRegenRateCoeff = -1f;
        QXGroundFactory.RaiseAnyFactoryCaptured(b);
        Assert.Empty(log);
        Assert.Equal(["gain B", "gain C", "gain A"], second.Events);
        Assert.Equal(0f, first._CurrentRegenRateCoeff);
        Assert.Equal(1.5f, second._CurrentRegenRateCoeff);
    }

    [Fact]
    public void Init_refuses_NoTeam_and_a_team_change_runs_the_hook_only_when_the_team_differs()
    {
        var rig = Rig();
        var a = rig.Factory("A", 0f);
        rig.Host.Step();
        var p = rig.Add<TestPlayer>();
        // The warning quotes the scene object's name, not the player's name.
        p.SceneObject.Name = "holder";

        // The refusal comes before any side effect: the factory stays free and no event is
        // subscribed.
        Assert.False(p.Init(ETeam.NoTeam, [a]));
        Assert.True(rig.Logged(LogLevel.Warning, "QXPlayer: Setting 'NoTeam' team flag to player: holder"));
        Assert.False(p.IsInitialized);
        Assert.Null(a.OwningPlayer);
        Assert.Empty(p.OwnedFactories);
        Assert.False(PlayerRig.Hears(QXGroundFactory.AnyFactoryCapturedListeners, p));
        Assert.False(PlayerRig.Hears(QXRobot.AnyRobotSpawnedListeners, p));

        Assert.True(p.SetTeam(ETeam.Team3));
        // Setting the same team again still answers true but skips the hook, so the count stays at
        // 1.
        Assert.True(p.SetTeam(ETeam.Team3));
        Assert.Equal(1, p.TeamChanges);
        Assert.True(p.SetTeam(ETeam.Team1));
        Assert.Equal(2, p.TeamChanges);
        // A valid team alone makes the player count as initialised; Init has only been refused so
        // far.
        Assert.True(p.IsInitialized);
        Assert.True(p.SetPlayerName("Ann"));
        Assert.Equal("Ann", p.PlayerName);
    }

    /// <summary>
    /// The modifier applies first and the cap of 20 last: 4 + 3 × 2 = 10, while 19 + 3 × 1 = 22 is
    /// cut to 20. Relative energy is the share of that cap, so 10 reads as 0.5.
    /// </summary>
    [Theory]
    [InlineData(19f, 3f, 1f, 20f)]   // cut at the cap
    [InlineData(20f, 0.5f, 1f, 20f)] // stays at the cap
    [InlineData(4f, 3f, 1f, 7f)]
    [InlineData(4f, 3f, 2f, 10f)]    // overtime doubles every gain
    public void AddEnergy_applies_the_modifier_and_the_cap(float start, float amount, float mod, float expected)
    {
        var rig = Rig();
        var p = rig.Add<TestPlayer>();
        p._CurrentEnergy = start;
        p._EnergyRegenRateMod = mod;
        p.AddEnergy(amount);
        Assert.Equal(expected, p.CurrentEnergy, 4);
        Assert.Equal(expected / 20f, p.CurrentRelativeEnergy, 4);
    }

    [Fact]
    public void A_debt_is_repaid_by_regeneration_on_the_engine_clock_whatever_the_game_clock_scale()
    {
        var rig = Rig();
        var p = rig.Add<TestPlayer>();
        p._CurrentEnergy = 5f;
        // Spending isn't clamped at zero: 5 - 8 leaves -3, which regeneration then has to work
        // off.
        p.ConsumeEnergy(8f);
        Assert.Equal(-3f, p.CurrentEnergy);

        // A slowed game clock leaves regeneration alone: 0.25 per second repays 3 in 12 s.
        GameTime.SetTimeScale(0.1f);
        // 11.8 s × 0.25 repays 2.95 and leaves about -0.05. The further 0.3 s brings the total to
        // 3.025, just above zero. On the scaled clock only about 0.3 would have been repaid.
        rig.Host.RunFor(11.8f);
        Assert.InRange(p.CurrentEnergy, -0.1f, -0.02f);
        rig.Host.RunFor(0.3f);
        Assert.InRange(p.CurrentEnergy, 0f, 0.1f);
    }

    [Fact]
    public void Overtime_doubles_regeneration_once_the_combat_controller_raises_it()
    {
        var rig = Rig();
        var a = rig.Factory("A", 0f);
        var b = rig.Factory("B", 200f);
        rig.Host.Step();
        var p = rig.Add<TestPlayer>();
        p._CurrentEnergy = 0f;
        Assert.True(p.Init(ETeam.Team1, [a, b]));
        QXGroundFactory.RaiseAnyFactoryCaptured(a); // coefficient from two factories: 1
        // Four seconds at 0.25 give 1. After overtime the same four seconds give 2 more, so the
        // second check expects about 3.
        rig.Host.RunFor(4f);
        Assert.InRange(p.CurrentEnergy, 0.95f, 1.05f);

        // Invokes the controller's delegate directly, so the subscription is tested without
        // running the match clock.
        rig.Combat!._OnOvertimeStart();
        Assert.Equal(2f, p._EnergyRegenRateMod);
        rig.Host.RunFor(4f);
        Assert.InRange(p.CurrentEnergy, 2.9f, 3.1f);
    }

    [Fact]
    public void Only_the_players_own_robots_count_and_the_count_never_drops_below_zero()
    {
        var rig = Rig();
        var a = rig.Factory("A", 0f);
        rig.Host.Step();
        var me = rig.Add<TestPlayer>();
        var other = rig.Add<TestPlayer>();
        Assert.True(me.Init(ETeam.Team1, [a]));
        var mine1 = PlayerRig.Robot(me);
        var mine2 = PlayerRig.Robot(me);
        var theirs = PlayerRig.Robot(other);

        mine1.Enabled = true;
        mine1.InitializeRobot(new QXRobotBlueprint(0, null), me); // a robot that becomes live raises the spawned event
        QXRobot.RaiseAnyRobotSpawned(mine2);
        QXRobot.RaiseAnyRobotSpawned(theirs);
        Assert.Equal(2, me.NumRobots);
        QXRobot.RaiseAnyRobotDestroyed(theirs);
        Assert.Equal(2, me.NumRobots);
        // Four destruction events arrive for two counted robots. The first two bring the count to
        // 0 and the repeats must leave it there.
        foreach (var r in new[] { mine1, mine2, mine1, mine2 }) QXRobot.RaiseAnyRobotDestroyed(r);
        Assert.Equal(0, me.NumRobots);
        Assert.Equal(0, other.NumRobots); // not initialised: hears nothing
    }

    [Fact]
    public void A_destroyed_player_stops_listening_even_after_its_controller_is_gone()
    {
        var rig = Rig();
        var a = rig.Factory("A", 0f);
        rig.Host.Step();
        var p = rig.Add<TestPlayer>();
        Assert.True(p.Init(ETeam.Team1, [a]));
        Assert.True(PlayerRig.Hears(QXGroundFactory.AnyFactoryCapturedListeners, p));
        Assert.True(PlayerRig.Hears(QXRobot.AnyRobotSpawnedListeners, p));
        Assert.True(PlayerRig.Hears(QXRobot.AnyRobotDestroyedListeners, p));
        Assert.True(PlayerRig.Hears(rig.Combat!._OnOvertimeStart, p));

        // A second Init does not subscribe twice.
        Assert.True(p.Init(ETeam.Team1, [a]));
        // Init may run twice on one player. Doubled handlers would process each capture twice, so
        // the invocation list is searched for this very target.
        Assert.Equal(1, QXGroundFactory.AnyFactoryCapturedListeners.GetInvocationList().Count(d => d.Target == p));

        SceneObject.DestroyImmediate(p);
        Assert.False(PlayerRig.Hears(QXGroundFactory.AnyFactoryCapturedListeners, p));
        Assert.False(PlayerRig.Hears(QXRobot.AnyRobotSpawnedListeners, p));
        Assert.False(PlayerRig.Hears(QXRobot.AnyRobotDestroyedListeners, p));
        Assert.False(PlayerRig.Hears(rig.Combat._OnOvertimeStart, p));
        QXRobot.RaiseAnyRobotSpawned(PlayerRig.Robot(null)); // the events still raise with their empty handler

        // Destroyed with its scene, after the controller: nothing is left behind either.
        var q = rig.Add<TestPlayer>();
        Assert.True(q.Init(ETeam.Team2, []));
        // The controller goes first, so the player's clean-up must still leave the static events
        // when there is no controller left to unsubscribe from.
        SceneObject.DestroyImmediate(rig.Combat);
        SceneObject.DestroyImmediate(q);
        Assert.False(PlayerRig.Hears(QXGroundFactory.AnyFactoryCapturedListeners, q));
        Assert.False(PlayerRig.Hears(QXRobot.AnyRobotDestroyedListeners, q));
    }

    /// <summary>
    /// The sums are divided by the four filled slots: 8 / 4 = 2, 6 / 4 = 1.5, 5 / 4 = 1.25 and 17 /
    /// 4 = 4.25. Counting the empty fifth slot would turn the second row into 1.2 and the last into
    /// 3.4, and both would fail.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2, 3 }, 2)]
    [InlineData(new[] { 1, 1, 2, 2 }, 2)] // 1.5 rounds up
    [InlineData(new[] { 1, 1, 1, 2 }, 1)]
    [InlineData(new[] { 4, 4, 4, 5 }, 4)]
    public void Average_part_level_rounds_over_the_filled_slots_of_buildable_blueprints(int[] levels, int expected)
    {
        var rig = Rig(combat: false);
        var p = rig.Add<TestPlayer>();
        string[] parts = ["chassis", "psu", "gun2", "gun"];
        // Levels pair with part names by position, so the first number of a row is the chassis
        // level.
        for (var i = 0; i < parts.Length; i++) p.Levels[parts[i]] = levels[i];
        var buildable = new QXRobotDescriptor(ModelFixture.Design("B", "chassis", "psu", "gun2", "", "gun"));
        var broken = new QXRobotDescriptor(ModelFixture.Design("X", "", "psu", "", "", "gun"));
        p.Prepared.Add(new QXRobotBlueprint(0, buildable, p));
        p.Prepared.Add(new QXRobotBlueprint(1, broken, p));  // not buildable: ignored
        p.Prepared.Add(new QXRobotBlueprint(2, null, p));    // no design: ignored
        p.PrepareBlueprints();
        Assert.Equal(expected, p.GetAverageRobotComponentLevel());

        // Only the two ignored blueprints remain, so no slot is counted and the result is 0 rather
        // than a division by zero.
        p._RobotBlueprints.RemoveAt(0);
        Assert.Equal(0, p.GetAverageRobotComponentLevel());
    }

    [Fact]
    public void Blueprints_read_their_levels_from_the_player_and_refresh_on_demand()
    {
        var rig = Rig(combat: false);
        var p = rig.Add<TestPlayer>();
        var bp = new QXRobotBlueprint(0, new QXRobotDescriptor(ModelFixture.Design("B", "chassis", "psu", "", "", "gun")), p);
        p.Prepared.Add(bp);
        p.PrepareBlueprints();
        // This read fills the cached value at the starting level. The level lookup below asks the
        // player each time, so it sees 3 at once while the health waits for the refresh.
        var health = bp.MaximumHealth;
        p.Levels["chassis"] = 3;
        Assert.Equal(3, bp.GetRobotPartLevel("chassis"));
        Assert.Equal(health, bp.MaximumHealth); // cached until refreshed
        p.ForceUpdateAllBlueprints();
        Assert.True(bp.MaximumHealth > health);
    }

    [Fact]
    public void GUI_team_colour_doubles_the_channels_capped_at_one_with_full_alpha()
    {
        // Per channel: 0.6 doubles to 1.2 and is cut to 1, 0.2 becomes 0.4, 0.5 reaches exactly 1.
        // The input alpha of 0.3 is replaced, not doubled, so even fully transparent black comes
        // out opaque.
        Assert.Equal(new Color(1f, 0.4f, 1f, 1f), QXPlayer.GetGUITeamColor(new Color(0.6f, 0.2f, 0.5f, 0.3f)));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), QXPlayer.GetGUITeamColor(new Color(0f, 0f, 0f, 0f)));
    }
}
