/*
 * Binds a card to a QXRobotBlueprint and drives its look, its energy timer and the drag that
 * deploys it. SetBlueprint makes sure InitComponents has run, then picks the look, texts and
 * icons. In a combat scene Tick compares the local player's energy with the cost and sets
 * _AllowDrag, which the drag handlers check. OnBeginDrag shows the spawn aids, OnDrag recomputes
 * _CanDragSpawn from the pointer, and OnEndDrag hands the blueprint to the parent QXSpawnScreen if
 * that flag still holds. Transitions report back through OnTransitionFinished, which switches off
 * looks that have played back to 0.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Game.UI.Progress;

namespace Our.Game.Screens.Battle;

/// <summary>
/// One blueprint as a card: name, cost, attack, health, the packed part icons and a ready, empty or blocked look.
/// The same widget serves the spawn bar, the deck page and the factory screen. In a combat scene it also shows the
/// energy still missing for the blueprint and, once the player can pay, can be dragged out of the spawn bar onto
/// the battlefield, where the end of the drag deploys the robot.
/// </summary>
public class QXRobotBlueprintButton : UIOurButton
{
    public new const string TAG = "QXRobotBlueprintButton: ";

    /// <summary>Ratio of the drag fade beyond which a release over an allowed spot spawns.</summary>
    public const float SpawnDragRatio = 0.9f;

    /// <summary>
    /// Each ID string selects the object whose component is bound into the field named by Bind; a
    /// List field can take several objects with the same ID.
    /// </summary>
    [RequiredComponentID(typeof(Text), Bind = nameof(_BPName))] public string _BPNameID = "blueprint_name";
    [NonCopied] public Text? _BPName;
    [RequiredComponentID(typeof(Text), Bind = nameof(_BPResourceCost))] public string _BPResourceCostID = "blueprint_resource_cost";
    [NonCopied] public Text? _BPResourceCost;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_ReadyTransition))] public string _ReadyTransitionID = "to_ready_transition";
    [NonCopied] public TransitionsBase? _ReadyTransition;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_EmptyTransition))] public string _EmptyTransitionID = "to_empty_transition";
    [NonCopied] public TransitionsBase? _EmptyTransition;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_BlockedTransition))] public string _BlockedTransitionID = "to_blocked_transition";
    [NonCopied] public TransitionsBase? _BlockedTransition;
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_ButtonWidgetAnchor))] public string _ButtonWidgetAnchorID = "button_widget_root";
    [NonCopied] public RectTransform? _ButtonWidgetAnchor;
    [RequiredComponentID(typeof(Text), Bind = nameof(_BPEnergy))] public string _BPEnergyID = "blueprint_energy";
    [NonCopied] public Text? _BPEnergy;
    [RequiredComponentID(typeof(Text), Bind = nameof(_BPAttack))] public string _BPAttackID = "blueprint_attack";
    [NonCopied] public Text? _BPAttack;
    [RequiredComponentID(typeof(Text), Bind = nameof(_BPHealth))] public string _BPHealthID = "blueprint_health";
    [NonCopied] public Text? _BPHealth;
    /// <summary>
    /// Position k of the packed icon row, not part slot k: ShowPartIcons closes the gaps left by
    /// empty slots.
    /// </summary>
    [RequiredComponentID(typeof(Image), Bind = nameof(_ComponentIcon1))] public string _ComponentIcon1ID = "component_icon_1";
    [NonCopied] public List<Image> _ComponentIcon1 = new();
    [RequiredComponentID(typeof(Image), Bind = nameof(_ComponentIcon2))] public string _ComponentIcon2ID = "component_icon_2";
    [NonCopied] public List<Image> _ComponentIcon2 = new();
    [RequiredComponentID(typeof(Image), Bind = nameof(_ComponentIcon3))] public string _ComponentIcon3ID = "component_icon_3";
    [NonCopied] public List<Image> _ComponentIcon3 = new();
    [RequiredComponentID(typeof(Image), Bind = nameof(_ComponentIcon4))] public string _ComponentIcon4ID = "component_icon_4";
    [NonCopied] public List<Image> _ComponentIcon4 = new();
    [RequiredComponentID(typeof(Image), Bind = nameof(_ComponentIcon5))] public string _ComponentIcon5ID = "component_icon_5";
    [NonCopied] public List<Image> _ComponentIcon5 = new();
    [RequiredComponentID(typeof(Image), Bind = nameof(_EditWidgetGraphic))] public string _EditWidgetGraphicID = "edit_widget_graphic";
    [NonCopied] public Image? _EditWidgetGraphic;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_2ComponentRoot))] public string _2ComponentRootID = "2_component_root";
    [NonCopied] public Transform? _2ComponentRoot;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_3ComponentRoot))] public string _3ComponentRootID = "3_component_root";
    [NonCopied] public Transform? _3ComponentRoot;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_4ComponentRoot))] public string _4ComponentRootID = "4_component_root";
    [NonCopied] public Transform? _4ComponentRoot;
    [RequiredComponentID(typeof(Transform), Bind = nameof(_5ComponentRoot))] public string _5ComponentRootID = "5_component_root";
    [NonCopied] public Transform? _5ComponentRoot;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_TimerTextBackgroundTransition))]
    public string _TimerTextBackgroundTransitionID = "resource_text_update_anim";
    [NonCopied] public TransitionsBase? _TimerTextBackgroundTransition;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_TimerShowHideTransition))]
    public string _TimerShowHideTransitionID = "canvas_group_timer";
    [NonCopied] public TransitionsBase? _TimerShowHideTransition;
    [RequiredComponentID(typeof(UIProgressBar), Bind = nameof(_TimerPorgressBar))] public string _TimerPorgressBarID = "progress_bar_timer";
    [NonCopied] public UIProgressBar? _TimerPorgressBar;
    [RequiredComponentID(typeof(Text), Bind = nameof(_TimerText))] public string _TimerTextID = "text_timer";
    [NonCopied] public Text? _TimerText;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_DragFadeTransition))] public string _DragFadeTransitionID = "drag_fade_transition";
    [NonCopied] public List<TransitionsBase> _DragFadeTransition = new();
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_SwapTransition))] public string _SwapTransitionID = "swap_transition";
    [NonCopied] public TransitionsBase? _SwapTransition;

    /// <summary>Vertical drag travel (canvas units) before the fade starts, and the length of the fade.</summary>
    public float _DragFadeOffsetPixels = 500f;
    /// <summary>Offset of the world touch point from the finger, as a real-world size.</summary>
    public Vector2 _OnScreenDragOffset = Vector2.Zero;
    /// <summary>UI material of the button's images in a combat scene.</summary>
    public Material? _AdvancedUIMaterial;

    [NonCopied] public QXRobotBlueprint? _RobotBlueprint;
    [NonCopied] public bool _Initialized;
    [NonCopied] public bool _IsInCombatScene;
    [NonCopied] public bool _IsRobotBlueprintBuildable;
    /// <summary>
    /// Whether a release right now would spawn: recomputed by every permitted OnDrag and read when
    /// the drag ends.
    /// </summary>
    [NonCopied] public bool _CanDragSpawn;
    [NonCopied] public Vector2 _DragStartPos;
    /// <summary>
    /// The end (0 hidden, 1 shown) last given to the timer's show/hide transition, kept so that
    /// Tick continues it only when the end changes.
    /// </summary>
    [NonCopied] public float _CurrentTimerTransitionDest;
    /// <summary>
    /// The missing energy last shown, as a whole number; Tick plays the text animation when it
    /// differs.
    /// </summary>
    [NonCopied] public int _LastTimerValue;
    /// <summary>
    /// The first live world-space raycaster, looked up once in InitComponents; it stays null
    /// outside a combat scene, where GetWorldTouchPos then returns false.
    /// </summary>
    [NonCopied] public OurGraphicsRaycaster? _CurrentWorldRaycaster;
    [NonCopied] public QXSpawnScreen? _ParentSpawnScreen;

    // Reused for every world ray of a drag.
    [NonCopied] private readonly List<RaycastResult> _worldHits = new();

    /// <summary>
    /// Assigning goes through SetBlueprint, so a null is logged and the earlier blueprint stays.
    /// </summary>
    public QXRobotBlueprint? RobotBlueprint
    {
        get => _RobotBlueprint;
        set => SetBlueprint(value);
    }

    public bool IsRobotBlueprintBuildable => _IsRobotBlueprintBuildable;

    public bool CanDragSpawn => _CanDragSpawn;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        base.OnCreate();
        InitComponents();
    }

    protected override void OnBegin() => base.OnBegin();

    protected override void OnDestroyed()
    {
        _ParentSpawnScreen = null;
        Unsubscribe(_ReadyTransition);
        Unsubscribe(_EmptyTransition);
        Unsubscribe(_BlockedTransition);
        Unsubscribe(_SwapTransition);
        base.OnDestroyed();
    }

    /// <summary>Binds the settings and chooses the look shown until a blueprint is set; runs once.</summary>
    public virtual void InitComponents()
    {
        // Both OnCreate and every SetBlueprint come through here, so the guard keeps a later call
        // from resetting the look and the drag state.
        if (_Initialized) return;
        // Bound at creation; a button given its data while still inactive (not created yet) binds here first.
        RunCreationSteps();

        // This has to follow the binding above, because the transition fields are filled there and
        // Subscribe skips a null.
        Subscribe(_ReadyTransition);
        Subscribe(_EmptyTransition);
        Subscribe(_BlockedTransition);
        Subscribe(_SwapTransition);

        SetObjectActive(_BPName, false);
        SetObjectActive(_ReadyTransition, false);
        SetObjectActive(_EmptyTransition, false);
        SetObjectActive(_SwapTransition, false);
        // Blocked is the look until SetBlueprint replaces it with the ready or the empty one.
        SetObjectActive(_BlockedTransition, true);

        _IsInCombatScene = QXSceneController.IsCombatScene();
        // Dragging starts off; Tick turns it on once the local player can afford the blueprint.
        _AllowDrag = false;
        _CurrentTimerTransitionDest = 0f;

        if (_IsInCombatScene)
        {
            _CurrentWorldRaycaster = null;
            foreach (var r in OurGraphicsRaycaster.AllRaycasters)
            {
                if (!EngineObject.IsAlive(r) || r.CanvasRenderMode != RenderMode.WorldSpace) continue;
                _CurrentWorldRaycaster = r;
                break;
            }
            if (_CurrentWorldRaycaster is null) Debug.LogError(TAG + "WorldGraphicsRaycaster not found!");
            // The engine's UI graphics draw with their own shader; the material is only checked for.
            if (_AdvancedUIMaterial is null) Debug.LogError(TAG + "Advanced material is not set!");
        }

        // Null for a card that is not under a spawn screen; the drag handlers then show no gizmo
        // or limits and spawn nothing.
        _ParentSpawnScreen = GetComponentInParent<QXSpawnScreen>();
        _Initialized = true;
    }

    // ---- blueprint ----

    /// <summary>Binds the button to a blueprint and chooses the ready look (buildable) or the empty one.</summary>
    public void SetBlueprint(QXRobotBlueprint? bp)
    {
        // Null changes nothing on the card: the previous blueprint, texts and look remain.
        if (bp is null)
        {
            Debug.LogError(TAG + "Robot BLUEPRINT on BPBUTTON " + SceneObject.Name + " is not valid!");
            return;
        }
        _RobotBlueprint = bp;
        InitComponents();

        // A blueprint without a descriptor, with an empty one, or one that is not buildable gets
        // the empty look.
        if (bp.RobotDescriptor is { } descriptor && !descriptor.IsEmpty() && bp.IsBuildable())
        {
            _IsRobotBlueprintBuildable = true;
            UpdateButtonTextStats();
            SetObjectActive(_BPName, true);
            SetObjectActive(_ReadyTransition, true);
            SetObjectActive(_BlockedTransition, false);
            SetObjectActive(_EmptyTransition, false);
            // The remembered end and the transition are reset to hidden together. If the energy is
            // short, the next Tick wants 1, sees that it differs from 0 and brings the timer in.
            _CurrentTimerTransitionDest = 0f;
            _TimerShowHideTransition?.StartTransition(0f, 0f);
            SetDragFade(0f);
            ShowPartIcons(bp);
        }
        else
        {
            // This flag also stops Tick at its first check, so an empty card no longer updates its
            // timer.
            _IsRobotBlueprintBuildable = false;
            SetObjectActive(_BPName, false);
            SetObjectActive(_ReadyTransition, false);
            SetObjectActive(_BlockedTransition, false);
            SetObjectActive(_EmptyTransition, true);
        }
    }

    /// <summary>The icons of the filled slots in slot order, with no gaps, and the layout for that many.</summary>
    private void ShowPartIcons(QXRobotBlueprint bp)
    {
        // Collects the indices of the filled slots in order. With slots 0, 2 and 3 filled, the
        // list holds 0, 2, 3 and n is 3, so positions 1 to 3 show those parts and positions 4 and
        // 5 are switched off.
        Span<int> filled = stackalloc int[QXRobotDescriptor.PartSlots];
        var n = 0;
        for (var slot = 0; slot < QXRobotDescriptor.PartSlots; slot++)
            if (bp.GetRobotPart(slot) is not null) filled[n++] = slot;

        List<Image>[] positions = [_ComponentIcon1, _ComponentIcon2, _ComponentIcon3, _ComponentIcon4, _ComponentIcon5];
        // k counts positions from 1, hence the k - 1 when indexing; positions beyond n get a null
        // sprite and are disabled.
        for (var k = 1; k <= positions.Length; k++)
        {
            var icon = k <= n ? GameData.LoadRobotPartIconResource(bp.GetRobotPart(filled[k - 1])) : null;
            // Every image of the position is set, whichever layout root it belongs to, so the root
            // chosen below already has its icons.
            foreach (var image in positions[k - 1])
            {
                if (!EngineObject.IsAlive(image)) continue;
                image.Sprite = icon;
                image.Enabled = n >= k;
            }
        }
        // A single part shares the two-part layout, with its second icon disabled above; with no
        // parts all four roots are hidden.
        SetObjectActive(_2ComponentRoot, n is 1 or 2);
        SetObjectActive(_3ComponentRoot, n == 3);
        SetObjectActive(_4ComponentRoot, n == 4);
        SetObjectActive(_5ComponentRoot, n == 5);
    }

    /// <summary>Writes cost, attack, health and name as plain integers and the design name.</summary>
    public void UpdateButtonTextStats()
    {
        if (_RobotBlueprint is not { } bp) return;
        SetText(_BPResourceCost, bp.ResourcesToBuild.ToString(GUIUtils.nfi));
        // Adding 0.5 before Floor rounds halves up, so 12.5 shows as 13, where MathF.Round would
        // by default give the even 12.
        SetText(_BPAttack, ((int)MathF.Floor(bp.DPS + 0.5f)).ToString(GUIUtils.nfi));
        SetText(_BPHealth, ((int)MathF.Floor(bp.MaximumHealth + 0.5f)).ToString(GUIUtils.nfi));
        SetText(_BPName, bp.RobotDescriptor?.RobotName ?? "");
    }

    /// <summary>The deck page's swap highlight.</summary>
    public void SetBlueprintSwapActive(bool active)
    {
        if (_SwapTransition is null) return;
        if (active)
        {
            // The object has to be active before its transition starts, since it is hidden
            // whenever the highlight is off.
            _SwapTransition.SceneObject.SetActive(true);
            _SwapTransition.StartTransition(0f, 1f);
        }
        else
        {
            // The object stays active while the highlight plays back; OnTransitionFinished hides
            // it on reaching 0.
            _SwapTransition.ContinueTransition(0f);
        }
    }

    public RectTransform? GetButtonWidgetAnchor() => _ButtonWidgetAnchor;

    /// <summary>A look transition that has played back to 0 hides its object.</summary>
    public void OnTransitionFinished(TransitionsBase transition)
    {
        // A transition that ended anywhere else, such as at 1, has just brought its look in and
        // must stay visible.
        if (transition.NormalizedPosition != 0f) return;
        if (transition == _ReadyTransition || transition == _EmptyTransition || transition == _BlockedTransition ||
            transition == _SwapTransition)
            transition.SceneObject.SetActive(false);
    }

    // ---- energy timer ----

    protected override void Tick()
    {
        base.Tick();
        if (!_Initialized || !_IsRobotBlueprintBuildable || !_IsInCombatScene || _RobotBlueprint is not { } bp) return;
        if (!QXSceneControllerCombat.IsAnyLocalPlayerActive || QXSceneControllerCombat.LocalPlayer is not { } player) return;

        float cost = bp.ResourcesToBuild;
        var energy = player.CurrentEnergy;
        // The share of the cost already covered. With cost 4 and energy 3 it is 0.75: the bar
        // shows the missing 0.25 and the text 1.
        var r = Mathx.Clamp01(energy / cost);
        // Refreshed every frame, so a card becomes draggable as soon as the energy suffices.
        _AllowDrag = player.CanAfford(bp);

        _TimerPorgressBar?.SetRelativeProgress(r < 1f ? 1f - r : 0f);

        // The exact comparison works because clamping turns every share of 1 or more into exactly
        // 1.
        var dest = r == 1f ? 0f : 1f;
        if (dest != _CurrentTimerTransitionDest)
        {
            _TimerShowHideTransition?.ContinueTransition(dest);
            _CurrentTimerTransitionDest = dest;
        }

        // Rounding up keeps the number above 0 until the cost is fully covered: 2.1 missing shows
        // as 3, and surplus energy shows as 0.
        var missing = (int)MathF.Ceiling(MathF.Max(cost - energy, 0f));
        if (missing != _LastTimerValue)
        {
            _TimerTextBackgroundTransition?.StartTransition(0f, 1f);
            _LastTimerValue = missing;
        }
        SetText(_TimerText, missing.ToString(GUIUtils.nfi));

        // A touch that ended without its end-of-drag event: end the drag here, without a spawn.
        if (_IsDragging && EventSystem.Current?.CurrentInputModule is TouchInputModule touch && !touch.IsCurrentlyTouching)
        {
            Debug.LogWarning(TAG + "OnDragEnd not called, fixing.");
            // Cleared first, because OnEndDrag spawns when it is set and the last OnDrag may have
            // left it true.
            _CanDragSpawn = false;
            OnEndDrag(new PointerEventData(EventSystem.Current));
        }
    }

    // ---- drag to spawn ----

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (!_AllowDrag) return;
        // Nothing may spawn until an OnDrag of this drag has found an allowed spot.
        _CanDragSpawn = false;
        // The card's own position, not the pointer's; OnDrag measures the vertical travel from
        // here.
        _DragStartPos = RectTransform?.AnchoredPosition ?? Vector2.Zero;
        if (_ParentSpawnScreen is null) return;
        if (_ParentSpawnScreen.SpawnGizmo is { } gizmo)
        {
            if (_RobotBlueprint is not null) gizmo.SetGizmoRobotPreview(_RobotBlueprint);
            gizmo.SceneObject.SetActive(true);
        }
        _ParentSpawnScreen.SpawnLimitVisualizer?.SetLimitsVisible(true);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (!_AllowDrag) return;

        // Only vertical movement counts, and up or down alike.
        var travel = MathF.Abs((RectTransform?.AnchoredPosition.Y ?? 0f) - _DragStartPos.Y);
        // With an offset of 500, travel up to 500 gives 0, 750 gives 0.5 and 950 gives 0.9.
        // Spawning needs more than 0.9, so the card must travel beyond 950; past 1000 the ratio
        // exceeds 1.
        var ratio = MathF.Max(travel - _DragFadeOffsetPixels, 0f) / _DragFadeOffsetPixels;

        // Defaults for the gizmo call below when the ray hits nothing or there is no ground.
        var desired = Vector3.Zero;
        var actual = Vector3.Zero;
        var allowed = false;
        if (GetWorldTouchPos(eventData, out desired) && QXGround.Get() is { } ground)
        {
            // desired is the point under the finger, actual the spawn position the ground offers
            // for it; range is tested against actual.
            var snapped = ground.GetClosestSpawnPos(desired, out actual);
            if (snapped && ratio > SpawnDragRatio && QXSceneControllerCombat.LocalPlayer is { } player)
            {
                // Being in range of one live factory is enough, so the search stops at the first.
                foreach (var factory in player.OwnedFactories)
                {
                    if (!EngineObject.IsAlive(factory) || !factory.IsInSpawnRange(actual)) continue;
                    allowed = true;
                    break;
                }
            }
        }
        _CanDragSpawn = allowed;

        if (_ParentSpawnScreen?.SpawnGizmo is { } gizmo)
        {
            gizmo.SetGizmoPositions(desired, actual);
            // The gizmo is visible only while a release would spawn, which tells the player when
            // to let go.
            gizmo.SceneObject.SetActive(allowed);
        }
        SetDragFade(ratio);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (!_AllowDrag) return;
        // Brings the faded card back, whether or not a robot is spawned.
        SetDragFade(0f);
        if (_ParentSpawnScreen is { } screen)
        {
            if (screen.SpawnGizmo is { } gizmo) gizmo.SceneObject.SetActive(false);
            screen.SpawnLimitVisualizer?.SetLimitsVisible(false);
            // Decided by the last OnDrag; the position is not tested again here.
            if (_CanDragSpawn) screen.SpawnRobot(_RobotBlueprint);
        }
        _CanDragSpawn = false;
    }

    public override void OnButtonSelected() => base.OnButtonSelected();

    /// <summary>Continues every drag-fade transition toward <paramref name="relVal"/>.</summary>
    public void SetDragFade(float relVal)
    {
        // Continuing, not restarting, lets the fade follow the finger from wherever it stands.
        foreach (var t in _DragFadeTransition)
            if (EngineObject.IsAlive(t)) t.ContinueTransition(relVal);
    }

    /// <summary>
    /// The battlefield point under the pointer, moved by the on-screen offset, found by the world-space canvas's
    /// raycaster; false (and zero) when the ray hits nothing.
    /// </summary>
    public bool GetWorldTouchPos(PointerEventData eventData, out Vector3 worldPos)
    {
        worldPos = Vector3.Zero;
        var offset = App.Get()?.GetSizeInScreenPixels(_OnScreenDragOffset) ?? Vector2.Zero;
        if (!EngineObject.IsAlive(_CurrentWorldRaycaster)) return false;
        // The list is shared between calls, so old hits must go or the first entry could belong to
        // an earlier ray.
        _worldHits.Clear();
        // The event is shifted in place for the raycast and shifted back right after, because the
        // caller still owns it; no return may come between the two.
        eventData.Position += offset;
        _CurrentWorldRaycaster!.Raycast(eventData, _worldHits);
        eventData.Position -= offset;
        if (_worldHits.Count == 0) return false;
        // Only the first hit counts.
        worldPos = _worldHits[0].WorldPosition;
        return true;
    }

    // ---- helpers ----

    private void Subscribe(TransitionsBase? t)
    {
        if (t is null) return;
        // Removing first keeps a single registration: removing an absent handler does nothing,
        // while adding twice would call it twice per finish.
        t.OnTransitionFinished -= OnTransitionFinished;
        t.OnTransitionFinished += OnTransitionFinished;
    }

    private void Unsubscribe(TransitionsBase? t)
    {
        if (t is not null) t.OnTransitionFinished -= OnTransitionFinished;
    }

    /// <summary>
    /// Skips a widget that is unbound or destroyed, so a card layout may lack some of them; SetText
    /// does likewise.
    /// </summary>
    private static void SetObjectActive(Component? c, bool active)
    {
        if (EngineObject.IsAlive(c)) c!.SceneObject.SetActive(active);
    }

    private static void SetText(Text? text, string value)
    {
        if (EngineObject.IsAlive(text)) text!.text = value;
    }
}
