using Our.Fixtures;
using Our.Game.Battlefield;
using Our.Game.Robots;
using Our.Game.Screens.Battle;

namespace Our.Tests.Screens.Battle;

/// <summary>
/// The shipped battle's spawn bar: a card dragged onto the road beside an own factory spawns only what the player
/// can afford, and a spawn takes its cost once.
/// </summary>
public sealed class BattleSpawnTests : IDisposable
{
    private readonly ShippedGame _battle = ShippedGame.InBattle();

    public void Dispose() => _battle.Dispose();

    private int LocalRobots => QXRobot.AllRobots.Count(r => r.OwningPlayer == _battle.Local);

    [Fact]
    public void A_card_dragged_out_without_the_energy_spawns_nothing_and_with_it_pays_once()
    {
        var local = _battle.Local;
        local._EnergyPerSecond = 0f;
        var card = QXSpawnScreen.Get()!._BlueprintButtons.First(b => b.RobotBlueprint is { } bp && bp.IsBuildable());
        var cost = card.RobotBlueprint!.ResourcesToBuild;
        var factory = local.OwnedFactories[0];
        Assert.True(QXGround.Get()!.GetClosestSpawnPos(factory.Waypoint!.Neighbours[0].Transform.Position, out var landing)
                    && factory.IsInSpawnRange(landing));
        var from = ShippedGame.Centre(card.RectTransform!);
        var to = ShippedGame.OnScreen(landing);
        var before = LocalRobots;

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
        _battle.Host.Step(60);
        Assert.Equal(before + 1, LocalRobots);
        Assert.Equal(0.5f, local.CurrentEnergy, 4);
    }
}
