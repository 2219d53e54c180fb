/*
 * Runs the dummy client with its local cloud file switched on, from sign-in through a first upload
 * to a conflict between two saves. The constructor loads a model, opens a SQLite cloud file below
 * the host's data folder and attaches the client. The single test then depends on its order: each
 * request changes what the next one is allowed to do or finds in the file.
 */
using Our.Engine;
using Our.Tests.Model;
using Our.Game.CloudSync;
using Our.Game.Core.Save;
using Our.Game.Screens.Cloud;
using Our.Fixtures;

namespace Our.Tests.CloudSync;

/// <summary>The desktop stand-in client synchronising with a cloud file, as the desktop build runs it.</summary>
public sealed class DesktopCloudTests : IDisposable
{
    private readonly ModelFixture _model = new();
    private readonly SqliteCloudSaveService _cloud;
    private readonly DummyCloudProviderClient _client;

    public DesktopCloudTests()
    {
        _model.Loaded();
        _cloud = new SqliteCloudSaveService(Path.Combine(_model.Host.DataFolder, "shared", "cloud.db"));
        var o = new SceneObject("desktop cloud");
        // The object stays inactive while the client is configured, so the flag and the cloud
        // service are in place before activation.
        o.SetActive(false);
        _client = o.AddComponent<DummyCloudProviderClient>();
        _client._UseLocalCloudSave = true;
        _client.CloudSaves = _cloud;
        o.SetActive(true);
        _model.Host.Step();
    }

    public void Dispose() => _model.Dispose();

    /// <summary>
    /// Steps the host until the callback fires, for at most two seconds. A request that is never
    /// answered yields null, which fails both `Assert.True` and `Assert.False`.
    /// </summary>
    private bool? Run(Action<Action<bool>> request)
    {
        bool? result = null;
        request(r => result = r);
        _model.Host.RunUntil(() => result is not null, 2f);
        return result;
    }

    [Fact]
    public void Signed_in_it_uploads_to_the_file_and_a_second_profile_on_the_same_file_meets_the_conflict_screen()
    {
        Assert.False(Run(_client.LoadGameFromCloud)); // not signed in yet
        Assert.True(Run(_client.TryLoginUser));
        // The load answers false because nothing is stored yet, but it doesn't block the upload
        // that follows.
        Assert.False(Run(_client.LoadGameFromCloud)); // empty cloud
        Assert.True(Run(_client.SaveGameToCloud));
        var stored = _cloud.ReadAll().ToDictionary(p => p.Key, p => CloudSaveSync.FromCloudText(p.Value));
        Assert.Equal("1", stored[CloudSaveSync.CSSCONSISTENT]);
        Assert.Equal(_model.Save.GetSaveData()[GameSaveController._SaveMetaKey], stored[GameSaveController._SaveMetaKey]);
        Assert.True(_model.Logged(LogLevel.Log, DummyCloudProviderClient.TAG + "Cloud Save completed."));

        // Another profile: a save started separately, on the same cloud file.
        var firstSession = _model.Save.CurrentSaveMetadata._SaveSessionID;
        // The second profile is imitated in the same model: values are reset, then new metadata
        // brings a new session ID. Without that ID the load would see one save and no conflict.
        _model.Save.ResetSavedValuesToDefault();
        _model.Save._SaveMetadata = GameSaveController.SaveMetadata.CreateFresh();
        _model.Save.UpdateSaveMetadata(GameSaveController._SaveMetaKey);
        _model.Save.SetString("COINS", "3");
        Assert.NotEqual(firstSession, _model.Save.CurrentSaveMetadata._SaveSessionID);
        var screen = CloudScreensRig.Resolution();
        _model.Host.Step();
        bool? loaded = null;
        _client.LoadGameFromCloud(r => loaded = r);
        _model.Host.RunUntil(() => screen._ScreenOpened, 2f);

        Assert.True(screen._ScreenOpened);
        screen.OnCloudButtonClicked();
        // No step lies between the click and this check, so the click itself completes the load.
        Assert.True(loaded);
        Assert.Equal(firstSession, _model.Save.CurrentSaveMetadata._SaveSessionID);
    }
}
