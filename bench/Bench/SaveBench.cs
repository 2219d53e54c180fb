using System.Globalization;
using System.Text;
using Our.Engine;

namespace Our.Bench;

/// <summary>
/// Load-path costs that grow with the size of what is read: the save metadata's key history (one record of
/// 40,000 keys) and a map file of 60,000 waypoints. Both should grow linearly.
/// </summary>
public static class SaveBench
{
    public static int Run(string[] args)
    {
        var keys = args.Length > 0 && int.TryParse(args[0], out var k) ? k : 40_000;
        var waypoints = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 60_000;

        using var host = new HeadlessHost();
        var o = new SceneObject("save");
        var save = o.AddComponent<GameSaveController>();
        var text = "1.0###1###5###" + string.Join("###", Enumerable.Range(0, keys).Select(i => "KEY_" + i.ToString(CultureInfo.InvariantCulture)));
        var metadata = Harness.Measure($"save metadata with {keys} keys, parsed", 2, 10, () => save.GetSaveMetadata(text, out _));

        var map = new StringBuilder("grid 16 16 10 10\n");
        for (var y = 0; y < 16; y++) map.Append("row ").AppendJoin(' ', Enumerable.Repeat("R", 16)).Append('\n');
        for (var i = 0; i < waypoints; i++) map.Append("wp w").Append(i).Append(" 0 0\n");
        for (var i = 1; i < waypoints; i++) map.Append("link w").Append(i - 1).Append(" w").Append(i).Append('\n');
        var mapText = map.ToString();
        var parse = Harness.Measure($"map file with {waypoints} waypoints, parsed", 1, 5, () => QXBattlefieldMap.Parse(mapText, "bench"));

        Console.WriteLine(metadata.MeanMs < 100 && parse.MeanMs < 1000 ? "save: within budget" : "save: OVER BUDGET");
        return 0;
    }
}
