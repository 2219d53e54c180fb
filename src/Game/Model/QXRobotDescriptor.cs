using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Model;

/// <summary>The role a robot of a design takes in battle.</summary>
public enum ERobotRole
{
    CaptureBase = 0,
    SearchAndDestroy = 1,
}

/// <summary>
/// A robot design: a name, five part slots (slot 0 the chassis), a role and the weights that share the robot's
/// spare energy among its weapons. Writes itself as one line of text (its save string) and reads it back.
/// </summary>
public class QXRobotDescriptor
{
    public const string TAG = "QXRobotDescriptor: ";
    public const string DefaultName = "BLUEPRINT";
    public const int PartSlots = 5;
    private const string Separator = "[##]";

    /// <summary>The weights of the weapons in slots 2, 3 and 4 (x, y, z).</summary>
    public class EnergyDistributionInfo
    {
        public Vector3 _WeaponEnergyCoefficients = Vector3.One;

        public EnergyDistributionInfo() { }

        public EnergyDistributionInfo(float weapon1, float weapon2, float weapon3)
        {
            _WeaponEnergyCoefficients = new Vector3(weapon1, weapon2, weapon3);
        }

        public float Weapon_1
        {
            get => _WeaponEnergyCoefficients.X;
            set => _WeaponEnergyCoefficients.X = value;
        }

        public float Weapon_2
        {
            get => _WeaponEnergyCoefficients.Y;
            set => _WeaponEnergyCoefficients.Y = value;
        }

        public float Weapon_3
        {
            get => _WeaponEnergyCoefficients.Z;
            set => _WeaponEnergyCoefficients.Z = value;
        }

        public Vector3 WeaponEnergyCoefficients
        {
            get => _WeaponEnergyCoefficients;
            set => _WeaponEnergyCoefficients = value;
        }
    }

    public readonly List<string> separator = [Separator];

    private string _RobotName = DefaultName;
    private EnergyDistributionInfo _EnergyDistribution = new();
    private ERobotRole _RobotRole = ERobotRole.CaptureBase;
    private QXRobotPartData?[] _RobotParts = new QXRobotPartData?[PartSlots];

    public QXRobotDescriptor()
    {
        CleanInit();
    }

    public QXRobotDescriptor(QXRobotDescriptor other)
    {
        CleanInit();
        CopyDataFrom(other);
    }

    public QXRobotDescriptor(string saveString)
    {
        CleanInit();
        RebuildFromSaveString(saveString);
    }

    public QXRobotDescriptor(QXAIPlayerData.OuterRobotBlueprintDefinition definition)
        : this(definition, GameController.GetGameData()) { }

    /// <summary>A design from an authored definition, with its parts looked up in <paramref name="gameData"/>.</summary>
    public QXRobotDescriptor(QXAIPlayerData.OuterRobotBlueprintDefinition definition, GameData gameData)
    {
        CleanInit();
        RebuildFromPartsList(gameData, definition._Name, definition._Weapon1Balance, definition._Weapon2Balance, definition._Weapon3Balance,
            definition._RobotParts.Select(p => p._PartID).ToList());
    }

    /// <summary>The design's name; stored non-empty and without the save string's separator.</summary>
    public string RobotName
    {
        get => _RobotName;
        set => _RobotName = SanitizeName(value);
    }

    public EnergyDistributionInfo EnergyDistribution
    {
        get => _EnergyDistribution;
        set => _EnergyDistribution = value ?? new EnergyDistributionInfo();
    }

    public ERobotRole RobotRole => _RobotRole;

    public void SetRobotRole(ERobotRole role) => _RobotRole = role;

    /// <summary>
    /// A name that can be written into a save string and read back: every "[##]" removed, and "BLUEPRINT" when
    /// nothing is left.
    /// </summary>
    public static string SanitizeName(string? name)
    {
        var s = name ?? "";
        while (s.Contains(Separator, StringComparison.Ordinal)) s = s.Replace(Separator, "", StringComparison.Ordinal);
        return s.Length == 0 ? DefaultName : s;
    }

    public QXRobotPartData? GetRobotPart(int index)
    {
        if (index >= PartSlots || index < 0)
        {
            Debug.LogError(TAG + "Maximum allowed part index: " + PartSlots);
            return null;
        }
        return _RobotParts[index];
    }

    public bool SetRobotPart(int index, QXRobotPartData? data)
    {
        if (index >= PartSlots || index < 0)
        {
            Debug.LogError(TAG + "Maximum allowed part index: " + PartSlots);
            return false;
        }
        _RobotParts[index] = data;
        return true;
    }

    public void ClearAllParts() => Array.Clear(_RobotParts);

    /// <summary>Five empty slots, the default name and weights (1, 1, 1); the role is kept.</summary>
    public void CleanInit()
    {
        _RobotParts = new QXRobotPartData?[PartSlots];
        _RobotName = DefaultName;
        _EnergyDistribution = new EnergyDistributionInfo();
    }

    public bool IsEmpty() => _RobotParts.All(p => p is null);

    public int GetPartsNum() => _RobotParts.Count(p => p is not null);

    public void CopyDataFrom(QXRobotDescriptor other)
    {
        _RobotName = other._RobotName;
        _RobotRole = other._RobotRole;
        var w = other._EnergyDistribution;
        _EnergyDistribution = new EnergyDistributionInfo(w.Weapon_1, w.Weapon_2, w.Weapon_3);
        for (int i = 0; i < PartSlots; i++) _RobotParts[i] = other._RobotParts[i];
    }

    /// <summary>
    /// Writes the save string: name, the three weights (invariant number format) and the five part IDs ("null" for
    /// an empty slot), joined by "[##]". A design without parts writes a single space and answers false.
    /// </summary>
    public virtual bool GetSerializedData(out string saveString)
    {
        saveString = " ";
        if (IsEmpty()) return false;
        var w = _EnergyDistribution;
        var sb = new System.Text.StringBuilder();
        sb.Append(SanitizeName(_RobotName))
            .Append(Separator).Append(FormatWeight(w.Weapon_1))
            .Append(Separator).Append(FormatWeight(w.Weapon_2))
            .Append(Separator).Append(FormatWeight(w.Weapon_3));
        foreach (var part in _RobotParts) sb.Append(Separator).Append(part is null ? "null" : part.PartID);
        saveString = sb.ToString();
        return true;
    }

    private static string FormatWeight(float w) => w.ToString(CultureInfo.InvariantCulture);

    private static float ParseWeight(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 1f;

    /// <summary>Reads a save string. False for an empty design, a wrong token count or an unknown part ID.</summary>
    public bool RebuildFromSaveString(string? saveString)
    {
        if (saveString is null || saveString.Length <= 3)
        {
            CleanInit();
            return false;
        }
        var pieces = saveString.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 9)
        {
            Debug.LogError(TAG + "Robot Descriptor save data is corrupted.");
            CleanInit();
            return false;
        }
        _RobotName = SanitizeName(pieces[0]);
        float x = Math.Clamp(ParseWeight(pieces[1]), 0f, 1f);
        float y = Math.Clamp(ParseWeight(pieces[2]), 0f, 1f);
        float z = Math.Clamp(ParseWeight(pieces[3]), 0f, 1f);
        if (Mathx.Approximately(x, y) && Mathx.Approximately(y, z)) x = y = z = 1f;
        _EnergyDistribution = new EnergyDistributionInfo(x, y, z);
        ClearAllParts();
        var gameData = GameController.GetGameData();
        for (int slot = 0; slot < PartSlots; slot++)
        {
            var id = pieces[4 + slot];
            if (id == "null") continue;
            var part = gameData.GetRobotPartByName(id);
            if (part is null)
            {
                Debug.LogError(TAG + "RobotPartData string is not valid!");
                return false;
            }
            _RobotParts[slot] = part;
        }
        return true;
    }

    /// <summary>Name and weights as given, then slot i from the i-th ID (an empty or unknown ID leaves the slot empty).</summary>
    public bool RebuildFromPartsList(string name, float weapon1balance, float weapon2balance, float weapon3balance, IList<string> parts) =>
        RebuildFromPartsList(GameController.GetGameData(), name, weapon1balance, weapon2balance, weapon3balance, parts);

    public bool RebuildFromPartsList(GameData gameData, string name, float weapon1balance, float weapon2balance, float weapon3balance, IList<string> parts)
    {
        RobotName = name;
        _EnergyDistribution = new EnergyDistributionInfo(weapon1balance, weapon2balance, weapon3balance);
        ClearAllParts();
        for (int i = 0; i < PartSlots && i < parts.Count; i++)
        {
            // An empty ID is an empty slot on purpose; only a named part is looked up.
            if (!string.IsNullOrEmpty(parts[i])) _RobotParts[i] = gameData.GetRobotPartByName(parts[i]);
        }
        return true;
    }

    public override string ToString() => GetSerializedData(out var s) ? s : "(empty design)";
}
