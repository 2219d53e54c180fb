using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Particles;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Game.UI.Hud;
using Our.Game.UI.Progress;

namespace Our.Game.Battlefield;

/// <summary>
/// A capturable factory cell. It has an owning player (none until the first owner is set, never cleared again), is
/// captured by an enemy robot that stands on it for the capture time, shows its owner by labels and a team tint,
/// defines the square spawn range of its owner, lists the defense points inside that range and, per team, the
/// robots heading for it. Every live factory of the scene is in <see cref="AllFactories"/>.
/// </summary>
public partial class QXGroundFactory : QXGroundCell, IPointerClickHandler, IBeginDragHandler
{
    public new const string TAG = "QXGroundFactory: ";

    public delegate void OnFactoryActionDelegate(QXGroundFactory factory);

    public delegate void OnFactoryRobotActionDelegate(QXGroundFactory factory, QXRobotBlueprint blueprint);

    /// <summary>One production entry: the blueprint, the seconds it has been in production and its deployment state.</summary>
    public class RobotQueueItem
    {
        public enum RobotDeploymentState
        {
            InProduction = 0,
            WaitingForDeployment = 1,
            Deploying = 2,
            OnRamp = 3,
            DoorsClosing = 4,
            Ready = 5,
        }

        public QXRobotBlueprint _RobotBlueprint;
        public float _TimeInProduction;
        public RobotDeploymentState _DeploymentState = RobotDeploymentState.InProduction;

        public RobotQueueItem(QXRobotBlueprint bp) => _RobotBlueprint = bp;

        public RobotDeploymentState DeploymentState => _DeploymentState;

        /// <summary>Seconds left: the blueprint's energy cost counts as its build time.</summary>
        public float GetTimeLeft() => MathF.Max(0f, _RobotBlueprint.ResourcesToBuild - _TimeInProduction);

        public void SetDeploymentState(RobotDeploymentState state) => _DeploymentState = state;
    }

    [RequiredComponentID(typeof(QXWaypoint), Bind = nameof(_WaypointBase))] public string _WaypointBase_ID = "waypoint_base";
    [NonCopied] public QXWaypoint? _WaypointBase;
    [RequiredComponentID(typeof(QXWaypoint), Bind = nameof(_Waypoint_Defs))] public string _Waypoint_Defs_ID = "waypoint_def";
    [NonCopied] public List<QXWaypoint> _Waypoint_Defs = new();
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_FactoryDoorL))] public string _FactoryDoorL_ID = "door_l";
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_FactoryDoorR))] public string _FactoryDoorR_ID = "door_r";
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_FactoryLift))] public string _FactoryLift_ID = "lift";
    [NonCopied] public TransitionsBase? _FactoryDoorL;
    [NonCopied] public TransitionsBase? _FactoryDoorR;
    [NonCopied] public TransitionsBase? _FactoryLift;
    [RequiredComponentID(typeof(ParticleSystem), Bind = nameof(_CaptureParticles))] public string _CaptureParticlesID = "capture_particles";
    [NonCopied] public ParticleSystem? _CaptureParticles;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_SpawnAnchor))] public string _SpawnAnchor_ID = "robot_spawn_anchor";
    [NonCopied] public Transform? _SpawnAnchor;
    [RequiredComponentID(typeof(HUDWorldSpaceAnchor), Bind = nameof(_CaptureUI))] public string _CaptureUI_ID = "capture_ui";
    [NonCopied] public HUDWorldSpaceAnchor? _CaptureUI;
    [RequiredComponentID(typeof(HUDWorldSpaceAnchor), Bind = nameof(_OwnerNameUI))] public string _OwnerNameUI_ID = "owner_name_ui";
    [NonCopied] public List<HUDWorldSpaceAnchor> _OwnerNameUI = new();
    public string _TeamColorMaterialPropertyName = "_ColorMask4Tint";
    public string _CaptureWarningAudioID = "";
    public float _CaptureWarningAudioDelay = 1f;
    public float _CurrentCaptureWarningAudioDelay = 1f;
    [NonCopied] public QXPlayer? _OwningPlayer;

    public static event OnFactoryRobotActionDelegate OnRobotProductionFinished = EmptyRobotHandler;
    public static event OnFactoryActionDelegate OnAnyFactoryCaptured = EmptyFactoryHandler;
    public static event OnFactoryActionDelegate OnAnyFactoryCaptureStart = EmptyFactoryHandler;

    /// <summary>The local player tapped one of their factories (a click that does not end a drag); the factory screen opens on it.</summary>
    public static event Action<QXGroundFactory>? Tapped;

    [NonCopied] public List<RobotQueueItem> _RobotProductionQueue = new();
    [NonCopied] public List<RobotQueueItem> _RobotDeploymentQueue = new();
    public static readonly List<QXGroundFactory> _AllFactories = new();
    [NonCopied] public List<QXRobot>[] _AttackingRobots = Array.Empty<List<QXRobot>>();
    public Quaternion _RobotInitialRotation = Quaternion.Identity;
    [NonCopied] public QXRobot? _CaptureInstigator;
    public float _CaptureStartTime;
    public float _CaptureTimeCached;
    public float _CaptureProgress;
    [NonCopied] public List<QXGroundDefense> _DefensePointsInSpawnRange = new();
    public bool _IsTouchDragging;
    [NonCopied] public QXRobot? _RobotInDeployment;
    [NonCopied] public QXWaypoint? _BaseWaypoint;

    static QXGroundFactory()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _AllFactories.Clear();
            OnRobotProductionFinished = EmptyRobotHandler;
            OnAnyFactoryCaptured = EmptyFactoryHandler;
            OnAnyFactoryCaptureStart = EmptyFactoryHandler;
            Tapped = null;
        });
    }

    public QXGroundFactory()
    {
        _TerrainType = ETerrainType.Factory;
    }

    private static void EmptyFactoryHandler(QXGroundFactory factory)
    {
    }

    private static void EmptyRobotHandler(QXGroundFactory factory, QXRobotBlueprint blueprint)
    {
    }

    /// <summary>The handlers of the capture event, for checks of who listens.</summary>
    internal static Delegate AnyFactoryCapturedListeners => OnAnyFactoryCaptured;

    /// <summary>Raises the capture event for <paramref name="factory"/>, as a capture does.</summary>
    internal static void RaiseAnyFactoryCaptured(QXGroundFactory factory) => OnAnyFactoryCaptured(factory);

    // ---- properties ----

    public static List<QXGroundFactory> AllFactories => _AllFactories;

    public QXWaypoint? Waypoint => _WaypointBase;

    public ETeam OwningTeam => GetOwningTeam();

    /// <summary>The owner; setting it runs the owner change (labels, tint, one capture raise).</summary>
    public QXPlayer? OwningPlayer
    {
        get => _OwningPlayer;
        set
        {
            _OwningPlayer = value;
            OnOwnerChanged();
        }
    }

    public float CaptureProgress => _CaptureProgress;

    public List<QXGroundDefense> DefensePointsInSpawnRange => _DefensePointsInSpawnRange;

    public List<RobotQueueItem> RobotProductionQueue => _RobotProductionQueue;

    public List<RobotQueueItem> RobotDeploymentQueue => _RobotDeploymentQueue;

    /// <summary>The robots heading for this factory, summed over all teams.</summary>
    public int AttackingRobots
    {
        get
        {
            var n = 0;
            foreach (var list in _AttackingRobots) n += list.Count;
            return n;
        }
    }

    public virtual ETeam GetOwningTeam() => IsAlive(_OwningPlayer) ? _OwningPlayer!.Team : ETeam.NoTeam;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        base.OnCreate();
        _AttackingRobots = new List<QXRobot>[(int)ETeam.MaxTeams];
        for (var i = 0; i < _AttackingRobots.Length; i++) _AttackingRobots[i] = new List<QXRobot>();
        _AllFactories.Add(this);

        OnAnyFactoryCaptured += OnFactoryCapturedHandler;
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        _CaptureTimeCached = GameController.CurrentGameData().TimeToFactoryCapture;
        UpdateOwnerUI();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _AllFactories.Remove(this);
        OnAnyFactoryCaptured -= OnFactoryCapturedHandler;
    }

    /// <summary>A capture that was running when the factory was disabled starts its clock again.</summary>
    protected override void OnActivated()
    {
        if (_CaptureInstigator is not null) _CaptureStartTime = GameTime.timeSinceLevelLoad;
    }

    protected override void Tick() => HandleBaseCapture();

    // ---- spawn range and defense points ----

    /// <summary>
    /// Whether the position lies in the square of (2 × spawn range + 1) cells centred on the factory, edges
    /// included; the cell width along x serves for both axes and height is ignored.
    /// </summary>
    public bool IsInSpawnRange(Vector3 position)
    {
        var d = Transform.Position - position;
        var cellWidth = QXGround.Get()?.CellWorldSize.X ?? 0f;
        var limit = cellWidth * (GameController.CurrentGameData().SpawnRange + 0.5f);
        return MathF.Abs(d.X) <= limit && MathF.Abs(d.Z) <= limit;
    }

    public bool TryRegisterDefensePoint(QXGroundDefense def)
    {
        if (!IsInSpawnRange(def.Transform.Position)) return false;
        _DefensePointsInSpawnRange.UniqueAdd(def);
        return true;
    }

    public T? GetClosestDefensePoint<T>(bool occupied) where T : QXGroundDefense =>
        GetClosestDefensePoint<T>(Transform.Position, occupied);

    /// <summary>The nearest listed point of kind T whose occupancy equals <paramref name="occupied"/>; first of equals wins.</summary>
    public T? GetClosestDefensePoint<T>(Vector3 position, bool occupied) where T : QXGroundDefense
    {
        T? best = null;
        var bestDist = float.MaxValue;
        foreach (var point in _DefensePointsInSpawnRange)
        {
            if (point is not T candidate || !IsAlive(candidate) || candidate.IsOccupied != occupied) continue;
            var d = Vector3.DistanceSquared(candidate.Transform.Position, position);
            if (best is null || d < bestDist)
            {
                best = candidate;
                bestDist = d;
            }
        }
        return best;
    }

    public QXGroundDefense? GetClosestDefensePoint(bool occupied) => GetClosestDefensePoint<QXGroundDefense>(occupied);

    public QXGroundDefense? GetClosestDefensePoint(Vector3 position, bool occupied) =>
        GetClosestDefensePoint<QXGroundDefense>(position, occupied);

    // ---- attackers ----

    public void RegisterRobotAttacker(QXRobot robot)
    {
        var list = AttackersOf(robot.OwningTeam);
        list?.Add(robot);
    }

    public void UnregisterRobotAttacker(QXRobot robot) => AttackersOf(robot.OwningTeam)?.Remove(robot);

    public int GetNumAttackersByTeam(ETeam team) => AttackersOf(team)?.Count ?? 0;

    /// <summary>The team's list itself; an empty list for a value outside the five teams.</summary>
    public List<QXRobot> GetAttackersByTeam(ETeam team) => AttackersOf(team) ?? new List<QXRobot>();

    private List<QXRobot>? AttackersOf(ETeam team)
    {
        var i = (int)team;
        return i >= 0 && i < _AttackingRobots.Length ? _AttackingRobots[i] : null;
    }

    // ---- visuals ----

    public void SetCaptureParticlesEnabled(bool enable) => SetCaptureParticlesEnabled(enable, Color.White);

    public void SetCaptureParticlesEnabled(bool enable, Color color)
    {
        if (!IsAlive(_CaptureParticles)) return;
        if (enable)
        {
            _CaptureParticles!.StartColorMin = color;
            _CaptureParticles.StartColorMax = color;
            _CaptureParticles.Play();
        }
        else
        {
            _CaptureParticles!.Stop(true, ParticleStopBehavior.StopEmitting);
        }
    }

    public void SetTeamColor(Color color)
    {
        var block = new MaterialPropertyBlock();
        foreach (var renderer in GetRenderers())
        {
            if (!IsAlive(renderer)) continue;
            renderer.GetPropertyBlock(block);
            block.SetColor(_TeamColorMaterialPropertyName, color);
            renderer.SetPropertyBlock(block);
        }
    }

    /// <summary>Shows the owner's name and colour on the labels that face a road leaving the factory.</summary>
    public void UpdateOwnerUI()
    {
        var owner = IsAlive(_OwningPlayer) ? _OwningPlayer : null;
        var here = Transform.Position;
        foreach (var anchor in _OwnerNameUI)
        {
            if (!IsAlive(anchor)) continue;
            if (owner is null)
            {
                anchor.Enabled = false;
                continue;
            }
            var a = FlatDirection(here, anchor.Transform.Position);
            var facesRoad = false;
            if (_WaypointBase is not null)
            {
                foreach (var neighbour in _WaypointBase.Neighbours)
                {
                    if (!IsAlive(neighbour)) continue;
                    var b = FlatDirection(here, neighbour.Transform.Position);
                    if (Vector3.Dot(a, b) > 0.9f)
                    {
                        facesRoad = true;
                        break;
                    }
                }
            }
            anchor.Enabled = facesRoad;
            if (!facesRoad) continue;
            var name = anchor.GetHudComponent<Text>("player_name");
            if (name is not null) name.text = owner.PlayerName;
            var triangle = anchor.GetHudComponent<Image>("triangle_color");
            if (triangle is not null)
            {
                var c = owner.TeamColor;
                triangle.Color = new Color(c.r, c.g, c.b, 1f);
            }
        }
    }

    /// <summary>The capture bar shows while a capture is between its start and its end.</summary>
    public void UpdateCaptureProgressIndicator()
    {
        if (!IsAlive(_CaptureUI)) return;
        _CaptureUI!.Enabled = _CaptureProgress != 0f && _CaptureProgress != 1f;
        _CaptureUI.GetHudComponent<UIProgressBar>()?.SetRelativeProgress(_CaptureProgress);
    }

    private static Vector3 FlatDirection(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0f;
        var len = d.Length();
        return len > 0f ? d / len : Vector3.Zero;
    }

    // ---- ownership and capture ----

    private void OnOwnerChanged()
    {
        UpdateOwnerUI();
        if (IsAlive(_OwningPlayer)) SetTeamColor(_OwningPlayer!.TeamColor);
        OnAnyFactoryCaptured(this);
    }

    /// <summary>
    /// A robot standing on the factory asks to capture it. While a capture runs only its instigator is answered true;
    /// a robot of the owning team is refused; otherwise the robot starts a capture from 0.
    /// </summary>
    public bool RequestBaseCapture(QXRobot instigator)
    {
        if (_CaptureInstigator is not null) return _CaptureInstigator == instigator;
        if (instigator.OwningTeam == OwningTeam) return false;
        _CaptureInstigator = instigator;
        _CaptureProgress = 0f;
        _CaptureStartTime = GameTime.timeSinceLevelLoad;
        var color = IsAlive(instigator.OwningPlayer) ? instigator.OwningPlayer!.TeamColor : Color.White;
        SetCaptureParticlesEnabled(true, new Color(color.r, color.g, color.b, 1f));
        _CurrentCaptureWarningAudioDelay = _CaptureWarningAudioDelay;
        OnAnyFactoryCaptureStart(this);
        return true;
    }

    /// <summary>Advances the running capture from its start time on the game clock; completes or cancels it.</summary>
    public virtual void HandleBaseCapture()
    {
        var instigator = _CaptureInstigator;
        if (instigator is null) return;
        if (!IsAlive(instigator) || instigator.RobotState != QXRobot.EQXRobotState.Active)
        {
            CancelCapture();
            return;
        }
        if (instigator.CurrentGroundCell?._Cell != this)
        {
            // Friends crowding the factory push its capturer to and fro across the cell's edge. The capture goes on
            // with a friend who stands on the cell, and holds while the capturer is still at the edge; only a
            // capturer that went away with nobody of its team on the cell loses it.
            if (FriendOnCell(instigator) is { } friend) _CaptureInstigator = instigator = friend;
            else if (IsAtEdge(instigator))
            {
                _CaptureStartTime += GameTime.deltaTime;
                return;
            }
            else
            {
                CancelCapture();
                return;
            }
        }

        _CaptureProgress = _CaptureTimeCached > 0f
            ? MathF.Min((GameTime.timeSinceLevelLoad - _CaptureStartTime) / _CaptureTimeCached, 1f)
            : 1f;
        UpdateCaptureProgressIndicator();

        _CurrentCaptureWarningAudioDelay -= GameTime.deltaTime;
        var local = QXSceneControllerCombat.LocalPlayer;
        if (local is not null && local.Team == OwningTeam && _CurrentCaptureWarningAudioDelay <= 0f)
        {
            if (!string.IsNullOrEmpty(_CaptureWarningAudioID)) AudioController.Get()?.PlaySound(_CaptureWarningAudioID);
            _CurrentCaptureWarningAudioDelay = _CaptureWarningAudioDelay;
        }

        if (_CaptureProgress < 1f) return;

        _OwningPlayer = instigator.OwningPlayer;
        OnOwnerChanged();
        SetCaptureParticlesEnabled(false);
        _CaptureProgress = 0f;
        _CaptureInstigator = null;
    }

    /// <summary>An active robot of the capturer's team, other than the capturer, that stands on this factory.</summary>
    private QXRobot? FriendOnCell(QXRobot capturer)
    {
        var team = capturer.OwningTeam;
        foreach (var robot in QXRobot.AllRobots)
            if (robot != capturer && IsAlive(robot) && robot.RobotState == QXRobot.EQXRobotState.Active &&
                robot.OwningTeam == team && robot.CurrentGroundCell?._Cell == this)
                return robot;
        return null;
    }

    /// <summary>Within one cell of the factory's centre, i.e. at most half a cell past its edge.</summary>
    private bool IsAtEdge(QXRobot robot)
    {
        var size = QXGround.Get()?.CellWorldSize ?? Vector2.Zero;
        var reach = MathF.Max(MathF.Max(size.X, size.Y), 0f);
        if (!(reach > 0f)) reach = DefaultCellReach;
        var d = robot.Transform.Position - Transform.Position;
        return d.X * d.X + d.Z * d.Z <= reach * reach;
    }

    /// <summary>The edge reach without a ground to measure cells by.</summary>
    public const float DefaultCellReach = 10f;

    private void CancelCapture()
    {
        _CaptureProgress = 0f;
        _CaptureInstigator = null;
        UpdateCaptureProgressIndicator();
        SetCaptureParticlesEnabled(false);
    }

    // ---- pointer ----

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (GUIUtils.GetCustomizedPointerId(eventData.PointerId) <= 0) _IsTouchDragging = true;
    }

    /// <summary>A click of the first pointer on a factory of the local player raises <see cref="Tapped"/> unless it ends a drag.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (GUIUtils.GetCustomizedPointerId(eventData.PointerId) > 0) return;
        var local = QXSceneControllerCombat.LocalPlayer;
        if (local != _OwningPlayer) return;
        if (!_IsTouchDragging) Tapped?.Invoke(this);
        _IsTouchDragging = false;
    }

    // ---- static finders ----

    public static QXGroundFactory? GetNearestFactory(Vector3 position) => Nearest(position, _ => true);

    public static QXGroundFactory? GetNearestFactory(Vector3 position, ETeam team) => Nearest(position, f => f.OwningTeam == team);

    public static QXGroundFactory? GetNearestFriendlyFactory(Vector3 position, ETeam team) => GetNearestFactory(position, team);

    public static QXGroundFactory? GetNearestEmptyFactory(Vector3 position) => Nearest(position, f => f.OwningTeam == ETeam.NoTeam);

    public static QXGroundFactory? GetNearestNotOwnedFactory(Vector3 position, ETeam team) =>
        Nearest(position, f => f.OwningTeam != team);

    public static QXGroundFactory? GetNearestEnemyFactory(Vector3 position, ETeam team) =>
        Nearest(position, f => f.OwningTeam != team && f.OwningTeam != ETeam.NoTeam);

    /// <summary>A new list of every factory by ascending squared 3D distance (differences below 1 compare equal).</summary>
    public static List<QXGroundFactory> GetFactoriesByDistance(Vector3 position)
    {
        var result = new List<QXGroundFactory>(_AllFactories);
        // Only whole units of the difference count; comparing the difference with ±1 avoids the overflow of an int cast.
        result.Sort((a, b) =>
        {
            var diff = Vector3.DistanceSquared(a.Transform.Position, position) - Vector3.DistanceSquared(b.Transform.Position, position);
            return diff >= 1f ? 1 : diff <= -1f ? -1 : 0;
        });
        return result;
    }

    private static QXGroundFactory? Nearest(Vector3 position, Func<QXGroundFactory, bool> accept)
    {
        QXGroundFactory? best = null;
        var bestDist = float.MaxValue;
        foreach (var factory in _AllFactories)
        {
            if (!IsAlive(factory) || !accept(factory)) continue;
            var d = (factory.Transform.Position - position).sqrMagnitudeXZ();
            if (best is null || d < bestDist)
            {
                best = factory;
                bestDist = d;
            }
        }
        return best;
    }
}
