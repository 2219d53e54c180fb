/*
 * Checks a component that sets a random target intensity on a light controller at random
 * intervals. The tests drive a headless host frame by frame and read the controller's desired
 * intensity, speed and enabled state to see when a call happened. The controller turns itself off
 * once the light has reached its target, and the next call turns it on again, which is how calls
 * with an unchanged target are noticed.
 */
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Presentation.Lights;

namespace Our.Tests.Presentation.Lights;

public class MainLightRandomizerTests
{
    /// <summary>
    /// Puts light, controller and flicker on one object and sets the limits before any frame runs.
    /// The type argument selects the controller, because one test needs the derived type that
    /// MainLightController.Get() finds.
    /// </summary>
    private static (MainLightRandomizer Flicker, LightController Controller) MakeFlicker<T>(float min, float max, float avg)
        where T : LightController, new()
    {
        var go = new SceneObject("sun");
        go.AddComponent<Light>();
        var controller = go.AddComponent<T>();
        var flicker = go.AddComponent<MainLightRandomizer>();
        flicker._MinIntensity = min;
        flicker._MaxIntensity = max;
        flicker._AvgChangeInterval = avg;
        return (flicker, controller);
    }

    [Fact]
    public void Delays_lie_between_half_and_the_whole_average_interval()
    {
        using var host = new HeadlessHost();
        var (flicker, _) = MakeFlicker<LightController>(0f, 1f, 3f);
        // An average of 3 gives delays from 1.5 to 3. With 200 draws over that width of 1.5, a
        // spread of 1 or less is practically impossible.
        var delays = Enumerable.Range(0, 200).Select(_ => flicker.GetNextDelay()).ToList();
        Assert.All(delays, d => Assert.InRange(d, 1.5f, 3f));
        Assert.True(delays.Max() - delays.Min() > 1f); // they really vary
    }

    [Fact]
    public void Each_call_sets_a_random_target_eased_over_the_time_until_the_next_call()
    {
        using var host = new HeadlessHost();
        var (flicker, controller) = MakeFlicker<MainLightController>(0.5f, 1.5f, 1f);
        Assert.Same(controller, MainLightController.Get());

        var changes = new List<(float At, float Target, float Speed)>();
        var lastTarget = controller._DesiredIntensity;
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            host.Step();
            // A call is recognised only by a changed target, so the frame at which the value
            // differs counts as the time of the call.
            if (controller._DesiredIntensity == lastTarget) continue;
            lastTarget = controller._DesiredIntensity;
            changes.Add((Time.TimeSinceStartup, lastTarget, controller._IntensitySpeed));
        }

        Assert.Same(controller, flicker._LightController);
        // Waits of at most 1 s over 720 frames, or 12 s, leave room for at least ten changes.
        Assert.True(changes.Count >= 10, $"only {changes.Count} changes in 12 s");
        // The slack of 0.02 covers a call landing on a frame boundary, as one frame lasts about
        // 0.0167 s.
        Assert.InRange(changes[0].At, 0.5f - 0.02f, 1f + 0.02f);
        Assert.All(changes, c => Assert.InRange(c.Target, 0.5f, 1.5f));
        for (var i = 1; i < changes.Count; i++)
        {
            var interval = changes[i].At - changes[i - 1].At;
            Assert.InRange(interval, 0.5f - 0.02f, 1f + 0.02f);
            // The speed of each target is the inverse of the wait until the next one.
            Assert.Equal(1f / interval, changes[i - 1].Speed, 0.1f);
        }
    }

    [Fact]
    public void Equal_bounds_give_a_constant_target_that_only_wakes_the_controller()
    {
        using var host = new HeadlessHost();
        var (_, controller) = MakeFlicker<LightController>(0.75f, 0.75f, 0.5f);
        Assert.True(host.RunUntil(() => controller._DesiredIntensity == 0.75f, 1.1f));
        Assert.True(host.RunUntil(() => !controller.Enabled, 10f));
        Assert.Equal(0.75f, controller._Light!.Intensity);

        // The target stays at 0.75, so only the enabled flag can reveal the call. The longest
        // delay is 0.5 s, which fits into the 1 s limit.
        Assert.True(host.RunUntil(() => controller.Enabled, 1f)); // woken by the next call
        Assert.Equal(0.75f, controller._DesiredIntensity);
        host.Step();
        Assert.False(controller.Enabled);
    }

    [Fact]
    public void No_call_happens_after_the_flicker_is_destroyed()
    {
        using var host = new HeadlessHost();
        var (flicker, controller) = MakeFlicker<LightController>(0f, 2f, 0.5f);
        host.RunFor(1f);
        Assert.True(flicker.IsInvoking(nameof(MainLightRandomizer.SetLightIntensity)));
        SceneObject.Destroy(flicker);
        host.Step();
        Assert.False(flicker.IsInvoking());
        // Lets the last easing finish first, so that a controller found enabled later could only
        // have been woken by a new call. The 3 s that follow are six times the longest delay.
        host.RunUntil(() => !controller.Enabled, 30f);
        var target = controller._DesiredIntensity;
        host.RunFor(3f);
        Assert.False(controller.Enabled);
        Assert.Equal(target, controller._DesiredIntensity);
    }
}
