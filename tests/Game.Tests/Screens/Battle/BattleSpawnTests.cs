/*
 * Tests the energy rules of the spawn bar by real drags in the shipped battle. Both tests stop
 * energy regeneration and write the player's energy directly, so that afterwards a spawn's cost is
 * what can move it. One then compares energy and robot count around two identical drags, the other
 * compares each card's timer with its design's cost.
 */
using Our.Engine.UI;
using Our.Fixtures;
using Our.Game.Battlefield;
using Our.Game.Robots;
using Our.Game.Screens.Battle;

namespace Our.Tests.Screens.Battle;

/// <summary>
/// The shipped battle's spawn bar: a card dragged onto the road beside an own factory spawns only what the player
/// can afford, and a spawn takes its cost once; a card shows what energy is missing only while some is.
/// </summary>
public sealed class BattleSpawnTests : IDisposable
{
    private readonly ShippedGame _battle = ShippedGame.InBattle();

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// AllRobots is shared by both sides, so the opponent's robots are filtered out.
    /// </summary>
    private int LocalRobots => QXRobot.AllRobots.Count(r => r.OwningPlayer == _battle.Local);

    [Fact]
    public void A_card_dragged_out_without_the_energy_spawns_nothing_and_with_it_pays_once()
    {
        var local = _battle.Local;
        local._EnergyPerSecond = 0f;
        var card = QXSpawnScreen.Get()!._BlueprintButtons.First(b => b.RobotBlueprint is { } bp && bp.IsBuildable());
        var cost = card.RobotBlueprint!.ResourcesToBuild;
        var factory = local.OwnedFactories[0];
        // The drop point is taken from the road next to the factory and must lie in spawn range;
        // otherwise the first drag could fail for its place and not for its energy.
        Assert.True(QXGround.Get()!.GetClosestSpawnPos(factory.Waypoint!.Neighbours[0].Transform.Position, out var landing)
                    && factory.IsInSpawnRange(landing));
        var from = ShippedGame.Centre(card.RectTransform!);
        var to = ShippedGame.OnScreen(landing);
        var before = LocalRobots;

        // Half a unit short. The 60 steps after the drag give a late spawn or payment time to show
        // up.
        local._CurrentEnergy = cost - 0.5f;
        _battle.Host.Step(2);
        _battle.Drag(from, to);
        _battle.Host.Step(60);
        Assert.Equal(cost - 0.5f, local.CurrentEnergy, 4);
        Assert.Equal(before, LocalRobots);

        local._CurrentEnergy = cost + 0.5f;
        _battle.Host.Step(2);
        _battle.Drag(from, to);
        Assert.True(_battle.Host.RunUntil(() => LocalRobots > before, 8f), "no robot of the player came");
        // Steps on after the first robot, so a second spawn or a second charge would be caught:
        // cost + 0.5 has to end at exactly 0.5.
        _battle.Host.Step(60);
        Assert.Equal(before + 1, LocalRobots);
        Assert.Equal(0.5f, local.CurrentEnergy, 4);
    }

    [Fact]
    public void A_card_the_player_can_pay_for_shows_no_energy_timer_and_one_it_cannot_shows_what_is_missing()
    {
        var local = _battle.Local;
        local._EnergyPerSecond = 0f;
        var cards = QXSpawnScreen.Get()!._BlueprintButtons
            .Where(b => b.SceneObject.ActiveInHierarchy && b.RobotBlueprint is { } bp && bp.IsBuildable()).ToList();
        // The dearest card is always 1.5 short, so the missing-energy branch runs at least once.
        // With costs 12 and 15 the energy is 13.5: the first card hides its timer, the second
        // shows 1.5 rounded up, "2".
        var dearest = cards.Max(b => b.RobotBlueprint!.ResourcesToBuild);
        local._CurrentEnergy = dearest - 1.5f;
        _battle.Host.Step(60);
        foreach (var card in cards)
        {
            var cost = card.RobotBlueprint!.ResourcesToBuild;
            var timer = card._TimerShowHideTransition!.SceneObject.GetComponent<CanvasGroup>()!;
            if (cost <= local.CurrentEnergy) Assert.True(timer.Alpha < 0.01f, card.SceneObject.Name + " at cost " + cost + " shows its timer at alpha " + timer.Alpha);
            else
            {
                Assert.True(timer.Alpha > 0.99f, card.SceneObject.Name + " at cost " + cost + " hides its timer");
                Assert.Equal(((int)MathF.Ceiling(cost - local.CurrentEnergy)).ToString(System.Globalization.CultureInfo.InvariantCulture), card._TimerText!.Value);
            }
        }
    }
}
