using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Our.Engine;

namespace Our;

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

    public static QXOncePerFrame? _Instance;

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

    // The job's working buffers, grown as needed and kept: flat coordinates, the pairs within range in pair order,
    // the entries laid out list by list, where each list starts and how far it is filled.
    [NonCopied] private float[] _Xs = Array.Empty<float>();
    [NonCopied] private float[] _Zs = Array.Empty<float>();
    [NonCopied] private Hit[] _Hits = Array.Empty<Hit>();
    [NonCopied] private int _HitCount;
    [NonCopied] private Entry[] _Entries = Array.Empty<Entry>();
    [NonCopied] private int[] _ListStart = Array.Empty<int>();
    [NonCopied] private int[] _ListFill = Array.Empty<int>();

    static QXOncePerFrame()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _Instance = null;
            Volatile.Write(ref _AsyncDistancesComputeFinished, 1);
        });
    }

    public static QXOncePerFrame? Get() => _Instance;

    /// <summary>True while no job is in flight.</summary>
    public static bool AsyncDistancesComputeFinished => Volatile.Read(ref _AsyncDistancesComputeFinished) != 0;

    protected override void OnCreate()
    {
        if (_Instance is not null && IsAlive(_Instance))
        {
            Debug.LogError(TAG + "Instance already exists" + SceneObject.Name);
            return;
        }
        _Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (_Instance == this) _Instance = null;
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
    /// trade places, so nothing is copied; the robot's old lists are emptied and filled by the next job.
    /// </summary>
    public void AsyncUpdateRobotDistancesGameThread()
    {
        var results = _AsyncRobotDistancesLists;
        var robots = _AsyncRobotReferenceList;
        for (var k = 0; k < robots.Count && 2 * k + 1 < results.Count; k++)
        {
            var robot = robots[k];
            if (IsAlive(robot))
            {
                (robot._FriendlyRobotsInRange, results[2 * k]) = (results[2 * k], robot._FriendlyRobotsInRange);
                robot._ClosestFriendlyRobotIndex = 0;
                (robot._EnemyRobotsInRange, results[2 * k + 1]) = (results[2 * k + 1], robot._EnemyRobotsInRange);
                robot._ClosestEnemyRobotIndex = 0;
            }
            results[2 * k].Clear();
            results[2 * k + 1].Clear();
        }
    }

    private void TakeSnapshot()
    {
        _AsyncRobotReferenceList.Clear();
        _AsyncRobotWPosList.Clear();
        _AsyncRobotTeamList.Clear();
        _AsyncRobotAliveList.Clear();
        foreach (var robot in QXRobot.AllRobots)
        {
            _AsyncRobotReferenceList.Add(robot);
            _AsyncRobotWPosList.Add(robot.Transform.Position);
            _AsyncRobotTeamList.Add(robot.OwningTeam);
            _AsyncRobotAliveList.Add(robot.IsAlive());
        }
    }

    /// <summary>The job (worker thread): compares every pair of the snapshot and fills the result lists.</summary>
    /// <remarks>
    /// Pairs are visited once, i before j; each hit appends to the lists of both robots, and a nearer (for enemies:
    /// nearer living, or any living over a dead) newcomer swaps places with entry 0. The scan tests eight j at a time
    /// where the processor allows it and records its hits in pair order in one flat buffer; the entries are then laid
    /// out list by list in a second flat buffer in the same order, so the scattered writes of the j side land in one
    /// compact array instead of thousands of lists.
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

        // Flat coordinates for the scan: eight pairs are tested at once where the processor allows it.
        if (_Xs.Length < n)
        {
            _Xs = new float[Math.Max(n, 2 * _Xs.Length)];
            _Zs = new float[_Xs.Length];
        }
        var positions = CollectionsMarshal.AsSpan(_AsyncRobotWPosList);
        for (var k = 0; k < n; k++)
        {
            _Xs[k] = positions[k].X;
            _Zs[k] = positions[k].Z;
        }
        _HitCount = 0;
        var range = Vector256.Create(QXRobot.MaximumRobotRangeSq);
        ref var x0 = ref MemoryMarshal.GetArrayDataReference(_Xs);
        ref var z0 = ref MemoryMarshal.GetArrayDataReference(_Zs);
        for (var i = 0; i < n; i++)
        {
            var xi = _Xs[i];
            var zi = _Zs[i];
            var j = i + 1;
            if (Vector256.IsHardwareAccelerated)
            {
                var vx = Vector256.Create(xi);
                var vz = Vector256.Create(zi);
                for (; j + Vector256<float>.Count <= n; j += Vector256<float>.Count)
                {
                    var dx = Vector256.LoadUnsafe(ref x0, (nuint)j) - vx;
                    var dz = Vector256.LoadUnsafe(ref z0, (nuint)j) - vz;
                    var within = Vector256.LessThan(dx * dx + dz * dz, range).ExtractMostSignificantBits();
                    while (within != 0)
                    {
                        RecordHit(i, j + BitOperations.TrailingZeroCount(within), xi, zi);
                        within &= within - 1;
                    }
                }
            }
            for (; j < n; j++)
            {
                var dx = _Xs[j] - xi;
                var dz = _Zs[j] - zi;
                if (dx * dx + dz * dz < QXRobot.MaximumRobotRangeSq) RecordHit(i, j, xi, zi);
            }
        }

        // Where each list starts in the flat entry buffer (the fill counts are the list lengths here).
        var total = 0;
        for (var k = 0; k < 2 * n; k++)
        {
            _ListStart[k] = total;
            total += _ListFill[k];
            _ListFill[k] = 0;
        }
        _ListStart[2 * n] = total;
        if (_Entries.Length < total) _Entries = new Entry[Math.Max(total, 2 * _Entries.Length)];

        var teams = CollectionsMarshal.AsSpan(_AsyncRobotTeamList);
        var alive = CollectionsMarshal.AsSpan(_AsyncRobotAliveList);
        for (var h = 0; h < _HitCount; h++)
        {
            var hit = _Hits[h];
            if (teams[hit.I] == teams[hit.J])
            {
                AddFriend(2 * hit.I, new Entry(hit.J, hit.Dx, hit.Dz, hit.D));
                AddFriend(2 * hit.J, new Entry(hit.I, -hit.Dx, -hit.Dz, hit.D));
            }
            else
            {
                AddEnemy(hit.I, new Entry(hit.J, hit.Dx, hit.Dz, hit.D), alive);
                AddEnemy(hit.J, new Entry(hit.I, -hit.Dx, -hit.Dz, hit.D), alive);
            }
        }

        // Only now the robot references: list by list, in order.
        var robots = CollectionsMarshal.AsSpan(_AsyncRobotReferenceList);
        for (var k = 0; k < 2 * n; k++)
        {
            var list = results[k];
            var count = _ListFill[k];
            CollectionsMarshal.SetCount(list, count);
            var target = CollectionsMarshal.AsSpan(list);
            var source = new ReadOnlySpan<Entry>(_Entries, _ListStart[k], count);
            for (var t = 0; t < source.Length; t++)
            {
                var e = source[t];
                target[t] = new QXRobot.QXDistantRobotInfo(robots[e.Other], new Vector3(e.Dx, 0f, e.Dz), e.D);
            }
        }
    }

    // Appends a pair within range (the same arithmetic as the test, so the same distance) and counts its entries.
    private void RecordHit(int i, int j, float xi, float zi)
    {
        var dx = _Xs[j] - xi;
        var dz = _Zs[j] - zi;
        if (_HitCount == _Hits.Length) Array.Resize(ref _Hits, Math.Max(256, 2 * _Hits.Length));
        _Hits[_HitCount++] = new Hit(i, j, dx, dz, dx * dx + dz * dz);
        var kind = _AsyncRobotTeamList[i] == _AsyncRobotTeamList[j] ? 0 : 1;
        _ListFill[2 * i + kind]++;
        _ListFill[2 * j + kind]++;
    }

    // Only entry 0 is kept in order: a nearer newcomer swaps places with it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddFriend(int list, Entry entry)
    {
        var head = _ListStart[list];
        var slot = head + _ListFill[list]++;
        if (slot != head && entry.D < _Entries[head].D)
        {
            _Entries[slot] = _Entries[head];
            _Entries[head] = entry;
        }
        else
        {
            _Entries[slot] = entry;
        }
    }

    // Enemy lists put the nearest living enemy first: a dead entry 0 gives way to any living newcomer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddEnemy(int owner, Entry entry, ReadOnlySpan<bool> alive)
    {
        var list = 2 * owner + 1;
        var head = _ListStart[list];
        var slot = head + _ListFill[list]++;
        if (slot != head && alive[entry.Other] && (!alive[_Entries[head].Other] || entry.D < _Entries[head].D))
        {
            _Entries[slot] = _Entries[head];
            _Entries[head] = entry;
        }
        else
        {
            _Entries[slot] = entry;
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

    private readonly struct Hit
    {
        public readonly int I;
        public readonly int J;
        public readonly float Dx;
        public readonly float Dz;
        public readonly float D;

        public Hit(int i, int j, float dx, float dz, float d)
        {
            I = i;
            J = j;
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
