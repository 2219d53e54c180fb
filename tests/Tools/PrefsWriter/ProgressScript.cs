/*
 * Replays a deterministic play session against a preferences store, so that two runs can be
 * compared step by step through hashes of what is stored. Run sets the static clock, opens a
 * headless host on the folder, has Boot build the managers around the Defaults database, and loads
 * the progress before it touches anything. Each loop step then moves the clock, lets RunOne
 * perform one action and hands a Digest of Prefs.Current to the caller. Repeatability rests on the
 * order of random draws, the simulated time and the database contents, so a change to one of them
 * changes the digests.
 */
using System.Security.Cryptography;
using System.Text;
using Our.Engine;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Platform;

namespace Our.Tools;

/// <summary>
/// A player's session replayed from a seed: a small game database, the persistent managers on a headless host, the
/// progress loaded from the data folder's preferences, then real player actions (battle rewards, part upgrades,
/// chip finishes, collects, arena purchases, the shop's exchange, saved designs, finished tutorials) one after
/// another. The same seed on the same store always gives the same stored values, so a kill test can replay a
/// killed writer's session and know every state the store may be left in.
/// </summary>
public static class ProgressScript
{
    /// <summary>
    /// Base of the simulated clock. Fixed, so that times read through the platform clock do not
    /// depend on when the run happens.
    /// </summary>
    public static readonly DateTime Start = new(2025, 6, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Boots on the data folder, reports the store's digest once loaded, then runs up to <paramref name="maxOps"/>
    /// actions, reporting the digest after each. Returns an error text when the progress did not load cleanly.
    /// </summary>
    public static string? Run(string dataFolder, int seed, int maxOps, Action<string> onReady, Action<int, string, string> onDone)
    {
        var now = Start;
        // The lambda captures the variable, not its value, so assigning now in the loop moves the
        // clock for the game code too.
        PlatformController.SetClock(() => now);
        try
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = dataFolder });
            var player = Boot();
            var loaded = player.LoadData();
            var errors = host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
            // A load that returns true but logged an error is also refused. onReady is then never
            // called, and the caller gets the text instead of a digest.
            if (!loaded || errors.Count > 0) return "the progress did not load cleanly: " + string.Join(" | ", errors);
            onReady(Digest(Prefs.Current!));

            // Draws depend on the player's state as well as the seed: list sizes set the ranges,
            // and some branches draw less. The same seed therefore repeats a session only from the
            // same starting store.
            var rng = new Random(seed);
            for (var i = 0; i < maxOps; i++)
            {
                // Time moves before the action: action 0 runs at 08:00:47, action 1 at 08:01:34.
                now = Start.AddSeconds(47 * (i + 1));
                var op = RunOne(player, rng, i);
                // Reported only after the action has returned, so a process killed in between can
                // leave the store one action ahead of the last report.
                onDone(i, op, Digest(Prefs.Current!));
            }
            return null;
        }
        finally
        {
            // The clock is static and would otherwise outlive this run, frozen at its last
            // simulated time.
            PlatformController.SetClock(null);
        }
    }

    /// <summary>A short hash of every key and value the store holds, in key order.</summary>
    public static string Digest(PreferencesStore store)
    {
        var text = new StringBuilder();
        foreach (var key in store.Keys)
        {
            store.TryGetRawText(key, out var value);
            // The separators keep neighbouring texts apart: key "ab" with value "c" hashes
            // differently from key "a" with value "bc".
            text.Append(key).Append('\u0001').Append(value).Append('\u0002');
        }
        // Only the first 12 bytes of the hash are kept, which gives 24 hex characters.
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())), 0, 12);
    }

    private static string RunOne(PlayerData p, Random rng, int i)
    {
        // The part is drawn before the action is chosen, even for actions that ignore it. Moving
        // this draw into the cases would shift the whole sequence after it. At least one owned
        // part is required, since indexing an empty list throws.
        var parts = p._OwnedRobotComponents.Keys.ToList();
        var part = parts[rng.Next(parts.Count)];
        switch (rng.Next(9))
        {
            case 0:
            case 1:
                var arena = p.MissionData!.GetArenaInfo(p._OwnedArenas[rng.Next(p._OwnedArenas.Count)])!;
                // Upper bounds are exclusive: the third argument is 1 to 3, the fourth 500 to 2900
                // in hundreds, the last 0 to 12.
                p.PayBattleRewards(arena._ArenaID, rng.Next(arena._Maps.Count), rng.Next(1, 4), rng.Next(5, 30) * 100, rng.Next(0, 13));
                return "rewards";
            case 2:
                return "upgrade " + p.TryUpgradeRobotComponent(part);
            case 3:
                return "chip finish " + p.TryHCFinishRobotComponentUpgrade(part);
            case 4:
                return "collect " + p.TryFinishRobotComponentUpgrade(part);
            case 5:
                var free = p.MissionData!.Arenas.Where(a => !p.IsArenaOwnedByPlayer(a._ArenaID)).ToList();
                // Once all arenas are owned, this returns without a further draw.
                return free.Count == 0 ? "no arena" : "buy " + p.TryBuyArena(free[rng.Next(free.Count)]._ArenaID);
            case 6:
                return "exchange " + p.ExchangeChipsForResources(5, 400);
            case 7:
                var d = p.RobotDescriptors;
                // Both indexes may be equal; the swap then changes nothing, but the designs are
                // still saved.
                int a1 = rng.Next(PlayerData.MaxDesigns), b1 = rng.Next(PlayerData.MaxDesigns);
                (d[a1], d[b1]) = (d[b1], d[a1]);
                return "designs " + p.SaveBlueprints();
            default:
                // The action index keeps names distinct within a session, for example
                // tutorial_12_345.
                return "tutorial " + p.SaveTutorialFinished("tutorial_" + i + "_" + rng.Next(1000));
        }
    }

    private static PlayerData Boot()
    {
        // The object stays inactive until the controller has its data and automatic loading is
        // off, because Run calls LoadData itself and checks the result.
        var managers = new SceneObject("managers");
        managers.SetActive(false);
        managers.AddComponent<GameSaveController>();
        managers.AddComponent<PlatformController>();
        var controller = managers.AddComponent<GameController>();
        controller._PlayerData = Defaults();
        controller._AutomaticDataLoad = false;
        managers.SetActive(true);
        return controller.PlayerData;
    }

    private static PlayerData Defaults()
    {
        var missions = new QXMissionData
        {
            _AlwaysOwnedArenas = ["arena_a"],
            _Arenas =
            [
                Arena("arena_a", ["chassis", "psu", "gun"], "map_a1", "map_a2"),
                Arena("arena_b", ["hover", "psu_b"], "map_b1", "map_b2", "map_b3"),
                Arena("arena_paid", ["paid_gun"], "map_p1"),
            ],
        };
        // Addressed by position: index 2 is arena_paid, so an arena inserted before it would take
        // over the chip price.
        missions._Arenas[2]._UsesChipsPayment = true;
        missions._Arenas[2]._ChipsPrice = 30;
        var game = new GameData
        {
            _MissionData = missions,
            _RobotParts =
            [
                Part("chassis", QXRobotPartData.ERobotPartType.Chassis),
                Part("psu", QXRobotPartData.ERobotPartType.PSU),
                Part("gun", QXRobotPartData.ERobotPartType.Weapon),
                Part("hover", QXRobotPartData.ERobotPartType.Chassis),
                Part("psu_b", QXRobotPartData.ERobotPartType.PSU),
                Part("paid_gun", QXRobotPartData.ERobotPartType.Weapon),
            ],
            _ComponentUpgradeCost = new AnimationCurve(new Keyframe(1, 10), new Keyframe(2, 20), new Keyframe(5, 30), new Keyframe(50, 500)),
            _EnergyToFireRate = AnimationCurve.Linear(0, 1, 10, 2),
            _FactoryCountToEnergyRegen = AnimationCurve.Linear(0, 0, 10, 5),
            _UpgradeCost_Normal = 1f,
            _UpgradeCost_Rare = 2f,
            _UpgradeCost_Epic = 3f,
            _UpgradeTimeToPartCostCoeff = 2f,
            _HCUpgradeFinishCostCoeff = 0.5f,
            _TeamColors = [Color.Green, Color.Blue],
            _Skins = [new SkinData()],
        };
        return new PlayerData
        {
            _GameData = game,
            _RenderResolutionCoefficients = [0.5f, 1f],
            _DefaultRobotDescriptors =
            [
                Design("FIRST", "chassis", "psu", "", "", "gun"),
                Design("SECOND", "chassis", "psu", "", "", "gun"),
            ],
        };
    }

    private static QXMissionData.QXArenaInfo Arena(string id, List<string> parts, params string[] maps) => new()
    {
        _ArenaID = id,
        _Components = parts,
        _Maps = maps.Select(m => new QXMissionData.QXMissionInfo { _MissionFilename = m, _TargetTimeSeconds = 60 }).ToList(),
    };

    private static QXRobotPartData Part(string id, QXRobotPartData.ERobotPartType type) => new()
    {
        _PartID = id,
        _PartType = type,
        _Rarity = QXRobotPartData.ERobotPartRarity.Normal,
        _Health = 10,
        _GunsInfo = new GunInfo { _Damage = 5, _Range = 5, _ReloadTime = 1, _TurnVelocity = 90, _TurnRangeCoeff = 0.5f, _MuzzleCount = 1 },
        _UpgradeValues = new QXRobotPartData.RobotPartUpgradeValues { _Health = 10, _Damage = 1 },
    };

    /// <summary>
    /// An empty id still makes an entry, so the default designs hold five parts each, with the gun
    /// in fifth place.
    /// </summary>
    private static QXAIPlayerData.OuterRobotBlueprintDefinition Design(string name, params string[] parts) => new()
    {
        _Name = name,
        _RobotParts = parts.Select(p => new QXAIPlayerData.OuterRobotPartDefinition { _PartID = p }).ToList(),
    };
}
