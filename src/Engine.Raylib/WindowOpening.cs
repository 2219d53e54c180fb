using System.Runtime.InteropServices;

namespace Our.Engine.Raylib;

/// <summary>
/// Opens raylib's window. Opening the display can fail for a moment (seen under a virtual display when windows close
/// and open in quick succession on a busy machine: "X11: Failed to open display"); one more try a little later gets
/// it. raylib itself goes on into its GL set-up after a failed platform start, calling through GL entry points loaded
/// for the previous window, so the system GL and X libraries stay loaded for the whole process: those entry points
/// then stay mapped, the failed start is harmless and the next try can follow.
/// </summary>
internal static class WindowOpening
{
    public const int Attempts = 5;
    public static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    private static readonly string[] PinnedLinuxLibraries = { "libGL.so.1", "libX11.so.6" };
    private static int _pinned;

    /// <summary>Calls <paramref name="tryOpen"/> until it reports an open window, at most <paramref name="attempts"/>
    /// times with <paramref name="pause"/> between; returns the attempt that opened it.</summary>
    /// <exception cref="DisplayUnavailableException">Every attempt failed.</exception>
    public static int Open(Func<bool> tryOpen, string failureMessage, int attempts, TimeSpan pause, Action<TimeSpan> sleep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(attempts, 1);
        for (var attempt = 1; ; attempt++)
        {
            if (tryOpen()) return attempt;
            if (attempt >= attempts) throw new DisplayUnavailableException(failureMessage);
            Log.Warning($"Window: the display refused the window (attempt {attempt} of {attempts}); trying again");
            sleep(pause);
        }
    }

    /// <summary>Loads the system GL and X libraries once and never frees them (Linux only; elsewhere nothing).</summary>
    public static void PinSystemLibraries()
    {
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) return;
        if (Interlocked.Exchange(ref _pinned, 1) == 1) return;
        foreach (var name in PinnedLinuxLibraries)
            NativeLibrary.TryLoad(name, out _);
    }
}
