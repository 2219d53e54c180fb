using System.Numerics;
using Our.Content.Screens.Selections;
using Our.Content.Templates;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;

namespace Our.Content.Scenes;

/// <summary>
/// The selections scene, between battles: the selections controller with the garage's local player, the event
/// system, and the UI root with the backdrop, the paged strip of the five pages (shop, arenas, play, deck, upgrades),
/// the overlay, the effects layer, the settings dialog and the privacy screen.
/// </summary>
public static class SelectionsScene
{
    public const string TAG = "SelectionsScene: ";
    public const string SceneName = "SelectionsScene";

    public static void Build(Scene scene)
    {
        var controllerObject = new SceneObject("_SceneController");
        var controller = controllerObject.AddComponent<QXSceneControllerSelections>();
        CameraRigs.Assign(controller);
        controller._ScenePersistentAudio = Audio.SoundNames.MusicMenu;

        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        // The mouse stands in for touch on a desktop, so the module runs without a touch screen.
        events.AddComponent<TouchInputModule>().forceModuleActive = true;

        var uiRoot = UiKit.OverlayCanvas("UIRoot");
        uiRoot.SceneObject.AddComponent<SceneFlowUIRoot>();
        var root = uiRoot.Transform;

        var (_, gradient) = ShellScreens.Background(root);
        var (_, pages) = ShellScreens.Main(root, gradient);
        ShellScreens.Overlay(root);
        ShellScreens.Effects(root);
        ShellScreens.PlayPage(pages[(int)SelectionsPage.Play]);
        PagePlaceholder(pages[(int)SelectionsPage.Shop], "SHOP", UiIcon.Shop);
        PagePlaceholder(pages[(int)SelectionsPage.Arenas], "ARENAS", UiIcon.Arena);
        PagePlaceholder(pages[(int)SelectionsPage.Deck], "DECK", UiIcon.Deck);
        PagePlaceholder(pages[(int)SelectionsPage.Upgrades], "UPGRADES", UiIcon.Upgrade);

        SettingsDialog.Build(root);
        SettingsDialog.Privacy(root);
    }

    /// <summary>A page whose own screen is not in the game: its name over an empty card.</summary>
    private static void PagePlaceholder(RectTransform pageRoot, string title, UiIcon icon)
    {
        var card = UiKit.Rect("card", pageRoot, Vector2.Zero, Vector2.One, new Vector2(40, 40), new Vector2(-40, -40));
        UiKit.Panel(card, Palette.Panel.WithAlpha(0.85f));
        UiKit.Icon("icon", card, icon, Palette.TextSecondary, 200, new Vector2(0, 80));
        UiKit.Label(UiKit.Place("title", card, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(800, 100)), title,
            UiKit.Size.Title, Palette.Text, bold: true);
    }
}
