/*
 * Checks generated sounds by measuring their samples, with no host or playback involved. Tones and
 * sweeps are judged by counting zero crossings, noise and filters by peak, RMS and the mean step
 * between samples, and envelopes by their level at chosen times. The last tests turn signals into
 * clips and check channel layout, limiting and the way through WAV data and back.
 */
using Our.Engine.Audio;

namespace Our.Tests.Audio;

public sealed class SignalTests
{
    /// <summary>
    /// The sample rate a signal gets when none is given; many lengths below rest on it.
    /// </summary>
    private const int Rate = 22050;

    /// <summary>Upward zero crossings per second over [from, to) of the signal: its frequency.</summary>
    private static float Frequency(Signal s, float from, float to)
    {
        var a = (int)(from * s.SampleRate);
        var b = (int)(to * s.SampleRate);
        var crossings = 0;
        // Starts at a + 1 because each sample is compared with the one before. The count is whole,
        // so a window of 0.1 s can only tell frequencies apart in steps of 10 Hz.
        for (var i = a + 1; i < b; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) crossings++;
        return crossings / (to - from);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void TonesHaveTheirFrequencyLengthAndPeak(Waveform waveform)
    {
        var tone = Signal.Tone(waveform, 441f, 1f, amplitude: 0.5f);
        Assert.Equal(Rate, tone.Length);
        // A tone that starts at zero makes its first upward crossing at sample 0, which has no
        // sample before it. That one goes uncounted, hence 440 as the lower bound.
        Assert.InRange(Frequency(tone, 0f, 1f), 440f, 441f);
        Assert.InRange(tone.Peak, 0.45f, 0.5f); // a triangle's tip may fall between samples
        // A square wave may start at its full amplitude; the others start close to zero.
        Assert.InRange(Math.Abs(tone[0]), 0f, waveform == Waveform.Square ? 0.5f : 0.01f);
    }

    [Theory]
    [InlineData(SweepShape.Linear, 200f, 2000f, 1100f)]
    [InlineData(SweepShape.Exponential, 200f, 2000f, 632.5f)] // geometric mean half-way
    [InlineData(SweepShape.Linear, 2000f, 200f, 1100f)]
    public void SweepsGlideBetweenTheirFrequencies(SweepShape shape, float start, float end, float middle)
    {
        // At 10 s the frequency barely moves within a window of 0.1 s, so each reading is close to
        // one pitch. The linear middle is (200 + 2000) / 2 = 1100, the exponential one sqrt(200 *
        // 2000) = 632.5.
        var sweep = Signal.Sweep(Waveform.Sine, start, end, 10f, shape);
        Assert.Equal(start, Frequency(sweep, 0f, 0.1f), start * 0.1f);
        Assert.Equal(middle, Frequency(sweep, 4.95f, 5.05f), middle * 0.1f);
        Assert.Equal(end, Frequency(sweep, 9.9f, 10f), end * 0.1f);
    }

    /// <summary>
    /// Attack 0.1, decay 0.2, sustain level 0.5 and release 0.2 on a sound of 1 s. The release
    /// therefore begins at 0.8 s, and at 0.9 s half of 0.5 is left.
    /// </summary>
    [Theory]
    [InlineData(0.00f, 0f)]
    [InlineData(0.05f, 0.5f)] // half-way through the attack
    [InlineData(0.10f, 1f)] // attack done
    [InlineData(0.20f, 0.75f)] // half-way through the decay to 0.5
    [InlineData(0.50f, 0.5f)] // sustain
    [InlineData(0.90f, 0.25f)] // half-way through the release
    [InlineData(1.00f, 0f)]
    public void EnvelopeShape(float t, float level) =>
        Assert.Equal(level, new Envelope(0.1f, 0.2f, 0.5f, 0.2f).LevelAt(t, 1f), 4);

    [Fact]
    public void AShortSoundReleasesFromTheLevelItReached()
    {
        var env = new Envelope(0.2f, 0.1f, 0.5f, 0.1f);
        // 0.2 s long: release from 0.1 s, where the attack had reached 0.5.
        Assert.Equal(0.5f, env.LevelAt(0.1f, 0.2f), 4);
        // Half-way through the release, so half of the 0.5 reached. The full level of 1 never
        // occurs in a sound this short.
        Assert.Equal(0.25f, env.LevelAt(0.15f, 0.2f), 4);
    }

    [Fact]
    public void ShapingScalesTheSamples()
    {
        var dc = Signal.FromSamples(Enumerable.Repeat(0.8f, Rate).ToArray());
        var shaped = dc.Shaped(new Envelope(0.5f, 0f, 1f, 0f));
        // A quarter of a second into an attack of half a second gives half of 0.8.
        Assert.Equal(0.4f, shaped[Rate / 4], 3);
        Assert.Equal(0.8f, shaped[Rate - 1], 3);
        // The fade covers the last half second, so the sample at 0.75 s is half-way down.
        Assert.Equal(0.4f, dc.FadeOut(0.5f)[3 * Rate / 4], 2);
    }

    [Fact]
    public void ConcatenationAndMixingCombineLengthsAndSamples()
    {
        var a = Signal.FromSamples(new[] { 0.25f, 0.25f });
        var b = Signal.FromSamples(new[] { 0.5f, 0.5f, 0.5f });
        Assert.Equal(new[] { 0.25f, 0.25f, 0.5f, 0.5f, 0.5f }, a.Then(b).Samples.ToArray());
        // The shorter signal counts as silence past its end, so the third sample is that of b
        // alone.
        Assert.Equal(new[] { 0.75f, 0.75f, 0.5f }, a.Mix(b).Samples.ToArray());
        Assert.Equal(6, a.Repeated(3).Length);
        // One second of delay puts Rate samples in front of the two.
        Assert.Equal(Rate + 2, a.Delayed(1f).Length);
        // Trimming to a longer time pads with zeros; to a shorter one, as in the next line, it
        // cuts.
        Assert.Equal(new[] { 0.25f, 0.25f, 0f, 0f }, a.Trimmed(4f / Rate).Samples.ToArray());
        Assert.Equal(new[] { 0.5f }, b.Trimmed(1f / Rate).Samples.ToArray());
        // Signals of different sample rates cannot be joined.
        Assert.Throws<ArgumentException>(() => a.Then(Signal.Silence(1f, 44100)));
    }

    [Fact]
    public void NoiseIsRepeatableAndBounded()
    {
        var one = Signal.Noise(0.5f, 0.7f, NoiseKind.White, seed: 3);
        var again = Signal.Noise(0.5f, 0.7f, NoiseKind.White, seed: 3);
        var other = Signal.Noise(0.5f, 0.7f, NoiseKind.White, seed: 4);
        Assert.Equal(one.Samples.ToArray(), again.Samples.ToArray());
        Assert.NotEqual(one.Samples.ToArray(), other.Samples.ToArray());
        // Among about 11000 random samples some come close to the full amplitude, though none may
        // pass it.
        Assert.InRange(one.Peak, 0.6f, 0.7f);
        Assert.InRange(one.Rms, 0.3f, 0.5f); // uniform noise: peak / sqrt(3)
        var brown = Signal.Noise(0.5f, 0.7f, NoiseKind.Brown);
        // Unlike white noise, brown noise is brought to exactly the peak asked for.
        Assert.Equal(0.7f, brown.Peak, 4);
        // Brown noise changes slowly: neighbours differ far less than in white noise.
        Assert.True(MeanStep(brown) < MeanStep(one) / 4f);
    }

    /// <summary>
    /// Mean absolute difference between neighbours, a measure of roughness. It divides by the
    /// number of pairs, so the signal needs at least two samples.
    /// </summary>
    private static float MeanStep(Signal s)
    {
        double sum = 0;
        for (var i = 1; i < s.Length; i++) sum += Math.Abs(s[i] - s[i - 1]);
        return (float)(sum / (s.Length - 1));
    }

    [Fact]
    public void LowPassTakesTheEdgeOffHighTones()
    {
        var high = Signal.Tone(Waveform.Sine, 5000f, 0.5f);
        var low = Signal.Tone(Waveform.Sine, 100f, 0.5f);
        // Each tone lies far from the cutoff, and each result is set against the tone's own RMS,
        // so the limits do not depend on amplitude.
        Assert.True(high.LowPass(300f).Rms < high.Rms * 0.15f);
        Assert.True(low.LowPass(300f).Rms > low.Rms * 0.85f);
        Assert.True(low.HighPass(3000f).Rms < low.Rms * 0.1f);
    }

    [Fact]
    public void ClipsAreMonoAndLimited()
    {
        // Scaling by 3 takes the signal past 1; making the clip brings it back to exactly 1.
        var clip = Signal.Tone(Waveform.Square, 100f, 0.25f).Scaled(3f).ToClip("loud");
        Assert.Equal("loud", clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(Rate, clip.Frequency);
        Assert.Equal(0.25f, clip.Length, 4);
        Assert.Equal(1f, clip.Peak());
        Assert.Equal(1f, Signal.Tone(Waveform.Sine, 100f, 0.25f, 0.2f).Normalized().Peak, 4);
    }

    [Fact]
    public void WavFilesRoundTrip()
    {
        var clip = Signal.Tone(Waveform.Sine, 440f, 0.1f, 0.9f).ToClip("tone");
        var back = AudioClip.FromWav("tone", clip.ToWav());
        Assert.Equal((clip.Channels, clip.Frequency, clip.Frames), (back.Channels, back.Frequency, back.Frames));
        // Compared to three decimals, as the way through WAV bytes need not keep each float
        // exactly.
        for (var i = 0; i < clip.Frames; i += 97) Assert.Equal(clip.Sample(i, 0), back.Sample(i, 0), 3);
        // Twelve bytes without the RIFF header that a WAV file begins with.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }));
    }

    [Fact]
    public void StereoClipsReadByChannel()
    {
        var clip = new AudioClip("st", new[] { 0.1f, -0.1f, 0.2f, -0.2f }, 2, 44100);
        Assert.Equal(2, clip.Frames);
        // Samples are interleaved, so frame 1 of channel 1 is index 1 * 2 + 1 = 3.
        Assert.Equal(-0.2f, clip.Sample(1, 1));
        // Reading past the last frame gives silence and does not throw.
        Assert.Equal(0f, clip.Sample(2, 0));
        // Three samples do not make whole frames of two channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], 2, 44100));
    }
}
