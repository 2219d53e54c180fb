using System.Globalization;
using System.Numerics;
using System.Runtime.Intrinsics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Robots;

namespace Our.Bench;

/// <summary>
/// The proximity job at 100, 1,000 and 2,000 robots beside loops that do only the bare pair distance tests on the
/// same positions (one pair at a time, and eight at a time as the job's scan does), and the allocation of a whole
/// frame (snapshot, job, hand-over) after warm-up. Robots stand at a constant density (about 20 others within range
/// each, a crowded battle), two teams mixed, one in ten dead. The goal is checked against the plain loop; where the
/// robots are few, the pair tests are so cheap that writing the results the robots are handed (one entry per robot
/// in range, each with a robot reference) costs more than the whole bare loop, so the job is also set against that
/// floor: the bare loop plus the results written into their lists with no search at all.
/// </summary>
public static class ProximityBench
{
    private const float NeighboursInRange = 20f;

    public static int Run(string[] args)
    {
        var counts = args.Length > 0
            ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray()
            : new[] { 100, 1_000, 2_000 };
        var ok = true;
        foreach (var n in counts) ok &= RunOne(n);
        Console.WriteLine(ok ? "proximity: within budget (job within 1.5x the bare loop or of the bare loop plus its results written, no allocation per frame)" : "proximity: OVER BUDGET");
        return 0;
    }

    private static bool RunOne(int n)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InlineThreadPool = true });
        var teams = new[] { Player(ETeam.Team1), Player(ETeam.Team2) };
        var service = new SceneObject("proximity").AddComponent<QXOncePerFrame>();
        var side = MathF.Sqrt(n * MathF.PI * QXRobot.MaximumRobotRangeSq / NeighboursInRange);
        var random = new Random(7);
        for (var i = 0; i < n; i++)
        {
            var o = new SceneObject("robot");
            o.Transform.Position = new Vector3(random.NextSingle() * side, random.NextSingle() * 4f, random.NextSingle() * side);
            var r = o.AddComponent<QXRobot>();
            r._OwningPlayer = teams[i % 2];
            r._CurrentHealth = i % 10 == 0 ? 0f : 1f;
            r.Enabled = false;
            QXRobot._AllRobots.Add(r);
        }
        host.Step(3);
        var positions = service._AsyncRobotWPosList.ToArray();
        var xs = positions.Select(p => p.X).ToArray();
        var zs = positions.Select(p => p.Z).ToArray();
        var runs = n <= 100 ? 2000 : n <= 1000 ? 200 : 60;
        var inRange = 0;
        // The job's results as the robots are handed them, to write again without the search.
        service.AsyncUpdateRobotDistances();
        var entries = service._AsyncRobotDistancesLists.Select(l => l.ToArray()).ToArray();
        var sinks = entries.Select(e => new List<QXRobot.QXDistantRobotInfo>(e.Length)).ToArray();
        // Every timed piece reaches its fully optimised code before it is timed: the tiered compiler promotes a
        // method only after enough calls and a quiet moment.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 400 && warm.ElapsedMilliseconds < 3000; i++)
        {
            host.Step();
            service.AsyncUpdateRobotDistances();
            inRange = BarePairs(positions);
            inRange = BarePairsEightAtATime(xs, zs);
            WriteResults(entries, sinks);
            if (i % 50 == 49) Thread.Sleep(150);
        }
        Thread.Sleep(300);
        // The job sets every result list to its new length, so repeated runs need no hand-over between them.
        var job = Harness.Measure($"proximity job, {n} robots", runs / 10 + 2, runs, service.AsyncUpdateRobotDistances);
        var bare = Harness.Measure($"bare pair distances, {n} robots", runs / 10 + 2, runs, () => inRange = BarePairs(positions));
        var bare8 = Harness.Measure($"bare pairs 8 at a time, {n} robots", runs / 10 + 2, runs, () => inRange = BarePairsEightAtATime(xs, zs));
        var write = Harness.Measure($"the results written alone, {n} robots", runs / 10 + 2, runs, () => WriteResults(entries, sinks));
        var frame = Harness.Measure($"proximity frame (inline job), {n} robots", runs / 10 + 2, runs, host.Step);

        var ratio8 = job.P50Ms / Math.Max(bare8.P50Ms, 1e-6);
        // The verdict compares pieces timed back to back, round after round, so a busy machine slows them alike:
        // measured minutes apart, the same code's ratio at 100 robots was seen anywhere between 1.3x and 3x.
        var (ratio, floorRatio) = InterleavedRatios(Math.Max(runs / 15, 10), service.AsyncUpdateRobotDistances,
            () => inRange = BarePairs(positions), () => WriteResults(entries, sinks));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {n} robots: {inRange} pairs in range, job/bare 8 at a time (p50) {ratio8:0.00}x; timed back to back " +
            $"(median of {Rounds} rounds): job/bare {ratio:0.00}x, job/(bare + results written) {floorRatio:0.00}x; " +
            $"frame alloc {frame.BytesPerRun} B"));
        return (ratio <= 1.5 || floorRatio <= 1.5) && frame.BytesPerRun == 0;
    }

    private const int Rounds = 15;

    // Each round times a batch of the job, of the bare loop and of the results written, one right after the other,
    // and gives the job's ratio to the bare loop and to the bare loop plus the writing; the medians are returned.
    private static (double Bare, double Floor) InterleavedRatios(int batch, Action job, Action bare, Action write)
    {
        var toBare = new double[Rounds];
        var toFloor = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var j = Time(job, batch);
            var b = Time(bare, batch);
            var w = Time(write, batch);
            toBare[r] = j / Math.Max(b, 1e-9);
            toFloor[r] = j / Math.Max(b + w, 1e-9);
        }
        Array.Sort(toBare);
        Array.Sort(toFloor);
        return (toBare[Rounds / 2], toFloor[Rounds / 2]);
    }

    private static double Time(Action action, int times)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < times; i++) action();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    // The floor of any proximity job: every entry the robots are handed, written into its list one at a time.
    private static void WriteResults(QXRobot.QXDistantRobotInfo[][] entries, List<QXRobot.QXDistantRobotInfo>[] sinks)
    {
        for (var k = 0; k < entries.Length; k++)
        {
            var source = entries[k];
            var list = sinks[k];
            System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, source.Length);
            var target = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            for (var t = 0; t < source.Length; t++)
            {
                var e = source[t];
                target[t] = new QXRobot.QXDistantRobotInfo(e._OtherRobot, e._ToRobotVec, e._DistanceSq);
            }
        }
    }

    // The reference: every pair once, squared flat distance against the range, counted so the loop is not removed.
    private static int BarePairs(Vector3[] p)
    {
        var count = 0;
        for (var i = 0; i < p.Length; i++)
        {
            var pi = p[i];
            for (var j = i + 1; j < p.Length; j++)
            {
                var dx = p[j].X - pi.X;
                var dz = p[j].Z - pi.Z;
                if (dx * dx + dz * dz < QXRobot.MaximumRobotRangeSq) count++;
            }
        }
        return count;
    }

    // The same tests eight pairs at a time, as the job's scan makes them.
    private static int BarePairsEightAtATime(float[] xs, float[] zs)
    {
        var count = 0;
        var n = xs.Length;
        var range = Vector256.Create(QXRobot.MaximumRobotRangeSq);
        for (var i = 0; i < n; i++)
        {
            var vx = Vector256.Create(xs[i]);
            var vz = Vector256.Create(zs[i]);
            var j = i + 1;
            for (; j + Vector256<float>.Count <= n; j += Vector256<float>.Count)
            {
                var dx = Vector256.Create(xs, j) - vx;
                var dz = Vector256.Create(zs, j) - vz;
                count += BitOperations.PopCount(Vector256.LessThan(dx * dx + dz * dz, range).ExtractMostSignificantBits());
            }
            for (; j < n; j++)
            {
                var dx = xs[j] - xs[i];
                var dz = zs[j] - zs[i];
                if (dx * dx + dz * dz < QXRobot.MaximumRobotRangeSq) count++;
            }
        }
        return count;
    }

    private static QXLocalPlayer Player(ETeam team)
    {
        var p = new SceneObject("player").AddComponent<QXLocalPlayer>();
        p._Team = team;
        return p;
    }
}
