/*
 * Checks the look-ups that QXGroundFactory offers: spawn range, defense points, nearest factories
 * by owner, sorting by distance and attackers by team. Factories are placed through the rig at
 * distances chosen so that a wrong filter or tie rule would return a different object. The
 * nearest-factory finders search the static list AllFactories, whose order is the order of
 * creation and decides ties. The last test covers what destruction must undo: the list entry and
 * the capture listener.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Robots;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public sealed class FactoryQueryTests : IDisposable
{
    /// <summary>
    /// AllFactories is static and is compared exactly below, so factories must not outlive their
    /// test; a new rig for each test, disposed at its end, sees to that.
    /// </summary>
    private readonly FactoryRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // Cell width 10 and spawn range 3: the range reaches 35 along each axis, edges included.
    [Theory]
    [InlineData(35f, 0f, true)]
    [InlineData(-35f, 35f, true)]
    [InlineData(35.01f, 0f, false)]
    [InlineData(0f, -35.01f, false)]
    [InlineData(20f, 20f, true)]
    public void The_spawn_range_is_a_square_of_seven_cells_round_the_factory(float dx, float dz, bool inside)
    {
        // The factory stands away from the world origin, so the offset must be taken from the
        // factory, and the height of 999 must be ignored. The reach of 35 is three cells of 10
        // plus half of the factory's own cell. The corner (-35, 35) is about 49.5 away and still
        // inside, which a circle would not allow.
        var factory = _rig.Factory(new Vector3(100f, 0f, -50f));
        Assert.Equal(inside, factory.IsInSpawnRange(new Vector3(100f + dx, 999f, -50f + dz)));
    }

    [Fact]
    public void Defense_points_register_with_every_factory_in_range_and_the_closest_is_found_by_kind_and_occupancy()
    {
        var a = _rig.Factory(Vector3.Zero);
        var b = _rig.Factory(new Vector3(60f, 0f, 0f));
        var shared = FactoryRig.Defense<QXGroundDefense>(new Vector3(30f, 0f, 0f));
        var nearA = FactoryRig.Defense<QXGroundDefenseEnergized>(new Vector3(10f, 0f, 0f));
        var busy = FactoryRig.Defense<QXGroundDefense>(new Vector3(5f, 0f, 0f), occupied: true);
        var far = FactoryRig.Defense<QXGroundDefense>(new Vector3(90f, 0f, 0f));

        // With a reach of 35, the shared point lies 30 from both factories. The points at 10 and 5
        // reach only the first factory, and the one at 90 only the second, 30 away.
        foreach (var def in new[] { shared, nearA, busy, far })
            foreach (var f in new[] { a, b })
                f.TryRegisterDefensePoint(def);
        Assert.False(a.TryRegisterDefensePoint(far));
        Assert.True(a.TryRegisterDefensePoint(shared)); // again: still true, listed once
        Assert.Equal([shared, nearA, busy], a.DefensePointsInSpawnRange);
        Assert.Equal([shared, far], b.DefensePointsInSpawnRange);

        Assert.Same(nearA, a.GetClosestDefensePoint(false));                  // plain kind includes energized
        // A given position replaces the factory's own: from x = 28 the shared point is 2 away and
        // the energized one 18.
        Assert.Same(shared, a.GetClosestDefensePoint<QXGroundDefense>(new Vector3(28f, 0f, 0f), false));
        // From x = 40 the shared point is nearer (10 against 30), but it is not of the requested
        // type.
        Assert.Same(nearA, a.GetClosestDefensePoint<QXGroundDefenseEnergized>(new Vector3(40f, 0f, 0f), false));
        Assert.Same(busy, a.GetClosestDefensePoint(true));
        Assert.Same(shared, b.GetClosestDefensePoint(false));                 // the shared point serves both
        Assert.Null(b.GetClosestDefensePoint<QXGroundDefenseEnergized>(false));

        // Both points of the second factory are now taken, so the search for a free one returns
        // null instead of falling back to an occupied point.
        shared._IsOccupied = far._IsOccupied = true;
        Assert.Null(b.GetClosestDefensePoint(false));
    }

    [Fact]
    public void Nearest_factory_finders_filter_by_owner_and_keep_the_first_of_equals()
    {
        var t1 = FactoryRig.Player(ETeam.Team1, Color.Red);
        var t2 = FactoryRig.Player(ETeam.Team2, Color.Blue);
        var own = _rig.Factory(new Vector3(5f, 0f, 0f));
        // On the ground this factory is 8 away, between the own one at 5 and the enemies at 20.
        // Counting its height would make it about 50.6 and lose it the searches for empty and not
        // owned factories.
        var emptyNear = _rig.Factory(new Vector3(0f, 50f, 8f)); // height is ignored
        var enemyA = _rig.Factory(new Vector3(20f, 0f, 0f));
        var enemyB = _rig.Factory(new Vector3(-20f, 0f, 0f));
        own.OwningPlayer = t1;
        enemyA.OwningPlayer = t2;
        enemyB.OwningPlayer = t2;
        var at = Vector3.Zero;

        Assert.Same(own, QXGroundFactory.GetNearestFactory(at));
        Assert.Same(own, QXGroundFactory.GetNearestFactory(at, ETeam.Team1));
        Assert.Same(enemyA, QXGroundFactory.GetNearestFriendlyFactory(at, ETeam.Team2));
        Assert.Same(emptyNear, QXGroundFactory.GetNearestEmptyFactory(at));
        Assert.Same(emptyNear, QXGroundFactory.GetNearestNotOwnedFactory(at, ETeam.Team1));
        // The unowned factory at 8 is passed over: here an enemy must have an owner, while the
        // not-owned search above accepts an empty one. QXGroundCell's finder of the same name does
        // count unowned factories.
        Assert.Same(enemyA, QXGroundFactory.GetNearestEnemyFactory(at, ETeam.Team1));
        Assert.Null(QXGroundFactory.GetNearestFactory(at, ETeam.Team4));

        // With only own factories left nothing is enemy or not owned.
        foreach (var f in new[] { emptyNear, enemyA, enemyB }) SceneObject.DestroyImmediate(f.SceneObject);
        Assert.Equal([own], QXGroundFactory.AllFactories);
        Assert.Null(QXGroundFactory.GetNearestEnemyFactory(at, ETeam.Team1));
        Assert.Null(QXGroundFactory.GetNearestNotOwnedFactory(at, ETeam.Team1));
    }

    /// <summary>
    /// The squared distances reach 2.5e13, far beyond the int range, so a comparison that turned
    /// their difference into an int could misorder them.
    /// </summary>
    [Fact]
    public void Factories_by_distance_sort_ascending_even_when_squared_distances_are_huge()
    {
        var far = _rig.Factory(new Vector3(3_000_000f, 0f, 0f));
        var near = _rig.Factory(new Vector3(0f, 2f, 0f));
        var mid = _rig.Factory(new Vector3(0f, 0f, 1_000f));
        var farther = _rig.Factory(new Vector3(-5_000_000f, 0f, 0f));
        Assert.Equal([near, mid, far, farther], QXGroundFactory.GetFactoriesByDistance(Vector3.Zero));
        Assert.Equal([far, near, mid, farther], QXGroundFactory.AllFactories); // the list itself is untouched
    }

    [Fact]
    public void Attackers_are_kept_per_team_of_the_robot()
    {
        var factory = _rig.Factory(Vector3.Zero);
        var t1 = FactoryRig.Player(ETeam.Team1, Color.Red);
        var t3 = FactoryRig.Player(ETeam.Team3, Color.Blue);
        var a = FactoryRig.Robot(t1, null);
        var b = FactoryRig.Robot(t1, null);
        var c = FactoryRig.Robot(t3, null);
        // A robot without a player is filed under NoTeam and still counts in the total: 2 + 1 + 1
        // = 4. Asking for MaxTeams gives 0 instead of failing.
        var stray = FactoryRig.Robot(null, null);
        foreach (var r in new[] { a, b, c, stray }) factory.RegisterRobotAttacker(r);

        Assert.Equal(4, factory.AttackingRobots);
        Assert.Equal(2, factory.GetNumAttackersByTeam(ETeam.Team1));
        Assert.Equal([c], factory.GetAttackersByTeam(ETeam.Team3));
        Assert.Equal([stray], factory.GetAttackersByTeam(ETeam.NoTeam));
        Assert.Equal(0, factory.GetNumAttackersByTeam(ETeam.MaxTeams));

        factory.UnregisterRobotAttacker(a);
        Assert.Equal([b], factory.GetAttackersByTeam(ETeam.Team1));
        Assert.Equal(3, factory.AttackingRobots);
    }

    [Fact]
    public void A_destroyed_factory_leaves_the_list_and_stops_listening_to_captures()
    {
        var a = _rig.Factory(Vector3.Zero);
        var b = _rig.Factory(new Vector3(0f, 0f, 40f));
        // Comparing the count before and after, rather than a fixed number, keeps the check
        // independent of other listeners.
        var before = QXGroundFactory.AnyFactoryCapturedListeners.GetInvocationList().Length;
        SceneObject.DestroyImmediate(b.SceneObject);
        Assert.Equal([a], QXGroundFactory.AllFactories);
        Assert.Equal(before - 1, QXGroundFactory.AnyFactoryCapturedListeners.GetInvocationList().Length);
        a.OwningPlayer = FactoryRig.Player(ETeam.Team1, Color.Red); // raising still works
    }
}
