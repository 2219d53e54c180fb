using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Robots;

namespace Our.Content;

/// <summary>
/// An open field for a fight outside any map: the game's managers on the shipped player defaults (progress not
/// loaded), the game clock, the object pool, the event hub, the proximity service and a combat controller, in the
/// current scene. Robots built from blueprints and made live there fight as in a battle. The duel tests and the
/// skirmish window test use it; the host must have the content installed.
/// </summary>
public static class BattleSandbox
{
    /// <summary>Builds the sandbox and returns its event hub (clients go on the hub's object).</summary>
    public static GameplayEventLogger Build()
    {
        var managers = new SceneObject("managers");
        managers.SetActive(false);
        managers.AddComponent<GameSaveController>();
        managers.AddComponent<PlatformController>();
        var controller = managers.AddComponent<GameController>();
        controller._PlayerData = Resources.Load<PlayerData>(ContentCheck.PlayerDataPath);
        controller._AutomaticDataLoad = false;
        managers.SetActive(true);
        new SceneObject("clock").AddComponent<GameTime>();
        new SceneObject("pool").AddComponent<SpawnOptimizationManager>();
        var hub = new SceneObject("event hub").AddComponent<GameplayEventLogger>();
        new SceneObject("proximity").AddComponent<QXOncePerFrame>();
        new SceneObject("combat").AddComponent<QXSceneControllerCombat>();
        return hub;
    }

    /// <summary>A robot of a starting design (parts at level 1) at a place and heading; not live until initialised.</summary>
    public static (QXRobot Robot, QXRobotBlueprint Blueprint) Robot(string design, Transform parent, System.Numerics.Vector3 position, float yawDegrees)
    {
        var game = GameController.GetGameData();
        var def = GameController.GetPlayerData()._DefaultRobotDescriptors.First(d => d._Name == design);
        var bp = new QXRobotBlueprint(0, new QXRobotDescriptor(def, game), null);
        bp.UpdateAllCachedStats();
        var robot = (QXRobot)bp.SpawnRobot(parent, true)!;
        robot.Transform.Position = position;
        robot.Transform.Rotation = Mathx.Euler(0f, yawDegrees, 0f);
        return (robot, bp);
    }
}
