/*
 * Tests the JSON dump of the save store: writing its records to a file in the dump folder, and
 * loading such a file in place of the stored preferences. Most tests go through a SaveHost: they
 * set preferences or write a dump file, call SaveGameSaveDump or LoadGameSaveDump, then compare
 * the return value, the callback, the log and the static Prefs. Failed and refused operations must
 * also leave IsGameSaveReady true. DumpDocumentTests needs no host and drives the JSON document
 * and its containers directly.
 */
using System.Text;
using System.Text.Json;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Fixtures;

namespace Our.Tests.Core.Save;

public class SaveDumpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the preferences
    /// or dump files of another, and Dispose ends the host after it.
    /// </summary>
    private readonly SaveHost _h = new();

    public void Dispose() => _h.Dispose();

    private string DumpPath(string name) => Path.Combine(_h.DumpFolder, name);

    /// <summary>
    /// The folder is created first because File.WriteAllText does not create one. It writes UTF-8
    /// without a byte-order mark, so a case that wants a mark has to carry it in its text.
    /// </summary>
    private void WriteDump(string name, string json)
    {
        Directory.CreateDirectory(_h.DumpFolder);
        File.WriteAllText(DumpPath(name), json);
    }

    /// <summary>
    /// Holds one value of each kind the loader has to tell apart: text, a whole number, one beyond
    /// int.MaxValue (5000000000 against 2147483647), a fraction, and three kinds that preferences
    /// cannot hold.
    /// </summary>
    private const string SampleDump = """
        {
          "_Data": {
            "NAME": "robo",
            "CROWNS": 42,
            "BIG": 5000000000,
            "RATIO": 0.25,
            "FLAG": true,
            "NESTED": { "x": 1 },
            "NOTHING": null
          },
          "_MetaData": { "SerializerVersion": 1.0 }
        }
        """;

    [Fact]
    public void TheDumpHasExactlyDataAndMetaDataWithVersionOnePointZero()
    {
        // Without a name the dump goes to savedump.json. The data part is empty although a fresh
        // store has already written its CMETA preference.
        Assert.True(_h.Save.SaveGameSaveDump());

        var text = File.ReadAllText(DumpPath("savedump.json"));
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(new[] { "_Data", "_MetaData" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Empty(doc.RootElement.GetProperty("_Data").EnumerateObject());
        Assert.Equal(new[] { "SerializerVersion" }, doc.RootElement.GetProperty("_MetaData").EnumerateObject().Select(p => p.Name));
        // The raw text is searched because a comparison of numbers would treat 1 and 1.0 as equal.
        Assert.Contains("\"SerializerVersion\": 1.0", text);
        Assert.Contains("\n", text);
        Assert.False(text.StartsWith('\uFEFF'));
    }

    [Fact]
    public void LoadingADumpReplacesEveryPreferenceByItsValuesAndASaveWritesTheRecordsBack()
    {
        _h.Save.SetString("OLD", "gone soon");
        WriteDump("save.json", SampleDump);
        bool? reported = null;

        Assert.True(_h.Save.LoadGameSaveDump("save", ok => reported = ok));

        // A null would fail here too, so this also proves that the callback has run by the time
        // the load returns.
        Assert.True(reported);
        Assert.True(_h.Save.IsGameSaveReady);
        Assert.False(Prefs.HasKey("OLD"));
        // Even the metadata record goes: the load clears the preferences and puts in the dump's
        // values without recording them as writes.
        Assert.False(Prefs.HasKey("CMETA"));
        Assert.Equal("robo", _h.Save.GetString("NAME", ""));
        Assert.Equal(42, _h.Save.GetInt("CROWNS", 0));
        Assert.Equal(5000000000L, _h.Save.GetInt64("BIG", 0));
        Assert.Equal(0.25, _h.Save.GetDouble("RATIO", 0));
        // An unsupported kind costs only its own key and one error line; the load as a whole still
        // succeeds.
        foreach (var key in new[] { "FLAG", "NESTED", "NOTHING" })
        {
            Assert.False(Prefs.HasKey(key));
            Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, "DefaultGameSave: Data type not supported by this client! Key: " + key));
        }

        // The next recorded write brings the metadata back.
        _h.Save.SetInt("RUNC", 1);
        Assert.True(Prefs.HasKey("CMETA"));

        // The records are what the dump held (unsupported kinds included); the typed write is not among them.
        Assert.True(_h.Save.SaveGameSaveDump("again.json"));
        using var doc = JsonDocument.Parse(File.ReadAllText(DumpPath("again.json")));
        var data = doc.RootElement.GetProperty("_Data");
        Assert.Equal(new[] { "NAME", "CROWNS", "BIG", "RATIO", "FLAG", "NESTED", "NOTHING" }, data.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, data.GetProperty("CROWNS").ValueKind);
        // Compared as raw text, so a fraction that came back rounded or in another notation would
        // show.
        Assert.Equal("0.25", data.GetProperty("RATIO").GetRawText());
        Assert.Equal(1, data.GetProperty("NESTED").GetProperty("x").GetInt32());
    }

    public static TheoryData<string, string, string> RefusedDumps => new()
    {
        { "version 2", """{ "_Data": { "NAME": "other" }, "_MetaData": { "SerializerVersion": 2 } }""",
            "GameSaveJSONSerializer: Failed to deserialize from string. Version mismatch." },
        { "not JSON", "{ \"_Data\": { \"NAME\": ", "GameSaveJSONSerializer: Failed to deserialize from string. Exception thrown: " },
        { "not an object", "[1, 2]", "GameSaveJSONSerializer: Failed to deserialize from string. Exception thrown: " },
        { "lone surrogate in a text", """{ "_Data": { "NAME": "\ud800" } }""", "GameSaveJSONSerializer: Failed to deserialize from string. Exception thrown: " },
        { "empty file", "", "GameSaveJSONSerializer: Failed to deserialize from string. The text is empty." },
        { "only a byte-order mark", "\uFEFF", "GameSaveJSONSerializer: Failed to deserialize from string. The text is empty." },
    };

    [Theory]
    [MemberData(nameof(RefusedDumps))]
    public void ARefusedDumpChangesNothing(string _, string json, string logLine)
    {
        _h.Save.SetString("NAME", "mine");
        WriteDump("savedump.json", json);
        // The snapshot takes in every key, CMETA included, so a refused load that merely counted a
        // write would be noticed as well.
        var before = Prefs.Keys.ToDictionary(k => k, k => Prefs.GetString(k));
        bool? reported = null;

        Assert.False(_h.Save.LoadGameSaveDump(ok => reported = ok));

        Assert.False(reported);
        Assert.True(_h.Save.IsGameSaveReady);
        Assert.Equal(before, Prefs.Keys.ToDictionary(k => k, k => Prefs.GetString(k)));
        // The expected text may be just the start of the logged line, as the exception's own
        // message follows "Exception thrown: ". On failure the whole log is shown.
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, logLine), string.Join("\n", _h.Host.LogLines));
    }

    [Fact]
    public void ADumpWithoutAVersionCountsAsVersionOne()
    {
        // The metadata part is missing altogether; the load must accept that, while a stated
        // version of 2 is refused.
        WriteDump("savedump.json", """{ "_Data": { "NAME": "unversioned" } }""");
        Assert.True(_h.Save.LoadGameSaveDump());
        Assert.Equal("unversioned", _h.Save.GetString("NAME", ""));
    }

    [Fact]
    public void LoadingAMissingFileFailsAndChangesNothing()
    {
        _h.Save.SetString("NAME", "mine");
        Assert.False(_h.Save.LoadGameSaveDump("nowhere"));
        Assert.Equal("mine", Prefs.GetString("NAME"));
        Assert.True(_h.Save.IsGameSaveReady);
    }

    /// <summary>
    /// The ending is compared by case: "file.JSON" does not count as having it and becomes
    /// "file.JSON.json".
    /// </summary>
    [Theory]
    [InlineData("file", "file.json")]
    [InlineData("file.json", "file.json")]
    [InlineData("file.JSON", "file.JSON.json")]
    public void TheDumpFileNameGetsOneJsonEnding(string requested, string written)
    {
        Assert.True(_h.Save.SaveGameSaveDump(requested));
        Assert.Equal(new[] { written }, Directory.GetFiles(_h.DumpFolder).Select(Path.GetFileName));
    }

    public static TheoryData<string, string?> EmptyNames => new()
    {
        { "save", "" }, { "save", null }, { "load", "" }, { "load", null },
    };

    [Theory]
    [MemberData(nameof(EmptyNames))]
    public void AnEmptyFileNameIsRefusedAndTheSaveIsReadyAgain(string operation, string? name)
    {
        // A list instead of a flag, so that a second call of the callback would be seen.
        var calls = new List<bool>();
        var result = operation == "save"
            ? _h.Save.SaveGameSaveDump(name, ok => calls.Add(ok))
            : _h.Save.LoadGameSaveDump(name, ok => calls.Add(ok));

        Assert.False(result);
        Assert.True(_h.Save.IsGameSaveReady);
        Assert.Equal(new[] { false }, calls);

        // The next dump works and reports only to its own callback.
        var next = new List<bool>();
        // The refused operation must have dropped its callback; had it stayed registered, this
        // dump would add a second entry to calls.
        Assert.True(_h.Save.SaveGameSaveDump(ok => next.Add(ok)));
        Assert.Equal(new[] { false }, calls);
        Assert.Equal(new[] { true }, next);
    }

    [Fact]
    public void AWriteThatFailsReportsFalseAndLeavesTheSaveReady()
    {
        // A file where the dump folder should be: the folder cannot be created.
        File.WriteAllText(_h.DumpFolder, "in the way");
        var calls = new List<bool>();

        Assert.False(_h.Save.SaveGameSaveDump(ok => calls.Add(ok)));

        Assert.Equal(new[] { false }, calls);
        Assert.True(_h.Save.IsGameSaveReady);
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, "FileUtils: Could not write "));
    }

    [Fact]
    public void FileUtilsReadsByTheByteOrderMarkAndAppends()
    {
        var files = FileUtils.Get();
        var path = Path.Combine(_h.Host.DataFolder, "deep", "er", "text.txt");

        Assert.False(files.ReadFile(path, out var missing));
        Assert.Null(missing);
        // The two missing folders are created on the way. ReadFile is given no encoding, so it has
        // to recognise UTF-16 from the bytes in the file.
        Assert.True(files.WriteFile(path, "Grüße", false, Encoding.Unicode));
        Assert.True(files.ReadFile(path, out var read));
        Assert.Equal("Grüße", read);

        var plain = Path.Combine(_h.Host.DataFolder, "plain.txt");
        Assert.True(files.WriteFile(plain, "a", false));
        Assert.True(files.WriteFile(plain, "ü", true));
        // The last argument of WriteFile chooses appending. Without an encoding the text is UTF-8,
        // and no mark stands before "a" or between the two writes.
        Assert.Equal(new byte[] { (byte)'a', 0xC3, 0xBC }, File.ReadAllBytes(plain));
    }
}

public class DumpDocumentTests
{
    /// <summary>
    /// A float of 2 has to be written with its decimal point, because a number without one reads
    /// back as a long: F returns as the double 2.0, while the int 3 returns as 3L.
    /// </summary>
    [Fact]
    public void FloatsKeepADecimalPointAndWholeNumbersReadBackAsIntegers()
    {
        var doc = new GameSaveJSONSerializer();
        doc.SetValue("F", 2f);
        doc.SetValue("D", 0.5);
        doc.SetValue("I", 3);
        doc.SetValue("L", long.MinValue);
        doc.SetValue("S", "t\"ext");

        var again = new GameSaveJSONSerializer();
        Assert.True(again.FromJson(doc.ToJson()));

        Assert.Equal(2.0, again.Data["F"]);
        Assert.Equal(0.5, again.Data["D"]);
        Assert.Equal(3L, again.Data["I"]);
        Assert.Equal(long.MinValue, again.Data["L"]);
        Assert.Equal("t\"ext", again.Data["S"]);
        // The version was not set by the test; a new document brings 1 along and it survives the
        // round trip.
        Assert.Equal(1f, again.SerializerVersion);
    }

    [Fact]
    public void AcceptingADocumentReplacesBothContainers()
    {
        // Both containers get an entry the new text lacks, so merging instead of replacing would
        // leave OLD or Extra behind.
        var doc = new GameSaveJSONSerializer();
        doc.SetValue("OLD", 1);
        doc.MetaData.SetValue("Extra", "x");

        Assert.True(doc.FromJson("""{ "_Data": { "NEW": "n" }, "_MetaData": { "SerializerVersion": 1 } }"""));

        Assert.Equal(new[] { "NEW" }, doc.Data.Keys);
        Assert.Equal(new[] { "SerializerVersion" }, doc.MetaData.Keys);
    }

    /// <summary>
    /// The lookup asks for SerializerVersion in each row: a float comes back as it is, the text
    /// "1.5" is converted, and a value stored under Other leaves the lookup empty-handed, which
    /// gives the fallback 7.
    /// </summary>
    [Theory]
    [InlineData("SerializerVersion", 2f, 2f)]
    [InlineData("SerializerVersion", "1.5", 1.5f)]
    [InlineData("Other", 2f, 7f)]
    public void DataContainerGetFloatConvertsOrFallsBack(string key, object value, float expected)
    {
        var c = new DataContainer();
        c.SetValue(key, value);
        Assert.Equal(expected, c.GetFloat("SerializerVersion", 7f));
        Assert.True(c.HasKey(key));
    }
}
