/*
 * Covers two listeners to pointer events: the module that plays default UI sounds, and
 * SimpleEventTrigger, which relays events to registered delegates. For the sounds, Build places
 * DefaultUISoundModule beside the input module, loads a bank with two entries and creates a
 * toolkit button and a plain widget. Tests then press these with scripted fingers and read Sounds.
 * Its counts add up during a test, so assertions compare running totals and not single presses.
 */
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.UI;
using Our.Tests.Presentation;
using Our.Game.UI.InputModules;
using static Our.Fixtures.InputRig;
using Our.Fixtures;

namespace Our.Tests.UI.InputModules;

/// <summary>A pressable widget that is not a toolkit button (as the game's own buttons are), and drags itself.</summary>
internal class OwnButton : Component, IPointerClickHandler, IDragHandler
{
    /// <summary>
    /// The bodies are empty because implementing the interfaces is enough: the input module looks
    /// for these handlers to choose the objects that are clicked and dragged.
    /// </summary>
    public void OnPointerClick(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
}

public class UISoundTests
{
    private static InputRig Build(out RectTransform toolkit, out RectTransform own)
    {
        var rig = new InputRig(touch: true);
        rig.Module.SceneObject.AddComponent<DefaultUISoundModule>();
        PresentationRig.Audio(PresentationRig.Bank(PresentationRig.Entry("click_common"), PresentationRig.Entry("boop")));
        // Toolkit covers x from 0 to 300 and Own from 500 to 800, so a finger at (100, 100)
        // presses the first and one at (600, 100) the second.
        toolkit = Touchable("Toolkit", rig.Canvas.Transform, 0, 0, 300, 300);
        toolkit.SceneObject.AddComponent<Button>();
        own = Touchable("Own", rig.Canvas.Transform, 500, 0, 300, 300);
        own.SceneObject.AddComponent<OwnButton>();
        return rig;
    }

    private static (int Click, int Boop) Sounds() => (PresentationRig.Playing("click_common"), PresentationRig.Playing("boop"));

    [Fact]
    public void Toolkit_buttons_sound_on_press_and_other_widgets_stay_silent()
    {
        using var rig = Build(out _, out _);
        rig.Play(Finger(100, 100));
        Assert.Equal((1, 0), Sounds());
        // Neither the release of the button nor a full tap on the other widget adds a sound, so
        // the total stays at one.
        rig.Then(Lift(), Finger(600, 100), Lift());
        Assert.Equal((1, 0), Sounds());

        // With the restriction lifted, the widget without a Button gets the default sound too,
        // which raises the total from 1 to 2.
        rig.Module.SceneObject.GetComponent<DefaultUISoundModule>()!._AllowOnButtonsOnly = false;
        rig.Then(Finger(600, 100));
        Assert.Equal((2, 0), Sounds());
    }

    [Fact]
    public void A_click_only_override_sounds_on_release_and_not_after_a_drag()
    {
        using var rig = Build(out _, out var own);
        var o = own.SceneObject.AddComponent<DefaultUISoundOverride>();
        o._DefaultUISoundOverrideID = "boop";
        o._EventType = DefaultUISoundOverride.EEventType.ClickOnly;

        rig.Play(Finger(600, 100));
        Assert.Equal((0, 0), Sounds());
        rig.Then(Lift());
        Assert.Equal((0, 1), Sounds());

        // The finger moves from 600 to 700 and so never leaves the widget. The missing sound is
        // therefore due to the drag and not to a release elsewhere.
        rig.Then(Finger(600, 100), Finger(700, 100), Lift());
        Assert.Equal((0, 1), Sounds());
    }

    [Fact]
    public void An_override_for_all_events_sounds_on_press_and_an_empty_one_falls_back_to_the_default()
    {
        using var rig = Build(out var toolkit, out var own);
        own.SceneObject.AddComponent<DefaultUISoundOverride>()._DefaultUISoundOverrideID = "boop";
        // This override has no id set, so the button falls back to click_common, while Own, whose
        // override names boop, plays that one.
        toolkit.SceneObject.AddComponent<DefaultUISoundOverride>();

        rig.Play(Finger(600, 100));
        Assert.Equal((0, 1), Sounds());
        // Lifting from Own adds no second boop: an override left at its default event type sounds
        // on the press only.
        rig.Then(Lift(), Finger(100, 100), Lift());
        Assert.Equal((1, 1), Sounds());
    }

    [Fact]
    public void A_deactivated_sound_module_leaves_the_hooks()
    {
        using var rig = Build(out _, out _);
        // Disabling the component is enough to silence a press that would otherwise sound, so the
        // module must stop listening to the input hooks when disabled.
        rig.Module.SceneObject.GetComponent<DefaultUISoundModule>()!.Enabled = false;
        rig.Play(Finger(100, 100));
        Assert.Equal((0, 0), Sounds());
    }
}

public class SimpleEventTriggerTests
{
    [Fact]
    public void Relays_pointer_events_to_registered_callbacks_while_enabled()
    {
        using var rig = new InputRig(touch: true);
        var trigger = Touchable("T", rig.Canvas.Transform, 0, 0, 300, 300).SceneObject.AddComponent<SimpleEventTrigger>();
        var seen = new List<string>();
        // Kept in a variable because removal needs an equal delegate; a second, identical lambda
        // would not match the registered one.
        SimpleEventTrigger.UIEventDelegate click = _ => seen.Add("click");
        trigger.RegisterPointerDownDelegate(_ => seen.Add("down"));
        trigger.RegisterPointerUpDelegate(_ => seen.Add("up"));
        trigger.RegisterPointerClickDelegate(click);
        trigger.RegisterDragDelegate(_ => seen.Add("drag"));

        rig.Play(Finger(100, 100), Lift(), Finger(100, 100), Finger(200, 100), Lift());
        // The trigger drags itself, so the dragged press still clicks.
        Assert.Equal(["down", "up", "click", "down", "drag", "up", "click"], seen);

        seen.Clear();
        trigger.UnRegisterPointerClickDelegate(click);
        // Removing a delegate that is no longer registered must have no effect and must not throw.
        trigger.UnRegisterPointerClickDelegate(click);
        rig.Then(Finger(100, 100), Lift());
        Assert.Equal(["down", "up"], seen);

        seen.Clear();
        trigger.Enabled = false;
        rig.Then(Finger(100, 100), Lift());
        // The event system skips disabled components, so the tap above would be silent in any
        // case. The direct call goes around that and shows that the trigger checks its own Enabled
        // state.
        trigger.OnPointerClick(new PointerEventData(rig.EventSystem));
        Assert.Empty(seen);
    }

    [Fact]
    public void Destruction_drops_every_callback()
    {
        using var host = new HeadlessHost();
        var trigger = new SceneObject("t").AddComponent<SimpleEventTrigger>();
        var calls = 0;
        trigger.RegisterPointerClickDelegate(_ => calls++);
        // Only the component is destroyed. The managed reference remains callable, so the count
        // stays at zero only if the callbacks were dropped on destruction.
        SceneObject.DestroyImmediate(trigger);
        trigger.OnPointerClick(new PointerEventData(null));
        Assert.Equal(0, calls);
    }
}
