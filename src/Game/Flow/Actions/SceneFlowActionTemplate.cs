using Our.Engine;

namespace Our.Game.Flow.Actions;

/// <summary>An empty action: succeeds as soon as it starts. The starting point for a new action.</summary>
public class SceneFlowActionTemplate : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionTemplate: ";

    protected override void OnActivated()
    {
        base.OnActivated();
        SetState(ActionState.Succeeded);
    }
}

/// <summary>An empty action for trying out flows: succeeds as soon as it starts.</summary>
public class SceneFlowActionTest : SceneFlowActionBase
{
    public new const string TAG = "SceneFlowActionTest: ";

    protected override void OnActivated()
    {
        base.OnActivated();
        SetState(ActionState.Succeeded);
    }
}
