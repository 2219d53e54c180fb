/*
 * Feeds scripted finger frames to a joystick and checks which gestures reach the rig's journal,
 * which presses count as clicks and which offsets the joystick reports. Press builds a whole touch
 * from press, hold and lift; Play and Then feed frames in order, and RunFor lets time pass without
 * new input. That extra time matters, because a single tap is reported only after the wait for a
 * second one is over. Frame counts stand for sixtieths of a second, so 48 frames are 0.8 s.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Input;
using static Our.Tests.UI.TouchControls.TouchRig;
using Our.Game.Model;
using Our.Game.UI.TouchControls;

namespace Our.Tests.UI.TouchControls;

public class JoystickTests
{
    /// <summary>Down at (500, 800), held for <paramref name="frames"/> frames at the offset, then lifted.</summary>
    private static InputFrame[] Press(float dx, float dy, int frames) =>
        [Finger(500, 800), .. Hold(Finger(500 + dx, 800 + dy), frames), Lift()];

    /// <summary>
    /// Each row holds a name, the offset from the press point, the frames held and the expected
    /// journal. Positive y is up. The larger part of the offset picks the direction, so (120, -40)
    /// is "right", and on a tie the vertical part wins. The tap limit is 50: 20 is a tap, 50 itself
    /// is nothing, and larger offsets are swipes if quick enough. 18 frames are 0.3 s, while 150
    /// are 2.5 s and too long.
    /// </summary>
    public static TheoryData<string, float, float, int, string[]> Releases => new()
    {
        { "a short tap is reported late as a single tap", 20, 0, 6, ["tap"] },
        { "a quick swipe right and a little down", 120, -40, 18, ["right"] },
        { "a quick swipe left", -100, 30, 18, ["left"] },
        { "a quick swipe up", 20, 90, 18, ["up"] },
        { "an exact diagonal counts as vertical", -60, -60, 18, ["down"] },
        { "a swipe that lasted too long is nothing", 120, -40, 150, [] },
        { "an offset of exactly the tap limit is neither a tap nor a swipe", 50, 0, 6, [] },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Gestures_tell_taps_from_swipes(string name, float dx, float dy, int frames, string[] expected)
    {
        using var rig = new TouchRig();
        rig.Joystick<UIGestures>();
        rig.Play(Press(dx, dy, frames));
        // One second outlasts the tap wait, so a late tap is in the journal and a swipe shows that
        // no tap follows it.
        rig.Host.RunFor(1f);
        Assert.True(expected.SequenceEqual(rig.Journal), name + ": " + string.Join(", ", rig.Journal));
    }

    [Fact]
    public void A_single_tap_waits_for_a_possible_second_one()
    {
        using var rig = new TouchRig();
        rig.Joystick<UIJoystick>();
        rig.Play(Press(20, 0, 6));
        // The two checks at 0.45 s and 0.55 s after the lift bracket a wait of about half a
        // second.
        rig.Host.RunFor(0.45f);
        Assert.Empty(rig.Journal);
        rig.Host.RunFor(0.1f);
        Assert.Equal(["tap"], rig.Journal);
    }

    [Fact]
    public void Two_taps_close_together_are_one_double_tap_and_no_single_tap()
    {
        using var rig = new TouchRig();
        rig.Joystick<UIJoystick>();
        rig.Play(Press(20, 0, 6));
        // The second tap is lifted about 0.4 s after the first one, inside the wait.
        rig.Host.RunFor(0.3f);
        // The slice cuts off the lift, so the finger is still down: the pair counts on release and
        // not on the second press.
        rig.Then(Press(0, 10, 6)[..^1]);
        Assert.Empty(rig.Journal);
        rig.Then(Lift());
        Assert.Equal(["doubletap"], rig.Journal);
        // The waiting single tap must be dropped by the pair, or it would turn up in this second.
        rig.Host.RunFor(1f);
        Assert.Equal(["doubletap"], rig.Journal);
        // The pair is used up: the next tap starts a new wait.
        rig.Then(Press(0, 0, 3));
        rig.Host.RunFor(1f);
        Assert.Equal(["doubletap", "tap"], rig.Journal);
    }

    [Fact]
    public void A_first_tap_right_after_start_up_is_a_single_tap()
    {
        using var rig = new TouchRig();
        rig.Joystick<UIJoystick>();
        rig.Play(Press(0, 0, 2));
        // Guards the setup: the tap must fall in the first half second. A last-tap time that
        // simply began at zero would make it look like the second of a pair there.
        Assert.True(Engine.Time.RealtimeSinceStartup < 0.5f);
        rig.Host.RunFor(1f);
        Assert.Equal(["tap"], rig.Journal);
    }

    /// <summary>
    /// The flags are the expected tap and click. Holding for 0.8 s rules out the click only, while
    /// moving 80, beyond the limit of 50, rules out both.
    /// </summary>
    public static TheoryData<string, float, int, bool, bool> Clicks => new()
    {
        { "a short still press", 0, 6, true, true },
        { "a press held 0.8 s is still a tap but no click", 0, 48, true, false },
        { "a press moved beyond the tap limit", 80, 6, false, false },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Long_or_far_presses_are_not_clicks(string name, float dx, int frames, bool tap, bool click)
    {
        using var rig = new TouchRig();
        var j = rig.Joystick<UIJoystick>();
        // The probe sits on the joystick's own object, so it counts the clicks that object
        // receives.
        var probe = j.SceneObject.AddComponent<ClickProbe>();
        rig.Play(Press(dx, 0, frames));
        rig.Host.RunFor(1f);
        Assert.True(tap == rig.Journal.Contains("tap"), name + ": " + string.Join(", ", rig.Journal));
        Assert.True(click == (probe.Clicks == 1), name + ": clicks " + probe.Clicks);
    }

    [Fact]
    public void Offset_and_use_follow_the_finger_and_reset_on_release()
    {
        using var rig = new TouchRig();
        var j = rig.Joystick<UIJoystick>();
        rig.Play(Finger(500, 800), Finger(530, 760));
        Assert.True(j.IsJoystickInUse);
        // The offset runs from the press point to the finger: 530 - 500 and 760 - 800.
        Assert.Equal(new Vector2(30, -40), j.CurrentJoystickOffset);
        rig.Then(Lift());
        Assert.False(j.IsJoystickInUse);
        Assert.Equal(Vector2.Zero, j.CurrentJoystickOffset);
        Assert.Equal(Vector2.Zero, j.GetLastFrameDeltaOffsetRaw());
    }

    /// <summary>
    /// Both axes are negated and the inverted setting turns y back. The divisor is the square root
    /// of the DPI: 10 / √96 × 0.1 ≈ 0.102 in the first row and 10 / 12 × 0.2 in the second.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Settings => new()
    {
        // DPI 0 means none reported: the divisor is the square root of 96.
        { 0, 0.1f, true, -0.102f, 0.051f },
        { 144, 0.2f, false, -10f / 12f * 0.2f, -5f / 12f * 0.2f },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_step_delta_is_scaled_by_dpi_and_the_players_settings(float dpi, float sensitivity, bool invertY, float x, float y)
    {
        using var rig = new TouchRig();
        Screen.Dpi = dpi;
        var managers = new SceneObject("managers");
        // Kept inactive until the fields are set, so that the controller wakes up with loading
        // switched off and the player data in place.
        managers.SetActive(false);
        var controller = managers.AddComponent<GameController>();
        controller._AutomaticDataLoad = false;
        controller._PlayerData = new PlayerData
        {
            _GameData = new GameData(),
            _TouchRotationSensitivity = sensitivity,
            _TouchRotationInvertY = invertY,
        };
        managers.SetActive(true);
        var j = rig.Joystick<UIJoystick>();
        j._JoystickSensitivity = 1f;

        rig.Play(Finger(500, 800), Finger(510, 805));
        Assert.Equal(new Vector2(10, 5), j.GetLastFrameDeltaOffsetRaw());
        var scaled = j.GetLastFrameDeltaOffset();
        Assert.Equal(x, scaled.X, 3);
        Assert.Equal(y, scaled.Y, 3);
        // This getter uses only the sign change and the sensitivity. Neither DPI nor the inverted
        // y enters, so one formula fits both rows.
        Assert.Equal(-new Vector2(10, 5) * sensitivity, j.GetCurrentJoystickOffset());

        // A still step has no delta while the offset stays.
        rig.Then(Finger(510, 805));
        Assert.Equal(Vector2.Zero, j.GetLastFrameDeltaOffsetRaw());
        Assert.Equal(new Vector2(10, 5), j.CurrentJoystickOffset);
    }
}
