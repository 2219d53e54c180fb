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

    private static SceneFlowControllerChangeScene? _Instance;

    /// <summary>Set by the start and play buttons; nothing clears it, the flow still runs only once.</summary>
    public bool _StartRequested;

    static SceneFlowControllerChangeScene()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static SceneFlowControllerChangeScene? Get() => _Instance;

    public void SetFlowEnabled(bool enabled) => _StartRequested = enabled;

    protected override void OnCreate()
    {
        if (_Instance is null || !IsAlive(_Instance))
        {
            _Instance = this;
            base.OnCreate();
            return;
        }
        Debug.Log(TAG + "Instance already exists " + SceneObject.Name);
        DestroyImmediate(SceneObject);
    }

    public override bool CheckStartCondition() => base.CheckStartCondition() && _StartRequested;

    protected override void OnDestroyed()
    {
        if (_Instance == this) _Instance = null;
        base.OnDestroyed();
    }
}
