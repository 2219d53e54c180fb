using System.Numerics;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;

namespace Our.Game.Robots.Weapons;

/// <summary>
/// What the missile and the mortar shell share: flight visuals and trail, the explosion particles and mesh root,
/// the incoming-missile flag on the target, aim tracking with the launch offset, and the explosion that returns the
/// object to the pool once its particles are over.
/// </summary>
public abstract class QXFlyingProjectile : Projectile
{
    public new const string TAG = "QXFlyingProjectile: ";

    [RequiredComponentID(typeof(Transform), Bind = nameof(_InFlightVisuals))]
    public string _InFlightVisualsID = "in_flight_visuals";
    [NonCopied] public List<Transform> _InFlightVisuals = new();
    [RequiredComponentID(typeof(ParticleSystem), Bind = nameof(_ExplosionParticles))]
    public string _ExplosionParticlesID = "explosion_particles";
    [NonCopied] public ParticleSystem? _ExplosionParticles;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_MeshRoot))]
    public string _MeshRootID = "mesh_root";
    [NonCopied] public Transform? _MeshRoot;
    [RequiredComponentID(typeof(TrailRenderer), Bind = nameof(_Trail))]
    public string _TrailID = "trail";
    [NonCopied] public TrailRenderer? _Trail;

    public Vector3 _TargetPos;
    public float _CurrentLifeTime;
    public Vector3 _WorldAimOffset;

    public Vector3 TargetPos => _TargetPos;
    public float CurrentLifeTime => _CurrentLifeTime;

    /// <summary>The sound of the explosion.</summary>
    protected abstract string ExplosionAudio { get; }

    protected override void OnCreate()
    {
        base.OnCreate();
        SetFlightVisualsEnabled(false);
        Enabled = false;
    }

    public void SetFlightVisualsEnabled(bool enabled)
    {
        foreach (var node in _InFlightVisuals)
            if (IsAlive(node)) node.SceneObject.SetActive(enabled);
        if (IsAlive(_Trail)) _Trail!.Enabled = enabled;
    }

    public override void OnOptimizedSpawn(int spawnIndex)
    {
        base.OnOptimizedSpawn(spawnIndex);
        SetFlightVisualsEnabled(false);
        if (IsAlive(_MeshRoot)) _MeshRoot!.SceneObject.SetActive(true);
        Enabled = false;
    }

    public override void OptimizedDestroy()
    {
        if (IsAlive(_Trail)) _Trail!.Clear();
        base.OptimizedDestroy();
    }

    /// <summary>Detaches the shell and puts it at the muzzle, aimed at the target plus the launch offset.</summary>
    protected void Launch(Transform? origin, Vector3 worldAimTarget, bool resetLocal)
    {
        _CurrentLifeTime = 0f;
        SetFlightVisualsEnabled(true);
        var t = Transform;
        t.SetParent(null, true);
        if (resetLocal) t.Reset();
        if (IsAlive(origin)) t.SetPositionAndRotation(origin!.Position, origin.Rotation);
        t.LocalScale = Vector3.One;
        if (IsAlive(_Trail)) _Trail!.Clear();
        _TargetPos = worldAimTarget;
        if (_Target is not null)
        {
            _Target.IsMissileIncoming = true;
            _WorldAimOffset = worldAimTarget - _Target.transform.Position;
        }
        else _WorldAimOffset = Vector3.Zero;
        Enabled = true;
    }

    /// <summary>Follows a living target (or the front of its shield); a lost target leaves the aim where it was.</summary>
    protected void TrackTarget()
    {
        if (_Target is null || !_Target.IsTargettable()) return;
        var targetPos = _Target.transform.Position;
        if (_Target is IShieldedTarget shielded && shielded.HasShields(new Vector3(0f, 0f, 1f)))
            _TargetPos = targetPos - (targetPos - Transform.Position).Normalized() * shielded.GetShieldWorldSize();
        else
            _TargetPos = targetPos + _WorldAimOffset;
    }

    /// <summary>Hides the shell, plays the sound and (with particles) returns to the pool once they are over.</summary>
    public virtual void Explode(bool explosionParticles)
    {
        if (IsAlive(_MeshRoot)) _MeshRoot!.SceneObject.SetActive(false);
        if (_Target is not null) _Target.IsMissileIncoming = false;
        if (!string.IsNullOrEmpty(ExplosionAudio)) AudioController.Get()?.PlaySound3D(ExplosionAudio);
        if (explosionParticles && IsAlive(_ExplosionParticles))
        {
            _ExplosionParticles!.Play(withChildren: true);
            Invoke(nameof(OptimizedDestroy), _ExplosionParticles.Duration);
            Enabled = false;
            return;
        }
        Enabled = false;
        OptimizedDestroy();
    }

    protected override void OnDestroyed()
    {
        CancelInvoke();
        base.OnDestroyed();
    }
}

/// <summary>
/// A homing rocket: accelerates from rest on the game clock, turns toward its aim point by a fixed angle per
/// frame and moves its speed (times the game time scale) per frame. Within the hit distance it hits; past its
/// lifetime it explodes without damage.
/// </summary>
public class QXProjectileMissile : QXFlyingProjectile
{
    public new const string TAG = "QXProjectileMissile: ";

    public float _LifeTime = 1f;
    public float _HitDistance = 4f;
    public float _MaxRotation = 1f;
    public float _MaxSpeed = 1f;
    public float _Acceleration = 1f;
    public string _MissileExplosionAudioID = "";
    public float _CurrentSpeed;

    public float CurrentSpeed => _CurrentSpeed;

    protected override string ExplosionAudio => _MissileExplosionAudioID;

    public override void Initialize(Transform? origin, Vector3 worldAimTarget, IDamageSender? instigator, IDamageReceiver? target, GunInfo info)
    {
        base.Initialize(origin, worldAimTarget, instigator, target, info);
        _CurrentSpeed = 0f;
        Launch(origin, worldAimTarget, resetLocal: true);
    }

    protected override void Tick()
    {
        var dt = GameTime.deltaTime;
        _CurrentLifeTime += dt;
        _CurrentSpeed = MathF.Min(_MaxSpeed, _CurrentSpeed + dt * _Acceleration);
        if (_CurrentLifeTime > _LifeTime)
        {
            Explode(true);
            return;
        }
        if (Vector3.DistanceSquared(Transform.Position, _TargetPos) < _HitDistance)
        {
            OnTargetReached();
            return;
        }
        UpdateTransform();
    }

    public override void OnTargetReached()
    {
        base.OnTargetReached(Transform.Position, new Vector3(0f, 1f, 0f));
        Explode(true);
    }

    public virtual void UpdateTransform()
    {
        TrackTarget();
        var t = Transform;
        var goal = Mathx.LookRotation(_TargetPos - t.Position);
        t.Rotation = Mathx.RotateTowards(t.Rotation, goal, _MaxRotation);
        t.Position += t.Forward * (_CurrentSpeed * GameTime.timeScale);
    }
}

/// <summary>
/// A mortar shell: travels from the muzzle to the aim point in <see cref="_LifeTime"/> seconds of game time on a
/// sine arc, hits its target on time and splashes the target's friends near it, unless the hit killed it.
/// </summary>
public class QXProjectileMortar : QXFlyingProjectile
{
    public new const string TAG = "QXProjectileMortar: ";

    public float _MortarBallRotationSpeed = 0.5f;
    public float _MaximumHeight = 5f;
    public float _ExplosionAreaSize = 2f;
    public float _ExplosionNormDamage = 0.5f;
    public float _LifeTime = 1f;
    public string _ImpactAudioID = "";
    public Vector3 _StartPos;

    protected override string ExplosionAudio => _ImpactAudioID;

    public override void Initialize(Transform? origin, Vector3 worldAimTarget, IDamageSender? instigator, IDamageReceiver? target, GunInfo info)
    {
        base.Initialize(origin, worldAimTarget, instigator, target, info);
        _StartPos = IsAlive(origin) ? origin!.Position : Transform.Position;
        Launch(origin, worldAimTarget, resetLocal: false);
    }

    protected override void Tick()
    {
        _CurrentLifeTime += GameTime.deltaTime;
        if (_LifeTime <= _CurrentLifeTime) OnTargetReached();
        UpdateTransform();
    }

    public virtual void UpdateTransform()
    {
        TrackTarget();
        var t = _LifeTime > 0f ? MathF.Min(_CurrentLifeTime / _LifeTime, 1f) : 1f;
        if (IsAlive(_MeshRoot))
        {
            var r = Time.TimeSinceLevelLoad * _MortarBallRotationSpeed % 360f;
            _MeshRoot!.LocalRotation = Mathx.Euler(r, 0f, 0f);
        }
        var flat = _StartPos + t * (_TargetPos - _StartPos);
        Transform.Position = new Vector3(flat.X, _StartPos.Y + _MaximumHeight * MathF.Sin(MathF.PI * t), flat.Z);
    }

    /// <summary>The direct hit, then the splash on the friends around a target that survived it.</summary>
    public override void OnTargetReached()
    {
        if (_Target is not null)
        {
            var info = new DamageInfo { _Amount = _Damage };
            DeliverHit(info);
            if (_Target is QXRobot robot)
            {
                info._Amount = _Damage * _ExplosionNormDamage;
                var areaSq = _ExplosionAreaSize * _ExplosionAreaSize;
                var friends = robot.FriendlyRobotsInRange;
                for (var i = 0; i < friends.Count; i++)
                {
                    var entry = friends[i];
                    // A dead friend is hit as well (its death is not repeated); only a removed one is skipped.
                    if (entry._DistanceSq >= areaSq || !IsPresentTarget(entry._OtherRobot)) continue;
                    entry._OtherRobot!.ReceiveDamage(_Instigator, info);
                    GameplayEventLogger.Get()?.SendOnDamageDealt(_Instigator, entry._OtherRobot, info._Amount);
                }
            }
        }
        Explode(true);
    }
}
