/*
 * Gives weapon tests a small running game to shoot in. Building the rig boots the model, sets the
 * gun boost coefficients, adds the clock, pool and event hub, registers the projectile templates
 * and steps one frame. A test then makes robots, muzzles and modules with the static builders,
 * fires shots through the pool, and reads the damage from the recorder's list or counts the shots
 * still out and those parked. Modules load their projectile by path, so a rig has to exist before
 * one is built.
 */
using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Robots.Weapons;
using Our.Fixtures;

namespace Our.Tests.Robots.Weapons;

/// <summary>Records every damage report of the event hub.</summary>
internal sealed class DamageRecorder : GameplayEventLoggerClient
{
    /// <summary>
    /// Reports stay in the order they arrive and are not cleared between shots, so a test that
    /// fires twice sees both.
    /// </summary>
    public readonly List<(IDamageSender? Sender, IDamageReceiver? Receiver, float Amount)> Reports = new();

    /// <summary>
    /// A null sender or receiver is stored as it comes, so a test can also check for damage without
    /// an owner.
    /// </summary>
    public override void OnDamageDealt(IDamageSender? instigator, IDamageReceiver? receiver, float amount) =>
        Reports.Add((instigator, receiver, amount));
}

/// <summary>A plain damage sender on its own node.</summary>
internal sealed class Sender : Component, IDamageSender
{
    public Transform transform => Transform;
}

/// <summary>
/// A booted game with the game clock, the object pool and the event hub (with a damage recorder), test templates of
/// every projectile kind, and builders for robots and weapon modules. Frames are a quarter second by default, a
/// time that adds up exactly.
/// </summary>
internal sealed class WeaponRig : IDisposable
{
    public const string BlasterPath = "Tests/Weapons/blaster_beam";
    public const string HealPath = "Tests/Weapons/heal_beam";
    public const string MissilePath = "Tests/Weapons/missile";
    public const string MortarPath = "Tests/Weapons/mortar";
    public const string RocketPath = "Tests/Weapons/silo_rocket";

    public readonly ModelFixture Model;
    public readonly SpawnOptimizationManager Pool;
    public readonly DamageRecorder Hub;

    public WeaponRig(float frameSeconds = 0.25f)
    {
        Model = new ModelFixture(new HeadlessHostOptions { FrameSeconds = frameSeconds });
        Model.Boot();
        // The boot has to come first, since this writes into the booted game's data. The six
        // coefficients all differ from each other and from 1, so a wrong or missing one shows up
        // in a test's expected number.
        Game._DefensePointGunsBoostCoeff = new GunInfo
        {
            _Damage = 2f, _Range = 1.5f, _ReloadTime = 0.5f, _TurnVelocity = 3f, _TurnRangeCoeff = 4f, _MuzzleCount = 7,
        };
        new SceneObject("clock").AddComponent<GameTime>();
        Pool = new SceneObject("pool").AddComponent<SpawnOptimizationManager>();
        var hub = new SceneObject("hub");
        hub.AddComponent<GameplayEventLogger>();
        // The recorder shares the hub's node with the event logger and is added after it.
        Hub = hub.AddComponent<DamageRecorder>();
        RegisterTemplates();
        // One frame runs before the constructor returns, so a test starts with the clock, pool and
        // hub already stepped once.
        Host.Step();
    }

    public HeadlessHost Host => Model.Host;
    public GameData Game => GameController.GetGameData();

    public bool Logged(LogLevel level, string text) => Host.LogCapture.Contains(level, text);

    public void Dispose() => Model.Dispose();

    /// <summary>
    /// Finds only paths that are already registered; for an unknown path the null passes on to the
    /// caller, because the operator here checks nothing at run time.
    /// </summary>
    public static SceneObject Template(string path) => Resources.Load<SceneObject>(path)!;

    /// <summary>Projectiles of type T in the battle that are not parked in the pool: shots still out.</summary>
    public int Outstanding<T>() where T : Projectile =>
        SceneObject.FindObjectsOfType<T>(includeInactive: true).Count(p => p.SceneObject.Scene.IsLoaded && !Pool.IsParked(p.SceneObject));

    /// <summary>Projectiles of type T parked in the pool.</summary>
    public int Parked<T>() where T : Projectile =>
        SceneObject.FindObjectsOfType<T>(includeInactive: true).Count(p => Pool.IsParked(p.SceneObject));

    /// <summary>An Active robot of the team at the position, standing still (its own frame step is off).</summary>
    public static QXRobot Robot(Vector3 position, float health = 100f, ETeam team = ETeam.Team1, float maxHealth = -1f)
    {
        // With maxHealth left at -1, or given as zero or less, the robot is at full health: health
        // 40 gives 40 of 40. A damaged robot needs both values: health 40 with maxHealth 100 gives
        // 40 of 100.
        var o = new SceneObject("robot");
        o.Transform.Position = position;
        var r = o.AddComponent<QXRobot>();
        r._OwningPlayer = Player(team);
        r._RobotState = QXRobot.EQXRobotState.Active;
        r._MaxHealth = maxHealth > 0f ? maxHealth : health;
        r._CurrentHealth = health;
        // The hit bounds have no size, so distances to the robot are not shortened by a body
        // around its position.
        r.hitBounds = new Bounds(Vector3.Zero, Vector3.Zero);
        r.Enabled = false;
        return r;
    }

    /// <summary>
    /// Robots of one team share one player. The dictionary is static and so outlives the rig that
    /// filled it.
    /// </summary>
    private static readonly Dictionary<ETeam, QXPlayer> Players = new();

    private static QXPlayer Player(ETeam team)
    {
        // A cached player can belong to a rig that is already disposed, so it is reused only while
        // alive; otherwise a new one is made and takes its place in the dictionary.
        if (Players.TryGetValue(team, out var p) && EngineObject.IsAlive(p)) return p;
        var player = new SceneObject("player " + team).AddComponent<QXLocalPlayer>();
        player._Team = team;
        return Players[team] = player;
    }

    public static Sender Sender(Vector3 position)
    {
        var s = new SceneObject("sender").AddComponent<Sender>();
        s.Transform.Position = position;
        return s;
    }

    /// <summary>A muzzle node at the position looking along <paramref name="forward"/>.</summary>
    public static Transform Muzzle(Vector3 position, Vector3? forward = null)
    {
        var m = new SceneObject("muzzle").Transform;
        m.Position = position;
        // Without a given direction the muzzle looks along positive Z.
        m.Rotation = Mathx.LookRotation(forward ?? new Vector3(0f, 0f, 1f));
        return m;
    }

    /// <summary>Takes a shot of the template from the pool and fires it.</summary>
    public T Fire<T>(string path, Transform? origin, Vector3 aim, IDamageSender? sender, IDamageReceiver? target, GunInfo info) where T : Projectile
    {
        // The template is registered again for every shot, and the index that comes back is what
        // the pool needs to hand out an instance.
        var index = Pool.RegisterTemplate(Template(path));
        var shot = Pool.OptimizedInstantiate(index)!;
        // T must be the component the template at this path carries, for example
        // QXProjectileMortar with MortarPath. With any other type the lookup yields null and
        // Initialize throws.
        var p = shot.GetComponent<T>()!;
        p.Initialize(origin, aim, sender, target, info);
        return p;
    }

    /// <summary>
    /// The turn range coefficient is fixed at 1.5 and is the one value a caller can't pass in.
    /// </summary>
    public static GunInfo Gun(float damage = 10f, float range = 20f, float reload = 1f, int muzzles = 1, float turn = 90f) =>
        new() { _Damage = damage, _Range = range, _ReloadTime = reload, _MuzzleCount = muzzles, _TurnVelocity = turn, _TurnRangeCoeff = 1.5f };

    /// <summary>
    /// A weapon module of kind T under a parent node at the position, with <paramref name="muzzles"/> muzzles at its
    /// own place and the projectile template; created (not yet initialised) when returned.
    /// </summary>
    public static T Module<T>(Vector3 position, int muzzles, string projectilePath, Transform? parent = null) where T : QXWeaponPart, new()
    {
        // The position counts only when no parent is given. Under a given parent the module sits
        // at the parent's own place and the position is ignored.
        var root = parent ?? new SceneObject("mount").Transform;
        if (parent is null) root.Position = position;
        var o = new SceneObject("module");
        // The object stays inactive until its registry is filled, so nothing that runs on
        // activation can look for muzzles that are not there yet.
        o.SetActive(false);
        o.Transform.SetParent(root, false);
        var registry = o.AddComponent<RequiredComponentsWithID>();
        var module = o.AddComponent<T>();
        module._ProjectileTemplate = Template(projectilePath);
        var list = new List<Component?>();
        // Zero muzzles is allowed and registers an empty list under the muzzle ID.
        for (var i = 0; i < muzzles; i++)
        {
            var m = new SceneObject("muzzle " + i);
            m.Transform.SetParent(o.Transform, false);
            list.Add(m.Transform);
        }
        // The IDs are read from the module itself, so it has to be added before the registry can
        // be filled.
        registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = module._MuzzleID, _Components = list });
        // The visual has an entry with no components: the ID is known to the registry, but there
        // is nothing to show.
        registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = module._ShootVisualID, _Components = [] });
        if (module is QXWeaponPartLauncher launcher)
            registry._ComponentsWithID.Add(new RequiredComponentsWithID.ComponentIDInfo { _ID = launcher._FullMuzzleMeshID, _Components = [] });
        o.SetActive(true);
        return module;
    }

    // ---- projectile templates ----

    private static void RegisterTemplates()
    {
        Resources.RegisterTemplate(BlasterPath, root =>
        {
            var p = root.AddComponent<QXProjectileBlaster>();
            // One second of life is four frames at the default quarter second.
            p._LifeTime = 1f;
            RegistryBuilder.For(root).Add(p._SpriteID, Child(root, "sprite").AddComponent<SpriteRenderer>());
        });
        Resources.RegisterTemplate(HealPath, root =>
        {
            var p = root.AddComponent<QXProjectileHealer>();
            p._MaterialParameterName = "_Progress";
            // The type argument registers the mesh renderer as a plain Renderer.
            RegistryBuilder.For(root).Add<Renderer>(p._RendererID, Child(root, "beam").AddComponent<MeshRenderer>());
        });
        Resources.RegisterTemplate(MissilePath, root => Shell(root, root.AddComponent<QXProjectileMissile>()));
        Resources.RegisterTemplate(MortarPath, root => Shell(root, root.AddComponent<QXProjectileMortar>()));
        // The rocket gets neither child nodes nor registry entries, unlike the two shells above.
        Resources.RegisterTemplate(RocketPath, root => root.AddComponent<MissileProjectile>());
    }

    /// <summary>
    /// Builds the nodes that missile and mortar have in common and registers each under the ID the
    /// projectile itself holds.
    /// </summary>
    private static void Shell(SceneObject root, QXFlyingProjectile p)
    {
        var particles = Child(root, "explosion").AddComponent<ParticleSystem>();
        // The explosion must not start with the shot, so it neither plays on awake nor loops. Its
        // half second lasts two default frames.
        particles.PlayOnAwake = false;
        particles.Looping = false;
        particles.Duration = 0.5f;
        RegistryBuilder.For(root)
            .Add(p._InFlightVisualsID, Child(root, "flame").Transform)
            .Add(p._ExplosionParticlesID, particles)
            .Add(p._MeshRootID, Child(root, "mesh").Transform)
            .Add(p._TrailID, Child(root, "trail").AddComponent<TrailRenderer>());
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        // The child keeps its local pose, so it sits exactly on its parent.
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }
}
