using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens.EditorWidgets;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The component upgrade list, a page of the selections scene: one tile per part the player owns, two per row, and
/// optionally a second group of the parts the player's arenas make available but that are not owned. A tile opens
/// the upgrade sub-screen on its part.
/// </summary>
public class QXComponentUpgradeScreen : QXRobotComponentScreen
{
    public new const string TAG = "QXComponentUpgradeScreen: ";

    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_OwnedComponentsRoot))] public string _OwnedComponentsRootID = "owned_components_root";
    [NonCopied] public RectTransform? _OwnedComponentsRoot;
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_AvailableComponentsRoot))]
    public string _AvailableComponentsRootID = "available_components_root";
    [NonCopied] public RectTransform? _AvailableComponentsRoot;

    /// <summary>The tile template; its object carries a <see cref="QXBlueprintComponentButton"/>.</summary>
    public SceneObject? _ComponentButtonPrefab;

    public int _ButtonOffsetXPixels = 900;
    public int _ButtonOffsetYPixels = 900;
    public bool _ShowPurchasedComponents;

    [NonCopied] public List<QXBlueprintComponentButton> _ComponentButtons = new();

    [NonCopied] private PlayerData? _subscribedData;

    public static QXComponentUpgradeScreen? Get() => SingleInstance<QXComponentUpgradeScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<QXComponentUpgradeScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
        _subscribedData = GameController.Get()?._PlayerData;
        if (_subscribedData is not null) _subscribedData.OnOwnedArenasChanged += OnOwnedArenasChanged;
    }

    protected override void OnDestroyed()
    {
        if (GameController.Get() is not null && _subscribedData is not null) _subscribedData.OnOwnedArenasChanged -= OnOwnedArenasChanged;
        _subscribedData = null;
        base.OnDestroyed();
        SingleInstance<QXComponentUpgradeScreen>.Release(this);
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
    }

    /// <summary>
    /// Builds a tile for every owned part (and, when set, every available one), in database order. The tiles of an
    /// earlier preparation go first, so a page opened again shows one set.
    /// </summary>
    public virtual void PrepareScreen()
    {
        RemoveTiles();
        var data = GameController.Get()?._PlayerData;
        if (data?._GameData is not { } gameData || _ComponentButtonPrefab is null) return;
        int ownedColumn = 0, availableColumn = 0;
        float ownedY = 0f, availableY = 0f;
        foreach (var part in gameData.GetAllRobotParts())
        {
            QXBlueprintComponentButton? tile;
            if (part.IsOwnedByLocalPlayer())
                tile = PlaceTile(_OwnedComponentsRoot, ref ownedColumn, ref ownedY);
            else if (_ShowPurchasedComponents && part.IsAvailableToLocalPlayer())
                tile = PlaceTile(_AvailableComponentsRoot, ref availableColumn, ref availableY);
            else
                continue;
            if (tile is null) continue;
            tile.SetRobotPartData(part);
            tile.SetLevel(part.GetLevelOwnedByLocalPlayer(), part.GetComponentUpgradeState());
            _ComponentButtons.Add(tile);
        }
        if (_OwnedComponentsRoot is { } root) root.SizeDelta = new Vector2(root.SizeDelta.X, MathF.Abs(ownedY));
    }

    /// <summary>A new tile under <paramref name="root"/> at the grid's next place; the column and row offset move on.</summary>
    private QXBlueprintComponentButton? PlaceTile(RectTransform? root, ref int column, ref float y)
    {
        if (root is null || _ComponentButtonPrefab is null) return null;
        // The template is kept inactive: a copy is placed before it comes alive, so its animations start from its place.
        var copy = SceneObject.Instantiate(_ComponentButtonPrefab, root);
        var tile = copy.GetComponent<QXBlueprintComponentButton>();
        if (copy.Transform is RectTransform rt) rt.AnchoredPosition3D = new Vector3(column * _ButtonOffsetXPixels, y, 0f);
        copy.SetActive(true);
        column++;
        if (column >= 2)
        {
            column = 0;
            y += _ButtonOffsetYPixels;
        }
        return tile;
    }

    /// <summary>Every tile shows its part's level and upgrade state again.</summary>
    public void UpdateComponentsState()
    {
        foreach (var tile in _ComponentButtons)
            if (IsAlive(tile) && tile.RobotPartData is { } part)
                tile.SetLevel(part.GetLevelOwnedByLocalPlayer(), part.GetComponentUpgradeState());
    }

    /// <summary>The player's arenas changed: the tiles are built again.</summary>
    public void OnOwnedArenasChanged() => PrepareScreen();

    private void RemoveTiles()
    {
        foreach (var tile in _ComponentButtons)
            if (IsAlive(tile)) SceneObject.Destroy(tile.SceneObject);
        _ComponentButtons.Clear();
    }

    public override void OnComponentButtonClicked(QXBlueprintComponentButton button)
    {
        if (button.RobotPartData is not { } part)
        {
            Debug.LogError(TAG + "RobotPartData is not initialized on : " + button.SceneObject.Name);
            return;
        }
        QXComponentUpgradeSubScreen.Get()?.OpenScreen(part);
    }
}
