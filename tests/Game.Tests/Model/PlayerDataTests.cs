/*
 * Checks how PlayerData loads, changes and saves a player's progress, down to the exact text of
 * the stored keys. Tests either write raw records with Save.SetString and load them, or act on a
 * loaded player and read the keys back through Stored. The fixture is booted but its player is not
 * loaded: a test calls LoadData itself or takes f.Loaded(). To see what the next start would find,
 * ModelFixtureReload loads a second player from the same store. Map crowns live in the shared
 * mission data, not in the player, which matters when both exist.
 */
using System.Globalization;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Fixtures;

namespace Our.Tests.Model;

public sealed class PlayerDataTests : IDisposable
{
    private readonly ModelFixture _f = new ModelFixture().Boot();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a number record in its stored layout. It goes through Security.EncodeInt itself, so
    /// the tests pin the order and the separators, not the encoded text.
    /// </summary>
    private static string Enc(params int[] values) => string.Join("###", values.Select(Security.EncodeInt));

    [Fact]
    public void FreshStoreLoadsDefaultsWithoutWarningsAndWritesTheVersion()
    {
        var p = _f.Player;
        Assert.True(p.LoadData());
        // Keys never written are a new player's, not damage: nothing is reported.
        Assert.False(_f.Logged(LogLevel.Warning, "PlayerData: Resource data not found in game save."));
        Assert.False(_f.Logged(LogLevel.Warning, "PlayerData: Player info settings were not found in save."));
        Assert.False(_f.Logged(LogLevel.Warning, "PlayerData: Selected Map save is corrupt, resetting."));
        Assert.False(_f.Logged(LogLevel.Warning, "PlayerData: Map Crown save might be corrupt!"));
        Assert.Equal((0, 0, 0), (p.Crowns, p.Resources, p.RareResources));
        Assert.Equal(("arena_a", 0), (p.GetSelectedArenaID(), p.GetSelectedMapIndex()));
        Assert.Equal(["arena_a"], p.OwnedArenas);
        // Loading alone writes the version; no save has been asked for yet.
        Assert.Equal(1, _f.Save.GetInt("VER", 0));
        Assert.True(p.IsInitialized());
        Assert.Equal(["FIRST", "SECOND"], p.RobotDescriptors.Take(2).Select(d => d.RobotName));
    }

    /// <summary>
    /// Each key exists but holds too little: two numbers in the currency record, a name with one
    /// setting, an arena without its map index, and an empty crown record. Loading still succeeds
    /// and falls back, so the warning is the visible sign of damage.
    /// </summary>
    [Theory]
    [InlineData("RESOURCES", "5###6", "PlayerData: Resource data not found in game save.")]
    [InlineData("PLAYERINFO_", "NAME###1", "PlayerData: Player info settings were not found in save.")]
    [InlineData("SELECTEDMAP", "arena_a", "PlayerData: Selected Map save is corrupt, resetting.")]
    [InlineData("ARENACROWNS_ARENA_A", "", "PlayerData: Map Crown save might be corrupt!")]
    public void AStoredButDamagedValueIsReported(string key, string stored, string warning)
    {
        _f.Save.SetString(key, stored);
        Assert.True(_f.Player.LoadData());
        Assert.True(_f.Logged(LogLevel.Warning, warning));
    }

    [Fact]
    public void EveryKeyHasItsExactTextAfterASave()
    {
        var p = _f.Loaded();
        p.AddOwnedArena("arena_b");
        p.AddCrowns("arena_b", 1, 3);
        p.AddResources(250);
        p.AddRareResources(7);
        p.SaveTutorialFinished("tut_intro");
        p.SaveTutorialFinished("tut_deck");
        p.SetSelectedArenaID("arena_b", 1);
        p.SignInToCloudSettings = 2;
        p.SaveBlueprints();
        p.SaveRobotComponentsUserData(); // adding an arena saves the parts owned before it

        // The name comes first, then seven settings; the last is the cloud sign-in choice set to 2
        // above.
        Assert.Equal("PLAYER###1###1###1###1###1###1###2", _f.Stored("PLAYERINFO_"));
        Assert.Equal("arena_b###1", _f.Stored("SELECTEDMAP"));
        // Crowns, resources and chips, then a separator with nothing after it: the fourth place
        // belongs to the world rank, which is not set here.
        Assert.Equal(Enc(3, 250, 7) + "###", _f.Stored("RESOURCES"));
        // One number per map in map order, so the 3 crowns on index 1 sit in the middle. The key
        // carries the arena ID in upper case.
        Assert.Equal(Enc(0, 3, 0), _f.Stored("ARENACROWNS_ARENA_B"));
        Assert.Equal(Enc(0, 0), _f.Stored("ARENACROWNS_ARENA_A"));
        Assert.Equal("arena_a###arena_b", _f.Stored("OWNEDARENAS"));
        Assert.Equal("tut_intro###tut_deck", _f.Stored("TUTORPROGRESS"));
        // Four fields per part, each followed by a separator, so the record also ends in one.
        // paid_gun is absent because its arena is not owned.
        Assert.Equal("chassis###1###False###0###psu###1###False###0###gun###1###False###0###gun2###1###False###0###" +
                     "hover###1###False###0###epic_gun###1###False###0###psu_b###1###False###0###", _f.Stored("COMPONENTS"));
        // Blueprints use a separator of their own, [##], and write the word null for an empty
        // slot.
        Assert.Equal("FIRST[##]1[##]1[##]1[##]chassis[##]psu[##]null[##]null[##]gun", _f.Stored("ROBOTDESC_0"));
        // An unused blueprint place is stored as one space, not as an empty string.
        Assert.Equal(" ", _f.Stored("ROBOTDESC_20"));
        // The sign-in choice is written a second time to Prefs, outside the save store, where
        // GetPreInitData can read it without a load.
        Assert.Equal("2", Prefs.GetString("PREINITDATA", ""));
        Assert.Equal(1, _f.Save.GetInt("VER", 0));
        Assert.Equal(3, p.GetSelectedMapCrowns());
    }

    [Fact]
    public void StoredKeysLoadBackIntoANewRun()
    {
        // The fields after the name are team colour, health bars, automatic map progression,
        // progression analytics, match analytics, resolution and cloud sign-in. The flags
        // alternate between 0 and 1 so that two swapped neighbours would show.
        _f.Save.SetString("PLAYERINFO_", "ACE###2###0###1###0###1###0###1");
        _f.Save.SetString("RESOURCES", Enc(5, 900, 12) + "###" + Security.EncodeInt(17));
        _f.Save.SetString("ARENACROWNS_ARENA_A", Enc(2, 3));
        // Lists an ID that no arena has and leaves out arena_a. The unknown one is dropped, and
        // the player owns arena_a regardless.
        _f.Save.SetString("OWNEDARENAS", "arena_b###bogus");
        _f.Save.SetString("SELECTEDMAP", "arena_a###1");
        var p = _f.Loaded();
        Assert.Equal(("ACE", 2, false, true), (p.PlayerName, p.PlayerTeamColorIndex, p.AllowHealthbars, p.AllowAutomaticMapProgression));
        Assert.Equal((false, true, 0, 1), (p.SendProgressionAnalytics, p.SendMatchAnalytics, p.GameResolutionSettings, p.SignInToCloudSettings));
        Assert.Equal((5, 900, 12, 17), (p.Crowns, p.Resources, p.RareResources, p.WorldRank));
        Assert.Equal(["arena_a", "arena_b"], p.OwnedArenas);
        // Map index 1 holds 3 crowns, and the arena adds up to 2 + 3 = 5.
        Assert.Equal((3, 5), (p.GetSelectedMapCrowns(), p.GetSelectedArenaCrowns()));
    }

    [Fact]
    public void NewerSaveVersionIsRefusedAndNothingIsSaved()
    {
        // One above the version this code writes. The load must stop before taking over values, so
        // the 500 resources below stay unread.
        _f.Save.SetInt("VER", 2);
        _f.Save.SetString("RESOURCES", Enc(0, 500, 0));
        var p = _f.Player;
        Assert.False(p.LoadData());
        Assert.True(_f.Logged(LogLevel.Error, "PlayerData: LOADING NEWER DATA WITH OLD CLIENT!"));
        Assert.Equal(0, p.Resources);
        // A refused load leaves the player uninitialised, and saving is refused in that state;
        // otherwise defaults would overwrite the newer progress.
        Assert.False(p.SavePlayerInfo());
        Assert.True(_f.Logged(LogLevel.Error, "PlayerData: Can't save, data not initialized!"));
        Assert.Equal(2, _f.Save.GetInt("VER", 0));
    }

    [Fact]
    public void CrownsAreRebuiltFromTheMapRecords()
    {
        // The stored total of 40 disagrees with the maps on purpose: 5 + 4 + 5 + 3 + 20 + 0 = 37.
        // The map records win, and the difference is logged.
        _f.Save.SetString("RESOURCES", Enc(40, 0, 0));
        _f.Save.SetString("ARENACROWNS_ARENA_A", Enc(5, 4));
        _f.Save.SetString("ARENACROWNS_ARENA_B", Enc(5, 3, 20));
        _f.Save.SetString("ARENACROWNS_ARENA_PAID", Enc(0));
        var p = _f.Loaded();
        Assert.Equal(37, p.Crowns);
        Assert.True(_f.Logged(LogLevel.Warning, "PlayerData: Computed crowns: 37 do not match stored crowns 40"));
    }

    [Fact]
    public void ShortMapCrownRecordLoadsWhatItHasAndWarns()
    {
        // Gives the third map a value in memory. The stored record has only two numbers, so the
        // third map must keep its 4 and not be cleared.
        _f.Missions._Arenas[1]._Maps[2]._NumCrownsWon = 4;
        _f.Save.SetString("ARENACROWNS_ARENA_B", Enc(1, 2));
        _f.Loaded();
        Assert.Equal([1, 2, 4], _f.Missions._Arenas[1]._Maps.Select(m => m._NumCrownsWon));
        Assert.True(_f.Logged(LogLevel.Warning, "PlayerData: Map Crown save might be corrupt!"));
    }

    [Theory]
    [InlineData("N###0###1###1###1###1###0", 2)] // seven pieces: the cloud setting stays
    [InlineData("N###0###1###1###1###1", 2)]      // six: nothing is taken
    public void PlayerInfoNeedsSevenPieces(string stored, int cloud)
    {
        // Set to a value neither record contains, so it shows that the cloud setting was left
        // alone. The team colour then tells the rows apart: seven pieces load 0 from the record,
        // while six are rejected whole and the default 1 stays.
        _f.Player._SignInToCloudSettings = 2;
        _f.Save.SetString("PLAYERINFO_", stored);
        var p = _f.Loaded();
        Assert.Equal(cloud, p.SignInToCloudSettings);
        Assert.Equal(stored.Split("###").Length == 7 ? 0 : 1, p.PlayerTeamColorIndex);
    }

    /// <summary>
    /// The name is stored in front of the settings, joined by ###. A separator inside it would push
    /// each later setting one place on, and trailing hashes would run into the next separator:
    /// NAME## would be read as NAME followed by a piece starting with ##. A leading hash has
    /// nothing before it to merge with and is kept. If nothing remains, PLAYER is used.
    /// </summary>
    [Theory]
    [InlineData("A###B", "AB")]
    [InlineData("", "PLAYER")]
    [InlineData("###", "PLAYER")]
    [InlineData("NAME##", "NAME")]
    [InlineData("#TAG", "#TAG")]
    public void PlayerNameNeverShiftsTheLaterSettings(string given, string stored)
    {
        var p = _f.Loaded();
        // Sits right after the name in the record, so a shifted split would change it on reload.
        p.PlayerTeamColorIndex = 2;
        p.PlayerName = given;
        Assert.Equal(stored, p.PlayerName);
        // Nothing was saved explicitly; the reload finds both values because setting them already
        // writes the record.
        var again = new ModelFixtureReload(_f).Player;
        Assert.Equal((stored, 2), (again.PlayerName, again.PlayerTeamColorIndex));
    }

    [Fact]
    public void CrownGainsRespectTheLimitAndTheSelection()
    {
        var p = _f.Loaded();
        p.SetSelectedArenaID("arena_a", 1);
        // A gain of 6 is over the limit for one call and is refused whole, not cut down.
        p.AddCrowns("arena_a", 1, 6);
        Assert.Equal(0, p.Crowns);
        p.AddCrowns("arena_a", 1, 3);
        Assert.Equal((3, 3, 3), (p.Crowns, p.GetSelectedArenaCrowns(), p.GetSelectedMapCrowns()));
        p.AddCrowns("arena_a", 0, 2);
        // The gain on map 0 raises the total and the arena sum to 5, but the selected map is index
        // 1 and stays at 3.
        Assert.Equal((5, 5, 3), (p.Crowns, p.GetSelectedArenaCrowns(), p.GetSelectedMapCrowns()));
        // The score sent is the new total of 5, not the gain of 2.
        Assert.Contains("score 5 on 0", _f.Cloud.Calls);
        p.AddCrowns("nowhere", 0, 1);
        Assert.True(_f.Logged(LogLevel.Error, "PlayerData: ArenaID not found!"));
        // A negative gain changes nothing, so crowns cannot be taken away through this method.
        p.AddCrowns("arena_a", 0, -4);
        Assert.Equal(5, p.Crowns);
    }

    [Fact]
    public void MapCrownsNeverGrowPastWhatTheNextStartKeeps()
    {
        // One below the limit per map: the first crown reaches 1,000,000 and the second is
        // refused. The total is therefore 1,000,000 + 5.
        _f.Save.SetString("ARENACROWNS_ARENA_A", Enc(999_999, 5));
        var p = _f.Loaded();
        p.AddCrowns("arena_a", 0, 1);
        p.AddCrowns("arena_a", 0, 1);
        Assert.True(_f.Logged(LogLevel.Warning, "PlayerData: Map crowns can't exceed 1000000; 1 refused."));
        Assert.Equal(1_000_005, p.Crowns);
        var again = new ModelFixtureReload(_f).Player;
        Assert.Equal(1_000_005, again.Crowns);
        // The reload set the map crowns to zero first, so this number comes from the store and not
        // from memory.
        Assert.Equal(1_000_000, _f.Missions._Arenas[0]._Maps[0]._NumCrownsWon);
    }

    [Fact]
    public void SpendingNeverTakesACurrencyBelowZero()
    {
        var p = _f.Loaded();
        int raised = 0;
        p.OnResourcesChanged += () => raised++;
        Assert.True(p.AddResources(300));
        // Overspending is refused as a whole; the balance stays at 300 and is not drained to 0.
        Assert.False(p.AddResources(-500));
        Assert.Equal(300, p.Resources);
        Assert.True(p.AddRareResources(15));
        Assert.False(p.AddRareResources(-20));
        Assert.Equal(15, p.RareResources);
        // Only the two accepted gains raise the event; the refused spendings raise none.
        Assert.Equal(2, raised);
        // So the next load still takes all three currencies.
        var again = new ModelFixtureReload(_f).Player;
        Assert.Equal((300, 15), (again.Resources, again.RareResources));
        Assert.False(_f.Logged(LogLevel.Error, "PlayerData: Save is corrupted!"));
    }

    [Fact]
    public void NegativeStoredCurrencyIsRejectedAloneAndHighOnesWarned()
    {
        // Only the negative number is rejected; the 3 chips behind it in the same record still
        // load.
        _f.Save.SetString("RESOURCES", Enc(0, -5, 3));
        var p = _f.Loaded();
        Assert.Equal((0, 3), (p.Resources, p.RareResources));
        Assert.True(_f.Logged(LogLevel.Error, "PlayerData: Save is corrupted! Stored resources are negative (-5); keeping 0."));
        // A very high amount is merely suspicious: it is taken as it stands and a warning is
        // logged.
        _f.Save.SetString("RESOURCES", Enc(0, 20000000, 3));
        _f.Player.LoadResources();
        Assert.Equal(20000000, _f.Player.Resources);
        Assert.True(_f.Logged(LogLevel.Warning, "PlayerData: Save might be corrupted!"));
    }

    /// <summary>
    /// The limit is inclusive: 10 asks for a cloud save and 9 does not.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void ChipGainsOfTenOrMoreAskForACloudSave(int amount, bool saves)
    {
        _f.Loaded().AddRareResources(amount);
        Assert.Equal(saves, _f.Cloud.Calls.Contains("save"));
    }

    [Fact]
    public void LoadingTwiceInOneRunListsEachFinishedTutorialOnce()
    {
        var p = _f.Loaded();
        p.SaveTutorialFinished("t1");
        p.SaveTutorialFinished("t2");
        // Loads over a list that is already filled; a load that only appended would list each
        // tutorial again.
        p.LoadData();
        p.LoadData();
        Assert.Equal(["t1", "t2"], p._FinishedTutorials);
        // The next save writes the list in memory, so duplicates left by repeated loads would end
        // up in the record too.
        p.SaveTutorialFinished("t3");
        Assert.Equal("t1###t2###t3", _f.Stored("TUTORPROGRESS"));
        // A record that already lists one twice loads it once.
        _f.Save.SetString("TUTORPROGRESS", "t1###t1###t2");
        Assert.Equal(["t1", "t2"], new ModelFixtureReload(_f).Player._FinishedTutorials);
    }

    /// <summary>
    /// Splitting t1####t2 at ### leaves t1 and #t2, and nothing tells which side the extra hash
    /// belonged to, so it is stripped. Seven hashes also produce an empty piece, which is dropped.
    /// In the last row the hashes stand at the outer ends of the record, where they are unambiguous
    /// and stay part of the IDs.
    /// </summary>
    [Theory]
    [InlineData("t1####t2###t3", "t1,t2,t3")]
    [InlineData("t1#######t2", "t1,t2")]
    [InlineData("#t1###t2#", "#t1,t2#")]
    public void AStoredTutorialEndingInAHashNeverSwallowsTheNext(string stored, string loaded)
    {
        _f.Save.SetString("TUTORPROGRESS", stored);
        var p = _f.Loaded();
        Assert.Equal(loaded, string.Join(",", p._FinishedTutorials));
        var irregular = stored.Contains("####");
        Assert.Equal(irregular, _f.Logged(LogLevel.Warning, "PlayerData: Finished tutorials record holds an entry that begins or ends with '#'"));
        // The text as it was found is kept under a second key, so cleaning up the list loses
        // nothing.
        if (irregular) Assert.Equal(stored, _f.Stored("DAMAGED_TUTORPROGRESS"));
    }

    [Fact]
    public void ATutorialIDWithAnUnpairedSurrogateIsRefused()
    {
        var p = _f.Loaded();
        // Half of a surrogate pair has no valid encoding in UTF-8. The complete pair further down
        // is one character and must be accepted.
        var broken = "tut" + (char)0xD800;
        Assert.False(p.SaveTutorialFinished(broken));
        Assert.True(_f.Logged(LogLevel.Error, "PlayerData: Tutorial ID " + broken + " holds an unpaired surrogate; not saved."));
        Assert.False(p.IsTutorialFinished(broken));
        Assert.True(p.SaveTutorialFinished("tut\uD83D\uDE00"));
        Assert.True(new ModelFixtureReload(_f).Player.IsTutorialFinished("tut\uD83D\uDE00"));
        // Checked after the reload, so it also shows that loading a valid pair is not mistaken for
        // damage.
        Assert.False(_f.Save.HasKey("DAMAGED_TUTORPROGRESS"));
    }

    [Fact]
    public void TutorialsAndArenaOwnership()
    {
        var p = _f.Loaded();
        Assert.True(p.SaveTutorialFinished("t1"));
        Assert.False(p.SaveTutorialFinished("t1"));
        Assert.True(p.IsTutorialFinished("t1"));
        // 2 means owned. arena_b, which can be taken for free, gives 1, and arena_paid, which has
        // a price, gives 0.
        Assert.Equal((2, 1, 0), (p.GetArenaOwnershipState("arena_a"), p.GetArenaOwnershipState("arena_b"), p.GetArenaOwnershipState("arena_paid")));
        int raised = 0;
        p.OnOwnedArenasChanged += () => raised++;
        Assert.False(p.AddOwnedArena("nowhere"));
        Assert.True(p.AddOwnedArena("arena_paid"));
        // The refused arena raises no event; only the successful one counts.
        Assert.Equal(1, raised);
        // Taking an arena also hands over its parts, starting at level 1.
        Assert.Equal(1, p.GetOwnedRobotComponentLevel("paid_gun"));
        Assert.True(p.IsRobotComponentOwnedByPlayer("paid_gun"));
    }

    /// <summary>
    /// Only 1 answers yes to the automatic sign-in. Text that is not a number reads as 0 and does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("2", false, 2)]
    [InlineData("1", true, 1)]
    [InlineData("x", false, 0)]
    public void PreInitSettingIsReadStraightFromThePreferences(string stored, bool automatic, int setting)
    {
        Prefs.SetString("PREINITDATA", stored);
        _f.Player.GetPreInitData(out var answer);
        Assert.Equal((automatic, setting), (answer, _f.Player.SignInToCloudSettings));
    }

    [Fact]
    public void SaveSummaryReadsARawSave()
    {
        // The summary is built from the dictionary passed in, not from the save store. A save
        // without a name gives PlayerOne, which differs from the PLAYER used when a name is set to
        // nothing.
        var info = _f.Player.GetSaveInfo(new Dictionary<string, string> { ["PLAYERINFO_"] = "ZED###1###1###1###1###1###1", ["RESOURCES"] = Enc(4, 5, 6) + "###" });
        Assert.Equal(("ZED", 4, 5, 6), (info._PlayerName, info._Crowns, info._Resources, info._Chips));
        Assert.Equal("PlayerOne", _f.Player.GetSaveInfo(new Dictionary<string, string>())._PlayerName);
    }

    [Fact]
    public void VolumeAndControlSchemeUseTheirOwnKeys()
    {
        var p = _f.Loaded();
        Assert.Equal(1f, p.LoadVolume());
        Assert.Equal(EControlScheme.VRController, p.LoadControllerScheme());
        p.SaveVolume(0.25f);
        p.SaveControllerScheme(EControlScheme.Default);
        Assert.Equal(0.25f, p.LoadVolume());
        Assert.Equal(EControlScheme.Default, p.LoadControllerScheme());
        // The culture is changed for the running test, so it is put back in finally even when an
        // assertion fails.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // The video settings follow the device's number format.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            p.SaveVideoSettings("clip.mp4", 60.123456f, 0.5f, 1f);
            // The clip name itself is the key. Numbers keep at most four decimals, so 60.123456
            // becomes 60.1235, and trailing zeros are left out.
            Assert.Equal("60.1235 0.5 1", _f.Stored("clip.mp4"));
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            p.SaveVideoSettings("clip.mp4", 60.123456f, 0.5f, 1f);
            Assert.Equal("60,1235 0,5 1", _f.Stored("clip.mp4"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}

/// <summary>A second progress copy over the same save store: what the next run would load.</summary>
internal sealed class ModelFixtureReload
{
    public readonly PlayerData Player;

    /// <summary>
    /// The map crowns are shared with the first player through the fixture's missions, so they are
    /// cleared first; otherwise a value that was never saved would look as if it had been loaded.
    /// The new player starts from the defaults, not from the running one, and is initialised before
    /// it loads. Afterwards the missions hold the stored crowns for the first player as well.
    /// </summary>
    public ModelFixtureReload(ModelFixture f)
    {
        foreach (var arena in f.Missions._Arenas)
            foreach (var map in arena._Maps) map._NumCrownsWon = 0;
        Player = f.Defaults.DeepCopy<PlayerData>();
        Player.InitializeData();
        Player.LoadData();
    }
}
