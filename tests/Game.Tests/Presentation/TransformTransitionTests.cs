/*
 * Checks how transitions turn a curve value into the position, rotation, scale, size or alpha they
 * write to a node. The transform tests use a curve that is the same everywhere, so the first step
 * inside StartTransition already writes the final value and no further frame is needed. The star
 * and result screen tests run on Data() without a curve of their own and follow the progress in
 * steps of 0.25. Offsets are added to a captured base pose, so helpers and tests pose the node
 * before they make the transition on it.
 */
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.UI;
using Our.Game.Presentation;
using static Our.Fixtures.PresentationRig;
using Our.Fixtures;

namespace Our.Tests.Presentation;

public class TransformTransitionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = QuarterSecondHost();

    /// <summary>
    /// One frame has to pass first so that a start sees a frame time of 0.25 s; the star and result
    /// screen tests count on that first step.
    /// </summary>
    public TransformTransitionTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>A curve that is <paramref name="value"/> everywhere.</summary>
    private static TransitionsDataBase Constant(float value) => Data(curve: Linear((0f, value), (1f, value)));

    /// <summary>
    /// Compares by distance with a tolerance of 1e-3, because the lerps run in floats and need not
    /// land on the exact decimals.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Builds a posed rect and a transition on it. The pose (x 10, rotation 30, scale 1, size 200
    /// by 100) is the base for the expected values, so changing a number here changes the rows of
    /// the theory too. The minimums for rotation and size are not set, and the expected values
    /// count them as zero.
    /// </summary>
    private static RectTransformUITransition RectFx<T>(float curveValue, bool absolute = false) where T : RectTransformUITransition, new()
    {
        var go = SceneObject.Create<RectTransform>("rect");
        var rect = (RectTransform)go.Transform;
        rect.AnchoredPosition3D = new Vector3(10, 20, 0);
        rect.LocalEulerAngles = new Vector3(0, 0, 30);
        rect.LocalScale = Vector3.One;
        rect.SizeDelta = new Vector2(200, 100);
        return MakeTransition<T>(Constant(curveValue), t =>
        {
            t._UseAbsoluteTransform = absolute;
            t._PositionOffsetMin = Vector3.Zero;
            t._PositionOffsetMax = new Vector3(100, 0, 0);
            t._RotationOffsetMax = new Vector3(0, 0, 50);
            // The scale minimum is not zero, so the scale offset is not simply proportional to the
            // curve: at 0.2 it is 0.5 + 0.2 * 1 = 0.7.
            t._ScaleOffsetMin = new Vector3(0.5f, 0.5f, 0.5f);
            t._ScaleOffsetMax = new Vector3(1.5f, 1.5f, 1.5f);
            t._WidthHeightMax = new Vector2(40, 20);
        }, go);
    }

    /// <summary>
    /// The offset is the lerp at the absolute curve value, limited to 1, and a negative curve value
    /// subtracts it. At -0.2 the x offset is 20, giving 10 - 20 = -10; the rotation is 30 - 10 =
    /// 20, the scale 1 - 0.7 = 0.3 and the width 200 - 8 = 192.
    /// </summary>
    [Theory]
    // curve value, expected anchored x, rotation z, scale, size
    [InlineData(0.5f, 60f, 55f, 2f, 220f, 110f)]
    [InlineData(-0.2f, -10f, 20f, 0.3f, 192f, 96f)] // mirrored at 0.2
    [InlineData(1.5f, 110f, 80f, 2.5f, 240f, 120f)] // limited to 1
    public void Rect_transition_lerps_by_the_absolute_curve_value_and_mirrors_by_its_sign(float v, float x, float rotZ, float scale, float w, float h)
    {
        var t = RectFx<RectTransformUITransition>(v);
        t.StartTransition(0f, 1f);
        var rect = (RectTransform)t.Transform;
        Near(new Vector3(x, 20, 0), rect.AnchoredPosition3D);
        Assert.Equal(rotZ, rect.LocalEulerAngles.Z, 2);
        Near(new Vector3(scale, scale, scale), rect.LocalScale);
        Near(new Vector2(w, h), rect.SizeDelta);
        // The stored value loses its sign but is not limited: for 1.5 it stays 1.5, although the
        // lerp stopped at 1.
        Assert.Equal(MathF.Abs(v), t._AnimPos, 4);
    }

    /// <summary>
    /// The base pose drops out here: the y of 20 and the size of 200 by 100 are replaced by the
    /// bare lerp instead of being added to it.
    /// </summary>
    [Fact]
    public void Absolute_mode_sets_each_channel_to_the_lerp_so_zero_offsets_scale_to_zero()
    {
        var t = RectFx<RectTransformUITransition>(1f, absolute: true);
        // At curve value 1 the lerp returns the maximum, so this alone makes the scale zero,
        // whatever the minimum is.
        t._ScaleOffsetMax = Vector3.Zero;
        t.StartTransition(0f, 1f);
        var rect = (RectTransform)t.Transform;
        Near(new Vector3(100, 0, 0), rect.AnchoredPosition3D);
        Near(Vector3.Zero, rect.LocalScale);
        Near(new Vector2(40, 20), rect.SizeDelta);
    }

    [Fact]
    public void Page_button_transition_never_writes_the_position_and_ResetAnchor_recaptures()
    {
        var t = RectFx<SelectionsPageButtonTransition>(1f);
        var rect = (RectTransform)t.Transform;
        // Moves the node after the transition was made. A transition that wrote the position would
        // put it somewhere else, since its x offset at 1 is 100.
        rect.AnchoredPosition3D = new Vector3(-7, 3, 0);
        t.StartTransition(0f, 1f);
        Near(new Vector3(-7, 3, 0), rect.AnchoredPosition3D);
        Near(new Vector3(2.5f, 2.5f, 2.5f), rect.LocalScale);

        // The new scale counts only once ResetAnchor has captured it: 2 + 1.5 = 3.5. With the old
        // base of 1 the result would be 2.5 again.
        rect.LocalScale = new Vector3(2, 2, 2);
        ((RectTransformUITransition)t).ResetAnchor();
        t.StartTransition(0f, 1f);
        Near(new Vector3(3.5f, 3.5f, 3.5f), rect.LocalScale);
    }

    [Theory]
    // curve value, expected local x of TransformTransition, of TranslationTransition
    [InlineData(0.5f, 51f, 5f)]
    [InlineData(-0.5f, 1f, -5f)]  // no mirroring: the offsets at 0; the translation runs past its start
    [InlineData(1.5f, 101f, 15f)] // limited to 1; the translation is not
    public void Node_transitions_clamp_or_carry_on_as_their_kind_says(float v, float transformX, float translationX)
    {
        var node = new SceneObject("node");
        node.Transform.LocalPosition = new Vector3(1, 0, 0);
        var tt = MakeTransition<TransformTransition>(Constant(v), t => t._PositionOffsetMax = new Vector3(100, 0, 0), node);
        tt.StartTransition(0f, 1f);
        Assert.Equal(transformX, node.Transform.LocalPosition.X, 3);
        // Unlike the rect transition, this one keeps the sign of the curve value, here -0.5 for
        // the second row.
        Assert.Equal(v, tt._AnimPos, 4);

        var mover = new SceneObject("mover");
        // The translation runs unlimited from 0 to 10, so 1.5 gives 15 and -0.5 gives -5.
        var tr = MakeTransition<TranslationTransition>(Constant(v), t => t._EndTranslation = new Vector3(10, 0, 0), mover);
        tr.StartTransition(0f, 1f);
        Assert.Equal(translationX, mover.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void World_rect_transition_can_take_its_movement_in_the_node_axes()
    {
        var go = SceneObject.Create<RectTransform>("card");
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.Transform.LocalPosition = new Vector3(1, 1, 0);
        // At -1 the offset of 10 is subtracted from the x of 1, which gives -9. The scale of 2
        // neither changes nor affects the movement.
        var plain = MakeTransition<WorldTransformUITransition>(Constant(-1f), t => t._PositionOffsetMax = new Vector3(10, 0, 0), go);
        plain.StartTransition(0f, 1f);
        Near(new Vector3(-9, 1, 0), go.Transform.LocalPosition); // mirrored
        Near(new Vector3(2, 2, 2), go.Transform.LocalScale);

        var go2 = SceneObject.Create<RectTransform>("card2");
        go2.Transform.LocalScale = new Vector3(2, 2, 2);
        var local = MakeTransition<WorldTransformUITransition>(Constant(1f), t =>
        {
            t._PositionOffsetMax = new Vector3(10, 0, 0);
            t._MovementIgnoresRotation = true;
        }, go2);
        local.StartTransition(0f, 1f);
        // In the node's axes the movement is divided by the node's scale: 10 / 2 = 5.
        Near(new Vector3(5, 0, 0), go2.Transform.LocalPosition);
    }

    [Fact]
    public void Star_fires_its_particles_and_sound_once_per_run_as_it_passes_the_appear_position()
    {
        Audio(Bank(Entry("star")));
        TemplateRig.Spawn(root =>
        {
            var full = NewChild<Image>(root, "full");
            var empty = NewChild<Image>(root, "empty");
            var sparks = NewChild<ParticleSystem>(root, "sparks");
            // Keeps the particles silent until the transition plays them, so that IsPlaying tells
            // whether it did.
            sparks.PlayOnAwake = false;
            var star = root.AddComponent<StarUITransition>();
            star._Data = Data(); // linear 0..1
            star._StarAppearAudioID = "star";
            RegistryBuilder.For(root).Add("star_full", full).Add("star_empty", empty).Add("star_particles", sparks);
        }, rect: true);
        var t = SceneObject.FindObjectOfType<StarUITransition>()!;
        var particles = t._StarParticles!;
        // The colour is not white, so the later check can show that the fade changes alpha and
        // leaves red, green and blue alone.
        t._StarFull!.Color = new Color(1, 0.8f, 0, 1);

        t.StartTransition(0f, 1f); // 0.25
        Assert.Equal(0f, t._StarFull.Color.a);
        Assert.Equal(1f, t._StarEmpty!.Color.a);
        _host.Step(); // 0.5: not past it yet
        Assert.False(particles.IsPlaying);
        _host.Step(); // 0.75
        Assert.True(particles.IsPlaying);
        Assert.Equal(1, Playing("star"));
        // Alpha lags behind the position: 0 at 0.25, 0.5 at 0.75 and 1 at the end, which fits a
        // ramp over the second half, (0.75 - 0.5) / 0.5 = 0.5.
        Assert.Equal(0.5f, t._StarFull.Color.a, 4);
        Assert.Equal(new Color(1, 0.8f, 0, 0.5f), t._StarFull.Color);
        _host.Step(); // 1
        Assert.Equal(1f, t._StarFull.Color.a, 4);
        Assert.Equal(1, Playing("star"));

        // A new start arms the effect again. Two more frames bring it to 0.75, and the count of 2
        // includes the sound of the first run.
        t.StartTransition(0f, 1f);
        Assert.Equal(0f, t._StarFull.Color.a);
        _host.Step(2);
        Assert.Equal(2, Playing("star"));
    }

    [Fact]
    public void Result_blend_in_hides_the_stats_at_each_start_and_flattens_the_top_rect_at_zero()
    {
        TemplateRig.Spawn(root =>
        {
            var top = SceneObject.Create<RectTransform>("top");
            top.Transform.SetParent(root.Transform, false);
            var stats = NewChild<CanvasGroup>(root, "stats");
            var blend = root.AddComponent<ResultScreenBlendInUITransition>();
            blend._Data = Data();
            RegistryBuilder.For(root).Add("top_transform", (RectTransform)top.Transform).Add("stats_group", stats);
        });
        var t = SceneObject.FindObjectOfType<ResultScreenBlendInUITransition>()!;
        // Set to 1 first, so that the zero below must come from the reset.
        t._StatsGroup!.Alpha = 1f;
        t.ResetTransition();
        Assert.Equal(0f, t._StatsGroup.Alpha);
        Near(new Vector3(1, 0, 1), t._TopTransform!.LocalScale);
        t.StartTransition(0f, 1f);
        // The first step inside the start reaches 0.25, and only the y scale follows it.
        Near(new Vector3(1, 0.25f, 1), t._TopTransform.LocalScale);
    }

    /// <summary>
    /// Parents the child without keeping its world pose, then adds the component. Registration is
    /// left to the caller, because the transitions receive these parts by registry name.
    /// </summary>
    private static T NewChild<T>(SceneObject root, string name) where T : Component, new()
    {
        var child = SceneObject.Create<RectTransform>(name);
        child.Transform.SetParent(root.Transform, false);
        return child.AddComponent<T>();
    }
}
