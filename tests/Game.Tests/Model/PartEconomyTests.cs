/*
 * Pins the numbers of the part economy: statistics by level, build and upgrade prices, upgrade
 * times, the chip cost of finishing early, and gun values corrected for energy. Statistics are
 * asked of a part from the booted fixture, prices and times of GameData, which combines a rarity
 * coefficient with a cost curve. Expected values are worked out from the fixture's authored
 * numbers, so changing those numbers means recalculating the rows here.
 */
using Our.Engine;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

public sealed class PartEconomyTests : IDisposable
{
    private readonly ModelFixture _f = new ModelFixture().Boot();

    public void Dispose() => _f.Dispose();

    // The fixture's "gun": damage 10, range 5, reload 2; per level +1 damage, +0.5 range, −0.01 reload, +10 health.
    [Theory]
    [InlineData(1, 10, 10f, 5f, 2f)]
    [InlineData(2, 20, 11f, 5.5f, 1.99f)]
    [InlineData(50, 500, 59f, 29.5f, 1.51f)]
    [InlineData(0, 0, 9f, 4.5f, 2.01f)] // never passed by the game: base minus one increment
    public void WeaponStatisticsFollowTheLevelLines(int level, int health, float damage, float range, float reload)
    {
        // Values follow base + (level - 1) × increment. At level 50 damage is 10 + 49 = 59, range
        // 5 + 24.5 = 29.5, reload 2 - 0.49 = 1.51 and health 10 + 490 = 500.
        var gun = _f.P("gun");
        Assert.Equal(health, gun.GetHealth(level));
        Assert.Equal(damage, gun.GetDamage(level), 4);
        Assert.Equal(range, gun.GetRange(level), 4);
        Assert.Equal(reload, gun.GetReloadTime(level), 4);
    }

    [Fact]
    public void EnergyGrowsAndWasteShrinksWithTheLevel()
    {
        Assert.Equal(10f, _f.P("psu").GetEnergy(1));
        Assert.Equal(14f, _f.P("psu").GetEnergy(5));
        Assert.Equal(4f, _f.P("chassis").GetEnergyWaste(1));
        // Four levels above the first take off 0.1 each: 4 - 0.4 = 3.6.
        Assert.Equal(3.6f, _f.P("chassis").GetEnergyWaste(5), 4);
    }

    [Theory]
    [InlineData(10.5f, 0f, 1, 10)]
    [InlineData(10.9f, 0.5f, 2, 11)]
    public void HealthIsFloored(float baseHealth, float increment, int level, int expected)
    {
        // The floor comes after the sum: 10.9 + 0.5 = 11.4 gives 11, whereas flooring the base
        // first would give 10.
        var part = new QXRobotPartData { _Health = baseHealth, _UpgradeValues = { _Health = increment } };
        Assert.Equal(expected, part.GetHealth(level));
    }

    /// <summary>
    /// The fraction is dropped, not rounded, so an authored cost of 0.5 makes the part free to
    /// build.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(0.5f, 0)]
    [InlineData(3f, 3)]
    public void BuildCostIsTruncated(float authored, int expected) =>
        Assert.Equal(expected, new QXRobotPartData { _ResourcesToBuild = authored }.ResourcesToBuild);

    /// <summary>
    /// The curve gives 20 at level 2 and 30 at level 5, so Rare costs 2 × 20 and Epic 3 × 30. A
    /// rarity outside the enum is priced at int.MaxValue instead of throwing or costing nothing.
    /// </summary>
    [Theory]
    [InlineData(QXRobotPartData.ERobotPartRarity.Normal, 2, 20)]
    [InlineData(QXRobotPartData.ERobotPartRarity.Rare, 2, 40)]
    [InlineData(QXRobotPartData.ERobotPartRarity.Epic, 5, 90)]
    [InlineData((QXRobotPartData.ERobotPartRarity)7, 2, int.MaxValue)]
    public void UpgradePriceIsTheRarityCoefficientTimesTheCurve(QXRobotPartData.ERobotPartRarity rarity, int level, int expected) =>
        Assert.Equal(expected, _f.Game.GetRobotPartUpgradeCost(rarity, level));

    [Fact]
    public void UpgradePriceRoundsUp()
    {
        _f.Game._UpgradeCost_Normal = 0.33f;
        Assert.Equal(4, _f.Game.GetRobotPartUpgradeCost(QXRobotPartData.ERobotPartRarity.Normal, 1)); // 3.3 → 4
    }

    /// <summary>
    /// The price used is that of the current level, not the one being upgraded to: level 5 takes 2
    /// × 30 = 60 seconds and level 6 takes 2 × 40 = 80. The overloads by part and by ID must agree.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 60)] // coefficient 2 × the level-5 price 30
    [InlineData(6, 80)]
    public void UpgradeTimeIsZeroBelowLevelFiveThenFollowsTheCurrentPrice(int currentLevel, int seconds)
    {
        Assert.Equal(seconds, _f.Game.GetUpgradeTimeSeconds(_f.P("gun"), currentLevel));
        Assert.Equal(seconds, _f.Game.GetUpgradeTimeSeconds("gun", currentLevel));
    }

    /// <summary>
    /// 2 × 3.5 = 7 and 0.5 × 40 = 20, while 0.2 and even 0 seconds left still cost one chip.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1)]
    [InlineData(1f, 0.2f, 1)]
    [InlineData(2f, 3.5f, 7)]
    [InlineData(0.5f, 40f, 20)]
    public void FinishingNowCostsChipsPerSecondNeverBelowOne(float coeff, float remaining, int chips)
    {
        _f.Game._HCUpgradeFinishCostCoeff = coeff;
        Assert.Equal(chips, _f.Game.GetHCFinishUpgradeNowCost(remaining));
    }

    [Fact]
    public void EnergyCorrectedGunInfoDividesTheReloadByTheFireRate()
    {
        var gun = _f.P("gun");
        var info = gun.GetEnergyCorrectedGunInfo(10f, 1); // fire-rate factor 2 at energy 10
        Assert.Equal(10f, info._Damage);
        Assert.Equal(5f, info._Range);
        // Reload 2 divided by factor 2; damage and range stay as they were.
        Assert.Equal(1f, info._ReloadTime);
        Assert.Equal(90f, info._TurnVelocity);
        Assert.Equal(0.5f, info._TurnRangeCoeff);
        Assert.Equal(0, info._MuzzleCount);
        Assert.Equal(0, gun.GetEnergyCorrectedGunInfo(0f, 30)._MuzzleCount);
        Assert.Equal(10f, gun.GetEnergyCorrectedDPS(10f, 1)); // 10 / (2 / 2)
        // Without energy the fire-rate factor is 1, so 10 damage over a reload of 2 gives 5.
        Assert.Equal(5f, gun.GetEnergyCorrectedDPS(0f, 1));
    }

    [Fact]
    public void RegenerationAndCostCoefficientReadTheirCurves()
    {
        Assert.Equal(2.5f, _f.Game.GetEnergyRegenRate(5), 4);
        Assert.Equal(30f, _f.Game.GetUpgradeCostCoeff(5));
    }
}
