/*
 * Plays one session on a headless host and then requires that the log hold nothing at warning
 * level or above. The single test walks the scenes in order, since each screen is reached by
 * acting on the one before it. PlayTutorial and WinTheBattle do the repeated parts: both act on
 * live game objects and step the shared host so that the game can react. Waits are bounded and
 * carry the faults logged so far in most of their messages, so a stalled step shows its likely
 * cause.
 */
using Our.Content;
using Our.Content.Scenes;
using Our.Content.Screens.Selections;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Editor;
using Our.Game.Screens.FlowActions;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Selections;
using Our.Game.Screens.Tutorial;
using Our.Game.UI.Screens;
using Our.Game.UI.Scrolling;

namespace Our.Tests.Core;

/// <summary>
/// A new player's whole first session through the shipped start, headless: the terms, the tutorial battle, the
/// selections with their tutorials, a battle won and the way back. Nothing on the way is a fault, so the log holds
/// no warning and no error.
/// </summary>
public sealed class CleanLogTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, twenty frames make one second of game time, so the five frames stepped
    /// per round in PlayTutorial are a quarter of a second.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameSeconds = 0.05f });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Filtered afresh from the host's log at each read, so a message built midway holds what was
    /// logged up to then.
    /// </summary>
    private List<string> Faults => _host.LogLines
        .Where(l => l.Level >= LogLevel.Warning)
        .Select(l => l.Level + " " + l.Text).ToList();

    /// <summary>
    /// Repeats are merged and the list is cut at 30, so a fault logged each frame cannot bury the
    /// others.
    /// </summary>
    private string FaultText => string.Join("\n", Faults.Distinct().Take(30));

    /// <summary>Plays the tutorial run by <paramref name="runner"/> to its end, as a player's taps and moves would.</summary>
    private void PlayTutorial(SceneFlowController runner, Action onUserAction)
    {
        // The guard ends a stuck tutorial after 60 rounds of five frames, 15 s at this host's
        // frame length. An inactive scene object is the sign that the tutorial has finished.
        for (var guard = 0; guard < 60 && runner.SceneObject.ActiveSelf; guard++)
        {
            // An action of another kind, or none at all, needs no input: the round just steps on
            // until it passes.
            switch (runner.CurrentAction)
            {
                case SceneFlowActionWaitForClick tap:
                    tap.OnClick(null!);
                    break;
                case QXSceneFlowActionWaitForUserAction:
                    // Runs again in each round that still finds this action current, so the
                    // callback must bear being repeated.
                    onUserAction();
                    break;
            }
            _host.Step(5);
        }
        // The loop also ends when the guard runs out; this tells the two endings apart and names
        // the action that was waiting.
        Assert.False(runner.SceneObject.ActiveSelf, "the tutorial waits at " + runner.CurrentAction?.SceneObject.Name + "\n" + FaultText);
    }

    /// <summary>
    /// Single throws when no controller or more than one matches. The alive check keeps a destroyed
    /// controller with the same ID from counting as a second match.
    /// </summary>
    private static QXSceneFlowControllerTutorial Tutorial(string id) =>
        SceneFlowController.AllFlowControllers.OfType<QXSceneFlowControllerTutorial>().Single(r => r.TutorialID == id && IsAlive(r));

    private static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);

    /// <summary>Wins the running battle at once (every opponent factory changes hands) and continues from its result.</summary>
    private void WinTheBattle()
    {
        var combat = QXSceneControllerCombat.Get()!;
        // The first AI player must exist and be enabled before factories change hands, so that the
        // win falls in a battle that has begun.
        Assert.True(_host.RunUntil(() => combat._AIPlayers.Count > 0 && combat._AIPlayers[0]._AIEnabled, 20f), "the battle did not begin\n" + FaultText);
        var local = combat.GetLocalPlayer()!;
        combat._CombatTimeSeconds = 30f;
        // Factories without an owner also differ from the local player and are taken too. ToList
        // ends the filtering before the first owner changes, so the loop does not walk a list that
        // the change might alter.
        foreach (var f in QXGroundFactory._AllFactories.Where(f => f.OwningPlayer != local).ToList()) f.OwningPlayer = local;
        var result = QXResultScreen.Get()!;
        Assert.True(_host.RunUntil(() => result._ScreenInitFinished, 20f), "no result\n" + FaultText);
        // Both clicks run with no frame stepped between them; the caller then waits for the scene
        // change that follows.
        result.OnContinueClicked();
        result.OnContinueClicked();
    }

    [Fact]
    public void A_first_session_from_the_terms_through_the_tutorials_and_a_battle_logs_no_fault()
    {
        GameContent.InstallAndLoadStartScene();
        Assert.True(_host.RunUntil(() => TermsOfServiceScreen.Get()?.IsOpened() == true, 10f), "the terms did not open\n" + FaultText);
        TermsOfServiceScreen.Get()!.OnAcceptButtonClicked();
        Assert.True(_host.RunUntil(() => App.ActiveSceneName == TutorialFlows.TutorialMapName, 10f), "no tutorial battle\n" + FaultText);

        var lesson = Tutorial(TutorialFlows.BattleTutorialID);
        // PlayTutorial takes an inactive controller for a finished one, so the lesson must be seen
        // waiting for its first tap before it is played.
        Assert.True(_host.RunUntil(() => lesson.CurrentAction is SceneFlowActionWaitForClick, 20f), "the lesson did not start");
        PlayTutorial(lesson, () =>
        {
            var local = QXSceneControllerCombat.LocalPlayer!;
            // First throws if the player has no buildable blueprint, which fails the test at the
            // spawn rather than later.
            QXSpawnScreen.Get()!.SpawnRobot(local.RobotBlueprints.First(b => b.IsBuildable()));
        });
        _host.RunFor(5f);
        WinTheBattle();
        // The scene name alone is not enough: the play screen must also exist and be open before
        // its pages are used.
        Assert.True(_host.RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && QXPlayScreen.Get() is { _ScreenOpened: true }, 20f),
            "no selections after the tutorial battle\n" + FaultText);

        var strip = QXMainSelectionsScreen.Get()!.GetPagedScroll()!;
        var selections = Tutorial(TutorialFlows.SelectionsTutorialID);
        Assert.True(_host.RunUntil(() => selections.CurrentAction is SceneFlowActionWaitForClick, 10f), "the selections tutorial did not start");
        // Turning to the deck page is the move this tutorial waits for; the taps are handled
        // inside PlayTutorial.
        PlayTutorial(selections, () => strip.MoveToPage((int)SelectionsPage.Deck));

        // The daily help waits for a visit past the tutorials.
        _host.RunFor(1f);
        Assert.False(HelpScreen.Get()!._ScreenOpened, "the help comes up among the tutorials");

        var editor = QXBlueprintEditorScreen.Get()!;
        editor.OpenScreen(QXSceneControllerSelections.Get()!.RobotBlueprints![0]);
        // The empty callback means that taps alone must finish this tutorial. A wait for a user
        // action would run into the guard and fail.
        PlayTutorial(Tutorial(TutorialFlows.EditorTutorialID), () => { });
        editor.OnExitClicked();
        _host.RunFor(1f);

        strip.MoveToPage((int)SelectionsPage.Play);
        _host.RunFor(1f);
        QXPlayScreen.Get()!.OnPlayButtonClicked();
        Assert.True(_host.RunUntil(() => QXSceneControllerCombat.Get() is not null, 20f), "no battle from the play page\n" + FaultText);
        WinTheBattle();
        Assert.True(_host.RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && QXPlayScreen.Get() is { _ScreenOpened: true }, 20f),
            "no way back\n" + FaultText);
        // Back from a battle with the tutorials behind: the help of the day, NEXT and OK.
        Assert.True(_host.RunUntil(() => HelpScreen.Get()!._ScreenOpened, 5f), "no help\n" + FaultText);
        HelpScreen.Get()!.OnNexClicked();
        HelpScreen.Get()!.OnOKClicked();
        _host.RunFor(2f);

        // Checked last so that it covers the whole session, including the frames after the help is
        // closed.
        Assert.True(Faults.Count == 0, FaultText);
    }
}
