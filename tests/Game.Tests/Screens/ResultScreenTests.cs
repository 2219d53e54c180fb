/*
 * Checks that opening the battle result screen pays the player's rewards once per battle, shows
 * matching texts, respects analytics consent and leaves the payment in the save. In the first
 * class a test typically reads Progress, calls EndBattle to fix winner, time and kills, then
 * OpenNew, and compares the new balances with the old. That order matters, because the payment is
 * already made when OpenNew returns. The second class instead runs two hosts one after the other
 * on the same data folder.
 */
using System.Globalization;
using Our.Engine;
using Our.Engine.Platform;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Screens;
using Our.Fixtures;

namespace Our.Tests.Screens;

public sealed class ResultScreenTests : IDisposable
{
    private readonly BattleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PlayerData Player => _rig.Player;

    /// <summary>
    /// Bundles the balances into one tuple so that before and after compare in a single assertion.
    /// Crowns appear twice, as the player's total and as those won on map 0 of the selected arena,
    /// so an arena must be selected.
    /// </summary>
    private (int Resources, int Chips, int Crowns, int MapCrowns) Progress() =>
        (Player.Resources, Player.RareResources, Player.Crowns, Player.GetSelectedArenaInfo()!.GetOwnedCrownsForMapIndex(0));

    /// <summary>
    /// Books the kills after the end of the game, as AI robots destroyed by a gun of the local
    /// player, so they count for that player. Call it before the screen opens, since the rewards
    /// come from these values. A null winner means a draw.
    /// </summary>
    private void EndBattle(QXPlayer? winner, float combatSeconds, int kills = 0)
    {
        _rig.Combat._Winner = winner;
        _rig.Combat._CombatTimeSeconds = combatSeconds;
        _rig.Combat.EndGame();
        var (victim, _) = BattleRig.Robot(_rig.AI);
        var (_, gun) = BattleRig.Robot(_rig.Local);
        for (var i = 0; i < kills; i++) _rig.Stats.OnRobotDestroyed(victim, gun);
    }

    /// <summary>
    /// Steps the host once between spawning and opening, and once more after opening. On return the
    /// rewards are paid, but the stars may still be filling.
    /// </summary>
    private QXResultScreen OpenNew(string chipsAddAuthored = "")
    {
        var screen = ResultScreenRig.Spawn(chipsAddAuthored: chipsAddAuthored);
        _rig.Host.Step();
        screen.OpenScreen();
        _rig.Host.Step();
        Assert.True(screen._ScreenOpened);
        return screen;
    }

    [Fact]
    public void A_victory_pays_its_stars_kills_and_chips_counts_the_gain_up_star_by_star_and_closes_on_the_second_tap()
    {
        Player.AddResources(500);
        var before = Progress();
        // 150 s on a 120 s map: one crown lost per started 30 s beyond the target, two in all.
        EndBattle(_rig.Local, 150f, kills: 7);
        var screen = OpenNew();

        Assert.Equal(3, screen._NumStarsAchieved);
        // Three stars at 1000 each and seven kills at 100 each make 3700, paid in full before the
        // stars have filled.
        Assert.Equal((before.Resources + 3700, before.Chips + 2, before.Crowns + 3, before.MapCrowns + 3), Progress());
        // The displayed gain starts with the kills alone, 7 x 100; the stars' 3000 is added as
        // they fill.
        Assert.Equal("+700", screen.Text("resources_add").text);
        Assert.Equal("+2", screen.Text("chips_add").text);
        // The old total stays on show for now, although the player already owns 4200.
        Assert.Equal("500", screen.Text("resources").text);
        Assert.True(screen.Shown("winner_title") && !screen.Shown("defeat_title") && !screen.Shown("draw_title"));
        Assert.Equal("TIME 2:30", screen.Text("game_time").text);
        Assert.False(screen.Text("game_time").SceneObject.ActiveSelf);
        Assert.Equal("ROBOTS DESTROYED: 7", screen._StatLines[4].text);
        // Called without the true argument, closing is refused while the stars are filling.
        Assert.False(screen.CloseScreen());

        // Taps while the stars fill do nothing; the gain grows by one star's worth per star.
        var seen = new List<string>();
        // Samples every six steps for at most 240, so a fill that never ends fails the assertion
        // below instead of hanging the test.
        for (var i = 0; i < 40 && !screen._ScreenInitFinished; i++)
        {
            screen.OnContinueClicked();
            _rig.Host.Step(6);
            var shown = screen.Text("resources_add").text;
            if (seen.Count == 0 || seen[^1] != shown) seen.Add(shown);
        }
        Assert.True(screen._ScreenInitFinished);
        // The first star may land before the first sample is taken, so "+700" is put in front, and
        // Distinct drops it again if it was sampled too.
        Assert.Equal(new[] { "+700", "+1700", "+2700", "+3700" }, seen.Prepend("+700").Distinct());
        Assert.Equal(0, screen._TapCount);

        // The first tap that counts hides the gain and shows the final total, 500 + 3700 = 4200,
        // with the screen still open.
        screen.OnContinueClicked();
        Assert.False(screen.Text("resources_add").SceneObject.ActiveSelf);
        Assert.Equal((before.Resources + 3700).ToString(CultureInfo.InvariantCulture), screen.Text("resources").text);
        Assert.True(screen._ScreenOpened);
        screen.OnContinueClicked();
        _rig.Host.Step(2);
        Assert.False(screen._ScreenOpened);
        Assert.Equal((before.Resources + 3700, before.Chips + 2, before.Crowns + 3, before.MapCrowns + 3), Progress());
    }

    public enum Outcome { LateVictory, DrawWithoutChips, Defeat }

    /// <summary>
    /// At 1000 s the victory still earns one star, so lateness doesn't take the last one. A draw
    /// earns one star too; a defeat earns none and keeps just the 300 for its three kills.
    /// </summary>
    [Theory]
    [InlineData(Outcome.LateVictory, 1, 1000 + 300, 2, "winner_title", "")]
    [InlineData(Outcome.DrawWithoutChips, 1, 1000 + 300, 0, "draw_title", "authored")]
    [InlineData(Outcome.Defeat, 0, 300, 0, "defeat_title", "")]
    public void Each_outcome_pays_its_stars_and_shows_its_title(Outcome outcome, int stars, int resources, int chips, string title, string chipsAuthored)
    {
        // The draw runs on a map that gives no chips; the defeat keeps the flag on and still
        // expects none.
        _rig.Model.Missions._Arenas[0]._Maps[0]._CanReceiveChips = outcome != Outcome.DrawWithoutChips;
        var before = Progress();
        var winner = outcome switch { Outcome.LateVictory => (QXPlayer)_rig.Local, Outcome.Defeat => _rig.AI, _ => null };
        EndBattle(winner, outcome == Outcome.LateVictory ? 1000f : 30f, kills: 3);
        var screen = OpenNew(chipsAuthored);

        Assert.Equal(stars, screen._NumStarsAchieved);
        Assert.Equal((before.Resources + resources, before.Chips + chips, before.Crowns + stars, before.MapCrowns + stars), Progress());
        Assert.True(screen.Shown(title));
        // The late victory replaces the chips text with "+2", while the draw, which pays no chips,
        // leaves the authored text standing.
        Assert.Equal(outcome == Outcome.LateVictory ? "+2" : outcome == Outcome.DrawWithoutChips ? "authored" : "", screen.Text("chips_add").text);
        Assert.Contains(_rig.Model.Cloud.Calls, c => c.StartsWith("score", StringComparison.Ordinal));

        // A defeat is ready for taps at once.
        _rig.Host.Step(stars * 80 + 2);
        // The wait was 80 steps per star plus two: 82 for one star, just 2 for a defeat.
        Assert.True(screen._ScreenInitFinished);
    }

    [Fact]
    public void Rewards_are_paid_once_per_battle_whatever_the_reopenings_and_copies_and_again_for_the_next_battle()
    {
        EndBattle(_rig.Local, 60f, kills: 1);
        var first = OpenNew();
        var paid = Progress();
        // Guards the comparisons below, which would also hold if nothing had ever been paid.
        Assert.NotEqual(0, paid.Resources);

        // Reopened in the same battle: the same texts, nothing paid.
        first.CloseScreen(true);
        _rig.Host.Step(2);
        first.OpenScreen();
        _rig.Host.Step(2);
        Assert.Equal(paid, Progress());
        Assert.Equal("+100", first.Text("resources_add").text);

        // A new copy of the screen in the same battle clears the static flag at its creation; still nothing paid.
        SceneObject.DestroyImmediate(first.SceneObject);
        OpenNew();
        Assert.Equal(paid, Progress());

        // The next battle (a new combat controller) pays its own rewards.
        SceneObject.DestroyImmediate(QXResultScreen.Get()!.SceneObject);
        SceneObject.DestroyImmediate(_rig.Combat.SceneObject);
        _rig.Host.Step();
        _rig.StartBattle();
        EndBattle(_rig.Local, 60f);
        OpenNew();
        // Five stars without kills give exactly 5000; the first battle's kill, if carried over,
        // would make it 5100.
        Assert.Equal(paid.Resources + 5000, Player.Resources);
    }

    [Fact]
    public void Analytics_events_go_out_only_with_the_players_consent()
    {
        EndBattle(_rig.Local, 65f, kills: 2);
        OpenNew();
        // The names are compared as an ordered list, and the lookups below rely on that order:
        // index 0 is the resources event, index 1 the match event.
        Assert.Equal(new[] { "resources_info", "match_results", "arena_a_0" }, _rig.Analytics.Names);
        var resources = _rig.Analytics.Events[0].Values.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(Player.PlayerName, resources["player_tag"]);
        Assert.Equal(5L, resources["crowns_received"]);
        Assert.Equal((long)Player.Crowns, resources["crowns"]);
        var match = _rig.Analytics.Events[1].Values.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal("01:05", match["duration"]);
        Assert.Equal("arena_a", match["arena_name"]);
        Assert.Equal(0L, match["arena_id"]);

        _rig.Analytics.Clear();
        // Both consents are withdrawn before the second battle's screen opens, because opening is
        // what sends the events.
        Player.SendProgressionAnalytics = false;
        Player.SendMatchAnalytics = false;
        var before = Progress();
        SceneObject.DestroyImmediate(QXResultScreen.Get()!.SceneObject);
        SceneObject.DestroyImmediate(_rig.Combat.SceneObject);
        _rig.Host.Step();
        _rig.StartBattle();
        EndBattle(_rig.Local, 65f, kills: 2);
        OpenNew();
        Assert.Empty(_rig.Analytics.Events);
        // The payment doesn't depend on consent: five stars and two kills still bring 5200.
        Assert.Equal(before.Resources + 5200, Player.Resources);
    }

    [Fact]
    public void Too_few_statistic_lines_log_an_error_and_the_rewards_still_come()
    {
        EndBattle(_rig.Local, 60f);
        // Spawned directly instead of through OpenNew, which has no way to ask for five lines.
        var screen = ResultScreenRig.Spawn(statLines: 5);
        _rig.Host.Step();
        screen.OpenScreen();
        _rig.Host.Step();
        Assert.True(_rig.Logged(LogLevel.Error, "QXResultScreen: Not enough stat lines available"));
        Assert.Equal(5000, Player.Resources);
    }
}

public sealed class ResultPaymentDurabilityTests
{
    [Fact]
    public void Rewards_paid_before_a_crash_are_in_the_save_when_the_game_starts_again()
    {
        var folder = Path.Combine(Path.GetTempPath(), "our-result-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int, int, int) paid;
            // The first host pays and is gone before the second one starts, so the balances can
            // reach the second only through the folder.
            using (var rig = new BattleRig(new HeadlessHostOptions { DataFolder = folder }))
            {
                rig.Combat._Winner = rig.Local;
                rig.Combat._CombatTimeSeconds = 60f;
                var screen = ResultScreenRig.Spawn();
                rig.Host.Step();
                screen.OpenScreen();
                rig.Host.Step();
                paid = (rig.Player.Resources, rig.Player.RareResources, rig.Player.Crowns);
                // 60 s keeps all five stars: 5 x 1000 resources, 2 chips and 5 crowns.
                Assert.Equal((5000, 2, 5), paid);
                // The process dies here: nothing else is written, no shutdown step runs.
            }

            // Disposed when the try block ends, so this host has let go of the folder before the
            // finally block deletes it.
            using var restarted = new ModelFixture(new HeadlessHostOptions { DataFolder = folder });
            var progress = restarted.Loaded();
            Assert.Equal(paid, (progress.Resources, progress.RareResources, progress.Crowns));
        }
        finally
        {
            // A folder that can't be removed because of an I/O error must not turn a passed test
            // into a failed one.
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }
}
