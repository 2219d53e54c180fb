/*
 * Feeds the save store broken records, refused keys and extreme counts, and compares what it holds
 * in memory with what has reached the preferences file. Several tests fill the store through its
 * setters, overwrite CMETA through Prefs, which bypasses the history, and call LoadSaveMetadata to
 * make the store read the record again. OnDisk opens the same file separately, so it shows
 * committed values only, while reads through Prefs or the store can also see pending ones.
 */
using Our.Engine;
using Our.Game.Core.Save;
using Our.Fixtures;

namespace Our.Tests.Core.Save;

/// <summary>The save store against damaged metadata, separator-bearing keys, a saturated write count and one-commit scopes.</summary>
public sealed class SaveRobustnessTests : IDisposable
{
    private readonly SaveHost _h = new();

    public void Dispose() => _h.Dispose();

    // Every key and raw value as a second connection reads them from the file.
    private static Dictionary<string, string> OnDisk()
    {
        // Needs a living host, since Prefs.Current supplies the path. The second connection is
        // closed again on return, before the test goes on writing.
        using var store = new PreferencesStore(Prefs.Current!.FilePath);
        // A key without readable raw text is listed with an empty value instead of being left out.
        return store.Keys.ToDictionary(k => k, k => store.TryGetRawText(k, out var v) ? v : "");
    }

    /// <summary>
    /// Two ways to be unreadable: no separators at all, and the right shape with a count that is
    /// not a number.
    /// </summary>
    [Theory]
    [InlineData("not a record")]
    [InlineData("1.0###123###many###A###B")]
    public void Unreadable_metadata_is_kept_aside_and_its_history_rebuilt_from_the_stored_keys(string damaged)
    {
        _h.Save.SetString("A", "1");
        _h.Save.SetInt("B", 2);
        _h.Save.SetFloat("VOL", 0.5f);
        Prefs.SetString("CMETA", damaged);

        _h.Save.LoadSaveMetadata();

        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, "GameSaveController: Save metadata is unreadable; rebuilding the key history from the stored keys."));
        // The damaged text is kept under its own key, because the rebuilt record takes its place
        // under CMETA.
        Assert.Equal(damaged, OnDisk()["DAMAGED_CMETA"]);
        var export = _h.Save.GetSaveData();
        Assert.Equal(["CMETA", "A", "B", "VOL"], export.Keys);
        Assert.Equal(("1", "2"), (export["A"], export["B"]));
        // Nothing of the old record could be used, so the new one begins with the running version.
        Assert.StartsWith(Application.Version + "###", OnDisk()["CMETA"]);

        // A second damage later keeps both texts.
        Prefs.SetString("CMETA", "again");
        _h.Save.LoadSaveMetadata();
        // A taken backup name is not overwritten; the next backup gets the suffix _2.
        Assert.Equal((damaged, "again"), (OnDisk()["DAMAGED_CMETA"], OnDisk()["DAMAGED_CMETA_2"]));
        Assert.DoesNotContain("DAMAGED_CMETA", _h.Save.GetSaveData().Keys);
    }

    /// <summary>
    /// Both records parse, so version, stamp and count must survive. The first history names none
    /// of the stored keys; the second names only CMETA and K3 out of more than thirty.
    /// </summary>
    [Theory]
    [InlineData("7<B###3=GNWX_hgmw###6###7<BHO###3>CLUXbclpz###<###7<B", "7<B", "3=GNWX_hgmw", 6)]
    [InlineData("1.0###123###9###CMETA###K3", "1.0", "123", 9)]
    public void A_history_that_parses_but_lost_stored_keys_gets_them_back(string damaged, string version, string stamp, long count)
    {
        var keys = Enumerable.Range(0, 30).Select(i => "K" + i).ToList();
        foreach (var key in keys) _h.Save.SetString(key, "v" + key);
        _h.Save.SetFloat("VOL", 0.5f);
        _h.Save.SetInt("RUNC", 3);
        Prefs.SetString("PREINITDATA", "1");
        Prefs.SetString("DAMAGED_RESOURCES", "old");
        Prefs.SetString("CMETA", damaged);

        _h.Save.LoadSaveMetadata();

        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Warning, "GameSaveController: Save metadata's key history lacks"));
        var export = _h.Save.GetSaveData();
        foreach (var key in keys.Append("CMETA").Append("VOL").Append("RUNC")) Assert.Contains(key, export.Keys);
        Assert.Equal("vK7", export["K7"]);
        // Keys kept beside the save, and backups of damaged values, stay out of it.
        Assert.DoesNotContain("PREINITDATA", export.Keys);
        Assert.DoesNotContain("DAMAGED_RESOURCES", export.Keys);
        // What parsed stays; the repaired record is on disk at once and reads back whole.
        var meta = _h.Save.CurrentSaveMetadata;
        // The repair itself counts as one write: 6 becomes 7 and 9 becomes 10.
        Assert.Equal((version, stamp, count + 1), (meta._SaveVersion, meta._SaveSessionID, meta._SaveCount));
        _h.Save.GetSaveMetadata(OnDisk()["CMETA"], out var stored);
        Assert.Equal(meta._KeyHistory, stored._KeyHistory);

        // The next start finds nothing to repair.
        _h.Host.LogCapture.Clear();
        // The capture was emptied first because it still held the warning of the earlier load. The
        // unchanged count below shows that this load wrote nothing.
        _h.Save.LoadSaveMetadata();
        Assert.False(_h.Host.LogCapture.Contains(LogLevel.Warning, "GameSaveController: Save metadata's key history lacks"));
        Assert.Equal(count + 1, _h.Save.CurrentSaveMetadata._SaveCount);
    }

    [Fact]
    public void A_negative_stored_count_counts_from_zero()
    {
        Prefs.SetString("CMETA", "1.0###123###-5###CMETA");
        _h.Save.LoadSaveMetadata();
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, "GameSaveController: Save metadata count -5 is negative; counting from 0."));
        // The stamp is kept, so only the count is replaced, not the whole record; the next write
        // then stores 1.
        Assert.Equal(("123", 0L), (_h.Save.CurrentSaveMetadata._SaveSessionID, _h.Save.CurrentSaveMetadata._SaveCount));
        _h.Save.SetInt("A", 1);
        Assert.Equal("1.0###123###1###CMETA###A", OnDisk()["CMETA"]);
    }

    [Fact]
    public void A_key_longer_than_the_bound_is_refused_and_the_history_stays_small()
    {
        // 1 << 20 is 1048576, and the four characters of ".mp4" make the 1048580 named in the log
        // line.
        var video = new string('v', 1 << 20) + ".mp4";
        // Exactly at the bound, so it must still be accepted.
        var longest = new string('k', 256);
        _h.Save.SetString(video, "1 2 3");
        _h.Save.SetInt(video, 1);
        _h.Save.SetFloat(video, 1f);
        _h.Save.SetDouble(video, 1.0);
        _h.Save.SetString(longest, "kept");

        Assert.False(Prefs.HasKey(video));
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, "GameSaveController: Key " + new string('v', 40) + "... (1048580 characters) is longer than 256 characters; the value is not saved."));
        Assert.Equal("kept", _h.Save.GetString(longest, ""));
        Assert.Equal(["CMETA", longest], _h.Save.CurrentSaveMetadata._KeyHistory);
        // The 256-character key and the short fields fit within 400; a history that had taken the
        // refused key would exceed a million.
        Assert.InRange(OnDisk()["CMETA"].Length, 0, 400);
    }

    [Fact]
    public void Missing_metadata_starts_a_fresh_history_without_a_backup()
    {
        // An absent record is not a damaged one: the history starts anew and there is no text to
        // set aside.
        Prefs.DeleteKey("CMETA");
        _h.Save.LoadSaveMetadata();
        Assert.Equal(["CMETA"], _h.Save.CurrentSaveMetadata._KeyHistory);
        Assert.DoesNotContain(OnDisk().Keys, k => k.StartsWith("DAMAGED_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_write_count_stops_at_the_largest_value_so_the_newer_copy_still_wins()
    {
        _h.Save.SetInt("A", 1);
        var older = _h.Save.GetSaveData();
        // One below the top: the first write reaches long.MaxValue and the second must stay there.
        // A count that wrapped round would turn negative and rank the newer copy below the older
        // one.
        _h.Save.CurrentSaveMetadata._SaveCount = long.MaxValue - 1;
        _h.Save.SetInt("A", 2);
        _h.Save.SetInt("A", 3);
        Assert.Equal(long.MaxValue, _h.Save.CurrentSaveMetadata._SaveCount);
        var newer = _h.Save.GetSaveData();
        // Asked in both orders, so that an answer depending on position alone cannot pass.
        Assert.Equal(GameSaveController.ResolveTakeSecond, _h.Save.ResolveSaveData(older, newer));
        Assert.Equal(GameSaveController.ResolveKeepFirst, _h.Save.ResolveSaveData(newer, older));
    }

    /// <summary>
    /// In the joined history "A###B" would read as two keys, while "#A" and "A#" would form a run
    /// of four '#' with the separator and come back as plain A.
    /// </summary>
    [Theory]
    [InlineData("A###B")]
    [InlineData("#A")]
    [InlineData("A#")]
    public void A_key_that_would_merge_with_its_neighbour_in_the_history_is_refused(string key)
    {
        _h.Save.SetString("BEFORE", "x");
        _h.Save.SetString(key, "v");
        _h.Save.SetInt(key, 1);
        _h.Save.SetFloat(key, 1f);
        _h.Save.SetString("AFTER", "y");

        Assert.False(Prefs.HasKey(key));
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, "GameSaveController: Key " + key + " holds the separator"));
        // The stored text is parsed again, as the merging would appear only there and not in the
        // list in memory.
        _h.Save.GetSaveMetadata(Prefs.GetString("CMETA"), out var stored);
        Assert.Equal(["CMETA", "BEFORE", "AFTER"], stored._KeyHistory);
    }

    [Fact]
    public void Text_with_an_unpaired_surrogate_reads_the_same_before_and_after_a_restart()
    {
        // A lone surrogate has no UTF-8 form, so it becomes U+FFFD when written. The store must
        // make the same replacement in memory, or the value would change at the next start. A
        // proper pair, tested below, passes unchanged.
        _h.Save.SetString("NAME", "a\uD800b");
        var inMemory = _h.Save.GetString("NAME", "");
        Assert.Equal("a\uFFFDb", inMemory);
        Assert.Equal(inMemory, OnDisk()["NAME"]);
        _h.Save.SetString("PAIR", "a\uD83D\uDE00b");
        Assert.Equal("a\uD83D\uDE00b", OnDisk()["PAIR"]);
    }

    [Fact]
    public void A_save_scope_reaches_the_file_as_one_commit_with_the_metadata_written_once()
    {
        var countBefore = _h.Save.CurrentSaveMetadata._SaveCount;
        using (_h.Save.BeginSaveScope())
        {
            _h.Save.SetString("A", "1");
            // The inner scope ends here while the outer one is open; the check of the file below
            // proves that its end commits nothing.
            using (_h.Save.BeginSaveScope()) _h.Save.SetInt("B", 2);
            _h.Save.SetFloat("C", 3f);
            // Reads see the new values at once; the file holds none of them yet.
            Assert.Equal("1", _h.Save.GetString("A", ""));
            var disk = OnDisk();
            Assert.False(disk.ContainsKey("A") || disk.ContainsKey("B") || disk.ContainsKey("C"));
        }
        var after = OnDisk();
        Assert.Equal(("1", "2", "3"), (after["A"], after["B"], after["C"]));
        _h.Save.GetSaveMetadata(after["CMETA"], out var stored);
        // Each of the three setters still counts, although the record is written a single time.
        Assert.Equal(countBefore + 3, stored._SaveCount);
        Assert.Equal(["CMETA", "A", "B", "C"], stored._KeyHistory);
    }
}
