using Our.Game.Flow;

namespace Our.Game.Screens.BackKey;

/// <summary>
/// The back-key flow as a phone player expects it: it runs on every release of the back key (Escape on a
/// desktop), not only the first, because it lines its actions up again each time it finishes. Like every flow it
/// waits while another flow runs.
/// </summary>
public class QXSceneFlowControllerBackKey : SceneFlowControllerEscPressed
{
    public new const string TAG = "QXSceneFlowControllerBackKey: ";

    public override void FinishFlow()
    {
        base.FinishFlow();
        // Deactivation finishes the flow too (and clears Initialized first): a runner on its way out stays finished.
        if (!Initialized || !IsLive) return;
        OnBegin();
        _Allow = true;
    }
}
