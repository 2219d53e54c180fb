/*
 * Checks the rotation, vector and scalar helpers of Mathx against hand-worked values and against
 * each other. The static class V supplies tolerant comparisons and a short vector constructor,
 * which the rotation and vector test classes both use. Rotation tests fix the conventions first,
 * such as axis directions and the order of Euler turns, then cover the zero, parallel and opposite
 * inputs where a direct formula breaks down. Exact equality is used where a result must land on
 * its target or fall back to a set value, and a tolerance where rounding is expected.
 */
using System.Numerics;
using Our.Engine;

namespace Our.Tests.Maths;

internal static class V
{
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        // Tested first so that a NaN is reported as such; the distance check would also fail, but
        // with a less direct message.
        Assert.False(float.IsNaN(actual.X) || float.IsNaN(actual.Y) || float.IsNaN(actual.Z), $"NaN in {actual}");
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tol = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same orientation (q and -q count as equal).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolDegrees = 0.05f)
    {
        Assert.False(float.IsNaN(actual.X) || float.IsNaN(actual.W), $"NaN in {actual}");
        // Comparing by angle instead of by component lets q and -q match. Mathx.Angle is itself
        // tested below, so a fault there can make many rotation tests fail at once.
        Assert.True(Mathx.Angle(expected, actual) <= tolDegrees, $"expected {expected}, got {actual}");
    }

    public static Vector3 P(float x, float y, float z) => new(x, y, z);
}

public class MathxRotationTests
{
    /// <summary>
    /// Rows hold x, y and z angles in degrees, an input axis and the place where it should land.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, Vector3> AxisMappings => new()
    {
        // yaw: +Z turns toward +X (clockwise seen from above)
        { 0, 90, 0, V.P(1, 0, 0), V.P(0, 0, -1) },
        { 0, 90, 0, V.P(0, 0, 1), V.P(1, 0, 0) },
        { 0, -90, 0, V.P(0, 0, 1), V.P(-1, 0, 0) },
        { 0, 180, 0, V.P(0, 0, 1), V.P(0, 0, -1) },
        // pitch: positive tips the nose down
        { 90, 0, 0, V.P(0, 0, 1), V.P(0, -1, 0) },
        // roll: +X turns toward +Y
        { 0, 0, 90, V.P(1, 0, 0), V.P(0, 1, 0) },
    };

    [Theory, MemberData(nameof(AxisMappings))]
    public void Euler_maps_axes_as_left_handed_world(float x, float y, float z, Vector3 input, Vector3 expected)
    {
        V.Near(expected, Mathx.Euler(new Vector3(x, y, z)).Rotate(input));
    }

    [Theory]
    [InlineData(30, 60, 45)]
    [InlineData(-20, 135, 80)]
    [InlineData(90, 10, 20)]
    public void Euler_applies_roll_then_pitch_then_yaw(float x, float y, float z)
    {
        // The vector lies off all three axes, so no single turn leaves it unchanged and a wrong
        // order shows in the result.
        var v = Vector3.Normalize(new Vector3(0.3f, -0.5f, 0.8f));
        // Turns about fixed world axes: roll about Z, then pitch about X, then yaw about Y.
        // Swapping any two changes the result, because rotations do not commute.
        Vector3 stepwise = Mathx.AngleAxis(z, Vector3.UnitZ).Rotate(v);
        stepwise = Mathx.AngleAxis(x, Vector3.UnitX).Rotate(stepwise);
        stepwise = Mathx.AngleAxis(y, Vector3.UnitY).Rotate(stepwise);
        V.Near(stepwise, Mathx.Euler(x, y, z).Rotate(v));
    }

    /// <summary>
    /// Includes pitch at 90, -90 and 270, where yaw and roll turn about the same line and cannot be
    /// told apart, a pitch just short of that, and angles beyond a full turn.
    /// </summary>
    public static TheoryData<float, float, float> EulerTable => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { -10, -20, -30 }, { 45, 270, 180 }, { 350, 181, -45 },
        { 89.5f, 30, 60 }, { 90, 30, 60 }, { -90, 200, 15 }, { 270, 45, 10 }, { 180, 0, 0 },
        { 0, 360, 720 }, { 123, -456, 789 }, { 0, 0, 359.9f },
    };

    [Theory, MemberData(nameof(EulerTable))]
    public void ToEuler_round_trips_to_the_same_rotation_with_angles_in_range(float x, float y, float z)
    {
        Quaternion q = Mathx.Euler(new Vector3(x, y, z));
        Vector3 e = Mathx.ToEuler(q);
        foreach (float a in new[] { e.X, e.Y, e.Z })
            Assert.InRange(a, 0f, 359.99999f);
        // Rotations are compared, not angles, because several triples can name one rotation: (180,
        // 0, 0) equals (0, 180, 180).
        V.SameRotation(q, Mathx.Euler(e));
    }

    /// <summary>
    /// Pitch stays within 90 degrees of level here, so the angles come back as given, apart from
    /// wrapping: -10 becomes 350 and 400 becomes 40.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(45, 400, 0, 45, 40, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 0, -0.5f, 0, 0, 359.5f)]
    public void ToEuler_reads_back_plain_angles_wrapped(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        V.Near(new Vector3(ex, ey, ez), e, 0.01f);
    }

    [Fact]
    public void Forward_right_up_of_a_yaw()
    {
        Quaternion q = Mathx.Euler(0, 90, 0);
        V.Near(new Vector3(1, 0, 0), q.Forward());
        // A quarter yaw carries +Z to +X, and therefore +X to -Z.
        V.Near(new Vector3(0, 0, -1), q.Right());
        V.Near(new Vector3(0, 1, 0), q.Up());
        V.Near(q.Forward(), Mathx.Rotate(q, Vector3.UnitZ));
    }

    /// <summary>
    /// Forward and up are deliberately not unit length, or not perpendicular, in several rows. None
    /// are parallel; that case has its own test.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { V.P(1, 0, 0), V.P(0, 1, 0) },
        { V.P(0, 0, -3), V.P(0, 1, 0) },
        { V.P(1, 1, 0), V.P(0, 1, 0) },
        { V.P(0.2f, -0.7f, 0.4f), V.P(0, 1, 0) },
        { V.P(0, 0, 1), V.P(1, 1, 0) },
        { V.P(0, 0, 2), V.P(0, 5, 0) },
    };

    [Theory, MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_and_keeps_up_in_the_forward_up_plane(Vector3 forward, Vector3 up)
    {
        Quaternion q = Mathx.LookRotation(forward, up);
        Vector3 f = Vector3.Normalize(forward);
        V.Near(f, q.Forward());
        // Up is perpendicular to forward and leans toward the requested up.
        Vector3 expectedUp = Vector3.Normalize(Mathx.ProjectOnPlane(up, f));
        // For forward (1, 1, 0) and up (0, 1, 0), the projection is (-0.5, 0.5, 0), which
        // normalizes to about (-0.707, 0.707, 0).
        V.Near(expectedUp, q.Up());
        V.Near(1f, q.Length(), 1e-4f);
    }

    [Fact]
    public void LookRotation_along_x_is_yaw_90()
    {
        V.SameRotation(Mathx.Euler(0, 90, 0), Mathx.LookRotation(Vector3.UnitX, Vector3.UnitY));
        // Leaving out up must give the same result as passing +Y.
        V.SameRotation(Mathx.Euler(0, 90, 0), Mathx.LookRotation(Vector3.UnitX));
    }

    [Fact]
    public void LookRotation_of_zero_forward_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero, Vector3.UnitY));
        // A length of 1e-8 counts as zero, since normalizing it would magnify rounding noise into
        // a direction.
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(new Vector3(1e-8f, 0, 0), Vector3.UnitY));
    }

    /// <summary>
    /// Covers up along forward, against it, longer than it, and zero. Up then gives no roll, so the
    /// test leaves roll open and checks just the direction and unit length.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 1, 0)]
    [InlineData(0, -4, 0, 0, 1, 0)]
    [InlineData(1, 0, 0, 3, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, 0)]
    public void LookRotation_with_forward_parallel_to_up_still_points_forward(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new Vector3(fx, fy, fz);
        Quaternion q = Mathx.LookRotation(forward, new Vector3(ux, uy, uz));
        V.Near(Vector3.Normalize(forward), q.Forward());
        V.Near(1f, q.Length());
    }

    [Fact]
    public void RotateTowards_quaternion_steps_by_at_most_max_and_lands_exactly()
    {
        Quaternion from = Quaternion.Identity, to = Mathx.Euler(0, 90, 0);
        Quaternion step = Mathx.RotateTowards(from, to, 30f);
        V.Near(30f, Mathx.Angle(from, step), 0.01f);
        V.Near(60f, Mathx.Angle(step, to), 0.01f);

        Quaternion q = from;
        float previous = Mathx.Angle(q, to);
        // The angle left goes 90, 65, 40, 15, 0. The fourth step needs 15 of its 25 degrees, so it
        // must stop on the target.
        for (int i = 0; i < 4; i++)
        {
            q = Mathx.RotateTowards(q, to, 25f);
            float remaining = Mathx.Angle(q, to);
            Assert.True(remaining < previous || remaining == 0f);
            previous = remaining;
        }
        // Exact equality requires the target itself to be returned at the end, not a value
        // interpolated close to it.
        Assert.Equal(to, q);
        Assert.Equal(to, Mathx.RotateTowards(from, to, 500f));
    }

    [Fact]
    public void RotateTowards_vector_limits_turn_and_length_change()
    {
        // The turn limit is in radians, unlike the quaternion overload, which takes degrees.
        // Length has its own limit: it may grow from 1 towards 2 by 0.5, giving 1.5.
        Vector3 r = Mathx.RotateTowards(Vector3.UnitZ, new Vector3(2, 0, 0), MathF.PI / 4, 0.5f);
        V.Near(45f, Mathx.Angle(Vector3.UnitZ, r), 0.01f);
        V.Near(1.5f, r.Length());
        Assert.True(r.X > 0f);

        V.Near(new Vector3(2, 0, 0), Mathx.RotateTowards(Vector3.UnitZ, new Vector3(2, 0, 0), 10f, 10f));
        // Length never overshoots the target's either.
        V.Near(2f, Mathx.RotateTowards(Vector3.UnitZ, new Vector3(0, 2, 0), 0.1f, 5f).Length());
    }

    [Fact]
    public void RotateTowards_vector_handles_opposite_and_zero_vectors()
    {
        // Opposite vectors have a zero cross product and so no single turning axis. Any
        // perpendicular axis will do, which is why the angle and length are checked and not the
        // direction.
        Vector3 r = Mathx.RotateTowards(Vector3.UnitZ, -Vector3.UnitZ, MathF.PI / 2, 0f);
        V.Near(90f, Mathx.Angle(Vector3.UnitZ, r), 0.01f);
        V.Near(1f, r.Length());

        // A zero start has no direction to turn from, so the result takes the target's direction
        // and grows by the length limit.
        V.Near(new Vector3(0, 0, 0.5f), Mathx.RotateTowards(Vector3.Zero, new Vector3(0, 0, 2), 1f, 0.5f));
    }

    /// <summary>
    /// The last three rows are opposite pairs along Z, X and Y. One fixed fallback axis would be
    /// parallel to one of them and fail there.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { V.P(0, 0, 1), V.P(1, 0, 0) },
        { V.P(1, 2, 3), V.P(-2, 0.5f, 1) },
        { V.P(0, 0, 1), V.P(0, 0, 5) },
        { V.P(0, 0, 1), V.P(0, 0, -1) },
        { V.P(1, 0, 0), V.P(-1, 0, 0) },
        { V.P(0, 1, 0), V.P(0, -2, 0) },
    };

    [Theory, MemberData(nameof(FromToCases))]
    public void FromToRotation_turns_from_onto_to(Vector3 from, Vector3 to)
    {
        Quaternion q = Mathx.FromToRotation(from, to);
        V.Near(Vector3.Normalize(to), Vector3.Normalize(q.Rotate(from)));
        // The rotation's own angle must equal the angle between the vectors, which rules out a
        // longer way round or an added twist about the target.
        V.Near(Mathx.Angle(from, to), Mathx.Angle(Quaternion.Identity, q), 0.01f);
    }

    [Fact]
    public void AngleAxis_and_Inverse()
    {
        V.SameRotation(Mathx.Euler(0, 90, 0), Mathx.AngleAxis(90, new Vector3(0, 3, 0)));
        // A zero axis names no direction, so the angle is ignored and identity comes back.
        Assert.Equal(Quaternion.Identity, Mathx.AngleAxis(45, Vector3.Zero));

        Quaternion q = Mathx.Euler(20, 70, -35);
        var v = new Vector3(1, 2, 3);
        V.Near(v, Mathx.Inverse(q).Rotate(q.Rotate(v)));
    }

    [Fact]
    public void Angle_between_rotations_ignores_sign_and_is_in_degrees()
    {
        Quaternion q = Mathx.Euler(0, 90, 0);
        V.Near(90f, Mathx.Angle(Quaternion.Identity, q), 0.01f);
        // Negating a quaternion keeps its orientation, so the sign of the dot product must be
        // dropped.
        V.Near(0f, Mathx.Angle(q, Quaternion.Negate(q)), 0.01f);
        V.Near(180f, Mathx.Angle(Quaternion.Identity, Mathx.Euler(0, 180, 0)), 0.01f);
        // Must be exactly zero. A dot product one float step below 1, put through 2 * acos, would
        // already give about 0.04 degrees.
        Assert.Equal(0f, Mathx.Angle(q, q));
    }

    [Fact]
    public void Slerp_and_quaternion_Lerp_clamp_t()
    {
        Quaternion a = Quaternion.Identity, b = Mathx.Euler(0, 90, 0);
        V.SameRotation(b, Mathx.Slerp(a, b, 3f));
        V.SameRotation(a, Mathx.Slerp(a, b, -1f));
        V.SameRotation(b, Mathx.Lerp(a, b, 2f));
        // At the midpoint both inputs weigh the same, so a normalized Lerp gives the exact half
        // turn of 45 degrees.
        V.SameRotation(Mathx.Euler(0, 45, 0), Mathx.Lerp(a, b, 0.5f));
        // Going past the end carries on about the same axis: 1.5 * 90 = 135.
        V.SameRotation(Mathx.Euler(0, 135, 0), Mathx.SlerpUnclamped(a, b, 1.5f));
    }
}

public class MathxVectorTests
{
    [Fact]
    public void Normalized_zero_or_tiny_vector_is_zero_not_nan()
    {
        Assert.Equal(Vector3.Zero, Mathx.Normalized(Vector3.Zero));
        // Lengths this small give zero, so callers need no check before normalizing. A length of
        // 0.01, tested below, is still normalized.
        Assert.Equal(Vector3.Zero, new Vector3(1e-7f, 0, 0).Normalized());
        Assert.Equal(Vector2.Zero, Mathx.Normalized(Vector2.Zero));
        Assert.Equal(Vector2.Zero, new Vector2(0, -1e-8f).Normalized());
        V.Near(new Vector3(0.6f, 0, 0.8f), new Vector3(3, 0, 4).Normalized());
        V.Near(new Vector2(0, -1), new Vector2(0, -0.01f).Normalized());
    }

    [Fact]
    public void Angles_between_vectors()
    {
        V.Near(90f, Mathx.Angle(Vector3.UnitX, new Vector3(0, 5, 0)));
        V.Near(180f, Mathx.Angle(Vector3.UnitX, -Vector3.UnitX));
        Assert.Equal(0f, Mathx.Angle(Vector3.Zero, Vector3.UnitX));
        // The angle is 1e-4 radians, about 0.0057 degrees. Its cosine rounds to 1 in a float, so
        // an acos of the float dot product would return 0 and miss the tolerance.
        V.Near(0.0057f, Mathx.Angle(Vector3.UnitX, new Vector3(1, 1e-4f, 0)), 1e-3f);
        // Turning +Z toward +X is positive about +Y (clockwise seen from above).
        V.Near(90f, Mathx.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY));
        // Flipping the axis views the same turn from the other side, which flips the sign.
        V.Near(-90f, Mathx.SignedAngle(Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY));
        V.Near(-45f, Mathx.SignedAngle(Vector3.UnitZ, new Vector3(-1, 0, 1), Vector3.UnitY));
    }

    [Fact]
    public void MoveTowards_steps_by_at_most_max_and_never_overshoots()
    {
        Assert.Equal(3f, Mathx.MoveTowards(0f, 10f, 3f));
        Assert.Equal(7f, Mathx.MoveTowards(10f, 0f, 3f));
        // The gap of 1 is smaller than the step of 3, so the result is the target and not 12.
        Assert.Equal(10f, Mathx.MoveTowards(9f, 10f, 3f));
        Assert.Equal(-1f, Mathx.MoveTowards(-1f, -1f, 3f));
        V.Near(new Vector3(0, 0, 2), Mathx.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 2f));
        Assert.Equal(new Vector3(1, 1, 1), Mathx.MoveTowards(new Vector3(1, 1, 0.5f), new Vector3(1, 1, 1), 2f));
        V.Near(new Vector2(3, 0), Mathx.MoveTowards(new Vector2(0, 0), new Vector2(10, 0), 3f));
        Assert.Equal(new Vector2(4, 4), Mathx.MoveTowards(new Vector2(4, 3.5f), new Vector2(4, 4), 1f));

        Vector3 p = Vector3.Zero, target = new(1, 2, 2);
        // The target is 3 away. Four steps of 0.7 cover 2.8, the fifth lands, and the other five
        // must leave the point in place.
        for (int i = 0; i < 10; i++)
        {
            p = Mathx.MoveTowards(p, target, 0.7f);
            Assert.True(Vector3.Distance(Vector3.Zero, p) <= 3f + 1e-5f);
        }
        Assert.Equal(target, p);
    }

    [Theory]
    [InlineData(350, 10, 5, 355)]
    [InlineData(350, 10, 30, 10)]
    [InlineData(10, 350, 5, 5)]
    [InlineData(0, 180, 90, 90)]
    [InlineData(720, 10, 20, 730)]
    public void MoveTowardsAngle_goes_the_short_way(float current, float target, float max, float expected)
    {
        float r = Mathx.MoveTowardsAngle(current, target, max);
        // Compared modulo a full turn, so 730 and 10 count as equal and the test does not depend
        // on which form is returned.
        V.Near(0f, Mathx.DeltaAngle(expected, r), 1e-3f);
    }

    /// <summary>
    /// The raw difference is wrapped to the shorter side: 10 - 350 = -340 becomes 20. An exact half
    /// turn is a tie and comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(-720, 45, 45)]
    public void DeltaAngle_is_shortest_signed_difference(float a, float b, float expected) =>
        V.Near(expected, Mathx.DeltaAngle(a, b));

    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(3.5f, 3, 0.5f)]
    [InlineData(-0.5f, 3, 2.5f)]
    [InlineData(6, 3, 0)]
    [InlineData(-1e-8f, 360, 0)]
    public void Repeat_wraps_into_range(float t, float length, float expected)
    {
        float r = Mathx.Repeat(t, length);
        V.Near(expected, r);
        Assert.InRange(r, 0f, length);
        // InRange accepts the upper bound, so this adds the strict limit. For -1e-8 and 360,
        // adding the length rounds to 360 in a float, and the result has to be 0 instead.
        Assert.True(r < length);
    }

    /// <summary>
    /// The motion repeats after twice the length: 2.5 folds to 4 - 2.5 = 1.5, and -0.5 mirrors to
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1.5f, 2, 1.5f)]
    [InlineData(2.5f, 2, 1.5f)]
    [InlineData(4, 2, 0)]
    [InlineData(-0.5f, 2, 0.5f)]
    public void PingPong_bounces(float t, float length, float expected) => V.Near(expected, Mathx.PingPong(t, length));

    [Fact]
    public void Clamped_lerps_clamp_and_unclamped_extrapolate()
    {
        Assert.Equal(10f, Mathx.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Mathx.Lerp(0f, 10f, -1f));
        Assert.Equal(2.5f, Mathx.Lerp(0f, 10f, 0.25f));
        Assert.Equal(20f, Mathx.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(new Vector2(2, 4), Mathx.Lerp(Vector2.Zero, new Vector2(2, 4), 5f));
        Assert.Equal(new Vector3(1, 1, 1), Mathx.Lerp(new Vector3(1, 1, 1), new Vector3(3, 3, 3), -2f));
        // Two full steps from 1 towards 3 give 1 + 2 * 2 = 5, beyond the end.
        Assert.Equal(new Vector3(5, 5, 5), Mathx.LerpUnclamped(new Vector3(1, 1, 1), new Vector3(3, 3, 3), 2f));
        var red = new Vector4(1, 0, 0, 1); var clear = new Vector4(0, 0, 0, 0);
        Assert.Equal(clear, Mathx.Lerp(red, clear, 1.5f));
        Assert.Equal(new Vector4(0.5f, 0, 0, 0.5f), Mathx.Lerp(red, clear, 0.5f));
        Assert.Equal(1f, Mathx.Clamp01(7f));
        Assert.Equal(0f, Mathx.Clamp01(-7f));
    }

    /// <summary>
    /// Reversed bounds work unchanged: (2.5 - 10) / (0 - 10) = 0.75. Equal bounds return 0 where
    /// the division would be 0/0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, 0.5f)]
    [InlineData(0, 10, 20, 1)]
    [InlineData(0, 10, -5, 0)]
    [InlineData(10, 0, 2.5f, 0.75f)]
    [InlineData(3, 3, 3, 0)]
    public void InverseLerp_is_clamped(float a, float b, float v, float expected) =>
        Assert.Equal(expected, Mathx.InverseLerp(a, b, v));

    /// <summary>
    /// The allowed gap grows with the inputs: 0.5 passes at a million, while 0.00001 fails at 1.
    /// Near zero a relative gap shrinks to nothing, so the floor lets the smallest positive float
    /// through but not 1e-30.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1000000.5f, true)]
    [InlineData(1e6f, 1000002f, false)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(-2f, -2.000001f, true)]
    [InlineData(1f, -1f, false)]
    public void Approximately_uses_relative_tolerance_with_tiny_absolute_floor(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathx.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, Mathx.Approximately(b, a));
    }

    [Fact]
    public void SmoothStep_eases_and_clamps()
    {
        Assert.Equal(2f, Mathx.SmoothStep(2f, 4f, -1f));
        Assert.Equal(4f, Mathx.SmoothStep(2f, 4f, 9f));
        V.Near(3f, Mathx.SmoothStep(2f, 4f, 0.5f));
        V.Near(2f + 2f * 0.15625f, Mathx.SmoothStep(2f, 4f, 0.25f));
    }

    [Fact]
    public void SmoothDamp_float_converges_without_overshoot()
    {
        float x = 0f, vel = 0f;
        for (int i = 0; i < 150; i++)
        {
            // The velocity passed by ref carries the motion from one call to the next, so it has
            // to be kept with the value. The loop spans 2.5 seconds, more than eight smoothing
            // times.
            x = Mathx.SmoothDamp(x, 10f, ref vel, 0.3f, 1f / 60f);
            Assert.InRange(x, 0f, 10f);
        }
        V.Near(10f, x, 0.01f);

        // Halfway point of a critically damped spring: roughly 1.68 * smoothTime / 2.
        x = 0f; vel = 0f;
        int steps = 0;
        // This loop leaves a non-zero velocity, so the zero-time call that follows starts from a
        // moving state.
        while (x < 5f) { x = Mathx.SmoothDamp(x, 10f, ref vel, 1f, 0.01f); steps++; }
        Assert.InRange(steps * 0.01f, 0.7f, 1.0f);

        // Zero elapsed time changes nothing.
        Assert.Equal(3f, Mathx.SmoothDamp(3f, 10f, ref vel, 0.3f, 0f));
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        float x = 0f, vel = 0f;
        for (int i = 0; i < 100; i++) x = Mathx.SmoothDamp(x, 1000f, ref vel, 0.5f, 2f, 0.02f);
        // The target is far off, so the speed limit governs. A speed of 2 for 100 * 0.02 = 2
        // seconds allows 4 units, plus 5 percent, and the lower bound proves that the value moved.
        Assert.InRange(x, 0.5f, 2f * 2f * 1.05f);
    }

    [Fact]
    public void SmoothDamp_vector_converges_without_overshoot()
    {
        Vector3 p = Vector3.Zero, vel = Vector3.Zero, target = new(3, -4, 0);
        for (int i = 0; i < 200; i++)
        {
            p = Mathx.SmoothDamp(p, target, ref vel, 0.25f, 1f / 50f);
            // The dot product turns negative once p crosses the plane through the target, which is
            // what overshoot means in three dimensions.
            Assert.True(Vector3.Dot(target - p, target) >= -1e-4f, $"overshot at {p}");
        }
        V.Near(target, p, 0.01f);
    }

    [Fact]
    public void Projections_reflection_and_clamping()
    {
        V.Near(new Vector3(1, 0, 3), Mathx.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(0, 5, 0)));
        // A zero normal defines no plane, so the vector is returned unchanged; projecting onto a
        // zero vector gives zero instead.
        Assert.Equal(new Vector3(1, 2, 3), Mathx.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.Zero));
        V.Near(new Vector3(0, 2, 0), Mathx.Project(new Vector3(1, 2, 3), new Vector3(0, -3, 0)));
        Assert.Equal(Vector3.Zero, Mathx.Project(new Vector3(1, 2, 3), Vector3.Zero));
        V.Near(new Vector3(1, 1, 0), Mathx.Reflect(new Vector3(1, -1, 0), Vector3.UnitY));
        V.Near(new Vector3(0, 0, 2), Mathx.ClampMagnitude(new Vector3(0, 0, 10), 2f));
        Assert.Equal(new Vector3(0, 1, 0), Mathx.ClampMagnitude(new Vector3(0, 1, 0), 2f));
        // Length 5 is scaled down to 1 with the direction kept: (3, 4) / 5.
        V.Near(new Vector2(0.6f, 0.8f), Mathx.ClampMagnitude(new Vector2(3, 4), 1f));
        Assert.Equal(5f, Mathx.Distance(new Vector3(0, 0, 0), new Vector3(3, 0, 4)));
    }
}
