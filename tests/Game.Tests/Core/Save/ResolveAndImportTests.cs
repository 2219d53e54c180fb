/*
 * Checks how two saves are compared and how a save is exported and imported as a map of texts. The
 * CMETA entry steers all of it: its parts, joined by "###", are a version, a creation stamp, a
 * write count and then the history, the keys that the save has written. ResolveSaveData compares
 * stamps and counts, GetSaveData exports the keys of the history, and ResetSaveData imports by the
 * history of the incoming map.
 */
using Our.Engine;
using Our.Game.Core.Save;
using Our.Fixtures;

namespace Our.Tests.Core.Save;

public class ResolveAndImportTests : IDisposable
{
    private readonly SaveHost _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// A null meta leaves the CMETA key out altogether, which is how a save without metadata is
    /// represented.
    /// </summary>
    private static Dictionary<string, string> Copy(string? meta)
    {
        var d = new Dictionary<string, string> { ["A"] = "a" };
        if (meta is not null) d["CMETA"] = meta;
        return d;
    }

    /// <summary>
    /// The codes are 0 to keep the first, 1 to take the second, 10 for saves with different stamps
    /// and 20 when neither has metadata. With the same stamp S, counts 3 and 4 give 1; with stamps
    /// S1 and S2 the result is 10 whichever count is higher.
    /// </summary>
    public static TheoryData<string, string?, string?, int> ResolveCases => new()
    {
        { "neither has metadata", null, null, 20 },
        { "only the first", "v###S###3###CMETA", null, 0 },
        { "only the second", null, "v###S###3###CMETA", 1 },
        { "created separately, second ahead", "v###S1###3###CMETA", "v###S2###9###CMETA", 10 },
        { "created separately, first ahead", "v###S1###9###CMETA", "v###S2###3###CMETA", 10 },
        { "second has more writes", "v###S###3###CMETA", "v###S###4###CMETA", 1 },
        { "equal writes keep the first", "v###S###4###CMETA", "v###S###4###CMETA", 0 },
        { "first has more writes", "v###S###5###CMETA", "v###S###4###CMETA", 0 },
        { "versions do not matter", "1.0###S###3###CMETA", "2.0###S###3###CMETA", 0 },
        { "unparseable first counts as created now", "garbage", "v###S###4###CMETA", 10 },
    };

    [Theory]
    [MemberData(nameof(ResolveCases))]
    public void ComparisonCodes(string _, string? meta1, string? meta2, int expected)
    {
        Assert.Equal(expected, _h.Save.ResolveSaveData(Copy(meta1), Copy(meta2)));
    }

    [Fact]
    public void MissingMetadataOnBothSidesIsLogged()
    {
        _h.Save.ResolveSaveData(Copy(null), Copy(null));
        Assert.True(_h.Host.LogCapture.Contains("GameSaveController: Metadata is missing."));
    }

    [Fact]
    public void AnExportComparedWithItselfKeepsTheFirst()
    {
        _h.Save.SetString("K", "v");
        var export = _h.Save.GetSaveData();
        Assert.Equal(0, _h.Save.ResolveSaveData(export, export));
    }

    [Fact]
    public void ExportHoldsEveryHistoryKeyInOrderWithItsStoredText()
    {
        _h.Save.SetString("B", "b");
        _h.Save.SetInt("A", -5);
        _h.Save.SetDouble("D", 0.5);
        // Written straight to Prefs, past the save's history, so the export must not contain it.
        Prefs.SetString("UNRECORDED", "x");

        var export = _h.Save.GetSaveData();

        // CMETA comes first and the others follow in the order they were written, not sorted by
        // name.
        Assert.Equal(new[] { "CMETA", "B", "A", "D" }, export.Keys);
        Assert.Equal("b", export["B"]);
        Assert.Equal("-5", export["A"]);
        Assert.Equal("0.5", export["D"]);
        Assert.Equal(Prefs.GetString("CMETA"), export["CMETA"]);
    }

    /// <summary>
    /// Code 5 means that CMETA is absent, 3 that it is there but unusable: "v###S" has only two
    /// parts, "x" is no count, and 5L is no text.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, int> RefusedImports => new()
    {
        { "no metadata", new Dictionary<string, object?> { ["A"] = "a" }, 5 },
        { "too few parts", new Dictionary<string, object?> { ["CMETA"] = "v###S" }, 3 },
        { "count not a number", new Dictionary<string, object?> { ["CMETA"] = "v###S###x###A" }, 3 },
        { "metadata not text", new Dictionary<string, object?> { ["CMETA"] = 5L }, 3 },
    };

    [Theory]
    [MemberData(nameof(RefusedImports))]
    public void RefusedImportsChangeNothing(string _, Dictionary<string, object?> data, int code)
    {
        _h.Save.SetString("A", "local");
        // Comparing the metadata text as well shows that a refused import is not counted as a
        // write.
        var before = Prefs.GetString("CMETA");

        Assert.Equal(code, _h.Save.ResetSaveData(data));

        Assert.Equal("local", Prefs.GetString("A"));
        Assert.Equal(before, Prefs.GetString("CMETA"));
    }

    [Fact]
    public void ImportWritesTheHistoryKeysSkipsBadOnesAndAdoptsTheMetadata()
    {
        // Gives EMPTY a local value, so the test can see that an empty imported text does not
        // overwrite it.
        _h.Save.SetString("EMPTY", "local-empty");
        _h.Save.SetString("LOCALONLY", "stays");
        var imported = new Dictionary<string, object?>
        {
            ["CMETA"] = "0.5###STAMP###7###CMETA###A###EMPTY###MISSING###NUMBER###C",
            ["A"] = "alpha",
            ["EMPTY"] = "",
            // "MISSING" is named by the history but absent from the map.
            ["NUMBER"] = 12L,
            ["C"] = "charlie",
            ["NOTINHISTORY"] = "ignored",
        };

        // The result is 0 although three keys of the history are skipped; bad records are logged
        // one by one and do not stop the import.
        Assert.Equal(0, _h.Save.ResetSaveData(imported));

        Assert.Equal("alpha", Prefs.GetString("A"));
        Assert.Equal("charlie", Prefs.GetString("C"));
        Assert.Equal("local-empty", Prefs.GetString("EMPTY"));
        Assert.False(Prefs.HasKey("MISSING"));
        Assert.False(Prefs.HasKey("NUMBER"));
        Assert.False(Prefs.HasKey("NOTINHISTORY"));
        foreach (var key in new[] { "EMPTY", "MISSING", "NUMBER" })
            Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, $"GameSaveController: Record: {key} is not a string type!"));

        // The stamp and history are taken over as they came, skipped keys included, and the import
        // itself counts as a write, so 7 becomes 8.
        var meta = _h.Save.CurrentSaveMetadata;
        Assert.Equal("STAMP", meta._SaveSessionID);
        Assert.Equal(8, meta._SaveCount);
        Assert.Equal("0.5###STAMP###8###CMETA###A###EMPTY###MISSING###NUMBER###C", Prefs.GetString("CMETA"));

        // Local keys outside the imported history stay but no longer travel with an export.
        Assert.Equal("stays", Prefs.GetString("LOCALONLY"));
        var export = _h.Save.GetSaveData();
        Assert.DoesNotContain("LOCALONLY", export.Keys);
        // The key is in the adopted history but has no stored value, so it is exported as an empty
        // text.
        Assert.Equal("", export["MISSING"]);

        // The local copy is now one write ahead of the imported one, with the same stamp.
        var importedText = imported.ToDictionary(p => p.Key, p => p.Value as string ?? "");
        Assert.Equal(0, _h.Save.ResolveSaveData(export, importedText));
        Assert.Equal(1, _h.Save.ResolveSaveData(importedText, export));
    }

    [Fact]
    public void AnExportOfAnotherStoreImportsAsText()
    {
        _h.Save.SetString("NAME", "robo");
        _h.Save.SetInt("CROWNS", 12);
        var export = _h.Save.GetSaveData();
        // Removes the local values, so what is read below can come only from the import.
        _h.Save.ResetSavedValuesToDefault();
        Assert.False(Prefs.HasKey("NAME"));

        Assert.Equal(0, _h.Save.ResetSaveData(export));

        Assert.Equal("robo", _h.Save.GetString("NAME", ""));
        // The number travels as the text "12" and must still be readable as an int after the
        // import.
        Assert.Equal(12, _h.Save.GetInt("CROWNS", 0));
    }
}
