/*
 * Builds robot designs from fixture parts and checks what QXRobotBlueprint reports about them:
 * placement codes, buildability, weapon energy, cached statistics and editing. The Blueprint
 * helper fills a descriptor slot by slot and wraps it in a blueprint whose owner is the _levels
 * field. Construction already fills the statistics cache, so part values and levels are set before
 * it, and tests that change weights later call UpdateAllCachedStats to see the new result.
 */
using Our.Engine;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

public sealed class BlueprintTests : IDisposable
{
    private readonly ModelFixture _f = new ModelFixture().Boot();
    private readonly Levels _levels = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A slot is given by position, and null leaves it empty. Parts go straight into the
    /// descriptor, past the placement codes of QXRobotBlueprint.SetRobotPart, so unbuildable
    /// designs can be set up too. A lone null argument would be taken as the array itself and fail
    /// on Length.
    /// </summary>
    private QXRobotBlueprint Blueprint(params string?[] slots)
    {
        var d = new QXRobotDescriptor();
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] is { } id) d.SetRobotPart(i, _f.P(id));
        return new QXRobotBlueprint(0, d, _levels);
    }

    /// <summary>
    /// The design starts with just a psu in slot 1. A refused part must leave it that way, which
    /// the scan of slots 0 to 4 checks for the negative codes; 0 means the part was placed.
    /// </summary>
    [Theory]
    [InlineData("chassis", 2, -3)]
    [InlineData("gun", 0, -4)]
    [InlineData("gun", 5, -2)]
    [InlineData("chassis", 0, 0)]
    [InlineData("psu", 3, 0)]
    public void PlacementCodes(string part, int slot, int code)
    {
        var bp = Blueprint(null, "psu");
        Assert.Equal(code, bp.SetRobotPart(_f.P(part), slot));
        if (code != 0) Assert.Equal(["psu"], Enumerable.Range(0, 5).Select(bp.GetRobotPart).Where(p => p is not null).Select(p => p!.PartID));
    }

    [Fact]
    public void NoDescriptorIsRefusedEverywhere()
    {
        var bp = new QXRobotBlueprint(0, null, _levels);
        Assert.Equal(-1, bp.SetRobotPart(_f.P("gun"), 2));
        Assert.Equal(100, bp.CheckBlueprint());
        Assert.False(bp.RemoveRobotPart(2));
        Assert.True(bp.IsEmpty());
        Assert.True(_f.Logged(LogLevel.Error, "QXRobotBlueprint: Robot descriptor not initialized"));
    }

    /// <summary>
    /// Reason 1 is a missing chassis, 2 a missing psu, 3 a gun in slot 1 next to another weapon. A
    /// lone gun in slot 1 passes, and so does a design with no weapon.
    /// </summary>
    [Theory]
    [InlineData(new[] { "chassis", null, null, null, "gun" }, 2)]
    [InlineData(new[] { null, "psu", "psu", null, "gun" }, 1)]
    [InlineData(new[] { "chassis", "psu", null, null, null }, 0)]
    [InlineData(new[] { "chassis", "gun", "psu", null, "gun2" }, 3)]
    [InlineData(new[] { "chassis", "gun", "psu", null, null }, 0)]
    public void BuildabilityReasons(string?[] slots, int reason)
    {
        var bp = Blueprint(slots);
        Assert.Equal(reason, bp.CheckBlueprint());
        Assert.Equal(reason == 0, bp.IsBuildable());
        if (reason != 0) Assert.True(_f.Logged(LogLevel.Warning, "QXRobotBlueprint: Blueprint is not buildable reason: " + reason));
    }

    [Fact]
    public void WeaponInSlotOneBesideASecondWeaponGetsNoEnergyInsteadOfAWeightBelowSlotTwo()
    {
        var bp = Blueprint("chassis", "gun", "psu", null, "gun2");
        Assert.Equal(QXRobotBlueprint.ReasonWeaponInSlot1, bp.CheckBlueprint());
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(0f, bp.GetWeaponEnergyAllocation(i)));
        Assert.Equal(2, bp.NumWeaponsInBlueprint);
    }

    // Energies at level 1: each psu 10, chassis waste 4. Rows: one weapon with weight 0; slots 2 and 4 (25 % / 75 %);
    // three weapons (1, 1, 2); weights of the present weapons summing to 0 share equally.
    [Theory]
    [InlineData(new[] { "chassis", "psu", null, null, "gun" }, 0f, 0f, 0f, new[] { 0f, 0f, 0f, 0f, 6f })]
    [InlineData(new[] { "chassis", "psu", "gun", null, "gun2" }, 0.2f, 0.9f, 0.6f, new[] { 0f, 0f, 1.5f, 0f, 4.5f })]
    [InlineData(new[] { "chassis", "psu", "gun", "gun2", "gun" }, 1f, 1f, 2f, new[] { 0f, 0f, 1.5f, 1.5f, 3f })]
    [InlineData(new[] { "chassis", "psu", "gun", "psu", "gun2" }, 0f, 1f, 0f, new[] { 0f, 0f, 8f, 0f, 8f })]
    public void WeaponEnergySplit(string?[] slots, float x, float y, float z, float[] expected)
    {
        var bp = Blueprint(slots);
        // x, y and z weigh slots 2, 3 and 4. In the second row slot 3 is empty, so 0.9 drops out
        // and slot 2 gets 0.2 / (0.2 + 0.6) × 6 = 1.5. In the last row two psus give 20 − 4 = 16;
        // the weight 1 falls on a psu, so the guns' weights sum to 0 and each takes 8.
        bp.WeaponsEnergyDistribution!.WeaponEnergyCoefficients = new System.Numerics.Vector3(x, y, z);
        bp.UpdateAllCachedStats();
        Assert.Equal(expected, Enumerable.Range(0, 5).Select(bp.GetWeaponEnergyAllocation).ToArray());
    }

    /// <summary>
    /// A waste of 12 against a supply of 10 leaves −2, which is shared out and not raised to 0: 25
    /// % is −0.5 and 75 % is −1.5. Index 5 lies past the last slot and yields 0 with an error.
    /// </summary>
    [Fact]
    public void NegativeWeaponsEnergyIsSplitInTheSameProportions()
    {
        _f.P("chassis")._EnergyWaste = 12f;
        var bp = Blueprint("chassis", "psu", "gun", null, "gun2");
        bp.WeaponsEnergyDistribution!.WeaponEnergyCoefficients = new System.Numerics.Vector3(0.2f, 0.9f, 0.6f);
        bp.UpdateAllCachedStats();
        Assert.Equal(10f, bp.RobotEnergy);
        Assert.Equal(-2f, bp.WeaponsEnergy);
        Assert.Equal(-0.5f, bp.GetWeaponEnergyAllocation(2), 5);
        Assert.Equal(-1.5f, bp.GetWeaponEnergyAllocation(4), 5);
        Assert.Equal(0f, bp.GetWeaponEnergyAllocation(5));
        Assert.True(_f.Logged(LogLevel.Error, "QXRobotBlueprint: PartIndex is OUT OF BOUND!"));
    }

    [Fact]
    public void CachedStatisticsUseTheOwnersLevels()
    {
        // Costs are cut to whole numbers part by part: adding first would give 10.4 and so 10, not
        // 9. These values must be in place before the blueprint is built, because its constructor
        // caches the result.
        _f.P("chassis")._ResourcesToBuild = 2.9f;
        _f.P("psu")._ResourcesToBuild = 3f;
        _f.P("gun")._ResourcesToBuild = 4.5f;
        _levels.Table["gun"] = 3;
        var bp = Blueprint("chassis", "psu", null, null, "gun");
        Assert.Equal(9, bp.ResourcesToBuild); // 2 + 3 + 4
        Assert.Equal(100 + 10 + 30, bp.MaximumHealth);
        Assert.Equal(6f, bp.MaximumWeaponRange); // 5 + 0.5 × 2
        // gun at level 3: damage 12, reload 1.98, waste −0.2 → weapons energy 10 − 4 + 0.2 = 6.2, fire-rate factor 1.62.
        Assert.Equal(6.2f, bp.WeaponsEnergy, 4);
        Assert.Equal(12f / (1.98f / 1.62f), bp.DPS, 3);
        _f.P("gun")._RobotDPSStatsContribution = -1f;
        bp.UpdateAllCachedStats();
        Assert.Equal(0f, bp.DPS);
    }

    /// <summary>
    /// Equal starting weights split the energy of 6 into 3 and 3. Setting Weapon_1 to 0 touches the
    /// distribution object alone, so the cached 3 stays until the update.
    /// </summary>
    [Fact]
    public void ChangingWeightsAloneDoesNotRefreshTheCache()
    {
        var bp = Blueprint("chassis", "psu", "gun", null, "gun2");
        Assert.Equal(3f, bp.GetWeaponEnergyAllocation(2));
        bp.WeaponsEnergyDistribution!.Weapon_1 = 0f;
        Assert.Equal(3f, bp.GetWeaponEnergyAllocation(2));
        bp.UpdateAllCachedStats();
        Assert.Equal(0f, bp.GetWeaponEnergyAllocation(2));
    }

    /// <summary>
    /// StartEditing puts a working copy in place of the shared descriptor. FinishEditing(true)
    /// drops that copy; FinishEditing(false) carries its content into the same shared object, so
    /// holders of the old reference see the change. The weapon count has to follow both ways, first
    /// back to 1 and then to 2.
    /// </summary>
    [Fact]
    public void DiscardedEditLeavesTheDesignAndAKeptOneChangesTheSharedDescriptor()
    {
        var bp = Blueprint("chassis", "psu", null, null, "gun");
        var shared = bp.RobotDescriptor!;
        bp.BlueprintName = "KEEP";
        bp.StartEditing();
        Assert.NotSame(shared, bp.RobotDescriptor);
        bp.BlueprintName = "EDITED";
        bp.SetRobotRole(ERobotRole.SearchAndDestroy);
        bp.SetRobotPart(_f.P("gun2"), 2);
        bp.FinishEditing(true);
        Assert.Same(shared, bp.RobotDescriptor);
        Assert.Equal("KEEP", shared.RobotName);
        Assert.Equal(ERobotRole.CaptureBase, shared.RobotRole);
        Assert.Null(shared.GetRobotPart(2));
        Assert.Equal(1, bp.NumWeaponsInBlueprint);

        bp.StartEditing();
        bp.SetRobotPart(_f.P("gun2"), 2);
        bp.BlueprintName = "NEW";
        bp.FinishEditing(false);
        Assert.Same(shared, bp.RobotDescriptor);
        Assert.Equal("NEW", shared.RobotName);
        Assert.Equal("gun2", shared.GetRobotPart(2)!.PartID);
        Assert.Equal(2, bp.NumWeaponsInBlueprint);
    }

    [Fact]
    public void OwnerlessBlueprintWarnsAndUsesLevelOne()
    {
        // Built by hand because the Blueprint helper passes _levels as the owner.
        var d = new QXRobotDescriptor();
        d.SetRobotPart(0, _f.P("chassis"));
        var bp = new QXRobotBlueprint(0, d, null);
        Assert.Equal(100f, bp.MaximumHealth);
        Assert.True(_f.Logged(LogLevel.Warning, "QXRobotBlueprint: Robot Blueprint Owner is NULL. All robot parts will be at level 1!"));
    }
}
