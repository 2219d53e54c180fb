using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Robots.Weapons;

/// <summary>
/// The pooled projectile base. A weapon module takes the object from the scene's pool and initialises it with the
/// muzzle, the aim point, the weapon part as instigator, the target and the module's gun info. The projectile holds
/// the target until it dies (its destroyed event makes the projectile forget it); a shot fired at a robot that is
/// already dead holds it and hits it, which deals nothing more but is reported. It deals the module's damage shared
/// among its muzzles, reports every blow to the gameplay event hub and returns itself to the pool.
/// </summary>
public class Projectile : Component, IOptimizedSpawn
{
    public const string TAG = "Projectile: ";

    public int _SpawnOptimizationMangerIndex = -1;
    [NonCopied] public IDamageReceiver? _Target;
    [NonCopied] public IDamageSender? _Instigator;
    public Vector3 _WorldAimTarget;
    [NonCopied] public Transform? _Origin;
    public float _Damage;

    // The destroyed handler, made once so that subscribing and unsubscribing allocate nothing.
    [NonCopied] private OnDamageReceiverDestroyedDelegate? _onTargetDestroyed;

    public int SpawnOptimizationMangerIndex
    {
        get => _SpawnOptimizationMangerIndex;
        set => _SpawnOptimizationMangerIndex = value;
    }

    public IDamageReceiver? Target => _Target;
    public IDamageSender? Instigator => _Instigator;
    public Vector3 WorldAimTarget => _WorldAimTarget;
    public Transform? Origin => _Origin;
    public float Damage => _Damage;

    private OnDamageReceiverDestroyedDelegate TargetDestroyedHandler => _onTargetDestroyed ??= OnTargetDestroyed;

    /// <summary>A receiver that can still be hit: its object exists and it is targettable.</summary>
    public static bool IsLiveTarget(IDamageReceiver? receiver) =>
        receiver is not null && (receiver is not EngineObject o || IsAlive(o)) && receiver.IsTargettable();

    /// <summary>Whether a receiver's object still exists (a robot's object outlives its death by its dissolve).</summary>
    public static bool IsPresentTarget(IDamageReceiver? receiver) =>
        receiver is not null && (receiver is not EngineObject o || IsAlive(o));

    /// <summary>Whether a sender's object still exists.</summary>
    public static bool IsLiveSender(IDamageSender? sender) =>
        sender is not null && (sender is not EngineObject o || IsAlive(o));

    /// <summary>A projectile stays off until it is fired.</summary>
    protected override void OnCreate() => Enabled = false;

    /// <summary>Returns the object to the pool; while the application shuts down it stays where it is.</summary>
    public virtual void OptimizedDestroy()
    {
        if (App.IsShuttingDown) return;
        var pool = SpawnOptimizationManager.Get();
        if (pool is null)
        {
            Debug.LogWarning(TAG + "No pool to return " + SceneObject.Name + " to, destroying it.");
            Destroy(SceneObject);
            return;
        }
        pool.OptimizedDestroy(_SpawnOptimizationMangerIndex, SceneObject);
    }

    /// <summary>
    /// Sets the shot up and enables the component. Damage per projectile is the module's damage over its muzzle
    /// count. A target that is already dead is held (its death is not repeated by the hit); one whose object is gone
    /// is not: the shot flies to its aim point and deals nothing.
    /// </summary>
    public virtual void Initialize(Transform? origin, Vector3 worldAimTarget, IDamageSender? instigator, IDamageReceiver? target, GunInfo info)
    {
        ReleaseTarget();
        _Instigator = instigator;
        _WorldAimTarget = worldAimTarget;
        _Origin = origin;
        if (info._MuzzleCount > 0) _Damage = info._Damage / info._MuzzleCount;
        else
        {
            Debug.LogError(TAG + SceneObject.Name + " fired with a muzzle count of " + info._MuzzleCount + "; dealing the whole damage.");
            _Damage = info._Damage;
        }
        if (IsPresentTarget(target))
        {
            _Target = target;
            target!.AddOnDestroyedCallback(TargetDestroyedHandler);
        }
        Enabled = true;
    }

    /// <summary>The held target died: forget it; the shot completes its course and delivers nothing.</summary>
    public virtual void OnTargetDestroyed(IDamageReceiver destroyed)
    {
        if (_Target is null) return;
        ReleaseTarget();
    }

    public virtual void OnTargetReached() => DeliverHit(new DamageInfo { _Amount = _Damage });

    public virtual void OnTargetReached(Vector3 hitWorldPos, Vector3 hitWorldNormal) =>
        DeliverHit(new DamageInfo { _Amount = _Damage, _HitWorldPos = hitWorldPos, _HitWorldNorm = hitWorldNormal });

    /// <summary>
    /// Damages the held target and reports it; a killing blow is reported without a receiver. A target removed from
    /// the scene while the shot flew is let go without a hit.
    /// </summary>
    protected void DeliverHit(DamageInfo info)
    {
        if (_Target is null) return;
        if (!IsPresentTarget(_Target))
        {
            _Target = null;
            return;
        }
        _Target.ReceiveDamage(_Instigator, info);
        GameplayEventLogger.Get()?.SendOnDamageDealt(_Instigator, _Target, info._Amount);
    }

    public virtual void OnOptimizedSpawn(int spawnIndex) => _SpawnOptimizationMangerIndex = spawnIndex;

    public virtual void OnOptimizedDestroy()
    {
        Enabled = false;
        ReleaseTarget();
        _Instigator = null;
    }

    protected void ReleaseTarget()
    {
        if (_Target is null) return;
        _Target.RemoveOnDestroyedCallback(TargetDestroyedHandler);
        _Target = null;
    }

    protected override void OnDestroyed() => ReleaseTarget();
}

/// <summary>The rocket of the silo launcher: the base behaviour only.</summary>
public class MissileProjectile : Projectile
{
    public new const string TAG = "MissileProjectile: ";
}

/// <summary>A marker carried by cannon shell templates; it has no behaviour.</summary>
public class QXProjectileCanon : Component
{
    public const string TAG = "QXProjectileCanon: ";
}
