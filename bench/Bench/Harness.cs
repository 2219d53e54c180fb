/*
 * Runs a delegate untimed to warm up, then times each further run and reduces the samples to a
 * Result, printed and returned. Percentile relies on ascending input, so Measure sorts first.
 */
using System.Diagnostics;
using System.Globalization;

namespace Our.Bench;

/// <summary>Times repeated runs of a piece of work and prints percentiles and allocations per run.</summary>
public static class Harness
{
    public sealed record Result(string Name, double MeanMs, double P50Ms, double P95Ms, double P99Ms, double MaxMs, long BytesPerRun);

    public static Result Measure(string name, int warmup, int runs, Action work)
    {
        for (var i = 0; i < warmup; i++) work();
        var samples = new double[runs];
        // Read after the samples array exists, so that array is not charged to the work.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (var i = 0; i < runs; i++)
        {
            watch.Restart();
            work();
            samples[i] = watch.Elapsed.TotalMilliseconds;
        }
        // Whole-number division: a total under 1000 bytes over 1000 runs, the Stopwatch included,
        // reports 0.
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
        Array.Sort(samples);
        var result = new Result(name, samples.Average(), Percentile(samples, 0.5), Percentile(samples, 0.95),
            Percentile(samples, 0.99), samples[^1], bytes);
        Print(result);
        return result;
    }

    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        // Nearest rank: 10 samples at p 0.95 give ceil(9.5) - 1 = index 9; the clamp lifts the -1
        // of p 0 to 0.
        var index = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    public static void Print(Result r) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{r.Name,-40} mean {r.MeanMs,8:0.000} ms  p50 {r.P50Ms,8:0.000}  p95 {r.P95Ms,8:0.000}  p99 {r.P99Ms,8:0.000}  max {r.MaxMs,8:0.000}  alloc {r.BytesPerRun} B/run"));
}
