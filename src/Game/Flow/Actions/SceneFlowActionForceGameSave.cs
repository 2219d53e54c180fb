using Our.Engine;
using Our.Game.Core.Save;

namespace Our.Game.Flow.Actions;

/// <summary>
/// Writes the JSON save dump. Without <see cref="_BlockUntilFinished"/> the flow goes on at once; with it, when the
/// dump reports back, whatever the result.
/// </summary>
public class SceneFlowActionForceGameSave : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionForceGameSave: ";

    public bool _BlockUntilFinished;

    protected override void OnActivated()
    {
        base.OnActivated();
        var save = GameSaveController.Get();
        if (_BlockUntilFinished)
        {
            save?.SaveGameSaveDump(OnGameSaveFinished);
            return;
        }
        save?.SaveGameSaveDump();
        SetState(ActionState.Succeeded);
    }

    /// <summary>The dump's completion callback.</summary>
    public void OnGameSaveFinished(bool result)
    {
        if (CurrentState == ActionState.Started) SetState(ActionState.Succeeded);
    }
}
