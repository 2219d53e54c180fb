/*
 * Checks the component that plays one animation clip by index and reports its end through
 * callbacks. Starting a transition enables the component and its player, and the host's clock then
 * runs the remaining time down to the end, where both are disabled and the callbacks run. The
 * tests also cover the ways to end a clip early, by a new start or a forced stop, and what happens
 * to pending callbacks. An index and a remaining time of -1 mean that nothing is playing.
 */
using Our.Engine;
using Our.Engine.Animation;
using Our.Game.Presentation.Clips;

namespace Our.Tests.Presentation.Clips;

public class AnimationTransitionsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first number is the speed and the rest are clip lengths: Make(1f, 1f, 2f, 3f) has speed
    /// 1 and three clips. The clips are added before the transition component, and automatic play
    /// is off so that a playing clip can come only from a transition.
    /// </summary>
    private static (AnimationTransitionsBase Transition, Animation Player) Make(float animSpeed = 1f, params float[] lengths)
    {
        var obj = new SceneObject("animated");
        var player = obj.AddComponent<Animation>();
        player.PlayAutomatically = false;
        for (var i = 0; i < lengths.Length; i++) player.AddClip(new AnimationClip("clip" + i) { Length = lengths[i] });
        var transition = obj.AddComponent<AnimationTransitionsBase>();
        transition._AnimSpeed = animSpeed;
        return (transition, player);
    }

    [Fact]
    public void Starts_idle_with_the_clip_names_by_index()
    {
        var (t, player) = Make(1f, 1f, 2f, 3f);
        _host.Step();
        Assert.Equal(["clip0", "clip1", "clip2"], t._IndexToName);
        Assert.False(t.Enabled);
        Assert.False(player.Enabled);
        Assert.Equal(-1, t._AnimationPlaying);
        Assert.Equal(-1f, t._TimeToAnimEnd);
    }

    /// <summary>
    /// The last value is length / speed / time scale in unscaled seconds: 3 / 0.5 / 1 = 6, and 2 /
    /// 1 / 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 1f, 1f)]
    [InlineData(2f, 1f, 1f, 2f)]
    [InlineData(2f, 1f, 2f, 1f)] // the engine's time scale shortens it
    [InlineData(3f, 0.5f, 1f, 6f)]
    public void A_clip_ends_after_its_length_over_the_speed_in_scaled_time(float length, float speed, float timeScale, float seconds)
    {
        // The 0.5 second clip fills index 0, so that mixing up indices would end the transition
        // too early.
        var (t, player) = Make(speed, 0.5f, length);
        Time.TimeScale = timeScale;
        var ended = new List<int>();
        t.StartTransition(1, (tr, index) =>
        {
            Assert.Same(t, tr);
            ended.Add(index);
        });

        Assert.True(t.Enabled);
        Assert.True(player.Enabled);
        Assert.True(player.IsPlayingClip("clip1"));
        Assert.Equal(speed, player["clip1"]!.Speed);
        // The time scale is left out here, since the remaining time is itself counted down in
        // scaled time.
        Assert.Equal(length / speed, t._TimeToAnimEnd, 4);

        // The end is bracketed by 0.05 seconds on either side, which leaves room for the length of
        // a frame.
        _host.RunFor(seconds - 0.05f);
        Assert.Empty(ended);
        Assert.Equal(1, t._AnimationPlaying);
        _host.RunFor(0.1f);
        Assert.Equal([1], ended);
        Assert.Equal(-1, t._AnimationPlaying);
        Assert.Equal(-1f, t._TimeToAnimEnd);
        Assert.False(t.Enabled);
        Assert.False(player.Enabled);
        Assert.False(player.IsPlaying);

        _host.RunFor(0.5f);
        Assert.Equal([1], ended); // one-shot
    }

    [Fact]
    public void A_new_start_ends_the_current_clip_first_and_runs_its_callbacks()
    {
        var (t, player) = Make(1f, 5f, 1f);
        var log = new List<string>();
        // The text captures the playing index at the moment of the callback: it is already -1, so
        // the old clip is cleared before its callbacks run and before the new clip is set.
        t.StartTransition(0, (_, i) => log.Add($"a{i} playing {t._AnimationPlaying}"));
        // The same index is not a special case: clip 0 is ended and started again.
        t.StartTransition(0, (_, i) => log.Add($"b{i}"));
        Assert.Equal(["a0 playing -1"], log);

        t.StartTransition(1, (_, i) => log.Add($"c{i}"));
        Assert.Equal(["a0 playing -1", "b0"], log);
        Assert.True(player.IsPlayingClip("clip1"));
        Assert.Equal(1, t._AnimationPlaying);

        _host.RunFor(1.1f);
        Assert.Equal(["a0 playing -1", "b0", "c1"], log);
    }

    [Fact]
    public void A_callback_may_start_the_next_clip()
    {
        var (t, player) = Make(1f, 0.5f, 0.5f);
        var ended = new List<int>();
        t.StartTransition(0, (tr, i) =>
        {
            ended.Add(i);
            // The nested start sets a new clip and callback while the old end is still being
            // handled. Clearing the state after the callbacks instead of before them would wipe
            // out both.
            tr.StartTransition(1, (_, j) => ended.Add(j));
        });
        _host.RunFor(0.6f);
        Assert.Equal([0], ended);
        Assert.True(t.Enabled);
        Assert.True(player.IsPlayingClip("clip1"));
        _host.RunFor(0.6f);
        Assert.Equal([0, 1], ended);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void Force_stop_without_callbacks_and_deactivation_follow_the_clip_state()
    {
        var (t, player) = Make(1f, 2f);
        // Stopping while idle must be harmless and leave the index at -1.
        t.ForceStopTransition();
        Assert.Equal(-1, t._AnimationPlaying);

        var ended = 0;
        t.StartTransition(0, (_, _) => ended++);
        // Deactivation only pauses: the index stays 0 and the callback is held back, so
        // reactivation can enable the player again.
        t.SceneObject.SetActive(false);
        Assert.False(player.Enabled);
        t.SceneObject.SetActive(true);
        Assert.True(player.Enabled);
        Assert.Equal(0, t._AnimationPlaying);

        // A forced stop counts as an end, so the callback runs, once.
        t.ForceStopTransition();
        Assert.Equal(1, ended);
        Assert.False(player.Enabled);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void Activation_while_idle_drops_stale_callbacks()
    {
        var (t, player) = Make(1f, 2f);
        var ran = false;
        // Added directly to the field, without StartTransition, so a callback is pending while the
        // index is still -1.
        t._OnAnimationEnded += (_, _) => ran = true;
        // Enabling while idle drops the callbacks. StartTransition therefore has to mark its clip
        // as playing before it enables the component, or add its callback afterwards.
        t.Enabled = true;
        Assert.Null(t._OnAnimationEnded);
        Assert.False(player.Enabled);
        t.ForceStopTransition();
        Assert.False(ran);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_index_outside_the_clips_is_refused(int index)
    {
        var (t, player) = Make(1f, 1f, 1f);
        var ran = false;
        t.StartTransition(index, (_, _) => ran = true);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "AnimationTransitionsBase: No clip with index " + index + " on animated"));
        Assert.Equal(-1, t._AnimationPlaying);
        Assert.False(t.Enabled);
        Assert.False(player.IsPlaying);
        // A refused start does not count as a clip that ended, so its callback is not run.
        Assert.False(ran);
    }
}
