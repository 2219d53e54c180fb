using System.Numerics;
using Our.Engine;
using Our.Engine.Particles;
using Our.Game.Core;

namespace Our.Game.UI.Layout;

/// <summary>
/// Pulls the live particles of the registered particle systems toward this UI element each frame (resource
/// particles flying into their counter). Particles with a longer start lifetime are pulled harder, and the step is
/// capped as if a frame lasted at most <see cref="MaxStepSeconds"/>. Only playing systems are touched.
/// </summary>
public class UIParticlesAttractor : Component
{
    public const string TAG = "UIParticlesAttractor: ";

    /// <summary>The longest frame the pull is computed for.</summary>
    public const float MaxStepSeconds = 0.0333f;

    [RequiredComponentID(typeof(ParticleSystem), Bind = nameof(_Particles))]
    public string _ParticlesID = "particles";

    [NonCopied] public List<ParticleSystem> _Particles = new();

    public float _ParticleAttractStrength = 1f;

    /// <summary>One buffer for every system, grown to the largest maximum particle count seen.</summary>
    [NonCopied] public Particle[]? _ParticlesArray;

    protected override void Tick()
    {
        foreach (var system in _Particles)
            if (EngineObject.IsAlive(system) && system.IsPlaying) AttractParticles(system);
    }

    public virtual void AttractParticles(ParticleSystem system)
    {
        if (_ParticlesArray is null || _ParticlesArray.Length < system.MaxParticles)
            _ParticlesArray = new Particle[system.MaxParticles];
        var target = Transform.GetScreenPosition();
        // Particles of a local-space system are kept relative to the system: aim at the target's place there.
        if (system.SimulationSpace == ParticleSimulationSpace.Local) target = system.Transform.InverseTransformPoint(target);
        var dt = MathF.Min(Time.DeltaTime, MaxStepSeconds);
        var count = system.GetParticles(_ParticlesArray);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref _ParticlesArray[i];
            p.Position += (target - p.Position) * (dt * (p.StartLifetime * _ParticleAttractStrength));
        }
        system.SetParticles(_ParticlesArray, count);
    }
}
