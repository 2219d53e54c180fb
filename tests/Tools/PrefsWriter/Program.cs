// Writes preferences until killed, so a test can check what survives a hard crash.
// Usage: Our.PrefsWriter <store file> <key prefix> [count]
//   After each completed SetString it prints "done <i>"; a counter key "<prefix>count" holds the number done.
// Usage: Our.PrefsWriter progress <data folder> <seed>
//   Loads the player's progress from the folder's preferences, prints "ready <digest>", then runs player actions
//   (ProgressScript), printing "done <i> <action> <digest>" after each.
// Usage: Our.PrefsWriter cloud <data folder> <cloud file> <first round>
//   Signs in to the cloud, loads, prints "ready", then rounds of writes and uploads (CloudScript), printing
//   "upload <r>" before and "synced <r> <result>" after each upload.
// It gives up by itself after a minute, so an orphan never runs on.
using Our.Engine;
using Our.Tools;

if (args.Length >= 3 && args[0] == "progress")
{
    var deadlineAt = DateTime.UtcNow.AddMinutes(1);
    var failure = ProgressScript.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), int.MaxValue,
        digest => Console.WriteLine("ready " + digest),
        (i, op, digest) =>
        {
            Console.WriteLine("done " + i + " " + digest + " " + op);
            if (DateTime.UtcNow > deadlineAt) Environment.Exit(4);
        });
    if (failure is null) return 0;
    Console.Error.WriteLine(failure);
    return 3;
}

if (args.Length >= 4 && args[0] == "cloud")
{
    var firstRound = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
    var failure = CloudScript.Run(args[1], args[2], firstRound, 1000, TimeSpan.FromMilliseconds(10), Console.WriteLine);
    if (failure is null) return 0;
    Console.Error.WriteLine(failure);
    return 3;
}

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Our.PrefsWriter <store file> <key prefix> [count] | progress <data folder> <seed> | cloud <data folder> <cloud file> <first round>");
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
