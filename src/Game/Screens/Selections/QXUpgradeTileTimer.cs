using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens.EditorWidgets;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The time left of a running upgrade on a component tile's upgrading overlay, refreshed twice a second while the
/// overlay shows.
/// </summary>
public class QXUpgradeTileTimer : Component
{
    public const string TAG = "QXUpgradeTileTimer: ";

    public const float RefreshSeconds = 0.5f;

    public QXBlueprintComponentButton? _Tile;
    public Text? _TimeText;

    [NonCopied] private float _nextRefresh;

    protected override void OnActivated() => _nextRefresh = 0f;

    protected override void Tick()
    {
        if (Time.UnscaledTime < _nextRefresh) return;
        _nextRefresh = Time.UnscaledTime + RefreshSeconds;
        if (_Tile?.RobotPartData is not { } part || _TimeText is null || GameController.Get()?._PlayerData is not { } data) return;
        _TimeText.Value = GUIUtils.GetTimeStringEx(data.GetRemainingUpgradeTime(part.PartID), false);
    }
}
