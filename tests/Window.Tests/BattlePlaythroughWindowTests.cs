using System.Numerics;
using Our.Engine;
using Our.Engine.Input;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Screens.Battle;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// A battle played as a player plays it, with the mouse only: from the title and the play page into the first battle,
/// through the versus countdown, a blueprint card dragged onto the road by an own factory, the factory screen opened
/// by a tap and closed again, and the match run (faster) to its result screen, whose rewards reach the progress.
/// </summary>
public sealed class BattlePlaythroughWindowTests(ITestOutputHelper output) : ShippedGameWindowTest(output)
{
    private void Frames(int n) => _driver.Frames(n);

    private bool RunUntil(Func<bool> condition, int maxFrames) => _driver.RunUntil(condition, maxFrames);

    [WindowFact]
    public void A_battle_is_played_with_the_mouse_from_the_versus_screen_to_the_paid_result()
    {
        OpenTheGame().IntoTheSelectedBattle();
        Assert.Equal("map_tutorial_1", App.ActiveSceneName);
        var progress = GameController.Get()!.PlayerData!;
        var resourcesBefore = progress.Resources;
        var crownsBefore = progress.Crowns;

        Assert.True(RunUntil(() => QXVersusScreen.Get()?.IsOpened() == true, 300), "the versus screen did not open");
        Frames(110);
        Shot("battle-1-versus");
        Assert.True(RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false, 600), "the versus countdown did not end");
        Frames(30);

        // The first card the player can pay for, dragged onto the road a cell out of an own factory.
        var local = QXSceneControllerCombat.LocalPlayer!;
        var bar = QXSpawnScreen.Get()!;
        var card = bar._BlueprintButtons.First(b => b.RobotBlueprint is { } bp && bp.IsBuildable() && bp.ResourcesToBuild <= local.CurrentEnergy);
        var cost = card.RobotBlueprint!.ResourcesToBuild;
        var energyBefore = local.CurrentEnergy;
        var factory = local.OwnedFactories[0];
        var ground = QXGround.Get()!;
        var road = factory.Waypoint!.Neighbours[0].Transform.Position;
        Assert.True(ground.GetClosestSpawnPos(road, out var landing) && factory.IsInSpawnRange(landing));

        var from = MouseDriver.Centre(card.RectTransform!);
        var to = MouseDriver.OnScreen(landing);
        _input.Enqueue(new InputFrame().Mouse(from.X, from.Y));
        _input.Enqueue(new InputFrame().Mouse(from.X, from.Y, left: true));
        for (var i = 1; i <= 30; i++)
            _input.Enqueue(new InputFrame().Mouse(from.X + (to.X - from.X) * i / 30f, from.Y + (to.Y - from.Y) * i / 30f, left: true));
        for (var i = 0; i < 20; i++) _input.Enqueue(new InputFrame().Mouse(to.X, to.Y, left: true));
        Frames(50);
        Shot("battle-2-drag");
        _input.Enqueue(new InputFrame().Mouse(to.X, to.Y));
        Frames(5);
        Assert.Equal(energyBefore - cost, local.CurrentEnergy, 0.6f);

        Assert.True(RunUntil(() => QXRobot.AllRobots.Any(r => r.OwningPlayer == local && r.RobotState == QXRobot.EQXRobotState.Active), 240),
            "no robot of the player landed");
        var landed = QXRobot.AllRobots.First(r => r.OwningPlayer == local);
        Assert.True(Vector3.Distance(landed.Transform.Position, landing) < ground.CellWorldSize.X * 1.5f,
            $"the robot landed at {landed.Transform.Position}, far from {landing}");

        // A tap on the factory opens its screen; its Exit button closes it.
        _driver.Click(MouseDriver.OnScreen(factory.Transform.Position + new Vector3(0f, 1f, 0f)), 30);
        var factoryScreen = QXFactoryScreen.Get()!;
        Assert.True(factoryScreen.IsOpened(), "a tap on the own factory opens the factory screen");
        Shot("battle-3-factory");
        _driver.Click(MouseDriver.Centre(factoryScreen._ButtonExit!.RectTransform!), 30);
        Assert.False(factoryScreen.IsOpened(), "Exit closes the factory screen");

        // The match runs faster until the result screen shows; the player keeps deploying whatever it can pay
        // for, and on the way there is a moment with robots of both sides fighting, photographed at normal speed.
        var foughtShot = false;
        var reachedResult = _driver.PlayToResult(local, () =>
        {
            if (foughtShot || QXRobot.AllRobots.Count(r => r.OwningPlayer == local && r.RobotState == QXRobot.EQXRobotState.Active) < 2
                           || !QXRobot.AllRobots.Any(r => r.OwningPlayer != local && r.RobotState == QXRobot.EQXRobotState.Active)) return;
            foughtShot = true;
            var speed = Time.TimeScale;
            Time.TimeScale = 1f;
            Frames(20);
            Shot("battle-4-fight");
            Time.TimeScale = speed;
        });
        Assert.True(reachedResult, "the match did not reach its result screen");
        Assert.True(foughtShot, "robots of both sides never met");
        Frames(200);
        Shot("battle-5-result");

        Assert.True(progress.Resources > resourcesBefore || progress.Crowns > crownsBefore,
            $"no reward reached the progress (resources {resourcesBefore} -> {progress.Resources}, crowns {crownsBefore} -> {progress.Crowns})");
    }
}
