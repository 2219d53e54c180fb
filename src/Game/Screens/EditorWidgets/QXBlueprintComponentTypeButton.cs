using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.UI;

namespace Our.Game.Screens.EditorWidgets;

/// <summary>A part-type tab: a selectable button whose highlight shows while it is activated.</summary>
public class QXBlueprintComponentTypeButton : UISelectableButton
{
    public new const string TAG = "QXBlueprintComponentTypeButton: ";

    public QXRobotPartData.ERobotPartType _PartType = QXRobotPartData.ERobotPartType.Chassis;
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_SelectionHighlightRoot))]
    public string _SelectionHighlightRootID = "selection_highlight_root";
    public RectTransform? _SelectionHighlightRoot;
    public bool _Initialized;

    public QXRobotPartData.ERobotPartType PartType => _PartType;

    protected override void OnCreate()
    {
        InitScreenComponents();
        base.OnCreate();
    }

    public override void SetActiveState(bool state)
    {
        base.SetActiveState(state);
        SetSelectionVisualsActive(_IsActivated);
    }

    /// <summary>Binds the highlight root once.</summary>
    public virtual void InitScreenComponents()
    {
        if (_Initialized) return;
        _Initialized = true;
        // Bound at creation; a button given its data while still inactive (not created yet) binds here first.
        RunCreationSteps();
    }

    public void SetSelectionVisualsActive(bool enable)
    {
        InitScreenComponents();
        if (EngineObject.IsAlive(_SelectionHighlightRoot)) _SelectionHighlightRoot!.SceneObject.SetActive(enable);
    }
}
