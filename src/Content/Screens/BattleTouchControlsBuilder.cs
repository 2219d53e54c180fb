using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.UI.TouchControls;

namespace Our.Content.Screens;

/// <summary>
/// The battle's camera controls: the invisible surface over the ground (the one a dragged card finds its point on)
/// also carries the touch plane, which pans the battle camera with one finger and zooms it with a pinch or the mouse
/// wheel, and the joystick, whose third finger (the middle mouse button) orbits the view and whose double tap turns
/// it about. Two empty screens under the UI root hand them to the cameras:
/// the world-space touch screen ("touch_plane") and the screen-space touch screen ("joystick"). A press on a card
/// never reaches the surface, so a card drag stays a card drag; a factory stands in front of the surface and still
/// takes its taps.
/// </summary>
public static class BattleTouchControlsBuilder
{
    public const string WorldScreenName = "TouchScreenWS";
    public const string ScreenSpaceScreenName = "TouchScreenSS";

    /// <summary>The two controls on <paramref name="touchSurface"/> (from <see cref="SpawnBarBuilder.BuildTouchSurface"/>) and their screens under <paramref name="uiRoot"/>.</summary>
    public static (UITouchPlane Plane, UIJoystick Joystick) Build(Canvas touchSurface, Transform uiRoot)
    {
        var surface = touchSurface.SceneObject.GetComponentInChildren<Graphic>(includeInactive: true)!.SceneObject;
        var plane = surface.AddComponent<UITouchPlane>();
        var joystick = surface.AddComponent<UIOrbitJoystick>();

        var ws = UiKitBattle.Screen<TouchScreenWS>(WorldScreenName, uiRoot, priority: -100, out _, fade: false);
        ws._EnabledOnStart = true;
        RegistryBuilder.For(ws.SceneObject).Add(ws._TouchPlaneID, plane);
        var ss = UiKitBattle.Screen<TouchScreenSS>(ScreenSpaceScreenName, uiRoot, priority: -100, out _, fade: false);
        ss._EnabledOnStart = true;
        RegistryBuilder.For(ss.SceneObject).Add(ss._JoystickID, joystick);
        return (plane, joystick);
    }
}
