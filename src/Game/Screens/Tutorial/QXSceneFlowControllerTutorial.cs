using Our.Game.Flow;
using Our.Game.Model;

namespace Our.Game.Screens.Tutorial;

/// <summary>
/// A tutorial: a flow runner that runs only while the player has not finished its tutorial (or when forced) and
/// switches itself off once its flow ends. Its save-step action records the tutorial as finished.
/// </summary>
public class QXSceneFlowControllerTutorial : SceneFlowController
{
    public new const string TAG = "QXSceneFlowControllerTutorial: ";

    public string _TutorialID = "";

    /// <summary>Run even when the tutorial is finished.</summary>
    public bool _ForcedTutorial;

    public string TutorialID => _TutorialID;

    public bool HasPlayerFinishedThisTutorial() => GameController.Get()?._PlayerData?.IsTutorialFinished(_TutorialID) ?? false;

    public virtual bool IsTutorialConditionMet() => !HasPlayerFinishedThisTutorial();

    protected override void OnBegin()
    {
        base.OnBegin();
        if (_ForcedTutorial || !HasPlayerFinishedThisTutorial()) return;
        _Allow = false;
        SceneObject.SetActive(false);
    }

    public override bool CheckStartCondition() => base.CheckStartCondition() && (_ForcedTutorial || IsTutorialConditionMet());

    public override void FinishFlow()
    {
        base.FinishFlow();
        SceneObject.SetActive(false);
    }
}
