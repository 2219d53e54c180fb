using System.Globalization;
using System.Numerics;
using System.Text;
using Our.Engine;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Presentation.RTCameras;
using Our.Game.Robots;
using Our.Game.Screens.Battle;
using Our.Game.Screens.EditorWidgets;
using Our.Game.Screens.InfoDialog;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Progress;

namespace Our.Game.Screens.Editor;

/// <summary>
/// The blueprint editor: one robot design's five slots, its name and role. It edits a copy of the blueprint's design
/// and either commits it (and saves all designs) or drops it. It shows the placed parts on the preview anchors, the
/// five slot buttons, the component tiles of the selected slot, the cost, damage per second and health, and the
/// balancing widget that mirrors how the weapons share the energy; it opens the power distribution screen and the
/// detailed stats dialog.
/// </summary>
public class QXBlueprintEditorScreen : QXRobotComponentScreen
{
    public new const string TAG = "QXBlueprintEditorScreen: ";

    public const int MaxRobotComponents = QXRobotDescriptor.PartSlots;

    /// <summary>Part-type masks of the tile list per slot.</summary>
    public const int MaskChassis = (int)QXRobotPartData.ERobotPartType.Chassis;
    public const int MaskPowerUnits = (int)QXRobotPartData.ERobotPartType.PSU;
    public const int MaskPowerUnitsAndWeapons = (int)QXRobotPartData.ERobotPartType.PSU | (int)QXRobotPartData.ERobotPartType.Weapon;
    public static int MaskWeaponsWithEpic => (int)QXRobotPartData.ERobotPartType.Weapon + PlayerData.EpicPartsMask;

    public string _RobotRTPreviewCameraID = "ui_robot";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_RobotPart3DPreviewRoot))] public string _RobotPart3DPreviewRootID = "3d_preview_root";
    [RequiredComponentID(typeof(QXBlueprintComponentButton), Bind = nameof(_ComponentButtons))]
    public string _ComponentButtonID = "bp_component_button";
    [RequiredComponentID(typeof(QXBlueprintComponentTypeButton), Bind = nameof(_ComponentTypeButtons))]
    public string _ComponentTypeButtonID = "bp_component_type_button";
    [RequiredComponentID(typeof(QXBlueprintEditorPreviewButton), Bind = nameof(_ComponentPreviewButtons))]
    public string _ComponentPreviewButtonID = "bp_component_preview_button";
    [RequiredComponentID(typeof(UIOurButton), Bind = nameof(_ComponentDeleteButtons))]
    public string _ComponentDeleteButtonID = "bp_component_delete_button";
    [RequiredComponentID(typeof(Text), Bind = nameof(_BlueprintName))] public string _BlueprintNameID = "bp_name";
    [RequiredComponentID(typeof(Text), Bind = nameof(_RobotResources))] public string _RobotResourcesID = "robot_resources";
    [RequiredComponentID(typeof(UIDropdownButtonRoot), Bind = nameof(_RobotRoleRoot))] public string _RobotRoleRootID = "robot_role_root";
    [RequiredComponentID(typeof(Text), Bind = nameof(_RobotHealthText))] public string _RobotHealthTextID = "robot_health";
    [RequiredComponentID(typeof(Text), Bind = nameof(_RobotDPSText))] public string _RobotDPSTextID = "robot_dps";
    [RequiredComponentID(typeof(UIOurButton), Bind = nameof(_RobotStatsButton))] public string _RobotStatsButtonID = "robot_stats_button";
    [RequiredComponentID(typeof(InputField), Bind = nameof(_BPNameInput))] public string _BPNameInputID = "bp_name_input";
    [RequiredComponentID(typeof(UIProgressBar), Bind = nameof(_ProgressBarSlot_1))] public string _ProgressBarSlot_1ID = "progress_balancing_slot_1";
    [RequiredComponentID(typeof(UIProgressBar), Bind = nameof(_ProgressBarSlot_2))] public string _ProgressBarSlot_2ID = "progress_balancing_slot_2";
    [RequiredComponentID(typeof(UIProgressBar), Bind = nameof(_ProgressBarSlot_3))] public string _ProgressBarSlot_3ID = "progress_balancing_slot_3";
    [RequiredComponentID(typeof(CanvasGroupUITransition), Bind = nameof(_BalancingWidgetRoots))]
    public string _BalancingWidgetRootID = "load_balancing_root";
    [RequiredComponentID(typeof(Image), Bind = nameof(_ProgressBarIcon1))] public string _ProgressBarIcon1ID = "progressbar_icon_1";
    [RequiredComponentID(typeof(Image), Bind = nameof(_ProgressBarIcon2))] public string _ProgressBarIcon2ID = "progressbar_icon_2";
    [RequiredComponentID(typeof(Image), Bind = nameof(_ProgressBarIcon3))] public string _ProgressBarIcon3ID = "progressbar_icon_3";
    [RequiredComponentID(typeof(Image), Bind = nameof(_BalancingBackgroundOn))] public string _BalancingBackgroundOnID = "balancing_background_on";
    [RequiredComponentID(typeof(Image), Bind = nameof(_BalancingBackgroundOff))] public string _BalancingBackgroundOffID = "balancing_background_off";

    /// <summary>Entry i is placed into slot i when a design with fewer than two parts is opened.</summary>
    public List<string> _DefaultRobotPartIDs = new();
    public Vector2 _StatsInfoScreenSize = new(900f, 900f);
    public string _ComponentTypeSwappedAudioID = "";
    public string _ComponentSwappedAudioID = "";

    [NonCopied] public Transform? _RobotPart3DPreviewRoot;
    [NonCopied] public List<QXBlueprintComponentButton> _ComponentButtons = new();
    [NonCopied] public List<QXBlueprintComponentTypeButton> _ComponentTypeButtons = new();
    [NonCopied] public List<QXBlueprintEditorPreviewButton> _ComponentPreviewButtons = new();
    [NonCopied] public List<UIOurButton> _ComponentDeleteButtons = new();
    [NonCopied] public Text? _BlueprintName;
    [NonCopied] public Text? _RobotResources;
    [NonCopied] public UIDropdownButtonRoot? _RobotRoleRoot;
    [NonCopied] public Text? _RobotHealthText;
    [NonCopied] public Text? _RobotDPSText;
    [NonCopied] public UIOurButton? _RobotStatsButton;
    [NonCopied] public InputField? _BPNameInput;
    [NonCopied] public List<UIProgressBar> _ProgressBarSlot_1 = new();
    [NonCopied] public List<UIProgressBar> _ProgressBarSlot_2 = new();
    [NonCopied] public List<UIProgressBar> _ProgressBarSlot_3 = new();
    [NonCopied] public List<CanvasGroupUITransition> _BalancingWidgetRoots = new();
    [NonCopied] public List<Image> _ProgressBarIcon1 = new();
    [NonCopied] public List<Image> _ProgressBarIcon2 = new();
    [NonCopied] public List<Image> _ProgressBarIcon3 = new();
    [NonCopied] public Image? _BalancingBackgroundOn;
    [NonCopied] public Image? _BalancingBackgroundOff;

    [NonCopied] public QXRobotBlueprint? _BlueprintInstigator;
    [NonCopied] public QXGroundFactory? _FactoryScreenInstigator;
    public int _CurrentPartType = 1;
    [NonCopied] public int _LastSelectedPreviewPartIndex;
    [NonCopied] public QXRobotPart?[] _SpawnedPreviewRobotParts = new QXRobotPart?[MaxRobotComponents];
    [NonCopied] public bool _WasEditingFromScratch;
    [NonCopied] public bool _AnyPreviewButtonClicked;

    private QXSceneControllerSelections? _subscribedSelections;
    private QXPowerDistributionScreen? _balancingScreen;

    public static QXBlueprintEditorScreen? Get() => SingleInstance<QXBlueprintEditorScreen>.Get();

    public QXRobotBlueprint? BlueprintInstigator => _BlueprintInstigator;

    /// <summary>The editor's own preview stage when it has one (in a battle the scene's anchors serve the versus stage).</summary>
    public QXPreviewAnchorsAccessor? _RobotPreviewStage;

    /// <summary>The anchors the 3D preview is built on: the editor's own stage, else the scene's.</summary>
    public QXPreviewAnchorsAccessor? RobotPreview => IsAlive(_RobotPreviewStage) ? _RobotPreviewStage : QXPreviewAnchorsAccessor.Get();

    public List<Transform> RobotPreviewAnchors => RobotPreview?.PreviewRootAnchors ?? new List<Transform>();

    // ---- life cycle ----

    protected override void OnCreate()
    {
        if (!SingleInstance<QXBlueprintEditorScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();

        if (_ComponentPreviewButtons.Count != MaxRobotComponents)
            Debug.LogError(TAG + "Robot part preview buttons number doesn't match maximum robot components! Current: "
                           + _ComponentPreviewButtons.Count + " Expected: " + MaxRobotComponents);
        _SpawnedPreviewRobotParts = new QXRobotPart?[MaxRobotComponents];
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        int anchors = RobotPreviewAnchors.Count;
        if (anchors != MaxRobotComponents)
            Debug.LogError(TAG + "Robot part preview anchors number doesn't match maximum robot components! Current: "
                           + anchors + " Expected: " + MaxRobotComponents);
        if (QXSceneControllerSelections.Get() is { } selections)
        {
            selections._OnAnyRobotComponentUpgraded += OnAnyRobotComponentUpgraded;
            _subscribedSelections = selections;
        }
        _BPNameInput?.OnEndEdit.AddListener(OnBPNameChanged);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_subscribedSelections is not null)
        {
            _subscribedSelections._OnAnyRobotComponentUpgraded = (QXSceneControllerSelections.OnRobotComponentUpgradedDelegate?)Delegate.Remove(
                _subscribedSelections._OnAnyRobotComponentUpgraded, (QXSceneControllerSelections.OnRobotComponentUpgradedDelegate)OnAnyRobotComponentUpgraded) ?? (_ => { });
            _subscribedSelections = null;
        }
        _BPNameInput?.OnEndEdit.RemoveAllListeners();
        SingleInstance<QXBlueprintEditorScreen>.Release(this);
    }

    // ---- opening and closing ----

    public virtual bool OpenScreen(QXRobotBlueprint blueprintToEdit)
    {
        _BlueprintInstigator = blueprintToEdit;
        return OpenScreen();
    }

    public virtual bool OpenScreen(QXRobotBlueprint blueprintToEdit, QXGroundFactory openFactoryScreenOnClose)
    {
        _BlueprintInstigator = blueprintToEdit;
        _FactoryScreenInstigator = openFactoryScreenOnClose;
        return OpenScreen();
    }

    public override bool OpenScreen()
    {
        if (_BlueprintInstigator is null) Debug.LogError(TAG + "Use OpenScreen(instigator) instead. ");
        return base.OpenScreen();
    }

    public override bool CloseScreen()
    {
        if (_FactoryScreenInstigator is not null) QXFactoryScreen.Get()?.OpenScreen(_FactoryScreenInstigator);
        _BlueprintInstigator = null;
        _FactoryScreenInstigator = null;
        return base.CloseScreen();
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
    }

    public virtual void PrepareScreen()
    {
        if (_BlueprintInstigator is null)
        {
            Debug.LogError(TAG + "Trying to edit null Blueprint!");
            var blueprints = QXSceneControllerSelections.Get()?.RobotBlueprints;
            if (blueprints is null || blueprints.Count == 0) return;
            _BlueprintInstigator = blueprints[0];
        }
        var bp = _BlueprintInstigator;
        bp.StartEditing();

        _WasEditingFromScratch = (bp.RobotDescriptor?.GetPartsNum() ?? 0) < 2;
        if (_WasEditingFromScratch)
        {
            var data = GameController.Get() is not null ? GameController.GetGameData() : null;
            for (int i = 0; i < _DefaultRobotPartIDs.Count; i++)
            {
                var part = data?.GetRobotPartByName(_DefaultRobotPartIDs[i]);
                if (part is not null) bp.SetRobotPart(part, i);
                else Debug.LogError(TAG + "Default components data is invalid! Check default components IDs!");
            }
        }
        // Guided slot advance: a design built from scratch moves the selection on after each placement until the
        // player picks a slot himself.
        _AnyPreviewButtonClicked = false;

        UpdateScreenTextWidgets();
        SwitchRobotPartButtons(_CurrentPartType, true);
        UpdateBalancingWidget(true);

        _ComponentPreviewButtons.Sort((a, b) => a.RobotPartPositionIndex.CompareTo(b.RobotPartPositionIndex));
        UpdateAllPreviewButtons();

        _LastSelectedPreviewPartIndex = 0;
        SwitchSelectedPreviewPart(0);

        _RobotPart3DPreviewRoot?.SceneObject.SetActive(true);
        UpdateRobot3DPartsPreview();

        if (bp.RobotDescriptor is { } d) _RobotRoleRoot?.SetActiveDropdownItemByIdentificator((int)d.RobotRole);
        _BPNameInput?.SetTextWithoutNotify(bp.BlueprintName);
    }

    // ---- slots and tiles ----

    /// <summary>The tile-list mask of a slot.</summary>
    public static int PartTypeMaskOfSlot(int partIndex) => partIndex switch
    {
        0 => MaskChassis,
        1 => MaskPowerUnits,
        2 or 3 => MaskPowerUnitsAndWeapons,
        _ => MaskWeaponsWithEpic,
    };

    public virtual void SwitchSelectedPreviewPart(int partIndex)
    {
        for (int i = 0; i < _ComponentPreviewButtons.Count; i++)
        {
            var button = _ComponentPreviewButtons[i];
            bool selected = button.RobotPartPositionIndex == partIndex;
            button.SetSelected(selected);
            if (selected) _LastSelectedPreviewPartIndex = i;
        }
        SwitchRobotPartButtons(PartTypeMaskOfSlot(partIndex), false);
    }

    public void SwitchRobotPartButtons(int newRobotPartTypeMask, bool force)
    {
        if (!force && newRobotPartTypeMask == _CurrentPartType)
        {
            UpdateComponentButtonHighlight();
            return;
        }
        _CurrentPartType = newRobotPartTypeMask;
        var player = GameController.Get() is not null ? GameController.GetPlayerData() : null;
        var parts = player?.GetAvailableRobotParts(newRobotPartTypeMask) ?? new List<QXRobotPartData>();
        var selectedPart = SelectedSlotPart();

        int start = 0;
        if ((newRobotPartTypeMask & (int)QXRobotPartData.ERobotPartType.Weapon) != 0 && _ComponentButtons.Count > 0)
        {
            _ComponentButtons[0].SceneObject.SetActive(true);
            _ComponentButtons[0].SetVisualStateClear();
            _ComponentButtons[0].SetEdgeHighlight(false);
            start = 1;
        }
        for (int t = start; t < _ComponentButtons.Count; t++)
        {
            var tile = _ComponentButtons[t];
            int k = t - start;
            if (k >= parts.Count)
            {
                tile.SceneObject.SetActive(false);
                continue;
            }
            var part = parts[k];
            tile.SceneObject.SetActive(true);
            tile.SetRobotPartData(part);
            tile.SetLevel(part.GetLevelOwnedByLocalPlayer(), part.GetComponentUpgradeState());
            tile.SetEdgeHighlight(selectedPart is not null && selectedPart.PartID == part.PartID);
        }
    }

    public void UpdateComponentButtonHighlight()
    {
        var selectedPart = SelectedSlotPart();
        foreach (var tile in _ComponentButtons)
        {
            var part = tile.IsClearButton ? null : tile.RobotPartData;
            tile.SetEdgeHighlight(selectedPart is not null && part is not null && selectedPart.PartID == part.PartID);
        }
    }

    /// <summary>The slot the selected slot button stands for.</summary>
    public int SelectedSlot =>
        _LastSelectedPreviewPartIndex >= 0 && _LastSelectedPreviewPartIndex < _ComponentPreviewButtons.Count
            ? _ComponentPreviewButtons[_LastSelectedPreviewPartIndex].RobotPartPositionIndex
            : _LastSelectedPreviewPartIndex;

    private QXRobotPartData? SelectedSlotPart() =>
        _BlueprintInstigator?.RobotDescriptor is not null && SelectedSlot is >= 0 and < MaxRobotComponents
            ? _BlueprintInstigator.GetRobotPart(SelectedSlot)
            : null;

    public override void OnComponentButtonClicked(QXBlueprintComponentButton button)
    {
        AudioController.Get()?.PlaySound(_ComponentSwappedAudioID);
        var bp = _BlueprintInstigator;
        if (bp is null) return;
        int slot = SelectedSlot;
        if (!button.IsClearButton)
        {
            if (button.RobotPartData is not { } part)
            {
                Debug.LogError(TAG + "RobotPartData is not initialized on : " + button.SceneObject.Name);
                return;
            }
            if (bp.SetRobotPart(part, slot) != 0) return;
        }
        else if (!bp.RemoveRobotPart(slot))
        {
            return;
        }

        UpdateAllPreviewButtons();
        UpdateScreenTextWidgets();
        UpdateRobot3DPartsPreview();
        UpdateComponentButtonHighlight();
        UpdateBalancingWidget(true);

        if (!button.IsClearButton && _WasEditingFromScratch && !_AnyPreviewButtonClicked)
        {
            int next = Math.Min(slot + 1, _ComponentPreviewButtons.Count - 1);
            if (next != slot) SwitchSelectedPreviewPart(next);
        }
    }

    public virtual void OnPreviewButtonClicked(QXBlueprintEditorPreviewButton button)
    {
        _AnyPreviewButtonClicked = true;
        SwitchSelectedPreviewPart(button.RobotPartPositionIndex);
        AudioController.Get()?.PlaySound(_ComponentTypeSwappedAudioID);
    }

    public virtual void OnComponentDeleteButtonClicked(int partIndex)
    {
        if (_BlueprintInstigator is null) return;
        if (_BlueprintInstigator.RemoveRobotPart(partIndex)) UpdateRobot3DPartsPreview();
    }

    public virtual void OnComponentTypeButtonClicked(UISelectableButton button)
    {
    }

    public virtual void OnRobotRoleChanged(ERobotRole role) => _BlueprintInstigator?.SetRobotRole(role);

    // ---- refreshes ----

    public void UpdateAllPreviewButtons()
    {
        var bp = _BlueprintInstigator;
        for (int i = 0; i < _ComponentPreviewButtons.Count; i++)
        {
            var part = bp is not null && i < MaxRobotComponents ? bp.GetRobotPart(i) : null;
            float energy = bp is not null && i < MaxRobotComponents ? bp.GetWeaponEnergyAllocation(i) : 0f;
            _ComponentPreviewButtons[i].SetUpButton(part, energy);
        }
    }

    public void UpdateScreenTextWidgets()
    {
        var bp = _BlueprintInstigator;
        if (bp is null) return;
        if (_BlueprintName is not null) _BlueprintName.Value = bp.BlueprintName;
        if (_RobotResources is not null) _RobotResources.Value = bp.ResourcesToBuild.ToString(CultureInfo.InvariantCulture);
        if (_RobotDPSText is not null) _RobotDPSText.Value = ((int)MathF.Floor(bp.DPS + 0.5f)).ToString(CultureInfo.InvariantCulture);
        if (_RobotHealthText is not null) _RobotHealthText.Value = FloatText(bp.MaximumHealth);
    }

    /// <summary>
    /// A float as text that reads back to the same value on any machine: up to seven significant digits and always
    /// a point for the decimals, whatever the machine's number culture.
    /// </summary>
    public static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public void UpdateRobot3DPartsPreview()
    {
        var bp = _BlueprintInstigator;
        var anchors = RobotPreviewAnchors;
        for (int i = 0; i < MaxRobotComponents; i++)
        {
            var part = bp?.GetRobotPart(i);
            var preview = _SpawnedPreviewRobotParts[i];
            if (preview is not null && !IsAlive(preview)) preview = _SpawnedPreviewRobotParts[i] = null;

            QXRobotPart? spawned = null;
            if (preview is null)
            {
                if (part is null) continue;
                spawned = SpawnPreview(part, false);
            }
            else if (part is null)
            {
                Destroy(preview.SceneObject);
                _SpawnedPreviewRobotParts[i] = null;
                continue;
            }
            else if (preview.PartData?.UITemplateName != part.UITemplateName)
            {
                Destroy(preview.SceneObject);
                _SpawnedPreviewRobotParts[i] = null;
                spawned = SpawnPreview(part, true);
            }
            if (spawned is null) continue;
            _SpawnedPreviewRobotParts[i] = spawned;
            if (i < anchors.Count) spawned.Transform.SetParent(anchors[i], false);
            spawned.Transform.LocalPosition = Vector3.Zero;
            spawned.Transform.LocalRotation = Quaternion.Identity;
            spawned.Transform.LocalScale = Vector3.One;
            // The design is the player's: its parts wear the player's team colour, as the robot will in battle.
            if (GameController.Get()?._PlayerData is { } player) spawned.SetTeamColor(player.PlayerTeamColor);
        }
        RobotPreview?.SetAllAnchorsActive(true);
        RTCameraController.Get(_RobotRTPreviewCameraID)?.RequestRTUpdate();
    }

    private static QXRobotPart? SpawnPreview(QXRobotPartData part, bool enabled)
    {
        var o = GameData.SpawnRobotPart(part, Vector3.Zero, Quaternion.Identity);
        var c = o?.GetComponent<QXRobotPart>();
        if (c is null)
        {
            if (o is not null) Destroy(o);
            return null;
        }
        c.Enabled = enabled;
        return c;
    }

    public void UpdateBalancingWidget(bool instant)
    {
        var bp = _BlueprintInstigator;
        if (bp is null) return;
        if (_BalancingBackgroundOn is not null) _BalancingBackgroundOn.Enabled = true;
        if (_BalancingBackgroundOff is not null) _BalancingBackgroundOff.Enabled = false;

        var w = bp.WeaponsEnergyDistribution?._WeaponEnergyCoefficients ?? Vector3.One;
        float x = w.X, y = w.Y, z = w.Z;
        int layout;
        switch (bp.NumWeaponsInBlueprint)
        {
            case 3:
                layout = 3;
                break;
            case 2:
                layout = 2;
                bool slot2 = bp.GetWeaponEnergyAllocation(2) > 0f;
                bool slot3 = bp.GetWeaponEnergyAllocation(3) > 0f;
                float nx = slot2 ? w.X : w.Y;
                float ny = slot2 && slot3 ? w.Y : w.Z;
                x = nx;
                y = ny;
                break;
            case 1:
                layout = 1;
                x = 1f;
                break;
            default:
                layout = 0;
                x = 1f;
                break;
        }
        for (int i = 0; i < _BalancingWidgetRoots.Count; i++) _BalancingWidgetRoots[i].ContinueTransition(i == layout ? 1f : 0f);
        UpdateBalancingIcons();
        SetBars(_ProgressBarSlot_1, x, instant);
        SetBars(_ProgressBarSlot_2, y, instant);
        SetBars(_ProgressBarSlot_3, z, instant);
    }

    private static void SetBars(List<UIProgressBar> bars, float value, bool instant)
    {
        foreach (var bar in bars)
        {
            if (!IsAlive(bar)) continue;
            if (instant) bar.SetRelativeProgressInstant(value);
            else bar.SetRelativeProgress(value);
        }
    }

    public void UpdateBalancingIcons()
    {
        var bp = _BlueprintInstigator;
        if (bp is null) return;
        var icons = new List<Sprite?>(3);
        for (int slot = 2; slot < MaxRobotComponents; slot++)
            if (bp.GetRobotPart(slot) is { PartType: QXRobotPartData.ERobotPartType.Weapon } weapon) icons.Add(weapon.UISpriteIcon);
        SetIcons(_ProgressBarIcon1, icons, 0);
        SetIcons(_ProgressBarIcon2, icons, 1);
        SetIcons(_ProgressBarIcon3, icons, 2);
    }

    internal static void SetIcons(List<Image> images, List<Sprite?> icons, int k)
    {
        if (k >= icons.Count) return;
        foreach (var image in images)
            if (IsAlive(image)) image.Sprite = icons[k];
    }

    // ---- buttons and events ----

    public Transform? GetBalancingButtonTransform() => _BalancingBackgroundOn?.Transform;

    public virtual void OnRobotLoadButtonPressed()
    {
        if (_BlueprintInstigator is null || QXPowerDistributionScreen.Get() is not { } screen) return;
        screen.OpenScreen(_BlueprintInstigator);
        if (_balancingScreen != screen)
        {
            if (_balancingScreen is not null) _balancingScreen._OnScreenClosed -= OnBalancingScreenClosed;
            screen._OnScreenClosed += OnBalancingScreenClosed;
            _balancingScreen = screen;
        }
    }

    public void OnBalancingScreenClosed(UIScreen screen)
    {
        screen._OnScreenClosed -= OnBalancingScreenClosed;
        if (_balancingScreen == screen) _balancingScreen = null;
        UpdateBalancingWidget(false);
    }

    public void OnPowerDistributionChanged()
    {
        UpdateAllPreviewButtons();
        UpdateScreenTextWidgets();
    }

    public virtual void OnRobotStatsButtonPressed()
    {
        var bp = _BlueprintInstigator;
        if (bp is null) return;
        var first = new StringBuilder();
        var second = new StringBuilder();
        for (int i = 0; i < MaxRobotComponents; i++)
            if (bp.GetRobotPart(i) is { } part) (i < 3 ? first : second).Append(GetRobotPartInfoString(part, i));
        QXGeneralInfoScreen.Get()?.OpenScreen(_RobotStatsButton?.SceneObject, LocalizationController.Translate("DETAILED STATS"),
            first.ToString(), second.ToString(), "1F2B35".HexToColor(), _StatsInfoScreenSize, QXGeneralInfoScreen.ENotchOrientation.Top);
    }

    public string GetRobotPartInfoString(QXRobotPartData data, int partBPIndex)
    {
        int level = data.GetLevelOwnedByLocalPlayer();
        int health = data.GetHealth(level);
        var head = "[" + data._UIName + "]\n" + "Health: " + health.ToString(CultureInfo.InvariantCulture);
        switch (data.PartType)
        {
            case QXRobotPartData.ERobotPartType.Chassis:
                return head + " HP \n" + "  " + LocalizationController.Translate("Energy Allocation: ")
                       + GUIUtils.GetFloatString(data.GetEnergyWaste(level)) + "\n \n";
            case QXRobotPartData.ERobotPartType.PSU:
                return head + " HP \n" + "  " + LocalizationController.Translate("Energy Generation: ")
                       + GUIUtils.GetFloatString(data.GetEnergy(level)) + "\n \n";
        }
        float e = _BlueprintInstigator?.GetWeaponEnergyAllocation(partBPIndex) ?? 0f;
        var gun = data.GetEnergyCorrectedGunInfo(e, level);
        var sb = new StringBuilder(head).Append(" HP\n");
        float c = data.RobotDPSStatsContribution;
        if (c > 0f) sb.Append("Damage: ").Append(FloatText(gun._Damage * c)).Append(" HP\n");
        else if (c < 0f) sb.Append("Healing: ").Append(FloatText(MathF.Abs(gun._Damage * c))).Append(" HP\n");
        sb.Append("Range: ").Append(FloatText(gun._Range)).Append('\n');
        sb.Append("  ").Append(LocalizationController.Translate("Reload Time: ")).Append(GUIUtils.GetFloatString(gun._ReloadTime)).Append("s\n");
        sb.Append("  ").Append(LocalizationController.Translate("Energy Allocation: "))
            .Append(GUIUtils.GetFloatString(e + data.GetEnergyWaste(level))).Append("\n \n");
        return sb.ToString();
    }

    /// <summary>
    /// A typed design name as it is kept: upper case, without the save format's separators ("###", "[##]") or a
    /// '#' at either end that would join a neighbouring separator, and the default name when nothing is left.
    /// </summary>
    public static string CleanDesignName(string? typed)
    {
        var s = (typed ?? "").ToUpperInvariant();
        string before;
        do
        {
            before = s;
            s = s.Replace("###", "", StringComparison.Ordinal).Replace("[##]", "", StringComparison.Ordinal);
        } while (s != before);
        s = s.Trim().Trim('#').Trim();
        return s.Length == 0 ? QXRobotDescriptor.DefaultName : s;
    }

    public void OnBPNameChanged(string bpName)
    {
        if (_BlueprintInstigator is null) return;
        _BlueprintInstigator.BlueprintName = CleanDesignName(bpName);
        _BPNameInput?.SetTextWithoutNotify(_BlueprintInstigator.BlueprintName);
        if (_BlueprintName is not null) _BlueprintName.Value = _BlueprintInstigator.BlueprintName;
    }

    public void OnAnyRobotComponentUpgraded(string componentID)
    {
        if (_BlueprintInstigator is null) return;
        _BlueprintInstigator.UpdateAllCachedStats();
        UpdateScreenTextWidgets();
        UpdateRobot3DPartsPreview();
    }

    public virtual void OnSaveClicked()
    {
        var bp = _BlueprintInstigator;
        if (bp is not null)
        {
            bp.FinishEditing(false);
            bp.IsBuildable();
        }
        if (GameController.Get() is not null) GameController.GetPlayerData().SaveBlueprints();
        QXBPSelectionScreen.Get()?.OpenScreen();
        CloseScreen();
    }

    public virtual void OnExitClicked()
    {
        _BlueprintInstigator?.FinishEditing(true);
        QXBPSelectionScreen.Get()?.OpenScreen();
        CloseScreen();
    }
}
