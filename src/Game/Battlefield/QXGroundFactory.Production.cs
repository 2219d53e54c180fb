using System.Numerics;
using Our.Engine;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Robots;

namespace Our.Game.Battlefield;

// Robot production and deployment through the factory's doors and lift, and the rotation deployed robots get.
// The factory's tick does not drive these steps: queued entries stay as they are until a caller runs them.
public partial class QXGroundFactory
{
    public void AddRobotToProduction(QXRobotBlueprint bp) => _RobotProductionQueue.Add(new RobotQueueItem(bp));

    public void RemoveRobotFromProduction(RobotQueueItem item) => _RobotProductionQueue.Remove(item);

    /// <summary>Removes the entry at the index; an index outside the queue removes nothing.</summary>
    public void RemoveRobotFromProduction(int index)
    {
        if (index >= 0 && index < _RobotProductionQueue.Count) _RobotProductionQueue.RemoveAt(index);
    }

    /// <summary>Builds the blueprint's robot on the spawn anchor, turned by the deployment rotation; not live yet.</summary>
    public QXRobot? SpawnRobot(QXRobotBlueprint bp)
    {
        if (!IsAlive(_SpawnAnchor)) return null;
        return bp.SpawnRobot(Vector3.Zero, _RobotInitialRotation, _SpawnAnchor!, true) as QXRobot;
    }

    /// <summary>
    /// Outside a capture, every entry gains the engine frame time at once; a finished one is announced and moves
    /// to the deployment queue.
    /// </summary>
    public virtual void HandleRobotProduction()
    {
        if (_CaptureInstigator is not null) return;
        var dt = Time.DeltaTime;
        for (var i = _RobotProductionQueue.Count - 1; i >= 0; i--)
        {
            var item = _RobotProductionQueue[i];
            item._TimeInProduction += dt;
            if (item.GetTimeLeft() > 0f) continue;
            OnRobotProductionFinished(this, item._RobotBlueprint);
            MoveRobotToDeploymentQueue(item);
        }
    }

    public void MoveRobotToDeploymentQueue(RobotQueueItem item)
    {
        item.SetDeploymentState(RobotQueueItem.RobotDeploymentState.WaitingForDeployment);
        _RobotDeploymentQueue.Add(item);
        _RobotProductionQueue.Remove(item);
    }

    /// <summary>
    /// Moves the first deployment entry on: doors open and the robot rises on the lift, the doors close and the lift
    /// goes down, then the robot is made live for the owner and leaves the queue.
    /// </summary>
    public virtual void HandleRobotDeployment()
    {
        if (_RobotDeploymentQueue.Count == 0) return;
        var item = _RobotDeploymentQueue[0];
        switch (item.DeploymentState)
        {
            case RobotQueueItem.RobotDeploymentState.WaitingForDeployment:
                StartDeployment(item);
                break;
            case RobotQueueItem.RobotDeploymentState.OnRamp:
                item.SetDeploymentState(RobotQueueItem.RobotDeploymentState.DoorsClosing);
                CloseDoors(item);
                break;
            case RobotQueueItem.RobotDeploymentState.Ready:
                if (IsAlive(_RobotInDeployment)) _RobotInDeployment!.InitializeRobot(item._RobotBlueprint, _OwningPlayer);
                _RobotInDeployment = null;
                _RobotDeploymentQueue.Remove(item);
                break;
        }
    }

    private void StartDeployment(RobotQueueItem item)
    {
        _FactoryDoorL?.ContinueTransition(1f);
        _FactoryDoorR?.ContinueTransition(1f);
        _FactoryLift?.StartTransition(0f, 0.0001f);
        if (_FactoryDoorL is not null)
        {
            TransitionsBase.OnTransitionFinishedDelegate? doorsOpened = null;
            doorsOpened = _ =>
            {
                _FactoryDoorL.OnTransitionFinished -= doorsOpened;
                RaiseLift(item);
            };
            _FactoryDoorL.OnTransitionFinished += doorsOpened;
        }
        _RobotInDeployment = SpawnRobot(item._RobotBlueprint);
        item.SetDeploymentState(RobotQueueItem.RobotDeploymentState.Deploying);
    }

    private void RaiseLift(RobotQueueItem item)
    {
        if (_FactoryLift is null) return;
        _FactoryLift.ContinueTransition(1f);
        TransitionsBase.OnTransitionFinishedDelegate? liftUp = null;
        liftUp = _ =>
        {
            _FactoryLift.OnTransitionFinished -= liftUp;
            if (_RobotDeploymentQueue.Count > 0)
                _RobotDeploymentQueue[0].SetDeploymentState(RobotQueueItem.RobotDeploymentState.OnRamp);
            if (IsAlive(_RobotInDeployment)) _RobotInDeployment!.Transform.SetParent(null, true);
        };
        _FactoryLift.OnTransitionFinished += liftUp;
    }

    private void CloseDoors(RobotQueueItem item)
    {
        _FactoryDoorL?.ContinueTransition(0f);
        _FactoryDoorR?.ContinueTransition(0f);
        if (_FactoryDoorL is null) return;
        TransitionsBase.OnTransitionFinishedDelegate? doorsClosed = null;
        doorsClosed = _ =>
        {
            _FactoryDoorL.OnTransitionFinished -= doorsClosed;
            _FactoryLift?.ContinueTransition(0f);
            item.SetDeploymentState(RobotQueueItem.RobotDeploymentState.Ready);
        };
        _FactoryDoorL.OnTransitionFinished += doorsClosed;
    }

    /// <summary>
    /// Turns deployed robots toward the nearest factory of another team, along whichever ground axis dominates the
    /// direction (z unless x leads by more than 0.025). With no such factory the rotation stays.
    /// </summary>
    private void OnFactoryCapturedHandler(QXGroundFactory factory)
    {
        var target = GetNearestEnemyFactory(OwningTeam);
        if (target is null) return;
        var d = target.Transform.Position - Transform.Position;
        if (d.LengthSquared() <= 0f) return;
        d = Vector3.Normalize(d);
        var look = MathF.Abs(d.X) - MathF.Abs(d.Z) > 0.025f ? new Vector3(d.X, 0f, 0f) : new Vector3(0f, 0f, d.Z);
        if (look.LengthSquared() <= 0f) return;
        _RobotInitialRotation = Mathx.LookRotation(look, Vector3.UnitY);
    }
}
