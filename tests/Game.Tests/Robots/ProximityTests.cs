/*
 * Tests the frame service that works out which friends and enemies each registered robot has in
 * range. A job reads a snapshot of the robots and fills lists, and a later hand-over on the game
 * thread gives those lists to the robots. ProximityRig supplies the headless host, two players and
 * bare robots put straight into the static registry. ProximityTests runs the jobs inline, so
 * timing is a matter of frames alone: one step queues a job on the current positions, the next
 * hands its results over. ThreadedProximityTests uses a worker thread and holds the job through
 * the static gate of GatedProximity.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Robots;
using Our.Fixtures;

namespace Our.Tests.Robots;

/// <summary>A proximity service whose job can be held at its start, to see the main thread go on meanwhile.</summary>
internal sealed class GatedProximity : QXOncePerFrame
{
    /// <summary>
    /// Set by ThreadedProximityTests for the length of a test. While it is null the job runs
    /// straight through without waiting.
    /// </summary>
    public static ManualResetEventSlim? Gate;
    /// <summary>
    /// Counts starts, not ends, so a job still held at the gate is already included.
    /// </summary>
    public static int JobsStarted;
    /// <summary>
    /// Tells the test that a job has reached the worker. It stays set until Reset, so a second Wait
    /// in the same test returns at once.
    /// </summary>
    public static readonly ManualResetEventSlim Entered = new();

    public override void AsyncUpdateRobotDistances()
    {
        // The count goes up before the signal, so a test woken by Entered already sees this job
        // counted. Interlocked is needed because the job may run on a worker while the test thread
        // reads the number.
        Interlocked.Increment(ref JobsStarted);
        Entered.Set();
        // The wait ends after 20 seconds even if the gate stays shut. Its result is ignored, so
        // the job then simply goes on.
        Gate?.Wait(TimeSpan.FromSeconds(20));
        base.AsyncUpdateRobotDistances();
    }
}

/// <summary>A host (inline or threaded jobs), two players of teams 1 and 2, and bare registered robots.</summary>
public abstract class ProximityRig : IDisposable
{
    internal readonly HeadlessHost _host;
    internal readonly QXLocalPlayer _team1;
    internal readonly QXLocalPlayer _team2;

    protected ProximityRig(bool inline)
    {
        _host = new HeadlessHost(new HeadlessHostOptions { InlineThreadPool = inline });
        _team1 = FactoryRig.Player(ETeam.Team1, Color.Red);
        _team2 = FactoryRig.Player(ETeam.Team2, Color.Blue);
    }

    public virtual void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds the component by its runtime type and returns it as the base type. GatedProximity thus
    /// takes the same path as the plain service and is reached through the same
    /// QXOncePerFrame.Get().
    /// </summary>
    internal static QXOncePerFrame Service<T>() where T : QXOncePerFrame =>
        (QXOncePerFrame)new SceneObject("proximity").AddComponent(typeof(T));

    /// <summary>A live robot of the player at the position, in the registry (its own frame step switched off).</summary>
    internal static QXRobot Robot(QXPlayer owner, Vector3 position, bool alive = true)
    {
        // Bypasses InitializeRobot: owner, state and health are written straight into the fields,
        // so no battle, blueprint or chassis is needed. A dead robot keeps the Active state here,
        // and only its health of 0 tells it from a living one.
        var o = new SceneObject("robot");
        o.Transform.Position = position;
        var r = o.AddComponent<QXRobot>();
        r._OwningPlayer = owner;
        r._RobotState = QXRobot.EQXRobotState.Active;
        r._CurrentHealth = alive ? 1f : 0f;
        r.Enabled = false;
        // Robots are appended, so the order of creation in a test is the registry order. The tests
        // on ties and on dead enemies depend on it.
        QXRobot._AllRobots.Add(r);
        return r;
    }

    /// <summary>
    /// Keeps the order of the list, so callers can check entry 0 or compare whole sequences.
    /// </summary>
    internal static QXRobot?[] Others(List<QXRobot.QXDistantRobotInfo> list) => list.Select(e => e._OtherRobot).ToArray();
}

public sealed class ProximityTests : ProximityRig
{
    public ProximityTests() : base(inline: true)
    {
    }

    // Second robot placed at (dx, dy, 0) from the first: whether they see each other.
    [Theory]
    [InlineData(50f, 0f, false)]
    [InlineData(49.99f, 0f, true)]
    [InlineData(49.99f, 300f, true)]
    [InlineData(35.3f, -40f, true)]
    public void Robots_see_each_other_strictly_within_50_units_on_the_ground_plane(float dx, float dy, bool seen)
    {
        Service<QXOncePerFrame>();
        var a = Robot(_team1, Vector3.Zero);
        // The friend is offset in X and Y, the enemy in Y and Z, so each row tests both ground
        // axes and shows that height is ignored. With (35.3, -40) the straight distance is about
        // 53.3, yet the ground distance of 35.3 counts and they see each other.
        var friend = Robot(_team1, new Vector3(dx, dy, 0f));
        var enemy = Robot(_team2, new Vector3(0f, dy, dx));
        _host.Step(2);

        Assert.Equal(seen ? [friend] : Array.Empty<QXRobot>(), Others(a.FriendlyRobotsInRange));
        Assert.Equal(seen ? [enemy] : Array.Empty<QXRobot>(), Others(a.EnemyRobotsInRange));
        if (!seen) return;
        var entry = a.FriendlyRobotsInRange[0];
        // The vector runs from the holder of the list to the other robot with its height set to 0,
        // so the mirrored entry in the other robot's list has the opposite sign.
        Assert.Equal(new Vector3(dx, 0f, 0f), entry._ToRobotVec);
        Assert.Equal(dx * dx, entry._DistanceSq, 2);
        Assert.Equal(new Vector3(-dx, 0f, 0f), friend.FriendlyRobotsInRange[0]._ToRobotVec);
        // At 35.3 the enemy also sees the friend, because those two are 35.3 times the root of 2,
        // about 49.92, apart. Entry 0 is robot a there only because the nearest comes first.
        Assert.Equal(new Vector3(0f, 0f, -dx), enemy.EnemyRobotsInRange[0]._ToRobotVec);
    }

    [Fact]
    public void The_next_job_fills_other_lists_than_the_ones_the_robots_hold_and_a_hand_over_gives_them_its_results()
    {
        var service = Service<QXOncePerFrame>();
        var a = Robot(_team1, Vector3.Zero);
        var friend = Robot(_team1, new Vector3(5f, 0f, 0f));
        var enemy = Robot(_team2, new Vector3(0f, 0f, 5f));
        _host.Step(2);
        var held = a.FriendlyRobotsInRange;
        Assert.Equal([friend], Others(held));

        // The job runs again on a snapshot in which nobody is near: what a holds does not change until the hand-over.
        friend.Transform.Position = new Vector3(500f, 0f, 0f);
        enemy.Transform.Position = new Vector3(0f, 0f, 500f);
        // This frame hands over the job of the frame before, when both were still near, and queues
        // one on the far positions. Robot a therefore still holds its friend afterwards.
        _host.Step();
        Assert.Equal([friend], Others(a.FriendlyRobotsInRange));
        // Called outside a frame, so the job repeats on the same snapshot with no hand-over in
        // between. If it wrote into the lists the robots hold, the friend would vanish here.
        service.AsyncUpdateRobotDistances();
        Assert.Equal([friend], Others(a.FriendlyRobotsInRange));
        Assert.Equal([enemy], Others(a.EnemyRobotsInRange));

        service.AsyncUpdateRobotDistancesGameThread();
        Assert.Empty(a.FriendlyRobotsInRange);
        Assert.Empty(a.EnemyRobotsInRange);
    }

    [Fact]
    public void Entry_zero_is_the_nearest_friend_and_the_nearest_living_enemy()
    {
        Service<QXOncePerFrame>();
        var a = Robot(_team1, Vector3.Zero);
        // Enemies at squared distances 400 (dead), 900 and 100, added in that order (registry order = pair order).
        var dead = Robot(_team2, new Vector3(20f, 0f, 0f), alive: false);
        var far = Robot(_team2, new Vector3(0f, 0f, 30f));
        // Added last and nearest of the three, so it has to displace both the dead robot at 400
        // and the living one at 900 from entry 0.
        var near = Robot(_team2, new Vector3(-10f, 0f, 0f));
        // Friends at 25 and 25 (the first added stays first), then 400.
        var f1 = Robot(_team1, new Vector3(0f, 0f, -5f));
        var f2 = Robot(_team1, new Vector3(5f, 0f, 0f));
        var f3 = Robot(_team1, new Vector3(0f, 0f, 20f));
        // A stale index beyond the end of the list, to show that the hand-over sets it back to 0.
        a.ClosestEnemyRobotIndex = 7;
        _host.Step(2);

        Assert.Same(near, a.EnemyRobotsInRange[0]._OtherRobot);
        // The dead enemy is still listed. Being dead only bars it from entry 0 while a living
        // enemy is in range.
        Assert.Equal(3, a.EnemyRobotsInRange.Count);
        Assert.Equal(0, a.ClosestEnemyRobotIndex);
        Assert.Same(f1, a.FriendlyRobotsInRange[0]._OtherRobot);
        Assert.Equal(new HashSet<QXRobot?> { f1, f2, f3 }, Others(a.FriendlyRobotsInRange).ToHashSet());
        Assert.DoesNotContain(a, Others(a.FriendlyRobotsInRange));
        Assert.DoesNotContain(dead, Others(dead.FriendlyRobotsInRange));
        _ = far;
    }

    [Fact]
    public void With_every_enemy_dead_entry_zero_is_the_first_added_and_a_lone_robot_sees_nobody()
    {
        Service<QXOncePerFrame>();
        var a = Robot(_team1, Vector3.Zero);
        // Distance ranks only living enemies. Both are dead here, so the one at 30 keeps entry 0
        // although the one added after it stands at 10.
        var first = Robot(_team2, new Vector3(30f, 0f, 0f), alive: false);
        Robot(_team2, new Vector3(10f, 0f, 0f), alive: false);
        var lone = Robot(_team1, new Vector3(500f, 0f, 500f));
        _host.Step(2);

        Assert.Same(first, a.EnemyRobotsInRange[0]._OtherRobot);
        Assert.Equal(2, a.EnemyRobotsInRange.Count);
        Assert.Empty(lone.FriendlyRobotsInRange);
        Assert.Empty(lone.EnemyRobotsInRange);
    }

    [Fact]
    public void Robots_see_positions_one_frame_late_and_a_robot_added_after_the_snapshot_waits_for_the_next_job()
    {
        Service<QXOncePerFrame>();
        var a = Robot(_team1, Vector3.Zero);
        var b = Robot(_team2, new Vector3(10f, 0f, 0f));
        _host.Step();
        // The first frame hands over an empty snapshot: nobody knows anybody yet.
        Assert.Empty(a.EnemyRobotsInRange);

        // Added after the first frame took its snapshot. The job handed over in the second frame
        // knows only a and b, so this robot appears in lists from the third frame on.
        var late = Robot(_team2, new Vector3(0f, 0f, 10f));
        _host.Step();
        Assert.Equal([b], Others(a.EnemyRobotsInRange));
        Assert.Empty(late.EnemyRobotsInRange);

        b.Transform.Position = new Vector3(20f, 0f, 0f);
        _host.Step();
        // Handed over: the job of the last frame, from before the move.
        Assert.Equal(100f, a.EnemyRobotsInRange.Single(e => e._OtherRobot == b)._DistanceSq, 3);
        Assert.Contains(late, Others(a.EnemyRobotsInRange));
        Assert.Equal([a], Others(late.EnemyRobotsInRange));
        // Now the job queued after the move is handed over, and 20 squared gives 400 in place of
        // 100.
        _host.Step();
        Assert.Equal(400f, a.EnemyRobotsInRange.Single(e => e._OtherRobot == b)._DistanceSq, 3);
    }

    [Fact]
    public void Lists_traded_back_and_forth_carry_no_entry_of_an_earlier_frame_when_the_crowd_thins_and_grows()
    {
        Service<QXOncePerFrame>();
        var a = Robot(_team1, Vector3.Zero);
        // Odd numbers are enemies and even ones friends, so as the crowd changes both lists of a
        // shrink and grow.
        var others = Enumerable.Range(1, 4).Select(k => Robot(k % 2 == 0 ? _team1 : _team2, new Vector3(k, 0f, 0f))).ToArray();
        // How many of the others stand near a, frame after frame; the rest are far away.
        foreach (var near in new[] { 4, 1, 3, 0, 2, 4 })
        {
            // Far robots get places 100 apart from 1000 on, out of range of a and of each other.
            // With near = 1 the first stands at 1 and the rest at 1100, 1200 and 1300.
            for (var k = 0; k < others.Length; k++) others[k].Transform.Position = new Vector3(k < near ? k + 1 : 1000f + 100f * k, 0f, 0f);
            // One frame queues the job on these positions, the next hands its results over.
            _host.Step(2);
            var seen = Others(a.FriendlyRobotsInRange).Concat(Others(a.EnemyRobotsInRange)).ToHashSet();
            Assert.Equal(others.Take(near).ToHashSet<QXRobot?>(), seen);
            // The set above would hide an entry listed twice or a leftover duplicate, so the plain
            // counts must match as well.
            Assert.Equal(near, a.FriendlyRobotsInRange.Count + a.EnemyRobotsInRange.Count);
        }
    }

    [Fact]
    public void A_crowd_gets_exactly_the_pairs_within_range_with_the_nearest_first()
    {
        Service<QXOncePerFrame>();
        // The fixed seed gives the same crowd in each run on one runtime, so a failure can be
        // repeated.
        var random = new Random(3);
        var robots = new List<QXRobot>();
        for (var k = 0; k < 70; k++)
        {
            // Every seventh one sits exactly 50 or just under from the first, the rest anywhere.
            var p = k % 7 == 3 ? new Vector3(k % 2 == 0 ? 50f : 49.99f, 0f, 0f)
                : new Vector3(random.NextSingle() * 140f - 70f, random.NextSingle() * 5f, random.NextSingle() * 140f - 70f);
            robots.Add(Robot(k % 3 == 0 ? _team2 : _team1, p, alive: k % 5 != 0));
        }
        // Robot 0 was given a random place. It moves to the origin before the snapshot, so that
        // the offsets of 50 and 49.99 are measured from it.
        robots[0].Transform.Position = Vector3.Zero;
        _host.Step(2);

        foreach (var r in robots)
        {
            var friends = new HashSet<QXRobot?>();
            var enemies = new HashSet<QXRobot?>();
            // Expected pairs are found by comparing each robot with each other one on the scene
            // positions. These still match the snapshot because nothing moves between the two
            // steps.
            foreach (var o in robots)
            {
                if (o == r) continue;
                var dx = o.Transform.Position.X - r.Transform.Position.X;
                var dz = o.Transform.Position.Z - r.Transform.Position.Z;
                // A pair exactly at the limit is out, the same strict rule the service is held to.
                if (dx * dx + dz * dz >= QXRobot.MaximumRobotRangeSq) continue;
                (o.OwningTeam == r.OwningTeam ? friends : enemies).Add(o);
            }
            Assert.Equal(friends, Others(r.FriendlyRobotsInRange).ToHashSet());
            Assert.Equal(enemies, Others(r.EnemyRobotsInRange).ToHashSet());
            if (friends.Count > 0)
                Assert.Equal(r.FriendlyRobotsInRange.Min(e => e._DistanceSq), r.FriendlyRobotsInRange[0]._DistanceSq);
            // Entry 0 has to be the nearest living enemy only if there is a living one; with none,
            // no order is demanded here.
            var living = r.EnemyRobotsInRange.Where(e => e._OtherRobot!.IsAlive()).ToList();
            if (living.Count > 0)
            {
                Assert.True(r.EnemyRobotsInRange[0]._OtherRobot!.IsAlive());
                Assert.Equal(living.Min(e => e._DistanceSq), r.EnemyRobotsInRange[0]._DistanceSq);
            }
        }
        var seenByFirst = Others(robots[0].FriendlyRobotsInRange).Concat(Others(robots[0].EnemyRobotsInRange)).ToList();
        // Visits the specially placed robots 3, 10, 17 and so on. Number 3 is odd, stands at 49.99
        // and is seen; number 10 is even, stands at exactly 50 and is not.
        for (var k = 3; k < robots.Count; k += 7) Assert.Equal(k % 2 == 1, seenByFirst.Contains(robots[k]));
    }

    [Fact]
    public void A_second_service_logs_and_stays_unregistered()
    {
        var first = Service<QXOncePerFrame>();
        var second = Service<QXOncePerFrame>();
        Assert.Same(first, QXOncePerFrame.Get());
        // The object's name follows the message without a space, so "exists" and "proximity" run
        // together.
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "QXOncePerFrame: Instance already existsproximity"));
        // Destroying the registered service clears the static instance. The second one is not
        // promoted into its place.
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(QXOncePerFrame.Get());
        _ = second;
    }

}

/// <summary>The job on a real worker thread.</summary>
public sealed class ThreadedProximityTests : ProximityRig
{
    // Jobs of the gated service wait for this at their start.
    private readonly ManualResetEventSlim _gate = new(false);

    /// <summary>
    /// The gate, the count and the signal are static and outlive a test, so each test resets them.
    /// A signal left over from an earlier test would let Entered.Wait return before any job had
    /// begun.
    /// </summary>
    public ThreadedProximityTests() : base(inline: false)
    {
        GatedProximity.Gate = _gate;
        GatedProximity.JobsStarted = 0;
        GatedProximity.Entered.Reset();
    }

    public override void Dispose()
    {
        // The order matters: opening the gate lets a held job end, and only once it has finished
        // are the host and the gate it waits on disposed.
        _gate.Set();
        WaitForJob();
        GatedProximity.Gate = null;
        base.Dispose();
        _gate.Dispose();
    }

    /// <summary>
    /// Polls the static finished flag for up to 10 seconds, so a job that never ends fails the test
    /// instead of hanging it.
    /// </summary>
    private static void WaitForJob() => Assert.True(SpinWait.SpinUntil(() => QXOncePerFrame.AsyncDistancesComputeFinished, 10_000));

    // Frames until the condition holds, in real time: the worker thread may need a while to be scheduled.
    private bool StepUntil(Func<bool> condition)
    {
        // The condition is checked before the first step, so no frame runs if it already holds.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) return false;
            _host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void A_running_job_never_holds_up_the_frame_and_reads_only_its_snapshot()
    {
        Service<GatedProximity>();
        var a = Robot(_team1, Vector3.Zero);
        var b = Robot(_team2, new Vector3(10f, 0f, 0f));
        var c = Robot(_team2, new Vector3(0f, 0f, 10f));
        _host.Step();
        // Once the worker has entered the job its snapshot is taken, so the changes made further
        // down certainly come after it.
        Assert.True(GatedProximity.Entered.Wait(10_000));

        // The job is held: frames go on, lists stay as they were, no second job is queued.
        var frameBefore = Time.FrameCount;
        _host.Step(5);
        Assert.Equal(frameBefore + 5, Time.FrameCount);
        Assert.Empty(a.EnemyRobotsInRange);
        Assert.Equal(1, GatedProximity.JobsStarted);

        // Meanwhile: one robot leaves the battle, another dies and changes sides, a third moves.
        SceneObject.DestroyImmediate(c.SceneObject);
        // If the job read the live robot, b would now be a dead friend rather than a living enemy.
        b._CurrentHealth = 0f;
        b._OwningPlayer = _team1;
        // Read live, this position would leave a with nobody in range.
        a.Transform.Position = new Vector3(1000f, 0f, 0f);
        _gate.Set();
        WaitForJob();
        _host.Step();

        // Handed over as snapshotted: b an enemy and alive at entry 0 before c (dead now, gone from the scene).
        Assert.Equal([b, c], Others(a.EnemyRobotsInRange));
        // A list can hold a robot that was destroyed after the snapshot, so code reading an entry
        // must check that its robot still exists.
        Assert.False(EngineObject.IsAlive(a.EnemyRobotsInRange[1]._OtherRobot));
        Assert.Empty(a.FriendlyRobotsInRange);
        // b still lists a as an enemy although both now belong to team 1, because the team also
        // comes from the snapshot.
        Assert.Equal([a], Others(b.EnemyRobotsInRange));
        Assert.DoesNotContain(_host.LogLines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void Leaving_the_scene_while_a_job_runs_holds_the_next_scene_back_until_it_ends_then_its_job_starts()
    {
        QXRobot? arenaA = null, arenaB = null;
        SceneManager.Register("first", _ =>
        {
            Service<GatedProximity>();
            Robot(_team1, Vector3.Zero);
            Robot(_team2, new Vector3(5f, 0f, 0f));
        });
        SceneManager.Register("second", _ =>
        {
            Service<GatedProximity>();
            arenaA = Robot(_team1, Vector3.Zero);
            arenaB = Robot(_team2, new Vector3(0f, 0f, 7f));
        });
        // Robots of both scenes belong to these players, so the players must survive the change of
        // scene.
        SceneObject.KeepAcrossScenes(_team1.SceneObject);
        SceneObject.KeepAcrossScenes(_team2.SceneObject);

        SceneManager.LoadScene("first");
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "first", 5f));
        _host.Step();
        Assert.True(GatedProximity.Entered.Wait(10_000));
        var firstService = QXOncePerFrame.Get();

        SceneManager.LoadScene("second");
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "second", 5f));
        Assert.NotSame(firstService, QXOncePerFrame.Get());
        _host.Step(3);
        // The new scene's service has run frames but queued nothing, because the job of the old
        // scene has not ended.
        Assert.Equal(1, GatedProximity.JobsStarted);
        Assert.Empty(arenaA!.EnemyRobotsInRange);

        // The gate stays open from here on, so the jobs of the second scene pass it without
        // waiting.
        _gate.Set();
        WaitForJob();
        Assert.True(StepUntil(() => arenaA.EnemyRobotsInRange.Count == 1));
        Assert.Same(arenaB, arenaA.EnemyRobotsInRange[0]._OtherRobot);
        // 49 is 7 squared, the spacing in the second scene. Results left over from the first
        // scene, with its spacing of 5, would give 25.
        Assert.Equal(49f, arenaA.EnemyRobotsInRange[0]._DistanceSq, 3);
        // Frames may queue further jobs while the condition is polled, so the exact number depends
        // on timing.
        Assert.True(GatedProximity.JobsStarted >= 2);
        Assert.DoesNotContain(_host.LogLines, l => l.Level == LogLevel.Exception);
    }
}
