using Our.Engine;

namespace Our;

// Stand-ins for the factory, defense-point and team types, holding only what the ground grid and the waypoint
// graph read of them. The full factory, defense point and player code replaces this file.

/// <summary>The team of a player, robot or factory; NoTeam marks an unowned factory.</summary>
public enum ETeam
{
    NoTeam = 0,
    Team1 = 1,
    Team2 = 2,
    Team3 = 3,
    Team4 = 4,
    MaxTeams = 5,
}

/// <summary>A capturable factory cell: joins the scene's factory list at creation and leaves it when destroyed.</summary>
public class QXGroundFactory : QXGroundCell
{
    public new const string TAG = "QXGroundFactory: ";

    public static List<QXGroundFactory> _AllFactories = new();

    /// <summary>The owning team until owning players exist.</summary>
    public ETeam _OwningTeam = ETeam.NoTeam;

    static QXGroundFactory()
    {
        Runtime.RegisterStaticReset(() => _AllFactories.Clear());
    }

    public QXGroundFactory()
    {
        _TerrainType = ETerrainType.Factory;
    }

    public static List<QXGroundFactory> AllFactories => _AllFactories;

    public ETeam OwningTeam => GetOwningTeam();

    public virtual ETeam GetOwningTeam() => _OwningTeam;

    protected override void OnCreate()
    {
        base.OnCreate();
        _AllFactories.Add(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _AllFactories.Remove(this);
    }
}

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
