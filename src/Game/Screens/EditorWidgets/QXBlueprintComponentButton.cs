/*
 * Drives one part tile through three looks: available, not found and clear. OnCreate first gives
 * the tile the not-found look, and later calls to SetRobotPartData or SetVisualStateClear choose
 * another. Both methods switch the other two looks off and start the wanted one through StartLook,
 * so a single look stays active. They also keep the clear and initialized flags in step, which
 * tell a reader how to take the stored part. SetLevel and SetEdgeHighlight change overlays on
 * their own and leave the look alone.
 */
using System.Collections.Generic;
using System.Globalization;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Game.Screens.EditorWidgets;

/// <summary>
/// A tile that shows one robot part: available, not yet found, or the clear tile. Clicks go to the nearest
/// <see cref="QXRobotComponentScreen"/> above it.
/// </summary>
public class QXBlueprintComponentButton : UIOurButton
{
    public new const string TAG = "QXBlueprintComponentButton: ";

    /// <summary>Delay between the appearance of neighbouring tiles of a list, seconds.</summary>
    public const float AppearDelayPerSibling = 0.08333f;

    /// <summary>
    /// The attribute ties this ID to the field named in Bind, and nameof keeps the pair together
    /// when the field is renamed. The same pattern repeats below; for the icons and rarity edges
    /// the bound field is a list.
    /// </summary>
    [RequiredComponentID(typeof(Text), Bind = nameof(_BPName))]
    public string _BPNameID = "blueprint_name";
    [RequiredComponentID(typeof(Text), Bind = nameof(_BPResCost))]
    public string _BPTimeToBuildID = "blueprint_timeToBuild";
    [RequiredComponentID(typeof(Text), Bind = nameof(_ComponentLevel))]
    public string _ComponentLevelID = "component_level";
    [RequiredComponentID(typeof(TransitionsController), Bind = nameof(_AvailableTransition))]
    public string _AvailableTransitionID = "to_ready_transition";
    [RequiredComponentID(typeof(TransitionsController), Bind = nameof(_NotAvailableTransition))]
    public string _NotAvailableTransitionID = "to_notready_transition";
    [RequiredComponentID(typeof(TransitionsController), Bind = nameof(_ClearTransition))]
    public string _ClearTransitionID = "to_clear_transition";
    [RequiredComponentID(typeof(Image), Bind = nameof(_ComponentIcons))]
    public string _ComponentIconID = "component_icon";
    [RequiredComponentID(typeof(Image), Bind = nameof(_RarityEdge))]
    public string _RarityEdgeID = "rarity_edge";
    [RequiredComponentID(typeof(Image), Bind = nameof(_EdgeHighlight))]
    public string _EdgeHighlightID = "edge_highlight";
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_UpgradeReadyRoot))]
    public string _UpgradeReadyRootID = "upgrade_ready_overlay";
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_UpgradeRunningRoot))]
    public string _UpgradeRunningRootID = "upgrade_running_overlay";

    public Text? _BPName;
    public Text? _BPResCost;
    public Text? _ComponentLevel;
    public TransitionsController? _AvailableTransition;
    public TransitionsController? _NotAvailableTransition;
    public TransitionsController? _ClearTransition;
    public List<Image> _ComponentIcons = new();
    public List<Image> _RarityEdge = new();
    public Image? _EdgeHighlight;
    public RectTransform? _UpgradeReadyRoot;
    public RectTransform? _UpgradeRunningRoot;

    public QXRobotPartData? _RobotPartData;
    public bool _IsClearButton;
    /// <summary>
    /// True after any SetRobotPartData call, even with null, and false after SetVisualStateClear.
    /// It therefore says that the part field describes the tile, not that a part is present.
    /// </summary>
    public bool _ButtonDataInitialized;

    public QXRobotPartData? RobotPartData
    {
        get => _RobotPartData;
        set => SetRobotPartData(value);
    }

    public bool IsClearButton => _IsClearButton;

    public bool ButtonDataInitialized => _ButtonDataInitialized;

    protected override void OnCreate()
    {

        // Stores null as the part, so a part assigned before creation is replaced here; assign
        // parts after the tile has been created.
        SetRobotPartData(null);

        if (_AvailableTransition is not null)
        {
            // Tiles of one parent appear one after another: sibling 0 waits 0 s, sibling 3 waits 3
            // * 0.08333 = 0.25 s. The index is read once, so reordering tiles later does not
            // change their delays.
            float delay = Transform.SiblingIndex * AppearDelayPerSibling;
            // The look may not have been created yet (its object can start inactive), so its members are read
            // from its registry when it has none of its own yet.
            var members = _AvailableTransition.Transitions.Count > 0
                ? _AvailableTransition.Transitions
                : RequiredComponentsWithID.GetRegisteredComponents<TransitionsBase>(_AvailableTransition, _AvailableTransition._TransitionsID);
            foreach (var t in members) t.SetInitialDelay(delay);
        }
        base.OnCreate();
    }

    /// <summary>Shows a part; without a part, or one the player cannot reach yet, the not-found look.</summary>
    public void SetRobotPartData(QXRobotPartData? part)
    {
        // Stored before the availability test, so a part that shows as not found can still be read
        // through RobotPartData, for example by the screen that receives the click.
        _RobotPartData = part;
        // Dropping the flag lets a later SetVisualStateClear pass its early return and show the
        // clear look again.
        _IsClearButton = false;

        if (part is not null && part.IsAvailableToLocalPlayer())
        {
            if (_BPName is not null) _BPName.Value = part._UIName;
            if (_BPResCost is not null) _BPResCost.Value = part.ResourcesToBuild.ToString(CultureInfo.InvariantCulture);
            StartLook(_AvailableTransition);
            SetLookActive(_NotAvailableTransition, false);
            SetLookActive(_ClearTransition, false);
            SetItemRarity(part.Rarity);
            var icon = GameData.LoadRobotPartIconResource(part);
            foreach (var image in _ComponentIcons)
            {
                // Entries can be dead engine objects, so each one is tested before use; the icon
                // is loaded once and shared by them all.
                if (!EngineObject.IsAlive(image)) continue;
                image.Sprite = icon;
                image.Enabled = true;
            }
        }
        else
        {
            if (_BPName is not null) _BPName.Value = LocalizationController.Translate("NOT FOUND YET");
            SetLookActive(_AvailableTransition, false);
            SetLookActive(_ClearTransition, false);
            StartLook(_NotAvailableTransition);
            // Without an available part the edge falls back to Normal, so a rarity shown earlier
            // does not linger on the tile.
            SetItemRarity(QXRobotPartData.ERobotPartRarity.Normal);
            foreach (var image in _ComponentIcons)
                if (EngineObject.IsAlive(image)) image.Enabled = false;
        }
        _ButtonDataInitialized = true;
    }

    /// <summary>Turns the tile into the clear tile; the stored part stays.</summary>
    public void SetVisualStateClear()
    {
        // A repeated call ends here, so the clear transition is not restarted on a tile that
        // already shows it.
        if (_IsClearButton) return;
        SetLookActive(_AvailableTransition, false);
        SetLookActive(_NotAvailableTransition, false);
        StartLook(_ClearTransition);
        // The old part is still in the part field, so callers should test IsClearButton before
        // they trust RobotPartData.
        _IsClearButton = true;
        _ButtonDataInitialized = false;
        SetItemRarity(QXRobotPartData.ERobotPartRarity.Normal);
    }

    /// <summary>Shows the edge of one rarity only.</summary>
    public void SetItemRarity(QXRobotPartData.ERobotPartRarity rarity)
    {
        // The enum value is used directly as a list index, so the order of the edge images must
        // match the order of the enum. With four edges, a rarity of value 2 turns on edge 2 and
        // turns off 0, 1 and 3.
        int index = (int)rarity;
        // A value outside the list, or an empty list, logs a warning and leaves each edge as it
        // was.
        if (index < 0 || index >= _RarityEdge.Count)
        {
            Debug.LogWarning(TAG + "Rarity edge can't be updated due to data problem!");
            return;
        }
        for (int i = 0; i < _RarityEdge.Count; i++)
            if (EngineObject.IsAlive(_RarityEdge[i])) _RarityEdge[i].SceneObject.SetActive(i == index);
    }

    /// <summary>Level text and upgrade overlays: 2 ready, 1 running, 0 none; other states leave the overlays.</summary>
    public void SetLevel(int level, int upgradeState)
    {
        if (_ComponentLevel is not null) _ComponentLevel.Value = level.ToString(CultureInfo.InvariantCulture);
        switch (upgradeState)
        {
            case 2:
                SetNodeActive(_UpgradeReadyRoot, true);
                SetNodeActive(_UpgradeRunningRoot, false);
                break;
            case 1:
                SetNodeActive(_UpgradeReadyRoot, false);
                SetNodeActive(_UpgradeRunningRoot, true);
                break;
            case 0:
                SetNodeActive(_UpgradeReadyRoot, false);
                SetNodeActive(_UpgradeRunningRoot, false);
                break;
        }
    }

    public void SetEdgeHighlight(bool enabled)
    {
        // The null-forgiving mark relies on IsAlive turning down null as well as dead objects; the
        // helpers below do the same.
        if (EngineObject.IsAlive(_EdgeHighlight)) _EdgeHighlight!.Enabled = enabled;
    }

    public override void OnButtonClicked()
    {
        // With no such screen above the tile, the click does nothing. The tile passes itself, so
        // the screen can read both its part and its clear flag.
        GetComponentInParent<QXRobotComponentScreen>()?.OnComponentButtonClicked(this);
    }

    /// <summary>
    /// Activates the look's object before asking for the transition, since the object may have been
    /// switched off by an earlier change of look. A missing look is skipped.
    /// </summary>
    private static void StartLook(TransitionsController? look)
    {
        if (!EngineObject.IsAlive(look)) return;
        look!.SceneObject.SetActive(true);
        // A look authored active is not created yet while the tile itself is being created.
        look.StartTransitionWhenReady(0f, 1f);
    }

    private static void SetLookActive(TransitionsController? look, bool active)
    {
        if (EngineObject.IsAlive(look)) look!.SceneObject.SetActive(active);
    }

    private static void SetNodeActive(Transform? node, bool active)
    {
        if (EngineObject.IsAlive(node)) node!.SceneObject.SetActive(active);
    }
}
