/*
 * Checks the seeded generator RandomSource and the static Rng facade over it. Repeatability comes
 * first: equal seeds must replay equal sequences, and one short sequence is pinned to literal
 * numbers. The range and shape tests then draw thousands of samples from fixed seeds, so their
 * statistical limits give the same outcome on each run. The last test replaces the process-wide
 * source and puts the old one back.
 */
using System.Numerics;
using Our.Engine;

namespace Our.Tests.Maths;

public class RandomSourceTests
{
    /// <summary>
    /// Mixes several kinds of draw on one generator, so a kind that consumes a different amount of
    /// state shifts whatever follows. Reordering the calls changes the sequence.
    /// </summary>
    private static List<float> Draw(RandomSource r, int n)
    {
        var list = new List<float>();
        for (int i = 0; i < n; i++)
        {
            list.Add(r.Value);
            list.Add(r.Range(-50, 50));
            list.Add(r.Range(2f, 3f));
            Vector2 c = r.InsideUnitCircle;
            list.Add(c.X);
            list.Add(r.OnUnitSphere.Z);
        }
        return list;
    }

    [Fact]
    public void Same_seed_gives_same_sequence_and_Seed_restarts_it()
    {
        var a = new RandomSource(1234);
        var b = new RandomSource(1234);
        List<float> first = Draw(a, 200);
        Assert.Equal(first, Draw(b, 200));
        Assert.NotEqual(first, Draw(new RandomSource(1235), 200));

        // The generator has already advanced by 200 rounds, so matching the first list proves that
        // Seed resets the whole state.
        a.Seed(1234);
        Assert.Equal(first, Draw(a, 200));
        Assert.Equal(1234, a.CurrentSeed);
    }

    [Fact]
    public void Sequence_for_a_seed_is_fixed()
    {
        // Pinned values: a seeded run must replay identically on every machine and after every rebuild.
        var r = new RandomSource(42);
        // ToArray runs the draws once; enumerating the query again would advance the generator and
        // give other numbers.
        int[] ints = Enumerable.Range(0, 6).Select(_ => r.Range(0, 1000)).ToArray();
        Assert.Equal(new[] { 668, 140, 125, 522, 168, 262 }, ints);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-3, 2)]
    [InlineData(10, 11)]
    public void Int_range_excludes_max_and_reaches_every_value(int min, int max)
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // With values inside the bounds, a count of max - min means that none was missed: -3 to 2
        // must give five.
        Assert.Equal(max - min, seen.Count);
    }

    /// <summary>
    /// Equal or reversed bounds return the first argument instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void Int_range_with_empty_interval_returns_min(int min, int max) =>
        Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 4f)]
    [InlineData(3f, 3f)]
    [InlineData(4f, -1f)]
    public void Float_range_stays_within_both_bounds(float a, float b)
    {
        var r = new RandomSource(99);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        float seenLo = float.MaxValue, seenHi = float.MinValue;
        // Starting from the opposite float extremes makes the first draw replace both.
        for (int i = 0; i < 5000; i++)
        {
            float v = r.Range(a, b);
            Assert.InRange(v, lo, hi);
            seenLo = MathF.Min(seenLo, v);
            seenHi = MathF.Max(seenHi, v);
        }
        // Draws must come within 1 percent of each end. For equal bounds both sides are 0, so the
        // check still holds.
        Assert.True(seenLo - lo <= (hi - lo) * 0.01f && hi - seenHi <= (hi - lo) * 0.01f, "draws do not cover the range");
    }

    [Fact]
    public void Value_is_in_unit_interval_and_centred()
    {
        var r = new RandomSource(3);
        float sum = 0f;
        for (int i = 0; i < 5000; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
        }
        // The mean of 5000 uniform draws has a standard error of about 0.004, so the margin of
        // 0.02 is wide.
        Assert.InRange(sum / 5000f, 0.48f, 0.52f);
    }

    [Fact]
    public void Circle_and_sphere_samples_lie_where_they_should()
    {
        var r = new RandomSource(5);
        Vector3 sphereSum = Vector3.Zero;
        Vector2 circleSum = Vector2.Zero;
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            Vector2 c = r.InsideUnitCircle;
            Assert.True(c.Length() <= 1f + 1e-5f);
            circleSum += c;
            Vector3 s = r.OnUnitSphere;
            Assert.InRange(s.Length(), 0.9999f, 1.0001f);
            sphereSum += s;
            Assert.True(r.InsideUnitSphere.Length() <= 1f + 1e-5f);
        }
        // A lopsided distribution would pull the mean away from the origin.
        Assert.True((circleSum / n).Length() < 0.05f);
        Assert.True((sphereSum / n).Length() < 0.05f);
    }

    [Fact]
    public void Rng_facade_follows_the_replaced_source()
    {
        // Rng is static state, so the source is saved here and restored in the finally block even
        // when an assertion fails.
        RandomSource saved = Rng.Current;
        try
        {
            Rng.Reset(77);
            var expected = new RandomSource(77);
            for (int i = 0; i < 20; i++)
            {
                // Both generators must make the same calls in the same order; an extra draw on one
                // side would break the later comparisons.
                Assert.Equal(expected.Value, Rng.Value);
                Assert.Equal(expected.Range(0, 100), Rng.Range(0, 100));
                Assert.Equal(expected.Range(-1f, 1f), Rng.Range(-1f, 1f));
            }

            var mine = new RandomSource(5);
            Rng.Current = mine;
            Assert.Same(mine, Rng.Current);
            Assert.Throws<ArgumentNullException>(() => Rng.Current = null!);
        }
        finally
        {
            Rng.Current = saved;
        }
    }
}
