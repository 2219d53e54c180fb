/*
 * Covers the dummy client in its default mode, where sign-in and save outcomes are configured and
 * the cloud copy comes from a JSON dump on disk. Sign-in and save answer after half a second of
 * host time, so the tests advance the host to get their results. Loads and rank requests answer
 * within the call. The load tests sign in first and, where they need a cloud copy, write the dump
 * beforehand.
 */
using Our.Engine;
using Our.Game.CloudSync;
using Our.Game.Core.Save;
using Our.Fixtures;

namespace Our.Tests.CloudSync;

public class DummyCloudClientTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameSaveController _save;
    private readonly DummyCloudProviderClient _client;

    public DummyCloudClientTests()
    {
        _save = SaveHost.AddStore();
        var o = new SceneObject("editor cloud");
        _client = o.AddComponent<DummyCloudProviderClient>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// 0.6 seconds is just past the client's delay. If no answer has come by then, reading the
    /// value throws and the test fails here.
    /// </summary>
    private bool SignIn()
    {
        bool? result = null;
        _client.TryLoginUser(r => result = r);
        _host.RunFor(0.6f);
        return result!.Value;
    }

    /// <summary>
    /// Checks both sides of the delay: nothing after 0.4 seconds, the answer after 0.6. The save is
    /// requested after a failed sign-in too and then answers false.
    /// </summary>
    [Theory]
    [InlineData(DummyCloudProviderClient.EActionResult.AlwaysSucceed, true)]
    [InlineData(DummyCloudProviderClient.EActionResult.AlwaysFail, false)]
    public void Sign_in_and_save_answer_the_configured_outcome_half_a_second_later(
        DummyCloudProviderClient.EActionResult outcome, bool expected)
    {
        _client._ActionResults = outcome;
        bool? login = null;

        _client.TryLoginUser(r => login = r);
        _host.RunFor(0.4f);
        Assert.Null(login);
        _host.RunFor(0.2f);
        Assert.Equal(expected, login);
        Assert.Equal(expected, _client.IsSignedIn());

        bool? saved = null;
        _client.SaveGameToCloud(r => saved = r);
        _host.RunFor(0.6f);
        Assert.Equal(expected, saved);
    }

    /// <summary>
    /// The second request arrives 0.2 seconds into the first one's wait. The two further seconds
    /// leave time for a repeated answer to show up in the counters.
    /// </summary>
    [Fact]
    public void Requests_made_before_the_answer_are_all_answered_by_it_once()
    {
        var first = 0;
        var second = 0;

        _client.TryLoginUser(_ => first++);
        _host.RunFor(0.2f);
        _client.TryLoginUser(_ => second++);
        _host.RunFor(2f);

        Assert.Equal(1, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void Without_a_sign_in_a_load_answers_false_and_a_rank_request_never_answers()
    {
        var loads = new List<bool>();
        var ranked = false;

        _client.LoadGameFromCloud(loads.Add);
        _client.RetrieveLeaderboardPosition(0, _ => ranked = true);
        _host.RunFor(1f);

        // The list would reveal a second answer, which a single flag would hide.
        Assert.Equal([false], loads);
        Assert.False(ranked);
    }

    [Fact]
    public void A_signed_in_rank_request_answers_at_once_within_range()
    {
        Assert.True(SignIn());
        var ranks = new List<int>();

        // The host isn't stepped, so 20 entries prove immediate answers; the repetition samples
        // the range several times.
        for (var i = 0; i < 20; i++) _client.RetrieveLeaderboardPosition(0, ranks.Add);

        Assert.Equal(20, ranks.Count);
        Assert.All(ranks, r => Assert.InRange(r, 1, 999_999));
    }

    [Fact]
    public void A_load_without_a_dump_keeps_the_local_save_and_answers_true()
    {
        _save.SetString("COINS", "12");
        Assert.True(SignIn());
        bool? loaded = null;

        _client.LoadGameFromCloud(r => loaded = r);

        Assert.True(loaded);
        // With no dump to read, the client's cloud copy takes on the local values, so nothing
        // differs and the load succeeds.
        Assert.Equal("12", _client.CurrentCloudSave["COINS"]);
        Assert.Equal("12", _save.GetString("COINS", ""));
    }

    [Fact]
    public void A_newer_dump_of_the_same_save_is_adopted()
    {
        _save.SetString("COINS", "12");
        var local = _save.CurrentSaveMetadata;
        // The same session with a count 5 higher marks the dump as the later state of this save,
        // so 99 replaces 12.
        WriteDump(local._SaveSessionID, local._SaveCount + 5, "99");
        Assert.True(SignIn());
        bool? loaded = null;

        _client.LoadGameFromCloud(r => loaded = r);

        Assert.True(loaded);
        Assert.Equal("99", _save.GetString("COINS", ""));
        Assert.Equal("99", _client.CurrentLocalSave["COINS"]);
    }

    [Fact]
    public void A_dump_of_a_separately_created_save_answers_false_without_a_conflict_screen()
    {
        _save.SetString("COINS", "12");
        // Session "123" isn't the local one, so the higher count of 50 doesn't decide. Without a
        // screen to ask the player, the local value stays.
        WriteDump("123", 50, "99");
        Assert.True(SignIn());
        bool? loaded = null;

        _client.LoadGameFromCloud(r => loaded = r);

        Assert.False(loaded);
        Assert.Equal("12", _save.GetString("COINS", ""));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, DummyCloudProviderClient.TAG + "Cloud resolution screen is missing!"));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("missing", false)]
    [InlineData("savedump", true)]
    [InlineData("savedump.json", true)]
    [InlineData("broken", false)]
    public void A_dump_is_read_by_name_with_json_added(string name, bool ok)
    {
        // This goes first because it also creates the directory. "broken" then exists but can't be
        // parsed, while "missing" has no file; both answer false and leave no COINS in the cloud
        // copy.
        WriteDump("1", 1, "7");
        File.WriteAllText(DefaultGameSaveClient.GetDumpPath("broken"), "{ not json");

        Assert.Equal(ok, _client.LoadGameSaveDump(name));
        Assert.Equal(ok, _client.CurrentCloudSave.ContainsKey("COINS"));
    }

    /// <summary>
    /// Builds a dump in the save's own format: the metadata is stored as text under its own key
    /// beside COINS, and its key history names both entries. Session and count are the parameters
    /// that decide how a load treats the dump.
    /// </summary>
    private static void WriteDump(string session, long count, string coins)
    {
        var meta = new GameSaveController.SaveMetadata
        {
            _SaveVersion = "1.0",
            _SaveSessionID = session,
            _SaveCount = count,
            _KeyHistory = [GameSaveController._SaveMetaKey, "COINS"],
        };
        var document = new GameSaveJSONSerializer();
        document.SetValue(GameSaveController._SaveMetaKey, meta.ToSaveString());
        document.SetValue("COINS", coins);
        var path = DefaultGameSaveClient.GetDumpPath("savedump");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, document.ToJson());
    }
}
