namespace Our.Engine.Audio;

/// <summary>
/// A sound: PCM samples as floats in -1..1, interleaved by channel. Clips are made by the synthesizer
/// (<see cref="Signal"/>), read from a WAV file, or filled by code; the mixer reads them, nothing else changes them
/// while they play.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly string _name;
    private float[] _samples;

    /// <summary>A clip holding <paramref name="samples"/> (interleaved, <paramref name="channels"/> per frame).</summary>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 to 8 channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency must be 1000..192000 Hz");
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count is not a whole number of frames", nameof(samples));
        _name = name ?? "";
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A silent clip of <paramref name="frames"/> frames.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency) =>
        new(name, new float[Math.Max(0, frames) * channels], channels, frequency);

    public override string Name => _name.Length > 0 ? _name : base.Name;

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of frames (samples per channel).</summary>
    public int Frames => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / Frequency;

    /// <summary>Length in seconds, as a double for exact end-of-clip tests.</summary>
    public double LengthSeconds => (double)Frames / Frequency;

    /// <summary>The interleaved samples. Treat as read-only while the clip plays.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Sample of <paramref name="channel"/> at <paramref name="frame"/>; 0 outside the clip.</summary>
    public float Sample(int frame, int channel)
    {
        if ((uint)frame >= (uint)Frames || (uint)channel >= (uint)Channels) return 0f;
        return _samples[frame * Channels + channel];
    }

    /// <summary>Copies samples from <paramref name="offsetFrames"/> into <paramref name="destination"/>; returns the samples copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        var start = Math.Clamp(offsetFrames, 0, Frames) * Channels;
        var n = Math.Min(destination.Length, _samples.Length - start);
        _samples.AsSpan(start, n).CopyTo(destination);
        return n;
    }

    /// <summary>Overwrites samples from <paramref name="offsetFrames"/>; data past the end is ignored.</summary>
    public void SetData(ReadOnlySpan<float> data, int offsetFrames = 0)
    {
        var start = Math.Clamp(offsetFrames, 0, Frames) * Channels;
        var n = Math.Min(data.Length, _samples.Length - start);
        data[..n].CopyTo(_samples.AsSpan(start, n));
    }

    /// <summary>Replaces all samples (same channel count and frequency).</summary>
    public void Replace(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % Channels != 0) throw new ArgumentException("the sample count is not a whole number of frames", nameof(samples));
        _samples = samples;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in _samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    // ---- WAV files ----

    /// <summary>Reads a RIFF WAV file: PCM 8, 16, 24 or 32 bit, or 32-bit float.</summary>
    public static AudioClip FromWav(string name, byte[] data) => WavCodec.Decode(name, data);

    public static AudioClip FromWavFile(string path) =>
        WavCodec.Decode(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav() => WavCodec.Encode16(this);
}
