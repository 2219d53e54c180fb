using System.Text.Json.Serialization;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Platform;

namespace Our.Game.Model;

// The three currencies (crowns, resources, chips), scrambled in the save and never below 0, the actions that pay
// or earn several of them in one commit, and the world rank.
public partial class PlayerData
{
    [JsonIgnore] public string _CachedWorldRank = "";
    [JsonIgnore] public string _CrownsStored = "";
    [JsonIgnore] public string _ResourcesStored = "";
    [JsonIgnore] public string _RareResourcesStored = "";
    [JsonIgnore] public int _Crowns;
    [JsonIgnore] public int _Resources;
    [JsonIgnore] public int _RareResources;
    public event OnPlayerDataChangedDelegate OnResourcesChanged = delegate { };

    [JsonIgnore] public int WorldRank => string.IsNullOrEmpty(_CachedWorldRank) ? 0 : Security.DecodeInt(_CachedWorldRank);
    [JsonIgnore] public int Crowns => _Crowns;
    [JsonIgnore] public int Resources => _Resources;
    [JsonIgnore] public int RareResources => _RareResources;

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
}
