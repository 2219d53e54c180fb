/*
 * Runs one scenario over a table of damaged save values. Each Damage row names a key, writes a bad
 * value under it and states the expected log line, the value to go on with and whether a backup is
 * kept. The theory fills a save, takes a snapshot of the file, applies the damage, reloads, saves
 * again and compares key by key, then reloads once more. A new kind of damage needs just another
 * row, provided the theory's setup fills its key.
 */
using System.Globalization;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

/// <summary>
/// One damaged value under one progress key: the load says so in the log, goes on with a sound value, keeps the
/// unreadable raw text under a backup key, and the next save leaves every other key on disk as it was.
/// </summary>
public sealed class DamagedSaveTests : IDisposable
{
    private readonly ModelFixture _f = new ModelFixture().Boot();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Adds no closing separator, so rows that need one append it. Under RESOURCES the order is
    /// crowns, resources, chips.
    /// </summary>
    private static string Enc(params int[] values) => string.Join("###", values.Select(Security.EncodeInt));

    /// <summary>
    /// Write puts the damage in and GoneOnWith reads the result from a reloaded player. Expected is
    /// compared with it as a boxed object, so tuples must match in their element types too.
    /// AlsoChanges lists further keys that may differ after a save because their content follows
    /// from the damaged one.
    /// </summary>
    public sealed record Damage(
        string Name,
        string Key,
        Action<PreferencesStore> Write,
        LogLevel Level,
        string Log,
        Func<PlayerData, object> GoneOnWith,
        object Expected,
        bool Backup,
        params string[] AlsoChanges)
    {
        /// <summary>
        /// Gives each theory row a short name in test reports instead of the record's full
        /// printout.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A sound record placed ahead of a damaged one. If the chassis then reads as level 1, the
    /// whole text was lost; at level 3, just the bad record was.
    /// </summary>
    private static readonly string Good = "chassis###3###False###0###";

    /// <summary>
    /// Crowns are summed over the maps, not taken from RESOURCES: the setup gives 2 + 3 = 5, and
    /// rows storing 4 there still read 5. The map rows replace arena_a's crowns, so −7 and 1 give 0
    /// + 1 + 3 = 4, and RESOURCES changes with the total. For parts, a broken token count loses all
    /// levels, a record that does not parse loses its own, and a level outside 1 to 50 moves to the
    /// nearer bound. Damage under COMPONENTS, OWNEDARENAS and RESOURCES is backed up; the other
    /// keys here get no backup.
    /// </summary>
    public static TheoryData<Damage> Damages => new()
    {
        new("huge map crowns", "ARENACROWNS_ARENA_A", s => s.SetString("ARENACROWNS_ARENA_A", Enc(2000000000, 1)), LogLevel.Warning,
            "PlayerData: Map crowns of arena_a map 0 out of range (2000000000); using 1000000.", p => (p.Crowns, p.RobotDescriptors[0].RobotName), (1000000 + 1 + 3, "FIRST"), false, "RESOURCES"),
        new("negative map crowns", "ARENACROWNS_ARENA_A", s => s.SetString("ARENACROWNS_ARENA_A", Enc(-7, 1)), LogLevel.Warning,
            "PlayerData: Map crowns of arena_a map 0 out of range (-7); using 0.", p => (p.Crowns, p.Resources, p.RareResources), (1 + 3, 500, 7), false, "RESOURCES"),
        new("empty parts", "COMPONENTS", s => s.SetString("COMPONENTS", ""), LogLevel.Error,
            "PlayerData: Robot component save is unreadable; every part stays at level 1.", p => p.GetOwnedRobotComponentLevel("chassis"), 1, true),
        new("parts stored as a float", "COMPONENTS", s => s.SetFloat("COMPONENTS", 1.5f), LogLevel.Error,
            "PlayerData: Robot component save is unreadable; every part stays at level 1.", p => p.GetOwnedRobotComponentLevel("chassis"), 1, true),
        new("truncated parts", "COMPONENTS", s => s.SetString("COMPONENTS", Good + "psu###2###Fal"), LogLevel.Error,
            "PlayerData: Robot component save is corrupted!", p => p.GetOwnedRobotComponentLevel("chassis"), 1, true),
        new("a part record that does not parse", "COMPONENTS", s => s.SetString("COMPONENTS", Good + "psu###two###False###0###"), LogLevel.Error,
            "PlayerData: Robot component save holds records that do not parse; their parts stay at level 1.", p => (p.GetOwnedRobotComponentLevel("chassis"), p.GetOwnedRobotComponentLevel("psu")), (3, 1), true),
        new("a part level far above the maximum", "COMPONENTS", s => s.SetString("COMPONENTS", "chassis###1000###False###0###psu###1###False###0###"), LogLevel.Warning,
            "PlayerData: Level 1000 of part chassis is out of range; using 50.", p => p.GetOwnedRobotComponentLevel("chassis"), 50, true),
        new("the largest part level", "COMPONENTS", s => s.SetString("COMPONENTS", Good + "psu###2147483647###True###0###"), LogLevel.Warning,
            "PlayerData: Level 2147483647 of part psu is out of range; using 50.", p => (p.GetOwnedRobotComponentLevel("chassis"), p.GetOwnedRobotComponentLevel("psu")), (3, 50), true),
        new("a negative part level", "COMPONENTS", s => s.SetString("COMPONENTS", "chassis###-4###False###0###psu###1###False###0###"), LogLevel.Warning,
            "PlayerData: Level -4 of part chassis is out of range; using 1.", p => p.GetOwnedRobotComponentLevel("chassis"), 1, true),
        new("the smallest part level", "COMPONENTS", s => s.SetString("COMPONENTS", "chassis###-2147483648###False###0###psu###0###False###0###"), LogLevel.Warning,
            "PlayerData: Level -2147483648 of part chassis is out of range; using 1.", p => (p.GetOwnedRobotComponentLevel("chassis"), p.GetOwnedRobotComponentLevel("psu")), (1, 1), true),
        new("an unknown owned arena", "OWNEDARENAS", s => s.SetString("OWNEDARENAS", "arena_a###arena_zz###arena_b"), LogLevel.Warning,
            "PlayerData: Owned arenas record is damaged; dropped: arena_zz.", p => string.Join(",", p.OwnedArenas), "arena_a,arena_b", true),
        new("owned arenas stored as a number", "OWNEDARENAS", s => s.SetInt("OWNEDARENAS", 12), LogLevel.Warning,
            "PlayerData: Owned arenas record is damaged; dropped: an unreadable value.", p => string.Join(",", p.OwnedArenas), "arena_a", true),
        new("unreadable chips", "RESOURCES", s => s.SetString("RESOURCES", Enc(4, 500) + "###1x2###"), LogLevel.Error,
            "PlayerData: Stored chips are unreadable; keeping 0.", p => (p.Crowns, p.Resources, p.RareResources), (5, 500, 0), true),
        new("negative resources", "RESOURCES", s => s.SetString("RESOURCES", Enc(4, -500, 7) + "###"), LogLevel.Error,
            "PlayerData: Save is corrupted! Stored resources are negative (-500); keeping 0.", p => (p.Crowns, p.Resources, p.RareResources), (5, 0, 7), true),
        new("control scheme out of range", "CONTROLSCHEME", s => s.SetString("CONTROLSCHEME", "7"), LogLevel.Warning,
            "PlayerData: Stored control scheme 7 is not a scheme; using VRController.", p => p.LoadControllerScheme(), EControlScheme.VRController, false),
        new("control scheme beyond 32 bits", "CONTROLSCHEME", s => s.SetString("CONTROLSCHEME", "4294967297"), LogLevel.Warning,
            "PlayerData: Stored control scheme 4294967297 is not a scheme; using VRController.", p => p.LoadControllerScheme(), EControlScheme.VRController, false),
        new("volume NaN", "VOLUME", s => s.SetFloat("VOLUME", float.NaN), LogLevel.Warning,
            "PlayerData: Stored volume NaN is out of range; using 1.", p => p.LoadVolume(), 1f, false),
        new("volume infinite", "VOLUME", s => s.SetFloat("VOLUME", float.NegativeInfinity), LogLevel.Warning,
            "PlayerData: Stored volume -Infinity is out of range; using 0.", p => p.LoadVolume(), 0f, false),
        new("volume above 1", "VOLUME", s => s.SetFloat("VOLUME", 3f), LogLevel.Warning,
            "PlayerData: Stored volume 3 is out of range; using 1.", p => p.LoadVolume(), 1f, false),
        new("team colour out of range", "PLAYERINFO_", s => s.SetString("PLAYERINFO_", "NAME###9###1###1###1###1###1###0"), LogLevel.Warning,
            "PlayerData: Stored team colour 9 is out of range; using 1.", p => (p.PlayerTeamColorIndex, p.PlayerTeamColor, p.PlayerName), (1, Color.Blue, "NAME"), false),
        new("negative team colour", "PLAYERINFO_", s => s.SetString("PLAYERINFO_", "NAME###-1###1###1###1###1###1###0"), LogLevel.Warning,
            "PlayerData: Stored team colour -1 is out of range; using 1.", p => p.PlayerTeamColorIndex, 1, false),
        new("resolution setting out of range", "PLAYERINFO_", s => s.SetString("PLAYERINFO_", "NAME###2###1###1###1###1###5###0"), LogLevel.Warning,
            "PlayerData: Stored resolution setting 5 is out of range; using 1.", p => (p.GameResolutionSettings, p.PlayerTeamColorIndex), (1, 2), false),
        new("name beyond the limit", "PLAYERINFO_", s => s.SetString("PLAYERINFO_", "ABCDEFGHIJKLMNOPQRST###1###1###1###1###1###1###0"), LogLevel.Warning,
            "PlayerData: Player name longer than 15 characters; using ABCDEFGHIJKLMNO.", p => p.PlayerName, "ABCDEFGHIJKLMNO", false),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_value_costs_only_itself(Damage damage)
    {
        // A save with something under every key.
        var p = _f.Loaded();
        p.AddOwnedArena("arena_b");
        p.AddCrowns("arena_a", 0, 2);
        p.AddCrowns("arena_b", 1, 3);
        p.AddResources(500);
        p.AddRareResources(7);
        p.SaveTutorialFinished("tut_intro");
        p.SetSelectedArenaID("arena_b", 1);
        p.SaveBlueprints();
        p.SaveVolume(0.5f);
        p.SaveControllerScheme(EControlScheme.VRController);
        // Loading and saving the two handwritten records brings the chassis to level 3 and stores
        // the text in the player's own layout with the owned parts filled in. Otherwise the later
        // comparison would trip over layout alone.
        Prefs.SetString("COMPONENTS", Good + "psu###1###False###0###");
        p.LoadRobotComponentsUserData();
        p.SaveRobotComponentsUserData();
        var before = OnDisk();

        damage.Write(Prefs.Current!);
        // Read before the reload, which writes the backup this text is compared with. Asking for
        // raw text also covers rows that store a float or an integer under a text key.
        Prefs.TryGetRawText(damage.Key, out var raw);
        _f.Host.LogCapture.Clear();
        var reloaded = new ModelFixtureReload(_f).Player;

        // Comes before the log check because, for volume and control scheme, GoneOnWith itself
        // calls the loader that reports the damage.
        Assert.Equal(damage.Expected, damage.GoneOnWith(reloaded));
        Assert.True(_f.Logged(damage.Level, damage.Log), string.Join("\n", _f.Host.LogLines));
        // The test has saved nothing since the reload, so the backup has to come from loading
        // alone. A row without a backup must leave no DAMAGED_ key at all.
        if (damage.Backup) Assert.Equal(raw, OnDisk()["DAMAGED_" + damage.Key]);
        else Assert.DoesNotContain(OnDisk().Keys, k => k.StartsWith("DAMAGED_", StringComparison.Ordinal));

        // The next save rewrites everything; only the damaged key (and what follows from it) may differ.
        reloaded.SavePlayerInfo();
        reloaded.SaveResources();
        reloaded.SaveOwnedArenas();
        reloaded.SaveRobotComponentsUserData();
        reloaded.SaveBlueprints();
        // Volume and control scheme are written back as loaded, so the replacement, such as 1 for
        // NaN, reaches the file and the last reload finds nothing to report.
        reloaded.SaveVolume(reloaded.LoadVolume());
        reloaded.SaveControllerScheme(reloaded.LoadControllerScheme());
        var after = OnDisk();
        // Walking the earlier snapshot makes a vanished key fail as well, while keys added since,
        // such as the backup, are not compared.
        foreach (var (key, value) in before)
        {
            if (key == damage.Key || key is "CMETA" or "VER" || damage.AlsoChanges.Contains(key)) continue;
            Assert.True(after.TryGetValue(key, out var now) && now == value, $"{key} changed from '{value}' to '{now}'");
        }
        // The saves above rewrote the damaged key; its backup must have survived them.
        if (damage.Backup) Assert.Equal(raw, after["DAMAGED_" + damage.Key]);

        // And the next start goes on with the same values, without a new complaint.
        _f.Host.LogCapture.Clear();
        var next = new ModelFixtureReload(_f).Player;
        Assert.Equal(damage.Expected, damage.GoneOnWith(next));
        Assert.False(_f.Logged(damage.Level, damage.Log));
    }

    // Every key and raw value as a second connection reads them from the file.
    private static Dictionary<string, string> OnDisk()
    {
        using var store = new PreferencesStore(Prefs.Current!.FilePath);
        // The dictionary is filled before the using declaration closes the second store, so the
        // snapshot stays usable afterwards.
        return store.Keys.ToDictionary(k => k, k => store.TryGetRawText(k, out var v) ? v : "");
    }
}
