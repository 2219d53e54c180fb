using System.Globalization;
using System.Text.Json.Serialization;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Platform;

namespace Our.Game.Model;

/// <summary>
/// The player's persistent progress and settings: profile, the three currencies (crowns, resources, chips),
/// owned arenas, crowns per map, the selected arena and map, finished tutorials, owned parts with timed
/// upgrades and the 21 designs. An authored asset of defaults; the game controller uses a private copy for the
/// run. Every change is written at once under fixed keys through the save store. This file holds the keys, the
/// authored defaults, the life cycle and the save-store access; each concern has its own file beside it (Profile,
/// Currencies, Arenas, Tutorials, Components for parts and upgrades, Designs, SaveSummary).
/// </summary>
public partial class PlayerData : GameDataBase
{
    public new const string TAG = "PlayerData: ";
    public const long DataVersion = 1;
    public const int MaxPartsInDesign = 5;
    public const int MaxDesigns = 21;
    public const int PrimaryDesigns = 6;
    public const int CrownsCorruptionBound = 1000000;
    public const int ResourcesCorruptionBound = 10000000;
    public const int ChipsCorruptionBound = 10000;
    public const string DefaultPlayerName = "PLAYER";

    public const string KeyVersion = "VER";
    public const string KeyPlayerInfo = "PLAYERINFO_";
    public const string KeySelectedMap = "SELECTEDMAP";
    public const string KeyArenaCrownsPrefix = "ARENACROWNS_";
    public const string KeyResources = "RESOURCES";
    public const string KeyOwnedArenas = "OWNEDARENAS";
    public const string KeyComponents = "COMPONENTS";
    public const string KeyTutorials = "TUTORPROGRESS";
    public const string KeyDesignPrefix = "ROBOTDESC_";
    public const string KeyVolume = "VOLUME";
    public const string KeyControlScheme = "CONTROLSCHEME";
    public const string KeyPreInit = "PREINITDATA";

    private const string Sep = "###";
    private static readonly string[] SepList = [Sep];

    public delegate void OnPlayerDataChangedDelegate();
    public delegate void OnSelectedMapChangedDelegate(string arenaID, int mapIndex);

    // ---- authored ----
    public GameData? _GameData;
    public EControlScheme _DefaultControllerScheme = EControlScheme.VRController;
    public float _TouchRotationSensitivity = 0.1f;
    public bool _TouchRotationInvertY = true;
    public string _PlayerName = DefaultPlayerName;
    public int _PlayerNameLength = 15;
    public int _PlayerTeamColorIndex = 1;
    public bool _AllowHealthbars = true;
    public bool _AllowAutomaticMapProgression = true;
    public bool _SendProgressionAnalytics = true;
    public bool _SendMatchAnalytics = true;
    public int _GameResolutionSettings = 1;
    public int _SignInToCloudSettings;
    public List<float> _RenderResolutionCoefficients = new();
    public List<QXAIPlayerData.OuterRobotBlueprintDefinition> _DefaultRobotDescriptors = new();

    // ---- run time ----
    [JsonIgnore] public bool _IsInitialized;

    // ---- properties ----
    [JsonIgnore] public GameData GameData => _GameData ?? throw new InvalidOperationException(TAG + "no game database");
    [JsonIgnore] public QXMissionData? MissionData => _GameData?.MissionData;
    [JsonIgnore] public IReadOnlyList<string> _Separator => SepList;

    // ---- life cycle ----

    public override void InitializeData()
    {
        _GameData?.InitializeData();
    }

    public override int CheckIntegrityEditor() => 0;

    public bool IsInitialized()
    {
        if (_IsInitialized) return true;
        Debug.LogError(TAG + "Can't save, data not initialized!");
        return false;
    }

    /// <summary>Loads the progress from the save. A save written by a newer version is not touched.</summary>
    public bool LoadData()
    {
        var save = GameSaveController.Get();
        long version = save?.GetInt64(KeyVersion, 0) ?? 0;
        if (version > DataVersion)
        {
            Debug.LogError(TAG + "LOADING NEWER DATA WITH OLD CLIENT!");
            return false;
        }
        bool result = LoadUserData();
        if (result)
        {
            using var commit = BeginCommit();
            save?.SetInt(KeyVersion, DataVersion);
        }
        _IsInitialized = true;
        return result;
    }

    public virtual bool LoadUserData()
    {
        LoadOwnedArenas();
        LoadResources();
        LoadPlayerInfo();
        RebuildOwnedComponents();
        bool result = LoadRobotComponentsUserData();
        LoadBlueprints();
        return result;
    }

    public bool InitPlayerData() => LoadUserData();

    public void DeinitializePlayerData() => _IsInitialized = false;

    public bool SaveData() => true;

    public bool VerifyOwnedArenas() => true;

    /// <summary>The end of the run: drops the game database and the event handlers.</summary>
    public void OnDestroyed()
    {
        _GameData = null;
        OnResourcesChanged = delegate { };
        OnOwnedArenasChanged = delegate { };
        OnSelectedMapChanged = delegate { };
    }

    // ---- save store access ----

    private static GameSaveController? Store
    {
        get
        {
            var save = GameSaveController.Get();
            if (save is null) Debug.LogError(TAG + "No save store.");
            return save;
        }
    }

    private static string ReadString(string key) => GameSaveController.Get()?.GetString(key, "") ?? "";

    // True when the key holds something that reads as no text at all (empty, another kind, or not decryptable).
    /// <summary>Whether the save holds the key at all: a key never written is a new player's, not a damaged value.</summary>
    private static bool IsSaved(string key) => GameSaveController.Get()?.HasKey(key) ?? false;

    private static bool HoldsUnreadable(string key, string text) => text.Length == 0 && (GameSaveController.Get()?.HasKey(key) ?? false);

    // Keeps the raw stored value under a backup key before the next save replaces it.
    private static void KeepDamaged(string key) => GameSaveController.Get()?.KeepDamagedValue(key);

    /// <summary>
    /// A scope in which every write of the progress reaches the save as one commit: a player action that writes
    /// several keys is either wholly saved or not at all. Scopes nest.
    /// </summary>
    public static IDisposable BeginCommit() => GameSaveController.Get()?.BeginSaveScope() ?? NoTransaction.Instance;

    private static void WriteString(string key, string value) => Store?.SetString(key, value);

    private static string[] SplitSaved(string text) => text.Split(SepList, StringSplitOptions.RemoveEmptyEntries);

    private static bool TryParseInt(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    private static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
}
