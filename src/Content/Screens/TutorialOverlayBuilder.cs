using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.Screens.Tutorial;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Game.UI.TouchControls;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens;

/// <summary>
/// The tutorial overlay of a scene: the dimming touch blocker, the edge highlight and arrows, the message box and the
/// finger, all hidden until a tutorial flow shows them; and the tap catcher template that a flow waits on.
/// </summary>
public static class TutorialOverlayBuilder
{
    public const string ObjectName = "TutorialScreen";

    /// <summary>Above every screen of a scene; the tap catcher sits just above it.</summary>
    public const int Priority = 90, TapCatcherPriority = 95;

    /// <summary>Seconds of one glide of the finger.</summary>
    public const float FingerRunSeconds = 1.1f;

    public static QXTutorialScreen Build(Transform uiRoot)
    {
        var root = UiKit.Stretch(ObjectName, uiRoot);
        var o = root.SceneObject;
        o.AddComponent<UIScreenPriority>()._Priority = Priority;
        var screen = o.AddComponent<QXTutorialScreen>();
        var content = UiKit.Stretch("content", root);
        content.SceneObject.AddComponent<UIScreenContent>();

        // The blocker: dims and swallows touches; fades in over a quarter second.
        var blockerRt = UiKit.Stretch("touch_blocker", content);
        var blocker = blockerRt.SceneObject.AddComponent<DummyUIComponent>();
        blocker.Color = new Color(0f, 0f, 0f, 0.6f);
        blocker.RaycastTarget = true;
        blocker._AllowRendering = true;
        var blockerFade = UiKitBattle.Fade(blockerRt, speed: 4f);

        // The edge highlight: a glowing frame around the whole screen.
        var highlightRt = UiKit.Rect("edge_highlight", content, Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8));
        var highlight = UiKit.Image(highlightRt, UiSprites.PanelBorder(40f, 10f), Palette.Resources);

        // The arrows, one at the middle of each edge, pointing outwards, pulsing.
        var arrowsRoot = UiKit.Stretch("arrow_root", content);
        var arrows = new List<Image>
        {
            Arrow(arrowsRoot, "arrow_left", new Vector2(0f, 0.5f), new Vector2(30, 0), 90f),
            Arrow(arrowsRoot, "arrow_right", new Vector2(1f, 0.5f), new Vector2(-30, 0), -90f),
            Arrow(arrowsRoot, "arrow_top", new Vector2(0.5f, 1f), new Vector2(0, -30), 0f),
            Arrow(arrowsRoot, "arrow_bottom", new Vector2(0.5f, 0f), new Vector2(0, 30), 180f),
        };

        // The message box: a raised panel with a blue rim and the text; placed and sized by each message.
        var message = UiKit.Place("message_root", content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 260));
        UiKit.Panel(message, Palette.Panel, Palette.Accent);
        UiKit.Icon(UiKit.Place("badge", message, new Vector2(0f, 1f), new Vector2(-24, 24), new Vector2(84, 84)), UiIcon.Robot, Palette.Accent);
        var text = UiKit.Label(UiKit.Rect("message_text", message, Vector2.Zero, Vector2.One, new Vector2(50, 24), new Vector2(-50, -24)),
            "", UiKit.Size.Body, Palette.Text, bold: true);
        UiKitBattle.PopIn(message, speed: 4f)._PlayOnActivated = true;

        var finger = BuildFinger(content);

        RegistryBuilder.For(o)
            .Add("finger_root", finger)
            .Add("touch_blocker", blocker)
            .Add("message_root", message)
            .Add("message_text", text)
            .Add<TransitionsBase>("touch_blocker_transition", blockerFade)
            .Add("edge_highlight", highlight)
            .Add("edge_arrow", arrows.ToArray())
            .Add("arrow_root", arrowsRoot);
        return screen;
    }

    /// <summary>
    /// The finger: its object sits on the screen point of the gesture; the hand is drawn with its fingertip there
    /// and the press animation shows a ring under the fingertip.
    /// </summary>
    private static QXTutorialFinger BuildFinger(RectTransform parent)
    {
        var rt = UiKit.Place("finger_root", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var o = rt.SceneObject;
        var finger = o.AddComponent<QXTutorialFinger>();
        finger._Data = UiKitBattle.Curve(AnimationCurve.EaseInOut(0f, 0f, 1f, 1f));
        finger._SpeedModifier = 1f / FingerRunSeconds;

        var ring = UiKit.Place("press_ring", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130));
        UiKit.Image(ring, TutorialSprites.PressRing(), Palette.Resources);
        var press = UiKitBattle.Fade(ring, speed: 5f);

        // The hand hangs from the fingertip: the pivot at the tip.
        var hand = UiKit.Place("hand", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 190));
        hand.Pivot = new Vector2(18f / 256f, 1f - 18f / 256f);
        hand.AnchoredPosition = Vector2.Zero;
        UiKit.Image(UiKit.Stretch("outline", hand), TutorialSprites.FingerOutline(), Palette.TextOutline);
        var icon = UiKit.Image(UiKit.Stretch("finger_icon", hand), TutorialSprites.Finger(), TutorialSprites.Hand);

        RegistryBuilder.For(o)
            .Add<TransitionsBase>("finger_touch_transition", press)
            .Add("finger_icon", icon);
        return finger;
    }

    private static Image Arrow(RectTransform parent, string name, Vector2 anchor, Vector2 position, float degrees)
    {
        var rt = UiKit.Place(name, parent, anchor, position, new Vector2(110, 110));
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        var img = UiKit.Image(rt, TutorialSprites.ArrowUp(), Palette.Resources);
        var pulse = UiKitBattle.Pulse(rt, 0.18f, 1.5f);
        pulse._Looped = true;
        pulse._PlayOnActivated = true;
        return img;
    }

    /// <summary>
    /// The tap catcher a flow waits on between messages: a clear full-screen target above the overlay with the click
    /// relay the wait-for-click action listens to. It is kept under a switched-off holder, so only its copies live.
    /// </summary>
    public static SceneObject BuildTapCatcher(Transform uiRoot)
    {
        var holder = UiKit.Stretch("TutorialTemplates", uiRoot);
        holder.SceneObject.SetActive(false);
        var rt = UiKit.Stretch("TutorialTapCatcher", holder);
        var o = rt.SceneObject;
        o.AddComponent<UIScreenPriority>()._Priority = TapCatcherPriority;
        UiKit.Image(rt, null, Color.Clear, raycastTarget: true);
        var trigger = o.AddComponent<SimpleEventTrigger>();
        // The hint sits on a pill of its own, so it reads the same over the field, a list or a card.
        var pill = UiKit.Place("hint", rt, new Vector2(0.5f, 0f), new Vector2(0, 670), new Vector2(460, 76));
        UiKit.Panel(pill, Palette.Panel, Palette.Accent, radius: 38f);
        var hint = UiKit.Label(UiKit.Stretch("text", pill), "TAP TO CONTINUE", UiKit.Size.Caption, Palette.TextSecondary, bold: true);
        var pulse = UiKitBattle.Pulse(pill, 0.08f, 1.2f);
        pulse._Looped = true;
        pulse._PlayOnActivated = true;
        Tag(o, "sceneflow_trigger", trigger);
        Tag(hint.SceneObject, "text", hint);
        return o;
    }

    // The wait-for-click action finds its pieces by ID tags in the copy.
    private static void Tag(SceneObject o, string id, Component component)
    {
        var tag = o.AddComponent<ComponentWithID>();
        tag._ID = id;
        tag._Component = component;
    }
}
