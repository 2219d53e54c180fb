using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.Screens.Tutorial;

/// <summary>
/// The tutorial's finger: glides from one screen point to another along the settings curve, optionally pressing
/// down at the start and holding for half a second first (a drag), and repeats the gesture a second after each run
/// for as long as it is shown, taking the points afresh from their nodes so it follows nodes that moved.
/// </summary>
public class QXTutorialFinger : TransitionsBase
{
    public new const string TAG = "QXTutorialFinger: ";

    /// <summary>How long a drag holds the finger pressed at its start before it moves.</summary>
    public const float PressHoldSeconds = 0.5f;

    /// <summary>The pause between the end of a run and the next one.</summary>
    public const float RestartDelaySeconds = 1f;

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_FingerTouchTransition))]
    public string _FingerTouchTransitionID = "finger_touch_transition";
    [NonCopied] public TransitionsBase? _FingerTouchTransition;
    [RequiredComponentID(typeof(Image), Bind = nameof(_FingerIcon))]
    public string _FingerIconID = "finger_icon";
    [NonCopied] public Image? _FingerIcon;

    [NonCopied] public Vector2 _StartPos;
    [NonCopied] public Vector2 _EndPos;
    [NonCopied] public Transform? _StartObj;
    [NonCopied] public Transform? _EndObj;
    [NonCopied] public bool _TouchAnim;

    /// <summary>A gesture asked for while the finger was not live yet; it runs once the finger is.</summary>
    [NonCopied] public bool _StartWhenLive;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (!_StartWhenLive) return;
        // Asked for before the finger was live (its creation would have reset the run): run it now, from its nodes.
        _StartWhenLive = false;
        RestartFingerTransition();
    }

    protected override void OnDestroyed()
    {
        CancelInvoke();
        base.OnDestroyed();
    }

    /// <summary>The gesture between two nodes: UI rects by their world centre, other nodes through the active camera.</summary>
    public void StartTransition(Transform startTransform, Transform endTransform, bool touchAnim)
    {
        var start = ScreenPointOf(startTransform);
        var end = ScreenPointOf(endTransform);
        _StartObj = startTransform;
        _EndObj = endTransform;
        StartTransition(start, end, touchAnim);
    }

    /// <summary>The gesture between two screen points; with <paramref name="touchAnim"/> it presses and holds first.</summary>
    public void StartTransition(Vector2 startPos, Vector2 endPos, bool touchAnim)
    {
        _StartPos = startPos;
        _EndPos = endPos;
        _TouchAnim = touchAnim;
        if (!SceneObject.ActiveInHierarchy)
        {
            // Not shown yet: a run now would be reset by the finger's creation or left standing; it starts when shown.
            _StartWhenLive = true;
            Enabled = true;
            return;
        }
        if (touchAnim)
        {
            _BusyWaitingForDelay = true;
            _InitialDelay = PressHoldSeconds;
            if (IsAlive(_FingerTouchTransition)) _FingerTouchTransition.StartTransition(0f, 1f);
        }
        else
        {
            _BusyWaitingForDelay = false;
            _InitialDelay = 0f;
            if (IsAlive(_FingerTouchTransition)) _FingerTouchTransition.ContinueTransition(0f);
        }
        StartTransition(0f, 1f);
    }

    public override void UpdateTransition()
    {
        var t = Math.Clamp(EvaluateCurve(), 0f, 1f);
        var p = _StartPos + (_EndPos - _StartPos) * t;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    public override void OnTransitionFinishedInternal()
    {
        base.OnTransitionFinishedInternal();
        Invoke(nameof(RestartFingerTransition), RestartDelaySeconds);
    }

    /// <summary>Runs the gesture again from its nodes while the finger is shown.</summary>
    public void RestartFingerTransition()
    {
        if (!SceneObject.ActiveSelf || !SceneObject.ActiveInHierarchy) return;
        if (IsAlive(_StartObj) && IsAlive(_EndObj)) StartTransition(_StartObj, _EndObj, _TouchAnim);
        else StartTransition(_StartPos, _EndPos, _TouchAnim);
    }

    /// <summary>
    /// A node's screen point: a UI rect's world centre; any other node projected by the camera of the scene
    /// controller's active rig, or by the main camera when the scene has no rig.
    /// </summary>
    public static Vector2 ScreenPointOf(Transform node)
    {
        if (node is RectTransform rect)
        {
            var c = rect.CalculateWorldCenterPoint();
            return new Vector2(c.X, c.Y);
        }
        var camera = SceneController.Get()?.ActiveCamera?.GetCamera() ?? Engine.Rendering.Camera.Main;
        if (camera is null)
        {
            Debug.LogWarning(TAG + "No camera to place the finger over " + node.SceneObject.Name);
            return Vector2.Zero;
        }
        var p = camera.WorldToScreenPoint(node.Position);
        return new Vector2(p.X, p.Y);
    }
}
