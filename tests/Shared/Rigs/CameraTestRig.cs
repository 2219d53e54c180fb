using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Presentation;
using Our.Game.Presentation.Cameras;
using Our.Game.UI.TouchControls;

namespace Our.Fixtures;

/// <summary>Builds rigs, touch controls and a battlefield for the camera tests.</summary>
internal static class CameraTestRig
{
    /// <summary>A scene controller of type <typeparamref name="T"/> without rigs, already in <paramref name="mode"/>.</summary>
    public static T Scene<T>(ECameraMode mode = ECameraMode.Gameplay_3PV) where T : SceneController, new()
    {
        var sc = Our.Fixtures.SceneRig.Controller<T>(rigs: false);
        sc.CameraMode = mode;
        return sc;
    }

    /// <summary>A rig root carrying the mover <typeparamref name="T"/>, with a camera of <paramref name="mode"/> below it.</summary>
    public static T Rig<T>(Action<T>? setup = null, ECameraMode mode = ECameraMode.Gameplay_3PV, Vector3 position = default)
        where T : CameraMovementController, new()
    {
        var root = new SceneObject("rig");
        root.SetActive(false);
        root.Transform.LocalPosition = position;
        var mover = root.AddComponent<T>();
        var camera = Child(root, "camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraController>()._CameraType = mode;
        setup?.Invoke(mover);
        root.SetActive(true);
        return mover;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>An idle touch plane with no raycaster: its world points stay wherever a test puts them.</summary>
    public static UITouchPlane TouchPlane(string name = "plane") => new SceneObject(name).AddComponent<UITouchPlane>();

    /// <summary>Puts one finger down on <paramref name="plane"/>, dragged from <paramref name="origin"/> to <paramref name="current"/>.</summary>
    public static void OneFinger(UITouchPlane plane, Vector3 origin, Vector3 current)
    {
        plane._TouchIds.Clear();
        plane._TouchIds.Add(0);
        plane._PlaneTouchPosOrigin[0] = origin;
        plane._PlaneTouchPos[0] = current;
    }

    /// <summary>Puts two fingers down <paramref name="distance"/> pixels apart, the pinch settled.</summary>
    public static void TwoFingers(UITouchPlane plane, float distance)
    {
        plane._TouchIds.Clear();
        plane._TouchIds.AddRange([0, 1]);
        plane._PointerSSPosition[0] = Vector2.Zero;
        plane._PointerSSPosition[1] = new Vector2(distance, 0f);
        plane._ZoomOffsetStartDistance = plane._CurrentZoomOffsetDistance = plane._LastZoomOffsetDist = distance;
    }

    /// <summary>The world-space touch screen holding <paramref name="plane"/> under "touch_plane".</summary>
    public static TouchScreenWS WorldTouchScreen(string path = "test_touch_ws")
    {
        Resources.RegisterTemplate(path, root =>
        {
            root.AddComponent<TouchScreenWS>();
            RegistryBuilder.For(root).Add("touch_plane", Child(root, "screen_plane").AddComponent<UITouchPlane>());
        });
        return SceneObject.Instantiate(Resources.Load<SceneObject>(path)!).GetComponent<TouchScreenWS>()!;
    }

    /// <summary>The screen-space touch screen holding one joystick of type <typeparamref name="T"/> under "joystick".</summary>
    public static TouchScreenSS ScreenTouchScreen<T>(string path = "test_touch_ss") where T : UIJoystick, new()
    {
        Resources.RegisterTemplate(path, root =>
        {
            root.AddComponent<TouchScreenSS>();
            RegistryBuilder.For(root).Add<UIJoystick>("joystick", Child(root, "screen_joystick").AddComponent<T>());
        });
        return SceneObject.Instantiate(Resources.Load<SceneObject>(path)!).GetComponent<TouchScreenSS>()!;
    }

    /// <summary>A ground whose world bounds are exactly (minX, minZ)..(maxX, maxZ).</summary>
    public static QXGround Ground(Vector2 min, Vector2 max)
    {
        var o = new SceneObject("ground");
        var g = o.AddComponent<QXGround>();
        g._WorldBoundsMin = min;
        g._WorldBoundsMax = max;
        return g;
    }

    public static float AngleDegrees(Quaternion a, Quaternion b) => Mathx.Angle(a, b);
}

/// <summary>A joystick whose scaled per-step movement is set by the test.</summary>
public class ScriptedJoystick : UIJoystick
{
    public Vector2 _Step;

    public override Vector2 GetLastFrameDeltaOffset() => _Step;
}
