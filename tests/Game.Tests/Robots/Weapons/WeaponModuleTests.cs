/*
 * Drives single weapon modules in a headless host and checks aiming, reloading, damage shares,
 * target handling and launcher volleys. A test builds a module through the rig, gives it gun data
 * with Initialize, hands it a target with ShootAt, then steps the host so that the module turns,
 * counts down and fires by itself. One host step advances 0.25 seconds, so the countdowns and
 * rocket gaps used here fall exactly on steps. Results are read from the target's health, the
 * module's state and the damage reports in the rig's hub. The launcher tests use a subclass that
 * records a shot before passing it on.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Robots.Weapons;

namespace Our.Tests.Robots.Weapons;

public sealed class WeaponModuleTests : IDisposable
{
    private readonly WeaponRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a point on the ground plane from a distance and a bearing measured from +z, the way
    /// an unrotated module faces, towards +x: At(5, 90) is about (5, 0, 0).
    /// </summary>
    private static Vector3 At(float distance, float degrees) =>
        new(distance * MathF.Sin(degrees * Mathx.Deg2Rad), 0f, distance * MathF.Cos(degrees * Mathx.Deg2Rad));

    // The permitted angle shrinks with distance: 60 degrees at 1, 15.9 at 5, 8.07 at 10, 4.05 at 20.
    [Theory]
    [InlineData(1f, 59f, true)]
    [InlineData(1f, 61f, false)]
    [InlineData(5f, 15.5f, true)]
    [InlineData(5f, 16.3f, false)]
    [InlineData(10f, 7.9f, true)]
    [InlineData(10f, 8.3f, false)]
    [InlineData(20f, 3.9f, true)]
    [InlineData(20f, 4.2f, false)]
    public void The_aim_cone_narrows_with_distance(float distance, float degrees, bool aligned)
    {
        // The rows bracket the limit closely at each distance, for example 15.5 passes and 16.3
        // fails around 15.9, so a small change to the cone formula breaks at least one of them.
        var module = WeaponRig.Module<QXWeaponPartCanon>(Vector3.Zero, 1, WeaponRig.BlasterPath);
        Assert.Equal(aligned, module.IsAligned(At(distance, degrees), flat: false));
    }

    [Fact]
    public void Flat_alignment_ignores_the_height_of_the_aim_point()
    {
        var module = WeaponRig.Module<QXWeaponPartCanon>(Vector3.Zero, 1, WeaponRig.BlasterPath);
        // The point lies 45 degrees up at a distance of about 7.1, where the cone is already
        // narrower than the 15.9 degrees allowed at 5. Dropping the height leaves it straight
        // ahead.
        var above = new Vector3(0f, 5f, 5f);
        Assert.True(module.IsAligned(above, flat: true));
        Assert.False(module.IsAligned(above, flat: false));
    }

    [Fact]
    public void A_cannon_waits_for_its_countdown_to_pass_0_while_a_turret_fires_at_0()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 5f));
        var canon = WeaponRig.Module<QXWeaponPartCanon>(Vector3.Zero, 1, WeaponRig.BlasterPath);
        var turret = WeaponRig.Module<QXWeaponPartTurret>(new Vector3(0f, 0f, 0.01f), 1, WeaponRig.BlasterPath);
        foreach (var m in new QXWeaponPart[] { canon, turret })
        {
            m.Initialize(null, WeaponRig.Gun(damage: 1f, reload: 2f));
            // This equals one step, so both countdowns reach exactly 0 after the first step. It is
            // set after Initialize so that the test's value is the one that counts.
            m._CurrentReloadDelay = 0.25f;
            m.ShootAt(target);
        }
        _rig.Host.Step();
        // The turret has fired at 0 and restarted its 2 second reload, while the cannon sits at 0
        // without firing. That single shot explains the 99 health.
        Assert.Equal(2f, turret.CurrentReloadDelay);
        Assert.Equal(0f, canon.CurrentReloadDelay);
        Assert.Equal(99f, target.CurrentHealth);
        _rig.Host.Step();
        // The second step takes the cannon past 0, so it fires too and brings the health to 98.
        Assert.Equal(2f, canon.CurrentReloadDelay);
        Assert.Equal(98f, target.CurrentHealth);
    }

    [Fact]
    public void On_a_defense_point_damage_range_reload_and_turning_are_boosted_but_not_turn_range_or_muzzles()
    {
        var robot = WeaponRig.Robot(Vector3.Zero);
        // The flag is set before Initialize, and the undefended case below uses a second module
        // initialised after it is cleared. The test therefore doesn't cover a flag that changes on
        // a module already initialised.
        robot._IsDefending = true;
        var part = new SceneObject("weapon part");
        part.Transform.SetParent(robot.Transform, false);
        var weaponPart = part.AddComponent<QXRobotPartWeapon>();
        var module = WeaponRig.Module<QXWeaponPartTurret>(Vector3.Zero, 3, WeaponRig.BlasterPath, part.Transform);
        // The gun data says 0 muzzles, yet both gun infos below must show 3, because the count
        // comes from the module's own muzzles.
        var gun = WeaponRig.Gun(damage: 10f, range: 8f, reload: 2f, muzzles: 0, turn: 90f);
        module.Initialize(weaponPart, gun);

        Assert.Same(robot, module.Owner);
        Assert.Equal(new GunInfo { _Damage = 10f, _Range = 8f, _ReloadTime = 2f, _TurnVelocity = 90f, _TurnRangeCoeff = 1.5f, _MuzzleCount = 3 }, module.DefaultGunInfo);
        // Damage doubles (10 to 20), range grows by half (8 to 12), reload halves (2 to 1) and
        // turn velocity triples (90 to 270).
        Assert.Equal(new GunInfo { _Damage = 20f, _Range = 12f, _ReloadTime = 1f, _TurnVelocity = 270f, _TurnRangeCoeff = 1.5f, _MuzzleCount = 3 }, module.CurrentGunInfo);

        robot._IsDefending = false;
        var other = WeaponRig.Module<QXWeaponPartTurret>(Vector3.Zero, 1, WeaponRig.BlasterPath, part.Transform);
        other.Initialize(weaponPart, gun);
        Assert.Equal(other.DefaultGunInfo, other.CurrentGunInfo);
    }

    [Fact]
    public void The_hit_offset_is_one_random_point_of_the_target_box_with_z_mirrored()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 5f));
        target.hitBounds = new Bounds(new Vector3(0f, 2f, 0.5f), new Vector3(2f, 1f, 4f));
        var module = WeaponRig.Module<QXWeaponPartCanon>(Vector3.Zero, 1, WeaponRig.BlasterPath);
        // Seeding the shared generator and a private one alike lets the test predict the draw.
        // This works only while ShootAt makes the first draw after the reset, so nothing random
        // may be put between them.
        Rng.Reset(99);
        var r = new RandomSource(99).Value - 0.5f;
        module.ShootAt(target);
        // The same r scales half the box size on all three axes and is added to the centre, with
        // its sign flipped on z. With r = 0.25 the offset would be (0.25, 2.125, 0). Drawing once
        // per axis would break this equality.
        Assert.Equal(new Vector3(r * 1f, 2f + r * 0.5f, 0.5f - r * 2f), module._HitPointWorldOffset);

        var heal = WeaponRig.Module<QXWeaponPartHealer>(Vector3.Zero, 1, WeaponRig.HealPath);
        heal.ShootAt(target);
        Assert.Equal(Vector3.Zero, heal._HitPointWorldOffset);
    }

    [Fact]
    public void Each_projectile_deals_the_module_damage_over_its_muzzle_count()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 5f));
        var module = WeaponRig.Module<QXWeaponPartCanon>(Vector3.Zero, 4, WeaponRig.BlasterPath);
        // The gun data claims 1 muzzle but the module has 4, so a projectile deals 12 / 4 = 3.
        module.Initialize(null, WeaponRig.Gun(damage: 12f, muzzles: 1));
        _rig.Host.Step();
        module.ShootAt(target);
        // No step runs after ShootAt, so the explicit calls below are what fires. One projectile
        // takes 3 health; Shoot then fires all four muzzles for the full 12, giving 97, then 85,
        // and 1 + 4 = 5 reports.
        module.ShootOne(target, 2);
        Assert.Equal(97f, target.CurrentHealth);
        module.Shoot();
        Assert.Equal(85f, target.CurrentHealth);
        Assert.Equal(5, _rig.Hub.Reports.Count);
    }

    [Fact]
    public void A_turret_stays_within_its_cone_about_the_parent_and_cannot_align_outside_it()
    {
        var target = WeaponRig.Robot(new Vector3(5f, 0f, 5f));
        var turret = WeaponRig.Module<QXWeaponPartTurret>(Vector3.Zero, 1, WeaponRig.BlasterPath);
        // At 1000 degrees a second the turret could cover 250 degrees in one step, so what stops
        // it must be the cone and not its turning speed.
        turret.Initialize(null, WeaponRig.Gun(turn: 1000f));
        turret.ShootAt(target);
        _rig.Host.Step(8);
        var yaw = turret.Transform.LocalEulerAngles.Y;
        // Euler angles may come back as 0 to 360, so values over 180 are mapped to negative ones:
        // 350 becomes -10. The target bears 45 degrees, so the turret stops at 10, still 35
        // degrees short, and keeps locking without firing.
        Assert.Equal(10f, yaw > 180f ? yaw - 360f : yaw, 2);
        Assert.Equal(100f, target.CurrentHealth);
        Assert.Equal(QXWeaponPartTurret.ETurretState.LockingTarget, turret.CurrentState);

        // With the parent at 40 degrees the target is 5 degrees from the parent's forward, inside
        // the 10 degree cone, so the turret can now align and fire.
        turret.Transform.Parent!.Rotation = Mathx.Euler(0f, 40f, 0f);
        _rig.Host.Step(2);
        Assert.True(target.CurrentHealth < 100f);
    }

    [Fact]
    public void A_turret_that_switched_targets_keeps_firing_at_the_new_one_when_the_old_one_dies()
    {
        var a = WeaponRig.Robot(new Vector3(0f, 0f, 5f));
        var b = WeaponRig.Robot(new Vector3(0f, 0f, 6f));
        var turret = WeaponRig.Module<QXWeaponPartTurret>(Vector3.Zero, 1, WeaponRig.BlasterPath);
        turret.Initialize(null, WeaponRig.Gun(damage: 5f, reload: 0.25f));
        turret.ShootAt(a);
        turret.ShootAt(b);
        // The death of the first target must not clear the second one, so a death notice may only
        // release the target that the turret still holds.
        a.ReceiveDamage(null, new DamageInfo { _Amount = 1000f });
        Assert.Same(b, turret.CurrentTarget);
        _rig.Host.Step(3);
        // At 5 damage a shot, 90 or less means that at least two shots landed within the three
        // steps, so the turret went on reloading and firing.
        Assert.True(b.CurrentHealth <= 90f);
    }

    [Fact]
    public void A_heal_module_heals_a_friend_in_range_once_and_lets_it_go_never_a_dead_or_distant_one()
    {
        var module = WeaponRig.Module<QXWeaponPartHealer>(Vector3.Zero, 1, WeaponRig.HealPath);
        // The range of 6 lies between the friend at 7 and those at 2. The distant one is damaged
        // and the dead one is close, so each is refused for a single reason.
        module.Initialize(WeaponRig.Sender(Vector3.Zero), WeaponRig.Gun(damage: 4f, range: 6f, reload: 1f));
        var far = WeaponRig.Robot(new Vector3(0f, 0f, 7f), health: 50f, maxHealth: 100f);
        var dead = WeaponRig.Robot(new Vector3(0f, 0f, 2f), health: 0f, maxHealth: 100f);
        var near = WeaponRig.Robot(new Vector3(0f, 0f, 2f), health: 50f, maxHealth: 100f);
        module.ShootAt(far);
        _rig.Host.Step();
        module.ShootAt(dead);
        _rig.Host.Step();
        Assert.Equal(0, _rig.Outstanding<QXProjectileHealer>());

        module.ShootAt(near);
        _rig.Host.Step();
        // The healer drops its target as soon as the heal has left and starts the full 1 second
        // reload, so a further heal needs another ShootAt.
        Assert.Null(module.CurrentTarget);
        Assert.Equal(1, _rig.Outstanding<QXProjectileHealer>());
        Assert.Equal(1f, module.CurrentReloadDelay);
    }

    [Fact]
    public void With_the_game_clock_stopped_only_the_turret_keeps_reloading()
    {
        var modules = new QXWeaponPart[]
        {
            WeaponRig.Module<QXWeaponPartTurret>(Vector3.Zero, 1, WeaponRig.BlasterPath),
            WeaponRig.Module<QXWeaponPartCanon>(Vector3.Zero, 1, WeaponRig.BlasterPath),
            WeaponRig.Module<QXWeaponPartHealer>(Vector3.Zero, 1, WeaponRig.HealPath),
            WeaponRig.Module<QXWeaponPartLauncher>(Vector3.Zero, 1, WeaponRig.MissilePath),
        };
        foreach (var m in modules)
        {
            m.Initialize(null, WeaponRig.Gun());
            m._CurrentReloadDelay = 5f;
        }
        GameTime.SetTimeScale(0f);
        _rig.Host.Step(4);
        // Four steps of 0.25 seconds take the turret from 5 to 4 although the time scale is 0,
        // while the other three stand still. The expected values follow the order of the array
        // above.
        Assert.Equal([4f, 5f, 5f, 5f], modules.Select(m => m.CurrentReloadDelay));
    }

    [Fact]
    public void A_launcher_spreads_its_volley_over_the_target_and_its_friends_in_half_range_last_muzzle_first()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 10f));
        var friend = WeaponRig.Robot(new Vector3(2f, 0f, 10f));
        var distant = WeaponRig.Robot(new Vector3(11f, 0f, 10f));
        // The last argument is the squared distance from the target. Half of the launcher's range
        // of 20 is 10, so 4 is within the limit of 100 and 121 is not. The lists are filled before
        // the recorder is built because its constructor already calls ShootAt.
        target._FriendlyRobotsInRange.Add(new QXRobot.QXDistantRobotInfo(friend, Vector3.UnitX * 2f, 4f));
        target._FriendlyRobotsInRange.Add(new QXRobot.QXDistantRobotInfo(distant, Vector3.UnitX * 11f, 121f));
        using var host = new VolleyRecorder(_rig, target, 4);
        var launcher = host.Launcher;

        _rig.Host.Step();
        Assert.True(launcher.IsVolleying);
        Assert.Equal([target, friend], launcher.CurrentVolleyTargets);
        _rig.Host.RunUntil(() => !launcher.IsVolleying, 3f);
        // Muzzles count down while the volley targets are taken in turn, starting again when the
        // list runs out: shots 0 and 2 go to the target, shots 1 and 3 to the friend.
        Assert.Equal([(3, target), (2, friend), (1, target), (0, friend)], host.Shots.Select(s => (s.Muzzle, (QXRobot)s.Target!)));
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], host.Shots.Select(s => s.Time - host.Shots[0].Time));
        // The full reload time is still ahead when the volley ends, so the seconds spent launching
        // don't count towards it.
        Assert.Equal(launcher.ReloadTime, launcher.CurrentReloadDelay);
        Assert.False(launcher.IsLoaded);
    }

    [Fact]
    public void A_launcher_without_friends_near_the_target_fires_every_rocket_at_the_target()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 10f));
        using var host = new VolleyRecorder(_rig, target, 3);
        _rig.Host.RunUntil(() => host.Shots.Count == 3, 3f);
        Assert.All(host.Shots, s => Assert.Same(target, s.Target));
        Assert.Equal([2, 1, 0], host.Shots.Select(s => s.Muzzle));
    }

    [Fact]
    public void Rockets_of_a_volley_fired_after_the_target_died_still_hit_it_and_are_reported_without_a_second_death()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 2.5f));
        var deaths = 0;
        target.AddOnDestroyedCallback(_ => deaths++);
        using var host = new VolleyRecorder(_rig, target, 3);
        // Stopping right after the first shot leaves one rocket in flight and two still to launch
        // when the target is killed.
        Assert.True(_rig.Host.RunUntil(() => host.Shots.Count == 1, 1f));
        target.ReceiveDamage(null, new DamageInfo { _Amount = 1000f });

        Assert.True(_rig.Host.RunUntil(() => !host.Launcher.IsVolleying, 3f));
        Assert.All(host.Shots, s => Assert.Same(target, s.Target));
        // Gives the rockets time to arrive before the reports are read.
        _rig.Host.RunFor(2f);
        // The first rocket let go of the target when it died; the two fired after its death deliver their damage.
        var perRocket = host.Launcher._CurrentGunInfo._Damage / 3f;
        Assert.Equal([((IDamageReceiver?)target, perRocket), (target, perRocket)], _rig.Hub.Reports.Select(r => (r.Receiver, r.Amount)));
        Assert.Equal(1, deaths);
        Assert.Equal(0f, target.CurrentHealth);
    }

    /// <summary>A launcher aimed at the target whose rockets are recorded as they leave.</summary>
    private sealed class VolleyRecorder : IDisposable
    {
        public readonly QXWeaponPartLauncher Launcher;
        public readonly List<(int Muzzle, IDamageReceiver? Target, float Time)> Shots = new();

        public VolleyRecorder(WeaponRig rig, QXRobot target, int muzzles)
        {
            Launcher = WeaponRig.Module<RecordingLauncher>(Vector3.Zero, muzzles, WeaponRig.MissilePath);
            ((RecordingLauncher)Launcher).Record = (m, t) => Shots.Add((m, t, Time.TimeSinceStartup));
            // The delay matches one host step, which makes the recorded gaps exact multiples of
            // 0.25.
            Launcher._RocketsDelay = 0.25f;
            Launcher.Initialize(null, WeaponRig.Gun(range: 20f, reload: 3f));
            // Comes last, so the recording hook and the gun data are in place before the launcher
            // has anything to fire at.
            Launcher.ShootAt(target);
        }

        public void Dispose() { }
    }

    private sealed class RecordingLauncher : QXWeaponPartLauncher
    {
        /// <summary>
        /// The empty default lets ShootOne run even when no hook has been set.
        /// </summary>
        public Action<int, IDamageReceiver?> Record = delegate { };

        public override Projectile? ShootOne(IDamageReceiver? target, int muzzleIndex)
        {
            // Recording comes before the base call, so a shot counts even if the base returns no
            // projectile.
            Record(muzzleIndex, target);
            return base.ShootOne(target, muzzleIndex);
        }
    }
}
