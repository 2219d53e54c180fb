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
/// run. Every change is written at once under fixed keys through the save store.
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

    /// <summary>The selected arena and map, with their crowns kept current for the screens.</summary>
    public class SelectedMapInfo
    {
        public string _SelectedArenaID = "arena_tutorial";
        public int _SelectedArenaCrowns;
        public int _SelectedMapIndex;
        public int _SelectedMapCrowns;
    }

    /// <summary>The summary of a raw save shown when the local and the cloud copy disagree.</summary>
    public struct ReadableSaveInfo
    {
        public string _PlayerName;
        public int _Crowns;
        public int _Resources;
        public int _Chips;
    }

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
    [JsonIgnore] public string _CachedWorldRank = "";
    [JsonIgnore] public bool _IsInitialized;
    [JsonIgnore] public List<string> _OwnedArenas = new();
    [JsonIgnore] public List<string> _FinishedTutorials = new();
    [JsonIgnore] public SelectedMapInfo _SelectedMap = new();
    [JsonIgnore] public string _CrownsStored = "";
    [JsonIgnore] public string _ResourcesStored = "";
    [JsonIgnore] public string _RareResourcesStored = "";
    [JsonIgnore] public int _Crowns;
    [JsonIgnore] public int _Resources;
    [JsonIgnore] public int _RareResources;

    public event OnPlayerDataChangedDelegate OnResourcesChanged = delegate { };
    public event OnPlayerDataChangedDelegate OnOwnedArenasChanged = delegate { };
    public event OnSelectedMapChangedDelegate OnSelectedMapChanged = delegate { };

    // ---- properties ----
    [JsonIgnore] public GameData GameData => _GameData ?? throw new InvalidOperationException(TAG + "no game database");
    [JsonIgnore] public float TouchRotationSensitivity => _TouchRotationSensitivity;
    [JsonIgnore] public bool TouchRotationInvertY => _TouchRotationInvertY;
    [JsonIgnore] public int PlayerNameLength => _PlayerNameLength;
    [JsonIgnore] public Color PlayerTeamColor => GameData.GetTeamColor(_PlayerTeamColorIndex);
    [JsonIgnore] public bool AutomaticCloudSignIn => _SignInToCloudSettings == 1;
    [JsonIgnore] public int WorldRank => string.IsNullOrEmpty(_CachedWorldRank) ? 0 : Security.DecodeInt(_CachedWorldRank);
    [JsonIgnore] public int Crowns => _Crowns;
    [JsonIgnore] public int Resources => _Resources;
    [JsonIgnore] public int RareResources => _RareResources;
    [JsonIgnore] public QXRobotDescriptor[] RobotDescriptors => _RobotDescriptors;
    [JsonIgnore] public QXMissionData? MissionData => _GameData?.MissionData;
    [JsonIgnore] public IReadOnlyList<string> _Separator => SepList;
    [JsonIgnore] public IReadOnlyList<string> OwnedArenas => _OwnedArenas;

    /// <summary>The player's name; stored without "###" (and without trailing '#'), "PLAYER" when nothing is left.</summary>
    [JsonIgnore]
    public string PlayerName
    {
        get => _PlayerName;
        set
        {
            _PlayerName = SanitizePlayerName(value);
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public int PlayerTeamColorIndex
    {
        get => _PlayerTeamColorIndex;
        set
        {
            _PlayerTeamColorIndex = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public bool AllowHealthbars
    {
        get => _AllowHealthbars;
        set
        {
            _AllowHealthbars = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public bool AllowAutomaticMapProgression
    {
        get => _AllowAutomaticMapProgression;
        set
        {
            _AllowAutomaticMapProgression = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public bool SendProgressionAnalytics
    {
        get => _SendProgressionAnalytics;
        set
        {
            _SendProgressionAnalytics = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public bool SendMatchAnalytics
    {
        get => _SendMatchAnalytics;
        set
        {
            _SendMatchAnalytics = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public int SignInToCloudSettings
    {
        get => _SignInToCloudSettings;
        set
        {
            _SignInToCloudSettings = value;
            SavePlayerInfo();
        }
    }

    [JsonIgnore]
    public int GameResolutionSettings
    {
        get => _GameResolutionSettings;
        set
        {
            _GameResolutionSettings = value;
            UpdateRenderResolution();
            SavePlayerInfo();
        }
    }

    /// <summary>
    /// A name that keeps "PLAYERINFO_" readable: no "###", and no trailing '#' that would join the separator after
    /// it; "PLAYER" when nothing is left.
    /// </summary>
    public static string SanitizePlayerName(string? name)
    {
        var s = name ?? "";
        while (s.Contains(Sep, StringComparison.Ordinal)) s = s.Replace(Sep, "", StringComparison.Ordinal);
        s = s.TrimEnd('#');
        return s.Length == 0 ? DefaultPlayerName : s;
    }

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

    // ---- owned arenas ----

    public bool LoadOwnedArenas()
    {
        _OwnedArenas.Clear();
        var missions = MissionData;
        if (missions is null) return true;
        foreach (var id in missions.AlwaysOwnedArenas)
            if (!_OwnedArenas.Contains(id)) _OwnedArenas.Add(id);
        var text = ReadString(KeyOwnedArenas);
        var unknown = new List<string>();
        foreach (var id in SplitSaved(text))
        {
            if (!missions.HasArena(id)) unknown.Add(id);
            else if (!_OwnedArenas.Contains(id)) _OwnedArenas.Add(id);
        }
        if (HoldsUnreadable(KeyOwnedArenas, text) || unknown.Count > 0)
        {
            Debug.LogWarning(TAG + "Owned arenas record is damaged; dropped: " + (unknown.Count > 0 ? string.Join(", ", unknown) : "an unreadable value") + ".");
            KeepDamaged(KeyOwnedArenas);
        }
        return true;
    }

    public bool SaveOwnedArenas()
    {
        if (!IsInitialized()) return false;
        if (_OwnedArenas.Count == 0) return false;
        WriteString(KeyOwnedArenas, string.Join(Sep, _OwnedArenas));
        return true;
    }

    public bool IsArenaOwnedByPlayer(string arenaName) => _OwnedArenas.Contains(arenaName);

    /// <summary>2 owned; 1 not owned and free to take; 0 not owned and sold for chips.</summary>
    public int GetArenaOwnershipState(string arenaID)
    {
        if (IsArenaOwnedByPlayer(arenaID)) return 2;
        var arena = MissionData?.GetArenaInfo(arenaID);
        return arena is not null && arena.IsPaidArena() ? 0 : 1;
    }

    public bool AddOwnedArena(string arenaID)
    {
        var missions = MissionData;
        if (missions is null || !missions.HasArena(arenaID)) return false;
        using var commit = BeginCommit();
        if (!_OwnedArenas.Contains(arenaID)) _OwnedArenas.Add(arenaID);
        SaveOwnedArenas();
        SaveRobotComponentsUserData();
        RebuildOwnedComponents();
        LoadRobotComponentsUserData();
        OnOwnedArenasChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// Buys an arena sold for chips (or takes a free one) in one commit: the chips paid and the arena with its
    /// parts are saved together. False, with nothing changed, when the arena is unknown, already owned or the
    /// chips do not reach its price.
    /// </summary>
    public bool TryBuyArena(string arenaID)
    {
        var arena = MissionData is { } m && m.HasArena(arenaID) ? m.GetArenaInfo(arenaID) : null;
        if (arena is null || IsArenaOwnedByPlayer(arenaID)) return false;
        using var commit = BeginCommit();
        if (arena.IsPaidArena() && (RareResources < arena._ChipsPrice || !AddRareResources(-arena._ChipsPrice))) return false;
        return AddOwnedArena(arenaID);
    }

    /// <summary>The shop's exchange: chips for resources in one commit; false (nothing changes) without enough chips.</summary>
    public bool ExchangeChipsForResources(int chips, int resources)
    {
        if (chips < 0 || resources < 0 || RareResources < chips) return false;
        using var commit = BeginCommit();
        AddResources(resources);
        return AddRareResources(-chips);
    }

    /// <summary>
    /// A won battle's rewards in one commit: chips, resources, then the crowns of the map (which also raise the
    /// crowns total), so a crash never keeps one without the others.
    /// </summary>
    public void PayBattleRewards(string arenaID, int mapIndex, int crowns, int resources, int chips)
    {
        using var commit = BeginCommit();
        if (chips != 0) AddRareResources(chips);
        if (resources != 0) AddResources(resources);
        if (crowns != 0) AddCrowns(arenaID, mapIndex, crowns);
    }

    // ---- currencies ----

    public bool LoadResources()
    {
        var text = ReadString(KeyResources);
        var pieces = SplitSaved(text);
        if (pieces.Length < 3)
        {
            if (IsSaved(KeyResources)) Debug.LogWarning(TAG + "Resource data not found in game save.");
            if (text.Length > 0 || HoldsUnreadable(KeyResources, text)) KeepDamaged(KeyResources);
            SetCurrencies(0, 0, 0);
        }
        else
        {
            // Each currency stands alone: a damaged one keeps its value in memory, the others are taken.
            bool damaged = false;
            int crowns = ReadCurrency(pieces[0], "crowns", _Crowns, ref damaged);
            int resources = ReadCurrency(pieces[1], "resources", _Resources, ref damaged);
            int chips = ReadCurrency(pieces[2], "chips", _RareResources, ref damaged);
            if (damaged) KeepDamaged(KeyResources);
            if (CheckResourceValues(crowns, resources, chips)) SetCurrencies(crowns, resources, chips);
        }
        if (pieces.Length > 3) _CachedWorldRank = pieces[3];
        return true;
    }

    private static int ReadCurrency(string piece, string name, int current, ref bool damaged)
    {
        if (!Security.TryDecodeInt(piece, out var value))
        {
            Debug.LogError(TAG + "Stored " + name + " are unreadable; keeping " + current + ".");
            damaged = true;
            return current;
        }
        if (value < 0)
        {
            Debug.LogError(TAG + "Save is corrupted! Stored " + name + " are negative (" + value + "); keeping " + current + ".");
            damaged = true;
            return current;
        }
        return value;
    }

    /// <summary>False (save corrupt) when any value is negative; implausibly high values pass with a warning.</summary>
    public static bool CheckResourceValues(int crowns, int resources, int chips)
    {
        if (crowns < 0 || resources < 0 || chips < 0)
        {
            Debug.LogError(TAG + "Save is corrupted!");
            return false;
        }
        if (crowns > CrownsCorruptionBound || resources > ResourcesCorruptionBound || chips > ChipsCorruptionBound)
            Debug.LogWarning(TAG + "Save might be corrupted!");
        return true;
    }

    private void SetCurrencies(int crowns, int resources, int chips)
    {
        SetCrowns(crowns);
        SetResources(resources);
        SetChips(chips);
    }

    private void SetCrowns(int v)
    {
        _Crowns = v;
        _CrownsStored = Security.EncodeInt(v);
    }

    private void SetResources(int v)
    {
        _Resources = v;
        _ResourcesStored = Security.EncodeInt(v);
    }

    private void SetChips(int v)
    {
        _RareResources = v;
        _RareResourcesStored = Security.EncodeInt(v);
    }

    public bool SaveResources()
    {
        if (!IsInitialized()) return false;
        WriteString(KeyResources, string.Join(Sep, _CrownsStored, _ResourcesStored, _RareResourcesStored, _CachedWorldRank));
        return true;
    }

    /// <summary>
    /// Crowns won on a map (at most 5 at a time). Refused when the arena is unknown or when the map's crowns or
    /// the total would fall below 0.
    /// </summary>
    public void AddCrowns(string arenaID, int mapIndex, int amount)
    {
        if (amount > 5) return;
        using var commit = BeginCommit();
        var arena = MissionData is { } m && m.HasArena(arenaID) ? m.GetArenaInfo(arenaID) : null;
        if (arena is null)
        {
            Debug.LogError(TAG + "ArenaID not found!");
            return;
        }
        if (mapIndex < 0 || mapIndex >= arena._Maps.Count)
        {
            Debug.LogError(TAG + "Map index " + mapIndex + " out of range for arena " + arenaID);
            return;
        }
        var map = arena._Maps[mapIndex];
        int total = Security.DecodeInt(_CrownsStored) + amount;
        if (map._NumCrownsWon + amount < 0 || total < 0)
        {
            Debug.LogWarning(TAG + "Crowns can't fall below 0; " + amount + " refused.");
            return;
        }
        // The load bounds every map's crowns: more than that would be lost at the next start.
        if (map._NumCrownsWon + amount > CrownsCorruptionBound)
        {
            Debug.LogWarning(TAG + "Map crowns can't exceed " + CrownsCorruptionBound + "; " + amount + " refused.");
            return;
        }
        map._NumCrownsWon += amount;
        SaveArenaInfos();
        SetCrowns(total);
        SaveResources();
        if (_SelectedMap._SelectedArenaID == arenaID)
        {
            _SelectedMap._SelectedArenaCrowns += amount;
            if (_SelectedMap._SelectedMapIndex == mapIndex) _SelectedMap._SelectedMapCrowns += amount;
        }
        PlatformController.GetCloudController()?.SubmitHighScore(_Crowns, 0);
        OnResourcesChanged?.Invoke();
    }

    /// <summary>Resources + amount; spending more than the player has fails and changes nothing.</summary>
    public bool AddResources(int amount)
    {
        long v = (long)Security.DecodeInt(_ResourcesStored) + amount;
        if (v < 0)
        {
            Debug.LogWarning(TAG + "Not enough resources: " + _Resources + " + " + amount + " refused.");
            return false;
        }
        SetResources((int)Math.Min(v, int.MaxValue));
        SaveResources();
        OnResourcesChanged?.Invoke();
        return true;
    }

    /// <summary>Chips + amount unless that would be negative; a gain of 10 or more asks for a cloud save.</summary>
    public bool AddRareResources(int amount)
    {
        long v = (long)Security.DecodeInt(_RareResourcesStored) + amount;
        if (v < 0) return false;
        SetChips((int)Math.Min(v, int.MaxValue));
        SaveResources();
        if (amount >= 10)
        {
            Debug.Log(TAG + "Saving to cloud!");
            PlatformController.GetCloudController()?.SaveGameToCloud(null);
        }
        OnResourcesChanged?.Invoke();
        return true;
    }

    public void UpdateWorldRank()
    {
        var cloud = PlatformController.GetCloudController();
        if (cloud is not null && cloud.IsSignedIn()) cloud.RetrieveLeaderboardPosition(0, OnRankUpdated);
    }

    public void OnRankUpdated(int rank)
    {
        _CachedWorldRank = Security.EncodeInt(rank);
        OnResourcesChanged?.Invoke();
    }

    // ---- player info, map crowns, selection, tutorials ----

    public bool LoadPlayerInfo()
    {
        var info = SplitSaved(ReadString(KeyPlayerInfo));
        if (info.Length < PlayerInfoFields)
        {
            if (IsSaved(KeyPlayerInfo)) Debug.LogWarning(TAG + "Player info settings were not found in save.");
        }
        else
        {
            _PlayerName = LimitPlayerName(info[0]);
            if (TryParseInt(info[1], out var colour)) _PlayerTeamColorIndex = BoundIndex("team colour", colour, _PlayerTeamColorIndex, _GameData?._TeamColors.Count ?? 0);
            _AllowHealthbars = ParseFlag(info[2], _AllowHealthbars);
            _AllowAutomaticMapProgression = ParseFlag(info[3], _AllowAutomaticMapProgression);
            _SendProgressionAnalytics = ParseFlag(info[4], _SendProgressionAnalytics);
            _SendMatchAnalytics = ParseFlag(info[5], _SendMatchAnalytics);
            if (TryParseInt(info[6], out var res)) _GameResolutionSettings = BoundIndex("resolution setting", res, _GameResolutionSettings, _RenderResolutionCoefficients.Count);
            if (info.Length > 7 && TryParseInt(info[7], out var cloud)) _SignInToCloudSettings = cloud;
        }
        UpdateRenderResolution();

        LoadFinishedTutorials();

        long total = 0;
        var missions = MissionData;
        if (missions is not null)
        {
            foreach (var arena in missions.Arenas)
            {
                var key = ArenaCrownsKey(arena._ArenaID);
                var pieces = SplitSaved(ReadString(key));
                if (pieces.Length != arena._Maps.Count && IsSaved(key)) Debug.LogWarning(TAG + "Map Crown save might be corrupt!");
                for (int j = 0; j < pieces.Length && j < arena._Maps.Count; j++)
                    arena._Maps[j]._NumCrownsWon = BoundMapCrowns(arena._ArenaID, j, Security.DecodeInt(pieces[j]));
                foreach (var map in arena._Maps) total += map._NumCrownsWon;
            }
        }
        total = Math.Min(total, int.MaxValue);
        int stored = Security.DecodeInt(_CrownsStored);
        if (total != stored)
        {
            Debug.LogWarning(TAG + "Computed crowns: " + total + " do not match stored crowns " + stored);
            SetCrowns((int)total);
        }

        var selected = SplitSaved(ReadString(KeySelectedMap));
        var selection = new SelectedMapInfo();
        if (selected.Length == 2 && IsValidSelection(selected[0], TryParseInt(selected[1], out var idx) ? idx : 0))
        {
            selection._SelectedArenaID = selected[0];
            selection._SelectedMapIndex = TryParseInt(selected[1], out var i) ? i : 0;
        }
        else
        {
            if (IsSaved(KeySelectedMap)) Debug.LogWarning(TAG + "Selected Map save is corrupt, resetting.");
            selection._SelectedArenaID = _OwnedArenas.Count > 0 ? _OwnedArenas[0] : selection._SelectedArenaID;
            selection._SelectedMapIndex = 0;
        }
        _SelectedMap = selection;
        var selectedArena = missions is not null && missions.HasArena(selection._SelectedArenaID) ? missions.GetArenaInfo(selection._SelectedArenaID) : null;
        if (selectedArena is not null && selection._SelectedMapIndex < selectedArena._Maps.Count)
        {
            selection._SelectedMapCrowns = selectedArena.GetOwnedCrownsForMapIndex(selection._SelectedMapIndex);
            selection._SelectedArenaCrowns = selectedArena.GetOwnedCrowns();
        }
        return true;
    }

    /// <summary>
    /// Map crowns read from the save: every victory adds its stars to the map, so a map legitimately holds more than
    /// one match's stars, but never fewer than 0 nor more than the crowns bound of the whole save.
    /// </summary>
    public static int BoundMapCrowns(string arenaID, int mapIndex, int crowns)
    {
        int bounded = Math.Clamp(crowns, 0, CrownsCorruptionBound);
        if (bounded != crowns)
            Debug.LogWarning(TAG + "Map crowns of " + arenaID + " map " + mapIndex + " out of range (" + crowns + "); using " + bounded + ".");
        return bounded;
    }

    // A stored index into an authored list must lie inside it; one outside keeps the current setting (moved into
    // the list), with a warning. An empty list bounds nothing.
    private static int BoundIndex(string name, int stored, int current, int count)
    {
        if (count == 0 || (stored >= 0 && stored < count)) return stored;
        int used = Math.Clamp(current, 0, count - 1);
        Debug.LogWarning(TAG + "Stored " + name + " " + stored + " is out of range; using " + used + ".");
        return used;
    }

    // Adds the stored finished tutorials that are not listed yet, so loading again in one run lists none twice. An
    // entry that begins or ends with '#' (a damaged record) is read apart from its neighbours and the record kept.
    private void LoadFinishedTutorials()
    {
        var ids = GameSaveController.SplitRecord(ReadString(KeyTutorials), out var irregular);
        if (irregular)
        {
            Debug.LogWarning(TAG + "Finished tutorials record holds an entry that begins or ends with '#'; the entries around it are read apart.");
            KeepDamaged(KeyTutorials);
        }
        foreach (var id in ids)
            if (!_FinishedTutorials.Contains(id)) _FinishedTutorials.Add(id);
    }

    // A stored name longer than the limit is cut to it (never inside a surrogate pair).
    private string LimitPlayerName(string name)
    {
        int limit = Math.Max(_PlayerNameLength, 1);
        if (name.Length <= limit) return name;
        int cut = char.IsHighSurrogate(name[limit - 1]) ? limit - 1 : limit;
        var limited = SanitizePlayerName(name[..cut]);
        Debug.LogWarning(TAG + "Player name longer than " + limit + " characters; using " + limited + ".");
        return limited;
    }

    // A stored selection must name a known arena and one of its maps; anything else falls back to the first owned arena.
    private bool IsValidSelection(string arenaID, int mapIndex)
    {
        var missions = MissionData;
        if (missions is null || !missions.HasArena(arenaID)) return false;
        return mapIndex >= 0 && mapIndex < missions.GetArenaInfo(arenaID)!._Maps.Count;
    }

    private static bool ParseFlag(string s, bool current) => TryParseInt(s, out var v) ? v == 1 : current;

    public static string ArenaCrownsKey(string arenaID) => KeyArenaCrownsPrefix + arenaID.ToUpperInvariant();

    public bool SavePlayerInfo()
    {
        if (!IsInitialized()) return false;
        Debug.Log(TAG + "Saving player info.");
        using var commit = BeginCommit();
        var info = string.Join(Sep,
            SanitizePlayerName(_PlayerName),
            Dec(_PlayerTeamColorIndex),
            GUIUtils.GetIntStringFromBool(_AllowHealthbars),
            GUIUtils.GetIntStringFromBool(_AllowAutomaticMapProgression),
            GUIUtils.GetIntStringFromBool(_SendProgressionAnalytics),
            GUIUtils.GetIntStringFromBool(_SendMatchAnalytics),
            Dec(_GameResolutionSettings),
            Dec(_SignInToCloudSettings));
        WriteString(KeyPlayerInfo, info);
        WriteString(KeySelectedMap, _SelectedMap._SelectedArenaID + Sep + Dec(_SelectedMap._SelectedMapIndex));
        Prefs.SetString(KeyPreInit, Dec(_SignInToCloudSettings));
        SaveArenaInfos();
        return true;
    }

    public bool SaveArenaInfos()
    {
        if (!IsInitialized()) return false;
        var missions = MissionData;
        if (missions is null) return false;
        foreach (var arena in missions.Arenas)
            WriteString(ArenaCrownsKey(arena._ArenaID), string.Join(Sep, arena._Maps.Select(m => Security.EncodeInt(m._NumCrownsWon))));
        return true;
    }

    public void UpdateRenderResolution()
    {
        if (_GameResolutionSettings < 0 || _GameResolutionSettings >= _RenderResolutionCoefficients.Count) return;
        App.Get()?.ClampScreenResolutionRelative(_RenderResolutionCoefficients[_GameResolutionSettings]);
    }

    public string GetSelectedArenaID() => _SelectedMap._SelectedArenaID;

    public int GetSelectedMapIndex() => _SelectedMap._SelectedMapIndex;

    public int GetSelectedMapCrowns() => _SelectedMap._SelectedMapCrowns;

    public int GetSelectedArenaCrowns() => _SelectedMap._SelectedArenaCrowns;

    public QXMissionData.QXArenaInfo? GetSelectedArenaInfo() => GameData.GetArenaInfo(_SelectedMap._SelectedArenaID);

    public void SetSelectedArenaID(string arenaID, int mapIndex)
    {
        _SelectedMap._SelectedArenaID = arenaID;
        SetSelectedMapIndex(mapIndex);
        OnSelectedMapChanged?.Invoke(arenaID, mapIndex);
    }

    public void SetSelectedMapIndex(int mapIndex)
    {
        var arena = MissionData?.GetArenaInfo(_SelectedMap._SelectedArenaID);
        if (arena is not null)
        {
            _SelectedMap._SelectedArenaCrowns = arena.GetOwnedCrowns();
            _SelectedMap._SelectedMapCrowns = mapIndex >= 0 && mapIndex < arena._Maps.Count ? arena.GetOwnedCrownsForMapIndex(mapIndex) : 0;
        }
        _SelectedMap._SelectedMapIndex = mapIndex;
        SavePlayerInfo();
    }

    public bool IsTutorialFinished(string tutorialID) => _FinishedTutorials.Contains(tutorialID);

    /// <summary>
    /// Marks a tutorial finished. An ID that holds the separator (or begins or ends with '#') would merge with its
    /// neighbour in the stored list: it is refused with an error. Callers that save more with the finish (rewards,
    /// designs) wrap it all in <see cref="BeginCommit"/>.
    /// </summary>
    public bool SaveTutorialFinished(string tutorialID)
    {
        if (!IsInitialized()) return false;
        if (_FinishedTutorials.Contains(tutorialID)) return false;
        if (!GameSaveController.IsSeparatorSafe(tutorialID))
        {
            Debug.LogError(TAG + "Tutorial ID " + tutorialID + " holds the separator; not saved.");
            return false;
        }
        // The store keeps text as UTF-8, where an unpaired surrogate cannot stand: the ID would come back as another.
        if (!IsWellFormedText(tutorialID))
        {
            Debug.LogError(TAG + "Tutorial ID " + tutorialID + " holds an unpaired surrogate; not saved.");
            return false;
        }
        using var commit = BeginCommit();
        var text = string.Concat(_FinishedTutorials.Select(t => t + Sep)) + tutorialID;
        WriteString(KeyTutorials, text);
        _FinishedTutorials.Add(tutorialID);
        return true;
    }

    private static bool IsWellFormedText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (!char.IsHighSurrogate(text[i]) || i + 1 == text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            i++;
        }
        return true;
    }

    // ---- settings outside the progress ----

    /// <summary>Reads the cloud sign-in setting straight from the preferences, before the save is loaded.</summary>
    public void GetPreInitData(out bool automaticCloudSignIn)
    {
        automaticCloudSignIn = AutomaticCloudSignIn;
        var text = Prefs.GetString(KeyPreInit, "");
        if (text.Length > 0 && TryParseInt(text, out var v))
        {
            _SignInToCloudSettings = v;
            automaticCloudSignIn = AutomaticCloudSignIn;
        }
    }

    public void SaveVolume(float relValue)
    {
        if (!IsInitialized()) return;
        Store?.SetFloat(KeyVolume, relValue);
    }

    /// <summary>The saved volume, default 1; a stored value that is no number or outside 0..1 is clamped with a warning.</summary>
    public float LoadVolume()
    {
        float v = GameSaveController.Get()?.GetFloat(KeyVolume, 1f) ?? 1f;
        if (v >= 0f && v <= 1f) return v;
        float used = float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
        Debug.LogWarning(TAG + "Stored volume " + v.ToString(CultureInfo.InvariantCulture) + " is out of range; using " + used.ToString(CultureInfo.InvariantCulture) + ".");
        return used;
    }

    public void SaveVideoSettings(string filename, float FOVslider, float convSlider, float sepSlider)
    {
        if (!IsInitialized()) return;
        // Nothing reads these back; they are written in the device's number format.
        string F(float v) => v.ToString("0.####", CultureInfo.CurrentCulture);
        WriteString(filename, F(FOVslider) + " " + F(convSlider) + " " + F(sepSlider));
    }

    public void LoadVideoSettings(string filename, out float FOVslider, out float convSlider, out float sepSlider)
    {
        FOVslider = 0f;
        convSlider = 0f;
        sepSlider = 0f;
    }

    /// <summary>The saved control scheme; a stored value that names no scheme gives the default with a warning.</summary>
    public EControlScheme LoadControllerScheme()
    {
        long v = GameSaveController.Get()?.GetInt64(KeyControlScheme, (long)_DefaultControllerScheme) ?? (long)_DefaultControllerScheme;
        if (v >= int.MinValue && v <= int.MaxValue && Enum.IsDefined(typeof(EControlScheme), (int)v)) return (EControlScheme)(int)v;
        Debug.LogWarning(TAG + "Stored control scheme " + v + " is not a scheme; using " + _DefaultControllerScheme + ".");
        return _DefaultControllerScheme;
    }

    public void SaveControllerScheme(EControlScheme newScheme)
    {
        if (!IsInitialized()) return;
        Store?.SetInt(KeyControlScheme, (long)newScheme);
    }

    /// <summary>Summarises a raw save (key to text) without loading it.</summary>
    public ReadableSaveInfo GetSaveInfo(IReadOnlyDictionary<string, string> saveData) =>
        GetSaveInfo(saveData.ToDictionary(kv => kv.Key, kv => (object?)kv.Value));

    /// <summary>
    /// Summarises a raw save (key to value) without loading it, as a load would take it: the name only from a whole
    /// profile record and cut to the name length, each currency only when it unscrambles to a number of 0 or more.
    /// </summary>
    public ReadableSaveInfo GetSaveInfo(IReadOnlyDictionary<string, object?> saveData)
    {
        var result = new ReadableSaveInfo { _PlayerName = "PlayerOne" };
        if (saveData.TryGetValue(KeyPlayerInfo, out var infoValue) && infoValue is string info && info.Length > 0)
        {
            var pieces = SplitSaved(DecodeSaved(info));
            if (pieces.Length >= PlayerInfoFields) result._PlayerName = LimitPlayerName(pieces[0]);
        }
        if (saveData.TryGetValue(KeyResources, out var resValue) && resValue is string res)
        {
            var pieces = SplitSaved(DecodeSaved(res));
            if (pieces.Length >= 3)
            {
                result._Crowns = ReadableCurrency(pieces[0]);
                result._Resources = ReadableCurrency(pieces[1]);
                result._Chips = ReadableCurrency(pieces[2]);
            }
        }
        return result;
    }

    private const int PlayerInfoFields = 7;

    private static string DecodeSaved(string text) => GameSaveController.Get()?.DecodeString(text) ?? text;

    private static int ReadableCurrency(string piece) => Security.TryDecodeInt(piece, out var v) && v >= 0 ? v : 0;

    /// <summary>
    /// False when a load would refuse the stored text of this key, in whole or in part: currencies that do not
    /// unscramble or are negative, a profile with fewer than its seven fields, map crowns out of range. Keys the
    /// progress does not check this way are readable.
    /// </summary>
    public static bool IsReadableSaveValue(string key, string text)
    {
        if (key == KeyResources)
        {
            var pieces = SplitSaved(DecodeSaved(text));
            return pieces.Length >= 3 && pieces.Take(3).All(p => Security.TryDecodeInt(p, out var v) && v >= 0);
        }
        if (key == KeyPlayerInfo) return SplitSaved(DecodeSaved(text)).Length >= PlayerInfoFields;
        if (key.StartsWith(KeyArenaCrownsPrefix, StringComparison.Ordinal))
            return SplitSaved(DecodeSaved(text)).All(p => Security.TryDecodeInt(p, out var v) && v >= 0 && v <= CrownsCorruptionBound);
        return true;
    }
}
