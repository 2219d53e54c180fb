/*
 * Exercises the PlayerData actions that change several values at once: buying an arena, exchanging
 * chips, paying battle rewards, and also the refusal of tutorial IDs that would break their
 * record. Each test acts on a loaded player and then builds a ModelFixtureReload over the same
 * store, so it judges what was written and not just what is in memory. A refused action must leave
 * both untouched.
 */
using Our.Engine;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

/// <summary>The player actions that write several keys in one commit, and the IDs the progress refuses.</summary>
public sealed class ProgressActionTests : IDisposable
{
    private readonly ModelFixture _f = new ModelFixture().Boot();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// arena_paid costs 30: 40 chips leave 10, and 29 are one short and stay. An owned or unknown
    /// arena is refused without payment.
    /// </summary>
    [Theory]
    [InlineData("arena_paid", 40, true, 10)]
    [InlineData("arena_paid", 29, false, 29)]
    [InlineData("arena_b", 5, true, 5)] // free to take
    [InlineData("arena_a", 40, false, 40)] // owned already
    [InlineData("arena_none", 40, false, 40)]
    public void Buying_an_arena_pays_its_chips_and_takes_its_parts_together(string arena, int chips, bool bought, int chipsLeft)
    {
        var p = _f.Loaded();
        p.AddRareResources(chips);
        Assert.Equal(bought, p.TryBuyArena(arena));
        Assert.Equal(chipsLeft, p.RareResources);
        // arena_a counts as owned although buying it fails, because the player has it from the
        // start.
        Assert.Equal(bought || arena == "arena_a", p.IsArenaOwnedByPlayer(arena));
        var reloaded = new ModelFixtureReload(_f).Player;
        Assert.Equal(chipsLeft, reloaded.RareResources);
        // The part must be in the store exactly when the payment is, so neither can be saved
        // without the other.
        if (arena == "arena_paid") Assert.Equal(bought, reloaded._OwnedRobotComponents.ContainsKey("paid_gun"));
    }

    /// <summary>
    /// Having exactly the price is enough; one chip less moves nothing on either side.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 5000, true, 0, 5000)]
    [InlineData(99, 100, 5000, false, 99, 0)]
    public void The_shop_exchange_moves_chips_to_resources_or_nothing(int chips, int price, int gain, bool done, int chipsLeft, int resources)
    {
        var p = _f.Loaded();
        p.AddRareResources(chips);
        Assert.Equal(done, p.ExchangeChipsForResources(price, gain));
        var reloaded = new ModelFixtureReload(_f).Player;
        Assert.Equal((chipsLeft, resources), (reloaded.RareResources, reloaded.Resources));
    }

    [Fact]
    public void Battle_rewards_pay_chips_resources_and_the_map_crowns()
    {
        var p = _f.Loaded();
        p.PayBattleRewards("arena_a", 1, 3, 3400, 2);
        var reloaded = new ModelFixtureReload(_f).Player;
        Assert.Equal((3, 3400, 2), (reloaded.Crowns, reloaded.Resources, reloaded.RareResources));
        // The reload cleared the map crowns, so the 3 was read back from the arena's own record.
        Assert.Equal(3, _f.Missions.GetArenaInfo("arena_a")!.GetOwnedCrownsForMapIndex(1));
        // The reload compares the stored total with the sum over the maps and would log this if
        // only one of them had been written.
        Assert.False(_f.Logged(LogLevel.Warning, "do not match stored crowns"));
    }

    /// <summary>
    /// IDs are joined by ###, so one that contains it, or begins or ends with a hash, could not be
    /// split back out, and an empty one would leave an empty piece.
    /// </summary>
    [Theory]
    [InlineData("tut###deck")]
    [InlineData("tut#")]
    [InlineData("#tut")]
    [InlineData("")]
    public void A_tutorial_ID_that_would_merge_with_its_neighbour_is_refused(string id)
    {
        var p = _f.Loaded();
        Assert.True(p.SaveTutorialFinished("intro"));
        Assert.False(p.SaveTutorialFinished(id));
        Assert.True(p.SaveTutorialFinished("deck"));
        Assert.Equal("intro###deck", _f.Stored("TUTORPROGRESS"));
        Assert.Equal(["intro", "deck"], new ModelFixtureReload(_f).Player._FinishedTutorials);
    }
}
