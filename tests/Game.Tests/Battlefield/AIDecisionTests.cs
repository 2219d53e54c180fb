using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Robots;
using Type = Our.Game.Model.QXAIPlayerData.ECombatActionType;

namespace Our.Tests.Battlefield;

/// <summary>
/// Decisions on the line map: the opponent (Team2) owns the factory at x = -50, the one at 0 is free and the local
/// player (Team1) owns the one at 50. Spawn range 3 cells (35 units to the square's edge).
/// </summary>
public sealed class AIDecisionTests : IDisposable
{
    private MatchRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private static QXGroundFactory A => MatchRig.FactoryAt(-50);
    private static QXGroundFactory F => MatchRig.FactoryAt(0);
    private static QXGroundFactory E => MatchRig.FactoryAt(50);

    private (MatchRig Rig, QXAIPlayer Ai, QXLocalPlayer Local) Setup(int spawnRange = 3, params QXAIPlayerData.ActionTypePriority[] entries)
    {
        var rig = _rig = new MatchRig(MatchRig.LineMap, spawnRange);
        var local = rig.AddLocal(ETeam.Team1, E);
        var ai = rig.AddAI(ETeam.Team2, MatchRig.Data(entries), A);
        ai._EnergyPerSecond = 0f;
        local._EnergyPerSecond = 0f;
        ai.SetDelayedUpdateDelay(1000f); // the tests call the decision themselves
        ai._CurrentEnergy = 20f;
        ai._CurrentAPM = 20f;
        return (rig, ai, local);
    }

    private static QXRobot Heading(QXPlayer owner, QXGroundFactory target, float x)
    {
        var r = MatchRig.Robot(owner, new Vector3(x, 0f, 0f));
        target.RegisterRobotAttacker(r);
        return r;
    }

    private static float Score(QXAIPlayer ai, Type type) => ai.GetActionViability(type)!._ViabilityValue;

    [Fact]
    public void Capture_scores_fall_with_hops_beyond_the_spawn_range_and_with_own_robots_already_on_the_way()
    {
        var (_, ai, _) = Setup();
        // Five hops to the free factory: 1 − 0.01 × (5 − 3).
        Assert.Equal(0.98f, Score(ai, Type.CaptureFreeFactory), 4);
        Heading(ai, F, -40f);
        Assert.Equal(0.78f, Score(ai, Type.CaptureFreeFactory), 4);
        var e = (QXAIPlayer.ActionTypeData_CaptureFreeFactory)ai.GetActionViability(Type.CaptureFreeFactory)!;
        Assert.Same(F, e._BestFreeFactory);
        Assert.Same(A, e._RelatedFactory);
        Assert.Equal(5f, e._BestFreeFactoryDistance);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.85f)]
    public void A_free_factory_inside_the_spawn_range_counts_no_hops(int attackers, float expected)
    {
        var (_, ai, _) = Setup(spawnRange: 5);
        for (var i = 0; i < attackers; i++) Heading(ai, F, -40f);
        Assert.Equal(expected, Score(ai, Type.CaptureFreeFactory), 4);
    }

    [Fact]
    public void Own_robots_on_the_way_send_the_next_capture_to_another_free_factory()
    {
        var (_, ai, local) = Setup();
        E.OwningPlayer = null!;
        local.OwnedFactories.Clear();
        // Hops 5 and 10 from the own factory; two own robots heading for the nearer one make it cost 5 + 2 × 5.
        Heading(ai, F, -40f);
        Heading(ai, F, -40f);
        ai.GetBestFreeFactoryToAttack(out var start, out var target, out var k, out _);
        Assert.Same(A, start);
        Assert.Same(E, target);
        Assert.Equal(0, k);
    }

    [Fact]
    public void Defence_scores_count_only_the_local_players_robots_close_to_the_factory()
    {
        var (_, ai, local) = Setup();
        Assert.Equal(0f, Score(ai, Type.DefendFactory));
        Heading(local, A, 10f); // four hops away: no threat yet
        Assert.Equal(0f, Score(ai, Type.DefendFactory));
        var near = Heading(local, A, -40f);
        Assert.Equal(1.25f, Score(ai, Type.DefendFactory)); // one own factory: 1.25 whatever the count
        var e = (QXAIPlayer.ActionTypeData_DefendFactory)ai.GetActionViability(Type.DefendFactory)!;
        Assert.Contains(near, e._NearEnemyRobots);

        // With two own factories, two threatening robots score 1.25 / 2.
        F.OwningPlayer = ai;
        Heading(local, A, -30f);
        Assert.Equal(0.625f, Score(ai, Type.DefendFactory));
    }

    [Fact]
    public void Attack_build_and_conserve_scores()
    {
        var (_, ai, local) = Setup();
        Assert.Equal(1f, Score(ai, Type.AttackEnemyFactory));
        Assert.Equal(1f, Score(ai, Type.BuildDefenses)); // one free ordinary point in range
        A.DefensePointsInSpawnRange[0]._IsOccupied = true;
        Assert.Equal(0f, Score(ai, Type.BuildDefenses));

        // (1 − 15 / 20) × 2 = 0.5, times (1 + 1) own robots over (0 + 1) of the local player's.
        ai._CurrentAPM = 15f;
        ai._NumActiveRobots = 1;
        Assert.Equal(1f, Score(ai, Type.ConserveEnergy), 4);
        ai._CurrentAPM = 0f;
        ai._NumActiveRobots = 5;
        Assert.Equal(1.5f, Score(ai, Type.ConserveEnergy)); // capped
        local._NumActiveRobots = 11;
        Assert.Equal(0.5f, Score(ai, Type.ConserveEnergy), 4);

        E.OwningPlayer = ai; // no enemy factory left
        Assert.Equal(0f, Score(ai, Type.AttackEnemyFactory));
    }

    [Fact]
    public void Of_enemy_factories_at_equal_hops_the_nearer_wins_and_of_equal_distances_the_later()
    {
        var (_, ai, local) = Setup();
        F.OwningPlayer = local;
        var w0 = A.Waypoint!;
        w0._FactoryDistances[2] = 5; // E as few hops away as F, but twice as far
        Assert.Equal(5, ai.GetBestFactoryToAttack(out var start, out var target));
        Assert.Same(A, start);
        Assert.Same(F, target);

        // The opponent holds the middle; both ends are 50 units and 5 hops away: the later in the list wins.
        F.OwningPlayer = ai;
        A.OwningPlayer = local;
        ai.GetBestFactoryToAttack(out start, out target);
        Assert.Same(F, start);
        Assert.Same(E, target);

        // A target no own factory reaches is still the target, at 1000 hops.
        foreach (var wp in SceneObject.FindObjectsOfType<QXWaypoint>())
            for (var i = 0; i < wp._FactoryDistances.Count; i++) wp._FactoryDistances[i] = 1000;
        Assert.Equal(1000, ai.GetBestFactoryToAttack(out start, out target));
        Assert.Same(E, target);
    }

    [Fact]
    public void Equal_scores_keep_the_first_entry_and_only_it_cools_down()
    {
        var (_, ai, _) = Setup(3, MatchRig.Entry(Type.AttackEnemyFactory, 1.2f, 5f), MatchRig.Entry(Type.AttackEnemyFactory, 1.2f, 6f));
        var entries = ai._AIData!._BehaviourStages[0]._BehaviourDefinition;
        Assert.True(ai.SelectBestAction());
        Assert.Equal(5f, entries[0]._ActionDelay);
        Assert.Equal(0f, entries[1]._ActionDelay);
        Assert.NotEmpty(ai._SpawnQueue);

        // The first is now cooling down: the next decision is the second's.
        Assert.True(ai.SelectBestAction());
        Assert.Equal(6f, entries[1]._ActionDelay);
    }

    [Fact]
    public void Every_entry_that_led_on_the_way_cools_down_and_the_last_leader_acts()
    {
        var (_, ai, _) = Setup(3, MatchRig.Entry(Type.BuildDefenses, 1.3f, 5f), MatchRig.Entry(Type.AttackEnemyFactory, 1.7f, 6f));
        var entries = ai._AIData!._BehaviourStages[0]._BehaviourDefinition;
        Assert.True(ai.SelectBestAction());
        Assert.Equal(5f, entries[0]._ActionDelay);
        Assert.Equal(6f, entries[1]._ActionDelay);
        // The attack acted: it spawns on the road toward the enemy, not on the defense point.
        Assert.NotEmpty(ai._SpawnQueue);
        Assert.All(ai._SpawnQueue, item => Assert.Null(item._RelatedDefPoint));
    }

    [Theory]
    [InlineData(2f, 400)]  // an adjust value above 1 multiplies: 2 beats the capture's 0.98 every time
    [InlineData(0f, 8)]    // below 1 the factor is drawn from [0, 1]: the attack beats 0.98 about one time in fifty
    public void The_adjust_value_scales_a_score_or_draws_its_factor(float adjust, int expectedAttackWins)
    {
        var (_, ai, _) = Setup(3, MatchRig.Entry(Type.AttackEnemyFactory, adjust), MatchRig.Entry(Type.CaptureFreeFactory));
        var entries = ai._AIData!._BehaviourStages[0]._BehaviourDefinition;
        var attackWins = 0;
        for (var i = 0; i < 400; i++)
        {
            foreach (var entry in entries) entry._ActionDelay = 0f;
            ai.SelectBestAction();
            // The capture comes second: it cools down only when its 0.98 beat the attack.
            if (entries[1]._ActionDelay == 0f) attackWins++;
        }
        Assert.InRange(attackWins, expectedAttackWins / 2, expectedAttackWins * 2);
    }

    [Theory]
    [InlineData(19.5f, true)]
    [InlineData(18f, false)]
    public void With_every_score_at_zero_only_a_nearly_full_opponent_acts(float energy, bool acts)
    {
        var (_, ai, _) = Setup(3, MatchRig.Entry(Type.BuildDefenses));
        A.DefensePointsInSpawnRange[0]._IsOccupied = true; // the build score drops to 0
        ai._CurrentEnergy = energy;
        ai.SelectBestAction();
        Assert.Equal(acts, ai._SpawnQueue.Count > 0);
    }

    [Theory]
    [InlineData(3.9f, 20f, false)]
    [InlineData(20f, 3.9f, false)]
    [InlineData(4f, 4f, true)]
    public void The_opponent_can_afford_a_robot_only_when_energy_and_action_points_both_cover_it(float energy, float ap, bool affords)
    {
        var (_, ai, _) = Setup(3, MatchRig.Entry(Type.AttackEnemyFactory));
        var cheapest = ai.RobotBlueprints.Where(bp => bp.ResourcesToBuild == 4).First();
        ai._CurrentEnergy = energy;
        ai._CurrentAPM = ap;
        Assert.Equal(affords, ai.CanAfford(cheapest));
        Assert.Equal(affords, ai.CanSpawnAnyRobot());
        if (affords) return;
        Assert.False(ai.SelectBestAction());
        Assert.Empty(ai._SpawnQueue);
    }

    [Fact]
    public void Nothing_is_decided_without_enough_energy_and_action_points_or_on_a_conserve_pick()
    {
        var (_, ai, _) = Setup(3, MatchRig.Entry(Type.ConserveEnergy, 5f), MatchRig.Entry(Type.AttackEnemyFactory));
        ai._CurrentAPM = 10f;
        Assert.False(ai.SelectBestAction()); // conserving (score 1 at half the points) wins with 5 × its score
        Assert.Empty(ai._SpawnQueue);
        ai._AIData!._BehaviourStages[0]._BehaviourDefinition[0]._ActionDelay = 100f;
        ai._CurrentAPM = 3f; // below the cheapest blueprint (4)
        Assert.False(ai.SelectBestAction());
        ai._CurrentAPM = 20f;
        Assert.True(ai.SelectBestAction());
        Assert.NotEmpty(ai._SpawnQueue);
    }

    [Fact]
    public void Spawn_cells_lie_on_the_way_to_the_target_as_far_as_the_spawn_range_reaches()
    {
        var (_, ai, local) = Setup();
        var capture = ai.GetActionViability(Type.CaptureFreeFactory)!;
        Assert.Equal(new Vector3(-20f, 0f, 0f), ai.SelectBestSpawnLocation(capture)!.Transform.Position);
        var attack = ai.GetActionViability(Type.AttackEnemyFactory)!;
        Assert.Equal(new Vector3(-20f, 0f, 0f), ai.SelectBestSpawnLocation(attack)!.Transform.Position);
        var build = ai.GetActionViability(Type.BuildDefenses)!;
        Assert.Same(A.DefensePointsInSpawnRange[0], ai.SelectBestSpawnLocation(build));

        // Defending sends the robot to the free point nearest the first threatening robot; without one, the factory.
        var defend = ai.GetActionViability(Type.DefendFactory)!;
        Assert.Same(A, ai.SelectBestSpawnLocation(defend));
        Heading(local, A, -40f);
        defend = ai.GetActionViability(Type.DefendFactory)!;
        Assert.Same(A.DefensePointsInSpawnRange[0], ai.SelectBestSpawnLocation(defend));
    }

    [Fact]
    public void A_target_inside_the_spawn_range_is_its_own_spawn_cell()
    {
        var (_, ai, _) = Setup(spawnRange: 5);
        Assert.Same(F, ai.SelectBestSpawnLocation(ai.GetActionViability(Type.CaptureFreeFactory)!));
    }

    [Fact]
    public void Successive_spawns_cycle_through_the_offsets_starting_with_the_second()
    {
        var (_, ai, _) = Setup();
        var cell = A;
        var seen = Enumerable.Range(0, 9).Select(_ => ai.RandomizeSpawnPos(cell) - cell.Transform.Position).ToList();
        var expected = new[] { 1, 2, 3, 4, 5, 6, 7, 0, 1 }.Select(i => ai._SpawnOffsets[i]).ToList();
        Assert.Equal(expected, seen);
        // A defense cell gives its own waypoint.
        var point = A.DefensePointsInSpawnRange[0];
        Assert.Equal(new Vector3(-30f, 0f, -10f), ai.RandomizeSpawnPos(point));
    }

    [Fact]
    public void Spawn_positions_are_clamped_into_the_range_and_every_queued_one_lies_in_it()
    {
        var (_, ai, _) = Setup(3, MatchRig.Entry(Type.AttackEnemyFactory, cooldown: 0f), MatchRig.Entry(Type.CaptureFreeFactory, cooldown: 0f));
        Assert.Equal(new Vector3(29.25f, 0f, -5f), ai.ClampPositionToSpawnRange(Vector3.Zero, new Vector3(100f, 0f, -5f)));
        for (var i = 0; i < 20; i++) ai.SelectBestAction();
        Assert.True(ai._SpawnQueue.Count >= 20);
        Assert.All(ai._SpawnQueue, item => Assert.True(A.IsInSpawnRange(item._SpawnPosition), item._SpawnPosition.ToString()));
    }

    private static string Names(IEnumerable<QXAIPlayerData.BlueprintAIMetadata> list) =>
        string.Join(",", list.Select(m => m._RelatedBlueprint!.BlueprintName));

    [Fact]
    public void A_single_pick_favours_attackers_or_tanks_when_asked()
    {
        var (_, ai, _) = Setup();
        var all = ai.GetSpawnableBlueprints(20);
        Assert.Equal("medic,raider,wall", Names(all)); // cheapest first
        Assert.Equal("medic", Names(ai.GetSpawnableBlueprints(4)));
        Assert.Equal("raider", Names(ai.SelectBestBPCombo(all, Vector3.Zero, 1, preferTank: false)));
        Assert.Equal("wall", Names(ai.SelectBestBPCombo(all, Vector3.Zero, 1, preferTank: true)));
        Assert.Empty(ai.SelectBestBPCombo([], Vector3.Zero, 1, false));
    }

    [Theory]
    [InlineData(2, 10f, "")]                  // 6 + 4 is not below 10: no pair although each alone is affordable
    [InlineData(2, 11f, "wall,medic")]        // the support partner scores above the attacker
    [InlineData(3, 14f, "wall,medic")]        // no third robot fits
    [InlineData(3, 15f, "wall,medic,medic")]  // the first partner that still fits comes along
    public void Combos_pair_a_tank_with_a_partner_only_when_the_energy_is_strictly_above_their_cost(int comboType, float energy, string expected)
    {
        var (_, ai, _) = Setup();
        ai._CurrentEnergy = energy;
        var all = ai.GetSpawnableBlueprints(20);
        Assert.Equal(expected, Names(ai.SelectBestBPCombo(all, Vector3.Zero, comboType, false)));
    }
}
