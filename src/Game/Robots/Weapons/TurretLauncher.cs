using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;

namespace Our.Game.Robots.Weapons;

/// <summary>
/// A stand-alone rocket launcher that keeps rockets loaded in its muzzles (one more per reload time once a reload
/// has started) and launches them on request. The rockets are <see cref="MissileProjectile"/>s from the pool.
/// </summary>
public class TurretLauncher : Component
{
    public const string TAG = "TurretLauncher: ";
    public const string NotUsedWarning = TAG + "not used";

    public SceneObject? _ProjectileTemplate;
    public int _ProjectileTemplateIndex;
    public string _AudioShotName = "";
    public GunInfo _GunInfo;
    public bool _ShowRocketsInLauncher = true;
    public float _CurrentReloadDelay = float.MaxValue;
    [NonCopied] public IDamageSender? _Instigator;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_Muzzles))]
    public string _MuzzleID = "muzzle";
    [NonCopied] public List<Transform> _Muzzles = new();
    [NonCopied] public List<Transform> _FreeMuzzles = new();
    [NonCopied] public List<Projectile> _AvailableRockets = new();

    // The muzzle each loaded rocket sits in, by its place in the loaded list.
    [NonCopied] private readonly List<Transform> _rocketMuzzles = new();

    public virtual float CurrentReloadDelay => _CurrentReloadDelay;
    public virtual float ReloadTime => _GunInfo._ReloadTime;
    public int MaxRocketsNum => _Muzzles.Count;
    public int LoadedRocketsNum => _AvailableRockets.Count;
    public IReadOnlyList<Transform> FreeMuzzles => _FreeMuzzles;

    protected override void OnCreate()
    {
        var pool = SpawnOptimizationManager.Get();
        if (pool is null) Debug.LogWarning(TAG + "No object pool in the scene for " + SceneObject.Name);
        _ProjectileTemplateIndex = pool?.RegisterTemplate(_ProjectileTemplate) ?? -1;
        _AvailableRockets.Clear();
        _rocketMuzzles.Clear();
        _FreeMuzzles = new List<Transform>(_Muzzles);
        // Nothing loads until a reload is started.
        _CurrentReloadDelay = float.MaxValue;
    }

    protected override void Tick() => UpdateTurret();

    public virtual void UpdateTurret()
    {
        _CurrentReloadDelay -= Time.DeltaTime;
        if (_CurrentReloadDelay > 0f || _AvailableRockets.Count >= _Muzzles.Count || _FreeMuzzles.Count == 0) return;
        var muzzle = _FreeMuzzles[^1];
        _FreeMuzzles.RemoveAt(_FreeMuzzles.Count - 1);
        LoadRocket(muzzle);
        _CurrentReloadDelay = ReloadTime;
    }

    public virtual void Initialize(IDamageSender? owner, GunInfo gunInfo)
    {
        _GunInfo = gunInfo;
        _Instigator = owner;
        Enabled = true;
    }

    public virtual void SetEnabled(bool enabled) => Enabled = enabled;

    public virtual float GetTurretAimYAngleOffset() => 0f;

    public virtual void AimTo(Vector3 worldPos) => Debug.LogWarning(NotUsedWarning);

    public virtual void ShootAt(IDamageReceiver? target) => Debug.LogWarning(NotUsedWarning);

    private void LoadRocket(Transform muzzle)
    {
        var rocket = SpawnOptimizationManager.Get()?.OptimizedInstantiate(_ProjectileTemplateIndex);
        if (rocket is null) return;
        var projectile = rocket.GetComponent<MissileProjectile>();
        if (projectile is null)
        {
            Debug.LogError(TAG + "Rocket template of " + SceneObject.Name + " carries no MissileProjectile");
            SpawnOptimizationManager.Get()!.OptimizedDestroy(_ProjectileTemplateIndex, rocket);
            return;
        }
        rocket.Transform.SetParent(muzzle, false);
        rocket.Transform.Reset();
        if (!_ShowRocketsInLauncher) rocket.SetActive(false);
        _AvailableRockets.Add(projectile);
        _rocketMuzzles.Add(muzzle);
    }

    /// <summary>Launches the last loaded rocket at the target; none when nothing is loaded.</summary>
    public Projectile? LaunchRocket(IDamageReceiver? target)
    {
        if (_AvailableRockets.Count == 0) return null;
        // The reload cycle starts with the first launch from a full launcher.
        if (_AvailableRockets.Count >= _Muzzles.Count) _CurrentReloadDelay = ReloadTime;
        var last = _AvailableRockets.Count - 1;
        var rocket = _AvailableRockets[last];
        var muzzle = _rocketMuzzles[last];
        _AvailableRockets.RemoveAt(last);
        _rocketMuzzles.RemoveAt(last);
        _FreeMuzzles.Add(muzzle);
        if (!IsAlive(rocket)) return null;
        if (!rocket.SceneObject.ActiveSelf) rocket.SceneObject.SetActive(true);
        var aim = target?.transform.Position ?? muzzle.Position + muzzle.Forward;
        rocket.Initialize(muzzle, aim, _Instigator, target, _GunInfo);
        if (!string.IsNullOrEmpty(_AudioShotName)) AudioController.Get()?.PlaySound3D(_AudioShotName, Transform);
        return rocket;
    }

    /// <summary>Loads a rocket into every free muzzle and restarts the reload.</summary>
    public void ReloadAllRockets()
    {
        foreach (var muzzle in _FreeMuzzles) LoadRocket(muzzle);
        _FreeMuzzles.Clear();
        _CurrentReloadDelay = ReloadTime;
    }

    /// <summary>Returns every loaded rocket to the pool and frees every muzzle.</summary>
    public void RemoveAllRockets()
    {
        var pool = SpawnOptimizationManager.Get();
        foreach (var rocket in _AvailableRockets)
            if (IsAlive(rocket)) pool?.OptimizedDestroy(rocket.SpawnOptimizationMangerIndex, rocket.SceneObject);
        _AvailableRockets.Clear();
        _rocketMuzzles.Clear();
        _FreeMuzzles = new List<Transform>(_Muzzles);
    }
}

/// <summary>A silo: every request reloads all muzzles and launches every rocket at once.</summary>
public class TurretLauncherSilo : TurretLauncher
{
    public new const string TAG = "TurretLauncherSilo: ";

    public override void ShootAt(IDamageReceiver? target)
    {
        ReloadAllRockets();
        var count = _Muzzles.Count;
        for (var i = 0; i < count; i++) LaunchRocket(target);
    }
}
