using Our.Engine;
using Our.Game.Core;

namespace Our.Game.Flow;

/// <summary>
/// The flow that leaves the scene: it starts at its first tick after a menu button requested it and no other flow
/// runs. One per scene; a second copy destroys its own object.
/// </summary>
public class SceneFlowControllerChangeScene : SceneFlowController
{
    public new const string TAG = "SceneFlowControllerChangeScene: ";

    /// <summary>Set by the start and play buttons; nothing clears it, the flow still runs only once.</summary>
    public bool _StartRequested;

    public static SceneFlowControllerChangeScene? Get() => SingleInstance<SceneFlowControllerChangeScene>.Get();

    public void SetFlowEnabled(bool enabled) => _StartRequested = enabled;

    protected override void OnCreate()
    {
        var duplicate = new DuplicateRule(TAG + "Instance already exists ", LogLevel.Log, EDuplicateInstance.DestroyObjectNow);
        if (!SingleInstance<SceneFlowControllerChangeScene>.Claim(this, duplicate)) return;
        base.OnCreate();
    }

    public override bool CheckStartCondition() => base.CheckStartCondition() && _StartRequested;

    protected override void OnDestroyed()
    {
        SingleInstance<SceneFlowControllerChangeScene>.Release(this);
        base.OnDestroyed();
    }
}
