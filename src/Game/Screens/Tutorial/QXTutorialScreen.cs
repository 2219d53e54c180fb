using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.TouchControls;

namespace Our.Game.Screens.Tutorial;

/// <summary>
/// The tutorial overlay: a touch blocker that dims the screen and swallows touches, a message box, a finger that
/// glides between two scene nodes, an edge highlight and four edge arrows, each switched on its own. The screen is
/// open exactly while at least one of them is shown. One per scene: a second one destroys its own object.
/// </summary>
public class QXTutorialScreen : UIScreen
{
    public new const string TAG = "QXTutorialScreen: ";

    /// <summary>Below this alpha the blocker takes touches without drawing.</summary>
    public const float BlockerDrawAlpha = 0.01f;

    [RequiredComponentID(typeof(QXTutorialFinger), Bind = nameof(_Finger))]
    public string _FingerID = "finger_root";
    [NonCopied] public QXTutorialFinger? _Finger;
    [RequiredComponentID(typeof(DummyUIComponent), Bind = nameof(_TouchBlocker))]
    public string _TouchBlockerID = "touch_blocker";
    [NonCopied] public DummyUIComponent? _TouchBlocker;
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_MessageRoot))]
    public string _MessageRootID = "message_root";
    [NonCopied] public RectTransform? _MessageRoot;
    [RequiredComponentID(typeof(Text), Bind = nameof(_MessageText))]
    public string _MessageTextID = "message_text";
    [NonCopied] public Text? _MessageText;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_TouchBlockerTransition))]
    public string _TouchBlockerTransitionID = "touch_blocker_transition";
    [NonCopied] public TransitionsBase? _TouchBlockerTransition;
    [RequiredComponentID(typeof(Image), Bind = nameof(_EdgeHighlight))]
    public string _EdgeHighlightID = "edge_highlight";
    [NonCopied] public Image? _EdgeHighlight;
    [RequiredComponentID(typeof(Image), Bind = nameof(_EdgeArrows))]
    public string _EdgeArrowsID = "edge_arrow";
    [NonCopied] public List<Image> _EdgeArrows = new();
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_ArrowsRoot))]
    public string _ArrowsRootID = "arrow_root";
    [NonCopied] public RectTransform? _ArrowsRoot;

    public static QXTutorialScreen? Get() => SingleInstance<QXTutorialScreen>.Get();

    public QXTutorialFinger? Finger => _Finger;

    protected override void OnCreate()
    {
        if (!SingleInstance<QXTutorialScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
        PrepareScreen();
    }

    protected override void OnBegin() => base.OnBegin();

    protected override void OnDestroyed()
    {
        SingleInstance<QXTutorialScreen>.Release(this);
        base.OnDestroyed();
    }

    public override bool OpenScreen() => base.OpenScreen();

    /// <summary>Hides every part of the overlay.</summary>
    public void PrepareScreen()
    {
        SetActive(_MessageRoot, false);
        SetActive(_TouchBlocker, false);
        SetActive(_Finger, false);
        SetActive(_EdgeHighlight, false);
        SetActive(_ArrowsRoot, false);
    }

    /// <summary>Open while any part is shown, closed otherwise.</summary>
    public void UpdateScreenOpenState()
    {
        if (IsShown(_MessageRoot) || IsShown(_TouchBlocker) || IsShown(_Finger) || IsShown(_EdgeHighlight) || IsShown(_ArrowsRoot))
            OpenScreen();
        else
            CloseScreen();
    }

    // ---- the blocker ----

    /// <summary>Tints the blocker; it draws only above <see cref="BlockerDrawAlpha"/> and takes touches either way.</summary>
    public void SetBlockerColor(Color color)
    {
        if (!IsAlive(_TouchBlocker)) return;
        _TouchBlocker.Color = color;
        _TouchBlocker._AllowRendering = color.a > BlockerDrawAlpha;
        _TouchBlocker.SetVerticesDirty();
    }

    public void SetBlockerEnabled(bool enabled)
    {
        SetActive(_TouchBlocker, enabled);
        UpdateScreenOpenState();
        if (!IsAlive(_TouchBlockerTransition)) return;
        if (enabled) _TouchBlockerTransition.StartTransition(1f);
        else _TouchBlockerTransition.StartTransition(0f);
    }

    /// <summary>
    /// Leaves <paramref name="target"/> bright and live through the blocker (none: the blocker covers everything),
    /// so a step that asks for one tap takes only that one.
    /// </summary>
    public void SetBlockerHole(RectTransform? target)
    {
        if (IsAlive(_TouchBlocker)) _TouchBlocker.SetHole(target);
    }

    // ---- the message ----

    public void SetFingerMessageEnabled(bool enabled)
    {
        SetActive(_MessageRoot, enabled);
        UpdateScreenOpenState();
    }

    /// <summary>The message box at anchored (x, y) with size (z, w), showing <paramref name="text"/> as written.</summary>
    public void SetFingerMessage(string text, Vector4 posScale)
    {
        if (IsAlive(_MessageRoot))
        {
            _MessageRoot.AnchoredPosition = new Vector2(posScale.X, posScale.Y);
            _MessageRoot.SizeDelta = new Vector2(posScale.Z, posScale.W);
        }
        if (IsAlive(_MessageText)) _MessageText.text = text;
    }

    // ---- the finger ----

    public void SetFingerEnabled(bool enabled)
    {
        SetActive(_Finger, enabled);
        UpdateScreenOpenState();
    }

    public void SetFinger(Transform start, Transform end, bool drag)
    {
        if (IsAlive(_Finger)) _Finger.StartTransition(start, end, drag);
    }

    // ---- edges ----

    public void SetEdgeHighlightEnabled(bool enabled)
    {
        SetActive(_EdgeHighlight, enabled);
        UpdateScreenOpenState();
    }

    public void SetEdgeHighlightColor(Color color)
    {
        if (IsAlive(_EdgeHighlight)) _EdgeHighlight.Color = color;
    }

    /// <summary>
    /// Arrows 0..3 (left, right, top, bottom) on or off by the flags; their root stays shown from now on, so the
    /// overlay stays open once arrows were set.
    /// </summary>
    public void SetEdgeArrowsEnabled(bool left, bool right, bool top, bool bottom)
    {
        var flags = new[] { left, right, top, bottom };
        for (var i = 0; i < _EdgeArrows.Count && i < flags.Length; i++)
            if (IsAlive(_EdgeArrows[i])) _EdgeArrows[i].Enabled = flags[i];
        SetActive(_ArrowsRoot, true);
        UpdateScreenOpenState();
    }

    private static void SetActive(Component? part, bool active)
    {
        if (IsAlive(part)) part.SceneObject.SetActive(active);
    }

    private static bool IsShown(Component? part) => IsAlive(part) && part.SceneObject.ActiveSelf;
}
