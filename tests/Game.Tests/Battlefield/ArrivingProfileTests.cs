using Our.Content;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Model;
using Xunit.Abstractions;

namespace Our.Tests.Battlefield;

/// <summary>
/// The progress a player typically holds on arriving at an arena, as the match simulation sets it up, and the
/// citadel played with it.
/// </summary>
public sealed class ArrivingProfileTests
{
    private readonly ITestOutputHelper _out;

    public ArrivingProfileTests(ITestOutputHelper output) => _out = output;

    /// <summary>The highest difficulty state: the one the game's ladder holds a player at who keeps winning.</summary>
    private const int TopState = 3;

    // A map of the arena, the maps of the earlier arenas (each won three times at three crowns), whether those crowns
    // level the opponent's parts past 1.
    public static TheoryData<string, int, bool> Arenas() => new()
    {
        { "map_tutorial_1", 0, false },
        { "map_foundry_1", 2, false },
        { "map_canyon_2", 4, true },
        { "map_citadel_1", 7, true },
    };

    [Theory]
    [MemberData(nameof(Arenas))]
    public void The_arriving_player_holds_the_earlier_maps_rewards_spent_on_its_deck_and_the_opponent_follows_its_crowns(string map, int earlierMaps, bool opponentLevelled)
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        var sim = MatchSimulation.Start(host, map, 0, MatchSimulation.EScriptedPlayer.BestValue, arriving: true);
        var profile = sim.Profile!;
        var data = GameController.GetPlayerData();
        var game = data.GameData;
        var arena = sim.Combat.GetCurrentArenaInfo()!;
        _out.WriteLine(profile.Describe());

        var crowns = earlierMaps * ArrivingProfile.WinsPerMap * ArrivingProfile.CrownsPerWin;
        Assert.Equal(crowns, data.Crowns);
        Assert.Equal(crowns, sim.Local.PlayerCrowns);
        Assert.Equal(profile.ArenaID, arena._ArenaID);
        Assert.True(data.IsArenaOwnedByPlayer(arena._ArenaID));
        // What the earlier maps paid went into levels until the cheapest next level of the deck's parts was out of reach.
        var deckParts = profile.Deck.SelectMany(d => Enumerable.Range(0, QXRobotDescriptor.PartSlots).Select(d.GetRobotPart))
            .OfType<QXRobotPartData>().DistinctBy(p => p.PartID).ToList();
        Assert.True(data.Resources < deckParts.Min(p => game.GetRobotPartUpgradeCost(p.Rarity, data.GetOwnedRobotComponentLevel(p.PartID) + 1)));
        if (earlierMaps > 0) Assert.Contains(deckParts, p => data.GetOwnedRobotComponentLevel(p.PartID) > 1);

        // The deck stands in the player's first slots, built of owned parts, and is what the local player fields.
        Assert.Equal(PlayerData.PrimaryDesigns, profile.Deck.Count);
        Assert.All(deckParts, p => Assert.True(data.IsRobotComponentOwnedByPlayer(p.PartID), p.PartID));
        for (var slot = 0; slot < profile.Deck.Count; slot++)
        {
            var bp = sim.Local.RobotBlueprints[slot];
            Assert.True(bp.IsBuildable());
            Assert.Equal(profile.Deck[slot].RobotName, bp.RobotDescriptor!.RobotName);
        }

        // The save holds it all: read back, the progress is the same.
        data.LoadResources();
        data.LoadPlayerInfo();
        data.LoadBlueprints();
        data.RebuildOwnedComponents();
        data.LoadRobotComponentsUserData();
        Assert.Equal(crowns, data.Crowns);
        Assert.Equal(profile.ResourcesLeft, data.Resources);
        Assert.All(profile.Levels, l => Assert.Equal(l.Value, data.GetOwnedRobotComponentLevel(l.Key)));
        Assert.Equal(profile.Deck.Select(d => d.RobotName), data.RobotDescriptors.Take(profile.Deck.Count).Select(d => d.RobotName));

        // The opponent's crowns follow the player's (within about ±10 %, 5 for a player below 6), its set is one of
        // the arena's that those crowns allow, and its parts are levelled from those crowns.
        var set = sim.Opponent._AIData!.BlueprintDefinitions!;
        var opponentCrowns = sim.Opponent.PlayerCrowns;
        if (crowns < 6) Assert.Equal(QXAIPlayerData.BaseOpponentCrowns, opponentCrowns);
        else Assert.InRange(opponentCrowns, (int)Math.Floor(crowns * 0.9), (int)Math.Ceiling(crowns * 1.1));
        Assert.Contains(arena._AIBlueprintsData, s => s.Name == set.Name && s._MinimumCrows <= opponentCrowns);
        var opponentLevel = sim.Opponent.GetRobotComponentLevel(set._Blueprints[0]._RobotParts[0]._PartID);
        _out.WriteLine(FormattableString.Invariant($"opponent set {set.Name}, level {opponentLevel}"));
        Assert.Equal(opponentLevelled, opponentLevel > 1);
        sim.Run(host, 1f);
    }

    [Fact]
    public void Without_the_option_the_player_starts_with_a_new_profile()
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        var sim = MatchSimulation.Start(host, "map_citadel_1", 0);
        var data = GameController.GetPlayerData();
        Assert.Null(sim.Profile);
        Assert.Equal(0, data.Crowns);
        Assert.Equal(data._DefaultRobotDescriptors[0]._Name, sim.Local.RobotBlueprints[0].RobotDescriptor!.RobotName);
        Assert.All(data._OwnedRobotComponents.Values, c => Assert.Equal(1, c._Level));
        sim.Run(host, 1f);
    }

    /// <summary>
    /// A player arriving at the citadel who keeps winning meets the top state; seeded matches there, a handful at
    /// most, until the best-value player wins one.
    /// </summary>
    [Fact]
    public void A_player_arriving_at_the_citadel_wins_there_at_the_state_it_meets()
    {
        var outcomes = new List<string>();
        foreach (var seed in new[] { 1, 2, 3, 4 })
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed * 7919 + TopState * 131 + 17 });
            GameContent.Install();
            var sim = MatchSimulation.Start(host, "map_citadel_1", TopState, MatchSimulation.EScriptedPlayer.BestValue, arriving: true);
            var target = sim.Combat.GetCurrentArenaInfo()!._Maps[sim.Combat.CurrentMapIndex]._TargetTimeSeconds;
            sim.Run(host, target + 125f);
            var winner = sim.Combat.Winner;
            outcomes.Add(FormattableString.Invariant($"seed {seed}: {(winner is null ? "draw" : winner == sim.Local ? "won" : "lost")} in {sim.SimulatedSeconds:0} s"));
            if (winner == sim.Local) break;
        }
        _out.WriteLine(string.Join("; ", outcomes));
        Assert.Contains(outcomes, o => o.Contains("won", StringComparison.Ordinal));
    }
}
