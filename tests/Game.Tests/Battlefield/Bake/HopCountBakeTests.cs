/*
 * Tests the flood that gives waypoints their hop count to a factory. Graph builds a road with
 * waypoints and resets their factory data, UpdateFactoryPathing spreads counts from the factory's
 * waypoint within a budget, and Counts reads them back by name. A count of 1000 means not reached.
 * Counts from an earlier flood stay on the waypoints and can stop a later one, so a clean run
 * needs RebuildNeighbours first.
 */
using Our.Engine;
using Our.Game.Battlefield;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Battlefield.Bake;

public class HopCountBakeTests
{
    /// <summary>A 10 x 1 road of 10-unit cells with the given waypoints and links, factory data reset.</summary>
    private static void Graph(string waypoints)
    {
        Build("grid 10 1 10 10\nrow R R R R R R R R R R\n" + waypoints);
        foreach (var wp in SceneObject.FindObjectsOfType<QXWaypoint>()) wp.RebuildNeighbours(wp.Neighbours);
    }

    /// <summary>
    /// Results follow the order of the names, so expected arrays can be read along the graph.
    /// </summary>
    private static int[] Counts(int factory, params string[] names) => names.Select(n => Wp(n).TryGetFactoryDistance(factory)).ToArray();

    [Fact]
    public void Corridor_and_ring_get_their_fewest_hops()
    {
        using var host = new HeadlessHost();
        Graph("""
            wp f -40 0
            wp a -30 0
            wp b -20 0
            wp c -10 0
            wp d 0 0
            link f a
            link a b
            link b c
            link c d
            """);
        Wp("f").UpdateFactoryPathing(0, int.MaxValue);
        Assert.Equal([0, 1, 2, 3, 4], Counts(0, "f", "a", "b", "c", "d"));
        // The waypoint the flood starts from takes the factory index; those it passes through keep
        // -1.
        Assert.Equal(0, Wp("f").FactoryWPIndex);
        Assert.Equal(-1, Wp("a").FactoryWPIndex);
        // This list holds the nodes still waiting to spread, so it is empty once the flood has run
        // out.
        Assert.Empty(QXWaypoint._DebugLiveDistanceNodes);
        Assert.True(host.LogCapture.Contains(LogLevel.Log, "QXWaypoint: Pathfinding called for factory index: 0"));
        // The text is matched letter by letter, spelling included. The corridor has four hops,
        // hence 4.
        Assert.True(host.LogCapture.Contains(LogLevel.Log, "QXWaypoint: Pathfinding ended for factory index: 0 with interations num:4"));
    }

    [Fact]
    public void Ring_counts_come_from_the_earlier_branch()
    {
        using var host = new HeadlessHost();
        // Neighbours are listed by hand to close the ring, as c and f are 30 units apart. Both a
        // and c lead to b, which must end with 2 and not be counted again on the way round to c.
        Graph("""
            wp f 0 0
            wp a 10 0
            wp b 20 0
            wp c 30 0
            nb f a c
            nb a f b
            nb b a c
            nb c b f
            """);
        Wp("f").UpdateFactoryPathing(1, int.MaxValue);
        Assert.Equal([0, 1, 2, 1], Counts(1, "f", "a", "b", "c"));
        // Index 1 made room for index 0 too, untouched.
        Assert.Equal([1000, 0], Wp("f").FactoryDistances);
    }

    [Fact]
    public void Budget_and_stored_counts_limit_the_flood()
    {
        using var host = new HeadlessHost();
        Graph("""
            wp f -40 0
            wp a -30 0
            wp b -20 0
            wp c -10 0
            link f a
            link a b
            link b c
            """);
        // A budget of 1 allows one hop: a gets its count, b and c stay at 1000. One node is left
        // waiting, and the closing message is not logged.
        Wp("f").UpdateFactoryPathing(0, 1);
        Assert.Equal([0, 1, 1000, 1000], Counts(0, "f", "a", "b", "c"));
        Assert.Single(QXWaypoint._DebugLiveDistanceNodes);
        Assert.False(host.LogCapture.Contains("Pathfinding ended"));

        // A count already one above the new one stays; one two above is rewritten, and so is what lies past it.
        foreach (var n in new[] { "f", "a", "b", "c" }) Wp(n).RebuildNeighbours(Wp(n).Neighbours);
        // After the reset, b needs a slot for index 0 before a count can be written into it.
        Wp("b").EnlargeFactoryDistancesForIndex(0);
        // The flood would bring 2 to b. The stored 3 is only one above that, so it stays and the
        // branch ends there, leaving c at 1000.
        Wp("b")._FactoryDistances[0] = 3;
        Wp("f").UpdateFactoryPathing(0, int.MaxValue);
        Assert.Equal([0, 1, 3, 1000], Counts(0, "f", "a", "b", "c"));

        // Without the reset the earlier counts stand in the way: a keeps 1, so no branch leaves f.
        Wp("b")._FactoryDistances[0] = 4;
        Wp("f").UpdateFactoryPathing(0, int.MaxValue);
        Assert.Equal([0, 1, 4, 1000], Counts(0, "f", "a", "b", "c"));

        foreach (var n in new[] { "f", "a", "b", "c" }) Wp(n).RebuildNeighbours(Wp(n).Neighbours);
        Wp("b").EnlargeFactoryDistancesForIndex(0);
        // Now 4 is two above the 2 on offer, so b is rewritten and the flood goes on to give c 3.
        Wp("b")._FactoryDistances[0] = 4;
        Wp("f").UpdateFactoryPathing(0, int.MaxValue);
        Assert.Equal([0, 1, 2, 3], Counts(0, "f", "a", "b", "c"));

        // No budget or no neighbours: only the factory's own waypoint.
        Wp("c").UpdateFactoryPathing(1, 0);
        Assert.Equal([1000, 1000, 1000, 0], Counts(1, "f", "a", "b", "c"));
    }

    [Fact]
    public void A_neighbour_that_cannot_hold_counts_fails_the_flood()
    {
        using var host = new HeadlessHost();
        Graph("wp f 0 0");
        // The base class has no hop counts. It is put straight into the neighbour list so that the
        // flood meets it, and the flood must throw rather than skip it.
        var plain = new SceneObject("plain").AddComponent<WaypointBase>();
        Wp("f")._Neighbours.Add(plain);
        var e = Assert.Throws<InvalidOperationException>(() => Wp("f").UpdateFactoryPathing(0, 10));
        Assert.Contains("cannot hold hop counts", e.Message);
    }
}
