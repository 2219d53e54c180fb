using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.Robots;

/// <summary>
/// The robot's dissolve: writes the curve value into the dissolve parameter of the robot's renderers, plays the
/// pooled dissolve particles between two positions of the run, and fades the parts' shadow sprites with it.
/// A robot dissolves once: the particle triggers are never reset.
/// </summary>
public class QXRobotDissolveTransition : MaterialParameterTransition
{
    public new const string TAG = "QXRobotDissolveTransition: ";

    public SceneObject? _DissolveParticlesTemplate;
    public int _DissolveParticlesSpawnID = -1;
    public float _DissolveParticlesStartPos;
    public float _DissolveParticlesEndPos = 1f;
    [NonCopied] public DelayedParticleDestroy? _Particles;

    /// <summary>The two particle triggers: particles started, particles stopped.</summary>
    public bool _ParticlesStartTriggered;
    public bool _ParticlesStopTriggered;

    [NonCopied] public List<SpriteRenderer> _SpriteRenderers = new();

    public DelayedParticleDestroy? Particles => _Particles;

    public IReadOnlyList<SpriteRenderer> SpriteRenderers => _SpriteRenderers;

    protected override void OnCreate()
    {
        var pool = SpawnOptimizationManager.Get();
        _DissolveParticlesSpawnID = pool is not null ? pool.RegisterTemplate(_DissolveParticlesTemplate) : -1;
        // Every robot dissolves once: its sparks are copied with the robot, not at its death.
        if (_DissolveParticlesSpawnID >= 0) pool!.Reserve(_DissolveParticlesSpawnID, 1);
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (_DissolveParticlesSpawnID >= 0) SpawnOptimizationManager.Get()?.Release(_DissolveParticlesSpawnID, 1);
        base.OnDestroyed();
    }

    public void AddShadowRenderers(List<SpriteRenderer> renderers) => _SpriteRenderers.AddRange(renderers);

    /// <summary>The current curve value.</summary>
    public float GetCurrentAnimPos() => AnimPos;

    public override void UpdateTransition()
    {
        base.UpdateTransition();
        var position = NormalizedPosition;
        if (!_ParticlesStartTriggered && position >= _DissolveParticlesStartPos)
        {
            SpawnParticles();
            _ParticlesStartTriggered = true;
        }
        else if (!_ParticlesStopTriggered && position >= _DissolveParticlesEndPos)
        {
            if (IsAlive(_Particles)) _Particles!.StopParticles();
            _Particles = null;
            _ParticlesStopTriggered = true;
        }
        var alpha = 1f - AnimPos;
        foreach (var sprite in _SpriteRenderers)
        {
            if (!IsAlive(sprite)) continue;
            sprite.Color = sprite.Color.WithAlpha(alpha);
            if (alpha < 0.01f) sprite.SceneObject.SetActive(false);
        }
    }

    private void SpawnParticles()
    {
        var pool = SpawnOptimizationManager.Get();
        var spawned = pool is not null && _DissolveParticlesSpawnID >= 0
            ? pool.OptimizedInstantiate(_DissolveParticlesSpawnID, Transform.Position)
            : null;
        _Particles = spawned?.GetComponent<DelayedParticleDestroy>();
        if (_Particles is null) Debug.LogError(TAG + "DelayedParticleDestroy component not found on Dissolve Particles template!");
    }
}
