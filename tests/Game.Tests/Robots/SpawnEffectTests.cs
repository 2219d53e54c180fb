/*
 * Drops robots from blueprints on a headless battle rig, moves the simulated clock on and checks
 * what the drop effect leaves behind. During the fall the robot hangs NotReady under the effect's
 * spawn root; once enough fall transitions have finished it moves to the effect's own parent and
 * turns Active. The effect itself goes back to a pool, so several tests check both the robot and
 * the parked effect, and two of them drop again with the pooled instance. The rig and both players
 * are made anew for each test case, because xUnit constructs the class once per case and disposes
 * it afterwards.
 */
using System.Numerics;
using Our.Content.Templates;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Fixtures;

namespace Our.Tests.Robots;

public sealed class SpawnEffectTests : IDisposable
{
    private readonly BattleRig _rig = new("map_tutorial_1");
    private readonly QXLocalPlayer _player;
    /// <summary>
    /// Owner on the second team. The tests drop no robot for it.
    /// </summary>
    private readonly QXLocalPlayer _opponent;

    public SpawnEffectTests()
    {
        _player = _rig.Player(ETeam.Team1, "p", new Color(0.18f, 0.55f, 1f, 1f));
        _opponent = _rig.Player(ETeam.Team2, "o", new Color(1f, 0.3f, 0.3f, 1f));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Chassis, power unit and weapon are enough for a robot that lands. The same design without
    /// the power unit is rejected, as the invalid blueprint test shows.
    /// </summary>
    private QXRobotBlueprint Wheels() => _rig.Blueprint(_player, "ch_wheels_n", "psu_basic_n", "", "", "wpn_blaster_n");

    private static Vector3 At(string waypoint) => Our.Fixtures.BattlefieldRig.Wp(waypoint).Transform.Position;

    [Fact]
    public void A_dropped_robot_falls_under_the_effect_then_lands_live_and_marches_on_a_factory_it_attacks()
    {
        // Kept in a variable because the last distance check measures the robot's march from this
        // spot.
        var start = At("p1") + new Vector3(0f, 0f, 4f);
        var effect = _rig.Drop(Wheels(), _player, start);
        var robot = effect.SpawnedRobot!;
        Assert.Equal(QXRobot.EQXRobotState.NotReady, robot.RobotState);
        Assert.Same(effect._SpawnRoot, robot.Transform.Parent);
        // Also checks that RobotMovement is still unset during the fall: if it were set, shadow
        // would be null and the Assert.All below would throw. The sprites are therefore reached
        // through the chassis part.
        var shadow = robot.RobotMovement is null ? robot.GetComponentInChildren<QXRobotPartMovement>()!.ShadowSprites : null;
        // Half the fall time leaves the robot in the air, so its height must lie between 0.5 and
        // FallHeight and it must not be live yet.
        _rig.Host.RunFor(RobotTemplates.FallSeconds / 2f);
        var midFall = robot.Transform.Position.Y;
        Assert.InRange(midFall, 0.5f, RobotTemplates.FallHeight);
        Assert.Equal(QXRobot.EQXRobotState.NotReady, robot.RobotState);

        // Allows a whole fall time although about half is left, so the landing has a margin.
        Assert.True(_rig.Host.RunUntil(() => robot.RobotState == QXRobot.EQXRobotState.Active, RobotTemplates.FallSeconds));
        // The robot has to leave the spawn root on landing; if it stayed there, it would go away
        // with the effect when that is parked further down.
        Assert.Same(effect.Transform.Parent, robot.Transform.Parent);
        Assert.Equal(0f, robot.Transform.Position.Y, 2);
        Assert.Equal(Vector3.One, robot.Transform.LocalScale);
        Assert.StartsWith("Team1_robot_", robot.SceneObject.Name);

        // It chose a target, is counted among its attackers, and shows the chassis shadow.
        var target = robot.CurrentPathingTarget;
        Assert.NotNull(target);
        Assert.NotEqual(ETeam.Team1, target!.OwningTeam);
        // A count of one shows that the robot registered with its target, and did so once.
        Assert.Equal(1, target.GetNumAttackersByTeam(ETeam.Team1));
        Assert.Equal(QXRobotPartMovement.ERobotMovementState.FollowingPath, robot.RobotMovement!.MovementState);
        Assert.All(shadow!, s => Assert.True(s.SceneObject.ActiveSelf));
        Assert.NotEmpty(shadow!);

        // Parking the effect must not take the landed robot with it, so the robot is checked for
        // life right afterwards.
        Assert.True(_rig.Host.RunUntil(() => _rig.Pool.IsParked(effect.SceneObject), 5f));
        Assert.True(EngineObject.IsAlive(robot));
        Assert.True(Vector3.Distance(robot.Transform.Position, start) > 2f, "the robot did not move off its landing spot");
        // The robot and effect templates are complete; what the rig's scene lacks (the factory cells' own parts, the
        // battle HUD screen, the spawn-range grid, the mission data of a map scene) reports itself.
        string[] sceneGaps =
        [
            "on object: Cell_", "HUDWorldSpaceAnchor: Dynamic HUD screen", "QXLocalPlayer: SpawnLimitVisualizer",
            "QXSceneControllerCombat: Can't find map data", "QXMissionData: Can't obtain arena info",
        ];
        // An error passes when it contains one of the listed texts as a substring; any other error
        // fails the test. A new gap in the rig's scene therefore needs its own entry in the list.
        Assert.DoesNotContain(_rig.Host.LogCapture.Texts(LogLevel.Error), e => !sceneGaps.Any(e.Contains));
    }

    [Fact]
    public void A_shipped_robot_killed_after_landing_tumbles_dissolves_with_its_sparks_and_leaves()
    {
        var robot = _rig.Land(Wheels(), _player, At("p1"));
        // Damage equal to the maximum health kills in one hit, whatever the blueprint's health is.
        robot.ReceiveDamage(null, new DamageInfo(robot.MaxHealth, robot.Transform.Position, Vector3.UnitZ));
        Assert.True(_rig.Host.RunUntil(() => robot.RobotState == QXRobot.EQXRobotState.Dissolving, 5f));
        // Checked while the robot is still dissolving, since the next wait ends with the robot
        // destroyed.
        Assert.NotNull(robot._DissolveTransition!.Particles);
        Assert.True(_rig.Host.RunUntil(() => !EngineObject.IsAlive(robot), 5f));
        Assert.Empty(QXRobot.AllRobots);
        Assert.DoesNotContain(_rig.Host.LogCapture.Texts(LogLevel.Error), e => e.Contains("Dissolve") || e.Contains("robot_main"));
    }

    [Fact]
    public void A_fall_that_ends_inside_its_own_start_still_lands_the_robot()
    {
        var effect = _rig.Drop(Wheels(), _player, At("p1"), e =>
        {
            // At this speed the falls finish inside Drop itself. The effect has let go of its
            // robot by the time Drop returns, so the robot is looked up in AllRobots instead of
            // through SpawnedRobot.
            foreach (var t in e._SpawnTransitions) t._CurrentSpeed = 1e6f;
        });
        Assert.Null(effect.SpawnedRobot);
        var robot = QXRobot.AllRobots.Single();
        Assert.Equal(QXRobot.EQXRobotState.Active, robot.RobotState);
        Assert.Same(effect.Transform.Parent, robot.Transform.Parent);
        // Made live in the frame it was built, it still plans for its own side.
        Assert.NotEqual(ETeam.Team1, robot.CurrentPathingTarget!.OwningTeam);
    }

    // The fall transitions finishing in a given order (indexes): the robot lands with the last one only.
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 1, 0 })]
    [InlineData(new[] { 1, 1 })]
    public void The_robot_lands_when_as_many_falls_finished_as_the_effect_has_whatever_their_order(int[] order)
    {
        // Two rounds show that the count of finished falls starts again on reuse. If it carried
        // over, the second robot would be live before its last fall and the NotReady check would
        // fail.
        for (var round = 0; round < 2; round++)
        {
            // Held falls finish only when told; the second round reuses the pooled effect.
            var effect = _rig.Drop(Wheels(), _player, At("p2"), e =>
            {
                foreach (var t in e._SpawnTransitions) t._CurrentSpeed = 0f;
            });
            var robot = effect.SpawnedRobot!;
            // Pins the number of falls to the length of the order arrays; with another number the
            // loop would end too early or too late.
            Assert.Equal(2, effect._SpawnTransitions.Count);
            for (var i = 0; i < order.Length; i++)
            {
                // Finishes are counted, not told apart. With the order 1, 1 the robot is NotReady
                // after the first call and Active after the second, though transition 0 never
                // finished.
                Assert.Equal(QXRobot.EQXRobotState.NotReady, robot.RobotState);
                effect.OnFallTransitionFinished(effect._SpawnTransitions[order[i]]);
            }
            Assert.Equal(QXRobot.EQXRobotState.Active, robot.RobotState);
            // Returned by hand, so that the next round draws this same instance from the pool.
            effect.OptimizedDestroy();
        }
        // One parked instance after two rounds means the second drop reused the first effect
        // instead of building another.
        Assert.Single(_rig.Pool.Templates[_rig.SpawnEffectIndex].InactiveInstances);
    }

    [Fact]
    public void An_invalid_blueprint_brings_no_robot_and_the_effect_still_goes_back_to_the_pool()
    {
        var noPowerUnit = _rig.Blueprint(_player, "ch_wheels_n", "", "", "", "wpn_blaster_n");
        var effect = _rig.Drop(noPowerUnit, _player, At("p1"));
        Assert.True(_rig.Host.LogCapture.Contains(LogLevel.Error, "QXRobotSpawnEffect: Blueprint is invalid, can't spawn robot!"));
        Assert.Null(effect.SpawnedRobot);
        // With no robot to land, the effect still has to finish by itself and park.
        Assert.True(_rig.Host.RunUntil(() => _rig.Pool.IsParked(effect.SceneObject), 5f));
        Assert.Empty(QXRobot.AllRobots);
    }

    [Fact]
    public void A_robot_dropped_on_a_free_defence_point_holds_it_from_the_start_of_the_drop()
    {
        var point = SceneObject.FindObjectsOfType<QXGroundDefense>().First(d => d.TerrainType == ETerrainType.Defense);
        var effect = _rig.Drop(Wheels(), _player, point.Transform.Position);
        // The point is taken in the same call as the drop, before the robot is live, and the
        // effect logs a warning about it.
        Assert.Same(effect.SpawnedRobot, point._Occupant);
        Assert.True(_rig.Host.LogCapture.Contains(LogLevel.Warning, "QXRobotSpawnEffect: DEF POINT PRE-OCCUPIED"));
        var robot = effect.SpawnedRobot!;
        Assert.True(_rig.Host.RunUntil(() => robot.RobotState == QXRobot.EQXRobotState.Active, 3f));
        Assert.True(robot.IsDefending);
        Assert.True(robot.IsAlive());
        // Landing must keep the reservation made at the drop, neither clearing it nor giving it to
        // something else.
        Assert.Same(robot, point._Occupant);
    }

    [Fact]
    public void An_effect_returned_before_the_robot_landed_never_makes_it_live()
    {
        var effect = _rig.Drop(Wheels(), _player, At("p1"));
        var robot = effect.SpawnedRobot!;
        effect.OptimizedDestroy();
        // Runs past the end of the fall, so a transition that still reported to the returned
        // effect would have had time to make the robot live.
        _rig.Host.RunFor(RobotTemplates.FallSeconds + 0.5f);
        Assert.Equal(QXRobot.EQXRobotState.NotReady, robot.RobotState);
        Assert.Empty(QXRobot.AllRobots);
        Assert.False(EngineObject.IsAlive(robot), "the falling robot stayed under the parked effect");
        _ = _opponent;
    }

    [Fact]
    public void An_effect_returned_mid_fall_frees_the_defence_point_and_its_next_drop_there_lands_alone()
    {
        var point = SceneObject.FindObjectsOfType<QXGroundDefense>().First(d => d.TerrainType == ETerrainType.Defense);
        var effect = _rig.Drop(Wheels(), _player, point.Transform.Position);
        var first = effect.SpawnedRobot!;
        Assert.Same(first, point._Occupant);
        // A third of the fall keeps the robot in the air when the effect is returned.
        _rig.Host.RunFor(RobotTemplates.FallSeconds / 3f);
        effect.OptimizedDestroy();
        _rig.Host.Step();
        // The point must let go of a robot that never landed, or the next drop there would find it
        // occupied.
        Assert.False(point.IsOccupied);
        Assert.Null(point.Occupant);
        Assert.False(EngineObject.IsAlive(first));

        // The pooled effect comes back for the next drop on the same point: one robot under its root, landing live.
        var again = _rig.Drop(Wheels(), _player, point.Transform.Position);
        Assert.Same(effect, again);
        var second = again.SpawnedRobot!;
        Assert.Same(second, point._Occupant);
        // The argument true includes inactive objects, so a robot left over from the first drop
        // would be counted even if it were switched off.
        Assert.Single(again._SpawnRoot!.SceneObject.GetComponentsInChildren<QXRobot>(true));
        Assert.True(_rig.Host.RunUntil(() => second.RobotState == QXRobot.EQXRobotState.Active, RobotTemplates.FallSeconds + 1f));
        Assert.True(second.IsAlive());
        Assert.True(second.IsDefending);
        Assert.Same(second, point._Occupant);
    }

    // The shipped chassis of each kind: its road speed is the authored speed times the kind's coefficient, and its
    // broken-road speed that times the kind's broken-road coefficient.
    [Theory]
    [InlineData("ch_wheels_n", 1.3f, 0.6f)]
    [InlineData("ch_tracks_n", 1.0f, 0.9f)]
    [InlineData("ch_hover_n", 1.15f, 1.15f)]
    public void A_landed_chassis_takes_the_speeds_of_its_kind(string chassis, float road, float broken)
    {
        var effect = _rig.Drop(_rig.Blueprint(_player, chassis, "psu_basic_n", "", "", "wpn_blaster_n"), _player, At("p1"));
        var robot = effect.SpawnedRobot!;
        var movement = robot.GetComponentInChildren<QXRobotPartMovement>()!;
        // Read before the landing, because becoming live overwrites _MaximumSpeed with the scaled
        // value.
        var authored = movement._MaximumSpeed;
        Assert.True(_rig.Host.RunUntil(() => robot.RobotState == QXRobot.EQXRobotState.Active, RobotTemplates.FallSeconds + 1f));
        Assert.Equal(authored * road, movement._MaximumSpeed, 4);
        // The two factors multiply: wheels get 1.3 * 0.6 = 0.78 of the authored speed on broken
        // road, tracks 0.9, and hover 1.15 * 1.15 = 1.3225, which is faster than on the road.
        Assert.Equal(authored * road * broken, movement._CachedBrokenRoadSpeed, 4);
    }

    [Fact]
    public void Destroying_a_duplicate_scene_marker_keeps_the_registered_one()
    {
        // The rig already has a registered spawn root, while the robots root is made here; both
        // kinds then get a duplicate that must not replace the first.
        var spawnRoot = QXRobotSpawnRoot.Get()!;
        var duplicate = new SceneObject("spawn_root_copy").AddComponent<QXRobotSpawnRoot>();
        var robotsRoot = new SceneObject("robots_root").AddComponent<QXRobotsRoot>();
        var robotsDuplicate = new SceneObject("robots_root_copy").AddComponent<QXRobotsRoot>();
        _rig.Host.Step();
        Assert.Same(spawnRoot, QXRobotSpawnRoot.Get());
        Assert.Same(robotsRoot, QXRobotsRoot.Get());

        // DestroyImmediate takes effect in the call, so the lookups can be checked without another
        // step.
        SceneObject.DestroyImmediate(duplicate.SceneObject);
        SceneObject.DestroyImmediate(robotsDuplicate.SceneObject);
        Assert.Same(spawnRoot, QXRobotSpawnRoot.Get());
        Assert.Same(robotsRoot, QXRobotsRoot.Get());

        SceneObject.DestroyImmediate(robotsRoot.SceneObject);
        // The duplicate is gone already, so removing the registered root leaves nothing to return.
        Assert.Null(QXRobotsRoot.Get());
    }
}
