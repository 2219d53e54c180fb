/*
 * Stores the authored parts and tuning values and answers questions about them: look-ups, prices,
 * upgrade times, speeds, templates and icons. InitializeData has to run before the rest is relied
 * on, because it writes each part's RequiredArenaID, which PlayerData's ownership test and
 * CheckIntegrityEditor read, and builds the two road speed tables. Prices come from a curve read
 * at a level and scaled by rarity, and upgrade times are derived from those prices. The static
 * loaders turn a part's names into resource paths and return null when nothing is found, so
 * callers have to test the result.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;

namespace Our.Game.Model;

/// <summary>
/// The authored game database: every robot part, the arena database, the computer-player name generator and the
/// tuning of the whole game (part levels, upgrade economy, curves, colours, spawn range, capture time, defense
/// boosts, road speeds). Shared and read-only at run time except for the road speed tables built when it
/// initialises and the computer opponent's difficulty step.
/// </summary>
public partial class GameData : GameDataBase
{
    public new const string TAG = "GameData: ";

    /// <summary>One row of road speeds: the coefficients of one chassis kind on roads and on broken roads.</summary>
    public class RoadMovementSpeedData
    {
        /// <summary>
        /// Its numeric value is the row's index in the two speed tables, so renumbering the enum
        /// moves the entries.
        /// </summary>
        public QXRobotPartData.EPartTypeSpecification _ChassisType;
        public float _SpeedCoeff = 1f;
        public float _BrokenRoadSpeedCoeff = 1f;
    }

    // The arena database. Declared with its concrete type: references are read as the declared type.
    public QXMissionData? _MissionData;
    public AINameDatabase? _AINameDatabase;
    /// <summary>Resource path of the robot body template on which parts are stacked.</summary>
    public string _RobotMainTemplate = "";
    /// <summary>
    /// Order matters: a look-up by ID returns the first match, and the lists handed to PlayerData
    /// keep this order.
    /// </summary>
    public List<QXRobotPartData> _RobotParts = new();
    /// <summary>
    /// PlayerData bounds saved levels to 1 up to this value and refuses to start an upgrade at it.
    /// </summary>
    public int _MaximumRobotPartLevel = 50;
    public List<SkinData> _Skins = new();
    /// <summary>
    /// Kinds without a row keep a coefficient of 1; when two rows name the same kind, the later one
    /// wins.
    /// </summary>
    public RoadMovementSpeedData[] _RoadSpeedData = [];
    /// <summary>
    /// Indexed by the numeric chassis kind. Null until InitializeData runs, and left out of JSON,
    /// so a loaded asset has to build it again.
    /// </summary>
    [NonCopied, JsonIgnore] public float[]? _RoadSpeedDataAccess;
    [NonCopied, JsonIgnore] public float[]? _BrokenRoadSpeedDataAccess;
    /// <summary>
    /// Read at a part level, then multiplied by the coefficient of the part's rarity to give a
    /// price.
    /// </summary>
    public AnimationCurve? _ComponentUpgradeCost;
    public AnimationCurve? _EnergyToFireRate;
    public AnimationCurve? _FactoryCountToEnergyRegen;
    public List<Color> _TeamColors = new();
    public Color _EnemyColor = new(1f, 0f, 0f, 1f);
    public int _SpawnRange = 3;
    public float _UpgradeCost_Normal;
    public float _UpgradeCost_Rare;
    public float _UpgradeCost_Epic;
    /// <summary>
    /// Chips per remaining second of a running upgrade.
    /// </summary>
    public float _HCUpgradeFinishCostCoeff;
    /// <summary>
    /// Seconds of upgrade time per resource unit of the price.
    /// </summary>
    public float _UpgradeTimeToPartCostCoeff;
    public int _AIDifficultyStates = 3;
    [JsonIgnore] public int _CurrentAIDifficultyState;
    public int _TimeToFactoryCapture = 10;
    public float _DefensePointHealthBoostCoeff = 1.2f;
    public GunInfo _DefensePointGunsBoostCoeff;

    [JsonIgnore] public QXMissionData? MissionData => _MissionData;
    [JsonIgnore] public AINameDatabase? AINameDatabase => _AINameDatabase;
    /// <summary>
    /// Goes through Resources.Load on every read. An empty path gives null without the error that a
    /// failed load logs.
    /// </summary>
    [JsonIgnore] public SceneObject? RobotMainTemplate => _RobotMainTemplate.Length == 0 ? null : LoadTemplateInternal(_RobotMainTemplate);
    [JsonIgnore] public Color EnemyColor => _EnemyColor;
    [JsonIgnore] public int SpawnRange => _SpawnRange;
    [JsonIgnore] public int CurrentAIDifficultyState => _CurrentAIDifficultyState;
    [JsonIgnore] public int TimeToFactoryCapture => _TimeToFactoryCapture;
    [JsonIgnore] public float DefensePointHealthBoostCoeff => _DefensePointHealthBoostCoeff;
    [JsonIgnore] public GunInfo DefensePointGunsBoostCoeff => _DefensePointGunsBoostCoeff;

    /// <summary>Binds every part to the first arena that lists it, builds the road speed tables, difficulty 0.</summary>
    public override void InitializeData()
    {
        foreach (var part in _RobotParts)
        {
            // Cleared first, so a part that no arena lists ends with an empty ID instead of
            // keeping one from an earlier run. CheckIntegrityEditor reports an empty ID as an
            // error.
            part.RequiredArenaID = "";
            if (_MissionData is null) continue;
            foreach (var arena in _MissionData.Arenas)
            {
                if (arena._Components.Contains(part.PartID))
                {
                    part.RequiredArenaID = arena._ArenaID;
                    // Stopping here makes arena order decide: a part listed by the second and
                    // fourth arenas is bound to the second, and IsRobotComponentOwnedByPlayer asks
                    // about that arena alone.
                    break;
                }
            }
        }

        int kinds = Enum.GetValues<QXRobotPartData.EPartTypeSpecification>().Length;
        _RoadSpeedDataAccess = new float[kinds];
        _BrokenRoadSpeedDataAccess = new float[kinds];
        // Filled with the neutral 1 before the rows are applied; a new array holds zeros, which
        // would give every kind without a row a speed coefficient of 0.
        Array.Fill(_RoadSpeedDataAccess, 1f);
        Array.Fill(_BrokenRoadSpeedDataAccess, 1f);
        foreach (var row in _RoadSpeedData ?? [])
        {
            int i = (int)row._ChassisType;
            // A row whose stored kind lies outside the table is skipped, since indexing with it
            // would throw and stop the initialisation.
            if (i < 0 || i >= kinds) continue;
            _RoadSpeedDataAccess[i] = row._SpeedCoeff;
            _BrokenRoadSpeedDataAccess[i] = row._BrokenRoadSpeedCoeff;
        }

        _CurrentAIDifficultyState = 0;
    }

    // ---- look-ups -------------------------------------------------------------------------------------------

    /// <summary>The arena with this ID, or the first arena when the ID is unknown.</summary>
    public QXMissionData.QXArenaInfo? GetArenaInfo(string arenaID)
    {
        if (_MissionData is null) return null;
        // The result is still null when the database holds no arenas, so callers need a null test
        // even with the fallback.
        return _MissionData.GetArenaInfo(arenaID) ?? (_MissionData.Arenas.Count > 0 ? _MissionData.GetArenaInfo(0) : null);
    }

    public Color GetTeamColor(int index)
    {
        if (_TeamColors.Count == 0) return Color.White;
        // An index outside the list takes the nearest end: with three colours, 7 gives the third
        // and -1 the first. The empty list is handled above because Clamp throws when its upper
        // bound is -1.
        return _TeamColors[Math.Clamp(index, 0, _TeamColors.Count - 1)];
    }

    public int GetAvailableTeamColorsNum() => _TeamColors.Count;

    /// <summary>
    /// The step saturates at its bounds instead of wrapping round, so repeated calls at the top
    /// change nothing.
    /// </summary>
    public void IncreaseAIDifficultyState() => _CurrentAIDifficultyState = Math.Clamp(_CurrentAIDifficultyState + 1, 0, _AIDifficultyStates);

    public void DecreaseAIDifficultyState() => _CurrentAIDifficultyState = Math.Clamp(_CurrentAIDifficultyState - 1, 0, _AIDifficultyStates);

    public float GetRoadMovementSpeedCoeff(QXRobotPartData.EPartTypeSpecification chassisType) => SpeedEntry(_RoadSpeedDataAccess, chassisType);

    public float GetBrokenRoadMovementSpeedCoeff(QXRobotPartData.EPartTypeSpecification chassisType) => SpeedEntry(_BrokenRoadSpeedDataAccess, chassisType);

    private static float SpeedEntry(float[]? table, QXRobotPartData.EPartTypeSpecification kind)
    {
        int i = (int)kind;
        // A table not built yet or a kind outside it gives 1, so callers can multiply by the
        // result without testing it.
        return table is not null && i >= 0 && i < table.Length ? table[i] : 1f;
    }

    /// <summary>Authoring colour of a terrain kind: water red, grass yellow, everything else green.</summary>
    public static Color GetTerrainTypeSpeedColor(ETerrainType terrainType) => terrainType switch
    {
        ETerrainType.Water => Color.Red,
        ETerrainType.Grass => Color.Yellow,
        _ => Color.Green,
    };

    /// <summary>The first part with exactly this ID; none (with a warning) when there is no such part.</summary>
    public QXRobotPartData? GetRobotPartByName(string partID)
    {
        // The comparison is ordinal, so IDs differing in case are different parts.
        foreach (var part in _RobotParts)
            if (string.Equals(part.PartID, partID, StringComparison.Ordinal)) return part;
        Debug.LogWarning(TAG + "RobotPart with ID: " + partID + " not found!");
        return null;
    }

    /// <summary>
    /// Matches one exact type; the overload taking an int tests bits instead, so a combined mask
    /// has to go there.
    /// </summary>
    public List<QXRobotPartData> GetRobotPartsByType(QXRobotPartData.ERobotPartType type) => _RobotParts.Where(p => p.PartType == type).ToList();

    /// <summary>
    /// A part is kept when its type shares at least one bit with the mask, so a mask of 0 gives an
    /// empty list.
    /// </summary>
    public List<QXRobotPartData> GetRobotPartsByType(int partsTypeMask) => _RobotParts.Where(p => ((int)p.PartType & partsTypeMask) != 0).ToList();

    /// <summary>
    /// The list is new but the parts in it are the database's own: reordering the list is harmless,
    /// while changing a part changes it for everyone.
    /// </summary>
    public List<QXRobotPartData> GetAllRobotParts() => new(_RobotParts);

    /// <summary>
    /// Needs at least one entry in the skin list; indexing an empty one throws.
    /// </summary>
    public SkinData GetCurrentSkinData() => _Skins[0];

    // ---- economy --------------------------------------------------------------------------------------------

    /// <summary>Resources to pay for a part of this rarity to reach <paramref name="level"/>.</summary>
    public int GetRobotPartUpgradeCost(QXRobotPartData.ERobotPartRarity rarity, int level)
    {
        float k;
        switch (rarity)
        {
            case QXRobotPartData.ERobotPartRarity.Normal: k = _UpgradeCost_Normal; break;
            case QXRobotPartData.ERobotPartRarity.Rare: k = _UpgradeCost_Rare; break;
            case QXRobotPartData.ERobotPartRarity.Epic: k = _UpgradeCost_Epic; break;
            // An unlisted rarity gets the largest int as its price, so the affordability test in
            // PlayerData refuses the upgrade for any smaller balance.
            default: return int.MaxValue;
        }
        // Rounded up, so a fraction costs a whole unit: a coefficient of 10 and a curve value of
        // 2.05 give 20.5, hence 21.
        return (int)MathF.Ceiling(k * Evaluate(_ComponentUpgradeCost, level));
    }

    /// <summary>
    /// The level is passed on unchanged and the price is for reaching it. For the next step the
    /// caller adds one itself, as TryUpgradeRobotComponent does with the rarity overload.
    /// </summary>
    public int GetRobotPartUpgradeCost(QXRobotPartData part, int currentLevel) => GetRobotPartUpgradeCost(part.Rarity, currentLevel);

    /// <summary>Seconds an upgrade from <paramref name="currentLevel"/> takes: none below level 5, else the
    /// time coefficient times the price at the current level, rounded up.</summary>
    public int GetUpgradeTimeSeconds(QXRobotPartData part, int currentLevel)
    {
        // PlayerData treats any time under 2 seconds as finished, so upgrades from levels 1 to 4
        // can be collected at once.
        if (currentLevel < 5) return 0;
        // With a time coefficient of 0.5 and a price of 21 the product is 10.5, giving 11 seconds.
        // The price used here is for the current level, not the next one that the player pays for.
        return (int)MathF.Ceiling(_UpgradeTimeToPartCostCoeff * GetRobotPartUpgradeCost(part.Rarity, currentLevel));
    }

    public int GetUpgradeTimeSeconds(string componentID, int currentLevel)
    {
        var part = GetRobotPartByName(componentID);
        // An unknown ID gives 0, the same value as an instant upgrade; only the warning from the
        // look-up tells them apart.
        return part is null ? 0 : GetUpgradeTimeSeconds(part, currentLevel);
    }

    /// <summary>Chips to finish a running upgrade now; never below one.</summary>
    public int GetHCFinishUpgradeNowCost(float remainingTimeSeconds) =>
        Math.Max((int)MathF.Ceiling(_HCUpgradeFinishCostCoeff * remainingTimeSeconds), 1);

    public float GetFireRateCoeff(float energy) => Evaluate(_EnergyToFireRate, energy);

    public float GetEnergyRegenRate(int numFactories) => Evaluate(_FactoryCountToEnergyRegen, numFactories);

    /// <summary>
    /// The bare curve value, without the rarity coefficient or the rounding that a price gets.
    /// </summary>
    public float GetUpgradeCostCoeff(float level) => Evaluate(_ComponentUpgradeCost, level);

    /// <summary>
    /// A missing curve evaluates to 0 instead of throwing, which makes prices, fire rate and energy
    /// regeneration 0 as well.
    /// </summary>
    private static float Evaluate(AnimationCurve? curve, float at) => curve?.Evaluate(at) ?? 0f;

    // ---- templates and icons --------------------------------------------------------------------------------

    public static SceneObject? LoadTemplateInternal(string path)
    {
        var template = Resources.Load<SceneObject>(path);
        if (template is null) Debug.LogError(TAG + "Failed to load " + path);
        return template;
    }

    public static SceneObject? LoadTemplate(QXRobotPartData part) => LoadTemplateInternal("Objects/Game/" + part._TemplateName);

    /// <summary>
    /// UI templates of parts share the folder of the game templates, unlike those loaded by name,
    /// which come from the UI folder.
    /// </summary>
    public static SceneObject? LoadUITemplate(QXRobotPartData part) => LoadTemplateInternal("Objects/Game/" + part._UITemplateName);

    public static SceneObject? LoadUITemplate(string name) => LoadTemplateInternal("Objects/UI/" + name);

    public static SceneObject? LoadGameTemplate(string name) => LoadTemplateInternal("Objects/Game/" + name);

    public static SceneObject? LoadSpawnEffectTemplate() => LoadTemplateInternal("Objects/Game/p_robot_spawn_effect_1");

    /// <summary>
    /// A missing icon returns null without logging, unlike a missing template; CheckIntegrityEditor
    /// relies on that null and logs its own error.
    /// </summary>
    public static Sprite? LoadComponentIconResource(string name) =>
        string.IsNullOrEmpty(name) ? null : Resources.Load<Sprite>("RobotComponentIcons/" + name);

    public static Sprite? LoadRobotPartIconResource(string name) => LoadComponentIconResource(name);

    /// <summary>
    /// The part's UI template name doubles as its icon name, so renaming one means renaming the
    /// other resource too.
    /// </summary>
    public static Sprite? LoadRobotPartIconResource(QXRobotPartData? part) => part is null ? null : LoadComponentIconResource(part._UITemplateName);

    public static Sprite? LoadArenaIconResource(string name) =>
        string.IsNullOrEmpty(name) ? null : Resources.Load<Sprite>("ArenaIcons/" + name);

    /// <summary>A new object from the part's template, bound to the part when it carries a robot-part component.</summary>
    public static SceneObject? SpawnRobotPart(QXRobotPartData part, Vector3 position, Quaternion rotation)
    {
        var template = LoadTemplate(part);
        if (template is null) return null;
        var spawned = SceneObject.Instantiate(template);
        spawned.Transform.Position = position;
        spawned.Transform.Rotation = rotation;
        var robotPart = spawned.GetComponent<IRobotPartInstance>();
        // An object without the component is still returned after the error, so a non-null result
        // does not prove that the part was bound.
        if (robotPart is not null) robotPart.SetRobotPartData(part);
        else Debug.LogError(TAG + "QXRobotPart not found on template: " + part._TemplateName);
        return spawned;
    }

    // ---- authoring check ------------------------------------------------------------------------------------

    /// <summary>
    /// Authoring-time check of the part list: 2 when it found an error, 1 for a counted warning, else 0. Repairs
    /// a PSU's or weapon's energy waste and a zero part height in place.
    /// </summary>
    public override int CheckIntegrityEditor()
    {
        bool error = false, warning = false;
        if (_RobotMainTemplate.Length == 0 || !Resources.Exists(_RobotMainTemplate))
        {
            Debug.LogWarning(TAG + "Robot Main Template has missing reference!");
            warning = true;
        }
        for (int i = 0; i < _RobotParts.Count; i++)
        {
            var part = _RobotParts[i];
            string p = TAG + "RobotPart ID " + i + " name:" + part.PartID;
            // InitializeData fills this ID, so run it before the check.
            if (string.IsNullOrEmpty(part.RequiredArenaID))
            {
                Debug.LogError(p + " doesn't have RequiredArenaID set.");
                error = true;
            }
            else if (_MissionData is null || !_MissionData.Arenas.Any(a => a._ArenaID == part.RequiredArenaID))
            {
                Debug.LogError(p + " has non-existing RequiredArenaID.");
                error = true;
            }
            if (part.ResourcesToBuild < 1)
            {
                Debug.LogError(p + " has zero ResourcesToBuild!");
                error = true;
            }
            // Energy rules differ by type: a chassis must consume energy, a PSU must supply it and
            // consume none, and a weapon must have no waste. Other types have no energy rule here.
            switch (part.PartType)
            {
                case QXRobotPartData.ERobotPartType.Chassis:
                    if (part.EnergyWaste <= 0f)
                    {
                        Debug.LogError(p + " has zero EnergyWaste value on a Chassis component!");
                        error = true;
                    }
                    // Logged but not counted, so this alone leaves the result at 0.
                    if (part.Energy > 0) Debug.LogWarning(p + " has non-zero Energy value on a Chassis component! Intended?");
                    break;
                case QXRobotPartData.ERobotPartType.PSU:
                    if (part.Energy < 1)
                    {
                        Debug.LogError(p + " has zero Energy value on a PSU component!");
                        error = true;
                    }
                    if (part.EnergyWaste > 0f)
                    {
                        Debug.LogError(p + " has non-zero EnergyWaste value on a PSU component! FIXING.");
                        // The repair still counts as an error: this run returns 2, and a second
                        // run no longer reports this value.
                        part._EnergyWaste = 0f;
                        error = true;
                    }
                    break;
                case QXRobotPartData.ERobotPartType.Weapon:
                    if (part.EnergyWaste != 0f)
                    {
                        Debug.LogError(p + " has non-zero EnergyWaste value on a weapon component! FIXING.");
                        part._EnergyWaste = 0f;
                        error = true;
                    }
                    break;
            }
            if (part._PartHeight == 0f)
            {
                // Not counted either, so a changed height shows up in the log and not in the
                // result.
                part._PartHeight = 1f;
                Debug.LogWarning(p + " has height set to 0.0f -> fixing to 1.0f");
            }
            if (string.IsNullOrEmpty(part._TemplateName))
            {
                Debug.LogWarning(p + " has missing resource!");
                warning = true;
            }
            else if (!Resources.Exists("Objects/Game/" + part._TemplateName))
            {
                Debug.LogError(TAG + "Ships ID " + i + " has invalid resource!");
                error = true;
            }
            if (string.IsNullOrEmpty(part._UITemplateName))
            {
                Debug.LogWarning(p + " has missing UI resource!");
                // A missing name is a warning, while a name that leads to no icon is an error.
                warning = true;
            }
            else if (LoadComponentIconResource(part._UITemplateName) is null)
            {
                Debug.LogError(TAG + "Robot Icon: " + part._UITemplateName + " not found!");
                error = true;
            }
        }
        // The result is a severity and not a count: three errors and a warning give 2, five
        // counted warnings give 1.
        return error ? 2 : warning ? 1 : 0;
    }
}
