using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Model;

namespace Our.Tests.Battlefield;

/// <summary>
/// Where the opponent drops a robot near its chosen cell: a 5 x 5 field of 10-unit cells with the opponent's factory
/// in the corner (-20, -20) (its waypoint f at (-18, -18)) and a spawn range of one cell (15 units each way). The road
/// cell east of the factory, and with <c>bothFar</c> the cell north of it too, names the far corner's waypoint as its
/// own, so a snap there lands out of range.
/// </summary>
public sealed class AISpawnPositionTests : IDisposable
{
    private MatchRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private static string Field(bool bothFar) => string.Join("\n",
        "grid 5 5 10 10",
        "row F R G G G",
        bothFar ? "row R G G G G" : "row G G G G G",
        "row G G G G G",
        "row G G G G G",
        "row G G G G R",
        "wp f -18 -18",
        "wp far 20 20",
        "factory f 0",
        "hops f 0",
        "hops far 8",
        "cellwp 1 0 far far",
        bothFar ? "cellwp 0 1 far far" : "");

    // The offset from the factory's cell, the field, and which try gives the position: the snapped point itself (0),
    // its larger horizontal part alone (1), its smaller part alone (2), or none (the factory's position, unsnapped).
    [Theory]
    [InlineData(0f, 0f, false, 0)]     // the snapped point is in range: taken
    [InlineData(9f, 9.5f, false, 1)]   // it snaps to the far corner; the larger part (z) alone snaps home
    [InlineData(9.5f, 9f, false, 2)]   // the larger part (x) snaps far too; the smaller (z) alone snaps home
    [InlineData(9f, 9.5f, true, 3)]    // every try snaps far
    public void A_spawn_point_snapped_out_of_range_falls_back_to_one_part_of_its_offset_then_to_the_factory(
        float dx, float dz, bool bothFar, int taken)
    {
        var rig = _rig = new MatchRig(Field(bothFar), spawnRange: 1);
        var factory = QXGroundFactory.AllFactories.Single();
        var ai = rig.AddAI(ETeam.Team2, MatchRig.Data(MatchRig.Entry(QXAIPlayerData.ECombatActionType.CaptureFreeFactory)), factory);
        ai._SpawnOffsets = [new Vector3(dx, 0f, dz)];
        var ground = QXGround.Get()!;
        var origin = factory.Transform.Position;
        var q = ai.ClampPositionToSpawnRange(origin, origin + new Vector3(dx, 0f, dz));
        var d = q - origin;
        var (major, minor) = MathF.Abs(d.X) > MathF.Abs(d.Z)
            ? (new Vector3(d.X, 0f, 0f), new Vector3(0f, 0f, d.Z))
            : (new Vector3(0f, 0f, d.Z), new Vector3(d.X, 0f, 0f));
        var tries = new[] { q, origin + major, origin + minor }.Select(p =>
        {
            Assert.True(ground.GetClosestSpawnPos(p, out var s));
            return s;
        }).ToArray();
        for (var i = 0; i < Math.Min(taken, 3); i++) Assert.False(factory.IsInSpawnRange(tries[i]), "try " + i + " is in range");

        Assert.True(ai.TryGetSpawnPosition(factory, origin, factory, out var position));
        Assert.Equal(taken < 3 ? tries[taken] : origin, position);
        Assert.True(factory.IsInSpawnRange(position));
    }

    [Fact]
    public void A_spawn_point_on_ground_without_a_record_brings_no_robot()
    {
        var rig = _rig = new MatchRig(Field(false).Replace("row F R G G G", "row F . G G G"), spawnRange: 1);
        var factory = QXGroundFactory.AllFactories.Single();
        var ai = rig.AddAI(ETeam.Team2, MatchRig.Data(MatchRig.Entry(QXAIPlayerData.ECombatActionType.CaptureFreeFactory)), factory);
        ai._SpawnOffsets = [new Vector3(9f, 0f, 0f)];
        Assert.False(ai.TryGetSpawnPosition(factory, factory.Transform.Position, factory, out _));
    }
}
