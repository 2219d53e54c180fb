namespace Our.Engine.Audio;

/// <summary>
/// Software mixer that renders the engine's voices into interleaved stereo float frames for an output device.
/// The device consumes audio at its own pace, so the mixdown keeps its own read cursor per voice: it starts at
/// the voice's engine position, advances with the output, and jumps back to the engine position after a seek or
/// when the two drift apart by more than <see cref="ResyncSeconds"/>. Gains and pans are ramped across each
/// block so frame-to-frame changes do not click. Stereo clips are balanced by the pan, mono clips are spread
/// to both sides with the same balance law (centre = full level on both sides).
/// </summary>
public sealed class AudioMixdown
{
    private sealed class Cursor
    {
        public double Position;
        public int SeekCount;
        public float LeftGain;
        public float RightGain;
        public bool Finished;
        public bool Seen;
    }

    private readonly Dictionary<long, Cursor> _cursors = new();
    private readonly List<long> _gone = new();

    public AudioMixdown(int outputRate = 44100)
    {
        if (outputRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
    }

    public int OutputRate { get; }

    /// <summary>Largest allowed difference between the mixer's cursor and the engine's position before a jump.</summary>
    public double ResyncSeconds { get; set; } = 0.25;

    /// <summary>Number of voices the mixdown is following.</summary>
    public int TrackedVoices => _cursors.Count;

    /// <summary>Left and right gain of a mono sound at <paramref name="pan"/> (-1..1) and <paramref name="gain"/>.</summary>
    public static (float Left, float Right) PanGains(float gain, float pan)
    {
        pan = Mathx.Clamp(pan, -1f, 1f);
        return (gain * Math.Min(1f, 1f - pan), gain * Math.Min(1f, 1f + pan));
    }

    /// <summary>Mixes <paramref name="voices"/> into <paramref name="output"/> (interleaved left, right), replacing its contents.</summary>
    public void Mix(IReadOnlyList<AudioVoice> voices, Span<float> output)
    {
        output.Clear();
        var frames = output.Length / 2;
        foreach (var c in _cursors.Values) c.Seen = false;
        for (var i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            if (!_cursors.TryGetValue(voice.Id, out var cursor))
            {
                var (l, r) = PanGains(voice.Gain, voice.Pan);
                cursor = new Cursor { Position = voice.Position, SeekCount = voice.SeekCount, LeftGain = l, RightGain = r };
                _cursors[voice.Id] = cursor;
            }
            cursor.Seen = true;
            if (voice.IsPaused || frames == 0) continue;
            Resync(voice, cursor);
            MixVoice(voice, cursor, output, frames);
        }
        _gone.Clear();
        foreach (var (id, c) in _cursors)
            if (!c.Seen) _gone.Add(id);
        foreach (var id in _gone) _cursors.Remove(id);
        for (var i = 0; i < output.Length; i++) output[i] = Mathx.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Forgets every cursor (after the device was restarted).</summary>
    public void Reset() => _cursors.Clear();

    private void Resync(AudioVoice voice, Cursor cursor)
    {
        var clipFrames = voice.Clip.Frames;
        var diff = cursor.Position - voice.Position;
        if (voice.Loop && clipFrames > 0)
        {
            // Compare around the loop: near the end and near the start are close.
            diff %= clipFrames;
            if (diff > clipFrames / 2.0) diff -= clipFrames;
            if (diff < -clipFrames / 2.0) diff += clipFrames;
        }
        if (cursor.SeekCount != voice.SeekCount || Math.Abs(diff) > ResyncSeconds * voice.Clip.Frequency)
        {
            cursor.Position = voice.Position;
            cursor.SeekCount = voice.SeekCount;
            cursor.Finished = false;
        }
    }

    private void MixVoice(AudioVoice voice, Cursor cursor, Span<float> output, int frames)
    {
        var clip = voice.Clip;
        var clipFrames = clip.Frames;
        var (targetL, targetR) = PanGains(voice.Gain, voice.Pan);
        var startL = cursor.LeftGain;
        var startR = cursor.RightGain;
        cursor.LeftGain = targetL;
        cursor.RightGain = targetR;
        if (cursor.Finished || clipFrames == 0) return;
        if (startL == 0f && startR == 0f && targetL == 0f && targetR == 0f)
        {
            // Silent: move the cursor on without touching the output.
            Advance(cursor, voice, frames * Step(voice), clipFrames);
            return;
        }
        var samples = clip.Samples;
        var channels = clip.Channels;
        var step = Step(voice);
        var pos = cursor.Position;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= clipFrames)
            {
                if (!voice.Loop)
                {
                    cursor.Finished = true;
                    break;
                }
                pos %= clipFrames;
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1 < clipFrames ? i0 + 1 : voice.Loop ? 0 : i0;
            float left, right;
            if (channels == 1)
            {
                left = right = samples[i0] + (samples[i1] - samples[i0]) * frac;
            }
            else
            {
                var a = i0 * channels;
                var b = i1 * channels;
                left = samples[a] + (samples[b] - samples[a]) * frac;
                right = samples[a + 1] + (samples[b + 1] - samples[a + 1]) * frac;
            }
            var t = (float)(f + 1) / frames;
            output[2 * f] += left * (startL + (targetL - startL) * t);
            output[2 * f + 1] += right * (startR + (targetR - startR) * t);
            pos += step;
        }
        cursor.Position = pos;
    }

    private double Step(AudioVoice voice) => voice.Clip.Frequency * (double)voice.Pitch / OutputRate;

    private static void Advance(Cursor cursor, AudioVoice voice, double frames, int clipFrames)
    {
        cursor.Position += frames;
        if (cursor.Position < clipFrames) return;
        if (voice.Loop) cursor.Position %= clipFrames;
        else cursor.Finished = true;
    }
}
