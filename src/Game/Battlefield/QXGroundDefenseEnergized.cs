using Our.Engine;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Game.UI.Hud;

namespace Our.Game.Battlefield;

/// <summary>
/// A defense point that also feeds energy to its occupant's player: one energy every <see cref="_RechargeDelay"/>
/// seconds of game time, the first that long after the occupation, each grant playing the plus-energy animations.
/// Its tick runs only while occupied.
/// </summary>
public class QXGroundDefenseEnergized : QXGroundDefense
{
    public new const string TAG = "QXGroundDefenseEnergized: ";

    public const string EnergyAnimID = "energy_anim";

    [RequiredComponentID(typeof(HUDWorldSpaceAnchor), Bind = nameof(_EnergyPlusUI))] public string _EnergyPlusUIID = "plus_energy";
    [NonCopied] public HUDWorldSpaceAnchor? _EnergyPlusUI;
    public float _RechargeDelay = 5f;
    public List<TransitionsBase>? _EnergyAnims;
    [NonCopied] public QXPlayer? _OwningPlayer;
    [NonCopied] public float _TimeTillRecharge = 1000f;

    protected override void OnBegin()
    {
        base.OnBegin();
        if (_EnergyAnims is null || _EnergyAnims.Count == 0)
        {
            _EnergyAnims = new List<TransitionsBase>();
            var element = IsAlive(_EnergyPlusUI) ? _EnergyPlusUI!.SpawnedElement : null;
            if (IsAlive(element))
                foreach (var anim in GUIUtils.GetComponentsWithID<TransitionsBase>(element!, EnergyAnimID))
                    if (anim is not null) _EnergyAnims.Add(anim);
        }
        foreach (var anim in _EnergyAnims)
            if (IsAlive(anim)) anim.StartTransition(0f);
    }

    protected override void OnDestroyed()
    {
        _OwningPlayer = null;
        base.OnDestroyed();
    }

    /// <summary>On success the occupant's player is fed from now on, the first grant a full delay away.</summary>
    public override bool OccupyDefensePoint(QXRobot robot)
    {
        var result = base.OccupyDefensePoint(robot);
        if (result)
        {
            _OwningPlayer = robot.OwningPlayer;
            _TimeTillRecharge = _RechargeDelay;
            Enabled = true;
        }
        return result;
    }

    public override void OnOccupantDestroyed(IDamageReceiver destroyed)
    {
        _OwningPlayer = null;
        base.OnOccupantDestroyed(destroyed);
    }

    /// <summary>A free point switches its tick off; an occupied one counts down on the game clock and grants when it runs out.</summary>
    protected override void Tick()
    {
        if (!_IsOccupied)
        {
            Enabled = false;
            return;
        }
        _TimeTillRecharge -= GameTime.deltaTime;
        if (_TimeTillRecharge < 0f) AddEnergy();
    }

    /// <summary>One grant: 1 energy to the owning player (when there is one), the countdown restarted, the animations played.</summary>
    public void AddEnergy()
    {
        if (IsAlive(_OwningPlayer)) _OwningPlayer!.AddEnergy(1f);
        _TimeTillRecharge = _RechargeDelay;
        if (_EnergyAnims is null) return;
        foreach (var anim in _EnergyAnims)
            if (IsAlive(anim)) anim.StartTransition(0f, 1f);
    }
}
