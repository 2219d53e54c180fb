/*
 * Tests the battle HUD and the versus screen on the battle rig, and that a second copy of a battle
 * screen removes itself. The rig keeps the combat controller's own tick off, so the tests set the
 * clock, the winner of no match, and overtime by hand, then either step the host or call the
 * screen directly. Timing is counted in host steps, 60 to the second. Opponents are absent until
 * AddOpponent is called, which several tests rely on.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Game.UI;

namespace Our.Tests.Screens.Battle;

public sealed class HudAndVersusTests : IDisposable
{
    /// <summary>
    /// Built by each test for itself; Dispose allows for null in case the rig's constructor threw.
    /// </summary>
    private BattleScreensRig _rig = null!;

    public void Dispose() => _rig?.Dispose();

    private static string T(Text? t) => t!.text;

    [Fact]
    public void The_hud_refreshes_twice_a_second_of_real_time_even_while_the_game_is_paused()
    {
        var rig = _rig = new BattleScreensRig();
        rig.AddOpponent("Rival");
        // Forty steps are longer than the half second between refreshes, so at least one refresh
        // has run.
        rig.Host.Step(40);
        var hud = rig.Hud;
        Assert.Equal(rig.Player!.PlayerName, T(hud._Player1Text));
        Assert.Equal("Rival", T(hud._Player2Text));
        Assert.Equal(QXPlayer.GetGUITeamColor(rig.Player.TeamColor), hud._Player1Text!.Color);
        Assert.Equal("1", T(hud._NumFactoriesText));

        // Frozen game clock: the engine's scale is 0, real time goes on.
        Time.TimeScale = 0f;
        // Written straight into the player, so the HUD can learn of it only by its next refresh.
        rig.Player._NumActiveRobots = 3;
        var seen = new List<int>();
        for (var frame = 0; frame < 60; frame++)
        {
            rig.Host.Step();
            if (T(hud._NumRobotsText) == "3") { seen.Add(frame); break; }
        }
        // Seen within the half second after the last refresh, not at once.
        Assert.Single(seen);
        // Half a second is 30 steps; the upper bound leaves a little slack for rounding.
        Assert.InRange(seen[0], 0, 31);
        // The loop stopped on the step of a refresh, so the next is about 30 steps off: after 10
        // the old count must still show, after 35 the new one.
        rig.Player._NumActiveRobots = 4;
        rig.Host.Step(10);
        Assert.Equal("3", T(hud._NumRobotsText));
        rig.Host.Step(25);
        Assert.Equal("4", T(hud._NumRobotsText));
        // The time scale is static and would otherwise stay at 0 after this test.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_opponents_name_is_tried_again_at_each_refresh_until_there_is_an_opponent()
    {
        var rig = _rig = new BattleScreensRig();
        rig.Host.Step(40);
        Assert.Equal("", T(rig.Hud._Player2Text));
        // The HUD has already refreshed without an opponent, so the name can only come from a
        // later try.
        var ai = rig.AddOpponent("Late Rival");
        rig.Host.Step(40);
        Assert.Equal("Late Rival", T(rig.Hud._Player2Text));
        Assert.Equal(QXPlayer.GetGUITeamColor(ai.TeamColor), rig.Hud._Player2Text!.Color);
        // Once both are shown the names are left alone.
        ai._PlayerName = "Renamed";
        rig.Host.Step(40);
        Assert.Equal("Late Rival", T(rig.Hud._Player2Text));
    }

    /// <summary>
    /// The rows follow from a target of 120 seconds and three crowns, with crowns going at 120 and
    /// 150 and the countdown ending at 180. At 100 there are 20 seconds left and crown 0 is red; at
    /// 125 it is gone and 25 remain until 150. At 150 crown 1 has just gone, still red, and with 30
    /// seconds left crown 2 is still gold. At 200 the time stays at 0:00 and the last crown stays
    /// on.
    /// </summary>
    public static TheoryData<float, string, bool[], int> CrownTimes => new()
    {
        // combat seconds, time text, crown images still on, the image that is red (-1: none)
        { 60f, "1:00", [true, true, true], -1 },
        { 100f, "0:20", [true, true, true], 0 },
        { 125f, "0:25", [false, true, true], 1 },
        { 150f, "0:30", [false, false, true], 1 },
        { 200f, "0:00", [false, false, true], 2 },
    };

    [Theory]
    [MemberData(nameof(CrownTimes))]
    public void The_time_counts_down_to_the_next_lost_crown_and_the_crown_about_to_go_turns_red(float combat, string time, bool[] on, int red)
    {
        // Points the controller at a map whose target time and star count are set here, since the
        // expected rows depend on both.
        var rig = _rig = new BattleScreensRig();
        var arena = rig.Model.Missions._Arenas[0];
        arena._Maps[0]._TargetTimeSeconds = 120;
        rig.Model.Missions._MaxStars = 3;
        rig.Combat._CurrentArenaID = arena._ArenaID;
        rig.Combat._CurrentMapIndex = 0;
        var hud = rig.Hud;
        // Three crown images, as a map of three crowns has, fresh for this map.
        var crowns = hud._CrownsLeft.Take(3).ToList();
        hud._CrownsLeft = crowns;
        var gold = crowns[2].Color;
        foreach (var c in crowns)
        {
            c.Enabled = true;
            c.Color = gold;
        }

        // The screen walks through the match: crowns only ever go.
        foreach (var t in new[] { 0f, 100f, 125f, 150f, 200f }.Where(t => t < combat).Append(combat))
        {
            rig.Combat._CombatTimeSeconds = t;
            hud.UpdateTextInfoComponents();
        }

        Assert.Equal(time, T(hud._TimeText));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(on[i], crowns[i].Enabled);
            // Crowns before the red one are already gone, so their colour is not checked. With -1
            // all three must be gold.
            if (i == red) Assert.Equal(QXHUDInfoScreen.WarningColor, crowns[i].Color);
            else if (i > red) Assert.Equal(gold, crowns[i].Color);
        }
    }

    [Fact]
    public void Overtime_doubles_the_shown_energy_rate_at_once_turns_it_red_and_plays_the_overtime_animations()
    {
        var rig = _rig = new BattleScreensRig();
        // The rig's scene names no map, which the combat controller takes for a battle already in overtime: a map of
        // the database gives it its full stars again.
        rig.Combat._CurrentArenaID = "arena_a";
        rig.Combat._IsInOverTime = false;
        // Two captures on top of the start factory.
        rig.Factory(new System.Numerics.Vector3(-80f, 0f, -80f)).OwningPlayer = rig.Player;
        rig.Factory(new System.Numerics.Vector3(80f, 0f, -80f)).OwningPlayer = rig.Player;
        rig.Host.Step(40);
        var hud = rig.Hud;
        Assert.All(hud._OvertimeTransitions, t => Assert.False(t.SceneObject.ActiveSelf));
        // Three factories on a regeneration curve of 0.5 per factory.
        Assert.Equal("x1.5", T(hud._EnergyCoeffText));

        // The flag is set before the event is raised, and no step follows, so the doubled rate,
        // 1.5 to 3.0, must come from the event's handler and not from a regular refresh.
        rig.Combat._IsInOverTime = true;
        rig.Combat._OnOvertimeStart();

        Assert.Equal("x3.0", T(hud._EnergyCoeffText));
        Assert.Equal(QXHUDInfoScreen.WarningColor, hud._EnergyCoeffText!.Color);
        Assert.All(hud._OvertimeTransitions, t =>
        {
            Assert.True(t.SceneObject.ActiveSelf);
            Assert.Equal(1f, t.DesiredTransitionPosition);
        });
        // Runs past at least one regular refresh, which must not paint the rate back.
        rig.Host.Step(60);
        Assert.Equal(QXHUDInfoScreen.WarningColor, hud._EnergyCoeffText.Color);
    }

    [Fact]
    public void Without_a_local_player_the_hud_shows_its_neutral_values()
    {
        var rig = _rig = new BattleScreensRig(localPlayer: false);
        rig.Host.Step(40);
        var hud = rig.Hud;
        Assert.Equal("--:--", T(hud._TimeText));
        Assert.Equal("1", T(hud._NumFactoriesText));
        Assert.Equal("0", T(hud._NumRobotsText));
        Assert.Equal("1.0", T(hud._EnergyCoeffText));
        Assert.Equal("", T(hud._Player1Text));
        // It cannot be closed by a plain request.
        Assert.False(hud.CloseScreen());
    }

    /// <summary>
    /// The start number itself is never shown: a start of 4 gives 3, 2, 1, GO, and a start of 1
    /// goes straight to GO.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { "3", "2", "1", "GO" })]
    [InlineData(1, new[] { "GO" })]
    public void The_versus_screen_counts_down_a_second_per_step_then_says_GO_and_closes(int start, string[] steps)
    {
        var rig = _rig = new BattleScreensRig();
        rig.AddOpponent("Rival", crowns: 7);
        var versus = rig.Versus;
        // Set before opening, so the countdown starts from this value.
        versus._CoundownSeconds = start;
        versus.OpenScreen();
        rig.Host.Step(2);
        Assert.True(versus._ScreenOpened);
        Assert.Equal("Rival", T(versus._Player2Name));
        Assert.Equal("7", T(versus._Player2Crowns));
        Assert.False(versus.CloseScreen()); // refused before GO

        // The cards fly in first; the first step comes with their end.
        var shown = new List<string>();
        var closed = false;
        versus._OnScreenClosed += _ => closed = true;
        // The limit leaves three seconds beyond the countdown for the fly-in and the closing, so a
        // screen that never closes fails the test instead of hanging it.
        for (var frame = 0; frame < 60 * (start + 3) && !closed; frame++)
        {
            rig.Host.Step();
            var text = T(versus._CountdownText);
            // Notes a text only when it differs from the last one, so each step is listed once
            // however many frames it stays.
            if (text.Length > 0 && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
        }
        Assert.Equal(steps, shown);
        Assert.True(closed);
    }

    [Fact]
    public void The_steps_of_the_countdown_are_one_second_apart()
    {
        var rig = _rig = new BattleScreensRig();
        rig.AddOpponent();
        var versus = rig.Versus;
        versus.OpenScreen();
        rig.Host.Step(2);
        var changes = new List<(string Text, int Frame)>();
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            rig.Host.Step();
            var text = T(versus._CountdownText);
            if (text.Length > 0 && (changes.Count == 0 || changes[^1].Text != text)) changes.Add((text, frame));
        }
        Assert.Equal(["3", "2", "1", "GO"], changes.Select(c => c.Text));
        // One second is 60 steps, with one step of slack either way. The wait before the first
        // text is not measured.
        for (var i = 1; i < changes.Count; i++) Assert.InRange(changes[i].Frame - changes[i - 1].Frame, 59, 61);
    }

    [Fact]
    public void Without_an_opponent_the_versus_screen_shows_nothing_new_and_never_counts_down()
    {
        var rig = _rig = new BattleScreensRig();
        rig.Versus.OpenScreen();
        // Six seconds would be enough for a countdown to show itself; the seconds left must still
        // equal the start value.
        rig.Host.Step(60 * 6);
        Assert.True(rig.Versus._ScreenOpened);
        Assert.Equal("", T(rig.Versus._CountdownText));
        Assert.Equal(rig.Versus._CoundownSeconds, rig.Versus.CountdownSecondsLeft);
    }

    [Fact]
    public void The_preview_designs_are_all_of_a_players_blueprints_most_expensive_first()
    {
        var rig = _rig = new BattleScreensRig();
        var list = rig.Versus.GetPreviewBlueprints(rig.Player!);
        Assert.Equal(rig.Player!.RobotBlueprints.Count, list.Count);
        Assert.Equal("SECOND", list[0]!.BlueprintName);
        Assert.Equal("FIRST", list[1]!.BlueprintName);
        // The sorted result has to be a list of its own, as sorting the player's list would change
        // the order of the deck: FIRST at 12 comes before SECOND at 15 there.
        Assert.NotSame(rig.Player.RobotBlueprints, list);
    }

    [Theory]
    [InlineData("QXSpawnScreen: ")]
    [InlineData("QXHUDInfoScreen: ")]
    [InlineData("QXVersusScreen: ")]
    [InlineData("QXFactoryScreen: ")]
    public void A_second_copy_of_a_battle_screen_says_so_and_removes_itself(string tag)
    {
        var rig = _rig = new BattleScreensRig();
        // The tag picks the screen to copy and is also the start of the message expected in the
        // log.
        UIScreen first = tag switch
        {
            "QXSpawnScreen: " => rig.Spawn,
            "QXHUDInfoScreen: " => rig.Hud,
            "QXVersusScreen: " => rig.Versus,
            _ => rig.FactoryScreen,
        };
        var copy = SceneObject.Instantiate(first.SceneObject);
        rig.Host.Step();

        Assert.True(rig.Logged(LogLevel.Log, tag + "Instance already exists on object: "));
        Assert.False(EngineObject.IsAlive(copy));
        // The copy must not have taken over the static instance before it was removed.
        Assert.Same(first, tag switch
        {
            "QXSpawnScreen: " => (UIScreen?)QXSpawnScreen.Get(),
            "QXHUDInfoScreen: " => QXHUDInfoScreen.Get(),
            "QXVersusScreen: " => QXVersusScreen.Get(),
            _ => QXFactoryScreen.Get(),
        });
    }

    [Fact]
    public void The_versus_screen_builds_each_sides_three_dearest_designs_and_an_opponent_with_two_leaves_its_third_anchor_empty()
    {
        var rig = _rig = new BattleScreensRig();
        // A template with nothing but QXRobot is enough here, as the test only counts robots under
        // the anchors.
        Resources.RegisterTemplate("Tests/versus_robot", root => root.AddComponent<QXRobot>());
        rig.Model.Game._RobotMainTemplate = "Tests/versus_robot";
        var anchorsObject = new SceneObject("preview anchors");
        // Kept inactive until the registry lists all the anchors and the manager is added, so the
        // manager does not start on a half-built object.
        anchorsObject.SetActive(false);
        var anchors = new List<Transform>();
        // Eight anchors make two blocks of four: the player's robots are looked for from 0, the
        // opponent's from 4.
        for (var i = 0; i < 8; i++)
        {
            var a = new SceneObject("anchor_" + i);
            a.Transform.SetParent(anchorsObject.Transform, false);
            anchors.Add(a.Transform);
        }
        anchorsObject.AddComponent<RequiredComponentsWithID>()._ComponentsWithID.Add(
            new RequiredComponentsWithID.ComponentIDInfo { _ID = "preview_root_anchor", _Components = anchors.Cast<Component?>().ToList() });
        anchorsObject.AddComponent<QXRobotPreviewAnchorManager>();
        anchorsObject.SetActive(true);
        var ai = rig.AddOpponent();
        ai.RobotBlueprints.AddRange(rig.Player!.RobotBlueprints.Take(2));
        rig.Host.Step();

        rig.Versus.OpenScreen();
        rig.Host.Step(2);

        // Inactive robots are counted too, so 0 means that none was built, not that one is hidden.
        int Robots(int anchor) => anchors[anchor].SceneObject.GetComponentsInChildren<QXRobot>(includeInactive: true).Count;
        Assert.Equal([1, 1, 1], new[] { Robots(0), Robots(1), Robots(2) });
        Assert.Equal([1, 1, 0], new[] { Robots(4), Robots(5), Robots(6) });
        Assert.False(anchors[6].SceneObject.ActiveSelf);

        // GO closes the screen and switches every anchor off.
        rig.Host.Step(60 * 7);
        Assert.False(rig.Versus._ScreenOpened);
        Assert.All(anchors, a => Assert.False(a.SceneObject.ActiveSelf));
    }
}
