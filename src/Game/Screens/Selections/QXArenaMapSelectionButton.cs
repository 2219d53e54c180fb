using System.Globalization;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI;

namespace Our.Game.Screens.Selections;

/// <summary>
/// A map of an arena panel: its number and crowns, and one of three looks: finished (playable, with crowns), not
/// finished (playable, no crowns) or not available (locked; the button ignores presses). Selecting it makes its map
/// the selected one through the panel above it.
/// </summary>
public class QXArenaMapSelectionButton : UIOurButton
{
    public new const string TAG = "QXArenaMapSelectionButton: ";

    [RequiredComponentID(typeof(Text), Bind = nameof(_OwnedCrowsText))] public string _OwnedCrowsTextID = "owned_crowns";
    [NonCopied] public Text? _OwnedCrowsText;
    [RequiredComponentID(typeof(Text), Bind = nameof(_MapIndex))] public string _MapIndexID = "map_index";
    [NonCopied] public Text? _MapIndex;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_ArenaNotFinishedRoot))] public string _ArenaNotFinishedRootID = "arena_not_finished_root";
    [NonCopied] public Transform? _ArenaNotFinishedRoot;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_ArenaFinishedRoot))] public string _ArenaFinishedRootID = "arena_finished_root";
    [NonCopied] public Transform? _ArenaFinishedRoot;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_ArenaNotAvailableRoot))]
    public string _ArenaNotAvailableRootID = "arena_not_available_root";
    [NonCopied] public Transform? _ArenaNotAvailableRoot;

    public int _ArenaMapIndex;

    public int ArenaMapIndex
    {
        get => _ArenaMapIndex;
        set
        {
            _ArenaMapIndex = value;
            SetArenaIndexText();
        }
    }

    public void SetArenaIndexText()
    {
        if (_MapIndex is not null) _MapIndex.Value = (_ArenaMapIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void SetOwnedCrownsNum(int crownsNum)
    {
        if (_OwnedCrowsText is not null) _OwnedCrowsText.Value = crownsNum.ToString(CultureInfo.InvariantCulture);
    }

    public void SetArenaMapButtonState(bool available, bool finished)
    {
        SetRoot(_ArenaFinishedRoot, available && finished);
        SetRoot(_ArenaNotFinishedRoot, available && !finished);
        SetRoot(_ArenaNotAvailableRoot, !available);
        _IsActive = available;
    }

    private static void SetRoot(Transform? root, bool on)
    {
        if (EngineObject.IsAlive(root)) root!.SceneObject.SetActive(on);
    }

    /// <summary>The button's click handling in place of the selected event, then the panel's map choice.</summary>
    public override void OnButtonSelected()
    {
        OnButtonClicked();
        GetComponentInParent<QXArenaPurchaseScreen>()?.OnMapSelectionButtonClicked(this);
    }
}
