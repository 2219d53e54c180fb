/*
 * Several OpenScreen forms feed one layout routine. Each form switches the roots for one or two
 * texts, with or without a button, then calls PrepareScreen, which places the notch, hangs the
 * panel from it, fills texts and background and shifts the panel back inside its parent, and last
 * calls the base OpenScreen. The button forms store the callback first, because PrepareScreen
 * reads it to decide how high the panel sits. Closing the dialog drops the callback target again.
 * One instance serves the callers that go through Get, so what one opening leaves set can carry
 * over to the next.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Game.Screens.InfoDialog;

/// <summary>
/// The game's pop-up dialog: a tinted panel with a headline and one or two texts, hung at a notch that points at
/// the object that asked for it, optionally with a button that calls a named method of a component before closing.
/// </summary>
public class QXGeneralInfoScreen : UIScreen
{
    public new const string TAG = "QXGeneralInfoScreen: ";

    public enum ENotchOrientation
    {
        /// <summary>
        /// The notch is drawn upright and the panel hangs below it.
        /// </summary>
        Top = 0,
        /// <summary>
        /// The notch is mirrored vertically and the panel stands above it, higher still when a
        /// button is shown.
        /// </summary>
        Bottom = 1,
        /// <summary>
        /// The notch is hidden, but its position still serves as the point the panel is placed
        /// from.
        /// </summary>
        None = 2,
    }

    [RequiredComponentID(typeof(Image), Bind = nameof(_Background))]
    public string _BackgroundID = "background";
    /// <summary>
    /// A list, because several elements may carry the same ID; each live one gets the same value.
    /// </summary>
    [NonCopied] public List<Image> _Background = new();
    [RequiredComponentID(typeof(Image), Bind = nameof(_Edge))]
    public string _EdgeID = "edge";
    [NonCopied] public List<Image> _Edge = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_Infoheadline))]
    public string _InfoHeadlineID = "info_headline";
    [NonCopied] public List<Text> _Infoheadline = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_InfoText))]
    public string _InfoTextID = "info_text";
    [NonCopied] public List<Text> _InfoText = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_InfoText2))]
    public string _InfoText2ID = "info_text_2";
    [NonCopied] public List<Text> _InfoText2 = new();
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_NotchTransform))]
    public string _NotchTransformID = "notch";
    [NonCopied] public RectTransform? _NotchTransform;
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_CenterTransform))]
    public string _CenterTransformID = "center";
    /// <summary>
    /// Element 0 is the panel that gets laid out; the others are made to copy its rectangle.
    /// </summary>
    [NonCopied] public List<RectTransform> _CenterTransform = new();
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_SingleTextRoot))]
    public string _SingleTextRootID = "single_text_root";
    [NonCopied] public List<RectTransform> _SingleTextRoot = new();
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_DualTextRoot))]
    public string _DualTextRootID = "dual_text_root";
    [NonCopied] public List<RectTransform> _DualTextRoot = new();
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_ButtonRoot))]
    public string _ButtonRootID = "button_root";
    [NonCopied] public List<RectTransform> _ButtonRoot = new();
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_NoButtonRoot))]
    public string _NoButtonRootID = "no_button_root";
    [NonCopied] public List<RectTransform> _NoButtonRoot = new();
    [RequiredComponentID(typeof(Text), Bind = nameof(_ButtonName))]
    public string _ButtonNameID = "button_text";
    [NonCopied] public Text? _ButtonName;
    /// <summary>
    /// Name of the method invoked on _CallbackInstigator; when empty, the button just closes the
    /// dialog.
    /// </summary>
    public string _CallbackFuncName = "";
    /// <summary>
    /// Set by the button forms and cleared on close and destruction. Besides receiving the call, a
    /// non-null value raises the panel in the Bottom orientation.
    /// </summary>
    [NonCopied] public Component? _CallbackInstigator;
    public QXGeneralInfoScreenColorData? _ColorData;
    /// <summary>
    /// Extra height added to the panel in the Bottom orientation while a callback target is set.
    /// </summary>
    public float _BottomButtonNotchOffset = 100f;

    public static QXGeneralInfoScreen? Get() => SingleInstance<QXGeneralInfoScreen>.Get();

    protected override void OnCreate()
    {
        // A duplicate fails the claim and returns before the base setup, so it is never set up as
        // a dialog.
        if (!SingleInstance<QXGeneralInfoScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
        if (_ColorData is null) Debug.LogError(TAG + "Color data is not set!");
    }

    protected override void OnBegin() => base.OnBegin();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _CallbackInstigator = null;
        SingleInstance<QXGeneralInfoScreen>.Release(this);
    }

    // ---- open forms ----

    public virtual bool OpenScreen(SceneObject? instigator, string headline, string text, Color color, Vector2 size,
        ENotchOrientation notchOrientation)
    {
        // The four roots are all set on each opening, since the previous one may have left another
        // layout active.
        SetRootEnabled(_NoButtonRoot, true);
        SetRootEnabled(_ButtonRoot, false);
        SetRootEnabled(_DualTextRoot, false);
        SetRootEnabled(_SingleTextRoot, true);
        PrepareScreen(instigator, headline, text, "", color, size, notchOrientation);
        return base.OpenScreen();
    }

    public virtual bool OpenScreen(SceneObject? instigator, string headline, string text, string text2, Color color,
        Vector2 size, ENotchOrientation notchOrientation)
    {
        SetRootEnabled(_NoButtonRoot, true);
        SetRootEnabled(_ButtonRoot, false);
        SetRootEnabled(_SingleTextRoot, false);
        SetRootEnabled(_DualTextRoot, true);
        PrepareScreen(instigator, headline, text, text2, color, size, notchOrientation);
        return base.OpenScreen();
    }

    /// <summary>
    /// The colour ID forms also tint the edges through ColorsFromID; the forms taking a Color leave
    /// the edges as they are, for the caller to set with SetEdgeColor.
    /// </summary>
    public virtual bool OpenScreen(SceneObject? instigator, string headline, string text, string colorID, Vector2 size,
        ENotchOrientation notchOrientation)
    {
        var back = ColorsFromID(colorID);
        return OpenScreen(instigator, headline, text, back, size, notchOrientation);
    }

    public virtual bool OpenScreen(SceneObject? instigator, string headline, string text, string text2, string colorID,
        Vector2 size, ENotchOrientation notchOrientation)
    {
        var back = ColorsFromID(colorID);
        return OpenScreen(instigator, headline, text, text2, back, size, notchOrientation);
    }

    public virtual bool OpenScreen(SceneObject? instigator, string headline, string text, Color color, Vector2 size,
        ENotchOrientation notchOrientation, Component? callbackInstigator, string funcName, string buttonName)
    {
        // Without a target the button would have nothing to call, so the buttonless form is used
        // and funcName and buttonName are ignored.
        if (callbackInstigator is null) return OpenScreen(instigator, headline, text, color, size, notchOrientation);
        // Must come before PrepareScreen, which checks _CallbackInstigator for the Bottom offset.
        SetButtonLayout(false, callbackInstigator, funcName, buttonName);
        PrepareScreen(instigator, headline, text, "", color, size, notchOrientation);
        return base.OpenScreen();
    }

    public virtual bool OpenScreen(SceneObject? instigator, string headline, string text, string colorID, Vector2 size,
        ENotchOrientation notchOrientation, Component? callbackInstigator, string funcName, string buttonName)
    {
        if (callbackInstigator is null) return OpenScreen(instigator, headline, text, colorID, size, notchOrientation);
        SetButtonLayout(false, callbackInstigator, funcName, buttonName);
        var back = ColorsFromID(colorID);
        PrepareScreen(instigator, headline, text, "", back, size, notchOrientation);
        return base.OpenScreen();
    }

    public virtual bool OpenScreen(SceneObject? instigator, string headline, string text, string text2, string colorID,
        Vector2 size, ENotchOrientation notchOrientation, Component? callbackInstigator, string funcName, string buttonName)
    {
        if (callbackInstigator is null) return OpenScreen(instigator, headline, text, text2, colorID, size, notchOrientation);
        SetButtonLayout(true, callbackInstigator, funcName, buttonName);
        var back = ColorsFromID(colorID);
        PrepareScreen(instigator, headline, text, text2, back, size, notchOrientation);
        return base.OpenScreen();
    }

    /// <summary>
    /// Does for the button forms what the plain forms do inline with the roots, and also records
    /// whom the button calls and its label.
    /// </summary>
    private void SetButtonLayout(bool dual, Component callbackInstigator, string funcName, string buttonName)
    {
        SetRootEnabled(_DualTextRoot, dual);
        SetRootEnabled(_SingleTextRoot, !dual);
        SetRootEnabled(_NoButtonRoot, false);
        SetRootEnabled(_ButtonRoot, true);
        _CallbackFuncName = funcName;
        _CallbackInstigator = callbackInstigator;
        if (_ButtonName is not null) _ButtonName.text = buttonName;
    }

    /// <summary>Looks the set up, tints the edges when found, and returns the background colour (black when not).</summary>
    private Color ColorsFromID(string colorID)
    {
        // On a failed lookup the fallback edge colour is not applied, so the edges keep their
        // present tint.
        if (GetColorsFromColorID(colorID, out var back, out var edge)) SetEdgeColor(edge);
        return back;
    }

    // ---- close and button ----

    public override bool CloseScreen()
    {
        _CallbackInstigator = null;
        return base.CloseScreen();
    }

    public void OnInfoButtonClicked()
    {
        // The target may have been destroyed while the dialog was open; the button then only
        // closes. The call has to precede CloseScreen, which clears the target.
        if (EngineObject.IsAlive(_CallbackInstigator) && !string.IsNullOrEmpty(_CallbackFuncName))
            _CallbackInstigator!.Invoke(_CallbackFuncName, 0f);
        CloseScreen();
    }

    // ---- colours and layout ----

    public void SetEdgeColor(Color edgeColor)
    {
        // Alpha is forced to 1, so a transparent edge colour in the data still draws opaque.
        var c = new Color(edgeColor.r, edgeColor.g, edgeColor.b, 1f);
        foreach (var image in _Edge)
            if (EngineObject.IsAlive(image)) image.Color = c;
    }

    public bool GetColorsFromColorID(string colorID, out Color back, out Color edge)
    {
        // Fallbacks for a failed lookup, opaque black and blue, assigned first so that both out
        // values are set on every return path.
        back = new Color(0f, 0f, 0f, 1f);
        edge = new Color(0f, 0f, 1f, 1f);
        if (_ColorData is null)
        {
            Debug.LogWarning(TAG + "Color data is missing.");
            return false;
        }
        if (_ColorData.GetColorData(colorID) is not { } set)
        {
            Debug.LogWarning(TAG + "Color data ID: " + colorID + " is missing.");
            return false;
        }
        back = set._Background;
        edge = set._Edge;
        return true;
    }

    public void SetRootEnabled(List<RectTransform> list, bool e)
    {
        foreach (var rect in list)
            if (EngineObject.IsAlive(rect)) rect.SceneObject.SetActive(e);
    }

    /// <summary>
    /// The order matters: the notch is placed first, the panel is positioned from it, and only then
    /// is the panel shifted sideways. Does not open the screen itself.
    /// </summary>
    public void PrepareScreen(SceneObject? instigator, string headline, string text, string text2, Color color,
        Vector2 size, ENotchOrientation notchOrientation)
    {
        var notch = _NotchTransform;
        var panel = _CenterTransform.Count > 0 ? _CenterTransform[0] : null;
        if (notch is not null)
        {
            if (instigator is null)
            {
                // With no instigator the notch goes to the centre of the dialog's own rectangle.
                if (Transform is RectTransform own) notch.Position = own.CalculateWorldCenterPoint();
            }
            else if (instigator.Transform is RectTransform rect)
            {
                notch.Position = rect.CalculateWorldCenterPoint();
            }
            else if (SceneController.Get()?.ActiveCamera?.GetCamera() is { } cam)
            {
                // An object outside the UI is projected through the active camera; with no camera
                // the notch stays where it was.
                notch.Position = cam.WorldToScreenPoint(instigator.Transform.Position);
            }
            notch.SceneObject.SetActive(notchOrientation != ENotchOrientation.None);
        }

        if (panel is not null)
        {
            panel.SizeDelta = size;
            // Read after the notch has moved, as the anchored position follows from it. Without a
            // notch the panel is laid out from the origin with no notch height.
            var n = notch?.AnchoredPosition ?? Vector2.Zero;
            var nh = notch?.SizeDelta.Y ?? 0f;
            switch (notchOrientation)
            {
                case ENotchOrientation.Bottom:
                    var extra = _CallbackInstigator is not null ? _BottomButtonNotchOffset : 0f;
                    if (notch is not null) notch.LocalScale = new Vector3(1f, -1f, 1f);
                    // With the notch at Y 100 and 40 high and a panel 200 high, Y is 100 + 40 +
                    // 100 - 2 = 238, or 338 with the default button offset.
                    panel.AnchoredPosition = new Vector2(n.X, n.Y + nh + 0.5f * size.Y - 2f + extra);
                    break;
                case ENotchOrientation.Top:
                    // Undoes the mirroring an earlier Bottom opening may have left on the same
                    // notch.
                    if (notch is not null) notch.LocalScale = Vector3.One;
                    panel.AnchoredPosition = new Vector2(n.X, n.Y - 0.5f * size.Y - nh);
                    break;
                default:
                    panel.AnchoredPosition = new Vector2(n.X, n.Y + 0.5f * size.Y);
                    break;
            }
        }

        foreach (var t in _Infoheadline) if (EngineObject.IsAlive(t)) t.text = headline;
        foreach (var t in _InfoText) if (EngineObject.IsAlive(t)) t.text = text;
        foreach (var t in _InfoText2) if (EngineObject.IsAlive(t)) t.text = text2;
        foreach (var image in _Background) if (EngineObject.IsAlive(image)) image.Color = color;

        if (panel is null) return;
        var parentWidth = panel.Parent.GetRectTransform()?.Rect.width ?? 0f;
        var x = panel.AnchoredPosition.X;
        var w = panel.SizeDelta.X;
        var nw = notch?.SizeDelta.X ?? 0f;
        // Overhang past a 5% margin on each side, with X counted from the parent's left edge:
        // right is zero or positive, left zero or negative. For a parent 1000 wide, a panel 400
        // wide at X 900 gives right = 900 + 200 - 950 = 150 and left = 0, so it moves to X 750.
        var right = MathF.Max(x + 0.5f * w - 0.95f * parentWidth, 0f);
        var left = MathF.Min(x - (0.05f * parentWidth + 0.5f * w), 0f);
        // The farthest the panel may slide while the notch stays under it: 200 - 0.666 * 60, about
        // 160, for a panel 400 and a notch 60 wide.
        var limit = MathF.Abs(0.5f * w) - 0.666f * nw;
        var shift = right + left;
        // A panel too narrow for its notch makes the limit negative; it is not shifted then, and
        // Math.Clamp, which throws when its minimum exceeds its maximum, is not reached.
        shift = limit >= 0f ? Math.Clamp(shift, -limit, limit) : 0f;
        panel.AnchoredPosition = new Vector2(x - shift, panel.AnchoredPosition.Y);

        // Done last so that the copies take the shifted position.
        for (var i = 1; i < _CenterTransform.Count; i++)
            if (EngineObject.IsAlive(_CenterTransform[i])) _CenterTransform[i].CopyRectTransform(panel);
    }
}
