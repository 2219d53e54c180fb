/*
 * Starts the game twice on one temporary data folder to show that a key history lost in the first
 * run is repaired during the second start. The first host saves the player's data and then stores
 * a CMETA record that parses but names none of those keys. The test never asks for a repair, so
 * the export must be whole through the game's own start.
 */
using Our.Content;
using Our.Engine;
using Our.Game.Core.Save;
using Our.Game.Model;

namespace Our.Tests.Core.Save;

/// <summary>Damaged save metadata met by the game's own start, across two runs on one preferences file.</summary>
public class StartupRepairTests
{
    [Fact]
    public void A_history_that_lost_its_keys_is_whole_again_in_the_first_export_of_the_next_run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "our-cmeta-" + Guid.NewGuid().ToString("N"));
        try
        {
            List<string> saved;
            using (var first = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder }))
            {
                GameContent.InstallAndLoadStartScene();
                first.Step(2);
                var player = GameController.GetPlayerData();
                player.SavePlayerInfo();
                player.SaveResources();
                player.SaveBlueprints();
                player.SaveRobotComponentsUserData();
                // Taken before the damage. PREINITDATA is left out because it is kept beside the
                // save and must not be exported.
                saved = Prefs.Keys.Where(k => k != "PREINITDATA").ToList();
                // Guards the loop in the second run, which would pass on an empty list.
                Assert.True(saved.Count > 30, string.Join(",", saved));
                // The history loses every key while the record still parses.
                Prefs.SetString("CMETA", "7<B###3=GNWX_hgmw###6###7<BHO###3>CLUXbclpz###<###7<B");
            }
            using (var second = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder }))
            {
                GameContent.InstallAndLoadStartScene();
                second.Step(2);
                var export = GameSaveController.Get()!.GetSaveData();
                foreach (var key in saved) Assert.True(export.ContainsKey(key), key + " is left out of the export");
                Assert.DoesNotContain("PREINITDATA", export.Keys);
                // The stamp comes from the damaged record, which proves that it was completed and
                // not replaced by a fresh one.
                Assert.Equal("3=GNWX_hgmw", GameSaveController.Get()!.CurrentSaveMetadata._SaveSessionID);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
