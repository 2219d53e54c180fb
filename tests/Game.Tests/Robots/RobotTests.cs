/*
 * Tests a robot's life from initialisation through damage, death and dissolving to its removal,
 * and how it deals with defence points, factories and nearby enemies. Body makes a robot that is
 * not ready yet, Blueprint supplies its stats, and LiveRobot joins the two in a battle with an
 * owner. PlaceCell ties a ground component to the ground's records, through which a robot finds
 * what it stands on. FactoryRig.Combat has to come before InitializeRobot, or the robot stays not
 * ready. After that the tests drive it with hits and frames and check its state, its callbacks and
 * the static registry.
 */
using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Fixtures;

namespace Our.Tests.Robots;

public sealed class RobotTests : IDisposable
{
    private readonly FactoryRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static QXRobotBlueprint Blueprint(float chassisHealth = 100f, ERobotRole role = ERobotRole.CaptureBase)
    {
        var d = new QXRobotDescriptor();
        d.SetRobotPart(0, ModelFixture.Part("chassis", QXRobotPartData.ERobotPartType.Chassis, chassisHealth));
        d.SetRobotRole(role);
        var bp = new QXRobotBlueprint(0, d, null);
        bp.UpdateAllCachedStats();
        return bp;
    }

    /// <summary>A robot body at the position with a chassis child (unless told otherwise).</summary>
    private static QXRobot Body(Vector3 position, bool withMovement = true)
    {
        var o = new SceneObject("body");
        o.Transform.Position = position;
        var robot = o.AddComponent<QXRobot>();
        if (withMovement)
        {
            // The chassis arrives after the robot component is already on an active object, so the
            // robot cannot find its movement part on waking and has to look for it later.
            var c = new SceneObject("chassis");
            c.Transform.SetParent(o.Transform, false);
            c.AddComponent<QXRobotPartMovement>();
        }
        return robot;
    }

    /// <summary>Gives every ground cell a record and puts the cell component into the record at its position.</summary>
    private QXGround.GroundCellInfo PlaceCell(QXGroundCell cell)
    {
        var g = _rig.Ground;
        // Records are created only while the list is empty. Filling it again on a second call
        // would discard the cells placed before.
        if (g._GroundCellInfoSerialized.Count == 0)
        {
            for (var i = 0; i < g._GroundCellInfoSerializedRecordsX * g._GroundCellInfoSerializedRecordsY; i++)
                g._GroundCellInfoSerialized.Add(new QXGround.GroundCellInfo());
            g.DeserializeGroundCellInfo();
        }
        // The position is clamped to the world's bounds first, so a cell on or beyond the edge
        // still gets a record. The null-forgiving mark relies on that.
        var info = g.GetGroundCellInfoByWPos(g.ClampWPosToWorldBounds(cell.Transform.Position))!;
        info._Cell = cell;
        return info;
    }

    /// <summary>
    /// Returns a robot that is active at the origin but has not run a frame yet, so tests can still
    /// change it before its first step.
    /// </summary>
    private (QXRobot robot, QXLocalPlayer owner) LiveRobot(float health = 100f, string name = "P", ETeam team = ETeam.Team1)
    {
        FactoryRig.Combat(null);
        var owner = FactoryRig.Player(team, Color.Red, name);
        var robot = Body(Vector3.Zero);
        robot.InitializeRobot(Blueprint(health), owner);
        return (robot, owner);
    }

    [Fact]
    public void Initialising_makes_the_robot_live_names_it_and_announces_it_once()
    {
        var spawned = new List<QXRobot>();
        QXRobot._OnAnyRobotSpawned += spawned.Add;
        var states = new List<(QXRobot.EQXRobotState, QXRobot.EQXRobotState)>();
        FactoryRig.Combat(null);
        var owner = FactoryRig.Player(ETeam.Team1, Color.Red, "Player One");
        var first = Body(Vector3.Zero);
        // Registered before initialising, because the change from NotReady to Active happens
        // inside that call.
        first.AddOnStateChangedCallback((_, last, now) => states.Add((last, now)));
        var bp = Blueprint(100f, ERobotRole.SearchAndDestroy);
        first.InitializeRobot(bp, owner);
        var second = Body(Vector3.Zero);
        second.InitializeRobot(bp, owner);

        Assert.Equal(QXRobot.EQXRobotState.Active, first.RobotState);
        Assert.Equal([(QXRobot.EQXRobotState.NotReady, QXRobot.EQXRobotState.Active)], states);
        Assert.Equal(ERobotRole.SearchAndDestroy, first.RobotRole);
        Assert.Same(owner, first.OwningPlayer);
        Assert.Equal(ETeam.Team1, first.OwningTeam);
        Assert.Equal(bp.MaximumHealth, first.MaxHealth);
        Assert.Equal(bp.MaximumHealth, first.CurrentHealth);
        Assert.NotNull(first.RobotMovement);
        Assert.Equal(first.RobotMovement!.MaximumSpeed, first.RobotMovement._CurrentMaximumSpeed);
        Assert.Equal([first, second], spawned);
        Assert.Equal([first, second], QXRobot.AllRobots);
        // The running number continues across robots, so its absolute value is not known here. The
        // test reads it from the first name and expects the next robot to have one more. The space
        // in "Player One" becomes an underscore.
        var n = int.Parse(first.SceneObject.Name["Player_One_robot_".Length..], CultureInfo.InvariantCulture);
        Assert.Equal("Player_One_robot_" + n, first.SceneObject.Name);
        Assert.Equal("Player_One_robot_" + (n + 1), second.SceneObject.Name);
    }

    [Fact]
    public void Initialising_outside_a_battle_or_while_disabled_is_refused()
    {
        var owner = FactoryRig.Player(ETeam.Team1, Color.Red);
        // No battle has been started yet, so the call returns without even setting the owner.
        var noBattle = Body(Vector3.Zero);
        noBattle.InitializeRobot(Blueprint(), owner);
        Assert.Equal(QXRobot.EQXRobotState.NotReady, noBattle.RobotState);
        Assert.Null(noBattle.OwningPlayer);

        // With a battle in place, only the disabled component can be the cause of the second
        // refusal.
        FactoryRig.Combat(null);
        var disabled = Body(Vector3.Zero);
        disabled.Enabled = false;
        disabled.InitializeRobot(Blueprint(), owner);
        Assert.Equal(QXRobot.EQXRobotState.NotReady, disabled.RobotState);
        // Neither refused robot was entered in the registry.
        Assert.Empty(QXRobot.AllRobots);
        Assert.True(_rig.Logged(LogLevel.Log, "QXRobot: Robot is disabled, won't initialize!"));

        // A missing movement part is logged as an error but does not stop the robot from becoming
        // active.
        var bare = Body(Vector3.Zero, withMovement: false);
        bare.InitializeRobot(Blueprint(), owner);
        Assert.Equal(QXRobot.EQXRobotState.Active, bare.RobotState);
        Assert.True(_rig.Logged(LogLevel.Error, "QXRobot: MovementComponent not found in children of " + bare.SceneObject.Name));
    }

    [Fact]
    public void A_role_on_a_robot_that_is_not_ready_changes_nothing()
    {
        var robot = Body(Vector3.Zero);
        // The setter ignores the new role while the robot is not ready, so the role it had before
        // remains.
        robot.RobotRole = ERobotRole.SearchAndDestroy;
        Assert.Equal(ERobotRole.CaptureBase, robot.RobotRole);
    }

    // Hits in order on a robot of 100 health: the health after each, and whether the robot is dead at the end.
    [Theory]
    [InlineData(new float[] { 30f, 30f }, new float[] { 70f, 40f }, false)]
    [InlineData(new float[] { 100f }, new float[] { 0f }, true)]
    [InlineData(new float[] { 150f, 20f, -50f }, new float[] { 0f, 0f, 50f }, true)]
    [InlineData(new float[] { 20f, -50f }, new float[] { 80f, 100f }, false)]
    [InlineData(new float[] { 99.5f }, new float[] { 0.5f }, false)]
    public void Health_follows_the_hits_and_only_the_killing_blow_runs_the_death(float[] hits, float[] healthAfter, bool dead)
    {
        var (robot, _) = LiveRobot();
        var movement = robot.RobotMovement!;
        // Forced to a moving state, so that Idling at the end can only come from the death.
        movement._MovementState = QXRobotPartMovement.ERobotMovementState.FollowingPath;
        var damageEvents = new List<int>();
        var destroyed = new List<IDamageReceiver>();
        var anyDestroyed = new List<QXRobot>();
        var stateChanges = new List<QXRobot.EQXRobotState>();
        robot.AddOnRobotDamagedCallback((_, amount) => damageEvents.Add(amount));
        robot.AddOnDestroyedCallback(destroyed.Add);
        robot.AddOnStateChangedCallback((_, _, now) => stateChanges.Add(now));
        QXRobot._OnAnyRobotDestroyed += anyDestroyed.Add;

        for (var i = 0; i < hits.Length; i++)
        {
            // Health stays between 0 and the maximum: 150 on 100 leaves 0, and healing 50 at 80
            // stops at 100. In the third row the heal lifts a dead robot's health to 50, yet it
            // remains Destroyed.
            robot.ReceiveDamage(null, new DamageInfo(hits[i], Vector3.Zero, Vector3.UnitZ));
            Assert.Equal(healthAfter[i], robot.CurrentHealth, 3);
        }

        // The event carries the amount of the hit cut to a whole number, not the health actually
        // lost. So 99.5 reports 99, 150 reports 150 on a robot of 100, and hits on a dead robot
        // are reported too.
        Assert.Equal(hits.Select(h => (int)h), damageEvents);
        Assert.Equal(dead, robot.RobotState == QXRobot.EQXRobotState.Destroyed);
        // Comparing whole lists also proves that the death is announced once, even when more hits
        // follow the killing one.
        Assert.Equal(dead ? [robot] : Array.Empty<IDamageReceiver>(), destroyed);
        Assert.Equal(dead ? [robot] : Array.Empty<QXRobot>(), anyDestroyed);
        Assert.Equal(dead ? [QXRobot.EQXRobotState.Destroyed] : Array.Empty<QXRobot.EQXRobotState>(), stateChanges);
        Assert.Equal(dead ? QXRobotPartMovement.ERobotMovementState.Idling : QXRobotPartMovement.ERobotMovementState.FollowingPath,
            movement.MovementState);
    }

    [Fact]
    public void A_dead_robot_waits_then_dissolves_and_leaves_the_registry_and_the_scene()
    {
        var (robot, _) = LiveRobot();
        var defenseWatch = new List<IDamageReceiver>();
        robot.AddOnDestroyedCallback(defenseWatch.Add);
        robot.ReceiveDamage(null, new DamageInfo(1000f, Vector3.Zero, Vector3.UnitZ));
        // A second deadly hit on a dead robot must neither announce the death again nor restart
        // the wait.
        robot.ReceiveDamage(null, new DamageInfo(1000f, Vector3.Zero, Vector3.UnitZ));

        // The two runs straddle the delay before dissolving: at 3.8 seconds the robot is still
        // Destroyed, and by 4.3 it is gone.
        _rig.Host.RunFor(3.8f);
        Assert.Equal(QXRobot.EQXRobotState.Destroyed, robot.RobotState);
        Assert.Contains(robot, QXRobot.AllRobots);

        _rig.Host.RunFor(0.5f);
        Assert.False(EngineObject.IsAlive(robot));
        // The engine object is destroyed, but the C# object can still be read and keeps its last
        // state.
        Assert.Equal(QXRobot.EQXRobotState.Dissolved, robot.RobotState);
        Assert.DoesNotContain(robot, QXRobot.AllRobots);
        Assert.Single(defenseWatch);
    }

    [Fact]
    public void The_dissolve_effect_runs_after_the_delay_and_its_end_removes_the_robot()
    {
        FactoryRig.Combat(null);
        var o = new SceneObject("body");
        // Inactive until the registry and the children are in place, because the robot looks up
        // its dissolve effect by ID.
        o.SetActive(false);
        var registry = o.AddComponent<RequiredComponentsWithID>();
        var fx = new SceneObject("dissolve");
        fx.Transform.SetParent(o.Transform, false);
        var dissolve = fx.AddComponent<QXRobotDissolveTransition>();
        registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = "dissolve_transition", _Components = [dissolve] });
        var robot = o.AddComponent<QXRobot>();
        var c = new SceneObject("chassis");
        c.Transform.SetParent(o.Transform, false);
        c.AddComponent<QXRobotPartMovement>();
        o.SetActive(true);
        robot.InitializeRobot(Blueprint(), FactoryRig.Player(ETeam.Team1, Color.Red));
        Assert.Same(dissolve, robot._DissolveTransition);

        robot.ReceiveDamage(null, new DamageInfo(robot.MaxHealth, Vector3.Zero, Vector3.UnitZ));
        // Stops just short of the delay; the 0.2 seconds run further down carry it past, to about
        // 4.1.
        _rig.Host.RunFor(3.9f);
        Assert.Equal(QXRobot.EQXRobotState.Destroyed, robot.RobotState);
        Assert.Equal(0f, robot.GetDissolveState());
        _rig.Host.RunFor(0.2f);
        Assert.Equal(QXRobot.EQXRobotState.Dissolving, robot.RobotState);
        // With an effect present the robot stays in the scene while it dissolves, and only the end
        // of the effect removes it.
        Assert.True(EngineObject.IsAlive(robot));
        Assert.True(_rig.Host.RunUntil(() => !EngineObject.IsAlive(robot), 10f));
        Assert.Equal(QXRobot.EQXRobotState.Dissolved, robot.RobotState);
        Assert.DoesNotContain(robot, QXRobot.AllRobots);
    }

    [Fact]
    public void A_defender_gets_the_health_boost_and_one_landing_on_a_held_point_dies_after_its_spawn_is_announced()
    {
        FactoryRig.Combat(null);
        var owner = FactoryRig.Player(ETeam.Team1, Color.Red);
        owner.Init(ETeam.Team1, new List<QXGroundFactory>());
        var pos = new Vector3(20f, 0f, 20f);
        var point = FactoryRig.Defense<QXGroundDefense>(pos);
        point._TerrainType = ETerrainType.Defense;
        // The record must hold the point before a robot is initialised there, because the robot
        // takes up its post within InitializeRobot, without a frame in between.
        PlaceCell(point);
        var bp = Blueprint(100f, ERobotRole.SearchAndDestroy);

        var holder = Body(pos);
        holder.InitializeRobot(bp, owner);
        Assert.True(holder.IsDefending);
        // A blueprint health of 100 becomes 120 on a defence point.
        Assert.Equal(bp.MaximumHealth * 1.2f, holder.MaxHealth, 3);
        Assert.Same(holder, point.Occupant);
        Assert.Equal(1, owner.NumRobots);

        var order = new List<string>();
        // Both handlers are added after the holder has spawned, so the list records only the robot
        // that comes late.
        QXRobot._OnAnyRobotDestroyed += _ => order.Add("destroyed");
        QXRobot._OnAnyRobotSpawned += _ => order.Add("spawned");
        var late = Body(pos);
        // The point is taken, so this robot is initialised, announced and killed within one call.
        // Listeners must therefore expect a robot to die directly after its spawn event.
        late.InitializeRobot(bp, owner);
        Assert.Equal(QXRobot.EQXRobotState.Destroyed, late.RobotState);
        Assert.Equal(0f, late.CurrentHealth);
        Assert.Equal(["spawned", "destroyed"], order);
        // The owner's count leaves out the dead robot, while the registry still lists it.
        Assert.Equal(1, owner.NumRobots);
        Assert.Contains(late, QXRobot.AllRobots);
        Assert.Same(holder, point.Occupant);
        // The dead robot hears no capture and plans no march.
        Assert.DoesNotContain(QXGroundFactory.AnyFactoryCapturedListeners.GetInvocationList(), d => d.Target == late);
        Assert.Null(late.CurrentPathingTarget);
        Assert.Equal(QXRobotPartMovement.ERobotMovementState.Idling, late.RobotMovement!.MovementState);
    }

    [Theory]
    [InlineData(ETeam.Team2, true)]
    [InlineData(ETeam.NoTeam, true)]
    [InlineData(ETeam.Team1, false)]
    public void A_robot_on_a_factory_of_another_team_asks_for_its_capture(ETeam factoryTeam, bool requests)
    {
        var (robot, owner) = LiveRobot(team: ETeam.Team1);
        var factory = _rig.Factory(new Vector3(30f, 0f, 30f));
        // With NoTeam the factory keeps no owner at all, which counts as foreign and is
        // capturable.
        if (factoryTeam == ETeam.Team1) factory.OwningPlayer = owner;
        else if (factoryTeam != ETeam.NoTeam) factory.OwningPlayer = FactoryRig.Player(factoryTeam, Color.Blue);
        PlaceCell(factory);
        // The robot is moved only after its initialisation, so it has to notice the factory during
        // its frames rather than at its spawn.
        robot.Transform.Position = factory.Transform.Position;

        _rig.Host.Step(3);
        Assert.Same(factory, robot.CurrentGroundCell?._Cell);
        Assert.Equal(requests, factory._CaptureInstigator == robot);
    }

    [Theory]
    [InlineData(599.9f, QXRobot.EQXRobotState.Active, true)]
    [InlineData(600f, QXRobot.EQXRobotState.Active, false)]
    [InlineData(10f, QXRobot.EQXRobotState.Destroyed, false)]
    public void The_closest_live_enemy_close_enough_starts_the_fight(float distanceSq, QXRobot.EQXRobotState enemyState, bool fights)
    {
        var (robot, _) = LiveRobot();
        var enemy = Body(new Vector3(5f, 0f, 0f));
        enemy._RobotState = enemyState;
        // The range list is filled by hand, without the proximity service. The enemy really stands
        // 5 units away, so the rows show that the stored squared distance decides. The limit of
        // 600, about 24.5 units, is itself excluded.
        robot.EnemyRobotsInRange.Add(new QXRobot.QXDistantRobotInfo(enemy, Vector3.UnitX, distanceSq));
        // The robot reaches its closest enemy through this index, so it must point at the entry
        // just added.
        robot.ClosestEnemyRobotIndex = 0;

        _rig.Host.Step();
        Assert.Equal(fights ? QXRobotPartMovement.ERobotMovementState.Fighting : QXRobotPartMovement.ERobotMovementState.Idling,
            robot.RobotMovement!.MovementState);
    }

    [Fact]
    public void Dirt_intensity_rises_from_a_tenth_to_0_85_with_the_damage()
    {
        var (robot, _) = LiveRobot(100f);
        Assert.Equal(0.1f, robot.GetDirtIntensity(), 4);
        robot.ReceiveDamage(null, new DamageInfo(robot.MaxHealth / 2f, Vector3.Zero, Vector3.UnitZ));
        // Intensity is 0.1 plus 0.75 times the lost share: half the health gone gives 0.1 + 0.375
        // = 0.475.
        Assert.Equal(0.475f, robot.GetDirtIntensity(), 4);
        // The damage now totals 1.5 times the maximum, but health stops at 0, so the intensity
        // ends at 0.85.
        robot.ReceiveDamage(null, new DamageInfo(robot.MaxHealth, Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(0.85f, robot.GetDirtIntensity(), 4);
    }
}
