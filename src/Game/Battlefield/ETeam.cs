namespace Our.Game.Battlefield;

/// <summary>
/// The team of a player, robot or factory. Arrays per team have five entries indexed by the value, NoTeam
/// included; NoTeam marks an unowned factory or a robot without player and is never a player's team.
/// </summary>
public enum ETeam
{
    NoTeam = 0,
    Team1 = 1,
    Team2 = 2,
    Team3 = 3,
    Team4 = 4,
    MaxTeams = 5,
}
