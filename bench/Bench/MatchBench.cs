using System.Diagnostics;
using System.Globalization;
using Our.Content;
using Our.Engine;

namespace Our.Bench;

/// <summary>
/// The headless match (a scripted local player against the arena's opponent, run to its end at the fixed frame step)
/// on every shipped map, or on the maps named: simulated seconds per wall-clock second, and the main-thread frame
/// p50/p99 over the busiest part of the match, the fighting (damage and kills per side), and the pooled objects
/// (projectiles, spawn effects) created after the first <see cref="WarmUpSeconds"/> of the match. Goals: a 3-minute
/// match in under 2 s; no pooled object created after warm-up.
/// </summary>
public static class MatchBench
{
    /// <summary>Simulated seconds after which the pools should hold all they need.</summary>
    public const float WarmUpSeconds = 60f;

    /// <summary>Every pooled object in existence (parked or in use): projectiles and spawn effects are never destroyed.</summary>
    private static int PooledObjects() =>
        SceneObject.FindObjectsOfType<Projectile>(includeInactive: true).Count + SceneObject.FindObjectsOfType<QXRobotSpawnEffect>(includeInactive: true).Count;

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
            var pooledAtWarmUp = -1;
            sim.AfterFrame = s =>
            {
                if (pooledAtWarmUp < 0 && s.SimulatedSeconds >= WarmUpSeconds) pooledAtWarmUp = PooledObjects();
            };
            var watch = Stopwatch.StartNew();
            sim.Run(host, limit);
            var wall = watch.Elapsed.TotalSeconds;
            var pooledAtEnd = PooledObjects();
            var createdLate = pooledAtWarmUp < 0 ? 0 : pooledAtEnd - pooledAtWarmUp;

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
                $"pooled objects {pooledAtEnd}, created after {WarmUpSeconds:0} s: {createdLate}"));
        }
        Console.WriteLine(over ? "match: OVER BUDGET" : "match: within budget (a 3-minute match in under 2 s)");
        return 0;
    }

    private static List<string> ShippedMaps()
    {
        using var host = new HeadlessHost();
        GameContent.Install();
        return Resources.Load<QXMissionData>("MissionData")!._Arenas.SelectMany(a => a._Maps).Select(m => m._MissionFilename).ToList();
    }
}
