/*
 * Drives QXRobotDissolveTransition in a headless host and checks its pooled particles, its error
 * path and its shadow fading. The constructor puts a spawn pool in the scene before a test builds
 * anything. Template registers and loads a particle template, Dissolve builds a configured
 * transition around it, and the tests call StartTransition and advance the host until the
 * normalized position passes a threshold.
 */
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Robots;

namespace Our.Tests.Robots;

public sealed class DissolveTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SpawnOptimizationManager _pool;

    public DissolveTests()
    {
        _pool = new SceneObject("pool").AddComponent<SpawnOptimizationManager>();
    }

    public void Dispose() => _host.Dispose();

    private static SceneObject Template(string path, bool withDestroy)
    {
        Resources.RegisterTemplate(path, root =>
        {
            // Returning early leaves a bare root, which is what the missing-component test needs.
            if (!withDestroy) return;
            var ps = root.AddComponent<ParticleSystem>();
            // With play-on-awake off, a playing system shows that the spawn path started it.
            ps.PlayOnAwake = false;
            var reg = root.AddComponent<RequiredComponentsWithID>();
            reg._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = "particles", _Components = [ps] });
            var d = root.AddComponent<DelayedParticleDestroy>();
            d._StopParticlesManually = true;
        });
        return Resources.Load<SceneObject>(path)!;
    }

    private static QXRobotDissolveTransition Dissolve(SceneObject? template, float startPos, float endPos)
    {
        var o = new SceneObject("dissolve");
        // The object stays inactive until the fields are set, so activation already sees the
        // template and both positions.
        o.SetActive(false);
        // Away from the origin, so the position check fails for particles left at zero.
        o.Transform.Position = new System.Numerics.Vector3(3f, 0f, 4f);
        var d = o.AddComponent<QXRobotDissolveTransition>();
        d._DissolveParticlesTemplate = template;
        d._DissolveParticlesStartPos = startPos;
        d._DissolveParticlesEndPos = endPos;
        o.SetActive(true);
        return d;
    }

    [Fact]
    public void Particles_play_between_the_two_positions_and_go_back_to_the_pool()
    {
        var template = Template("fx/dissolve", withDestroy: true);
        var dissolve = Dissolve(template, 0.2f, 0.6f);
        Assert.Equal(0, dissolve._DissolveParticlesSpawnID);

        dissolve.StartTransition(0f, 1f);
        Assert.Null(dissolve.Particles);
        Assert.True(_host.RunUntil(() => dissolve.NormalizedPosition >= 0.2f, 5f));
        // Keep the reference: the property is null again from 0.6 on, but the pool check still
        // needs the instance.
        var particles = dissolve.Particles;
        Assert.NotNull(particles);
        Assert.Equal(dissolve.Transform.Position, particles!.Transform.Position);
        Assert.True(particles.Particles[0].IsPlaying);

        Assert.True(_host.RunUntil(() => dissolve.NormalizedPosition >= 0.6f, 5f));
        Assert.Null(dissolve.Particles);
        Assert.True(_host.RunUntil(() => _pool.IsParked(particles.SceneObject), 3f));

        // The triggers stay set: a second run spawns nothing.
        dissolve.StartTransition(0f, 1f);
        _host.RunFor(1.5f);
        Assert.Null(dissolve.Particles);
        Assert.Single(_pool.Templates[0].InactiveInstances);
    }

    [Fact]
    public void A_template_without_the_particle_return_logs_an_error_and_the_run_goes_on()
    {
        // Start position 0 makes the spawn due inside StartTransition, so the error is expected
        // before any host step.
        var dissolve = Dissolve(Template("fx/bare", withDestroy: false), 0f, 0.5f);
        var finished = false;
        dissolve.OnTransitionFinished += _ => finished = true;
        dissolve.StartTransition(0f, 1f);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error,
            "QXRobotDissolveTransition: DelayedParticleDestroy component not found on Dissolve Particles template!"));
        Assert.True(_host.RunUntil(() => finished, 5f));
    }

    [Fact]
    public void Shadow_sprites_fade_with_the_curve_and_switch_off_near_zero()
    {
        // Positions 2 and 3 lie outside the 0 to 1 run, and there is no template, so only the
        // shadow sprites matter.
        var dissolve = Dissolve(null, 2f, 3f);
        var sprite = new SceneObject("shadow").AddComponent<SpriteRenderer>();
        dissolve.AddShadowRenderers([sprite]);

        dissolve.StartTransition(0.5f, 1f);
        Assert.Equal(1f - dissolve.GetCurrentAnimPos(), sprite.Color.a, 5);
        Assert.Equal(0.5f, dissolve.GetCurrentAnimPos(), 2);
        Assert.True(sprite.SceneObject.ActiveSelf);

        // Equal start and end hold the position at 0.991: alpha is 1 - 0.991 = 0.009, low enough
        // to deactivate the sprite's object, while 0.5 above kept it active.
        dissolve.StartTransition(0.991f, 0.991f);
        Assert.Equal(0.009f, sprite.Color.a, 4);
        Assert.False(sprite.SceneObject.ActiveSelf);
    }
}
