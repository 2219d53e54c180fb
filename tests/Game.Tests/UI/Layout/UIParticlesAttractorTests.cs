/*
 * Checks a component that pulls live particles toward its own screen position each frame. Build
 * registers a template whose registry lists the particle systems under "particles", instantiates
 * it and returns the attractor with its systems. Seed then places one particle in a system, and a
 * host step moves it. Each test creates its own host before calling Build, because the frame
 * length is part of what is being measured.
 */
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI.Layout;

namespace Our.Tests.UI.Layout;

public sealed class UIParticlesAttractorTests
{
    /// <summary>
    /// Each Build call registers a different template path, so one test cannot load a hierarchy
    /// registered by another.
    /// </summary>
    private static int _counter;

    /// <summary>An attractor rect centred on (100, 0, 0) with still particle systems registered under "particles".</summary>
    private static (UIParticlesAttractor Attractor, ParticleSystem[] Systems) Build(ParticleSimulationSpace space, float strength, params int[] maxParticles)
    {
        var path = "Tests/attractor_" + (++_counter);
        Resources.RegisterTemplate(path, root =>
        {
            var ui = SceneObject.Create<RectTransform>("ui");
            ui.Transform.SetParent(root.Transform, false);
            var a = ui.AddComponent<UIParticlesAttractor>();
            a._ParticleAttractStrength = strength;
            var systems = new List<ParticleSystem>();
            foreach (var max in maxParticles)
            {
                var o = new SceneObject("ps");
                o.Transform.SetParent(ui.Transform, false);
                var ps = o.AddComponent<ParticleSystem>();
                // With play on awake and emission both off, the seeded particle is the only one in
                // its system.
                ps.PlayOnAwake = false;
                ps.EmissionEnabled = false;
                ps.MaxParticles = max;
                ps.SimulationSpace = space;
                systems.Add(ps);
            }
            RegistryBuilder.For(ui).Add("particles", systems.ToArray());
        });
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>(path)!);
        copy.Transform.Position = new Vector3(100, 0, 0);
        var attractor = copy.GetComponentInChildren<UIParticlesAttractor>()!;
        return (attractor, attractor.GetComponentsInChildren<ParticleSystem>().ToArray());
    }

    /// <summary>
    /// Start and remaining lifetime are equal, as for a newborn particle, and no velocity is given,
    /// so movement comes from the attractor.
    /// </summary>
    private static void Seed(ParticleSystem ps, float lifetime, Vector3 position) =>
        ps.SetParticles([new Particle { Position = position, StartLifetime = lifetime, RemainingLifetime = lifetime, StartSize = 1 }]);

    [Theory]
    [InlineData(0.05f, 2f, 1f, 0.0666f)] // a long frame is capped at 0.0333 s
    [InlineData(0.02f, 1f, 3f, 0.06f)]
    [InlineData(0.02f, 4f, 1f, 0.08f)] // a longer life is pulled harder
    public void EachFrameALiveParticleMovesItsShareOfTheWayToTheTarget(float frame, float lifetime, float strength, float share)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = frame });
        var (attractor, systems) = Build(ParticleSimulationSpace.World, strength, 10);
        Assert.Same(systems[0], Assert.Single(attractor._Particles));
        Seed(systems[0], lifetime, new Vector3(0, 50, 0));
        host.Step();
        var p = Assert.Single(systems[0].LiveParticles.ToArray());
        var target = attractor.Transform.GetScreenPosition();
        Assert.Equal(100f, target.X, 3);
        var expected = new Vector3(0, 50, 0) + (target - new Vector3(0, 50, 0)) * share;
        Assert.Equal(expected.X, p.Position.X, 3);
        Assert.Equal(expected.Y, p.Position.Y, 3);
    }

    [Fact]
    public void ALocalSpaceSystemsParticlesHeadForTheTargetInTheWorld()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.02f });
        var (_, systems) = Build(ParticleSimulationSpace.Local, 1f, 10);
        var ps = systems[0];
        ps.Transform.LocalPosition = new Vector3(0, -100, 0); // the system sits 100 below the target
        Seed(ps, 1f, Vector3.Zero);
        host.Step();
        // The particle is stored in the system's local space, so it is converted before comparing.
        // It starts at world y -100 and covers 2 percent of the 100 units to the target, ending at
        // -98.
        var world = ps.Transform.TransformPoint(ps.LiveParticles[0].Position);
        Assert.Equal(100f, world.X, 3);
        Assert.Equal(-100f + 100f * 0.02f, world.Y, 3);
    }

    [Fact]
    public void OnlyPlayingSystemsArePulled_WithOneBufferSizedToTheLargest()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.02f });
        var (attractor, systems) = Build(ParticleSimulationSpace.World, 1f, 50, 200, 10);
        Seed(systems[0], 1f, Vector3.Zero);
        Seed(systems[1], 1f, Vector3.Zero);
        Seed(systems[2], 1f, Vector3.Zero);
        // The three systems are seeded alike and only this one is paused, so its particle staying
        // at x = 0 is due to the pause.
        systems[2].Pause();
        host.Step();
        Assert.NotEqual(0f, systems[0].LiveParticles[0].Position.X);
        Assert.NotEqual(0f, systems[1].LiveParticles[0].Position.X);
        Assert.Equal(0f, systems[2].LiveParticles[0].Position.X);
        var buffer = attractor._ParticlesArray;
        // The length is the largest MaxParticles of 50, 200 and 10. One array serves the systems
        // in turn, and the second step must reuse the same instance instead of allocating again.
        Assert.Equal(200, buffer!.Length);
        host.Step();
        Assert.Same(buffer, attractor._ParticlesArray);
    }

    [Fact]
    public void AMissingRegistrationLogsAndBindsNothing()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("lonely");
        var a = o.AddComponent<UIParticlesAttractor>();
        // The list is empty rather than null after the failed lookup, so the frame stepped at the
        // end has nothing to pull.
        Assert.Empty(a._Particles);
        Assert.True(host.LogCapture.Contains(LogLevel.Error, RequiredComponentsWithID.MissingText("particles", "lonely")));
        host.Step();
    }
}
