using System.Numerics;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.Screens;

/// <summary>
/// The screens every scene carries under its UI root: the full-screen colour fade and the loading screen, a
/// panel that wipes in from the right while the next scene loads and wipes out to the left once it is there.
/// Both sit in front of every other screen.
/// </summary>
public static class GenericScreensBuilder
{
    /// <summary>Screen priority of the fade and loading screens: in front of everything.</summary>
    public const int FrontPriority = 1000;

    public static FadeoutScreen Fade(Transform uiRoot)
    {
        var rt = UiKit.Stretch("FadeoutScreen", uiRoot);
        var o = rt.SceneObject;
        var screen = o.AddComponent<FadeoutScreen>();
        o.AddComponent<UIScreenPriority>()._Priority = FrontPriority + 1;
        var content = UiKit.Stretch("content", rt);
        content.SceneObject.AddComponent<UIScreenContent>();
        var image = UiKit.Image(UiKit.Stretch("fadeout_image", content), null, Color.Black, raycastTarget: true);
        var transition = o.AddComponent<FadeoutScreenUITransition>();
        transition._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        transition._SpeedModifier = 2f;
        RegistryBuilder.For(o).Add<Image>("fadeout_image", image);
        return screen;
    }

    public static LoadingScreen Loading(Transform uiRoot)
    {
        var rt = UiKit.Stretch("LoadingScreen", uiRoot);
        var o = rt.SceneObject;
        var screen = o.AddComponent<LoadingScreen>();
        o.AddComponent<UIScreenPriority>()._Priority = FrontPriority;
        var content = UiKit.Stretch("content", rt);
        content.SceneObject.AddComponent<UIScreenContent>();

        var mask = UiKit.Stretch("mask_transform", content);
        mask.SceneObject.AddComponent<RectMask>();
        UiKit.Image(UiKit.Stretch("blocker", mask), UiSprites.BackgroundGradient(), Color.White, raycastTarget: true);
        UiKit.Icon("robot", mask, UiIcon.Robot, Palette.Player, 220, new Vector2(0, 120));
        UiKit.Label(UiKit.Place("title", mask, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(900, 110)),
            "Loading", UiKit.Size.Title, Palette.Text, bold: true);
        UiKit.Label(UiKit.Place("hint", mask, new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(900, 120)),
            "Drag a blueprint onto the road near your factories to deploy a robot.", UiKit.Size.Caption, Palette.TextSecondary);

        var transition = o.AddComponent<LoadingScreenUITransition>();
        transition._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        transition._SpeedModifier = 3f;
        RegistryBuilder.For(o).Add<RectTransform>("mask_transform", mask);
        return screen;
    }
}
