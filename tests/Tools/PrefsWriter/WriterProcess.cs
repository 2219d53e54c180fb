using System.Diagnostics;
using System.Reflection;

namespace Our.Tools;

/// <summary>
/// The writer (tests/Tools/PrefsWriter) run as a child process by the kill tests: its standard output is collected
/// line by line, and it is killed (SIGKILL on Linux) whenever the test chooses.
/// </summary>
public sealed class WriterProcess : IDisposable
{
    private readonly Process _process;
    private readonly Thread _reader;
    private readonly List<string> _lines = new();
    private readonly Task<string> _stderr;

    private WriterProcess(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
        _stderr = _process.StandardError.ReadToEndAsync();
        _reader = new Thread(() =>
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                lock (_lines)
                {
                    _lines.Add(line);
                    Monitor.PulseAll(_lines);
                }
            }
            lock (_lines)
            {
                Closed = true;
                Monitor.PulseAll(_lines);
            }
        }) { IsBackground = true };
        _reader.Start();
    }

    public static WriterProcess Start(params string[] args) => new(args);

    /// <summary>Standard output has ended (the writer exited or was killed).</summary>
    public bool Closed { get; private set; }

    public int ExitCode => _process.ExitCode;

    public string Stderr => _stderr.IsCompleted ? _stderr.Result : "";

    /// <summary>A copy of every line read so far.</summary>
    public List<string> Lines
    {
        get { lock (_lines) return new List<string>(_lines); }
    }

    /// <summary>Waits until the writer has printed at least <paramref name="count"/> lines; false when it ended first or on time-out.</summary>
    public bool WaitForLines(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            while (_lines.Count < count)
            {
                var left = until - DateTime.UtcNow;
                if (Closed || left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lines, left);
            }
            return true;
        }
    }

    /// <summary>Kills the writer, waits for it and for the end of its output; false when it had already exited by itself.</summary>
    public bool Kill()
    {
        var wasRunning = !_process.HasExited;
        if (wasRunning) _process.Kill();
        _process.WaitForExit();
        if (!_reader.Join(TimeSpan.FromSeconds(10))) throw new TimeoutException("stdout did not close after the kill");
        return wasRunning;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    // The writer is built through a project reference but not copied next to the tests; find it in its own bin folder.
    private static string WriterDll()
    {
        var configuration = typeof(WriterProcess).Assembly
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
