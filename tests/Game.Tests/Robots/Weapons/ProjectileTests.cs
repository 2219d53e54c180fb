/*
 * Fires the projectile kinds one at a time through a weapon rig and checks damage, motion, reports
 * and the return to the pool. A shot is taken from the pool and launched by Fire; blaster beams
 * hit inside that call, while healing beams, missiles and mortar shells do their work in later
 * host steps. Results are read from the target's health, from the damage hub's reports and from
 * the pool's counts. Many expected values depend on the length of a host step, so changing the
 * rig's step would change them.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Robots;
using Our.Game.Robots.Weapons;

namespace Our.Tests.Robots.Weapons;

public sealed class ProjectileTests : IDisposable
{
    private readonly WeaponRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_blaster_beam_hits_at_once_is_drawn_one_unit_short_and_reports_with_its_sender()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 10f));
        var sender = WeaponRig.Sender(Vector3.Zero);
        var muzzle = WeaponRig.Muzzle(Vector3.Zero);
        // The gun's 12 damage is divided by its 2 muzzles, so this beam deals 6 and leaves 94 of
        // 100 health. No step is needed, as the hit happens in Fire.
        var beam = _rig.Fire<QXProjectileBlaster>(WeaponRig.BlasterPath, muzzle, target.Transform.Position, sender, target, WeaponRig.Gun(damage: 12f, muzzles: 2));

        Assert.Equal(94f, target.CurrentHealth);
        var report = Assert.Single(_rig.Hub.Reports);
        Assert.Same(sender, report.Sender);
        Assert.Same(target, report.Receiver);
        Assert.Equal(6f, report.Amount);
        // The target is 10 units away and the beam is drawn 9 long; the hit position is the end of
        // the drawn beam, and the normal points back at the shooter.
        Assert.Equal(9f, beam.Transform.LocalScale.Z, 4);
        Assert.Equal(new Vector3(0f, 0f, 9f), beam.LastHitPos);
        Assert.Equal(new Vector3(0f, 0f, -1f), beam.LastHitNorm);
    }

    [Fact]
    public void A_beam_bends_from_the_muzzle_forward_toward_the_target()
    {
        var target = WeaponRig.Robot(new Vector3(10f, 0f, 0f));
        var muzzle = WeaponRig.Muzzle(Vector3.Zero, new Vector3(0f, 0f, 1f));
        var beam = _rig.Fire<QXProjectileBlaster>(WeaponRig.BlasterPath, muzzle, target.Transform.Position, null, target, WeaponRig.Gun());
        // Half the way to the target, (5, 0, 0), plus one unit of muzzle forward, (0, 0, 1), gives
        // this direction. The bend leaves the length at 9.
        var expected = Vector3.Normalize(new Vector3(5f, 0f, 1f));
        Assert.Equal(expected.X, beam.Transform.Forward.X, 4);
        Assert.Equal(expected.Z, beam.Transform.Forward.Z, 4);
        Assert.Equal(9f, beam.Transform.LocalScale.Z, 4);
    }

    // Falloff 1 fades linearly; falloff 2 stays opaque for the first half of the life.
    [Theory]
    [InlineData(1f, new[] { 0.75f, 0.5f, 0.25f })]
    [InlineData(2f, new[] { 1f, 1f, 0.5f })]
    public void The_beam_alpha_follows_its_life_and_the_beam_returns_to_the_pool(float falloff, float[] alphas)
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 10f));
        var beam = _rig.Fire<QXProjectileBlaster>(WeaponRig.BlasterPath, WeaponRig.Muzzle(Vector3.Zero), target.Transform.Position, null, target, WeaponRig.Gun());
        // Set after firing but before the first step, while alpha is still 0, so it applies to the
        // whole fade.
        beam._FalloffSpeed = falloff;
        Assert.Equal(0f, beam.Alpha);
        foreach (var alpha in alphas)
        {
            _rig.Host.Step();
            // The beam lives four steps, and alpha is the remaining share times the falloff,
            // capped at 1. With falloff 2 the shares 0.75, 0.5 and 0.25 give 1.5 capped to 1, then
            // 1, then 0.5.
            Assert.Equal(alpha, beam.Alpha, 4);
        }
        Assert.Equal(1, _rig.Outstanding<QXProjectileBlaster>());
        // The fourth step uses up the life and parks the beam. The health of 90 shows that it hit
        // once, not once per frame it was drawn.
        _rig.Host.Step();
        Assert.True(_rig.Pool.IsParked(beam.SceneObject));
        Assert.Equal(90f, target.CurrentHealth);
    }

    [Fact]
    public void A_killing_blow_is_reported_without_a_receiver_and_a_later_shot_hits_the_dead_target_without_a_second_death()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 10f), health: 10f);
        var deaths = 0;
        target.AddOnDestroyedCallback(_ => deaths++);
        _rig.Fire<QXProjectileBlaster>(WeaponRig.BlasterPath, WeaponRig.Muzzle(Vector3.Zero), target.Transform.Position, null, target, WeaponRig.Gun(damage: 15f));
        Assert.Equal(QXRobot.EQXRobotState.Destroyed, target.RobotState);
        // The report carries the full 15, not the 10 health that was left, and names no receiver
        // because the robot died from it.
        Assert.Equal([((IDamageReceiver?)null, 15f)], _rig.Hub.Reports.Select(r => (r.Receiver, r.Amount)));

        // The dead robot's object still exists, so the shot may hold it. The hit is reported with
        // the default damage of 10, but health stays at 0 and the death callback does not run
        // again.
        var late = _rig.Fire<QXProjectileBlaster>(WeaponRig.BlasterPath, WeaponRig.Muzzle(Vector3.Zero), target.Transform.Position, null, target, WeaponRig.Gun());
        Assert.Same(target, late.Target);
        Assert.Equal([((IDamageReceiver?)null, 15f), (target, 10f)], _rig.Hub.Reports.Select(r => (r.Receiver, r.Amount)));
        Assert.Equal(0f, target.CurrentHealth);
        Assert.Equal(1, deaths);
        Assert.Equal(QXRobot.EQXRobotState.Destroyed, target.RobotState);
    }

    [Fact]
    public void A_shot_at_a_robot_whose_object_is_gone_holds_nothing_and_a_held_one_removed_in_flight_is_not_hit()
    {
        var gone = WeaponRig.Robot(new Vector3(0f, 0f, 10f), health: 0f, maxHealth: 100f);
        // Removing the object differs from being dead: a shot fired at this robot holds no target,
        // while the dead robot below, whose object remains, is held.
        SceneObject.DestroyImmediate(gone.SceneObject);
        var shot = _rig.Fire<QXProjectileBlaster>(WeaponRig.BlasterPath, WeaponRig.Muzzle(Vector3.Zero), new Vector3(0f, 0f, 10f), null, gone, WeaponRig.Gun());
        Assert.Null(shot.Target);

        var dead = WeaponRig.Robot(new Vector3(0f, 0f, 10f), health: 0f, maxHealth: 100f);
        var shell = _rig.Fire<QXProjectileMortar>(WeaponRig.MortarPath, WeaponRig.Muzzle(Vector3.Zero), dead.Transform.Position, null, dead, WeaponRig.Gun());
        Assert.Same(dead, shell.Target);
        SceneObject.DestroyImmediate(dead.SceneObject);
        // Long enough for the shell to come down. Neither shot may produce a report.
        _rig.Host.RunFor(2f);
        Assert.Empty(_rig.Hub.Reports);
    }

    [Fact]
    public void A_shot_with_no_muzzle_count_deals_its_whole_damage_instead_of_an_endless_one()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 10f));
        // A float division by zero muzzles would give infinite damage. The full 7 is dealt
        // instead, leaving 93, and an error is logged.
        _rig.Fire<QXProjectileBlaster>(WeaponRig.BlasterPath, WeaponRig.Muzzle(Vector3.Zero), target.Transform.Position, null, target, WeaponRig.Gun(damage: 7f, muzzles: 0));
        Assert.Equal(93f, target.CurrentHealth);
        Assert.Contains(_rig.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("fired with a muzzle count of 0"));
    }

    [Fact]
    public void A_reused_projectile_is_not_affected_by_the_later_death_of_its_earlier_target()
    {
        var first = WeaponRig.Robot(new Vector3(0f, 0f, 10f));
        var second = WeaponRig.Robot(new Vector3(5f, 0f, 10f));
        var missile = _rig.Fire<QXProjectileMissile>(WeaponRig.MissilePath, WeaponRig.Muzzle(Vector3.Zero), first.Transform.Position, null, first, WeaponRig.Gun());
        // Returning the missile must end its tie to the first target. Otherwise the first robot's
        // death below would clear the target of the reused instance.
        missile.OptimizedDestroy();
        var again = _rig.Fire<QXProjectileMissile>(WeaponRig.MissilePath, WeaponRig.Muzzle(Vector3.Zero), second.Transform.Position, null, second, WeaponRig.Gun());
        Assert.Same(missile, again);
        first.ReceiveDamage(null, new DamageInfo { _Amount = 1000f });
        Assert.Same(second, again.Target);
    }

    [Fact]
    public void A_heal_beam_heals_one_projectile_damage_over_its_life_on_the_engine_clock()
    {
        var friend = WeaponRig.Robot(new Vector3(4f, 0f, 0f), health: 50f, maxHealth: 100f);
        var healer = WeaponRig.Sender(Vector3.Zero);
        // Fired without a muzzle, so the beam takes its start from the healer.
        var beam = _rig.Fire<QXProjectileHealer>(WeaponRig.HealPath, null, friend.Transform.Position, healer, friend, WeaponRig.Gun(damage: 8f, reload: 1f));
        Assert.Equal("p_projectile_healing_robot", beam.SceneObject.Name);
        Assert.Equal(50f, friend.CurrentHealth);
        // Halfway between healer and friend and raised by 1. The length is the full distance of 4,
        // with no unit taken off as on the blaster beam.
        Assert.Equal(new Vector3(2f, 1f, 0f), beam.Transform.Position);
        Assert.Equal(4f, beam.Transform.LocalScale.Z, 4);

        // Halving the game speed must not slow the healing: each of the three steps gives a
        // quarter of 8, so health goes from 50 to 56. The fourth step ends the beam without adding
        // health.
        GameTime.SetTimeScale(0.5f);
        _rig.Host.Step(3);
        Assert.Equal(56f, friend.CurrentHealth, 3);
        _rig.Host.Step();
        Assert.Equal(56f, friend.CurrentHealth, 3);
        Assert.True(_rig.Pool.IsParked(beam.SceneObject));
        // Healing does not go through the damage hub.
        Assert.Empty(_rig.Hub.Reports);
    }

    [Fact]
    public void A_heal_beam_whose_friend_dies_ends_in_its_next_frame()
    {
        var friend = WeaponRig.Robot(new Vector3(4f, 0f, 0f), health: 50f, maxHealth: 100f);
        // The long reload gives the beam a life well beyond the two steps taken here, so its end
        // can only come from the friend's death.
        var beam = _rig.Fire<QXProjectileHealer>(WeaponRig.HealPath, null, friend.Transform.Position, WeaponRig.Sender(Vector3.Zero), friend, WeaponRig.Gun(reload: 4f));
        _rig.Host.Step();
        friend.ReceiveDamage(null, new DamageInfo { _Amount = 500f });
        _rig.Host.Step();
        Assert.True(_rig.Pool.IsParked(beam.SceneObject));
        // The last frame must not heal the dead friend.
        Assert.Equal(0f, friend.CurrentHealth);
    }

    [Fact]
    public void A_missile_accelerates_on_the_game_clock_and_moves_its_speed_per_frame()
    {
        var missile = _rig.Fire<QXProjectileMissile>(WeaponRig.MissilePath, WeaponRig.Muzzle(Vector3.Zero), new Vector3(0f, 0f, 100f), null, null, WeaponRig.Gun());
        // A long life keeps the missile from expiring within the steps below.
        missile._LifeTime = 100f;
        missile._MaxSpeed = 2f;
        var z = new List<float>();
        var speeds = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            _rig.Host.Step();
            z.Add(missile.Transform.Position.Z);
            speeds.Add(missile.CurrentSpeed);
        }
        // Speed grows by 0.25 per step and stays at the maximum of 2 from the eighth step on.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f, 2f, 2f], speeds);
        // The speed is raised first and then added to the position whole, without scaling by the
        // frame time: four steps give 2.5.
        Assert.Equal(0.25f + 0.5f + 0.75f + 1f, z[3], 3);
        Assert.Equal(z[8] + 2f, z[9], 3);

        // With the game clock stopped, both the position and the age must stand still although the
        // host goes on stepping.
        GameTime.SetTimeScale(0f);
        var age = missile.CurrentLifeTime;
        _rig.Host.Step(3);
        Assert.Equal(z[9], missile.Transform.Position.Z, 3);
        Assert.Equal(age, missile.CurrentLifeTime);
    }

    // A missile hits once it is closer than 2 units (squared distance below 4) to its aim point.
    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    public void A_missile_hits_within_its_hit_distance(float distance, bool hits)
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, distance));
        var missile = _rig.Fire<QXProjectileMissile>(WeaponRig.MissilePath, WeaponRig.Muzzle(Vector3.Zero), target.Transform.Position, null, target, WeaponRig.Gun(damage: 10f));
        // Without acceleration the missile gains no speed, so the distance given is the one
        // tested: 1.9 squared is 3.61, below 4, and 2.1 squared is 4.41, above it.
        missile._Acceleration = 0f;
        _rig.Host.Step();
        Assert.Equal(hits ? 90f : 100f, target.CurrentHealth);
        // A hit switches the missile off at once.
        Assert.Equal(!hits, missile.Enabled);
    }

    [Fact]
    public void A_missile_that_cannot_reach_explodes_at_the_end_of_its_life_without_damage()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 50f));
        var missile = _rig.Fire<QXProjectileMissile>(WeaponRig.MissilePath, WeaponRig.Muzzle(Vector3.Zero), target.Transform.Position, null, target, WeaponRig.Gun());
        // Firing marks the target as having a missile on its way; the mark has to go when the
        // missile ends, even though it never hit.
        Assert.True(target._IsMissileIncoming);
        _rig.Host.Step(4);
        Assert.True(missile.Enabled);
        // The fifth step ends its life. The mesh is hidden immediately, while the object stays out
        // for the explosion and is parked within three more steps.
        _rig.Host.Step();
        Assert.False(missile.Enabled);
        Assert.False(target._IsMissileIncoming);
        Assert.Equal(100f, target.CurrentHealth);
        Assert.False(missile._MeshRoot!.SceneObject.ActiveSelf);
        _rig.Host.Step(3);
        Assert.True(_rig.Pool.IsParked(missile.SceneObject));
    }

    [Fact]
    public void A_mortar_shell_flies_a_sine_arc_and_lands_at_the_launch_height_on_time()
    {
        var target = WeaponRig.Robot(new Vector3(8f, 0f, 0f));
        var shell = _rig.Fire<QXProjectileMortar>(WeaponRig.MortarPath, WeaponRig.Muzzle(new Vector3(0f, 3f, 0f)), target.Transform.Position, null, target, WeaponRig.Gun(damage: 20f));
        var positions = new List<Vector3>();
        for (var i = 0; i < 4; i++)
        {
            _rig.Host.Step();
            positions.Add(shell.Transform.Position);
        }
        Assert.Equal(2f, positions[0].X, 3);
        // Four steps make the flight, and the height is the launch height plus 5 times the sine of
        // the flown share of pi: about 6.54 after one step, 8 at the middle and 3 again at the
        // end.
        Assert.Equal(3f + 5f * MathF.Sin(MathF.PI / 4f), positions[0].Y, 3);
        Assert.Equal(8f, positions[1].Y, 3);
        Assert.Equal(8f, positions[3].X, 3);
        // The shell ends at its launch height of 3, not at the target's height of 0, and still
        // deals its 20 damage.
        Assert.Equal(3f, positions[3].Y, 3);
        Assert.Equal(80f, target.CurrentHealth);
    }

    // Friends of the target at squared flat distances 1 and 9 and a dead one at 0.25, with a splash radius of 2; the
    // direct hit kills or not. A surviving target splashes every friend in the radius, the dead one included.
    [Theory]
    [InlineData(100f, 80f, new[] { 90f, 100f })]
    [InlineData(15f, 0f, new[] { 100f, 100f })]
    public void A_mortar_splashes_the_friends_within_its_radius_unless_the_hit_kills(float targetHealth, float healthAfter, float[] friendsAfter)
    {
        var target = WeaponRig.Robot(new Vector3(8f, 0f, 0f), health: targetHealth, maxHealth: 100f);
        var near = WeaponRig.Robot(new Vector3(9f, 0f, 0f));
        var far = WeaponRig.Robot(new Vector3(11f, 0f, 0f));
        var dead = WeaponRig.Robot(new Vector3(8.5f, 0f, 0f), health: 0f, maxHealth: 100f);
        // Remembered before the shot, to prove that the splash leaves the dead robot's state
        // alone.
        var deadState = dead.RobotState;
        var deathsOfDead = 0;
        dead.AddOnDestroyedCallback(_ => deathsOfDead++);
        // The range list is filled by hand with the offset and the squared distance, so the splash
        // does not depend on the robots having found each other.
        target._FriendlyRobotsInRange.Add(new QXRobot.QXDistantRobotInfo(near, Vector3.UnitX, 1f));
        target._FriendlyRobotsInRange.Add(new QXRobot.QXDistantRobotInfo(far, Vector3.UnitX * 3f, 9f));
        target._FriendlyRobotsInRange.Add(new QXRobot.QXDistantRobotInfo(dead, Vector3.UnitX * 0.5f, 0.25f));
        var sender = WeaponRig.Sender(Vector3.Zero);
        _rig.Fire<QXProjectileMortar>(WeaponRig.MortarPath, WeaponRig.Muzzle(Vector3.Zero), target.Transform.Position, sender, target, WeaponRig.Gun(damage: 20f));
        _rig.Host.Step(4);

        Assert.Equal(healthAfter, target.CurrentHealth);
        Assert.Equal(friendsAfter, new[] { near.CurrentHealth, far.CurrentHealth });
        // The direct hit comes first, then the friends in list order with half the damage, 10
        // each. The far one is left out because 9 exceeds the squared radius of 4. A killing hit
        // gives one report without a receiver and no splash.
        var expected = targetHealth > 20f
            ? new List<(IDamageReceiver?, float)> { (target, 20f), (near, 10f), (dead, 10f) }
            : new List<(IDamageReceiver?, float)> { (null, 20f) };
        Assert.Equal(expected, _rig.Hub.Reports.Select(r => (r.Receiver, r.Amount)).ToList());
        Assert.All(_rig.Hub.Reports, r => Assert.Same(sender, r.Sender));
        Assert.Equal(0f, dead.CurrentHealth);
        // The dead friend gets a report but must not die a second time.
        Assert.Equal(0, deathsOfDead);
        Assert.Equal(deadState, dead.RobotState);
    }

    [Fact]
    public void A_target_dying_mid_flight_releases_every_shell_and_none_is_lost_from_the_pool()
    {
        var target = WeaponRig.Robot(new Vector3(0f, 0f, 12f));
        var friend = WeaponRig.Robot(new Vector3(0f, 0f, 12.5f));
        // Half a unit from the target, so any splash after the target's death would show in this
        // friend's health.
        target._FriendlyRobotsInRange.Add(new QXRobot.QXDistantRobotInfo(friend, Vector3.UnitZ * 0.5f, 0.25f));
        var shots = new List<Projectile>();
        for (var i = 0; i < 3; i++)
        {
            var missile = _rig.Fire<QXProjectileMissile>(WeaponRig.MissilePath, WeaponRig.Muzzle(new Vector3(i, 0f, 0f)), target.Transform.Position, null, target, WeaponRig.Gun());
            // The longer life keeps the missiles from simply expiring. At no more than 3 units per
            // step they need at least four steps for the 12 units, so they are still flying when
            // the target dies.
            missile._LifeTime = 10f;
            missile._MaxSpeed = 3f;
            missile._Acceleration = 12f;
            missile._MaxRotation = 30f;
            shots.Add(missile);
            shots.Add(_rig.Fire<QXProjectileMortar>(WeaponRig.MortarPath, WeaponRig.Muzzle(new Vector3(i, 0f, 0f)), target.Transform.Position, null, target, WeaponRig.Gun()));
        }
        _rig.Host.Step();
        target.ReceiveDamage(null, new DamageInfo { _Amount = 1000f });
        // Death clears the target in all six shots at once, before another step.
        Assert.All(shots, s => Assert.Null(s.Target));

        // The shots fly on without a target and end without damage. All three missiles and three
        // shells have to come back, or the pool would slowly lose them.
        _rig.Host.Step(12);
        Assert.Empty(_rig.Hub.Reports);
        Assert.Equal(100f, friend.CurrentHealth);
        Assert.Equal(0, _rig.Outstanding<QXProjectileMissile>());
        Assert.Equal(0, _rig.Outstanding<QXProjectileMortar>());
        Assert.Equal(3, _rig.Parked<QXProjectileMissile>());
        Assert.Equal(3, _rig.Parked<QXProjectileMortar>());
    }

    [Fact]
    public void A_shot_that_ends_during_a_scene_change_stays_where_it_is()
    {
        var beam = _rig.Fire<QXProjectileBlaster>(WeaponRig.BlasterPath, WeaponRig.Muzzle(Vector3.Zero), new Vector3(0f, 0f, 5f), null, null, WeaponRig.Gun());
        // The flag is private and static, so it is set through reflection and put back in the
        // finally block; left on, it would affect later tests in the same process.
        var shuttingDown = typeof(App).GetField("_IsShuttingDown", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        shuttingDown.SetValue(null, true);
        try
        {
            // Five steps exceed the beam's life of four, so it would have been parked by now under
            // normal conditions.
            _rig.Host.Step(5);
            Assert.False(_rig.Pool.IsParked(beam.SceneObject));
            Assert.True(beam.SceneObject.ActiveSelf);
        }
        finally
        {
            shuttingDown.SetValue(null, false);
        }
    }
}
