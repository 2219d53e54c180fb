using Our.Engine;
using Our.Engine.Particles;

namespace Our.Game.Core;

/// <summary>
/// A pooled effect: plays its particle systems (registered under <see cref="_ParticlesID"/>) when taken, stops
/// their emission after <see cref="_ParticleStopDelay"/> (unless stopped by hand), and returns itself to the pool
/// <see cref="_DestroyDelay"/> later, so live particles can fade out first. Returning the effect cancels the steps
/// still pending from that life.
/// </summary>
public class DelayedParticleDestroy : DelayedOptimizedDestroy
{
    public new const string TAG = "DelayedParticleDestroy: ";
    protected const string StartParticlesMethod = nameof(StartParticles);
    protected const string StopParticlesMethod = nameof(StopParticles);

    [RequiredComponentID(typeof(ParticleSystem), Bind = nameof(_Particles))]
    public string _ParticlesID = "particles";
    [NonCopied] public List<ParticleSystem> _Particles = new();
    public bool _StopParticlesManually;
    public float _ParticleStartDelay;
    public float _ParticleStopDelay = 1f;

    public IReadOnlyList<ParticleSystem> Particles => _Particles;

    public override void OnOptimizedSpawn(int spawnIndex)
    {
        _SpawnManagerID = spawnIndex;
        if (_ParticleStartDelay <= 0f) StartParticles();
        else Invoke(StartParticlesMethod, _ParticleStartDelay);
    }

    public virtual void StartParticles()
    {
        foreach (var ps in _Particles)
            if (EngineObject.IsAlive(ps)) ps.Play(withChildren: true);
        if (!_StopParticlesManually) Invoke(StopParticlesMethod, _ParticleStopDelay);
    }

    /// <summary>Stops emission (live particles fade out naturally), then returns the effect after the destroy delay.</summary>
    public virtual void StopParticles()
    {
        foreach (var ps in _Particles)
            if (EngineObject.IsAlive(ps)) ps.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
        Invoke(OptimizedDestroyMethod, _DestroyDelay);
    }

    protected override void CancelPendingReturn()
    {
        base.CancelPendingReturn();
        CancelInvoke(StartParticlesMethod);
        CancelInvoke(StopParticlesMethod);
    }
}
