/*
 * Plays a whole battle through the authored start flow, versus screen, end flow and result screen
 * on a headless host, and checks that a scene change clears the battle statistics.
 * BattleFlowsContentTests shares one rig between the steps of a test and builds its screens
 * through Authored, which registers a template and instantiates a copy. Its battle test depends on
 * order: App and the arena data come before the combat controller, and the factories before the
 * flows that receive them. StatisticsHostTests runs on its own host, where the game content is
 * installed and walked from the start scene to the tutorial battle.
 */
using Our.Content.Scenes;
using Our.Content.Screens;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Platform;
using Our.Game.UI;
using Our.Fixtures;

namespace Our.Tests.Screens;

/// <summary>The authored battle flows and result screen, run the way a combat scene holds them.</summary>
public sealed class BattleFlowsContentTests : IDisposable
{
    /// <summary>
    /// Created with start: false, as the battle test lays down its own combat controller, factories
    /// and screens.
    /// </summary>
    private readonly BattleRig _rig = new(start: false);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; every call of Authored
    /// then gets a template path of its own, the first being battle_content_1.
    /// </summary>
    private static int _counter;

    /// <summary>A copy of what <paramref name="build"/> authors, as a scene builder authors it (nothing created yet).</summary>
    private static SceneObject Authored(Action<SceneObject> build)
    {
        var path = "Tests/battle_content_" + (++_counter);
        Resources.RegisterTemplate(path, build);
        return SceneObject.Instantiate(Resources.Load<SceneObject>(path)!);
    }

    [Fact]
    public void A_battle_runs_from_its_start_flow_through_the_result_screen_to_the_next_battle()
    {
        // A marker object stands as the scene behind map_a1, so the end of the test can wait for
        // that scene name without building a real map.
        SceneManager.Register("map_a1", _ => new SceneObject("next battle marker"));
        var appObject = new SceneObject("_App");
        // App is attached while its object is inactive, so the activation below finds the
        // component already in place.
        appObject.SetActive(false);
        appObject.AddComponent<App>();
        appObject.SetActive(true);

        var arena = _rig.Model.Missions._Arenas[0];
        // One AI player and one blueprint set with a minimum of 0 leave the arena with a single
        // opponent to choose.
        arena._AIPlayerData = [BattleRig.AIData("BOT")];
        arena._AIBlueprintsData = [new QXAIPlayerBlueprintsDefinition { _MinimumCrows = 0, _Blueprints = [new QXAIPlayerData.AIRobotBlueprintDefinition()] }];

        // What a combat scene builder lays down: controller, factories, UI root with the screens, previews, flows.
        var combat = Our.Fixtures.FactoryRig.Combat(null);
        _rig.Host.Step();
        combat._CurrentArenaID = "arena_a";
        var mine = _rig.Factories.Factory(new System.Numerics.Vector3(-50, 0, -50));
        var theirs = _rig.Factories.Factory(new System.Numerics.Vector3(50, 0, 50));

        var scene = Authored(root =>
        {
            var uiRoot = Content.UI.UiKit.OverlayCanvas("UIRoot", parent: root.Transform);
            uiRoot.SceneObject.AddComponent<SceneFlowUIRoot>();
            var stage = PreviewAnchorsBuilder.Build(root.Transform);
            VersusScreenBuilder.Build(uiRoot.Transform, stage.PlayerOne, stage.PlayerTwo);
            ResultScreenBuilder.Build(uiRoot.Transform, stage.PlayerOne);
            var flows = new SceneObject("flows");
            flows.Transform.SetParent(root.Transform, false);
            // The flow receives the live factories; the ownership asserted below, mine to the
            // local player and theirs to the AI, comes about while it runs.
            BattleFlows.BuildStart(flows.Transform, [mine], [theirs]);
            BattleFlows.BuildEndGame(flows.Transform);
        });
        var versus = scene.GetComponentInChildren<QXVersusScreen>()!;
        var result = scene.GetComponentInChildren<QXResultScreen>()!;

        _rig.Host.Step(2);
        var local = combat.GetLocalPlayer()!;
        var ai = combat.GetAIPlayer(0)!;
        Assert.Same(local, mine.OwningPlayer);
        Assert.Same(ai, theirs.OwningPlayer);
        Assert.True(versus.IsOpened());
        // The AI is held still while the versus screen is open and is enabled by the time it has
        // closed.
        Assert.False(ai._AIEnabled);

        Assert.True(_rig.Host.RunUntil(() => !versus.IsOpened(), 8f));
        Assert.True(ai._AIEnabled);

        // The opponent's last factory falls early; the end waits for the minimum combat time.
        combat._CombatTimeSeconds = 0f;
        // Handing over the factory leaves the opponent with none. The clock was just set to 0, so
        // after five seconds the end is still held back, and it has been signalled once the result
        // screen opens.
        theirs.OwningPlayer = local;
        _rig.Host.RunFor(5f);
        Assert.False(combat.EndGameSignaled);
        _rig.Host.RunUntil(() => result._ScreenOpened, 10f);
        Assert.True(combat.EndGameSignaled);
        Assert.True(_rig.Player.Resources > 0);

        _rig.Host.RunUntil(() => result._ScreenInitFinished, 10f);
        // Both clicks wait for the screen to finish its initialisation; the change to the next map
        // is checked after the pair.
        result.OnContinueClicked();
        result.OnContinueClicked();
        _rig.Host.RunUntil(() => App.ActiveSceneName == "map_a1", 10f);
        Assert.Equal("map_a1", App.ActiveSceneName);
    }

    [Fact]
    public void The_authored_result_screen_binds_every_sub_object_and_the_continue_button_reaches_the_screen()
    {
        var result = Authored(root => ResultScreenBuilder.Build(Content.UI.UiKit.OverlayCanvas("UIRoot", parent: root.Transform).Transform))
            .GetComponentInChildren<QXResultScreen>()!;
        _rig.Host.Step();
        Assert.Equal(ResultScreenBuilder.Stars, result._StarTransitions.Count);
        Assert.Equal(QXResultScreen.StatLineCount, result._StatLines.Count);
        Assert.Single(result._FinalResourceAnims);
        Assert.All(new object?[] { result._PlayerName, result._GameTime, result._Resources, result._Chips, result._ResourcesAdd, result._ChipsAdd,
            result._WinnerTitle, result._DefeatTitle, result._DrawTitle, result._FactoriesNumP1, result._FactoriesNumP2 }, Assert.NotNull);
        Assert.DoesNotContain(_rig.Host.LogLines, l => l.Level == LogLevel.Error);
        var button = result.GetComponentInChildren<UIOurButton>(includeInactive: true)!;
        // The button stores its target as a method name, so a rename of the handler that the
        // authored content does not follow shows up here.
        Assert.Equal(nameof(QXResultScreen.OnContinueClicked), button._OnPressInvokeFunction);
    }
}

public sealed class StatisticsHostTests
{
    [Fact]
    public void The_start_scene_carries_the_event_hub_with_the_battle_statistics_which_start_over_at_every_scene()
    {
        using var host = new HeadlessHost();
        Content.GameContent.InstallAndLoadStartScene();
        host.Step();
        var stats = GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>()!;
        // The statistics client sits on the App's own object, which is why the same instance can
        // be found again after the scene change.
        Assert.Same(App.Get()!.SceneObject, stats.SceneObject);

        var player = new SceneObject("player").AddComponent<QXLocalPlayer>();
        // The player and the match result are both recorded before the scene changes: the first
        // must be forgotten and the second must be kept.
        stats.OnPlayerAdded(player);
        stats.SetLastMatchLocalPlayerResult(true);
        // A fresh save's first run: the terms, then on to the tutorial battle.
        Assert.True(host.RunUntil(() => TermsOfServiceScreen.Get()?.IsOpened() == true, 10f));
        TermsOfServiceScreen.Get()!.OnAcceptButtonClicked();
        Assert.True(host.RunUntil(() => App.ActiveSceneName == "map_tutorial_1", 10f));
        Assert.Same(stats, GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>());
        Assert.Null(stats.GetPlayerCombatStats(player));
        Assert.True(stats.LastMatchPlayerWon);
    }
}
