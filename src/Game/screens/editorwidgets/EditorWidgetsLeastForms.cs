namespace Our;

/// <summary>
/// The blueprint editor as its widgets see it: the slot buttons, the slot clear buttons and the role entries report
/// to it. The editor's own behaviour overrides these.
/// </summary>
public class QXBlueprintEditorScreen : QXRobotComponentScreen
{
    public new const string TAG = "QXBlueprintEditorScreen: ";

    public override void OnComponentButtonClicked(QXBlueprintComponentButton button) { }

    /// <summary>A slot button was clicked.</summary>
    public virtual void OnPreviewButtonClicked(QXBlueprintEditorPreviewButton button) { }

    /// <summary>The clear button of a slot was clicked.</summary>
    public virtual void OnComponentDeleteButtonClicked(int robotPartPositionIndex) { }

    /// <summary>A role entry was chosen.</summary>
    public virtual void OnRobotRoleChanged(ERobotRole role) { }
}
