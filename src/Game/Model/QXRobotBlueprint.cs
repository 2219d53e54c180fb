using System.Numerics;
using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Model;

/// <summary>
/// A design bound to the player who owns it. Places parts by the slot rules, tells whether the design can be
/// built and why not, caches the statistics the game reads every frame (cost, health, damage per second,
/// energies, per-slot weapon energy, longest range), edits a copy that is committed or discarded as a whole, and
/// builds the robot's scene object.
/// </summary>
public class QXRobotBlueprint
{
    public const string TAG = "QXRobotBlueprint: ";

    /// <summary><see cref="CheckBlueprint"/>: buildable.</summary>
    public const int Buildable = 0;
    /// <summary><see cref="CheckBlueprint"/>: slot 0 holds no chassis.</summary>
    public const int ReasonNoChassis = 1;
    /// <summary><see cref="CheckBlueprint"/>: no power unit.</summary>
    public const int ReasonNoPowerUnit = 2;
    /// <summary><see cref="CheckBlueprint"/>: a weapon in slot 1 beside another weapon (slot 1 has no energy weight).</summary>
    public const int ReasonWeaponInSlot1 = 3;
    /// <summary><see cref="CheckBlueprint"/>: no descriptor.</summary>
    public const int ReasonNoDescriptor = 100;

    private QXRobotDescriptor? _RobotDescriptor;
    private QXRobotDescriptor? _OldRobotDescriptor;
    private bool _IsEditing;
    private int _CachedResourcesToBuild;
    private float _CachedMaximumHealth;
    private float _CachedDPS;
    private float _CachedWeaponsEnergy;
    private float _CachedRobotEnergy;
    private float _CachedMaximumWeaponRange;
    private int _CachedNumWeapons;
    private readonly float[] _CachedWeaponsEnergyAllocations = new float[QXRobotDescriptor.PartSlots];
    private readonly IRobotPartLevelSource? _Owner;

    public QXRobotBlueprint(int slotPosition, IRobotPartLevelSource? owner)
    {
        _RobotDescriptor = new QXRobotDescriptor();
        _Owner = owner;
        UpdateAllCachedStats();
    }

    public QXRobotBlueprint(int slotPosition, QXRobotDescriptor? descriptor, IRobotPartLevelSource? owner)
    {
        _RobotDescriptor = descriptor;
        _Owner = owner;
        UpdateAllCachedStats();
    }

    public QXRobotDescriptor? RobotDescriptor => _RobotDescriptor;
    public IRobotPartLevelSource? Owner => _Owner;
    public bool IsEditing => _IsEditing;
    public int ResourcesToBuild => _CachedResourcesToBuild;
    public float MaximumHealth => _CachedMaximumHealth;
    public float DPS => _CachedDPS;
    public float WeaponsEnergy => _CachedWeaponsEnergy;
    public float RobotEnergy => _CachedRobotEnergy;
    public float MaximumWeaponRange => _CachedMaximumWeaponRange;
    public int NumWeaponsInBlueprint => _CachedNumWeapons;

    /// <summary>The current design's weights; callers change them in place and then refresh the cache.</summary>
    public QXRobotDescriptor.EnergyDistributionInfo? WeaponsEnergyDistribution => _RobotDescriptor?.EnergyDistribution;

    public string BlueprintName
    {
        get => _RobotDescriptor?.RobotName ?? "";
        set
        {
            if (_RobotDescriptor is not null) _RobotDescriptor.RobotName = value;
        }
    }

    public virtual bool CheckDescriptor()
    {
        if (_RobotDescriptor is not null) return true;
        Debug.LogError(TAG + "Robot descriptor not initialized");
        return false;
    }

    /// <summary>
    /// Places a part: 0 done; −1 no descriptor; −2 index above 4; −3 a chassis outside slot 0; −4 another part in
    /// slot 0. A refused placement changes nothing.
    /// </summary>
    public int SetRobotPart(QXRobotPartData part, int placementIndex)
    {
        if (!CheckDescriptor()) return -1;
        if (placementIndex > 4)
        {
            Debug.LogWarning(TAG + "Maximum allowed part index: " + QXRobotDescriptor.PartSlots);
            return -2;
        }
        bool chassis = part.PartType == QXRobotPartData.ERobotPartType.Chassis;
        if (chassis && placementIndex != 0)
        {
            Debug.LogWarning(TAG + "Chassis part type has to be on index 0");
            return -3;
        }
        if (!chassis && placementIndex == 0)
        {
            Debug.LogWarning(TAG + "Chassis part type has to be on index 0");
            return -4;
        }
        _RobotDescriptor!.SetRobotPart(placementIndex, part);
        UpdateAllCachedStats();
        return 0;
    }

    public bool RemoveRobotPart(int index)
    {
        if (_RobotDescriptor is null) return false;
        bool done = _RobotDescriptor.SetRobotPart(index, null);
        UpdateAllCachedStats();
        return done;
    }

    public QXRobotPartData? GetRobotPart(int index) => _RobotDescriptor?.GetRobotPart(index);

    public void SetRobotRole(ERobotRole role) => _RobotDescriptor?.SetRobotRole(role);

    /// <summary>0 when the design can be built, else the reason (see the Reason constants).</summary>
    public int CheckBlueprint() => CheckDesign(_RobotDescriptor);

    /// <summary>The buildability rules applied to a design alone (no owner, no statistics needed).</summary>
    public static int CheckDesign(QXRobotDescriptor? descriptor)
    {
        if (descriptor is null) return ReasonNoDescriptor;
        var chassis = descriptor.GetRobotPart(0);
        if (chassis is null || chassis.PartType != QXRobotPartData.ERobotPartType.Chassis) return ReasonNoChassis;
        bool psu = false;
        int weapons = 0;
        for (int i = 0; i < QXRobotDescriptor.PartSlots; i++)
        {
            var p = descriptor.GetRobotPart(i);
            if (p is null) continue;
            if (p.PartType == QXRobotPartData.ERobotPartType.PSU) psu = true;
            else if (p.PartType == QXRobotPartData.ERobotPartType.Weapon) weapons++;
        }
        if (!psu) return ReasonNoPowerUnit;
        if (HasUnweightedWeapon(descriptor, weapons)) return ReasonWeaponInSlot1;
        return Buildable;
    }

    // A weapon in slot 0 or 1 has no weight of its own; alone it takes all the energy, beside another it cannot share.
    private static bool HasUnweightedWeapon(QXRobotDescriptor d, int weapons)
    {
        if (weapons < 2) return false;
        for (int i = 0; i < 2; i++)
            if (d.GetRobotPart(i)?.PartType == QXRobotPartData.ERobotPartType.Weapon) return true;
        return false;
    }

    public bool IsBuildable()
    {
        int reason = CheckBlueprint();
        if (reason == Buildable) return true;
        Debug.LogWarning(TAG + "Blueprint is not buildable reason: " + reason);
        return false;
    }

    public bool IsEmpty() => _RobotDescriptor is null || _RobotDescriptor.IsEmpty();

    public int GetRobotPartLevel(string componentID)
    {
        if (_Owner is null)
        {
            Debug.LogWarning(TAG + "Robot Blueprint Owner is NULL. All robot parts will be at level 1!");
            return 1;
        }
        return _Owner.GetRobotComponentLevel(componentID);
    }

    public float GetWeaponEnergyAllocation(int partIndex)
    {
        if (partIndex < 0 || partIndex >= QXRobotDescriptor.PartSlots)
        {
            Debug.LogError(TAG + "PartIndex is OUT OF BOUND!");
            return 0f;
        }
        return _CachedWeaponsEnergyAllocations[partIndex];
    }

    /// <summary>
    /// Energy produced by the power units, energy left for weapons (produced − consumed, may be negative) and the
    /// share of it for each weapon slot by the design's weights (x for slot 2, y for slot 3, z for slot 4).
    /// </summary>
    public void UpdateWeaponsEnergyAllocation()
    {
        float produced = 0f, consumed = 0f;
        var weaponSlots = new List<int>(3);
        Array.Clear(_CachedWeaponsEnergyAllocations);
        if (_RobotDescriptor is not null)
        {
            for (int i = 0; i < QXRobotDescriptor.PartSlots; i++)
            {
                var part = _RobotDescriptor.GetRobotPart(i);
                if (part is null) continue;
                int level = GetRobotPartLevel(part.PartID);
                if (part.PartType == QXRobotPartData.ERobotPartType.PSU)
                {
                    produced += part.GetEnergy(level);
                    continue;
                }
                consumed += part.GetEnergyWaste(level);
                if (part.PartType == QXRobotPartData.ERobotPartType.Weapon) weaponSlots.Add(i);
            }
        }
        _CachedRobotEnergy = produced;
        _CachedWeaponsEnergy = produced - consumed;
        _CachedNumWeapons = weaponSlots.Count;
        float e = _CachedWeaponsEnergy;

        if (weaponSlots.Count == 1)
        {
            _CachedWeaponsEnergyAllocations[weaponSlots[0]] = e;
            return;
        }
        if (weaponSlots.Count is not (2 or 3)) return;
        if (weaponSlots[0] < 2)
        {
            // Refused as not buildable (CheckBlueprint); such a design gives its weapons no energy.
            Debug.LogWarning(TAG + "Weapon in slot " + weaponSlots[0] + " beside another weapon: no energy split");
            return;
        }
        var w = _RobotDescriptor!.EnergyDistribution.WeaponEnergyCoefficients;
        float[] weights = weaponSlots.Select(slot => Component(w, slot - 2)).ToArray();
        float sum = weights.Sum();
        for (int k = 0; k < weaponSlots.Count; k++)
        {
            // Weights that sum to 0 cannot be divided by: share equally instead.
            float share = sum > 0f ? weights[k] / sum : 1f / weaponSlots.Count;
            _CachedWeaponsEnergyAllocations[weaponSlots[k]] = share * e;
        }
    }

    private static float Component(Vector3 v, int index) => index switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    public void UpdateAllCachedStats()
    {
        UpdateWeaponsEnergyAllocation();
        int cost = 0;
        float health = 0f, dps = 0f, range = 0f;
        if (_RobotDescriptor is not null)
        {
            for (int i = 0; i < QXRobotDescriptor.PartSlots; i++)
            {
                var part = _RobotDescriptor.GetRobotPart(i);
                if (part is null) continue;
                int level = GetRobotPartLevel(part.PartID);
                cost += part.ResourcesToBuild;
                health += part.GetHealth(level);
                if (part.PartType != QXRobotPartData.ERobotPartType.Weapon) continue;
                dps += part.GetEnergyCorrectedDPS(_CachedWeaponsEnergyAllocations[i], level) * MathF.Max(part.RobotDPSStatsContribution, 0f);
                range = MathF.Max(range, part.GetRange(level));
            }
        }
        _CachedResourcesToBuild = cost;
        _CachedMaximumHealth = health;
        _CachedDPS = dps;
        _CachedMaximumWeaponRange = range;
    }

    public void StartEditing()
    {
        if (_IsEditing || _RobotDescriptor is null) return;
        _OldRobotDescriptor = _RobotDescriptor;
        _RobotDescriptor = new QXRobotDescriptor(_OldRobotDescriptor);
        _IsEditing = true;
    }

    /// <summary>Ends an edit: the committed design takes the copy's content unless discarding, and stays current.</summary>
    public void FinishEditing(bool discardChanges)
    {
        if (!_IsEditing) return;
        if (!discardChanges) _OldRobotDescriptor!.CopyDataFrom(_RobotDescriptor!);
        _RobotDescriptor = _OldRobotDescriptor;
        _OldRobotDescriptor = null;
        UpdateAllCachedStats();
        _IsEditing = false;
    }

    public IRobotBodyInstance? SpawnRobot(Transform parent, bool enabled) =>
        SpawnRobotFromBlueprint(this, Vector3.Zero, Quaternion.Identity, parent, enabled);

    public IRobotBodyInstance? SpawnRobot(Vector3 position, Quaternion rotation, Transform parent, bool enabled) =>
        SpawnRobotFromBlueprint(this, position, rotation, parent, enabled);

    /// <summary>
    /// Builds the robot: the body template under <paramref name="parent"/> at the local placement, each part's
    /// object stacked on it by the parts' heights and bound to its level and slot. The robot is not live yet.
    /// </summary>
    public static IRobotBodyInstance? SpawnRobotFromBlueprint(QXRobotBlueprint bp, Vector3 position, Quaternion rotation, Transform parent, bool enableRobot)
    {
        var template = GameController.GetGameData().RobotMainTemplate;
        if (template is null) return null;
        var body = SceneObject.Instantiate(template);
        body.Transform.SetParent(parent, false);
        ResetLocal(body.Transform);
        body.Transform.LocalRotation = rotation;
        body.Transform.LocalPosition = position;

        float height = 0f;
        for (int slot = 0; slot < QXRobotDescriptor.PartSlots; slot++)
        {
            var part = bp.RobotDescriptor?.GetRobotPart(slot);
            if (part is null) continue;
            var partObject = GameData.SpawnRobotPart(part, Vector3.Zero, Quaternion.Identity);
            if (partObject is null) continue;
            partObject.Transform.SetParent(body.Transform, false);
            ResetLocal(partObject.Transform);
            partObject.Transform.LocalPosition = new Vector3(0f, height, 0f);
            height += part.PartHeight;
            if (partObject.GetComponent<IRobotPartInstance>() is { } robotPart)
            {
                robotPart.SetRobotPartLevel(bp.GetRobotPartLevel(part.PartID));
                robotPart.BlueprintSlotIndex = slot;
                if (robotPart is Component c) c.Enabled = enableRobot;
            }
        }

        var robot = body.GetComponent<IRobotBodyInstance>();
        if (robot is null)
        {
            Debug.LogError(TAG + "QXRobot component missing on main robot template!");
            return null;
        }
        robot.SetRobotRole(bp.RobotDescriptor?.RobotRole ?? ERobotRole.CaptureBase);
        if (robot is Component rc) rc.Enabled = enableRobot;
        return robot;
    }

    private static void ResetLocal(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
