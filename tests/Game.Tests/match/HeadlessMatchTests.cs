using Our.Content;
using Our.Engine;
using Our.Tests.Model;
using Xunit.Abstractions;

namespace Our.Tests.Match;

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

    public static TheoryData<string> MapNames()
    {
        using var host = ShippedData.Host();
        var data = new TheoryData<string>();
        foreach (var arena in Resources.Load<QXMissionData>("MissionData")!._Arenas)
            foreach (var map in arena._Maps) data.Add(map._MissionFilename);
        return data;
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void A_match_runs_to_its_end_with_robots_moving_capturing_and_both_sides_spending(string mapName)
    {
        GameContent.Install();
        var sim = MatchSimulation.Start(_host, mapName);
        var c = sim.Combat;
        Assert.Equal(mapName, c.GetCurrentArenaInfo()!._Maps[c.CurrentMapIndex]._MissionFilename);
        // Stars run out 120 s after the map's target time; the match must be over by then.
        var target = c.GetCurrentArenaInfo()!._Maps[c.CurrentMapIndex]._TargetTimeSeconds;
        sim.Run(_host, target + 125f);
        _out.WriteLine($"{mapName}: {sim.SimulatedSeconds:0} s, ended {sim.Ended}, spawned {sim.RobotsSpawned.GetValueOrDefault(sim.Local)}/{sim.RobotsSpawned.GetValueOrDefault(sim.Opponent)}, " +
                       $"captures {sim.Captures.GetValueOrDefault(sim.Local)}/{sim.Captures.GetValueOrDefault(sim.Opponent)}, damage {sim.DamageDealt.GetValueOrDefault(sim.Local):0}/{sim.DamageDealt.GetValueOrDefault(sim.Opponent):0}, " +
                       $"kills {sim.Kills.GetValueOrDefault(sim.Local)}/{sim.Kills.GetValueOrDefault(sim.Opponent)}, factories {sim.Local.NumOwnedFactories}/{sim.Opponent.NumOwnedFactories}");

        Assert.True(sim.Ended, mapName + " did not end");
        Assert.True(c.EndGameSignaled);
        Assert.True(sim.RobotsSpawned.GetValueOrDefault(sim.Local) > 0, "the local player spawned nothing");
        Assert.True(sim.RobotsSpawned.GetValueOrDefault(sim.Opponent) > 0, "the opponent spawned nothing");
        Assert.True(sim.EnergySpent.GetValueOrDefault(sim.Local) > 0f);
        Assert.True(sim.EnergySpent.GetValueOrDefault(sim.Opponent) > 0f);
        Assert.True(sim.RobotsMoved > 0, "no robot moved");
        Assert.True(sim.Captures.Values.Sum() > 0, "no factory was captured");
        // The opponent expands: it takes factories of its own during the match.
        Assert.True(sim.Captures.GetValueOrDefault(sim.Opponent) > 0, "the opponent captured nothing");
        // Both sides fight: each deals damage and kills robots, and every hit names a weapon of a robot with an owner.
        Assert.True(sim.DamageDealt.GetValueOrDefault(sim.Local) > 0f, "the local player dealt no damage");
        Assert.True(sim.DamageDealt.GetValueOrDefault(sim.Opponent) > 0f, "the opponent dealt no damage");
        Assert.True(sim.Kills.GetValueOrDefault(sim.Local) > 0, "the local player killed nothing");
        Assert.True(sim.Kills.GetValueOrDefault(sim.Opponent) > 0, "the opponent killed nothing");
        Assert.Equal(0, sim.UnattributedHits);
        Assert.DoesNotContain(_host.LogLines, l => l.Level == LogLevel.Exception);
    }
}
