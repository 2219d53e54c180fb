/*
 * Fills a headless host with idle components and times its Step through Harness, so the figure
 * reflects the engine's own overhead per frame.
 */
using Our.Engine;

namespace Our.Bench;

/// <summary>The cost of a headless frame with many live components that do nothing in Tick.</summary>
public static class FrameBench
{
    private sealed class Idle : Component
    {
        protected override void Tick() { }
    }

    public static int Run(string[] args)
    {
        // A missing or unparsable count becomes 10,000; zero or a negative number is accepted and
        // adds no components.
        var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
        using var host = new HeadlessHost();
        for (var i = 0; i < count; i++) new SceneObject("idle").AddComponent<Idle>();
        var result = Harness.Measure($"headless frame, {count} idle components", 120, 1000, host.Step);
        Console.WriteLine(result.MeanMs < 1.0 && result.BytesPerRun == 0
            ? "frame: within budget (under 1 ms, no allocation)"
            : "frame: OVER BUDGET");
        return 0;
    }
}
