using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.UI;
using Our.Game.UI.Hud;
using Our.Game.UI.Progress;

namespace Our.Tests.UI.Hud;

/// <summary>Builds HUD screens, element templates, anchors and a main camera for the HUD tests.</summary>
internal static class HudRig
{
    public static HUDScreen Screen(string name = "hud", string id = "")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var screen = o.AddComponent<HUDScreen>();
        screen._HUDScreenID = id;
        var c = new SceneObject("content");
        c.Transform.SetParent(o.Transform, false);
        c.AddComponent<UIScreenContent>();
        o.SetActive(true);
        screen.OpenScreen();
        return screen;
    }

    public static Transform Content(HUDScreen screen) => screen.GetDataObject()!.Transform;

    /// <summary>An inactive element template holding a progress bar below its root.</summary>
    public static SceneObject Template()
    {
        var t = new SceneObject("bar_template");
        t.SetActive(false);
        var bar = new SceneObject("bar");
        bar.Transform.SetParent(t.Transform, false);
        bar.AddComponent<UIProgressBar>();
        return t;
    }

    /// <summary>An anchor below a parent ("robot"), configured while inactive and then activated.</summary>
    public static HUDWorldSpaceAnchor Anchor(string name, SceneObject? template, Action<HUDWorldSpaceAnchor>? setup = null,
        Vector3 position = default)
    {
        var robot = new SceneObject("robot_" + name);
        robot.Transform.Position = position;
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.SetParent(robot.Transform, false);
        var anchor = o.AddComponent<HUDWorldSpaceAnchor>();
        anchor._UIPrefab = template;
        setup?.Invoke(anchor);
        o.SetActive(true);
        return anchor;
    }

    /// <summary>A main camera at the origin looking along +Z.</summary>
    public static Camera MainCamera(Vector3 position = default, string name = "main_camera")
    {
        var o = new SceneObject(name) { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        return o.AddComponent<Camera>();
    }

    public static HUDWorldToScreenTransform Follower(HUDWorldSpaceAnchor anchor) =>
        anchor.ScreenSpaceTransform!.SceneObject.GetComponent<HUDWorldToScreenTransform>()!;
}
