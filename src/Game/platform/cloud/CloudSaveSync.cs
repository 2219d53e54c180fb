using System.Globalization;
using System.Text.Json;
using Our.Engine;

namespace Our;

/// <summary>
/// Cloud save synchronisation of one cloud client: a load reads the whole cloud copy and reconciles it with the
/// local save; an upload sends only the keys that differ from the last known cloud copy, at most 18 per request,
/// with the marker "CONSISTENT" last, and raises the marker only when every batch went up. Uploads run one after
/// another, each against the cloud copy the previous one left, and each answers the caller that asked for it.
/// Everything runs on the main thread; requests are awaited and continue there.
/// </summary>
public sealed class CloudSaveSync
{
    /// <summary>Marker of a consistent cloud save.</summary>
    public const string CSSCONSISTENT = "CONSISTENT";

    private readonly string _Tag;
    private readonly Func<bool> _IsSignedInToCloud;
    private readonly Func<ICloudSaveService> _CloudSaves;
    private readonly Dictionary<string, string> _CurrentCloudSave = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _CurrentLocalSave = new(StringComparer.Ordinal);
    private bool _CurrentCloudSaveUpToDate;
    private Action<bool>? _CloudSaveCallback;
    private Task _LastUpload = Task.CompletedTask;

    /// <param name="tag">The client's log tag, which every line begins with.</param>
    /// <param name="isSignedInToCloud">Whether the client is signed in to the cloud now.</param>
    /// <param name="cloudSaves">The cloud key-value save, read at every request.</param>
    public CloudSaveSync(string tag, Func<bool> isSignedInToCloud, Func<ICloudSaveService> cloudSaves)
    {
        _Tag = tag;
        _IsSignedInToCloud = isSignedInToCloud;
        _CloudSaves = cloudSaves;
    }

    /// <summary>The last known cloud copy.</summary>
    public IReadOnlyDictionary<string, string> CurrentCloudSave => _CurrentCloudSave;

    /// <summary>The local save as taken for the last comparison or upload.</summary>
    public IReadOnlyDictionary<string, string> CurrentLocalSave => _CurrentLocalSave;

    /// <summary>A cloud load has reached the service in this run (uploads are refused until then).</summary>
    public bool CurrentCloudSaveUpToDate => _CurrentCloudSaveUpToDate;

    /// <summary>Uploads the local save when signed in, loaded once, and the local copy is the one to keep.</summary>
    public void SaveGameToCloud(Action<bool>? onFinished)
    {
        if (!_IsSignedInToCloud())
        {
            Debug.LogError(_Tag + "User is not signed in to Cloud!");
            onFinished?.Invoke(false);
            return;
        }
        if (!_CurrentCloudSaveUpToDate)
        {
            Debug.LogError(_Tag + "Cloud Save has not been loaded. Use Load Game data first.");
            onFinished?.Invoke(false);
            return;
        }
        var save = GameSaveController.Get();
        if (save is null)
        {
            Debug.LogError(_Tag + "No save store.");
            onFinished?.Invoke(false);
            return;
        }
        CopyInto(save.GetSaveData(), _CurrentLocalSave);
        if (save.ResolveSaveData(_CurrentLocalSave, _CurrentCloudSave) != GameSaveController.ResolveKeepFirst)
        {
            Debug.LogError(_Tag + "Cloud save conflict. Can't save!");
            onFinished?.Invoke(false);
            return;
        }
        _CloudSaveCallback = onFinished;
        SaveGameToCloudInternal();
    }

    /// <summary>Loads the cloud copy and reconciles it with the local save when signed in to the cloud.</summary>
    public void LoadGameFromCloud(Action<bool>? onFinished)
    {
        if (!_IsSignedInToCloud())
        {
            Debug.LogError(_Tag + "User is not signed in to Cloud!");
            onFinished?.Invoke(false);
            return;
        }
        _CloudSaveCallback = onFinished;
        LoadGameFromCloudInternal();
    }

    /// <summary>What an upload must send: every local entry, in order, whose text the cloud copy does not hold.</summary>
    public Dictionary<string, string> GetCloudSaveDiff() => GetCloudSaveDiff(_CurrentLocalSave);

    private Dictionary<string, string> GetCloudSaveDiff(IEnumerable<KeyValuePair<string, string>> local)
    {
        var diff = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in local)
        {
            if (_CurrentCloudSave.TryGetValue(key, out var cloud) && string.Equals(cloud, value, StringComparison.Ordinal)) continue;
            diff[key] = value;
        }
        return diff;
    }

    /// <summary>
    /// Queues an upload of the local save as it is now. It starts once every earlier upload has finished, compares
    /// against the cloud copy those left, and answers the caller that was pending when it was queued.
    /// </summary>
    public Task<bool> SaveGameToCloudInternal()
    {
        var snapshot = _CurrentLocalSave.ToList();
        var callback = _CloudSaveCallback;
        _CloudSaveCallback = null;
        var previous = _LastUpload;
        var upload = StartOnMainThread(() => RunQueuedUpload(previous, snapshot, callback));
        _LastUpload = upload;
        return upload;
    }

    private async Task<bool> RunQueuedUpload(Task previous, List<KeyValuePair<string, string>> snapshot, Action<bool>? callback)
    {
        await previous;
        bool result;
        try
        {
            result = await Upload(snapshot);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            result = false;
        }
        callback?.Invoke(result);
        return result;
    }

    private async Task<bool> Upload(List<KeyValuePair<string, string>> snapshot)
    {
        var diff = GetCloudSaveDiff(snapshot).ToList();
        if (diff.Count == 0)
        {
            Debug.Log(_Tag + "No diffs found in Local Save to Cloud Save. Cloud Save won't happen.");
            return false;
        }
        diff.Add(new(CSSCONSISTENT, "1"));
        Debug.Log(_Tag + "Attemping Cloud Save with " + diff.Count.ToString(CultureInfo.InvariantCulture) + " records diff!");
        foreach (var (key, value) in diff) Debug.Log(_Tag + "KEY: " + key + "VAL: " + value);

        var saves = _CloudSaves();
        var result = true;
        if (diff.Count >= ICloudSaveService.MaxKeysPerRequest)
        {
            Debug.Log(_Tag + "Cloud Save is split into batches.");
            try
            {
                await saves.DeleteAsync(CSSCONSISTENT);
            }
            catch (Exception e)
            {
                Debug.LogWarning(_Tag + "CONSISTENT :: " + e.Message);
            }
            var batch = new List<KeyValuePair<string, string>>();
            foreach (var entry in diff)
            {
                // The marker says the cloud copy is whole: after a failed batch it must stay down.
                if (entry.Key == CSSCONSISTENT && !result)
                    Debug.LogWarning(_Tag + "A batch failed; the cloud copy stays unmarked.");
                else batch.Add(entry);
                if (batch.Count < ICloudSaveService.MaxKeysPerRequest) continue;
                result &= await SendBatch(saves, batch);
                batch = new List<KeyValuePair<string, string>>();
            }
            result &= await SendBatch(saves, batch);
        }
        else
        {
            result = await SendBatch(saves, diff);
        }

        if (result)
        {
            CopyInto(snapshot, _CurrentCloudSave);
            Debug.Log(_Tag + "Cloud Save completed.");
        }
        else
        {
            Debug.LogError(_Tag + "Cloud Save failed.");
        }
        if (GameController.Get() is not null)
        {
            var info = GameController.GetPlayerData().GetSaveInfo(snapshot.ToDictionary(StringComparer.Ordinal));
            Debug.Log(_Tag + "With player: " + info._PlayerName + " Crowns: " + info._Crowns.ToString(CultureInfo.InvariantCulture));
        }
        return result;
    }

    private async Task<bool> SendBatch(ICloudSaveService saves, List<KeyValuePair<string, string>> batch)
    {
        try
        {
            await saves.SaveAsync(batch);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(_Tag + e.Message);
            return false;
        }
    }

    public void LoadGameFromCloudInternal() => StartOnMainThread(RunLoad);

    private async Task RunLoad()
    {
        List<KeyValuePair<string, string>> loaded;
        try
        {
            loaded = await _CloudSaves().LoadAllAsync();
        }
        catch (Exception e)
        {
            Debug.LogError(_Tag + e.Message);
            Debug.LogError(_Tag + "Can't load cloud save, cloud error");
            AnswerCloudSave(false);
            return;
        }
        Debug.LogWarning(_Tag + "CLOUD DATA COUNT:" + loaded.Count.ToString(CultureInfo.InvariantCulture));
        _CurrentCloudSaveUpToDate = true;
        if (loaded.Count == 0 || !loaded.Any(p => p.Key == CSSCONSISTENT))
        {
            Debug.LogError(_Tag + "Can't load cloud save, cloud save is empty?");
            _CurrentCloudSave.Clear();
            AnswerCloudSave(false);
            return;
        }
        _CurrentCloudSave.Clear();
        foreach (var (key, value) in loaded) _CurrentCloudSave[key] = FromCloudText(value);

        var save = GameSaveController.Get();
        if (save is null)
        {
            Debug.LogError(_Tag + "No save store.");
            AnswerCloudSave(false);
            return;
        }
        CopyInto(save.GetSaveData(), _CurrentLocalSave);
        Reconcile(_Tag, save.ResolveSaveData(_CurrentLocalSave, _CurrentCloudSave), AsValues(_CurrentCloudSave),
            AsValues(_CurrentLocalSave), CloudSaveResolutionCallback, AnswerCloudSave);
    }

    /// <summary>
    /// Acts on the comparison of the local and the cloud copy: the local copy wins (0) or the cloud copy wins (1)
    /// at once; copies started separately (10) go to the conflict screen, and without one the caller hears false.
    /// Any other code ends there.
    /// </summary>
    internal static void Reconcile(string tag, int code, IReadOnlyDictionary<string, object?> cloud,
        IReadOnlyDictionary<string, object?> local, CloudSaveResolutionScreen.CloudSaveResolutionCallback resolve,
        Action<bool> answer)
    {
        switch (code)
        {
            case GameSaveController.ResolveKeepFirst:
                resolve(ECloudSaveResolution.UseLocalSave);
                break;
            case GameSaveController.ResolveTakeSecond:
                resolve(ECloudSaveResolution.UseCloudSave);
                break;
            case GameSaveController.ResolveCreatedSeparately:
                // The player chooses on the conflict screen; without one there is no choice to make.
                var screen = CloudSaveResolutionScreen.Get();
                if (screen is null)
                {
                    Debug.LogError(tag + "Cloud resolution screen is missing!");
                    answer(false);
                    break;
                }
                screen.OpenScreen(cloud, local, resolve);
                break;
        }
    }

    /// <summary>Applies the reconciliation decision; the pending caller receives its outcome.</summary>
    public void CloudSaveResolutionCallback(ECloudSaveResolution resolution)
    {
        Debug.Log(_Tag + "Cloud save resolution: " + resolution);
        switch (resolution)
        {
            case ECloudSaveResolution.UseCloudSave:
                var imported = GameSaveController.Get()?.ResetSaveData(_CurrentCloudSave) == GameSaveController.ImportDone;
                if (imported)
                {
                    // Nothing of the progress in memory may be written over the adopted save.
                    if (GameController.Get() is not null) GameController.GetPlayerData().DeinitializePlayerData();
                    CopyInto(_CurrentCloudSave.ToList(), _CurrentLocalSave);
                }
                AnswerCloudSave(imported);
                break;
            case ECloudSaveResolution.UseLocalSave:
                SaveGameToCloudInternal();
                break;
        }
    }

    /// <summary>
    /// A cloud value's text: a JSON string is decoded (quotes and escapes), anything else is kept as it came.
    /// </summary>
    public static string FromCloudText(string json)
    {
        if (json.Length < 2 || json[0] != '"' || json[^1] != '"') return json;
        try
        {
            return JsonSerializer.Deserialize<string>(json) ?? "";
        }
        catch (JsonException)
        {
            return json[1..^1];
        }
    }

    /// <summary>Forgets a pending caller (its client goes away).</summary>
    public void ClearPendingCallback() => _CloudSaveCallback = null;

    /// <summary>Starts asynchronous work whose continuations all land on the engine's main thread.</summary>
    internal static Task<T> StartOnMainThread<T>(Func<Task<T>> work)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.RequireCurrent().MainThread);
        try
        {
            return work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    internal static void StartOnMainThread(Func<Task> work) => StartOnMainThread(async () =>
    {
        await work();
        return true;
    });

    private void AnswerCloudSave(bool result)
    {
        var callback = _CloudSaveCallback;
        _CloudSaveCallback = null;
        callback?.Invoke(result);
    }

    private static void CopyInto(IEnumerable<KeyValuePair<string, string>> from, Dictionary<string, string> to)
    {
        to.Clear();
        foreach (var (key, value) in from) to[key] = value;
    }

    private static Dictionary<string, object?> AsValues(Dictionary<string, string> save) =>
        save.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal);
}
