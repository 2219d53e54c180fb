using Our.Engine;

namespace Our;

// Stand-ins for the defense-point types, holding only what the ground grid, the waypoint graph and the factories
// read of them. The full defense-point code replaces this file.

/// <summary>A defense point cell that one robot can hold.</summary>
public class QXGroundDefense : QXGroundCell
{
    public new const string TAG = "QXGroundDefense: ";

    /// <summary>Whether a robot holds the point, until robots occupy points themselves.</summary>
    public bool _Occupied;

    public QXGroundDefense()
    {
        _TerrainType = ETerrainType.Defense;
    }

    public bool IsOccupied => _Occupied;
}

/// <summary>A defense point that grants energy to its holder's player.</summary>
public class QXGroundDefenseEnergized : QXGroundDefense
{
    public new const string TAG = "QXGroundDefenseEnergized: ";
}
