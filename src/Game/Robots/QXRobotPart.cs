using System.Numerics;
using Our.Engine;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;

namespace Our.Game.Robots;

/// <summary>
/// One module stacked on a robot (chassis, power unit, weapon). Binds itself to the robot above it on its first
/// frame, is enabled only while the robot is Active, smokes as the robot's health falls, carries the team colour,
/// hides or shows its shadow sprites and tumbles apart when the robot dies.
/// </summary>
public class QXRobotPart : QXPreBakedGISceneObject, IRobotPartInstance
{
    public new const string TAG = "QXRobotPart: ";

    /// <summary>Below this damage share the smoke is off.</summary>
    public const float SmokeDamageThreshold = 0.25f;

    /// <summary>Smoke alpha at full damage.</summary>
    public const float SmokeMaxAlpha = 0.3f;

    [RequiredComponentID(typeof(ParticleSystem), Bind = nameof(_SmokeParticles))] public string _SmokeParticlesID = "damage_smoke_particles";
    [NonCopied] public List<ParticleSystem> _SmokeParticles = new();
    [RequiredComponentID(typeof(SpriteRenderer), Bind = nameof(_RobotShadow))] public string _RobotShadowID = "robot_shadow";
    [NonCopied] public List<SpriteRenderer> _RobotShadow = new();
    [RequiredComponentID(typeof(QXRobotPartExplosionTransition), Bind = nameof(_ExplosionTransition))]
    public string _ExplosionTransitionID = "explosion_transition";
    [NonCopied] public QXRobotPartExplosionTransition? _ExplosionTransition;
    public QXRobotPartData? _PartData;
    [NonCopied] public QXRobot? _Robot;
    public int _RobotPartLevel = 1;
    public int _RobotPartBPIndex = -1;
    public string _TeamColorMaterialPropertyName = "_ColorMask4Tint";

    [NonCopied] private bool _boundToRobot;

    private static void NoRobotAction(QXRobot robot)
    {
    }

    public List<SpriteRenderer> ShadowSprites => _RobotShadow;

    public QXRobotPartData? PartData
    {
        get => _PartData;
        set => _PartData = value;
    }

    public QXRobot? Robot => _Robot;

    public int RobotPartLevel
    {
        get => _RobotPartLevel;
        set => SetRobotPartLevel(value);
    }

    public int RobotPartBPIndex
    {
        get => _RobotPartBPIndex;
        set => _RobotPartBPIndex = value;
    }

    public int BlueprintSlotIndex
    {
        get => _RobotPartBPIndex;
        set => _RobotPartBPIndex = value;
    }

    public QXRobotPartExplosionTransition? ExplosionTransition => _ExplosionTransition;

    public IReadOnlyList<ParticleSystem> SmokeParticles => _SmokeParticles;

    public void SetRobotPartData(QXRobotPartData part) => _PartData = part;

    protected override void OnBegin()
    {
        HandleRobotPartShadows();
        _Robot = GetComponentInParent<QXRobot>();
        if (_Robot is null)
        {
            Debug.LogWarning(TAG + "Robot component not found in parent. Disabling.");
            Enabled = false;
            return;
        }
        _Robot.AddOnStateChangedCallback(OnRobotStateChanged);
        _Robot.AddOnRobotDamagedCallback(OnRobotDamaged);
        QXRobot._OnAnyRobotSpawned += OnAnyRobotSpawned;
        QXRobot._OnAnyRobotDestroyed += OnAnyRobotDestroyed;
        _boundToRobot = true;
    }

    protected override void OnDeactivated()
    {
    }

    protected override void OnDestroyed()
    {
        if (_boundToRobot)
        {
            // Removing the last handler must leave the shared events raisable.
            QXRobot._OnAnyRobotSpawned -= OnAnyRobotSpawned;
            QXRobot._OnAnyRobotDestroyed -= OnAnyRobotDestroyed;
            if (IsAlive(_Robot))
            {
                _Robot!.RemoveOnStateChangedCallback(OnRobotStateChanged);
                _Robot.RemoveOnRobotDamagedCallback(OnRobotDamaged);
            }
        }
        _boundToRobot = false;
        _Robot = null;
    }

    public virtual void OnAnyRobotSpawned(QXRobot robot)
    {
    }

    public virtual void OnAnyRobotDestroyed(QXRobot robot)
    {
    }

    /// <summary>Set-up from the blueprint the robot is built from; nothing here, the chassis and weapons use it.</summary>
    public virtual void Initialize(QXRobotBlueprint bp)
    {
    }

    public virtual void SetRobotPartLevel(int level) => _RobotPartLevel = level;

    /// <summary>A part hides its shadow sprites; the chassis shows them.</summary>
    public virtual void HandleRobotPartShadows() => SetRobotPartShadowsVisibility(0f);

    /// <summary>Starts the death tumble when the part has one.</summary>
    public virtual void StartExplosion()
    {
        if (IsAlive(_ExplosionTransition)) _ExplosionTransition!.StartTransition(0f, 1f);
    }

    public virtual void OnRobotDamaged(QXRobot robot, int damage)
    {
        if (!IsAlive(_Robot) || _Robot!.RobotState != QXRobot.EQXRobotState.Active) return;
        var max = _Robot.MaxHealth;
        var norm = max > 0f ? _Robot.CurrentHealth / max : 0f;
        UpdateDamageSmokeParticles(1f - norm);
    }

    public virtual void OnRobotStateChanged(QXRobot robot, QXRobot.EQXRobotState lastState, QXRobot.EQXRobotState newState)
    {
        switch (newState)
        {
            case QXRobot.EQXRobotState.NotReady:
                Enabled = false;
                break;
            case QXRobot.EQXRobotState.Active:
                Enabled = true;
                break;
            case QXRobot.EQXRobotState.Destroyed:
                Enabled = false;
                StartExplosion();
                break;
            case QXRobot.EQXRobotState.Dissolving:
                Enabled = false;
                UpdateDamageSmokeParticles(0f);
                break;
        }
    }

    /// <summary>Shows the smoke for a damage share (0 = intact, 1 = destroyed); off below a quarter.</summary>
    public void UpdateDamageSmokeParticles(float damageShare)
    {
        if (damageShare < SmokeDamageThreshold)
        {
            foreach (var ps in _SmokeParticles)
                if (IsAlive(ps)) ps.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
            return;
        }
        var position = IsAlive(_ExplosionTransition) ? _ExplosionTransition!.GetExplosionPosition() : Vector3.Zero;
        var alpha = damageShare * SmokeMaxAlpha;
        foreach (var ps in _SmokeParticles)
        {
            if (!IsAlive(ps)) continue;
            ps.Transform.LocalPosition = position;
            ps.StartColorMin = ps.StartColorMin.WithAlpha(alpha);
            ps.StartColorMax = ps.StartColorMax.WithAlpha(alpha);
            ps.Play(withChildren: true);
        }
    }

    /// <summary>Above 0.05 the shadow sprites show with that alpha; at or below it they are hidden.</summary>
    public virtual void SetRobotPartShadowsVisibility(float visibility)
    {
        var show = visibility > 0.05f;
        foreach (var sprite in _RobotShadow)
        {
            if (!IsAlive(sprite)) continue;
            sprite.Color = sprite.Color.WithAlpha(show ? visibility : 0f);
            sprite.SceneObject.SetActive(show);
        }
    }

    /// <summary>Writes the team colour into the property block of every live renderer.</summary>
    public virtual void SetTeamColor(Color color)
    {
        var block = new MaterialPropertyBlock();
        foreach (var r in GetRenderers())
        {
            if (!IsAlive(r)) continue;
            r.GetPropertyBlock(block);
            block.SetColor(_TeamColorMaterialPropertyName, color);
            r.SetPropertyBlock(block);
        }
    }
}

/// <summary>A power unit: a plain robot part.</summary>
public class QXRobotPartPSU : QXRobotPart
{
    public new const string TAG = "QXRobotPartPSU: ";
}
