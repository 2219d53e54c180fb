using Our.Engine;

namespace Our.Game.UI;

/// <summary>
/// A screen's order number among the UI root's children: lower values come first, so a higher value is drawn in
/// front. A screen without one counts as 0.
/// </summary>
public class UIScreenPriority : Component
{
    public const string TAG = "UIScreenPriority: ";

    public int _Priority;

    public int Priority => _Priority;
}
