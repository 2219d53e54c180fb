using Our.Engine;
using Our.Engine.EventSystems;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Editor;
using Our.Game.UI;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The deck page of the selections scene: the player's 21 blueprints as blueprint buttons, the first six being the
/// ones taken into battle and the other fifteen under a root that can be hidden. A selected button shows a widget
/// next to it (the big one for a buildable secondary, the small one otherwise) whose buttons lead to swap mode and to
/// the blueprint editor. In swap mode the next button pressed changes places with the selected secondary.
/// </summary>
public class QXBPSelectionScreen : UIScreen, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public new const string TAG = "QXBPSelectionScreen: ";

    public const int ExpectedButtons = PlayerData.MaxDesigns;

    public int _SelectedBPButtonIndex;

    [RequiredComponentID(typeof(TransitionsController), Bind = nameof(_ButtonWidgetRootSmall))]
    public string _ButtonWidgetRootSmallID = "buttons_widget_root_small";
    [NonCopied] public TransitionsController? _ButtonWidgetRootSmall;
    [RequiredComponentID(typeof(TransitionsController), Bind = nameof(_ButtonWidgetRootBig))]
    public string _ButtonWidgetRootBigID = "buttons_widget_root_big";
    [NonCopied] public TransitionsController? _ButtonWidgetRootBig;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_SecondaryBPsRoot))] public string _SecondaryBPsRootID = "secondary_bps_root";
    [NonCopied] public TransitionsBase? _SecondaryBPsRoot;
    [RequiredComponentID(typeof(QXRobotBlueprintButton), Bind = nameof(_BlueprintButtons))] public string _BlueprintButtonID = "blueprint_button";
    [NonCopied] public List<QXRobotBlueprintButton> _BlueprintButtons = new();

    [NonCopied] public bool _IsInSwapBPMode;

    [NonCopied] private QXSceneControllerSelections? _subscribedSelections;
    [NonCopied] private bool _buttonsSubscribed;

    public static QXBPSelectionScreen? Get() => SingleInstance<QXBPSelectionScreen>.Get();

    public bool IsInSwapBPMode => _IsInSwapBPMode;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (!SingleInstance<QXBPSelectionScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        _subscribedSelections = QXSceneControllerSelections.Get();
        if (_subscribedSelections is not null) _subscribedSelections._OnAnyRobotComponentUpgraded += OnAnyRobotComponentUpgraded;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (IsAlive(_subscribedSelections))
            _subscribedSelections!._OnAnyRobotComponentUpgraded = (_subscribedSelections._OnAnyRobotComponentUpgraded - OnAnyRobotComponentUpgraded) ?? (_ => { });
        _subscribedSelections = null;
        foreach (var b in _BlueprintButtons)
        {
            if (!IsAlive(b)) continue;
            b._OnButtonSelected -= OnBlueprintButtonSelected;
            b._OnButtonDeselected -= OnBlueprintButtonDeselected;
        }
        SingleInstance<QXBPSelectionScreen>.Release(this);
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
    }

    // ---- the deck ----

    public QXRobotBlueprint? GetSelectedBlueprint()
    {
        var bps = QXSceneControllerSelections.Get()?.RobotBlueprints;
        return bps is not null && _SelectedBPButtonIndex >= 0 && _SelectedBPButtonIndex < bps.Count ? bps[_SelectedBPButtonIndex] : null;
    }

    public static bool IsButtonIndexInPrimaries(int index) => index < PlayerData.PrimaryDesigns;

    /// <summary>Binds every button to its blueprint (hiding those beyond the deck), then hides the widgets and deselects all.</summary>
    public virtual void PrepareScreen()
    {
        if (_BlueprintButtons.Count != ExpectedButtons) Debug.LogError(TAG + "Expected: 21 BP buttons!");
        _SecondaryBPsRoot?.StartTransition(1f, 1f);
        var bps = QXSceneControllerSelections.Get()?.RobotBlueprints;
        for (var i = 0; i < _BlueprintButtons.Count; i++)
        {
            var button = _BlueprintButtons[i];
            if (!IsAlive(button)) continue;
            if (bps is not null && i < bps.Count && bps[i] is { } bp) button.SetBlueprint(bp);
            else button.SceneObject.SetActive(false);
        }
        // The buttons' events are joined once: a page opened again must not run each handler twice.
        if (!_buttonsSubscribed)
        {
            foreach (var button in _BlueprintButtons)
            {
                if (!IsAlive(button)) continue;
                button._OnButtonSelected += OnBlueprintButtonSelected;
                button._OnButtonDeselected += OnBlueprintButtonDeselected;
            }
            _buttonsSubscribed = true;
        }
        OnBlueprintButtonDeselected(null);
        SwitchSelectedBPButton(null);
    }

    /// <summary>Deselects every other button; the given one, when it is in the list, becomes the selected index.</summary>
    public virtual void SwitchSelectedBPButton(UIOurButton? selectedButton)
    {
        for (var i = 0; i < _BlueprintButtons.Count; i++)
        {
            var b = _BlueprintButtons[i];
            if (ReferenceEquals(b, selectedButton)) _SelectedBPButtonIndex = i;
            else if (IsAlive(b)) b.SetSelected(false);
        }
    }

    public virtual void OnBlueprintButtonSelected(UIOurButton button)
    {
        if (_IsInSwapBPMode)
        {
            SwapCurrentBlueprint(button);
            SetSwapModeEnabled(false);
            return;
        }
        SwitchSelectedBPButton(button);
        SetButtonWidgetVisible(true);
    }

    public virtual void OnBlueprintButtonDeselected(UIOurButton? button) => SetButtonWidgetVisible(false);

    /// <summary>Shows the big widget for a buildable secondary, the small one otherwise, at the selected button's anchor.</summary>
    public void SetButtonWidgetVisible(bool visible)
    {
        if (!visible)
        {
            _ButtonWidgetRootSmall?.ContinueTransition(0f);
            _ButtonWidgetRootBig?.ContinueTransition(0f);
            return;
        }
        var button = _SelectedBPButtonIndex >= 0 && _SelectedBPButtonIndex < _BlueprintButtons.Count ? _BlueprintButtons[_SelectedBPButtonIndex] : null;
        var bp = GetSelectedBlueprint();
        var big = !IsButtonIndexInPrimaries(_SelectedBPButtonIndex) && bp is not null && bp.IsBuildable();
        var shown = big ? _ButtonWidgetRootBig : _ButtonWidgetRootSmall;
        var hidden = big ? _ButtonWidgetRootSmall : _ButtonWidgetRootBig;
        if (shown is not null && button?.GetButtonWidgetAnchor() is { } anchor) shown.Transform.Position = anchor.Position;
        shown?.ContinueTransition(1f);
        hidden?.ContinueTransition(0f);
    }

    public virtual void OnWidgetSwapClicked() => SetSwapModeEnabled(true);

    public void SetSwapModeEnabled(bool swapEnabled)
    {
        SetButtonWidgetVisible(!swapEnabled);
        if (QXMainSelectionsScreen.Get()?._PagedScroll is { } scroll) scroll._AllowPageChange = !swapEnabled;
        _IsInSwapBPMode = swapEnabled;
        for (var i = 0; i < _BlueprintButtons.Count && IsButtonIndexInPrimaries(i); i++)
            if (IsAlive(_BlueprintButtons[i])) _BlueprintButtons[i].SetBlueprintSwapActive(swapEnabled);
        _SecondaryBPsRoot?.ContinueTransition(swapEnabled ? 0f : 1f);
    }

    /// <summary>The press during swap mode: the pressed button and the selected one change blueprints, in the deck and the save.</summary>
    public virtual void SwapCurrentBlueprint(UIOurButton selectedButton)
    {
        var selections = QXSceneControllerSelections.Get();
        for (var i = 0; i < _BlueprintButtons.Count; i++)
        {
            var b = _BlueprintButtons[i];
            if (!ReferenceEquals(b, selectedButton))
            {
                if (IsAlive(b)) b.SetSelected(false);
                continue;
            }
            if (selections?.RobotBlueprints is not { } bps) continue;
            var old = _SelectedBPButtonIndex;
            if (old < 0 || old >= bps.Count || i >= bps.Count) continue;
            selections.SwapLocalPlayerBlueprints(i, old);
            b.SetBlueprint(bps[i]);
            if (old < _BlueprintButtons.Count) _BlueprintButtons[old].SetBlueprint(bps[old]);
            _SelectedBPButtonIndex = i;
        }
    }

    public virtual void OnWidgetEditClicked()
    {
        if (GetSelectedBlueprint() is not { } bp) return;
        QXBlueprintEditorScreen.Get()?.OpenScreen(bp);
        CloseScreen();
    }

    public virtual void OnAnyRobotComponentUpgraded(string componentID)
    {
        foreach (var b in _BlueprintButtons)
            if (IsAlive(b) && b.RobotBlueprint is not null) b.UpdateButtonTextStats();
    }

    // ---- drags on the page: deselect, then scroll the pages ----

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        OnBlueprintButtonDeselected(null);
        SwitchSelectedBPButton(null);
        PassToParent(eventData, ExecuteEvents.BeginDragHandler);
    }

    public virtual void OnDrag(PointerEventData eventData) => PassToParent(eventData, ExecuteEvents.DragHandler);

    public virtual void OnEndDrag(PointerEventData eventData) => PassToParent(eventData, ExecuteEvents.EndDragHandler);

    private void PassToParent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (Transform.Parent is { } parent) ExecuteEvents.ExecuteHierarchy(parent.SceneObject, eventData, functor);
    }
}
