using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Platform;

namespace Our.Game.Model;

// Owned parts with their levels and timed upgrades, and the parts a design may use.
public partial class PlayerData
{
    /// <summary>A part-type mask bit that is no part type: it admits Epic parts.</summary>
    public static readonly int EpicPartsMask = 32;

    /// <summary>One owned part: level, and the running upgrade's start (a UTC date-time in binary form, 0 when idle).</summary>
    public struct OwnedRobotComponentInfo
    {
        public string _PartID;
        public int _Level;
        public long _TimeUpgradeStarted;
        public bool _IsUpgrading;

        public OwnedRobotComponentInfo(string partID, int level, long timeUpgradeStarted, bool isUpgrading)
        {
            _PartID = partID;
            _Level = level;
            _TimeUpgradeStarted = timeUpgradeStarted;
            _IsUpgrading = isUpgrading;
        }

        /// <summary>"id###level###True###start###": every field followed by the separator.</summary>
        public readonly string ToSaveRecord() =>
            _PartID + Sep + _Level.ToString(CultureInfo.InvariantCulture) + Sep + _IsUpgrading + Sep +
            _TimeUpgradeStarted.ToString(CultureInfo.InvariantCulture) + Sep;
    }

    [JsonIgnore] public Dictionary<string, OwnedRobotComponentInfo> _OwnedRobotComponents = new(StringComparer.Ordinal);

    private int MaximumPartLevel => _GameData?._MaximumRobotPartLevel ?? 50;

    /// <summary>Every part of every owned arena at level 1, idle. A part that two owned arenas list is kept once.</summary>
    public bool RebuildOwnedComponents()
    {
        _OwnedRobotComponents.Clear();
        var missions = MissionData;
        var ownerArena = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var arenaID in _OwnedArenas)
        {
            var arena = missions is not null && missions.HasArena(arenaID) ? missions.GetArenaInfo(arenaID) : null;
            if (arena is null)
            {
                Debug.LogError(TAG + "Arena Info is null!");
                continue;
            }
            foreach (var partID in arena._Components)
            {
                if (ownerArena.TryGetValue(partID, out var first))
                {
                    Debug.LogWarning(TAG + "Part " + partID + " is listed by arenas " + first + " and " + arenaID + "; keeping it from " + first + ".");
                    continue;
                }
                ownerArena[partID] = arenaID;
                _OwnedRobotComponents[partID] = new OwnedRobotComponentInfo(partID, 1, 0, false);
            }
        }
        return true;
    }

    private static List<OwnedRobotComponentInfo>? ParseComponentRecords(string text, out bool corrupt)
    {
        var pieces = SplitSaved(text);
        corrupt = pieces.Length % 4 != 0;
        var records = new List<OwnedRobotComponentInfo>();
        for (int i = 0; i + 3 < pieces.Length; i += 4)
        {
            if (!int.TryParse(pieces[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) continue;
            if (!bool.TryParse(pieces[i + 2], out var upgrading)) continue;
            if (!long.TryParse(pieces[i + 3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var start) || !IsDateTimeBinary(start)) continue;
            records.Add(new OwnedRobotComponentInfo(pieces[i], level, start, upgrading));
        }
        return records;
    }

    // A start that is no date-time at all (a damaged save) would throw wherever the upgrade's time is asked.
    private static bool IsDateTimeBinary(long value)
    {
        try
        {
            DateTime.FromBinary(value);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Applies the saved levels and upgrades to the owned parts; false when the record is corrupt or nothing is owned.</summary>
    public bool LoadRobotComponentsUserData()
    {
        var text = ReadString(KeyComponents);
        var records = ParseComponentRecords(text, out var corrupt);
        if (corrupt)
        {
            Debug.LogError(TAG + "Robot component save is corrupted!");
            KeepDamaged(KeyComponents);
            return false;
        }
        if (HoldsUnreadable(KeyComponents, text))
        {
            Debug.LogError(TAG + "Robot component save is unreadable; every part stays at level 1.");
            KeepDamaged(KeyComponents);
        }
        else if (records!.Count * 4 != SplitSaved(text).Length)
        {
            Debug.LogError(TAG + "Robot component save holds records that do not parse; their parts stay at level 1.");
            KeepDamaged(KeyComponents);
        }
        var levelsBounded = false;
        foreach (var r in records!)
        {
            if (!_OwnedRobotComponents.ContainsKey(r._PartID)) continue;
            _OwnedRobotComponents[r._PartID] = BoundLevel(r, ref levelsBounded);
        }
        if (levelsBounded) KeepDamaged(KeyComponents);
        return _OwnedRobotComponents.Count > 0;
    }

    // A stored level outside 1..the maximum part level would give the part's statistics any value (negative damage,
    // billions of health): it is bounded, with a warning.
    private OwnedRobotComponentInfo BoundLevel(OwnedRobotComponentInfo record, ref bool bounded)
    {
        int level = Math.Clamp(record._Level, 1, Math.Max(1, MaximumPartLevel));
        if (level == record._Level) return record;
        Debug.LogWarning(TAG + "Level " + record._Level + " of part " + record._PartID + " is out of range; using " + level + ".");
        bounded = true;
        record._Level = level;
        return record;
    }

    /// <summary>Writes the owned parts, then every stored record of a part not owned now, in its stored order.</summary>
    public bool SaveRobotComponentsUserData()
    {
        if (!IsInitialized()) return false;
        var stored = ParseComponentRecords(ReadString(KeyComponents), out var corrupt)!;
        if (corrupt) Debug.LogError(TAG + "Robot component save is corrupted!");
        var sb = new StringBuilder();
        foreach (var owned in _OwnedRobotComponents.Values)
        {
            int i = stored.FindIndex(r => r._PartID == owned._PartID);
            if (i >= 0) stored.RemoveAt(i);
            sb.Append(owned.ToSaveRecord());
        }
        foreach (var r in stored) sb.Append(r.ToSaveRecord());
        WriteString(KeyComponents, sb.ToString());
        return true;
    }

    public OwnedRobotComponentInfo GetOwnedRobotComponentInfo(string componentID) =>
        _OwnedRobotComponents.TryGetValue(componentID, out var info) ? info : new OwnedRobotComponentInfo(componentID, -1, 0, false);

    public int GetOwnedRobotComponentLevel(string componentID) =>
        _OwnedRobotComponents.TryGetValue(componentID, out var info) ? info._Level : 1;

    /// <summary>True when the part's arena is owned.</summary>
    public bool IsRobotComponentOwnedByPlayer(string componentID)
    {
        var part = _GameData?._RobotParts.FirstOrDefault(p => p.PartID == componentID);
        return part is not null && IsArenaOwnedByPlayer(part.RequiredArenaID);
    }

    /// <summary>0 not owned or no upgrade, 1 upgrade running, 2 upgrade ready to collect.</summary>
    public int GetComponentUpgradeState(string componentID)
    {
        if (!_OwnedRobotComponents.TryGetValue(componentID, out var info) || !info._IsUpgrading) return 0;
        return IsRobotComponentUpgradeReady(componentID) ? 2 : 1;
    }

    private int UpgradeSeconds(OwnedRobotComponentInfo info, out bool knownPart)
    {
        var part = _GameData?._RobotParts.FirstOrDefault(p => p.PartID == info._PartID);
        knownPart = part is not null;
        return part is null ? 0 : GameData.GetUpgradeTimeSeconds(part, info._Level);
    }

    private static double SecondsSince(long binaryStart) => (PlatformController.GetTime() - DateTime.FromBinary(binaryStart).ToUniversalTime()).TotalSeconds;

    public bool IsRobotComponentUpgradeReady(string componentID)
    {
        if (!_OwnedRobotComponents.TryGetValue(componentID, out var info) || !info._IsUpgrading) return false;
        int t = UpgradeSeconds(info, out _);
        if (t < 2) return true;
        return SecondsSince(info._TimeUpgradeStarted) >= t;
    }

    public int GetRemainingUpgradeTime(string componentID)
    {
        if (!_OwnedRobotComponents.TryGetValue(componentID, out var info) || !info._IsUpgrading) return 0;
        int t = UpgradeSeconds(info, out var known);
        if (!known) return 0;
        return Math.Max((int)Math.Floor(t - SecondsSince(info._TimeUpgradeStarted)), 0);
    }

    /// <summary>Starts the clock of an upgrade (the caller saves): owned, below the maximum level and idle.</summary>
    public bool StartRobotComponentLevelUpgrade(string componentID)
    {
        if (!_OwnedRobotComponents.TryGetValue(componentID, out var info)) return false;
        if (info._Level < 1 || info._Level >= MaximumPartLevel) return false;
        if (info._IsUpgrading) return false;
        info._TimeUpgradeStarted = PlatformController.GetTime().ToBinary();
        info._IsUpgrading = true;
        _OwnedRobotComponents[componentID] = info;
        return true;
    }

    /// <summary>Pays the price of the next level and starts its upgrade; false (nothing paid) when unaffordable or refused.</summary>
    public bool TryUpgradeRobotComponent(string componentID)
    {
        var part = _GameData?.GetRobotPartByName(componentID);
        if (part is null) return false;
        int price = GameData.GetRobotPartUpgradeCost(part.Rarity, GetOwnedRobotComponentLevel(componentID) + 1);
        if (Resources < price || !StartRobotComponentLevelUpgrade(componentID)) return false;
        using var commit = BeginCommit();
        AddResources(-price);
        SaveResources();
        SaveRobotComponentsUserData();
        return true;
    }

    /// <summary>Pays chips for the remaining seconds and makes the running upgrade ready; it still has to be collected.</summary>
    public bool TryHCFinishRobotComponentUpgrade(string componentID)
    {
        if (!_OwnedRobotComponents.TryGetValue(componentID, out var info) || !info._IsUpgrading) return false;
        int remaining = GetRemainingUpgradeTime(componentID);
        int price = GameData.GetHCFinishUpgradeNowCost(remaining);
        if (RareResources < price) return false;
        // Back by the remaining seconds and one more, but never before the first representable moment.
        var started = DateTime.FromBinary(info._TimeUpgradeStarted);
        long back = (remaining + 1L) * TimeSpan.TicksPerSecond;
        info._TimeUpgradeStarted = (started.Ticks > back ? started.AddTicks(-back) : new DateTime(0L, started.Kind)).ToBinary();
        _OwnedRobotComponents[componentID] = info;
        using var commit = BeginCommit();
        AddRareResources(-price);
        SaveResources();
        SaveRobotComponentsUserData();
        return true;
    }

    /// <summary>Collects a ready upgrade: the level rises (never above the maximum part level) and the part is idle.</summary>
    public bool TryFinishRobotComponentUpgrade(string componentID)
    {
        if (!IsRobotComponentUpgradeReady(componentID)) return false;
        var info = _OwnedRobotComponents[componentID];
        _OwnedRobotComponents[componentID] = new OwnedRobotComponentInfo(componentID, Math.Min(info._Level + 1, MaximumPartLevel), 0, false);
        using var commit = BeginCommit();
        SaveRobotComponentsUserData();
        return true;
    }

    /// <summary>The parts the player may place for this type mask, in database order (Epic only with <see cref="EpicPartsMask"/>).</summary>
    public List<QXRobotPartData> GetAvailableRobotParts(int partsTypeMask)
    {
        bool epic = (partsTypeMask & EpicPartsMask) != 0;
        return GameData.GetAllRobotParts()
            .Where(p => (p.Rarity != QXRobotPartData.ERobotPartRarity.Epic || epic)
                        && ((int)p.PartType & partsTypeMask) != 0
                        && IsRobotComponentOwnedByPlayer(p.PartID))
            .ToList();
    }
}
