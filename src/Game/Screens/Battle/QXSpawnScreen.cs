using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Robots;
using Our.Game.UI;
using Our.Game.UI.Progress;

namespace Our.Game.Screens.Battle;

/// <summary>
/// The spawn bar: the local player's six primary blueprints as cards on two pages switched by the page button,
/// and the energy bar. A card dragged out of the bar onto an allowed spot deploys its robot through a pooled
/// drop-in spawn effect; a plain tap only clears the selection.
/// </summary>
public class QXSpawnScreen : UIScreen
{
    public new const string TAG = "QXSpawnScreen: ";

    public const int BlueprintButtonCount = 6;
    public const int PageCount = 2;

    [RequiredComponentID(typeof(Text), Bind = nameof(_PageButtonText))] public string _PageButtonTextID = "page_button_text";
    [NonCopied] public List<Text> _PageButtonText = new();
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_SwapButtonsTransition))] public string _SwapButtonsTransitionID = "page_transition";
    [NonCopied] public TransitionsBase? _SwapButtonsTransition;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_PageRoot))] public string _PageRootID = "page_root";
    [NonCopied] public List<Transform> _PageRoot = new();
    [RequiredComponentID(typeof(QXRobotBlueprintButton), Bind = nameof(_BlueprintButtons))] public string _BlueprintButtonID = "blueprint_button";
    [NonCopied] public List<QXRobotBlueprintButton> _BlueprintButtons = new();
    [RequiredComponentID(typeof(UIProgressBar), Bind = nameof(_EnergyProgressBar))] public string _EnergyProgressBarID = "energy_progress_bar";
    [NonCopied] public UIProgressBar? _EnergyProgressBar;
    [RequiredComponentID(typeof(Text), Bind = nameof(_AvailableEnergy))] public string _AvailableEnergyID = "available_energy_text";
    [NonCopied] public Text? _AvailableEnergy;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_EnergyBarBumpTransition))]
    public string _EnergyBarBumpTransitionID = "energy_bar_bump_transition";
    [NonCopied] public TransitionsBase? _EnergyBarBumpTransition;

    /// <summary>The spawn effect template; its object carries a <see cref="QXRobotSpawnEffect"/>.</summary>
    public SceneObject? _RobotSpawnPrefab;

    [NonCopied] public int _RobotSpawnPrefabIndex = -1;
    [NonCopied] public int _SelectedBPButtonIndex = -1;
    [NonCopied] public int _CurrentPageIndex;
    [NonCopied] public int _LastEnergyBarValue;

    // Whole energy units last written into the value text (int.MinValue: none yet).
    [NonCopied] private int _shownEnergy = int.MinValue;

    // The controller whose events were subscribed, so they are left on exactly that one.
    [NonCopied] private QXSceneControllerCombat? _SubscribedCombat;

    public static QXSpawnScreen? Get() => SingleInstance<QXSpawnScreen>.Get();

    public QXSpawnGizmo? SpawnGizmo => QXSpawnGizmo.Get();

    public QXSpawnLimitVisualizer? SpawnLimitVisualizer => QXSpawnLimitVisualizer.Get();

    public int SelectedBPButtonIndex => _SelectedBPButtonIndex;

    public int CurrentPageIndex => _CurrentPageIndex;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (!SingleInstance<QXSpawnScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
        if (_RobotSpawnPrefab is not null && SpawnOptimizationManager.Get() is { } pool)
        {
            _RobotSpawnPrefabIndex = pool.RegisterTemplate(_RobotSpawnPrefab);
            pool.Reserve(_RobotSpawnPrefabIndex, QXRobotSpawnEffect.PooledPerSpawner);
        }

        if (_PageRoot.Count != PageCount) Debug.LogError(TAG + "2 pages of buttons expected!");

        if (_SwapButtonsTransition is not null) _SwapButtonsTransition.OnTransitionFinished += OnPageTransitionFinished;
        _SubscribedCombat = QXSceneControllerCombat.Get();
        if (_SubscribedCombat is not null)
        {
            _SubscribedCombat._OnLocalPlayerAdded += OnLocalPlayerAdded;
            _SubscribedCombat._OnLocalPlayerRemoved += OnLocalPlayerRemoved;
        }
        if (QXSceneControllerCombat.IsAnyLocalPlayerActive) PrepareScreen();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_SwapButtonsTransition is not null) _SwapButtonsTransition.OnTransitionFinished -= OnPageTransitionFinished;
        if (EngineObject.IsAlive(_SubscribedCombat))
        {
            // Removing the last handler leaves an empty one: the controller raises its events without a test.
            _SubscribedCombat!._OnLocalPlayerAdded = (_SubscribedCombat._OnLocalPlayerAdded - OnLocalPlayerAdded) ?? (_ => { });
            _SubscribedCombat._OnLocalPlayerRemoved = (_SubscribedCombat._OnLocalPlayerRemoved - OnLocalPlayerRemoved) ?? (_ => { });
        }
        _SubscribedCombat = null;
        SingleInstance<QXSpawnScreen>.Release(this);
    }

    public override void OnScreenOpened() => base.OnScreenOpened();

    public override void OnScreenOpen() => base.OnScreenOpen();

    /// <summary>Binds button i to the local player's blueprint i and clears the selection; page 1 starts hidden.</summary>
    public virtual void PrepareScreen()
    {
        if (_BlueprintButtons.Count != BlueprintButtonCount)
            Debug.LogError(TAG + "Expected: " + BlueprintButtonCount + " BP buttons!");

        var blueprints = QXSceneControllerCombat.IsAnyLocalPlayerActive ? QXSceneControllerCombat.Get()?.RobotBlueprints : null;
        if (blueprints is null)
        {
            Debug.LogError(TAG + "LocalPlayer not assigned to game.");
        }
        else
        {
            for (var i = 0; i < _BlueprintButtons.Count; i++)
                if (i < blueprints.Count) _BlueprintButtons[i].SetBlueprint(blueprints[i]);
        }

        foreach (var button in _BlueprintButtons)
        {
            // Preparing again (a new local player) must not double the handlers.
            button._OnButtonClicked -= OnBlueprintButtonClicked;
            button._OnButtonDeselected -= OnBlueprintButtonDeselected;
            button._OnButtonClicked += OnBlueprintButtonClicked;
            button._OnButtonDeselected += OnBlueprintButtonDeselected;
        }

        SwitchSelectedBPButton(null);
        if (_PageRoot.Count > 1 && EngineObject.IsAlive(_PageRoot[1])) _PageRoot[1].SceneObject.SetActive(false);
    }

    // ---- energy bar ----

    protected override void Tick()
    {
        base.Tick();
        var player = QXSceneControllerCombat.IsAnyLocalPlayerActive ? QXSceneControllerCombat.LocalPlayer : null;
        var progress = player?.CurrentRelativeEnergy ?? 0f;
        var whole = player is null ? 0 : (int)MathF.Floor(player.CurrentEnergy);
        _EnergyProgressBar?.SetRelativeProgress(progress);
        if (whole == _LastEnergyBarValue && _shownEnergy == whole) return;
        // The whole units are written next to the bar; the bump plays when they change.
        if (EngineObject.IsAlive(_AvailableEnergy)) _AvailableEnergy!.text = whole.ToString(GUIUtils.nfi);
        _shownEnergy = whole;
        if (whole == _LastEnergyBarValue) return;
        _EnergyBarBumpTransition?.StartTransition(0f, 1f);
        _LastEnergyBarValue = whole;
    }

    // ---- pages ----

    /// <summary>Flips the page; the pages change over when the page animation reaches its forward end.</summary>
    public void SwapButtonsPage()
    {
        _CurrentPageIndex = _CurrentPageIndex == 0 ? 1 : 0;
        _SwapButtonsTransition?.ContinueTransition(1f);
        GUIUtils.SetTexts(_PageButtonText, _CurrentPageIndex == 1 ? "II" : "I");
    }

    /// <summary>Bound to the page button in the scene.</summary>
    public void OnPageButtonClicked() => SwapButtonsPage();

    public void OnPageTransitionFinished(TransitionsBase transition)
    {
        if (transition.NormalizedPosition <= 0.95f) return;
        for (var i = 0; i < _PageRoot.Count; i++)
            if (EngineObject.IsAlive(_PageRoot[i])) _PageRoot[i].SceneObject.SetActive(i == _CurrentPageIndex);
        transition.ContinueTransition(0f);
    }

    // ---- selection ----

    public virtual void OnBlueprintButtonClicked(UIOurButton button)
    {
        SwitchSelectedBPButton(null);
        _SelectedBPButtonIndex = -1;
    }

    public virtual void OnBlueprintButtonDeselected(UIOurButton button)
    {
        if (GetBPButtonIndex(button) == _SelectedBPButtonIndex) _SelectedBPButtonIndex = -1;
    }

    /// <summary>Selects <paramref name="selectedButton"/> (or clears it when it is the selection); all others deselect.</summary>
    public virtual void SwitchSelectedBPButton(UIOurButton? selectedButton)
    {
        if (selectedButton is null) _SelectedBPButtonIndex = -1;
        for (var i = 0; i < _BlueprintButtons.Count; i++)
        {
            var button = _BlueprintButtons[i];
            if (!ReferenceEquals(button, selectedButton))
            {
                button.SetSelected(false);
            }
            else if (i != _SelectedBPButtonIndex)
            {
                _SelectedBPButtonIndex = i;
                button.SetSelected(true);
            }
            else
            {
                _SelectedBPButtonIndex = -1;
                button.SetSelected(false);
            }
        }
    }

    /// <summary>The button's position in the bar; 0 when it is not one of the bar's buttons.</summary>
    public int GetBPButtonIndex(UIOurButton button)
    {
        for (var i = 0; i < _BlueprintButtons.Count; i++)
            if (ReferenceEquals(_BlueprintButtons[i], button)) return i;
        return 0;
    }

    // ---- local player ----

    public void OnLocalPlayerAdded(QXPlayer player) => PrepareScreen();

    public void OnLocalPlayerRemoved(QXPlayer player) => CloseScreen();

    // ---- spawning ----

    /// <summary>
    /// The local player pays the blueprint's cost and a pooled spawn effect drops the robot in at the gizmo's spawn
    /// point; nothing without a local player or when it cannot afford the robot.
    /// </summary>
    public bool SpawnRobot(QXRobotBlueprint? bp)
    {
        if (bp is null || _RobotSpawnPrefab is null || QXSceneControllerCombat.LocalPlayer is not { } player) return false;
        var spawnPoint = SpawnGizmo?.ActualSpawnLocation;
        var position = spawnPoint?.Position ?? System.Numerics.Vector3.Zero;
        var rotation = spawnPoint?.Rotation ?? System.Numerics.Quaternion.Identity;
        return player.SpawnRobot(bp, _RobotSpawnPrefabIndex, position, rotation);
    }
}
