using Our.Engine;

namespace Our.Game.Screens.EditorWidgets;

/// <summary>A marker component on robot part buttons; it holds nothing.</summary>
public class QXRobotPartButton : Component
{
    public const string TAG = "QXRobotPartButton: ";
}

/// <summary>A marker component on the build-defence widget; it holds nothing.</summary>
public class QXBuildDefenseWidget : Component
{
    public const string TAG = "QXBuildDefenseWidget: ";
}
