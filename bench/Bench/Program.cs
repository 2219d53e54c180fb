using Our.Bench;

// Each benchmark is a mode: `dotnet run -c Release --project bench/Bench -- <mode> [args]`.
var modes = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = FrameBench.Run,
    ["save"] = SaveBench.Run,
    ["proximity"] = ProximityBench.Run,
    ["match"] = MatchBench.Run,
    ["opponent"] = OpponentBench.Run,
};

var mode = args.Length > 0 ? args[0] : "frame";
if (!modes.TryGetValue(mode, out var run))
{
    Console.Error.WriteLine($"unknown benchmark '{mode}'; modes: {string.Join(", ", modes.Keys)}");
    return 2;
}
return run(args.Skip(1).ToArray());
