using System.Globalization;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Platform;

namespace Our.Game.CloudSync;

/// <summary>
/// The desktop-editor cloud client: a sign-in that succeeds or fails as configured (answered 0.5 s later), saves
/// that only report the sign-in state, a load that takes the JSON save dump as the cloud copy and reconciles it
/// with the local save, and a random world rank. With <see cref="_UseLocalCloudSave"/> the saves and loads instead
/// synchronise, exactly as on a device, with a cloud save kept in a local SQLite file.
/// </summary>
public class DummyCloudProviderClient : Component, ICloudProviderClient
{
    public const string TAG = "DummyCloudProviderClient: ";

    private const string CallCallbackMethod = nameof(CallCallback);
    private const float AnswerDelaySeconds = 0.5f;
    private const string PlaceholderCloudID = "DUMMY0CLOUD1";
    private const string PlaceholderPlatformID = "10000001";

    public enum EActionResult
    {
        AlwaysSucceed = 0,
        AlwaysFail = 1,
    }

    public int _CachedRank;

    private readonly Dictionary<string, object?> _CurrentCloudSave = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _CurrentLocalSave = new(StringComparer.Ordinal);

    /// <summary>The outcome of every sign-in.</summary>
    public EActionResult _ActionResults = EActionResult.AlwaysSucceed;

    /// <summary>Name of the dump file that stands for the cloud copy.</summary>
    public string _SaveFilename = "savedump";

    /// <summary>Saves and loads synchronise with <see cref="CloudSaves"/> instead of standing in.</summary>
    public bool _UseLocalCloudSave;

    private bool _IsSignedIn;
    private Action<bool>? _Callback;
    private ICloudSaveService? _CloudSaves;
    private CloudSaveSync? _Sync;

    /// <summary>The cloud save of the local-cloud mode (the run's service, a SQLite file, unless one is set).</summary>
    public ICloudSaveService CloudSaves
    {
        get => _CloudSaves ?? CloudServices.Saves;
        set => _CloudSaves = value;
    }

    /// <summary>The synchronisation of the local-cloud mode.</summary>
    public CloudSaveSync Sync => _Sync ??= new CloudSaveSync(TAG, () => _IsSignedIn, () => CloudSaves);

    /// <summary>The cloud copy as last loaded.</summary>
    public IReadOnlyDictionary<string, object?> CurrentCloudSave => _CurrentCloudSave;

    /// <summary>The local save as taken for the last comparison.</summary>
    public IReadOnlyDictionary<string, object?> CurrentLocalSave => _CurrentLocalSave;

    protected override void OnBegin() => Enabled = false;

    protected override void OnDestroyed()
    {
        _Callback = null;
        _Sync?.ClearPendingCallback();
    }

    public virtual bool IsSignedIn() => _IsSignedIn;

    /// <summary>Signs in as configured; every request made before the answer is answered by the one delayed call.</summary>
    public virtual void TryLoginUser(Action<bool>? callback)
    {
        _Callback += callback;
        _IsSignedIn = _ActionResults == EActionResult.AlwaysSucceed;
        Invoke(CallCallbackMethod, AnswerDelaySeconds);
    }

    public virtual string GetUserCloudID() => PlaceholderCloudID;

    /// <summary>Stores nothing; answers with the sign-in state 0.5 s later (in the local-cloud mode: uploads).</summary>
    public virtual void SaveGameToCloud(Action<bool>? onFinished)
    {
        if (_UseLocalCloudSave)
        {
            Sync.SaveGameToCloud(onFinished);
            return;
        }
        _Callback += onFinished;
        Invoke(CallCallbackMethod, AnswerDelaySeconds);
    }

    /// <summary>Takes the dump as the cloud copy and reconciles it with the local save; false when not signed in.</summary>
    public virtual void LoadGameFromCloud(Action<bool>? onFinished)
    {
        if (_UseLocalCloudSave)
        {
            Sync.LoadGameFromCloud(onFinished);
            return;
        }
        if (!_IsSignedIn)
        {
            // A flow waiting on the load must go on.
            onFinished?.Invoke(false);
            return;
        }
        _Callback += onFinished;
        LoadGameSaveDump(_SaveFilename);
        var save = GameSaveController.Get();
        if (save is null)
        {
            Debug.LogError(TAG + "No save store.");
            AnswerPending(false);
            return;
        }
        _CurrentLocalSave.Clear();
        foreach (var (key, value) in save.GetSaveData()) _CurrentLocalSave[key] = value;
        CloudSaveSync.Reconcile(TAG, save.ResolveSaveData(AsTexts(_CurrentLocalSave), AsTexts(_CurrentCloudSave)),
            _CurrentCloudSave, _CurrentLocalSave, CloudSaveResolutionCallback, AnswerPending);
    }

    public virtual void SubmitHighScore(long score, int leaderboardID) { }

    /// <summary>When signed in, answers at once with a random rank from 1 to 999999.</summary>
    public virtual void RetrieveLeaderboardPosition(int leaderboardID, Action<int> callback)
    {
        if (!_IsSignedIn) return;
        callback?.Invoke(Rng.Range(1, 1_000_000));
    }

    public virtual string GetUserPlatformID() => PlaceholderPlatformID;

    /// <summary>Answers every pending request with the sign-in state.</summary>
    public void CallCallback() => AnswerPending(_IsSignedIn);

    /// <summary>Reads the named dump (".json" added when missing) from the save folder as the cloud copy.</summary>
    public bool LoadGameSaveDump(string? filename)
    {
        if (string.IsNullOrEmpty(filename)) return false;
        if (!DefaultGameSaveClient.TryGetDumpPath(filename, out var path) || !FileUtils.Get().ReadFile(path, out var text)) return false;
        var document = new GameSaveJSONSerializer();
        if (!document.FromJson(text)) return false;
        _CurrentCloudSave.Clear();
        foreach (var (key, value) in document.Data) _CurrentCloudSave[key] = value;
        return true;
    }

    /// <summary>Applies a reconciliation decision in memory (and, for the cloud copy, to the local save), then answers true.</summary>
    public void CloudSaveResolutionCallback(ECloudSaveResolution resolution)
    {
        switch (resolution)
        {
            case ECloudSaveResolution.UseLocalSave:
                CopyInto(_CurrentLocalSave, _CurrentCloudSave);
                break;
            case ECloudSaveResolution.UseCloudSave:
                if (GameSaveController.Get()?.ResetSaveData(_CurrentCloudSave) == GameSaveController.ImportDone)
                {
                    GameController.Get()?.ReloadGameData();
                    CopyInto(_CurrentCloudSave, _CurrentLocalSave);
                }
                break;
        }
        AnswerPending(true);
    }

    private void AnswerPending(bool result)
    {
        var callback = _Callback;
        _Callback = null;
        callback?.Invoke(result);
    }

    private static void CopyInto(Dictionary<string, object?> from, Dictionary<string, object?> to)
    {
        var copy = from.ToList();
        to.Clear();
        foreach (var (key, value) in copy) to[key] = value;
    }

    private static Dictionary<string, string> AsTexts(Dictionary<string, object?> save)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in save)
            texts[key] = value switch
            {
                null => "",
                string s => s,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
        return texts;
    }
}
