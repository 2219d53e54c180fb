/*
 * Ties a dropdown entry to one robot role, whose enum value is the entry's identifier, so two
 * entries with the same role share an identifier; selecting one reports its role to the editor
 * above, if any.
 */
using Our.Game.Model;
using Our.Game.Screens.Editor;
using Our.Game.UI;

namespace Our.Game.Screens.EditorWidgets;

/// <summary>An entry of the role dropdown; its identifier is the role's value.</summary>
public class QXUIDropdownButtonRobotRole : UIDropdownButton
{
    public new const string TAG = "QXUIDropdownButtonRobotRole: ";

    public ERobotRole _RepresentedRobotRole;

    public ERobotRole RepresentedRobotRole => _RepresentedRobotRole;

    public override int GetDropdownButtonUniqueIdentificator() => (int)_RepresentedRobotRole;

    public override void OnDropdownButtonSelected()
    {
        GetComponentInParent<QXBlueprintEditorScreen>()?.OnRobotRoleChanged(_RepresentedRobotRole);
    }
}
