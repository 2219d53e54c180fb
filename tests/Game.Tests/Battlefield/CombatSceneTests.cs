/*
 * Plays real battles from the game's own content in a headless host, as a check that scenes,
 * managers and players come up together. One test loads each map listed in the mission data
 * directly; the other goes through the start scene and the terms screen as a new player would.
 * Both wait in simulated time for a condition with a limit, then inspect the combat controller and
 * its players.
 */
using Our.Content;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Platform;

namespace Our.Tests.Battlefield;

public sealed class CombatSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every case, so each map gets its own host, and Dispose ends
    /// it before the next one.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Supplies one test case per map by walking all arenas in the mission data, so a map added
    /// there is covered without touching this class. It is static and needs no host, because xUnit
    /// calls it before any instance exists.
    /// </summary>
    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        var file = Path.Combine(AppContext.BaseDirectory, "Content", "data", "MissionData.json");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        foreach (var arena in json.RootElement.GetProperty("_Arenas").EnumerateArray())
            foreach (var map in arena.GetProperty("_Maps").EnumerateArray()) data.Add(map.GetProperty("_MissionFilename").GetString()!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_maps_combat_scene_starts_its_battle_with_both_sides_at_their_factories_and_reports_no_error(string map)
    {
        // The game's managers without the start flow, which would go on to the selected map: this test picks the map.
        GameContent.Install();
        SceneManager.Register("managers", _ => StartScene.BuildPersistentObject());
        SceneManager.LoadScene("managers");
        // The managers' scene has to be up before App.Get() can be asked to load a level.
        _host.Step(2);
        App.Get()!.LoadLevel(map);
        Assert.True(_host.RunUntil(() => App.ActiveSceneName == map, 10f), map + " did not load");
        // Comparing with false makes a missing versus screen count as not ready: the screen must
        // exist and have closed, and the local player must be there too.
        Assert.True(_host.RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false && QXSceneControllerCombat.LocalPlayer is not null, 15f));

        var combat = QXSceneControllerCombat.Get()!;
        // The level was loaded by name, so the controller has to have found the matching arena and
        // map index itself; reading the name back through both proves it.
        Assert.Equal(map, combat.GetCurrentArenaInfo()!._Maps[combat._CurrentMapIndex]._MissionFilename);
        Assert.NotEmpty(combat.GetLocalPlayer()!.OwnedFactories);
        Assert.NotEmpty(combat.GetAIPlayer(0)!.OwnedFactories);
        Assert.Equal(ECameraMode.Gameplay_3PV, combat.CameraMode);
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Exception));
    }

    [Fact]
    public void A_fresh_start_leads_through_the_terms_into_the_first_battle_where_a_robot_paid_from_the_spawn_bar_lands_live()
    {
        GameContent.InstallAndLoadStartScene();
        Assert.True(_host.RunUntil(() => TermsOfServiceScreen.Get()?.IsOpened() == true, 10f), "the terms did not open");
        // The first battle is reached only through this click; nothing in the test loads a level
        // itself.
        TermsOfServiceScreen.Get()!.OnAcceptButtonClicked();
        Assert.True(_host.RunUntil(() => App.ActiveSceneName == "map_tutorial_1", 10f), "the first battle did not load");
        Assert.True(_host.RunUntil(() => QXSceneControllerCombat.LocalPlayer is not null && QXVersusScreen.Get()?.IsOpened() == false, 15f),
            "the battle did not start");

        var local = QXSceneControllerCombat.LocalPlayer!;
        var ai = QXSceneControllerCombat.Get()!.GetAIPlayer(0)!;
        Assert.NotEmpty(local.OwnedFactories);
        Assert.NotEmpty(ai.OwnedFactories);

        // First throws if no blueprint is buildable, so a new player's starting set must hold at
        // least one.
        var bp = local.RobotBlueprints.First(b => b.IsBuildable());
        QXSpawnScreen.Get()!.SpawnRobot(bp);
        // Existing is not enough: the robot must belong to the local player and become Active
        // within 5 seconds. The message is put together after the wait, so it shows up to 12
        // distinct errors logged by then.
        Assert.True(_host.RunUntil(() => QXRobot.AllRobots.Any(r => r.OwningPlayer == local && r.RobotState == QXRobot.EQXRobotState.Active), 5f),
            string.Join("\n", _host.LogCapture.Texts(LogLevel.Error).Concat(_host.LogCapture.Texts(LogLevel.Exception)).Distinct().Take(12)));
    }
}
