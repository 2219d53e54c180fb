/*
 * Checks the metadata record the save store keeps under CMETA: version, session stamp, write count
 * and the history of written keys, joined by ###. Tests write through the typed setters, or put a
 * record straight into Prefs, and compare the record in memory with its stored text. The export
 * follows the history, so what enters it, in which order, and what stays after a delete decides
 * what a save carries.
 */
using System.Globalization;
using Our.Engine;
using Our.Game.Core.Save;
using Our.Fixtures;

namespace Our.Tests.Core.Save;

public class SaveMetadataTests : IDisposable
{
    private readonly SaveHost _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void FreshStoreWritesItsMetadataAndTwoWritesCountTwiceListingTheKeyOnce()
    {
        var meta = _h.Save.CurrentSaveMetadata;
        var stamp = meta._SaveSessionID;
        // A fresh store counts the writing of CMETA itself, so it starts at 1 with CMETA as its
        // first key. The two writes of RUNC below raise the count to 3 but add one name.
        Assert.Equal($"{Application.Version}###{stamp}###1###CMETA", Prefs.GetString("CMETA"));

        // The stamp is the creation time as a UTC file time in decimal digits.
        var created = DateTime.FromFileTimeUtc(long.Parse(stamp, CultureInfo.InvariantCulture));
        Assert.InRange((DateTime.UtcNow - created).TotalMinutes, 0, 1);

        _h.Save.SetInt("RUNC", 1);
        _h.Save.SetInt("RUNC", 2);

        Assert.Equal($"{Application.Version}###{stamp}###3###CMETA###RUNC", Prefs.GetString("CMETA"));
        Assert.Equal(new[] { "CMETA", "RUNC" }, meta._KeyHistory);
    }

    [Fact]
    public void EveryTypedSetterIsRecordedButAnEmptyKeyIsStoredUnrecorded()
    {
        _h.Save.SetString("S", "x");
        _h.Save.SetFloat("F", 1f);
        _h.Save.SetDouble("D", 1.0);
        _h.Save.SetInt("I", 1);
        _h.Save.SetString("", "nameless");

        var meta = _h.Save.CurrentSaveMetadata;
        Assert.Equal(new[] { "CMETA", "S", "F", "D", "I" }, meta._KeyHistory);
        // One for CMETA plus the four named writes; the write under the empty key reaches Prefs
        // but is neither counted nor listed.
        Assert.Equal(5, meta._SaveCount);
        Assert.Equal("nameless", Prefs.GetString(""));
    }

    [Fact]
    public void LoadingAnExistingMetadataKeepsItWithoutRewriting()
    {
        Prefs.SetString("CMETA", "0.9###1234###41###CMETA###A###A###B");
        _h.Save.LoadSaveMetadata();

        var meta = _h.Save.CurrentSaveMetadata;
        Assert.Equal("0.9", meta._SaveVersion);
        Assert.Equal("1234", meta._SaveSessionID);
        Assert.Equal(41, meta._SaveCount);
        // The repeated A is dropped in memory only; the stored text checked next still holds it,
        // as a readable record is not written back on load.
        Assert.Equal(new[] { "CMETA", "A", "B" }, meta._KeyHistory);
        Assert.Equal("0.9###1234###41###CMETA###A###A###B", Prefs.GetString("CMETA"));
    }

    /// <summary>
    /// Empty pieces between separators are skipped, and surplus '#' characters beside a separator
    /// are dropped: "A####B" gives A and B, while "A##B" has no full separator and stays one key. A
    /// negative count becomes 0; a missing or non-numeric one refuses the record. Refused rows
    /// leave version and stamp empty because the test does not compare them.
    /// </summary>
    public static TheoryData<string?, bool, string, string, long, string> ParseCases => new()
    {
        // text, parses, version, stamp, count, history (joined by ',')
        { "1.2###99###7###CMETA###K", true, "1.2", "99", 7, "CMETA,K" },
        { "1.2###99###0", true, "1.2", "99", 0, "" },
        { "###1.2######99###7###CMETA######CMETA###K###", true, "1.2", "99", 7, "CMETA,K" },
        // A key that begins or ends with '#' (only a damaged or foreign record holds one) never swallows its neighbour.
        { "1.2###99###7###A#######B###C", true, "1.2", "99", 7, "A,B,C" },
        { "1.2###99###7###A####B", true, "1.2", "99", 7, "A,B" },
        { "1.2###99###7###A##B", true, "1.2", "99", 7, "A##B" },
        { "1.2###99###-3###A", true, "1.2", "99", 0, "A" },
        // Keys the store would refuse are left out: one ending in '#' and an overlong one.
        { "1.2###99###7###A###B#", true, "1.2", "99", 7, "A" },
        { "1.2###99###7###A###" + new string('v', 300) + "###B", true, "1.2", "99", 7, "A,B" },
        { "1.2###99", false, "", "", 0, "" },
        { "1.2###99###many###CMETA", false, "", "", 0, "" },
        { "", false, "", "", 0, "" },
        { null, false, "", "", 0, "" },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void ParsingTheStoredForm(string? text, bool parses, string version, string stamp, long count, string history)
    {
        var ok = _h.Save.GetSaveMetadata(text, out var meta);

        Assert.Equal(parses, ok);
        if (parses)
        {
            Assert.Equal(version, meta._SaveVersion);
            Assert.Equal(stamp, meta._SaveSessionID);
        }
        else
        {
            // A refused text still yields a usable record with the running version and a numeric
            // stamp, but with count 0 and no keys.
            Assert.Equal(Application.Version, meta._SaveVersion);
            Assert.True(long.TryParse(meta._SaveSessionID, out _));
        }
        Assert.Equal(count, meta._SaveCount);
        Assert.Equal(history, string.Join(",", meta._KeyHistory));
    }

    [Fact]
    public void DeleteKeyWarnsAndKeepsTheKeyInTheHistory()
    {
        _h.Save.SetString("GONE", "x");
        _h.Save.DeleteKey("GONE");

        Assert.False(_h.Save.HasKey("GONE"));
        Assert.Contains("GONE", _h.Save.CurrentSaveMetadata._KeyHistory);
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Warning,
            "GameSaveController: DeleteKey is not compatible when running with cloud save games!"));
        // Since the history still names the deleted key, the export carries it with an empty text
        // instead of leaving it out.
        Assert.Equal("", _h.Save.GetSaveData()["GONE"]);
    }

    [Fact]
    public void ASecondStoreDestroysItsOwnObjectAtTheEndOfTheFrame()
    {
        var second = SaveHost.AddStore(name: "_Save2");

        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Log,
            "GameSaveController: Object alredy exists in scene. Destroying duplicate."));
        // Destruction is deferred: the duplicate lives until Step finishes the frame, and Get
        // returns the first store throughout.
        Assert.True(EngineObject.IsAlive(second.SceneObject));
        _h.Host.Step();
        Assert.False(EngineObject.IsAlive(second.SceneObject));
        Assert.Same(_h.Save, GameSaveController.Get());
    }
}
