using Our.Engine;
using Our.Game.Presentation;

namespace Our.Game.Flow.Actions;

/// <summary>Switches the scene controller's camera mode when it differs from the one in force; succeeds at once.</summary>
public class SceneFlowActionGameMode : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionGameMode: ";

    public ECameraMode _NewGameMode = ECameraMode.NotInitialized;

    protected override void OnActivated()
    {
        base.OnActivated();
        var controller = SceneController.Get();
        if (controller is not null && controller.CameraMode != _NewGameMode) controller.CameraMode = _NewGameMode;
        SetState(ActionState.Succeeded);
    }
}
