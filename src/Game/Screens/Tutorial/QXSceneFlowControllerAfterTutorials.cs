using Our.Game.Flow;
using Our.Game.Model;

namespace Our.Game.Screens.Tutorial;

/// <summary>
/// A flow for players past the tutorials: it runs only in a scene that began with every listed tutorial finished,
/// so nothing it shows lands among the tutorials' own messages; in the scene where a tutorial is still played it
/// finishes without running, and the next scene of its kind runs it.
/// </summary>
public class QXSceneFlowControllerAfterTutorials : SceneFlowController
{
    public new const string TAG = "QXSceneFlowControllerAfterTutorials: ";

    /// <summary>The tutorials that must all be finished when the scene begins.</summary>
    public List<string> _TutorialIDs = new();

    protected override void OnBegin()
    {
        base.OnBegin();
        var player = GameController.Get()?._PlayerData;
        if (player is not null && _TutorialIDs.TrueForAll(player.IsTutorialFinished)) return;
        // Finishing strikes this flow from the waiting lists of others, as if it had run.
        FinishFlow();
    }
}
