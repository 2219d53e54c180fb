using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;

namespace Our.Game.Robots;

public partial class QXRobot
{
    /// <summary>One friend or enemy within range, seen from the robot that owns the list.</summary>
    public struct QXDistantRobotInfo
    {
        /// <summary>The other robot; it may have died or left the battle since (test it with IsAlive).</summary>
        public QXRobot? _OtherRobot;

        /// <summary>From the owner's position to the other's, flat (y is 0).</summary>
        public Vector3 _ToRobotVec;

        /// <summary>Squared length of <see cref="_ToRobotVec"/>.</summary>
        public float _DistanceSq;

        public QXDistantRobotInfo(QXRobot? otherRobot, Vector3 toRobotVec, float distanceSq)
        {
            _OtherRobot = otherRobot;
            _ToRobotVec = toRobotVec;
            _DistanceSq = distanceSq;
        }
    }
}

/// <summary>
/// Gives every robot, once per frame, its friends and enemies within <see cref="QXRobot.MaximumRobotRangeSq"/> on the
/// ground plane, nearest first. The main thread snapshots the live robots (position, team, alive flag); one
/// thread-pool job compares every pair of the snapshot and fills this service's result lists; the first frame after
/// the job finished hands them to the robots (the lists trade places) and queues the next job. Robots so see their
/// neighbours one frame late.
/// The job reads the snapshot only and never a robot; the completion flag (a release store by the job, an acquire
/// load by the main thread) is the only synchronisation.
/// </summary>
public class QXOncePerFrame : Component
{
    public const string TAG = "QXOncePerFrame: ";

    // Written by the main thread only while no job is in flight; read by the job.
    [NonCopied] public List<QXRobot> _AsyncRobotReferenceList = new();
    [NonCopied] public List<Vector3> _AsyncRobotWPosList = new();
    [NonCopied] public List<ETeam> _AsyncRobotTeamList = new();
    [NonCopied] public List<bool> _AsyncRobotAliveList = new();

    /// <summary>The job's results: friends of snapshot robot k at 2k, its enemies at 2k + 1; kept from frame to frame.</summary>
    [NonCopied] public List<List<QXRobot.QXDistantRobotInfo>> _AsyncRobotDistancesLists = new();

    // One job in flight at a time, across scenes: a job still running when its scene goes holds back the next
    // scene's first job. The job keeps its service (and so the lists it writes) alive until it ends.
    private static int _AsyncDistancesComputeFinished = 1;

    [NonCopied] private DistanceJob? _Job;

    // The job's working buffers, grown as needed and kept: flat coordinates, the j side of the pairs within range in
    // pair order and where each row of them ends, the entries laid out list by list, where each list starts and how
    // far it is filled.
    [NonCopied] private float[] _Xs = Array.Empty<float>();
    [NonCopied] private float[] _Zs = Array.Empty<float>();
    [NonCopied] private int[] _HitOther = Array.Empty<int>();
    [NonCopied] private int[] _RowEnd = Array.Empty<int>();
    [NonCopied] private Entry[] _Entries = Array.Empty<Entry>();
    [NonCopied] private int[] _ListStart = Array.Empty<int>();
    [NonCopied] private int[] _ListFill = Array.Empty<int>();

    static QXOncePerFrame()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Volatile.Write(ref _AsyncDistancesComputeFinished, 1);
        });
    }

    public static QXOncePerFrame? Get() => SingleInstance<QXOncePerFrame>.Get();

    /// <summary>True while no job is in flight.</summary>
    public static bool AsyncDistancesComputeFinished => Volatile.Read(ref _AsyncDistancesComputeFinished) != 0;

    protected override void OnCreate()
    {
        SingleInstance<QXOncePerFrame>.Claim(this, DuplicateRule.StaysPassive(TAG + "Instance already exists"));
    }

    protected override void OnDestroyed()
    {
        SingleInstance<QXOncePerFrame>.Release(this);
    }

    protected override void Tick()
    {
        if (!AsyncDistancesComputeFinished) return;
        AsyncUpdateRobotDistancesGameThread();
        TakeSnapshot();
        Volatile.Write(ref _AsyncDistancesComputeFinished, 0);
        Jobs.Run(_Job ??= new DistanceJob(this));
    }

    /// <summary>
    /// Hands the finished job's lists to the robots of its snapshot (main thread): each robot's lists and the job's
    /// trade places, so nothing is copied. The robot's old lists come back with their old entries, which the next job
    /// overwrites (setting a list to a shorter length clears its tail), so the hand-over costs the same however many
    /// robots are in range.
    /// </summary>
    public void AsyncUpdateRobotDistancesGameThread()
    {
        var results = CollectionsMarshal.AsSpan(_AsyncRobotDistancesLists);
        var robots = CollectionsMarshal.AsSpan(_AsyncRobotReferenceList);
        var count = Math.Min(robots.Length, results.Length / 2);
        for (var k = 0; k < count; k++)
        {
            var robot = robots[k];
            if (!IsAlive(robot)) continue;
            (robot._FriendlyRobotsInRange, results[2 * k]) = (results[2 * k], robot._FriendlyRobotsInRange);
            robot._ClosestFriendlyRobotIndex = 0;
            (robot._EnemyRobotsInRange, results[2 * k + 1]) = (results[2 * k + 1], robot._EnemyRobotsInRange);
            robot._ClosestEnemyRobotIndex = 0;
        }
    }

    private void TakeSnapshot()
    {
        var all = CollectionsMarshal.AsSpan(QXRobot.AllRobots);
        var n = all.Length;
        // Set to the new length and written in place: the robot list shrinks first, so no reference outlives it.
        CollectionsMarshal.SetCount(_AsyncRobotReferenceList, n);
        CollectionsMarshal.SetCount(_AsyncRobotWPosList, n);
        CollectionsMarshal.SetCount(_AsyncRobotTeamList, n);
        CollectionsMarshal.SetCount(_AsyncRobotAliveList, n);
        var robots = CollectionsMarshal.AsSpan(_AsyncRobotReferenceList);
        var positions = CollectionsMarshal.AsSpan(_AsyncRobotWPosList);
        var teams = CollectionsMarshal.AsSpan(_AsyncRobotTeamList);
        var alive = CollectionsMarshal.AsSpan(_AsyncRobotAliveList);
        for (var k = 0; k < n; k++)
        {
            var robot = all[k];
            robots[k] = robot;
            positions[k] = robot.Transform.Position;
            teams[k] = robot.OwningTeam;
            alive[k] = robot.IsAlive();
        }
    }

    /// <summary>The job (worker thread): compares every pair of the snapshot and fills the result lists.</summary>
    /// <remarks>
    /// Pairs are visited once, i before j; each hit appends to the lists of both robots, and a nearer (for enemies:
    /// nearer living, or any living over a dead) newcomer swaps places with entry 0. The scan tests eight j at a time
    /// where the processor allows it and packs the j within range of each row into one flat index buffer without a
    /// branch per pair; the entries are then laid out list by list in a second flat buffer in pair order, so the
    /// scattered writes of the j side land in one compact array instead of thousands of lists, and only the last
    /// pass writes the robot references, list by list.
    /// </remarks>
    public virtual void AsyncUpdateRobotDistances()
    {
        var n = _AsyncRobotReferenceList.Count;
        var results = _AsyncRobotDistancesLists;
        if (results.Count > 2 * n) results.RemoveRange(2 * n, results.Count - 2 * n);
        while (results.Count < 2 * n) results.Add(new List<QXRobot.QXDistantRobotInfo>());
        if (_ListStart.Length < 2 * n + 1)
        {
            _ListStart = new int[2 * n + 1];
            _ListFill = new int[2 * n];
        }
        Array.Clear(_ListFill, 0, 2 * n);
        var lanes = Vector256<float>.Count;
        if (_Xs.Length < n + lanes)
        {
            _Xs = new float[Math.Max(n + lanes, 2 * _Xs.Length)];
            _Zs = new float[_Xs.Length];
            _RowEnd = new int[_Xs.Length];
        }
        var positions = CollectionsMarshal.AsSpan(_AsyncRobotWPosList);
        for (var k = 0; k < n; k++)
        {
            _Xs[k] = positions[k].X;
            _Zs[k] = positions[k].Z;
        }
        // One vector of padding that is never within range (NaN compares false), so the scan needs no scalar tail.
        _Xs.AsSpan(n, lanes).Fill(float.NaN);

        ScanPairs(n);

        // How long each list is, then where it starts in the flat entry buffer.
        var teams = CollectionsMarshal.AsSpan(_AsyncRobotTeamList);
        var fill = _ListFill;
        var others = _HitOther;
        var h = 0;
        for (var i = 0; i < n; i++)
        {
            var ti = teams[i];
            for (var end = _RowEnd[i]; h < end; h++)
            {
                var j = others[h];
                var kind = ti == teams[j] ? 0 : 1;
                fill[2 * i + kind]++;
                fill[2 * j + kind]++;
            }
        }
        var total = 0;
        for (var k = 0; k < 2 * n; k++)
        {
            _ListStart[k] = total;
            total += fill[k];
            fill[k] = 0;
        }
        _ListStart[2 * n] = total;
        if (_Entries.Length < total) _Entries = new Entry[Math.Max(total, 2 * _Entries.Length)];

        // The entries in pair order (the distance again with the same arithmetic as the scan, so the same value).
        var alive = CollectionsMarshal.AsSpan(_AsyncRobotAliveList);
        var entries = _Entries.AsSpan();
        var starts = _ListStart.AsSpan();
        var xs = _Xs.AsSpan(0, n);
        var zs = _Zs.AsSpan(0, n);
        h = 0;
        for (var i = 0; i < n; i++)
        {
            var xi = xs[i];
            var zi = zs[i];
            var ti = teams[i];
            for (var end = _RowEnd[i]; h < end; h++)
            {
                var j = others[h];
                var dx = xs[j] - xi;
                var dz = zs[j] - zi;
                var d = dx * dx + dz * dz;
                if (ti == teams[j])
                {
                    AddFriend(entries, starts[2 * i], ref fill[2 * i], new Entry(j, dx, dz, d));
                    AddFriend(entries, starts[2 * j], ref fill[2 * j], new Entry(i, -dx, -dz, d));
                }
                else
                {
                    AddEnemy(entries, starts[2 * i + 1], ref fill[2 * i + 1], new Entry(j, dx, dz, d), alive);
                    AddEnemy(entries, starts[2 * j + 1], ref fill[2 * j + 1], new Entry(i, -dx, -dz, d), alive);
                }
            }
        }

        // Only now the robot references: list by list, in order.
        var robots = CollectionsMarshal.AsSpan(_AsyncRobotReferenceList);
        var lists = CollectionsMarshal.AsSpan(results);
        for (var k = 0; k < lists.Length; k++)
        {
            var list = lists[k];
            var count = fill[k];
            CollectionsMarshal.SetCount(list, count);
            var target = CollectionsMarshal.AsSpan(list);
            var source = entries.Slice(starts[k], count);
            for (var t = 0; t < source.Length; t++)
            {
                var e = source[t];
                target[t] = new QXRobot.QXDistantRobotInfo(robots[e.Other], new Vector3(e.Dx, 0f, e.Dz), e.D);
            }
        }
    }

    // Every pair i < j once: the j within range of row i go to _HitOther in order, the row ending at _RowEnd[i].
    // Each test writes its candidate index (eight at a time) and advances the fill only by the hits, so a hit costs
    // no branch. A row's last vector reaches into the padding past n, which is never within range.
    private void ScanPairs(int n)
    {
        var count = 0;
        var range = Vector256.Create(QXRobot.MaximumRobotRangeSq);
        var lanes = Vector256<int>.Count;
        ref var x0 = ref MemoryMarshal.GetArrayDataReference(_Xs);
        ref var z0 = ref MemoryMarshal.GetArrayDataReference(_Zs);
        ref var pack0 = ref MemoryMarshal.GetArrayDataReference(LanePack);
        for (var i = 0; i < n; i++)
        {
            // Room for every j of the row plus one full vector written past the last hit.
            if (_HitOther.Length < count + (n - i) + lanes)
                Array.Resize(ref _HitOther, Math.Max(count + (n - i) + lanes, 2 * _HitOther.Length));
            ref var out0 = ref MemoryMarshal.GetArrayDataReference(_HitOther);
            var xi = _Xs[i];
            var zi = _Zs[i];
            var j = i + 1;
            if (Vector256.IsHardwareAccelerated)
            {
                var vx = Vector256.Create(xi);
                var vz = Vector256.Create(zi);
                for (; j < n; j += lanes)
                {
                    var dx = Vector256.LoadUnsafe(ref x0, (nuint)j) - vx;
                    var dz = Vector256.LoadUnsafe(ref z0, (nuint)j) - vz;
                    var within = Vector256.LessThan(dx * dx + dz * dz, range).ExtractMostSignificantBits();
                    var packed = Vector256.Create(j) + Vector256.LoadUnsafe(ref pack0, (nuint)(within * (uint)lanes));
                    packed.StoreUnsafe(ref out0, (nuint)count);
                    count += BitOperations.PopCount(within);
                }
            }
            for (; j < n; j++)
            {
                // Only where the processor has no eight-wide vectors.
                var dx = _Xs[j] - xi;
                var dz = _Zs[j] - zi;
                Unsafe.Add(ref out0, count) = j;
                count += dx * dx + dz * dz < QXRobot.MaximumRobotRangeSq ? 1 : 0;
            }
            _RowEnd[i] = count;
        }
    }

    // For each mask of eight lanes, the indexes of its set lanes first, in order (the rest are never read).
    private static readonly int[] LanePack = BuildLanePack();

    private static int[] BuildLanePack()
    {
        var lanes = Vector256<int>.Count;
        var table = new int[(1 << lanes) * lanes];
        for (var mask = 0; mask < 1 << lanes; mask++)
        {
            var at = 0;
            for (var lane = 0; lane < lanes; lane++)
                if ((mask & (1 << lane)) != 0) table[mask * lanes + at++] = lane;
        }
        return table;
    }

    // Only entry 0 of a list (its entries start at head) is kept in order: a nearer newcomer swaps places with it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddFriend(Span<Entry> entries, int head, ref int fill, Entry entry)
    {
        var slot = head + fill++;
        if (slot != head && entry.D < entries[head].D)
        {
            entries[slot] = entries[head];
            entries[head] = entry;
        }
        else
        {
            entries[slot] = entry;
        }
    }

    // Enemy lists put the nearest living enemy first: a dead entry 0 gives way to any living newcomer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddEnemy(Span<Entry> entries, int head, ref int fill, Entry entry, ReadOnlySpan<bool> alive)
    {
        var slot = head + fill++;
        if (slot != head && alive[entry.Other] && (!alive[entries[head].Other] || entry.D < entries[head].D))
        {
            entries[slot] = entries[head];
            entries[head] = entry;
        }
        else
        {
            entries[slot] = entry;
        }
    }

    // A list entry by snapshot index: no object reference, so the scattered writes need no write barrier.
    private readonly struct Entry
    {
        public readonly int Other;
        public readonly float Dx;
        public readonly float Dz;
        public readonly float D;

        public Entry(int other, float dx, float dz, float d)
        {
            Other = other;
            Dx = dx;
            Dz = dz;
            D = d;
        }
    }

    private sealed class DistanceJob : IThreadPoolWorkItem
    {
        private readonly QXOncePerFrame _service;

        public DistanceJob(QXOncePerFrame service) => _service = service;

        public void Execute()
        {
            try
            {
                _service.AsyncUpdateRobotDistances();
            }
            catch (Exception e)
            {
                Log.Exception(TAG + "distance job: " + e);
            }
            finally
            {
                Volatile.Write(ref _AsyncDistancesComputeFinished, 1);
            }
        }
    }
}
