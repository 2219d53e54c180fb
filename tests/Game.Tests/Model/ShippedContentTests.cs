/*
 * Runs the real game data through the content check, the blueprint maths and the game's own start.
 * `ShippedData.Host` builds a host whose resource runtime can find GameData.json, and both test
 * classes create one in a field initialiser, so it exists before a test body loads an asset. The
 * first class reads the assets as they are, and in places starts the controllers on them. The
 * second changes one loaded object per case and expects the matching error both in the returned
 * list and in the log.
 */
using Our.Content;
using Our.Engine;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

/// <summary>Makes the shipped data folder of the test's output searchable, wherever the build copied it.</summary>
internal static class ShippedData
{
    /// <summary>
    /// A folder is registered only if it holds GameData.json. If neither does, the host still comes
    /// back, and the absence shows up at the first load in a test.
    /// </summary>
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        foreach (var folder in new[] { Path.Combine(AppContext.BaseDirectory, "data"), Path.Combine(AppContext.BaseDirectory, "Content", "data") })
            if (File.Exists(Path.Combine(folder, "GameData.json"))) host.Runtime.Resources.AddDataFolder(folder);
        return host;
    }
}

/// <summary>The authored content as it ships: the load-time check passes, and the game runs on it.</summary>
public sealed class ShippedContentTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedData.Host();

    public void Dispose() => _host.Dispose();

    private GameData Game => Resources.Load<GameData>("GameData")!;
    private PlayerData Defaults => Resources.Load<PlayerData>("PlayerData")!;

    [Fact]
    public void ShippedContentPassesTheCheck()
    {
        // The log is checked as well as the returned list, so an error logged while the assets
        // load fails the test too.
        Assert.Empty(ContentCheck.RunShipped());
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
    }

    [Fact]
    public void ShippedContentCoversWhatTheGameNeeds()
    {
        var game = Game;
        Assert.True(game._RobotParts.Count >= 18);
        // Five kinds times the values of the rarity enum: each pair needs a weapon whose template
        // name contains the kind, in lower case. A new rarity value therefore needs weapons of all
        // five kinds before this passes.
        foreach (var kind in new[] { "blaster", "cannon", "missile", "mortar", "healer" })
            foreach (var rarity in Enum.GetValues<QXRobotPartData.ERobotPartRarity>())
                Assert.Contains(game._RobotParts, p => p.IsWeapon && p.Rarity == rarity && p._TemplateName.Contains(kind));
        Assert.True(game.GetRobotPartsByType(QXRobotPartData.ERobotPartType.PSU).Count >= 3);
        var missions = game.MissionData!;
        Assert.Contains(missions.Arenas, a => a._ArenaID == "arena_tutorial");
        Assert.True(missions.Arenas.Count >= 4);
        Assert.All(missions.Arenas, a => Assert.True(a._Maps.Count >= 2));
        Assert.NotNull(Resources.Load<QXGeneralInfoScreenColorData>("InfoScreenColorData")!.GetColorData("resources"));
        var boost = game.DefensePointGunsBoostCoeff;
        Assert.True(boost._Damage > 0 && boost._Range > 0 && boost._ReloadTime > 0);
    }

    [Fact]
    public void NewPlayerStartsWithTwentyOneBuildableDesigns()
    {
        var managers = new SceneObject("managers");
        // The save controller goes in before the game controller, and `PlayerData` is read only
        // after a frame has been stepped.
        managers.AddComponent<GameSaveController>();
        var controller = managers.AddComponent<GameController>(); // loads the shipped progress asset
        _host.Step();
        var player = controller.PlayerData;
        Assert.True(player.IsInitialized());
        Assert.Equal(21, player.RobotDescriptors.Count(d => !d.IsEmpty()));
        var levels = new Levels();
        for (int i = 0; i < PlayerData.MaxDesigns; i++)
        {
            var d = player.RobotDescriptors[i];
            var bp = new QXRobotBlueprint(0, d, levels);
            // The robot name is the failure message, because the loop would otherwise not tell
            // which design failed. Designs from index `PrimaryDesigns` on are outside the deck and
            // may cost up to 15.
            Assert.True(bp.IsBuildable(), d.RobotName);
            // The deck is affordable with the 10 energy a match starts with.
            Assert.True(bp.ResourcesToBuild <= (i < PlayerData.PrimaryDesigns ? 10 : 15), d.RobotName);
            Assert.True(bp.WeaponsEnergy > 0, d.RobotName);
        }
        // Slot 0 holds the chassis, so its type spec tells the kinds apart. Designs may share a
        // kind as long as three different ones remain.
        var deck = player.RobotDescriptors.Take(PlayerData.PrimaryDesigns).Select(d => d.GetRobotPart(0)!.PartTypeSpec).Distinct().Count();
        Assert.Equal(3, deck); // the deck shows all three chassis kinds
    }

    /// <summary>
    /// Covers both sides of the range and the integer extremes: 1000 and int.MaxValue must end at
    /// the game's maximum level, -7 and int.MinValue at 1.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void StoredPartLevelsOutOfRangeGiveTheDeckBoundedStatistics(int stored)
    {
        // Every part of the shipped starting deck stored at the level, then the game's own start loads it.
        var defaults = Defaults;
        // An empty id marks an unfilled slot and is dropped; `Distinct` keeps a part shared by
        // several designs from being stored twice.
        var parts = defaults._DefaultRobotDescriptors.Take(PlayerData.PrimaryDesigns)
            .SelectMany(d => d._RobotParts).Select(p => p._PartID).Where(id => id.Length > 0).Distinct().ToList();
        // Each record ends with the separator, so records can simply be joined: wpn_blaster_n at
        // 1000 becomes "wpn_blaster_n###1000###False###0###". It has to be stored before the
        // controllers exist, since they load it when they start.
        Prefs.SetString("COMPONENTS", string.Concat(parts.Select(id => id + "###" + stored + "###False###0###")));
        var managers = new SceneObject("managers");
        managers.AddComponent<GameSaveController>();
        var controller = managers.AddComponent<GameController>();
        _host.Step();
        var player = controller.PlayerData;

        var bound = stored < 1 ? 1 : Game._MaximumRobotPartLevel;
        var levels = new Levels();
        foreach (var id in parts)
        {
            Assert.Equal(bound, player.GetOwnedRobotComponentLevel(id));
            // The blueprints below get the levels the player data reports, not the stored ones.
            levels.Table[id] = player.GetOwnedRobotComponentLevel(id);
        }
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "PlayerData: Level " + stored + " of part " + parts[0] + " is out of range; using " + bound + "."));
        // The designs taken into battle have the statistics of a real level.
        for (int i = 0; i < PlayerData.PrimaryDesigns; i++)
        {
            var bp = new QXRobotBlueprint(0, player.RobotDescriptors[i], levels);
            // `IsFinite` is needed beside the comparison because positive infinity is also above
            // 0.
            Assert.True(bp.DPS > 0 && float.IsFinite(bp.DPS) && bp.MaximumHealth > 0 && float.IsFinite(bp.MaximumHealth), player.RobotDescriptors[i].RobotName);
        }
    }

    [Fact]
    public void ShippedOpponentDataReadsBack()
    {
        // Every arena has an opponent for each difficulty state (0 up to the number of states).
        foreach (var arena in Game.MissionData!.Arenas)
        {
            Assert.Equal(Game._AIDifficultyStates + 1, arena.AIPlayerData.Count);
            Assert.All(arena.AIPlayerData, d => Assert.NotEmpty(d._BehaviourStages));
            // A blueprint set counts only if it opens at 5 crows or fewer and is not empty, so a
            // beginner finds an opponent in each arena.
            Assert.Contains(arena.AIBlueprintsData, b => b._MinimumCrows <= 5 && b._Blueprints.Count > 0);
        }
    }
}

/// <summary>Each rule of the content check logs its own clear error when the shipped data is broken.</summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedData.Host();

    public void Dispose() => _host.Dispose();

    private static (GameData game, PlayerData player) Shipped() => (Resources.Load<GameData>("GameData")!, Resources.Load<PlayerData>("PlayerData")!);

    /// <summary>
    /// The first value must equal a case label in `EachBrokenRuleIsLogged`; with an unknown one
    /// nothing is broken and the message is not found. The second is the start of the expected
    /// message, so it may stop before the end.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "part in two arenas", "part \"wpn_blaster_n\" is listed by more than one arena: arena_tutorial, arena_canyon" },
        { "weapon in slot 1", "default design 0 \"SCOUT\" has a weapon in slot 1 beside a second weapon" },
        { "unbuildable default", "default design 1 \"BRUISER\" has no power unit" },
        { "default from a bought arena", "default design 2 \"SEEKER\" uses part \"wpn_missile_e\", which no always-owned arena brings" },
        { "reload reaching 0", "weapon \"wpn_cannon_n\" reloads in 0 s at level 50; the reload must stay above 0 up to level 50" },
        { "fire rate at negative energy", "the fire-rate curve is 0 at energy -500; it must stay above 0" },
        { "unarmed defense points", "the defense-point gun coefficients must all be above 0" },
        { "no resources colours", "info-dialog colours have no set \"resources\"" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void EachBrokenRuleIsLogged(string breakage, string message)
    {
        var (game, player) = Shipped();
        var colors = Resources.Load<QXGeneralInfoScreenColorData>("InfoScreenColorData")!;
        var design = player._DefaultRobotDescriptors;
        switch (breakage)
        {
            // The tutorial arena already lists this part, so adding it to the third arena makes
            // the duplicate.
            case "part in two arenas": game.MissionData!.Arenas[2]._Components.Add("wpn_blaster_n"); break;
            // The position in the list is the slot: the blaster lands in slot 1 and the cannon in
            // slot 4, with an empty id holding slot 3 open.
            case "weapon in slot 1": design[0]._RobotParts = Parts("ch_wheels_n", "wpn_blaster_n", "psu_basic_n", "", "wpn_cannon_n"); break;
            case "unbuildable default": design[1]._RobotParts = Parts("ch_tracks_n", "", "", "", "wpn_cannon_n"); break;
            // The design keeps a power unit and a single weapon, so what is wrong is where the
            // missile comes from.
            case "default from a bought arena": design[2]._RobotParts = Parts("ch_hover_n", "psu_cell_n", "", "", "wpn_missile_e"); break;
            case "reload reaching 0":
                var cannon = game._RobotParts.First(p => p.PartID == "wpn_cannon_n");
                // There are 49 upgrades between level 1 and level 50, so taking a forty-ninth of
                // the base off at each one uses it up: 4.9 s would lose 0.1 s per level and reach
                // 0 at level 50.
                cannon._UpgradeValues._Reload = cannon._GunsInfo._ReloadTime / 49f;
                break;
            // The line rises from 0 at energy -500 to 1 at energy 0, so only its lower end breaks
            // the rule.
            case "fire rate at negative energy": game._EnergyToFireRate = AnimationCurve.Linear(-500, 0, 0, 1); break;
            case "unarmed defense points": game._DefensePointGunsBoostCoeff = default; break;
            case "no resources colours": colors._ColorData!.RemoveAll(c => c._ColorDataID == "resources"); break;
        }
        var problems = ContentCheck.Run(game, player, colors);
        // Looks for one matching entry instead of an exact list, as a single breakage may upset
        // more than one rule.
        Assert.Contains(problems, p => p.StartsWith(message, StringComparison.Ordinal));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "ContentCheck: " + message));
    }

    private static List<QXAIPlayerData.OuterRobotPartDefinition> Parts(params string[] ids) =>
        ids.Select(id => new QXAIPlayerData.OuterRobotPartDefinition { _PartID = id }).ToList();
}
