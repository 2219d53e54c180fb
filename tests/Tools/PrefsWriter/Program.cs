// Writes preferences in a tight loop until killed, so a test can check what survives a hard crash.
// Usage: Our.PrefsWriter <store file> <key prefix> [count]
// After each completed SetString it prints "done <i>"; a counter key "<prefix>count" holds the number done.
using Our.Engine;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Our.PrefsWriter <store file> <key prefix> [count]");
    return 2;
}

var path = args[0];
var prefix = args[1];
var count = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;

Log.EchoToConsole = false;
using var store = new PreferencesStore(path);
Console.WriteLine("ready");
for (var i = 0; i < count; i++)
{
    store.SetString(prefix + i, PrefsWriterValues.For(prefix, i));
    store.SetInt(prefix + "count", i + 1);
    Console.WriteLine("done " + i);
}
return 0;

internal static class PrefsWriterValues
{
    public static string For(string prefix, int i) => $"{prefix}value {i} ✓ {new string('x', i % 97)}";
}
