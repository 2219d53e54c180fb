using Our.Engine;
using Our.Engine.Audio;
using Our.Game.Core;

namespace Our.Game.Presentation;

/// <summary>
/// The sound bank: named entries with a clip and its playback settings. Names are looked up in an index built
/// from the entry list when the asset is loaded (or copied); the first entry of a name wins.
/// </summary>
public class AudioDataBank : DataAsset
{
    public const string TAG = "AudioDataBank: ";

    /// <summary>One bank entry.</summary>
    public class AudioDataBankPair
    {
        /// <summary>The key callers use; unique within the bank.</summary>
        public string _AudioName = "name";

        public AudioClip? _AudioClip;

        /// <summary>The source's volume at every start of this entry.</summary>
        public float _Volume = 1f;

        /// <summary>Seconds; above 0 the clip loops and is stopped after this time.</summary>
        public float _LoopedTime;

        /// <summary>The clip loops until it is stopped from outside.</summary>
        public bool _LoopInfinite;

        public float _DopplerLevel;

        /// <summary>Distance at which the roll-off begins (3D playback only).</summary>
        public float _3D_MinRange;

        /// <summary>Distance at which the sound is inaudible (3D playback only).</summary>
        public float _3D_MaxRange;

        public string AudioName => _AudioName;
        public AudioClip? AudioClip => _AudioClip;
        public float Volume => _Volume;
        public float LoopedTime => _LoopedTime;
        public bool LoopInfinite => _LoopInfinite;
    }

    public List<AudioDataBankPair> _AudioData = new();

    [NonCopied] private Dictionary<string, AudioDataBankPair>? _AudioDataDictionary;

    public IReadOnlyList<AudioDataBankPair> AudioData => _AudioData;

    protected override void OnLoaded() => RebuildDictionaryData();

    /// <summary>Empties (or creates) the name index and adds every entry in list order.</summary>
    public void RebuildDictionaryData()
    {
        if (_AudioDataDictionary is null) _AudioDataDictionary = new Dictionary<string, AudioDataBankPair>(StringComparer.Ordinal);
        else _AudioDataDictionary.Clear();
        foreach (var entry in _AudioData)
        {
            if (entry is null) continue;
            if (!_AudioDataDictionary.TryAdd(entry._AudioName ?? "", entry))
                Debug.LogWarning(TAG + "Duplicate sound name: " + entry._AudioName + " (the first entry is used)");
        }
    }

    /// <summary>Empties the name index (the asset is no longer in use).</summary>
    public void ClearDictionaryData() => _AudioDataDictionary?.Clear();

    /// <summary>The entry of <paramref name="audioName"/>, or none when the bank does not hold it.</summary>
    public AudioDataBankPair? GetAudioData(string audioName)
    {
        if (audioName is null) return null;
        if (_AudioDataDictionary is null) RebuildDictionaryData();
        return _AudioDataDictionary!.TryGetValue(audioName, out var entry) ? entry : null;
    }

    public bool IsInBank(string audioName) => GetAudioData(audioName) is not null;

    /// <summary>Adds an entry and indexes it (for banks built in code).</summary>
    public AudioDataBankPair Add(AudioDataBankPair entry)
    {
        _AudioData.Add(entry);
        if (_AudioDataDictionary is null) RebuildDictionaryData();
        else if (!_AudioDataDictionary.TryAdd(entry._AudioName ?? "", entry))
            Debug.LogWarning(TAG + "Duplicate sound name: " + entry._AudioName + " (the first entry is used)");
        return entry;
    }
}
