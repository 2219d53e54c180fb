/*
 * Keeps the robot designs in one array and moves them to and from the save, one text per slot
 * under the key prefix plus the slot index, so index and key must stay paired.
 */
using System.Text.Json.Serialization;
using Our.Engine;

namespace Our.Game.Model;

// The 21 designs.
public partial class PlayerData
{
    [JsonIgnore] public QXRobotDescriptor[] _RobotDescriptors = new QXRobotDescriptor[MaxDesigns];

    /// <summary>The 21 designs from the save; the authored starting designs when no stored design has a part.</summary>
    public bool LoadBlueprints()
    {
        bool anyStored = false;
        for (int i = 0; i < MaxDesigns; i++)
        {
            var text = ReadString(KeyDesignPrefix + i);
            var d = new QXRobotDescriptor(text);
            _RobotDescriptors[i] = d;
            // A text of four characters or fewer never counts as a stored design, nor does a
            // descriptor without parts; one real design anywhere is enough to keep the defaults
            // out of the other slots.
            if (text.Length > 4 && !d.IsEmpty()) anyStored = true;
        }
        if (anyStored) return true;
        for (int i = 0; i < MaxDesigns && i < _DefaultRobotDescriptors.Count; i++)
            _RobotDescriptors[i] = new QXRobotDescriptor(_DefaultRobotDescriptors[i]);
        return true;
    }

    public bool SaveBlueprints()
    {
        if (!IsInitialized()) return false;
        using var commit = BeginCommit();
        for (int i = 0; i < MaxDesigns; i++)
        {
            var d = _RobotDescriptors[i] ?? new QXRobotDescriptor();
            d.GetSerializedData(out var text);
            WriteString(KeyDesignPrefix + i, text);
        }
        return true;
    }

    [JsonIgnore] public QXRobotDescriptor[] RobotDescriptors => _RobotDescriptors;
}
