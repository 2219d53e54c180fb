/*
 * Checks how camera rigs are put together and switched by scene controllers. One test registers a
 * template whose mover sits between the top object and the camera, and follows which object is
 * taken as the rig's root. The other compares the mover types of a plain and a battle controller,
 * then runs the battle camera in a scene without touch controls.
 */
using System.Numerics;
using Our.Content.Templates;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Presentation;
using Our.Game.Presentation.Cameras;
using Our.Game.UI.TouchControls;
using static Our.Fixtures.CameraTestRig;
using Our.Fixtures;

namespace Our.Tests.Presentation.Cameras;

public class CameraRigTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_rig_root_is_the_first_mover_on_or_above_the_camera_and_only_it_switches_with_the_mode()
    {
        // The mover is neither the top object nor the camera's own object, so a search that stops
        // at either end returns the wrong root.
        Resources.RegisterTemplate("Objects/Cameras/test_nested_mover", root =>
        {
            var mover = Child(root, "mover");
            mover.AddComponent<QXGameplayCameraMovementController>();
            var cam = Child(mover, "camera");
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraController>();
        });
        var template = Resources.Load<SceneObject>("Objects/Cameras/test_nested_mover");
        var sc = Our.Fixtures.SceneRig.Controller(s => s._Camera_Menu = template);
        var cc = sc.GetCameraForMode(ECameraMode.Menus)!;
        var mover = cc.GetMovementController();

        Assert.NotNull(mover);
        Assert.Equal("mover", mover!.SceneObject.Name);
        Assert.Same(mover.SceneObject, cc.GetRigRoot());
        // The anchor is the topmost object, above the rig root, and has no parent.
        var top = cc.GetCameraAnchor()!;
        Assert.Null(top.Parent);

        // The scene is not in Menus mode yet, so this step leaves the mover's object switched off
        // while the top object above it stays active.
        _host.Step();
        Assert.False(cc.GetRigRoot().ActiveSelf);
        Assert.True(top.SceneObject.ActiveSelf);

        // Setting the mode switches the rig at once, with no host step in between. The camera is
        // then active in the hierarchy because its parents are active too.
        sc.CameraMode = ECameraMode.Menus;
        Assert.True(cc.GetRigRoot().ActiveSelf);
        Assert.True(cc.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_plain_rigs_carry_the_plain_mover_and_a_battle_scene_gets_the_battle_camera_and_the_orbit_rig()
    {
        var plain = Our.Fixtures.SceneRig.Controller();
        Assert.All(plain.AllCameras, c =>
        {
            Assert.IsType<QXGameplayCameraMovementController>(c.GetMovementController());
            Assert.Same(c.GetMovementController()!.SceneObject, c.GetRigRoot());
        });
        SceneObject.DestroyImmediate(plain.SceneObject);
        // The rigs are destroyed separately from their controller, so that none is left over for
        // the battle half of the test. ToArray makes a copy first, which keeps the loop
        // independent of changes to the collection.
        foreach (var c in plain.AllCameras.ToArray()) SceneObject.DestroyImmediate(c.GetRigRoot());

        var battle = Our.Fixtures.SceneRig.Controller<QXSceneControllerCombat>(CameraRigs.AssignBattle, name: "battle_controller");
        Assert.IsType<GameplayCameraMovementController>(battle.GetCameraForMode(ECameraMode.Gameplay_1PV)!.GetMovementController());
        Assert.IsType<CameraScrollZoomController>(battle.GetCameraForMode(ECameraMode.Gameplay_3PV)!.GetMovementController());
        Assert.IsType<QXGameplayCameraMovementController>(battle.GetCameraForMode(ECameraMode.Menus)!.GetMovementController());
        Assert.IsType<QXGameplayCameraMovementController>(battle.GetCameraForMode(ECameraMode.Cinematic)!.GetMovementController());

        // Without touch screens in the scene the battle camera gives up when its rig first runs.
        _host.Step();
        // The rig has to become the active one before the next step, as it looks for its touch
        // plane when it first runs and not when the controller is built.
        battle.CameraMode = ECameraMode.Gameplay_3PV;
        _host.Step();
        var overview = (CameraScrollZoomController)battle.ActiveCamera!.GetMovementController()!;
        Assert.True(_host.LogCapture.Contains(LogLevel.Log,
            "CameraScrollZoomController: Joystick UI not found for object: [" + overview.SceneObject.Name + "] Camera controls disabled!"));
        Assert.False(overview.Enabled);
        // Although the controls are off, the rig has cached its camera and the default field of
        // view is in place, so the battle view is still usable as a fixed camera.
        Assert.Same(battle.ActiveCamera, overview._CachedCameraController);
        Assert.Equal(overview._DefaultFOV, battle.ActiveCamera.GetCameraFOV());
    }
}
