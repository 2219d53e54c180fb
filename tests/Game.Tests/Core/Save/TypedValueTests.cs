/*
 * Checks how the save store turns integers, floats and doubles into preference text and back.
 * Tests write through the typed setters of `_h.Save` or straight into `Prefs`, then compare the
 * typed getters with the raw stored text. xUnit builds a new instance of the class for each test
 * case, so each starts with its own SaveHost, and Dispose puts back the culture that some tests
 * replace.
 */
using System.Globalization;
using Our.Engine;
using Our.Fixtures;

namespace Our.Tests.Core.Save;

public class TypedValueTests : IDisposable
{
    private readonly SaveHost _h = new();
    /// <summary>
    /// Captured while the instance is built, before a test body can swap the culture.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _h.Dispose();
    }

    // A device culture whose decimal separator is a comma and group separator a dot (works without ICU data too).
    private static CultureInfo CommaCulture()
    {
        // InvariantCulture is read-only, so setting a separator on it would throw; the clone can
        // be written.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }

    [Fact]
    public void AFloatKeyExportsAsEmptyTextAndStillReadsBackAsAFloat()
    {
        _h.Save.SetFloat("VOLUME", 0.25f);

        // The value comes back only through GetFloat: the export holds empty text and GetString
        // falls back to its default.
        Assert.Equal("", _h.Save.GetSaveData()["VOLUME"]);
        Assert.Equal(0.25f, _h.Save.GetFloat("VOLUME", 1f));
        Assert.Equal("dflt", _h.Save.GetString("VOLUME", "dflt"));

        // So an import of that export skips it.
        _h.Save.ResetSaveData(_h.Save.GetSaveData());
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, "GameSaveController: Record: VOLUME is not a string type!"));
        Assert.Equal(0.25f, _h.Save.GetFloat("VOLUME", 1f));
    }

    /// <summary>
    /// Only the low 32 bits survive. 4294967301 is 2^32 + 5, which leaves 5; 2147483648 is 2^31,
    /// which sets just the sign bit and gives int.MinValue; long.MaxValue has 32 low one-bits,
    /// which read as -1.
    /// </summary>
    [Theory]
    [InlineData(4294967301L, 5)]
    [InlineData(2147483648L, int.MinValue)]
    [InlineData(-2147483649L, int.MaxValue)]
    [InlineData(long.MaxValue, -1)]
    [InlineData(-7L, -7)]
    public void GetIntCutsTheStored64BitValueTo32Bits(long stored, int expected)
    {
        _h.Save.SetInt("BIG", stored);

        Assert.Equal(stored.ToString(CultureInfo.InvariantCulture), Prefs.GetString("BIG"));
        Assert.Equal(stored, _h.Save.GetInt64("BIG", 0));
        Assert.Equal(expected, _h.Save.GetInt("BIG", 0));
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so the literal itself already
    /// rounds to 9007199254740992 before it is saved.
    /// </summary>
    [Theory]
    [InlineData(1234.5, "1234.5")]
    [InlineData(0.1, "0.1")]
    [InlineData(-1e-300, "-1E-300")]
    [InlineData(9007199254740993.0, "9007199254740992")]
    public void DoublesAreWrittenInTheInvariantCultureWhateverTheDevice(double value, string stored)
    {
        CultureInfo.CurrentCulture = CommaCulture();
        _h.Save.SetDouble("D", value);
        Assert.Equal(stored, Prefs.GetString("D"));

        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(value, _h.Save.GetDouble("D", double.NaN));
    }

    [Fact]
    public void ADoubleSavedOnAnotherDeviceReadsTheSameHere()
    {
        Prefs.SetString("D", "1.5");
        CultureInfo.CurrentCulture = CommaCulture();
        Assert.Equal(1.5, _h.Save.GetDouble("D", 0));
    }

    /// <summary>
    /// "1,5" must not pass as a number: invariant parsing that allowed group separators would read
    /// it as 15.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1,5")]
    public void NumericKeysHoldingNoNumberReadAsTheDefault(string text)
    {
        Prefs.SetString("N", text);

        Assert.Equal(-3L, _h.Save.GetInt64("N", -3));
        Assert.Equal(2.5, _h.Save.GetDouble("N", 2.5));
        Assert.Equal(9, _h.Save.GetInt("N", 9));
    }

    [Fact]
    public void MissingKeysReadAsTheDefaults()
    {
        Assert.Equal("d", _h.Save.GetString("NONE", "d"));
        Assert.Equal(4f, _h.Save.GetFloat("NONE", 4f));
        Assert.Equal(4.5, _h.Save.GetDouble("NONE", 4.5));
        Assert.Equal(44L, _h.Save.GetInt64("NONE", 44));
        Assert.False(_h.Save.HasKey("NONE"));
    }

    [Fact]
    public void ResetDeletesEveryPreferenceAndTheNextWriteRestoresTheMetadata()
    {
        _h.Save.SetString("A", "a");
        _h.Save.ResetSavedValuesToDefault();

        Assert.Empty(Prefs.Keys);
        _h.Save.SetString("B", "b");
        Assert.Equal(new[] { "B", "CMETA" }, Prefs.Keys);
        // A is still listed although its value was deleted, so the key list outlives the reset and
        // is written out again with B.
        Assert.EndsWith("###3###CMETA###A###B", Prefs.GetString("CMETA"));
    }
}
