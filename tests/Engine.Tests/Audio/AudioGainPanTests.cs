/*
 * Checks how loud and how far to one side an audio source is heard, given its distance and
 * direction from the active listener, its blend between flat and positional sound, and the volumes
 * along its mixer path. Most tests place a source with the Source helper and read Gain and Pan
 * directly; the voice test steps the host, because voices get their values per frame. Each test
 * starts with one listener at the origin.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Audio;

namespace Our.Tests.Audio;

public sealed class AudioGainPanTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AudioListener _listener;

    public AudioGainPanTests()
    {
        _listener = new SceneObject("listener").AddComponent<AudioListener>();
    }

    public void Dispose() => _host.Dispose();

    private static AudioSource Source(Vector3 position, float blend, float volume = 1f, float pan = 0f)
    {
        var source = new SceneObject("source").AddComponent<AudioSource>();
        source.Transform.Position = position;
        source.SpatialBlend = blend;
        source.Volume = volume;
        source.PanStereo = pan;
        // The expected gains below rest on this range: the linear roll-off is (11 - distance) / 10
        // between the two distances, so 5 units away gives 0.6 and 6 gives 0.5.
        source.MinDistance = 1f;
        source.MaxDistance = 11f;
        return source;
    }

    // Listener at the origin facing +Z; min distance 1, max 11 (linear roll-off).
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)] // on the listener
    [InlineData(0f, 0f, 1f, 1f, 0f)] // at the min distance, straight ahead
    [InlineData(0f, 0f, 6f, 0.5f, 0f)] // half-way between min and max
    [InlineData(0f, 0f, -6f, 0.5f, 0f)] // behind: no side
    [InlineData(5f, 0f, 0f, 0.6f, 1f)] // right
    [InlineData(-5f, 0f, 0f, 0.6f, -1f)] // left
    [InlineData(3f, 0f, 4f, 0.6f, 0.6f)] // front-right
    [InlineData(-3f, 4f, 0f, 0.6f, -0.6f)] // above-left
    [InlineData(0f, 0f, 11f, 0f, 0f)] // at the max distance
    [InlineData(40f, 0f, 0f, 0f, 1f)] // far beyond
    public void FullyPositionalSourceFollowsDistanceAndSide(float x, float y, float z, float gain, float pan)
    {
        var source = Source(new Vector3(x, y, z), blend: 1f);
        // Pan is the sideways share of the direction: at (3, 0, 4) the distance is 5, so pan is 3
        // / 5 = 0.6 and gain is 0.6. Height adds to the distance but not to the side.
        Assert.Equal(gain, source.Gain, 4);
        Assert.Equal(pan, source.Pan, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0f, 0f, 50f)]
    [InlineData(-300f, 2f, 7f)]
    public void FlatSourceIgnoresPosition(float x, float y, float z)
    {
        // With a blend of 0, gain is the plain volume and pan the plain stereo setting, even far
        // beyond the maximum distance.
        var source = Source(new Vector3(x, y, z), blend: 0f, volume: 0.8f, pan: -0.25f);
        Assert.Equal(0.8f, source.Gain, 5);
        Assert.Equal(-0.25f, source.Pan, 5);
    }

    [Fact]
    public void HalfBlendMixesFlatAndPositionalParts()
    {
        // Positional part at (5,0,0): gain 0.6, pan +1; flat part: gain 1, pan -1.
        var source = Source(new Vector3(5f, 0f, 0f), blend: 0.5f, pan: -1f);
        // Both values are averaged at equal weight: gain (1 + 0.6) / 2 = 0.8, pan (-1 + 1) / 2 =
        // 0.
        Assert.Equal(0.8f, source.Gain, 4);
        Assert.Equal(0f, source.Pan, 4);
    }

    [Fact]
    public void PanIsTakenFromTheListenersOwnFrameAndPosition()
    {
        _listener.Transform.Position = new Vector3(10f, 0f, 10f);
        _listener.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // now facing +X; its right is -Z
        // The three sources are each 5 units from the moved listener, so gain stays 0.6 and only
        // the pan differs. Using world axes or the origin instead would give other results.
        var ahead = Source(new Vector3(15f, 0f, 10f), 1f);
        var right = Source(new Vector3(10f, 0f, 5f), 1f);
        var left = Source(new Vector3(10f, 0f, 15f), 1f);
        Assert.Equal((0.6f, 0f), (ahead.Gain, ahead.Pan), new Near());
        Assert.Equal((0.6f, 1f), (right.Gain, right.Pan), new Near());
        Assert.Equal((0.6f, -1f), (left.Gain, left.Pan), new Near());
    }

    [Fact]
    public void GainMultipliesVolumeGroupSnapshotListenerAndRolloff()
    {
        var mixer = new AudioMixer("main");
        var effects = mixer.AddGroup("Effects", volume: 0.5f);
        var weapons = mixer.AddGroup("Weapons", effects, volume: 0.8f);
        // The snapshot names only the parent group, yet it must also lower Weapons, whose level is
        // multiplied by that of Effects.
        mixer.AddSnapshot("default").SetLevel("Effects", 0.5f);
        AudioListener.Volume = 0.5f;
        var source = Source(new Vector3(0f, 0f, 6f), blend: 1f, volume: 0.5f);
        source.OutputGroup = weapons;
        // 0.5 volume x (0.8 weapons x (0.5 effects x 0.5 snapshot) x 1 master) x 0.5 listener x 0.5 roll-off
        Assert.Equal(0.5f * 0.8f * 0.25f * 0.5f * 0.5f, source.Gain, 5);
        source.Mute = true;
        Assert.Equal(0f, source.Gain);
    }

    [Fact]
    public void NoListenerHearsFromTheOrigin()
    {
        // If the disabled listener still counted, the source would be about 100 units away and
        // silent. A gain of 0.5 matches 6 units from the origin.
        _listener.Enabled = false;
        _listener.Transform.Position = new Vector3(100f, 0f, 0f);
        var source = Source(new Vector3(0f, 0f, 6f), 1f);
        Assert.Equal(0.5f, source.Gain, 4);
    }

    [Fact]
    public void TheLatestActivatedListenerWins()
    {
        var second = new SceneObject("second").AddComponent<AudioListener>();
        // The second listener sits on the source, so gain is 1 while it is active. Once it is
        // switched off, the first one, 6 units away, takes over again and gain drops to 0.5.
        second.Transform.Position = new Vector3(0f, 0f, 6f);
        var source = Source(new Vector3(0f, 0f, 6f), 1f);
        Assert.Same(second, AudioListener.Active);
        Assert.Equal(1f, source.Gain, 4);
        second.SceneObject.SetActive(false);
        Assert.Same(_listener, AudioListener.Active);
        Assert.Equal(0.5f, source.Gain, 4);
    }

    /// <summary>
    /// Linear falls from min to max: (10 - 6) / (10 - 2) = 0.5. Logarithmic is min / distance: 2 /
    /// 4 = 0.5, and beyond the maximum the distance is held at 10, giving 2 / 10 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Linear, 0.5f, 2f, 10f, 1f)]
    [InlineData(AudioRolloff.Linear, 6f, 2f, 10f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 3f, 3f, 3f, 1f)] // min = max: full up to it ...
    [InlineData(AudioRolloff.Linear, 3.1f, 3f, 3f, 0f)] // ... silent beyond
    [InlineData(AudioRolloff.Logarithmic, 4f, 2f, 10f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 40f, 2f, 10f, 0.2f)] // held at the max distance's level
    public void RolloffCurves(AudioRolloff mode, float distance, float min, float max, float expected) =>
        Assert.Equal(expected, AudioSystem.Rolloff(mode, distance, min, max), 5);

    [Fact]
    public void VoicesCarryTheFramesGainAndPanForTheBackend()
    {
        // Two seconds long, so both voices are still playing after the steps below.
        var clip = Signal.Tone(Waveform.Sine, 440f, 2f).ToClip("tone");
        var source = Source(new Vector3(5f, 0f, 0f), 1f);
        source.Clip = clip;
        source.Play();
        // The one-shot's own scale multiplies the source's gain: 0.6 x 0.5 = 0.3, at the same pan.
        source.PlayOneShot(clip, 0.5f);
        _host.Step();
        var voices = AudioSystem.Current!.Voices;
        Assert.Equal(2, voices.Count);
        Assert.Equal((0.6f, 1f), (voices[0].Gain, voices[0].Pan), new Near());
        Assert.Equal((0.3f, 1f), (voices[1].Gain, voices[1].Pan), new Near());
        source.Transform.Position = new Vector3(-3f, 0f, 4f);
        // Moving the source shows in its voices after the next step, and the list fetched earlier
        // must reflect it.
        _host.Step();
        Assert.Equal((0.6f, -0.6f), (voices[0].Gain, voices[0].Pan), new Near());
    }

    /// <summary>
    /// Compares gain and pan pairs with a tolerance of 0.0001 each, as the values come from float
    /// arithmetic.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-4f && Math.Abs(a.Item2 - b.Item2) < 1e-4f;

        /// <summary>
        /// Pairs that count as equal must share a hash code; with a tolerance, only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
