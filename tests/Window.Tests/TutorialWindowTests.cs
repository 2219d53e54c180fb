using System.Numerics;
using Our.Content.Scenes;
using Our.Content.Screens.Selections;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Model;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Game.Screens.FlowActions;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Selections;
using Our.Game.Screens.Tutorial;
using Our.Game.UI;
using Our.Game.UI.Screens;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// The first run played with the mouse on a fresh data folder: the terms accepted, the tutorial battle followed by
/// doing what each message asks, the battle to its result, the selections tutorial; then a second start with the
/// same folder, which shows neither the terms nor a tutorial.
/// </summary>
public sealed class TutorialWindowTests(ITestOutputHelper output) : ShippedGameWindowTest(output)
{
    private string? _fresh;

    // A first start: nothing is in the data folder yet.
    private void StartHost() => OpenTheGame(_fresh ??= FreshFolder());

    private void Frames(int n) => _driver.Frames(n);

    private bool RunUntil(Func<bool> condition, int maxFrames) => _driver.RunUntil(condition, maxFrames);

    private static PlayerData Progress => GameController.Get()!.PlayerData;

    /// <summary>
    /// Follows a running tutorial to its end: each message that waits for a tap is read for
    /// <paramref name="readFrames"/>, photographed (unless <paramref name="photograph"/> is off) and tapped; any other
    /// wait is handed to <paramref name="act"/>, which does what the message asks.
    /// </summary>
    private void Follow(QXSceneFlowControllerTutorial runner, string prefix, Action<SceneFlowActionBase> act, int readFrames = 30, bool photograph = true)
    {
        // A waiting runner already points at its first action: the flow runs once that action has started.
        Assert.True(RunUntil(() => runner.CurrentAction is { CurrentState: SceneFlowActionBase.ActionState.Started } || !runner.SceneObject.ActiveSelf, 900),
            prefix + " tutorial did not start");
        var step = 0;
        SceneFlowActionBase? handled = null;
        for (var guard = 0; guard < 60 && runner.SceneObject.ActiveSelf; guard++)
        {
            var action = runner.CurrentAction;
            if (action is null) break;
            if (action == handled) { Frames(5); continue; }
            handled = action;
            Frames(readFrames);
            if (photograph) Shot($"{prefix}-{++step:00}-{action.SceneObject.Name}");
            if (action is SceneFlowActionWaitForClick) _driver.Click(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f), 10);
            else act(action);
        }
        Assert.False(runner.SceneObject.ActiveSelf, prefix + " tutorial did not finish; it waits at " + runner.CurrentAction?.SceneObject.Name);
    }

    private static QXSceneFlowControllerTutorial Runner(string tutorialID) =>
        SceneFlowController.AllFlowControllers.OfType<QXSceneFlowControllerTutorial>().First(r => r.TutorialID == tutorialID);

    /// <summary>Waits until a card is affordable, then drags it onto the road by an own factory.</summary>
    private void DragFirstAffordableCard()
    {
        var local = QXSceneControllerCombat.LocalPlayer!;
        Assert.True(RunUntil(() => QXSpawnScreen.Get()!._BlueprintButtons.Any(b => b.RobotBlueprint is { } bp && bp.IsBuildable()
            && bp.ResourcesToBuild <= local.CurrentEnergy), 900), "no card became affordable");
        Assert.True(_driver.Deploy(local, 0), "no card to drag");
    }

    [WindowFact]
    public void The_first_run_teaches_the_battle_and_the_selections_once()
    {
        StartHost();

        // The terms first; the title waits behind them.
        Assert.True(RunUntil(() => TermsOfServiceScreen.Get()?.IsOpened() == true, 300), "the terms did not open on a fresh save");
        Frames(30);
        Shot("tutorial-00-terms");
        _driver.Click(MouseDriver.ButtonNamed(TermsOfServiceScreen.Get()!, "accept"), 20);
        Assert.True(TermsOfServiceScreen.HasAcceptedTOS());

        // Straight into the tutorial battle.
        Assert.True(RunUntil(() => App.ActiveSceneName == TutorialFlows.TutorialMapName, 900), "the tutorial battle did not load");
        Assert.True(RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false && QXTutorialScreen.Get()?.IsOpened() == true, 1200),
            "the tutorial did not open after the versus screen");
        var battle = Runner(TutorialFlows.BattleTutorialID);
        Follow(battle, "tutorial-battle", action =>
        {
            Assert.IsType<QXSceneFlowActionWaitForUserAction>(action);
            Frames(60);
            Shot("tutorial-battle-finger");
            DragFirstAffordableCard();
            Assert.True(RunUntil(() => battle.CurrentAction != action, 300), "the spawn did not move the tutorial on");
        });
        Assert.True(Progress.IsTutorialFinished(TutorialFlows.BattleTutorialID));
        Assert.False(QXTutorialScreen.Get()!.IsOpened(), "the overlay stays open after the tutorial");

        // The match to its result, played as a player does, then on to the selections.
        Assert.True(_driver.PlayToResult(QXSceneControllerCombat.LocalPlayer!), "the tutorial match did not end");
        Frames(200);
        Shot("tutorial-battle-result");
        var result = QXResultScreen.Get()!;
        var proceed = MouseDriver.ButtonNamed(result, "continue");
        _driver.Click(proceed, 60);
        if (result.IsOpened()) _driver.Click(proceed, 30);
        Assert.True(RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName, 900), "the selections did not follow the battle");

        var selections = Runner(TutorialFlows.SelectionsTutorialID);
        Follow(selections, "tutorial-selections", action =>
        {
            Assert.IsType<QXSceneFlowActionWaitForUserAction>(action);
            Frames(60);
            Shot("tutorial-selections-finger");
            // Only DECK is live: a tap on the dimmed PLAY starts nothing.
            _driver.Click(MouseDriver.ButtonNamed(QXPlayScreen.Get()!, "play_button"), 60);
            Assert.Equal(SelectionsScene.SceneName, App.ActiveSceneName);
            Assert.Same(action, selections.CurrentAction);
            _driver.Click(QXSelectionsOverlayScreen.Get()!._PageSelectionButtons[(int)SelectionsPage.Deck], 60);
        });
        Assert.True(Progress.IsTutorialFinished(TutorialFlows.SelectionsTutorialID));
        Frames(30);
        Shot("tutorial-selections-done");

        // The help the game shows a newcomer once, closed as a player does; then a card and EDIT, as the last
        // message says: the editor's tutorial.
        if (RunUntil(() => HelpScreen.Get()?.IsOpened() == true, 90))
        {
            Shot("tutorial-selections-help");
            _driver.Click(HelpScreen.Get()!.SceneObject.GetComponentsInChildren<RectTransform>()
                .First(r => r.SceneObject.Name == "button_ok" && r.SceneObject.ActiveInHierarchy), 60);
            Assert.False(HelpScreen.Get()!.IsOpened(), "the help stays open");
        }
        var deck = QXBPSelectionScreen.Get()!;
        _driver.Click(deck._BlueprintButtons[0], 30);
        _driver.Click(MouseDriver.ButtonNamed(deck._ButtonWidgetRootSmall!, "edit"), 60);
        Follow(Runner(TutorialFlows.EditorTutorialID), "tutorial-editor", action => Assert.Fail("the editor's tutorial waits at " + action.SceneObject.Name));
        Assert.True(Progress.IsTutorialFinished(TutorialFlows.EditorTutorialID));
        Frames(30);
        Shot("tutorial-editor-done");

        // A second start with the same folder: the title, no terms, no tutorial.
        CloseTheGame();
        StartHost();
        Assert.True(RunUntil(() => QXStartScreen.Get()?.IsOpened() == true, 300), "the title did not open");
        Frames(60);
        Assert.False(TermsOfServiceScreen.Get()?.IsOpened() ?? false, "the terms show again");
        Assert.False(Runner(TutorialFlows.BattleTutorialID).SceneObject.ActiveSelf, "the first run starts again");
        Shot("tutorial-second-start");
        _driver.Click(MouseDriver.ButtonNamed(QXStartScreen.Get()!, "start"), 10);
        Assert.True(RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName, 900), "the title did not lead to the selections");
        Frames(120);
        Shot("tutorial-second-selections");
        Assert.False(QXTutorialScreen.Get()?.IsOpened() ?? false, "a finished tutorial shows again");
    }

    /// <summary>
    /// A slow reader: each message stays up for 20 s of game time before the tap, then the newcomer keeps dropping
    /// its first two cards by its factories. The tutorial battle is still won (at this pace the first robot takes the
    /// field while the opponent waits for the lesson). Played fast: only game time matters.
    /// </summary>
    [WindowFact]
    public void A_slow_reader_still_wins_the_tutorial_battle()
    {
        StartHost();
        Assert.True(RunUntil(() => TermsOfServiceScreen.Get()?.IsOpened() == true, 300), "the terms did not open on a fresh save");
        Frames(30);
        _driver.Click(MouseDriver.ButtonNamed(TermsOfServiceScreen.Get()!, "accept"), 20);
        Assert.True(RunUntil(() => App.ActiveSceneName == TutorialFlows.TutorialMapName, 900), "the tutorial battle did not load");
        Assert.True(RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false && QXTutorialScreen.Get()?.IsOpened() == true, 1200),
            "the tutorial did not open after the versus screen");

        const float readingSeconds = 20f;
        Time.TimeScale = MouseDriver.FastSpeed;
        var local = QXSceneControllerCombat.LocalPlayer!;
        Follow(Runner(TutorialFlows.BattleTutorialID), "slow-reader", action =>
        {
            Assert.IsType<QXSceneFlowActionWaitForUserAction>(action);
            DragFirstAffordableCard();
        }, readFrames: (int)(readingSeconds / Time.TimeScale * 60f), photograph: false);

        // The first two cards in turn, by the player's factories.
        var cards = QXSpawnScreen.Get()!._BlueprintButtons.Where(b => b.SceneObject.ActiveInHierarchy && b.RobotBlueprint is not null).Take(2).ToList();
        Assert.Equal(2, cards.Count);
        var combat = QXSceneControllerCombat.Get()!;
        var turn = 0;
        for (var frame = 0; frame < 60 * 60 && QXResultScreen.Get()?.IsOpened() != true; frame++)
        {
            var card = cards[turn % 2];
            if (card.RobotBlueprint is { } bp && bp.IsBuildable() && bp.ResourcesToBuild <= local.CurrentEnergy && _driver.Deploy(local, turn, card)) turn++;
            else Frames(1);
        }
        Time.TimeScale = 1f;
        Assert.True(QXResultScreen.Get()?.IsOpened() == true, "the tutorial match did not end");
        Output.WriteLine($"tutorial battle: {combat.CombatTimeSeconds:0} s of combat, {combat.GetCurrentStars()} stars left, {turn} robots after the lesson");
        Assert.Same(local, combat.Winner);
        Frames(120);
        Shot("tutorial-slow-reader-result");
    }
}
