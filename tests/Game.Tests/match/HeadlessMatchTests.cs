using Our.Content;
using Our.Engine;
using Our.Tests.Model;

namespace Our.Tests.Match;

/// <summary>
/// Every shipped map played to its end at the fixed frame step: a scripted local player against the arena's computer
/// opponent. Without weapons the end comes by time or by factories.
/// </summary>
public sealed class HeadlessMatchTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedData.Host();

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
        Assert.DoesNotContain(_host.LogLines, l => l.Level == LogLevel.Exception);
    }
}
