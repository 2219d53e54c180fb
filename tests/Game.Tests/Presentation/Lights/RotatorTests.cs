/*
 * Checks how a spinning component picks its axis and turns its object over time. The axis is
 * settled when the component first becomes active, so the tests assemble it on an inactive object
 * and activate it only after its fields are set. From then on the local rotation is computed
 * afresh from the time since the scene loaded, multiplied by the speed in degrees per second.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Presentation.Lights;

namespace Our.Tests.Presentation.Lights;

public class RotatorTests
{
    /// <summary>
    /// Columns are mode, authored axis and resulting axis. Modes X and Z replace an authored (0, 1,
    /// 0) by (-1, 0, 0) and (0, 0, 1).
    /// </summary>
    public static TheoryData<Rotator.EAxis, Vector3, Vector3> Modes => new()
    {
        { Rotator.EAxis.Y, new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f) }, // Y keeps whatever was authored
        { Rotator.EAxis.Y, new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 0f) },
        { Rotator.EAxis.X, new Vector3(0f, 1f, 0f), new Vector3(-1f, 0f, 0f) },
        { Rotator.EAxis.Z, new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_axis_mode_fixes_the_axis_at_creation(Rotator.EAxis mode, Vector3 authored, Vector3 expected)
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("spinner");
        go.SetActive(false);
        var r = go.AddComponent<Rotator>();
        r._AxisMode = mode;
        r._Axis = authored;
        // Activation is what fixes the axis. With the object active from the start, the mode and
        // axis set above would come too late.
        go.SetActive(true);
        Assert.Equal(expected, r._Axis);
    }

    [Fact]
    public void The_angle_follows_the_time_since_the_scene_loaded_and_mode_X_turns_against_an_authored_x_axis()
    {
        using var host = new HeadlessHost();
        Rotator Make(Rotator.EAxis mode)
        {
            var go = new SceneObject("spinner");
            go.SetActive(false);
            var r = go.AddComponent<Rotator>();
            r._AxisMode = mode;
            r._Axis = new Vector3(1f, 0f, 0f);
            r._Speed = 30f;
            go.SetActive(true);
            return r;
        }
        var modeX = Make(Rotator.EAxis.X);
        var authoredX = Make(Rotator.EAxis.Y);
        authoredX.Transform.LocalRotation = Mathx.Euler(0f, 123f, 0f); // overwritten: nothing is accumulated

        host.RunFor(1f);
        var angle = Time.TimeSinceLevelLoad * 30f;
        // Guards against a pass with hardly any rotation, where both directions would look alike.
        // One second at speed 30 gives about 30 degrees.
        Assert.True(angle > 20f);
        var up = Vector3.UnitY;
        // The up vector is perpendicular to the X axis, so the rotation moves it fully. Turned by
        // 30 degrees each way, the two results lie 2 · sin 30° = 1 apart, far above the limit of
        // 0.1 below.
        var expectedAuthored = Vector3.Transform(up, Mathx.AngleAxis(angle, Vector3.UnitX));
        var expectedModeX = Vector3.Transform(up, Mathx.AngleAxis(-angle, Vector3.UnitX));
        Assert.True(Vector3.Distance(expectedAuthored, Vector3.Transform(up, authoredX.Transform.LocalRotation)) < 1e-4f);
        Assert.True(Vector3.Distance(expectedModeX, Vector3.Transform(up, modeX.Transform.LocalRotation)) < 1e-4f);
        Assert.True(Vector3.Distance(expectedAuthored, expectedModeX) > 0.1f);
    }
}
