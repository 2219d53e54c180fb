/*
 * Tests how AudioController hands out pooled sources, changes music through a fade and moves its
 * mixer groups between snapshots. The constructor builds one service with a small bank, and the
 * tests advance time in frames of a quarter second, so the expected moments are counted in steps.
 * A sound takes a source from InactiveAudioSources and gives it back when it ends. Music holds one
 * source, and a later PlayMusic waits as a queued name until the running fade or the clip is over.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Audio;
using Our.Game.Core;
using Our.Game.Presentation;
using static Our.Fixtures.PresentationRig;
using Our.Fixtures;

namespace Our.Tests.Presentation;

public class AudioServiceTests : IDisposable
{
    /// <summary>
    /// Each step is 0.25 seconds: a half-second clip lasts two steps and the one-second music fade
    /// four. Changing the frame length would shift almost every step count below.
    /// </summary>
    private readonly HeadlessHost _host = QuarterSecondHost();
    private readonly AudioController _audio;

    public AudioServiceTests()
    {
        _host.Step();
        // Lengths and volumes are picked to be told apart. The three looping tracks have the
        // volumes 0.6, 0.9 and 0.8, so a volume shows which track is set, and "jingle" is music
        // that ends by itself.
        _audio = Audio(Bank(
            Entry("short", seconds: 0.5f, volume: 0.7f),
            Entry("long", seconds: 10f),
            Entry("looped", seconds: 0.5f, loopedTime: 3f),
            new AudioDataBank.AudioDataBankPair { _AudioName = "gun", _AudioClip = Clip("gun", 10f), _DopplerLevel = 0.5f, _3D_MinRange = 4f, _3D_MaxRange = 40f },
            Entry("menu", seconds: 2f, volume: 0.6f, loopInfinite: true),
            Entry("battle", seconds: 2f, volume: 0.9f, loopInfinite: true),
            Entry("boss", seconds: 2f, volume: 0.8f, loopInfinite: true),
            Entry("jingle", seconds: 0.5f)));
    }

    public void Dispose() => _host.Dispose();

    private int PoolSize => _audio.InactiveAudioSources.Count;

    [Fact]
    public void A_2D_sound_plays_under_the_service_and_returns_to_the_pool_when_its_clip_ends()
    {
        var asc = _audio.PlaySound("short")!;
        Assert.Same(_audio.Transform, asc.Transform.Parent);
        Assert.Equal(AudioController.SourceObjectName, asc.SceneObject.Name);
        Assert.True(asc.IsPlaying);
        Assert.Equal(0.7f, asc.GetVolume());
        Assert.Equal(0f, asc.Source!.SpatialBlend);
        Assert.Equal("2D", asc.Source.OutputGroup!.Name);

        // One step is 0.25 of the clip's 0.5 seconds, so the source is still active. The second
        // step reaches the end and returns it.
        _host.Step();
        Assert.True(asc.SceneObject.ActiveSelf);
        _host.Step();
        Assert.False(asc.SceneObject.ActiveSelf);
        Assert.Null(asc.Source.Clip);
        Assert.Same(asc, Assert.Single(_audio.InactiveAudioSources));
    }

    [Fact]
    public void The_pool_hands_out_the_last_returned_source_first_and_makes_new_ones_only_when_empty()
    {
        var a = _audio.PlaySound("long")!;
        var b = _audio.PlaySound("long")!;
        var c = _audio.PlaySound("long")!;
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());

        c.StopPlayback();
        a.StopPlayback();
        b.StopPlayback();
        // Returned sources are added at the end of the list and taken from the end, so the order
        // c, a, b is handed out again as b, a, c.
        Assert.Equal(new[] { c, a, b }, _audio.InactiveAudioSources);

        Assert.Same(b, _audio.PlaySound("short"));
        Assert.Same(a, _audio.PlaySound("short"));
        Assert.Same(c, _audio.PlaySound("short"));
        // Three sources in total, idle ones included, shows that the three later sounds created no
        // new object.
        Assert.Equal(3, _audio.GetComponentsInChildren<AudioSourceController>(includeInactive: true).Count);
    }

    [Theory]
    [InlineData("nope")]
    [InlineData("")]
    public void An_unknown_or_empty_name_plays_nothing_logs_the_line_and_keeps_the_pool(string name)
    {
        // Puts one idle source in the pool, so a failed call that took it without giving it back
        // would be noticed.
        var idle = _audio.PlaySound("long")!;
        idle.StopPlayback();

        Assert.Null(_audio.PlaySound(name));
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "AudioManager: SoundID: " + name + " not found in AudioData library!"));
        Assert.Same(idle, Assert.Single(_audio.InactiveAudioSources));
        Assert.Null(_audio.PlaySound3D(name, _audio.Transform));
        Assert.Same(idle, Assert.Single(_audio.InactiveAudioSources));
        Assert.Same(idle, _audio.PlaySound("long"));
        Assert.False(_audio.CheckSoundData(name));
    }

    /// <summary>
    /// Only the 3D call is silent for an empty name. PlaySound logs its warning for "" as for any
    /// unknown name.
    /// </summary>
    [Fact]
    public void An_empty_3D_name_returns_none_without_a_line()
    {
        Assert.Null(_audio.PlaySound3D(""));
        Assert.DoesNotContain(_host.LogLines, l => l.Text.Contains("SoundID"));
    }

    [Fact]
    public void A_looped_time_entry_loops_for_that_much_scaled_time_then_returns()
    {
        Time.TimeScale = 0.5f;
        var asc = _audio.PlaySound("looped")!;
        Assert.True(asc.Source!.Loop);
        // At half speed, 3 seconds of scaled time take 6 real seconds, or 24 steps. This runs 23
        // of them, and the next step adds the last 0.125 seconds.
        _host.RunFor(5.75f); // 2.875 s of scaled time
        Assert.True(asc.IsPlaying);
        _host.Step();
        Assert.False(asc.SceneObject.ActiveSelf);
        Assert.Contains(asc, _audio.InactiveAudioSources);
    }

    [Fact]
    public void A_3D_sound_follows_its_node_and_goes_with_it_when_the_node_is_destroyed()
    {
        var robot = new SceneObject("robot");
        robot.Transform.LocalPosition = new Vector3(5, 0, 2);
        var asc = _audio.PlaySound3D("gun", robot.Transform)!;
        Assert.Same(robot.Transform, asc.Transform.Parent);
        Assert.Equal(Vector3.Zero, asc.Transform.LocalPosition);
        Assert.Equal((1f, 4f, 40f, 0.5f), (asc.Source!.SpatialBlend, asc.Source.MinDistance, asc.Source.MaxDistance, asc.Source.DopplerLevel));
        Assert.Equal("3D", asc.Source.OutputGroup!.Name);

        robot.Transform.LocalPosition = new Vector3(-3, 1, 0);
        // The robot has no parent, so its local position is also the world position expected of
        // the source.
        Assert.Equal(new Vector3(-3, 1, 0), asc.Transform.Position);

        SceneObject.DestroyImmediate(robot);
        Assert.False(EngineObject.IsAlive(asc));
        // Runs past the 10 seconds of the clip, when the source would have been due back. A source
        // destroyed with its node must not turn up in the pool.
        _host.RunFor(11f);
        Assert.Equal(0, PoolSize);

        var atService = _audio.PlaySound3D("gun")!;
        Assert.Same(_audio.Transform, atService.Transform.Parent);
    }

    [Fact]
    public void Two_music_changes_within_one_fade_end_in_one_fade_and_the_latest_name_on_the_same_source()
    {
        _audio.PlayMusic("menu");
        var music = _audio.MusicSource!;
        Assert.Equal("menu", music.Source!.Clip!.Name);
        Assert.True(music.PlayDuringLevelTransitions);

        _audio.PlayMusic("battle");
        _host.Step(2);
        // Two of the four fade steps have passed, so half of the 0.6 volume of "menu" is left,
        // which is 0.3.
        Assert.Equal(0.5f * 0.6f, music.GetVolume(), 4);
        // Replaces the queued name without restarting the fade. The change still comes on the
        // fourth step after "battle" was asked for, and "battle" is never heard.
        _audio.PlayMusic("boss");
        _host.Step();
        Assert.Equal("menu", music.Source.Clip!.Name);
        _host.Step(); // the one fade ends a second after it began
        Assert.Equal("boss", music.Source.Clip!.Name);
        Assert.Equal(0.8f, music.GetVolume());
        Assert.Same(music, _audio.MusicSource);
        Assert.Equal("", _audio.QueuedMusicName);
        // Eight more steps would be enough for a second fade, so a leftover request for "battle"
        // would show here.
        _host.Step(8);
        Assert.Equal("boss", music.Source.Clip!.Name);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void StopMusic_fades_and_parks_the_source_and_the_next_music_starts_at_once_from_the_pool()
    {
        _audio.PlayMusic("menu");
        var music = _audio.MusicSource!;
        _audio.StopMusic();
        // Three of the four fade steps: the source must keep playing until the fade is complete.
        _host.Step(3);
        Assert.True(music.IsPlaying);
        _host.Step();
        Assert.Null(_audio.MusicSource);
        Assert.False(music.SceneObject.ActiveSelf);
        Assert.False(music.PlayDuringLevelTransitions);
        Assert.Same(music, Assert.Single(_audio.InactiveAudioSources));

        // With no current music there is nothing to fade out, so the new track starts within the
        // call and at its full volume.
        _audio.PlayMusic("battle");
        Assert.Same(music, _audio.MusicSource);
        Assert.Equal("battle", music.Source!.Clip!.Name);
        Assert.Equal(0.9f, music.GetVolume());
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void PlayMusic_during_the_stop_fade_starts_the_queued_track_on_the_same_source()
    {
        _audio.PlayMusic("menu");
        var music = _audio.MusicSource!;
        _audio.StopMusic();
        _host.Step();
        _audio.PlayMusic("battle");
        // One step before the new request and three after it make up the four steps of the stop
        // fade. The request changes how that fade ends, not when.
        _host.Step(3);
        Assert.Same(music, _audio.MusicSource);
        Assert.Equal("battle", music.Source!.Clip!.Name);
        Assert.True(music.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Music_that_does_not_loop_stops_being_the_music_when_its_source_returns()
    {
        _audio.PlayMusic("jingle");
        var first = _audio.MusicSource!;
        _host.Step(2); // the clip is over: its source goes back to the pool
        Assert.Null(_audio.MusicSource);
        Assert.False(first.PlayDuringLevelTransitions);

        // The ended jingle has already been cleared as the music. Had it stayed, this call would
        // have waited for a fade on a source that is no longer playing.
        _audio.PlayMusic("menu"); // no fade is waited for
        Assert.Same(first, _audio.MusicSource);
        Assert.Equal("menu", first.Source!.Clip!.Name);
        Assert.True(first.IsPlaying);
        _audio.PlayMusic("battle");
        _host.Step(4);
        Assert.Equal("battle", first.Source.Clip!.Name);
    }

    [Fact]
    public void A_track_queued_behind_music_that_ends_by_itself_starts_when_that_music_ends()
    {
        _audio.PlayMusic("jingle");
        var music = _audio.MusicSource!;
        _audio.PlayMusic("menu"); // a one-second fade, but the jingle is over after half a second
        // The jingle ends on the second step, two steps before the fade would. The queued track
        // must start then, on the same source and at its own 0.6 volume rather than the half-faded
        // one.
        _host.Step(2);
        Assert.Same(music, _audio.MusicSource);
        Assert.Equal("menu", music.Source!.Clip!.Name);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.6f, music.GetVolume());
        Assert.True(music.PlayDuringLevelTransitions);
        // Passes the moment when the old fade would have ended, which must not stop or change the
        // new track.
        _host.Step(4);
        Assert.Equal("menu", music.Source.Clip!.Name);
    }

    [Fact]
    public void PlayMusic_and_StopMusic_ignore_what_they_cannot_do()
    {
        // With no music playing, stopping does nothing, and an empty or unknown name must not take
        // a source as the music.
        _audio.StopMusic();
        _audio.PlayMusic("");
        _audio.PlayMusic("nope");
        Assert.Null(_audio.MusicSource);

        // A queued name the bank lacks ends the music at the fade (its source is returned, not lost).
        _audio.PlayMusic("menu");
        var music = _audio.MusicSource!;
        _audio.PlayMusic("nope");
        _host.Step(4);
        Assert.Null(_audio.MusicSource);
        Assert.Contains(music, _audio.InactiveAudioSources);
    }

    [Fact]
    public void The_end_of_a_level_load_stops_every_sound_but_the_music()
    {
        SceneManager.Register("arena", _ => { });
        var app = Make<App>(name: "_App");
        // The service has to outlive the scene change, or its sources would be destroyed along
        // with the old scene and there would be no pool to look at.
        SceneObject.KeepAcrossScenes(_audio.SceneObject);
        var sfx = _audio.PlaySound("long")!;
        var loop = _audio.PlaySound("looped")!;
        _audio.PlayMusic("menu");
        var music = _audio.MusicSource!;

        app.LoadLevel("arena");
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "arena", 2f));
        Assert.False(sfx.SceneObject.ActiveSelf);
        Assert.False(loop.SceneObject.ActiveSelf);
        // The order in which the two sounds are returned does not matter here. Sorting both sides
        // by hash code only makes them comparable as sets.
        Assert.Equal(new[] { sfx, loop }.OrderBy(x => x.GetHashCode()), _audio.InactiveAudioSources.OrderBy(x => x.GetHashCode()));
        Assert.True(music.IsPlaying);
        Assert.Same(music, _audio.MusicSource);
    }

    [Fact]
    public void Group_fades_move_between_the_default_and_faded_snapshots()
    {
        var g2 = _audio._2DMixer!;
        var g3 = _audio._3DMixer!;
        Assert.True(_audio.MixersInitialized);

        _audio.FadeAllOut(0f);
        Assert.Equal((0f, 0f), (g2.Level, g3.Level));

        _audio.FadeIn2DSounds(1f);
        // Two steps are half of the one-second fade, so the 2D level is 0.5 while the 3D group
        // stays faded.
        _host.Step(2);
        Assert.Equal(0.5f, g2.Level, 4);
        Assert.Equal(0f, g3.Level);

        _audio.FadeAllIn(1f);
        // The groups start from different levels, 0.5 and 0, but both must arrive at 1 after the
        // same second.
        _host.Step(4);
        Assert.Equal((1f, 1f), (g2.Level, g3.Level));
        Assert.Equal(AudioController._DefaultSnapshotName, g3.Mixer.TargetSnapshot!.Name);

        _audio.FadeOut3DSounds(0f);
        Assert.Equal((1f, 0f), (g2.Level, g3.Level));
    }

    [Fact]
    public void Without_snapshots_the_fades_do_nothing_and_sounds_still_play()
    {
        // The service from the constructor must go first, because a second one removes itself
        // while another exists.
        SceneObject.DestroyImmediate(_audio.SceneObject);
        var bare = Audio(Bank(Entry("long")), mixers: false);
        Assert.False(bare.MixersInitialized);
        bare.FadeAllOut(0f);
        bare.FadeAllIn(1f);
        Assert.True(bare.PlaySound("long")!.IsPlaying);
    }

    [Fact]
    public void A_second_service_removes_its_own_object_and_the_first_sets_the_listener_volume()
    {
        SceneObject.DestroyImmediate(_audio.SceneObject);
        var first = Make<AudioController>(a => a._MainVolume = 0.4f, name: "audio_a");
        Assert.Equal(0.4f, AudioListener.Volume);
        var second = Make<AudioController>(a => a._MainVolume = 0.9f, name: "audio_b");
        Assert.Same(first, AudioController.Get());
        Assert.False(EngineObject.IsAlive(second));
        // The removed service must not have applied its own 0.9 on the way out.
        Assert.Equal(0.4f, AudioListener.Volume);
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "AudioManager: Instance already exists on object: audio_b"));
    }

    [Fact]
    public void ForceDisableInSeconds_replaces_the_scheduled_stop()
    {
        var asc = _audio.PlaySound("long")!;
        // The clip would run for 10 seconds. The new stop after 0.5 seconds takes the place of
        // that one, so two steps are enough.
        asc.ForceDisableInSeconds(0.5f);
        _host.Step(2);
        Assert.Contains(asc, _audio.InactiveAudioSources);
    }
}
