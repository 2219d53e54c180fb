using System.Diagnostics;
using System.Globalization;
using Our.Content;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Bench;

/// <summary>
/// The headless match (a scripted local player against the arena's opponent, run to its end at the fixed frame step)
/// on every shipped map, or on the maps named: simulated seconds per wall-clock second, and the main-thread frame
/// p50/p99 over the busiest part of the match, the fighting (damage and kills per side), and the pooled objects
/// (projectiles, spawn effects, dissolve sparks). The pools are warmed for the peak as the spawners start and as each
/// robot is built (the shots its weapons can have in flight, its sparks), so a fight never waits for a copy. Goals:
/// a 3-minute match in under 2 s; no pooled object copied on demand, that is, in the middle of the match.
/// </summary>
public static class MatchBench
{
    /// <summary>Every pooled object in existence (parked or in use): pooled objects are never destroyed.</summary>
    private static int PooledObjects()
    {
        var pool = SpawnOptimizationManager.Get();
        return pool is null ? 0 : pool.Templates.Sum(t => t._Created);
    }

    public static int Run(string[] args)
    {
        var maps = args.Length > 0 ? args.ToList() : ShippedMaps();
        var over = false;
        foreach (var map in maps)
        {
            using var host = new HeadlessHost();
            GameContent.Install();
            var sim = MatchSimulation.Start(host, map);
            var c = sim.Combat;
            var limit = c.GetCurrentArenaInfo()!._Maps[c.CurrentMapIndex]._TargetTimeSeconds + 125f;
            var watch = Stopwatch.StartNew();
            sim.Run(host, limit);
            var wall = watch.Elapsed.TotalSeconds;
            var pooledAtEnd = PooledObjects();
            var copiedOnDemand = SpawnOptimizationManager.Get()?.OnDemandCopies ?? 0;
            over |= copiedOnDemand > 0;

            var busiest = sim.BusiestFrameTimes().Select(f => (double)f).ToArray();
            Array.Sort(busiest);
            var rate = sim.SimulatedSeconds / wall;
            var threeMinutes = 180.0 / rate;
            over |= threeMinutes >= 2.0;
            var winner = c.Winner is null ? "draw" : c.Winner == sim.Local ? "local" : "opponent";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"match {map,-16} {sim.SimulatedSeconds,6:0.0} s simulated in {wall,6:0.000} s: {rate,7:0} x real time, 3 min in {threeMinutes,5:0.000} s; " +
                $"busiest frames ({sim.Frames.Max(f => f.Robots)} robots) p50 {Harness.Percentile(busiest, 0.5):0.000} ms p99 {Harness.Percentile(busiest, 0.99):0.000} ms; " +
                $"{winner} wins, robots {sim.RobotsSpawned.GetValueOrDefault(sim.Local)}/{sim.RobotsSpawned.GetValueOrDefault(sim.Opponent)}, " +
                $"captures {sim.Captures.GetValueOrDefault(sim.Local)}/{sim.Captures.GetValueOrDefault(sim.Opponent)}, " +
                $"energy spent {sim.EnergySpent.GetValueOrDefault(sim.Local):0}/{sim.EnergySpent.GetValueOrDefault(sim.Opponent):0}, " +
                $"first capture {sim.FirstCaptureSeconds.GetValueOrDefault(sim.Local, float.NaN):0} s/{sim.FirstCaptureSeconds.GetValueOrDefault(sim.Opponent, float.NaN):0} s, " +
                $"damage {sim.DamageDealt.GetValueOrDefault(sim.Local):0}/{sim.DamageDealt.GetValueOrDefault(sim.Opponent):0}, " +
                $"kills {sim.Kills.GetValueOrDefault(sim.Local)}/{sim.Kills.GetValueOrDefault(sim.Opponent)}; " +
                $"pooled objects {pooledAtEnd}, copied on demand {copiedOnDemand}"));
        }
        Console.WriteLine(over ? "match: OVER BUDGET" : "match: within budget (a 3-minute match in under 2 s, nothing copied on demand)");
        return 0;
    }

    private static List<string> ShippedMaps()
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        return Resources.Load<QXMissionData>("MissionData")!._Arenas.SelectMany(a => a._Maps).Select(m => m._MissionFilename).ToList();
    }
}
