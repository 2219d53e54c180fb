using Our.Content;
using Our.Engine;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Xunit.Abstractions;

namespace Our.Tests.Battlefield;

/// <summary>
/// Every shipped map played to its end at the fixed frame step: a scripted local player against the arena's computer
/// opponent. Without weapons the end comes by time or by factories.
/// </summary>
public sealed class HeadlessMatchTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedData.Host();
    private readonly ITestOutputHelper _out;

    public HeadlessMatchTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _host.Dispose();

    /// <summary>The first map of every arena with each harder difficulty state (the maps above play state 0).</summary>
    public static TheoryData<string, int> HarderOpponents()
    {
        using var host = ShippedData.Host();
        var game = Resources.Load<GameData>("GameData")!;
        var data = new TheoryData<string, int>();
        foreach (var arena in game.MissionData!._Arenas)
            for (var d = 1; d <= game._AIDifficultyStates; d++) data.Add(arena._Maps[0]._MissionFilename, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(AuthoredMapTests.MapNames), MemberType = typeof(AuthoredMapTests))]
    public void A_match_runs_to_its_end_with_robots_moving_capturing_and_both_sides_spending(string mapName) => Play(mapName, 0);

    [Theory]
    [MemberData(nameof(HarderOpponents))]
    public void Every_difficulty_state_plays_a_full_match(string mapName, int difficulty) => Play(mapName, difficulty);

    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(0.5f, 1)]
    public void The_scripted_player_spawns_only_what_it_can_afford_and_pays_once(float overCost, int robots)
    {
        GameContent.Install();
        var map = Resources.Load<QXMissionData>("MissionData")!._Arenas[0]._Maps[0]._MissionFilename;
        var sim = MatchSimulation.Start(_host, map);
        var local = sim.Local;
        var cost = local.RobotBlueprints.Take(PlayerData.PrimaryDesigns).Where(bp => bp.IsBuildable() && bp.ResourcesToBuild > 0).Min(bp => bp.ResourcesToBuild);
        local._EnergyPerSecond = 0f;
        local._CurrentEnergy = cost + overCost;
        sim.Run(_host, 6f);

        Assert.Equal(robots, sim.RobotsSpawned.GetValueOrDefault(local));
        Assert.Equal(robots * cost, sim.EnergySpent.GetValueOrDefault(local));
        Assert.Equal(cost + overCost - robots * cost, local.CurrentEnergy, 4);
    }

    private void Play(string mapName, int difficulty)
    {
        GameContent.Install();
        var sim = MatchSimulation.Start(_host, mapName, difficulty);
        var arena = sim.Combat.GetCurrentArenaInfo()!;
        Assert.Equal(arena._AIPlayerData[difficulty]._StartAP, sim.Opponent._AIData!._StartAP);
        var c = sim.Combat;
        Assert.Equal(mapName, c.GetCurrentArenaInfo()!._Maps[c.CurrentMapIndex]._MissionFilename);
        // Stars run out 120 s after the map's target time; the match must be over by then.
        var target = c.GetCurrentArenaInfo()!._Maps[c.CurrentMapIndex]._TargetTimeSeconds;
        sim.Run(_host, target + 125f);
        _out.WriteLine($"{mapName}: {sim.SimulatedSeconds:0} s, ended {sim.Ended}, spawned {sim.RobotsSpawned.GetValueOrDefault(sim.Local)}/{sim.RobotsSpawned.GetValueOrDefault(sim.Opponent)}, " +
                       $"captures {sim.Captures.GetValueOrDefault(sim.Local)}/{sim.Captures.GetValueOrDefault(sim.Opponent)}, damage {sim.DamageDealt.GetValueOrDefault(sim.Local):0}/{sim.DamageDealt.GetValueOrDefault(sim.Opponent):0}, " +
                       $"kills {sim.Kills.GetValueOrDefault(sim.Local)}/{sim.Kills.GetValueOrDefault(sim.Opponent)}, factories {sim.Local.NumOwnedFactories}/{sim.Opponent.NumOwnedFactories}");

        Assert.True(sim.Ended, mapName + " did not end");
        // The pools were warmed as the spawners started and the robots were built: nothing is copied mid-fight.
        Assert.Equal(0, SpawnOptimizationManager.Get()!.OnDemandCopies);
        Assert.True(c.EndGameSignaled);
        Assert.True(sim.RobotsSpawned.GetValueOrDefault(sim.Local) > 0, "the local player spawned nothing");
        Assert.True(sim.RobotsSpawned.GetValueOrDefault(sim.Opponent) > 0, "the opponent spawned nothing");
        Assert.True(sim.EnergySpent.GetValueOrDefault(sim.Local) > 0f);
        Assert.True(sim.EnergySpent.GetValueOrDefault(sim.Opponent) > 0f);
        Assert.True(sim.RobotsMoved > 0, "no robot moved");
        Assert.True(sim.Captures.Values.Sum() > 0, "no factory was captured");
        // The opponent expands early: its first factory falls to it within the first minute.
        Assert.True(sim.FirstCaptureSeconds.TryGetValue(sim.Opponent, out var first) && first < 60f,
            $"the opponent's first capture came at {first} s: {sim.Captures.GetValueOrDefault(sim.Opponent)} captures, " +
            $"robots {sim.RobotsSpawned.GetValueOrDefault(sim.Local)}/{sim.RobotsSpawned.GetValueOrDefault(sim.Opponent)}");
        // Both sides fight: each deals damage, robots are destroyed, and every hit names a weapon of a robot with an owner.
        Assert.True(sim.DamageDealt.GetValueOrDefault(sim.Local) > 0f, "the local player dealt no damage");
        Assert.True(sim.DamageDealt.GetValueOrDefault(sim.Opponent) > 0f, "the opponent dealt no damage");
        Assert.True(sim.Kills.Values.Sum() > 0, "no robot was destroyed");
        Assert.Equal(0, sim.UnattributedHits);
        Assert.DoesNotContain(_host.LogLines, l => l.Level == LogLevel.Exception);
    }
}

/// <summary>Across the arenas, the fighting goes both ways.</summary>
public sealed class MatchCombatTests
{
    [Fact]
    public void Over_the_first_map_of_every_arena_both_sides_destroy_robots()
    {
        List<string> firstMaps;
        using (ShippedData.Host()) firstMaps = Resources.Load<QXMissionData>("MissionData")!._Arenas.Select(a => a._Maps[0]._MissionFilename).ToList();
        int localKills = 0, opponentKills = 0;
        foreach (var map in firstMaps)
        {
            using var host = ShippedData.Host();
            GameContent.Install();
            var sim = MatchSimulation.Start(host, map);
            sim.Run(host, 400f);
            localKills += sim.Kills.GetValueOrDefault(sim.Local);
            opponentKills += sim.Kills.GetValueOrDefault(sim.Opponent);
        }
        Assert.True(localKills > 0, "the local player destroyed nothing");
        Assert.True(opponentKills > 0, "the opponent destroyed nothing");
    }
}
