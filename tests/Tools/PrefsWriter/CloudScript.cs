using System.Globalization;
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.CloudSync;
using Our.Game.Core.Save;

namespace Our.Tools;

/// <summary>
/// A player's device syncing with the cloud until killed: the save store on the data folder, the Android cloud
/// client signed in through a plug-in that is already signed in, and the cloud save in a SQLite file whose
/// requests take a little while. Each round writes every round key in one commit, then uploads; the values carry
/// quotes, backslashes and line breaks.
/// </summary>
public static class CloudScript
{
    public const int KeysPerRound = 40;

    public static string KeyFor(int j) => "K" + j.ToString("D2", CultureInfo.InvariantCulture);

    public static string ValueFor(int round, int j) => $"round {round} \"{j}\" \\ \n";

    /// <summary>The round a stored value belongs to, or -1 when it is none of ours.</summary>
    public static int RoundOf(string value)
    {
        var parts = value.Split(' ');
        return parts.Length > 1 && parts[0] == "round" && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var r) ? r : -1;
    }

    /// <summary>
    /// Boots, signs in, loads once ("ready"), then for each round prints "upload r" before the upload and
    /// "synced r result" after it. Returns an error text when the start-up failed.
    /// </summary>
    public static string? Run(string dataFolder, string cloudFile, int firstRound, int rounds, TimeSpan requestDelay, Action<string> print)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = dataFolder });
        var client = Boot(cloudFile, requestDelay, out var save);
        host.Step();
        if (Wait(host, client.TryLoginUser) != true) return "the sign-in failed";
        Wait(host, client.LoadGameFromCloud);
        print("ready");
        for (var r = firstRound; r < firstRound + rounds; r++)
        {
            using (save.BeginSaveScope())
            {
                for (var j = 0; j < KeysPerRound; j++) save.SetString(KeyFor(j), ValueFor(r, j));
            }
            print("upload " + r);
            var result = Wait(host, client.SaveGameToCloud);
            print("synced " + r + " " + result);
        }
        return null;
    }

    /// <summary>The store and a signed-out client on the current host.</summary>
    public static CloudProviderClientForAndroid Boot(string cloudFile, TimeSpan requestDelay, out GameSaveController save)
    {
        AndroidBridge.Current = new SignedInPluginBridge();
        var o = new SceneObject("managers");
        o.SetActive(false);
        save = o.AddComponent<GameSaveController>();
        var client = o.AddComponent<CloudProviderClientForAndroid>();
        client.Identity = new InMemoryCloudIdentityService { AcceptToken = _ => true };
        client.CloudSaves = new SqliteCloudSaveService(cloudFile) { RequestDelay = requestDelay };
        o.SetActive(true);
        return client;
    }

    /// <summary>Runs frames (in real time) until the request answers; null after ten seconds.</summary>
    public static bool? Wait(HeadlessHost host, Action<Action<bool>> request)
    {
        bool? result = null;
        request(r => result = r);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (result is null && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return result;
    }

    /// <summary>A sign-in plug-in that is already signed in and never waits.</summary>
    private sealed class SignedInPluginBridge : IAndroidBridge
    {
        public bool IsAvailable => true;

        public object? CurrentActivity => null;

        public IJavaClass FindClass(string className) => new Plugin(className);

        private sealed class Plugin(string className) : IJavaClass
        {
            public string ClassName => className;

            public void CallStatic(string method, params object?[] arguments) { }

            public T CallStatic<T>(string method, params object?[] arguments) =>
                method == "IsSignedIn" ? (T)(object)true : default!;

            public T GetStatic<T>(string field) => throw new AndroidBridgeException("no field " + field);

            public void Dispose() { }
        }
    }
}
