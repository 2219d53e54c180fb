/*
 * Checks which preview anchors are switched on and filled with robots, by direct calls, by a flow
 * action and by the result screen. The constructor builds eight anchors under one manager on top
 * of a BattleRig, and Layout turns their state into one string that the tests compare. The order
 * of _nodes is the anchor index, so position in that string matters.
 */
using Our.Engine;
using Our.Tests.Flow;
using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Robots;
using Our.Game.Screens;
using Our.Game.Screens.FlowActions;
using static Our.Fixtures.FlowRig;
using Our.Fixtures;

namespace Our.Tests.Screens;

public sealed class PreviewAnchorTests : IDisposable
{
    private readonly BattleRig _rig = new();
    private readonly QXRobotPreviewAnchorManager _anchors;
    private readonly List<Transform> _nodes = new();

    public PreviewAnchorTests()
    {
        // The robot body every blueprint builds: a bare robot, named after nothing in particular.
        Resources.RegisterTemplate("Tests/preview_robot", root => root.AddComponent<QXRobot>());
        _rig.Model.Game._RobotMainTemplate = "Tests/preview_robot";
        var o = new SceneObject("previews");
        // Stays inactive until the anchors and their ID list are attached, so the manager meets
        // the complete list when it is switched on.
        o.SetActive(false);
        _anchors = o.AddComponent<QXRobotPreviewAnchorManager>();
        for (var i = 0; i < 8; i++)
        {
            var anchor = new SceneObject("anchor " + i);
            anchor.Transform.SetParent(o.Transform, false);
            _nodes.Add(anchor.Transform);
        }
        o.AddComponent<RequiredComponentsWithID>()._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = "preview_root_anchor", _Components = _nodes.Cast<Component?>().ToList() });
        o.SetActive(true);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    private string Layout() => string.Join(" ", _nodes.Select(n => (n.SceneObject.ActiveSelf ? "on" : "off") + ":" + n.ChildCount));

    /// <summary>
    /// Each side has four anchors: 0 to 3 and 4 to 7. Side 1 with a design in its second place
    /// fills 1 * 4 + 1 = 5, and its defeat preview switches on 1 * 4 + 3 = 7 without a robot. The
    /// second call for side 0 replaces the robot at 0, so the count stays 1, and its null leaves
    /// anchor 1 as it was. Indices 8 and -1 are out of range and change nothing.
    /// </summary>
    [Fact]
    public void Anchors_start_off_and_each_side_fills_only_its_own_anchors_replacing_what_was_there()
    {
        Assert.Equal("off:0 off:0 off:0 off:0 off:0 off:0 off:0 off:0", Layout());
        var bp = _rig.Local.RobotBlueprints;
        _anchors.SetRobotsPreview(bp[0], bp[1], null, 0);
        _anchors.SetRobotsPreview(null, bp[2], null, 1);
        _anchors.SetRobotsPreview(bp[3], null, null, 0);
        _anchors.SetRobotsDefeatPreview(1);
        _anchors.SetAnchorEnabled(8, true);
        _anchors.SetAnchorEnabled(-1, true);
        Assert.Equal("on:1 on:1 off:0 off:0 off:0 on:1 off:0 on:0", Layout());
        Assert.Same(_anchors, QXRobotPreviewAnchorManager.Get());
    }

    [Fact]
    public void A_second_anchor_object_removes_itself_and_the_deck_preview_builds_every_design_it_has_anchors_for()
    {
        var copy = new SceneObject("copy");
        copy.AddComponent<QXPreviewAnchorsAccessor>();
        _rig.Host.Step();
        Assert.False(EngineObject.IsAlive(copy));
        Assert.True(_rig.Logged(LogLevel.Log, "QXPreviewAnchorsAccessor: Instance already exists on object: copy"));

        // The journal entry shows that the spawn action finished and let the next one run within a
        // single step.
        var journal = new List<string>();
        Runner<SceneFlowController>("deck", null,
            Child<QXSceneFlowActionSetTeamColor>("spawn", a =>
            {
                a._RootObject = _anchors.SceneObject;
                a._Action = QXSceneFlowActionSetTeamColor.ESetTeamColorAction.SpawnPlayerPreviewDeckRobots;
            }),
            Child<JournalAction>("after", a => a.Journal = journal));
        _rig.Host.Step();
        Assert.Equal(new[] { "after" }, journal);
        Assert.Equal("on:1 on:1 on:1 on:1 on:1 on:1 on:1 on:1", Layout());
        Assert.All(_nodes, n => Assert.Null(n.GetComponentInChildren<QXRobot>()!.OwningPlayer));
    }

    [Fact]
    public void A_victory_with_more_than_three_used_designs_fills_the_three_robot_anchors_of_the_local_side()
    {
        // Six spawns, but from two blueprint slots only, three each. All three robot anchors of
        // side 0 are still filled, and its fourth stays off. Stats and winner are set before the
        // screen opens, because opening it is what fills the anchors.
        foreach (var slot in new[] { 0, 1, 0, 1, 0, 1 }) _rig.Stats.OnRobotSpawned(_rig.Local.RobotBlueprints[slot]);
        _rig.Combat._Winner = _rig.Local;
        var screen = ResultScreenRig.Spawn();
        _rig.Host.Step();
        screen.OpenScreen();
        _rig.Host.Step();
        Assert.Equal("on:1 on:1 on:1 off:0 off:0 off:0 off:0 off:0", Layout());
    }
}
