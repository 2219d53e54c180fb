using System.Diagnostics;
using System.Globalization;
using System.Text;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core.Save;

namespace Our.Bench;

/// <summary>
/// Load-path costs that grow with the size of what is read: the save metadata's key history (one record of
/// 40,000 keys) and a map file of 60,000 waypoints, parsed, built into a scene and torn down again. Each should
/// grow linearly: the map is also built and torn down at a quarter and a half of its size, and the verdict asks
/// that doubling the size never more than about doubles the time.
/// </summary>
public static class SaveBench
{
    public static int Run(string[] args)
    {
        var keys = args.Length > 0 && int.TryParse(args[0], out var k) ? k : 40_000;
        var waypoints = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 60_000;

        using var host = new HeadlessHost();
        var o = new SceneObject("save");
        var save = o.AddComponent<GameSaveController>();
        var text = "1.0###1###5###" + string.Join("###", Enumerable.Range(0, keys).Select(i => "KEY_" + i.ToString(CultureInfo.InvariantCulture)));
        var metadata = Harness.Measure($"save metadata with {keys} keys, parsed", 2, 10, () => save.GetSaveMetadata(text, out _));

        var mapText = MapText(waypoints);
        var parse = Harness.Measure($"map file with {waypoints} waypoints, parsed", 1, 5, () => QXBattlefieldMap.Parse(mapText, "bench"));

        // Build and teardown at three sizes; each figure is the mean of three rounds after one warm-up round.
        var sizes = new[] { waypoints / 4, waypoints / 2, waypoints };
        var teardown = new double[sizes.Length];
        var linear = true;
        for (var s = 0; s < sizes.Length; s++)
        {
            var map = QXBattlefieldMap.Parse(MapText(sizes[s]), "bench");
            var (build, down) = BuildAndTearDown(map, host);
            teardown[s] = down.MeanMs;
            Harness.Print(build);
            Harness.Print(down);
            // Twice the waypoints may cost up to three times as long (noise, caches); a square law costs four.
            if (s > 0 && teardown[s] > 3 * Math.Max(teardown[s - 1], 1.0)) linear = false;
        }

        var within = metadata.MeanMs < 100 && parse.MeanMs < 1000 && teardown[^1] < 1000 && linear;
        Console.WriteLine(within ? "save: within budget (teardown grows linearly)" : "save: OVER BUDGET");
        return 0;
    }

    // A 16 x 16 road grid and a chain of waypoints all standing in one cell: the worst case for one parent.
    private static string MapText(int waypoints)
    {
        var map = new StringBuilder("grid 16 16 10 10\n");
        for (var y = 0; y < 16; y++) map.Append("row ").AppendJoin(' ', Enumerable.Repeat("R", 16)).Append('\n');
        for (var i = 0; i < waypoints; i++) map.Append("wp w").Append(i).Append(" 0 0\n");
        for (var i = 1; i < waypoints; i++) map.Append("link w").Append(i - 1).Append(" w").Append(i).Append('\n');
        return map.ToString();
    }

    private static QXBattlefieldMap? _map;

    // The map is a scene of its own, left by loading an empty one: leaving is timed as the game leaves a battle.
    private static (Harness.Result Build, Harness.Result Teardown) BuildAndTearDown(QXBattlefieldMap map, HeadlessHost host)
    {
        if (SceneManager.BuildIndexOf("bench_map") < 0)
        {
            SceneManager.Register("bench_map", _ => _map!.Build());
            SceneManager.Register("bench_empty", _ => { });
        }
        _map = map;
        const int rounds = 3;
        var builds = new double[rounds];
        var downs = new double[rounds];
        var watch = new Stopwatch();
        for (var r = -1; r < rounds; r++)
        {
            SceneManager.LoadScene("bench_map");
            watch.Restart();
            host.Step();
            var built = watch.Elapsed.TotalMilliseconds;
            SceneManager.LoadScene("bench_empty");
            watch.Restart();
            host.Step();
            var down = watch.Elapsed.TotalMilliseconds;
            if (r < 0) continue;
            builds[r] = built;
            downs[r] = down;
        }
        var n = map.Waypoints.Count;
        return (Summary($"map of {n} waypoints, loaded", builds), Summary($"map of {n} waypoints, left", downs));
    }

    private static Harness.Result Summary(string name, double[] samples)
    {
        Array.Sort(samples);
        return new Harness.Result(name, samples.Average(), Harness.Percentile(samples, 0.5), Harness.Percentile(samples, 0.95),
            Harness.Percentile(samples, 0.99), samples[^1], 0);
    }
}
