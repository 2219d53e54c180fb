/*
 * Checks the flow actions that show, wait on, move and rewrite UI. Templates are built in code and
 * spawned under a SceneFlowUIRoot, and actions find the parts they need through ComponentWithID
 * tags, so the IDs in the templates must match those the actions use. Tests step the host or play
 * touch input, then look at the spawned instance, the state of the action and the static
 * FlowRunning. Spawned UI can outlive the action that made it, which is why several tests check
 * separately that an instance is still alive.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Tests.Flow;
using Our.Game.Core;
using Our.Game.Flow;
using Our.Game.Flow.Actions;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Game.UI.Texts;
using Op = Our.Game.Flow.SceneFlowSpawnUIActionBase.Operation;
using State = Our.Game.Flow.SceneFlowActionBase.ActionState;
using static Our.Fixtures.FlowRig;
using static Our.Fixtures.InputRig;
using Our.Fixtures;

namespace Our.Tests.Flow.Actions;

public sealed class TextUIActionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _template;
    private readonly SceneFlowUIRoot _uiRoot;

    public TextUIActionTests()
    {
        // A text UI whose root carries the text, its tag and the typewriter effect.
        Resources.RegisterTemplate("Objects/UI/test_text", root =>
        {
            var text = root.AddComponent<Text>();
            var tag = root.AddComponent<ComponentWithID>();
            // Must equal the _TextComponentID given in AddUI, or the action finds no text to write
            // to.
            tag._ID = "label";
            tag._Component = text;
            var flow = root.AddComponent<UITextFlow>();
            flow._TimePerLetter = 0.01f;
            // Together with the long visible time below, this keeps the text from disappearing by
            // itself, so a removal seen in a test comes from an action.
            flow._DestroyAfterFinish = false;
            flow._VisibleDuration = 100f;
        });
        _template = Resources.Load<SceneObject>("Objects/UI/test_text")!;
        _uiRoot = new SceneObject("ui_root").AddComponent<SceneFlowUIRoot>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Every action built here uses the identity "hint", so separate flows address the same
    /// registered UI. The setup runs last and can replace any of the defaults, including the
    /// template.
    /// </summary>
    private Func<SceneObject, SceneFlowActionBase?> AddUI(string name, Op op, string text, Action<SceneFlowActionAddUI>? setup = null) =>
        Child<SceneFlowActionAddUI>(name, a =>
        {
            a._Operation = op;
            a._UniqueUIIdentityString = "hint";
            a._UITemplateToSpawn = _template;
            a._TextComponentID = "label";
            a._TextToShow = text;
            setup?.Invoke(a);
        });

    [Fact]
    public void A_blocking_text_holds_its_flow_for_two_seconds_plus_the_letter_delay_of_each_character()
    {
        // Fifty characters make the sum easy to check: 5.5 seconds less the fixed 2 leaves 3.5, or
        // 0.07 per character. The template's 0.01 per letter would give only 2.5, so the hold is
        // independent of the typing speed.
        var text = new string('x', 50);
        var runner = Runner<SceneFlowController>("flow", null,
            AddUI("show", Op.RegisteredEnable, text, a => a._BlockFlowByTextLength = true),
            Child<SceneFlowActionEnd>("end"));
        _host.Step();
        var action = runner.Action<SceneFlowActionAddUI>("show");
        Assert.Equal(State.Started, action.CurrentState);
        // The full delay is still there after the activating step, so the countdown begins with
        // the next frame.
        Assert.Equal(5.5f, action._RemainingDelay, 3);

        // The checks at 5.4 and 5.6 seconds lie on either side of the 5.5-second hold.
        _host.RunFor(5.4f);
        Assert.True(SceneFlowController.FlowRunning);
        _host.RunFor(0.2f);
        Assert.False(SceneFlowController.FlowRunning);
        Assert.Equal(State.NotInitialized, action.CurrentState);
    }

    [Fact]
    public void Same_identity_spawns_once_retypes_the_reused_text_and_a_later_disable_fades_it_out()
    {
        var white = new Color(1f, 1f, 1f, 1f);
        var red = new Color(1f, 0f, 0f, 1f);
        var first = Runner<SceneFlowController>("first", null,
            AddUI("show", Op.RegisteredEnable, "HELLO", a => a._TextColor = red));
        // Leaves time for all five letters to be typed before the text is compared.
        _host.Step(30);
        var instance = first.Action<SceneFlowActionAddUI>("show")._UITemplateInstance!;
        var label = instance.GetComponent<Text>()!;
        var flow = instance.GetComponent<UITextFlow>()!;
        Assert.Same(_uiRoot.Transform, instance.Transform.Parent);
        Assert.Equal("HELLO", label.text);
        // Takes the alpha from the label itself, so only red, green and blue are compared and the
        // text effect stays free to change the opacity.
        Assert.Equal(red with { a = label.Color.a }, label.Color);

        var second = Runner<SceneFlowController>("second", null,
            AddUI("show again", Op.RegisteredEnable, "AGAIN", a => a._TextColor = white));
        _host.Step();
        // A matching identity makes the second flow reuse the live instance; the single child
        // under the root confirms that no copy was spawned beside it.
        Assert.Same(instance, second.Action<SceneFlowActionAddUI>("show again")._UITemplateInstance);
        Assert.Single(_uiRoot.Transform.Children);
        // The reused text types itself again from the start.
        Assert.Equal("AGAIN", flow.OriginalText);
        // The label shows only the part typed so far, while OriginalText already holds the whole
        // new string.
        Assert.True(label.text.Length < "AGAIN".Length);
        _host.Step(30);
        Assert.Equal("AGAIN", label.text);

        Runner<SceneFlowController>("third", null, AddUI("hide", Op.RegisteredDisable, "IGNORED"));
        _host.Step();
        // The registration is dropped at once, although the object lives on until its fade-out
        // ends. The same identity is therefore free again before the old instance is gone.
        Assert.Empty(SceneFlowSpawnUIActionBase.ActiveUIComponents);
        Assert.Equal(UITextFlow.EState.FadeoutDestroy, flow.State);
        // A disable does not write its own text, so the fading label keeps the last one shown.
        Assert.Equal("AGAIN", label.text);
        _host.RunFor(1.5f);
        Assert.False(EngineObject.IsAlive(instance));
    }

    [Fact]
    public void Removing_a_text_ui_without_an_effect_destroys_it_and_a_missing_text_id_is_reported()
    {
        // Has a text but neither a tag nor a typewriter effect. The first gap causes the missing
        // ID warning, and the second means there is no fade to wait for on removal.
        Resources.RegisterTemplate("Objects/UI/plain", root => root.AddComponent<Text>());
        var plain = Resources.Load<SceneObject>("Objects/UI/plain")!;
        var runner = Runner<SceneFlowController>("flow", null,
            AddUI("show", Op.RegisteredEnable, "HI", a => a._UITemplateToSpawn = plain),
            AddUI("hide", Op.RegisteredDisable, ""));
        _host.Step(2);
        // The show action still refers to its instance after the hide action destroyed it, so the
        // test asks whether it is alive instead of expecting null.
        var instance = runner.Action<SceneFlowActionAddUI>("show")._UITemplateInstance!;
        Assert.False(EngineObject.IsAlive(instance));
        Assert.Empty(SceneFlowSpawnUIActionBase.ActiveUIComponents);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "SceneFlowActionAddUI: No text element with ID: label"));
        Assert.False(SceneFlowController.FlowRunning);
    }
}

public sealed class ClickWaitActionTests : IDisposable
{
    private readonly InputRig _rig = new(touch: true);
    private readonly SceneObject _template;

    public ClickWaitActionTests()
    {
        // Putting the root on the canvas makes spawned catchers children of it, where touches can
        // reach them.
        _rig.Canvas.SceneObject.AddComponent<SceneFlowUIRoot>();
        // A front screen already under the root; the catcher's priority puts it behind or in front.
        var screen = Rect("screen", _rig.Canvas.Transform, 0, 0, 10, 10);
        screen.SceneObject.AddComponent<UIScreenPriority>()._Priority = 5;
        // Priority 1 is lower than the screen's 5, so the spawned copy has to be sorted behind it.
        _template = Catcher(withTrigger: true, priority: 1);
    }

    public void Dispose() => _rig.Dispose();

    // The template stays outside the canvas, where nothing raycasts it.
    private static SceneObject Catcher(bool withTrigger, int priority)
    {
        // Large enough for a tap at (700, 1500) to land on it, with no parent so that it stays a
        // template.
        var rt = Touchable("catcher", null!, 0, 0, 2000, 3000);
        var o = rt.SceneObject;
        o.AddComponent<UIScreenPriority>()._Priority = priority;
        var label = o.AddComponent<Text>();
        Tag(o, "text", label);
        // The action looks up its click relay by this ID. Leaving it out gives a catcher that
        // covers the screen but cannot report a tap.
        if (withTrigger) Tag(o, "sceneflow_trigger", o.AddComponent<SimpleEventTrigger>());
        return o;
    }

    /// <summary>
    /// Makes a component findable by ID. A catcher with a trigger carries two such tags on one
    /// object, so a lookup has to compare IDs and not take the first tag.
    /// </summary>
    private static void Tag(SceneObject o, string id, Component c)
    {
        var tag = o.AddComponent<ComponentWithID>();
        tag._ID = id;
        tag._Component = c;
    }

    private SceneFlowController Flow(SceneObject template) => Runner<SceneFlowController>("flow", null,
        Child<SceneFlowActionWaitForClick>("wait", a =>
        {
            a._FullscreenClickUITemplate = template;
            a._TextColor = new Color(0f, 1f, 0f, 1f);
        }),
        Child<SceneFlowActionEnd>("end"));

    [Fact]
    public void The_catcher_sits_among_the_screens_by_priority_and_a_tap_anywhere_removes_it_and_moves_on()
    {
        var runner = Flow(_template);
        _rig.Play();
        var action = runner.Action<SceneFlowActionWaitForClick>("wait");
        var instance = action._UITemplateInstance!;
        Assert.Same(_rig.Canvas.Transform, instance.Transform.Parent);
        // The copy was spawned after the screen yet sits at index 0, so its place comes from the
        // priority and not from the order of creation.
        Assert.Equal(0, instance.Transform.SiblingIndex);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), instance.GetComponent<Text>()!.Color);
        Assert.NotNull(action._Trigger);
        Assert.True(SceneFlowController.FlowRunning);

        // A press and release make the tap; the second Lift adds one more step without a touch
        // before the result is checked.
        _rig.Then(Finger(700, 1500), Lift(), Lift());
        Assert.False(EngineObject.IsAlive(instance));
        Assert.False(SceneFlowController.FlowRunning);
        Assert.Equal(State.NotInitialized, action.CurrentState);
    }

    [Fact]
    public void Stopping_the_flow_early_removes_the_catcher_and_a_missing_relay_is_reported()
    {
        var runner = Flow(Catcher(withTrigger: false, priority: 0));
        _rig.Play();
        var action = runner.Action<SceneFlowActionWaitForClick>("wait");
        var instance = action._UITemplateInstance!;
        Assert.True(_rig.Host.LogCapture.Contains(LogLevel.Error,
            "SceneFlowActionSpawnUI: COuldn't find Simple Event trigger with ID: sceneflow_trigger"));
        // With no relay the tap goes nowhere and the flow keeps waiting; the logged error does not
        // end the action.
        _rig.Then(Finger(700, 1500), Lift());
        Assert.True(SceneFlowController.FlowRunning);

        // Stopping the flow has to clean up what the wait spawned. The step that follows lets the
        // removal take effect, and the action also drops its reference to the instance.
        runner.SceneObject.SetActive(false);
        _rig.Host.Step();
        Assert.False(EngineObject.IsAlive(instance));
        Assert.Null(action._UITemplateInstance);
        Assert.Equal(State.NotInitialized, action.CurrentState);
    }
}

public sealed class SlideAndTextActionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RectTransform _panel;

    public SlideAndTextActionTests()
    {
        _panel = (RectTransform)SceneObject.Create<RectTransform>("panel").Transform;
        // Starting away from zero shows whether a slide adds its offset to the current position or
        // moves to the offset itself.
        _panel.AnchoredPosition3D = new Vector3(10f, 20f, 0f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a flow with the given number of slides on the one shared panel, named slide0, slide1
    /// and so on, followed by an end action. Each slide adds the same offset.
    /// </summary>
    private SceneFlowController Slide(SceneFlowActionTransformUI.EOperation op, Vector3 offset, int runs = 1)
    {
        var steps = Enumerable.Range(0, runs).Select(i => Child<SceneFlowActionTransformUI>("slide" + i, a =>
        {
            a._Operation = op;
            a._UITransform = _panel;
            a._MovementOffset = offset;
        }));
        return Runner<SceneFlowController>("flow", null, steps.Append(Child<SceneFlowActionEnd>("end")).ToArray());
    }

    [Fact]
    public void A_smooth_slide_moves_linearly_in_unscaled_time_and_ends_exactly_at_the_offset()
    {
        // A slowed clock exposes use of scaled time. Y goes from 20 to 120, so the expected 65 to
        // 75 is about halfway; at a quarter of the speed it would be near 32.
        Time.TimeScale = 0.25f;
        Slide(SceneFlowActionTransformUI.EOperation.SmoothMovement, new Vector3(0f, 100f, 0f));
        _host.Step(31);
        Assert.InRange(_panel.AnchoredPosition3D.Y, 65f, 75f);
        Assert.Equal(10f, _panel.AnchoredPosition3D.X);
        _host.RunFor(0.6f);
        // Exact equality is intended: the last frame must land on the end position and not
        // overshoot by the remainder of a frame.
        Assert.Equal(new Vector3(10f, 120f, 0f), _panel.AnchoredPosition3D);
        Assert.False(SceneFlowController.FlowRunning);
    }

    [Fact]
    public void A_second_run_of_the_same_slide_finishes_in_its_first_frame_at_its_new_end()
    {
        var journal = new List<string>();
        var runner = Slide(SceneFlowActionTransformUI.EOperation.SmoothMovement, new Vector3(50f, 0f, 0f));
        var slide = runner.Action<SceneFlowActionTransformUI>("slide0");
        // An action after the slide jumps back to it once.
        var back = new SceneObject("back");
        back.Transform.SetParent(runner.Transform, false);
        // Moves the new action from the end of the list to between the slide and the end action.
        // Behind the end action it would not be reached.
        back.Transform.SiblingIndex = 1;
        var jump = back.AddComponent<JournalAction>();
        jump.Journal = journal;
        jump.JumpBackTo = slide;
        jump.JumpTimes = 1;

        _host.RunUntil(() => journal.Count == 1, 2f);
        // The jump started the slide again from where the first run ended; its first frame ends it.
        Assert.Equal(new Vector3(60f, 20f, 0f), _panel.AnchoredPosition3D);
        // Started, although the panel has not moved again yet: the jump only activates the slide,
        // and movement comes with its next update.
        Assert.Equal(State.Started, slide.CurrentState);
        _host.Step();
        Assert.Equal(new Vector3(110f, 20f, 0f), _panel.AnchoredPosition3D);
        Assert.Equal(["back", "back"], journal);
        // The elapsed time is still at its full value from the first run, which is why the second
        // run ends in one frame. Its offset is added to where the first run stopped: 10, then 60,
        // then 110.
        Assert.Equal(1f, slide._CurrentSmoothMovementTime);
        Assert.False(SceneFlowController.FlowRunning);
    }

    /// <summary>
    /// A smooth slide with no distance to cover is treated like an instant one. The elapsed time of
    /// 0 checked at the end shows that no case went through a timed movement.
    /// </summary>
    [Theory]
    [InlineData(SceneFlowActionTransformUI.EOperation.InstantMovement, 0f, 30f)]
    [InlineData(SceneFlowActionTransformUI.EOperation.SmoothMovement, 0f, 0f)]
    [InlineData(SceneFlowActionTransformUI.EOperation.InstantMovement, 0f, 0f)]
    public void Instant_slides_and_zero_offsets_succeed_in_their_activation(SceneFlowActionTransformUI.EOperation op, float x, float y)
    {
        var runner = Slide(op, new Vector3(x, y, 0f));
        _host.Step();
        Assert.Equal(new Vector3(10f + x, 20f + y, 0f), _panel.AnchoredPosition3D);
        Assert.False(SceneFlowController.FlowRunning);
        Assert.Equal(0f, runner.Action<SceneFlowActionTransformUI>("slide0")._CurrentSmoothMovementTime);
    }

    [Fact]
    public void Set_text_writes_the_text_and_a_missing_element_is_logged_without_stopping_the_flow()
    {
        var label = new SceneObject("label").AddComponent<Text>();
        // The first action is given a label but no text, so it writes its default "SOME TEXT". The
        // second has no label, logs an error and must still let the flow reach its end within the
        // same step.
        Runner<SceneFlowController>("flow", null,
            Child<SceneFlowActionSetText>("set", a => a._TextComponent = label),
            Child<SceneFlowActionSetText>("missing"),
            Child<SceneFlowActionEnd>("end"));
        _host.Step();
        Assert.Equal("SOME TEXT", label.text);
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "SceneFlowActionSetText: Text component in not set!"));
        Assert.False(SceneFlowController.FlowRunning);
    }
}
