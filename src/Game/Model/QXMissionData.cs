using System.Text.Json.Serialization;
using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Model;

/// <summary>
/// The arena database: arenas in display order with their maps, the parts they bring, their chip prices and
/// their computer opponents, and the rules that turn a match's duration into stars and stars and kills into
/// resources. Read-only at run time except each map's crowns won, which the player's progress fills in.
/// </summary>
public class QXMissionData : MissionData
{
    public new const string TAG = "QXMissionData: ";

    /// <summary>One map of an arena.</summary>
    public class QXMissionInfo : MissionInfo
    {
        /// <summary>Run time: crowns the player has won on this map (loaded from the save).</summary>
        [JsonIgnore] public int _NumCrownsWon;
        /// <summary>Match seconds within which all stars are kept; 0 or less keeps them however long it lasts.</summary>
        public int _TargetTimeSeconds = 60;
        public bool _CanReceiveChips = true;
    }

    /// <summary>One arena.</summary>
    public class QXArenaInfo
    {
        public string _ArenaID = "";
        public string _ArenaUIName = "";
        public string _ArenaImage = "";
        public Color _ArenaUIColor = Color.White;
        public bool _AllowMapRotation = true;
        public bool _AllMapsAlwaysAvailable;
        public List<string> _Components = new();
        public List<QXMissionInfo> _Maps = new();
        public int _ChipsPrice = 50;
        public bool _UsesChipsPayment;
        public List<QXAIPlayerData> _AIPlayerData = new();
        public List<QXAIPlayerBlueprintsDefinition> _AIBlueprintsData = new();

        [JsonIgnore] public List<QXAIPlayerData> AIPlayerData => _AIPlayerData;
        [JsonIgnore] public List<QXAIPlayerBlueprintsDefinition> AIBlueprintsData => _AIBlueprintsData;

        public int GetOwnedCrownsForMapIndex(int mapIndex) => _Maps[mapIndex]._NumCrownsWon;

        public int GetOwnedCrowns() => _Maps.Sum(m => m._NumCrownsWon);

        public bool IsPaidArena() => _UsesChipsPayment && _ChipsPrice > 0;
    }

    public List<string> _AlwaysOwnedArenas = new();
    public List<QXArenaInfo> _Arenas = new();
    public int _ResourcesPerStar = 1000;
    public int _MaxStars = 5;
    public int _ResourcesPerRobotKill = 100;

    [JsonIgnore] public List<string> AlwaysOwnedArenas => _AlwaysOwnedArenas;
    [JsonIgnore] public List<QXArenaInfo> Arenas => _Arenas;
    [JsonIgnore] public int ResourcesPerStar => _ResourcesPerStar;
    [JsonIgnore] public int MaxStars => _MaxStars;
    [JsonIgnore] public int ResourcesPerRobotKill => _ResourcesPerRobotKill;

    /// <summary>The first arena with exactly this ID, or null with an error line.</summary>
    public QXArenaInfo? GetArenaInfo(string arenaID)
    {
        foreach (var arena in _Arenas)
            if (string.Equals(arena._ArenaID, arenaID, StringComparison.Ordinal)) return arena;
        Debug.LogError(TAG + "Can't obtain arena info for arena name: " + arenaID);
        return null;
    }

    public QXArenaInfo GetArenaInfo(int index) => _Arenas[index];

    /// <summary>Whether the database knows the arena, without logging.</summary>
    public bool HasArena(string arenaID) => _Arenas.Any(a => string.Equals(a._ArenaID, arenaID, StringComparison.Ordinal));

    public int GetStarsNumFromGameTime(string arenaID, int mapIndex, float gameTimeSeconds) =>
        GetStarsNumFromGameTime(arenaID, mapIndex, gameTimeSeconds, out _);

    /// <summary>
    /// Stars a match of this duration still pays: all while at or below the map's target time, one fewer as soon
    /// as it is exceeded and one more for every further full 30 s; never below 0.
    /// </summary>
    public int GetStarsNumFromGameTime(string arenaID, int mapIndex, float gameTimeSeconds, out float timeLeftToNextStar)
    {
        timeLeftToNextStar = 100f;
        var arena = GetArenaInfo(arenaID);
        if (arena is null) return 1;
        var map = arena._Maps[mapIndex];
        int lost = 0;
        float t;
        if (map._TargetTimeSeconds <= 0) t = -65535f;
        else
        {
            t = gameTimeSeconds - map._TargetTimeSeconds;
            if (t > 0f) lost = Math.Clamp((int)MathF.Floor(t / 30f) + 1, 0, _MaxStars);
        }
        timeLeftToNextStar = lost < _MaxStars ? 30f * lost - t : 0f;
        return _MaxStars - lost;
    }

    public int GetResourcesFromStarsNum(int numStars) => numStars * _ResourcesPerStar;

    public int GetResourcesFromRobotKills(int numRobotsDestroyed) => numRobotsDestroyed * _ResourcesPerRobotKill;

    /// <summary>The first arena holding a map of this scene name, and the map's index; "none" and 0 otherwise.</summary>
    public bool GetCurrentMapIDs(string mapFilename, out string arenaID, out int mapIndex)
    {
        foreach (var arena in _Arenas)
        {
            for (int i = 0; i < arena._Maps.Count; i++)
            {
                if (!string.Equals(arena._Maps[i]._MissionFilename, mapFilename, StringComparison.Ordinal)) continue;
                arenaID = arena._ArenaID;
                mapIndex = i;
                return true;
            }
        }
        arenaID = "none";
        mapIndex = 0;
        return false;
    }
}

/// <summary>An authored difficulty record; nothing in the game reads it.</summary>
public class QXDifficultyData : DifficultyData
{
    public new const string TAG = "QXDifficultyData: ";

    public float _TimeToCaptureBase;
    public QXAIPlayerData? _DefaultAIData;

    [JsonIgnore] public float TimeToCaptureBase => _TimeToCaptureBase;
    [JsonIgnore] public QXAIPlayerData? DefaultAIData => _DefaultAIData;
}

/// <summary>Colour sets of the general info dialog, by ID.</summary>
public class QXGeneralInfoScreenColorData : DataAsset
{
    public const string TAG = "QXGeneralInfoScreenColorData: ";

    public class GeneralInfoScreenColorDataItem
    {
        public string _ColorDataID = "COLOR_ID";
        public Color _Background = new(0f, 0f, 1f, 1f);
        public Color _Edge = new(0f, 0f, 1f, 1f);
        public Color _Headline = new(1f, 1f, 1f, 1f);
        public Color _Text = new(1f, 1f, 1f, 1f);
    }

    public List<GeneralInfoScreenColorDataItem>? _ColorData = new();

    /// <summary>The first set with exactly this ID, or null.</summary>
    public GeneralInfoScreenColorDataItem? GetColorData(string ID) =>
        _ColorData?.FirstOrDefault(c => string.Equals(c._ColorDataID, ID, StringComparison.Ordinal));
}
