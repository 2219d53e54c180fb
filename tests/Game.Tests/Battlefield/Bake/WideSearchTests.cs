using Our.Engine;
using Our.Game.Battlefield;
using static Our.Fixtures.BattlefieldRig;
using Our.Fixtures;

namespace Our.Tests.Battlefield.Bake;

public class WideSearchTests
{
    /// <summary>
    /// s leads to the crossroad x; from x one corridor p-t-u reaches the target side, another q-r dead-ends; a ring
    /// k1-k2-k3 hangs off x as well; far stands apart.
    /// </summary>
    private const string Graph = """
        grid 10 10 10 10
        row R R R R R R R R R R
        row R R R R R R R R R R
        row R R R R R R R R R R
        row R R R R R R R R R R
        row R R R R R R R R R R
        row R R R R R R R R R R
        row R R R R R R R R R R
        row R R R R R R R R R R
        row R R R R R R R R R R
        row R R R R R R R R R R
        wp s 0 0
        wp x 0 10
        wp p 10 10
        wp t 20 10
        wp u 30 10
        wp q -10 10
        wp r -20 10
        wp k1 0 20
        wp k2 10 20
        wp k3 5 30
        wp far 40 40
        wp far2 40 30
        link s x
        link x p
        link p t
        link t u
        link x q
        link q r
        link x k1
        link k1 k2
        link k2 k3
        link k3 k1
        link far far2
        """;

    private static List<string> Search(string from, string to, int iterations = int.MaxValue) =>
        Names(Wp(from).SearchPathFor(Wp(to), iterations));

    [Fact]
    public void Trivial_searches_return_the_start()
    {
        using var host = new HeadlessHost();
        Build(Graph + "\nwp lone 40 0");
        Assert.Equal(["s"], Search("s", "t", 0));
        Assert.Equal(["lone"], Search("lone", "t"));
        Assert.Equal(["s"], Search("s", "s"));
        Assert.True(host.LogCapture.Contains(LogLevel.Log, "WaypointBase: Pathfinding called."));
    }

    [Fact]
    public void Branches_fan_out_and_the_first_to_arrive_gives_the_path()
    {
        using var host = new HeadlessHost();
        Build(Graph);
        Assert.Equal(["s", "x", "p", "t", "u"], Search("s", "u"));
        // Each crossroad appears once; the branches still live at the end stay for inspection.
        Assert.NotEmpty(WaypointBase._DebugLiveNodes);
        Assert.Equal(["s", "x", "p", "t", "u"], Names(WaypointBase.SearchPathFor(Wp("s"), Wp("u"), 100)));
        // Into the ring: k1 is a crossroad, k2 is reached directly.
        Assert.Equal(["u", "t", "p", "x", "k1", "k2"], Search("u", "k2"));
    }

    [Theory]
    [InlineData(1, new[] { "s", "x" })]
    [InlineData(2, new[] { "s", "x", "p" })]
    [InlineData(3, new[] { "s", "x", "p", "t" })]
    public void The_budget_counts_waves_and_the_first_branch_answers(int iterations, string[] expected)
    {
        using var host = new HeadlessHost();
        Build(Graph);
        Assert.Equal(expected, Search("s", "u", iterations));
    }

    [Fact]
    public void Unreachable_target_gives_an_empty_path_and_no_live_branches()
    {
        using var host = new HeadlessHost();
        Build(Graph);
        Assert.Empty(Search("s", "far"));
        Assert.Empty(WaypointBase._DebugLiveNodes);
        // On a ring the two branches meet and both end.
        Assert.Empty(Search("k2", "far"));
    }
}
