/*
 * Runs ParticleSystem inside a headless host that advances frames on demand, so timing does not
 * depend on a real clock. Make builds a configured system, the host steps it, and the tests read
 * back counts, state flags or particle data. They cover stopping and clearing, control of child
 * systems, copying particles out and in, bursts with a cap, and gravity. Counts follow from rate
 * and lifetime, with a margin where frame boundaries matter.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Particles;

namespace Our.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so each one gets its own host,
    /// disposed afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static ParticleSystem Make(string name = "fx", Transform? parent = null, bool playOnAwake = true)
    {
        var o = new SceneObject(name);
        // Kept inactive until the seed, lifetime and rate are set, so activation at the end finds
        // the final values. Settings changed after Make returns reach a system that is already
        // active.
        o.SetActive(false);
        if (parent is not null) o.Transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Seed = 7;
        ps.PlayOnAwake = playOnAwake;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 1f;
        ps.RateOverTime = 60f;
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void StopEmittingLetsLiveParticlesFinish()
    {
        var ps = Make();
        _host.RunFor(0.5f);
        var live = ps.ParticleCount;
        // Half a second at 60 per second gives about 30 particles, none of which has reached its
        // lifetime of 1 second.
        Assert.InRange(live, 25, 35);

        ps.Stop();
        // A stopped system still counts as playing while particles remain; IsEmitting is what
        // turns false at once.
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        var counts = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            _host.Step();
            counts.Add(ps.ParticleCount);
        }
        // Nothing new is born; the particles die in the order they were born.
        Assert.Equal(counts.OrderByDescending(c => c), counts);
        Assert.True(counts[0] > 0);
        Assert.InRange(counts[0], live - 3, live);
        // With the 40 steps above, more than 1 second has passed since the stop, so even the
        // youngest particle has expired.
        _host.RunFor(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);

        ps.Play();
        _host.RunFor(0.2f);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void PlayAndStopReachTheChildrenUnlessAskedNotTo()
    {
        var parent = Make("parent", playOnAwake: false);
        var child = Make("child", parent.Transform, playOnAwake: false);
        var grandchild = Make("grandchild", child.Transform, playOnAwake: false);

        parent.Play(withChildren: false);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);

        // The parent is already playing, yet the call must still reach the child and grandchild.
        parent.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);
        _host.RunFor(0.3f);
        Assert.True(grandchild.ParticleCount > 0);

        parent.Stop(withChildren: false);
        Assert.False(parent.IsEmitting);
        Assert.True(child.IsEmitting);
        parent.Stop();
        Assert.False(child.IsEmitting || grandchild.IsEmitting);
        // Emission has stopped, so removing the last particles also ends playing for the
        // descendants.
        parent.Clear();
        Assert.Equal(0, grandchild.ParticleCount);
        Assert.False(grandchild.IsPlaying);
    }

    [Fact]
    public void GetAndSetParticlesRoundTrip()
    {
        var ps = Make();
        ps.MaxParticles = 50;
        _host.RunFor(0.25f);
        var buffer = new Particle[ps.MaxParticles];
        var n = ps.GetParticles(buffer);
        Assert.Equal(ps.ParticleCount, n);
        Assert.True(n > 5);

        for (var i = 0; i < n; i++)
        {
            // Gives each index its own position, so a swapped or shifted particle shows up in the
            // comparison.
            buffer[i].Position = new Vector3(i, 2 * i, 3);
            buffer[i].StartColor = new Color(0.1f * (i % 10), 0.5f, 1f);
        }
        buffer[0].RemainingLifetime = 0f; // removed on write
        ps.SetParticles(buffer, n);
        Assert.Equal(n - 1, ps.ParticleCount);

        var back = new Particle[ps.MaxParticles];
        Assert.Equal(n - 1, ps.GetParticles(back));
        // Particle 0 was dropped on write, so the rest move down one slot and keep their order. No
        // frame runs in between, so lifetimes must match exactly.
        for (var i = 1; i < n; i++)
        {
            Assert.Equal(buffer[i].Position, back[i - 1].Position);
            Assert.Equal(buffer[i].StartColor, back[i - 1].StartColor);
            Assert.Equal(buffer[i].RemainingLifetime, back[i - 1].RemainingLifetime);
        }
        // A smaller buffer takes what fits.
        Assert.Equal(3, ps.GetParticles(new Particle[3]));
    }

    [Fact]
    public void BurstsFireOncePerCycleAndTheMaximumCapsTheCount()
    {
        // Playing on awake is off because the bursts are added after Make has activated the
        // object.
        var ps = Make(playOnAwake: false);
        ps.RateOverTime = 0f;
        ps.Duration = 1f;
        ps.Looping = false;
        ps.StartLifetimeMin = ps.StartLifetimeMax = 5f;
        ps.Bursts.Add(new ParticleBurst(0.5f, 10));
        ps.Bursts.Add(new ParticleBurst(0.7f, 30));
        ps.MaxParticles = 25;
        ps.Play();
        _host.RunFor(0.4f);
        Assert.Equal(0, ps.ParticleCount);
        _host.RunFor(0.2f);
        Assert.Equal(10, ps.ParticleCount);
        _host.RunFor(1.5f);
        // The second burst asks for 30 but just 15 places are left below the cap of 25. The 5
        // second lifetime keeps the particles alive past the 1 second duration, so the system
        // plays on without emitting.
        Assert.Equal(25, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void GravityAndSimulationSpeedMoveParticles()
    {
        var ps = Make(playOnAwake: false);
        ps.StartSpeedMin = ps.StartSpeedMax = 0f;
        ps.GravityModifier = 1f;
        ps.SimulationSpeed = 2f;
        // Emit adds a particle although Play was never called, and the host's steps still age and
        // move it.
        ps.Emit(1);
        _host.Step(15); // 0.25 s of frames, 0.5 s of simulation
        var p = new Particle[1];
        ps.GetParticles(p);
        Assert.Equal(0.5f, p[0].StartLifetime - p[0].RemainingLifetime, 3);
        // Falling from rest for 0.5 seconds gives -0.5 * 9.81 * 0.25, about -1.23. The 20 percent
        // margin leaves room for stepwise integration.
        Assert.InRange(p[0].Position.Y, -0.5f * 9.81f * 0.25f * 1.2f, -0.5f * 9.81f * 0.25f * 0.8f);
    }
}
