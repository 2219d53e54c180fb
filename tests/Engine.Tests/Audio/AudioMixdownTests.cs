/*
 * Renders playing voices into an interleaved stereo buffer and checks the samples. A test starts
 * sources through Playing, calls Mix to render one block of 256 frames from the current audio
 * system's voices, and reads the outcome through Left and Right. The mixdown lives as long as the
 * test, so tests that mix twice also check what it carries from block to block: gain, cursor and
 * tracked voices.
 */
using Our.Engine;
using Our.Engine.Audio;

namespace Our.Tests.Audio;

public sealed class AudioMixdownTests : IDisposable
{
    private const int Block = 256;
    private readonly HeadlessHost _host = new();
    private readonly AudioMixdown _mixdown = new(44100);
    /// <summary>
    /// Two floats per frame, left then right, so 256 frames take 512 floats.
    /// </summary>
    private readonly float[] _out = new float[Block * 2];

    public void Dispose() => _host.Dispose();

    private static AudioClip Constant(float value, int frames, int rate = 44100) =>
        new("dc", Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    private static AudioSource Playing(AudioClip clip, Action<AudioSource>? setup = null)
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        setup?.Invoke(source);
        source.Play();
        return source;
    }

    /// <summary>
    /// Takes the even samples, as Right takes the odd ones: frame 3 is _out[6] and _out[7]. Each
    /// read copies the buffer as it is then, so read it after Mix.
    /// </summary>
    private float[] Left => Enumerable.Range(0, Block).Select(i => _out[2 * i]).ToArray();
    private float[] Right => Enumerable.Range(0, Block).Select(i => _out[2 * i + 1]).ToArray();

    private void Mix() => _mixdown.Mix(AudioSystem.Current!.Voices, _out);

    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(-1f, 0.5f, 0f)]
    [InlineData(-0.5f, 0.5f, 0.25f)]
    [InlineData(0.5f, 0.25f, 0.5f)]
    public void MonoVoicesAreBalancedByPan(float pan, float left, float right)
    {
        // Pan only lowers the far side: at 0.5 the left is 0.5 * (1 - 0.5) = 0.25 and the right
        // stays 0.5. Centre leaves both sides at full value.
        Playing(Constant(0.5f, 44100), s => s.PanStereo = pan);
        Mix();
        Assert.All(Left, v => Assert.Equal(left, v, 5));
        Assert.All(Right, v => Assert.Equal(right, v, 5));
    }

    [Fact]
    public void StereoClipsKeepTheirChannels()
    {
        var samples = new float[2 * 1000];
        for (var i = 0; i < 1000; i++)
        {
            samples[2 * i] = 0.4f;
            samples[2 * i + 1] = -0.2f;
        }
        // The left is halved from 0.4 to 0.2 and the right stays at -0.2, so no channel leaks into
        // the other.
        Playing(new AudioClip("st", samples, 2, 44100), s => s.PanStereo = 0.5f);
        Mix();
        Assert.All(Left, v => Assert.Equal(0.2f, v, 5));
        Assert.All(Right, v => Assert.Equal(-0.2f, v, 5));
    }

    [Theory]
    [InlineData(22050, 1f, 200)] // half the output rate: every clip frame lasts two output frames
    [InlineData(44100, 2f, 50)] // pitch 2 runs through twice as fast
    [InlineData(44100, 1f, 100)]
    public void AClipLastsItsLengthAtTheOutputRate(int rate, float pitch, int expectedFrames)
    {
        // Output frames are 100 * 44100 / (rate * pitch). The longest case, 200, still fits the
        // block of 256, so the last frame must be silent.
        Playing(Constant(1f, 100, rate), s => s.Pitch = pitch);
        Mix();
        var sounding = Left.Count(v => v > 0.5f);
        Assert.InRange(sounding, expectedFrames - 1, expectedFrames + 1);
        Assert.Equal(0f, Left[^1]);
    }

    [Fact]
    public void LoopingVoicesWrapInsideABlock()
    {
        // A 100-frame clip wraps at frames 100 and 200 of the block; a gap at either seam would
        // show as a sample below 1.
        Playing(Constant(1f, 100), s => s.Loop = true);
        Mix();
        Assert.All(Left, v => Assert.Equal(1f, v, 5));
    }

    [Fact]
    public void GainChangesAreRampedAcrossTheBlock()
    {
        var source = Playing(Constant(1f, 44100));
        Mix();
        source.Volume = 0f;
        _host.Step();
        Mix();
        // The second block starts near the old gain of 1 and reaches 0 only at its end; a sudden
        // jump would be heard as a click.
        Assert.True(Left[0] > 0.9f);
        Assert.Equal(0f, Left[^1], 5);
        Assert.True(Left.Zip(Left.Skip(1)).All(p => p.Second <= p.First));
    }

    [Fact]
    public void PausedVoicesAreSilentAndEndedOnesAreForgotten()
    {
        var source = Playing(Constant(1f, 44100));
        Mix();
        Assert.Equal(1, _mixdown.TrackedVoices);
        source.Pause();
        // A paused voice gives silence but stays tracked; only the mix after Stop drops it.
        Mix();
        Assert.All(Left, v => Assert.Equal(0f, v));
        Assert.Equal(1, _mixdown.TrackedVoices);
        source.Stop();
        Mix();
        Assert.Equal(0, _mixdown.TrackedVoices);
    }

    [Fact]
    public void ASeekMovesTheMixersCursor()
    {
        var ramp = new float[44100];
        // Each sample holds its own position in the one-second clip, so the first output sample
        // tells where the cursor is.
        for (var i = 0; i < ramp.Length; i++) ramp[i] = i / (float)ramp.Length;
        var source = Playing(new AudioClip("ramp", ramp, 1, 44100));
        Mix();
        Assert.True(Left[0] < 0.01f);
        // No frame is stepped before the next mix, so the seek itself has to reach the mixer.
        source.Time = 0.5f;
        Mix();
        Assert.Equal(0.5f, Left[0], 2);
    }

    [Fact]
    public void TheSumIsLimited()
    {
        Playing(Constant(0.8f, 44100));
        Playing(Constant(0.8f, 44100));
        Mix();
        // 0.8 + 0.8 = 1.6 is held at exactly 1, hence no tolerance.
        Assert.All(Left, v => Assert.Equal(1f, v));
    }
}
