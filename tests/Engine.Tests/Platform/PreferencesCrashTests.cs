using System.Globalization;
using Our.Engine;
using Our.Tools;

namespace Our.Tests.Platform;

/// <summary>
/// Kills a process that writes preferences in a tight loop, at chosen write counts and at random moments of its
/// start-up, and checks that nothing it reported as written is lost and that the file opens cleanly afterwards.
/// </summary>
public sealed class PreferencesCrashTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Same text tests/Tools/PrefsWriter stores for key prefix+i.
    private static string ValueFor(string prefix, int i) => $"{prefix}value {i} ✓ {new string('x', i % 97)}";

    [Fact]
    public void A_killed_writer_loses_at_most_the_write_under_way()
    {
        var file = _temp.File("prefs.db");
        var completed = new Dictionary<string, int>();
        var random = new Random(20261227);

        // Rounds killed after some writes, and rounds killed at a random moment from the process start (most of them
        // while the runtime starts or the store opens, the file created or not), each reopening what the previous
        // kill left behind. The very first round dies in start-up, before the file has ever been written.
        (int AfterWrites, int StartupMs)[] rounds =
        [
            (0, 40), (50, 0), (0, random.Next(60, 200)), (400, 0), (0, random.Next(200, 400)), (150, 0),
            (0, random.Next(0, 300)), (0, random.Next(100, 500)),
        ];
        for (var round = 0; round < rounds.Length; round++)
        {
            var prefix = $"r{round}_";
            var (afterWrites, startupMs) = rounds[round];
            completed[prefix] = afterWrites > 0 ? RunWriterAndKill(file, prefix, afterWrites) : KillDuringStartUp(file, prefix, startupMs);

            using var capture = new LogCapture();
            using var store = new PreferencesStore(file);
            Assert.DoesNotContain(capture.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
            Assert.True(store.IsPersistent);

            foreach (var (donePrefix, done) in completed)
            {
                for (var i = 0; i < done; i++) Assert.Equal(ValueFor(donePrefix, i), store.GetString(donePrefix + i, "<lost>"));

                // Only the write under way when the kill came may be there beyond what was reported.
                var written = store.Keys.Count(k => k.StartsWith(donePrefix, StringComparison.Ordinal) && k != donePrefix + "count");
                Assert.InRange(written, done, done + 1);
                Assert.InRange(store.GetInt(donePrefix + "count", done), done, done + 1);
            }
        }

        using (var store = new PreferencesStore(file)) store.SetString("after", "crash");
        using (var reopened = new PreferencesStore(file)) Assert.Equal("crash", reopened.GetString("after"));
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.corrupt-*"));
    }

    // Kills the writer once it has reported at least minDone writes; returns how many it reported.
    private static int RunWriterAndKill(string file, string prefix, int minDone)
    {
        using var writer = WriterProcess.Start(file, prefix);
        Assert.True(writer.WaitForLines(minDone + 1, TimeSpan.FromSeconds(60)), "the writer reported too few writes in time: " + writer.Stderr);
        Assert.True(writer.Kill(), "the writer stopped by itself: " + writer.Stderr);
        Assert.NotEqual(0, writer.ExitCode);
        var done = CountDone(writer.Lines);
        Assert.True(done >= minDone, $"only {done} writes reported");
        return done;
    }

    // Kills the writer a given time after its start, wherever it is then; returns the writes it reported.
    private static int KillDuringStartUp(string file, string prefix, int afterMs)
    {
        using var writer = WriterProcess.Start(file, prefix);
        Thread.Sleep(afterMs);
        writer.Kill();
        return CountDone(writer.Lines);
    }

    private static int CountDone(List<string> lines)
    {
        var done = 0;
        foreach (var line in lines)
        {
            if (!line.StartsWith("done ", StringComparison.Ordinal)) continue;
            Assert.Equal(done, int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture));
            done++;
        }
        return done;
    }
}
