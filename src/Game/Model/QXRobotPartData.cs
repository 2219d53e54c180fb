using System.Text.Json.Serialization;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Game.Model;

/// <summary>
/// A weapon's statistics: damage per shot, range, seconds between shots, turning and muzzle count. Copied whole.
/// </summary>
public struct GunInfo
{
    public float _Damage;
    public float _Range;
    public float _ReloadTime;
    public float _TurnVelocity;
    public float _TurnRangeCoeff;
    public int _MuzzleCount;
}

/// <summary>
/// One robot part as authored in the game database: identity, kind, rarity, template and icon names, the
/// statistics at level 1 and what each further level adds. Statistics at a level are computed on demand.
/// </summary>
public class QXRobotPartData
{
    /// <summary>Part kinds. The values are bits, so a sum of them is a mask of kinds.</summary>
    public enum ERobotPartType
    {
        Chassis = 1,
        PSU = 2,
        Weapon = 4,
    }

    public enum ERobotPartRarity
    {
        Normal = 0,
        Rare = 1,
        Epic = 2,
    }

    /// <summary>The chassis kind; indexes the road speed tables.</summary>
    public enum EPartTypeSpecification
    {
        NoSpecification = 0,
        Wheels = 1,
        Tracks = 2,
        Hover = 3,
    }

    /// <summary>What each level above 1 adds (health, damage, range, energy) or takes away (reload, waste).</summary>
    public class RobotPartUpgradeValues
    {
        public float _Health = 5f;
        public float _Damage = 5f;
        public float _Range = 1f;
        public float _Reload;
        public float _Energy;
        public float _EnergyWaste;
    }

    public string _PartID = "";
    public ERobotPartType _PartType;
    public EPartTypeSpecification _TypeSpec = EPartTypeSpecification.NoSpecification;
    public ERobotPartRarity _Rarity = ERobotPartRarity.Normal;
    public string _TemplateName = "";
    public string _UITemplateName = "";
    public string _UIName = "";
    public string _RequiredArenaID = "DefaultArena";
    public float _PartHeight = 1.3f;
    public float _Health;
    public int _Energy;
    public float _EnergyWaste;
    public float _ResourcesToBuild = 1f;
    public float _RobotDPSStatsContribution = 1f;
    public RobotPartUpgradeValues _UpgradeValues = new();
    public GunInfo _GunsInfo;

    [JsonIgnore] public string PartID => _PartID;
    [JsonIgnore] public ERobotPartType PartType => _PartType;
    [JsonIgnore] public EPartTypeSpecification PartTypeSpec => _TypeSpec;
    [JsonIgnore] public ERobotPartRarity Rarity => _Rarity;
    [JsonIgnore] public string UITemplateName => _UITemplateName;
    [JsonIgnore] public string UIIconResourceID => _UITemplateName;
    [JsonIgnore] public Sprite? UISpriteIcon => GameData.LoadComponentIconResource(_UITemplateName);
    [JsonIgnore] public string UIName => _UIName;
    [JsonIgnore] public float PartHeight => _PartHeight;
    [JsonIgnore] public float Health => _Health;
    [JsonIgnore] public int Energy => _Energy;
    [JsonIgnore] public float EnergyWaste => _EnergyWaste;

    /// <summary>The build cost in battle energy: the authored value truncated toward zero.</summary>
    [JsonIgnore] public int ResourcesToBuild => (int)_ResourcesToBuild;

    [JsonIgnore] public float RobotDPSStatsContribution => _RobotDPSStatsContribution;
    [JsonIgnore] public GunInfo GunsInfo => _GunsInfo;

    [JsonIgnore]
    public string RequiredArenaID
    {
        get => _RequiredArenaID;
        set => _RequiredArenaID = value;
    }

    [JsonIgnore] public bool IsChassis => _PartType == ERobotPartType.Chassis;
    [JsonIgnore] public bool IsPSU => _PartType == ERobotPartType.PSU;
    [JsonIgnore] public bool IsWeapon => _PartType == ERobotPartType.Weapon;

    public int GetHealth(int level) => (int)MathF.Floor(_Health + _UpgradeValues._Health * (level - 1));

    public float GetEnergy(int level) => _Energy + _UpgradeValues._Energy * (level - 1);

    public float GetEnergyWaste(int level) => _EnergyWaste - _UpgradeValues._EnergyWaste * (level - 1);

    public float GetDamage(int level) => _GunsInfo._Damage + _UpgradeValues._Damage * (level - 1);

    public float GetRange(int level) => _GunsInfo._Range + _UpgradeValues._Range * (level - 1);

    public float GetReloadTime(int level) => _GunsInfo._ReloadTime - _UpgradeValues._Reload * (level - 1);

    /// <summary>
    /// The weapon's statistics at a level with the reload shortened (or stretched) by the fire-rate factor of the
    /// energy given to it. The muzzle count is left 0: the weapon module knows its own.
    /// </summary>
    public GunInfo GetEnergyCorrectedGunInfo(float energy, int level)
    {
        float fireRate = FireRate(energy);
        return new GunInfo
        {
            _Damage = GetDamage(level),
            _Range = GetRange(level),
            _ReloadTime = GetReloadTime(level) / fireRate,
            _TurnVelocity = _GunsInfo._TurnVelocity,
            _TurnRangeCoeff = _GunsInfo._TurnRangeCoeff,
            _MuzzleCount = 0,
        };
    }

    public float GetEnergyCorrectedDPS(float energy, int level) => GetDamage(level) / (GetReloadTime(level) / FireRate(energy));

    private static float FireRate(float energy) => GameController.GetGameData().GetFireRateCoeff(energy);

    public bool IsOwnedByLocalPlayer() => GameController.GetPlayerData().IsRobotComponentOwnedByPlayer(_PartID);

    public bool IsAvailableToLocalPlayer() => GameController.GetPlayerData().IsArenaOwnedByPlayer(_RequiredArenaID);

    public int GetLevelOwnedByLocalPlayer() => GameController.GetPlayerData().GetOwnedRobotComponentLevel(_PartID);

    /// <summary>0 no upgrade, 1 upgrade running, 2 upgrade ready to collect.</summary>
    public int GetComponentUpgradeState() => GameController.GetPlayerData().GetComponentUpgradeState(_PartID);

    public override string ToString() => $"{_PartID} ({_PartType}, {_Rarity})";
}
