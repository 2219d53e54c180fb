/*
 * Supplies a small, predictable game model for tests, with the save store, platform controller and
 * game controller running on a headless host. The constructor only builds the data and sets the
 * clock, so a test can still adjust Game, Missions or Defaults before Boot creates the managers.
 * Loaded boots if needed and then loads the progress; Player, Save and Controller are usable only
 * after one of the two. The clock is set through a static call, so Dispose must run to release it.
 */
using Our.Engine;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Platform;

namespace Our.Fixtures;

/// <summary>Records the cloud calls the progress makes.</summary>
internal sealed class FakeCloudClient : ICloudProviderClient
{
    /// <summary>
    /// Signed in from the start, so a test of the signed-out path must set this to false.
    /// </summary>
    public bool SignedIn = true;
    public readonly List<string> Calls = new();

    public bool IsSignedIn() => SignedIn;
    /// <summary>
    /// Only records the call and never invokes the callback, so code waiting for a login result
    /// stays waiting. Save and load behave the same way.
    /// </summary>
    public void TryLoginUser(Action<bool> callback) => Calls.Add("login");
    public string GetUserCloudID() => "cloud-id";
    public void SaveGameToCloud(Action<bool>? callback) => Calls.Add("save");
    public void LoadGameFromCloud(Action<bool> callback) => Calls.Add("load");
    public void SubmitHighScore(long score, int leaderboardID) => Calls.Add($"score {score} on {leaderboardID}");
    /// <summary>
    /// Answers at once with rank 42 and, unlike the other requests, leaves no entry in Calls.
    /// </summary>
    public void RetrieveLeaderboardPosition(int leaderboardID, Action<int> callback) => callback(42);
}

/// <summary>An owner that answers part levels from a table (1 for anything not in it).</summary>
internal sealed class Levels : IRobotPartLevelSource
{
    public readonly Dictionary<string, int> Table = new();

    public int GetRobotComponentLevel(string componentID) => Table.TryGetValue(componentID, out var l) ? l : 1;
}

/// <summary>
/// A small game database with round numbers, the arena database, player defaults, and the persistent managers
/// (save store, platform facade with a settable clock, game controller) on one host.
/// </summary>
internal sealed class ModelFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameData Game;
    public readonly QXMissionData Missions;
    public readonly PlayerData Defaults;
    public readonly FakeCloudClient Cloud = new();
    /// <summary>
    /// The platform clock reads this field on each query, so assigning a later value moves game
    /// time forward without rebuilding the fixture.
    /// </summary>
    public DateTime Now = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public GameSaveController Save = null!;
    public GameController Controller = null!;

    public ModelFixture(HeadlessHostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        Missions = new QXMissionData
        {
            _AlwaysOwnedArenas = ["arena_a"],
            _Arenas =
            [
                Arena("arena_a", ["chassis", "psu", "gun", "gun2"], "map_a1", "map_a2"),
                Arena("arena_b", ["hover", "epic_gun", "psu_b"], "map_b1", "map_b2", "map_b3"),
                Arena("arena_paid", ["paid_gun"], "map_p1"),
            ],
        };
        // Index 2 is arena_paid, so the order of the list above matters: an arena inserted before
        // it would receive the chips price instead.
        Missions._Arenas[2]._UsesChipsPayment = true;
        Missions._Arenas[2]._ChipsPrice = 30;
        // Game holds the same Missions instance, so a change through either field is seen by both.
        // The curves are easy to work out by hand: the fire rate goes from 1 at energy 0 to 2 at
        // energy 10, giving 1.5 at 5, and the regeneration adds 0.5 per factory, giving 2 at 4
        // factories.
        Game = new GameData
        {
            _MissionData = Missions,
            _RobotParts =
            [
                Part("chassis", QXRobotPartData.ERobotPartType.Chassis, health: 100, waste: 4),
                Part("psu", QXRobotPartData.ERobotPartType.PSU, energy: 10),
                Part("gun", QXRobotPartData.ERobotPartType.Weapon, damage: 10, reload: 2),
                Part("gun2", QXRobotPartData.ERobotPartType.Weapon, damage: 6, reload: 1),
                Part("hover", QXRobotPartData.ERobotPartType.Chassis, health: 80, waste: 3),
                Part("epic_gun", QXRobotPartData.ERobotPartType.Weapon, damage: 20, reload: 2, rarity: QXRobotPartData.ERobotPartRarity.Epic),
                Part("psu_b", QXRobotPartData.ERobotPartType.PSU, energy: 12),
                Part("paid_gun", QXRobotPartData.ERobotPartType.Weapon, damage: 5, reload: 1),
            ],
            // Upgrade price at level L (normal rarity): the keys are read exactly.
            _ComponentUpgradeCost = new AnimationCurve(new Keyframe(1, 10), new Keyframe(2, 20), new Keyframe(5, 30), new Keyframe(6, 40), new Keyframe(50, 500)),
            _EnergyToFireRate = AnimationCurve.Linear(0, 1, 10, 2),
            _FactoryCountToEnergyRegen = AnimationCurve.Linear(0, 0, 10, 5),
            _UpgradeCost_Normal = 1f,
            _UpgradeCost_Rare = 2f,
            _UpgradeCost_Epic = 3f,
            _UpgradeTimeToPartCostCoeff = 2f,
            _HCUpgradeFinishCostCoeff = 0.5f,
            _TeamColors = [Color.Green, Color.Blue, Color.Yellow],
            _Skins = [new SkinData()],
        };
        // Both default designs use only parts listed in arena_a, the one arena that is always
        // owned. A design naming a part of another arena would no longer match that set.
        Defaults = new PlayerData
        {
            _GameData = Game,
            _RenderResolutionCoefficients = [0.5f, 1f],
            _DefaultRobotDescriptors =
            [
                Design("FIRST", "chassis", "psu", "", "", "gun"),
                Design("SECOND", "chassis", "psu", "gun2", "", "gun"),
            ],
        };
        PlatformController.SetClock(() => Now);
    }

    /// <summary>
    /// Makes one mission per map name, in the order given, each with a target time of 60 seconds.
    /// </summary>
    public static QXMissionData.QXArenaInfo Arena(string id, List<string> parts, params string[] maps) => new()
    {
        _ArenaID = id,
        _Components = parts,
        _Maps = maps.Select(m => new QXMissionData.QXMissionInfo { _MissionFilename = m, _TargetTimeSeconds = 60 }).ToList(),
    };

    /// <summary>
    /// Gun info and upgrade steps are filled in for each part type, so a chassis or PSU also
    /// carries a gun entry, with zero damage and reload unless given. The upgrade steps are the
    /// same for all parts, so tests can tell parts apart only by their base values.
    /// </summary>
    public static QXRobotPartData Part(string id, QXRobotPartData.ERobotPartType type, float health = 10, int energy = 0, float waste = 0,
        float damage = 0, float reload = 0, QXRobotPartData.ERobotPartRarity rarity = QXRobotPartData.ERobotPartRarity.Normal) => new()
    {
        _PartID = id,
        _PartType = type,
        _Rarity = rarity,
        _Health = health,
        _Energy = energy,
        _EnergyWaste = waste,
        _GunsInfo = new GunInfo { _Damage = damage, _Range = 5, _ReloadTime = reload, _TurnVelocity = 90, _TurnRangeCoeff = 0.5f, _MuzzleCount = 2 },
        _UpgradeValues = new QXRobotPartData.RobotPartUpgradeValues { _Health = 10, _Damage = 1, _Range = 0.5f, _Reload = 0.01f, _Energy = 1, _EnergyWaste = 0.1f },
    };

    /// <summary>
    /// Keeps one entry per argument, in order, including blank IDs, so FIRST has five entries with
    /// its gun in the last. The IDs are not checked against the game's part list here.
    /// </summary>
    public static QXAIPlayerData.OuterRobotBlueprintDefinition Design(string name, params string[] parts) => new()
    {
        _Name = name,
        _RobotParts = parts.Select(p => new QXAIPlayerData.OuterRobotPartDefinition { _PartID = p }).ToList(),
    };

    /// <summary>Creates the save store, the platform facade and the game controller (which copies the defaults).</summary>
    public ModelFixture Boot(bool automaticLoad = false, PlayerData? authored = null)
    {
        var managers = new SceneObject("managers");
        // The object stays inactive while its components are added and configured, so the client,
        // player data and load flag are in place when it is activated below.
        managers.SetActive(false);
        Save = managers.AddComponent<GameSaveController>();
        var platform = managers.AddComponent<PlatformController>();
        platform.CloudClient = Cloud;
        Controller = managers.AddComponent<GameController>();
        Controller._PlayerData = authored ?? Defaults;
        Controller._AutomaticDataLoad = automaticLoad;
        managers.SetActive(true);
        return this;
    }

    /// <summary>
    /// Reads through Controller, so using it before Boot throws a null reference.
    /// </summary>
    public PlayerData Player => Controller.PlayerData;

    /// <summary>Boots and loads the progress.</summary>
    public PlayerData Loaded()
    {
        // Boots only when no controller exists, so a test may call Boot with its own arguments
        // first. A further call keeps the managers and loads the data again.
        if (Controller is null) Boot();
        Player.LoadData();
        return Player;
    }

    /// <summary>
    /// The fallback text lets a test tell an absent key from one stored with an empty value.
    /// </summary>
    public string Stored(string key) => Save.GetString(key, "<missing>");

    public bool Logged(LogLevel level, string text) => Host.LogCapture.Contains(level, text);

    /// <summary>
    /// Throws when no part has the ID, so a mistyped ID fails at the lookup.
    /// </summary>
    public QXRobotPartData P(string id) => Game._RobotParts.First(p => p.PartID == id);

    public void Dispose()
    {
        // Removes the clock delegate, which captures this fixture and would otherwise keep
        // answering with its Now after the test.
        PlatformController.SetClock(null);
        Host.Dispose();
    }
}
