using System.Numerics;
using Our.Engine;
using Our.Engine.Input;
using Our.Game.Battlefield;
using Our.Game.Robots;
using Our.Game.Screens.Battle;
using Our.Game.UI.TouchControls;
using Our.Fixtures;

namespace Our.Tests.Screens.Battle;

/// <summary>
/// The battle camera of the shipped battle moved with the mouse: a drag pans it, the wheel and the right-button pinch
/// zoom it, a middle-button drag orbits it and a double click turns it about, inside its limits.
/// </summary>
public sealed class BattleCameraControlsTests : IDisposable
{
    private readonly ShippedGame _battle = ShippedGame.InBattle();

    public void Dispose() => _battle.Dispose();

    private static GameplayCameraMovementController Orbit =>
        ShippedGame.BattleCamera.Transform.Find(Content.Templates.CameraRigs.OrbitPivotName)!.SceneObject.GetComponent<GameplayCameraMovementController>()!;

    private static float Fov => ShippedGame.BattleCamera._CachedCameraController!.GetCameraFOV();

    /// <summary>A point of open field, away from the factories, in the middle of the window.</summary>
    private static Vector2 FieldPoint => new(Screen.Width * 0.5f, Screen.Height * 0.55f);

    [Fact]
    public void The_battle_finds_its_touch_plane_and_joystick_and_logs_no_disabled_camera()
    {
        var camera = ShippedGame.BattleCamera;
        Assert.True(camera.Enabled);
        Assert.Same(TouchScreenWS.Get()!.TouchPlane, camera._TouchPlane);
        Assert.NotNull(TouchScreenSS.Get()?.Joystick);
        Assert.DoesNotContain(_battle.Host.LogLines, l => l.Text.Contains("Camera controls disabled!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drag_across_the_field_pans_the_camera_with_the_ground_under_the_pointer_and_never_past_its_limits()
    {
        var camera = ShippedGame.BattleCamera;
        _battle.Scroll(FieldPoint, 10f);
        var start = camera.Transform.Position;
        var from = FieldPoint;
        var to = from + new Vector2(-80f, -120f);
        _battle.Drag(from, to, steps: 16, hold: 12);
        var moved = camera.Transform.Position - start;
        // Dragging the ground toward the player and to the left moves the view forward and to the right.
        Assert.True(moved.Z > 0.5f, $"the camera moved {moved} for a drag down the screen");
        Assert.True(moved.X > 0.2f, $"the camera moved {moved} for a drag to the left");
        Assert.Equal(start.Y, camera.Transform.Position.Y, 3);

        // A long drag the other way stops at the limits: one more drag the same way moves nothing.
        for (var i = 0; i < 4; i++) _battle.Drag(FieldPoint, FieldPoint + new Vector2(140f, 260f), steps: 10, hold: 8);
        var atLimit = camera.Transform.Position;
        _battle.Drag(FieldPoint, FieldPoint + new Vector2(140f, 260f), steps: 10, hold: 8);
        Assert.Equal(atLimit.X, camera.Transform.Position.X, 2);
        Assert.Equal(atLimit.Z, camera.Transform.Position.Z, 2);
        Assert.True(atLimit.Z < start.Z, "a drag up the screen moves the view back toward the player");
    }

    [Fact]
    public void The_wheel_and_the_right_button_pinch_zoom_inside_the_zoom_range()
    {
        var camera = ShippedGame.BattleCamera;
        var widest = Fov;
        Assert.Equal(camera._MaxZoomFOV, widest, 2);

        _battle.Scroll(FieldPoint, 1f);
        var oneNotch = Fov;
        Assert.True(oneNotch < widest - 0.5f, $"a wheel notch up zooms in ({widest} -> {oneNotch})");
        _battle.Scroll(FieldPoint, 40f);
        Assert.Equal(camera._MinZoomFOV, Fov, 2);
        _battle.Scroll(FieldPoint, -40f);
        Assert.Equal(camera._MaxZoomFOV, Fov, 2);

        // The pinch: the left button down (the first finger), the right one down where it was pressed (the second
        // finger), then the first finger moved away: the fingers spread and the view zooms in.
        var p = FieldPoint;
        var input = _battle.Input;
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true, right: true));
        for (var i = 1; i <= 12; i++) input.Enqueue(new InputFrame().Mouse(p.X, p.Y + i * 15f, left: true, right: true));
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y + 180f, left: true));
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y + 180f));
        var before = camera.Transform.Position;
        _battle.Host.Step(20);
        Assert.True(Fov < widest - 3f, $"spreading the fingers zooms in ({widest} -> {Fov})");
        Assert.InRange(Fov, camera._MinZoomFOV, camera._MaxZoomFOV);
        // While both fingers were down the view did not pan; only the one-finger part at the end may move it a little.
        Assert.True(Vector3.Distance(before, camera.Transform.Position) < 0.5f);
    }

    [Fact]
    public void A_card_dragged_onto_the_field_spawns_its_robot_and_leaves_the_camera_where_it_was()
    {
        var local = _battle.Local;
        local._CurrentEnergy = 20f;
        var camera = ShippedGame.BattleCamera;
        var start = camera.Transform.Position;
        var card = QXSpawnScreen.Get()!._BlueprintButtons.First(b => b.SceneObject.ActiveInHierarchy && b.RobotBlueprint is { } bp && bp.IsBuildable());
        var factory = local.OwnedFactories[0];
        Assert.True(QXGround.Get()!.GetClosestSpawnPos(factory.Waypoint!.Neighbours[0].Transform.Position, out var landing));
        _battle.Drag(ShippedGame.Centre(card.RectTransform!), ShippedGame.OnScreen(landing), steps: 16, hold: 6);
        Assert.Equal(start, camera.Transform.Position);
        Assert.True(_battle.Host.RunUntil(() => QXRobot.AllRobots.Any(r => r.OwningPlayer == local), 5f), "the card spawned no robot");
    }

    /// <summary>A middle-button drag from <paramref name="a"/> by <paramref name="by"/>.</summary>
    private void MiddleDrag(Vector2 a, Vector2 by)
    {
        var input = _battle.Input;
        input.Enqueue(new InputFrame().Mouse(a.X, a.Y));
        for (var i = 0; i <= 12; i++) input.Enqueue(new InputFrame().Mouse(a.X + by.X * i / 12f, a.Y + by.Y * i / 12f, middle: true));
        for (var i = 0; i < 4; i++) input.Enqueue(new InputFrame().Mouse(a.X + by.X, a.Y + by.Y, middle: true));
        input.Enqueue(new InputFrame().Mouse(a.X + by.X, a.Y + by.Y));
        _battle.Host.Step(22);
    }

    [Fact]
    public void A_middle_button_drag_orbits_the_view_round_the_field_inside_its_tilt_limits_and_a_left_drag_does_not()
    {
        var orbit = Orbit;
        Assert.True(orbit.Enabled);
        var camera = Engine.Rendering.Camera.Main!;
        var pivot = orbit.Transform.Position;
        var distance = Vector3.Distance(camera.Transform.Position, pivot);

        _battle.Drag(FieldPoint, FieldPoint + new Vector2(120f, 0f));
        Assert.Equal(Vector2.Zero, orbit._CurrentSphereCoords);

        MiddleDrag(FieldPoint, new Vector2(200f, 0f));
        var yaw = orbit._CurrentSphereCoords.X;
        Assert.True(MathF.Abs(yaw) > 0.1f, $"a sideways middle drag turned the view by {yaw} rad");
        // It turns round the point looked at: the camera keeps its distance from the pivot.
        Assert.Equal(distance, Vector3.Distance(camera.Transform.Position, orbit.Transform.Position), 2);

        // Up the screen and down again, each far past the tilt's limit.
        for (var i = 0; i < 6; i++) MiddleDrag(FieldPoint, new Vector2(0f, 300f));
        Assert.Equal(Content.Templates.CameraRigs.OrbitPitchHigh, orbit._CurrentSphereCoords.Y, 3);
        for (var i = 0; i < 8; i++) MiddleDrag(FieldPoint, new Vector2(0f, -300f));
        Assert.Equal(Content.Templates.CameraRigs.OrbitPitchLow, orbit._CurrentSphereCoords.Y, 3);
    }

    [Fact]
    public void A_double_click_on_the_field_turns_the_view_about_and_another_turns_it_back()
    {
        var orbit = Orbit;
        _battle.Click(FieldPoint, 2);
        _battle.Click(FieldPoint, 4);
        Assert.Equal(MathF.PI, orbit._CurrentSphereCoords.X, 3);
        var forward = Engine.Rendering.Camera.Main!.Transform.Forward;
        Assert.True(forward.Z < -0.3f, $"the turned view looks along {forward}, not toward the player's end");

        _battle.Host.Step(40);
        _battle.Click(FieldPoint, 2);
        _battle.Click(FieldPoint, 4);
        Assert.Equal(0f, orbit._CurrentSphereCoords.X, 3);
        Assert.True(Engine.Rendering.Camera.Main!.Transform.Forward.Z > 0.3f);
    }
}
