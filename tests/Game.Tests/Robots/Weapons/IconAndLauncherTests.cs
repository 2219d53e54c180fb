/*
 * Covers two separate things: the making of part and arena icons, and the rocket launchers. The
 * icon tests install the content or register a small template, then look at the cameras, render
 * textures and part models that result. The launcher tests build a launcher with a chosen number
 * of tubes, drive its reload and launches, and count rockets through the projectile pool. Each
 * class owns its host or rig and disposes it after the test.
 */
using System.Numerics;
using Our.Content;
using Our.Content.Templates;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Tests.Model;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Robots.Icons;
using Our.Game.Robots.Weapons;

namespace Our.Tests.Robots.Weapons;

public sealed class IconToolTests : IDisposable
{
    private readonly HeadlessHost _host = ShippedData.Host();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Installing_the_content_photographs_every_part_and_arena_into_icon_sprites()
    {
        GameContent.Install();
        var game = Resources.Load<GameData>("GameData")!;
        // Goes through the same loaders by name for parts and arenas, so an entry whose icon is
        // missing shows up as a null sprite and fails the type check below.
        var icons = game._RobotParts.Select(p => GameData.LoadComponentIconResource(p._UITemplateName))
            .Concat(game.MissionData!.Arenas.Select(a => GameData.LoadArenaIconResource(a._ArenaImage))).ToList();
        Assert.All(icons, sprite =>
        {
            var rt = Assert.IsType<RenderTexture>(sprite?.Texture);
            Assert.Equal(IconStudio.IconSize, rt.Width);
        });
        // No two entries may share a sprite.
        Assert.Equal(icons.Count, icons.Distinct().Count());

        // The render target and the name prefix together separate the icon cameras from any other
        // camera in the scene. There must be one per icon.
        var cameras = SceneObject.FindObjectsOfType<Camera>().Where(c => c.TargetTexture is not null && c.SceneObject.Name.StartsWith("icon_", StringComparison.Ordinal)).ToList();
        Assert.Equal(icons.Count, cameras.Count);
        Assert.All(cameras, c => Assert.True(c.IsLive));
        // After the photo frames each camera is switched off and its first child hidden, so the
        // icons stop costing render work.
        _host.Step(IconStudio.PhotoFrames);
        Assert.All(cameras, c => Assert.False(c.Enabled));
        Assert.All(cameras, c => Assert.False(c.Transform.GetChild(0).SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_part_photographer_shows_one_part_centred_without_its_shadow()
    {
        Resources.RegisterTemplate("Objects/Game/test_icon_part", root =>
        {
            var part = root.AddComponent<QXRobotPart>();
            var model = new SceneObject("model");
            model.Transform.SetParent(root.Transform, false);
            // Off centre by 3 units, so the later check for a zero position proves that the maker
            // moved the model.
            model.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
            part._FakeLightmapModel = model;
            var shadow = new SceneObject("robot_shadow");
            shadow.Transform.SetParent(root.Transform, false);
            shadow.AddComponent<SpriteRenderer>();
            // Smoke and explosion are registered under their ids although this template has
            // neither component.
            RegistryBuilder.For(root).AddOptional<SpriteRenderer>(part._RobotShadowID).AddOptional<Engine.Particles.ParticleSystem>(part._SmokeParticlesID)
                .AddOptional<QXRobotPartExplosionTransition>(part._ExplosionTransitionID);
        });
        // The template name leaves out the folder under which the template was registered; the
        // maker has to find it from the short name.
        var data = new QXRobotPartData { _PartID = "p", _TemplateName = "test_icon_part" };
        var tool = new SceneObject("tool");
        var camera = tool.AddComponent<Camera>();
        // Unequal sides would reveal a swapped width and height in the icon texture.
        camera.TargetTexture = new RenderTexture(64, 32);
        var maker = tool.AddComponent<QXRobotIconMaker>();

        maker.ChangeRenderedComponent(data);
        var first = maker.CurrentlyRenderedComponent!;
        Assert.Same(tool.Transform, first.Transform.Parent);
        Assert.Equal(Vector3.Zero, first.GetComponent<QXRobotPart>()!.GetActiveModel()!.Transform.LocalPosition);
        Assert.False(first.Transform.Find("robot_shadow")!.SceneObject.ActiveSelf);
        Assert.Same(data, first.GetComponent<QXRobotPart>()!.PartData);

        // Passing null removes the current part at once, without waiting for a step.
        maker.ChangeRenderedComponent(null);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Null(maker.CurrentlyRenderedComponent);

        // Works with no part shown: the size comes from the camera's target, and the texture holds
        // no pixels on this host.
        var texture = maker.CreateIconTexture()!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        Assert.False(texture.HasPixels);
        // Without a target there is no size to copy, so the result is null and an error is logged.
        camera.TargetTexture = null;
        Assert.Null(maker.CreateIconTexture());
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "QXRobotIconMaker: No camera with a render target on tool"));
    }
}

public sealed class SiloLauncherTests : IDisposable
{
    private readonly WeaponRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds the launcher on an inactive object and activates it last, so it wakes with its
    /// projectile template and its tubes already in place.
    /// </summary>
    private static T Launcher<T>(int muzzles) where T : TurretLauncher, new()
    {
        var o = new SceneObject("silo");
        o.SetActive(false);
        var registry = o.AddComponent<RequiredComponentsWithID>();
        var launcher = o.AddComponent<T>();
        launcher._ProjectileTemplate = WeaponRig.Template(WeaponRig.RocketPath);
        var list = new List<Component?>();
        for (var i = 0; i < muzzles; i++)
        {
            var m = new SceneObject("tube " + i);
            m.Transform.SetParent(o.Transform, false);
            // Tube i stands at x = i; the tests recognise a tube by its name.
            m.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            list.Add(m.Transform);
        }
        // The tubes are listed under the launcher's own muzzle id, which is how it looks them up.
        registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = launcher._MuzzleID, _Components = list });
        o.SetActive(true);
        return launcher;
    }

    [Fact]
    public void The_launcher_loads_nothing_until_a_launch_starts_the_reload_then_one_rocket_per_reload()
    {
        var launcher = Launcher<TurretLauncher>(3);
        launcher.Initialize(null, WeaponRig.Gun(damage: 9f, reload: 0.5f, muzzles: 3));
        // Time alone loads nothing, and a launch with no rocket loaded returns null.
        _rig.Host.Step(4);
        Assert.Equal(0, launcher.LoadedRocketsNum);
        Assert.Null(launcher.LaunchRocket(null));

        launcher.ReloadAllRockets();
        Assert.Equal(3, launcher.LoadedRocketsNum);
        Assert.Empty(launcher.FreeMuzzles);
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 10f));
        var rocket = launcher.LaunchRocket(target)!;
        // The last of the three tubes fires first. The gun's damage is split over the muzzles, so
        // a rocket carries 9 / 3 = 3.
        Assert.Equal("tube 2", rocket.Origin!.SceneObject.Name);
        Assert.Equal(3f, rocket.Damage);
        Assert.Same(target, rocket.Target);
        Assert.Equal(0.5f, launcher.CurrentReloadDelay);

        // Two steps cover the reload of 0.5 seconds: two rockets were left after the launch, and
        // one more makes three.
        _rig.Host.Step(2);
        Assert.Equal(3, launcher.LoadedRocketsNum);
        launcher.RemoveAllRockets();
        Assert.Equal(0, launcher.LoadedRocketsNum);
        Assert.Equal(3, launcher.FreeMuzzles.Count);
        // The three removed rockets are parked, while the launched one is still out.
        Assert.Equal(3, _rig.Parked<MissileProjectile>());
        Assert.Equal(1, _rig.Outstanding<MissileProjectile>());
    }

    [Fact]
    public void The_silo_reloads_and_launches_every_rocket_in_one_call_while_the_plain_launcher_refuses()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 10f));
        var silo = Launcher<TurretLauncherSilo>(4);
        silo.Initialize(null, WeaponRig.Gun(damage: 8f, reload: 1f, muzzles: 4));
        // No reload is called beforehand: ShootAt fills the four tubes and empties them again,
        // with 8 / 4 = 2 damage per rocket.
        silo.ShootAt(target);
        Assert.Equal(0, silo.LoadedRocketsNum);
        Assert.Equal(4, _rig.Outstanding<MissileProjectile>());
        Assert.All(SceneObject.FindObjectsOfType<MissileProjectile>(), r => Assert.Equal(2f, r.Damage));

        var plain = Launcher<TurretLauncher>(2);
        plain.ShootAt(target);
        plain.AimTo(Vector3.Zero);
        // ShootAt and AimTo log one warning each on the plain launcher, which makes two.
        Assert.Equal(2, _rig.Host.LogCapture.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("TurretLauncher: not used")));
    }
}
