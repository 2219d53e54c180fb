/*
 * Checks where the general info dialog places its panel and notch, which colours and text roots it
 * shows, how its button calls back, and how a flow action and an info button drive it. Build
 * registers a template, instantiates it and returns a Fixture with the parts that the assertions
 * read. Tests with a dialog step the host once before opening it, and step again where a close or
 * callback needs time. xUnit creates the class anew for each test case, so _host is fresh while
 * the static _templates counter runs on.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Model;
using Our.Game.Screens.InfoDialog;
using Our.Game.UI;
using O = Our.Game.Screens.InfoDialog.QXGeneralInfoScreen.ENotchOrientation;
using State = Our.Game.Flow.SceneFlowActionBase.ActionState;

namespace Our.Tests.Screens.InfoDialog;

public sealed class QXGeneralInfoScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static so that template paths stay distinct across test cases and across two Build calls in
    /// one test: infodialog_test_0, then infodialog_test_1.
    /// </summary>
    private static int _templates;

    public void Dispose() => _host.Dispose();

    private static RectTransform Rect(Transform parent, string name, Vector2 size)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Pins both anchors to the midpoint of the parent's left edge, so AnchoredPosition.X counts
    /// from that edge: 500 in the 1000 wide canvas is its middle.
    /// </summary>
    private static RectTransform Left(RectTransform rt)
    {
        rt.AnchorMin = new Vector2(0f, 0.5f);
        rt.AnchorMax = new Vector2(0f, 0.5f);
        return rt;
    }

    private static T Child<T>(Transform parent, string name) where T : Component, new() =>
        Rect(parent, name, new Vector2(10, 10)).SceneObject.AddComponent<T>();

    private sealed class Fixture
    {
        public QXGeneralInfoScreen Dialog = null!;
        public RectTransform Notch = null!, Panel = null!, Copy = null!, Target = null!;
        public Image Back = null!, Edge = null!;
        public Text Headline = null!, Text2 = null!, ButtonLabel = null!;
        public RectTransform Single = null!, Dual = null!, Button = null!, NoButton = null!;
    }

    /// <summary>
    /// The callback only describes the template. Tests work on the instantiated copy, so its parts
    /// are looked up by name afterwards instead of being captured from the callback's locals. Null
    /// colors gives a dialog without colour data.
    /// </summary>
    private static Fixture Build(QXGeneralInfoScreenColorData? colors, Vector2 notchSize)
    {
        var path = "infodialog_test_" + _templates++;
        Resources.RegisterTemplate(path, root =>
        {
            var r = root.AddComponent<RequiredComponentsWithID>();
            // Notch, panel and target share a parent 1000 wide and are anchored at its left edge.
            var canvas = Rect(root.Transform, "canvas", new Vector2(1000, 1000));
            var notch = Left(Rect(canvas, "notch", notchSize));
            var panel = Left(Rect(canvas, "panel", Vector2.Zero));
            var copy = Rect(canvas, "panel_copy", Vector2.Zero);
            Left(Rect(canvas, "target", new Vector2(20, 20)));
            r.RegisterComponent(notch, typeof(RectTransform), "notch", false);
            // Two rects share the ID "center", which lets a test check that the dialog moves
            // panel_copy along with panel.
            r.RegisterComponents([panel, copy], typeof(RectTransform), "center", false);
            r.RegisterComponent(Child<Image>(panel, "back"), typeof(Image), "background", false);
            r.RegisterComponent(Child<Image>(panel, "edge"), typeof(Image), "edge", false);
            r.RegisterComponent(Child<Text>(panel, "headline"), typeof(Text), "info_headline", false);
            r.RegisterComponent(Child<Text>(panel, "text"), typeof(Text), "info_text", false);
            r.RegisterComponent(Child<Text>(panel, "text2"), typeof(Text), "info_text_2", false);
            r.RegisterComponent(Child<Text>(panel, "button_text"), typeof(Text), "button_text", false);
            r.RegisterComponent(Rect(panel, "single", Vector2.One), typeof(RectTransform), "single_text_root", false);
            r.RegisterComponent(Rect(panel, "dual", Vector2.One), typeof(RectTransform), "dual_text_root", false);
            r.RegisterComponent(Rect(panel, "button", Vector2.One), typeof(RectTransform), "button_root", false);
            r.RegisterComponent(Rect(panel, "nobutton", Vector2.One), typeof(RectTransform), "no_button_root", false);
            root.AddComponent<QXGeneralInfoScreen>()._ColorData = colors;
        });
        var o = SceneObject.Instantiate(Resources.Load<SceneObject>(path)!);
        // Takes the first exact name match; First throws when there is none, so a renamed part
        // stops Build at once instead of leaving a null.
        RectTransform Find(string n) => (RectTransform)o.GetComponentsInChildren<Transform>().First(t => t.SceneObject.Name == n);
        return new Fixture
        {
            Dialog = o.GetComponent<QXGeneralInfoScreen>()!,
            Notch = Find("notch"), Panel = Find("panel"), Copy = Find("panel_copy"), Target = Find("target"),
            Back = Find("back").SceneObject.GetComponent<Image>()!, Edge = Find("edge").SceneObject.GetComponent<Image>()!,
            Headline = Find("headline").SceneObject.GetComponent<Text>()!, Text2 = Find("text2").SceneObject.GetComponent<Text>()!,
            ButtonLabel = Find("button_text").SceneObject.GetComponent<Text>()!,
            Single = Find("single"), Dual = Find("dual"), Button = Find("button"), NoButton = Find("nobutton"),
        };
    }

    /// <summary>
    /// "resources" is the sole known ID, so another ID takes the missing-colour path. Background
    /// and edge differ so that assertions can tell them apart.
    /// </summary>
    private static QXGeneralInfoScreenColorData Colors() => new()
    {
        _ColorData = [new() { _ColorDataID = "resources", _Background = new Color(0.2f, 0.3f, 0.4f, 1f), _Edge = new Color(1f, 0f, 0f, 1f) }],
    };

    /// <summary>
    /// Counts calls to Hit. The dialog receives the method as the string "Hit", so a rename here
    /// must be repeated in the tests' strings, which the compiler does not check.
    /// </summary>
    private sealed class Callback : Component
    {
        public int Calls;
        public void Hit() => Calls++;
    }

    /// <summary>
    /// With a 300 high panel and a 40 high notch, Top expects -(150 + 40) = -190 and None expects
    /// 150, half the panel's height, with the notch hidden. Bottom expects 188, which is 2 short of
    /// 150 + 40, and flips the notch with a Y scale of -1. The button form moves the same panel 100
    /// further, to 288.
    /// </summary>
    [Theory]
    [InlineData(O.Top, false, -190f, 1f, true)]
    [InlineData(O.Bottom, false, 188f, -1f, true)]
    [InlineData(O.Bottom, true, 288f, -1f, true)]
    [InlineData(O.None, false, 150f, 1f, false)]
    public void The_panel_hangs_at_the_notch_by_orientation(O orientation, bool withButton, float y, float notchScaleY, bool notchShown)
    {
        var f = Build(Colors(), new Vector2(60, 40));
        _host.Step();
        f.Target.AnchoredPosition = new Vector2(500, 0);
        var cb = new SceneObject("cb").AddComponent<Callback>();
        if (withButton)
            f.Dialog.OpenScreen(f.Target.SceneObject, "H", "T", Color.White, new Vector2(400, 300), orientation, cb, "Hit", "GO");
        else
            f.Dialog.OpenScreen(f.Target.SceneObject, "H", "T", Color.White, new Vector2(400, 300), orientation);
        Assert.Equal(500f, f.Notch.AnchoredPosition.X, 2);
        Assert.Equal(500f, f.Panel.AnchoredPosition.X, 2);
        Assert.Equal(y, f.Panel.AnchoredPosition.Y, 2);
        Assert.Equal(new Vector2(400, 300), f.Panel.SizeDelta);
        Assert.Equal(f.Panel.AnchoredPosition, f.Copy.AnchoredPosition);
        Assert.Equal(f.Panel.AnchorMin, f.Copy.AnchorMin);
        Assert.Equal(notchScaleY, f.Notch.LocalScale.Y);
        Assert.Equal(notchShown, f.Notch.SceneObject.ActiveSelf);
        Assert.Equal(withButton, f.Button.SceneObject.ActiveSelf);
        Assert.Equal(!withButton, f.NoButton.SceneObject.ActiveSelf);
        Assert.Equal("H", f.Headline.text);
    }

    /// <summary>
    /// Half the panel's width is 200. At 500 there is room on both sides, so the panel stays
    /// centred on the notch. At 900 it would reach 1100 in a parent 1000 wide, so it shifts to 750
    /// and ends at 950. At 990 the same place would be 240 from the notch; the panel stops about
    /// 160 away, at 829.96, and overhangs the parent by 29.96.
    /// </summary>
    [Theory]
    [InlineData(900f, 750f)]
    [InlineData(990f, 829.96f)]
    [InlineData(500f, 500f)]
    public void The_panel_is_kept_inside_its_parent_but_not_past_the_notch(float notchX, float expectedX)
    {
        var f = Build(Colors(), new Vector2(60, 40));
        _host.Step();
        f.Target.AnchoredPosition = new Vector2(notchX, 0);
        f.Dialog.OpenScreen(f.Target.SceneObject, "H", "T", Color.White, new Vector2(400, 300), O.Top);
        Assert.Equal(expectedX, f.Panel.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_missing_colour_ID_warns_and_gives_black_while_the_edges_keep_their_last_colour()
    {
        var f = Build(Colors(), new Vector2(60, 40));
        _host.Step();
        // The alpha of 0.3 comes back as 1, so the edge is made opaque. Green also differs from
        // the red of "resources", which lets the later check show that an unknown ID left the edge
        // alone.
        f.Dialog.SetEdgeColor(new Color(0f, 1f, 0f, 0.3f));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), f.Edge.Color);
        f.Dialog.OpenScreen(null, "H", "T", "T2", "nope", new Vector2(400, 300), O.Top);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "QXGeneralInfoScreen: Color data ID: nope is missing."));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), f.Back.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), f.Edge.Color);
        Assert.True(f.Dual.SceneObject.ActiveSelf);
        Assert.False(f.Single.SceneObject.ActiveSelf);
        Assert.Equal("T2", f.Text2.text);

        // Opens again with no close in between; a known ID has to repaint both background and
        // edge.
        f.Dialog.OpenScreen(null, "H", "T", "resources", new Vector2(400, 300), O.Top);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), f.Back.Color);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), f.Edge.Color);
    }

    /// <summary>
    /// The error is logged before anything opens the dialog, while the warning comes from the open
    /// that asks for an ID. The background then falls back to opaque black, as it does for an
    /// unknown ID.
    /// </summary>
    [Fact]
    public void Without_colour_data_creation_errors_and_colour_ID_forms_warn()
    {
        var f = Build(null, new Vector2(60, 40));
        _host.Step();
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "QXGeneralInfoScreen: Color data is not set!"));
        f.Dialog.OpenScreen(null, "H", "T", "resources", new Vector2(400, 300), O.Top);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "QXGeneralInfoScreen: Color data is missing."));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), f.Back.Color);
    }

    /// <summary>
    /// The click clears _CallbackInstigator at once, yet Hit has not run by then. It runs within
    /// the next two steps, so the pending call does not rely on that field still being set.
    /// </summary>
    [Fact]
    public void The_dialog_button_calls_the_method_after_the_close_and_clears_the_callback()
    {
        var f = Build(Colors(), new Vector2(60, 40));
        _host.Step();
        var cb = new SceneObject("cb").AddComponent<Callback>();
        Assert.True(f.Dialog.OpenScreen(null, "H", "T", "resources", new Vector2(400, 300), O.Top, cb, "Hit", "GO"));
        Assert.Equal("GO", f.ButtonLabel.text);
        _host.Step();
        f.Dialog.OnInfoButtonClicked();
        Assert.Equal(0, cb.Calls);
        Assert.Null(f.Dialog._CallbackInstigator);
        _host.Step(2);
        Assert.Equal(1, cb.Calls);
        Assert.False(f.Dialog.IsOpened());
    }

    /// <summary>
    /// A method name and a button label are given, but the null instigator alone is enough to show
    /// no_button_root in place of button_root.
    /// </summary>
    [Fact]
    public void A_button_form_without_a_callback_falls_back_to_the_plain_form()
    {
        var f = Build(Colors(), new Vector2(60, 40));
        _host.Step();
        f.Dialog.OpenScreen(null, "H", "T", Color.White, new Vector2(400, 300), O.Top, null, "Hit", "GO");
        Assert.False(f.Button.SceneObject.ActiveSelf);
        Assert.True(f.NoButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both dialogs exist before the step, so creation order decides: the first stays behind Get(),
    /// and the second loses its whole scene object, not just the component.
    /// </summary>
    [Fact]
    public void A_second_dialog_destroys_itself()
    {
        var first = Build(Colors(), new Vector2(60, 40));
        var second = Build(Colors(), new Vector2(60, 40));
        _host.Step();
        Assert.True(_host.LogCapture.Contains(LogLevel.Log, "QXGeneralInfoScreen: Instance already exists on object: " + second.Dialog.SceneObject.Name));
        Assert.Same(first.Dialog, QXGeneralInfoScreen.Get());
        Assert.False(EngineObject.IsAlive(second.Dialog.SceneObject));
    }

    /// <summary>
    /// Build is not called, so there is no dialog to find. The action logs the error and is
    /// Succeeded by the time SetActive returns, without a step.
    /// </summary>
    [Fact]
    public void A_flow_action_without_a_dialog_errors_and_succeeds()
    {
        var o = new SceneObject("action");
        var action = o.AddComponent<SceneFlowOpenGeneralInfoScreen>();
        action._OpenOnceSaveString = "K";
        o.SetActive(true);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SceneFlowOpenGeneralInfoScreen: General Info Screen is missing from scene!"));
        Assert.Equal(State.Succeeded, action.CurrentState);
    }

    /// <summary>
    /// A blocking action stays Started while the dialog is open and has succeeded two steps after
    /// the close. A non-blocking one has succeeded when SetActive returns, though the dialog opens
    /// all the same. The override colour's alpha of 0.5 becomes 1, as with SetEdgeColor.
    /// </summary>
    [Theory]
    [InlineData(true, State.Started)]
    [InlineData(false, State.Succeeded)]
    public void A_flow_action_holds_until_the_dialog_closes_when_blocking(bool block, State afterOpen)
    {
        var f = Build(Colors(), new Vector2(60, 40));
        _host.Step();
        var o = new SceneObject("action");
        var action = o.AddComponent<SceneFlowOpenGeneralInfoScreen>();
        action._BlockUntilScreenClosed = block;
        action._OverrideEdgeColor = true;
        action._InfoScreenEdgeColor = new Color(0f, 1f, 0f, 0.5f);
        o.SetActive(true);
        Assert.Equal(afterOpen, action.CurrentState);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), f.Edge.Color);
        _host.Step();
        Assert.True(f.Dialog.IsOpened());
        f.Dialog.CloseScreen();
        _host.Step(2);
        Assert.Equal(State.Succeeded, action.CurrentState);
    }

    private sealed class AskingScreen : UIScreen
    {
        public int Buys;
        public void Buy() => Buys++;
    }

    /// <summary>
    /// The press only opens the dialog, with the info button itself as callback instigator, so
    /// neither Buy nor _OnButtonClicked has fired yet. The dialog's own button closes it and leads
    /// back to the info button, and both counters go from 0 to 1. "Buy" is matched by name, so it
    /// must equal the method on AskingScreen.
    /// </summary>
    [Fact]
    public void An_info_button_with_a_bound_method_asks_first_and_acts_on_the_dialog_button()
    {
        var f = Build(Colors(), new Vector2(60, 40));
        var screen = SceneObject.Create<RectTransform>("screen").AddComponent<AskingScreen>();
        var o = SceneObject.Create<RectTransform>("info_button");
        o.Transform.SetParent(screen.Transform, false);
        var button = o.AddComponent<QXOpenInfoScreenButton>();
        button._OnPressInvokeFunction = "Buy";
        button._InfoScreenButtonName = "SHOP";
        button._InfoScreenSize = new Vector2(400, 300);
        var clicks = 0;
        button._OnButtonClicked += _ => clicks++;
        _host.Step();

        button.OnButtonClicked();
        _host.Step(2);
        Assert.True(f.Dialog.IsOpened());
        Assert.Equal("SHOP", f.ButtonLabel.text);
        Assert.Same(button, f.Dialog._CallbackInstigator);
        Assert.Equal((0, 0), (screen.Buys, clicks));

        f.Dialog.OnInfoButtonClicked();
        _host.Step(3);
        Assert.Equal((1, 1), (screen.Buys, clicks));
        Assert.False(f.Dialog.IsOpened());
    }
}
