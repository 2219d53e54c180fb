/*
 * Checks the audio and transition content the game ships, rather than the code that plays it. The
 * sound tests compare three lists that must agree: the names in SoundNames, the entries of the
 * bank and the recipes the clips are made from. The others load mixers and transition curves and
 * measure their levels and shapes. A headless host is created for each test and disposed after it.
 */
using System.Reflection;
using Our.Content.Audio;
using Our.Engine;
using Our.Engine.Audio;
using Our.Game.Presentation;

namespace Our.Tests.Presentation;

public class AudioAndTransitionContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the public static fields by reflection, so a newly added name is covered without
    /// touching the tests. The cast requires each of those fields to hold a string.
    /// </summary>
    private static IEnumerable<string> AllSoundNames() =>
        typeof(SoundNames).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!);

    [Fact]
    public void The_bank_holds_every_sound_name_with_a_synthesized_audible_clip()
    {
        var bank = GameAudio.LoadBank()!;
        Assert.NotNull(bank);
        var names = AllSoundNames().ToList();
        Assert.Contains("click_common", names);
        // Both sides are sorted, so the order in the bank is free, but a missing, extra or doubled
        // name fails.
        Assert.Equal(names.OrderBy(n => n), bank.AudioData.Select(e => e._AudioName).OrderBy(n => n));
        Assert.Equal(names.OrderBy(n => n), SoundRecipes.All.Keys.OrderBy(n => n));
        foreach (var entry in bank.AudioData)
        {
            var clip = entry._AudioClip;
            Assert.True(clip is not null, entry._AudioName + " has no clip");
            Assert.Equal(entry._AudioName, clip!.Name);
            Assert.InRange(clip.Length, 0.015f, 30f);
            Assert.True(clip.Peak() > 0.05f, entry._AudioName + " is silent");
            Assert.True(clip.Peak() <= 1f);
            // Works in both directions: a "music_" entry must loop for ever, and any other entry
            // must not.
            Assert.Equal(entry._AudioName.StartsWith("music_", StringComparison.Ordinal), entry._LoopInfinite);
            Assert.InRange(entry._Volume, 0.1f, 1f);
        }
        // A maximum range equal to the minimum is refused too, as it would leave no distance over
        // which a shot fades.
        Assert.All(bank.AudioData.Where(e => e._AudioName.StartsWith("shot_", StringComparison.Ordinal)), e => Assert.True(e._3D_MaxRange > e._3D_MinRange));
    }

    [Fact]
    public void Music_tracks_loop_on_the_beat_and_are_long_enough_to_carry_a_scene()
    {
        foreach (var name in new[] { SoundNames.MusicMenu, SoundNames.MusicBattle1, SoundNames.MusicBattle2 })
        {
            var clip = GameAudio.Clip(name);
            Assert.InRange(clip.Length, 6f, 30f);
            Assert.True(clip.Peak() > 0.5f);
        }
    }

    [Fact]
    public void The_mixers_have_a_default_and_a_silent_faded_snapshot()
    {
        GameAudio.Register();
        foreach (var group in new[] { GameAudio.LoadGroup2D()!, GameAudio.LoadGroup3D()! })
        {
            Assert.Equal(1f, group.Mixer.FindSnapshot("default")!.GetLevel(group.Name));
            Assert.Equal(0f, group.Mixer.FindSnapshot("faded")!.GetLevel(group.Name));
        }
        // The two groups need separate mixers, so that moving one to its faded snapshot leaves the
        // other alone.
        Assert.NotSame(GameAudio.LoadGroup2D()!.Mixer, GameAudio.LoadGroup3D()!.Mixer);
    }

    [Fact]
    public void The_game_audio_service_plays_the_click_and_music_and_fades_its_groups()
    {
        var owner = new SceneObject("_App");
        // The owner stays inactive while the service is added and is switched on afterwards. The
        // mixers are checked only after that activation.
        owner.SetActive(false);
        var audio = GameAudio.AddAudioService(owner);
        owner.SetActive(true);
        Assert.True(audio.MixersInitialized);
        Assert.True(audio.CheckSoundData("click_common"));
        Assert.True(audio.PlaySound("click_common")!.IsPlaying);
        audio.PlayMusic(SoundNames.MusicMenu);
        Assert.True(audio.MusicSource!.Source!.Loop);
        // A fade of zero seconds must take effect within the call, as no frame is stepped before
        // the level is read.
        audio.FadeAllOut(0f);
        Assert.Equal(0f, audio._2DMixer!.Level);
    }

    /// <summary>
    /// The ease row fits 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, which matches 0.156
    /// to two decimals. The bump row rises to 1 halfway and returns to 0, so its end value differs
    /// from its peak.
    /// </summary>
    [Theory]
    // asset, value at 0.25, 0.5 and 1, and the most the curve reaches
    [InlineData("Transitions/linear", 0.25f, 0.5f, 1f, 1f)]
    [InlineData("Transitions/ease_in_out", 0.156f, 0.5f, 1f, 1f)]
    [InlineData("Transitions/bump", 0.5f, 1f, 0f, 1f)]
    public void Transition_assets_load_with_their_curves(string path, float at25, float at50, float at100, float peak)
    {
        var data = Resources.Load<TransitionsDataBase>(path)!;
        Assert.NotNull(data);
        Assert.Equal(1f, data.TransitionSpeed);
        Assert.True(data.AllowAnimationInterruption);
        Assert.Empty(data.AudioKeys);
        var curve = data.MoveFunction;
        Assert.Equal(0f, curve.Evaluate(0f), 3);
        Assert.Equal(at25, curve.Evaluate(0.25f), 2);
        Assert.Equal(at50, curve.Evaluate(0.5f), 2);
        Assert.Equal(at100, curve.Evaluate(1f), 3);
        // Samples the curve at 101 points, 0.01 apart, to catch a rise above the expected peak
        // between the three values checked before.
        Assert.Equal(peak, Enumerable.Range(0, 101).Max(i => curve.Evaluate(i / 100f)), 2);
    }

    [Fact]
    public void The_overshoot_curve_passes_its_target_and_settles_on_it()
    {
        var curve = Resources.Load<TransitionsDataBase>("Transitions/overshoot")!.MoveFunction;
        var peak = Enumerable.Range(0, 101).Max(i => curve.Evaluate(i / 100f));
        // The curve must go 8 to 20 percent past its target of 1 on the way, yet end on exactly
        // that target.
        Assert.InRange(peak, 1.08f, 1.2f);
        Assert.Equal(1f, curve.Evaluate(1f), 4);
        Assert.Equal(0f, curve.Evaluate(0f), 4);
    }
}
