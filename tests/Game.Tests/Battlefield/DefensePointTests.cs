/*
 * Tests the defense points that robots occupy: which factories list them, who may hold them, and
 * how the energized kind pays its occupant's player. Points are assembled by hand on inactive
 * objects and then activated, and the rig's host is stepped so that they can begin and tick. A
 * robot's death is simulated by invoking its _OnRobotDestroyed delegate, the same channel a point
 * subscribes to while occupied.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Game.UI.Hud;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public sealed class DefensePointTests : IDisposable
{
    /// <summary>
    /// Set by each test, because the tests need rigs with different options; Dispose therefore
    /// allows for a test that failed before creating one.
    /// </summary>
    private PlayerRig _rig = null!;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Position and terrain are set while the object is inactive, so they are already in place when
    /// the point comes alive. Activating earlier would let it start with default values.
    /// </summary>
    private static T Point<T>(Vector3 position, ETerrainType terrain = ETerrainType.Defense) where T : QXGroundDefense, new()
    {
        var o = new SceneObject("point");
        o.SetActive(false);
        o.Transform.Position = position;
        var p = o.AddComponent<T>();
        p._TerrainType = terrain;
        o.SetActive(true);
        return p;
    }

    /// <summary>An energized point whose plus-energy anchor shows an element holding two tagged animations.</summary>
    private static QXGroundDefenseEnergized EnergizedWithAnims(out List<TransitionsBase> anims)
    {
        var o = new SceneObject("energized");
        o.SetActive(false);
        var registry = o.AddComponent<RequiredComponentsWithID>();
        var anchorObject = new SceneObject("plus");
        anchorObject.Transform.SetParent(o.Transform, false);
        var anchor = anchorObject.AddComponent<HUDWorldSpaceAnchor>();
        var element = new SceneObject("plus element");
        anims = new List<TransitionsBase>();
        // Two tags share one ID and a third differs, so the lookup has to return all matches and
        // skip the rest. The tags sit on the element while the animations sit on its children.
        foreach (var id in new[] { "energy_anim", "other_anim", "energy_anim" })
        {
            var child = new SceneObject(id);
            child.Transform.SetParent(element.Transform, false);
            var t = child.AddComponent<TransitionsBase>();
            // Starts away from 0, so that a rewind can be told from an animation nobody touched.
            t._NormalizedPosition = 0.7f;
            var tag = element.AddComponent<ComponentWithID>();
            tag._ID = id;
            tag._Component = t;
            if (id == "energy_anim") anims.Add(t);
        }
        // Stands in for the spawning of the anchor's element, which this setup does not run.
        anchor._SpawnedElement = element;
        registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = "plus_energy", _Components = [anchor] });
        // Added last and still inactive, so the registry and the tagged element are complete
        // before the point looks them up.
        var point = o.AddComponent<QXGroundDefenseEnergized>();
        o.SetActive(true);
        return point;
    }

    /// <summary>
    /// The factories stand at x = 0 and x = 60. The shared point is 30 from both, the next is 30
    /// from b but 90 from a, and the one at z = 100 is at least 100 from either. The Road point is
    /// just 10 from a, so its terrain alone keeps it out.
    /// </summary>
    [Fact]
    public void A_point_registers_with_every_factory_whose_range_holds_it_and_only_on_a_defense_cell()
    {
        var rig = _rig = new PlayerRig(combat: false);
        var a = rig.Factories.Factory(Vector3.Zero);
        var b = rig.Factories.Factory(new Vector3(60f, 0f, 0f));
        var shared = Point<QXGroundDefense>(new Vector3(30f, 0f, 0f));
        var onlyB = Point<QXGroundDefenseEnergized>(new Vector3(90f, 0f, 0f));
        var outside = Point<QXGroundDefense>(new Vector3(0f, 0f, 100f));
        var wrong = Point<QXGroundDefense>(new Vector3(10f, 0f, 0f), ETerrainType.Road);
        rig.Host.Step();

        Assert.Equal([shared], a.DefensePointsInSpawnRange);
        Assert.Equal([shared, onlyB], b.DefensePointsInSpawnRange);
        Assert.DoesNotContain(outside, a.DefensePointsInSpawnRange.Concat(b.DefensePointsInSpawnRange));
        Assert.True(rig.Logged(LogLevel.Warning, "QXGroundDefense: Can't register defense point. Wrong Ground Cell."));
        Assert.DoesNotContain(wrong, a.DefensePointsInSpawnRange);
        // So a factory never offers it, even as the nearest free point.
        Assert.Same(shared, a.GetClosestDefensePoint(new Vector3(10f, 0f, 0f), false));
    }

    [Fact]
    public void One_robot_holds_a_point_until_it_dies_and_a_rival_is_refused_meanwhile()
    {
        var rig = _rig = new PlayerRig(combat: false);
        var point = Point<QXGroundDefense>(Vector3.Zero);
        var first = PlayerRig.Robot(null);
        var second = PlayerRig.Robot(null);

        Assert.True(point.OccupyDefensePoint(first));
        Assert.True(point.OccupyDefensePoint(first)); // the occupant again: accepted, not subscribed twice
        // Counts the handlers bound to this point; a second one would make the point react twice
        // to a single death.
        Assert.Equal(1, first._OnRobotDestroyed.GetInvocationList().Count(d => d.Target == point));
        Assert.False(point.OccupyDefensePoint(second));
        Assert.True(rig.Logged(LogLevel.Error, "QXGroundDefense: Defense point is already occupied!"));
        Assert.Same(first, point.Occupant);
        // A refused robot must leave no subscription behind, or its death could free a point that
        // somebody else holds.
        Assert.False(PlayerRig.Hears(second._OnRobotDestroyed, point));

        // The death frees the point and also removes its handler, so a robot that held it once
        // can't affect later occupants.
        first._OnRobotDestroyed(first);
        Assert.False(point.IsOccupied);
        Assert.Null(point.Occupant);
        Assert.False(PlayerRig.Hears(first._OnRobotDestroyed, point));

        Assert.True(point.OccupyDefensePoint(second));
        Assert.Same(second, point.Occupant);
        // The point itself going away lets go of its occupant.
        SceneObject.DestroyImmediate(point.SceneObject);
        Assert.False(point.IsOccupied);
        Assert.Null(point.Occupant);
        Assert.False(PlayerRig.Hears(second._OnRobotDestroyed, point));
        // Has no assertion: raising the death after the point is gone must simply not throw.
        second._OnRobotDestroyed(second);
    }

    [Fact]
    public void An_energized_point_feeds_its_occupants_player_on_the_game_clock_and_stops_when_the_occupant_dies()
    {
        var rig = _rig = new PlayerRig(combat: true);
        var point = EnergizedWithAnims(out var anims);
        var player = rig.Add<TestPlayer>();
        // With the player's own income at 0, every change in energy below comes from the point.
        player._EnergyPerSecond = 0f;
        player._CurrentEnergy = 0f;
        rig.Host.Step();
        // Found by ID inside the anchor's element and rewound at begin; untagged animations are left out.
        Assert.Equal(anims, point._EnergyAnims);
        Assert.All(anims, t => Assert.Equal(0f, t.DesiredTransitionPosition));
        Assert.False(point.Enabled); // free: the first tick switched the point off

        GameTime.SetTimeScale(2f); // grants follow the game clock: 5 s of game time is 2.5 s here
        var robot = PlayerRig.Robot(player);
        Assert.True(point.OccupyDefensePoint(robot));
        Assert.True(point.Enabled);
        // 2.4 s at double speed is 4.8 s of game time, just short of the 5 s delay. The next 0.2 s
        // brings it to 5.2 s and the first grant.
        rig.Host.RunFor(2.4f);
        Assert.Equal(0f, player.CurrentEnergy);
        rig.Host.RunFor(0.2f);
        Assert.Equal(1f, player.CurrentEnergy);
        Assert.All(anims, t => Assert.Equal(1f, t.DesiredTransitionPosition));
        // 5.1 s in total is 10.2 s of game time, so the second grant, due at 10 s, has been made
        // and the third has not.
        rig.Host.RunFor(2.5f);
        Assert.Equal(2f, player.CurrentEnergy);

        robot._OnRobotDestroyed(robot);
        Assert.Null(point._OwningPlayer);
        // Another 10 s of game time, enough for two grants if the point were still running.
        rig.Host.RunFor(5f);
        Assert.Equal(2f, player.CurrentEnergy);
        Assert.False(point.Enabled);

        // A new occupant waits the full delay; in overtime each grant adds 2.
        player.OnOvertimeStarted();
        Assert.True(point.OccupyDefensePoint(PlayerRig.Robot(player)));
        rig.Host.RunFor(2.4f);
        Assert.Equal(2f, player.CurrentEnergy);
        rig.Host.RunFor(0.2f);
        Assert.Equal(4f, player.CurrentEnergy);
    }

    [Fact]
    public void A_point_whose_occupant_has_no_player_left_grants_nothing_but_keeps_its_rhythm()
    {
        var rig = _rig = new PlayerRig(combat: true);
        var point = EnergizedWithAnims(out var anims);
        var player = rig.Add<TestPlayer>();
        player._EnergyPerSecond = 0f;
        rig.Host.Step();
        Assert.True(point.OccupyDefensePoint(PlayerRig.Robot(player)));
        // Removes the player while the robot lives on as occupant, so the point stays occupied
        // with nobody to pay.
        SceneObject.DestroyImmediate(player);

        // At normal speed the grant falls due at 5 s, leaving about 4.9 s of the next delay after
        // 5.1 s.
        rig.Host.RunFor(5.1f);
        Assert.True(point.Enabled);
        Assert.InRange(point._TimeTillRecharge, 4.8f, 5f); // restarted by the grant that found no player
        Assert.All(anims, t => Assert.Equal(1f, t.DesiredTransitionPosition));
    }
}
