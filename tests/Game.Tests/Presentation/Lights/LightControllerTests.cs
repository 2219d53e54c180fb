/*
 * Checks how light controllers ease a light's colour and intensity, and when they sleep. MakeLit
 * sets up the light first and then adds the controller, which records the values it finds as its
 * defaults. A change with a speed enables the controller, and each tick moves the light towards
 * its targets until both have arrived and it disables itself; a change without a speed is applied
 * at once. The last test covers MainLightController, which keeps one registered instance that Get
 * returns.
 */
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Presentation.Lights;

namespace Our.Tests.Presentation.Lights;

public class LightControllerTests
{
    private static readonly Color Warm = new(1f, 0.5f, 0.25f);

    private static T MakeLit<T>(string name, Color color, float intensity) where T : LightController, new()
    {
        var go = new SceneObject(name);
        // The light and its values must be there before the controller is added, or other values
        // would be recorded as defaults.
        var light = go.AddComponent<Light>();
        light.Color = color;
        light.Intensity = intensity;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Creation_records_the_lights_values_as_defaults_and_sleeps()
    {
        using var host = new HeadlessHost();
        var c = MakeLit<LightController>("lamp", Warm, 2f);
        Assert.False(c.Enabled);
        Assert.Equal(Warm, c.GetDefaultColor());
        Assert.Equal(2f, c.GetDefaultIntensity());
        Assert.Equal(Warm, c._CurrentColor);
        Assert.Equal(Warm, c._DesiredColor);
        Assert.Equal(2f, c._DesiredIntensity);
        // Ticks on a sleeping controller must leave the light as it was created.
        host.Step(5);
        Assert.Equal(Warm, c._Light!.Color);
        Assert.Equal(2f, c._Light.Intensity);
    }

    [Fact]
    public void A_change_with_a_speed_eases_in_game_time_arrives_exactly_and_sleeps_again()
    {
        using var host = new HeadlessHost();
        var c = MakeLit<LightController>("lamp", Color.White, 1f);
        c.SetIntensity(3f, 2f);
        Assert.True(c.Enabled);

        host.Step();
        // One step of linear easing: 1 + (3 - 1) * (1/60 * 2).
        Assert.Equal(1f + 2f * (2f / 60f), c._Light!.Intensity, 5);

        // With game time stopped the easing holds its value of about 1.067. The controller stays
        // awake, since it has not reached 3.
        GameTime.SetTimeScale(0f);
        host.Step(10);
        Assert.Equal(1f + 2f * (2f / 60f), c._Light.Intensity, 5);
        Assert.True(c.Enabled);

        GameTime.SetTimeScale(1f);
        Assert.True(host.RunUntil(() => !c.Enabled, 60f));
        // Compared without a tolerance: the easing must end on the target itself, not merely close
        // to it.
        Assert.Equal(3f, c._Light.Intensity);
        Assert.Equal(3f, c._CurrentIntensity);
    }

    [Fact]
    public void Colour_and_intensity_ease_with_their_own_speeds_and_the_controller_sleeps_only_when_both_arrive()
    {
        using var host = new HeadlessHost();
        var c = MakeLit<LightController>("lamp", Color.White, 1f);
        c.SetColor(Color.Black, 60f); // factor 1 per frame: there at the first tick
        c.SetIntensity(0f, 1f);
        host.Step();
        Assert.Equal(Color.Black, c._Light!.Color);
        Assert.True(c.Enabled);
        // At speed 1 the first tick covers only 1/60 of the way, leaving about 0.983, so the
        // finished colour alone must not put the controller to sleep.
        Assert.True(c._Light.Intensity is > 0f and < 1f);
        Assert.True(host.RunUntil(() => !c.Enabled, 60f));
        Assert.Equal(0f, c._Light.Intensity);
        Assert.Equal(Color.Black, c._Light.Color);
    }

    [Fact]
    public void A_colour_change_of_equal_brightness_still_eases_all_the_way()
    {
        using var host = new HeadlessHost();
        var c = MakeLit<LightController>("lamp", Color.White, 1f);
        var seeThrough = new Color(1f, 1f, 1f, 0f); // same channels but alpha: same grey level
        c.SetColor(seeThrough, 3f);
        host.Step();
        // Only alpha differs, so an arrival check based on grey level would stop here. After one
        // tick alpha is 1 - 3/60 = 0.95 and the easing has to go on.
        Assert.True(c.Enabled);
        Assert.True(c._Light!.Color.a is > 0f and < 1f);
        Assert.True(host.RunUntil(() => !c.Enabled, 60f));
        Assert.Equal(seeThrough, c._Light.Color);
    }

    [Fact]
    public void Immediate_changes_apply_at_once_and_leave_the_sleep_state_alone()
    {
        using var host = new HeadlessHost();
        var c = MakeLit<LightController>("lamp", Color.White, 1f);
        // Without a speed the light changes during the call itself, so no host step comes before
        // the checks.
        c.SetIntensity(5f);
        c.SetColor(Warm);
        Assert.False(c.Enabled);
        Assert.Equal(5f, c._Light!.Intensity);
        Assert.Equal(Warm, c._Light.Color);

        // Wakes the controller, to show that the immediate colour change that follows does not put
        // it back to sleep.
        c.SetIntensity(0f, 0.5f);
        c._ColorSpeed = 7f;
        c.SetColor(Color.Black); // also puts the colour speed back to 1
        Assert.True(c.Enabled);
        Assert.Equal(1f, c._ColorSpeed);
        Assert.Equal(Color.Black, c._DesiredColor);
        c.SetIntensity(2f); // cancels the easing of the intensity: the next tick finds both arrived
        Assert.Equal(1f, c._IntensitySpeed);
        host.Step();
        Assert.False(c.Enabled);
        Assert.Equal(2f, c._Light.Intensity);
    }

    [Fact]
    public void Reset_to_defaults_on_a_sleeping_controller_shows_nothing_until_a_later_change_wakes_it()
    {
        using var host = new HeadlessHost();
        var c = MakeLit<LightController>("lamp", Warm, 2f);
        c.SetIntensity(4f);
        c.SetColor(Color.Black);
        // Sets the targets and speeds back to the defaults but does not wake the controller, so
        // the light keeps 4 and black through the ten steps.
        c.ResetToDefaults(3f);
        Assert.False(c.Enabled);
        host.Step(10);
        Assert.Equal(4f, c._Light!.Intensity);
        Assert.Equal(Color.Black, c._Light.Color);

        c.SetColor(Warm, 3f); // wakes it: the intensity now eases back to the default at the reset's speed
        host.Step();
        // Both values now ease at 3, and the first tick gives 4 - 2 * 3/60 = 3.9 for the
        // intensity.
        Assert.Equal(4f + (2f - 4f) * (3f / 60f), c._Light.Intensity, 5);
        Assert.True(host.RunUntil(() => !c.Enabled, 60f));
        Assert.Equal(2f, c._Light.Intensity);
        Assert.Equal(Warm, c._Light.Color);
    }

    [Fact]
    public void Reset_to_defaults_internal_puts_light_current_and_targets_at_the_defaults_at_once()
    {
        using var host = new HeadlessHost();
        var c = MakeLit<LightController>("lamp", Warm, 2f);
        c.SetIntensity(0f, 1f);
        c.SetColor(Color.Black, 1f);
        host.Step(3);
        // Called in the middle of an easing. Targets must be reset along with the light, or the
        // next tick would pull it towards black and 0 again.
        c.ResetToDefaultsInternal();
        Assert.Equal(Warm, c._Light!.Color);
        Assert.Equal(2f, c._Light.Intensity);
        Assert.Equal(2f, c._DesiredIntensity);
        Assert.Equal(Warm, c._DesiredColor);
        host.Step();
        Assert.False(c.Enabled);
    }

    [Fact]
    public void A_controller_without_a_light_does_not_fail()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("no light").AddComponent<LightController>();
        // A change with a speed and one without both have to cope with the missing light, and the
        // controller must still go back to sleep.
        c.SetIntensity(2f, 60f);
        c.SetIntensity(3f);
        host.Step(2);
        Assert.False(c.Enabled);
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_first_main_light_controller_registers_and_a_second_stays_passive()
    {
        using var host = new HeadlessHost();
        var main = MakeLit<MainLightController>("sun", Warm, 1.5f);
        Assert.Same(main, MainLightController.Get());
        Assert.False(main.Enabled);
        Assert.Equal(1.5f, main.GetDefaultIntensity());

        var second = MakeLit<MainLightController>("sun 2", Color.White, 1f);
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "MainLightController: Instance already exists on object: sun 2"));
        Assert.Same(main, MainLightController.Get());
        var secondLight = second.SceneObject.GetComponent<Light>()!;
        // Neither kind of change may reach the light of the second controller, so it keeps its
        // intensity of 1.
        second.SetIntensity(5f);
        second.SetIntensity(7f, 60f);
        host.Step(3);
        Assert.Equal(1f, secondLight.Intensity);

        // Speed 60 makes the factor 1 at 60 frames a second, so one tick is enough to arrive and
        // go back to sleep.
        main.SetIntensity(0.5f, 60f);
        host.Step();
        Assert.Equal(0.5f, main._Light!.Intensity);
        Assert.False(main.Enabled);

        // Removing the passive controller must not clear the registration, which belongs to the
        // first one.
        SceneObject.Destroy(second.SceneObject);
        host.Step();
        Assert.Same(main, MainLightController.Get());
        SceneObject.Destroy(main.SceneObject);
        host.Step();
        Assert.Null(MainLightController.Get());

        // Once the registered controller is gone the place is free, and the next one created takes
        // it.
        var next = MakeLit<MainLightController>("sun 3", Color.White, 1f);
        Assert.Same(next, MainLightController.Get());
    }
}
