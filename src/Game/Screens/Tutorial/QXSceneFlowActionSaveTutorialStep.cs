using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Model;

namespace Our.Game.Screens.Tutorial;

/// <summary>Records the tutorial of the runner above it as finished in the player's progress; the flow goes on at once.</summary>
public class QXSceneFlowActionSaveTutorialStep : SceneFlowActionBase
{
    public new const string TAG = "QXSceneFlowActionSaveTutorialStep: ";

    protected override void OnActivated()
    {
        base.OnActivated();
        var runner = GetComponentInParent<QXSceneFlowControllerTutorial>(includeInactive: true);
        if (runner is null || string.IsNullOrEmpty(runner.TutorialID))
            Debug.LogError(TAG + "Tutorial ID is not set!");
        else if (GameController.Get()?._PlayerData is { } data)
            data.SaveTutorialFinished(runner.TutorialID);
        else
            Debug.LogError(TAG + "No player progress to record " + runner.TutorialID + " in.");
        SetState(ActionState.Succeeded);
    }
}
