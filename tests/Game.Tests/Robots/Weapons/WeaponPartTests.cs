/*
 * Tests how a weapon part on a robot picks its target, shares its stats and targets among its
 * modules, and turns to aim. Armed builds a robot at the origin with an initialised part; the
 * tests then fill the robot's lists of nearby robots by hand and call SelectTarget directly
 * instead of stepping the host. A choice reads those lists, the stored squared distances and the
 * target held from the previous call, so the order of entries and of calls matters. The healer
 * variant gives its modules separate targets and keeps none for itself.
 */
using System.Numerics;
using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Robots.Weapons;

namespace Our.Tests.Robots.Weapons;

public sealed class WeaponPartTests : IDisposable
{
    private readonly WeaponRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A robot facing +z with a weapon part (range 10, turn-range coefficient 2) carrying <paramref name="modules"/> modules.</summary>
    private static (QXRobot robot, T part, List<QXWeaponPartCanon> modules) Armed<T>(int modules = 1, bool defending = false) where T : QXRobotPartWeapon, new()
    {
        var robot = WeaponRig.Robot(Vector3.Zero);
        robot._IsDefending = defending;
        var o = new SceneObject("weapon part");
        // The object stays inactive until the registry and the part data are filled, so that
        // activation further down finds them complete.
        o.SetActive(false);
        o.Transform.SetParent(robot.Transform, false);
        var registry = o.AddComponent<RequiredComponentsWithID>();
        var part = o.AddComponent<T>();
        part._PartData = new QXRobotPartData
        {
            _PartID = "w",
            _PartType = QXRobotPartData.ERobotPartType.Weapon,
            _GunsInfo = new GunInfo { _Damage = 12f, _Range = 10f, _ReloadTime = 1f, _TurnVelocity = 90f, _TurnRangeCoeff = 2f },
            _UpgradeValues = new QXRobotPartData.RobotPartUpgradeValues { _Damage = 0f, _Range = 0f },
        };
        // Must match the slot passed to SetRobotPart below, so that the part and its blueprint
        // refer to the same entry.
        part._RobotPartBPIndex = 4;
        var list = new List<QXWeaponPartCanon>();
        for (var i = 0; i < modules; i++) list.Add(WeaponRig.Module<QXWeaponPartCanon>(Vector3.Zero, 2, WeaponRig.BlasterPath, o.Transform));
        registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = part._WeaponID, _Components = list.Cast<Component?>().ToList() });
        // A healer has a second id for its heal transitions, registered here with an empty list so
        // that the id is known but has no components.
        if (part is QXRobotPartHealer healer)
            registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = healer._HealTransitionID, _Components = [] });
        o.SetActive(true);
        var d = new QXRobotDescriptor();
        d.SetRobotPart(4, part._PartData);
        var bp = new QXRobotBlueprint(0, d, null);
        // Brings the blueprint's cached stats up to date before Initialize receives it; the order
        // matters because the descriptor was filled by hand.
        bp.UpdateAllCachedStats();
        part.Initialize(bp);
        return (robot, part, list);
    }

    /// <summary>
    /// Describes an enemy as seen from the origin, where the armed robot stands. Offset and squared
    /// distance ignore height: (3, 0, 4) gives 25. They are computed once, so a test that moves the
    /// enemy afterwards has to build a new entry.
    /// </summary>
    private static QXRobot.QXDistantRobotInfo Enemy(Vector3 at, float health = 100f)
    {
        var enemy = WeaponRig.Robot(at, health: health, maxHealth: 100f, team: ETeam.Team2);
        return new QXRobot.QXDistantRobotInfo(enemy, new Vector3(at.X, 0f, at.Z), at.X * at.X + at.Z * at.Z);
    }

    [Fact]
    public void Initialising_shares_the_energy_corrected_damage_among_the_modules()
    {
        var (_, part, modules) = Armed<QXRobotPartWeapon>(modules: 3);
        Assert.Equal(100f, part.WeaponsRangeSq);
        var fireRate = _rig.Game.GetFireRateCoeff(0f);
        Assert.All(modules, m =>
        {
            // The part's damage of 12 is split over three modules. Dividing it further among the
            // two muzzles is left to the module.
            Assert.Equal(4f, m.Damage);
            Assert.Equal(2, m.CurrentGunInfo._MuzzleCount);
            // The reload time of 1 is divided by the fire rate coefficient for 0, so a higher
            // coefficient means faster fire.
            Assert.Equal(1f / fireRate, m.ReloadTime, 4);
            Assert.Same(part, m._Instigator);
        });
    }

    [Fact]
    public void With_no_enemy_the_part_has_no_target_and_turns_to_the_robot_forward()
    {
        var (robot, part, modules) = Armed<QXRobotPartWeapon>();
        // Turned by 90 degrees the robot faces +x, so a part that merely kept its initial +z aim
        // would fail the last assertion.
        robot.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        part.SelectTarget();
        Assert.Null(part.CurrentTarget);
        Assert.Null(modules[0].CurrentTarget);
        Assert.Equal(1f, part.AimDirection.X, 4);
    }

    // Enemy entries as (x, z, health), nearest first; which entry becomes the target (-1 none). Range 10 (100 squared),
    // turn range 200 squared.
    [Theory]
    [InlineData(new float[] { 0f, 5f, 0f, /**/ 3f, 6f, 100f }, -1)] // nearest dead, the next less in front
    [InlineData(new float[] { 3f, 5f, 100f, /**/ 0f, 6f, 100f }, 1)] // the more frontal one within range wins
    [InlineData(new float[] { 0f, 12f, 100f }, 0)] // outside the range, inside the turn range
    [InlineData(new float[] { 0f, 15f, 100f }, -1)] // outside the turn range
    [InlineData(new float[] { 0f, 10f, 100f }, 0)] // exactly at the range: inside the turn range, chosen without a facing test
    [InlineData(new float[] { 6f, 6f, 100f, /**/ 4f, 7f, 100f, /**/ 0f, 9f, 100f, /**/ 0f, 9.5f, 100f }, 2)] // only the first three entries compete
    public void A_fresh_choice_takes_the_living_enemy_most_in_front_among_the_nearest_three(float[] entries, int chosen)
    {
        // The robot faces +z, so an enemy is more in front the smaller its angle from that axis.
        // In the last row the first three lie at 45, about 30 and 0 degrees, and the third wins.
        // The turn-range coefficient multiplies the squared range, 100 * 2 = 200, so 12 (144) is
        // inside and 15 (225) is outside.
        var (robot, part, modules) = Armed<QXRobotPartWeapon>();
        for (var i = 0; i < entries.Length; i += 3)
            robot._EnemyRobotsInRange.Add(Enemy(new Vector3(entries[i], 0f, entries[i + 1]), entries[i + 2]));
        part.SelectTarget();
        // An index of -1 stands for no target, which the part and its module must both report as
        // null.
        var expected = chosen < 0 ? null : robot._EnemyRobotsInRange[chosen]._OtherRobot;
        Assert.Same(expected, part.CurrentTarget);
        Assert.Same(expected, modules[0].CurrentTarget);
    }

    [Fact]
    public void A_held_target_is_kept_out_to_the_turn_range_until_another_enemy_comes_within_range()
    {
        var (robot, part, _) = Armed<QXRobotPartWeapon>();
        var held = Enemy(new Vector3(0f, 0f, 10f));
        robot._EnemyRobotsInRange.Add(held);
        part.SelectTarget();
        Assert.Same(held._OtherRobot, part.CurrentTarget);

        // At exactly the range it is kept even with a nearer enemy; a new entry at that distance would not be chosen.
        var other = Enemy(new Vector3(1f, 0f, 9.9f));
        robot._EnemyRobotsInRange.Insert(0, other);
        part.SelectTarget();
        Assert.Same(held._OtherRobot, part.CurrentTarget);

        // The robot and its list entry are changed together, because the entry carries its own
        // copy of the distance. 169 lies beyond the range of 100 but within the turn range of 200,
        // so the held target survives while it is alone.
        held._OtherRobot!.Transform.Position = new Vector3(0f, 0f, 13f);
        robot._EnemyRobotsInRange.Clear();
        robot._EnemyRobotsInRange.Add(new QXRobot.QXDistantRobotInfo(held._OtherRobot, new Vector3(0f, 0f, 13f), 169f));
        part.SelectTarget();
        Assert.Same(held._OtherRobot, part.CurrentTarget);

        // This is the same entry that lost before. It wins now because its squared distance of
        // about 99 is within range while the held target no longer is.
        robot._EnemyRobotsInRange.Insert(0, other);
        part.SelectTarget();
        Assert.Same(other._OtherRobot, part.CurrentTarget);
        Assert.True(_rig.Logged(LogLevel.Log, "QXRobotPartWeapon: target updated 3"));
    }

    [Fact]
    public void A_dead_held_target_is_never_kept()
    {
        var (robot, part, modules) = Armed<QXRobotPartWeapon>();
        var enemy = Enemy(new Vector3(0f, 0f, 5f));
        robot._EnemyRobotsInRange.Add(enemy);
        part.SelectTarget();
        enemy._OtherRobot!.ReceiveDamage(null, new DamageInfo { _Amount = 1000f });
        // The module lets go at the moment of death, without waiting for the next selection.
        Assert.Null(modules[0].CurrentTarget);
        // The dead enemy is still listed at a distance well in range, so the selection has to
        // reject it for being dead and not for being absent.
        part.SelectTarget();
        Assert.Null(part.CurrentTarget);
    }

    [Fact]
    public void On_a_defense_point_only_the_turn_range_grows()
    {
        var (robot, part, modules) = Armed<QXRobotPartWeapon>(defending: true);
        Assert.Equal(100f, part.WeaponsRangeSq);
        // The coefficient grows fourfold, from 2 to 8, while the part's squared range stays 100.
        // The module's own range is boosted separately, from 10 to 15.
        Assert.Equal(8f, part.TurnRangeCoeff);
        Assert.Equal(15f, modules[0].Range);
        // 25 squared is 625, inside the boosted turn range of 100 * 8 = 800 but far outside the
        // normal 200.
        robot._EnemyRobotsInRange.Add(Enemy(new Vector3(0f, 0f, 25f)));
        part.SelectTarget();
        Assert.NotNull(part.CurrentTarget);
    }

    [Fact]
    public void A_robot_spawning_within_range_drops_the_held_target_on_the_second_selection()
    {
        var (robot, part, _) = Armed<QXRobotPartWeapon>();
        var held = Enemy(new Vector3(0f, 0f, 9f));
        robot._EnemyRobotsInRange.Add(held);
        part.SelectTarget();
        var friend = WeaponRig.Robot(new Vector3(3f, 0f, 0f));
        part.OnAnyRobotSpawned(friend);
        var far = WeaponRig.Robot(new Vector3(30f, 0f, 0f));
        part.OnAnyRobotSpawned(far);
        // The counter still reads 2 after the distant spawn, so spawns don't add up. It delays the
        // forced choice: the next selection keeps the held target and the one after it chooses
        // afresh.
        Assert.Equal(2, part._ForceTargetDelayedUpdate);

        var newcomer = Enemy(new Vector3(0f, 0f, 3f));
        part.SelectTarget();
        Assert.Same(held._OtherRobot, part.CurrentTarget);
        robot._EnemyRobotsInRange.Insert(0, newcomer);
        part.SelectTarget();
        // The held enemy at 9 is still alive and in range and would normally be kept; the forced
        // update is what lets the newcomer win.
        Assert.Same(newcomer._OtherRobot, part.CurrentTarget);
    }

    [Fact]
    public void The_part_turns_toward_its_target_at_its_turn_velocity_on_the_engine_clock()
    {
        var (robot, part, _) = Armed<QXRobotPartWeapon>();
        robot._EnemyRobotsInRange.Add(Enemy(new Vector3(5f, 0f, 0f)));
        part.SelectTarget();
        part.UpdateTurretTransform();
        // The aim direction points at the target at once, while the transform follows at 90
        // degrees a second. The yaw range below shows that one update started the 90 degree turn
        // without finishing it.
        Assert.Equal(1f, part.AimDirection.X, 4);
        var yaw = part.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 0.5f, 89f);
    }

    [Fact]
    public void A_healer_hands_each_module_a_different_damaged_friend_in_range()
    {
        var (robot, healer, modules) = Armed<QXRobotPartHealer>(modules: 2);
        var friends = new[]
        {
            WeaponRig.Robot(new Vector3(0f, 0f, 2f), health: 100f),
            WeaponRig.Robot(new Vector3(0f, 0f, 3f), health: 40f, maxHealth: 100f),
            WeaponRig.Robot(new Vector3(0f, 0f, 20f), health: 40f, maxHealth: 100f),
            WeaponRig.Robot(new Vector3(0f, 0f, 4f), health: 60f, maxHealth: 100f),
            WeaponRig.Robot(new Vector3(0f, 0f, 5f), health: 70f, maxHealth: 100f),
        };
        foreach (var f in friends)
            robot._FriendlyRobotsInRange.Add(new QXRobot.QXDistantRobotInfo(f, f.Transform.Position, f.Transform.Position.LengthSquared()));
        healer.SelectTarget();
        // The first friend has full health and the third is at 20, beyond the range of 10, so the
        // two modules get the second and the fourth. The fifth also qualifies but no module is
        // left for it.
        Assert.Equal([friends[1], friends[3]], modules.Select(m => (QXRobot?)m.CurrentTarget));
        Assert.Equal(2, healer.LastFrameHeals);
        Assert.Null(healer.CurrentTarget);
    }
}
