/*
 * Checks the object pool: templates get an index, OptimizedInstantiate takes a parked instance or
 * makes a copy, and OptimizedDestroy switches the object off and parks it below the pool.
 * PoolProbe sits on each template and records the spawn and return notices, which show whether an
 * object was reused and in what order things happened. The later tests use components that return
 * their object after a delay and advance the host's clock to check that a step left over from one
 * use cannot disturb the next.
 */
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Particles;
using Our.Game.Core;

namespace Our.Tests.Core;

/// <summary>Records what a pooled object hears.</summary>
public sealed class PoolProbe : Component, IOptimizedSpawn
{
    public readonly List<int> Spawns = new();
    /// <summary>
    /// The position is read inside the spawn notice, before the caller's placement, so it shows
    /// which of the two came first.
    /// </summary>
    public readonly List<Vector3> PositionsAtSpawn = new();
    public int Returns;
    public int Creates;

    /// <summary>
    /// Runs when the component comes to life, not on each take, so a count of 1 after several
    /// spawns proves the object was reused.
    /// </summary>
    protected override void OnCreate() => Creates++;

    public void OnOptimizedSpawn(int spawnIndex)
    {
        Spawns.Add(spawnIndex);
        PositionsAtSpawn.Add(Transform.Position);
    }

    public void OnOptimizedDestroy() => Returns++;
}

public sealed class PoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SpawnOptimizationManager _pool;

    /// <summary>
    /// The host is a field initializer and therefore exists before this body runs, so the pool is
    /// created in a running engine.
    /// </summary>
    public PoolTests()
    {
        _pool = new SceneObject("pool").AddComponent<SpawnOptimizationManager>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The probe is added before the extra components of the test. The builder is registered under
    /// the path, and loading that path gives the template to register with the pool.
    /// </summary>
    private static SceneObject Template(string path, Action<SceneObject>? build = null)
    {
        Resources.RegisterTemplate(path, root =>
        {
            root.AddComponent<PoolProbe>();
            build?.Invoke(root);
        });
        return Resources.Load<SceneObject>(path)!;
    }

    [Fact]
    public void RegisteringGivesOneIndexPerTemplate_AndNoneIsAnError()
    {
        var a = Template("fx/a");
        var b = Template("fx/b");
        Assert.Equal(0, _pool.RegisterTemplate(a));
        Assert.Equal(1, _pool.RegisterTemplate(b));
        // Registering the same template again returns its existing index, so the count stays at 2.
        // A null template gets -1 and adds no entry.
        Assert.Equal(0, _pool.RegisterTemplate(a));
        Assert.Equal(-1, _pool.RegisterTemplate(null));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SpawnOptimizationManager: Registering NULL template !"));
        Assert.Equal(2, _pool.Templates.Count);
    }

    [Fact]
    public void TakingReusesTheLastParkedFirst_AndAnEmptyEntryMakesANewCopy()
    {
        var i = _pool.RegisterTemplate(Template("fx/a"));
        var first = _pool.OptimizedInstantiate(i)!;
        var second = _pool.OptimizedInstantiate(i)!;
        // Nothing was parked yet, so both takes had to make a copy, and each one logs it.
        Assert.Equal(2, _host.LogCapture.Texts(LogLevel.Log).Count(t => t == "SpawnOptimizationManager: FULL SPAWN occured."));
        _pool.OptimizedDestroy(i, first);
        _pool.OptimizedDestroy(i, second);
        Assert.False(first.ActiveSelf);
        Assert.Same(_pool.Transform, second.Transform.Parent);

        _host.LogCapture.Clear();
        // The entry works as a stack: second was parked last and comes out first. Once both are
        // out, the third take finds it empty and copies again.
        Assert.Same(second, _pool.OptimizedInstantiate(i));
        Assert.Same(first, _pool.OptimizedInstantiate(i));
        Assert.False(_host.LogCapture.Contains("FULL SPAWN"));
        var third = _pool.OptimizedInstantiate(i)!;
        Assert.NotSame(first, third);
        Assert.NotSame(second, third);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "SpawnOptimizationManager: FULL SPAWN occured."));

        var probe = first.GetComponent<PoolProbe>()!;
        Assert.Equal(1, probe.Creates); // reuse activates, it does not create again
        Assert.Equal(new[] { i, i }, probe.Spawns);
        Assert.Equal(1, probe.Returns);
        Assert.True(first.ActiveSelf);
    }

    [Fact]
    public void ReservationsCopyTheMissingInstancesAtOnce_SoTakesUpToThePeakCopyNothing()
    {
        var i = _pool.RegisterTemplate(Template("fx/a"));
        var first = _pool.OptimizedInstantiate(i)!;
        Assert.Equal(1, _pool.OnDemandCopies);
        // Reservations add up, 2 + 1 = 3. One instance exists already, although it is in use, so
        // only two copies are missing. They are made now and do not count as on-demand copies.
        _pool.Reserve(i, 2);
        _pool.Reserve(i, 1);
        // Three reserved, one already made: two parked copies, made without being spawned.
        Assert.Equal(2, _pool.Templates[i].InactiveInstances.Count);
        // The copies wait switched off and have had no spawn notice; that comes with the first
        // real take.
        Assert.All(_pool.Templates[i].InactiveInstances, o => Assert.True(_pool.IsParked(o) && !o.ActiveSelf));
        Assert.All(_pool.Templates[i].InactiveInstances, o => Assert.Empty(o.GetComponent<PoolProbe>()!.Spawns));

        var taken = new[] { _pool.OptimizedInstantiate(i)!, _pool.OptimizedInstantiate(i)! };
        Assert.Equal(1, _pool.OnDemandCopies);
        Assert.All(taken, o => Assert.True(o.ActiveSelf));
        Assert.All(taken, o => Assert.Equal(new[] { i }, o.GetComponent<PoolProbe>()!.Spawns));
        Assert.Equal(3, new[] { first, taken[0], taken[1] }.Distinct().Count());

        // A released reservation keeps its copies; reserving again within what exists copies nothing.
        _pool.Release(i, 3);
        foreach (var o in taken) _pool.OptimizedDestroy(i, o);
        // All three instances still exist, one in use and two parked, so reserving 2 after the
        // release needs no copy and the parked count stays at 2.
        _pool.Reserve(i, 2);
        Assert.Equal(2, _pool.Templates[i].InactiveInstances.Count);
        _pool.OptimizedInstantiate(i);
        _pool.OptimizedInstantiate(i);
        Assert.Equal(1, _pool.OnDemandCopies);
    }

    [Fact]
    public void SpawnNoticeComesBeforePlacement()
    {
        var i = _pool.RegisterTemplate(Template("fx/a"));
        var o = _pool.OptimizedInstantiate(i, new Vector3(1, 2, 3))!;
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        _pool.OptimizedDestroy(i, o);

        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var again = _pool.OptimizedInstantiate(i, new Vector3(5, 0, 5), Quaternion.Identity, parent.Transform)!;
        Assert.Same(o, again);
        var probe = o.GetComponent<PoolProbe>()!;
        // The first notice saw the fresh object at zero, and the second saw the place from its
        // previous use. A spawn handler can therefore not rely on the new position.
        Assert.Equal(new[] { Vector3.Zero, new Vector3(1, 2, 3) }, probe.PositionsAtSpawn);
        Assert.Same(parent.Transform, o.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 5), o.Transform.Position);
        // The position passed in is a world position. Below a parent at x 10, world x 5 becomes
        // local x -5.
        Assert.Equal(new Vector3(-5, 0, 5), o.Transform.LocalPosition);
    }

    [Fact]
    public void PlacementWithARotationResetsTheScale_AndTheParentFormResetsTheLocalPlacementFirst()
    {
        var i = _pool.RegisterTemplate(Template("fx/a"));
        var o = _pool.OptimizedInstantiate(i)!;
        // Parking does not undo this scale. It is the take with a rotation that sets it back to
        // one, so a reused object does not inherit the size from its last use.
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        _pool.OptimizedDestroy(i, o);

        var turn = Mathx.Euler(0, 90, 0);
        Assert.Same(o, _pool.OptimizedInstantiate(i, new Vector3(1, 0, 0), turn));
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.True(Quaternion.Dot(turn, o.Transform.Rotation) > 0.9999f);
        Assert.Same(_pool.Transform, o.Transform.Parent); // a reused object stays where it was parked
        _pool.OptimizedDestroy(i, o);

        var parent = new SceneObject("scaled parent");
        // Scaled and turned, so that a position or rotation treated as local would end up
        // elsewhere in the world. The local scale still becomes one, which means the object takes
        // on the parent's scale of 2.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Rotation = Mathx.Euler(0, 45, 0);
        o.Transform.LocalScale = new Vector3(5, 5, 5);
        Assert.Same(o, _pool.OptimizedInstantiate(i, new Vector3(4, 0, 4), turn, parent.Transform));
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 4), o.Transform.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(turn, o.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void ASecondReturnOfAParkedObjectIsRefused()
    {
        var i = _pool.RegisterTemplate(Template("fx/a"));
        var o = _pool.OptimizedInstantiate(i)!;
        _pool.OptimizedDestroy(i, o);
        _pool.OptimizedDestroy(i, o);
        // Without this refusal the same object would be in the entry twice, and two later takes
        // would hand it to two users at once.
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "SpawnOptimizationManager: Object a is already in the pool, second return ignored."));
        // The refused call sends no return notice either, so handlers run once for each real
        // return.
        Assert.Equal(1, o.GetComponent<PoolProbe>()!.Returns);
        Assert.Single(_pool.Templates[i].InactiveInstances);

        // So the next two takes give two different objects.
        var a = _pool.OptimizedInstantiate(i);
        var b = _pool.OptimizedInstantiate(i);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void ADelayedReturnFromAnEarlierLifeDoesNotReturnTheObjectAgain()
    {
        // Life one starts at 0 s with its return due at 1 s, but ends early at 0.5 s. Life two
        // starts at 0.6 s and is due at 1.6 s. The checks at 1.2 s and 1.7 s lie on either side of
        // that.
        var i = _pool.RegisterTemplate(Template("fx/timed", root => root.AddComponent<DelayedOptimizedDestroy>()._DestroyDelay = 1f));
        var o = _pool.OptimizedInstantiate(i)!;
        var self = o.GetComponent<DelayedOptimizedDestroy>()!;
        _host.RunFor(0.5f);
        self.OptimizedDestroy(); // returned early; its 1 s return is still pending from this life
        Assert.True(_pool.IsParked(o));
        _host.RunFor(0.1f);

        Assert.Same(o, _pool.OptimizedInstantiate(i)); // the next user gets it for a full second
        _host.RunFor(0.6f); // past the first life's return time
        Assert.True(o.ActiveSelf);
        Assert.False(_pool.IsParked(o));

        _host.RunFor(0.5f); // the second life's own return
        Assert.True(_pool.IsParked(o));
        // One early return and one timed return. The missing warning shows that the old timer was
        // cancelled and not merely refused by the pool.
        Assert.Equal(2, o.GetComponent<PoolProbe>()!.Returns);
        Assert.False(_host.LogCapture.Contains(LogLevel.Warning, "second return ignored"));
    }

    [Fact]
    public void AReturnThroughThePoolAlsoCancelsTheObjectsOwnPendingReturn()
    {
        var i = _pool.RegisterTemplate(Template("fx/timed", root => root.AddComponent<DelayedOptimizedDestroy>()));
        var o = _pool.OptimizedInstantiate(i)!;
        // Returned by the pool and not by the component, so the component has to drop its timer
        // when it hears the return notice.
        _pool.OptimizedDestroy(i, o);
        _host.RunFor(1.5f);
        Assert.False(_host.LogCapture.Contains(LogLevel.Warning, "second return ignored"));
        Assert.Equal(1, o.GetComponent<PoolProbe>()!.Returns);
    }

    [Fact]
    public void ParticleEffectPlaysAtOnce_StopsEmittingAfterOneSecond_AndReturnsOneSecondLater()
    {
        var i = _pool.RegisterTemplate(Template("fx/sparks", root =>
        {
            var ps = root.AddComponent<ParticleSystem>();
            // Switched off so that the emission checked below can only come from
            // DelayedParticleDestroy, which finds the system through its registry entry.
            ps.PlayOnAwake = false;
            root.AddComponent<DelayedParticleDestroy>();
            RegistryBuilder.For(root).Add("particles", ps);
        }));
        var o = _pool.OptimizedInstantiate(i)!;
        var ps = o.GetComponent<ParticleSystem>()!;
        var fx = o.GetComponent<DelayedParticleDestroy>()!;
        Assert.Same(ps, Assert.Single(fx.Particles));
        Assert.True(ps.IsEmitting);

        // The checks stand just before and just after each change: 0.95 s and 1.05 s around the
        // end of emission, 1.95 s and 2.05 s around the return. The object stays active in
        // between, so particles already emitted can fade out.
        _host.RunFor(0.95f);
        Assert.True(ps.IsEmitting);
        _host.RunFor(0.1f);
        Assert.False(ps.IsEmitting);
        Assert.True(o.ActiveSelf);

        _host.RunFor(0.9f);
        Assert.False(_pool.IsParked(o));
        _host.RunFor(0.1f);
        Assert.True(_pool.IsParked(o));
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void ManualParticleEffectPlaysUntilStopped_AndAnEarlyReturnCancelsItsPendingSteps()
    {
        var i = _pool.RegisterTemplate(Template("fx/manual", root =>
        {
            var ps = root.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            var fx = root.AddComponent<DelayedParticleDestroy>();
            // In manual mode no timer ends the emission. It starts after 0.5 s and is still
            // running at 3.6 s, and only StopParticles starts the one-second wait before the
            // return.
            fx._StopParticlesManually = true;
            fx._ParticleStartDelay = 0.5f;
            RegistryBuilder.For(root).Add("particles", ps);
        }));
        var o = _pool.OptimizedInstantiate(i)!;
        var ps = o.GetComponent<ParticleSystem>()!;
        Assert.False(ps.IsEmitting);
        _host.RunFor(0.6f);
        Assert.True(ps.IsEmitting);
        _host.RunFor(3f);
        Assert.True(ps.IsEmitting);
        o.GetComponent<DelayedParticleDestroy>()!.StopParticles();
        Assert.False(ps.IsEmitting);
        _host.RunFor(1.05f);
        Assert.True(_pool.IsParked(o));

        // Taken again and returned before its delayed start: nothing from that life runs later.
        Assert.Same(o, _pool.OptimizedInstantiate(i));
        // 0.2 s is before the delayed start at 0.5 s. The return must cancel that start, or the
        // parked effect would begin to emit during the following second.
        _host.RunFor(0.2f);
        _pool.OptimizedDestroy(i, o);
        _host.RunFor(1f);
        Assert.False(ps.IsEmitting);
        Assert.True(_pool.IsParked(o));
    }

    [Fact]
    public void ASecondManagerStaysPassive()
    {
        var other = new SceneObject("pool2");
        other.AddComponent<SpawnOptimizationManager>();
        _host.Step();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SpawnOptimizationManager: Instance already exists"));
        // The first manager keeps the registration. The second logs an error but its object is
        // left alive, so other components on it are not lost.
        Assert.Same(_pool, SpawnOptimizationManager.Get());
        Assert.True(EngineObject.IsAlive(other));
    }

    [Fact]
    public void AnIndexThePoolDidNotGiveIsAFailureNotAThrow()
    {
        // No template is registered here, so every index is out of range. The caller gets null and
        // must check for it, and the log names the index that was asked for.
        Assert.Null(_pool.OptimizedInstantiate(-1));
        Assert.Null(_pool.OptimizedInstantiate(3));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SpawnOptimizationManager: Cannot take from pool index 3"));
    }
}
