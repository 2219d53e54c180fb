using System.Text.Json.Serialization;
using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Model;

// Owned arenas, crowns per map and the selected arena and map.
public partial class PlayerData
{
    /// <summary>The selected arena and map, with their crowns kept current for the screens.</summary>
    public class SelectedMapInfo
    {
        public string _SelectedArenaID = "arena_tutorial";
        public int _SelectedArenaCrowns;
        public int _SelectedMapIndex;
        public int _SelectedMapCrowns;
    }

    [JsonIgnore] public List<string> _OwnedArenas = new();

    [JsonIgnore] public SelectedMapInfo _SelectedMap = new();

    public event OnPlayerDataChangedDelegate OnOwnedArenasChanged = delegate { };
    public event OnSelectedMapChangedDelegate OnSelectedMapChanged = delegate { };

    [JsonIgnore] public IReadOnlyList<string> OwnedArenas => _OwnedArenas;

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

    // ---- crowns per map ----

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

    public static string ArenaCrownsKey(string arenaID) => KeyArenaCrownsPrefix + arenaID.ToUpperInvariant();

    public bool SaveArenaInfos()
    {
        if (!IsInitialized()) return false;
        var missions = MissionData;
        if (missions is null) return false;
        foreach (var arena in missions.Arenas)
            WriteString(ArenaCrownsKey(arena._ArenaID), string.Join(Sep, arena._Maps.Select(m => Security.EncodeInt(m._NumCrownsWon))));
        return true;
    }

    // ---- the selected arena and map ----

    // A stored selection must name a known arena and one of its maps; anything else falls back to the first owned arena.
    private bool IsValidSelection(string arenaID, int mapIndex)
    {
        var missions = MissionData;
        if (missions is null || !missions.HasArena(arenaID)) return false;
        return mapIndex >= 0 && mapIndex < missions.GetArenaInfo(arenaID)!._Maps.Count;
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
}
