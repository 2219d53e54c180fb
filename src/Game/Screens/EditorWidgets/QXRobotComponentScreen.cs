using Our.Game.UI;

namespace Our.Game.Screens.EditorWidgets;

/// <summary>
/// The base of the robot-design screens: every component tile reports its clicks to the nearest such screen above it.
/// </summary>
public abstract class QXRobotComponentScreen : UIScreen
{
    public new const string TAG = "QXRobotComponentScreen: ";

    /// <summary>Called by a component tile below the screen when it is clicked.</summary>
    public abstract void OnComponentButtonClicked(QXBlueprintComponentButton button);
}
