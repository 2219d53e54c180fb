using Our.Content.Screens;
using Our.Content.Screens.Selections;
using Our.Content.Templates;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Screens.BackKey;
using Our.Game.Screens.Editor;
using Our.Game.Screens.FlowActions;
using Our.Game.Screens.InfoDialog;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Selections;
using Our.Game.Screens.Tutorial;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Game.UI.Screens;

namespace Our.Content.Scenes;

/// <summary>
/// The selections scene, between battles: the selections controller with the garage's local player, the event
/// system, and the UI root with the backdrop, the paged strip of the five pages (shop, arenas, play, deck, upgrades),
/// the overlay, the effects layer, the editor, the upgrade sub-screen, the settings dialog, the privacy screen, the info
/// dialog, the help and the question before quitting; the arrival flow that fades in from a battle, the daily help and
/// the back key.
/// </summary>
public static class SelectionsScene
{
    public const string TAG = "SelectionsScene: ";
    /// <summary>The flow that fades the screen in at arrival; the scene's tutorials wait for it.</summary>
    public const string ArrivalFlowID = "selections_arrival";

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
        Audio.InterfaceSounds.AddClickSound(events);

        var uiRoot = UiKit.OverlayCanvas("UIRoot");
        uiRoot.SceneObject.AddComponent<SceneFlowUIRoot>();
        var root = uiRoot.Transform;

        var (_, gradient) = ShellScreens.Background(root);
        var (_, pages) = ShellScreens.Main(root, gradient);
        ShellScreens.Overlay(root);
        ShellScreens.Effects(root);
        ShellScreens.PlayPage(pages[(int)SelectionsPage.Play]);
        ShopPage.Build(pages[(int)SelectionsPage.Shop]);
        ArenaPage.Build(pages[(int)SelectionsPage.Arenas]);
        DeckPage.Build(pages[(int)SelectionsPage.Deck]);
        UpgradePage.Build(pages[(int)SelectionsPage.Upgrades]);

        var editor = EditorScreens.Build(root);
        var upgrade = UpgradePage.BuildSubScreens(root);
        var settings = SettingsDialog.Build(root);
        var privacy = SettingsDialog.Privacy(root);
        var info = InfoDialogBuilder.Build(root);
        var help = GenericScreensBuilder.Help(root);
        var quit = GenericScreensBuilder.QuitConfirm(root);
        TutorialFlows.AddToSelectionsScene(root);
        AddArrivalFlow();
        AddHelpFlow();
        GenericScreensBuilder.BackKeyFlow(
        [
            (info, nameof(UIScreen.CloseScreen)),
            (help, nameof(HelpScreen.OnOKClicked)),
            (privacy, nameof(PrivacySettingsScreen.OnOKButtonClicked)),
            (settings, nameof(UIScreen.CloseScreen)),
            (editor.Power, nameof(UIScreen.CloseScreen)),
            (editor.Editor, nameof(QXBlueprintEditorScreen.OnExitClicked)),
            (upgrade, nameof(QXComponentUpgradeSubScreen.OnBackButtonClicked)),
        ], quit);
    }

    /// <summary>How long the help on playing a battle stays away once shown, in real hours.</summary>
    public const float HelpEveryHours = 24f;

    /// <summary>
    /// The help on playing a battle, at most once a day, after the arrival, for a player past the tutorials (never in
    /// the visit where they are played). It does not hold its flow, so the back key and the other flows work while
    /// it is up.
    /// </summary>
    private static void AddHelpFlow()
    {
        var runner = new SceneObject("HelpFlow").AddComponent<QXSceneFlowControllerAfterTutorials>();
        runner._FlowControllerID = HelpFlowID;
        runner._TutorialIDs.AddRange([TutorialFlows.BattleTutorialID, TutorialFlows.SelectionsTutorialID, TutorialFlows.EditorTutorialID]);
        runner._PreceedingSceneFlows.Add(ArrivalFlowID);
        var help = new SceneObject("help");
        help.Transform.SetParent(runner.Transform, false);
        var action = help.AddComponent<SceneFlowActionOpenScreen>();
        action._Operation = SceneFlowActionOpenScreen.EOperation.OpenHelp;
        action._RealtimeHoursScreenOpenDelay = HelpEveryHours;
        action._BlockUntilScreenClosed = false;
        var end = new SceneObject("end");
        end.Transform.SetParent(runner.Transform, false);
        end.AddComponent<SceneFlowActionEnd>();
    }

    public const string HelpFlowID = "selections_help";

    /// <summary>The flow at arrival: a battle leaves behind a screen faded to black, which fades away here.</summary>
    private static void AddArrivalFlow()
    {
        var runner = new SceneObject("ArrivalFlow").AddComponent<SceneFlowController>();
        runner._FlowControllerID = ArrivalFlowID;
        var fade = new SceneObject("fade_out");
        fade.Transform.SetParent(runner.Transform, false);
        var action = fade.AddComponent<SceneFlowActionFadeScreen>();
        action._FadeMode = FadeoutScreen.EFadeMode.FadeOut;
        action._FadeDuration = 0.5f;
        action._Fade2DAudio = true;
        var end = new SceneObject("end");
        end.Transform.SetParent(runner.Transform, false);
        end.AddComponent<SceneFlowActionEnd>();
    }
}
