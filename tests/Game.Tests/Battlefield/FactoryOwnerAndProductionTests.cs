/*
 * Exercises QXGroundFactory and QXFactoryScreen without a display: owner labels, clicks, the
 * production and deployment queues, and the direction new robots face. The tests place factories
 * through the shared rig and set an owner where one is needed. They then call the pointer and
 * queue handlers by hand, because stepping the host does not advance production. State is read
 * back from the factory's fields and queues and from the screen. xUnit builds a new instance of
 * the class for each test, so the rig and its factories live for one test and end in Dispose.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Screens.Battle;
using Our.Game.UI.Hud;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public sealed class FactoryOwnerAndProductionTests : IDisposable
{
    private readonly FactoryRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The component is disabled as soon as it is added. The tests open it and call its methods
    /// directly, so they need no frame updates from it.
    /// </summary>
    private static QXFactoryScreen Screen()
    {
        var o = new SceneObject("factory screen");
        var screen = o.AddComponent<QXFactoryScreen>();
        screen.Enabled = false;
        return screen;
    }

    /// <summary>
    /// The ids follow the pointer convention the click tests rely on: -1 is the main mouse button,
    /// -2 the second one, and 0 or more a touch.
    /// </summary>
    private static PointerEventData Pointer(int id) => new(null) { PointerId = id };

    /// <summary>
    /// Only the chassis has a cost, so the blueprint's total equals the argument. The parts are
    /// shared model entries, so a later call overwrites the chassis cost. Blueprints built earlier
    /// keep theirs: the queue test builds one at 3, then one at 1, and still reads 3 for the first.
    /// </summary>
    private QXRobotBlueprint Blueprint(int cost)
    {
        _rig.Model.P("chassis")._ResourcesToBuild = cost;
        _rig.Model.P("psu")._ResourcesToBuild = 0;
        _rig.Model.P("gun")._ResourcesToBuild = 0;
        var d = new QXRobotDescriptor();
        d.SetRobotPart(0, _rig.Model.P("chassis"));
        d.SetRobotPart(1, _rig.Model.P("psu"));
        d.SetRobotPart(4, _rig.Model.P("gun"));
        return new QXRobotBlueprint(0, d, null);
    }

    /// <summary>
    /// A label shows when its direction matches a road's closely enough; a dot product of about
    /// 0.71 is too little. The north label has a road, the diagonal one lies between two, and the
    /// one facing -east has none, which gives true, false, false.
    /// </summary>
    [Fact]
    public void Owner_labels_show_only_where_they_face_a_road_leaving_the_factory()
    {
        var east = Vector3.UnitX;
        var north = Vector3.UnitZ;
        var diagonal = Vector3.Normalize(new Vector3(1f, 0f, 1f)); // a·east ≈ 0.71: not facing
        var factory = _rig.Factory(new Vector3(0f, 0f, 0f), roads: [east, north], labels: [north, diagonal, -east]);
        _rig.Host.Step();
        Assert.All(factory._OwnerNameUI, a => Assert.False(a.Enabled)); // no owner yet

        factory.OwningPlayer = FactoryRig.Player(ETeam.Team2, new Color(0.2f, 0.4f, 0.6f, 0.1f), "Blue Bot");
        Assert.Equal([true, false, false], factory._OwnerNameUI.Select(a => a.Enabled));
        var label = factory._OwnerNameUI[0];
        Assert.Equal("Blue Bot", label.GetHudComponent<Text>("player_name")!.text);
        // The player colour has alpha 0.1, yet the triangle is expected at alpha 1: red, green and
        // blue are copied and the alpha is forced opaque.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), label.GetHudComponent<Image>("triangle_color")!.Color);
    }

    [Fact]
    public void A_click_of_the_local_owner_opens_the_factory_screen_unless_it_ends_a_drag()
    {
        var local = FactoryRig.Player(ETeam.Team1, Color.Green);
        FactoryRig.Combat(local);
        var screen = Screen();
        var factory = _rig.Factory(Vector3.Zero);
        factory.OwningPlayer = local;
        _rig.Host.Step();

        // The order matters. The first click uses up the drag flag, so the next one can fail only
        // because of its button, and the last one shows that nothing else was blocking the screen.
        factory.OnBeginDrag(Pointer(-1));
        factory.OnPointerClick(Pointer(-1)); // ends the drag: nothing opens
        Assert.False(screen.IsOpened());
        factory.OnPointerClick(Pointer(-2)); // second mouse button: ignored
        Assert.False(screen.IsOpened());
        factory.OnPointerClick(Pointer(0));  // the first touch
        Assert.True(screen.IsOpened());
        Assert.Same(factory, screen.Factory);
    }

    [Fact]
    public void A_click_on_a_factory_the_local_player_does_not_own_does_nothing_and_keeps_the_drag_flag()
    {
        var local = FactoryRig.Player(ETeam.Team1, Color.Green);
        FactoryRig.Combat(local);
        var screen = Screen();
        var factory = _rig.Factory(Vector3.Zero);
        factory.OwningPlayer = FactoryRig.Player(ETeam.Team2, Color.Blue);
        factory.OnBeginDrag(Pointer(0));
        factory.OnPointerClick(Pointer(0));
        Assert.False(screen.IsOpened());
        // Ownership is checked before the drag flag is cleared, so a click refused for a foreign
        // owner leaves the flag set.
        Assert.True(factory._IsTouchDragging);
    }

    /// <summary>
    /// The local player and the factory's owner are both null here, and that counts as a match.
    /// </summary>
    [Fact]
    public void Without_a_local_player_an_unowned_factory_opens_the_screen()
    {
        FactoryRig.Combat(null);
        var screen = Screen();
        var factory = _rig.Factory(Vector3.Zero);
        factory.OnPointerClick(Pointer(-1));
        Assert.True(screen.IsOpened());
    }

    /// <summary>
    /// An entry starts with its cost as seconds left, and all queued entries run down side by side.
    /// The 90 calls below take about 1.5 s off the slow entry (3 to 1.5), so one call is worth
    /// about 1/60 s. The fast entry finishes after about 60 calls although it stands second in the
    /// queue.
    /// </summary>
    [Fact]
    public void Queued_entries_wait_until_production_runs_and_then_move_to_deployment()
    {
        var factory = _rig.Factory(Vector3.Zero);
        var finished = new List<QXRobotBlueprint>();
        QXGroundFactory.OnRobotProductionFinished += (_, bp) => finished.Add(bp);
        var slow = Blueprint(cost: 3);
        var fast = Blueprint(cost: 1);
        factory.AddRobotToProduction(slow);
        factory.AddRobotToProduction(fast);
        factory.AddRobotToProduction(fast);

        _rig.Host.RunFor(2f); // the tick does not advance the queue
        Assert.Equal([3f, 1f, 1f], factory.RobotProductionQueue.Select(e => e.GetTimeLeft()));
        Assert.All(factory.RobotProductionQueue, e => Assert.Equal(QXGroundFactory.RobotQueueItem.RobotDeploymentState.InProduction, e.DeploymentState));

        // Removal goes by index. Index 2 is the second copy of the fast blueprint, so one slow and
        // one fast entry remain.
        factory.RemoveRobotFromProduction(2);
        factory.RemoveRobotFromProduction(7); // outside the queue: nothing
        Assert.Equal(2, factory.RobotProductionQueue.Count);

        for (var i = 0; i < 90; i++)
        {
            _rig.Host.Step();
            factory.HandleRobotProduction();
        }
        Assert.Equal([fast], finished);
        Assert.Equal([slow], factory.RobotProductionQueue.Select(e => e._RobotBlueprint));
        var deployed = Assert.Single(factory.RobotDeploymentQueue);
        Assert.Equal(QXGroundFactory.RobotQueueItem.RobotDeploymentState.WaitingForDeployment, deployed.DeploymentState);
        Assert.InRange(factory.RobotProductionQueue[0].GetTimeLeft(), 1.4f, 1.6f);

        // Production pauses while the factory is being captured.
        factory.RequestBaseCapture(FactoryRig.Robot(FactoryRig.Player(ETeam.Team2, Color.Blue), factory));
        // The time is read after the capture request, so exact equality below means that the next
        // call took nothing off, where it would otherwise take about 1/60 s.
        var left = factory.RobotProductionQueue[0].GetTimeLeft();
        _rig.Host.Step();
        factory.HandleRobotProduction();
        Assert.Equal(left, factory.RobotProductionQueue[0].GetTimeLeft());
    }

    [Fact]
    public void A_finished_robot_rises_through_the_doors_on_the_lift_and_goes_live_for_the_owner()
    {
        // The robot is created from the template named in the game data, so the template and the
        // name must both be in place before HandleRobotDeployment runs.
        Resources.RegisterTemplate("factory-tests/robot", o => o.AddComponent<QXRobot>());
        _rig.Model.Game._RobotMainTemplate = "factory-tests/robot";
        FactoryRig.Combat(null); // robots go live only in a battle
        var owner = FactoryRig.Player(ETeam.Team1, Color.Red);
        var factory = _rig.Factory(Vector3.Zero);
        factory.OwningPlayer = owner;
        // With a cost of 0, a single HandleRobotProduction call finishes the entry and moves it to
        // deployment.
        factory.AddRobotToProduction(Blueprint(cost: 0));
        _rig.Host.Step();

        factory.HandleRobotProduction();
        factory.HandleRobotDeployment();
        var item = Assert.Single(factory.RobotDeploymentQueue);
        Assert.Equal(QXGroundFactory.RobotQueueItem.RobotDeploymentState.Deploying, item.DeploymentState);
        var robot = factory._RobotInDeployment!;
        Assert.Same(factory._SpawnAnchor, robot.Transform.Parent);
        Assert.Equal(QXRobot.EQXRobotState.NotReady, robot.RobotState);

        var states = new List<QXGroundFactory.RobotQueueItem.RobotDeploymentState>();
        // The limit of 1200 steps ends the loop if deployment gets stuck. The state is recorded
        // after the handler, and only when it changes, so the pass that empties the queue still
        // adds Ready. The item reference is kept because the queue no longer holds the entry by
        // then.
        for (var i = 0; i < 1200 && factory.RobotDeploymentQueue.Count > 0; i++)
        {
            _rig.Host.Step();
            factory.HandleRobotDeployment();
            if (states.Count == 0 || states[^1] != item.DeploymentState) states.Add(item.DeploymentState);
        }
        Assert.Empty(factory.RobotDeploymentQueue);
        Assert.Equal(
            [
                QXGroundFactory.RobotQueueItem.RobotDeploymentState.Deploying,
                QXGroundFactory.RobotQueueItem.RobotDeploymentState.DoorsClosing,
                QXGroundFactory.RobotQueueItem.RobotDeploymentState.Ready,
            ],
            states);
        Assert.Null(robot.Transform.Parent);
        Assert.Equal(QXRobot.EQXRobotState.Active, robot.RobotState);
        Assert.Same(owner, robot.OwningPlayer);
        // Once the robot has left, the door and the lift target must be back at 0.
        Assert.Equal(0f, factory._FactoryDoorL!.NormalizedPosition);
        Assert.Equal(0f, factory._FactoryLift!.DesiredTransitionPosition);
    }

    [Fact]
    public void The_factory_screen_queues_at_most_five_buildable_blueprints()
    {
        var screen = Screen();
        var factory = _rig.Factory(Vector3.Zero);
        var bp = Blueprint(cost: 4);
        Assert.True(bp.IsBuildable());
        Assert.False(screen.OpenScreen()); // needs a factory
        Assert.True(_rig.Logged(LogLevel.Warning, "QXFactoryScreen: Use OpenScreen(instigator) instead. "));
        screen.OpenScreen(factory);

        // Nothing calls HandleRobotProduction here, so the five entries stay queued, keep their
        // full 4 seconds, and the sixth request meets a full queue.
        for (var i = 0; i < 5; i++) Assert.True(screen.AddRobotToProduction(bp));
        Assert.False(screen.AddRobotToProduction(bp));
        Assert.False(screen.AddRobotToProduction(new QXRobotBlueprint(1, new QXRobotDescriptor(), null)));
        Assert.Equal(5, factory.RobotProductionQueue.Count);
        Assert.All(factory.RobotProductionQueue, e => Assert.Equal(4f, e.GetTimeLeft()));

        screen.RemoveRobotFromProductionQueue(0);
        Assert.Equal(4, factory.RobotProductionQueue.Count);
    }

    [Fact]
    public void Every_capture_event_turns_deployed_robots_toward_the_nearest_factory_of_another_team_along_one_axis()
    {
        var t1 = FactoryRig.Player(ETeam.Team1, Color.Red);
        var t2 = FactoryRig.Player(ETeam.Team2, Color.Blue);
        var home = _rig.Factory(Vector3.Zero);
        var enemy = _rig.Factory(new Vector3(30f, 0f, -20f)); // x dominates
        home.OwningPlayer = t1;
        // The offset to the other factory is (30, -20), so x wins and the robots face +x. That
        // factory has no owner yet and still counts as a target.
        Assert.Equal(Vector3.UnitX, Rounded(Vector3.Transform(Vector3.UnitZ, home._RobotInitialRotation)));

        // The lead is measured on the normalised direction: (10.2, -10) has length 14.28, giving
        // 0.714 against 0.700, a lead of 0.014. The move alone updates nothing; the rotation
        // changes when the owner is set on the next line.
        enemy.Transform.Position = new Vector3(10.2f, 0f, -10f); // x leads z by less than 0.025: z wins
        enemy.OwningPlayer = t2;
        Assert.Equal(-Vector3.UnitZ, Rounded(Vector3.Transform(Vector3.UnitZ, home._RobotInitialRotation)));

        // The enemy factory turned its own robots toward home on the same raise.
        Assert.Equal(Vector3.UnitZ, Rounded(Vector3.Transform(Vector3.UnitZ, enemy._RobotInitialRotation)));
    }

    /// <summary>
    /// Turning a vector by a quaternion leaves small float errors, so the result is rounded to
    /// three decimals to allow exact comparison with the unit axes.
    /// </summary>
    private static Vector3 Rounded(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
