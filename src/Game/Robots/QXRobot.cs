using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI.Hud;
using Our.Game.UI.Progress;

namespace Our.Game.Robots;

/// <summary>
/// A battle robot: life state, health, team, role and parts. Receives every hit, raises the robot events, keeps the
/// registry of live robots and runs the death sequence (delay, dissolve, removal).
/// </summary>
[OptionalIDRegistry] // a bare robot (a preview, a stand-in) has no registry and so no effects or health bar
public partial class QXRobot : Component, IRobotBodyInstance, IDamageReceiver
{
    public const string TAG = "QXRobot: ";

    /// <summary>Squared flat distance within which robots see each other.</summary>
    public const float MaximumRobotRangeSq = 2500f;

    /// <summary>Squared distance below which the closest live enemy puts the chassis into its fighting state.</summary>
    public const float AttackTriggerDistanceSq = 600f;

    public enum EQXRobotState
    {
        NotReady = 0,
        Active = 1,
        Destroyed = 2,
        Dissolving = 3,
        Dissolved = 4,
    }

    public delegate void OnRobotStateChangedDelegate(QXRobot robot, EQXRobotState lastState, EQXRobotState newState);

    public delegate void OnDamageReceivedDelegate(QXRobot robot, int damage);

    public delegate void OnRobotGlobalActionDelegate(QXRobot robot);

    [NonCopied] public QXRobotDescriptor? _RobotDescriptor;

    /// <summary>Every initialised robot whose scene object still exists.</summary>
    public static List<QXRobot> _AllRobots { get; private set; } = new();

    [NonCopied] public List<QXDistantRobotInfo> _EnemyRobotsInRange = new();
    [NonCopied] public List<QXDistantRobotInfo> _FriendlyRobotsInRange = new();
    public int _ClosestEnemyRobotIndex;
    public int _ClosestFriendlyRobotIndex;
    public EQXRobotState _RobotState = EQXRobotState.NotReady;
    public ERobotRole _RobotRole = ERobotRole.CaptureBase;
    public QXPlayer? _OwningPlayer;
    [NonCopied] public QXGround.GroundCellInfo? _CurrentGroundCell;
    [NonCopied] public QXRobotPartMovement? _RobotMovement;
    [NonCopied] public QXGroundFactory? _CurrentPathingTarget;
    public float _MaxHealth = 1f;
    public float _CurrentHealth = 1f;
    [NonCopied] public OnDamageReceiverDestroyedDelegate _OnRobotDestroyed = NoReceiverDestroyed;
    [NonCopied] public OnRobotStateChangedDelegate _OnRobotStateChanged = NoStateChange;
    [NonCopied] public OnDamageReceivedDelegate _OnRobotDamaged = NoDamage;

    /// <summary>Raised for every robot that becomes live.</summary>
    public static event OnRobotGlobalActionDelegate _OnAnyRobotSpawned = NoRobotAction;

    /// <summary>Raised for every robot that dies.</summary>
    public static event OnRobotGlobalActionDelegate _OnAnyRobotDestroyed = NoRobotAction;

    [NonCopied] public List<QXRobotPart> _RobotParts = new();
    public float _DissolveEffectDelay = 4f;
    public Material? _DissolveMaterial;
    [RequiredComponentID(typeof(QXRobotDissolveTransition), Bind = nameof(_DissolveTransition))]
    public string _DissolveTransitionID = "dissolve_transition";
    [NonCopied] public QXRobotDissolveTransition? _DissolveTransition;
    [RequiredComponentID(typeof(MaterialParameterTransition), Bind = nameof(_DirtTransition))] public string _DirtTransitionID = "dirt_transition";
    [NonCopied] public MaterialParameterTransition? _DirtTransition;
    [RequiredComponentID(typeof(HUDWorldSpaceAnchor), Bind = nameof(_HealthBar))] public string _HealthBarID = "health_bar";
    [NonCopied] public HUDWorldSpaceAnchor? _HealthBar;
    public string _RobotExplosionAudioID = "";
    public bool _IsDefending;
    public Vector3 _ToRoadDirection = new(0f, 0f, 1f);

    /// <summary>Counter used in robot object names; shared by all players and never reset during a run.</summary>
    private static int robot_spawn_id;

    public bool _IsMissileIncoming;
    public Bounds hitBounds = new(new Vector3(0f, 2f, 0f), new Vector3(0.5f, 0.5f, 0.5f));

    [NonCopied] private bool _ListeningToFactories;
    [NonCopied] private bool _ListeningToDissolve;
    [NonCopied] private bool _AnnouncingSpawn;
    [NonCopied] private bool _DeathAnnouncementHeld;

    static QXRobot()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _AllRobots = new List<QXRobot>();
            _OnAnyRobotSpawned = NoRobotAction;
            _OnAnyRobotDestroyed = NoRobotAction;
            robot_spawn_id = 0;
        });
    }

    /// <summary>Raises the spawned event for <paramref name="robot"/>, as a robot that becomes live does.</summary>
    internal static void RaiseAnyRobotSpawned(QXRobot robot) => _OnAnyRobotSpawned(robot);

    /// <summary>Raises the destroyed event for <paramref name="robot"/>, as a robot that dies does.</summary>
    internal static void RaiseAnyRobotDestroyed(QXRobot robot) => _OnAnyRobotDestroyed(robot);

    /// <summary>The handlers of the spawned event, for checks of who listens.</summary>
    internal static Delegate AnyRobotSpawnedListeners => _OnAnyRobotSpawned;

    /// <summary>The handlers of the destroyed event, for checks of who listens.</summary>
    internal static Delegate AnyRobotDestroyedListeners => _OnAnyRobotDestroyed;

    private static void NoRobotAction(QXRobot robot)
    {
    }

    private static void NoReceiverDestroyed(IDamageReceiver destroyed)
    {
    }

    private static void NoStateChange(QXRobot robot, EQXRobotState lastState, EQXRobotState newState)
    {
    }

    private static void NoDamage(QXRobot robot, int damage)
    {
    }

    private static void NoFactoryAction(QXGroundFactory factory)
    {
    }

    // ---- properties ----

    public QXRobotDescriptor? RobotDescriptor => _RobotDescriptor;
    public static List<QXRobot> AllRobots => _AllRobots;
    public List<QXDistantRobotInfo> EnemyRobotsInRange => _EnemyRobotsInRange;
    public List<QXDistantRobotInfo> FriendlyRobotsInRange => _FriendlyRobotsInRange;

    public int ClosestEnemyRobotIndex
    {
        get => _ClosestEnemyRobotIndex;
        set => _ClosestEnemyRobotIndex = value;
    }

    public int ClosestFriendlyRobotIndex
    {
        get => _ClosestFriendlyRobotIndex;
        set => _ClosestFriendlyRobotIndex = value;
    }

    public EQXRobotState RobotState
    {
        get => _RobotState;
        set => SetRobotState(value);
    }

    public ERobotRole RobotRole
    {
        get => _RobotRole;
        set => SetRobotRole(value);
    }

    public ETeam OwningTeam => GetOwningTeam();

    public QXPlayer? OwningPlayer
    {
        get => _OwningPlayer;
        set => _OwningPlayer = value;
    }

    public QXGround.GroundCellInfo? CurrentGroundCell => _CurrentGroundCell;
    public QXRobotPartMovement? RobotMovement => _RobotMovement;
    public float MaxHealth => _MaxHealth;
    public float CurrentHealth => _CurrentHealth;
    public float NormHealth => _MaxHealth > 0f ? _CurrentHealth / _MaxHealth : 0f;
    public List<QXRobotPart> RobotParts => _RobotParts;
    public bool IsDefending => _IsDefending;
    public Vector3 ToRoadDirection => _ToRoadDirection;

    public bool IsMissileIncoming
    {
        get => _IsMissileIncoming;
        set => _IsMissileIncoming = value;
    }

    /// <summary>The robot's root node.</summary>
    public Transform transform => Transform;

    // ---- creation ----

    /// <summary>Makes a landed robot live; refused outside a running battle, after its end or while the component is disabled.</summary>
    public void InitializeRobot(QXRobotBlueprint bp, QXPlayer? owningPlayer)
    {
        if (!Enabled || QXSceneControllerCombat.Get() is not { EndGameSignaled: false })
        {
            Debug.Log(TAG + "Robot is disabled, won't initialize!");
            return;
        }

        _OwningPlayer = owningPlayer;
        _RobotDescriptor = bp.RobotDescriptor;

        _CurrentGroundCell = ReadGroundCell();
        var cell = _CurrentGroundCell?._Cell;
        _IsDefending = IsAlive(cell) && cell!.TerrainType == ETerrainType.Defense;

        var playerName = IsAlive(owningPlayer) ? owningPlayer!.PlayerName : "";
        SceneObject.Name = playerName.Replace(" ", "_") + "_robot_" + robot_spawn_id;
        robot_spawn_id++;

        var health = bp.MaximumHealth;
        if (_IsDefending) health *= GameController.CurrentGameData().DefensePointHealthBoostCoeff;
        _MaxHealth = health;
        _CurrentHealth = health;

        GatherRobotParts();
        foreach (var part in _RobotParts)
        {
            if (part is QXRobotPartMovement movement) _RobotMovement = movement;
            part.Initialize(bp);
        }
        if (_RobotMovement is null) Debug.LogError(TAG + "MovementComponent not found in children of " + SceneObject.Name);

        SetRobotState(EQXRobotState.Active);
        // A robot killed on landing (its defence point was taken) is announced as spawned before it is announced
        // dead, so counts of live robots come out right, and it never listens to captures.
        _AnnouncingSpawn = true;
        try
        {
            SetRobotRole(_RobotDescriptor?.RobotRole ?? ERobotRole.CaptureBase);
        }
        finally
        {
            _AnnouncingSpawn = false;
        }
        if (IsAlive()) EnableFactoriesListener(true);

        PrepareMaterialEffects();
        _DirtTransition?.StartTransition(0f, GetDirtIntensity());

        Transform.LocalScale = Vector3.One;

        if (IsAlive(_HealthBar))
        {
            var anchor = _HealthBar!.Transform;
            var height = _RobotParts.Count > 0 ? _RobotParts[^1].Transform.LocalPosition.Y + 1f : anchor.LocalPosition.Y;
            anchor.LocalPosition = new Vector3(anchor.LocalPosition.X, height, anchor.LocalPosition.Z);
        }
        SetHealthBarColor(owningPlayer is QXLocalPlayer ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f));
        UpdateHealthBar(NormHealth);
        if (IsAlive(_HealthBar)) _HealthBar!.Enabled = AllowHealthbars();

        _AllRobots.Add(this);
        _OnAnyRobotSpawned(this);
        GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>()?.OnRobotSpawned(bp);
        if (_DeathAnnouncementHeld)
        {
            _DeathAnnouncementHeld = false;
            AnnounceDeath(null);
        }
    }

    private static bool AllowHealthbars() => GameController.Get()?._PlayerData?.AllowHealthbars ?? true;

    private QXGround.GroundCellInfo? ReadGroundCell()
    {
        var ground = QXGround.Get();
        if (!IsAlive(ground)) return null;
        try
        {
            return ground!.GetGroundCellInfoByWPos(ground.ClampWPosToWorldBounds(Transform.Position));
        }
        catch (IndexOutOfRangeException)
        {
            // A ground whose table does not cover its bounds (not baked yet): no cell under the robot.
            return null;
        }
    }

    /// <summary>Hands the renderers of every active pre-baked part to the dirt and dissolve transitions.</summary>
    public void PrepareMaterialEffects()
    {
        var renderers = new List<Renderer>();
        foreach (var obj in SceneObject.GetComponentsInChildren<QXPreBakedGISceneObject>())
        {
            renderers.AddRange(obj.GetRenderers());
            if (obj is QXRobotPart part) _DissolveTransition?.AddShadowRenderers(part.ShadowSprites);
        }
        _DirtTransition?.AddRenderers(renderers, true);
        _DissolveTransition?.AddRenderers(renderers, true);
    }

    // ---- state and role ----

    /// <summary>Raises the state event on a real change, then stores the new state.</summary>
    public void SetRobotState(EQXRobotState newState)
    {
        var last = _RobotState;
        if (last == newState) return;
        _OnRobotStateChanged(this, last, newState);
        _RobotState = newState;
    }

    /// <summary>Stores the role of a live robot; a defender landing on a point held by another robot dies.</summary>
    public void SetRobotRole(ERobotRole newRole)
    {
        if (_RobotState == EQXRobotState.NotReady) return;
        _RobotRole = newRole;
        if (_IsDefending && _CurrentGroundCell?._Cell is QXGroundDefense defense && IsAlive(defense) && !defense.OccupyDefensePoint(this))
            ReceiveDamage(null, new DamageInfo(_MaxHealth, Transform.Position, new Vector3(0f, 0f, 1f)));
        UpdateRobotPathing();
    }

    public virtual ETeam GetOwningTeam() => IsAlive(_OwningPlayer) ? _OwningPlayer!.Team : ETeam.NoTeam;

    public bool IsAlive() => _CurrentHealth > 0f;

    public bool IsTargettable() => _CurrentHealth > 0f;

    public bool IsActive() => Enabled && _RobotState == EQXRobotState.Active;

    public Bounds GetLocalHitBounds() => hitBounds;

    // ---- damage ----

    /// <summary>The only way health changes; the hit that takes health to 0 starts the death sequence.</summary>
    public void ReceiveDamage(IDamageSender? instigator, DamageInfo damage)
    {
        var wasAlive = _CurrentHealth > 0f;
        _CurrentHealth = Math.Clamp(_CurrentHealth - damage._Amount, 0f, _MaxHealth);
        _OnRobotDamaged(this, (int)damage._Amount);
        _DirtTransition?.ContinueTransition(GetDirtIntensity());
        UpdateHealthBar(NormHealth);
        if (_CurrentHealth > 0f || !wasAlive) return;

        SetRobotState(EQXRobotState.Destroyed);
        _RobotMovement?.SetMovementState(QXRobotPartMovement.ERobotMovementState.Idling);
        _OnRobotDestroyed(this);
        if (_AnnouncingSpawn) _DeathAnnouncementHeld = true;
        else _OnAnyRobotDestroyed(this);
        if (!string.IsNullOrEmpty(_RobotExplosionAudioID)) AudioController.Get()?.PlaySound(_RobotExplosionAudioID);
        EnableFactoriesListener(false);
        if (IsAlive(_CurrentPathingTarget)) _CurrentPathingTarget!.UnregisterRobotAttacker(this);
        if (!_DeathAnnouncementHeld) GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>()?.OnRobotDestroyed(this, instigator);
        Invoke(nameof(StartDissolveEffect), _DissolveEffectDelay);
    }

    // The deferred half of a death during initialisation, after the spawn was announced.
    private void AnnounceDeath(IDamageSender? instigator)
    {
        _OnAnyRobotDestroyed(this);
        GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>()?.OnRobotDestroyed(this, instigator);
    }

    /// <summary>0.1 at full health up to 0.85 at none.</summary>
    public float GetDirtIntensity() => 0.1f + (1f - NormHealth) * 0.75f;

    /// <summary>The dissolve's current curve value: 0 before the dissolve, rising while dissolving.</summary>
    public float GetDissolveState() => IsAlive(_DissolveTransition) ? _DissolveTransition!.GetCurrentAnimPos() : 0f;

    // ---- enabling, parts and colour ----

    public void SetRobotEnabled(bool enabled)
    {
        Enabled = enabled;
        SetRobotPartsEnabled(enabled);
    }

    public void SetRobotPartsEnabled(bool enabled)
    {
        foreach (var part in _RobotParts)
            if (IsAlive(part)) part.Enabled = enabled;
    }

    /// <summary>Every part under the robot, inactive ones included, in hierarchy order.</summary>
    public void GatherRobotParts()
    {
        _RobotParts.Clear();
        _RobotParts.AddRange(SceneObject.GetComponentsInChildren<QXRobotPart>(true));
    }

    public void SetTeamColor(Color color)
    {
        if (_RobotParts.Count == 0) GatherRobotParts();
        foreach (var part in _RobotParts) part.SetTeamColor(color);
    }

    // ---- callbacks ----

    public void AddOnStateChangedCallback(OnRobotStateChangedDelegate callback) => _OnRobotStateChanged += callback;

    public void RemoveOnStateChangedCallback(OnRobotStateChangedDelegate callback) =>
        _OnRobotStateChanged = (_OnRobotStateChanged - callback) ?? NoStateChange;

    public void AddOnRobotDamagedCallback(OnDamageReceivedDelegate callback) => _OnRobotDamaged += callback;

    public void RemoveOnRobotDamagedCallback(OnDamageReceivedDelegate callback) =>
        _OnRobotDamaged = (_OnRobotDamaged - callback) ?? NoDamage;

    public void AddOnDestroyedCallback(OnDamageReceiverDestroyedDelegate callback) => _OnRobotDestroyed += callback;

    public void RemoveOnDestroyedCallback(OnDamageReceiverDestroyedDelegate callback) =>
        _OnRobotDestroyed = (_OnRobotDestroyed - callback) ?? NoReceiverDestroyed;

    // ---- health bar ----

    public void UpdateHealthBar(float progress)
    {
        var bar = HealthBarProgress();
        if (bar is null) return;
        if (progress <= 0f)
        {
            bar.SceneObject.SetActive(false);
            return;
        }
        bar.SceneObject.SetActive(true);
        bar.SetRelativeProgress(progress);
    }

    public void SetHealthBarColor(Color color) => HealthBarProgress()?.SetColor(color);

    private UIProgressBar? HealthBarProgress() =>
        IsAlive(_HealthBar) ? _HealthBar!.GetHudComponent<UIProgressBar>() : null;

    // ---- per frame ----

    protected override void Tick()
    {
        _CurrentGroundCell = ReadGroundCell();
        if (!IsAlive() || !Enabled || _RobotState != EQXRobotState.Active) return;
        HandleBaseCapture();
        HandleAttacking();
    }

    /// <summary>Standing on a factory of another team asks for its capture.</summary>
    public void HandleBaseCapture()
    {
        if (_CurrentGroundCell?._Cell is QXGroundFactory factory && IsAlive(factory) && factory.OwningTeam != OwningTeam)
            factory.RequestBaseCapture(this);
    }

    /// <summary>A live, active enemy close enough puts the chassis into its fighting state.</summary>
    public void HandleAttacking()
    {
        if (_EnemyRobotsInRange.Count == 0) return;
        if (_ClosestEnemyRobotIndex < 0 || _ClosestEnemyRobotIndex >= _EnemyRobotsInRange.Count) return;
        var closest = _EnemyRobotsInRange[_ClosestEnemyRobotIndex];
        if (closest._DistanceSq >= AttackTriggerDistanceSq) return;
        if (!IsAlive(closest._OtherRobot) || closest._OtherRobot!.RobotState != EQXRobotState.Active) return;
        _RobotMovement?.GoToFightPosition(closest._OtherRobot.Transform.Position);
    }

    public void EnableFactoriesListener(bool enable)
    {
        if (enable == _ListeningToFactories) return;
        _ListeningToFactories = enable;
        if (enable) QXGroundFactory.OnAnyFactoryCaptured += OnFactoryCaptured;
        else QXGroundFactory.OnAnyFactoryCaptured -= OnFactoryCaptured;
    }

    // ---- death sequence ----

    public void StartDissolveEffect()
    {
        var intensity = GetDirtIntensity();
        if (_DissolveMaterial is not null)
        {
            _DissolveMaterial.SetFloat("_DirtIntensity", intensity);
            foreach (var part in _RobotParts)
                if (IsAlive(part)) part.SetActiveMeshMaterial(_DissolveMaterial);
        }
        _DissolveTransition?.StartTransition(0f, 1f);
        SetRobotState(EQXRobotState.Dissolving);
        if (IsAlive(_DissolveTransition))
        {
            _DissolveTransition!.OnTransitionFinished += OnDissolveTransitionFinished;
            _ListeningToDissolve = true;
        }
        else
        {
            // Without a dissolve effect there is nothing to wait for.
            OnDissolveTransitionFinished(null);
        }
    }

    public void OnDissolveTransitionFinished(TransitionsBase? t)
    {
        SetRobotState(EQXRobotState.Dissolved);
        if (_ListeningToDissolve && _DissolveTransition is not null) _DissolveTransition.OnTransitionFinished -= OnDissolveTransitionFinished;
        _ListeningToDissolve = false;
        RemoveRobotFromScene();
    }

    public void RemoveRobotFromScene() => SceneObject.Destroy(SceneObject);

    protected override void OnDestroyed()
    {
        EnableFactoriesListener(false);
        if (IsAlive(_CurrentPathingTarget)) _CurrentPathingTarget!.UnregisterRobotAttacker(this);
        _AllRobots.Remove(this);
        _OnRobotDestroyed = NoReceiverDestroyed;
        _OnRobotStateChanged = NoStateChange;
        _OnRobotDamaged = NoDamage;
    }
}
