using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens.Editor;
using Our.Game.UI;
using Our.Game.UI.Layout;

namespace Our.Game.Screens.Battle;

/// <summary>
/// The factory screen, opened by tapping one of the local player's factories: the factory's production queue (up to
/// five entries with time left and design name; tapping one removes it), nine cards of the local player's designs,
/// and Build, Edit and Exit. Build queues the selected design; Edit opens the blueprint editor on it, which reopens
/// this screen on the same factory when it closes.
/// </summary>
public class QXFactoryScreen : UIScreen
{
    public new const string TAG = "QXFactoryScreen: ";

    /// <summary>Number of production queue entries, and so the most items the screen puts in a queue.</summary>
    public const int MaxQueueEntries = 5;

    public const int BlueprintButtonCount = 9;

    [RequiredComponentID(typeof(Text), Bind = nameof(_GameTimeText))] public string _GameTimeID = "game_time";
    [NonCopied] public Text? _GameTimeText;
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonExit))] public string _ButtonExitID = "button_exit";
    [NonCopied] public Button? _ButtonExit;
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonBuild))] public string _ButtonBuildID = "button_build";
    [NonCopied] public Button? _ButtonBuild;
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonEdit))] public string _ButtonEditID = "button_edit";
    [NonCopied] public Button? _ButtonEdit;
    [RequiredComponentID(typeof(UIHorizontalQueue), Bind = nameof(_ProductionLineQueue))] public string _ProductionLineID = "production_line_queue";
    [NonCopied] public UIHorizontalQueue? _ProductionLineQueue;
    [RequiredComponentID(typeof(QXProductionLineButton), Bind = nameof(_ProductionLineButtons))]
    public string _ProductionLineButtonID = "production_line_button";
    [NonCopied] public List<QXProductionLineButton> _ProductionLineButtons = new();
    [RequiredComponentID(typeof(QXRobotBlueprintButton), Bind = nameof(_BlueprintButtons))] public string _BlueprintButtonID = "blueprint_button";
    [NonCopied] public List<QXRobotBlueprintButton> _BlueprintButtons = new();

    [NonCopied] public QXGroundFactory? _FactoryInstigator;
    [NonCopied] public int _SelectedBPButtonIndex;

    public static QXFactoryScreen? Get() => SingleInstance<QXFactoryScreen>.Get();

    public QXGroundFactory? Factory => _FactoryInstigator;

    public int SelectedBPButtonIndex => _SelectedBPButtonIndex;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (!SingleInstance<QXFactoryScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        QXGroundFactory.Tapped += OnFactoryTapped;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        _ButtonBuild?.OnClick.AddListener(OnBuildClicked);
        _ButtonEdit?.OnClick.AddListener(OnEditClicked);
        _ButtonExit?.OnClick.AddListener(OnExitClicked);
    }

    protected override void OnDestroyed()
    {
        _ButtonBuild?.OnClick.RemoveAllListeners();
        _ButtonEdit?.OnClick.RemoveAllListeners();
        _ButtonExit?.OnClick.RemoveAllListeners();
        QXGroundFactory.Tapped -= OnFactoryTapped;
        base.OnDestroyed();
        // Only its own registration: a removed second copy must not leave the factories without their screen.
        SingleInstance<QXFactoryScreen>.Release(this);
    }

    protected override void Tick()
    {
        base.Tick();
        UpdateProductionLineQueueButtons();
    }

    // ---- opening ----

    private void OnFactoryTapped(QXGroundFactory factory) => OpenScreen(factory);

    /// <summary>Opens on <paramref name="instigator"/>; while open, another factory re-targets the screen.</summary>
    public virtual bool OpenScreen(QXGroundFactory instigator)
    {
        _FactoryInstigator = instigator;
        return OpenScreen();
    }

    public override bool OpenScreen()
    {
        if (_FactoryInstigator is null)
        {
            Debug.LogWarning(TAG + "Use OpenScreen(instigator) instead. ");
            return false;
        }
        return base.OpenScreen();
    }

    public override bool CloseScreen()
    {
        _FactoryInstigator = null;
        return base.CloseScreen();
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
    }

    /// <summary>Binds the cards to the local player's designs (unused cards hidden) and mirrors the queue.</summary>
    public virtual void PrepareScreen()
    {
        if (_ProductionLineButtons.Count != MaxQueueEntries) Debug.LogError(TAG + "Expected 5 production line buttons!");
        if (_BlueprintButtons.Count != BlueprintButtonCount) Debug.LogError(TAG + "Expected 9 BP buttons!");
        var blueprints = QXSceneControllerCombat.IsAnyLocalPlayerActive
            ? QXSceneControllerCombat.LocalPlayer?.RobotBlueprints
            : null;
        for (var i = 0; i < _BlueprintButtons.Count; i++)
        {
            var button = _BlueprintButtons[i];
            if (blueprints is not null && i < blueprints.Count)
            {
                button.SetBlueprint(blueprints[i]);
                button.SceneObject.SetActive(true);
            }
            else
            {
                button.SceneObject.SetActive(false);
            }
        }
        UpdateProductionLineQueueButtons();
    }

    // ---- queue ----

    /// <summary>Entry i shows queue item i (time left and design name); entries without an item are hidden.</summary>
    public void UpdateProductionLineQueueButtons()
    {
        if (!EngineObject.IsAlive(_FactoryInstigator)) return;
        var queue = _FactoryInstigator!.RobotProductionQueue;
        for (var i = 0; i < _ProductionLineButtons.Count; i++)
        {
            var entry = _ProductionLineButtons[i];
            if (i < queue.Count)
            {
                if (!entry.SceneObject.ActiveSelf) entry.SceneObject.SetActive(true);
                entry.SetButtonComponent(queue[i].GetTimeLeft());
                entry.SetButtonComponent(queue[i]._RobotBlueprint.BlueprintName);
            }
            else if (entry.SceneObject.ActiveSelf)
            {
                entry.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Queues a buildable <paramref name="bp"/> while the queue has one of its five entries free.</summary>
    public bool AddRobotToProduction(QXRobotBlueprint? bp)
    {
        if (!EngineObject.IsAlive(_FactoryInstigator) || bp is null || !bp.IsBuildable()) return false;
        if (_FactoryInstigator!.RobotProductionQueue.Count >= MaxQueueEntries) return false;
        _FactoryInstigator.AddRobotToProduction(bp);
        return true;
    }

    public void RemoveRobotFromProductionQueue(int queueIndex)
    {
        if (EngineObject.IsAlive(_FactoryInstigator)) _FactoryInstigator!.RemoveRobotFromProduction(queueIndex);
    }

    public virtual void OnProductionQueueButtonClicked(QXProductionLineButton button)
    {
        var index = _ProductionLineButtons.IndexOf(button);
        if (index >= 0) RemoveRobotFromProductionQueue(index);
    }

    // ---- cards and actions ----

    public virtual void SwitchSelectedBPButton(QXRobotBlueprintButton selectedButton)
    {
        for (var i = 0; i < _BlueprintButtons.Count; i++)
        {
            if (ReferenceEquals(_BlueprintButtons[i], selectedButton))
            {
                _BlueprintButtons[i].SetSelected(true);
                _SelectedBPButtonIndex = i;
            }
            else
            {
                _BlueprintButtons[i].SetSelected(false);
            }
        }
    }

    /// <summary>Bound to the cards' clicks in the scene.</summary>
    public virtual void OnBlueprintButtonClicked(QXRobotBlueprintButton button) => SwitchSelectedBPButton(button);

    public QXRobotBlueprint? GetSelectedBlueprint() =>
        _SelectedBPButtonIndex >= 0 && _SelectedBPButtonIndex < _BlueprintButtons.Count
            ? _BlueprintButtons[_SelectedBPButtonIndex].RobotBlueprint
            : null;

    public virtual void OnBuildClicked()
    {
        if (GetSelectedBlueprint() is { } bp && bp.IsBuildable()) AddRobotToProduction(bp);
    }

    public virtual void OnEditClicked()
    {
        if (GetSelectedBlueprint() is not { } bp || !EngineObject.IsAlive(_FactoryInstigator)) return;
        if (QXBlueprintEditorScreen.Get() is { } editor && editor.OpenScreen(bp, _FactoryInstigator!)) CloseScreen();
    }

    public virtual void OnExitClicked() => CloseScreen();
}
