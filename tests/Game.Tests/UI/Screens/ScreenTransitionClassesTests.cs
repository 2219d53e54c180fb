/*
 * Checks what the concrete screen transitions do to their targets: image colour, mask scale and
 * pivot, canvas group input, child particles and rect offsets. The usual path is a request on the
 * screen, which moves the transition by one step at once, followed by host steps of 0.25 s that
 * move it on. The screen itself completes an open or close a step later than its transition where
 * it has to wait for it. The rect test skips this path and sets a position directly.
 */
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI;
using Our.Game.UI.ScreenTransitions;
using Our.Game.UI.Screens;
using static Our.Fixtures.GenericScreensRig;
using Our.Fixtures;

namespace Our.Tests.UI.Screens;

public class ScreenTransitionClassesTests : IDisposable
{
    private readonly HeadlessHost _host = QuarterSecondHost();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_fade_runs_its_first_step_at_the_asset_speed_and_the_rest_for_its_own_duration()
    {
        var screen = Fade();
        var t = screen.GetComponent<FadeoutScreenUITransition>()!;
        var image = t._Image!;
        Assert.NotNull(image);
        // The colour supplies the channels and the transition writes the alpha, so the image shows
        // this red at 0.25, 0.75 and 1.
        t._Color = new Color(1f, 0f, 0f, 1f);
        t.FadeInDuration = 0.5f;
        t.FadeOutDuration = 0.25f;
        _host.Step();

        screen.OpenScreen();
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), image.Color);
        _host.Step();
        // After the first step the duration of 0.5 s gives a speed of 2, or 0.5 a step: 0.25 + 0.5
        // = 0.75. The next step would reach 1.25 and stops at 1.
        Assert.Equal(0.75f, image.Color.a);
        _host.Step();
        Assert.Equal(1f, image.Color.a);
        Assert.False(t.IsInTransition);
        _host.Step();
        Assert.True(screen._ScreenOpened);

        // Each finish restores the asset speed, so the close's first step is again a quarter.
        screen.CloseScreen();
        Assert.Equal(0.75f, image.Color.a);
        _host.Step();
        // The close duration of 0.25 s gives a full unit a step, so 0.75 drops to 0 in one step
        // without going below it.
        Assert.Equal(0f, image.Color.a);
        Assert.False(t.IsInTransition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_without_a_positive_duration_lands_on_its_target_at_once(float duration)
    {
        var screen = Fade();
        var t = screen.GetComponent<FadeoutScreenUITransition>()!;
        t.FadeInDuration = duration;
        _host.Step();
        screen.OpenScreen();
        _host.Step();
        Assert.Equal(1f, t.NormalizedPosition);
        Assert.False(t.IsInTransition);
        _host.Step();
        Assert.True(screen._ScreenOpened);
    }

    [Fact]
    public void A_loading_close_holds_the_full_mask_for_two_more_steps_and_blocks_until_it_has_shrunk()
    {
        var screen = Loading();
        var t = screen.GetComponent<LoadingScreenUITransition>()!;
        var mask = t._Mask!;
        _host.Step();

        screen.OpenScreen();
        // A pivot at x = 1 holds the right edge while the mask grows. The close moves it to x = 0,
        // so the mask shrinks towards its left edge.
        Assert.Equal(new Vector2(1f, 0.5f), mask.Pivot);
        Assert.Equal(0.25f, mask.LocalScale.X);
        _host.Step(4);
        Assert.True(screen._ScreenOpened);
        Assert.Equal(Vector3.One, mask.LocalScale);

        screen.CloseScreen();
        Assert.Equal(new Vector2(0f, 0.5f), mask.Pivot);
        // The request's own first step shows 0.75 for a moment. The hold then puts the mask back
        // to full for two steps, and the shrink starts again from 1, which is why 0.75 appears
        // once more in the list below.
        Assert.Equal(0.75f, mask.LocalScale.X);
        // The screen ticks before its transition, so it completes the close in the step after the mask reaches 0.
        var seen = new List<(float Scale, bool Opened)>();
        for (var i = 0; i < 7; i++)
        {
            _host.Step();
            seen.Add((mask.LocalScale.X, screen._ScreenOpened));
        }
        Assert.Equal(new[]
        {
            (1f, true), (1f, true), (0.75f, true), (0.5f, true), (0.25f, true), (0f, true), (0f, false),
        }, seen);
    }

    [Fact]
    public void A_loading_close_that_starts_no_run_does_not_wait_for_steps_that_never_come()
    {
        var screen = Loading();
        var t = screen.GetComponent<LoadingScreenUITransition>()!;
        // Limited to opens, the transition starts no run on a close.
        t._ScreenTransitionUsage = UIScreenTransition.EScreenTransitionUsage.OnScreenOpen;
        _host.Step();
        screen.OpenScreen();
        _host.Step(5);
        Assert.True(screen._ScreenOpened);

        screen.CloseScreen();
        // The waiting steps are counted down by a run. Left above 0 with no run to count them,
        // they would block the close for good.
        Assert.Equal(0, t._FramesToWait);
        _host.Step();
        Assert.False(screen._ScreenOpened);
    }

    /// <summary>
    /// Builds a screen with a canvas group, its transition and one particle system in a child
    /// object. The child matters, because the transition is told to handle the particles below it.
    /// </summary>
    private (UIScreen Screen, CanvasGroup Group, CanvasGroupScreenTransition Fx, ParticleSystem Sparks) CanvasGroupRig(bool interactableWhenHidden)
    {
        ParticleSystem sparks = null!;
        var root = Spawn("panel", o =>
        {
            o.AddComponent<DummyScreen>();
            AddContent(o);
            o.AddComponent<CanvasGroup>();
            var fx = o.AddComponent<CanvasGroupScreenTransition>();
            fx._Data = Data();
            fx._InteractableWhenHidden = interactableWhenHidden;
            fx._DisableChildParticles = true;
            fx._ChildParticlesSimulationSpeedDelta = 2f;
            sparks = new SceneObject("sparks").AddComponent<ParticleSystem>();
            sparks.Transform.SetParent(o.Transform, false);
        });
        return (root.GetComponent<UIScreen>()!, root.GetComponent<CanvasGroup>()!, root.GetComponent<CanvasGroupScreenTransition>()!,
            root.GetComponentInChildren<ParticleSystem>()!);
    }

    [Fact]
    public void A_group_hidden_without_input_takes_none_while_running_gets_it_back_when_shown_and_stays_off_when_hidden()
    {
        var (screen, group, fx, _) = CanvasGroupRig(interactableWhenHidden: false);
        _host.Step();
        var flags = () => (group.Interactable, group.BlocksRaycasts);

        screen.OpenScreen();
        // Input goes off within the request, before any host step, so a click in the same frame
        // finds the group closed.
        Assert.Equal((false, false), flags());
        _host.Step(2);
        Assert.Equal(0.75f, group.Alpha);
        Assert.Equal((false, false), flags());
        _host.Step();
        Assert.Equal(1f, group.Alpha);
        // Input returns in the step that brings alpha to 1; at 0.75 it was still off.
        Assert.Equal((true, true), flags());

        screen.CloseScreen();
        Assert.Equal((false, false), flags());
        _host.Step(3);
        Assert.Equal(0f, group.Alpha);
        Assert.False(fx.IsInTransition);
        Assert.Equal((false, false), flags());
    }

    [Fact]
    public void A_group_interactable_when_hidden_keeps_input_and_a_fade_out_slows_its_particles_only_while_it_runs()
    {
        var (screen, group, _, sparks) = CanvasGroupRig(interactableWhenHidden: true);
        _host.Step();
        // Started by hand so that there is emission for the close to stop. The open must leave
        // both emission and speed alone.
        sparks.Play();
        screen.OpenScreen();
        _host.Step(4);
        Assert.True(sparks.IsEmitting);
        Assert.Equal(1f, sparks.SimulationSpeed);

        screen.CloseScreen();
        Assert.True((group.Interactable, group.BlocksRaycasts) == (true, true));
        Assert.False(sparks.IsEmitting);
        // The delta is added to the running speed: 1 + 2 = 3. Particles already out therefore play
        // faster while the group fades, and the speed returns to 1 when the run ends.
        Assert.Equal(3f, sparks.SimulationSpeed);
        _host.Step(3);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, sparks.SimulationSpeed);
        Assert.True((group.Interactable, group.BlocksRaycasts) == (true, true));
    }

    [Theory]
    [InlineData(false, 0.25f, 0.5f)]
    [InlineData(false, 0.75f, 1f)]
    [InlineData(true, 0.75f, 1f)]
    public void The_rect_follows_the_offsets_at_the_curve_value_limited_to_one(bool absolute, float position, float t)
    {
        var root = Spawn("panel", o =>
        {
            var rect = Rect(o, "rect");
            rect.AnchoredPosition3D = new Vector3(10, 20, 0);
            rect.LocalScale = new Vector3(2, 2, 2);
            rect.SceneObject.AddComponent<DummyScreen>();
            AddContent(rect.SceneObject);
            var fx = rect.SceneObject.AddComponent<RectTransformScreenTransition>();
            fx._Data = Data(curve: AnimationCurve.Linear(0f, 0f, 1f, 2f));
            fx._UseAbsoluteTransform = absolute;
            fx._PositionOffsetMin = new Vector3(0, 0, 0);
            fx._PositionOffsetMax = new Vector3(100, 0, 0);
            fx._RotationOffsetMax = new Vector3(0, 0, 90);
            fx._ScaleOffsetMin = new Vector3(1, 1, 1);
            fx._ScaleOffsetMax = new Vector3(3, 3, 3);
        });
        var fx = root.GetComponentInChildren<RectTransformScreenTransition>()!;
        var rect = (RectTransform)fx.Transform;

        fx.UpdateTransitionEditor(position);

        // The stored curve value is not limited, so it reads 1.5 for 0.75. The limit applies when
        // the offsets are worked out.
        Assert.Equal(position * 2f, fx._AnimPos);
        // Relative offsets start from the authored rect, absolute ones from zero. At t = 0.5 the
        // relative anchor is (10 + 50, 20, 0) and the scale 2 + 1 + 2 * 0.5 = 4; the absolute case
        // at t = 1 gives (100, 0, 0) and 3.
        var anchor = absolute ? Vector3.Zero : new Vector3(10, 20, 0);
        var scale = absolute ? Vector3.Zero : new Vector3(2, 2, 2);
        Assert.Equal(anchor + new Vector3(100 * t, 0, 0), rect.AnchoredPosition3D);
        // Compared with a tolerance, as an angle read back from a rotation is rarely exact.
        Assert.True(Math.Abs(90 * t - rect.LocalEulerAngles.Z) < 1e-3f);
        Assert.Equal(scale + new Vector3(1 + 2 * t), rect.LocalScale);
    }

    [Fact]
    public void A_missing_image_or_mask_is_reported_by_the_registry()
    {
        var root = Spawn("bare", o =>
        {
            o.AddComponent<DummyScreen>();
            AddContent(o);
            o.AddComponent<FadeoutScreenUITransition>()._Data = Data();
            o.AddComponent<LoadingScreenUITransition>()._Data = Data();
            RegistryBuilder.For(o);
        });
        // Read before any step, so the report comes while the object is being built.
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, RequiredComponentsWithID.MissingText("fadeout_image", "bare")));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, RequiredComponentsWithID.MissingText("mask_transform", "bare")));
        var screen = root.GetComponent<UIScreen>()!;
        _host.Step();
        screen.OpenScreen();
        _host.Step(5);
        // Missing targets are reported but do not stop the screen: both transitions run without
        // them and the open completes.
        Assert.True(screen._ScreenOpened);
    }
}
