/*
 * Lets the player split a design's energy among its weapons by pressing or dragging bars. Opening
 * the screen with a design stores it, maps its filled weapon slots to bar positions and shows the
 * layout that fits the weapon count. From then on the slider handle turns each pointer event into
 * a height, and its parent screen snaps that to a weight, writes it into the design, has the
 * design's stats updated and redraws the figures. The screen keeps no weights of its own: the
 * design holds them, and the slot mapping built on opening decides which weight a bar edits.
 */
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.UI;
using Our.Game.UI.Progress;

namespace Our.Game.Screens.Editor;

/// <summary>
/// How a design's weapons share the energy its power units deliver: one bar per weapon (slots 2, 3 and 4), their
/// icons, names, powers and shares, the chassis icon, the total power and the power left to the other parts. A bar
/// sets its weapon's weight between <see cref="_BarsMinValue"/> and <see cref="_BarsMaxValue"/> in steps of 1 %;
/// the weights are written into the edited design, so the editor's Save keeps them and its Exit drops them.
/// </summary>
public class QXPowerDistributionScreen : UIScreen
{
    public new const string TAG = "QXPowerDistributionScreen: ";

    /// <summary>
    /// Ids without a Bind name are looked up in OnCreate and give lists, since several components
    /// can carry the same id, for instance one bar in each layout. Ids with a Bind name point to a
    /// single nullable field, which is checked for null before use.
    /// </summary>
    [RequiredComponentID(typeof(UIProgressBar))] public string _ProgressBar1ID = "progress_bar_slot_1";
    [RequiredComponentID(typeof(UIProgressBar))] public string _ProgressBar2ID = "progress_bar_slot_2";
    [RequiredComponentID(typeof(UIProgressBar))] public string _ProgressBar3ID = "progress_bar_slot_3";
    [RequiredComponentID(typeof(Text))] public string _Percentage1ID = "percentage_slot_1";
    [RequiredComponentID(typeof(Text))] public string _Percentage2ID = "percentage_slot_2";
    [RequiredComponentID(typeof(Text))] public string _Percentage3ID = "percentage_slot_3";
    [RequiredComponentID(typeof(Transform))] public string _BalancingWidgetRootID = "load_balancing_root";
    [RequiredComponentID(typeof(Image))] public string _ProgressBarIcon1ID = "weapon_icon_1";
    [RequiredComponentID(typeof(Image))] public string _ProgressBarIcon2ID = "weapon_icon_2";
    [RequiredComponentID(typeof(Image))] public string _ProgressBarIcon3ID = "weapon_icon_3";
    [RequiredComponentID(typeof(Image), Bind = nameof(_ChassisIcon))] public string _ChassisIconID = "chassis_icon";
    [RequiredComponentID(typeof(Text), Bind = nameof(_RobotPower))] public string _RobotPowerID = "robot_power";
    [RequiredComponentID(typeof(Text), Bind = nameof(_ChassisPower))] public string _ChassisPowerID = "chassis_power";
    [RequiredComponentID(typeof(Text))] public string _WeaponName1ID = "weapon_name_1";
    [RequiredComponentID(typeof(Text))] public string _WeaponName2ID = "weapon_name_2";
    [RequiredComponentID(typeof(Text))] public string _WeaponName3ID = "weapon_name_3";
    [RequiredComponentID(typeof(Text))] public string _WeaponPower1ID = "weapon_power_1";
    [RequiredComponentID(typeof(Text))] public string _WeaponPower2ID = "weapon_power_2";
    [RequiredComponentID(typeof(Text))] public string _WeaponPower3ID = "weapon_power_3";
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_CenterTransform))] public string _CenterTransformID = "center_transform";

    /// <summary>Smallest weight a bar can set.</summary>
    public float _BarsMinValue = 0.1f;

    /// <summary>Largest weight a bar can set; also the scale of a bar.</summary>
    public float _BarsMaxValue = 1f;

    /// <summary>
    /// The array index is the weapon's position among the fitted weapons, not its slot; the inner
    /// list holds the components registered under that position's id. The empty lists let the loops
    /// run harmlessly before OnCreate has bound anything.
    /// </summary>
    [NonCopied] public List<UIProgressBar>[] _ProgressBars = [new(), new(), new()];
    [NonCopied] public List<Text>[] _Percentages = [new(), new(), new()];
    [NonCopied] public List<Transform> _BalancingWidgetRoots = new();
    [NonCopied] public List<Image>[] _ProgressBarIcons = [new(), new(), new()];
    [NonCopied] public Image? _ChassisIcon;
    [NonCopied] public Text? _RobotPower;
    [NonCopied] public Text? _ChassisPower;
    [NonCopied] public List<Text>[] _WeaponNames = [new(), new(), new()];
    [NonCopied] public List<Text>[] _WeaponPowers = [new(), new(), new()];
    [NonCopied] public RectTransform? _CenterTransform;

    /// <summary>
    /// The design being edited, set by OpenScreen with a blueprint. While it is null, PrepareScreen
    /// and UpdateEnergyStats return without touching the display.
    /// </summary>
    [NonCopied] public QXRobotBlueprint? _BlueprintInstigator;

    /// <summary>For the k-th weapon of the design in slot order, its weight index (its slot minus 2).</summary>
    [NonCopied] public List<int> _WeaponSlotsIdentifier = new();

    public static QXPowerDistributionScreen? Get() => SingleInstance<QXPowerDistributionScreen>.Get();

    public QXRobotBlueprint? BlueprintInstigator => _BlueprintInstigator;

    protected override void OnCreate()
    {
        // A duplicate instance stops here, before the base setup and the binding, so its component
        // lists stay empty.
        if (!SingleInstance<QXPowerDistributionScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
        _ProgressBars = [Bind<UIProgressBar>(_ProgressBar1ID), Bind<UIProgressBar>(_ProgressBar2ID), Bind<UIProgressBar>(_ProgressBar3ID)];
        _Percentages = [Bind<Text>(_Percentage1ID), Bind<Text>(_Percentage2ID), Bind<Text>(_Percentage3ID)];
        _BalancingWidgetRoots = Bind<Transform>(_BalancingWidgetRootID);
        _ProgressBarIcons = [Bind<Image>(_ProgressBarIcon1ID), Bind<Image>(_ProgressBarIcon2ID), Bind<Image>(_ProgressBarIcon3ID)];
        _WeaponNames = [Bind<Text>(_WeaponName1ID), Bind<Text>(_WeaponName2ID), Bind<Text>(_WeaponName3ID)];
        _WeaponPowers = [Bind<Text>(_WeaponPower1ID), Bind<Text>(_WeaponPower2ID), Bind<Text>(_WeaponPower3ID)];
    }

    private List<T> Bind<T>(string id) where T : class => RequiredComponentsWithID.GetRegisteredComponents<T>(this, id);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        SingleInstance<QXPowerDistributionScreen>.Release(this);
    }

    /// <summary>
    /// Stores the design before opening, because OnScreenOpened reads it to fill the screen. The
    /// centre moves onto the editor's balancing button only if the editor, the button and the
    /// centre transform all exist; otherwise it stays where it was.
    /// </summary>
    public virtual bool OpenScreen(QXRobotBlueprint blueprintInstigator)
    {
        _BlueprintInstigator = blueprintInstigator;
        if (QXBlueprintEditorScreen.Get()?.GetBalancingButtonTransform() is RectTransform anchor && _CenterTransform is not null)
            _CenterTransform.Position = anchor.CalculateWorldCenterPoint();
        return OpenScreen();
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
    }

    public void PrepareScreen()
    {
        var bp = _BlueprintInstigator;
        if (bp is null) return;
        // The mapping is rebuilt on each opening, as the fitted weapons may differ. With weapons
        // in slots 2 and 4 only, it becomes 0, 2: the first bar edits Weapon_1 and the second
        // edits Weapon_3.
        _WeaponSlotsIdentifier.Clear();
        var icons = new List<Sprite?>(3);
        for (int j = 0; j < 3; j++)
        {
            if (bp.GetRobotPart(j + 2) is not { PartType: QXRobotPartData.ERobotPartType.Weapon } weapon) continue;
            _WeaponSlotsIdentifier.Add(j);
            icons.Add(weapon.UISpriteIcon);
        }
        // Runs for all three positions even when fewer weapons are fitted, so k can lie past the
        // end of the icons list.
        for (int k = 0; k < 3; k++) QXBlueprintEditorScreen.SetIcons(_ProgressBarIcons[k], icons, k);
        if (bp.GetRobotPart(0) is { } chassis && _ChassisIcon is not null) _ChassisIcon.Sprite = chassis.UISpriteIcon;

        int n = _WeaponSlotsIdentifier.Count;
        // The position of a root in the list is the weapon count it serves: root 0 shows for no
        // weapons, root 2 for two. The roots must therefore be registered in that order.
        for (int i = 0; i < _BalancingWidgetRoots.Count; i++)
            if (IsAlive(_BalancingWidgetRoots[i])) _BalancingWidgetRoots[i].SceneObject.SetActive(i == n);
        // A single weapon takes the whole share whatever its weight, so bars are set only from two
        // weapons up.
        if (n >= 2)
            for (int k = 0; k < n; k++) SetProgressBarValue(k, Coefficient(bp, _WeaponSlotsIdentifier[k]));
        UpdateEnergyStats();
    }

    /// <summary>
    /// Reads the weight for a weight index from 0 to 2, not a bar position. A design without a
    /// distribution reads as full weight, 1.
    /// </summary>
    private static float Coefficient(QXRobotBlueprint bp, int index)
    {
        var w = bp.WeaponsEnergyDistribution;
        if (w is null) return 1f;
        return index switch { 0 => w.Weapon_1, 1 => w.Weapon_2, _ => w.Weapon_3 };
    }

    /// <summary>
    /// Moves the bars of one position without writing to the design; a position outside the array
    /// is ignored.
    /// </summary>
    public void SetProgressBarValue(int barIndex, float newValue)
    {
        if (barIndex < 0 || barIndex >= _ProgressBars.Length) return;
        foreach (var bar in _ProgressBars[barIndex])
            if (IsAlive(bar)) bar.SetRelativeProgressInstant(newValue);
    }

    /// <summary>A press height on a bar as the weight it sets: whole percent of the bar's scale, a half rounding up, within the bars' range.</summary>
    public float SnapBarValue(float pressHeight) =>
        Math.Clamp(_BarsMaxValue * MathF.Floor(0.5f + pressHeight * 100f) / 100f, _BarsMinValue, _BarsMaxValue);

    /// <summary>
    /// Snaps the height first, so the bar shows the same weight that is stored: 0.456 gives 0.46,
    /// and 0.03 is raised to 0.1 with the default range. The bar moves even when the checks below
    /// stop the weight from being written.
    /// </summary>
    public void OnPowerDistributionChanged(UIProgressBar bar, float newProgressValue)
    {
        float p = SnapBarValue(newProgressValue);
        bar.SetRelativeProgress(p);
        // Gives -1 for a bar that isn't registered; the check below rejects that, as well as a
        // position with no weapon behind it.
        int k = Array.FindIndex(_ProgressBars, list => list.Contains(bar));
        var bp = _BlueprintInstigator;
        if (bp?.WeaponsEnergyDistribution is not { } w || k < 0 || k >= _WeaponSlotsIdentifier.Count) return;
        switch (_WeaponSlotsIdentifier[k])
        {
            case 0: w.Weapon_1 = p; break;
            case 1: w.Weapon_2 = p; break;
            default: w.Weapon_3 = p; break;
        }
        // Must follow the write and precede the redraw, since UpdateEnergyStats reads its energies
        // from the design.
        bp.UpdateAllCachedStats();
        UpdateEnergyStats();
    }

    public void UpdateEnergyStats()
    {
        var bp = _BlueprintInstigator;
        if (bp is null) return;
        float e = bp.RobotEnergy, weapons = bp.WeaponsEnergy;
        if (_RobotPower is not null) _RobotPower.Value = ((int)e).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Energy the weapons don't take. The subtraction comes before the cut to a whole number:
        // 100.2 in total with 60.5 for weapons shows 100 and 39.
        if (_ChassisPower is not null) _ChassisPower.Value = ((int)(e - weapons)).ToString(System.Globalization.CultureInfo.InvariantCulture);

        int n = _WeaponSlotsIdentifier.Count;
        for (int k = 0; k < n && k < 3; k++)
        {
            int slot = _WeaponSlotsIdentifier[k] + 2;
            // A share is the weapon's part of the weapons' energy, not of the total: 30 out of 60
            // gives 0.5, even if the design delivers 100.
            float a = bp.GetWeaponEnergyAllocation(slot);
            // Weapons that share no energy at all have no shares: each shows an equal part.
            float share = n == 1 ? 1f : weapons != 0f ? a / weapons : 1f / n;
            GUIUtils.SetTexts(_WeaponPowers[k], GUIUtils.GetShortFloatString(a));
            GUIUtils.SetTexts(_Percentages[k], GUIUtils.GetPercentageString(share));
            GUIUtils.SetTexts(_WeaponNames[k], bp.GetRobotPart(slot)?._UIName ?? "");
        }
        // Tells the open editor, if there is one, after the figures are set. This also happens on
        // opening, because PrepareScreen ends with this method.
        QXBlueprintEditorScreen.Get()?.OnPowerDistributionChanged();
    }
}

/// <summary>
/// The handle of a power bar: a press, a tap or a drag on the bar's back sets the bar's weapon weight from the
/// height of the pointer inside the back.
/// </summary>
public class QXPowerDistributionSliderButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string TAG = "QXPowerDistributionSliderButton: ";

    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_SliderBackTransform))] public string _SliderBackTransformID = "sliber_back_transform";

    [NonCopied] public RectTransform? _SliderBackTransform;
    [NonCopied] public UIProgressBar? _CachedProgressBar;
    [NonCopied] public bool _IsPressed;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The handle has to sit on the same object as its bar; without one an error is logged and
        // Signal ignores pointer events.
        _CachedProgressBar = GetComponent<UIProgressBar>();
        if (_CachedProgressBar is null) Debug.LogError(TAG + "Progress bar not found!");
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _IsPressed = true;
        // Lets a drag begin at the slightest movement, so that fine adjustments aren't swallowed
        // by the threshold.
        eventData.UseDragThreshold = false;
        Signal(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _IsPressed = false;
        // Sends the release position too, so the stored weight matches where the pointer was let
        // go. A click that follows at the same spot only sets the same weight again.
        Signal(eventData);
    }

    public void OnPointerClick(PointerEventData eventData) => Signal(eventData);

    public void OnBeginDrag(PointerEventData eventData) => Signal(eventData);

    public void OnDrag(PointerEventData eventData) => Signal(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>
    /// The pointer's height inside the back, in back heights from its pivot. A drag follows the pointer where it is
    /// now, not where the press began.
    /// </summary>
    public float PointerHeight(PointerEventData data)
    {
        if (_SliderBackTransform is null) return 0f;
        _SliderBackTransform.ScreenPointToLocalPoint(data.Position, data.PressEventCamera, out var local);
        float h = _SliderBackTransform.Rect.Size.Y;
        // Dividing by the height makes the result independent of the back's size: 50 up in a back
        // of 200 gives 0.25. A pointer beyond the back can give a value below 0 or above 1, which
        // SnapBarValue clamps. A missing or zero-height back gives 0, hence the smallest weight.
        return h != 0f ? local.Y / h : 0f;
    }

    private void Signal(PointerEventData data)
    {
        if (_CachedProgressBar is null) return;
        // The screen is found through the parents on each event, and without one the event has no
        // effect.
        GetComponentInParent<QXPowerDistributionScreen>()?.OnPowerDistributionChanged(_CachedProgressBar, PointerHeight(data));
    }
}
