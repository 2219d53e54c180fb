using Our.Engine.Input;

namespace Our.Game.Flow;

/// <summary>The flow that runs when the back key (Escape on the desktop) is released, once per scene.</summary>
public class SceneFlowControllerEscPressed : SceneFlowController
{
    public override bool CheckStartCondition() => base.CheckStartCondition() && Input.GetKeyUp(KeyCode.Escape);
}
