/*
 * Checks the orbit rig, which turns its view with a joystick and can flip it on a double tap. A
 * test puts the scene into the rig's mode, Gameplay_1PV, builds the rig with a scripted joystick,
 * and steps once so that the rig settles on its joystick and listens for taps. Joystick input or
 * taps then change the stored yaw and pitch in later steps, and the rig's rotation follows from
 * those two angles.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Game.Presentation;
using Our.Game.UI.TouchControls;
using static Our.Fixtures.CameraTestRig;
using Our.Fixtures;

namespace Our.Tests.Presentation.Cameras;

public class OrbitCameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The mode must match the scene's, since a rig of another mode is switched off and would not
    /// react to the joystick.
    /// </summary>
    private static GameplayCameraMovementController Orbit(UIJoystick? joystick, Action<GameplayCameraMovementController>? setup = null) =>
        Rig<GameplayCameraMovementController>(m =>
        {
            m._Joytick = joystick;
            setup?.Invoke(m);
        }, mode: ECameraMode.Gameplay_1PV);

    private static ScriptedJoystick Joystick() => new SceneObject("joystick").AddComponent<ScriptedJoystick>();

    /// <summary>
    /// Two releases with no host step between them count as a double tap; no press is needed.
    /// </summary>
    private static void DoubleTap(UIJoystick joystick)
    {
        joystick.OnPointerUp(new PointerEventData(null));
        joystick.OnPointerUp(new PointerEventData(null));
    }

    /// <summary>
    /// Angles are in radians. The height is sin(pitch) while the horizontal part is not shortened
    /// by the pitch, so this is not the usual sphere formula: a pitch of 0.3 looks up by about 16.5
    /// degrees, not 17.2.
    /// </summary>
    private static Vector3 Direction(float yaw, float pitch) =>
        Vector3.Normalize(new Vector3(MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(yaw)));

    private static void AssertLooksAlong(Vector3 expected, Transform t) =>
        Assert.True(Vector3.Distance(expected, t.Forward) < 1e-3f, $"expected {expected}, looks along {t.Forward}");

    /// <summary>
    /// The view goes to one of two fixed yaws and not to the old yaw plus a half turn. A rig facing
    /// the front half, such as 45 or 300 (that is, -60), goes to pi; one facing the back half, such
    /// as 180 or 100, goes to 0.
    /// </summary>
    public static TheoryData<float, float> Taps => new()
    {
        // yaw of the rig in degrees, yaw coordinate after the double tap
        { 45f, MathF.PI },
        { 300f, MathF.PI },
        { 180f, 0f },
        { 100f, 0f },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_double_tap_turns_the_view_around_at_the_next_physics_step_and_keeps_the_pitch(float yawDegrees, float yaw)
    {
        Scene<SceneController>(ECameraMode.Gameplay_1PV);
        var joystick = Joystick();
        var orbit = Orbit(joystick, m => m._AllowDoubleTapRotation = true);
        _host.Step();
        orbit.Transform.LocalEulerAngles = new Vector3(0f, yawDegrees, 0f);
        // The stored yaw of 1 is the same in all rows, so the differing results must come from the
        // rig's actual rotation. The pitch of 0.3 has to survive the turn.
        orbit._CurrentSphereCoords = new Vector2(1f, 0.3f);

        DoubleTap(joystick);
        // The tap merely sets a flag; the turn itself waits for the next step, which also clears
        // the flag.
        Assert.True(orbit._Swap180);
        _host.Step();
        Assert.False(orbit._Swap180);
        Assert.Equal(new Vector2(yaw, 0.3f), orbit._CurrentSphereCoords);
        AssertLooksAlong(Direction(yaw, 0.3f), orbit.Transform);
    }

    [Fact]
    public void The_turn_step_ignores_the_joystick_and_without_the_setting_a_double_tap_does_nothing()
    {
        Scene<SceneController>(ECameraMode.Gameplay_1PV);
        var joystick = Joystick();
        var orbit = Orbit(joystick, m => m._AllowDoubleTapRotation = true);
        _host.Step();
        joystick._IsJoystickInUse = true;
        // If the turn step also read the joystick, the yaw would be pi + 0.1 right away; that
        // amount may appear one step later.
        joystick._Step = new Vector2(0.1f, 0f);
        orbit.OnDoubleTap();
        _host.Step();
        Assert.Equal(new Vector2(MathF.PI, 0f), orbit._CurrentSphereCoords);
        _host.Step();
        Assert.Equal(MathF.PI + 0.1f, orbit._CurrentSphereCoords.X, 4);

        var plainJoystick = new SceneObject("plain_joystick").AddComponent<ScriptedJoystick>();
        var plain = Orbit(plainJoystick);
        _host.Step();
        DoubleTap(plainJoystick);
        Assert.False(plain._Swap180);
    }

    /// <summary>
    /// Five steps of 0.5 add up to 2.5 without limits. With them, yaw stops at 1 after two steps
    /// and pitch is cut from 0.5 to 0.4 in the first.
    /// </summary>
    public static TheoryData<bool, bool, float, float> Moves => new()
    {
        // limits on, joystick in use, yaw and pitch after five steps of (0.5, 0.5)
        { false, true, 2.5f, 2.5f },
        { true, true, 1f, 0.4f },
        { true, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_joystick_turns_the_view_each_physics_step_and_the_limits_hold_it(bool limits, bool inUse, float yaw, float pitch)
    {
        Scene<SceneController>(ECameraMode.Gameplay_1PV);
        var joystick = Joystick();
        var orbit = Orbit(joystick, m =>
        {
            m._UseRotationLimits = limits;
            m._RotationLimitLow = new Vector2(-1f, -0.2f);
            m._RotationLimitHigh = new Vector2(1f, 0.4f);
        });
        _host.Step();
        var start = orbit.Transform.LocalRotation;
        joystick._IsJoystickInUse = inUse;
        joystick._Step = new Vector2(0.5f, 0.5f);
        _host.Step(5);
        Assert.Equal(yaw, orbit._CurrentSphereCoords.X, 4);
        Assert.Equal(pitch, orbit._CurrentSphereCoords.Y, 4);
        // While the joystick is idle the rotation must stay exactly equal, so it is not written
        // anew from the stored angles.
        if (inUse) AssertLooksAlong(Direction(yaw, pitch), orbit.Transform);
        else Assert.Equal(start, orbit.Transform.LocalRotation);
    }

    [Fact]
    public void The_screen_touch_screens_joystick_wins_and_its_double_tap_is_left_when_the_rig_goes()
    {
        Scene<SceneController>(ECameraMode.Gameplay_1PV);
        var screen = ScreenTouchScreen<ScriptedJoystick>();
        var orbit = Orbit(Joystick(), m => m._AllowDoubleTapRotation = true);
        _host.Step();
        Assert.Same(screen.Joystick, orbit._Joytick);

        // The joystick is kept in a local because it outlives the rig and is tapped after the rig
        // is gone.
        var joystick = screen.Joystick!;
        SceneObject.DestroyImmediate(orbit.SceneObject);
        Assert.Null(orbit._Joytick);
        _host.Step();
        DoubleTap(joystick);
        // A flag set here would mean that the destroyed rig was still subscribed to the joystick's
        // double tap.
        Assert.False(orbit._Swap180);
    }

    [Fact]
    public void Without_a_joystick_the_orbit_rig_warns_and_stays_off()
    {
        Scene<SceneController>(ECameraMode.Gameplay_1PV);
        var orbit = Orbit(null);
        _host.Step(2);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning,
            "GameplayCameraMovementController: Joystick UI not found for object: [rig] Camera controls disabled!"));
        Assert.False(orbit.Enabled);
    }
}
