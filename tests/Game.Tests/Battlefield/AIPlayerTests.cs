/*
 * Tests the computer-run opponent in two halves: how its data is prepared, and how it then behaves
 * frame by frame. The preparation tests buy part levels from crowns, draw the opponent's crowns,
 * pick an arena's data and blueprint set, and build the blueprints when the player is added. The
 * running tests write the opponent's fields directly, step the rig's host and read the stage,
 * cooldowns, spawn queue, energy and action points back. Data has to be complete before AddAI,
 * because adding the player is what turns designs into blueprints.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Model;

namespace Our.Tests.Battlefield;

public sealed class AIPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a rig is not shared between
    /// cases; Dispose runs after each one.
    /// </summary>
    private MatchRig? _rig;

    /// <summary>
    /// Keeps the new rig in the field so that Dispose can end it. Call it once per test: a second
    /// call would replace the first rig without disposing it.
    /// </summary>
    private MatchRig Rig() => _rig = new MatchRig(MatchRig.LineMap);

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Both designs hold the same parts, the second in reverse, so each part occurs twice but
    /// counts once when the pool is shared. With 7 parts a pool of 28000 gives 4000 each; shared
    /// over 14 occurrences it would give 2000 and stop at level 2 instead of 4.
    /// </summary>
    private static QXAIPlayerBlueprintsDefinition Set(int distinctParts)
    {
        var ids = new[] { "chassis", "psu", "gun", "gun2", "hover", "psu_b", "epic_gun" }.Take(distinctParts).ToArray();
        return new QXAIPlayerBlueprintsDefinition
        {
            _Blueprints = [MatchRig.Design("one", "a", ids), MatchRig.Design("two", "t", ids.Reverse().ToArray())],
        };
    }

    [Theory]
    // Every upgrade costs 1000 here; the pool is k × (3 × 1000 + 5 × 100) × floor(crowns × 0.333), shared among the distinct parts.
    [InlineData(9, 1, 1)]     // up to 9 crowns: level 1
    [InlineData(10, 1, 2)]    // k = 0.1: pool 1050 buys one upgrade
    [InlineData(50, 7, 4)]    // k = 0.5: pool 28000, 4000 a part, three upgrades (the fourth needs more than 1000 left)
    [InlineData(300, 1, 50)]  // k capped at 2: the pool buys every level up to the maximum
    [InlineData(50, 0, 1)]    // a set without parts has nobody to share with: no levels, no division by zero
    public void Part_levels_are_bought_from_the_crowns(int crowns, int distinctParts, int expectedLevel)
    {
        var rig = Rig();
        // A flat curve makes each level cost the same, so the expected levels follow by simple
        // division. At 300 crowns the pool is 2 × 3500 × 99 = 693000, far above the 49000 that 49
        // upgrades cost. The levels are bought inside SetBPLevelsFromCrowns, so the price has to
        // be set first.
        rig.Model.Game._ComponentUpgradeCost = AnimationCurve.Linear(1, 1000, 50, 1000);
        var set = distinctParts == 0 ? new QXAIPlayerBlueprintsDefinition { _Blueprints = [MatchRig.Design("bare", "")] } : Set(distinctParts);
        set.SetBPLevelsFromCrowns(crowns);
        Assert.Equal(crowns, set._MinimumCrows);
        // For the set without parts this sequence is empty and passes; that case rests on the call
        // returning and on the crowns being stored.
        Assert.All(set._Blueprints.SelectMany(b => b._RobotParts), p => Assert.Equal(expectedLevel, p._PartLevel));
    }

    [Fact]
    public void The_opponents_crowns_follow_the_local_players_within_a_tenth()
    {
        Rig();
        Assert.Equal(5, QXAIPlayerData.GetOpponentCrowns(null));
        Assert.Equal(5, QXAIPlayerData.GetOpponentCrowns(5));
        var draws = Enumerable.Range(0, 400).Select(_ => QXAIPlayerData.GetOpponentCrowns(200)).ToList();
        Assert.All(draws, c => Assert.InRange(c, 180, 220));
        // The range check alone would also pass if each draw gave 200; this shows that the draws
        // spread to both sides.
        Assert.True(draws.Min() < 190 && draws.Max() > 210);
    }

    [Fact]
    public void An_arena_opponent_gets_the_data_of_its_difficulty_and_a_copied_set_allowed_for_its_crowns()
    {
        var rig = Rig();
        var arena = rig.Model.Missions._Arenas[0];
        var easy = MatchRig.Data();
        var hard = MatchRig.Data();
        // Marks the second entry, so that the result can be traced to it after copying.
        hard._StartAP = 7;
        arena._AIPlayerData = [easy, hard];
        var rookie = Set(3);
        rookie._MinimumCrows = 0;
        var veteran = Set(2);
        veteran._MinimumCrows = 40;
        arena._AIBlueprintsData = [rookie, veteran];

        // Difficulty beyond the list takes the last entry; crowns 5 allow only the rookie set.
        var data = QXAIPlayerData.PrepareArenaOpponent(arena, 3, null)!;
        Assert.Equal(7, data._StartAP);
        Assert.NotSame(hard, data);
        Assert.NotSame(rookie, data.BlueprintDefinitions);
        Assert.Equal(rookie._Blueprints.Count, data.Blueprints!.Count);
        // The copy now carries the opponent's 5 crowns while the arena's own set keeps 0. The same
        // field decides which sets are allowed, so writing to the arena's set would change later
        // picks.
        Assert.Equal(5, data.BlueprintDefinitions!._MinimumCrows);
        Assert.Equal(0, rookie._MinimumCrows);

        // No set allowed for the crowns: nothing to add, with an error naming the arena.
        arena._AIBlueprintsData = [veteran];
        Assert.Null(QXAIPlayerData.PrepareArenaOpponent(arena, 0, null));
        Assert.True(rig.Logged(LogLevel.Error, "QXAIPlayerData: AI Blueprints are not set correctly for arena arena_a"));
        // An empty list has no last entry to fall back on, so the result is null again, with a
        // message of its own.
        arena._AIPlayerData = [];
        Assert.Null(QXAIPlayerData.PrepareArenaOpponent(arena, 0, null));
        Assert.True(rig.Logged(LogLevel.Error, "QXAIPlayerData: AIData is not set correctly for arena arena_a"));
    }

    [Fact]
    public void Set_up_builds_the_blueprints_from_the_part_levels_and_skips_designs_that_do_not_build()
    {
        var rig = Rig();
        var data = MatchRig.Data();
        data.BlueprintDefinitions!._Blueprints[0]._RobotParts[0]._PartLevel = 3;
        // The empty first id leaves the chassis slot unfilled, which makes this design fail to
        // build.
        data.BlueprintDefinitions._Blueprints.Add(MatchRig.Design("no chassis", "a", "", "psu", "", "", "gun"));
        var ai = rig.AddAI(ETeam.Team2, data, MatchRig.FactoryAt(-50));

        Assert.True(rig.Logged(LogLevel.Error, "QXAIPlayerData: AI blueprint is not valid: "));
        // The valid designs keep the order of the definitions, and the failed one leaves no gap.
        // Other tests here pick blueprints by these indexes.
        Assert.Equal(["raider", "wall", "medic"], ai.RobotBlueprints.Select(b => b.BlueprintName));
        Assert.Equal(3, ai.GetRobotComponentLevel("chassis"));
        Assert.Equal(1, ai.GetRobotComponentLevel("psu"));
        // A part that is in none of the blueprints counts as level 1, and an error is logged.
        Assert.Equal(1, ai.GetRobotComponentLevel("unknown"));
        Assert.True(rig.Logged(LogLevel.Error, "QXAIPlayer: Can't find part level for: unknown"));
        Assert.Equal(4, ai._LowestEnergyCostToSpawnRobot);
        Assert.Equal(30f, ai._CachedSpawnRange);
        Assert.Equal(new Vector3(0f, 0f, 5f), ai._SpawnOffsets[1]);
        Assert.Equal(rig.Model.Game.EnemyColor, ai.TeamColor);
        Assert.Equal(5, ai.PlayerCrowns);

        var empty = new QXAIPlayerData { _BehaviourStages = [new QXAIPlayerData.CombatBehaviourStage()] };
        var bare = rig.AddAI(ETeam.Team3, empty, MatchRig.FactoryAt(50));
        // With no blueprints there is no cost to take a minimum from, and the figure is 100.
        Assert.Equal(100, bare.GetLowestEnergyToSpawnRobot());
    }

    /// <summary>Makes the opponent's next frame run its throttled tick.</summary>
    private static void DueNow(QXAIPlayer ai) => ai._CurrentTickDelay = ai.TickDelaySeconds;

    [Fact]
    public void Stages_advance_by_active_time_one_per_tick_and_set_the_interval_on_the_tick_after()
    {
        var rig = Rig();
        var data = MatchRig.Data();
        data._BehaviourStages =
        [
            new QXAIPlayerData.CombatBehaviourStage { _StageStartTime = 0f, _MinSpawnDelay = 4f },
            new QXAIPlayerData.CombatBehaviourStage { _StageStartTime = 30f, _MinSpawnDelay = 3f },
            new QXAIPlayerData.CombatBehaviourStage { _StageStartTime = 60f, _MinSpawnDelay = 1f },
        ];
        var ai = rig.AddAI(ETeam.Team2, data, MatchRig.FactoryAt(-50));
        // The interval after set-up is 2.5, not the first stage's 4: a stage's delay is applied by
        // a tick, not by adding the player.
        Assert.Equal(2.5f, ai.TickDelaySeconds);

        ai._AIActiveTime = 31f;
        DueNow(ai);
        rig.Host.Step();
        Assert.Equal(1, ai._CurrentCombatStageIndex);
        Assert.Equal(2.5f, ai.TickDelaySeconds); // the move itself leaves the interval alone
        DueNow(ai);
        rig.Host.Step();
        Assert.Equal(1, ai._CurrentCombatStageIndex);
        Assert.Equal(3f, ai.TickDelaySeconds);

        // One frame adds about 0.017 s, so the time is still below 60 when the tick runs and the
        // stage must not move.
        ai._AIActiveTime = 59.9f;
        DueNow(ai);
        rig.Host.Step();
        Assert.Equal(1, ai._CurrentCombatStageIndex);
        ai._AIActiveTime = 60.5f;
        DueNow(ai);
        rig.Host.Step();
        Assert.Equal(2, ai._CurrentCombatStageIndex);

        // A paused opponent's active time and stage clock stand still.
        ai.SetAIActive(false);
        var t = ai.CombatTime;
        // Thirty frames are half a second, enough to show if the clock still ran.
        rig.Host.Step(30);
        Assert.Equal(t, ai.CombatTime);
    }

    [Fact]
    public void Only_the_running_stages_cooldowns_count_down_and_never_below_zero()
    {
        var rig = Rig();
        var data = MatchRig.Data(MatchRig.Entry(QXAIPlayerData.ECombatActionType.ConserveEnergy));
        data._BehaviourStages.Add(new QXAIPlayerData.CombatBehaviourStage
        {
            _StageStartTime = 100f,
            _BehaviourDefinition = [MatchRig.Entry(QXAIPlayerData.ECombatActionType.ConserveEnergy)],
        });
        var ai = rig.AddAI(ETeam.Team2, data, MatchRig.FactoryAt(-50));
        var running = ai._AIData!._BehaviourStages[0]._BehaviourDefinition[0];
        var later = ai._AIData._BehaviourStages[1]._BehaviourDefinition[0];
        running._ActionDelay = 0.5f;
        later._ActionDelay = 0.5f;
        // Sixty frames are one second, twice the cooldown, so without a lower limit the running
        // entry would end near -0.5. The second stage starts at 100 s and is not reached.
        rig.Host.Step(60);
        Assert.Equal(0f, running._ActionDelay);
        Assert.Equal(0.5f, later._ActionDelay);
    }

    /// <summary>
    /// Gives an opponent whose figures can be asserted exactly. The long delay holds back only its
    /// decisions; the spawn queue is still worked off as frames pass, which the tests below rely
    /// on.
    /// </summary>
    private static QXAIPlayer Quiet(MatchRig rig, params QXGroundFactory[] factories)
    {
        var ai = rig.AddAI(ETeam.Team2, MatchRig.Data(), factories);
        ai._EnergyPerSecond = 0f; // no regeneration: the figures are the spawns' alone
        ai.SetDelayedUpdateDelay(1000f); // and no decisions of its own
        return ai;
    }

    [Fact]
    public void Queued_robots_spawn_one_after_another_each_after_its_own_delay_and_pay_on_spawning()
    {
        var rig = Rig();
        var a = MatchRig.FactoryAt(-50);
        var ai = Quiet(rig, a);
        var bp = ai.RobotBlueprints[2]; // medic, cost 4
        ai._CurrentEnergy = 5f;
        // Enough for one medic but not for two, so the later spawns show that the queue does not
        // wait until a robot can be paid for.
        ai._CurrentAPM = 5f;
        // A delay starts only when the item before it has spawned, so the spawns fall at 1.5, 1.5
        // + 1.2 = 2.7 and 2.7 + 1.8 = 4.5 seconds. Counted side by side they would come at 1.2,
        // 1.5 and 1.8.
        foreach (var delay in new[] { 1.5f, 1.2f, 1.8f })
            ai._SpawnQueue.Add(new QXAIPlayer.SpawnQueueItem(bp, a.Transform.Position, a, null) { _SpawnDelay = delay });
        Assert.Equal(5f, ai.CurrentEnergy); // queuing pays nothing

        var spawnedAt = new List<float>();
        var t = 0f;
        var left = 3;
        while (t < 6f)
        {
            rig.Host.Step();
            t += 1f / 60f;
            // A spawn is noticed by the queue getting shorter. Two in one frame would be recorded
            // once, so the count of three also proves that they came in separate frames.
            if (ai._SpawnQueue.Count < left)
            {
                spawnedAt.Add(t);
                left = ai._SpawnQueue.Count;
            }
        }
        Assert.Equal(3, spawnedAt.Count);
        Assert.InRange(spawnedAt[0], 1.5f, 1.55f);
        Assert.InRange(spawnedAt[1], 2.7f, 2.77f);
        Assert.InRange(spawnedAt[2], 4.5f, 4.6f);

        // Three robots of cost 4 from 5 energy and 5 action points: both in debt.
        Assert.Equal(-7f, ai.CurrentEnergy);
        Assert.Equal(-7f, ai._CurrentAPM);
    }

    [Fact]
    public void Losing_a_factory_drops_its_queued_spawns_and_a_taken_defense_point_drops_the_spawn_for_free()
    {
        var rig = Rig();
        var a = MatchRig.FactoryAt(-50);
        var b = MatchRig.FactoryAt(0);
        var ai = Quiet(rig, a, b);
        var local = rig.AddLocal(ETeam.Team1, MatchRig.FactoryAt(50));
        var bp = ai.RobotBlueprints[0];
        ai._SpawnQueue.Add(new QXAIPlayer.SpawnQueueItem(bp, a.Transform.Position, a, null));
        ai._SpawnQueue.Add(new QXAIPlayer.SpawnQueueItem(bp, b.Transform.Position, b, null));
        ai._SpawnQueue.Add(new QXAIPlayer.SpawnQueueItem(bp, a.Transform.Position, a, null));
        // Changing the owner drops the queued item at once; no frame is stepped before the check.
        b.OwningPlayer = local;
        Assert.Equal(2, ai._SpawnQueue.Count);
        Assert.All(ai._SpawnQueue, i => Assert.Same(a, i._RelatedFactory));

        ai._SpawnQueue.Clear();
        var point = a.DefensePointsInSpawnRange.Single();
        ai._SpawnQueue.Add(new QXAIPlayer.SpawnQueueItem(bp, point.Transform.Position, a, point) { _SpawnDelay = 0.01f });
        // Occupied only after the item was queued, so the point has to be checked again when the
        // robot is due.
        point._IsOccupied = true;
        var energy = ai.CurrentEnergy;
        // The 0.01 s delay is shorter than one frame, so two frames are enough for the item to
        // come due.
        rig.Host.Step(2);
        Assert.Empty(ai._SpawnQueue);
        Assert.Equal(energy, ai.CurrentEnergy);
    }

    [Fact]
    public void Action_points_grow_with_every_energy_gain_but_never_past_the_maximum_energy()
    {
        var rig = Rig();
        var ai = Quiet(rig, MatchRig.FactoryAt(-50));
        ai._AIData!._APToEnergyRatio = 3f;
        ai._CurrentAPM = 0f;
        ai.AddEnergy(2f);
        Assert.Equal(6f, ai._CurrentAPM);
        ai._EnergyRegenRateMod = 2f; // overtime doubles the gain, and the points with it
        ai.AddEnergy(2f);
        // The second gain is 2 × 2 (rate) × 3 (ratio) = 12 on top of 6.
        Assert.Equal(18f, ai._CurrentAPM);
        ai.AddEnergy(5f);
        // This gain would be 5 × 2 × 3 = 30 and bring the points to 48, so the limit takes effect.
        Assert.Equal(ai._MaxEnergy, ai._CurrentAPM);
    }
}
