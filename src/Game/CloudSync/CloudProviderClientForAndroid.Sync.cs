namespace Our.Game.CloudSync;

/// <summary>Cloud save synchronisation of the Android client, over the run's cloud key-value save unless one is set.</summary>
public partial class CloudProviderClientForAndroid
{
    private ICloudSaveService? _CloudSaves;
    private CloudSaveSync? _Sync;

    /// <summary>The cloud key-value save this client mirrors the save into (the run's service unless one is set).</summary>
    public ICloudSaveService CloudSaves
    {
        get => _CloudSaves ?? CloudServices.Saves;
        set => _CloudSaves = value;
    }

    private CloudSaveSync Sync => _Sync ??= new CloudSaveSync(TAG, () => _IsSignedInToCloud, () => CloudSaves);

    /// <summary>The last known cloud copy.</summary>
    public IReadOnlyDictionary<string, string> CurrentCloudSave => Sync.CurrentCloudSave;

    /// <summary>The local save as taken for the last comparison or upload.</summary>
    public IReadOnlyDictionary<string, string> CurrentLocalSave => Sync.CurrentLocalSave;

    /// <summary>A cloud load has reached the service in this run (uploads are refused until then).</summary>
    public bool CurrentCloudSaveUpToDate => Sync.CurrentCloudSaveUpToDate;

    /// <summary>Uploads the local save when signed in, loaded once, and the local copy is the one to keep.</summary>
    public virtual void SaveGameToCloud(Action<bool>? onFinished) => Sync.SaveGameToCloud(onFinished);

    /// <summary>Loads the cloud copy and reconciles it with the local save when signed in to the cloud.</summary>
    public virtual void LoadGameFromCloud(Action<bool>? onFinished) => Sync.LoadGameFromCloud(onFinished);

    /// <summary>What an upload must send: every local entry, in order, whose text the cloud copy does not hold.</summary>
    public Dictionary<string, string> GetCloudSaveDiff() => Sync.GetCloudSaveDiff();

    /// <summary>Applies the reconciliation decision; the pending caller receives its outcome.</summary>
    public void CloudSaveResolutionCallback(ECloudSaveResolution resolution) => Sync.CloudSaveResolutionCallback(resolution);

    protected Task<bool> SaveGameToCloudInternal() => Sync.SaveGameToCloudInternal();

    protected void LoadGameFromCloudInternal() => Sync.LoadGameFromCloudInternal();

    /// <summary>A cloud value's text: a JSON string is decoded (quotes and escapes), anything else is kept as it came.</summary>
    public static string FromCloudText(string json) => CloudSaveSync.FromCloudText(json);
}
