using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;

namespace Our.Game.Robots.Weapons;

/// <summary>
/// The robot part that carries weapon modules. When its robot goes live it shares the part's energy-corrected gun
/// statistics among its modules; every frame while the robot is Active it chooses one enemy as the common target of
/// all modules and turns toward it. It is the sender named with every hit its modules and projectiles deal.
/// </summary>
public class QXRobotPartWeapon : QXRobotPart, IDamageSender
{
    public new const string TAG = "QXRobotPartWeapon: ";
    public const string TargetUpdatedLog = TAG + "target updated 3";

    [RequiredComponentID(typeof(QXWeaponPart), Bind = nameof(_Weapons))]
    public string _WeaponID = "weapon";
    [NonCopied] public List<QXWeaponPart> _Weapons = new();
    public int _ForceTargetDelayedUpdate;
    public Vector3 _AimDirection = new(0f, 0f, 1f);
    [NonCopied] public QXRobot? _CurrentTarget;
    public float _WeaponsRangeSq;
    public float _CachedTurnRangeCoeffDefenseBoost = 1f;

    public List<QXWeaponPart> Weapons => _Weapons;
    public float TurnVelocity => _PartData?._GunsInfo._TurnVelocity ?? 0f;
    public Vector3 AimDirection => _AimDirection;
    public QXRobot? CurrentTarget => _CurrentTarget;
    public float WeaponsRangeSq => _WeaponsRangeSq;

    /// <summary>How far past the range a held target is kept, as a factor of it; larger on a defense point.</summary>
    public float TurnRangeCoeff
    {
        get
        {
            var coeff = _PartData?._GunsInfo._TurnRangeCoeff ?? 0f;
            var robot = RobotOrParent();
            return robot is not null && robot._IsDefending ? coeff * _CachedTurnRangeCoeffDefenseBoost : coeff;
        }
    }

    /// <summary>The sender's node: the part's own.</summary>
    public Transform transform => Transform;

    public Transform GetTransform() => Transform;

    private QXRobot? RobotOrParent() => _Robot ?? GetComponentInParent<QXRobot>();

    /// <summary>Shares the energy-corrected gun info of the part's slot and level among the modules.</summary>
    public override void Initialize(QXRobotBlueprint blueprint)
    {
        if (_PartData is null)
        {
            Debug.LogError(TAG + SceneObject.Name + " has no part data; its weapons stay unarmed.");
            return;
        }
        var energy = blueprint.GetWeaponEnergyAllocation(_RobotPartBPIndex);
        var info = _PartData.GetEnergyCorrectedGunInfo(energy, _RobotPartLevel);
        var moduleInfo = info;
        if (_Weapons.Count > 0) moduleInfo._Damage = info._Damage / _Weapons.Count;
        foreach (var weapon in _Weapons)
            if (IsAlive(weapon)) weapon.Initialize(this, moduleInfo);
        _WeaponsRangeSq = info._Range * info._Range;
        _CachedTurnRangeCoeffDefenseBoost = GameController.CurrentGameData().DefensePointGunsBoostCoeff._TurnRangeCoeff;
    }

    protected override void Tick()
    {
        SelectTarget();
        UpdateTurretTransform();
    }

    /// <summary>Turns the part toward the aim direction at its turn velocity (engine time).</summary>
    public void UpdateTurretTransform()
    {
        var t = Transform;
        var up = t.Parent?.Up ?? new Vector3(0f, 1f, 0f);
        var goal = Mathx.LookRotation(_AimDirection, up);
        t.Rotation = Mathx.RotateTowards(t.Rotation, goal, Time.DeltaTime * TurnVelocity);
    }

    public virtual void UpdateAimDirection()
    {
        var robot = RobotOrParent();
        if (_CurrentTarget is null || !IsAlive(_CurrentTarget))
        {
            if (robot is not null) _AimDirection = robot.Transform.Forward;
            return;
        }
        var v = _CurrentTarget.Transform.Position - Transform.Position;
        var flat = new Vector3(v.X, 0f, v.Z).Normalized();
        if (flat != Vector3.Zero) _AimDirection = flat;
    }

    /// <summary>
    /// Keeps the held target out to the turn range unless it left the range while another enemy is inside it;
    /// otherwise picks, among the first three enemy entries inside the range, the living one most in front of the
    /// robot, starting from the nearest.
    /// </summary>
    public virtual void SelectTarget()
    {
        var robot = RobotOrParent();
        if (robot is null) return;
        if (_ForceTargetDelayedUpdate > 0)
        {
            _ForceTargetDelayedUpdate--;
            if (_ForceTargetDelayedUpdate == 0) _CurrentTarget = null;
        }

        var enemies = robot.EnemyRobotsInRange;
        var rangeSq = _WeaponsRangeSq;
        var turnRangeSq = rangeSq * TurnRangeCoeff;

        if (_CurrentTarget is not null && IsAlive(_CurrentTarget) && _CurrentTarget.CurrentHealth > 0f)
        {
            var d = Vector3.DistanceSquared(Transform.Position, _CurrentTarget.Transform.Position);
            if (d < turnRangeSq && (d <= rangeSq || enemies.Count == 0 || enemies[0]._DistanceSq >= rangeSq))
            {
                UpdateAimDirection();
                return;
            }
        }

        QXRobot? candidate = null;
        if (enemies.Count > 0 && enemies[0]._DistanceSq < turnRangeSq)
        {
            var first = enemies[0];
            candidate = IsLiveRobot(first._OtherRobot) ? first._OtherRobot : null;
            if (first._DistanceSq < rangeSq)
            {
                var f = Flat(robot.Transform.Forward);
                var best = Vector3.Dot(Flat(first._ToRobotVec), f);
                var n = Math.Min(enemies.Count, 3);
                for (var i = 1; i < n; i++)
                {
                    var entry = enemies[i];
                    if (entry._DistanceSq >= rangeSq) continue;
                    var dot = Vector3.Dot(Flat(entry._ToRobotVec), f);
                    if (dot <= best || !IsLiveRobot(entry._OtherRobot)) continue;
                    candidate = entry._OtherRobot;
                    best = dot;
                }
            }
        }

        if (!ReferenceEquals(candidate, _CurrentTarget))
        {
            _CurrentTarget = candidate;
            SetTargetToTurrets(candidate);
            Debug.Log(TargetUpdatedLog);
        }
        UpdateAimDirection();
    }

    private static bool IsLiveRobot(QXRobot? robot) => robot is not null && IsAlive(robot) && robot.CurrentHealth > 0f;

    private static Vector3 Flat(Vector3 v) => new Vector3(v.X, 0f, v.Z).Normalized();

    public void SetTargetToTurrets(IDamageReceiver? target)
    {
        foreach (var weapon in _Weapons)
            if (IsAlive(weapon)) weapon.ShootAt(target);
    }

    /// <summary>A robot (friend or enemy) spawning within range while a target is held forces a fresh choice soon.</summary>
    public override void OnAnyRobotSpawned(QXRobot robot)
    {
        var own = RobotOrParent();
        if (_CurrentTarget is null || own is null || robot.CurrentHealth <= 0f) return;
        if (Vector3.DistanceSquared(robot.Transform.Position, own.Transform.Position) < _WeaponsRangeSq) _ForceTargetDelayedUpdate = 2;
    }

    public override void OnRobotStateChanged(QXRobot robot, QXRobot.EQXRobotState lastState, QXRobot.EQXRobotState newState)
    {
        switch (newState)
        {
            case QXRobot.EQXRobotState.NotReady:
            case QXRobot.EQXRobotState.Destroyed:
                SetWeaponPartsEnabled(false);
                break;
            case QXRobot.EQXRobotState.Active:
                SetWeaponPartsEnabled(true);
                break;
        }
        base.OnRobotStateChanged(robot, lastState, newState);
    }

    public virtual void SetWeaponPartsEnabled(bool enabled)
    {
        foreach (var weapon in _Weapons)
            if (IsAlive(weapon)) weapon.SetEnabled(enabled);
    }

    public override void SetActiveMeshMaterial(Material newMaterial)
    {
        foreach (var weapon in _Weapons)
            if (IsAlive(weapon)) weapon.SetActiveMeshMaterial(newMaterial);
        base.SetActiveMeshMaterial(newMaterial);
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        _CurrentTarget = null;
        SetTargetToTurrets(null);
    }
}

/// <summary>
/// The support weapon: instead of one enemy it hands each heal module a different damaged friend in range, and
/// shows its heal effects while at least one friend is being healed.
/// </summary>
public class QXRobotPartHealer : QXRobotPartWeapon
{
    public new const string TAG = "QXRobotPartHealer: ";

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_HealTransitions))]
    public string _HealTransitionID = "heal_effect_transition";
    [NonCopied] public List<TransitionsBase> _HealTransitions = new();
    public int _LastFrameHeals = -1;

    public int LastFrameHeals => _LastFrameHeals;

    public override void SelectTarget()
    {
        var robot = _Robot ?? GetComponentInParent<QXRobot>();
        var healed = 0;
        if (robot is not null)
        {
            var friends = robot.FriendlyRobotsInRange;
            for (var i = 0; i < friends.Count && healed < _Weapons.Count; i++)
            {
                var entry = friends[i];
                var friend = entry._OtherRobot;
                if (entry._DistanceSq >= _WeaponsRangeSq || friend is null || !IsAlive(friend)) continue;
                if (friend.CurrentHealth <= 0f || friend.MaxHealth <= 0f || friend.CurrentHealth / friend.MaxHealth >= 1f) continue;
                _Weapons[healed].ShootAt(friend);
                healed++;
            }
            _AimDirection = robot.Transform.Forward;
        }
        if (healed == _LastFrameHeals) return;
        _LastFrameHeals = healed;
        foreach (var transition in _HealTransitions)
            if (IsAlive(transition)) transition.ContinueTransition(healed > 0 ? 1f : 0f);
    }

    protected override void OnDeactivated()
    {
        foreach (var transition in _HealTransitions)
            if (IsAlive(transition)) transition.StartTransition(0f, 0f);
        base.OnDeactivated();
    }
}
