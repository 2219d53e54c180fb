using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Robots;

public sealed class PathingTests : IDisposable
{
    // One road along z: own factory h at y = 0, the robot's cell at y = 1, then factories x (3 hops), y (4), t (5)
    // and the second own factory k. Factory indices: h 0, x 1, y 2, t 3, k 4.
    private const string Line = """
        grid 1 8 10 10
        row F
        row R
        row R
        row R
        row F
        row F
        row F
        row F
        wp h 0 -35
        wp r1 0 -25
        wp r2 0 -15
        wp r3 0 -5
        wp x 0 5
        wp y 0 15
        wp t 0 25
        wp k 0 35
        link h r1
        link r1 r2
        link r2 r3
        link r3 x
        link x y
        link y t
        link t k
        factory h 0
        factory x 1
        factory y 2
        factory t 3
        factory k 4
        hops h 0 4 5 6 7
        hops r1 1 3 4 5 6
        hops r2 2 2 3 4 5
        hops r3 3 1 2 3 4
        hops x 4 0 1 2 3
        hops y 5 1 0 1 2
        hops t 6 2 1 0 1
        hops k 7 3 2 1 0
        """;

    private readonly FactoryRig _rig = new();
    private readonly QXLocalPlayer _own;
    private readonly QXLocalPlayer _enemy;

    public PathingTests()
    {
        // The rig's own ground is not used: the map's grid replaces it.
        SceneObject.DestroyImmediate(_rig.Ground.SceneObject);
        Build(Line);
        FactoryRig.Combat(null);
        _own = FactoryRig.Player(ETeam.Team1, Color.Blue, "Own");
        _enemy = FactoryRig.Player(ETeam.Team2, Color.Red, "Enemy");
        _own.Init(ETeam.Team1, []);
        _enemy.Init(ETeam.Team2, []);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    private static QXGroundFactory Factory(string waypoint) => QXGroundFactory.AllFactories.Single(f => f.Waypoint == Wp(waypoint));

    private static void Give(QXPlayer player, params string[] factories)
    {
        foreach (var f in factories) Factory(f).OwningPlayer = player;
    }

    private QXRobot LiveRobot(Vector3 position)
    {
        var o = new SceneObject("body");
        o.Transform.Position = position;
        var robot = o.AddComponent<QXRobot>();
        var c = new SceneObject("chassis");
        c.Transform.SetParent(o.Transform, false);
        c.AddComponent<QXRobotPartMovement>();
        var d = new QXRobotDescriptor();
        d.SetRobotPart(0, Our.Fixtures.ModelFixture.Part("chassis", QXRobotPartData.ERobotPartType.Chassis, 100f));
        var bp = new QXRobotBlueprint(0, d, null);
        bp.UpdateAllCachedStats();
        robot.InitializeRobot(bp, _own);
        return robot;
    }

    [Fact]
    public void A_defender_off_the_ground_faces_its_own_forward_and_warns_that_it_has_no_path()
    {
        var robot = LiveRobot(new Vector3(0f, 0f, -25f));
        robot.Transform.Position = new Vector3(500f, 0f, 500f);
        robot.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        robot._CurrentGroundCell = null;
        robot._IsDefending = true;
        robot.UpdateDefenseDirection();
        Assert.Equal(robot.Transform.Forward, robot._ToRoadDirection);
        Assert.True(_rig.Logged(LogLevel.Warning, "QXRobot: Path not found for robot " + robot.SceneObject.Name));
        Assert.Empty(robot.RobotMovement!.Path);
    }

    // The robot marches on t (5 hops away); then a factory changes hands. The target afterwards.
    [Theory]
    [InlineData("h x y k", "t", "x", "Enemy", "x")]     // lost 3 hops away: 5 - 2 is not below 3, re-plan
    [InlineData("h x y k", "t", "y", "Enemy", "t")]     // lost 4 hops away: keeps its target
    [InlineData("h y", "x t k", "y", "Enemy", "x")]     // ... unless its side is down to one factory
    [InlineData("h y", "x t k", "x", "Own", "t")]       // taken by its own side: nothing to do
    [InlineData("h x y", "t k", "t", "Own", "k")]       // its target taken by its own side: re-plan to the next enemy
    public void A_capture_replans_only_for_the_target_a_nearer_loss_or_a_side_down_to_one_factory(
        string own, string enemy, string captured, string newOwner, string expectedTarget)
    {
        Give(_own, own.Split(' '));
        Give(_enemy, enemy.Split(' '));
        var robot = LiveRobot(Wp("r1").Transform.Position);
        robot.UpdatePathTarget(Factory("t"));
        Assert.Equal(1, Factory("t").GetNumAttackersByTeam(ETeam.Team1));

        Give(newOwner == "Own" ? _own : _enemy, captured);

        Assert.Same(Factory(expectedTarget), robot.CurrentPathingTarget);
        Assert.Equal(1, QXGroundFactory.AllFactories.Sum(f => f.GetNumAttackersByTeam(ETeam.Team1)));
        Assert.Equal(1, Factory(expectedTarget).GetNumAttackersByTeam(ETeam.Team1));
        Assert.Equal(QXRobotPartMovement.ERobotMovementState.FollowingPath, robot.RobotMovement!.MovementState);
        if (expectedTarget != "t") Assert.Same(Wp(expectedTarget), robot.RobotMovement.FinalPathTarget);
    }

    [Fact]
    public void A_robot_whose_side_owns_every_factory_idles_with_no_target_and_no_warning()
    {
        Give(_own, "h", "x", "y", "t", "k");
        var robot = LiveRobot(Wp("r1").Transform.Position);
        Assert.Null(robot.CurrentPathingTarget);
        Assert.Equal(QXRobotPartMovement.ERobotMovementState.Idling, robot.RobotMovement!.MovementState);
        // Nothing left to take is how a won match ends: a note, not a warning.
        Assert.False(_rig.Logged(LogLevel.Warning, "QXRobotPartMovement: Factory not found for robot " + robot.SceneObject.Name));
        Assert.True(_rig.Logged(LogLevel.Log, "QXRobotPartMovement: Factory not found for robot " + robot.SceneObject.Name));

        // Losing one makes it an enemy again: the robot sets off.
        Give(_enemy, "y");
        Assert.Same(Factory("y"), robot.CurrentPathingTarget);
        Assert.Equal(QXRobotPartMovement.ERobotMovementState.FollowingPath, robot.RobotMovement.MovementState);
    }

    [Fact]
    public void A_dead_robot_gives_up_its_target_and_no_longer_replans()
    {
        Give(_own, "h", "x", "y", "k");
        Give(_enemy, "t");
        var robot = LiveRobot(Wp("r1").Transform.Position);
        robot.ReceiveDamage(null, new DamageInfo(robot.MaxHealth, Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(0, Factory("t").GetNumAttackersByTeam(ETeam.Team1));
        Give(_enemy, "x");
        Assert.Equal(0, QXGroundFactory.AllFactories.Sum(f => f.GetNumAttackersByTeam(ETeam.Team1)));
    }

    // A placed robot turns along the road toward the closest enemy factory; next to the factory's own waypoint it
    // faces it along x or z only.
    [Theory]
    [InlineData("r2", 0f, 0f, 0f, 0f, 1f)]     // on the road below x: toward +z
    [InlineData("x", 3f, 0f, -1f, -1f, 0f)]    // in x's cell, off to the side: toward -x
    [InlineData("x", 1f, 0f, -3f, 0f, 1f)]     // in x's cell, below its waypoint: toward +z
    public void A_placed_robot_faces_along_the_road_toward_its_target(string near, float dx, float dy, float dz, float fx, float fz)
    {
        Give(_own, "h", "k");
        Give(_enemy, "x", "y", "t");
        var o = new SceneObject("preview");
        o.Transform.Position = Wp(near).Transform.Position + new Vector3(dx, dy, dz);
        var robot = o.AddComponent<QXRobot>();
        var record = robot.RotateToClosestEnemyRobotOrFactory(ETeam.Team1);
        Assert.NotNull(record);
        Assert.Equal(fx, robot.Transform.Forward.X, 3);
        Assert.Equal(fz, robot.Transform.Forward.Z, 3);
    }
}

public sealed class FactoryChoiceTests : IDisposable
{
    // Two enemy factories a (index 0) and b (index 1), both 2 hops from the robot's waypoint w; below w a dead end.
    private const string Fork = """
        grid 5 3 4 4
        row G G R G G
        row F R R R F
        row G G G G G
        wp a -8 0
        wp l -4 0
        wp w 0 0
        wp r 4 0
        wp b 8 0
        wp down 0 -4
        link a l
        link l w
        link w r
        link r b
        link w down
        factory a 0
        factory b 1
        hops a 0 4
        hops l 1 3
        hops w 2 2
        hops r 3 1
        hops b 4 0
        hops down 3 3
        """;

    private readonly FactoryRig _rig = new();

    public FactoryChoiceTests()
    {
        SceneObject.DestroyImmediate(_rig.Ground.SceneObject);
        Build(Fork);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    // The robot stands in w's cell, off its centre toward one neighbour: the tie goes to the factory that neighbour
    // is nearer; a neighbour nearer neither leaves the first factory of the list.
    [Theory]
    [InlineData(-1.5f, 0f, "a")]
    [InlineData(1.5f, 0f, "b")]
    [InlineData(0f, -1.5f, "a")]
    public void Equal_hop_counts_go_to_the_factory_the_nearest_neighbour_leads_to(float dx, float dz, string expected)
    {
        var ground = QXGround.Get()!;
        var position = new Vector3(dx, 0f, dz);
        var record = ground.GetGroundCellInfoByWPos(position)!;
        Assert.Same(Wp("w"), record._ClosestWaypoint);
        var chosen = QXRobotPartMovement.GetClosestEnemyFactory(record, position, ETeam.Team1);
        Assert.Same(Wp(expected), chosen!.Waypoint);
    }
}

public sealed class FactoryZTieTests : IDisposable
{
    // Two enemy factories 2 hops from w: a (index 0) one row below w, b (index 1) in w's row; the robot leans toward
    // the dead end "down", which leads to neither.
    private const string Rows = """
        grid 5 3 4 4
        row G G G G G
        row F G R G G
        row G R R R F
        wp a -8 0
        wp l -4 4
        wp w 0 4
        wp r 4 4
        wp b 8 4
        wp down 0 0
        link a l
        link l w
        link w r
        link r b
        link w down
        factory a 0
        factory b 1
        hops a 0 4
        hops l 1 3
        hops w 2 2
        hops r 3 1
        hops b 4 0
        hops down 3 3
        """;

    private readonly FactoryRig _rig = new();

    public FactoryZTieTests()
    {
        SceneObject.DestroyImmediate(_rig.Ground.SceneObject);
        Build(Rows);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Equal_hop_counts_with_no_neighbour_leading_nearer_go_to_the_factory_nearer_in_z()
    {
        var position = new Vector3(0f, 0f, 2.5f);
        var record = QXGround.Get()!.GetGroundCellInfoByWPos(position)!;
        Assert.Same(Wp("w"), record._ClosestWaypoint);
        Assert.Same(Wp("a"), QXGroundFactory.AllFactories[0].Waypoint);
        var chosen = QXRobotPartMovement.GetClosestEnemyFactory(record, position, ETeam.Team1);
        Assert.Same(Wp("b"), chosen!.Waypoint);
    }
}
