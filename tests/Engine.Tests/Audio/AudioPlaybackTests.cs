/*
 * Checks when sources start, advance and stop by stepping a headless host and counting frames.
 * NewSource builds a configured source, and FramesUntilStopped steps the host until that source
 * ends. Most expected counts follow from one clip of half a second, which is 30 frames at pitch 1.
 * The tests also look at the audio system's voice list, since a source that has ended must leave
 * no voice behind.
 */
using Our.Engine;
using Our.Engine.Audio;

namespace Our.Tests.Audio;

/// <summary>Playback runs on the engine's clock alone: these hosts have no audio device.</summary>
public sealed class AudioPlaybackTests : IDisposable
{
    private readonly HeadlessHost _host = new(); // 1/60 s frames

    public void Dispose() => _host.Dispose();

    // 0.5 s at 22050 Hz: exactly 30 frames of 1/60 s.
    private static AudioClip HalfSecond() => Signal.Tone(Waveform.Square, 220f, 0.5f).ToClip("half");

    /// <summary>
    /// The object is inactive while the source is set up, because activation is what reads
    /// PlayOnActivate. Were it active from the start, the clip and the flag would be set too late
    /// to take part.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null, bool playOnActivate = false)
    {
        var o = new SceneObject("speaker");
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.PlayOnActivate = playOnActivate;
        source.Clip = clip;
        o.SetActive(true);
        return source;
    }

    /// <summary>
    /// Returns how many frames were stepped before the source stopped: 0 if it was not playing at
    /// the start, -1 if it still plays after the limit. Stepping changes the host, so a test's
    /// later checks see the time after the end.
    /// </summary>
    private int FramesUntilStopped(AudioSource source, int limit = 600)
    {
        for (var frames = 0; frames < limit; frames++)
        {
            if (!source.IsPlaying) return frames;
            _host.Step();
        }
        return -1;
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void AClipEndsAfterItsLengthOverThePitch(float pitch, int frames)
    {
        var source = NewSource(HalfSecond());
        // Frames are 30 / pitch: 15 at double speed, 60 at half speed.
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(frames, FramesUntilStopped(source));
        Assert.Empty(AudioSystem.Current!.Voices);
    }

    [Fact]
    public void ALoopingSourceWrapsAroundAndKeepsPlaying()
    {
        var source = NewSource(HalfSecond());
        source.Loop = true;
        source.Play();
        // Kept to show that going round reuses the voice and does not start another.
        var voice = source.Voice!;
        _host.Step(40); // 0.667 s: once round, 0.1667 s into the second pass
        Assert.True(source.IsPlaying);
        Assert.Same(voice, source.Voice);
        Assert.Equal(40 / 60f - 0.5f, source.Time, 3);
        _host.Step(600);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.5f);
        // Clearing Loop lets the current pass play out, so the end comes within one clip length of
        // 30 frames.
        source.Loop = false;
        Assert.InRange(FramesUntilStopped(source), 1, 30);
    }

    [Fact]
    public void AOneShotEndsOnTimeWithoutTouchingTheMainClip()
    {
        // Two seconds, so the main clip outlasts both one-shots and its own end cannot blur the
        // counts.
        var source = NewSource(Signal.Tone(Waveform.Sine, 440f, 2f).ToClip("long"));
        source.Play();
        source.PlayOneShot(HalfSecond());
        source.PlayOneShot(HalfSecond(), 0.5f);
        Assert.Equal(2, source.OneShotCount);
        // Each one-shot has a voice of its own beside the main one: 1 + 2 = 3.
        Assert.Equal(3, AudioSystem.Current!.Voices.Count);
        // One frame short of the 30 the clip lasts; the next step must end both one-shots
        // together.
        _host.Step(29);
        Assert.Equal(2, source.OneShotCount);
        _host.Step();
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
        Assert.Single(AudioSystem.Current.Voices);
    }

    /// <summary>
    /// Starts a source from inside a frame, which a call from the test body cannot do.
    /// </summary>
    private sealed class PlayInTick : Component
    {
        public AudioSource? Target;

        protected override void Tick()
        {
            Target?.Play();
            // Cleared so that later ticks do not start the sound again.
            Target = null;
        }
    }

    [Fact]
    public void TheFrameASoundStartsInDoesNotAdvanceIt()
    {
        var source = NewSource(HalfSecond());
        new SceneObject("starter").AddComponent<PlayInTick>().Target = source;
        // Play runs during this frame's tick, and the position must still be 0 when the frame is
        // over. The next frame moves it by 1/60 s, which is sample 367 (22050 / 60 in whole
        // numbers). That uses one of the 30 frames and leaves 29.
        _host.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        _host.Step();
        Assert.Equal(1 / 60f, source.Time, 5);
        Assert.Equal(22050 / 60, source.TimeSamples);
        Assert.Equal(29, FramesUntilStopped(source));
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseGoesOn()
    {
        var source = NewSource(HalfSecond());
        source.Play();
        _host.Step(10);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        var held = source.Time;
        _host.Step(100);
        Assert.Equal(held, source.Time);
        // A paused voice stays in the list, marked as paused; only an ended one leaves it.
        Assert.Single(AudioSystem.Current!.Voices);
        Assert.True(AudioSystem.Current.Voices[0].IsPaused);
        source.UnPause();
        Assert.True(source.IsPlaying);
        // 10 of the 30 frames were played before the pause, and the 100 paused frames count for
        // nothing.
        Assert.Equal(20, FramesUntilStopped(source));
    }

    [Fact]
    public void StopEndsEverythingAndPlayRestartsFromTheBeginning()
    {
        var source = NewSource(HalfSecond());
        source.Play();
        source.PlayOneShot(HalfSecond());
        _host.Step(10);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
        Assert.Empty(AudioSystem.Current!.Voices);
        source.Play();
        Assert.Equal(0f, source.Time);
        // A full 30 frames shows that the 10 played before Stop are not carried over.
        Assert.Equal(30, FramesUntilStopped(source));
    }

    [Fact]
    public void TimeSetWhileStoppedIsWhereTheNextPlayStarts()
    {
        var source = NewSource(HalfSecond());
        source.Time = 0.2f;
        Assert.Equal(0.2f, source.Time, 4);
        source.Play();
        Assert.Equal(0.2f, source.Time, 4);
        // 0.5 - 0.2 = 0.3 s are left, which is 18 frames.
        Assert.Equal(18, FramesUntilStopped(source));
        source.Play();
        Assert.Equal(0f, source.Time); // used once
    }

    [Fact]
    public void SeekingWhilePlayingMovesThePositionAndTellsTheBackend()
    {
        var source = NewSource(HalfSecond());
        source.Play();
        // Compared with the count before the seek, so it does not matter whether starting the
        // voice counted as one.
        var seeks = source.Voice!.SeekCount;
        source.Time = 0.4f;
        Assert.Equal(seeks + 1, source.Voice.SeekCount);
        // From 0.4 s there is 0.1 s left, or 6 frames.
        Assert.Equal(6, FramesUntilStopped(source));
    }

    [Fact]
    public void MutedSourcesStillEndOnTime()
    {
        var source = NewSource(HalfSecond());
        source.Mute = true;
        source.Play();
        _host.Step();
        // Muting takes the gain to 0 but keeps the voice and its clock running.
        Assert.Equal(0f, source.Voice!.Gain);
        Assert.Equal(29, FramesUntilStopped(source));
    }

    [Fact]
    public void DeactivationStopsAndPlayOnActivateStartsAgain()
    {
        var source = NewSource(HalfSecond(), playOnActivate: true);
        Assert.True(source.IsPlaying); // started by the activation
        _host.Step(10);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Empty(AudioSystem.Current!.Voices);
        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        // Activation starts the clip anew; the 10 frames played before are forgotten.
        Assert.Equal(0f, source.Time);
        // Disabling the component alone is enough to stop it, with its object still active.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void WithoutPlayOnActivateNothingStartsByItself()
    {
        var source = NewSource(HalfSecond());
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(false);
        source.SceneObject.SetActive(true);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AnInactiveSourceRefusesToPlayWithAWarning()
    {
        var source = NewSource(HalfSecond());
        // The object stays active here; the disabled component by itself makes both calls do
        // nothing but warn.
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(HalfSecond());
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "AudioSource: Play on 'speaker' ignored: the source is not active"));
    }

    [Fact]
    public void ChangingTheClipStopsTheOldOne()
    {
        var source = NewSource(HalfSecond());
        source.Play();
        // The new clip does not start by itself. Its 1 s then gives 60 frames, which shows that
        // the old length is gone.
        source.Clip = Signal.Tone(Waveform.Saw, 330f, 1f).ToClip("other");
        Assert.False(source.IsPlaying);
        Assert.Equal(1f, source.ClipLength, 4);
        source.Play();
        Assert.Equal(60, FramesUntilStopped(source));
    }

    [Fact]
    public void DestroyingTheObjectRemovesItsVoices()
    {
        var source = NewSource(HalfSecond());
        source.Loop = true;
        source.Play();
        source.PlayOneShot(HalfSecond());
        SceneObject.Destroy(source.SceneObject);
        // Destruction is carried out at the end of a frame, so the voices and the source are
        // checked only after one step.
        _host.Step();
        Assert.Empty(AudioSystem.Current!.Voices);
        Assert.DoesNotContain(source, AudioSystem.Current.Sources);
    }

    [Fact]
    public void AudioRunsInRealTimeWhileTheGameClockIsStopped()
    {
        var source = NewSource(HalfSecond());
        // A clip still takes its 30 frames at scale 0, unlike mixer transitions, which stand
        // still.
        Time.TimeScale = 0f;
        source.Play();
        Assert.Equal(30, FramesUntilStopped(source));
    }

    [Fact]
    public void CopiesOfASourceShareTheClipButNotThePlayback()
    {
        var source = NewSource(HalfSecond());
        source.Volume = 0.3f;
        source.Loop = true;
        source.Play();
        var copy = Component.Instantiate(source);
        Assert.Same(source.Clip, copy.Clip);
        Assert.Equal(0.3f, copy.Volume);
        Assert.True(copy.Loop);
        // The copy takes over the settings but no voice, so the list still holds just the first
        // source's.
        Assert.False(copy.IsPlaying);
        Assert.Single(AudioSystem.Current!.Voices);
    }
}
