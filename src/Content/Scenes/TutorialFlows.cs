using System.Numerics;
using Our.Content.Screens;
using Our.Content.Screens.Selections;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Screens.Battle;
using Our.Game.Screens.FlowActions;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Tutorial;
using Color = Our.Engine.Color;
using Op = Our.Game.Screens.Tutorial.QXSceneFlowActionTutorialScreen.ETutorialScreenOperationType;

namespace Our.Content.Scenes;

/// <summary>
/// The game's tutorials, written for a player who has never played a game of this kind: the first run of the start
/// scene (terms, then the tutorial battle), the tutorial battle on the tutorial map, and the selections tutorial (the
/// page bar and the deck page) with the editor's. Each is a tutorial flow runner that records itself as finished and
/// never runs again.
/// </summary>
public static class TutorialFlows
{
    public const string BattleTutorialID = "tutorial_battle";
    public const string SelectionsTutorialID = "tutorial_selections";
    public const string EditorTutorialID = "tutorial_editor";

    /// <summary>The scene of the tutorial battle.</summary>
    public const string TutorialMapName = "map_tutorial_1";

    public const string FirstRunFlowID = "first_run";

    /// <summary>Message boxes in canvas units from the screen's centre: x, y, width, height.</summary>
    public static readonly Vector4 MessageTop = new(0, 600, 940, 250);
    public static readonly Vector4 MessageMiddle = new(0, 120, 940, 250);
    // Low messages stay clear of the tap hint, which sits just above the spawn bar.
    public static readonly Vector4 MessageLow = new(0, -60, 940, 250);

    private static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.6f);

    // ---- the start scene ----------------------------------------------------------------------------------------

    /// <summary>
    /// The first run: while the tutorial battle is not finished, the terms of service (until accepted), then the
    /// tutorial battle; a finished save shows the title. Adds the terms and privacy screens under
    /// <paramref name="uiRoot"/>.
    /// </summary>
    public static QXSceneFlowControllerTutorial AddFirstRun(Transform uiRoot)
    {
        TermsScreenBuilder.Build(uiRoot);
        if (PrivacySettingsScreenMissing(uiRoot)) SettingsDialog.Privacy(uiRoot);

        var runner = Runner<QXSceneFlowControllerTutorial>("FirstRunFlow", null, FirstRunFlowID, BattleTutorialID);
        Action<SceneFlowActionOpenScreen>(runner, "terms", a =>
        {
            a._Operation = SceneFlowActionOpenScreen.EOperation.OpenTOSScreenIfNeeded;
            a._BlockUntilScreenClosed = true;
        });
        Action<QXSceneFlowActionLoadTutorialMap>(runner, "tutorial_battle", a =>
        {
            a._Operation = SceneFlowActionLoadMap.EOperation.LoadFast;
            a._MinLoadTime = 0.5f;
            a._CustomMapName = SelectionsScene.SceneName;
            a._TutorialSaveInfo.Add(new QXSceneFlowActionLoadTutorialMap.TutorialSaveInfo
            {
                _TutorialSaveString = BattleTutorialID,
                _TutorialMapName = TutorialMapName,
            });
        });
        Action<SceneFlowActionEnd>(runner, "end", null);
        return runner;
    }

    private static bool PrivacySettingsScreenMissing(Transform uiRoot) =>
        uiRoot.SceneObject.GetComponentInChildren<PrivacySettingsScreen>(includeInactive: true) is null;

    // ---- the tutorial battle ------------------------------------------------------------------------------------

    /// <summary>
    /// Adds the tutorial battle to the combat scene of the tutorial map (nothing on other maps): the overlay under
    /// <paramref name="uiRoot"/> and, under <paramref name="flows"/>, a tutorial that runs after the start flow while
    /// the opponent waits: the field and its factories, energy, a card dragged onto the road by an own factory, and
    /// how the match is won.
    /// </summary>
    public static QXSceneFlowControllerTutorial? AddToCombatScene(string mapName, QXGround ground, Transform uiRoot, Transform flows)
    {
        if (mapName != TutorialMapName) return null;
        TutorialOverlayBuilder.Build(uiRoot);
        var catcher = TutorialOverlayBuilder.BuildTapCatcher(uiRoot);

        var card = uiRoot.SceneObject.GetComponentsInChildren<QXRobotBlueprintButton>(includeInactive: true)
            .FirstOrDefault(b => b.SceneObject.GetComponentInParent<QXSpawnScreen>(includeInactive: true) is not null);
        var factory = CombatScene.StartFactories(ground, "p").FirstOrDefault();

        var runner = Runner<QXSceneFlowControllerTutorial>("TutorialBattleFlow", flows, "tutorial_battle", BattleTutorialID);
        runner._PreceedingSceneFlows.Add(BattleFlows.StartFlowID);
        Action<QXSceneFlowActionAddPlayer>(runner, "hold_opponent", a => a._PlayerTypeToAdd = QXSceneFlowActionAddPlayer.EPlayerTypeAddAction.PauseAllAI);
        Screen(runner, "dim", Op.EnableBlocker);
        Say(runner, catcher, "welcome", "Welcome, commander!\nThis is the battlefield.", MessageMiddle);
        Say(runner, catcher, "factories", "The blue factories are yours.\nThe red ones are the enemy's.", MessageMiddle);
        Say(runner, catcher, "energy", "Robots cost energy.\nThe purple bar at the bottom fills up by itself.", MessageLow);
        Screen(runner, "undim", Op.DisableBlocker);
        Message(runner, "drag_card", "Drag a robot card onto the road next to your blue factory.", MessageTop);
        Screen(runner, "finger_drag", Op.EnableFinger, a =>
        {
            a._FingerStartRootObj = card?.Transform;
            a._FingerEndRootObj = factory?.Transform;
            a._FingerDrag = true;
        });
        Action<QXSceneFlowActionWaitForUserAction>(runner, "wait_spawn", a =>
        {
            a._Action = QXSceneFlowActionWaitForUserAction.EUserAction.RobotSpawn;
            a._Player = QXSceneFlowActionWaitForUserAction.EUserType.LocalPlayer;
        });
        Screen(runner, "finger_off", Op.DisableFinger);
        Say(runner, catcher, "marching", "Well done! Your robot marches to the nearest factory by itself.", MessageTop);
        Say(runner, catcher, "capture", "A robot standing on a factory captures it. More factories, faster energy.", MessageTop);
        Say(runner, catcher, "win", "Take every enemy factory to win,\nor hold more of them when time runs out.", MessageTop);
        Action<QXSceneFlowActionSaveTutorialStep>(runner, "save", null);
        Screen(runner, "message_off", Op.DisableMessage);
        Action<QXSceneFlowActionAddPlayer>(runner, "release_opponent", a => a._PlayerTypeToAdd = QXSceneFlowActionAddPlayer.EPlayerTypeAddAction.EnableAllAI);
        Action<SceneFlowActionEnd>(runner, "end", null);
        return runner;
    }

    // ---- the selections scene -----------------------------------------------------------------------------------

    /// <summary>
    /// Adds the selections tutorials under <paramref name="uiRoot"/>: on the play page, the page bar and the way to
    /// the deck; then, once the editor is open on the deck page, how a robot is built.
    /// </summary>
    public static void AddToSelectionsScene(Transform uiRoot)
    {
        TutorialOverlayBuilder.Build(uiRoot);
        var catcher = TutorialOverlayBuilder.BuildTapCatcher(uiRoot);
        var deckButton = FindByName(uiRoot, "page_button_deck");

        var flows = new SceneObject("TutorialFlows").Transform;
        var main = Runner<QXSceneFlowControllerTutorialSelections>("TutorialSelectionsFlow", flows, "tutorial_selections", SelectionsTutorialID);
        main._PageIndexRequiredToStart = (int)SelectionsPage.Play;
        main._PreceedingSceneFlows.Add(SelectionsScene.ArrivalFlowID);
        Screen(main, "dim", Op.EnableBlocker);
        Say(main, catcher, "base", "This is your base. You come back here after every battle.", MessageMiddle);
        Say(main, catcher, "play", "The PLAY button takes you into the next battle.", MessageMiddle);
        // Only DECK stays bright and live while the lesson asks for it.
        Screen(main, "dim_but_deck", Op.EnableBlocker, a => a._BlockerHoleObj = deckButton);
        Message(main, "deck", "Your robots wait on the DECK page.\nTap DECK in the bar below.", MessageLow);
        Screen(main, "finger_deck", Op.EnableFinger, a =>
        {
            a._FingerStartRootObj = deckButton is null ? null : Above(deckButton);
            a._FingerEndRootObj = deckButton;
        });
        Action<QXSceneFlowActionWaitForUserAction>(main, "wait_page", a =>
        {
            a._Action = QXSceneFlowActionWaitForUserAction.EUserAction.SelectionsPageSwapped;
            a._PageIndex = (int)SelectionsPage.Deck;
        });
        Screen(main, "finger_off", Op.DisableFinger);
        Screen(main, "dim_deck", Op.EnableBlocker);
        Say(main, catcher, "designs", "Each card is one robot design.\nYou take these into battle.", MessageTop);
        Say(main, catcher, "edit", "Tap a card, then EDIT, to change the parts of a robot.", MessageTop);
        SaveAndClose(main);

        var editor = Runner<QXSceneFlowControllerTutorialSelections>("TutorialEditorFlow", flows, "tutorial_editor", EditorTutorialID);
        editor._PageIndexRequiredToStart = (int)SelectionsPage.Deck;
        editor._ScreenRequired = QXSceneFlowControllerTutorialSelections.ETutorialScreenOpenRequirement.BPEditor;
        editor._PreceedingSceneFlows.Add(SelectionsScene.ArrivalFlowID);
        Screen(editor, "dim", Op.EnableBlocker);
        Say(editor, catcher, "parts", "A robot is built from parts: a chassis, power units and weapons.", MessageMiddle);
        Say(editor, catcher, "slots", "Tap a slot, then pick a part from the list to put it there.", MessageMiddle);
        Say(editor, catcher, "power", "Power units make energy. Weapons need it to fire fast.", MessageMiddle);
        Say(editor, catcher, "save", "Tap SAVE to keep your robot. Good luck, commander!", MessageMiddle);
        SaveAndClose(editor);
    }

    // ---- authoring helpers --------------------------------------------------------------------------------------

    /// <summary>The end of a selections tutorial: recorded as finished, then the message and the dimming go.</summary>
    private static void SaveAndClose(SceneFlowController runner)
    {
        Action<QXSceneFlowActionSaveTutorialStep>(runner, "save_step", null);
        Screen(runner, "message_off", Op.DisableMessage);
        Screen(runner, "undim", Op.DisableBlocker);
        Action<SceneFlowActionEnd>(runner, "end", null);
    }

    /// <summary>A message that waits for a tap anywhere before the flow goes on.</summary>
    private static void Say(SceneFlowController runner, SceneObject catcher, string name, string text, Vector4 place)
    {
        Message(runner, name, text, place);
        Action<SceneFlowActionWaitForClick>(runner, name + "_tap", a =>
        {
            a._FullscreenClickUITemplate = catcher;
            a._TextColor = Palette.TextSecondary;
        });
    }

    private static void Message(SceneFlowController runner, string name, string text, Vector4 place) =>
        Screen(runner, name, Op.EnableMessage, a =>
        {
            a._Message = text;
            a._MessagePosScale = place;
        });

    private static void Screen(SceneFlowController runner, string name, Op operation, Action<QXSceneFlowActionTutorialScreen>? setup = null) =>
        Action<QXSceneFlowActionTutorialScreen>(runner, name, a =>
        {
            a._Operation = operation;
            a._BlockerColor = Dim;
            setup?.Invoke(a);
        });

    /// <summary>A point 260 units above <paramref name="target"/>, where a tap gesture starts.</summary>
    private static Transform Above(RectTransform target)
    {
        var rt = UiKit.Place("finger_start", target, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(10, 10));
        return rt;
    }

    private static RectTransform? FindByName(Transform root, string name)
    {
        foreach (var t in root.SceneObject.GetComponentsInChildren<RectTransform>(includeInactive: true))
            if (t.SceneObject.Name == name) return t;
        return null;
    }

    private static T Runner<T>(string name, Transform? parent, string id, string tutorialID) where T : QXSceneFlowControllerTutorial, new()
    {
        var runner = BattleFlows.Runner<T>(name, parent, id);
        runner._TutorialID = tutorialID;
        return runner;
    }

    private static void Action<T>(SceneFlowController runner, string name, Action<T>? setup) where T : SceneFlowActionBase, new() =>
        BattleFlows.Action(runner, name, setup);
}
