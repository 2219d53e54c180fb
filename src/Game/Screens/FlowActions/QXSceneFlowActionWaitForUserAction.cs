using Our.Engine;
using Our.Game.Battlefield;
using Our.Game.Flow;
using Our.Game.Robots;
using Our.Game.Screens.Selections;
using Our.Game.UI.Scrolling;

namespace Our.Game.Screens.FlowActions;

/// <summary>
/// Holds the flow until the local player or an opponent spawns a robot, spawns one onto a defense point or
/// captures a factory (optionally a given cell), or, in the selections scene, until the main page strip changes
/// page (or arrives at a given page). The tutorial flows use it. It listens while it is active, also after it reported.
/// </summary>
public class QXSceneFlowActionWaitForUserAction : SceneFlowActionBase
{
    public new const string TAG = "QXSceneFlowActionWaitForUserAction: ";

    public enum EUserAction
    {
        RobotSpawn = 0,
        FactoryCapture = 1,
        RobotSpawnToDefPoint = 2,
        SelectionsPageSwapped = 3,
    }

    public enum EUserType
    {
        LocalPlayer = 0,
        AIPLayer = 1,
    }

    public EUserAction _Action = EUserAction.RobotSpawn;
    public EUserType _Player = EUserType.LocalPlayer;
    public QXGroundCell? _ActionSpecificObject;

    /// <summary>With SelectionsPageSwapped: the page the strip must arrive at; below 0 any page change will do.</summary>
    public int _PageIndex = -1;

    [NonCopied] private bool _listensToBattle;
    [NonCopied] private UIDragPagedHorizontalScroll? _scroll;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (QXSceneController.IsCombatScene())
        {
            QXRobot._OnAnyRobotSpawned += OnRobotSpawned;
            QXGroundFactory.OnAnyFactoryCaptured += OnFactoryCaptured;
            _listensToBattle = true;
        }
        else if (QXMainSelectionsScreen.Get()?._PagedScroll is { } scroll && IsAlive(scroll))
        {
            _scroll = scroll;
            scroll._OnPageChanged += OnSelectionsPageChanged;
        }
    }

    protected override void OnDeactivated()
    {
        if (_listensToBattle)
        {
            // Removing the last handler leaves an empty one, so the events never need a test before a raise.
            QXRobot._OnAnyRobotSpawned -= OnRobotSpawned;
            QXGroundFactory.OnAnyFactoryCaptured -= OnFactoryCaptured;
            _listensToBattle = false;
        }
        if (_scroll is not null && IsAlive(_scroll)) _scroll._OnPageChanged -= OnSelectionsPageChanged;
        _scroll = null;
        base.OnDeactivated();
    }

    public void OnRobotSpawned(QXRobot robot)
    {
        if (CurrentState != ActionState.Started) return;
        switch (_Action)
        {
            case EUserAction.RobotSpawn:
                if (IsOwnerWanted(robot.OwningPlayer)) SetState(ActionState.Succeeded);
                break;
            case EUserAction.RobotSpawnToDefPoint:
                if (robot.CurrentGroundCell?._Cell is not QXGroundDefense defense) return;
                if (_ActionSpecificObject is not null && defense != _ActionSpecificObject) return;
                if (IsOwnerWanted(robot.OwningPlayer)) SetState(ActionState.Succeeded);
                break;
        }
    }

    public void OnFactoryCaptured(QXGroundFactory factory)
    {
        if (CurrentState != ActionState.Started || _Action != EUserAction.FactoryCapture) return;
        if (_ActionSpecificObject is not null && factory != _ActionSpecificObject) return;
        if (IsOwnerWanted(factory.OwningPlayer)) SetState(ActionState.Succeeded);
    }

    public void OnSelectionsPageChanged(UIDragPagedHorizontalScroll scroll, int pageIndex)
    {
        if (CurrentState != ActionState.Started || _Action != EUserAction.SelectionsPageSwapped) return;
        if (_PageIndex < 0 || pageIndex == _PageIndex) SetState(ActionState.Succeeded);
    }

    private bool IsOwnerWanted(QXPlayer? owner) =>
        (owner is QXLocalPlayer && _Player == EUserType.LocalPlayer) || (owner is QXAIPlayer && _Player == EUserType.AIPLayer);
}
