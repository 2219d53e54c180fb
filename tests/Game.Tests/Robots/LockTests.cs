using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Tests.Robots;

/// <summary>Friends that must never lock each other: in a lane they meet head-on, on a factory they crowd a capture.</summary>
public sealed class LockTests
{
    /// <summary>
    /// One lane of 11 road cells of 4 units along x (the shipped cell size) between two factories: "pa" at x = -20 and
    /// "<paramref name="right"/>" at x = 20.
    /// </summary>
    private static string Lane(string right)
    {
        var lines = new List<string>
        {
            "grid 11 3 4 4",
            "row G G G G G G G G G G G",
            "row F R R R R R R R R R F",
            "row G G G G G G G G G G G",
        };
        for (var i = 0; i <= 10; i++) lines.Add($"wp {(i == 0 ? "pa" : i == 10 ? right : "w" + i)} {(i - 5) * 4} 0");
        string Name(int i) => i == 0 ? "pa" : i == 10 ? right : "w" + i;
        for (var i = 0; i < 10; i++) lines.Add($"link {Name(i)} {Name(i + 1)}");
        lines.Add("factory pa 0");
        lines.Add($"factory {right} 1");
        for (var i = 0; i <= 10; i++) lines.Add($"hops {Name(i)} {i} {10 - i}");
        return string.Join("\n", lines);
    }

    private static QXRobotBlueprint Tank(BattleRig rig, QXPlayer owner) =>
        rig.Blueprint(owner, "ch_tracks_n", "psu_basic_n", "", "", "wpn_blaster_n");

    /// <summary>
    /// A lane of 11 road cells of 4 units along x between blue factories "pa" (x = -20) and "pb" (x = 20), and from
    /// its middle a branch of one cell down to the red factory "oa" at (0, -8).
    /// </summary>
    private static string Junction()
    {
        var lines = new List<string>
        {
            "grid 11 5 4 4",
            "row G G G G G F G G G G G",
            "row G G G G G R G G G G G",
            "row F R R R R R R R R R F",
            "row G G G G G G G G G G G",
            "row G G G G G G G G G G G",
        };
        string Name(int i) => i == 0 ? "pa" : i == 10 ? "pb" : "w" + i;
        for (var i = 0; i <= 10; i++) lines.Add($"wp {Name(i)} {(i - 5) * 4} 0");
        for (var i = 0; i < 10; i++) lines.Add($"link {Name(i)} {Name(i + 1)}");
        lines.Add("wp j1 0 -4");
        lines.Add("wp oa 0 -8");
        lines.Add("link w5 j1");
        lines.Add("link j1 oa");
        lines.Add("factory pa 0");
        lines.Add("factory pb 1");
        lines.Add("factory oa 2");
        for (var i = 0; i <= 10; i++) lines.Add($"hops {Name(i)} {i} {10 - i} {Math.Abs(i - 5) + 2}");
        lines.Add("hops j1 6 6 1");
        lines.Add("hops oa 7 7 0");
        return string.Join("\n", lines);
    }

    [Theory]
    [InlineData("ch_wheels_n", "ch_wheels_n")]
    [InlineData("ch_tracks_n", "ch_wheels_n")]
    [InlineData("ch_hover_n", "ch_tracks_n")]
    public void Two_friends_meeting_head_on_at_a_junction_pass_each_other(string eastChassis, string westChassis)
    {
        using var rig = new BattleRig(mapText: Junction());
        var blue = rig.Player(ETeam.Team1, "p", Color.Blue);
        rig.Player(ETeam.Team2, "o", Color.Red);
        var target = BattleRig.FactoriesNamed("oa")[0];
        // Both march on the red factory, into the junction from either side.
        var east = rig.Land(rig.Blueprint(blue, eastChassis, "psu_basic_n", "", "", "wpn_blaster_n"), blue, new Vector3(-12f, 0f, 0f));
        var west = rig.Land(rig.Blueprint(blue, westChassis, "psu_basic_n", "", "", "wpn_blaster_n"), blue, new Vector3(12f, 0f, 0f));
        Assert.Same(target, east.CurrentPathingTarget);
        Assert.Same(target, west.CurrentPathingTarget);

        bool Down(QXRobot r) => r.Transform.Position.Z < -3f;
        Assert.True(rig.Host.RunUntil(() => Down(east) && Down(west), 30f),
            $"the friends lock each other: east at {east.Transform.Position}, west at {west.Transform.Position}");
    }

    [Fact]
    public void Two_friends_meeting_head_on_in_a_lane_pass_each_other()
    {
        using var rig = new BattleRig(mapText: Lane("pb"));
        var blue = rig.Player(ETeam.Team1, "p", Color.Blue);
        var left = BattleRig.FactoriesNamed("pa")[0];
        var right = BattleRig.FactoriesNamed("pb")[0];
        var east = rig.Land(Tank(rig, blue), blue, new Vector3(-12f, 0f, 0f));
        var west = rig.Land(Tank(rig, blue), blue, new Vector3(12f, 0f, 0f));
        // Each sent to the far end, through the other.
        foreach (var (robot, to) in new[] { (east, right), (west, left) })
        {
            Assert.True(robot.RobotMovement!.UpdatePath(to.Waypoint));
            robot.RobotMovement.SetMovementState(QXRobotPartMovement.ERobotMovementState.FollowingPath);
        }

        Assert.True(rig.Host.RunUntil(() => east.Transform.Position.X > 12f && west.Transform.Position.X < -12f, 30f),
            $"the friends lock each other: east at {east.Transform.Position}, west at {west.Transform.Position}");
    }

    [Fact]
    public void Friends_crowding_a_factory_do_not_undo_its_capture()
    {
        using var rig = new BattleRig(mapText: Lane("oa"));
        var blue = rig.Player(ETeam.Team1, "p", Color.Blue);
        var red = rig.Player(ETeam.Team2, "o", Color.Red);
        var target = BattleRig.FactoriesNamed("oa")[0];
        var starts = 0;
        QXGroundFactory.OnAnyFactoryCaptureStart += f => starts += f == target ? 1 : 0;

        // Six robots land in a bunch and all march on the red factory.
        for (var i = 0; i < 6; i++) rig.Drop(Tank(rig, blue), blue, new Vector3(4f + (i % 3) * 2f, 0f, (i / 3) * 1.5f - 0.75f));
        var captureSeconds = rig.Game.TimeToFactoryCapture;
        Assert.True(rig.Host.RunUntil(() => target.OwningPlayer == blue, captureSeconds + 20f),
            $"the crowd did not take the factory: {starts} capture starts, progress {target.CaptureProgress:0.00}");
        Assert.InRange(starts, 1, 2);
        Assert.NotSame(red, target.OwningPlayer);
    }
}
