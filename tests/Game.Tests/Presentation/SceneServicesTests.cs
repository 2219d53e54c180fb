/*
 * Checks services the scene controller offers to the rest of a scene: its music, the control
 * scheme, the enemy ray test, lens flares and the camera rigs. The tests build a controller with
 * the shared Controller helper, leaving out the rigs where cameras play no part. Much of its state
 * is settled only when a frame runs, so several tests compare values before and after a Step.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Physics;
using Our.Tests.Model;
using Our.Game.Model;
using Our.Game.Presentation;
using static Our.Fixtures.PresentationRig;
using static Our.Fixtures.SceneRig;
using Our.Fixtures;

namespace Our.Tests.Presentation;

public class SceneServicesTests
{
    [Fact]
    public void The_scene_music_starts_at_the_first_frame_and_an_empty_name_plays_none()
    {
        using (var host = new HeadlessHost())
        {
            var audio = Audio(Bank(Entry("menu_theme", seconds: 2f, loopInfinite: true)));
            Controller(s => s._ScenePersistentAudio = "menu_theme", rigs: false);
            Assert.Null(audio.MusicSource);
            host.Step();
            Assert.NotNull(audio.MusicSource);
            Assert.True(audio.MusicSource!.IsPlaying);
        }
        // A fresh host keeps the first half's music source from showing up here.
        using (var host = new HeadlessHost())
        {
            var audio = Audio(Bank(Entry("menu_theme", seconds: 2f, loopInfinite: true)));
            Controller(rigs: false);
            host.Step(2);
            Assert.Null(audio.MusicSource);
        }
    }

    [Fact]
    public void The_control_scheme_is_read_from_the_save_a_temporary_one_lasts_a_frame_and_a_saved_one_lasts()
    {
        using var f = new ModelFixture();
        var player = f.Loaded();
        player.SaveControllerScheme(EControlScheme.VRCardboard);
        var sc = Controller(rigs: false);
        // The save already holds VRCardboard, but the controller reads it only when a frame runs
        // and reports Default until then.
        Assert.Equal(EControlScheme.Default, sc.GetControllerScheme());
        f.Host.Step();
        Assert.Equal(EControlScheme.VRCardboard, sc.GetControllerScheme());

        // Changes the controller's value but not the save, so the next frame's read brings
        // VRCardboard back.
        sc.UpdateControlScheme(EControlScheme.VRController);
        Assert.Equal(EControlScheme.VRController, sc.GetControllerScheme());
        f.Host.Step();
        Assert.Equal(EControlScheme.VRCardboard, sc.GetControllerScheme());

        sc.SaveControllerScheme(EControlScheme.Default);
        // Saving works the other way round: the save changes at once, while the controller shows
        // the old scheme until a later frame reads it.
        Assert.Equal(EControlScheme.VRCardboard, sc.GetControllerScheme());
        f.Host.Step(2);
        Assert.Equal(EControlScheme.Default, sc.GetControllerScheme());
        Assert.Equal(EControlScheme.Default, player.LoadControllerScheme());
    }

    [Fact]
    public void The_enemy_ray_test_sees_only_the_enemy_layer_within_its_range()
    {
        using var host = new HeadlessHost();
        var enemyLayer = Layers.Register(SceneController.EnemyRaycastLayer);
        // Stands nearer on the same line but outside the enemy layer, so a ray test without the
        // layer filter would return it instead.
        var blocker = new SceneObject("blocker");
        blocker.Transform.Position = new Vector3(0f, 0f, 5f);
        blocker.AddComponent<BoxCollider>();
        var enemy = new SceneObject("enemy") { Layer = enemyLayer };
        enemy.Transform.Position = new Vector3(0f, 0f, 10f);
        enemy.AddComponent<BoxCollider>();

        var hit = SceneController.GetHitRaycast(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Same(enemy, hit.SceneObject);
        // The box is one unit wide around z = 10, so its near face is at 9.5, with a normal
        // pointing back at the ray's start. A range of 9 therefore falls just short.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, -1f), hit.Normal);

        var short_ = SceneController.GetHitRaycast(Vector3.Zero, Vector3.UnitZ, 9f);
        Assert.Null(short_.Collider);
        var away = SceneController.GetHitRaycast(Vector3.Zero, -Vector3.UnitZ, 100f);
        Assert.Null(away.Collider);
    }

    [Fact]
    public void Lens_flares_are_switched_on_the_cameras_that_carry_one()
    {
        using var host = new HeadlessHost();
        var sc = Controller();
        // ToList matters: a lazy query would add new layers each time it was enumerated. Take(2)
        // limits the flares to two cameras, so any others must be passed over without an
        // exception.
        var flared = sc.AllCameras.Take(2).Select(c => c.GetCamera()!.SceneObject.AddComponent<LensFlareLayer>()).ToList();
        sc.SetLensFlareLayerEnabled(false);
        Assert.All(flared, l => Assert.False(l.Enabled));
        sc.SetLensFlareLayerEnabled(true);
        Assert.All(flared, l => Assert.True(l.Enabled));
        Assert.DoesNotContain(host.LogCapture.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void The_content_rigs_carry_a_main_camera_with_a_listener_and_their_own_field_of_view()
    {
        using var host = new HeadlessHost();
        var sc = Controller();
        host.Step();
        sc.CameraMode = ECameraMode.Gameplay_3PV;
        var camera = Our.Engine.Rendering.Camera.Main;
        Assert.Same(sc.ActiveCamera!.GetCamera(), camera);
        Assert.NotNull(camera!.GetComponent<Our.Engine.Audio.AudioListener>());
        Assert.Equal(sc.ActiveCamera._DefaultFOV, camera.FieldOfView);
        // A forward vector with negative Y means that the rig looks down onto the field.
        Assert.True(sc.ActiveCamera.GetRigRoot().Transform.Forward.Y < 0f);
    }
}
