using System.Numerics;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Robots;

namespace Our.Game.Battlefield;

/// <summary>
/// One participant of a match: team, name, crowns and colour; energy that regenerates faster the more factories the
/// player owns; the list of those factories; the blueprints it can build and the count of its live robots. The kinds
/// of player fill in the blueprints and the part levels. Whether a robot can be paid for (<see cref="CanAfford(QXRobotBlueprint?)"/>)
/// and the spawn itself (<see cref="SpawnRobot(QXRobotBlueprint?, int, Vector3, Quaternion)"/>) are decided here for
/// every caller: the spawn bar and its cards, the computer opponent and the scripted match. Besides the per-frame tick the throttled
/// <see cref="DelayedTickable.DelayedUpdate"/> runs every <see cref="DelayedTickable.TickDelaySeconds"/>.
/// </summary>
public abstract class QXPlayer : DelayedTickable, IPlayerStanding
{
    public new const string TAG = "QXPlayer: ";

    public delegate void OnPlayerFactoriesChangedDelegate(QXGroundFactory factory);

    public ETeam _Team = ETeam.NoTeam;
    public string _PlayerName = "Player";
    public int _PlayerCrowns;
    public Color _TeamColor = new(0f, 0f, 0f, 0f);
    public float _MaxEnergy = 20f;
    public float _EnergyPerSecond = 0.25f;
    public float _CurrentEnergy = 10f;
    public float _CurrentRegenRateCoeff = 1f;
    [NonCopied] public List<QXGroundFactory> _OwnedFactories = new();
    [NonCopied] public OnPlayerFactoriesChangedDelegate _OnFactoryCaptured = NoFactoryChange;
    [NonCopied] public OnPlayerFactoriesChangedDelegate _OnFactoryLost = NoFactoryChange;
    [NonCopied] public List<QXRobotBlueprint> _RobotBlueprints = new(PlayerData.MaxDesigns);
    public int _NumActiveRobots;
    public float _EnergyRegenRateMod = 1f;
    public int DEBUG_OwnedFactories;

    // The handlers are removed from exactly what they were added to, whatever the scene holds at destruction time.
    [NonCopied] private bool _ListensToBattle;
    [NonCopied] private QXSceneControllerCombat? _OvertimeSource;

    private static void NoFactoryChange(QXGroundFactory factory)
    {
    }

    // ---- properties ----

    public ETeam Team => _Team;
    public string PlayerName => _PlayerName;
    public int PlayerCrowns => _PlayerCrowns;
    public Color TeamColor => _TeamColor;
    public bool IsInitialized => _Team != ETeam.NoTeam;
    public float CurrentEnergy => _CurrentEnergy;
    public float CurrentRelativeEnergy => _CurrentEnergy / _MaxEnergy;
    public List<QXGroundFactory> OwnedFactories => _OwnedFactories;
    public int NumOwnedFactories => _OwnedFactories.Count;
    public List<QXRobotBlueprint> RobotBlueprints => _RobotBlueprints;
    public int NumRobots => _NumActiveRobots;

    // ---- lifecycle ----

    /// <summary>Regenerates on the engine's frame time (the game clock's scale leaves it alone), then the throttled tick.</summary>
    protected override void Tick()
    {
        AddEnergy(_EnergyPerSecond * _CurrentRegenRateCoeff * Time.DeltaTime);
        base.Tick();
    }

    protected override void OnBegin()
    {
    }

    protected override void OnDestroyed()
    {
        if (!_ListensToBattle) return;
        _ListensToBattle = false;
        // Removing the last handler leaves an empty one, so the events never need a test before a raise.
        QXRobot._OnAnyRobotSpawned -= OnAnyRobotSpawned;
        QXRobot._OnAnyRobotDestroyed -= OnAnyRobotDestroyed;
        QXGroundFactory.OnAnyFactoryCaptured -= OnFactoryOwnershipChanged;
        if (IsAlive(_OvertimeSource))
            _OvertimeSource!._OnOvertimeStart = (_OvertimeSource._OnOvertimeStart - OnOvertimeStarted) ?? (() => { });
        _OvertimeSource = null;
    }

    /// <summary>
    /// Sets the team and builds the blueprints; in a combat scene it also takes the start factories and starts
    /// listening to captures, robot spawns and deaths and the start of overtime. False (and nothing done) for NoTeam.
    /// </summary>
    public virtual bool Init(ETeam team, List<QXGroundFactory> ownedFactories)
    {
        if (!SetTeam(team)) return false;
        PrepareBlueprints();
        if (!QXSceneController.IsCombatScene()) return true;

        InitFactoryOwnerships(ownedFactories);
        _EnergyRegenRateMod = 1f;
        if (!_ListensToBattle)
        {
            _ListensToBattle = true;
            QXGroundFactory.OnAnyFactoryCaptured += OnFactoryOwnershipChanged;
            QXRobot._OnAnyRobotSpawned += OnAnyRobotSpawned;
            QXRobot._OnAnyRobotDestroyed += OnAnyRobotDestroyed;
            _OvertimeSource = QXSceneControllerCombat.Get();
            if (_OvertimeSource is not null) _OvertimeSource._OnOvertimeStart += OnOvertimeStarted;
        }
        return true;
    }

    // ---- identity ----

    /// <summary>NoTeam is refused with a warning; another team is stored (running <see cref="OnTeamChanged"/> when it differs).</summary>
    public bool SetTeam(ETeam team)
    {
        if (team == ETeam.NoTeam)
        {
            Debug.LogWarning(TAG + "Setting 'NoTeam' team flag to player: " + SceneObject.Name);
            return false;
        }
        if (team != _Team)
        {
            _Team = team;
            OnTeamChanged();
        }
        return true;
    }

    public bool SetPlayerName(string name)
    {
        _PlayerName = name;
        return true;
    }

    /// <summary>The colour for screens: red, green and blue doubled and capped at 1, alpha 1.</summary>
    public static Color GetGUITeamColor(Color color) =>
        new(MathF.Min(1f, color.r * 2f), MathF.Min(1f, color.g * 2f), MathF.Min(1f, color.b * 2f), 1f);

    // ---- factories ----

    /// <summary>
    /// Takes the start factories in list order: each one that is unowned or already this player's gets this player
    /// as owner (one capture raise each) and joins the owned list; a factory of another player is skipped.
    /// </summary>
    public void InitFactoryOwnerships(List<QXGroundFactory> ownedFactories)
    {
        _OwnedFactories.Clear();
        foreach (var factory in ownedFactories)
        {
            if (!IsAlive(factory)) continue;
            var owner = factory.OwningPlayer;
            if (IsAlive(owner) && owner != this) continue;
            factory.OwningPlayer = this;
            _OwnedFactories.Add(factory);
            OnFactoryCapturedInternal(factory);
            _OnFactoryCaptured(factory);
        }
    }

    /// <summary>Keeps the owned list in step with a factory's owner change and recomputes the regeneration coefficient.</summary>
    public virtual void OnFactoryOwnershipChanged(QXGroundFactory factory)
    {
        if (factory.OwningPlayer == this)
        {
            if (_OwnedFactories.UniqueAdd(factory) >= 0)
            {
                OnFactoryCapturedInternal(factory);
                _OnFactoryCaptured(factory);
            }
        }
        else if (_OwnedFactories.Remove(factory))
        {
            OnFactoryLostInternal(factory);
            _OnFactoryLost(factory);
        }
        _CurrentRegenRateCoeff = GameController.CurrentGameData().GetEnergyRegenRate(_OwnedFactories.Count);
    }

    protected virtual void OnFactoryCapturedInternal(QXGroundFactory factory)
    {
    }

    protected virtual void OnFactoryLostInternal(QXGroundFactory factory)
    {
    }

    protected virtual void OnTeamChanged()
    {
    }

    // ---- energy ----

    /// <summary>Adds the amount times the overtime modifier, capped at the maximum energy.</summary>
    public virtual void AddEnergy(float amount)
    {
        _CurrentEnergy = MathF.Min(_MaxEnergy, _CurrentEnergy + _EnergyRegenRateMod * amount);
    }

    /// <summary>Spends energy with no lower bound: a debt is paid back by regeneration.</summary>
    public void ConsumeEnergy(float amount)
    {
        _CurrentEnergy -= amount;
    }

    /// <summary>Whether the player has the energy for a spend of <paramref name="cost"/> now.</summary>
    public virtual bool CanAfford(float cost) => _CurrentEnergy >= cost;

    /// <summary>Whether the player has the energy for the blueprint's cost now; never for no blueprint.</summary>
    public bool CanAfford(QXRobotBlueprint? bp) => bp is not null && CanAfford(bp.ResourcesToBuild);

    /// <summary>
    /// A player that spawns on credit pays whatever its energy: its robots were committed to when it could afford
    /// them and are paid when they land, so the energy may go below 0. Every other spawn needs <see cref="CanAfford(QXRobotBlueprint?)"/>.
    /// </summary>
    protected virtual bool SpawnsOnCredit => false;

    /// <summary>Takes the blueprint's cost from the player's energy (a spawn's one payment).</summary>
    protected virtual void PayForSpawn(QXRobotBlueprint bp) => ConsumeEnergy(bp.ResourcesToBuild);

    /// <summary>
    /// Pays for the blueprint and drops its robot in: a pooled spawn effect of the template (registered in the pool
    /// by the caller) is taken at the point, under the scene's robot spawn root when there is one, and handed the
    /// blueprint and this player. False and nothing paid without a blueprint, a pool or an effect, and when the
    /// player cannot afford the robot (unless it spawns on credit).
    /// </summary>
    public bool SpawnRobot(QXRobotBlueprint? bp, int effectTemplateIndex, Vector3 position, Quaternion rotation)
    {
        if (bp is null || (!SpawnsOnCredit && !CanAfford(bp))) return false;
        var pool = SpawnOptimizationManager.Get();
        if (pool is null) return false;
        var root = QXRobotSpawnRoot.Get();
        var effect = pool.OptimizedInstantiate(effectTemplateIndex, position, rotation, root is not null ? root.Transform : null);
        // No effect, no robot: nothing is paid for a robot that cannot come.
        if (effect is null) return false;
        PayForSpawn(bp);
        effect.GetComponent<QXRobotSpawnEffect>()?.SetSpawnBlueprint(bp, this);
        return true;
    }

    public virtual void OnOvertimeStarted()
    {
        _EnergyRegenRateMod = 2f;
    }

    // ---- robots ----

    public virtual void OnAnyRobotSpawned(QXRobot robot)
    {
        if (IsAlive(robot) && robot.OwningPlayer == this) _NumActiveRobots++;
    }

    public virtual void OnAnyRobotDestroyed(QXRobot robot)
    {
        if (IsAlive(robot) && robot.OwningPlayer == this) _NumActiveRobots = Math.Max(0, _NumActiveRobots - 1);
    }

    // ---- blueprints ----

    /// <summary>Fills <see cref="RobotBlueprints"/>.</summary>
    public abstract void PrepareBlueprints();

    /// <summary>This player's level of the part.</summary>
    public abstract int GetRobotComponentLevel(string componentID);

    /// <summary>Refreshes the cached statistics of every blueprint, in list order (after a part upgrade).</summary>
    public void ForceUpdateAllBlueprints()
    {
        foreach (var bp in _RobotBlueprints) bp?.UpdateAllCachedStats();
    }

    /// <summary>
    /// The rounded mean level of the parts in the five slots of every buildable blueprint; 0 without any filled
    /// slot of a buildable blueprint.
    /// </summary>
    public int GetAverageRobotComponentLevel()
    {
        var sum = 0;
        var count = 0;
        foreach (var bp in _RobotBlueprints)
        {
            if (bp is null || !bp.IsBuildable()) continue;
            for (var slot = 0; slot < QXRobotDescriptor.PartSlots; slot++)
            {
                var part = bp.GetRobotPart(slot);
                if (part is null) continue;
                sum += GetRobotComponentLevel(part.PartID);
                count++;
            }
        }
        return count == 0 ? 0 : (int)MathF.Floor((float)sum / count + 0.5f);
    }
}
