using System.Globalization;
using System.Text.Json;
using Our.Engine;

namespace Our;

/// <summary>
/// Cloud save synchronisation: a load reads the whole cloud copy and reconciles it with the local save; an upload
/// sends only the keys that differ from the last known cloud copy, at most 18 per request, with the marker
/// "CONSISTENT" last. Uploads run one after another, each against the cloud copy the previous one left.
/// </summary>
public partial class CloudProviderClientForAndroid
{
    private readonly Dictionary<string, string> _CurrentCloudSave = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _CurrentLocalSave = new(StringComparer.Ordinal);
    private bool _CurrentCloudSaveUpToDate;
    private Action<bool>? _CloudSaveCallback;
    private ICloudSaveService? _CloudSaves;
    private Task _LastUpload = Task.CompletedTask;

    /// <summary>The cloud key-value save this client mirrors the save into (the run's service unless one is set).</summary>
    public ICloudSaveService CloudSaves
    {
        get => _CloudSaves ?? CloudServices.Saves;
        set => _CloudSaves = value;
    }

    /// <summary>The last known cloud copy.</summary>
    public IReadOnlyDictionary<string, string> CurrentCloudSave => _CurrentCloudSave;

    /// <summary>The local save as taken for the last comparison or upload.</summary>
    public IReadOnlyDictionary<string, string> CurrentLocalSave => _CurrentLocalSave;

    /// <summary>A cloud load has reached the service in this run (uploads are refused until then).</summary>
    public bool CurrentCloudSaveUpToDate => _CurrentCloudSaveUpToDate;

    /// <summary>Uploads the local save when signed in, loaded once, and the local copy is the one to keep.</summary>
    public virtual void SaveGameToCloud(Action<bool>? onFinished)
    {
        if (!_IsSignedInToCloud)
        {
            Debug.LogError(TAG + "User is not signed in to Cloud!");
            onFinished?.Invoke(false);
            return;
        }
        if (!_CurrentCloudSaveUpToDate)
        {
            Debug.LogError(TAG + "Cloud Save has not been loaded. Use Load Game data first.");
            onFinished?.Invoke(false);
            return;
        }
        var save = GameSaveController.Get();
        if (save is null)
        {
            Debug.LogError(TAG + "No save store.");
            onFinished?.Invoke(false);
            return;
        }
        CopyInto(save.GetSaveData(), _CurrentLocalSave);
        if (save.ResolveSaveData(_CurrentLocalSave, _CurrentCloudSave) != GameSaveController.ResolveKeepFirst)
        {
            Debug.LogError(TAG + "Cloud save conflict. Can't save!");
            onFinished?.Invoke(false);
            return;
        }
        _CloudSaveCallback = onFinished;
        SaveGameToCloudInternal();
    }

    /// <summary>Loads the cloud copy and reconciles it with the local save when signed in to the cloud.</summary>
    public virtual void LoadGameFromCloud(Action<bool>? onFinished)
    {
        if (!_IsSignedInToCloud)
        {
            Debug.LogError(TAG + "User is not signed in to Cloud!");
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
    protected Task<bool> SaveGameToCloudInternal()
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
            Debug.Log(TAG + "No diffs found in Local Save to Cloud Save. Cloud Save won't happen.");
            return false;
        }
        diff.Add(new(CSSCONSISTENT, "1"));
        Debug.Log(TAG + "Attemping Cloud Save with " + diff.Count.ToString(CultureInfo.InvariantCulture) + " records diff!");
        foreach (var (key, value) in diff) Debug.Log(TAG + "KEY: " + key + "VAL: " + value);

        var saves = CloudSaves;
        var result = true;
        if (diff.Count >= ICloudSaveService.MaxKeysPerRequest)
        {
            Debug.Log(TAG + "Cloud Save is split into batches.");
            try
            {
                await saves.DeleteAsync(CSSCONSISTENT);
            }
            catch (Exception e)
            {
                Debug.LogWarning(TAG + "CONSISTENT :: " + e.Message);
            }
            var batch = new List<KeyValuePair<string, string>>();
            foreach (var entry in diff)
            {
                // The marker says the cloud copy is whole: after a failed batch it must stay down.
                if (entry.Key == CSSCONSISTENT && !result)
                    Debug.LogWarning(TAG + "A batch failed; the cloud copy stays unmarked.");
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
            Debug.Log(TAG + "Cloud Save completed.");
        }
        else
        {
            Debug.LogError(TAG + "Cloud Save failed.");
        }
        if (GameController.Get() is not null)
        {
            var info = GameController.GetPlayerData().GetSaveInfo(snapshot.ToDictionary(StringComparer.Ordinal));
            Debug.Log(TAG + "With player: " + info._PlayerName + " Crowns: " + info._Crowns.ToString(CultureInfo.InvariantCulture));
        }
        return result;
    }

    private static async Task<bool> SendBatch(ICloudSaveService saves, List<KeyValuePair<string, string>> batch)
    {
        try
        {
            await saves.SaveAsync(batch);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(TAG + e.Message);
            return false;
        }
    }

    protected void LoadGameFromCloudInternal() => StartOnMainThread(RunLoad);

    private async Task RunLoad()
    {
        List<KeyValuePair<string, string>> loaded;
        try
        {
            loaded = await CloudSaves.LoadAllAsync();
        }
        catch (Exception e)
        {
            Debug.LogError(TAG + e.Message);
            Debug.LogError(TAG + "Can't load cloud save, cloud error");
            AnswerCloudSave(false);
            return;
        }
        Debug.LogWarning(TAG + "CLOUD DATA COUNT:" + loaded.Count.ToString(CultureInfo.InvariantCulture));
        _CurrentCloudSaveUpToDate = true;
        if (loaded.Count == 0 || !loaded.Any(p => p.Key == CSSCONSISTENT))
        {
            Debug.LogError(TAG + "Can't load cloud save, cloud save is empty?");
            _CurrentCloudSave.Clear();
            AnswerCloudSave(false);
            return;
        }
        _CurrentCloudSave.Clear();
        foreach (var (key, value) in loaded) _CurrentCloudSave[key] = FromCloudText(value);

        var save = GameSaveController.Get();
        if (save is null)
        {
            Debug.LogError(TAG + "No save store.");
            AnswerCloudSave(false);
            return;
        }
        CopyInto(save.GetSaveData(), _CurrentLocalSave);
        switch (save.ResolveSaveData(_CurrentLocalSave, _CurrentCloudSave))
        {
            case GameSaveController.ResolveKeepFirst:
                CloudSaveResolutionCallback(ECloudSaveResolution.UseLocalSave);
                break;
            case GameSaveController.ResolveTakeSecond:
                CloudSaveResolutionCallback(ECloudSaveResolution.UseCloudSave);
                break;
            case GameSaveController.ResolveCreatedSeparately:
                var screen = CloudSaveResolutionScreen.Get();
                if (screen is null)
                {
                    Debug.LogError(TAG + "Cloud resolution screen is missing!");
                    AnswerCloudSave(false);
                    break;
                }
                screen.OpenScreen(AsValues(_CurrentCloudSave), AsValues(_CurrentLocalSave), CloudSaveResolutionCallback);
                break;
        }
    }

    /// <summary>Applies the reconciliation decision; the pending caller receives its outcome.</summary>
    public void CloudSaveResolutionCallback(ECloudSaveResolution resolution)
    {
        Debug.Log(TAG + "Cloud save resolution: " + resolution);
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
