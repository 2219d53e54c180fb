/*
 * Tests a helper that exists once per scene and reports a camera's roll relative to its own
 * parent. Make builds the helper, the first one registers itself for the static Get, and
 * SetTransform must be given the camera before GetRoll is read. Dispose ends the host after each
 * test.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.UI.Layout;

namespace Our.Tests.UI.Layout;

public sealed class CamToUITransformHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static CamToUITransformHelper Make(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        // The object is inactive during setup, so parent and position are in place before the
        // component wakes up. The nonzero position makes visible whether the helper resets it.
        o.SetActive(false);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(5, 6, 7);
        var h = o.AddComponent<CamToUITransformHelper>();
        o.SetActive(true);
        return h;
    }

    [Fact]
    public void TheFirstHelperRegisters_ALaterOneLogsAndStaysPassive()
    {
        var first = Make("first");
        Assert.Same(first, CamToUITransformHelper.Get());
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);

        var second = Make("second");
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "CamToUITransformHelper: Instance already exists on object: second"));
        Assert.Same(first, CamToUITransformHelper.Get());
        Assert.Equal(new Vector3(5, 6, 7), second.Transform.LocalPosition);

        // Destroying the passive helper must not clear the registration, which belongs to the
        // first one.
        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, CamToUITransformHelper.Get());
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Null(CamToUITransformHelper.Get());
    }

    [Theory]
    [InlineData(30f, 75f, 45f)]
    [InlineData(30f, 10f, 340f)] // reported in 0..360
    [InlineData(0f, 0f, 0f)]
    public void TheRollIsTheCamerasRollRelativeToTheHelpersParent(float parentRoll, float cameraRoll, float expected)
    {
        var parent = new SceneObject("ui");
        parent.Transform.Rotation = Mathx.Euler(new Vector3(0, 0, parentRoll));
        var helper = Make("helper", parent.Transform);
        var camera = new SceneObject("camera");
        camera.Transform.Rotation = Mathx.Euler(new Vector3(20, 40, cameraRoll));
        // The parent gets the camera's pitch of 20 and yaw of 40, so the two differ in roll alone.
        // Camera 75 and parent 30 give 45; camera 10 and parent 30 give -20, which is reported as
        // 340.
        parent.Transform.Rotation = Mathx.Euler(new Vector3(20, 40, parentRoll));

        helper.SetTransform(camera.Transform);
        var roll = helper.GetRoll();
        // Rounding can turn an expected 0 into a value just below 360, so a difference of almost a
        // full turn also passes.
        Assert.True(MathF.Abs(roll - expected) < 0.01f || MathF.Abs(roll - expected) > 359.99f, $"roll {roll}");
    }
}
