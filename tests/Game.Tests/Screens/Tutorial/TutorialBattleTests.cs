/*
 * Plays the first minutes of a new save without a display: accept the terms, land in the tutorial
 * battle, and answer each step of the lesson until its runner switches itself off. The test acts
 * on the screens and actions directly instead of sending input. Afterwards it checks the saved
 * tutorial, the opponent, the overlay and the error log.
 */
using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Model;
using Our.Game.Screens.Battle;
using Our.Game.Screens.FlowActions;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Tutorial;

namespace Our.Tests.Screens.Tutorial;

public sealed class TutorialBattleTests : IDisposable
{
    /// <summary>
    /// Each frame lasts 0.05 seconds, so 20 steps make one second of game time.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameSeconds = 0.05f });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Evaluated anew at each use, so it includes errors logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => _host.LogLines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    [Fact]
    public void A_fresh_save_goes_from_the_terms_through_the_tutorial_battle_which_records_itself_finished()
    {
        GameContent.InstallAndLoadStartScene();
        Assert.True(_host.RunUntil(() => TermsOfServiceScreen.Get()?.IsOpened() == true, 10f), "the terms did not open");
        TermsOfServiceScreen.Get()!.OnAcceptButtonClicked();
        Assert.True(_host.RunUntil(() => App.ActiveSceneName == TutorialFlows.TutorialMapName, 10f), "the tutorial battle did not load");

        // Both the tutorial id and the scene must match, and Single throws unless exactly one
        // runner is left.
        var runner = SceneFlowController.AllFlowControllers.OfType<QXSceneFlowControllerTutorial>()
            .Single(r => r.TutorialID == TutorialFlows.BattleTutorialID && r.SceneObject.Scene.Name == TutorialFlows.TutorialMapName);
        // Every authored step is listed, the ones without settings (the save step, the end) too.
        Assert.Contains(Enumerable.Range(0, 64).Select(runner.GetAction), a => a is QXSceneFlowActionSaveTutorialStep);
        // The opponent is checked only once the lesson waits for its first click, when the steps
        // before it have run.
        Assert.True(_host.RunUntil(() => runner.CurrentAction is SceneFlowActionWaitForClick, 20f), "the tutorial did not start");
        Assert.False(QXSceneControllerCombat.Get()!.GetAIPlayer(0)!._AIEnabled, "the opponent plays during the lesson");

        // Each round answers the current step if it needs the player, then gives the flow five
        // frames, 0.25 seconds. Steps that finish by themselves just get the time. The limit of 40
        // rounds turns a stuck lesson into a failure that names the step.
        for (var guard = 0; guard < 40 && runner.SceneObject.ActiveSelf; guard++)
        {
            switch (runner.CurrentAction)
            {
                case SceneFlowActionWaitForClick tap:
                    tap.OnClick(null!);
                    break;
                case QXSceneFlowActionWaitForUserAction:
                    var local = QXSceneControllerCombat.LocalPlayer!;
                    // The awaited user action is met by spawning a robot; First throws if none of
                    // the player's blueprints is buildable.
                    QXSpawnScreen.Get()!.SpawnRobot(local.RobotBlueprints.First(b => b.IsBuildable()));
                    break;
            }
            _host.Step(5);
        }
        Assert.False(runner.SceneObject.ActiveSelf, "the tutorial waits at " + runner.CurrentAction?.SceneObject.Name);
        Assert.True(GameController.GetPlayerData().IsTutorialFinished(TutorialFlows.BattleTutorialID), string.Join("\n", Errors));
        Assert.True(QXSceneControllerCombat.Get()!.GetAIPlayer(0)!._AIEnabled, "the opponent stays held after the lesson");
        Assert.False(QXTutorialScreen.Get()!.IsOpened());
        Assert.Empty(Errors);
    }
}
