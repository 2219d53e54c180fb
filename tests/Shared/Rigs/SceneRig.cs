using Our.Content.Templates;
using Our.Engine;
using Our.Game.Presentation;

namespace Our.Fixtures;

/// <summary>Builds a scene controller as a scene holds it: authored (templates, music) first, then brought alive.</summary>
internal static class SceneRig
{
    public static SceneController Controller(Action<SceneController>? setup = null, bool rigs = true, string name = "scene_controller") =>
        Controller<SceneController>(setup, rigs, name);

    public static T Controller<T>(Action<T>? setup = null, bool rigs = true, string name = "scene_controller") where T : SceneController, new()
    {
        if (rigs) CameraRigs.Register();
        var o = new SceneObject(name);
        o.SetActive(false);
        var sc = o.AddComponent<T>();
        if (rigs) CameraRigs.Assign(sc);
        setup?.Invoke(sc);
        o.SetActive(true);
        return sc;
    }

    /// <summary>A rig template: a root with a camera object below it, carrying the given type.</summary>
    public static SceneObject RigTemplate(string path, ECameraMode carried = ECameraMode.Gameplay_1PV, bool withCamera = true)
    {
        Resources.RegisterTemplate(path, root =>
        {
            var cam = new SceneObject("camera");
            cam.Transform.SetParent(root.Transform, false);
            if (!withCamera) return;
            cam.AddComponent<Our.Engine.Rendering.Camera>();
            cam.AddComponent<CameraController>()._CameraType = carried;
        });
        return Resources.Load<SceneObject>(path)!;
    }

    public static bool RigActive(CameraController cc) => cc.GetRigRoot().ActiveSelf;
}
