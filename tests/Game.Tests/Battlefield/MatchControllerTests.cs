/*
 * Checks the combat scene controller: when overtime begins, how a winner is found, what the end of
 * a match stops, and how players, robots and factories are added or switched. The tests get a
 * MatchRig from Rig, or from Duel when they need two opposing players with factories, and Dispose
 * releases it. Many then write controller fields such as the clock, the winner or the arena
 * directly, and step the host or call one method to see the reaction. Star times count only after
 * OnArenaMap has named a known arena, because a rig without a map opens a scene the database
 * doesn't know.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Tests.Battlefield;

public sealed class MatchControllerTests : IDisposable
{
    private MatchRig? _rig;

    /// <summary>
    /// Keeps the rig in the field so that Dispose can reach it even when an assertion throws. A
    /// second call within one test would drop the first rig undisposed, so call it once.
    /// </summary>
    private MatchRig Rig(string? map = null) => _rig = new MatchRig(map);

    public void Dispose() => _rig?.Dispose();

    /// <summary>Puts the controller on map 0 of the fixture's first arena (target time 60 s, five stars).</summary>
    private static void OnArenaMap(QXSceneControllerCombat c)
    {
        c._CurrentArenaID = "arena_a";
        c._CurrentMapIndex = 0;
    }

    [Fact]
    public void A_scene_outside_the_arena_database_is_reported_and_enters_overtime_at_once()
    {
        var rig = Rig();
        Assert.True(rig.Logged(LogLevel.Error, "QXSceneControllerCombat: Can't find map data for currently opened scene!"));
        Assert.Equal("none", rig.Combat.CurrentArenaID);
        // An unknown arena pays one star, so overtime starts in the first frame and time never runs out.
        Assert.True(rig.Combat.IsInOverTime);
    }

    [Fact]
    public void Overtime_starts_once_when_the_stars_fall_to_two_and_from_then_on_energy_gains_double()
    {
        var rig = Rig(MatchRig.LineMap);
        var c = rig.Combat;
        // A fresh controller on a known map: begun again so no overtime is left over from the unknown scene.
        c._IsInOverTime = false;
        OnArenaMap(c);
        var raised = 0;
        c._OnOvertimeStart += () => raised++;
        var local = rig.AddLocal(ETeam.Team1, MatchRig.FactoryAt(-50));
        // Pins the factory-based coefficient to 1, which leaves overtime as the only factor in the
        // expected gain below.
        local._CurrentRegenRateCoeff = 1f;

        // Three stars lost after 60 + 2 × 30 s: overtime starts in the first frame at or past 120 s.
        c._CombatTimeSeconds = 119.9f;
        // A frame lasts 1/60 s, so this one ends near 119.917 s, short of the limit. The next one
        // starts at 119.999 s and ends near 120.016 s, past it.
        rig.Host.Step();
        Assert.False(c.IsInOverTime);
        // Emptied so that the energy cap can't cut into the ten frames measured below.
        local._CurrentEnergy = 0f;
        c._CombatTimeSeconds = 119.999f;
        rig.Host.Step();
        Assert.True(c.IsInOverTime);
        // Read after the frame that started overtime, so the ten frames that follow all gain at
        // the doubled rate and their average is exact.
        var before = local.CurrentEnergy;
        for (var i = 0; i < 10; i++) rig.Host.Step();
        Assert.True(c.IsInOverTime);
        Assert.Equal(1, raised);
        Assert.Equal(2f, local._EnergyRegenRateMod);

        // The gain per frame is twice the regeneration times the frame time.
        var perFrame = (local.CurrentEnergy - before) / 10f;
        Assert.Equal(2f * local._EnergyPerSecond / 60f, perFrame, 1e-5f);

        // Overtime never ends and is never raised again.
        c._CombatTimeSeconds = 500f;
        rig.Host.Step(3);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// Builds a local player and one opponent with the given numbers of start factories, the local
    /// player's first in the list. Duel(3, 2) makes six factories at x = 0 to 500: indices 0 to 2
    /// are local, 3 and 4 belong to the opponent, and 5 stays unowned.
    /// </summary>
    private (MatchRig Rig, QXLocalPlayer Local, QXAIPlayer Ai, List<QXGroundFactory> Factories) Duel(int localFactories, int aiFactories)
    {
        var rig = Rig();
        var fs = new List<QXGroundFactory>();
        for (var i = 0; i < localFactories + aiFactories + 1; i++)
        {
            var o = new SceneObject("f" + i);
            o.Transform.Position = new Vector3(i * 100f, 0f, 0f);
            fs.Add(o.AddComponent<QXGroundFactory>());
        }
        var local = rig.AddLocal(ETeam.Team1, fs.Take(localFactories).ToArray());
        var ai = rig.AddAI(ETeam.Team2, MatchRig.Data(), fs.Skip(localFactories).Take(aiFactories).ToArray());
        // Moves the controller from the unknown scene to the fixture map, so that the clock values
        // set by the tests translate into stars.
        OnArenaMap(rig.Combat);
        return (rig, local, ai, fs);
    }

    [Theory]
    [InlineData(3, 2, "local")]
    [InlineData(2, 2, "draw")]
    [InlineData(1, 2, "ai")]
    public void At_time_up_the_side_with_more_factories_wins_and_equal_counts_draw(int localCount, int aiCount, string expected)
    {
        var (rig, local, ai, _) = Duel(localCount, aiCount);
        var c = rig.Combat;
        // Stars fall at 60, 90, 120, 150 and 180 s. At 179 s one is left and both sides own
        // factories, so neither way of ending applies yet, even at three factories against two.
        c._CombatTimeSeconds = 179f; // four stars lost: one left
        Assert.False(c.CheckEndGameCondition());
        c._CombatTimeSeconds = 180f; // all five lost
        Assert.True(c.CheckEndGameCondition());
        // A draw is a finished match with a null winner, so the return value of the check, not
        // Winner, tells whether the match is over.
        QXPlayer? winner = expected switch { "local" => local, "ai" => ai, _ => null };
        Assert.Same(winner, c.Winner);
    }

    [Fact]
    public void Before_time_up_the_match_ends_when_at_most_one_player_owns_factories_and_a_winner_stays()
    {
        var (rig, local, ai, fs) = Duel(1, 1);
        var c = rig.Combat;
        Assert.False(c.CheckEndGameCondition());

        // Changing the owner updates both players' lists: the local player falls to none and the
        // opponent rises to two, which leaves a single side with factories.
        fs[0].OwningPlayer = ai; // the opponent takes the local player's only factory
        Assert.True(c.CheckEndGameCondition());
        Assert.Same(ai, c.Winner);

        // Once named, the winner stands whatever happens to the factories afterwards.
        fs[0].OwningPlayer = local;
        // Both factories now belong to the local player, so counting afresh would name it. The
        // check still answers true with the opponent, because a winner already set is kept.
        fs[1].OwningPlayer = local;
        Assert.True(c.CheckEndGameCondition());
        Assert.Same(ai, c.Winner);
    }

    [Fact]
    public void Nobody_owning_a_factory_is_a_draw()
    {
        var (rig, local, ai, fs) = Duel(1, 1);
        // Empties the players' lists but leaves each factory's OwningPlayer as it was, which shows
        // that the check counts by the lists.
        local.OwnedFactories.Clear();
        ai.OwnedFactories.Clear();
        Assert.True(rig.Combat.CheckEndGameCondition());
        Assert.Null(rig.Combat.Winner);
    }

    /// <summary>
    /// The state starts at 1. A win raises it to 2, a draw lowers it to 0 just as a loss does, and
    /// with dynamic difficulty off it stays at 1.
    /// </summary>
    [Theory]
    [InlineData("win", true, 2)]
    [InlineData("draw", true, 0)]
    [InlineData("loss", true, 0)]
    [InlineData("win", false, 1)]
    public void The_end_of_the_match_stops_the_clock_and_steps_the_difficulty(string outcome, bool dynamic, int expectedState)
    {
        var (rig, local, ai, _) = Duel(1, 1);
        var stats = new SceneObject("hub");
        stats.AddComponent<GameplayEventLogger>();
        var client = stats.AddComponent<QXEventLoggerClient>();
        var c = rig.Combat;
        rig.Model.Game._CurrentAIDifficultyState = 1;
        c._AllowDynamicDifficulty = dynamic;
        // Names the winner directly, so the outcome doesn't depend on the factory counts, which
        // are equal here.
        c._Winner = outcome switch { "win" => local, "loss" => ai, _ => null };

        c.EndGame();
        // Taken after EndGame; five more frames must leave the clock at this very value.
        var t = c.CombatTimeSeconds;
        rig.Host.Step(5);
        Assert.True(c.EndGameSignaled);
        Assert.Equal(t, c.CombatTimeSeconds);
        Assert.Equal(expectedState, rig.Model.Game.CurrentAIDifficultyState);
        // A draw is recorded as not won. The flag is checked only with dynamic difficulty on.
        if (dynamic) Assert.Equal(outcome == "win", client._LastMatchPlayerWon);
    }

    [Fact]
    public void A_robot_refuses_to_start_once_the_end_of_the_game_was_signalled()
    {
        var (rig, local, _, _) = Duel(1, 1);
        var bp = local.RobotBlueprints[0];
        var before = new SceneObject("before").AddComponent<QXRobot>();
        before.InitializeRobot(bp, local);
        Assert.Equal(QXRobot.EQXRobotState.Active, before.RobotState);

        // Nothing but this call differs between the two robots: same blueprint, same owner. The
        // later one stays NotReady and never enters AllRobots, so code that walks that list won't
        // meet it.
        rig.Combat.EndGame();
        var after = new SceneObject("after").AddComponent<QXRobot>();
        after.InitializeRobot(bp, local);
        Assert.Equal(QXRobot.EQXRobotState.NotReady, after.RobotState);
        Assert.DoesNotContain(after, QXRobot.AllRobots);
    }

    [Fact]
    public void Players_are_added_once_each_with_their_names_teams_and_events()
    {
        var rig = Rig(MatchRig.LineMap);
        var c = rig.Combat;
        var added = new List<string>();
        c._OnLocalPlayerAdded += p => added.Add("local " + p.PlayerName);
        c._OnAIPlayerAdded += p => added.Add("ai " + p.PlayerName);
        var a = MatchRig.FactoryAt(-50);
        var b = MatchRig.FactoryAt(0);
        var e = MatchRig.FactoryAt(50);

        // An empty start list is refused with a null player, and so is a list holding a null
        // entry, which also logs an error. Neither attempt uses up the single local place, since
        // the valid add below still succeeds.
        Assert.False(c.AddLocalPlayer(out var none, ETeam.Team1, []));
        Assert.Null(none);
        Assert.False(c.AddLocalPlayer(out _, ETeam.Team1, [a, null!]));
        Assert.True(rig.Logged(LogLevel.Error, "QXSceneControllerCombat: Startup owned factory list for local player is invalid!"));

        // Must be set before the add, as the player takes its name from the saved player data at
        // that point.
        rig.Model.Player.PlayerName = "Ada";
        var local = rig.AddLocal(ETeam.Team1, a);
        Assert.Equal("Ada", local.PlayerName);
        Assert.False(c.AddLocalPlayer(out _, ETeam.Team3, [b])); // only one local player
        // The first team without a player is offered: Team2 now, Team3 after the next opponent,
        // and NoTeam once four players hold the four teams.
        Assert.Equal(ETeam.Team2, c.GetFreeTeam());

        Assert.False(c.AddAIPlayer(out _, ETeam.Team2, [b, null!], MatchRig.Data()));
        Assert.True(rig.Logged(LogLevel.Error, "QXSceneControllerCombat: Startup owned factory list for AI player is invalid!"));
        rig.AddAI(ETeam.Team2, MatchRig.Data(), b);
        Assert.Equal(ETeam.Team3, c.GetFreeTeam());
        var third = rig.AddAI(ETeam.Team3, MatchRig.Data(), e);
        rig.AddAI(ETeam.Team4, MatchRig.Data(), e); // owns nothing: the factory is taken
        Assert.Equal(ETeam.NoTeam, c.GetFreeTeam());
        Assert.Same(third, c.GetPlayerByTeam(ETeam.Team3));
        Assert.Equal(["local Ada", "ai Bot", "ai Bot", "ai Bot"], added);

        // An opponent whose set-up fails stays on the object but out of the list; the add still answers true.
        Assert.True(c.AddAIPlayer(out var broken, ETeam.Team2, [b], new QXAIPlayerData()));
        Assert.True(rig.Logged(LogLevel.Error, "QXAIPlayer: AIData is missing combat stage data!"));
        Assert.DoesNotContain(broken!, c.AIPlayers);
        // Three opponents are listed, so index 5 is out of range and gives null with a warning
        // instead of throwing.
        Assert.Null(c.GetAIPlayer(5));
        Assert.True(rig.Logged(LogLevel.Warning, "QXSceneControllerCombat: Not enough AI players in game."));
    }

    [Fact]
    public void Pausing_and_enabling_the_opponents_switches_each_and_tells_the_listeners()
    {
        var rig = Rig(MatchRig.LineMap);
        var one = rig.AddAI(ETeam.Team2, MatchRig.Data(), MatchRig.FactoryAt(-50));
        var two = rig.AddAI(ETeam.Team3, MatchRig.Data(), MatchRig.FactoryAt(50));
        var log = new List<string>();
        rig.Combat._OnAIPlayerPaused += p => log.Add("pause " + p.Team);
        rig.Combat._OnAIPlayerEnabled += p => log.Add("enable " + p.Team);
        Assert.True(rig.Combat.PauseAllAIs());
        Assert.False(one._AIEnabled || two._AIEnabled);
        Assert.True(rig.Combat.EnableAllAIs());
        Assert.True(one._AIEnabled && two._AIEnabled);
        // One event per opponent, in the order they were added, with both pauses before both
        // enables.
        Assert.Equal(["pause Team2", "pause Team3", "enable Team2", "enable Team3"], log);
    }

    [Fact]
    public void An_opponent_added_from_authored_data_plays_on_a_copy_so_the_next_match_starts_from_the_asset()
    {
        var rig = Rig(MatchRig.LineMap);
        var authored = MatchRig.Data(MatchRig.Entry(QXAIPlayerData.ECombatActionType.AttackEnemyFactory, cooldown: 7f));
        var set = authored.BlueprintDefinitions!;

        var first = rig.AddAI(ETeam.Team2, authored, MatchRig.FactoryAt(-50));
        // Writes into the running opponent's data as a match would. A shared stage object would
        // show this 7 in the authored asset, where the delay must still read 0.
        first._AIData!._BehaviourStages[0]._BehaviourDefinition[0]._ActionDelay = 7f;
        // Raises the levels for 300 crowns on the copy. The asset must keep its minimum of 5 and
        // its part levels of 1, which needs a copy that goes down to the parts.
        first._AIData.BlueprintDefinitions!.SetBPLevelsFromCrowns(300);

        // Nothing the first match did reached the asset.
        Assert.NotSame(authored, first._AIData);
        Assert.Null(authored._ReadyBlueprints);
        Assert.Equal(0f, authored._BehaviourStages[0]._BehaviourDefinition[0]._ActionDelay);
        Assert.Equal(5, set._MinimumCrows);
        Assert.All(set._Blueprints.SelectMany(b => b._RobotParts), p => Assert.Equal(1, p._PartLevel));

        // A second opponent from the same asset builds blueprints of its own.
        var second = rig.AddAI(ETeam.Team3, authored, MatchRig.FactoryAt(50));
        Assert.Equal(3, second.RobotBlueprints.Count);
        Assert.All(second.RobotBlueprints, bp => Assert.Same(second, bp.Owner));
        // The second opponent starts at the asset's 5 crowns, not at the 300 given to the first
        // one's copy.
        Assert.Equal(5, second.PlayerCrowns);
    }

    [Fact]
    public void Disabling_robots_and_factories_reaches_every_one()
    {
        var rig = Rig(MatchRig.LineMap);
        // The robot has no owner, so the switch must reach robots that belong to no player. It is
        // enabled first so that turning it off can be seen.
        var robot = MatchRig.Robot(null, Vector3.Zero);
        robot.Enabled = true;
        rig.Combat.SetAllRobotsEnabled(false);
        Assert.False(robot.Enabled);
        Assert.True(rig.Combat.SetAllFactoriesEnabled(false));
        Assert.All(QXGroundFactory.AllFactories, f => Assert.False(f.Enabled));
    }
}
