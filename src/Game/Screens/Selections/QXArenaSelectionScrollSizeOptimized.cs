using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Model;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The arena list's content height: an owned arena's panel shows only its maps, so every owned arena makes the list
/// shorter by <see cref="_ScrollSizeReductionPerArena"/>.
/// </summary>
public class QXArenaSelectionScrollSizeOptimized : Component
{
    public const string TAG = "QXArenaSelectionScrollSizeOptimized: ";

    public float _OriginalScrollSize = 1000f;
    public float _ScrollSizeReductionPerArena = 500f;

    protected override void OnCreate()
    {
        if (Transform is RectTransform rt) _OriginalScrollSize = rt.SizeDelta.Y;
    }

    protected override void OnBegin() => UpdateScrollSize();

    public void UpdateScrollSize()
    {
        if (Transform is not RectTransform rt) return;
        var data = GameController.Get()?._PlayerData;
        var owned = 0;
        if (data?.MissionData is { } missions)
            foreach (var arena in missions.Arenas)
                if (data.GetArenaOwnershipState(arena._ArenaID) == 2) owned++;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, _OriginalScrollSize - _ScrollSizeReductionPerArena * owned);
    }
}
