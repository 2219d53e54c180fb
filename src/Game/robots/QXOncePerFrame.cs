using System.Numerics;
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
/// the job finished hands them to the robots and queues the next job. Robots so see their neighbours one frame late.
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

    // Per snapshot robot, whether entry 0 of its enemy list is alive (job only).
    [NonCopied] private bool[] _EnemyHeadAlive = Array.Empty<bool>();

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

    /// <summary>Hands the finished job's lists to the robots of its snapshot (main thread).</summary>
    public void AsyncUpdateRobotDistancesGameThread()
    {
        var results = _AsyncRobotDistancesLists;
        var robots = _AsyncRobotReferenceList;
        for (var k = 0; k < robots.Count && 2 * k + 1 < results.Count; k++)
        {
            var friends = results[2 * k];
            var enemies = results[2 * k + 1];
            var robot = robots[k];
            if (IsAlive(robot))
            {
                robot._FriendlyRobotsInRange.Clear();
                robot._FriendlyRobotsInRange.AddRange(friends);
                robot._ClosestFriendlyRobotIndex = 0;
                robot._EnemyRobotsInRange.Clear();
                robot._EnemyRobotsInRange.AddRange(enemies);
                robot._ClosestEnemyRobotIndex = 0;
            }
            friends.Clear();
            enemies.Clear();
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
    public virtual void AsyncUpdateRobotDistances()
    {
        var n = _AsyncRobotReferenceList.Count;
        var results = _AsyncRobotDistancesLists;
        if (results.Count > 2 * n) results.RemoveRange(2 * n, results.Count - 2 * n);
        while (results.Count < 2 * n) results.Add(new List<QXRobot.QXDistantRobotInfo>());

        if (_EnemyHeadAlive.Length < n) _EnemyHeadAlive = new bool[Math.Max(n, 2 * _EnemyHeadAlive.Length)];
        var positions = CollectionsMarshal.AsSpan(_AsyncRobotWPosList);
        // The scan stays tight: the rare pair within range is handled out of line.
        for (var i = 0; i < n; i++)
        {
            var xi = positions[i].X;
            var zi = positions[i].Z;
            for (var j = i + 1; j < positions.Length; j++)
            {
                var dx = positions[j].X - xi;
                var dz = positions[j].Z - zi;
                var d = dx * dx + dz * dz;
                if (d < QXRobot.MaximumRobotRangeSq) AddPair(i, j, new Vector3(dx, 0f, dz), d);
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddPair(int i, int j, Vector3 v, float d)
    {
        var results = _AsyncRobotDistancesLists;
        var robots = _AsyncRobotReferenceList;
        if (_AsyncRobotTeamList[i] == _AsyncRobotTeamList[j])
        {
            AddFriend(results[2 * i], new QXRobot.QXDistantRobotInfo(robots[j], v, d));
            AddFriend(results[2 * j], new QXRobot.QXDistantRobotInfo(robots[i], -v, d));
        }
        else
        {
            AddEnemy(results[2 * i + 1], new QXRobot.QXDistantRobotInfo(robots[j], v, d), _AsyncRobotAliveList[j], ref _EnemyHeadAlive[i]);
            AddEnemy(results[2 * j + 1], new QXRobot.QXDistantRobotInfo(robots[i], -v, d), _AsyncRobotAliveList[i], ref _EnemyHeadAlive[j]);
        }
    }

    // Only entry 0 is kept in order: a nearer newcomer swaps places with it.
    private static void AddFriend(List<QXRobot.QXDistantRobotInfo> list, QXRobot.QXDistantRobotInfo entry)
    {
        list.Add(entry);
        var span = CollectionsMarshal.AsSpan(list);
        if (entry._DistanceSq < span[0]._DistanceSq)
        {
            span[^1] = span[0];
            span[0] = entry;
        }
    }

    // Enemy lists put the nearest living enemy first: a dead entry 0 gives way to any living newcomer.
    private static void AddEnemy(List<QXRobot.QXDistantRobotInfo> list, QXRobot.QXDistantRobotInfo entry, bool entryAlive,
        ref bool headAlive)
    {
        list.Add(entry);
        var span = CollectionsMarshal.AsSpan(list);
        if (span.Length == 1)
        {
            headAlive = entryAlive;
            return;
        }
        if (!entryAlive || (headAlive && entry._DistanceSq >= span[0]._DistanceSq)) return;
        span[^1] = span[0];
        span[0] = entry;
        headAlive = true;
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
