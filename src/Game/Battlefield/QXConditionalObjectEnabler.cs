using Our.Engine;

namespace Our.Game.Battlefield;

/// <summary>Keeps its scene object only in the kinds of scene it is enabled for: combat scenes or all the others.</summary>
public class QXConditionalObjectEnabler : Component
{
    public const string TAG = "QXConditionalObjectEnabler: ";

    public bool _EnabledOnSceneSelections = true;
    public bool _EnabledOnSceneCombat = true;

    protected override void OnCreate()
    {
        var active = QXSceneController.IsCombatScene() ? _EnabledOnSceneCombat : _EnabledOnSceneSelections;
        SceneObject.SetActive(active);
    }
}
