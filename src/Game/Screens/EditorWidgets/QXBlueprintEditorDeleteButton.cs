using Our.Game.Screens.Editor;
using Our.Game.UI;

namespace Our.Game.Screens.EditorWidgets;

/// <summary>The clear button of one design slot; clicks go to the editor above it.</summary>
public class QXBlueprintEditorDeleteButton : UIOurButton
{
    public new const string TAG = "QXBlueprintEditorDeleteButton: ";

    public int _RobotPartPositionIndex;

    public int RobotPartPositionIndex => _RobotPartPositionIndex;

    public override void OnButtonClicked()
    {
        GetComponentInParent<QXBlueprintEditorScreen>()?.OnComponentDeleteButtonClicked(_RobotPartPositionIndex);
    }
}
