using Our.Engine;

namespace Our;

// Stand-in for the battle statistics, holding only what the robot itself uses of them. The battle screens'
// statistics code replaces this file.

/// <summary>The battle statistics client of the event hub: counts spawns and kills.</summary>
public class QXEventLoggerClient : GameplayEventLoggerClient
{
    public new const string TAG = "QXEventLoggerClient: ";

    public int _RobotsSpawned;
    public int _RobotsDestroyed;
    public bool _LastMatchPlayerWon;
    [NonCopied] public List<QXPlayer> _Players = new();

    public virtual void OnPlayerAdded(QXPlayer player) => _Players.UniqueAdd(player);

    public virtual void OnRobotSpawned(QXRobotBlueprint bp) => _RobotsSpawned++;

    public virtual void OnRobotDestroyed(QXRobot robot, IDamageSender? instigator) => _RobotsDestroyed++;
}
