/*
 * Tests the SQLite-backed preferences store, mostly by writing through one PreferencesStore,
 * disposing it and reading through a second one on the same file, so that the values must come
 * from disk. ValueKind, with Set, Get and Missing, lets one test body run for text, float and int.
 * MakeBadFile prepares the damaged files for the recovery tests, and others look at the file
 * through a plain SQLite connection. Tests that open two stores at once do so to see what has been
 * committed so far.
 */
using Microsoft.Data.Sqlite;
using Our.Engine;

namespace Our.Tests.Platform;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _file;

    /// <summary>
    /// Only a path is made here, not a file; one test creates a folder under this very name.
    /// </summary>
    public PreferencesStoreTests() => _file = _temp.File("prefs.db");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum ValueKind { Text, Float, Int }

    /// <summary>
    /// The value is unboxed, so its runtime type must match the kind exactly: a boxed int passed
    /// with Float throws InvalidCastException.
    /// </summary>
    private static void Set(PreferencesStore store, string key, ValueKind kind, object value)
    {
        switch (kind)
        {
            case ValueKind.Text: store.SetString(key, (string)value); break;
            case ValueKind.Float: store.SetFloat(key, (float)value); break;
            default: store.SetInt(key, (int)value); break;
        }
    }

    // Each getter with a default no stored value equals, so "missing" is visible.
    private static object Get(PreferencesStore store, string key, ValueKind kind) => kind switch
    {
        ValueKind.Text => store.GetString(key, "<missing>"),
        ValueKind.Float => store.GetFloat(key, -12345.5f),
        _ => store.GetInt(key, -424242),
    };

    /// <summary>
    /// These must stay equal to the defaults in Get, or a missing key would no longer be
    /// recognised.
    /// </summary>
    private static object Missing(ValueKind kind) => kind switch
    {
        ValueKind.Text => "<missing>",
        ValueKind.Float => -12345.5f,
        _ => -424242,
    };

    /// <summary>
    /// The rows are values that a lossy conversion or a length limit would change. For example,
    /// 200,000 times 'ü' takes 400,000 bytes in UTF-8, and float.Epsilon becomes zero if subnormals
    /// are flushed.
    /// </summary>
    public static TheoryData<ValueKind, object> Values => new()
    {
        { ValueKind.Text, "" },
        { ValueKind.Text, "plain" },
        { ValueKind.Text, "héllo ✓ 日本語 🤖 \u0000 after-nul\r\n\ttabs" },
        { ValueKind.Text, "it's \"quoted\"; DROP TABLE prefs; --" },
        { ValueKind.Text, new string('ü', 200_000) },
        // A NUL in long text: at the start, in the middle, at the end, and mixed with multi-byte characters.
        { ValueKind.Text, "\0" + new string('y', 2000) },
        { ValueKind.Text, new string('y', 300) + "\0" + new string('y', 301) },
        { ValueKind.Text, new string('y', 5000) + "\0" },
        { ValueKind.Text, string.Concat(Enumerable.Repeat("ü\0🤖", 400)) },
        { ValueKind.Float, 0f },
        { ValueKind.Float, -0f },
        { ValueKind.Float, 0.1f },
        { ValueKind.Float, float.Epsilon },
        { ValueKind.Float, float.MaxValue },
        { ValueKind.Float, float.NegativeInfinity },
        { ValueKind.Float, float.NaN },
        { ValueKind.Int, 0 },
        { ValueKind.Int, 16_777_217 }, // not representable as a float
        { ValueKind.Int, int.MaxValue },
        { ValueKind.Int, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip_exactly_live_and_after_reopen(ValueKind kind, object value)
    {
        using (var store = new PreferencesStore(_file))
        {
            Set(store, "k", kind, value);
            AssertSame(value, Get(store, "k", kind));
        }
        using (var reopened = new PreferencesStore(_file))
        {
            AssertSame(value, Get(reopened, "k", kind));
        }
    }

    private static void AssertSame(object expected, object actual)
    {
        if (expected is float f)
        {
            // Bitwise, so -0 and NaN are checked too.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual));
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }

    /// <summary>
    /// The same number in each kind, so a store that converted between kinds would return 7 where
    /// the default is expected.
    /// </summary>
    public static TheoryData<ValueKind, object> OneOfEachKind => new()
    {
        { ValueKind.Text, "7" },
        { ValueKind.Float, 7f },
        { ValueKind.Int, 7 },
    };

    [Theory]
    [MemberData(nameof(OneOfEachKind))]
    public void A_key_reads_as_missing_through_the_getters_of_other_kinds(ValueKind kind, object value)
    {
        using (var store = new PreferencesStore(_file))
        {
            Set(store, "k", kind, value);
            AssertOnlyKind(store, kind, value);
        }
        using (var reopened = new PreferencesStore(_file))
        {
            AssertOnlyKind(reopened, kind, value);
        }

        static void AssertOnlyKind(PreferencesStore store, ValueKind kind, object value)
        {
            // HasKey does not look at the kind, while the getters do. With the int 7 stored, the
            // loop expects 7 from GetInt, "<missing>" from GetString and -12345.5 from GetFloat.
            Assert.True(store.HasKey("k"));
            foreach (var other in Enum.GetValues<ValueKind>())
            {
                Assert.Equal(other == kind ? value : Missing(other), Get(store, "k", other));
            }
        }
    }

    [Fact]
    public void Setting_another_kind_replaces_the_key()
    {
        using (var store = new PreferencesStore(_file))
        {
            // A key holds one value of one kind, so each set below must remove the previous kind
            // and Keys must list the name once.
            store.SetFloat("volume", 0.5f);
            store.SetString("volume", "loud");
            Assert.Equal(Missing(ValueKind.Float), Get(store, "volume", ValueKind.Float));
            store.SetInt("volume", 3);
            Assert.Equal(Missing(ValueKind.Text), Get(store, "volume", ValueKind.Text));
            Assert.Equal(3, store.GetInt("volume"));
            Assert.Equal(new[] { "volume" }, store.Keys);
        }
        // Repeated on a new store to show that the replaced kinds are gone from the file as well
        // as from memory.
        using var reopened = new PreferencesStore(_file);
        Assert.Equal(3, reopened.GetInt("volume"));
        Assert.Equal(Missing(ValueKind.Text), Get(reopened, "volume", ValueKind.Text));
        Assert.Equal(Missing(ValueKind.Float), Get(reopened, "volume", ValueKind.Float));
    }

    [Fact]
    public void Delete_one_and_delete_all_persist()
    {
        using (var store = new PreferencesStore(_file))
        {
            store.SetString("a", "1");
            store.SetFloat("b", 2f);
            store.SetInt("c", 3);
            var before = store.Keys;

            store.DeleteKey("b");
            store.DeleteKey("never-set"); // no-op
            Assert.False(store.HasKey("b"));
            // Without an explicit default GetFloat gives 0, so the deleted 2 must not come back.
            Assert.Equal(0f, store.GetFloat("b"));
            Assert.Equal(new[] { "a", "b", "c" }, before); // the snapshot does not follow later changes
            Assert.Equal(new[] { "a", "c" }, store.Keys);
        }
        using (var reopened = new PreferencesStore(_file))
        {
            Assert.Equal(new[] { "a", "c" }, reopened.Keys);
            reopened.DeleteAll();
            Assert.Empty(reopened.Keys);
            reopened.SetString("after", "x"); // still usable after a wipe
        }
        using var last = new PreferencesStore(_file);
        Assert.Equal(new[] { "after" }, last.Keys);
    }

    [Fact]
    public void Keys_that_look_like_sql_stay_plain_keys()
    {
        string[] keys =
        {
            "'; DROP TABLE prefs; --",
            "\" OR 1=1 --",
            "a'b",
            "$key",
            "",
            "%",
            "日本語 ✓",
        };
        using (var store = new PreferencesStore(_file))
        {
            for (var i = 0; i < keys.Length; i++) store.SetString(keys[i], "v" + i);
            store.DeleteKey("%"); // no pattern matching
        }
        using var reopened = new PreferencesStore(_file);
        // Keys is expected in ordinal order, by UTF-16 code unit, whatever the order of insertion:
        // the key starting with a double quote (0x22) precedes "$key" (0x24), which precedes the
        // one starting with an apostrophe (0x27).
        var expected = keys.Where(k => k != "%").OrderBy(k => k, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, reopened.Keys);
        for (var i = 0; i < keys.Length; i++)
        {
            // The number in each value is the index in the unsorted array, so two keys that got
            // mixed up would show each other's value.
            if (keys[i] != "%") Assert.Equal("v" + i, reopened.GetString(keys[i]));
        }
    }

    [Fact]
    public void Null_key_is_rejected_and_null_text_is_stored_as_empty()
    {
        using var store = new PreferencesStore(_file);
        // The null! only silences the compiler, so a real null reaches each method.
        Action[] calls =
        {
            () => store.SetString(null!, "v"),
            () => store.GetString(null!),
            () => store.SetFloat(null!, 1f),
            () => store.GetFloat(null!),
            () => store.SetInt(null!, 1),
            () => store.GetInt(null!),
            () => store.HasKey(null!),
            () => store.DeleteKey(null!),
        };
        foreach (var call in calls) Assert.Throws<ArgumentNullException>(call);
        // The rejected setters must not have left an entry behind.
        Assert.Empty(store.Keys);

        store.SetString("n", null);
        Assert.True(store.HasKey("n"));
        // The key exists with text in it, so the caller's default is not used: storing null is not
        // the same as deleting.
        Assert.Equal("", store.GetString("n", "default"));
    }

    [Fact]
    public void Writes_are_on_disk_before_the_store_is_closed()
    {
        using var writer = new PreferencesStore(_file);
        // No scope is open, so each of these calls has to commit by itself, the delete included.
        writer.SetString("a", "1");
        writer.SetInt("b", 2);
        writer.DeleteKey("a");
        writer.SetFloat("c", 3f);

        // A second opener sees the file as it is now, while the writer is still open and Save was never called.
        using var reader = new PreferencesStore(_file);
        Assert.Equal(new[] { "b", "c" }, reader.Keys);
        Assert.Equal(2, reader.GetInt("b"));
    }

    [Fact]
    public void The_file_uses_a_write_ahead_log()
    {
        using (var store = new PreferencesStore(_file)) store.SetString("a", "1");
        // The journal mode is recorded in the database file, so a plain connection can read it
        // after the store has closed. Without pooling, disposing the connection really closes the
        // file, which the temp folder's cleanup may depend on.
        using var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _file, Pooling = false }.ToString());
        raw.Open();
        using var command = raw.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    /// <summary>
    /// Each name selects a branch in MakeBadFile. "damaged-pages" is its final else, so a name
    /// added here without a branch there would quietly run that case again.
    /// </summary>
    public static TheoryData<string> Corruptions => new() { "garbage", "truncated", "damaged-pages", "foreign-schema" };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_bad_file_is_moved_aside_and_a_fresh_store_starts(string corruption)
    {
        MakeBadFile(corruption);
        // Read before the store opens, because opening moves the file away.
        var badBytes = File.ReadAllBytes(_file);

        // The capture must come first: the error is logged while the store is being constructed.
        using (var capture = new LogCapture())
        using (var store = new PreferencesStore(_file))
        {
            Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(_file, StringComparison.Ordinal));
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Keys);
            Assert.Equal("fallback", store.GetString("k0", "fallback"));
            store.SetString("fresh", "yes");
        }

        // Log and shared-memory companions may have been moved along with the database, so they
        // are left out and exactly one main file must remain.
        var aside = Assert.Single(Directory.GetFiles(_temp.Path, "prefs.db.corrupt-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        // The bad file is kept byte for byte, so its content can still be examined or rescued.
        Assert.Equal(badBytes, File.ReadAllBytes(aside));

        // A second opening without errors shows that the replacement is a sound database and is
        // not moved aside in turn.
        using (var capture = new LogCapture())
        using (var reopened = new PreferencesStore(_file))
        {
            Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal(new[] { "fresh" }, reopened.Keys);
            Assert.Equal("yes", reopened.GetString("fresh"));
        }
    }

    /// <summary>
    /// Leaves a closed, unusable file at _file. Garbage and foreign-schema are written directly;
    /// the other two start from a real store that is then damaged.
    /// </summary>
    private void MakeBadFile(string corruption)
    {
        if (corruption == "garbage")
        {
            File.WriteAllText(_file, "this is not a database, just some text that happens to be here\n");
            return;
        }
        if (corruption == "foreign-schema")
        {
            using var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _file, Pooling = false }.ToString());
            raw.Open();
            using var command = raw.CreateCommand();
            // A valid SQLite file whose prefs table lacks the key and value columns, so it opens
            // normally and only its schema gives it away.
            command.CommandText = "CREATE TABLE prefs (id INTEGER PRIMARY KEY, data BLOB); INSERT INTO prefs (data) VALUES (x'00');";
            command.ExecuteNonQuery();
            return;
        }

        // 400 values of 300 characters are at least 120,000 bytes, enough for many pages. The
        // store is disposed before the bytes are read, so the log has been folded into the main
        // file.
        using (var store = new PreferencesStore(_file))
        {
            for (var i = 0; i < 400; i++) store.SetString("k" + i, new string('v', 300));
        }
        var bytes = File.ReadAllBytes(_file);
        Assert.True(bytes.Length > 16 * 1024, "the fixture needs several pages");
        if (corruption == "truncated")
        {
            // The extra 123 bytes make the file end in the middle of a page instead of on a page
            // boundary.
            File.WriteAllBytes(_file, bytes[..(bytes.Length / 2 + 123)]);
        }
        else
        {
            // Scribble over the pages after the first: the header still says "SQLite format 3".
            for (var i = 4096; i < bytes.Length; i += 7) bytes[i] = 0xA5;
            File.WriteAllBytes(_file, bytes);
        }
    }

    [Fact]
    public void A_bad_file_with_a_live_write_ahead_log_is_replaced_by_an_empty_store()
    {
        using (var store = new PreferencesStore(_file))
        {
            for (var i = 0; i < 400; i++) store.SetString("k" + i, new string('v', 300));
        }
        byte[] wal;
        // A second session puts one fresh write into the log. The log has to be copied while the
        // store is open, because closing the last connection folds it into the database and
        // deletes it.
        using (var store = new PreferencesStore(_file))
        {
            store.SetString("k1", "only in the log");
            wal = File.ReadAllBytes(_file + "-wal");
        }
        var bytes = File.ReadAllBytes(_file);
        // Starts at 4096 to leave the header readable, then overwrites every seventh byte, so the
        // file is recognised as SQLite but its pages are damaged.
        for (var i = 4096; i < bytes.Length; i += 7) bytes[i] = 0xA5;
        File.WriteAllBytes(_file, bytes);
        File.WriteAllBytes(_file + "-wal", wal); // as a crash would have left it

        using (new LogCapture())
        using (var store = new PreferencesStore(_file))
        {
            // Empty also means that "k1" from the old log was not replayed into the new database.
            Assert.Empty(store.Keys);
            store.SetString("fresh", "yes");
        }
        // The old log is either folded into the file that was moved aside or moved with it, never left for the new file.
        Assert.Single(Directory.GetFiles(_temp.Path, "prefs.db.corrupt-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));

        using var capture = new LogCapture();
        using var reopened = new PreferencesStore(_file);
        Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(new[] { "fresh" }, reopened.Keys);
    }

    [Fact]
    public void A_path_that_cannot_hold_a_file_keeps_values_in_memory()
    {
        Directory.CreateDirectory(_file); // a folder where the file should be
        using var capture = new LogCapture();
        using var store = new PreferencesStore(_file);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error);
        Assert.False(store.IsPersistent);
        // Setting and getting work as usual without a file; only IsPersistent and the logged error
        // tell the caller that values will be lost.
        store.SetInt("k", 5);
        Assert.Equal(5, store.GetInt("k"));
        // A folder in the way is left where it is, unlike a bad file, which is moved aside.
        Assert.True(Directory.Exists(_file));
    }

    [Fact]
    public void The_facade_uses_the_opened_store_and_falls_back_to_the_default_file()
    {
        var otherFile = _temp.File("explicit.db");
        // Prefs and the override are static, so the finally block resets them even when an
        // assertion fails; otherwise later tests would inherit an open store.
        try
        {
            // Set before the facade opens anything by default, since the default file's folder
            // comes from it.
            PersistentData.Override(_temp.File("data"));

            Prefs.Open(otherFile);
            Prefs.SetString("who", "explicit");
            Assert.Equal(otherFile, Prefs.Current!.FilePath);
            Prefs.Close();
            Assert.Null(Prefs.Current);

            // Nothing open: the first call opens prefs.db in the data folder.
            Assert.Equal("", Prefs.GetString("who"));
            // The read above has already opened the default store, and this write goes to the same
            // one.
            Prefs.SetInt("n", 1);
            Assert.Equal(Path.Combine(_temp.Path, "data", "prefs.db"), Prefs.Current!.FilePath);
            Prefs.Close();

            using var check = new PreferencesStore(otherFile);
            Assert.Equal("explicit", check.GetString("who"));
        }
        finally
        {
            Prefs.Close();
            PersistentData.Override(null);
        }
    }

    [Fact]
    public void A_transaction_reaches_the_file_whole_when_its_outermost_scope_ends()
    {
        using var store = new PreferencesStore(_file);
        store.SetString("kept", "old");
        using (store.BeginTransaction())
        {
            store.SetString("a", "1");
            store.DeleteKey("kept");
            // Ending the inner scope must not commit: the second store opened below still sees
            // only "kept".
            using (store.BeginTransaction()) store.SetInt("b", 2);
            store.SetFloat("c", 3f);
            // The store reads its own uncommitted writes.
            Assert.Equal(2, store.GetInt("b"));
            Assert.True(store.InTransaction);
            // A separate connection sees the last committed state, and the write-ahead log lets it
            // read while the transaction is open. It is disposed at the end of this block, before
            // the outer scope ends.
            using var other = new PreferencesStore(_file);
            Assert.Equal(["kept"], other.Keys);
            Assert.Equal("old", other.GetString("kept"));
        }
        Assert.False(store.InTransaction);
        using var reopened = new PreferencesStore(_file);
        Assert.Equal(["a", "b", "c"], reopened.Keys);
        // The writes made before, inside and after the inner scope arrive together, and the delete
        // of "kept" with them.
        Assert.Equal(("1", 2, 3f), (reopened.GetString("a"), reopened.GetInt("b"), reopened.GetFloat("c")));
    }

    [Fact]
    public void Closing_the_store_inside_a_scope_keeps_what_the_scope_wrote()
    {
        // No using here, because the order is the point: the store is closed first, which must
        // commit the open scope, and disposing the scope afterwards must not throw.
        var store = new PreferencesStore(_file);
        var scope = store.BeginTransaction();
        store.SetString("a", "1");
        store.Dispose();
        scope.Dispose();
        using var reopened = new PreferencesStore(_file);
        Assert.Equal("1", reopened.GetString("a"));
    }

    [Fact]
    public void Text_reads_in_memory_exactly_as_the_file_gives_it_back()
    {
        // Built in code: test-case arguments would lose the lone surrogates before the test sees them.
        (string Written, string Read)[] cases =
        [
            ("a" + (char)0xD800 + "b", "a\uFFFDb"),
            (((char)0xDC00).ToString(), "\uFFFD"),
            ("x\uD83D\uDE00y", "x\uD83D\uDE00y"),
        ];
        // A lone surrogate has no UTF-8 form and becomes U+FFFD in the file. The live store must
        // return that replacement at once, or a value would change after a restart. The valid pair
        // D83D DE00 stays as it is.
        using (var store = new PreferencesStore(_file))
        {
            for (var i = 0; i < cases.Length; i++)
            {
                store.SetString("k" + i, cases[i].Written);
                Assert.Equal(cases[i].Read, store.GetString("k" + i));
            }
        }
        using var reopened = new PreferencesStore(_file);
        for (var i = 0; i < cases.Length; i++) Assert.Equal(cases[i].Read, reopened.GetString("k" + i));
    }

    [Fact]
    public void Long_text_with_a_nul_is_stored_as_text_a_plain_reader_gets_whole()
    {
        // The NUL comes first, so a reader that stops at a NUL would see none of the 2000
        // characters after it.
        var value = "\0" + new string('y', 2000);
        using (var store = new PreferencesStore(_file)) store.SetString("K", value);

        // What any reader of the file sees: a text value holding every byte.
        using var connection = new SqliteConnection($"Data Source={_file};Pooling=false");
        connection.Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT typeof(value), value FROM prefs WHERE key = 'K';";
        using var reader = query.ExecuteReader();
        Assert.True(reader.Read());
        // The type matters as well as the content: a blob could hold the same bytes, but other
        // tools would not show it as text.
        Assert.Equal("text", reader.GetString(0));
        Assert.Equal(value, reader.GetString(1));
    }

    [Fact]
    public void Long_keys_that_differ_only_after_a_nul_stay_apart_after_reopen()
    {
        // The keys share their first 1001 characters, starting with the NUL. A comparison that
        // stopped there would treat all three as one key, and the later writes would replace the
        // first.
        var head = "\0" + new string('k', 1000);
        using (var store = new PreferencesStore(_file))
        {
            store.SetString(head + "a", "first");
            store.SetString(head + "b", "second");
            store.SetInt(head + "c", 3);
            // Deleting must also use the whole key; a match on the shared part would take "first"
            // and "second" too.
            store.DeleteKey(head + "c");
        }
        using var reopened = new PreferencesStore(_file);
        Assert.Equal(["first", "second"], new[] { reopened.GetString(head + "a"), reopened.GetString(head + "b") });
        // Two keys left means that none were merged and that only the third was deleted.
        Assert.Equal(2, reopened.Keys.Count);
    }
}
