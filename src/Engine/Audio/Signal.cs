namespace Our.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}

public enum SweepShape
{
    /// <summary>The frequency changes by the same number of hertz every second.</summary>
    Linear,

    /// <summary>The frequency changes by the same ratio every second (even in pitch).</summary>
    Exponential,
}

public enum NoiseKind
{
    /// <summary>Flat spectrum: hiss.</summary>
    White,

    /// <summary>Integrated white noise: rumble (explosions, engines).</summary>
    Brown,
}

/// <summary>
/// Attack, decay, sustain, release over a sound: the level rises from 0 to 1 in <see cref="Attack"/> seconds,
/// falls to <see cref="Sustain"/> in <see cref="Decay"/> seconds, holds, and falls to 0 over the last
/// <see cref="Release"/> seconds of the sound. When the sound is shorter than the three phases the release
/// starts from whatever level was reached.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Instant on and off: no shaping.</summary>
    public static Envelope Flat => new(0f, 0f, 1f, 0f);

    /// <summary>A short percussive shape: fast attack, decay to silence.</summary>
    public static Envelope Pluck(float decaySeconds) => new(0.002f, decaySeconds, 0f, 0.005f);

    /// <summary>Level at <paramref name="t"/> seconds into a sound of <paramref name="duration"/> seconds.</summary>
    public float LevelAt(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        var releaseStart = Math.Max(0f, duration - Math.Max(0f, Release));
        var held = HeldLevel(Math.Min(t, releaseStart));
        if (t <= releaseStart || Release <= 0f) return held;
        var r = (t - releaseStart) / Release;
        return held * Math.Max(0f, 1f - r);
    }

    private float HeldLevel(float t)
    {
        var sustain = Mathx.Clamp01(Sustain);
        if (Attack > 0f && t < Attack) return t / Attack;
        t -= Math.Max(0f, Attack);
        if (Decay > 0f && t < Decay) return 1f + (sustain - 1f) * (t / Decay);
        return sustain;
    }
}

/// <summary>
/// A mono sound being built: a buffer of samples at one sample rate. Every operation returns a new signal, so
/// recipes read as expressions:
/// <code>
/// var laser = Signal.Sweep(Waveform.Square, 1200, 300, 0.25f, SweepShape.Exponential)
///     .Shaped(new Envelope(0.005f, 0.1f, 0.4f, 0.1f))
///     .Mix(Signal.Noise(0.05f, 0.3f))
///     .Scaled(0.8f)
///     .ToClip("laser");
/// </code>
/// </summary>
public sealed class Signal
{
    /// <summary>The rate of signals made without an explicit rate.</summary>
    public const int DefaultSampleRate = 22050;

    private readonly float[] _samples;

    private Signal(float[] samples, int sampleRate)
    {
        _samples = samples;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public int Length => _samples.Length;

    public float Duration => (float)_samples.Length / SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    public float this[int index] => _samples[index];

    /// <summary>Wraps existing samples (copied).</summary>
    public static Signal FromSamples(ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        return new Signal(samples.ToArray(), sampleRate);
    }

    // ---- sources ----

    public static Signal Silence(float seconds, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        return new Signal(new float[Frames(seconds, sampleRate)], sampleRate);
    }

    /// <summary>A steady tone of <paramref name="hz"/>, peak <paramref name="amplitude"/>.</summary>
    public static Signal Tone(Waveform waveform, float hz, float seconds, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(waveform, hz, hz, seconds, SweepShape.Linear, amplitude, sampleRate);

    /// <summary>A tone whose frequency glides from <paramref name="startHz"/> to <paramref name="endHz"/> over the sound.</summary>
    public static Signal Sweep(Waveform waveform, float startHz, float endHz, float seconds,
        SweepShape shape = SweepShape.Linear, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        if (!(startHz > 0f) || !(endHz > 0f)) throw new ArgumentOutOfRangeException(nameof(startHz), "frequencies must be positive");
        var n = Frames(seconds, sampleRate);
        var samples = new float[n];
        var phase = 0.0; // in cycles, 0..1
        for (var i = 0; i < n; i++)
        {
            samples[i] = amplitude * Wave(waveform, phase);
            var t = n > 1 ? (double)i / (n - 1) : 0.0;
            var hz = shape == SweepShape.Exponential
                ? startHz * Math.Pow(endHz / (double)startHz, t)
                : startHz + (endHz - startHz) * t;
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
        }
        return new Signal(samples, sampleRate);
    }

    /// <summary>Noise of peak <paramref name="amplitude"/>; the same seed gives the same samples.</summary>
    public static Signal Noise(float seconds, float amplitude = 1f, NoiseKind kind = NoiseKind.White, int seed = 1,
        int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        var n = Frames(seconds, sampleRate);
        var samples = new float[n];
        var state = (uint)seed * 2654435761u + 0x9E3779B9u;
        if (state == 0) state = 1;
        var brown = 0f;
        for (var i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state / (float)uint.MaxValue) * 2f - 1f;
            if (kind == NoiseKind.Brown)
            {
                brown = Mathx.Clamp(brown * 0.98f + white * 0.12f, -1f, 1f);
                samples[i] = brown;
            }
            else
            {
                samples[i] = white;
            }
        }
        var result = new Signal(samples, sampleRate);
        return kind == NoiseKind.Brown ? result.Normalized(amplitude) : result.Scaled(amplitude);
    }

    // ---- shaping ----

    /// <summary>The signal multiplied by <paramref name="envelope"/> over its whole length.</summary>
    public Signal Shaped(Envelope envelope)
    {
        var output = new float[_samples.Length];
        var duration = Duration;
        for (var i = 0; i < output.Length; i++) output[i] = _samples[i] * envelope.LevelAt((float)i / SampleRate, duration);
        return new Signal(output, SampleRate);
    }

    public Signal Scaled(float gain)
    {
        var output = new float[_samples.Length];
        for (var i = 0; i < output.Length; i++) output[i] = _samples[i] * gain;
        return new Signal(output, SampleRate);
    }

    /// <summary>Linear fade from silence over the first <paramref name="seconds"/>.</summary>
    public Signal FadeIn(float seconds) => Shaped(new Envelope(seconds, 0f, 1f, 0f));

    /// <summary>Linear fade to silence over the last <paramref name="seconds"/>.</summary>
    public Signal FadeOut(float seconds) => Shaped(new Envelope(0f, 0f, 1f, seconds));

    /// <summary>Scaled so that the largest absolute sample is <paramref name="peak"/> (silence stays silent).</summary>
    public Signal Normalized(float peak = 1f)
    {
        var max = Peak;
        return max > 0f ? Scaled(peak / max) : this;
    }

    /// <summary>Samples limited to -1..1.</summary>
    public Signal Clipped()
    {
        var output = new float[_samples.Length];
        for (var i = 0; i < output.Length; i++) output[i] = Mathx.Clamp(_samples[i], -1f, 1f);
        return new Signal(output, SampleRate);
    }

    /// <summary>One-pole low-pass filter: softens everything above <paramref name="cutoffHz"/>.</summary>
    public Signal LowPass(float cutoffHz)
    {
        var output = new float[_samples.Length];
        var a = OnePoleCoefficient(cutoffHz);
        var y = 0f;
        for (var i = 0; i < output.Length; i++)
        {
            y += a * (_samples[i] - y);
            output[i] = y;
        }
        return new Signal(output, SampleRate);
    }

    /// <summary>One-pole high-pass filter: thins out everything below <paramref name="cutoffHz"/>.</summary>
    public Signal HighPass(float cutoffHz)
    {
        var output = new float[_samples.Length];
        var a = OnePoleCoefficient(cutoffHz);
        var low = 0f;
        for (var i = 0; i < output.Length; i++)
        {
            low += a * (_samples[i] - low);
            output[i] = _samples[i] - low;
        }
        return new Signal(output, SampleRate);
    }

    /// <summary>The signal after <paramref name="seconds"/> of silence.</summary>
    public Signal Delayed(float seconds) => Silence(seconds, SampleRate).Then(this);

    /// <summary>Cut or padded with silence to exactly <paramref name="seconds"/>.</summary>
    public Signal Trimmed(float seconds)
    {
        var output = new float[Frames(seconds, SampleRate)];
        Array.Copy(_samples, output, Math.Min(output.Length, _samples.Length));
        return new Signal(output, SampleRate);
    }

    // ---- combining ----

    /// <summary>This signal followed by <paramref name="next"/>.</summary>
    public Signal Then(Signal next) => Concat(this, next);

    /// <summary>The sum of this signal and <paramref name="other"/>, as long as the longer one.</summary>
    public Signal Mix(Signal other) => MixAll(this, other);

    /// <summary>The signal played <paramref name="times"/> times in a row.</summary>
    public Signal Repeated(int times)
    {
        if (times < 1) throw new ArgumentOutOfRangeException(nameof(times));
        var parts = new Signal[times];
        Array.Fill(parts, this);
        return Concat(parts);
    }

    public static Signal Concat(params Signal[] parts)
    {
        var rate = CommonRate(parts);
        var output = new float[parts.Sum(p => p._samples.Length)];
        var at = 0;
        foreach (var p in parts)
        {
            p._samples.CopyTo(output, at);
            at += p._samples.Length;
        }
        return new Signal(output, rate);
    }

    public static Signal MixAll(params Signal[] parts)
    {
        var rate = CommonRate(parts);
        var output = new float[parts.Max(p => p._samples.Length)];
        foreach (var p in parts)
            for (var i = 0; i < p._samples.Length; i++) output[i] += p._samples[i];
        return new Signal(output, rate);
    }

    // ---- results ----

    public float Peak
    {
        get
        {
            var max = 0f;
            foreach (var s in _samples) max = Math.Max(max, Math.Abs(s));
            return max;
        }
    }

    /// <summary>Root mean square level.</summary>
    public float Rms
    {
        get
        {
            if (_samples.Length == 0) return 0f;
            double sum = 0;
            foreach (var s in _samples) sum += s * (double)s;
            return (float)Math.Sqrt(sum / _samples.Length);
        }
    }

    /// <summary>A mono clip of the samples, limited to -1..1.</summary>
    public AudioClip ToClip(string name)
    {
        var samples = new float[_samples.Length];
        for (var i = 0; i < samples.Length; i++) samples[i] = Mathx.Clamp(_samples[i], -1f, 1f);
        return new AudioClip(name, samples, 1, SampleRate);
    }

    // ---- helpers ----

    private static float Wave(Waveform waveform, double phase) => waveform switch
    {
        Waveform.Sine => (float)Math.Sin(phase * 2.0 * Math.PI),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        // Saw and triangle are shifted to start at 0 rising, like the sine, so a sound does not start with a click.
        Waveform.Saw => (float)(2.0 * Frac(phase + 0.5) - 1.0),
        Waveform.Triangle => Triangle(Frac(phase + 0.25)),
        _ => 0f,
    };

    private static double Frac(double x) => x - Math.Floor(x);

    private static float Triangle(double p) => (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p);

    private float OnePoleCoefficient(float cutoffHz)
    {
        if (!(cutoffHz > 0f)) return 0f;
        var x = 2.0 * Math.PI * cutoffHz / SampleRate;
        return (float)(x / (x + 1.0));
    }

    private static int Frames(float seconds, int sampleRate) =>
        float.IsFinite(seconds) && seconds > 0f ? (int)Math.Round(seconds * (double)sampleRate) : 0;

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be 1000..192000 Hz");
    }

    private static int CommonRate(Signal[] parts)
    {
        if (parts is null || parts.Length == 0) throw new ArgumentException("nothing to combine", nameof(parts));
        var rate = parts[0].SampleRate;
        foreach (var p in parts)
            if (p.SampleRate != rate) throw new ArgumentException("signals of different sample rates cannot be combined", nameof(parts));
        return rate;
    }
}
