using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Model;

/// <summary>
/// The game singleton on the persistent object: owns the run's private copy of the player's progress (and through
/// it reaches the game database), loads the progress before its first frame and counts the application's runs.
/// </summary>
public class GameController : Component
{
    public const string TAG = "GameController: ";

    /// <summary>Resource path of the authored progress asset, used when no asset was given.</summary>
    public const string DefaultPlayerDataPath = "PlayerData";

    /// <summary>The authored progress asset; replaced at creation by the run's private copy.</summary>
    public PlayerData? _PlayerData;
    private PlayerData? _AuthoredPlayerData;
    public bool _AutomaticDataLoad = true;
    public int _DataLoadCounter;
    public int _GameRunCount;

    // The defaults a scene without a game controller (a bare test, tool or benchmark scene) plays with; one per run.
    private static GameData? _DefaultGameData;

    static GameController() => Runtime.RegisterStaticReset(() => _DefaultGameData = null);

    public static GameController? Get() => SingleInstance<GameController>.Get();

    /// <summary>The live game database; without a game controller the defaults, the same object for the whole run.</summary>
    public static GameData CurrentGameData() => Get()?._PlayerData?._GameData ?? (_DefaultGameData ??= new GameData());

    /// <summary>The live controller's progress copy.</summary>
    public static PlayerData GetPlayerData() => Require().PlayerData;

    /// <summary>The game database of the live controller's progress copy.</summary>
    public static GameData GetGameData() => Require().GameData;

    private static GameController Require() =>
        Get() ?? throw new InvalidOperationException(TAG + "no live game controller");

    public PlayerData PlayerData => _PlayerData ?? throw new InvalidOperationException(TAG + "no player data");

    public GameData GameData => PlayerData.GameData;

    public int PlayerRunCount => _GameRunCount;

    protected override void OnCreate()
    {
        var duplicate = new DuplicateRule(TAG + "Instance already exists", LogLevel.Log, EDuplicateInstance.DestroyObject);
        if (!SingleInstance<GameController>.Claim(this, duplicate)) return;
        var authored = _PlayerData ?? Resources.Load<PlayerData>(DefaultPlayerDataPath);
        if (authored is null)
        {
            Debug.LogError(TAG + "No player data asset at " + DefaultPlayerDataPath);
            return;
        }
        _AuthoredPlayerData = authored;
        _PlayerData = authored.DeepCopy<PlayerData>();
        _PlayerData.InitializeData();
    }

    /// <summary>
    /// Replaces the run's progress with a fresh copy loaded from the save, after the save was replaced as a whole
    /// (a cloud copy adopted). The old copy stays marked not loaded, so nothing that still holds it can write its
    /// values over the new save.
    /// </summary>
    public void ReloadGameData()
    {
        if (_AuthoredPlayerData is null) return;
        _PlayerData?.DeinitializePlayerData();
        _PlayerData = _AuthoredPlayerData.DeepCopy<PlayerData>();
        _PlayerData.InitializeData();
        LoadGameData();
    }

    protected override void OnBegin()
    {
        if (!SingleInstance<GameController>.Holds(this)) return;
        if (_AutomaticDataLoad) LoadGameData();
        _GameRunCount = AppRunCounter.CountApplicationRun();
    }

    /// <summary>Loads the progress from the save (also called by the flow action that initialises the game data).</summary>
    public void LoadGameData()
    {
        _PlayerData?.LoadData();
        _DataLoadCounter++;
        Debug.Log(TAG + "Game Data Loaded: " + _DataLoadCounter + " times.");
    }

    protected override void OnDestroyed()
    {
        if (!SingleInstance<GameController>.Holds(this)) return;
        _PlayerData?.OnDestroyed();
        SingleInstance<GameController>.Release(this);
    }
}
