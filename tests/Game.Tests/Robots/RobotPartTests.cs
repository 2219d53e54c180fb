/*
 * Tests how a robot part reacts while its robot is hurt, healed, killed and dissolved: smoke,
 * shadow, tumble, blast, team colour and event listeners. Build assembles a body and a power unit
 * by hand and enters the effects under string IDs in the registries. LiveRig adds a battle,
 * initialises the robot with a chassis-only blueprint and runs one frame. The tests then mostly
 * act on the robot through Hit and read the result off the part, which follows the robot's state
 * and damage.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Fixtures;

namespace Our.Tests.Robots;

public sealed class RobotPartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test inherits the scene of
    /// another.
    /// </summary>
    private readonly FactoryRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Robot stays null, despite its type, when Build is told to leave the robot out. Tumble and
    /// Blast are null without a tumble.
    /// </summary>
    private sealed class Rig
    {
        public QXRobot Robot = null!;
        public QXRobotPartPSU Part = null!;
        public ParticleSystem Smoke = null!;
        public SpriteRenderer Shadow = null!;
        public QXRobotPartExplosionTransition? Tumble;
        public ParticleSystem? Blast;
    }

    private static void Register(RequiredComponentsWithID registry, string id, Component c) =>
        registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = id, _Components = [c] });

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    private static ParticleSystem Particles(SceneObject parent, string name)
    {
        var ps = Child(parent, name).AddComponent<ParticleSystem>();
        // The system starts out stopped, so an emitting one later proves that the part or the
        // tumble started it. Both colours begin with an alpha of 1, which shows whether the damage
        // code has touched them.
        ps.PlayOnAwake = false;
        ps.Stop();
        ps.StartColorMin = new Color(0.2f, 0.3f, 0.4f, 1f);
        ps.StartColorMax = new Color(0.2f, 0.3f, 0.4f, 1f);
        return ps;
    }

    /// <summary>A body with one power unit carrying smoke, a shadow sprite and (optionally) a death tumble.</summary>
    private static Rig Build(bool withTumble = true, Vector3? maxRotation = null, bool withRobot = true)
    {
        var rig = new Rig();
        var body = new SceneObject("body");
        // Everything is assembled while inactive and switched on at the end, so the components
        // wake with filled registries and a configured tumble.
        body.SetActive(false);
        // Without a robot the part sits on a root object of its own, with nothing above it in
        // which a robot could be found.
        var partObject = withRobot ? Child(body, "psu") : new SceneObject("psu");
        if (!withRobot) partObject.SetActive(false);
        var registry = partObject.AddComponent<RequiredComponentsWithID>();
        rig.Smoke = Particles(partObject, "smoke");
        rig.Shadow = Child(partObject, "shadow").AddComponent<SpriteRenderer>();
        Register(registry, "damage_smoke_particles", rig.Smoke);
        Register(registry, "robot_shadow", rig.Shadow);
        if (withTumble)
        {
            var t = Child(partObject, "tumble");
            var treg = t.AddComponent<RequiredComponentsWithID>();
            rig.Blast = Particles(t, "blast");
            Register(treg, "explosion_particles", rig.Blast);
            rig.Tumble = t.AddComponent<QXRobotPartExplosionTransition>();
            rig.Tumble._MaxRotation = maxRotation ?? new Vector3(30f, 40f, 50f);
            // The unequal factors let the blast test undo the X and Z scaling separately.
            rig.Tumble._ParticleRepositionScale = new Vector3(2f, 1f, 3f);
            Register(registry, "explosion_transition", rig.Tumble);
        }
        rig.Part = partObject.AddComponent<QXRobotPartPSU>();
        if (withRobot)
        {
            rig.Robot = body.AddComponent<QXRobot>();
            body.SetActive(true);
        }
        else
        {
            partObject.SetActive(true);
        }
        return rig;
    }

    private static QXRobotBlueprint Blueprint()
    {
        var d = new QXRobotDescriptor();
        d.SetRobotPart(0, ModelFixture.Part("chassis", QXRobotPartData.ERobotPartType.Chassis, 100f));
        var bp = new QXRobotBlueprint(0, d, null);
        bp.UpdateAllCachedStats();
        return bp;
    }

    private Rig LiveRig(bool withTumble = true, Vector3? maxRotation = null)
    {
        // The battle must exist before InitializeRobot, which otherwise refuses and leaves the
        // robot not ready.
        FactoryRig.Combat(null);
        var rig = Build(withTumble, maxRotation);
        rig.Robot.InitializeRobot(Blueprint(), FactoryRig.Player(ETeam.Team1, Color.Red));
        _rig.Host.Step();
        return rig;
    }

    /// <summary>
    /// A negative amount heals.
    /// </summary>
    private static void Hit(QXRobot robot, float amount) =>
        robot.ReceiveDamage(null, new DamageInfo(amount, Vector3.Zero, Vector3.UnitZ));

    // Share of the maximum health taken in one hit: whether smoke plays and with which alpha.
    [Theory]
    [InlineData(0.24f, false, 1f)]
    [InlineData(0.25f, true, 0.075f)]
    [InlineData(0.9f, true, 0.27f)]
    public void Smoke_starts_at_a_quarter_of_lost_health_and_thickens_with_damage(float share, bool smokes, float alpha)
    {
        var rig = LiveRig();
        Hit(rig.Robot, rig.Robot.MaxHealth * share);

        Assert.Equal(smokes, rig.Smoke.IsEmitting);
        // The alpha is 0.3 times the lost share: 0.25 gives 0.075 and 0.9 gives 0.27. At 0.24 the
        // colour is left alone and keeps the alpha of 1 it was built with.
        Assert.Equal(alpha, rig.Smoke.StartColorMin.a, 4);
        Assert.Equal(alpha, rig.Smoke.StartColorMax.a, 4);
        Assert.Equal(0.2f, rig.Smoke.StartColorMin.r, 4);
        // The smoke moves to the point at which the tumble will later set off its blast.
        if (smokes) Assert.Equal(rig.Tumble!.GetExplosionPosition(), rig.Smoke.Transform.LocalPosition);
    }

    [Fact]
    public void A_part_without_a_tumble_smokes_at_its_own_origin_and_healing_stops_the_smoke()
    {
        var rig = LiveRig(withTumble: false);
        // Moved away first, so that finding it at zero shows that the part put it there.
        rig.Smoke.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        Hit(rig.Robot, rig.Robot.MaxHealth * 0.5f);
        Assert.True(rig.Smoke.IsEmitting);
        Assert.Equal(Vector3.Zero, rig.Smoke.Transform.LocalPosition);

        // The lost share falls from 0.5 to 0.1, below the quarter at which smoke starts.
        Hit(rig.Robot, -rig.Robot.MaxHealth * 0.4f);
        Assert.False(rig.Smoke.IsEmitting);
    }

    [Fact]
    public void The_part_follows_the_robot_through_death_tumble_and_dissolve()
    {
        var rig = LiveRig();
        Assert.Same(rig.Robot, rig.Part.Robot);
        Assert.True(rig.Part.Enabled);
        Assert.False(rig.Shadow.SceneObject.ActiveSelf);
        Hit(rig.Robot, rig.Robot.MaxHealth * 0.5f);
        var startRotation = rig.Tumble!.Transform.Rotation;

        // Together the hits come to 1.5 times the maximum, but the lost share ends at 1, so the
        // alpha is 0.3 and no more.
        Hit(rig.Robot, rig.Robot.MaxHealth);
        Assert.Equal(QXRobot.EQXRobotState.Destroyed, rig.Robot.RobotState);
        // The killing hit still lands on a live robot: full smoke.
        Assert.Equal(0.3f, rig.Smoke.StartColorMin.a, 4);
        // A marker that damage cannot produce, since the alpha tops out at 0.3. If a later hit
        // rewrote the colour, the 0.5 would be gone.
        rig.Smoke.StartColorMin = rig.Smoke.StartColorMin.WithAlpha(0.5f);
        Assert.False(rig.Part.Enabled);
        Assert.True(rig.Tumble.IsInTransition);
        Assert.True(rig.Blast!.IsPlaying);
        Assert.Equal(rig.Tumble.GetExplosionPosition(), rig.Blast.Transform.LocalPosition);
        // A hit on the dead robot changes no smoke.
        Hit(rig.Robot, 1f);
        Assert.Equal(0.5f, rig.Smoke.StartColorMin.a);
        // Death disables the part but leaves the smoke going; it stops only when the robot
        // dissolves.
        Assert.True(rig.Smoke.IsEmitting);

        Assert.True(_rig.Host.RunUntil(() => !rig.Tumble.IsInTransition, 5f));
        Assert.Equal(rig.Tumble._EndRotation, rig.Tumble.Transform.Rotation);
        Assert.NotEqual(startRotation, rig.Tumble.Transform.Rotation);

        // Without a dissolve effect the robot passes through Dissolving and leaves the scene at once.
        var smokingAtDissolve = true;
        // Dissolving passes within a frame, so it can only be observed from the callback. The flag
        // starts as true, so the test also fails if that state is never reported.
        rig.Robot.AddOnStateChangedCallback((_, _, now) =>
        {
            if (now == QXRobot.EQXRobotState.Dissolving) smokingAtDissolve = rig.Smoke.IsEmitting || rig.Part.Enabled;
        });
        Assert.True(_rig.Host.RunUntil(() => !EngineObject.IsAlive(rig.Robot), 5f));
        Assert.False(smokingAtDissolve);
    }

    [Fact]
    public void A_part_without_a_robot_above_it_disables_itself()
    {
        var rig = Build(withRobot: false);
        _rig.Host.Step();
        Assert.False(rig.Part.Enabled);
        Assert.Null(rig.Part.Robot);
        Assert.True(_rig.Logged(LogLevel.Warning, "QXRobotPart: Robot component not found in parent. Disabling."));
    }

    [Fact]
    public void A_destroyed_part_leaves_the_robot_events()
    {
        // The event is static and may have other listeners, so the test compares counts with this
        // baseline instead of expecting fixed numbers.
        var spawnedBefore = QXRobot.AnyRobotSpawnedListeners.GetInvocationList().Length;
        var rig = LiveRig();
        Assert.Equal(spawnedBefore + 1, QXRobot.AnyRobotSpawnedListeners.GetInvocationList().Length);
        var stateBefore = rig.Robot._OnRobotStateChanged.GetInvocationList().Length;

        SceneObject.DestroyImmediate(rig.Part.SceneObject);
        Assert.Equal(spawnedBefore, QXRobot.AnyRobotSpawnedListeners.GetInvocationList().Length);
        Assert.Equal(stateBefore - 1, rig.Robot._OnRobotStateChanged.GetInvocationList().Length);
        Hit(rig.Robot, rig.Robot.MaxHealth); // raising without the part must not fail
        Assert.Equal(QXRobot.EQXRobotState.Destroyed, rig.Robot.RobotState);
    }

    [Theory]
    [InlineData(0.05f, false, 0f)]
    [InlineData(0.06f, true, 0.06f)]
    [InlineData(1f, true, 1f)]
    public void Shadows_show_only_above_a_small_visibility(float visibility, bool shown, float alpha)
    {
        var rig = LiveRig();
        rig.Part.SetRobotPartShadowsVisibility(visibility);
        // At 0.05 the sprite's object is switched off and its alpha set to 0, not to the value
        // passed in. Above that the alpha equals the visibility, as with 0.06.
        Assert.Equal(shown, rig.Shadow.SceneObject.ActiveSelf);
        Assert.Equal(alpha, rig.Shadow.Color.a, 5);
    }

    [Fact]
    public void The_team_colour_goes_into_each_live_renderer_block_keeping_its_other_values()
    {
        var rig = LiveRig();
        var mesh = Child(rig.Part.SceneObject, "mesh").AddComponent<MeshRenderer>();
        var block = new MaterialPropertyBlock();
        // An unrelated value in the block shows that the tint is added to the existing block
        // rather than replacing it.
        block.SetFloat("_Other", 2f);
        mesh.SetPropertyBlock(block);
        var baked = Child(rig.Part.SceneObject, "baked").AddComponent<MeshRenderer>();
        // Both lists are filled after the robot went live, so the colour call has to read them at
        // the moment it is made. Only the renderer in the first list is to be tinted.
        rig.Part._FakeLightmapModels.Add(mesh);
        rig.Part._BakedLightmapModels.Add(baked);

        rig.Robot.SetTeamColor(Color.Blue);
        Assert.Equal(Color.Blue, mesh.ResolveColor(null, "_ColorMask4Tint", Color.White));
        Assert.Equal(2f, mesh.ResolveFloat(null, "_Other", 0f));
        Assert.False(baked.HasPropertyBlock);
    }

    [Fact]
    public void Without_a_tumble_angle_the_part_does_not_turn_but_the_blast_moves_to_the_rolled_point()
    {
        var rig = LiveRig(maxRotation: Vector3.Zero);
        var start = rig.Tumble!.Transform.Rotation;
        Hit(rig.Robot, rig.Robot.MaxHealth);
        Assert.True(_rig.Host.RunUntil(() => !rig.Tumble.IsInTransition, 5f));

        var q = rig.Tumble.Transform.Rotation;
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(start, q)) > 0.99999f);
        var p = rig.Blast!.Transform.LocalPosition;
        Assert.Equal(1f, p.Y, 5);
        // The rolled direction is a unit vector: (z / 3, x / 2) lies on the unit circle.
        Assert.Equal(1f, new Vector2(p.Z / 3f, p.X / 2f).Length(), 4);
        Assert.Equal(p, rig.Tumble.GetExplosionPosition());
    }

    [Fact]
    public void The_tumble_is_rolled_once_unless_reset_on_start()
    {
        var rig = Build(maxRotation: new Vector3(30f, 40f, 50f), withRobot: false);
        var tumble = rig.Tumble!;
        var first = tumble.GetExplosionPosition();
        var offset = tumble._RotationOffset;
        // Y is turned by the full 40 degrees one way or the other, while X and Z share a unit
        // direction scaled by 30 and 50. Offsets of 18 and 40, for example, give 0.6 and 0.8,
        // whose length is 1.
        Assert.Equal(40f, MathF.Abs(offset.Y), 4);
        Assert.Equal(1f, new Vector2(offset.X / 30f, offset.Z / 50f).Length(), 4);
        // The first position query has already rolled the tumble, so starting the transition must
        // keep that roll.
        tumble.StartTransition(0f, 1f);
        Assert.Equal(first, tumble.GetExplosionPosition());

        var seen = new HashSet<Vector3>();
        tumble.DEBUG_ResetRotationOnStart = true;
        // A turned pose beforehand shows that each start with the flag set goes back to the
        // identity rotation.
        tumble.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        for (var i = 0; i < 5; i++)
        {
            tumble.StartTransition(0f, 1f);
            seen.Add(tumble.GetExplosionPosition());
            Assert.Equal(Quaternion.Identity, tumble._StartRotation);
        }
        // Single rolls could coincide, so the test asks only for more than one distinct point
        // among the five.
        Assert.True(seen.Count > 1);
    }
}
