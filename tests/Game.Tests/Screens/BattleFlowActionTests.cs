/*
 * Tests the actions that battle and menu flows are built from: opening screens, adding players,
 * ending the battle, waiting for events, colouring robots and choosing the next scene. Most tests
 * build a small runner with the action under test, step the host so that it runs, and inspect
 * state and log. Where a JournalAction follows as a second child, its entry in the journal shows
 * that the flow got past the tested action, and an empty journal that it is held. A few tests call
 * an action's methods directly, without a flow.
 */
using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Tests.Flow;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Flow;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Screens.FlowActions;
using Our.Game.UI.Screens;
using Op = Our.Game.Screens.FlowActions.SceneFlowActionOpenScreen.EOperation;
using Add = Our.Game.Screens.FlowActions.QXSceneFlowActionAddPlayer.EPlayerTypeAddAction;
using State = Our.Game.Flow.SceneFlowActionBase.ActionState;
using static Our.Fixtures.FlowRig;
using Our.Fixtures;

namespace Our.Tests.Screens;

public sealed class OpenScreenActionTests : IDisposable
{
    private readonly ModelFixture _model = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// The model is booted before a test builds its screens and flows on it.
    /// </summary>
    public OpenScreenActionTests() => _model.Boot();

    public void Dispose() => _model.Dispose();

    /// <summary>
    /// Builds a new runner per call, and the tests step the host to let it act. The journal is
    /// shared between runs, so its count grows by one for each flow that gets past the open action.
    /// </summary>
    private SceneFlowController Flow(Op op, float hours = 0f, bool block = false) =>
        Runner<SceneFlowController>("flow " + op, null,
            Child<SceneFlowActionOpenScreen>("open", a => { a._Operation = op; a._RealtimeHoursScreenOpenDelay = hours; a._BlockUntilScreenClosed = block; }),
            Child<JournalAction>("after", a => a.Journal = _journal));

    [Theory]
    [InlineData(23.9, false)]
    [InlineData(24.1, true)]
    public void The_help_screen_with_a_24_hour_delay_opens_again_only_after_the_delay(double hoursLater, bool opensAgain)
    {
        var help = GenericScreensRig.Help();
        _model.Host.Step();
        Flow(Op.OpenHelp, 24f);
        _model.Host.Step();
        // An open may still be pending or already done after one frame, so either counts.
        Assert.True(help.OpenRequested || help.IsOpened());
        var stamp = _model.Stored(SceneFlowActionOpenScreen.HelpSaveKey);
        // The stamp is the DateTime's binary form written as an invariant number, taken from the
        // model's own clock, which the test moves by hand.
        Assert.Equal(_model.Now, DateTime.FromBinary(long.Parse(stamp, CultureInfo.InvariantCulture)));
        // Closed again, so that the later check sees the second flow's effect and not the screen
        // left open by the first.
        help.CloseScreen(true);
        _model.Host.Step(5);

        _model.Now = _model.Now.AddHours(hoursLater);
        Flow(Op.OpenHelp, 24f);
        _model.Host.Step();
        // The second entry appears in both cases: a screen that is not due is skipped and does not
        // hold the flow.
        Assert.Equal(2, _journal.Count);
        Assert.Equal(opensAgain, help.OpenRequested || help.IsOpened());
        // The stamp is renewed just when the screen opens. A refused open must not restart the 24
        // hours.
        Assert.Equal(opensAgain, stamp != _model.Stored(SceneFlowActionOpenScreen.HelpSaveKey));
    }

    [Fact]
    public void With_no_delay_the_help_screen_opens_every_time_and_a_blocking_open_waits_for_the_close()
    {
        var help = GenericScreensRig.Help();
        _model.Host.Step();
        Flow(Op.OpenHelp, block: true);
        _model.Host.Step(3);
        // Three frames with the screen open and still no entry: the blocking action holds until
        // the close.
        Assert.Empty(_journal);
        Assert.True(help.IsOpened());
        help.CloseScreen(true);
        _model.Host.Step(3);
        Assert.Single(_journal);

        // Moves the clock so that the new stamp differs from the first. Even without a delay an
        // opening is recorded.
        _model.Now = _model.Now.AddMinutes(1);
        Flow(Op.OpenHelp);
        _model.Host.Step();
        Assert.True(help.OpenRequested || help.IsOpened());
        Assert.Equal(_model.Now, DateTime.FromBinary(long.Parse(_model.Stored(SceneFlowActionOpenScreen.HelpSaveKey), CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Nothing_to_open_lets_the_flow_on_at_once_and_writes_nothing()
    {
        // The notice on a desktop, accepted terms, the upgrades (which open nothing).
        _model.Save.SetString("TOSACCEPTED", "YES");
        // Blocking is requested on purpose: with no screen opened there is no close to wait for,
        // so a wrong wait would keep the journal below three entries.
        Flow(Op.OpenNougatIfNeeded, block: true);
        _model.Host.Step();
        Flow(Op.OpenTOSScreenIfNeeded, block: true);
        _model.Host.Step();
        Flow(Op.OpenUpgrades, block: true);
        _model.Host.Step();
        Assert.Equal(3, _journal.Count);
        Assert.Equal("<missing>", _model.Stored(SceneFlowActionOpenScreen.NoticeSaveKey));
    }

    [Fact]
    public void An_unreadable_time_stamp_counts_as_long_ago()
    {
        _model.Save.SetString(SceneFlowActionOpenScreen.HelpSaveKey, "not a date");
        var action = new SceneObject("a").AddComponent<SceneFlowActionOpenScreen>();
        // With a delay this long, a stamp that was read as recent would refuse the opening.
        action._RealtimeHoursScreenOpenDelay = 1000f;
        Assert.True(action.ShouldOpenScreen(SceneFlowActionOpenScreen.HelpSaveKey));
        // This text does parse as a number, but its ticks lie beyond the DateTime range, so
        // DateTime.FromBinary rejects it. It covers the second way in which reading a stamp can
        // fail.
        _model.Save.SetString(SceneFlowActionOpenScreen.HelpSaveKey, long.MaxValue.ToString(CultureInfo.InvariantCulture));
        Assert.True(action.ShouldOpenScreen(SceneFlowActionOpenScreen.HelpSaveKey));
    }
}

public sealed class AddPlayerActionTests : IDisposable
{
    /// <summary>
    /// The battle is not started here, so a test can run without a combat controller or add one
    /// through Combat.
    /// </summary>
    private readonly BattleRig _rig = new(start: false);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Runs one add action for one frame and returns it, so that a test can look at the state it
    /// was left in. No opponent data is set on the action, which the missing-reference case relies
    /// on.
    /// </summary>
    private QXSceneFlowActionAddPlayer Run(Add kind, ETeam team, params QXGroundFactory[] factories)
    {
        var runner = Runner<SceneFlowController>("add " + kind, null,
            Child<QXSceneFlowActionAddPlayer>("add", a =>
            {
                a._PlayerTypeToAdd = kind;
                a._Team = team;
                a._OwnedFactories = factories.ToList();
            }));
        _rig.Host.Step();
        return runner.Action<QXSceneFlowActionAddPlayer>("add");
    }

    private QXGroundFactory Factory(float x) => _rig.Factories.Factory(new Vector3(x, 0, 0));

    /// <summary>
    /// A blueprint set with one design that is open to opponents from the given number of crowns.
    /// </summary>
    private static QXAIPlayerBlueprintsDefinition Set(int minimumCrowns) => new()
    {
        _MinimumCrows = minimumCrowns,
        _Blueprints = [new QXAIPlayerData.AIRobotBlueprintDefinition()],
    };

    /// <summary>
    /// Creates the controller and names the arena whose opponent data the tests edit through
    /// _Arenas[0].
    /// </summary>
    private QXSceneControllerCombat Combat()
    {
        var combat = Our.Fixtures.FactoryRig.Combat(null);
        _rig.Host.Step();
        combat._CurrentArenaID = "arena_a";
        return combat;
    }

    [Fact]
    public void Without_a_combat_controller_the_action_logs_and_holds_its_flow()
    {
        var action = Run(Add.AddLocalPlayer, ETeam.Team1, Factory(0));
        Assert.True(_rig.Logged(LogLevel.Error, "QXSceneFlowActionAddPlayer: SceneControllerCombat not found!"));
        // Started after a full frame means that the action has not finished, so the flow cannot
        // move on.
        Assert.Equal(State.Started, action.CurrentState);
    }

    [Fact]
    public void The_local_player_joins_the_battle_and_wrong_parameters_are_logged_but_let_the_flow_on()
    {
        var combat = Combat();
        var action = Run(Add.AddLocalPlayer, ETeam.NoTeam, Factory(0));
        Assert.True(_rig.Logged(LogLevel.Error, "QXSceneFlowActionAddPlayer: Can't add player to scene, wrong parameters!"));
        // An action that let its flow on reads NotInitialized afterwards, in contrast to the
        // Started of one that holds.
        Assert.Equal(State.NotInitialized, action.CurrentState);

        var start = Factory(50);
        Run(Add.AddLocalPlayer, ETeam.Team1, start);
        var local = combat.GetLocalPlayer()!;
        Assert.Equal(ETeam.Team1, local.Team);
        // Joining also hands the listed factories to the new player.
        Assert.Same(local, start.OwningPlayer);
        Assert.NotNull(_rig.Stats.GetPlayerCombatStats(local));

        // A second local player is refused even with a free team and a factory of its own.
        Run(Add.AddLocalPlayer, ETeam.Team3, Factory(80));
        Assert.True(_rig.Logged(LogLevel.Error, "QXSceneFlowActionAddPlayer: Failed to add local player to game!"));
        Run(Add.AddAIFromLocalData, ETeam.Team2, Factory(90));
        Assert.True(_rig.Logged(LogLevel.Error, "QXSceneFlowActionAddPlayer: AI Data reference is missing!"));
    }

    [Fact]
    public void An_arena_opponent_takes_the_data_of_the_current_difficulty_and_a_blueprint_set_its_crowns_allow()
    {
        var arena = _rig.Model.Missions._Arenas[0];
        arena._AIPlayerData = [BattleRig.AIData("EASY"), BattleRig.AIData("MEDIUM"), BattleRig.AIData("HARD")];
        // The opponent's crowns stay at 5 for a new player, so the first set is just allowed and
        // the one for 1000 is out of reach. That makes the choice predictable.
        arena._AIBlueprintsData = [Set(5), Set(1000)];
        var combat = Combat();
        // Difficulty 4 with three entries leads to the last one, HARD.
        combat._CurrentAIDifficulty = 4;
        Run(Add.AddLocalPlayer, ETeam.Team1, Factory(0));
        Run(Add.AddAI, ETeam.Team2, Factory(50));

        var ai = combat.GetAIPlayer(0)!;
        Assert.Equal("HARD", ai.PlayerName);
        Assert.Equal(ETeam.Team2, ai.Team);
        // A private copy of the data, carrying a private copy of the only set a new player's opponent may use.
        Assert.NotSame(arena._AIPlayerData[2], ai._AIData);
        Assert.Equal(5, ai._AIData!._BlueprintDefinitions!._MinimumCrows);
        Assert.NotSame(arena._AIBlueprintsData[0], ai._AIData._BlueprintDefinitions);

        // Pausing and enabling act on the opponents already present, so neither a team nor a
        // factory is needed.
        Run(Add.PauseAllAI, ETeam.NoTeam);
        Assert.False(ai._AIEnabled);
        Run(Add.EnableAllAI, ETeam.NoTeam);
        Assert.True(ai._AIEnabled);
    }

    [Fact]
    public void An_arena_without_usable_opponent_data_or_sets_adds_no_opponent()
    {
        var arena = _rig.Model.Missions._Arenas[0];
        var combat = Combat();
        // The arena's opponent data is left as the rig made it, which is not usable, so the first
        // error is about the data and comes before the sets are looked at.
        Run(Add.AddAI, ETeam.Team2, Factory(50));
        Assert.True(_rig.Logged(LogLevel.Error, "QXAIPlayerData: AIData is not set correctly for arena arena_a"));
        arena._AIPlayerData = [BattleRig.AIData("EASY")];
        // Now the data is present, but the one set asks for 1000 crowns, so the failure moves on
        // to the blueprints.
        arena._AIBlueprintsData = [Set(1000)];
        Run(Add.AddAI, ETeam.Team2, Factory(60));
        Assert.True(_rig.Logged(LogLevel.Error, "QXAIPlayerData: AI Blueprints are not set correctly for arena arena_a"));
        Assert.True(_rig.Logged(LogLevel.Error, "QXSceneFlowActionAddPlayer: Failed to add AI player to game!"));
        Assert.Empty(combat.AIPlayers);
    }

    [Fact]
    public void A_chosen_set_without_designs_is_refused_the_same_way_by_the_flow_and_by_a_direct_set_up()
    {
        var arena = _rig.Model.Missions._Arenas[0];
        arena._AIPlayerData = [BattleRig.AIData("EASY")];
        // A minimum of 0 crowns rules out the crowns as the reason for the refusal; what remains
        // is the empty design list.
        var empty = Set(0);
        empty._Blueprints.Clear();
        arena._AIBlueprintsData = [empty];
        var combat = Combat();
        // Counts exact matches of the error, so a refusal that logs twice or not at all shows up.
        int Refusals() => _rig.Host.LogLines.Count(l => l.Level == LogLevel.Error && l.Text == "QXAIPlayerData: AI Blueprints are not set correctly for arena arena_a");

        Run(Add.AddAI, ETeam.Team2, Factory(50));
        Assert.Equal(1, Refusals());
        // The same set-up without a flow: it returns false, hands out null and adds exactly one
        // more log line.
        Assert.False(combat.AddArenaAIPlayer(out var direct, ETeam.Team2, [Factory(60)]));
        Assert.Null(direct);
        Assert.Equal(2, Refusals());
        Assert.Empty(combat.AIPlayers);
    }

    [Theory]
    [InlineData(-1, 5, 5)]
    [InlineData(5, 5, 5)]
    [InlineData(200, 180, 220)]
    public void The_opponents_crowns_lie_near_the_local_players(int playerCrowns, int min, int max)
    {
        // A negative crown count in the data stands for having no local player, which gives 5
        // crowns just as a player with 5 does.
        QXLocalPlayer? local = null;
        if (playerCrowns >= 0)
        {
            local = new SceneObject("local").AddComponent<QXLocalPlayer>();
            local._PlayerCrowns = playerCrowns;
        }
        var seen = new HashSet<int>();
        // The result varies from call to call, so many draws are collected and the set keeps the
        // distinct values.
        for (var i = 0; i < 200; i++) seen.Add(QXSceneFlowActionAddPlayer.GetAICrowns(local));
        Assert.All(seen, c => Assert.InRange(c, min, max));
        // Between 180 and 220 there are 41 whole numbers; more than 10 different ones show a real
        // spread and not a fixed value.
        if (max > min) Assert.True(seen.Count > 10);
    }
}

public sealed class EndGameFlowTests : IDisposable
{
    private readonly BattleRig _rig = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_end_game_runner_starts_only_after_its_minimum_combat_time_and_the_signal_stops_the_battle()
    {
        var (robot, _) = BattleRig.Robot(_rig.Local);
        // Switched on beforehand, so that the disabled robot at the end is the work of the signal.
        robot.Enabled = true;
        QXRobot.AllRobots.Add(robot); // as a live robot of the battle
        Runner<QXSceneFlowControlEndGame>("end game", null,
            Child<QXSceneFlowActionSignalEndGame>("signal"),
            Child<JournalAction>("after", a => a.Journal = _journal));
        // Combat time starts from zero here, so the running times below can be added up from this
        // point.
        _rig.Combat._CombatTimeSeconds = 0f;

        // The opponent loses its last factory after 6 s of combat.
        _rig.Host.RunFor(6f);
        _rig.AIFactory.OwningPlayer = _rig.Local;
        // 6 + 3.9 = 9.9 s: the battle is already decided, but the runner still waits. The next 0.2
        // s bring it to 10.1 and past its minimum of about 10 s.
        _rig.Host.RunFor(3.9f);
        Assert.Empty(_journal);
        Assert.False(_rig.Combat.EndGameSignaled);
        _rig.Host.RunFor(0.2f);

        Assert.Equal(new[] { "after" }, _journal);
        Assert.True(_rig.Logged(LogLevel.Log, "QXSceneFlowActionSignalEndGame: END GAME SIGNALED"));
        Assert.True(_rig.Combat.EndGameSignaled);
        Assert.Same(_rig.Local, _rig.Combat.Winner);
        // The signal freezes the battle: opponent, robots and factories are all switched off.
        Assert.False(_rig.AI._AIEnabled);
        Assert.False(robot.Enabled);
        Assert.All(QXGroundFactory.AllFactories, f => Assert.False(f.Enabled));
    }

    [Fact]
    public void The_end_game_signal_without_a_combat_controller_logs_and_holds_its_flow()
    {
        // Destroyed at once and not at the end of a frame, so that the action finds no controller
        // when it runs.
        SceneObject.DestroyImmediate(_rig.Combat.SceneObject);
        var runner = Runner<SceneFlowController>("signal", null, Child<QXSceneFlowActionSignalEndGame>("signal"));
        _rig.Host.Step();
        Assert.True(_rig.Logged(LogLevel.Error, "QXSceneFlowActionSignalEndGame: SceneControllerCombat not found!"));
        Assert.Equal(State.Started, runner.Action<QXSceneFlowActionSignalEndGame>("signal").CurrentState);
    }
}

public sealed class WaitAndColourActionTests : IDisposable
{
    private readonly BattleRig _rig = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _rig.Dispose();

    private QXSceneFlowActionWaitForUserAction Wait(QXSceneFlowActionWaitForUserAction.EUserAction what,
        QXSceneFlowActionWaitForUserAction.EUserType who, QXGroundCell? cell = null)
    {
        var runner = Runner<SceneFlowController>("wait", null,
            Child<QXSceneFlowActionWaitForUserAction>("wait", a => { a._Action = what; a._Player = who; a._ActionSpecificObject = cell; }),
            Child<JournalAction>("after", a => a.Journal = _journal));
        // The frame starts the wait, so it is listening before the test raises an event.
        _rig.Host.Step();
        return runner.Action<QXSceneFlowActionWaitForUserAction>("wait");
    }

    /// <summary>
    /// The captures go from near miss to match: right player with another factory, another player
    /// and factory, then both right. The listener list belongs to the type and not to a battle, so
    /// a subscription left behind would outlive its flow.
    /// </summary>
    [Fact]
    public void A_wait_for_the_opponents_capture_of_one_factory_ignores_other_captures()
    {
        var other = _rig.Factories.Factory(new Vector3(0, 0, 80));
        Wait(QXSceneFlowActionWaitForUserAction.EUserAction.FactoryCapture, QXSceneFlowActionWaitForUserAction.EUserType.AIPLayer, _rig.LocalFactory);
        other.OwningPlayer = _rig.AI;
        _rig.Host.Step();
        Assert.Empty(_journal);
        _rig.AIFactory.OwningPlayer = _rig.Local;
        _rig.Host.Step();
        Assert.Empty(_journal);
        _rig.LocalFactory.OwningPlayer = _rig.AI;
        _rig.Host.Step();
        Assert.Equal(new[] { "after" }, _journal);
        // Stopped, it hears nothing more.
        Assert.DoesNotContain(QXGroundFactory.AnyFactoryCapturedListeners.GetInvocationList(), d => d.Target is QXSceneFlowActionWaitForUserAction);
    }

    [Fact]
    public void A_wait_for_a_local_spawn_ignores_the_opponents_robots()
    {
        Wait(QXSceneFlowActionWaitForUserAction.EUserAction.RobotSpawn, QXSceneFlowActionWaitForUserAction.EUserType.LocalPlayer);
        // The event is raised directly, so no robot has to be spawned through a battle.
        QXRobot.RaiseAnyRobotSpawned(BattleRig.Robot(_rig.AI).Robot);
        Assert.Empty(_journal);
        QXRobot.RaiseAnyRobotSpawned(BattleRig.Robot(_rig.Local).Robot);
        _rig.Host.Step();
        Assert.Equal(new[] { "after" }, _journal);
    }

    [Fact]
    public void Robot_parts_under_a_root_take_the_players_or_a_custom_colour_and_a_missing_root_only_warns()
    {
        var (robot, part) = BattleRig.Robot(_rig.Local);
        var red = new Color(1, 0, 0, 1);
        // The action without a root stands between the colouring and the journal, so the entry
        // shows that it warns and lets the flow on.
        Runner<SceneFlowController>("colour", null,
            Child<QXSceneFlowActionSetTeamColor>("custom", a => { a._RootObject = robot.SceneObject; a._Action = QXSceneFlowActionSetTeamColor.ESetTeamColorAction.SetCustomColorToRobotParts; a._Color = red; }),
            Child<QXSceneFlowActionSetTeamColor>("missing", a => a._RootObject = null),
            Child<JournalAction>("after", a => a.Journal = _journal));
        _rig.Host.Step();
        Assert.Equal(new[] { "after" }, _journal);
        Assert.Equal(red, part.Tint);
        Assert.True(_rig.Logged(LogLevel.Warning, "QXSceneFlowActionSetTeamColor: Root Object not set, can't change robot colors!"));
    }
}

public sealed class NextBattleAndSwitchTests : IDisposable
{
    private readonly BattleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The map index counts from zero, so 1 means the arena's second map, map_a2. It is selected in
    /// both cases to show that the selections scene takes precedence.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "map_a2")]
    [InlineData(true, 1, "SelectionsScene")]
    public void The_way_back_takes_the_selections_scene_when_it_exists_else_the_selected_map(bool selectionsExist, int selectedMap, string expected)
    {
        // Registering the scene is what makes it exist for the choice.
        if (selectionsExist) SceneManager.Register("SelectionsScene", _ => new SceneObject("selections"));
        _rig.Player.SetSelectedArenaID("arena_a", selectedMap);
        var action = new SceneObject("load").AddComponent<QXSceneFlowActionLoadNextBattle>();
        // Asks for the choice alone, so no scene is loaded.
        Assert.Equal(expected, action.ChooseScene());
    }

    [Fact]
    public void The_game_speed_action_switches_every_factory_off_and_on_again()
    {
        Runner<SceneFlowController>("off", null, Child<SceneFlowActionGameSpeed>("off",
            a => a._GameSpeedType = SceneFlowActionGameSpeed.EGameSpeedType.DisableFactoryCapture));
        _rig.Host.Step();
        Assert.All(QXGroundFactory.AllFactories, f => Assert.False(f.Enabled));
        // Runs after the factories were seen switched off, so finding them enabled proves that
        // this second action did it.
        Runner<SceneFlowController>("on", null, Child<SceneFlowActionGameSpeed>("on",
            a => a._GameSpeedType = SceneFlowActionGameSpeed.EGameSpeedType.EnableFactoryCapture));
        _rig.Host.Step();
        Assert.All(QXGroundFactory.AllFactories, f => Assert.True(f.Enabled));
    }
}
