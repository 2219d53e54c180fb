using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Game.Battlefield;

/// <summary>
/// A defense point: a ground cell that one robot can hold, which makes that robot fight stronger. At begin it
/// registers with every factory whose spawn range holds it. It stays held until its occupant is destroyed; there
/// is no release.
/// </summary>
public class QXGroundDefense : QXGroundCell
{
    public new const string TAG = "QXGroundDefense: ";

    [NonCopied] public bool _IsOccupied;
    [NonCopied] public QXRobot? _Occupant;

    public QXGroundDefense()
    {
        _TerrainType = ETerrainType.Defense;
    }

    public bool IsOccupied => _IsOccupied;

    /// <summary>The robot holding the point; none while free.</summary>
    public QXRobot? Occupant => _Occupant;

    protected override void OnBegin()
    {
        base.OnBegin();
        if (_TerrainType == ETerrainType.Defense)
            RegisterToFactoriesInSpawnRange();
        else
            Debug.LogWarning(TAG + "Can't register defense point. Wrong Ground Cell.");
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _IsOccupied = false;
        if (IsAlive(_Occupant))
        {
            _Occupant!.RemoveOnDestroyedCallback(OnOccupantDestroyed);
            _Occupant = null;
        }
    }

    /// <summary>Joins the defense list of every factory whose spawn range holds the point.</summary>
    public void RegisterToFactoriesInSpawnRange()
    {
        foreach (var factory in QXGroundFactory.AllFactories)
            if (IsAlive(factory)) factory.TryRegisterDefensePoint(this);
    }

    /// <summary>
    /// A free point takes the robot as occupant and watches for its death; the occupant asking again is accepted;
    /// another robot is refused with an error and the point keeps its occupant.
    /// </summary>
    public virtual bool OccupyDefensePoint(QXRobot robot)
    {
        if (!_IsOccupied)
        {
            _Occupant = robot;
            _IsOccupied = true;
            robot.AddOnDestroyedCallback(OnOccupantDestroyed);
            return true;
        }
        if (_Occupant == robot) return true;
        Debug.LogError(TAG + "Defense point is already occupied!");
        return false;
    }

    /// <summary>The occupant died: the point forgets it and is free again.</summary>
    public virtual void OnOccupantDestroyed(IDamageReceiver destroyed)
    {
        if (destroyed is QXRobot robot) robot.RemoveOnDestroyedCallback(OnOccupantDestroyed);
        _IsOccupied = false;
        _Occupant = null;
    }
}
