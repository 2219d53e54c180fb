using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;

namespace Our.Game.Robots.Weapons;

/// <summary>
/// One gun mounted under a weapon part. The part hands it a target (or, for the healer, a damaged friend); the
/// module decides on its own every frame whether it is loaded, in range and aimed, and fires pooled projectiles
/// from its muzzles. This base holds initialisation with the defense-point boost, the target subscription, the
/// random hit offset, the shot itself and its visuals; the kinds add their per-frame firing rule.
/// </summary>
public class QXWeaponPart : Component
{
    public const string TAG = "QXWeaponPart: ";

    public delegate void OnTargetChangedDelegate(QXWeaponPart weapon);

    private static readonly OnTargetChangedDelegate NoTargetChange = delegate { };

    [NonCopied] public OnTargetChangedDelegate _OnTargetChanged = NoTargetChange;
    public GunInfo _DefaultGunInfo;
    public GunInfo _DefensePointGunInfo;
    public GunInfo _CurrentGunInfo;
    public float _CurrentReloadDelay;
    public bool _Initialized;
    [NonCopied] public IDamageSender? _Instigator;
    [NonCopied] public QXRobot? _Owner;
    [NonCopied] public IDamageReceiver? _CurrentTarget;
    public SceneObject? _ProjectileTemplate;
    public int _ProjectileTemplateIndex;
    public Color _ProjectileColor = Color.White;
    public string _AudioShotName = "";
    public Vector3 _HitPointWorldOffset;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_Muzzles))]
    public string _MuzzleID = "muzzle";
    [NonCopied] public List<Transform> _Muzzles = new();

    /// <summary>
    /// Shots of one muzzle that can be out of the pool at once: the one flying or fading and the next one fired
    /// before it is back. The module reserves that many per muzzle when it starts, so the pool copies them then.
    /// </summary>
    public const int ShotsInFlightPerMuzzle = 2;
    [NonCopied] private int _ReservedShots;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_ShootVisuals))]
    public string _ShootVisualID = "shoot_transition";
    [NonCopied] public List<TransitionsBase> _ShootVisuals = new();
    [NonCopied] public QXPreBakedGISceneObject? _CachedMeshObject;

    [NonCopied] private OnDamageReceiverDestroyedDelegate? _onTargetDestroyed;

    public float Range => _CurrentGunInfo._Range;
    public virtual float ReloadTime => _CurrentGunInfo._ReloadTime;
    public float Damage => _CurrentGunInfo._Damage;
    public virtual float CurrentReloadDelay => _CurrentReloadDelay;
    public virtual bool IsLoaded => _CurrentReloadDelay <= 0f;
    public QXRobot? Owner => _Owner;
    public IDamageReceiver? CurrentTarget => _CurrentTarget;
    public IReadOnlyList<Transform> Muzzles => _Muzzles;
    public GunInfo CurrentGunInfo => _CurrentGunInfo;
    public GunInfo DefaultGunInfo => _DefaultGunInfo;
    public GunInfo DefensePointGunInfo => _DefensePointGunInfo;

    private OnDamageReceiverDestroyedDelegate TargetDestroyedHandler => _onTargetDestroyed ??= OnTargetDestroyed;

    // ---- hooks ----

    protected override void OnCreate()
    {
        _CachedMeshObject = GetComponent<QXPreBakedGISceneObject>();
        // A module stays off until its weapon part initialises it.
        Enabled = _Initialized;
    }

    protected override void OnBegin()
    {
        var pool = SpawnOptimizationManager.Get();
        if (_ProjectileTemplate is null) Debug.LogWarning(TAG + "Projectile template missing on " + SceneObject.Name);
        if (pool is null)
        {
            Debug.LogWarning(TAG + "No object pool in the scene for " + SceneObject.Name);
            _ProjectileTemplateIndex = -1;
            return;
        }
        _ProjectileTemplateIndex = pool.RegisterTemplate(_ProjectileTemplate);
        if (_ProjectileTemplateIndex < 0) return;
        _ReservedShots = ShotsInFlightPerMuzzle * _Muzzles.Count;
        pool.Reserve(_ProjectileTemplateIndex, _ReservedShots);
    }

    protected override void OnDestroyed()
    {
        ReleaseTarget();
        if (_ReservedShots > 0) SpawnOptimizationManager.Get()?.Release(_ProjectileTemplateIndex, _ReservedShots);
        _ReservedShots = 0;
    }

    // ---- set-up ----

    /// <summary>Takes the gun info (with the module's own muzzle count) and its defense-point copy, and switches the module on.</summary>
    public virtual void Initialize(IDamageSender? owner, GunInfo info)
    {
        _DefaultGunInfo = info;
        _DefaultGunInfo._MuzzleCount = _Muzzles.Count;
        _CurrentGunInfo = _DefaultGunInfo;
        var boost = GameController.CurrentGameData().DefensePointGunsBoostCoeff;
        _DefensePointGunInfo = _DefaultGunInfo;
        _DefensePointGunInfo._Damage *= boost._Damage;
        _DefensePointGunInfo._Range *= boost._Range;
        _DefensePointGunInfo._ReloadTime *= boost._ReloadTime;
        _DefensePointGunInfo._TurnVelocity *= boost._TurnVelocity;
        if (owner is QXRobotPart part && IsAlive(part))
        {
            _Owner = part.Robot ?? part.GetComponentInParent<QXRobot>();
            if (_Owner is not null && _Owner._IsDefending) _CurrentGunInfo = _DefensePointGunInfo;
        }
        _Initialized = true;
        _Instigator = owner;
        Enabled = true;
    }

    public virtual void SetEnabled(bool enabled)
    {
        if (!enabled) ReleaseTarget();
        Enabled = enabled;
    }

    public virtual void SetActiveMeshMaterial(Material material)
    {
        if (IsAlive(_CachedMeshObject)) _CachedMeshObject!.SetActiveMeshMaterial(material);
    }

    // ---- targets ----

    /// <summary>Holds <paramref name="target"/> (none drops the held one), subscribed to its death.</summary>
    public virtual void ShootAt(IDamageReceiver? target)
    {
        if (ReferenceEquals(target, _CurrentTarget)) return;
        ReleaseTarget();
        StoreTarget(target);
        _OnTargetChanged(this);
    }

    /// <summary>Stores a target with a fresh hit offset and the death subscription.</summary>
    protected void StoreTarget(IDamageReceiver? target)
    {
        _CurrentTarget = target;
        if (target is null) return;
        UpdateTargetHitPointOffset();
        target.AddOnDestroyedCallback(TargetDestroyedHandler);
    }

    /// <summary>Drops the held target and its subscription without any other change.</summary>
    protected void ReleaseTarget()
    {
        if (_CurrentTarget is not null) _CurrentTarget.RemoveOnDestroyedCallback(TargetDestroyedHandler);
        _CurrentTarget = null;
    }

    public virtual void OnTargetDestroyed(IDamageReceiver receiver)
    {
        receiver.RemoveOnDestroyedCallback(TargetDestroyedHandler);
        ShootAt(null);
    }

    /// <summary>A random point of the target's hit box: one number r in [-0.5, 0.5] for all three axes, z mirrored.</summary>
    public virtual void UpdateTargetHitPointOffset()
    {
        if (_CurrentTarget is null) return;
        var box = _CurrentTarget.GetLocalHitBounds();
        var r = Rng.Value - 0.5f;
        var c = box.Center;
        var e = box.Extents;
        _HitPointWorldOffset = new Vector3(c.X + r * e.X, c.Y + r * e.Y, c.Z - r * e.Z);
    }

    // ---- firing geometry ----

    /// <summary>The held target's position plus the hit offset.</summary>
    public Vector3 AimPoint => _CurrentTarget is null ? Transform.Position : _CurrentTarget.transform.Position + _HitPointWorldOffset;

    /// <summary>A held, live target.</summary>
    protected bool HasLiveTarget => _CurrentTarget is not null && Projectile.IsLiveTarget(_CurrentTarget);

    public bool IsInRange(Vector3 aim) => (aim - Transform.Position).LengthSquared() < Range * Range;

    /// <summary>
    /// Aligned when (1 - cos) x (distance² + 1) &lt; 1 between the module's forward and the direction to the aim
    /// (flattened for cannons and launchers): the permitted angle shrinks with distance.
    /// </summary>
    public bool IsAligned(Vector3 aim, bool flat)
    {
        var d = aim - Transform.Position;
        var u = flat ? new Vector3(d.X, 0f, d.Z).Normalized() : d.Normalized();
        return (1f - Vector3.Dot(u, Transform.Forward)) * (d.LengthSquared() + 1f) < 1f;
    }

    /// <summary>A held live target in range and aligned.</summary>
    protected bool CanHitTarget(bool flat)
    {
        if (!HasLiveTarget) return false;
        var aim = AimPoint;
        return IsInRange(aim) && IsAligned(aim, flat);
    }

    // ---- shots ----

    /// <summary>One projectile from muzzle <paramref name="muzzleIndex"/> at the target plus the hit offset.</summary>
    public virtual Projectile? ShootOne(IDamageReceiver? target, int muzzleIndex)
    {
        if (target is null) return ShootOne(Transform.Position + Transform.Forward * Range, muzzleIndex);
        return Fire(target.transform.Position + _HitPointWorldOffset, target, muzzleIndex);
    }

    /// <summary>One projectile toward a fixed point, with no target.</summary>
    public virtual Projectile? ShootOne(Vector3 position, int muzzleIndex) => Fire(position, null, muzzleIndex);

    private Projectile? Fire(Vector3 aim, IDamageReceiver? target, int muzzleIndex)
    {
        if (muzzleIndex < 0 || muzzleIndex >= _Muzzles.Count)
        {
            Debug.LogError(TAG + SceneObject.Name + " has no muzzle " + muzzleIndex + " of " + _Muzzles.Count);
            return null;
        }
        var pool = SpawnOptimizationManager.Get();
        var shot = pool?.OptimizedInstantiate(_ProjectileTemplateIndex);
        if (shot is null) return null;
        var projectile = shot.GetComponent<Projectile>();
        if (projectile is null)
        {
            Debug.LogError(TAG + "Projectile template of " + SceneObject.Name + " carries no Projectile");
            pool!.OptimizedDestroy(_ProjectileTemplateIndex, shot);
            return null;
        }
        projectile.Initialize(_Muzzles[muzzleIndex], aim, _Instigator, target, _CurrentGunInfo);
        return projectile;
    }

    /// <summary>Every muzzle fires at the held target, the reload starts and the shot visuals play.</summary>
    public virtual void Shoot()
    {
        // One target for the whole salvo: a first beam that kills must not leave the others without an aim.
        var target = _CurrentTarget;
        for (var i = 0; i < _Muzzles.Count; i++) ShootOne(target, i);
        _CurrentReloadDelay = ReloadTime;
        PlayShootAnims();
    }

    public virtual void PlayShootAnims()
    {
        foreach (var visual in _ShootVisuals)
            if (IsAlive(visual)) visual.StartTransition(0f, 1f);
        PlayShotSound();
    }

    protected void PlayShotSound()
    {
        if (!string.IsNullOrEmpty(_AudioShotName)) AudioController.Get()?.PlaySound3D(_AudioShotName, Transform);
    }
}

/// <summary>
/// A turning gun: every frame it turns toward its aim within a cone about its parent node, reloads on the engine
/// clock and fires through its lock states while the target is in range and aligned.
/// </summary>
public class QXWeaponPartTurret : QXWeaponPart
{
    public new const string TAG = "QXWeaponPartTurret: ";
    public const string DisabledWarning = TAG + "Can't shoot turret is disabled.";

    public enum ETurretState
    {
        Ready = 0,
        LockingTarget = 1,
        LockedOnTarget = 2,
        Disabled = 3,
    }

    public float _TurretMaxTurnAngle = 10f;
    public ETurretState _CurrentState = ETurretState.Ready;
    public Vector3 _AimDirection = new(0f, 0f, 1f);
    public ETurretState _DEBUG_State = ETurretState.Ready;
    public float _CachedAimYAngleOffset;

    public float TurnVelocity => _CurrentGunInfo._TurnVelocity;
    public float TurretMaxTurnAngle => _TurretMaxTurnAngle;
    public Vector3 AimDirection => _AimDirection;
    public ETurretState CurrentState => _CurrentState;

    public void SetState(ETurretState state) => _CurrentState = state;

    private Transform ParentNode => Transform.Parent ?? Transform;

    protected override void Tick()
    {
        if (HasLiveTarget) AimTo(AimPoint);
        else AimTo(Transform.Position + ParentNode.Forward * 5f);
        UpdateTurret();
        _DEBUG_State = _CurrentState;
    }

    public virtual void UpdateTurret()
    {
        var dt = Time.DeltaTime;
        _CurrentReloadDelay -= dt;
        var t = Transform;
        var goal = Mathx.LookRotation(_AimDirection, ParentNode.Up);
        t.Rotation = Mathx.RotateTowards(t.Rotation, goal, dt * TurnVelocity);
        t.LocalRotation = Mathx.Euler(t.LocalEulerAngles.ClampedUnsignedEulerAngles(_TurretMaxTurnAngle, _TurretMaxTurnAngle, 0f));
        _CachedAimYAngleOffset = MathF.Atan(t.Forward.Y - _AimDirection.Y) * 57.29578f;

        var ready = _CurrentReloadDelay <= 0f && CanHitTarget(flat: false);
        switch (_CurrentState)
        {
            case ETurretState.LockingTarget when ready:
                _CurrentState = ETurretState.LockedOnTarget;
                Shoot();
                break;
            case ETurretState.LockedOnTarget when ready:
                Shoot();
                break;
            case ETurretState.LockedOnTarget:
                _CurrentState = ETurretState.LockingTarget;
                break;
        }
    }

    public virtual void AimTo(Vector3 worldPos)
    {
        if (_CurrentState == ETurretState.Disabled)
        {
            Debug.LogWarning(DisabledWarning);
            return;
        }
        _AimDirection = (worldPos - Transform.Position).Normalized();
    }

    public virtual float GetTurretAimYAngleOffset() => _CachedAimYAngleOffset;

    public override void ShootAt(IDamageReceiver? target)
    {
        if (_CurrentState == ETurretState.Disabled)
        {
            Debug.LogWarning(DisabledWarning);
            return;
        }
        if (ReferenceEquals(target, _CurrentTarget)) return;
        ReleaseTarget();
        StoreTarget(target);
        if (target is not null)
        {
            if (_CurrentState is ETurretState.Ready or ETurretState.LockedOnTarget) _CurrentState = ETurretState.LockingTarget;
        }
        else
        {
            _CurrentState = ETurretState.Ready;
            _AimDirection = ParentNode.Forward;
        }
        _OnTargetChanged(this);
    }

    protected override void OnDeactivated() => ShootAt(null);
}

/// <summary>The blaster: a turret that fires beams.</summary>
public class QXWeaponPartBlaster : QXWeaponPartTurret
{
    public new const string TAG = "QXWeaponPartBlaster: ";
}

/// <summary>A fixed gun: reloads on the game clock and fires once the countdown is below 0 and the target is flat-aligned.</summary>
public class QXWeaponPartCanon : QXWeaponPart
{
    public new const string TAG = "QXWeaponPartCanon: ";

    protected override void Tick()
    {
        _CurrentReloadDelay -= GameTime.deltaTime;
        if (_CurrentReloadDelay < 0f && CanHitTarget(flat: true)) Shoot();
    }
}

/// <summary>A heal emitter: one beam at its living friend in range, then it lets the friend go until handed one again.</summary>
public class QXWeaponPartHealer : QXWeaponPart
{
    public new const string TAG = "QXWeaponPartHealer: ";

    protected override void Tick()
    {
        _CurrentReloadDelay -= GameTime.deltaTime;
        if (_CurrentReloadDelay >= 0f || !HasLiveTarget || !IsInRange(AimPoint)) return;
        Shoot();
        ShootAt(null);
    }

    public override void UpdateTargetHitPointOffset() => _HitPointWorldOffset = Vector3.Zero;
}

/// <summary>
/// A rocket launcher: once loaded and flat-aligned it fires a volley of one rocket per muzzle, last muzzle first,
/// <see cref="_RocketsDelay"/> seconds apart, spread over the target and its friends within half the range of it.
/// The reload starts after the last rocket.
/// </summary>
public class QXWeaponPartLauncher : QXWeaponPart
{
    public new const string TAG = "QXWeaponPartLauncher: ";

    [RequiredComponentID(typeof(Renderer), Bind = nameof(_FullMuzzleMeshes))]
    public string _FullMuzzleMeshID = "indicator_full_muzzle";
    [NonCopied] public List<Renderer> _FullMuzzleMeshes = new();
    public float _RocketsDelay = 0.33f;
    public bool _LoadVisualsEnabled = true;
    [NonCopied] public List<IDamageReceiver> _CurrentVolleyTargets = new();
    public Vector3 _LastTargetPosition;
    public int _MuzzlesReadyToShoot;
    public bool _IsVolleying;

    public int MaxRocketsNum => _Muzzles.Count;
    public override bool IsLoaded => _CurrentReloadDelay <= 0f && !_IsVolleying;
    public bool IsVolleying => _IsVolleying;
    public IReadOnlyList<IDamageReceiver> CurrentVolleyTargets => _CurrentVolleyTargets;

    protected override void Tick()
    {
        _CurrentReloadDelay -= GameTime.deltaTime;
        if (_CurrentReloadDelay > 0f || _IsVolleying) return;
        if (!_LoadVisualsEnabled)
        {
            SetLoadVisuals(true);
            _LoadVisualsEnabled = true;
        }
        if (!CanHitTarget(flat: true)) return;

        _LastTargetPosition = AimPoint;
        _IsVolleying = true;
        _MuzzlesReadyToShoot = _Muzzles.Count;
        _CurrentVolleyTargets.Clear();
        var target = _CurrentTarget!;
        _CurrentVolleyTargets.Add(target);
        if (target is QXRobot robot)
        {
            var friends = robot.FriendlyRobotsInRange;
            var halfRangeSq = Range * Range * 0.25f;
            var n = Math.Min(_Muzzles.Count, friends.Count);
            for (var i = 0; i < n; i++)
            {
                var entry = friends[i];
                if (Projectile.IsLiveTarget(entry._OtherRobot) && entry._DistanceSq < halfRangeSq) _CurrentVolleyTargets.Add(entry._OtherRobot!);
            }
        }
        PlayShootAnims();
        VolleyShot();
    }

    /// <summary>One rocket of the running volley; the next follows after the rocket delay.</summary>
    public void VolleyShot()
    {
        var k = _MuzzlesReadyToShoot;
        if (k <= 0)
        {
            _IsVolleying = false;
            return;
        }
        var target = _CurrentVolleyTargets.Count > 0 ? _CurrentVolleyTargets[k % _CurrentVolleyTargets.Count] : null;
        if (target is not null && (target is not EngineObject o || IsAlive(o))) ShootOne(target, k - 1);
        else ShootOne(_LastTargetPosition, k - 1);
        PlayShotSound();
        _MuzzlesReadyToShoot = k - 1;
        if (_MuzzlesReadyToShoot > 0)
        {
            Invoke(nameof(VolleyShot), _RocketsDelay);
            return;
        }
        _IsVolleying = false;
        _CurrentReloadDelay = ReloadTime;
        SetLoadVisuals(false);
        _LoadVisualsEnabled = false;
    }

    /// <summary>The launcher's visuals are the rockets themselves.</summary>
    public override void PlayShootAnims()
    {
    }

    private void SetLoadVisuals(bool on)
    {
        foreach (var mesh in _FullMuzzleMeshes)
            if (IsAlive(mesh)) mesh.Enabled = on;
    }

    protected override void OnDestroyed()
    {
        CancelInvoke();
        base.OnDestroyed();
    }
}

/// <summary>The recoil of a muzzle: it kicks back along its local z by the curve's value and returns.</summary>
public class MuzzleShotTransitionEffect : TransitionsBase
{
    public new const string TAG = "MuzzleShotTransitionEffect: ";

    public Vector3 _InitialPosition;

    protected override void OnCreate()
    {
        base.OnCreate();
        _InitialPosition = Transform.LocalPosition;
    }

    public override void UpdateTransition() =>
        Transform.LocalPosition = _InitialPosition - new Vector3(0f, 0f, EvaluateCurve());
}
