// Writes preferences in a tight loop until killed, so a test can check what survives a hard crash.
// Usage: Our.PrefsWriter <store file> <key prefix> [count]
// After each completed SetString it prints "done <i>"; a counter key "<prefix>count" holds the number done.
// It gives up by itself after a minute, so an orphan never runs on.
using Our.Engine;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Our.PrefsWriter <store file> <key prefix> [count]");
    return 2;
}

var path = args[0];
var prefix = args[1];
var count = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;

using var store = new PreferencesStore(path);
Console.WriteLine("ready");
var deadline = DateTime.UtcNow.AddMinutes(1);
for (var i = 0; i < count && DateTime.UtcNow < deadline; i++)
{
    store.SetString(prefix + i, ValueFor(prefix, i));
    store.SetInt(prefix + "count", i + 1);
    Console.WriteLine("done " + i);
}
return 0;

// PreferencesCrashTests expects exactly this text.
static string ValueFor(string prefix, int i) => $"{prefix}value {i} ✓ {new string('x', i % 97)}";
