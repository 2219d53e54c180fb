/*
 * Exercises the stereo camera's eye placement and head-shake detection, and the slow turn that
 * compensates drift. The shake tests set the camera's yaw, step frames so that the change enters
 * the rotation history, and count the raised events. Subscribing is a separate step because the
 * history is also recorded without listeners.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Video;

namespace Our.Tests.Video;

public sealed class StereoCameraTests : IDisposable
{
    private readonly VideoRig _rig = new VideoRig().Load(hud: false, gallery: false, touch: false);
    private int _shakes;

    /// <summary>
    /// Call this once per test: a second subscription would count each shake twice.
    /// </summary>
    private void Listen() => _rig.Camera._OnYHeadShake += () => _shakes++;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Sets an absolute yaw and holds it for the given frames, so the turn itself shows up as a
    /// difference in the first of them.
    /// </summary>
    private void Yaw(float degrees, int frames = 1)
    {
        _rig.Camera.Transform.Rotation = Mathx.Euler(0f, degrees, 0f);
        _rig.Host.Step(frames);
    }

    [Fact]
    public void The_eye_nodes_sit_at_the_separation_and_convergence_mirrored_in_z()
    {
        var cam = _rig.Camera;
        Assert.Equal(new Vector3(0.032f, 0f, 0f), cam._CurrentEyeSeparation);
        // The eye nodes are still at their defaults although the separation is already set;
        // ResetTransforms is what applies it.
        Assert.Equal((Vector3.Zero, Vector3.One), (cam._LeftEyeTransform!.LocalPosition, cam._LeftEyeTransform.LocalScale));
        Assert.Equal(new[] { "left_eye", "right_eye" }, new[] { cam._LeftEyeTransform.SceneObject.Name, cam._RightEyeTransform!.SceneObject.Name });

        cam.ResetTransforms();

        Assert.Equal(new Vector3(-0.032f, 0f, 0f), cam._LeftEyeTransform.LocalPosition);
        Assert.Equal(new Vector3(0.032f, 0f, 0f), cam._RightEyeTransform.LocalPosition);
        Assert.Equal(new Vector3(1f, 1f, -1f), cam._LeftEyeTransform.LocalScale);
        Assert.Equal(new Vector3(1f, 1f, -1f), cam._RightEyeTransform.LocalScale);
        Assert.Equal(5f, cam._LeftEyeTransform.LocalEulerAngles.Y, 3);
        // Angles are read in the range 0 to 360, so 355 is a turn of -5, opposite to the left
        // eye's +5.
        Assert.Equal(355f, cam._RightEyeTransform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Sixty_degrees_right_then_left_within_a_second_is_one_shake_and_empties_the_history()
    {
        Listen();
        Yaw(0f);
        // Six steps of 4 frames each way make 48 frames, about 0.8 s. An uncleared history would
        // still hold nearly all of them, so a count below 30 shows that the shake emptied it.
        for (var a = 10; a <= 60; a += 10) Yaw(a, 4);
        for (var a = 50; a >= 0; a -= 10) Yaw(a, 4);
        Assert.Equal(1, _shakes);
        Assert.True(_rig.Camera._CameraRotationHistory.Count < 30);

        // Standing still afterwards raises nothing more.
        Yaw(0f, 30);
        Assert.Equal(1, _shakes);
    }

    [Fact]
    public void A_turn_each_way_more_than_a_second_apart_is_no_shake()
    {
        Listen();
        Yaw(0f);
        Yaw(60f);
        // About 90 frames pass, while the history spans roughly the last 60. The turn to 60
        // degrees has therefore dropped out before the turn back arrives.
        _rig.Host.RunFor(1.5f);
        Yaw(0f);
        Assert.Equal(0, _shakes);
        Assert.InRange(_rig.Camera._CameraRotationHistory.Count, 55, 62);
    }

    [Fact]
    public void Without_subscribers_nothing_is_raised_and_the_history_is_kept()
    {
        Yaw(0f);
        Yaw(60f);
        Yaw(0f);
        Assert.False(_rig.Camera.HasHeadShakeSubscribers);
        Assert.Contains(_rig.Camera._CameraRotationHistory, e => MathF.Abs(e._YRotDiff + 60f) < 0.01f);
    }

    [Fact]
    public void A_turn_across_the_back_counts_as_the_long_way_round_and_so_as_a_shake()
    {
        Yaw(179f);
        Yaw(-179f);
        // The difference is taken between raw angles without wrapping: -179 - 179 = -358, although
        // the view moved by only 2 degrees.
        Assert.Equal(-358f, _rig.Camera._CameraRotationHistory[^1]._YRotDiff, 2);

        // The entry of -358 was recorded before anyone subscribed, yet it pairs with the +358 that
        // follows.
        Listen();
        Yaw(179f);
        Assert.Equal(1, _shakes);
    }

    [Theory]
    [InlineData(-1f, 1f, 0.5f, 0f)]
    [InlineData(0f, 0.2f, 0.5f, 0.1f)]
    [InlineData(0f, 0.2f, 1.5f, 0.3f)]
    public void Drift_compensation_turns_the_node_by_its_rate_every_frame(float min, float max, float rel, float perFrame)
    {
        // The rate is min + (max - min) * rel, with no clamping of rel: limits 0 and 0.2 at 1.5
        // give 0.3. The rotation is reset first so that earlier frames don't count towards the ten
        // measured below.
        var drift = _rig.Drift;
        drift._DriftCompensationLimits = new MinMaxFloat(min, max, 0f);
        drift.ResetDriftRotation();
        drift.SetDriftCompensation(rel);
        Assert.Equal(perFrame, drift._DriftCompensation.Y, 4);

        _rig.Host.Step(10);
        // Angles above 180 are mapped to negative ones so that a turn to the left would compare
        // correctly as well.
        Assert.Equal(perFrame * 10f, Mathx.ToEuler(drift.Transform.LocalRotation).Y is var y && y > 180f ? y - 360f : y, 2);

        drift.ResetDriftRotation();
        Assert.Equal(Quaternion.Identity, drift.Transform.Rotation);
        // Resetting clears the accumulated turn but keeps the rate.
        Assert.Equal(perFrame, drift._DriftCompensation.Y, 4);
    }
}
