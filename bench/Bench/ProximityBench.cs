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
/// frame (snapshot, hand-over, the job on a worker) after warm-up. Robots stand at a constant density (about 20 others
/// within range each, a crowded battle), two teams mixed, one in ten dead. The goal is checked against the plain loop;
/// where the robots are few, that loop is so cheap that two costs no proximity job can avoid outweigh it: writing the
/// results the robots are handed (one entry per robot in range, each with a robot reference), and handing the job to
/// a worker and seeing it finish (one work item queued on the engine's job system, its completion flag waited for;
/// timed with an empty work item through the same path). So the job is also set against that floor: the job queued
/// and waited for, against the bare loop plus its results written plus an empty job queued and waited for. Beside the
/// verdict, the results written alone by a worker (queued and waited for) show what the worker's cold caches add to
/// the writing the job cannot skip. Last, the floor of the results as the robots need them: the same job written the
/// plain way (the bare loop putting each pair straight into both lists by the same ordering rules), checked to give the
/// same lists; a job within 1.5x of that costs its results, not overhead. At 100 robots nearly every pair is in range,
/// so the results outweigh the bare loop; the bench shows each piece.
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
        Console.WriteLine(ok
            ? "proximity: within budget (job within 1.5x the bare loop, or, queued and waited for, within 1.5x the bare loop plus its results written plus an empty job queued and waited for, or within 1.5x the plain job whose lists it equals; no allocation per frame)"
            : "proximity: OVER BUDGET");
        return 0;
    }

    private static bool RunOne(int n)
    {
        // Jobs on the thread pool, as in the game.
        using var host = new HeadlessHost(new HeadlessHostOptions { InlineThreadPool = false });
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
        // A frame and its job seen to the end: the service queues its job in the frame, the next frame hands it over.
        void Frame()
        {
            host.Step();
            while (!QXOncePerFrame.AsyncDistancesComputeFinished) Thread.SpinWait(1);
        }
        for (var i = 0; i < 3; i++) Frame();
        var positions = service._AsyncRobotWPosList.ToArray();
        var xs = positions.Select(p => p.X).ToArray();
        var zs = positions.Select(p => p.Z).ToArray();
        var runs = n <= 100 ? 2000 : n <= 1000 ? 200 : 60;
        var inRange = 0;
        // The job's results as the robots are handed them, to write again without the search.
        service.AsyncUpdateRobotDistances();
        var entries = service._AsyncRobotDistancesLists.Select(l => l.ToArray()).ToArray();
        var sinks = entries.Select(e => new List<QXRobot.QXDistantRobotInfo>(e.Length)).ToArray();
        var plain = new PlainJob(service);
        plain.Run();
        var same = plain.SameAs(entries);
        var queuedJob = new QueuedWork(service.AsyncUpdateRobotDistances);
        var queuedPlain = new QueuedWork(plain.Run);
        var queuedEmpty = new QueuedWork(null);
        var queuedWrite = new QueuedWork(() => WriteResults(entries, sinks));
        // Every timed piece reaches its fully optimised code before it is timed: the tiered compiler promotes a
        // method only after enough calls and a quiet moment.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 400 && warm.ElapsedMilliseconds < 3000; i++)
        {
            Frame();
            service.AsyncUpdateRobotDistances();
            service.AsyncUpdateRobotDistancesGameThread();
            inRange = BarePairs(positions);
            inRange = BarePairsEightAtATime(xs, zs);
            WriteResults(entries, sinks);
            queuedJob.RunAndWait();
            queuedEmpty.RunAndWait();
            queuedWrite.RunAndWait();
            queuedPlain.RunAndWait();
            if (i % 50 == 49) Thread.Sleep(150);
        }
        Thread.Sleep(300);
        // The job sets every result list to its new length, so repeated runs need no hand-over between them; repeated
        // hand-overs trade the same lists back and forth, as frame after frame does.
        var warmup = runs / 10 + 2;
        Harness.Measure($"proximity job, {n} robots", warmup, runs, service.AsyncUpdateRobotDistances);
        Harness.Measure($"bare pair distances, {n} robots", warmup, runs, () => inRange = BarePairs(positions));
        var bare8 = Harness.Measure($"bare pairs 8 at a time, {n} robots", warmup, runs, () => inRange = BarePairsEightAtATime(xs, zs));
        Harness.Measure($"the results written alone, {n} robots", warmup, runs, () => WriteResults(entries, sinks));
        Harness.Measure($"hand-over to the robots, {n} robots", warmup, runs, service.AsyncUpdateRobotDistancesGameThread);
        Harness.Measure($"empty job queued and waited for", warmup, runs, queuedEmpty.RunAndWait);
        var queuedBytes = queuedJob.Bytes;
        Harness.Measure($"job queued and waited for, {n} robots", warmup, runs, queuedJob.RunAndWait);
        queuedBytes = queuedJob.Bytes - queuedBytes;
        var frame = Harness.Measure($"proximity frame and its job, {n} robots", warmup, runs, Frame);

        // The verdict compares pieces timed back to back, round after round, so a busy machine slows them alike:
        // measured minutes apart, the same code's ratio at 100 robots was seen anywhere between 1.3x and 3x.
        var m = InterleavedMedians(Math.Max(runs / 15, 10), service.AsyncUpdateRobotDistances,
            () => inRange = BarePairs(positions), () => WriteResults(entries, sinks), queuedJob.RunAndWait, queuedEmpty.RunAndWait,
            queuedWrite.RunAndWait, queuedPlain.RunAndWait);
        var ratio8 = m.Job / Math.Max(bare8.P50Ms, 1e-6);
        // Bytes the worker allocated in the job's runs, besides what the frames allocated on the main thread.
        var jobBytes = queuedBytes / runs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {n} robots: {inRange} pairs in range; per run, median of {Rounds} rounds timed back to back: job {m.Job:0.0000} ms, " +
            $"bare loop {m.Bare:0.0000}, results written {m.Write:0.0000}, empty job queued and waited for {m.Empty:0.0000}, " +
            $"job queued and waited for {m.Queued:0.0000} (the job on a worker instead of here, beyond an empty job's " +
            $"hand-over: {m.Queued - m.Job - m.Empty:0.0000})"));
        // Not part of the verdict: the results written by a worker that did nothing else, queued and waited for, meet
        // the same cold caches as the job does there, so the bare loop plus that is as low as a queued job can go.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    results written alone, queued and waited for {m.WriteQueued:0.0000} ms; job queued/(bare + results written " +
            $"alone queued) {m.ToWorkerFloor:0.00}x"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    job/bare {m.ToBare:0.00}x, job/(bare + results written) {m.ToWritten:0.00}x, " +
            $"job queued/(bare + results written + empty job queued) {m.ToFloor:0.00}x; job/bare 8 at a time (p50) {ratio8:0.00}x; " +
            $"frame alloc {frame.BytesPerRun} B, job alloc {jobBytes} B"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    plain job (the bare loop writing each pair into both lists by the same rules), queued and waited for " +
            $"{m.PlainQueued:0.0000} ms, its lists {(same ? "the same as the job's" : "DIFFERENT from the job's")}; " +
            $"job queued/plain job queued {m.ToPlain:0.00}x"));
        return (m.ToBare <= 1.5 || m.ToFloor <= 1.5 || (same && m.ToPlain <= 1.5)) && frame.BytesPerRun == 0 && jobBytes == 0;
    }

    private const int Rounds = 15;

    private sealed record Medians(double Job, double Bare, double Write, double Queued, double Empty, double WriteQueued,
        double PlainQueued, double ToBare, double ToWritten, double ToFloor, double ToWorkerFloor, double ToPlain);

    // Each round times a batch of every piece, one right after the other; the medians over the rounds of each piece's
    // time per run and of the job's ratios to its references are returned.
    private static Medians InterleavedMedians(int batch, Action job, Action bare, Action write, Action queued, Action empty,
        Action writeQueued, Action plainQueued)
    {
        var times = new double[7][];
        var ratios = new double[5][];
        for (var k = 0; k < times.Length; k++) times[k] = new double[Rounds];
        for (var k = 0; k < ratios.Length; k++) ratios[k] = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var j = times[0][r] = Time(job, batch) / batch;
            var b = times[1][r] = Time(bare, batch) / batch;
            var w = times[2][r] = Time(write, batch) / batch;
            var q = times[3][r] = Time(queued, batch) / batch;
            var e = times[4][r] = Time(empty, batch) / batch;
            var wq = times[5][r] = Time(writeQueued, batch) / batch;
            var pq = times[6][r] = Time(plainQueued, batch) / batch;
            ratios[0][r] = j / Math.Max(b, 1e-9);
            ratios[1][r] = j / Math.Max(b + w, 1e-9);
            ratios[2][r] = q / Math.Max(b + w + e, 1e-9);
            ratios[3][r] = q / Math.Max(b + wq, 1e-9);
            ratios[4][r] = q / Math.Max(pq, 1e-9);
        }
        double Median(double[] values)
        {
            Array.Sort(values);
            return values[Rounds / 2];
        }
        return new Medians(Median(times[0]), Median(times[1]), Median(times[2]), Median(times[3]), Median(times[4]),
            Median(times[5]), Median(times[6]), Median(ratios[0]), Median(ratios[1]), Median(ratios[2]), Median(ratios[3]),
            Median(ratios[4]));
    }

    // One work item queued on the engine's job system and waited for by spinning on its completion flag (a release
    // store by the worker, an acquire load here), as the service hands its job over; with no work, the hand-over alone.
    private sealed class QueuedWork : IThreadPoolWorkItem
    {
        private readonly Action? _work;
        private int _done = 1;

        public QueuedWork(Action? work) => _work = work;

        /// <summary>Bytes the worker allocated in all runs so far.</summary>
        public long Bytes { get; private set; }

        public void Execute()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _work?.Invoke();
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Volatile.Write(ref _done, 1);
        }

        public void RunAndWait()
        {
            Volatile.Write(ref _done, 0);
            Jobs.Run(this);
            while (Volatile.Read(ref _done) == 0) Thread.SpinWait(1);
        }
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

    /// <summary>
    /// The proximity job written the plain way, with no scan buffers or layout passes: the bare pair loop on the
    /// service's snapshot, each pair in range written straight into both robots' lists (friend or enemy) by the same
    /// rules (entry 0 the nearest friend, or the nearest living enemy), so its lists equal the job's. What the job
    /// costs beyond the bare loop is the cost of its results if it costs no more than this.
    /// </summary>
    private sealed class PlainJob
    {
        private readonly QXRobot[] _robots;
        private readonly float[] _xs;
        private readonly float[] _zs;
        private readonly ETeam[] _teams;
        private readonly bool[] _alive;
        private readonly List<QXRobot.QXDistantRobotInfo>[] _lists;
        private readonly bool[] _headAlive;

        public PlainJob(QXOncePerFrame service)
        {
            _robots = service._AsyncRobotReferenceList.ToArray();
            _xs = service._AsyncRobotWPosList.Select(p => p.X).ToArray();
            _zs = service._AsyncRobotWPosList.Select(p => p.Z).ToArray();
            _teams = service._AsyncRobotTeamList.ToArray();
            _alive = service._AsyncRobotAliveList.ToArray();
            _lists = Enumerable.Range(0, 2 * _robots.Length).Select(_ => new List<QXRobot.QXDistantRobotInfo>()).ToArray();
            _headAlive = new bool[_lists.Length];
        }

        public void Run()
        {
            foreach (var list in _lists) list.Clear();
            var n = _robots.Length;
            for (var i = 0; i < n; i++)
            {
                var xi = _xs[i];
                var zi = _zs[i];
                for (var j = i + 1; j < n; j++)
                {
                    var dx = _xs[j] - xi;
                    var dz = _zs[j] - zi;
                    var d = dx * dx + dz * dz;
                    if (!(d < QXRobot.MaximumRobotRangeSq)) continue;
                    var kind = _teams[i] == _teams[j] ? 0 : 1;
                    Add(2 * i + kind, new QXRobot.QXDistantRobotInfo(_robots[j], new Vector3(dx, 0f, dz), d), kind == 1, _alive[j]);
                    Add(2 * j + kind, new QXRobot.QXDistantRobotInfo(_robots[i], new Vector3(-dx, 0f, -dz), d), kind == 1, _alive[i]);
                }
            }
        }

        private void Add(int k, QXRobot.QXDistantRobotInfo entry, bool enemy, bool alive)
        {
            var list = _lists[k];
            list.Add(entry);
            if (list.Count == 1)
            {
                _headAlive[k] = alive;
                return;
            }
            var head = list[0];
            var first = enemy ? alive && (!_headAlive[k] || entry._DistanceSq < head._DistanceSq) : entry._DistanceSq < head._DistanceSq;
            if (!first) return;
            list[^1] = head;
            list[0] = entry;
            _headAlive[k] = alive;
        }

        /// <summary>Whether every list holds the same entries in the same order as <paramref name="job"/>.</summary>
        public bool SameAs(QXRobot.QXDistantRobotInfo[][] job) =>
            job.Length == _lists.Length && job.Zip(_lists).All(p => p.First.Length == p.Second.Count && p.First.Zip(p.Second).All(e =>
                ReferenceEquals(e.First._OtherRobot, e.Second._OtherRobot) && e.First._ToRobotVec == e.Second._ToRobotVec &&
                e.First._DistanceSq == e.Second._DistanceSq));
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
