/*
 * Registers the build callbacks that assemble the robot root, its chassis and power units, and the
 * spawn and dissolve effects from primitive meshes and particles. Register creates one
 * RobotPartKit that the part callbacks capture, so parts share its materials and shadow texture. A
 * part builder adds its behaviour component, creates a model node, hangs meshes under it and calls
 * FinishPart last, because that step collects the renderers found under the model. Helpers are
 * published under string keys through RegistryBuilder, so keys and template names must stay in
 * step with the code that looks them up.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Game.UI.Hud;

namespace Our.Content.Templates;

/// <summary>
/// The robot body, the chassis and power-unit parts and the drop-in spawn effect, built from primitives. A robot is
/// about half a cell wide; every part carries the team colour on its tint mask (the panels), so one part reads blue
/// for the player and red for the opponent, and rarer parts carry more trim. Templates live under "Objects/Game/" by
/// the template names of the game data.
/// </summary>
public static class RobotTemplates
{
    /// <summary>
    /// RobotWeaponTemplates builds its names from this prefix too, so changing it moves the weapon
    /// templates as well.
    /// </summary>
    public const string Folder = "Objects/Game/";
    public const string RobotMain = Folder + "robot_main";
    public const string SpawnEffect = Folder + "p_robot_spawn_effect_1";
    /// <summary>
    /// Registration and the load in BuildRobotMain both use this constant, so the two names cannot
    /// drift apart.
    /// </summary>
    public const string DissolveParticles = Folder + "p_robot_dissolve_1";

    /// <summary>Seconds a dropped robot falls before it lands.</summary>
    public const float FallSeconds = 1.2f;

    /// <summary>Height the fall starts from.</summary>
    public const float FallHeight = 14f;

    /// <summary>The chassis kinds' movement: road speed (before the kind's road coefficient), turning and easing.</summary>
    public sealed record ChassisTuning(float MaxSpeed, float AngularSpeed, float Acceleration);

    /// <summary>
    /// Wheels have the highest speed and acceleration. At 2.2 the look-ahead of 3.5 set in Chassis
    /// covers about 1.6 seconds of travel, before any road coefficient.
    /// </summary>
    public static readonly ChassisTuning Wheels = new(2.2f, 160f, 2.4f);
    /// <summary>
    /// Tracks have the lowest value in all three fields.
    /// </summary>
    public static readonly ChassisTuning Tracks = new(2.0f, 120f, 1.8f);
    /// <summary>
    /// Hover lies between the other two in speed and acceleration but turns fastest, 200 against
    /// 160 and 120.
    /// </summary>
    public static readonly ChassisTuning Hover = new(2.1f, 200f, 2.1f);

    /// <summary>
    /// Rarity is 0 for normal, 1 for rare and 2 for epic. The builders see just the number, so it
    /// has to agree with the suffix of the name it is registered under, or the part gets the wrong
    /// trim.
    /// </summary>
    public static void Register()
    {
        // The callbacks keep this kit alive and build from its shared material objects, so
        // changing a colour on one of them recolours the parts that use it.
        var kit = new RobotPartKit();
        // Building the robot loads DissolveParticles and HudTemplates.HealthBar by name, so both
        // must be registered before the first robot is built.
        Resources.RegisterTemplate(RobotMain, BuildRobotMain);
        Resources.RegisterTemplate(DissolveParticles, BuildDissolveParticles);
        Resources.RegisterTemplate(SpawnEffect, root => BuildSpawnEffect(root, kit));

        Resources.RegisterTemplate(Folder + "chassis_wheels_normal", root => BuildWheels(root, kit, 0));
        Resources.RegisterTemplate(Folder + "chassis_wheels_rare", root => BuildWheels(root, kit, 1));
        Resources.RegisterTemplate(Folder + "chassis_tracks_normal", root => BuildTracks(root, kit, 0));
        Resources.RegisterTemplate(Folder + "chassis_tracks_rare", root => BuildTracks(root, kit, 1));
        Resources.RegisterTemplate(Folder + "chassis_hover_normal", root => BuildHover(root, kit, 0));
        Resources.RegisterTemplate(Folder + "chassis_hover_epic", root => BuildHover(root, kit, 2));

        // coreSize is the radius of the glowing core. It grows from 0.22 to 0.36 down this list,
        // so units of equal rarity still differ in looks.
        Resources.RegisterTemplate(Folder + "psu_basic_n", root => BuildPowerUnit(root, kit, 0, coreSize: 0.22f));
        Resources.RegisterTemplate(Folder + "psu_cell_n", root => BuildPowerUnit(root, kit, 0, coreSize: 0.26f));
        Resources.RegisterTemplate(Folder + "psu_reactor_r", root => BuildPowerUnit(root, kit, 1, coreSize: 0.3f));
        Resources.RegisterTemplate(Folder + "psu_fusion_r", root => BuildPowerUnit(root, kit, 1, coreSize: 0.34f));
        Resources.RegisterTemplate(Folder + "psu_quantum_e", root => BuildPowerUnit(root, kit, 2, coreSize: 0.36f));

        // Weapons get the same kit, so their metal, panels and trim match the chassis.
        RobotWeaponTemplates.Register(kit);
    }

    // ---- robot body ----

    private static void BuildRobotMain(SceneObject root)
    {
        root.Name = "robot_main";
        var robot = root.AddComponent<QXRobot>();
        robot._DissolveEffectDelay = 3f;
        robot._RobotExplosionAudioID = Audio.SoundNames.RobotDestroyed;
        var dissolve = RobotPartKit.Child(root, "dissolve").AddComponent<QXRobotDissolveTransition>();
        dissolve._MaterialParameterName = LitShader.Dissolve;
        // Robots share the kit's materials, so the dissolve amount goes into property blocks;
        // written to the material itself it would show on the other robots too.
        dissolve._UsePropertyBlocks = true;
        // Taking speed as progress per second, as BuildSpawnEffect does with 1 / FallSeconds, 0.6
        // makes a full dissolve last about 1.7 seconds.
        dissolve._Data = new TransitionsDataBase { _TransitionSpeed = 0.6f };
        dissolve._DissolveParticlesTemplate = Resources.Load<SceneObject>(DissolveParticles);
        dissolve._DissolveParticlesEndPos = 0.8f;
        // Sits on its own child because both transitions register an entry called "renderer";
        // separate objects keep the two entries apart.
        var dirt = RobotPartKit.Child(root, "dirt").AddComponent<MaterialParameterTransition>();
        dirt._MaterialParameterName = LitShader.Dirt;
        dirt._UsePropertyBlocks = true;
        dirt._Data = new TransitionsDataBase { _TransitionSpeed = 2f };
        // The robot hands both transitions the renderers of its parts when it becomes live.
        RegistryBuilder.For(dissolve.SceneObject).AddOptional<Renderer>("renderer");
        RegistryBuilder.For(dirt.SceneObject).AddOptional<Renderer>("renderer");
        // At 2.5 above the root the bar clears the chassis, whose highest point is the hover trim
        // at 1.12.
        var bar = RobotPartKit.Child(root, "health_bar", new Vector3(0f, 2.5f, 0f)).AddComponent<HUDWorldSpaceAnchor>();
        bar._HudScreenId = "hud";
        bar._UIPrefab = Resources.Load<SceneObject>(HudTemplates.HealthBar);
        // These entries belong to the root, unlike the "renderer" entries above, which belong to
        // the transitions' own children.
        RegistryBuilder.For(root)
            .Add("dissolve_transition", dissolve)
            .Add("dirt_transition", dirt)
            .Add("health_bar", bar);
    }

    /// <summary>Sparks rising from a dissolving robot; the effect returns itself to the pool.</summary>
    private static void BuildDissolveParticles(SceneObject root)
    {
        root.Name = "p_robot_dissolve_1";
        var effect = root.AddComponent<DelayedParticleDestroy>();
        // The sparks loop and would not run out by themselves, so the stop has to come from
        // whoever drives the dissolve.
        effect._StopParticlesManually = true;
        effect._DestroyDelay = 1f;
        var sparks = RobotPartKit.Particles(root, "sparks", lifetime: (0.6f, 1.2f), speed: (0.8f, 2f), size: (0.08f, 0.18f),
            new Color(0.5f, 0.95f, 1f, 1f), new Color(1f, 1f, 1f, 1f));
        sparks.Looping = true;
        // At 30 sparks a second, living 0.6 to 1.2 seconds, about 27 are in the air at a time.
        sparks.RateOverTime = 30f;
        sparks.ShapeAngle = 15f;
        sparks.ShapeRadius = 0.7f;
        // Turning -90 degrees about X takes local +Z to +Y, so a cone that emits along its Z axis
        // points straight up.
        sparks.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        RegistryBuilder.For(root).Add("particles", sparks);
    }

    // ---- chassis ----

    private static QXRobotPartMovement Chassis(SceneObject root, ChassisTuning tuning)
    {
        // Common setup of the three chassis: the tuning supplies speed, turning and acceleration,
        // while the path and avoidance values are the same for all. The builder later hands the
        // returned component to FinishPart.
        var movement = root.AddComponent<QXRobotPartMovement>();
        movement._MaximumSpeed = tuning.MaxSpeed;
        movement._MaximumAngularSpeed = tuning.AngularSpeed;
        movement._Acceleration = tuning.Acceleration;
        // The look-ahead stays beyond a second of travel (the speed never exceeds the distance to the path point)
        // yet short enough not to cut the corners of 4-unit road cells, and the path point follows it within a
        // fraction of a second.
        movement._PathingAheadDistance = 3.5f;
        movement._MaxPathPointVecSize = 4f;
        movement._PathOutOfCollisionForce = 6f;
        movement._OutOfCollisionForce = 3f;
        movement._OutOfCollisionDistance = 9f;
        // The largest of the three avoidance distances, above 12 for enemies and 9 for the general
        // case.
        movement._OutOfCollisionDistanceOppositePath = 16f;
        movement._OutOfCollisionDistanceEnemy = 12f;
        return movement;
    }

    private static void BuildWheels(SceneObject root, RobotPartKit kit, int rarity)
    {
        var part = Chassis(root, Wheels);
        var model = kit.Model(root);
        kit.Box(model, "body", new Vector3(0f, 0.55f, 0f), new Vector3(1.3f, 0.5f, 1.9f), kit.Metal);
        // The body's top is at 0.55 + 0.25 = 0.8 and the panel spans 0.79 to 0.87. The 0.01
        // overlap keeps the two faces from coinciding and flickering.
        kit.Box(model, "panel", new Vector3(0f, 0.83f, 0.05f), new Vector3(1.1f, 0.08f, 1.5f), kit.Panel);
        // Four wheels, one per x and z pair. A cylinder stands along Y, so the quarter turn about
        // Z lays its axle along X. The radius of 0.35 equals the centre height, so the wheels just
        // touch the ground at y = 0.
        foreach (var x in new[] { -0.75f, 0.75f })
            foreach (var z in new[] { -0.65f, 0.65f })
                kit.Cylinder(model, "wheel", new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.12f, 0.7f), kit.Rubber, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        // A strip across the front: the body ends at z = 0.95 and the strip spans 0.94 to 1.0, a
        // little wider than the body so its ends show.
        if (rarity > 0) kit.Trim(model, rarity, new Vector3(0f, 0.55f, 0.97f), new Vector3(1.32f, 0.12f, 0.06f));
        kit.FinishPart(root, part, model, withShadow: true, shadowSize: 2.2f);
    }

    private static void BuildTracks(SceneObject root, RobotPartKit kit, int rarity)
    {
        var part = Chassis(root, Tracks);
        var model = kit.Model(root);
        // The body's underside is at 0.45, between the tracks, whose blocks reach from 0.1 up to
        // 0.6.
        kit.Box(model, "body", new Vector3(0f, 0.7f, 0f), new Vector3(1.0f, 0.5f, 1.7f), kit.Metal);
        kit.Box(model, "panel", new Vector3(0f, 0.97f, 0f), new Vector3(0.85f, 0.06f, 1.35f), kit.Panel);
        foreach (var x in new[] { -0.62f, 0.62f })
        {
            // A long track block with rounded ends.
            kit.Box(model, "track", new Vector3(x, 0.35f, 0f), new Vector3(0.36f, 0.5f, 1.6f), kit.Rubber);
            // The cylinders are centred on the block's two end faces (z = ±0.8) and share its
            // height of 0.5, so half of each one shows as the rounding.
            foreach (var z in new[] { -0.8f, 0.8f })
                kit.Cylinder(model, "track_end", new Vector3(x, 0.35f, z), new Vector3(0.5f, 0.18f, 0.5f), kit.Rubber, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        }
        // The strips are 0.38 wide on blocks of 0.36 and start just below the block top at 0.6, so
        // they read as caps and no faces coincide.
        if (rarity > 0)
            foreach (var x in new[] { -0.62f, 0.62f })
                kit.Trim(model, rarity, new Vector3(x, 0.62f, 0f), new Vector3(0.38f, 0.05f, 1.3f));
        kit.FinishPart(root, part, model, withShadow: true, shadowSize: 2.2f);
    }

    private static void BuildHover(SceneObject root, RobotPartKit kit, int rarity)
    {
        var part = Chassis(root, Hover);
        var model = kit.Model(root);
        // A flat disc floating above the road on its glowing under-ring.
        kit.Cylinder(model, "disc", new Vector3(0f, 0.98f, 0f), new Vector3(1.7f, 0.14f, 1.7f), kit.Metal);
        // The layers stack from the emitter's underside at 0.67, through the ring and the disc
        // (0.91 to 1.05), to this panel. Moving one layer opens a gap or buries its neighbour.
        kit.Cylinder(model, "panel", new Vector3(0f, 1.07f, 0f), new Vector3(1.3f, 0.04f, 1.3f), kit.Panel);
        // TeamGlow carries the tint mask, so the ring glows in the team colour, unlike the fixed
        // cyan of CoreGlow.
        kit.Cylinder(model, "under_ring", new Vector3(0f, 0.86f, 0f), new Vector3(1.4f, 0.08f, 1.4f), kit.TeamGlow);
        kit.Cylinder(model, "emitter", new Vector3(0f, 0.75f, 0f), new Vector3(0.6f, 0.16f, 0.6f), kit.Rubber);
        if (rarity > 0)
        {
            kit.Trim(model, rarity, new Vector3(0f, 1.1f, 0f), new Vector3(0.5f, 0.04f, 0.5f));
            foreach (var a in new[] { 0f, 90f, 180f, 270f })
            {
                // Places four studs on a circle of radius 0.8, just inside the disc's rim of 0.85.
                // For a = 90 the sine is 1 and the cosine about 0, giving x = 0.8, z = 0.
                var r = a * MathF.PI / 180f;
                kit.Trim(model, rarity, new Vector3(MathF.Sin(r) * 0.8f, 0.98f, MathF.Cos(r) * 0.8f), new Vector3(0.18f, 0.18f, 0.18f));
            }
        }
        kit.FinishPart(root, part, model, withShadow: true, shadowSize: 2.0f);
    }

    // ---- power unit ----

    private static void BuildPowerUnit(SceneObject root, RobotPartKit kit, int rarity, float coreSize)
    {
        var part = root.AddComponent<QXRobotPartPSU>();
        var model = kit.Model(root);
        // A block with its glowing core showing at the front, team panels on the sides.
        kit.Box(model, "block", new Vector3(0f, 0.3f, -0.05f), new Vector3(0.9f, 0.55f, 0.85f), kit.Metal);
        // The block's sides are at x = ±0.45 and the panels span 0.44 to 0.48, so they stand out
        // by 0.03.
        foreach (var x in new[] { -0.46f, 0.46f })
            kit.Box(model, "panel", new Vector3(x, 0.3f, -0.05f), new Vector3(0.04f, 0.4f, 0.65f), kit.Panel);
        // The block's front face is at z = 0.375, so a core centred at 0.38 shows about half of
        // itself. Sphere takes a diameter, hence the doubling: 0.22 becomes 0.44.
        kit.Sphere(model, "core", new Vector3(0f, 0.3f, 0.38f), new Vector3(coreSize * 2f, coreSize * 2f, coreSize * 2f), kit.CoreGlow);
        if (rarity > 0) kit.Trim(model, rarity, new Vector3(0f, 0.56f, -0.05f), new Vector3(0.95f, 0.05f, 0.9f));
        // Epic units get the coils on top of the trim, since both conditions hold for rarity 2.
        if (rarity > 1)
            foreach (var x in new[] { -0.5f, 0.5f })
                kit.Cylinder(model, "coil", new Vector3(x * 0.6f, 0.3f, 0.4f), new Vector3(0.1f, 0.4f, 0.1f), kit.CoreGlow);
        kit.FinishPart(root, part, model, withShadow: false, shadowSize: 0f);
    }

    // ---- spawn effect ----

    private static void BuildSpawnEffect(SceneObject root, RobotPartKit kit)
    {
        root.Name = "p_robot_spawn_effect_1";
        var effect = root.AddComponent<QXRobotSpawnEffect>();
        // The particles outlast the fall: the beam shines while the robot comes down, the effect goes back to the
        // pool after the last sparks.
        effect._ParticleStopDelay = FallSeconds + 0.4f;
        // Longer than the 0.7 seconds a beam particle can live, so the last ones can fade out
        // first.
        effect._DestroyDelay = 1f;

        // Placed at the fall height already, matching the transition's start, so nothing shows on
        // the ground before the fall begins.
        var spawnRoot = RobotPartKit.Child(root, "robot_spawn_root", new Vector3(0f, FallHeight, 0f));
        var fall = spawnRoot.AddComponent<TranslationTransition>();
        fall._StartTranslation = new Vector3(0f, FallHeight, 0f);
        // The curve reaches 1.02 at 85% of the run, about 1.02 of the 1.2 seconds. That asks for
        // 2% past this point, or 0.28 of the 14 units, before settling at 1.
        fall._EndTranslation = Vector3.Zero;
        // Speeding up toward the ground, with a small bounce at the end.
        fall._Data = new TransitionsDataBase
        {
            _TransitionSpeed = 1f / FallSeconds,
            _MoveFunction = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.85f, 1.02f, 2.2f, 0f), new Keyframe(1f, 1f, 0f, 0f)),
        };

        var ring = kit.Cylinder(root, "landing_ring", new Vector3(0f, 0.03f, 0f), new Vector3(2.4f, 0.01f, 2.4f), kit.TeamGlow);
        var ringGrow = ring.AddComponent<TransformTransition>();
        // Offsets add to the ring's own scale, so it grows from 2.4 - 2.2 = 0.2 to the full 2.4 in
        // the same time as the fall and is complete at landing. Y stays at 0 to keep it flat.
        ringGrow._ScaleOffsetMin = new Vector3(-2.2f, 0f, -2.2f);
        ringGrow._ScaleOffsetMax = Vector3.Zero;
        ringGrow._Data = new TransitionsDataBase { _TransitionSpeed = 1f / FallSeconds };

        var beam = RobotPartKit.Particles(root, "beam_particles", lifetime: (0.4f, 0.7f), speed: (6f, 10f), size: (0.15f, 0.3f),
            new Color(0.5f, 0.9f, 1f, 0.8f), new Color(0.9f, 1f, 1f, 1f));
        beam.Looping = true;
        beam.Duration = FallSeconds;
        beam.RateOverTime = 40f;
        beam.ShapeAngle = 4f;
        beam.ShapeRadius = 0.8f;
        beam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

        // Both transitions go under one key, so they can be run together as the spawn transition.
        // The type argument is spelled out because the two have different classes.
        RegistryBuilder.For(root)
            .Add("particles", beam)
            .Add("robot_spawn_root", spawnRoot.Transform)
            .Add<TransitionsBase>("spawn_transition", fall, ringGrow);
    }
}

/// <summary>Shared materials and primitive builders of the robot part templates.</summary>
public sealed class RobotPartKit
{
    /// <summary>
    /// Field initializers run before this body, so _mask exists by the time Tinted reads it. Tinted
    /// is an instance method and cannot be called from a field initializer, which is why these two
    /// materials are set here.
    /// </summary>
    public RobotPartKit()
    {
        Panel = Tinted("robot_panel", emission: 0f);
        TeamGlow = Tinted("robot_team_glow", emission: 0.8f);
    }

    public readonly Material Metal = Lit("robot_metal", new Color(0.26f, 0.28f, 0.32f, 1f));
    public readonly Material Rubber = Lit("robot_rubber", new Color(0.1f, 0.1f, 0.11f, 1f));
    public readonly Material Panel;
    public readonly Material TeamGlow;
    public readonly Material CoreGlow = Glow("robot_core", new Color(0.45f, 0.95f, 1f, 1f));
    public readonly Material HealGlow = Glow("robot_heal", new Color(0.35f, 1f, 0.45f, 1f));
    public readonly Material RareTrim = Lit("robot_trim_rare", new Color(0.78f, 0.8f, 0.85f, 1f));
    /// <summary>
    /// Emission of 0.35 instead of the default 1 keeps the gold a soft shine beside the full glow
    /// of the cores.
    /// </summary>
    public readonly Material EpicTrim = Glow("robot_trim_epic", new Color(1f, 0.78f, 0.25f, 1f), 0.35f);

    /// <summary>
    /// A single white texel is enough, as the mask covers the whole surface evenly.
    /// </summary>
    private readonly Texture _mask = Texture.Solid(1, 1, Color.White);

    private static Material Lit(string name, Color color)
    {
        var m = new Material(LitShader.Name, name);
        m.SetColor(LitShader.Color, color);
        return m;
    }

    // White under a full mask: the team colour shows unchanged.
    private Material Tinted(string name, float emission)
    {
        var m = Lit(name, new Color(0.95f, 0.95f, 0.95f, 1f));
        m.SetTexture(LitShader.TintMask, _mask);
        m.SetColor(LitShader.TintColor, Color.White);
        // With zero emission the parameter is left untouched, so Panel keeps the shader's own
        // value.
        if (emission > 0f) m.SetFloat(LitShader.Emission, emission);
        return m;
    }

    private static Material Glow(string name, Color color, float emission = 1f)
    {
        var m = Lit(name, color);
        m.SetFloat(LitShader.Emission, emission);
        return m;
    }

    /// <summary>
    /// Rarity 0 would also get RareTrim, so callers check for rarity &gt; 0 before adding trim.
    /// </summary>
    public Material TrimFor(int rarity) => rarity >= 2 ? EpicTrim : RareTrim;

    public static SceneObject Child(SceneObject parent, string name, Vector3? localPosition = null)
    {
        var c = new SceneObject(name);
        // Parenting comes first and keeps local values, so the position set next is relative to
        // the parent.
        c.Transform.SetParent(parent.Transform, false);
        c.Transform.LocalPosition = localPosition ?? Vector3.Zero;
        return c;
    }

    /// <summary>The node the part's meshes hang under (it also tumbles at the part's death).</summary>
    public SceneObject Model(SceneObject root) => Child(root, "model");

    public SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null) =>
        Shape(parent, PrimitiveType.Cube, name, position, size, material, rotation);

    /// <summary>A cylinder of the given diameter (x, z) and height (y).</summary>
    public SceneObject Cylinder(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null) =>
        Shape(parent, PrimitiveType.Cylinder, name, position, new Vector3(size.X, size.Y / 2f, size.Z), material, rotation);

    public SceneObject Sphere(SceneObject parent, string name, Vector3 position, Vector3 size, Material material) =>
        Shape(parent, PrimitiveType.Sphere, name, position, size, material, null);

    public SceneObject Trim(SceneObject parent, int rarity, Vector3 position, Vector3 size) =>
        Box(parent, "trim", position, size, TrimFor(rarity));

    /// <summary>
    /// Scale acts along the shape's own axes before the rotation, so sizes are given for the
    /// unturned shape: a wheel is (0.7, 0.12, 0.7) although its thickness ends up along X. Cylinder
    /// halves Y first because its mesh is two units high, so 0.12 becomes a scale of 0.06.
    /// </summary>
    private static SceneObject Shape(SceneObject parent, PrimitiveType type, string name, Vector3 position, Vector3 scale, Material material, Quaternion? rotation)
    {
        var o = Child(parent, name, position);
        o.Transform.LocalScale = scale;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// Wires a part: its renderers, the team colour on the tint colour, the blob shadow (chassis), the damage smoke
    /// and the death tumble with its burst.
    /// </summary>
    public void FinishPart(SceneObject root, QXRobotPart part, SceneObject model, bool withShadow, float shadowSize)
    {
        part._FakeLightmapModel = model;
        // Takes the renderers present at this moment, so the meshes must already hang under the
        // model. Calling it twice on one part would list them twice.
        part._FakeLightmapModels.AddRange(model.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        // Names the parameter for the team colour; Panel and TeamGlow are the materials given a
        // mask for it.
        part._TeamColorMaterialPropertyName = LitShader.TintColor;

        var registry = RegistryBuilder.For(root);
        var shadows = new List<SpriteRenderer>();
        if (withShadow)
        {
            // Hangs under the root, not the model, so the death tumble leaves it on the ground.
            // The 0.02 lift avoids flicker against the road.
            var shadow = Child(root, "shadow", new Vector3(0f, 0.02f, 0f)).AddComponent<SpriteRenderer>();
            shadow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            shadow.Sprite = new Sprite(ShadowTexture());
            shadow.Size = new Vector2(shadowSize, shadowSize);
            shadow.Color = new Color(0f, 0f, 0f, 0.45f);
            shadows.Add(shadow);
        }
        // Parts without a shadow register an empty array, so the key exists for them too.
        registry.AddOptional("robot_shadow", shadows.ToArray());

        // Also a child of the root, so the smoke keeps rising straight while the model tumbles.
        var smoke = Particles(root, "damage_smoke", lifetime: (1f, 1.6f), speed: (0.6f, 1.2f), size: (0.3f, 0.6f),
            new Color(0.2f, 0.2f, 0.2f, 0.3f), new Color(0.35f, 0.35f, 0.35f, 0.3f));
        smoke.RateOverTime = 8f;
        smoke.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        registry.Add("damage_smoke_particles", smoke);

        var tumble = model.AddComponent<QXRobotPartExplosionTransition>();
        tumble._MaxRotation = new Vector3(40f, 60f, 40f);
        tumble._ParticleRepositionScale = new Vector3(0.3f, 0.6f, 0.3f);
        // A speed of 2 ends the tumble after half a second, the same length as the burst's
        // duration.
        tumble._Data = new TransitionsDataBase { _TransitionSpeed = 2f };
        var burst = Particles(model, "explosion", lifetime: (0.3f, 0.7f), speed: (3f, 7f), size: (0.2f, 0.5f),
            new Color(1f, 0.55f, 0.15f, 1f), new Color(1f, 0.9f, 0.4f, 1f));
        burst.Looping = false;
        burst.Duration = 0.5f;
        // No steady emission: the 24 particles of the single burst at time 0 are the whole
        // explosion.
        burst.RateOverTime = 0f;
        burst.Bursts.Add(new ParticleBurst(0f, 24));
        burst.ShapeAngle = 70f;
        // The burst is registered on the model, where the tumble component sits, while the tumble
        // itself is registered on the root for the part.
        RegistryBuilder.For(model).Add("explosion_particles", burst);
        registry.Add("explosion_transition", tumble);
    }

    /// <summary>A particle system that waits to be played, with its lifetime, speed and size ranges and colours.</summary>
    public static ParticleSystem Particles(SceneObject parent, string name, (float Min, float Max) lifetime, (float Min, float Max) speed,
        (float Min, float Max) size, Color colorMin, Color colorMax)
    {
        // Sets just the common values; rate, looping, duration and shape keep their defaults until
        // the caller changes them.
        var ps = Child(parent, name).AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        (ps.StartLifetimeMin, ps.StartLifetimeMax) = lifetime;
        (ps.StartSpeedMin, ps.StartSpeedMax) = speed;
        (ps.StartSizeMin, ps.StartSizeMax) = size;
        ps.StartColorMin = colorMin;
        ps.StartColorMax = colorMax;
        return ps;
    }

    /// <summary>
    /// Filled on the first shadow and then reused, so the chassis built from this kit share one
    /// texture.
    /// </summary>
    private Texture? _shadow;

    // A soft dark disc: opaque in the middle, fading to nothing at the rim.
    private Texture ShadowTexture()
    {
        if (_shadow is not null) return _shadow;
        const int n = 32;
        var pixels = new Color[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Maps the pixel's centre to -1..1: x = 0 gives about -0.97 and x = 16 about 0.03,
                // so the disc is centred on the texture.
                var dx = (x + 0.5f) / n * 2f - 1f;
                var dy = (y + 0.5f) / n * 2f - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // The factor 1.6 caps alpha at 1 up to a radius of 0.375. At radius 0.75 alpha is
                // 0.25 * 1.6 = 0.4, and the corners are 0. The pixels stay white because the
                // sprite's colour supplies the black and its 0.45 strength.
                pixels[x + y * n] = new Color(1f, 1f, 1f, MathF.Min(1f, a * 1.6f));
            }
        return _shadow = new Texture(n, n, pixels);
    }
}
