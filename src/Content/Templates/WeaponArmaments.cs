/*
 * Builds the projectile templates that weapons fire and fits weapon parts with the modules that
 * fire them. RegisterProjectiles ties each resource path to a build callback, and Arm later picks
 * modules by kind, each of which loads its projectile by the same path, so registration has to
 * come before arming. Components find their sprites, muzzles and effects through IDs entered with
 * RegistryBuilder on the object that owns them, not through direct references. The glow sprite and
 * the recoil data are created on first use and then shared by everything built here, so a change
 * to either shows in every user.
 */
using System.Numerics;
using Our.Content.Audio;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Game.Presentation;
using Our.Game.Robots.Weapons;

namespace Our.Content.Templates;

/// <summary>
/// What makes a weapon body fight: the pooled projectile templates of every weapon kind, and <see cref="Arm"/>,
/// which mounts a kind's modules with their muzzles, recoil and muzzle flashes, projectile and shot sound on a
/// weapon part's root while the part template is built. Visuals are sized to read at battle distance: thick glowing
/// beams, bright flashes, smoky rocket trails, large explosions.
/// </summary>
public static class WeaponArmaments
{
    /// <summary>
    /// These paths are the keys for both registering a template and loading it in Module, so the
    /// two sides must keep using the same constants.
    /// </summary>
    public const string Folder = "Objects/Game/Projectiles/";
    public const string BlasterBeam = Folder + "p_projectile_blaster";
    public const string HealBeam = Folder + "p_projectile_healing";
    public const string CanonShell = Folder + "p_projectile_canon";
    public const string Missile = Folder + "p_projectile_missile";
    public const string MortarShell = Folder + "p_projectile_mortar";
    public const string SiloRocket = Folder + "p_projectile_silo_rocket";

    /// <summary>The weapon kinds of the game data, named by the middle word of their template names.</summary>
    public enum EWeaponKind
    {
        Blaster,
        Canon,
        Missile,
        Mortar,
        Healer,
    }

    /// <summary>The kind of a weapon template name such as "weapon_cannon_rare"; none for another name.</summary>
    public static EWeaponKind? KindOf(string templateName)
    {
        // The tests are case-sensitive and run from top to bottom, and the first word found wins.
        // "weapon_cannon_rare" fails the blaster test, passes the cannon test and gives Canon,
        // while "Weapon_Cannon" matches nothing and gives null. Note that the name is spelled with
        // a double n and the enum member with one.
        if (templateName.Contains("blaster", StringComparison.Ordinal)) return EWeaponKind.Blaster;
        if (templateName.Contains("cannon", StringComparison.Ordinal)) return EWeaponKind.Canon;
        if (templateName.Contains("missile", StringComparison.Ordinal)) return EWeaponKind.Missile;
        if (templateName.Contains("mortar", StringComparison.Ordinal)) return EWeaponKind.Mortar;
        if (templateName.Contains("healer", StringComparison.Ordinal)) return EWeaponKind.Healer;
        return null;
    }

    // Colours of the shots: hot cyan beams, warm shells, green heals.
    private static readonly Color BeamColor = new(0.45f, 0.9f, 1f, 1f);
    private static readonly Color FlashColor = new(1f, 0.85f, 0.45f, 1f);
    private static readonly Color HealColor = new(0.27f, 0.83f, 0.41f, 1f);
    private static readonly Color FireColor = new(1f, 0.55f, 0.15f, 1f);
    private static readonly Color SmokeColor = new(0.75f, 0.75f, 0.78f, 0.55f);

    /// <summary>
    /// Each callback receives the root object and adds the components and children to it. The three
    /// shells share one builder, and their lambdas only fix the kind.
    /// </summary>
    public static void RegisterProjectiles()
    {
        Resources.RegisterTemplate(BlasterBeam, BuildBlasterBeam);
        Resources.RegisterTemplate(HealBeam, BuildHealBeam);
        Resources.RegisterTemplate(CanonShell, root => BuildShell(root, EWeaponKind.Canon));
        Resources.RegisterTemplate(Missile, root => BuildShell(root, EWeaponKind.Missile));
        Resources.RegisterTemplate(MortarShell, root => BuildShell(root, EWeaponKind.Mortar));
        Resources.RegisterTemplate(SiloRocket, root =>
        {
            root.AddComponent<MissileProjectile>();
            // The pitch of 90 degrees lays the cylinder's y axis along z, so the 0.3 in the y
            // scale runs along the direction of flight and the two 0.16 values are its
            // cross-section.
            Body(root, "rocket", PrimitiveType.Cylinder, new Vector3(0f, 0f, 0.3f), new Vector3(0.16f, 0.3f, 0.16f), Lit(new Color(0.85f, 0.85f, 0.8f, 1f)), pitch: 90f);
        });
    }

    // ---- projectiles ----

    private static void BuildBlasterBeam(SceneObject root)
    {
        var beam = root.AddComponent<QXProjectileBlaster>();
        beam._LifeTime = 0.22f;
        beam._FalloffSpeed = 2f;
        // The colour is handed to the projectile component, since BeamSprite leaves the sprites'
        // own colour unset.
        beam._ProjectileSpriteColor = BeamColor;
        // The node sits at the muzzle with its z scaled to the beam's length: the sprites lie along z from 0 to 1.
        var core = BeamSprite(root, "beam_core", 0.22f);
        // The same sprite nearly three times as wide as the core gives a soft edge round it. Both
        // are registered under one ID, so the component reaches them together.
        var glow = BeamSprite(root, "beam_glow", 0.6f);
        RegistryBuilder.For(root).Add(beam._SpriteID, core, glow);
    }

    /// <summary>
    /// The sprite is one unit long and centred at z 0.5, and the pitch of 90 degrees turns its
    /// height along z, so it covers 0 to 1. With the root's z scale at 8 it therefore reaches from
    /// the muzzle to 8 units ahead. Moving the centre or changing the length would detach the beam
    /// from one of its ends.
    /// </summary>
    private static SpriteRenderer BeamSprite(SceneObject root, string name, float width)
    {
        var o = Child(root, name, new Vector3(0f, 0f, 0.5f));
        o.Transform.LocalRotation = Mathx.Euler(90f, 0f, 0f);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Sprite = GlowSprite;
        sprite.Size = new Vector2(width, 1f);
        sprite.SortingOrder = 5;
        return sprite;
    }

    private static void BuildHealBeam(SceneObject root)
    {
        var heal = root.AddComponent<QXProjectileHealer>();
        heal._MaterialParameterName = LitShader.Alpha;
        // Centred on the midpoint and scaled along z to the flat distance: a unit cube stretched thin.
        var beam = Body(root, "heal_beam", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.18f, 0.18f, 1f), Additive(HealColor), pitch: 0f);
        // The outer cube has the same length but is wider and fainter, and spans z from -0.5 to
        // 0.5 like the inner one, so both stretch equally.
        var glow = Body(root, "heal_glow", PrimitiveType.Cube, Vector3.Zero, new Vector3(0.45f, 0.45f, 1f), Additive(HealColor.WithAlpha(0.35f)), pitch: 0f);
        // The type argument registers the mesh renderers as plain Renderers. The null-forgiving
        // marks hold because Body has already used the MeshRenderer of the same object.
        RegistryBuilder.For(root).Add<Renderer>(heal._RendererID, beam.GetComponent<MeshRenderer>()!, glow.GetComponent<MeshRenderer>()!);
    }

    /// <summary>A flying shell: mesh root, in-flight flame, trail, explosion burst; tuned per kind.</summary>
    private static void BuildShell(SceneObject root, EWeaponKind kind)
    {
        // Every case must set these three, because the shared visuals and the registry entries
        // after the switch are built from them.
        QXFlyingProjectile shell;
        SceneObject mesh;
        float explosionSize;
        switch (kind)
        {
            case EWeaponKind.Canon:
            {
                var m = root.AddComponent<QXProjectileMissile>();
                // A shell: at full speed at once, fast and straight.
                m._MaxSpeed = 0.9f;
                m._Acceleration = 200f;
                m._MaxRotation = 25f;
                m._LifeTime = 1.2f;
                m._HitDistance = 1f;
                m._MissileExplosionAudioID = SoundNames.ImpactShell;
                shell = m;
                mesh = Body(root, "mesh_root", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.28f, 0.28f, 0.45f), Lit(new Color(0.95f, 0.8f, 0.4f, 1f)), pitch: 0f);
                explosionSize = 0.9f;
                break;
            }
            case EWeaponKind.Missile:
            {
                var m = root.AddComponent<QXProjectileMissile>();
                // Half the cannon shell's top speed, with a far lower acceleration and turn limit,
                // so the rocket gathers speed and curves gently where the shell does not.
                m._MaxSpeed = 0.45f;
                m._Acceleration = 1.2f;
                m._MaxRotation = 6f;
                m._LifeTime = 2.5f;
                m._HitDistance = 1.2f;
                m._MissileExplosionAudioID = SoundNames.ExplosionMissile;
                shell = m;
                mesh = Body(root, "mesh_root", PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.18f, 0.28f, 0.18f), Lit(new Color(0.9f, 0.9f, 0.85f, 1f)), pitch: 90f);
                explosionSize = 1.4f;
                break;
            }
            // Mortar lands here, and so would any other kind, though RegisterProjectiles passes
            // only Canon, Missile and Mortar.
            default:
            {
                var m = root.AddComponent<QXProjectileMortar>();
                m._LifeTime = 1.3f;
                m._MaximumHeight = 6f;
                m._ExplosionAreaSize = 3f;
                m._ExplosionNormDamage = 0.5f;
                m._MortarBallRotationSpeed = 360f;
                m._ImpactAudioID = SoundNames.ExplosionLarge;
                shell = m;
                mesh = Body(root, "mesh_root", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f), Lit(new Color(0.25f, 0.25f, 0.28f, 1f)), pitch: 0f);
                explosionSize = 2.2f;
                break;
            }
        }

        // The flame sits behind the centre on negative z, because projectiles point along positive
        // z as the muzzles do.
        var flame = Child(root, "in_flight_visuals", new Vector3(0f, 0f, -0.3f));
        var flameSprite = flame.AddComponent<SpriteRenderer>();
        flameSprite.Sprite = GlowSprite;
        flameSprite.Billboard = true;
        flameSprite.Color = kind == EWeaponKind.Mortar ? FireColor.WithAlpha(0.6f) : FireColor;
        flameSprite.Size = new Vector2(0.7f, 0.7f);

        var trail = Child(root, "trail", Vector3.Zero).AddComponent<TrailRenderer>();
        // Only the missile leaves a long, wide smoke trail. The other two get a short bright
        // streak, and all of them fade to transparent smoke.
        trail.Time = kind == EWeaponKind.Missile ? 0.6f : 0.25f;
        trail.StartWidth = kind == EWeaponKind.Missile ? 0.35f : 0.2f;
        trail.EndWidth = 0.05f;
        trail.StartColor = kind == EWeaponKind.Missile ? SmokeColor : FlashColor.WithAlpha(0.8f);
        trail.EndColor = SmokeColor.WithAlpha(0f);
        trail.SharedMaterial = Additive(Color.White);

        var explosion = Child(root, "explosion_particles", Vector3.Zero).AddComponent<ParticleSystem>();
        // The burst must wait for the hit, so it neither plays on awake nor loops. The projectile
        // reaches it through its explosion ID.
        explosion.PlayOnAwake = false;
        explosion.Looping = false;
        explosion.Duration = 0.9f;
        explosion.EmissionEnabled = true;
        // With no steady rate, every particle comes from the single burst at time 0. The duration
        // of 0.9 outlasts the longest particle life of 0.6.
        explosion.RateOverTime = 0f;
        explosion.Bursts = [new ParticleBurst(0f, kind == EWeaponKind.Canon ? 14 : 28)];
        explosion.Shape = ParticleShape.Sphere;
        explosion.StartLifetimeMin = 0.25f;
        explosion.StartLifetimeMax = 0.6f;
        // Speed and size both scale with explosionSize. For the mortar's 2.2 that gives speeds
        // from 2.2 to 7.7 and sizes from 0.77 to 1.76, so this one number retunes the whole blast.
        explosion.StartSpeedMin = explosionSize;
        explosion.StartSpeedMax = explosionSize * 3.5f;
        explosion.StartSizeMin = explosionSize * 0.35f;
        explosion.StartSizeMax = explosionSize * 0.8f;
        explosion.StartColorMin = FireColor;
        explosion.StartColorMax = new Color(1f, 0.95f, 0.6f, 1f);
        explosion.EndColor = new Color(0.3f, 0.3f, 0.3f, 0f);
        // In world space the particles stay where they burst, even if the projectile's object
        // moves afterwards.
        explosion.SimulationSpace = ParticleSimulationSpace.World;
        explosion.Damping = 2f;
        explosion.SharedMaterial = Additive(Color.White, GlowSprite.Texture);

        // The four IDs belong to the shared base type, so this one block serves both the missile
        // and the mortar component.
        RegistryBuilder.For(root)
            .Add(shell._InFlightVisualsID, flame.Transform)
            .Add(shell._ExplosionParticlesID, explosion)
            .Add(shell._MeshRootID, mesh.Transform)
            .Add(shell._TrailID, trail);
    }

    // ---- modules ----

    /// <summary>
    /// Mounts the modules of <paramref name="kind"/> on <paramref name="mount"/> (the body's turning head, a node
    /// under the part) and registers them under the weapon part's weapon ID; the muzzles sit at the barrel tips of the
    /// bodies. A healer also gets the green halo its heal transitions drive.
    /// </summary>
    public static void Arm(QXRobotPartWeapon part, SceneObject mount, EWeaponKind kind)
    {
        // The modules hang under the mount, but their registry entries go on the part's root,
        // where the part's own IDs are entered.
        var partRoot = part.SceneObject;
        var registry = RegistryBuilder.For(partRoot);
        var modules = new List<QXWeaponPart>();
        switch (kind)
        {
            case EWeaponKind.Blaster:
                // Muzzle positions are relative to the module, so the left one ends up at (-0.15,
                // 0.22, 1.02) under the mount. When a body's barrel changes, both vectors have to
                // be checked against it.
                modules.Add(Module<QXWeaponPartBlaster>(mount, "blaster", new Vector3(0f, 0.22f, 0f), [new(-0.15f, 0f, 1.02f), new(0.15f, 0f, 1.02f)], BlasterBeam, SoundNames.ShotBlaster, BeamColor));
                break;
            case EWeaponKind.Canon:
                modules.Add(Module<QXWeaponPartCanon>(mount, "canon", new Vector3(0f, 0.26f, 0f), [new(0f, 0f, 1.4f)], CanonShell, SoundNames.ShotCanon, FlashColor));
                break;
            case EWeaponKind.Missile:
                // The module sits at the mount's origin, so the muzzles carry the full offset: two
                // columns at x ±0.18 and two rows at heights 0.18 and 0.42.
                modules.Add(Module<QXWeaponPartLauncher>(mount, "launcher", Vector3.Zero,
                    [new(-0.18f, 0.18f, 0.46f), new(0.18f, 0.18f, 0.46f), new(-0.18f, 0.42f, 0.46f), new(0.18f, 0.42f, 0.46f)], Missile, SoundNames.ShotRocket, FireColor));
                break;
            case EWeaponKind.Mortar:
                // The mortar reuses the cannon module; its high arc comes from the projectile
                // template, not from the module.
                modules.Add(Module<QXWeaponPartCanon>(mount, "mortar", Vector3.Zero, [new(0f, 0.68f, 0.38f)], MortarShell, SoundNames.ShotMortar, FireColor));
                break;
            case EWeaponKind.Healer:
                // Two modules with one muzzle each, unlike the blaster's single module with two,
                // so the weapon ID holds two entries for a healer.
                modules.Add(Module<QXWeaponPartHealer>(mount, "heal_emitter_l", Vector3.Zero, [new(-0.2f, 0.55f, 0.12f)], HealBeam, SoundNames.ShotHeal, HealColor));
                modules.Add(Module<QXWeaponPartHealer>(mount, "heal_emitter_r", Vector3.Zero, [new(0.2f, 0.55f, 0.12f)], HealBeam, SoundNames.ShotHeal, HealColor));
                break;
        }
        // The array is a copy of the list, so every module must be added before this point.
        registry.Add<QXWeaponPart>(part._WeaponID, modules.ToArray());
        // The halo depends on the type of the part, not on the kind passed in.
        if (part is QXRobotPartHealer healer)
        {
            // A soft green halo round the emitter that glows while a friend is healed.
            var halo = Child(mount, "heal_halo", new Vector3(0f, 0.55f, 0f));
            var sprite = halo.AddComponent<SpriteRenderer>();
            sprite.Sprite = GlowSprite;
            sprite.Billboard = true;
            sprite.Size = new Vector2(1.6f, 1.6f);
            // It starts fully transparent, matching the transition's start colour, so nothing
            // shows until a heal drives it.
            sprite.Color = HealColor.WithAlpha(0f);
            var glow = halo.AddComponent<SpriteColorTransition>();
            glow._StartColor = HealColor.WithAlpha(0f);
            glow._EndColor = HealColor.WithAlpha(0.55f);
            glow._Data = Speed(4f);
            // The sprite is registered on the halo itself, where its transition sits, while the
            // transition is registered on the part's root for the healer to find.
            RegistryBuilder.For(halo).Add(glow._SpriteID, sprite);
            registry.Add<TransitionsBase>(healer._HealTransitionID, glow);
        }
    }

    /// <summary>One module object with its muzzles, each with a recoil and a muzzle flash played on every shot.</summary>
    private static T Module<T>(SceneObject mount, string name, Vector3 position, Vector3[] muzzles, string projectile, string sound, Color flash)
        where T : QXWeaponPart, new()
    {
        var o = Child(mount, name, position);
        var module = o.AddComponent<T>();
        module._ProjectileTemplate = Resources.Load<SceneObject>(projectile);
        // One colour tints both the projectile and the muzzle flash.
        module._ProjectileColor = flash;
        module._AudioShotName = sound;
        var muzzleNodes = new List<Transform>();
        var visuals = new List<TransitionsBase>();
        for (var i = 0; i < muzzles.Length; i++)
        {
            // Names, muzzle nodes and, for a launcher, rocket heads all follow the order of the
            // given positions, so index i means the same muzzle in each.
            var muzzle = Child(o, "muzzle_" + i, muzzles[i]);
            muzzleNodes.Add(muzzle.Transform);
            // Launcher muzzles get neither recoil nor flash, so the list of visuals stays empty
            // for them and is registered as optional below.
            if (module is QXWeaponPartLauncher) continue;
            var recoil = muzzle.AddComponent<MuzzleShotTransitionEffect>();
            recoil._Data = Kick;
            visuals.Add(recoil);
            // The flash is a child of the muzzle, so it moves along with the recoil.
            var flashObject = Child(muzzle, "muzzle_flash", new Vector3(0f, 0f, 0.1f));
            var sprite = flashObject.AddComponent<SpriteRenderer>();
            sprite.Sprite = GlowSprite;
            sprite.Billboard = true;
            sprite.Size = module is QXWeaponPartHealer ? new Vector2(0.5f, 0.5f) : new Vector2(0.8f, 0.8f);
            // The fade runs from the full colour to transparent, but the sprite itself begins
            // transparent so that no flash is visible before the first shot.
            sprite.Color = flash.WithAlpha(0f);
            var fade = flashObject.AddComponent<SpriteColorTransition>();
            fade._StartColor = flash;
            fade._EndColor = flash.WithAlpha(0f);
            fade._DisableRenderersWhenNotVisible = true;
            fade._Data = Speed(9f);
            RegistryBuilder.For(flashObject).Add(fade._SpriteID, sprite);
            visuals.Add(fade);
        }
        var registry = RegistryBuilder.For(o)
            .Add(module._MuzzleID, muzzleNodes.ToArray())
            .AddOptional(module._ShootVisualID, visuals.ToArray());
        if (module is QXWeaponPartLauncher launcher)
        {
            // A rocket head in every tube while loaded.
            var heads = new List<Renderer>();
            // Each head is parented to its muzzle and sits just in front of it, so it follows the
            // tube without further placement.
            foreach (var m in muzzleNodes)
            {
                var head = Body(m.SceneObject, "rocket_head", PrimitiveType.Sphere, new Vector3(0f, 0f, 0.02f), new Vector3(0.16f, 0.16f, 0.22f), Lit(new Color(0.95f, 0.3f, 0.2f, 1f)), pitch: 0f);
                heads.Add(head.GetComponent<MeshRenderer>()!);
            }
            registry.Add(launcher._FullMuzzleMeshID, heads.ToArray());
        }
        return module;
    }

    // ---- shared visuals ----

    private static TransitionsDataBase? _kick;

    /// <summary>A quick recoil: out and back within a tenth of a second.</summary>
    private static TransitionsDataBase Kick => _kick ??= new TransitionsDataBase
    {
        _TransitionSpeed = 8f,
        _MoveFunction = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.2f, 0.12f), new Keyframe(1f, 0f)),
    };

    /// <summary>
    /// Each call makes a new object, so one transition's speed can be changed without touching
    /// another's, unlike the shared Kick.
    /// </summary>
    private static TransitionsDataBase Speed(float speed) => new() { _TransitionSpeed = speed };

    private static Sprite? _glow;

    /// <summary>A soft round glow: white at the centre fading to transparent at the edge.</summary>
    public static Sprite GlowSprite => _glow ??= MakeGlow();

    /// <summary>
    /// Opacity depends only on the distance from the centre, scaled so that the middle of each edge
    /// is at 1. Half way out it is 0.5 to the power 1.6, about 0.33, so the glow falls off faster
    /// than a straight line.
    /// </summary>
    private static Sprite MakeGlow()
    {
        const int size = 64;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // The half-pixel offset samples pixel centres and keeps the picture symmetric: column
            // 0 gives about -0.984 and column 63 about 0.984.
            var dx = (x + 0.5f) / size * 2f - 1f;
            var dy = (y + 0.5f) / size * 2f - 1f;
            // Corner pixels lie about 1.39 from the centre. Without the cap, 1 - d would be
            // negative and its fractional power would be NaN; with it, they are fully transparent.
            var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
            var a = MathF.Pow(1f - d, 1.6f);
            pixels[y * size + x] = new Color(1f, 1f, 1f, a);
        }
        return new Sprite(new Texture(size, size, pixels), new Rect(0, 0, size, size), default, size);
    }

    /// <summary>
    /// Every call returns its own material, so recolouring one body leaves the others alone.
    /// </summary>
    private static Material Lit(Color color)
    {
        var m = new Material(LitShader.Name, "weapon_lit");
        m.SetColor(LitShader.Color, color);
        return m;
    }

    private static Material Additive(Color color, Texture? texture = null)
    {
        // The transparent queue draws these after the opaque bodies, so the glow blends over what
        // is already there.
        var m = new Material(LitShader.Additive, "weapon_additive") { RenderQueue = Material.TransparentQueue };
        m.SetColor(LitShader.Color, color);
        // Without a texture the material keeps its default, as the heal beam and the trails do.
        if (texture is not null) m.MainTexture = texture;
        return m;
    }

    /// <summary>
    /// Parents a primitive without keeping its world pose, then sets position, rotation and scale
    /// in the parent's space. It also serves the launcher's rocket heads, which therefore lose
    /// their colliders too.
    /// </summary>
    private static SceneObject Body(SceneObject parent, string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material, float pitch)
    {
        var o = Primitives.CreateObject(type, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Mathx.Euler(pitch, 0f, 0f);
        o.Transform.LocalScale = scale;
        o.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        // Shots are not ray-test targets.
        foreach (var c in o.GetComponents<Engine.Physics.Collider>()) SceneObject.DestroyImmediate(c);
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition) => RobotPartKit.Child(parent, name, localPosition);
}
