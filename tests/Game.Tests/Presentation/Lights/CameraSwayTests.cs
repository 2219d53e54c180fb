/*
 * Checks two camera sways. DelayedCameraShake moves between stored positions and rotations with a
 * pause at each one; RandomCameraShake turns without pauses through angle offsets around its
 * initial rotation. MakeDelayed and MakeRandom fill the component on an inactive object and then
 * activate it, since that is when it reads its keys and picks its first target. Each test creates
 * its host first, then steps it and follows the target index, the timers and the local transform.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Presentation.Lights;

namespace Our.Tests.Presentation.Lights;

public class CameraSwayTests
{
    /// <summary>
    /// The keys differ in x and in the turn around y, so a test can follow a whole move by x alone,
    /// from 0 to 2.
    /// </summary>
    private static readonly DelayedCameraShake.CameraPosition KeyA =
        new() { _Position = new Vector3(0f, 1f, 0f), _Rotation = Quaternion.Identity };

    private static readonly DelayedCameraShake.CameraPosition KeyB =
        new() { _Position = new Vector3(2f, 1f, 0f), _Rotation = Mathx.Euler(0f, 40f, 0f) };

    private static DelayedCameraShake MakeDelayed(float move, float delay, bool random, params DelayedCameraShake.CameraPosition[] keys)
    {
        var go = new SceneObject("camera");
        // Must stay inactive until the keys are added: a sway activated without keys switches
        // itself off.
        go.SetActive(false);
        var s = go.AddComponent<DelayedCameraShake>();
        s.MovementDuration = move;
        s.DelayDuration = delay;
        s.UseRandomKeys = random;
        s.AngleOffsets.AddRange(keys);
        go.SetActive(true);
        return s;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    /// <summary>
    /// Takes the absolute value because a quaternion and its negative describe the same rotation,
    /// and their dot product is then -1.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    [Fact]
    public void A_sway_without_keys_switches_itself_off()
    {
        using var host = new HeadlessHost();
        var delayed = MakeDelayed(1f, 1f, false);
        Assert.False(delayed.Enabled);

        var go = new SceneObject("camera 2");
        go.SetActive(false);
        var random = go.AddComponent<RandomCameraShake>();
        go.SetActive(true);
        Assert.False(random.Enabled);
    }

    [Fact]
    public void The_pausing_sway_rests_then_eases_to_the_next_key_slow_at_the_ends()
    {
        using var host = new HeadlessHost();
        var s = MakeDelayed(1f, 0.5f, false, KeyA, KeyB);
        Assert.Equal(KeyA._Position, s.Transform.LocalPosition);
        // The node starts on key 0, so the index already names the key it will move to next.
        Assert.Equal(1, s.CurrentOffsetIndex);

        // 0.45 seconds is still inside the pause of 0.5, so the node must not have moved.
        host.RunFor(0.45f);
        Assert.Equal(KeyA._Position, s.Transform.LocalPosition);

        var xs = new List<float>();
        // Collects x until the target index changes, including the frame of arrival. The limit of
        // 600 frames ends the loop if the sway never arrives.
        for (var i = 0; i < 600 && s.CurrentOffsetIndex == 1; i++)
        {
            host.Step();
            xs.Add(s.Transform.LocalPosition.X);
        }
        // Arrived at key 1 exactly, and chose key 0 with a fresh pause.
        Assert.Equal(0, s.CurrentOffsetIndex);
        Assert.True(Near(KeyB._Position, s.Transform.LocalPosition));
        Assert.True(Near(KeyB._Rotation, s.Transform.LocalRotation));
        Assert.Equal(0.5f, s.DelayTimer);
        // The point of arrival is stored as the start of the next move.
        Assert.True(Near(KeyB._Position, s.LastPosition));

        // Drops the resting frames, which would otherwise count as steps of zero and make the slow
        // start look true by accident.
        var moving = xs.SkipWhile(x => x == 0f).ToList();
        var steps = moving.Zip(moving.Skip(1), (a, b) => b - a).ToList();
        // No step goes backwards, so the easing never overshoots key 1.
        Assert.All(steps, d => Assert.True(d >= 0f));
        var middle = steps[steps.Count / 2];
        // A steady speed would make all steps alike; demanding less than a third of the middle
        // step at both ends shows easing in and out.
        Assert.True(steps[0] < middle / 3f, $"first step {steps[0]} against {middle} in the middle");
        Assert.True(steps[^1] < middle / 3f, $"last step {steps[^1]} against {middle} in the middle");
    }

    [Fact]
    public void The_sways_run_in_unscaled_time()
    {
        using var host = new HeadlessHost();
        var s = MakeDelayed(0.5f, 0.1f, false, KeyA, KeyB);
        Time.TimeScale = 0f;
        // With the time scale at 0, scaled time would leave the node on key 0. Unscaled time
        // covers the 0.1 pause and 0.4 of the move.
        host.RunFor(0.5f);
        Assert.NotEqual(KeyA._Position, s.Transform.LocalPosition);
    }

    [Fact]
    public void A_single_key_holds_the_node_at_that_key()
    {
        using var host = new HeadlessHost();
        var s = MakeDelayed(0.3f, 0.1f, false, KeyB);
        Assert.Equal(0, s.CurrentOffsetIndex);
        // Pause and move take 0.4 seconds together, so 2 seconds cover about five rounds, each
        // leading from the key back to itself.
        host.RunFor(2f);
        Assert.Equal(0, s.CurrentOffsetIndex);
        Assert.True(Near(KeyB._Position, s.Transform.LocalPosition));
        Assert.True(Near(KeyB._Rotation, s.Transform.LocalRotation));
    }

    [Fact]
    public void Random_keys_with_two_keys_always_alternate()
    {
        using var host = new HeadlessHost();
        var s = MakeDelayed(0.1f, 0f, true, KeyA, KeyB);
        // Begins with the first target, which is 1 because the node starts on key 0.
        var seen = new List<int> { s.CurrentOffsetIndex };
        for (var i = 0; i < 600 && seen.Count < 12; i++)
        {
            host.Step();
            if (s.CurrentOffsetIndex != seen[^1]) seen.Add(s.CurrentOffsetIndex);
        }
        Assert.Equal(12, seen.Count);
        // With two keys, excluding the current one leaves a single choice, so the random order
        // becomes 1, 0, 1, 0 and so on.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i % 2 == 0 ? 1 : 0), seen);
    }

    [Fact]
    public void Random_keys_never_pick_the_current_key_twice_in_a_row()
    {
        using var host = new HeadlessHost();
        var keys = Enumerable.Range(0, 4).Select(i => new DelayedCameraShake.CameraPosition { _Position = new Vector3(i, 0f, 0f) }).ToArray();
        var s = MakeDelayed(0.05f, 0f, true, keys);
        var seen = new List<int> { s.CurrentOffsetIndex };
        var changes = 0;
        var previousTimer = s.TimeToChangeOffset;
        for (var i = 0; i < 900; i++)
        {
            host.Step();
            // The timer runs down during a move and jumps up when a key is chosen. Watching the
            // timer and not the index means that a repeated key would be noticed as well.
            if (s.TimeToChangeOffset > previousTimer) // a new key was chosen this frame
            {
                changes++;
                Assert.NotEqual(seen[^1], s.CurrentOffsetIndex);
                seen.Add(s.CurrentOffsetIndex);
            }
            previousTimer = s.TimeToChangeOffset;
        }
        // A move takes 0.05 seconds, so many choices fit into 900 frames; the low bound only makes
        // sure that the check above really ran.
        Assert.True(changes > 20);
        Assert.Equal(4, seen.Distinct().Count());
    }

    [Fact]
    public void Regaining_focus_restarts_the_pausing_sway_from_key_0()
    {
        using var host = new HeadlessHost();
        var s = MakeDelayed(1f, 0.1f, false, KeyA, KeyB);
        // The 0.1 pause plus about half of the 1 second move leaves the node between the keys.
        host.RunFor(0.6f);
        var midway = s.Transform.LocalPosition;
        Assert.NotEqual(KeyA._Position, midway);

        // Losing focus must leave the node where it is; only the return of focus puts it back on
        // key 0, with pause and move time full again.
        host.Runtime.NotifyAppFocusChanged(false);
        Assert.Equal(midway, s.Transform.LocalPosition);

        host.Runtime.NotifyAppFocusChanged(true);
        Assert.Equal(KeyA._Position, s.Transform.LocalPosition);
        Assert.Equal(1, s.CurrentOffsetIndex);
        Assert.Equal(0.1f, s.DelayTimer);
        Assert.Equal(1f, s.TimeToChangeOffset);
    }

    [Fact]
    public void Authoring_aids_add_update_and_test_keys_and_ignore_an_index_past_the_end()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("camera");
        // Never activated here: the authoring calls work on the list and the transform without the
        // sway running.
        go.SetActive(false);
        var s = go.AddComponent<DelayedCameraShake>();
        var t = go.Transform;

        t.LocalPosition = new Vector3(1f, 2f, 3f);
        t.LocalRotation = Mathx.Euler(10f, 0f, 0f);
        s.EditorAddTransform();
        t.LocalPosition = new Vector3(4f, 5f, 6f);
        s.EditorAddTransform();
        Assert.Equal(2, s.AngleOffsets.Count);
        Assert.Equal(new Vector3(1f, 2f, 3f), s.AngleOffsets[0]._Position);
        Assert.Equal(Mathx.Euler(10f, 0f, 0f), s.AngleOffsets[0]._Rotation);

        t.LocalPosition = new Vector3(7f, 8f, 9f);
        s.SelectedTransform = 0;
        s.EditorUpdateTransform();
        Assert.Equal(new Vector3(7f, 8f, 9f), s.AngleOffsets[0]._Position);

        s.SelectedTransform = 1;
        s.EditorTestTransform();
        Assert.Equal(new Vector3(4f, 5f, 6f), t.LocalPosition);

        // Two keys are stored, so 2 is the first index past the end. Updating must not change a
        // key, and testing must not move the node away from zero.
        s.SelectedTransform = 2;
        t.LocalPosition = Vector3.Zero;
        s.EditorUpdateTransform();
        s.EditorTestTransform();
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(new Vector3(4f, 5f, 6f), s.AngleOffsets[1]._Position);
    }

    private static RandomCameraShake MakeRandom(Quaternion initial, float move, params Vector3[] offsets)
    {
        var go = new SceneObject("camera");
        go.SetActive(false);
        // Set before activation, because the sway takes the rotation it finds then as the centre
        // for its offsets.
        go.Transform.LocalRotation = initial;
        var s = go.AddComponent<RandomCameraShake>();
        s.MovementDuration = move;
        s.AngleOffsets.AddRange(offsets);
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void The_free_sway_moves_through_offsets_from_the_initial_rotation_without_pausing()
    {
        using var host = new HeadlessHost();
        var initial = Mathx.Euler(0f, 90f, 0f);
        var s = MakeRandom(initial, 0.5f, new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f));
        Assert.True(Near(initial, s.InitialRotation));
        Assert.Equal(1, s.CurrentOffsetIndex);

        host.Step();
        // The offset of 10 around x joins the initial 90 around y, and TempRotation holds the
        // resulting target.
        var target = Mathx.Euler(10f, 90f, 0f);
        Assert.True(Near(target, s.TempRotation));
        Assert.True(Vector3.Distance(initial.Forward(), s.Transform.LocalRotation.Forward()) > 1e-4f); // no pause: it moves at once

        // The index changes on the frame of arrival, so at that moment the node stands on the
        // target and LastRotation stores it for the next move.
        Assert.True(host.RunUntil(() => s.CurrentOffsetIndex == 0, 5f));
        Assert.True(Near(target, s.Transform.LocalRotation));
        Assert.True(Near(target, s.LastRotation));
        Assert.True(host.RunUntil(() => s.CurrentOffsetIndex == 1, 5f));
        Assert.True(Near(initial, s.Transform.LocalRotation));
    }

    [Fact]
    public void Regaining_focus_restarts_the_free_sway_from_the_initial_rotation()
    {
        using var host = new HeadlessHost();
        var initial = Mathx.Euler(0f, 0f, 5f);
        var s = MakeRandom(initial, 1f, new Vector3(0f, 20f, 0f), new Vector3(0f, -20f, 0f), new Vector3(5f, 0f, 0f));
        host.RunFor(1.5f);
        Assert.False(Near(initial, s.Transform.LocalRotation));
        host.Runtime.NotifyAppFocusChanged(true);
        // Back at the initial rotation itself, not at the first offset, which would be turned by
        // 20 around y.
        Assert.True(Near(initial, s.Transform.LocalRotation));
        Assert.Equal(1, s.CurrentOffsetIndex);
        Assert.Equal(1f, s.TimeToChangeOffset);
    }
}
