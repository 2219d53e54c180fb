using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.Presentation;
using Our.Game.Screens.FlowActions;
using Our.Game.UI.Screens;

namespace Our.Content.Scenes;

/// <summary>
/// The flows of a combat scene, as flow runners with one action per child object. A combat scene builder calls
/// <see cref="BuildStart"/> and <see cref="BuildEndGame"/> once each, under any parent (the scene's flow root):
/// <code>
/// var stage = PreviewAnchorsBuilder.Build();
/// ResultScreenBuilder.Build(uiRoot, stage.PlayerOne);
/// BattleFlows.BuildStart(flows, playerStartFactories, opponentStartFactories);
/// BattleFlows.BuildEndGame(flows);
/// </code>
/// </summary>
public static class BattleFlows
{
    public const string StartFlowID = "battle_start";
    public const string EndGameFlowID = "battle_end";

    /// <summary>
    /// The start: switches to the battle camera, adds the local player (Team1) and the computer opponent (Team2, data for the current difficulty
    /// from the arena) at their start factories, holds the opponent, opens the versus screen and waits while it counts
    /// down (it closes itself), then lets the opponent decide. The versus screen builds each side's robots on its own
    /// preview anchors; the deck's preview action, which would put the player's designs on all eight (the defeat
    /// displays and the opponent's spots among them), is not part of a battle.
    /// </summary>
    public static SceneFlowController BuildStart(Transform parent, IReadOnlyList<QXGroundFactory> playerFactories,
        IReadOnlyList<QXGroundFactory> opponentFactories)
    {
        var runner = Runner<SceneFlowController>("StartFlow", parent, StartFlowID);
        Action<SceneFlowActionGameMode>(runner, "battle_camera", a => a._NewGameMode = ECameraMode.Gameplay_3PV);
        Action<QXSceneFlowActionAddPlayer>(runner, "add_local_player", a =>
        {
            a._PlayerTypeToAdd = QXSceneFlowActionAddPlayer.EPlayerTypeAddAction.AddLocalPlayer;
            a._Team = ETeam.Team1;
            a._OwnedFactories = playerFactories.ToList();
        });
        Action<QXSceneFlowActionAddPlayer>(runner, "add_opponent", a =>
        {
            a._PlayerTypeToAdd = QXSceneFlowActionAddPlayer.EPlayerTypeAddAction.AddAI;
            a._Team = ETeam.Team2;
            a._OwnedFactories = opponentFactories.ToList();
        });
        Action<QXSceneFlowActionAddPlayer>(runner, "hold_opponent", a => a._PlayerTypeToAdd = QXSceneFlowActionAddPlayer.EPlayerTypeAddAction.PauseAllAI);
        Action<SceneFlowActionOpenScreen>(runner, "versus", a =>
        {
            a._Operation = SceneFlowActionOpenScreen.EOperation.OpenVersusScreen;
            a._BlockUntilScreenClosed = true;
        });
        Action<QXSceneFlowActionAddPlayer>(runner, "release_opponent", a => a._PlayerTypeToAdd = QXSceneFlowActionAddPlayer.EPlayerTypeAddAction.EnableAllAI);
        Action<SceneFlowActionEnd>(runner, "end", null);
        return runner;
    }

    /// <summary>
    /// The end: once <paramref name="minimumCombatSeconds"/> of combat have passed and the match's end condition
    /// holds, ends the match (opponents paused, robots and factories stopped), opens the result screen and waits
    /// until the player closes it, then loads the selections scene when the game has one, else the next battle on
    /// the selected map.
    /// </summary>
    public static QXSceneFlowControlEndGame BuildEndGame(Transform parent, int minimumCombatSeconds = 10)
    {
        var runner = Runner<QXSceneFlowControlEndGame>("EndGameFlow", parent, EndGameFlowID);
        runner._MinimumCombatTimeSeconds = minimumCombatSeconds;
        runner._PreceedingSceneFlows.Add(StartFlowID);
        Action<QXSceneFlowActionSignalEndGame>(runner, "end_match", null);
        Action<SceneFlowActionOpenScreen>(runner, "result", a =>
        {
            a._Operation = SceneFlowActionOpenScreen.EOperation.OpenResultScreen;
            a._BlockUntilScreenClosed = true;
        });
        Action<SceneFlowActionFadeScreen>(runner, "fade", a =>
        {
            a._FadeMode = FadeoutScreen.EFadeMode.FadeIn;
            a._FadeDuration = 0.5f;
            a._Fade2DAudio = true;
        });
        Action<QXSceneFlowActionLoadNextBattle>(runner, "next_battle", a => a._Operation = SceneFlowActionLoadMap.EOperation.LoadDelayed);
        Action<SceneFlowActionEnd>(runner, "end", null);
        return runner;
    }

    /// <summary>A flow runner on an object of its own, below <paramref name="parent"/> or at the scene's root.</summary>
    internal static T Runner<T>(string name, Transform? parent, string id) where T : SceneFlowController, new()
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        var runner = o.AddComponent<T>();
        runner._FlowControllerID = id;
        return runner;
    }

    /// <summary>An action on an object of its own below <paramref name="runner"/>, set up by <paramref name="setup"/> when given.</summary>
    internal static void Action<T>(SceneFlowController runner, string name, Action<T>? setup) where T : SceneFlowActionBase, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(runner.Transform, false);
        var action = o.AddComponent<T>();
        setup?.Invoke(action);
    }
}
