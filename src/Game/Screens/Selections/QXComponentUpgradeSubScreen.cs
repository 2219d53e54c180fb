using System.Globalization;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.EditorWidgets;
using Our.Game.UI;
using Color = Our.Engine.Color;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The upgrade sub-screen of one part: its next level, its statistics now and after the upgrade, and by the part's
/// upgrade state the way on: start the upgrade for resources, wait (time left) or finish at once for chips, collect
/// the finished upgrade, or nothing at the maximum level. The payments themselves are the player progress's
/// one-commit operations; start and finish presses are ignored for a third of a second after each.
/// </summary>
public class QXComponentUpgradeSubScreen : UIScreen
{
    public new const string TAG = "QXComponentUpgradeSubScreen: ";

    public const float UpgradeButtonPressDelaySeconds = 0.333f;

    public enum EComponentUpgradeSubScreenState
    {
        NoComponent = 0,
        StartUpgrade = 1,
        Upgrading = 2,
        CollectUpgrade = 3,
        MaximumLevel = 4,
    }

    [RequiredComponentID(typeof(Text), Bind = nameof(_HeadlineText))] public string _HeadlineTextID = "level_headline";
    [NonCopied] public List<Text> _HeadlineText = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_StatLineName))] public string _StatLineNameID = "stat_line_desc";
    [NonCopied] public List<Text> _StatLineName = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_StatLineValue))] public string _StatLineValueID = "stat_line_value";
    [NonCopied] public List<Text> _StatLineValue = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_StatLineUpgradeValue))] public string _StatLineUpgradeValueID = "stat_line_upgrade_value";
    [NonCopied] public List<Text> _StatLineUpgradeValue = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_UpgradeCost))] public string _UpgradeCostID = "upgradebutton_cost";
    [NonCopied] public List<Text> _UpgradeCost = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_UpgradeTimeLeft))] public string _UpgradeTimeLeftID = "time_left";
    [NonCopied] public List<Text> _UpgradeTimeLeft = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_UpgradeHCCost))] public string _UpgradeHCCostID = "hc_upgradebutton_cost";
    [NonCopied] public List<Text> _UpgradeHCCost = new();
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_UpgradeRootTransiton))]
    public string _UpgradeRootTransitonID = "stats_root_transition";
    [NonCopied] public TransitionsBase? _UpgradeRootTransiton;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_WaitRootTransiton))] public string _WaitRootTransitonID = "wait_root_transition";
    [NonCopied] public TransitionsBase? _WaitRootTransiton;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_CollectRootTransiton))]
    public string _CollectRootTransitonID = "collect_root_transition";
    [NonCopied] public TransitionsBase? _CollectRootTransiton;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_MaxLevelRootTransition))]
    public string _MaxLevelRootTransitionID = "max_level_root_transition";
    [NonCopied] public TransitionsBase? _MaxLevelRootTransition;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_NotEnoughResourcesTransition))]
    public string _NotEnoughResourcesTransitionID = "no_resources_transition";
    [NonCopied] public List<TransitionsBase> _NotEnoughResourcesTransition = new();
    [RequiredComponentID(typeof(QXBlueprintComponentButton), Bind = nameof(_BlueprintComponent))]
    public string _BlueprintComponentID = "upgraded_component_button";
    [NonCopied] public QXBlueprintComponentButton? _BlueprintComponent;

    public string _UpgradeStartedAudioID = "";
    public string _UpgradeFastForwardedAudioID = "";
    public string _UpgradeCollectedAudioID = "";
    public string _NotEnoughResourcesAudioID = "";

    [NonCopied] public QXRobotPartData? _PartData;
    [NonCopied] public EComponentUpgradeSubScreenState _UpgradeScreenState;
    [NonCopied] public bool _AllowUpgradeButtonPress = true;
    [NonCopied] public Color _OriginalUpgradeCostColor = Color.White;
    [NonCopied] public Color _OriginalHCUpgradeCostColor = Color.White;

    /// <summary>The colour of a price the player cannot pay.</summary>
    public Color _UnaffordableColor = Color.Red;

    public static QXComponentUpgradeSubScreen? Get() => SingleInstance<QXComponentUpgradeSubScreen>.Get();

    public QXRobotPartData? PartData => _PartData;

    public EComponentUpgradeSubScreenState UpgradeScreenState => _UpgradeScreenState;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (!SingleInstance<QXComponentUpgradeSubScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
        if (_UpgradeCost.Count > 0) _OriginalUpgradeCostColor = _UpgradeCost[0].Color;
        if (_UpgradeHCCost.Count > 0) _OriginalHCUpgradeCostColor = _UpgradeHCCost[0].Color;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        SingleInstance<QXComponentUpgradeSubScreen>.Release(this);
    }

    protected override void Tick()
    {
        if (_UpgradeScreenState == EComponentUpgradeSubScreenState.Upgrading && _PartData is { } part)
        {
            var t = SetRemainingUpgradeTimeText();
            SetHCFinishUpgradeCostText(t);
            if (t <= 0 && GameController.GetPlayerData().IsRobotComponentUpgradeReady(part.PartID)) PrepareScreen();
        }
        base.Tick();
    }

    // ---- opening ----

    public virtual bool OpenScreen(QXRobotPartData partData)
    {
        _PartData = partData;
        return OpenScreen();
    }

    public override bool OpenScreen()
    {
        if (_PartData is null) Debug.LogError(TAG + "Trying to edit empty component!");
        return base.OpenScreen();
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
    }

    public override void OnScreenClosed()
    {
        _PartData = null;
        base.OnScreenClosed();
    }

    // ---- contents ----

    /// <summary>Chooses the state from the player's progress and shows that state's panel and texts.</summary>
    public virtual void PrepareScreen()
    {
        if (_PartData is not { } part) return;
        var data = GameController.GetPlayerData();
        var info = data.GetOwnedRobotComponentInfo(part.PartID);
        if (info._Level < 1)
        {
            _UpgradeScreenState = EComponentUpgradeSubScreenState.NoComponent;
            Debug.LogError(TAG + "Component level is not correct. Component not owned? Quiting.");
            _WaitRootTransiton?.StartTransition(0f, 0f);
            _UpgradeRootTransiton?.StartTransition(0f, 0f);
            _CollectRootTransiton?.StartTransition(0f, 0f);
            _MaxLevelRootTransition?.StartTransition(0f, 1f);
            return;
        }

        if (data.IsRobotComponentUpgradeReady(part.PartID))
        {
            _UpgradeScreenState = EComponentUpgradeSubScreenState.CollectUpgrade;
        }
        else if (info._IsUpgrading)
        {
            _UpgradeScreenState = EComponentUpgradeSubScreenState.Upgrading;
            SetHCFinishUpgradeCostText(SetRemainingUpgradeTimeText());
        }
        else if (info._Level < data.GameData._MaximumRobotPartLevel)
        {
            _UpgradeScreenState = EComponentUpgradeSubScreenState.StartUpgrade;
            SetUpgradeCostText(info._Level + 1);
            SetComponentStatTexts();
        }
        else
        {
            _UpgradeScreenState = EComponentUpgradeSubScreenState.MaximumLevel;
            SetComponentStatTexts();
        }

        var state = _UpgradeScreenState;
        _UpgradeRootTransiton?.ContinueTransition(state == EComponentUpgradeSubScreenState.StartUpgrade ? 1f : 0f);
        _WaitRootTransiton?.ContinueTransition(state == EComponentUpgradeSubScreenState.Upgrading ? 1f : 0f);
        _CollectRootTransiton?.ContinueTransition(state == EComponentUpgradeSubScreenState.CollectUpgrade ? 1f : 0f);
        _MaxLevelRootTransition?.ContinueTransition(state == EComponentUpgradeSubScreenState.MaximumLevel ? 1f : 0f);

        if (_BlueprintComponent is { } tile)
        {
            tile.SetRobotPartData(part);
            tile.SetLevel(info._Level, part.GetComponentUpgradeState());
        }
        SetHeadlineText(info._Level);
    }

    /// <summary>Writes the remaining upgrade time into every time-left text and returns it in whole seconds.</summary>
    public int SetRemainingUpgradeTimeText()
    {
        var t = _PartData is { } part ? GameController.GetPlayerData().GetRemainingUpgradeTime(part.PartID) : 0;
        var text = GUIUtils.GetTimeStringEx(t, false);
        foreach (var label in _UpgradeTimeLeft) label.Value = text;
        return t;
    }

    public void SetHCFinishUpgradeCostText(float remainingTimeSeconds)
    {
        var data = GameController.GetPlayerData();
        var price = data.GameData.GetHCFinishUpgradeNowCost(remainingTimeSeconds);
        var color = data.RareResources < price ? _UnaffordableColor : _OriginalHCUpgradeCostColor;
        foreach (var label in _UpgradeHCCost)
        {
            label.Value = price.ToString(CultureInfo.InvariantCulture);
            label.Color = color;
        }
    }

    public void SetUpgradeCostText(int level)
    {
        if (_PartData is not { } part) return;
        var data = GameController.GetPlayerData();
        var price = data.GameData.GetRobotPartUpgradeCost(part, level);
        var color = data.Resources < price ? _UnaffordableColor : _OriginalUpgradeCostColor;
        foreach (var label in _UpgradeCost)
        {
            label.Value = price.ToString(CultureInfo.InvariantCulture);
            label.Color = color;
        }
    }

    public void SetHeadlineText(int level)
    {
        var max = GameController.GetPlayerData().GameData._MaximumRobotPartLevel;
        var text = level >= max
            ? LocalizationController.Translate("MAXIMUM LEVEL")
            : LocalizationController.Translate(">>> LEVEL") + " " + (level + 1).ToString(CultureInfo.InvariantCulture) + " <<<";
        foreach (var label in _HeadlineText) label.Value = text;
    }

    /// <summary>The stat rows of the part at its owned level and the gain of the next level; entries 4-7 repeat rows 0-3.</summary>
    public void SetComponentStatTexts()
    {
        if (_PartData is not { } part) return;
        var level = part.GetLevelOwnedByLocalPlayer();
        var h0 = part.GetHealth(level);
        var dh = part.GetHealth(level + 1) - h0;
        var health = LocalizationController.Translate("Health HP:");
        var rows = new (string Name, string Value, string Gain)[4];
        for (var i = 0; i < rows.Length; i++) rows[i] = ("", "", "");
        switch (part.PartType)
        {
            case QXRobotPartData.ERobotPartType.Chassis:
                rows[1] = (health, Int(h0), "+" + Int(dh));
                break;
            case QXRobotPartData.ERobotPartType.PSU:
                rows[1] = (health, Int(h0), "+" + Int(dh));
                rows[2] = (LocalizationController.Translate("Energy kW:"), GUIUtils.GetFloatString(part.GetEnergy(level)),
                    "+" + General(part.GetEnergy(level + 1) - part.GetEnergy(level)));
                break;
            default:
                var now = part.GetEnergyCorrectedGunInfo(1f, level);
                var next = part.GetEnergyCorrectedGunInfo(1f, level + 1);
                var damage = (int)now._Damage;
                rows[0] = (health, Int(h0), "+" + Int(dh));
                rows[1] = (LocalizationController.Translate(part.RobotDPSStatsContribution > 0f ? "Damage HP:" : "Healing HP:"), Int(damage),
                    "+" + Int((int)(next._Damage - now._Damage)));
                rows[2] = (LocalizationController.Translate("Range m:"), General(now._Range), "");
                break;
        }
        for (var i = 0; i < rows.Length; i++)
        {
            SetEntry(_StatLineName, i, rows[i].Name);
            SetEntry(_StatLineValue, i, rows[i].Value);
            SetEntry(_StatLineUpgradeValue, i, rows[i].Gain);
        }
        for (var i = 4; i < 8; i++)
        {
            if (i < _StatLineName.Count && i - 4 < _StatLineName.Count) _StatLineName[i].Value = _StatLineName[i - 4].Value;
            if (i < _StatLineValue.Count && i - 4 < _StatLineValue.Count) _StatLineValue[i].Value = _StatLineValue[i - 4].Value;
        }
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    // The float's general text form: the shortest that reads back, up to seven significant digits.
    private static string General(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    private static void SetEntry(List<Text> list, int index, string text)
    {
        if (index < list.Count && IsAlive(list[index])) list[index].Value = text;
    }

    // ---- the player's choices ----

    public virtual void OnUpgradeButtonClicked()
    {
        if (!_AllowUpgradeButtonPress || _PartData is not { } part) return;
        DelayUpgradeButtonPresses();
        if (GameController.GetPlayerData().TryUpgradeRobotComponent(part.PartID))
        {
            PlaySound(_UpgradeStartedAudioID);
            PrepareScreen();
        }
        else
        {
            RefusePayment();
        }
    }

    public virtual void OnHCUpgradeButtonClicked()
    {
        if (!_AllowUpgradeButtonPress || _PartData is not { } part) return;
        DelayUpgradeButtonPresses();
        if (GameController.GetPlayerData().TryHCFinishRobotComponentUpgrade(part.PartID))
        {
            PlaySound(_UpgradeFastForwardedAudioID);
            PrepareScreen();
        }
        else
        {
            RefusePayment();
        }
    }

    public virtual void OnCollectButtonClicked()
    {
        if (_PartData is not { } part) return;
        if (!GameController.GetPlayerData().TryFinishRobotComponentUpgrade(part.PartID)) return;
        PlaySound(_UpgradeCollectedAudioID);
        QXSceneControllerSelections.Get()?.OnAnyRobotComponentUpgraded(part.PartID);
        PrepareScreen();
    }

    public virtual void OnBackButtonClicked()
    {
        CloseScreen();
        QXComponentUpgradeScreen.Get()?.UpdateComponentsState();
    }

    /// <summary>Closes the press gate for a third of a second; a press meanwhile neither counts nor extends it.</summary>
    public void DelayUpgradeButtonPresses()
    {
        CancelInvoke(nameof(EnableUpgradeButtonPresses));
        _AllowUpgradeButtonPress = false;
        Invoke(nameof(EnableUpgradeButtonPresses), UpgradeButtonPressDelaySeconds);
    }

    public void EnableUpgradeButtonPresses() => _AllowUpgradeButtonPress = true;

    private void RefusePayment()
    {
        PlaySound(_NotEnoughResourcesAudioID);
        foreach (var t in _NotEnoughResourcesTransition)
            if (IsAlive(t)) t.StartTransition(0f, 1f);
    }

    private static void PlaySound(string name)
    {
        if (!string.IsNullOrEmpty(name)) AudioController.Get()?.PlaySound(name);
    }
}
