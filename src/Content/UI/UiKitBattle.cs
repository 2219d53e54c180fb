using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.Progress;
using Our.Game.UI.ScreenTransitions;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

namespace Our.Content.UI;

/// <summary>
/// The kit's pieces for the battle screens: screen roots with their content child and fade, the animations the
/// battle screens drive by ID (fades, pulses, pop-ins, slides) and the blueprint card shared by the spawn bar, the
/// factory screen and the deck page. Like the rest of the kit these run while a scene or template is authored.
/// </summary>
public static class UiKitBattle
{
    /// <summary>Settings asset of the there-and-back pulse.</summary>
    public const string Bump = "Transitions/bump";

    /// <summary>
    /// A full-screen <see cref="UIScreen"/> of type <typeparamref name="T"/> under <paramref name="parent"/>, with a
    /// stretched content child (the part shown while open) that fades in and out over 0.25 s. Returns the screen; the
    /// content rect is handed back in <paramref name="content"/>.
    /// </summary>
    public static T Screen<T>(string name, Transform parent, int priority, out RectTransform content, bool fade = true)
        where T : UIScreen, new()
    {
        var root = UiKit.Stretch(name, parent);
        root.SceneObject.AddComponent<UIScreenPriority>()._Priority = priority;
        var screen = root.SceneObject.AddComponent<T>();
        content = UiKit.Stretch("content", root);
        content.SceneObject.AddComponent<UIScreenContent>();
        if (fade)
        {
            content.SceneObject.AddComponent<CanvasGroup>();
            var t = content.SceneObject.AddComponent<CanvasGroupScreenTransition>();
            t._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
            t._SpeedModifier = 4f;
        }
        return screen;
    }

    /// <summary>A canvas group on the object whose alpha runs from <paramref name="from"/> (position 0) to <paramref name="to"/> (position 1).</summary>
    public static CanvasGroupUITransition Fade(RectTransform rt, float from = 0f, float to = 1f, float speed = 4f)
    {
        var o = rt.SceneObject;
        if (o.GetComponent<CanvasGroup>() is null) o.AddComponent<CanvasGroup>();
        var t = o.AddComponent<CanvasGroupUITransition>();
        t._Data = Curve(AnimationCurve.EaseInOut(0f, from, 1f, to));
        t._SpeedModifier = speed;
        t._InteractableWhenHidden = true;
        return t;
    }

    /// <summary>A scale pulse: up by <paramref name="amount"/> and back, over 1 / <paramref name="speed"/> seconds.</summary>
    public static TransformTransition Pulse(RectTransform rt, float amount = 0.15f, float speed = 3f)
    {
        var t = rt.SceneObject.AddComponent<TransformTransition>();
        t._Data = Resources.Load<TransitionsDataBase>(Bump);
        t._SpeedModifier = speed;
        t._ScaleOffsetMax = new Vector3(amount, amount, 0f);
        return t;
    }

    /// <summary>The press look of the kit's buttons: scaled to 0.95 while pressed.</summary>
    public static TransformTransition Press(RectTransform rt)
    {
        var press = rt.SceneObject.AddComponent<TransformTransition>();
        press._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        press._SpeedModifier = 8f;
        press._ScaleOffsetMax = new Vector3(-0.05f, -0.05f, 0f);
        return press;
    }

    /// <summary>A pop-in: from scale 0 at position 0 to full size, overshooting a little.</summary>
    public static TransformTransition PopIn(RectTransform rt, float speed = 3f)
    {
        var t = rt.SceneObject.AddComponent<TransformTransition>();
        t._Data = Resources.Load<TransitionsDataBase>(UiKit.Overshoot);
        t._SpeedModifier = speed;
        t._ScaleOffsetMin = new Vector3(-1f, -1f, 0f);
        t._ScaleOffsetMax = Vector3.Zero;
        return t;
    }

    /// <summary>A slide from <paramref name="offset"/> away (position 0) to the authored place (position 1).</summary>
    public static TransformTransition SlideIn(RectTransform rt, Vector2 offset, float speed = 3f)
    {
        var t = rt.SceneObject.AddComponent<TransformTransition>();
        t._Data = Resources.Load<TransitionsDataBase>(UiKit.EaseInOut);
        t._SpeedModifier = speed;
        t._PositionOffsetMin = new Vector3(offset, 0f);
        t._PositionOffsetMax = Vector3.Zero;
        return t;
    }

    /// <summary>An in-memory transition settings asset over <paramref name="curve"/>, one second long at speed 1.</summary>
    public static TransitionsDataBase Curve(AnimationCurve curve) => new() { _MoveFunction = curve, _TransitionSpeed = 1f };

    /// <summary>
    /// A progress bar over a kit bar filling <paramref name="rt"/>, <paramref name="width"/> units wide: the fill's
    /// width follows the progress from the left. <paramref name="steps"/> tick marks divide the track when above 1.
    /// </summary>
    public static UIProgressBar ProgressBar(RectTransform rt, float width, Color color, float start = 0f, int steps = 0)
    {
        var fill = UiKit.Bar(rt, color, 1f);
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.Pivot = new Vector2(0f, 0.5f);
        // The bar takes its full width from the fill's authored width.
        fill.SizeDelta = new Vector2(width - 6f, 0f);
        var bar = rt.SceneObject.AddComponent<UIProgressBar>();
        bar._Mode = UIProgressBar.EProgressBarMode.AnimateHorizontalRectSize;
        bar._StartFillAmmount = start;
        bar._InstantTransition = false;
        bar._BarTransitionSpeed = 6f;
        for (var i = 1; i < steps; i++)
        {
            var x = (float)i / steps;
            var tick = UiKit.Rect("tick_" + i, rt, new Vector2(x, 0.18f), new Vector2(x, 0.82f), new Vector2(-1.5f, 0), new Vector2(1.5f, 0));
            UiKit.Image(tick, null, new Color(0f, 0f, 0f, 0.5f));
        }
        RegistryBuilder.For(rt.SceneObject)
            .Add<Image>(bar._BarImageID, fill.SceneObject.GetComponent<Image>()!)
            .Add<RectTransform>(bar._BarTransformID, fill)
            .AddOptional<TransitionsBase>(bar._OnUpdateAnimationID);
        return bar;
    }

    /// <summary>
    /// A number with its icon in front (icon a little taller than the text), both left-aligned in
    /// <paramref name="rt"/>; returns the number's text.
    /// </summary>
    public static Text IconValue(RectTransform rt, UiIcon icon, Color iconColor, string value, int size, Color? textColor = null)
    {
        var h = MathF.Round(size * 1.25f);
        UiKit.Icon(UiKit.Place("icon", rt, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(h, h)), icon, iconColor);
        var label = UiKit.Rect("value", rt, Vector2.Zero, Vector2.One, new Vector2(h + 6f, 0f), Vector2.Zero);
        return UiKit.Label(label, value, size, textColor ?? Palette.Text, bold: true, align: TextAnchor.MiddleLeft);
    }
}
