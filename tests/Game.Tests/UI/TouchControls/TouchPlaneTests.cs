/*
 * Plays finger and mouse frames onto a UITouchPlane and compares its touch points, pan offsets and
 * zoom values with world points the rig computes for the same screen positions. One touch pans,
 * two touches zoom and suspend the pan, and lifting one returns to panning from the current point.
 * Touches reach the plane directly or through a passthrough control that hands its drags on. The
 * last tests cover the single registered instance behind UITouchPlane.Get and what happens once it
 * is gone.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.UI;
using static Our.Tests.UI.TouchControls.TouchRig;
using Our.Game.UI.TouchControls;
using Our.Fixtures;

namespace Our.Tests.UI.TouchControls;

public class TouchPlaneTests
{
    private const float Cx = 540, Cy = 960;

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        // Compares by distance with a small tolerance, since both points come from floating-point
        // projection.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void One_finger_pans_by_the_plane_point_it_moved_from()
    {
        using var rig = new TouchRig();
        var plane = rig.Plane();
        rig.Play(Finger(Cx, Cy));
        AssertNear(rig.WorldAt(Cx, Cy), plane.GetCurrentTouchPositionWS(0), "press point");
        Assert.Equal(Vector3.Zero, plane.GetCurrentTouchOffsetWS(0));

        rig.Then(Finger(Cx + 200, Cy - 100));
        Assert.Equal(new Vector2(Cx + 200, Cy - 100), plane.GetCurrentTouchPositionSS(0));
        AssertNear(rig.WorldAt(Cx + 200, Cy - 100), plane.GetCurrentTouchPositionWS(0), "dragged point");
        var offset = plane.GetCurrentTouchOffsetWS(0);
        // The offset is start minus current, the reverse of the finger's movement: 200 to the
        // right and 100 down give a negative X and a positive Y.
        AssertNear(rig.WorldAt(Cx, Cy) - rig.WorldAt(Cx + 200, Cy - 100), offset, "pan offset");
        Assert.True(offset.X < 0 && offset.Y > 0, "reversed: " + offset);
        Assert.Equal(0f, plane.GetZoomValWS());

        rig.Then(Lift());
        Assert.Empty(plane.TouchIds);
        // Asking for a touch that has ended returns zero and does not throw.
        Assert.Equal(Vector3.Zero, plane.GetCurrentTouchPositionWS(0));
    }

    [Fact]
    public void Two_fingers_pinch_and_lifting_one_rebases_the_other()
    {
        using var rig = new TouchRig();
        var plane = rig.Plane();
        // Places the two fingers symmetrically around Cx, so d is their distance in pixels: 400
        // puts them at 340 and 740.
        InputFrame Apart(float d, float second = 1) => Fingers((0, Cx - d / 2, Cy), ((int)second, Cx + d / 2, Cy));

        // Finger 0 goes down where Apart(400) keeps it, so only the second finger is new in the
        // next frame and 400 becomes the start distance.
        rig.Play(Finger(Cx - 200, Cy), Apart(400));
        Assert.Equal([0, 1], plane.TouchIds);
        Assert.Equal(0f, plane.GetZoomValWS());
        Assert.Equal(Vector3.Zero, plane.GetCurrentTouchOffsetWS(0)); // no pan with two fingers

        rig.Then(Apart(360), Apart(320));
        // The zoom value is the current distance minus the start distance: 320 - 400. The delta
        // below has the opposite sign, the previous distance minus the current one: 360 - 320.
        Assert.Equal(-80f, plane.GetZoomValWS(), 3);
        Assert.Equal(40f, plane.GetZoomWSDelta(), 3);
        rig.Then(Apart(300));
        Assert.Equal(-100f, plane.GetZoomValWS(), 3);
        // The relative value divides by half the start distance: -100 / 200. At a distance of 100
        // this would be -300 / 200 = -1.5, which is why the limit shows there.
        Assert.Equal(-0.5f, plane.GetRelativeZoomWS(), 3);
        Assert.Equal(20f, plane.GetZoomWSDelta(), 3);
        // Closer than half the start distance: the relative value stops at -1.
        rig.Then(Apart(100));
        Assert.Equal(-1f, plane.GetRelativeZoomWS(), 3);

        // A third finger is ignored.
        rig.Then(Fingers((0, Cx - 50, Cy), (1, Cx + 50, Cy), (2, Cx, Cy + 300)));
        Assert.Equal([0, 1], plane.TouchIds);

        // Lifting finger 1: the zoom ends at once and finger 0 pans on from where it is.
        var before = plane.GetCurrentTouchPositionWS(0);
        rig.Then(Finger(Cx - 50, Cy));
        Assert.Equal([0], plane.TouchIds);
        Assert.Equal(0f, plane.GetZoomValWS());
        Assert.Equal(0f, plane.GetRelativeZoomWS());
        Assert.Equal(0f, plane.GetZoomWSDelta());
        // Finger 0 first went down at Cx - 200 and is now at Cx - 50. Without a new start point
        // the pan would jump by those 150 pixels.
        Assert.Equal(Vector3.Zero, plane.GetCurrentTouchOffsetWS(0));
        rig.Then(Finger(Cx - 50, Cy + 100));
        AssertNear(before - rig.WorldAt(Cx - 50, Cy + 100), plane.GetCurrentTouchOffsetWS(0), "pan after rebase");
    }

    [Fact]
    public void A_touch_that_starts_beside_the_plane_is_followed_and_gets_its_point_once_it_reaches_the_plane()
    {
        using var rig = new TouchRig();
        var plane = rig.Plane(size: 4f); // covers the middle of the screen only
        var control = InputRig.Touchable("control", rig.Input.Canvas.Transform, 0, 0, Screen.Width, Screen.Height);
        control.SceneObject.AddComponent<UITouchPlaneDragPassthrough>();
        var inside = new Vector2(Cx + 100, Cy);
        // The press beside the plane lands on the control, and the move in the second frame starts
        // the drag that the control hands on. The plane then tracks touch 0 without a point, which
        // reads as zero.
        rig.Play(Finger(Cx, 100), Finger(Cx, 150));
        Assert.Equal([0], plane.TouchIds);
        Assert.Equal(Vector3.Zero, plane.GetCurrentTouchPositionWS(0));

        rig.Then(Finger(inside.X, inside.Y));
        AssertNear(rig.WorldAt(inside.X, inside.Y), plane.GetCurrentTouchPositionWS(0), "first hit");
        // The pan starts from the first point on the plane rather than from the world origin.
        Assert.Equal(Vector3.Zero, plane.GetCurrentTouchOffsetWS(0));
        rig.Then(Finger(inside.X + 50, inside.Y));
        AssertNear(rig.WorldAt(inside.X, inside.Y) - rig.WorldAt(inside.X + 50, inside.Y), plane.GetCurrentTouchOffsetWS(0), "pan");

        // Leaving the plane keeps the last point.
        var last = plane.GetCurrentTouchPositionWS(0);
        rig.Then(Finger(Cx, 100));
        AssertNear(last, plane.GetCurrentTouchPositionWS(0), "off the plane");
    }

    [Fact]
    public void The_right_mouse_button_is_touch_index_one()
    {
        using var rig = new TouchRig(touch: false);
        var plane = rig.Plane();
        // Without touches the right button is a second finger resting where the left one last went down.
        rig.Play(new InputFrame().Mouse(Cx, Cy, left: true));
        Assert.Equal([0], plane.TouchIds);
        // The left button is released first, then the right one goes down 300 pixels away. The
        // expected point is still (Cx, Cy), where the left button was pressed.
        rig.Then(new InputFrame().Mouse(Cx, Cy), new InputFrame().Mouse(Cx + 300, Cy, right: true));
        Assert.Equal([1], plane.TouchIds);
        AssertNear(rig.WorldAt(Cx, Cy), plane.GetCurrentTouchPositionWS(1), "right button");
        Assert.Equal(Vector3.Zero, plane.GetCurrentTouchPositionWS(0));
    }

    [Fact]
    public void A_second_plane_removes_itself_and_leaves_the_first_registered()
    {
        using var rig = new TouchRig();
        var first = rig.Plane(name: "first");
        Assert.Same(first, UITouchPlane.Get());
        var second = rig.Plane(name: "second");
        // The second plane is gone only after this frame, so the checks must follow it.
        rig.Host.Step();
        Assert.True(rig.Host.LogCapture.Contains(LogLevel.Log, "UITouchPlane: Instance already exists on object: second"));
        Assert.False(EngineObject.IsAlive(second.SceneObject));
        Assert.Same(first, UITouchPlane.Get());

        // Destroying the registered plane clears the registration, and Get then returns null
        // instead of a dead object.
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(UITouchPlane.Get());
    }

    [Fact]
    public void A_drag_that_starts_on_a_passthrough_control_becomes_a_plane_touch()
    {
        using var rig = new TouchRig();
        var plane = rig.Plane();
        var control = InputRig.Touchable("control", rig.Input.Canvas.Transform, 0, 0, Screen.Width, Screen.Height);
        control.SceneObject.AddComponent<UITouchPlaneDragPassthrough>();

        rig.Play(Finger(Cx, Cy));
        Assert.Empty(plane.TouchIds); // a press alone stays with the control
        rig.Then(Finger(Cx + 100, Cy));
        Assert.Equal([0], plane.TouchIds);
        // The touch begins where the drag was noticed, at Cx + 100, and not at the press point.
        // The pan below therefore covers 200 pixels and not 300.
        AssertNear(rig.WorldAt(Cx + 100, Cy), plane.GetCurrentTouchPositionWS(0), "drag start");
        rig.Then(Finger(Cx + 300, Cy));
        AssertNear(rig.WorldAt(Cx + 100, Cy) - rig.WorldAt(Cx + 300, Cy), plane.GetCurrentTouchOffsetWS(0), "pan");
        rig.Then(Lift());
        Assert.Empty(plane.TouchIds);

        // Without a plane the control hands nothing on.
        SceneObject.DestroyImmediate(plane.SceneObject);
        rig.Then(Finger(Cx, Cy), Finger(Cx + 100, Cy), Lift());
        Assert.Empty(rig.Host.LogCapture.Texts(LogLevel.Error));
    }
}
