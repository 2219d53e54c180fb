/*
 * Tests waypoint routing on small road graphs written as text, where "link" joins two waypoints
 * both ways and "nb" lists one waypoint's neighbours in order. Three ways of finding a route are
 * covered: a search that heads for the neighbour nearest the target and falls back to untried
 * branches, a cached variant that shares one route between both directions, and a descent along
 * stored hop counts to a factory. The rest checks neighbour choice, neighbour rebuilding and lane
 * widths. Each test creates a host before its graph, and waypoints are then looked up by name.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Model;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Battlefield;

public class WaypointPathTests
{
    /// <summary>A 10 x 10 road grid of 10-unit cells with the given waypoints and links.</summary>
    private static QXGround Graph(string waypoints) =>
        Build("grid 10 10 10 10\n" + string.Concat(Enumerable.Repeat("row R R R R R R R R R R\n", 10)) + waypoints);

    /// <summary>
    /// The default limit is high enough that a search ends by its own rules and not by running out
    /// of iterations.
    /// </summary>
    private static List<string> Path(string from, string to, int iterations = int.MaxValue) =>
        Names(Wp(from).GetPathTo(Wp(to), iterations));

    [Fact]
    public void Trivial_searches_return_the_start_only()
    {
        using var host = new HeadlessHost();
        Graph("wp s 0 0\nwp m 1 0\nwp t 2 0\nwp lone 5 5\nlink s m\nlink m t");
        // Each iteration adds one waypoint to the path, so limits of 0, 1 and 2 give one, two and
        // three names. A start without neighbours, or one that is already the target, ends at
        // once.
        Assert.Equal(["s"], Path("s", "t", 0));
        Assert.Equal(["lone"], Path("lone", "t"));
        Assert.Equal(["s"], Path("s", "s"));
        Assert.Equal(["s", "m"], Path("s", "t", 1));
        Assert.Equal(["s", "m", "t"], Path("s", "t", 2));
        Assert.Equal(["s", "m", "t"], Names(WaypointBase.GetPathTo(Wp("s"), Wp("t"))));
        Assert.True(host.LogCapture.Contains(LogLevel.Log, "WaypointBase: Pathfinding called."));
    }

    /// <summary>
    /// Both l and r are about 1.41 from t, so only their order in the list of s can decide. The
    /// waypoint d is 3 away and is never preferred.
    /// </summary>
    [Theory]
    [InlineData("nb s r l d", "r")]
    [InlineData("nb s l r d", "l")]
    public void Equally_near_branches_are_tried_in_neighbour_order(string startLinks, string expectedVia)
    {
        using var host = new HeadlessHost();
        Graph($"""
            wp s 0 0
            wp l -1 1
            wp r 1 1
            wp d 0 -1
            wp t 0 2
            {startLinks}
            nb l s t
            nb r s t
            nb d s
            nb t l r
            """);
        Assert.Equal(["s", expectedVia, "t"], Path("s", "t"));
    }

    [Fact]
    public void Dead_end_branch_is_abandoned_and_leaves_no_trace_in_the_path()
    {
        using var host = new HeadlessHost();
        // From s, x is 4 from the target while y and z are both about 5.83, so x is tried first.
        // It ends at x2, the search returns to s, and y goes before z by list order. Neither x nor
        // x2 may remain in the result.
        Graph("""
            wp s 0 0
            wp x 0 1
            wp x2 0 2
            wp y 3 0
            wp y2 3 5
            wp z -3 0
            wp t 0 5
            nb s x y z
            nb x s x2
            nb x2 x
            nb y s y2
            nb y2 y t
            nb z s
            nb t y2
            """);
        Assert.Equal(["s", "y", "y2", "t"], Path("s", "t"));
    }

    [Fact]
    public void Loop_back_into_a_seen_crossroad_resumes_its_untried_branch()
    {
        using var host = new HeadlessHost();
        // At k, l1 and l2 are both about 4.12 from t and e about 11.18, so the walk goes l1, l2
        // and back into k. There e is still untried, and the loop has to be cut out of the path
        // before going on.
        Graph("""
            wp s -5 0
            wp k 0 0
            wp l1 6 1
            wp l2 6 -1
            wp e 0 5
            wp e2 10 5
            wp t 10 0
            nb s k
            nb k s l1 l2 e
            nb l1 k l2
            nb l2 l1 k
            nb e k e2
            nb e2 e t
            nb t e2
            """);
        Assert.Equal(["s", "k", "e", "e2", "t"], Path("s", "t"));
    }

    /// <summary>
    /// No neighbour list contains t, so each search runs out of branches. In the first row a ends 8
    /// from t, while b and c end about 10.44 away, so the first branch wins although c was explored
    /// last.
    /// </summary>
    [Theory]
    // An abandoned branch ending nearer the unreachable target wins over the last one explored.
    [InlineData("wp a 2 0\nwp b 0 3\nwp c 0 -3\nwp t 10 0\nnb s a b c\nnb a s\nnb b s\nnb c s", "s a")]
    // Equal distances: the abandoned path wins.
    [InlineData("wp a 1 0\nwp b -1 0\nwp t 0 10\nnb s a b\nnb a s\nnb b s", "s a")]
    // The last branch ends strictly nearer: the current path wins.
    [InlineData("wp a 1 0\nwp b -1 0\nwp b2 -1 8\nwp t 5 10\nnb s a b\nnb a s\nnb b s b2\nnb b2 b", "s b b2")]
    public void Unreachable_target_gives_the_explored_path_ending_nearest(string graph, string expected)
    {
        using var host = new HeadlessHost();
        Graph("wp s 0 0\n" + graph);
        Assert.Equal(expected.Split(' '), Path("s", "t"));
    }

    [Fact]
    public void Start_on_a_ring_of_corridors_ends_instead_of_circling()
    {
        using var host = new HeadlessHost();
        // With only two neighbours each, the ring waypoints offer no side branch. The first step
        // goes to q, about 11.3 from t, and not to p at about 12.0.
        Graph("wp s 0 0\nwp p 1 0\nwp q 1 1\nwp t 9 9\nnb s p q\nnb p s q\nnb q p s");
        var path = Wp("s").GetPathTo(Wp("t"));
        // Nearest-first into q, along the ring to p and back to s: the start counts as a re-entered crossroad with
        // nothing left to try, so the walk stops there after exactly one round.
        Assert.Equal(["s", "q", "p", "s"], Names(path));
    }

    [Fact]
    public void Unique_paths_are_searched_once_and_shared_by_both_directions()
    {
        using var host = new HeadlessHost();
        // A diamond whose two sides tie: each direction's search takes its first listed side.
        Graph("wp a 0 0\nwp p 1 1\nwp q -1 1\nwp b 0 2\nnb a p q\nnb b q p\nnb p a b\nnb q a b");
        var a = Wp("a");
        var b = Wp("b");
        var forward = a.GetUniquePathTo(b);
        Assert.Equal(["a", "p", "b"], Names(forward));
        // A single request stores two entries, one for each direction.
        Assert.Equal(2, QXWaypoint._CacheDataSize);
        Assert.True(host.LogCapture.Contains(LogLevel.Log, "QXWaypoint: Unique paths cache increased to:2"));

        host.LogCapture.Clear();
        // Emptying the returned list must not damage the cache, so the list handed out can't be
        // the stored one. The log is cleared as well, so that a new search would show up below.
        forward.Clear();
        // Equal lengths: the forward search wins, so the way back runs over p, not q; and it needs no search.
        Assert.Equal(["b", "p", "a"], Names(b.GetUniquePathTo(a)));
        Assert.Equal(["a", "p", "b"], Names(a.GetUniquePathTo(b)));
        Assert.False(host.LogCapture.Contains("Pathfinding called."));
        Assert.Equal(2, QXWaypoint._CacheDataSize);

        // Destroying any waypoint drops the whole cache: q isn't on the stored route, yet both the
        // entries and the counter must be gone.
        SceneObject.DestroyImmediate(Wp("q").SceneObject);
        Assert.Empty(QXWaypoint._UniquePathsCache);
        Assert.Equal(0, QXWaypoint._CacheDataSize);
    }

    [Fact]
    public void Unique_path_takes_the_shorter_of_the_two_searches()
    {
        using var host = new HeadlessHost();
        // From a the nearest first step toward b is x, which runs the long way round; from b, y is nearest a.
        Graph("""
            wp a 0 0
            wp x 0 5
            wp c1 0 30
            wp c2 5 30
            wp y 5 -2
            wp b 5 6
            nb a x y
            nb x a c1
            nb c1 x c2
            nb c2 c1 b
            nb b c2 y
            nb y a b
            """);
        Assert.Equal(["a", "y", "b"], Names(Wp("a").GetUniquePathTo(Wp("b"))));
        Assert.Equal(["b", "y", "a"], Names(Wp("b").GetUniquePathTo(Wp("a"))));
        // The plain search from a still goes the long way round, which shows that the shorter
        // route comes from comparing the two directions.
        Assert.Equal(["a", "x", "c1", "c2", "b"], Path("a", "b"));
    }

    /// <summary>
    /// A line of four waypoints with factory 0 at f and hop counts rising by one per link. The pair
    /// u and v is cut off and has no hops, so its distances stay at 1000.
    /// </summary>
    private const string Chain = """
        wp f 0 0
        wp w1 10 0
        wp w2 20 0
        wp w3 30 0
        wp u 50 50
        wp v 60 50
        link f w1
        link w1 w2
        link w2 w3
        link u v
        factory f 0
        hops f 0
        hops w1 1
        hops w2 2
        hops w3 3
        """;

    [Fact]
    public void Descent_follows_falling_hop_counts_to_the_factory()
    {
        using var host = new HeadlessHost();
        Graph(Chain);
        Assert.Equal(["w3", "w2", "w1", "f"], Names(Wp("w3").GetDFPathTo(0, 1000)));
        Assert.Equal(["f"], Names(QXWaypoint.GetDFPathTo(Wp("f"), 0)));
        // A limit of one iteration allows one step, so the path stops at w2 before reaching the
        // factory.
        Assert.Equal(["w3", "w2"], Names(QXWaypoint.GetDFPathTo(Wp("w3"), 0, 1)));
        Assert.True(host.LogCapture.Contains(LogLevel.Log, "QXWaypoint: DF Pathfinding finished after: 3 iterations."));
        // Unreached (1000 everywhere): sideways until the iterations run out.
        Assert.Equal(1001, QXWaypoint.GetDFPathTo(Wp("u"), 0).Count);
    }

    [Fact]
    public void Descent_with_an_unknown_factory_index_reports_and_stays()
    {
        using var host = new HeadlessHost();
        Graph(Chain);
        // The graph has one factory, so both 1 and -1 are out of range. The caller gets a path
        // holding only the start, not null or an exception.
        Assert.Equal(["w2"], Names(Wp("w2").GetDFPathTo(1, 1000)));
        Assert.Equal(["w2"], Names(Wp("w2").GetDFPathTo(-1, 1000)));
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "QXWaypoint: Factory index is out of bounds! Try rebuilding paths."));
    }

    [Fact]
    public void Hop_counts_and_closest_neighbours()
    {
        using var host = new HeadlessHost();
        Graph(Chain + "\nwp side 20 10\nnb w2 w1 w3 side\nhops side 1");
        var w2 = Wp("w2");
        // Both w1 and side are one hop from the factory, so the earlier in the list is taken; w3
        // has three hops.
        Assert.Same(Wp("w1"), w2.GetClosestNeighbour(0));
        Assert.Same(Wp("f"), Wp("f").GetClosestNeighbour(0));
        // A waypoint returns itself when no neighbour has a lower count: f is already at 0, and v
        // is at 1000 just like u.
        Assert.Same(Wp("u"), Wp("u").GetClosestNeighbour(0));
        // This overload goes by world distance and ignores hops: side is 1 from the given point.
        Assert.Same(Wp("side"), w2.GetClosestNeighbour(new Vector3(20f, 0f, 9f)));
        // w1 and w3 are equally far from w2's own position: the earlier wins.
        Assert.Same(Wp("w1"), w2.GetClosestNeighbour(new Vector3(20f, 0f, 0f)));
        // With no neighbours at all, the position overload gives null, so a caller has to check
        // for it.
        Assert.Null(Build2Lone().GetClosestNeighbour(Vector3.Zero));

        Assert.True(Wp("f").IsFactoryWP);
        Assert.False(w2.IsFactoryWP);
        Assert.Equal(2, w2.GetFactoryDistance(0));
        Assert.Equal(1000, Wp("u").GetFactoryDistance(0));
        Assert.Equal(1000, w2.TryGetFactoryDistance(3));
        Assert.Equal([2, 1000, 1000, 1000], w2.FactoryDistances);
        // The list already covers index 1, so it must keep its four entries.
        w2.EnlargeFactoryDistancesForIndex(1);
        Assert.Equal(4, w2.FactoryDistances.Count);
    }

    /// <summary>
    /// Made without the graph builder, so it has no links.
    /// </summary>
    private static QXWaypoint Build2Lone()
    {
        var o = new SceneObject("lone");
        return o.AddComponent<QXWaypoint>();
    }

    [Fact]
    public void Rebuilding_neighbours_at_run_time_keeps_the_links_and_resets_factory_data()
    {
        using var host = new HeadlessHost();
        Graph(Chain);
        var w1 = Wp("w1");
        var ownCell = w1.OwningCell;
        Assert.NotNull(ownCell);
        Assert.Equal(ETerrainType.Road, w1.TerrainType);
        // The cell is cleared and a wrong factory index set, so the checks can tell whether the
        // rebuild restores the one and resets the other.
        w1._OwningCell = null;
        w1._FactoryWPIndex = 2;
        // The list passed in names only w3, yet the neighbours stay f and w2. The hop counts are
        // emptied, so they have to be computed again before a descent.
        w1.RebuildNeighbours([Wp("w3")]);
        Assert.Equal([Wp("f"), Wp("w2")], w1.Neighbours);
        Assert.Same(ownCell, w1.OwningCell);
        Assert.Empty(w1.FactoryDistances);
        Assert.Equal(-1, w1.FactoryWPIndex);
    }

    /// <summary>
    /// In these rows d is the squared distance from the waypoint divided by 100, so an offset of 5
    /// gives 0.25. The width is interpolated over d between two consecutive points: 2 + (6 - 2) x
    /// 0.25 = 3. A single point applies at any distance, and no points at all give the default of
    /// 4. In the last row d = 2 lies between 1 and 4, so the width is 3 + (5 - 3) / 3.
    /// </summary>
    public static TheoryData<string, Vector3, float> Lanes => new()
    {
        { "", new Vector3(3f, 0f, 3f), 4f },
        { "lane w 0.5 2.5", Vector3.Zero, 2.5f },
        { "lane w 0.5 2.5", new Vector3(30f, 0f, 0f), 2.5f },
        // Two points from the centre (d = 0) outward: the own position gets the first width.
        { "lane w 0 2\nlane w 1 6", Vector3.Zero, 2f },
        { "lane w 0 2\nlane w 1 6", new Vector3(5f, 0f, 0f), 3f },   // d = 0.25
        { "lane w 0 2\nlane w 1 6", new Vector3(0f, 0f, 10f), 6f },  // d = 1
        // A descending pair brackets the same way.
        { "lane w 1 6\nlane w 0 2", new Vector3(5f, 0f, 0f), 3f },
        // Outside every consecutive pair: the default width.
        { "lane w 0 2\nlane w 1 6", new Vector3(20f, 0f, 0f), 4f },  // d = 4
        { "lane w 0.5 2\nlane w 1 3\nlane w 4 5", new Vector3(1f, 0f, 0f), 4f }, // d = 0.01
        { "lane w 0.5 2\nlane w 1 3\nlane w 4 5", new Vector3(10f, 0f, 10f), 3.6667f }, // d = 2: a third of the way along the second pair
    };

    [Theory]
    [MemberData(nameof(Lanes))]
    public void Lane_width_from_authored_points(string lanes, Vector3 offset, float expected)
    {
        using var host = new HeadlessHost();
        Graph("wp w 5 5\n" + lanes);
        var w = Wp("w");
        // The offset is added to the waypoint's own position, and the comparison rounds to four
        // decimals, which lets 3.6667 stand for three and two thirds.
        Assert.Equal(expected, w.GetLateralBounds(w.Transform.Position + offset), 4);
    }
}
