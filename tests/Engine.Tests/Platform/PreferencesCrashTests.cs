using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Our.Engine;

namespace Our.Tests.Platform;

/// <summary>
/// Kills a process that writes preferences in a tight loop and checks that nothing it reported
/// as written is lost and that the file opens cleanly afterwards.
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

        // Several rounds, each reopening the file the previous kill left behind.
        int[] killAfter = { 50, 400, 150 };
        for (var round = 0; round < killAfter.Length; round++)
        {
            var prefix = $"r{round}_";
            completed[prefix] = RunWriterAndKill(file, prefix, killAfter[round]);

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
                Assert.InRange(store.GetInt(donePrefix + "count", -1), done, done + 1);
            }
        }

        using (var store = new PreferencesStore(file)) store.SetString("after", "crash");
        using (var reopened = new PreferencesStore(file)) Assert.Equal("crash", reopened.GetString("after"));
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.corrupt-*"));
    }

    // Starts the writer, kills it (SIGKILL on Linux) once it has reported at least minDone writes,
    // and returns how many writes it reported as completed.
    private static int RunWriterAndKill(string file, string prefix, int minDone)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterDll());
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(prefix);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
        var stderr = process.StandardError.ReadToEndAsync();
        var lastDone = -1;
        var enough = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith("done ", StringComparison.Ordinal)) continue;
                var i = int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture);
                Assert.Equal(lastDone + 1, i);
                Volatile.Write(ref lastDone, i);
                if (i + 1 >= minDone) enough.Set();
            }
            enough.Set();
        }) { IsBackground = true };
        reader.Start();

        try
        {
            Assert.True(enough.Wait(TimeSpan.FromSeconds(60)), "the writer reported too few writes in time");
            if (process.HasExited) Assert.Fail($"the writer stopped by itself: {stderr.Result}");
            process.Kill();
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), "stdout did not close after the kill");
        Assert.NotEqual(0, process.ExitCode);

        var done = Volatile.Read(ref lastDone) + 1;
        Assert.True(done >= minDone, $"only {done} writes reported");
        return done;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    // The writer is built through a project reference but not copied here; find it in its own bin folder.
    private static string WriterDll()
    {
        var configuration = typeof(PreferencesCrashTests).Assembly
            .GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var project = Path.Combine(dir.FullName, "tests", "Tools", "PrefsWriter");
            if (!Directory.Exists(project)) continue;
            var dll = Path.Combine(project, "bin", configuration, "net10.0", "Our.PrefsWriter.dll");
            if (File.Exists(dll)) return dll;
            var any = Directory.Exists(Path.Combine(project, "bin"))
                ? Directory.GetFiles(Path.Combine(project, "bin"), "Our.PrefsWriter.dll", SearchOption.AllDirectories)
                    .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
                : null;
            if (any != null) return any;
            break;
        }
        throw new FileNotFoundException("Our.PrefsWriter.dll not found; build tests/Tools/PrefsWriter first.");
    }
}
