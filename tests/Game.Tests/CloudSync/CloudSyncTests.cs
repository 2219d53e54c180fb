/*
 * Exercises the Android cloud client's loads and uploads against a cloud service that records its
 * requests. Most tests write local values through the rig, trigger a load or upload, and then
 * compare three things: the requests sent, the keys in the cloud file, and the client's own idea
 * of the cloud copy. `Synced` comes before the tests about changed keys, because an upload is
 * refused until a load has settled what the cloud holds. The marker key ties the cases together: a
 * cloud copy without it counts as incomplete and is not loaded.
 */
using System.Globalization;
using Our.Engine;
using Our.Game.CloudSync;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Screens.Cloud;
using Our.Fixtures;

namespace Our.Tests.CloudSync;

public sealed class CloudSyncTests : IDisposable
{
    private const string T = CloudProviderClientForAndroid.TAG;
    /// <summary>
    /// Holds "1" in the cloud once an upload has finished. It goes out last, so a copy interrupted
    /// halfway lacks it.
    /// </summary>
    private const string Marker = CloudProviderClientForAndroid.CSSCONSISTENT;
    /// <summary>
    /// A write of any other key changes this entry too, so the expected requests below contain it
    /// beside the keys the test wrote.
    /// </summary>
    private const string Meta = GameSaveController._SaveMetaKey;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no cloud file, request list
    /// or client carries over between them.
    /// </summary>
    private readonly CloudSyncRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Two-digit numbering keeps ordinal order equal to numeric order. `Keys(2, "v")` gives ("K00",
    /// "v0") and ("K01", "v1"), so the values differ as well.
    /// </summary>
    private static (string, string)[] Keys(int count, string value) =>
        Enumerable.Range(0, count).Select(i => ("K" + i.ToString("D2", CultureInfo.InvariantCulture), value + i)).ToArray();

    [Fact]
    public void A_first_upload_sends_every_local_key_and_marks_the_cloud_copy()
    {
        _rig.Synced();

        var local = _rig.Save.GetSaveData();
        var cloud = _rig.CloudFile();
        Assert.Equal("1", cloud[Marker]);
        foreach (var (key, value) in local) Assert.Equal(value, cloud[key]);
        // The client's remembered cloud copy equals the local save without the marker, which
        // exists in the cloud file alone. Later diffs are taken against this copy.
        Assert.Equal(local, _rig.Client.CurrentCloudSave);
        Assert.True(_rig.Model.Logged(LogLevel.Log, T + "Cloud Save completed."));
    }

    /// <summary>
    /// `changed` counts the metadata, so the test writes one key fewer. With the marker added, 16
    /// changed keys make one request of 17. From 17 changed keys on, the marker is deleted first
    /// and the keys go out in blocks of 18: 40 + 1 = 41 = 18 + 18 + 5. At 17 the marker fills the
    /// first block exactly, and an empty request follows it.
    /// </summary>
    [Theory]
    // changed keys (the metadata among them) -> requests after the upload starts
    [InlineData(16, false, new[] { 17 })]
    [InlineData(17, true, new[] { 18, 0 })]
    [InlineData(18, true, new[] { 18, 1 })]
    [InlineData(40, true, new[] { 18, 18, 5 })]
    public void Only_changed_keys_are_sent_in_batches_of_at_most_18_with_the_marker_last(int changed, bool split, int[] sizes)
    {
        _rig.Synced();
        var before = _rig.Cloud.Requests.Count;
        _rig.Write(Keys(changed - 1, "v"));

        Assert.True(_rig.Upload());

        var requests = _rig.RequestsSince(before);
        // A leading '-' stands for a deletion in the recorded requests. Removing the marker before
        // the first batch means a copy cut off between batches can't pass as complete.
        if (split) Assert.Equal(["-" + Marker], requests[0]);
        var saves = split ? requests.Skip(1).ToList() : requests;
        Assert.Equal(sizes, saves.Select(r => r.Length));
        var sent = saves.SelectMany(r => r).ToList();
        // Both sides are sorted ordinally, so this checks that the right keys went out once each
        // without fixing their order. The marker's position is checked separately.
        Assert.Equal(Keys(changed - 1, "v").Select(k => k.Item1).Append(Meta).Order(StringComparer.Ordinal),
            sent.Where(k => k != Marker).Order(StringComparer.Ordinal));
        Assert.Equal(Marker, sent[^1]);
        Assert.Equal("1", _rig.CloudFile()[Marker]);
        Assert.Equal(_rig.Save.GetSaveData(), _rig.Client.CurrentCloudSave);
    }

    [Fact]
    public void An_upload_with_nothing_changed_sends_nothing_and_answers_false()
    {
        _rig.Synced();
        var before = _rig.Cloud.Requests.Count;

        // False here means that nothing was sent, not that something failed; the log entry tells
        // the two apart.
        Assert.False(_rig.Upload());

        Assert.Empty(_rig.RequestsSince(before));
        Assert.True(_rig.Model.Logged(LogLevel.Log, T + "No diffs found in Local Save to Cloud Save. Cloud Save won't happen."));
    }

    [Fact]
    public void A_failed_middle_batch_leaves_the_cloud_copy_unmarked_and_the_next_upload_repeats_the_keys()
    {
        _rig.Synced();
        var before = _rig.Cloud.Requests.Count;
        _rig.Write(Keys(40, "v"));
        var batches = 0;
        // The kind is tested first, so the marker's deletion doesn't advance the counter and the
        // second save batch is the one that fails. The hook stays installed, but the counter has
        // then passed 2, so the retry goes through.
        _rig.Cloud.Fail = r => r.Kind == CloudSaveRequest.EKind.Save && ++batches == 2 ? new CloudRequestException("network down") : null;
        // Copied before the upload, so that the comparison below can't be against the same
        // dictionary after a change.
        var cloudBefore = _rig.Client.CurrentCloudSave.ToDictionary();

        Assert.False(_rig.Upload());

        Assert.False(_rig.CloudFile().ContainsKey(Marker));
        // The first batch of 18 did reach the cloud, yet the client's remembered copy stays as it
        // was. That is why the next diff contains those keys again.
        Assert.Equal(cloudBefore, _rig.Client.CurrentCloudSave);
        Assert.DoesNotContain(Marker, _rig.RequestsSince(before).SelectMany(r => r));
        Assert.True(_rig.Model.Logged(LogLevel.Error, T + "network down"));
        Assert.True(_rig.Model.Logged(LogLevel.Error, T + "Cloud Save failed."));

        // A fresh run refuses the unmarked copy; the client that failed sends the same keys again.
        var fresh = _rig.AddSignedInClient();
        Assert.False(_rig.Run(fresh.LoadGameFromCloud));
        var again = _rig.Cloud.Requests.Count;
        Assert.True(_rig.Upload());
        // 40 written keys, the metadata and the marker make 42; deletions are left out of the
        // count.
        Assert.Equal(42, _rig.RequestsSince(again).SelectMany(r => r).Count(k => !k.StartsWith('-')));
        Assert.Equal("1", _rig.CloudFile()[Marker]);
    }

    [Fact]
    public void A_failed_deletion_of_the_marker_sends_nothing_and_fails_the_upload()
    {
        _rig.Synced();
        var before = _rig.Cloud.Requests.Count;
        var cloudBefore = _rig.CloudFile();
        // 30 keys and the metadata are too many for one request, so this upload has to begin by
        // deleting the marker, which is the step made to fail.
        _rig.Write(Keys(30, "v"));
        _rig.Cloud.Fail = r => r.Kind == CloudSaveRequest.EKind.Delete ? new CloudRequestException("busy") : null;

        Assert.False(_rig.Upload());

        Assert.True(_rig.Model.Logged(LogLevel.Warning, T + "CONSISTENT :: busy"));
        // The refused deletion is still recorded as a request, and no save follows it. The cloud
        // file keeps its marker and its old, consistent content.
        Assert.Equal([["-" + Marker]], _rig.RequestsSince(before));
        Assert.Equal(cloudBefore, _rig.CloudFile());
    }

    [Fact]
    public void A_cloud_copy_without_the_marker_is_refused_and_the_next_upload_sends_every_key()
    {
        // The same session with a count of 999 would be adopted if it were marked, so the refusal
        // below comes from the missing marker.
        _rig.PutCloudCopy(_rig.Save.CurrentSaveMetadata._SaveSessionID, 999, ("COINS", "old"));
        _rig.DeleteFromCloud(Marker);

        Assert.False(_rig.Load());
        Assert.True(_rig.Model.Logged(LogLevel.Error, T + "Can't load cloud save, cloud save is empty?"));
        // An empty remembered copy that still counts as up to date is what permits the next upload
        // and makes it send the whole local save.
        Assert.Empty(_rig.Client.CurrentCloudSave);
        Assert.True(_rig.Client.CurrentCloudSaveUpToDate);

        var before = _rig.Cloud.Requests.Count;
        Assert.True(_rig.Upload());
        var local = _rig.Save.GetSaveData();
        Assert.Equal(local.Keys.Append(Marker), _rig.RequestsSince(before).Where(r => r[0][0] != '-').SelectMany(r => r));
        Assert.Equal("old", _rig.CloudFile()["COINS"]); // keys the local save lacks stay in the cloud
    }

    [Fact]
    public void Requests_that_are_not_allowed_answer_false_at_once()
    {
        // The answers are checked without stepping the host, so the callbacks must run inside the
        // calls themselves.
        bool? beforeLoad = null;
        _rig.Client.SaveGameToCloud(r => beforeLoad = r);
        Assert.False(beforeLoad);
        Assert.True(_rig.Model.Logged(LogLevel.Error, T + "Cloud Save has not been loaded. Use Load Game data first."));

        var outsider = _rig.AddClient();
        bool? load = null, save = null;
        outsider.LoadGameFromCloud(r => load = r);
        outsider.SaveGameToCloud(r => save = r);
        Assert.False(load);
        Assert.False(save);
        Assert.True(_rig.Model.Logged(LogLevel.Error, T + "User is not signed in to Cloud!"));
    }

    [Fact]
    public void A_failed_load_reports_the_cloud_error_and_keeps_uploads_refused()
    {
        _rig.Cloud.Fail = r => r.Kind == CloudSaveRequest.EKind.Load ? new CloudRequestException("timed out") : null;

        Assert.False(_rig.Load());

        Assert.True(_rig.Model.Logged(LogLevel.Error, T + "timed out"));
        Assert.True(_rig.Model.Logged(LogLevel.Error, T + "Can't load cloud save, cloud error"));
        // Unlike an unmarked copy, a cloud that couldn't be read leaves this false: the client
        // doesn't know what is stored there, so it must not upload.
        Assert.False(_rig.Client.CurrentCloudSaveUpToDate);
    }

    [Fact]
    public void A_load_of_the_same_save_uploads_the_local_changes()
    {
        _rig.Synced();
        _rig.Write(("COINS", "5"));
        var before = _rig.Cloud.Requests.Count;

        Assert.True(_rig.Load());

        // Three keys fit in one request, so the marker isn't deleted beforehand.
        Assert.Equal([[Meta, "COINS", Marker]], Sorted(_rig.RequestsSince(before)));
        Assert.True(_rig.Model.Logged(LogLevel.Log, T + "Cloud save resolution: UseLocalSave"));
        Assert.False(_rig.Load()); // nothing differs any more
    }

    [Fact]
    public void A_newer_cloud_copy_of_the_same_save_is_adopted_and_the_old_progress_can_write_nothing()
    {
        // Reusing the local session ID makes the cloud copy a later state of the same save, so its
        // higher count wins without asking the player.
        var session = _rig.Save.CurrentSaveMetadata._SaveSessionID;
        _rig.PutCloudCopy(session, 999, ("COINS", "99"));
        var old = _rig.Model.Player;
        Assert.True(old.IsInitialized());

        Assert.True(_rig.Load());

        Assert.Equal("99", _rig.Save.GetString("COINS", ""));
        // Adopting a save replaces the player object. References held from before the load are no
        // longer initialized and must be fetched again.
        Assert.False(old.IsInitialized());
        Assert.NotSame(old, _rig.Model.Player);
        Assert.True(_rig.Model.Player.IsInitialized());
        Assert.Equal("99", _rig.Client.CurrentLocalSave["COINS"]);
    }

    [Fact]
    public void Saves_created_separately_open_the_conflict_screen_and_the_choice_decides()
    {
        var screen = CloudScreensRig.Resolution();
        _rig.Host.Step();
        // A different session ID is what makes this a conflict; the counts don't settle it.
        _rig.PutCloudCopy("other-device", 3, ("COINS", "77"));
        bool? loaded = null;

        _rig.Client.LoadGameFromCloud(r => loaded = r);
        _rig.Host.RunUntil(() => screen._ScreenOpened, 2f);

        Assert.True(screen._ScreenOpened);
        // The load stays unanswered while the player is choosing.
        Assert.Null(loaded);
        screen.OnCloudButtonClicked();
        _rig.Host.Step(2);
        Assert.True(loaded);
        Assert.Equal("77", _rig.Save.GetString("COINS", ""));
        Assert.Equal("other-device", _rig.Save.CurrentSaveMetadata._SaveSessionID);
        Assert.True(_rig.Model.Player.IsInitialized()); // the adopted save is the progress now
    }

    [Fact]
    public void Choosing_the_local_copy_uploads_every_differing_key_so_the_stamps_then_agree()
    {
        var screen = CloudScreensRig.Resolution();
        _rig.Host.Step();
        _rig.PutCloudCopy("other-device", 3, ("COINS", "77"));
        _rig.Write(("COINS", "1"));
        bool? loaded = null;
        _rig.Client.LoadGameFromCloud(r => loaded = r);
        _rig.Host.RunUntil(() => screen._ScreenOpened, 2f);

        screen.OnLocalButtonClicked();
        _rig.Host.RunUntil(() => loaded is not null, 2f);

        Assert.True(loaded);
        var cloud = _rig.CloudFile();
        Assert.Equal("1", cloud["COINS"]);
        // The metadata travels with the upload, so the cloud takes over the local session ID and
        // the next load finds no conflict.
        Assert.Equal(_rig.Save.GetSaveData()[Meta], cloud[Meta]);
        var fresh = _rig.AddSignedInClient();
        var before = _rig.Cloud.Requests.Count;
        Assert.True(_rig.Run(fresh.LoadGameFromCloud)); // same stamp now: the local copy is kept and only news go up
        Assert.Equal("1", _rig.Save.GetString("COINS", ""));
        Assert.DoesNotContain("COINS", _rig.RequestsSince(before).SelectMany(r => r));
    }

    [Fact]
    public void Without_a_conflict_screen_separate_saves_answer_false_and_keep_the_local_save()
    {
        _rig.PutCloudCopy("other-device", 3, ("COINS", "77"));
        _rig.Write(("COINS", "1"));

        Assert.False(_rig.Load());

        Assert.Equal("1", _rig.Save.GetString("COINS", ""));
        Assert.True(_rig.Model.Logged(LogLevel.Error, T + "Cloud resolution screen is missing!"));
    }

    [Fact]
    public void Uploads_run_one_at_a_time_each_against_the_copy_the_previous_one_left()
    {
        _rig.Synced();
        // Cloud requests wait on this task, which holds the first upload open while the second is
        // asked for.
        var gate = new TaskCompletionSource();
        _rig.Cloud.Gate = gate.Task;
        var before = _rig.Cloud.Requests.Count;
        var answers = new List<string>();

        _rig.Write(("COINS", "first"));
        _rig.Client.SaveGameToCloud(r => answers.Add("first " + r));
        _rig.Write(("COINS", "second"), ("GEMS", "2"));
        _rig.Client.SaveGameToCloud(r => answers.Add("second " + r));
        _rig.Host.Step(5);
        Assert.Single(_rig.Cloud.Requests.Skip(before)); // the first reads the cloud; the second waits for it
        gate.SetResult();
        _rig.Host.RunUntil(() => answers.Count == 2, 3f);

        Assert.Equal(["first True", "second True"], answers);
        var requests = _rig.RequestsSince(before);
        // GEMS is missing from the first request although it was written before the gate opened,
        // so an upload sends the values present when it was requested. The second sends COINS
        // again because "second" differs from the "first" just stored.
        Assert.Equal([[Meta, "COINS", Marker], [Meta, "COINS", "GEMS", Marker]], Sorted(requests));
        Assert.Equal("second", _rig.CloudFile()["COINS"]);
        Assert.Equal(_rig.Save.GetSaveData(), _rig.Client.CurrentCloudSave);
    }

    [Fact]
    public void Values_with_quotes_backslashes_and_control_characters_survive_the_round_trip()
    {
        const string name = "Bob \"the\" \\ builder\n\t\u0001 ✓";
        // The second value is itself two quote characters, which must not be taken for the quoting
        // that the cloud text adds.
        _rig.Write(("NAME", name), ("EMPTY_QUOTES", "\"\""));
        _rig.Synced();

        var stored = _rig.Cloud.ReadAll().ToDictionary();
        // The cloud file holds each value as a JSON string, so a standard parser must give back
        // the same text.
        Assert.Equal(name, System.Text.Json.JsonSerializer.Deserialize<string>(stored["NAME"]));

        var fresh = _rig.AddSignedInClient();
        var before = _rig.Cloud.Requests.Count;
        _rig.Run(fresh.LoadGameFromCloud);
        // Same save: the sign-in's write of the player ID is all that goes up again, not the names.
        Assert.DoesNotContain("NAME", _rig.RequestsSince(before).SelectMany(r => r));
        Assert.Equal(name, fresh.CurrentCloudSave["NAME"]);
        Assert.Equal("\"\"", fresh.CurrentCloudSave["EMPTY_QUOTES"]);
        Assert.Empty(fresh.GetCloudSaveDiff());
    }

    // Each request's keys with the marker kept last and the rest in ordinal order.
    private static List<string[]> Sorted(List<string[]> requests) => requests
        .Select(r => r.Where(k => k != Marker).Order(StringComparer.Ordinal).Concat(r.Where(k => k == Marker)).ToArray())
        .ToList();

    /// <summary>
    /// One enclosing pair of quotes is removed and escapes are resolved. In the third case the
    /// closing quote is itself escaped, so the text isn't valid JSON; the outer quotes still go and
    /// the backslash stays. An unquoted 42 and a lone quote have no pair to lose.
    /// </summary>
    [Theory]
    [InlineData("\"plain\"", "plain")]
    [InlineData("\"a\\\"b\"", "a\"b")]
    [InlineData("\"broken\\\"", "broken\\")]
    [InlineData("42", "42")]
    [InlineData("\"", "\"")]
    [InlineData("", "")]
    public void Cloud_texts_lose_their_json_string_quoting_only(string json, string expected) =>
        Assert.Equal(expected, CloudProviderClientForAndroid.FromCloudText(json));
}
