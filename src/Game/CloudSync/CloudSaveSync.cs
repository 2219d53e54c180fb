using System.Globalization;
using System.Text.Json;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;

namespace Our.Game.CloudSync;

/// <summary>
/// Cloud save synchronisation of one cloud client: a load reads the whole cloud copy and reconciles it with the
/// local save; an upload sends only the keys that differ from the last known cloud copy, at most 18 per request,
/// with the marker "CONSISTENT" last, and raises the marker only when every batch went up. Uploads run one after
/// another, each against the cloud copy the previous one left, each takes the save only once every open commit of
/// the save store has closed, and each answers the caller that asked for it. A copy another device started is
/// never overwritten without the player's choice, marked or not; a cloud value the progress would refuse never
/// replaces a readable local one. Every request gets exactly one answer. Everything runs on the main thread;
/// requests are awaited and continue there.
/// </summary>
public sealed class CloudSaveSync
{
    /// <summary>Marker of a consistent cloud save.</summary>
    public const string CSSCONSISTENT = "CONSISTENT";

    /// <summary>
    /// Copies started separately wait for the player's choice: the conflict screen hears this, shows both copies and
    /// sets <see cref="ConflictChoice.Taken"/> when it opened. Nobody listening means there is no one to choose.
    /// </summary>
    public static event Action<ConflictChoice>? ConflictChoiceRequested;

    static CloudSaveSync() => Runtime.RegisterStaticReset(() => ConflictChoiceRequested = null);

    /// <summary>A choice between the cloud and the local copy; <see cref="Resolve"/> applies the player's decision.</summary>
    public sealed class ConflictChoice(IReadOnlyDictionary<string, object?> cloud, IReadOnlyDictionary<string, object?> local,
        Action<ECloudSaveResolution> resolve)
    {
        public IReadOnlyDictionary<string, object?> Cloud { get; } = cloud;
        public IReadOnlyDictionary<string, object?> Local { get; } = local;
        public Action<ECloudSaveResolution> Resolve { get; } = resolve;

        /// <summary>Set by the listener that opened for the choice.</summary>
        public bool Taken { get; set; }
    }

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
        // A request made inside a player action's commit waits for it: the upload takes the committed save only.
        save.RunAfterCommit(() => StartUpload(save, onFinished));
    }

    private void StartUpload(GameSaveController save, Action<bool>? onFinished)
    {
        CopyInto(save.GetSaveData(), _CurrentLocalSave);
        if (save.ResolveSaveData(_CurrentLocalSave, _CurrentCloudSave) != GameSaveController.ResolveKeepFirst)
        {
            Debug.LogError(_Tag + "Cloud save conflict. Can't save!");
            onFinished?.Invoke(false);
            return;
        }
        QueueUpload(onFinished);
    }

    /// <summary>
    /// Loads the cloud copy and reconciles it with the local save when signed in to the cloud. Loads that overlap
    /// are all answered by the first one to finish.
    /// </summary>
    public void LoadGameFromCloud(Action<bool>? onFinished)
    {
        if (!_IsSignedInToCloud())
        {
            Debug.LogError(_Tag + "User is not signed in to Cloud!");
            onFinished?.Invoke(false);
            return;
        }
        _CloudSaveCallback += onFinished;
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
    /// Queues an upload of <see cref="CurrentLocalSave"/>, answering the pending load callers with its result.
    /// </summary>
    public Task<bool> SaveGameToCloudInternal()
    {
        var callback = _CloudSaveCallback;
        _CloudSaveCallback = null;
        return QueueUpload(callback);
    }

    /// <summary>
    /// Queues an upload of the local save as it is now. It starts once every earlier upload has finished, compares
    /// against the cloud copy those left, and answers the given caller.
    /// </summary>
    private Task<bool> QueueUpload(Action<bool>? callback)
    {
        var snapshot = _CurrentLocalSave.ToList();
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
        if (!await CloudStillOurs(snapshot)) return false;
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
                // With the marker still up, a batch that fails later would leave a half-written copy marked whole:
                // nothing is sent, and the cloud keeps the whole copy it had.
                Debug.LogWarning(_Tag + "CONSISTENT :: " + e.Message);
                Debug.LogError(_Tag + "Cloud Save failed.");
                return false;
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

    /// <summary>
    /// Reads the cloud once more before writing: when a copy the last load did not see was written there by another
    /// save (another creation stamp) or by a device further on in this one (a whole copy with a higher write count), that copy becomes
    /// the known one and nothing is sent, so the next load puts the choice to the player, or takes the newer copy,
    /// instead of this upload overwriting it.
    /// </summary>
    private async Task<bool> CloudStillOurs(List<KeyValuePair<string, string>> snapshot)
    {
        var save = GameSaveController.Get();
        var ours = snapshot.FirstOrDefault(p => p.Key == GameSaveController._SaveMetaKey).Value;
        if (save is null || ours is null || !save.GetSaveMetadata(ours, out var local)) return true;
        Dictionary<string, string> cloud;
        try
        {
            cloud = (await _CloudSaves().LoadAllAsync()).ToDictionary(p => p.Key, p => FromCloudText(p.Value), StringComparer.Ordinal);
        }
        catch (Exception e)
        {
            Debug.LogError(_Tag + e.Message);
            Debug.LogError(_Tag + "Cloud Save failed.");
            return false;
        }
        if (!cloud.TryGetValue(GameSaveController._SaveMetaKey, out var theirs) || !save.GetSaveMetadata(theirs, out var other) ||
            (_CurrentCloudSave.TryGetValue(GameSaveController._SaveMetaKey, out var known) && known == theirs))
            return true;
        // The same save moved on elsewhere: the next load takes the newer copy rather than this upload undoing it.
        // An unfinished copy of it is never loaded, and the device that began it still holds it whole.
        if (other._SaveSessionID == local._SaveSessionID && (other._SaveCount <= local._SaveCount || !cloud.ContainsKey(CSSCONSISTENT)))
            return true;
        Debug.LogError(_Tag + "Another copy was written to the cloud since it was loaded.");
        Debug.LogError(_Tag + "Cloud save conflict. Can't save!");
        CopyInto(cloud, _CurrentCloudSave);
        return false;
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
        Debug.Log(_Tag + "CLOUD DATA COUNT:" + loaded.Count.ToString(CultureInfo.InvariantCulture));
        _CurrentCloudSaveUpToDate = true;
        var save = GameSaveController.Get();
        if (save is null)
        {
            Debug.LogError(_Tag + "No save store.");
            AnswerCloudSave(false);
            return;
        }
        var cloud = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in loaded) cloud[key] = FromCloudText(value);
        CopyInto(save.GetSaveData(), _CurrentLocalSave);

        int code;
        if (!cloud.ContainsKey(CSSCONSISTENT))
        {
            if (!IsAnotherSave(save, cloud))
            {
                // An empty cloud is where every player starts; a copy without its marker was cut short.
                if (cloud.Count == 0) Debug.Log(_Tag + "Can't load cloud save, cloud save is empty?");
                else Debug.LogError(_Tag + "Can't load cloud save, cloud save is empty?");
                _CurrentCloudSave.Clear();
                AnswerCloudSave(false);
                return;
            }
            // A copy another device began and did not finish is still its progress: the player decides.
            Debug.LogWarning(_Tag + "The cloud holds an unfinished copy of another save.");
            code = GameSaveController.ResolveCreatedSeparately;
        }
        else
        {
            code = save.ResolveSaveData(_CurrentLocalSave, cloud);
        }
        CopyInto(cloud, _CurrentCloudSave);
        Reconcile(_Tag, code, AsValues(AdoptableCloudSave()), AsValues(_CurrentLocalSave),
            code == GameSaveController.ResolveTakeSecond ? AdoptSilently : CloudSaveResolutionCallback, AnswerCloudSave);
    }

    // The cloud copy holds metadata of a save started apart from the local one.
    private bool IsAnotherSave(GameSaveController save, Dictionary<string, string> cloud) =>
        cloud.TryGetValue(GameSaveController._SaveMetaKey, out var meta) && save.GetSaveMetadata(meta, out var theirs) &&
        theirs._SaveSessionID != save.CurrentSaveMetadata._SaveSessionID;

    /// <summary>
    /// The cloud copy as adopting it would write it: a value the progress would refuse (damaged currencies, a
    /// profile without its fields) gives way to the local value of the key when that one is readable, so a damaged
    /// cloud copy never costs the player sound local progress.
    /// </summary>
    public Dictionary<string, string> AdoptableCloudSave()
    {
        var result = new Dictionary<string, string>(_CurrentCloudSave, StringComparer.Ordinal);
        foreach (var (key, value) in _CurrentCloudSave)
        {
            if (PlayerData.IsReadableSaveValue(key, value)) continue;
            if (!_CurrentLocalSave.TryGetValue(key, out var local) || !PlayerData.IsReadableSaveValue(key, local)) continue;
            Debug.LogWarning(_Tag + "The cloud value of " + key + " is unreadable; the local value is kept.");
            result[key] = local;
        }
        return result;
    }

    /// <summary>
    /// Acts on the comparison of the local and the cloud copy: the local copy wins (0) or the cloud copy wins (1)
    /// at once; copies started separately (10) go to the conflict screen, and without one the caller hears false.
    /// Any other code (neither copy has metadata) answers false.
    /// </summary>
    internal static void Reconcile(string tag, int code, IReadOnlyDictionary<string, object?> cloud,
        IReadOnlyDictionary<string, object?> local, Action<ECloudSaveResolution> resolve,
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
                var choice = new ConflictChoice(cloud, local, resolve);
                var ask = ConflictChoiceRequested;
                if (ask is null)
                {
                    Debug.LogError(tag + "Cloud resolution screen is missing!");
                    answer(false);
                    break;
                }
                ask(choice);
                if (!choice.Taken)
                {
                    Debug.LogError(tag + "The cloud resolution screen did not open.");
                    answer(false);
                }
                break;
            default:
                answer(false);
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
                AnswerCloudSave(Adopt());
                break;
            case ECloudSaveResolution.UseLocalSave:
                // The player may have played on while the choice was open: the save as it is now goes up.
                if (GameSaveController.Get() is { } save) CopyInto(save.GetSaveData(), _CurrentLocalSave);
                SaveGameToCloudInternal();
                break;
        }
    }

    // Writes the adoptable cloud copy over the local save; the progress in memory is the old save's, so it is
    // dropped and the adopted save loaded in its place, and saving goes on from there.
    private bool Adopt()
    {
        var save = GameSaveController.Get();
        if (save is null || save.ResetSaveData(AdoptableCloudSave()) != GameSaveController.ImportDone) return false;
        GameController.Get()?.ReloadGameData();
        CopyInto(save.GetSaveData(), _CurrentLocalSave);
        return true;
    }

    // A newer copy of the same save is adopted without a choice; outside the first scene the game then restarts into
    // it, so that no screen goes on showing the old progress.
    private void AdoptSilently(ECloudSaveResolution resolution)
    {
        Debug.Log(_Tag + "Cloud save resolution: " + resolution);
        var adopted = Adopt();
        AnswerCloudSave(adopted);
        if (adopted && App.ActiveSceneIndex > 0) App.Get()?.LoadLevel(0);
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
