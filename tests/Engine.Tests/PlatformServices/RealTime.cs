using System.Diagnostics;
using Our.Engine;

namespace Our.Tests.PlatformServices;

internal static class RealTime
{
    /// <summary>
    /// Steps the host until <paramref name="condition"/> holds, for up to <paramref name="seconds"/> of wall-clock time:
    /// background work (sockets, name look-ups) needs real time, which headless frames do not take.
    /// </summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }
}
