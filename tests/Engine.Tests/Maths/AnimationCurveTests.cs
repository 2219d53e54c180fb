/*
 * Checks how AnimationCurve turns keys into values. Evaluate is compared with cubic Hermite
 * results worked out by hand, first inside one segment, then across several keys, then before the
 * first key and after the last, where the wrap modes take over. Other tests cover key order,
 * curves with no usable length and reading from JSON. Tests build their own curves, so they share
 * no state and can run in any order.
 */
using System.Text.Json;
using Our.Engine;

namespace Our.Tests.Maths;

public class AnimationCurveTests
{
    /// <summary>
    /// A NaN result fails here too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 5f)]
    [InlineData(1.5f, 7.5f)]
    [InlineData(2f, 10f)]
    public void Linear_curve_is_exact_between_keys(float t, float expected) =>
        Near(expected, AnimationCurve.Linear(0f, 0f, 2f, 10f).Evaluate(t));

    /// <summary>
    /// Keyframe takes time, value, in tangent, out tangent. The outer tangents of 100 and -100
    /// would swamp the result if Evaluate read them.
    /// </summary>
    [Fact]
    public void Tangents_are_scaled_by_segment_length_and_only_inner_tangents_count()
    {
        // Rises with slope 1 from the left key and arrives with slope -1 at the right key, over a 2-unit segment.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 100f, 1f), new Keyframe(2f, 0f, -1f, -100f));
        // Halfway, h10 is 0.125 and h11 is -0.125, so the value is 2 * (0.125 * 1 + -0.125 * -1) =
        // 0.5. Without the factor 2 for segment length it would be 0.25.
        Near(0.5f, curve.Evaluate(1f));
        Near(0.375f, curve.Evaluate(0.5f)); // 2 * h10(0.25) + 2 * -h11(0.25) = 2 * (0.140625 + 0.046875)
        Near(0f, curve.Evaluate(2f));
    }

    [Fact]
    public void EaseInOut_is_flat_at_the_ends_and_symmetric()
    {
        AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Near(0.5f, curve.Evaluate(0.5f));
        // With flat ends the curve is 3s² - 2s³, and s = 0.25 gives 0.1875 - 0.03125 = 0.15625.
        Near(0.15625f, curve.Evaluate(0.25f));
        Near(0.84375f, curve.Evaluate(0.75f));
        Assert.True(curve.Evaluate(0.01f) < 0.001f);
        Assert.True(curve.Evaluate(0.99f) > 0.999f);

        AnimationCurve scaled = AnimationCurve.EaseInOut(2f, 10f, 6f, 20f);
        Near(15f, scaled.Evaluate(4f));
        // Time 3 is a quarter of the way from 2 to 6, so the same 0.15625 scales the rise of 10.
        Near(10f + 10f * 0.15625f, scaled.Evaluate(3f), 1e-4f);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(3f)]
    public void Constant_and_single_key_curves_give_their_value_everywhere(float t)
    {
        Near(4f, AnimationCurve.Constant(0f, 1f, 4f).Evaluate(t));
        // A lone key has no segment, so its tangents of 3 must not tilt the result.
        Near(-2f, new AnimationCurve(new Keyframe(0.5f, -2f, 3f, 3f)).Evaluate(t));
        Assert.Equal(0f, new AnimationCurve().Evaluate(t));
    }

    [Fact]
    public void Evaluation_picks_the_right_segment_of_many_keys()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 0f, 0f, 10f),
            new Keyframe(1f, 10f, 10f, 0f),
            new Keyframe(3f, 10f, 0f, -5f),
            new Keyframe(5f, 0f, -5f, 0f));
        Near(5f, curve.Evaluate(0.5f));
        // Times 1, 3 and 5 fall exactly on keys, where picking a neighbouring segment wrongly
        // would show.
        Near(10f, curve.Evaluate(1f));
        Near(10f, curve.Evaluate(2f));
        Near(10f, curve.Evaluate(3f));
        Near(5f, curve.Evaluate(4f));
        Near(0f, curve.Evaluate(5f));
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_AddKey_keeps_order()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 10f, 10f, 10f), new Keyframe(0f, 0f, 10f, 10f));
        Near(5f, curve.Evaluate(0.5f));
        // The new key belongs between the two existing ones, so appending it without sorting would
        // break the order checked next.
        curve.AddKey(new Keyframe(0.5f, 100f));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, curve.keys.Select(k => k.time));
        Assert.Equal(100f, curve.Evaluate(0.5f));
    }

    /// <summary>
    /// Rows hold pre mode, post mode, time and expected value. Inside the keys the value is t - 1.
    /// Loop at 7.25 is 6.25 past the first key, and 6.25 mod 2 = 0.25. PingPong at 3.5 is 2.5 past
    /// it and folds back to 4 - 2.5 = 1.5.
    /// </summary>
    public static TheoryData<WrapMode, WrapMode, float, float> WrapCases => new()
    {
        // Keys at t=1 (value 0) and t=3 (value 2), a straight line.
        { WrapMode.Clamp, WrapMode.Clamp, -4f, 0f },
        { WrapMode.Clamp, WrapMode.Clamp, 9f, 2f },
        { WrapMode.Loop, WrapMode.Loop, 3.5f, 0.5f },
        { WrapMode.Loop, WrapMode.Loop, 7.25f, 0.25f },
        { WrapMode.Loop, WrapMode.Loop, 0.5f, 1.5f },
        { WrapMode.PingPong, WrapMode.PingPong, 3.5f, 1.5f },
        { WrapMode.PingPong, WrapMode.PingPong, 5.5f, 0.5f },
        { WrapMode.PingPong, WrapMode.PingPong, 0.5f, 0.5f },
        // Pre and post modes are independent.
        { WrapMode.Loop, WrapMode.Clamp, 9f, 2f },
        { WrapMode.Loop, WrapMode.Clamp, 0.5f, 1.5f },
        { WrapMode.Clamp, WrapMode.PingPong, 0.5f, 0f },
        { WrapMode.Clamp, WrapMode.PingPong, 3.5f, 1.5f },
    };

    [Theory, MemberData(nameof(WrapCases))]
    public void Wrap_modes_outside_the_keys(WrapMode pre, WrapMode post, float t, float expected)
    {
        AnimationCurve curve = AnimationCurve.Linear(1f, 0f, 3f, 2f);
        curve.preWrapMode = pre;
        curve.postWrapMode = post;
        Near(expected, curve.Evaluate(t), 1e-4f);
    }

    [Fact]
    public void Degenerate_curves_never_give_nan()
    {
        // Both keys share one time, so segment length and wrap period are zero and a plain
        // division would give 0/0. The three times fall before, on and after the keys.
        var sameTime = new AnimationCurve(new Keyframe(1f, 2f), new Keyframe(1f, 4f)) { preWrapMode = WrapMode.Loop, postWrapMode = WrapMode.PingPong };
        foreach (float t in new[] { 0f, 1f, 2f })
            Assert.False(float.IsNaN(sameTime.Evaluate(t)));
        Assert.Equal(0f, new AnimationCurve { keys = null! }.Evaluate(1f));
        // An infinite out tangent makes the segment a step: it holds 1 until the next key, where
        // the value jumps to 5.
        var stepped = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, stepped.Evaluate(0.9f));
        Assert.Equal(5f, stepped.Evaluate(1f));
    }

    [Fact]
    public void Reads_from_json_with_field_names()
    {
        const string json = """
            {"keys":[{"time":0,"value":1,"inTangent":0,"outTangent":2},{"time":1,"value":3,"inTangent":2,"outTangent":0}],
             "preWrapMode":0,"postWrapMode":1}
            """;
        // System.Text.Json skips public fields unless IncludeFields is set.
        var curve = JsonSerializer.Deserialize<AnimationCurve>(json, new JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal(2, curve.keys.Length);
        Assert.Equal(new Keyframe(1f, 3f, 2f, 0f), curve.keys[1]);
        Assert.Equal(WrapMode.Loop, curve.postWrapMode);
        Near(2f, curve.Evaluate(0.5f));
        // Time 1.5 loops back to 0.5, which shows that the wrap mode read from JSON is in effect.
        Near(2f, curve.Evaluate(1.5f));
    }

    [Fact]
    public void Curves_are_shared_on_copy() => Assert.IsAssignableFrom<ISharedOnCopy>(new AnimationCurve());
}
