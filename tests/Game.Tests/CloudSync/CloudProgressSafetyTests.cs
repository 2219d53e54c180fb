/*
 * Checks that progress survives a sync by planting a cloud copy or a fault, then loading or
 * uploading through the signed-in client of CloudSyncRig. Where a test needs a known start, Synced
 * first loads the empty cloud and uploads the local keys. PutCloudCopy then changes the cloud
 * without the client's knowledge: the current session id with a high count makes a newer copy of
 * the same save, a different id makes a conflict. Results are read from the player model, the
 * local store and the SQLite file, where the marker tells a finished copy from a half-written one.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Our.Engine;
using Our.Game.CloudSync;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Screens.Cloud;
using Our.Fixtures;

namespace Our.Tests.CloudSync;

/// <summary>
/// The ways a cloud sync could lose the player's progress: adopted saves that stop saving, damaged cloud values,
/// uploads of half an action, other devices' copies, markers left on half-written copies, callers never answered,
/// unchecked figures on the conflict screen and a cloud table that cannot be written.
/// </summary>
public sealed class CloudProgressSafetyTests : IDisposable
{
    private const string T = CloudProviderClientForAndroid.TAG;
    private const string Marker = CloudProviderClientForAndroid.CSSCONSISTENT;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case shares a rig with
    /// another.
    /// </summary>
    private readonly CloudSyncRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PlayerData Player => _rig.Model.Player;

    /// <summary>
    /// Id of the local save: a cloud copy carrying it counts as the same save at another point, one
    /// with a different id as another device's.
    /// </summary>
    private string Session => _rig.Save.CurrentSaveMetadata._SaveSessionID;

    /// <summary>
    /// Builds the stored form of a list of figures, with "###" after each one, the last included.
    /// </summary>
    private static string Enc(params int[] values) => string.Join("###", values.Select(Security.EncodeInt)) + "###";

    /// <summary>
    /// The name is the first field, which is why a value starting with "OTHER###" identifies the
    /// other device's copy.
    /// </summary>
    private static string Profile(string name) => name + "###1###1###1###1###1###1###0";

    private (int, int, int) Currencies() => (Player.Crowns, Player.Resources, Player.RareResources);

    /// <summary>
    /// Reads the store rather than the model, in the order crowns, resources, rare resources. The
    /// key must hold a value: if it is missing, Split yields one piece and the read cannot succeed.
    /// </summary>
    private (int, int, int) StoredCurrencies()
    {
        var pieces = _rig.Save.GetString(PlayerData.KeyResources, "").Split("###");
        return (Security.DecodeInt(pieces[0]), Security.DecodeInt(pieces[1]), Security.DecodeInt(pieces[2]));
    }

    [Fact]
    public void An_adopted_newer_copy_is_loaded_and_every_later_action_is_saved()
    {
        // A count of 999 puts this copy ahead of the fresh local save, so the load adopts it
        // without asking.
        _rig.PutCloudCopy(Session, 999, (PlayerData.KeyResources, Enc(0, 4321, 3)));

        Assert.True(_rig.Load());

        Assert.True(Player.IsInitialized());
        Assert.Equal((0, 4321, 3), Currencies());
        Assert.True(Player.AddResources(9));
        // 4321 + 9 = 4330 in the store shows that the action was saved and not only applied to the
        // model.
        Assert.Equal((0, 4330, 3), StoredCurrencies());
        Assert.False(_rig.Model.Logged(LogLevel.Error, PlayerData.TAG + "Can't save, data not initialized!"));
    }

    [Theory]
    [InlineData("E(-1)###E(-1)###E(-1)")]
    [InlineData("3=###3=###3=###")]
    [InlineData("only one piece")]
    public void A_damaged_cloud_value_never_replaces_a_readable_local_one(string damaged)
    {
        Player.AddResources(5000);
        Player.AddRareResources(7);
        _rig.Synced();
        // A good COINS value travels beside the damaged one. COINS must be adopted while the
        // resources stay at 5000 and 7, so the decision is made key by key and not for the copy as
        // a whole.
        _rig.PutCloudCopy(Session, 999, (PlayerData.KeyResources, damaged), ("COINS", "from the cloud"));

        Assert.True(_rig.Load());

        Assert.Equal("from the cloud", _rig.Save.GetString("COINS", ""));
        Assert.Equal((0, 5000, 7), Currencies());
        Assert.Equal((0, 5000, 7), StoredCurrencies());
        // The next upload puts the readable value back into the cloud.
        Assert.True(_rig.Upload());
        Assert.Equal(_rig.Save.GetString(PlayerData.KeyResources, ""), _rig.CloudFile()[PlayerData.KeyResources]);
    }

    [Fact]
    public void An_upload_asked_for_inside_a_commit_sends_the_whole_committed_action()
    {
        _rig.Synced();
        // With the client installed here the payout itself asks for the upload, so the test never
        // calls Upload and only runs the host long enough for it to finish.
        PlatformController.Get()!.CloudClient = _rig.Client;

        Player.PayBattleRewards("arena_a", 0, 3, 250, 11);
        _rig.Host.RunFor(1f);

        var cloud = _rig.CloudFile();
        Assert.Equal("1", cloud[Marker]);
        Assert.Equal(_rig.Save.GetString(PlayerData.KeyResources, ""), cloud[PlayerData.KeyResources]);
        Assert.Equal((3, 250, 11), StoredCurrencies());
        Assert.Equal(_rig.Save.GetSaveData(), _rig.Client.CurrentCloudSave);
    }

    [Fact]
    public void An_unfinished_copy_of_another_device_is_never_overwritten_without_a_choice()
    {
        _rig.PutCloudCopy("other-device", 5, (PlayerData.KeyPlayerInfo, Profile("OTHER")), (PlayerData.KeyResources, Enc(0, 99999, 0)));
        // Taking the marker away makes the copy count as unfinished, while its session id still
        // says that it is another device's.
        _rig.DeleteFromCloud(Marker);

        // Without a screen to choose on, nothing goes up.
        Assert.False(_rig.Load());
        Assert.False(_rig.Upload());
        Assert.True(_rig.Model.Logged(LogLevel.Error, T + "Cloud save conflict. Can't save!"));
        Assert.StartsWith("OTHER###", _rig.CloudFile()[PlayerData.KeyPlayerInfo]);

        // With one, the player sees the other copy and decides.
        var screen = CloudScreensRig.Resolution();
        _rig.Host.Step();
        bool? loaded = null;
        // This load cannot answer until a button is clicked, so the test waits for the screen
        // first and for the callback only after the click.
        _rig.Client.LoadGameFromCloud(r => loaded = r);
        _rig.Host.RunUntil(() => screen._ScreenOpened, 2f);
        Assert.True(screen._ScreenOpened);
        Assert.Equal(("OTHER", 99999), (screen._CloudNameText!.Value, int.Parse(screen._CloudResText!.Value, CultureInfo.InvariantCulture)));
        // Keeping the local side also uploads it before the load answers: the marker returns and
        // the cloud metadata equals the local one.
        screen.OnLocalButtonClicked();
        _rig.Host.RunUntil(() => loaded is not null, 2f);
        Assert.True(loaded);
        Assert.Equal("1", _rig.CloudFile()[Marker]);
        Assert.Equal(_rig.Save.GetSaveData()[GameSaveController._SaveMetaKey], _rig.CloudFile()[GameSaveController._SaveMetaKey]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_another_device_wrote_after_the_load_is_not_overwritten(bool marked)
    {
        // The client's view of the cloud is current here and goes stale with the next line, so the
        // upload has to look at the cloud again instead of relying on its last load.
        _rig.Synced();
        _rig.PutCloudCopy("other-device", 5, (PlayerData.KeyPlayerInfo, Profile("OTHER")));
        if (!marked) _rig.DeleteFromCloud(Marker);
        // A local change gives the upload something to send, so the refusal is not just a case of
        // nothing to do.
        _rig.Write(("COINS", "mine"));

        Assert.False(_rig.Upload());
        Assert.False(_rig.Upload()); // refused until the player has chosen

        Assert.StartsWith("OTHER###", _rig.CloudFile()[PlayerData.KeyPlayerInfo]);
        Assert.False(_rig.CloudFile().ContainsKey("COINS"));
        Assert.True(_rig.Model.Logged(LogLevel.Error, T + "Cloud save conflict. Can't save!"));
    }

    [Fact]
    public void A_newer_copy_of_the_same_save_written_after_the_load_is_taken_not_overwritten()
    {
        _rig.Synced();
        _rig.PutCloudCopy(Session, 999, ("COINS", "further on"));
        // Both sides have moved on, but they share a session and the cloud has the higher count.
        // That is no conflict for the player to settle: the upload is refused and the next load
        // takes the cloud's value.
        _rig.Write(("COINS", "behind"));

        Assert.False(_rig.Upload());
        Assert.Equal("further on", _rig.CloudFile()["COINS"]);

        Assert.True(_rig.Load());
        Assert.Equal("further on", _rig.Save.GetString("COINS", ""));
    }

    [Theory]
    // the marker's deletion fails; the save request that fails (1-based, 0 for none)
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    public void A_fault_at_any_step_of_a_split_upload_leaves_the_cloud_marked_and_whole_or_unmarked(bool deleteFails, int failedSave)
    {
        // Forty keys are enough to spread the upload over several save requests. Each key has a
        // distinct old and new value, K00 going from "old0" to "newK00", so a mixture can be
        // recognised.
        var before = Enumerable.Range(0, 40).Select(i => ("K" + i.ToString("D2", CultureInfo.InvariantCulture), "old" + i)).ToArray();
        _rig.Write(before);
        _rig.Synced();
        var after = before.Select(k => (k.Item1, "new" + k.Item1)).ToArray();
        _rig.Write(after);
        var saves = 0;
        // The kind is matched before its when clause runs, so ++saves counts save requests only.
        // The first save makes it 1, which is why a failedSave of 0 fails none.
        _rig.Cloud.Fail = r => r.Kind switch
        {
            CloudSaveRequest.EKind.Delete when deleteFails => new CloudRequestException("busy"),
            CloudSaveRequest.EKind.Save when ++saves == failedSave => new CloudRequestException("network down"),
            _ => null,
        };

        Assert.False(_rig.Upload());

        var cloud = _rig.CloudFile();
        if (cloud.ContainsKey(Marker))
        {
            // An unmarked copy may mix old and new values; a marked one must match one of the two
            // sets in full.
            var whole = before.All(k => cloud[k.Item1] == k.Item2) || after.All(k => cloud[k.Item1] == k.Item2);
            Assert.True(whole, "a marked cloud copy mixes two saves");
        }
        // A fresh client that finds a marked copy takes a whole save from it.
        _rig.Cloud.Fail = null;
        // The second client took no part in the failed upload, so it can judge the copy only by
        // what the cloud holds.
        var fresh = _rig.AddSignedInClient();
        // The load may be turned down when the copy is unmarked, so the value is checked only
        // after a true answer.
        if (_rig.Run(fresh.LoadGameFromCloud) is true)
            Assert.Contains(fresh.CurrentCloudSave["K00"], new[] { "old0", "newK00" });
        // The failed client sends its keys again and leaves a marked copy of the local save.
        Assert.True(_rig.Upload());
        Assert.Equal("1", _rig.CloudFile()[Marker]);
        Assert.All(after, k => Assert.Equal(k.Item2, _rig.CloudFile()[k.Item1]));
    }

    [Fact]
    public void A_save_while_a_load_waits_answers_both_callers_once()
    {
        _rig.Synced();
        _rig.Write(("COINS", "1"));
        var gate = new TaskCompletionSource();
        // The gate holds cloud requests back until SetResult, so the save is asked for while the
        // load is still waiting.
        _rig.Cloud.Gate = gate.Task;
        var answers = new List<string>();

        _rig.Client.LoadGameFromCloud(r => answers.Add("load " + r));
        _rig.Client.SaveGameToCloud(r => answers.Add("save " + r));
        _rig.Host.Step(3);
        gate.SetResult();
        _rig.Host.RunUntil(() => answers.Count >= 2, 3f);
        _rig.Host.Step(5);

        Assert.Equal(2, answers.Count);
        // The load only has to answer, with either value; the save has to report success.
        Assert.Contains(answers, a => a.StartsWith("load ", StringComparison.Ordinal));
        Assert.Contains("save True", answers);
    }

    [Fact]
    public void A_comparison_that_decides_nothing_still_answers()
    {
        var answers = new List<bool>();
        // Calls the comparison directly with two empty saves. Neither side is chosen, so the last
        // callback must receive false; the other one would add true and fail the check.
        CloudSaveSync.Reconcile(T, GameSaveController.ResolveNoMetadata, new Dictionary<string, object?>(),
            new Dictionary<string, object?>(), _ => answers.Add(true), answers.Add);
        Assert.Equal([false], answers);
    }

    [Theory]
    // cloud resources text, cloud profile name length -> the figures the screen shows
    [InlineData("3=###3=###3=###", 5, 0, 0, 0)]
    [InlineData("E(-1)###E(-1)###E(-1)", 1_048_576, 0, 0, 0)]
    [InlineData(null, 20, 4, 50, 6)]
    public void The_conflict_screen_shows_what_a_load_would_take(string? resources, int nameLength, int crowns, int res, int chips)
    {
        var screen = CloudScreensRig.Resolution();
        _rig.Host.Step();
        // A null text means that the expected figures are encoded, so 4, 50 and 6 must come back
        // unchanged, while the damaged texts must show as zeros.
        _rig.PutCloudCopy("other-device", 5, (PlayerData.KeyPlayerInfo, Profile(new string('N', nameLength))),
            (PlayerData.KeyResources, resources ?? Enc(crowns, res, chips)));

        _rig.Client.LoadGameFromCloud(_ => { });
        _rig.Host.RunUntil(() => screen._ScreenOpened, 2f);

        Assert.True(screen._ScreenOpened);
        // Names longer than PlayerNameLength are cut, so the one of 1,048,576 letters does not
        // reach the screen whole.
        Assert.Equal(new string('N', Math.Min(nameLength, Player.PlayerNameLength)), screen._CloudNameText!.Value);
        Assert.Equal((crowns, res, chips),
            (int.Parse(screen._CloudCrownsText!.Value, CultureInfo.InvariantCulture), int.Parse(screen._CloudResText!.Value, CultureInfo.InvariantCulture), int.Parse(screen._CloudChipsText!.Value, CultureInfo.InvariantCulture)));
    }

    [Fact]
    public async Task A_cloud_table_without_its_primary_key_is_repaired_when_opened()
    {
        var file = Path.Combine(_rig.Host.DataFolder, "damaged", "cloud.db");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // With pooling off, closing the connection releases the file before the service opens it.
        using (var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Without a primary key the table accepts 'A' twice, first as 1 and then as 3.
            command.CommandText = "CREATE TABLE cloud_save (key TEXT, value TEXT);" +
                "INSERT INTO cloud_save VALUES ('A', '\"1\"'), ('B', '\"2\"'), ('A', '\"3\"'), ('CONSISTENT', '\"1\"');";
            command.ExecuteNonQuery();
        }

        var service = new SqliteCloudSaveService(file);
        // Started on the thread pool because a request made off the main thread finishes there,
        // without host steps.
        await Task.Run(() => service.SaveAsync([new("B", "4"), new("C", "5")]));

        // The repair keeps the later A, the save then replaces B and adds C, and the marker row
        // survives. Order is compared too, with the new key last.
        Assert.Equal(new[] { ("A", "3"), ("B", "4"), ("CONSISTENT", "1"), ("C", "5") },
            service.ReadAll().Select(p => (p.Key, CloudSaveSync.FromCloudText(p.Value))));
    }
}
