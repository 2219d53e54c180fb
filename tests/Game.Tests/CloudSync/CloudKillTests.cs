using Our.Engine;
using Our.Tools;
using Our.Game.CloudSync;
using Our.Game.Core.Save;

namespace Our.Tests.CloudSync;

/// <summary>
/// Kills a device at random moments while it writes and uploads its save, then checks that both copies load: the
/// local save whole (every round key from one round), the cloud file readable, marked only when it holds one whole
/// round, and that a restarted client brings the cloud back to a marked copy of the local save.
/// </summary>
public sealed class CloudKillTests : IDisposable
{
    private const int Kills = 8;
    private const string Marker = CloudProviderClientForAndroid.CSSCONSISTENT;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "our-cloud-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_kill_during_an_upload_leaves_both_copies_loadable()
    {
        var data = Path.Combine(_root, "device");
        var cloudFile = Path.Combine(_root, "cloud", "cloud.db");
        Directory.CreateDirectory(data);
        var random = new Random(20261227);
        var round = 0;
        var killedInUpload = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            using (var writer = WriterProcess.Start("cloud", data, cloudFile, round.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                Assert.True(writer.WaitForLines(1, TimeSpan.FromSeconds(30)), "the device did not start: " + writer.Stderr);
                Assert.Equal("ready", writer.Lines[0]);
                Thread.Sleep(random.Next(30, 400));
                Assert.True(writer.Kill(), "the device ended by itself: " + writer.Stderr);
                var lines = writer.Lines;
                if (lines[^1].StartsWith("upload ", StringComparison.Ordinal)) killedInUpload++;
                round += lines.Count + 1;
            }
            CheckAfterKill(data, cloudFile);
        }
        Assert.True(killedInUpload > 0, "no kill landed during an upload");
    }

    private static void CheckAfterKill(string data, string cloudFile)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = data });
        var client = CloudScript.Boot(cloudFile, TimeSpan.Zero, out var save);
        host.Step();

        // The local save: metadata that parses and every round key from the same round.
        var local = save.GetSaveData();
        Assert.True(save.GetSaveMetadata(local[GameSaveController._SaveMetaKey], out _));
        var localRounds = RoundsOf(local);
        Assert.True(localRounds.Count <= 1, "the local save mixes rounds " + string.Join(", ", localRounds));

        // The cloud copy: readable; marked only when whole.
        var cloud = new SqliteCloudSaveService(cloudFile).ReadAll()
            .ToDictionary(p => p.Key, p => CloudProviderClientForAndroid.FromCloudText(p.Value));
        if (cloud.ContainsKey(Marker))
        {
            Assert.Single(RoundsOf(cloud));
            Assert.Equal(CloudScript.KeysPerRound, cloud.Keys.Count(k => k.StartsWith('K')));
            Assert.True(save.GetSaveMetadata(cloud[GameSaveController._SaveMetaKey], out _));
        }

        // A restart signs in, loads, and leaves a marked cloud copy equal to the local save.
        Assert.True(CloudScript.Wait(host, client.TryLoginUser));
        Assert.NotNull(CloudScript.Wait(host, client.LoadGameFromCloud));
        CloudScript.Wait(host, client.SaveGameToCloud);
        var after = new SqliteCloudSaveService(cloudFile).ReadAll()
            .ToDictionary(p => p.Key, p => CloudProviderClientForAndroid.FromCloudText(p.Value));
        Assert.Equal("1", after[Marker]);
        foreach (var (key, value) in save.GetSaveData()) Assert.Equal(value, after[key]);
    }

    private static List<int> RoundsOf(Dictionary<string, string> save) => save
        .Where(p => p.Key.Length == 3 && p.Key[0] == 'K')
        .Select(p => CloudScript.RoundOf(p.Value)).Distinct().ToList();
}
