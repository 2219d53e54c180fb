using Our.Engine;

namespace Our.Game.Model;

/// <summary>Base of the authored data assets that are initialised once after loading or copying.</summary>
public abstract class GameDataBase : DataAsset
{
    public const string TAG = "GameDataBase: ";

    /// <summary>Called once after the asset is loaded or copied.</summary>
    public abstract void InitializeData();

    /// <summary>An authoring-time integrity check; the number of problems found.</summary>
    public abstract int CheckIntegrityEditor();
}

public partial class GameData
{
    public enum EDifficulty
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
        MAX = 3,
    }
}

/// <summary>Base of the authored difficulty asset.</summary>
public abstract class DifficultyData : DataAsset
{
    public const string TAG = "DifficultyData: ";

    public GameData.EDifficulty _Difficulty = GameData.EDifficulty.Easy;
    public string _DifficultyName = "";

    public GameData.EDifficulty Difficulty => _Difficulty;
    public string DifficultyName => _DifficultyName;
}

/// <summary>Base of the mission database: where the main menu is, and the record base of one map.</summary>
public abstract class MissionData : DataAsset
{
    public const string TAG = "MissionData: ";

    /// <summary>Base of one map's record: its scene's file name and its display name.</summary>
    public class MissionInfo
    {
        public string _MissionFilename = "";
        public string _MissionUIName = "";

        public string MissionFilename => _MissionFilename;
        public string MissionUIName => _MissionUIName;
    }

    public string _MainMenuUIName = "Main Menu";
    public string _MainMenuFilename = "mainmenu";

    public string MainMenuUIName => _MainMenuUIName;
    public string MainMenuFilename => _MainMenuFilename;
}
