/*
 * Checks the shipped maps against the rules that play depends on. The map names come from the
 * arena database through MapNames, which feeds the theory, so a newly listed map is tested without
 * a change here. Each case loads one map by name, builds it, steps the host, and only then looks
 * at factories and waypoints, because these are searched for among live scene objects.
 */
using System.Numerics;
using Our.Engine;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Model;

namespace Our.Tests.Battlefield;

/// <summary>The shipped map files: one for every map of the arena database, portrait, and fully connected.</summary>
public sealed class AuthoredMapTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedData.Host();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> MapNames()
    {
        // Runs statically, before a test instance and its _host exist, so it opens a host of its
        // own; only strings outlive it.
        using var host = ShippedData.Host();
        var data = new TheoryData<string>();
        foreach (var arena in Resources.Load<QXMissionData>("MissionData")!._Arenas)
            foreach (var map in arena._Maps) data.Add(map._MissionFilename);
        return data;
    }

    [Fact]
    public void Every_arena_has_at_least_two_maps()
    {
        foreach (var arena in Resources.Load<QXMissionData>("MissionData")!._Arenas)
            Assert.True(arena._Maps.Count >= 2, arena._ArenaID);
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void A_map_is_portrait_with_the_start_factories_at_opposite_ends_and_every_waypoint_reaches_every_factory(string mapName)
    {
        var map = QXBattlefieldMap.LoadContent(mapName);
        Assert.True(map.CellsY > map.CellsX, mapName + " is not portrait");
        map.Build();
        _host.Step();

        var factories = QXGroundFactory.AllFactories;
        var bases = factories.Select(f => f.Waypoint).ToList();
        Assert.All(bases, Assert.NotNull);
        // Sorted indices must be exactly 0 to count - 1, which rules out both gaps and duplicates;
        // hop counts are looked up by these indices below.
        Assert.Equal(Enumerable.Range(0, factories.Count), bases.Select(b => b!.FactoryWPIndex).Order());
        // An empty group yields NaN, and a comparison with NaN is false, so a map lacking one of
        // the three prefixes fails the order check.
        float Z(string prefix) => bases.Where(b => b!.SceneObject.Name.StartsWith("WP_" + prefix, StringComparison.Ordinal)).Select(b => b!.Transform.Position.Z).DefaultIfEmpty(float.NaN).Max();
        float MinZ(string prefix) => bases.Where(b => b!.SceneObject.Name.StartsWith("WP_" + prefix, StringComparison.Ordinal)).Select(b => b!.Transform.Position.Z).DefaultIfEmpty(float.NaN).Min();
        Assert.True(Z("p") < MinZ("n") && Z("n") < MinZ("o"), mapName + ": player, free and opponent factories are not in order along z");
        Assert.Contains(SceneObject.FindObjectsOfType<QXGroundDefense>(), d => d.TerrainType == ETerrainType.Defense);

        var waypoints = SceneObject.FindObjectsOfType<QXWaypoint>();
        foreach (var w in waypoints)
            foreach (var b in bases)
            {
                var path = w.GetDFPathTo(b!.FactoryWPIndex, 1000);
                Assert.True(path.Count > 0 && path[^1] == b, $"{mapName}: {w.SceneObject.Name} does not reach {b.SceneObject.Name}");
                for (var i = 1; i < path.Count; i++) Assert.Contains(path[i], path[i - 1].Neighbours);
                // The path includes its start, so hops are one fewer than entries: a factory's own
                // waypoint gives a path of 1 and a distance of 0.
                Assert.Equal(w.GetFactoryDistance(b.FactoryWPIndex), path.Count - 1);
            }
        Assert.DoesNotContain(_host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("QXWaypoint"));
    }
}
