using Our.Engine;
using Our.Engine.Platform;
using Our.Tests.Model;
using Our.Tests.Platform;
using Our.Game.CloudSync;
using Our.Game.Core.Save;
using Our.Fixtures;

namespace Our.Tests.CloudSync;

/// <summary>
/// A booted game with a loaded progress and the Android cloud client signed in (the plug-in already signed in, the
/// in-memory identity service), mirroring into a cloud save kept in a SQLite file of the test's data folder.
/// </summary>
internal sealed class CloudSyncRig : IDisposable
{
    public readonly ModelFixture Model = new();
    public readonly FakeAndroidBridge Bridge = new();
    public readonly InMemoryCloudIdentityService Identity = new() { AcceptToken = _ => true };
    public readonly SqliteCloudSaveService Cloud;
    public readonly CloudProviderClientForAndroid Client;

    public CloudSyncRig()
    {
        AndroidBridge.Current = Bridge;
        Bridge.Methods["IsWaitingForResult"] = _ => false;
        Bridge.Methods["IsSignedIn"] = _ => true;
        Model.Loaded();
        Cloud = new SqliteCloudSaveService(Path.Combine(Host.DataFolder, "cloud", "cloud.db"));
        Client = AddClient();
        Host.Step();
        bool? signedIn = null;
        Client.TryLoginUser(r => signedIn = r);
        Host.RunUntil(() => signedIn is not null, 2f);
        Assert.True(signedIn);
    }

    public HeadlessHost Host => Model.Host;
    public GameSaveController Save => Model.Save;

    /// <summary>Another run's client on the same cloud, signed in to its own identity session.</summary>
    public CloudProviderClientForAndroid AddSignedInClient()
    {
        var client = AddClient(new InMemoryCloudIdentityService { AcceptToken = _ => true });
        Host.Step();
        Assert.True(Run(client.TryLoginUser));
        return client;
    }

    public CloudProviderClientForAndroid AddClient(ICloudIdentityService? identity = null)
    {
        var o = new SceneObject("cloud");
        o.SetActive(false);
        var client = o.AddComponent<CloudProviderClientForAndroid>();
        client.Identity = identity ?? Identity;
        client.CloudSaves = Cloud;
        o.SetActive(true);
        return client;
    }

    /// <summary>Runs a request to its answer; null when it never answered.</summary>
    public bool? Run(Action<Action<bool>> request, float seconds = 3f)
    {
        bool? result = null;
        var answers = 0;
        request(r =>
        {
            result = r;
            answers++;
        });
        Host.RunUntil(() => result is not null, seconds);
        Host.Step(2);
        Assert.True(answers <= 1, "a request was answered more than once");
        return result;
    }

    public bool? Load() => Run(Client.LoadGameFromCloud);

    public bool? Upload() => Run(Client.SaveGameToCloud);

    /// <summary>The cloud file as text values (JSON strings decoded).</summary>
    public Dictionary<string, string> CloudFile() =>
        Cloud.ReadAll().ToDictionary(p => p.Key, p => CloudProviderClientForAndroid.FromCloudText(p.Value));

    /// <summary>The save requests sent after the <paramref name="skip"/> first requests, as key lists (deletions as "-key").</summary>
    public List<string[]> RequestsSince(int skip) => Cloud.Requests.Skip(skip)
        .Where(r => r.Kind != CloudSaveRequest.EKind.Load)
        .Select(r => r.Kind == CloudSaveRequest.EKind.Delete ? r.Keys.Select(k => "-" + k).ToArray() : r.Keys.ToArray())
        .ToList();

    /// <summary>Writes keys in one commit of the save store (the metadata changes once more with them).</summary>
    public void Write(params (string key, string value)[] values)
    {
        using var scope = Save.BeginSaveScope();
        foreach (var (key, value) in values) Save.SetString(key, value);
    }

    /// <summary>A first load of an empty cloud, then a first upload of every local key.</summary>
    public void Synced()
    {
        Assert.False(Load());
        Assert.True(Upload());
    }

    /// <summary>Puts a whole, marked copy in the cloud as another device would have left it.</summary>
    public void PutCloudCopy(string session, long count, params (string key, string value)[] values)
    {
        var meta = new GameSaveController.SaveMetadata
        {
            _SaveVersion = "1.0",
            _SaveSessionID = session,
            _SaveCount = count,
            _KeyHistory = [GameSaveController._SaveMetaKey, .. values.Select(v => v.key)],
        };
        var all = values.Select(v => new KeyValuePair<string, string>(v.key, v.value))
            .Append(new(GameSaveController._SaveMetaKey, meta.ToSaveString()))
            .Append(new(CloudProviderClientForAndroid.CSSCONSISTENT, "1")).ToList();
        // Off the main thread the request finishes on the pool, so waiting here is safe.
        Task.Run(() => Cloud.SaveAsync(all)).GetAwaiter().GetResult();
    }

    public void DeleteFromCloud(string key) => Task.Run(() => Cloud.DeleteAsync(key)).GetAwaiter().GetResult();

    public void Dispose()
    {
        Model.Dispose();
    }
}
