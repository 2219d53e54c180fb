namespace Our.Game.Model;

/// <summary>Who owns a blueprint and decides the level of each of its parts (the players).</summary>
public interface IRobotPartLevelSource
{
    /// <summary>The level of the part with this ID for this owner.</summary>
    int GetRobotComponentLevel(string componentID);
}

/// <summary>A player as an opponent's set-up reads it: the levels of its parts and its crowns.</summary>
public interface IPlayerStanding : IRobotPartLevelSource
{
    int PlayerCrowns { get; }
}

/// <summary>The component on a part's template that a spawned part is bound to (the robot part).</summary>
public interface IRobotPartInstance
{
    void SetRobotPartData(QXRobotPartData part);
    void SetRobotPartLevel(int level);
    int BlueprintSlotIndex { get; set; }
}

/// <summary>The component on the robot body template that a spawned robot is bound to (the robot).</summary>
public interface IRobotBodyInstance
{
    void SetRobotRole(ERobotRole role);
}
