/*
 * Covers how QXRobotDescriptor turns a robot design into a save string and back. The string holds
 * nine tokens joined by [##]: the name, three weapon weights and five slots, with null for an
 * empty slot. Tests start from the Alpha design or a handwritten string and check what the
 * descriptor holds after reading, also for damaged strings and awkward names. Copies and authored
 * definitions are two further ways to fill a descriptor.
 */
using System.Globalization;
using Our.Engine;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

public sealed class DescriptorTests : IDisposable
{
    private readonly ModelFixture _f = new ModelFixture().Boot();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Slot 2 stays empty, so the save string contains a null token, and the three different
    /// weights would reveal a change in their order.
    /// </summary>
    private QXRobotDescriptor Alpha()
    {
        var d = new QXRobotDescriptor { RobotName = "ALPHA", EnergyDistribution = new QXRobotDescriptor.EnergyDistributionInfo(1f, 0.5f, 0.25f) };
        d.SetRobotPart(0, _f.P("chassis"));
        d.SetRobotPart(1, _f.P("psu"));
        d.SetRobotPart(3, _f.P("gun"));
        d.SetRobotPart(4, _f.P("gun2"));
        return d;
    }

    [Fact]
    public void SaveStringHasNineTokensAndReadsBackExactly()
    {
        Assert.True(Alpha().GetSerializedData(out var s));
        Assert.Equal("ALPHA[##]1[##]0.5[##]0.25[##]chassis[##]psu[##]null[##]gun[##]gun2", s);

        var back = new QXRobotDescriptor(s);
        Assert.Equal("ALPHA", back.RobotName);
        Assert.Equal(new System.Numerics.Vector3(1f, 0.5f, 0.25f), back.EnergyDistribution.WeaponEnergyCoefficients);
        Assert.Equal(["chassis", "psu", null, "gun", "gun2"], Enumerable.Range(0, 5).Select(i => back.GetRobotPart(i)?.PartID));
        // The role has no token in the string, so a design read back has the starting role.
        Assert.Equal(ERobotRole.CaptureBase, back.RobotRole);
        Assert.True(back.GetSerializedData(out var again));
        Assert.Equal(s, again);
    }

    [Fact]
    public void WeightsUseTheInvariantNumberFormatOnEveryDevice()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German format writes a decimal comma and takes the point as a group separator: read
            // that way, 0.35 would become 35 and be clamped to 1. The finally block restores the
            // culture so that it cannot carry over to other tests.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Alpha().GetSerializedData(out var s);
            Assert.Contains("[##]0.5[##]0.25[##]", s);
            Assert.Equal(0.25f, new QXRobotDescriptor(s).EnergyDistribution.Weapon_3);
            // A string written on a point-decimal device reads the same here.
            Assert.Equal(0.35f, new QXRobotDescriptor("B[##]1[##]0.35[##]1[##]chassis[##]psu[##]null[##]null[##]gun").EnergyDistribution.Weapon_2);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void EmptyDesignWritesASpaceAndReadsBackCleanWithoutALog()
    {
        var empty = new QXRobotDescriptor();
        Assert.False(empty.GetSerializedData(out var s));
        Assert.Equal(" ", s);
        _f.Host.LogCapture.Clear();
        var back = new QXRobotDescriptor(" ");
        // A single space is the saved form of an empty design, so false here does not mean damage;
        // the missing error log tells the two apart.
        Assert.False(back.RebuildFromSaveString(" "));
        Assert.True(back.IsEmpty());
        Assert.Equal("BLUEPRINT", back.RobotName);
        Assert.Empty(_f.Host.LogCapture.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Weights are held between 0 and 1, and text that is no number gives 1. Three equal weights
    /// become 1 each; 0.30000001 counts as equal because it rounds to the same float as 0.3.
    /// </summary>
    [Theory]
    [InlineData("0.4", "0.4", "0.4", 1f, 1f, 1f)]
    [InlineData("1.7", "-2", "0.5", 1f, 0f, 0.5f)]
    [InlineData("abc", "0.5", "0.2", 1f, 0.5f, 0.2f)]
    [InlineData("0.3", "0.30000001", "0.3", 1f, 1f, 1f)]
    public void WeightsAreClampedAndEqualOnesBecomeOne(string x, string y, string z, float ex, float ey, float ez)
    {
        var d = new QXRobotDescriptor($"N[##]{x}[##]{y}[##]{z}[##]chassis[##]psu[##]null[##]null[##]gun");
        var w = d.EnergyDistribution;
        Assert.Equal((ex, ey, ez), (w.Weapon_1, w.Weapon_2, w.Weapon_3));
    }

    /// <summary>
    /// The rows have eight tokens, ten, and nine with an empty name, which is refused like a
    /// missing token. The earlier name KEEP is lost in each case.
    /// </summary>
    [Theory]
    [InlineData("N[##]1[##]1[##]1[##]chassis[##]psu[##]null[##]gun")]
    [InlineData("N[##]1[##]1[##]1[##]chassis[##]psu[##]null[##]null[##]gun[##]extra")]
    [InlineData("[##]1[##]1[##]1[##]chassis[##]psu[##]null[##]null[##]gun")]
    public void WrongTokenCountLogsAndGivesTheCleanDesign(string saveString)
    {
        var d = new QXRobotDescriptor();
        d.RobotName = "KEEP";
        Assert.False(d.RebuildFromSaveString(saveString));
        Assert.True(d.IsEmpty());
        Assert.Equal("BLUEPRINT", d.RobotName);
        Assert.True(_f.Logged(LogLevel.Error, "QXRobotDescriptor: Robot Descriptor save data is corrupted."));
    }

    /// <summary>
    /// Reading stops at ghost, the token for slot 2, so the valid gun and gun2 behind it are not
    /// placed either.
    /// </summary>
    [Fact]
    public void UnknownPartIdKeepsWhatWasReadBeforeIt()
    {
        var d = new QXRobotDescriptor();
        Assert.False(d.RebuildFromSaveString("OMEGA[##]0.2[##]0.5[##]1[##]chassis[##]psu[##]ghost[##]gun[##]gun2"));
        Assert.True(_f.Logged(LogLevel.Error, "QXRobotDescriptor: RobotPartData string is not valid!"));
        Assert.Equal("OMEGA", d.RobotName);
        Assert.Equal(0.2f, d.EnergyDistribution.Weapon_1);
        Assert.Equal(["chassis", "psu", null, null, null], Enumerable.Range(0, 5).Select(i => d.GetRobotPart(i)?.PartID));
    }

    /// <summary>
    /// The separator is removed until none is left: [[##]##]X becomes [##]X and then X. A partial
    /// one may stay, since X[## followed by [##] still splits in the right place. A name with
    /// nothing left becomes BLUEPRINT, because an empty token would make the string unreadable.
    /// </summary>
    [Theory]
    [InlineData("", "BLUEPRINT")]
    [InlineData("[##]", "BLUEPRINT")]
    [InlineData("A[##]B", "AB")]
    [InlineData("[[##]##]X", "X")]
    [InlineData("NAME[", "NAME[")]
    [InlineData("X[##", "X[##")]
    public void NamesAreStoredSoTheSaveStringStaysReadable(string given, string stored)
    {
        var d = Alpha();
        d.RobotName = given;
        Assert.Equal(stored, d.RobotName);
        d.GetSerializedData(out var s);
        var back = new QXRobotDescriptor(s);
        Assert.Equal(stored, back.RobotName);
        Assert.Equal(4, back.GetPartsNum());
    }

    [Fact]
    public void SlotIndexOutsideTheFiveSlotsIsRefusedWithALog()
    {
        var d = new QXRobotDescriptor();
        Assert.False(d.SetRobotPart(5, _f.P("gun")));
        Assert.Null(d.GetRobotPart(7));
        Assert.True(_f.Logged(LogLevel.Error, "QXRobotDescriptor: Maximum allowed part index: 5"));
    }

    /// <summary>
    /// A copy keeps the role, which the save string drops. As part records are shared, a change to
    /// one shows in both designs.
    /// </summary>
    [Fact]
    public void CopyHasItsOwnWeightsButSharesThePartRecords()
    {
        var source = Alpha();
        source.SetRobotRole(ERobotRole.SearchAndDestroy);
        var copy = new QXRobotDescriptor(source);
        copy.EnergyDistribution.Weapon_2 = 0.9f;
        Assert.Equal(0.5f, source.EnergyDistribution.Weapon_2);
        Assert.Same(source.GetRobotPart(3), copy.GetRobotPart(3));
        Assert.Equal(ERobotRole.SearchAndDestroy, copy.RobotRole);
    }

    /// <summary>
    /// An empty id leaves its slot free without a warning, an unknown one leaves it free with one.
    /// Reading goes on either way, so the gun reaches slot 4, whereas a save string stops at an
    /// unknown id.
    /// </summary>
    [Fact]
    public void AuthoredDefinitionFillsSlotsInListOrder()
    {
        var d = new QXRobotDescriptor(ModelFixture.Design("DEF", "chassis", "psu", "", "ghost", "gun"));
        Assert.Equal(["chassis", "psu", null, null, "gun"], Enumerable.Range(0, 5).Select(i => d.GetRobotPart(i)?.PartID));
        Assert.True(_f.Logged(LogLevel.Warning, "GameData: RobotPart with ID: ghost not found!"));
        Assert.False(_f.Logged(LogLevel.Warning, "GameData: RobotPart with ID:  not found!"));
    }
}
