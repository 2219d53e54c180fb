/*
 * Checks how snapshots drive the levels of a mixer's groups, with the fades advanced by a headless
 * host's frames. The constructor builds one group and two snapshots, one leaving the group at 1
 * and one taking it to 0. Tests start a transition, run the host for part of its length and
 * compare the level reached with a straight line between the two ends.
 */
using Our.Engine;
using Our.Engine.Audio;

namespace Our.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    /// <summary>
    /// Frames of 0.05 s divide the run times evenly: 0.5 s is ten frames.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameSeconds = 0.05f });
    private readonly AudioMixer _mixer = new("main");
    private readonly AudioMixerGroup _group;
    private readonly AudioMixerSnapshot _default;
    private readonly AudioMixerSnapshot _faded;

    public AudioMixerTests()
    {
        // The group comes first because SetLevel throws on a name the mixer does not have. The
        // snapshot added first becomes the target, so "default" must precede "faded".
        _group = _mixer.AddGroup("3D");
        _default = _mixer.AddSnapshot("default");
        _faded = _mixer.AddSnapshot("faded").SetLevel("3D", 0f);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheFirstSnapshotIsCurrentAndNamesAreFound()
    {
        Assert.Same(_default, _mixer.TargetSnapshot);
        Assert.Same(_faded, _mixer.FindSnapshot("faded"));
        // Names are matched by case.
        Assert.Null(_mixer.FindSnapshot("Faded"));
        Assert.Same(_mixer, _group.Mixer);
        Assert.Equal("Master/3D", _group.Path);
        Assert.Equal(1f, _group.Level);
    }

    [Fact]
    public void AOneSecondTransitionIsHalfWayAfterHalfASecondOfScaledTime()
    {
        _faded.TransitionTo(1f);
        Assert.True(_mixer.IsTransitioning);
        _host.RunFor(0.5f);
        Assert.Equal(0.5f, _group.Level, 4);
        _host.RunFor(0.5f);
        Assert.Equal(0f, _group.Level, 4);
        Assert.False(_mixer.IsTransitioning);
        Assert.Same(_faded, _mixer.TargetSnapshot);
    }

    [Fact]
    public void TransitionsFollowTheTimeScale()
    {
        Time.TimeScale = 0.5f;
        _faded.TransitionTo(1f);
        _host.RunFor(1f); // 0.5 s of scaled time
        Assert.Equal(0.5f, _group.Level, 4);
        // At scale 0 the fade stands still, however long the host runs.
        Time.TimeScale = 0f;
        _host.RunFor(1f);
        Assert.Equal(0.5f, _group.Level, 4);
    }

    [Fact]
    public void AZeroTransitionSwitchesAtOnce()
    {
        _faded.TransitionTo(0f);
        Assert.Equal(0f, _group.Level);
        // A negative duration acts like zero: the level is there without a frame being stepped.
        _default.TransitionTo(-3f);
        Assert.Equal(1f, _group.Level);
    }

    [Fact]
    public void AnInterruptingTransitionStartsFromTheLevelReached()
    {
        _faded.TransitionTo(1f);
        _host.RunFor(0.8f); // level 0.2
        // The new fade takes its full second from 0.2 up to 1, so half-way it is at 0.2 + 0.5 *
        // 0.8 = 0.6.
        _default.TransitionTo(1f);
        Assert.Equal(0.2f, _group.Level, 4);
        _host.RunFor(0.5f);
        Assert.Equal(0.6f, _group.Level, 4);
        _host.RunFor(0.5f);
        Assert.Equal(1f, _group.Level, 4);
    }

    [Fact]
    public void FadingAParentFadesItsChildren()
    {
        var music = _mixer.AddGroup("Music", _group, volume: 0.5f);
        var quiet = _mixer.AddSnapshot("quiet").SetLevel("Master", 0.5f);
        quiet.TransitionTo(0f);
        // A level is the product along the path: 0.5 for the group, 1 for "3D" and 0.5 for the
        // master give 0.25.
        Assert.Equal(0.5f * 1f * 0.5f, music.Level, 5);
        Assert.Equal(0.5f, _mixer.Master.Level, 5);
        // A match brings the groups below it along, with the parent first.
        Assert.Equal(new[] { "Master/3D", "Master/3D/Music" }, _mixer.FindMatchingGroups("3D").Select(g => g.Path));
    }

    [Fact]
    public void SourcesRoutedToAGroupFadeWithIt()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.OutputGroup = _group;
        // The tone lasts 5 s, so the voice is still there to be read after half a second.
        source.Clip = Signal.Tone(Waveform.Sine, 300f, 5f).ToClip("t");
        source.Play();
        _faded.TransitionTo(1f);
        _host.RunFor(0.5f);
        Assert.Equal(0.5f, source.Voice!.Gain, 4);
    }

    [Fact]
    public void DecibelLevelsAndBadArgumentsAreHandled()
    {
        // 10^(-6.0206 / 20) is about 0.5.
        _faded.SetDecibels("3D", -6.0206f);
        _faded.TransitionTo(0f);
        Assert.Equal(0.5f, _group.Level, 3);
        // By the formula -80 dB would be 0.0001, but it counts as full silence. The snapshot is
        // already the current one, so the change shows without another transition.
        _faded.SetDecibels("3D", -80f);
        Assert.Equal(0f, _group.Level);
        Assert.Throws<ArgumentException>(() => _faded.SetLevel("nope", 1f));
        Assert.Throws<ArgumentException>(() => _mixer.AddGroup("3D"));
        Assert.Throws<ArgumentException>(() => _mixer.AddSnapshot("default"));
        // A parent group must belong to the same mixer.
        Assert.Throws<ArgumentException>(() => new AudioMixer().AddGroup("x", _group));
    }
}
