/*
 * Checks a button that one click activates and that then ignores clicks and presses until it is
 * set back. Make spawns it through the widget rig and steps one frame; the tests then call the
 * pointer handlers directly, without going through the event system. Activation and
 * interactability are opposites here, and the graphic's colour follows them.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Tests.UI.Widgets;

public sealed class SelectableButtonTests : IDisposable
{
    private readonly WidgetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static readonly Color Normal = new(0.2f, 0.2f, 0.2f, 1f);
    private static readonly Color Active = new(1f, 0.8f, 0f, 1f);

    /// <summary>
    /// The fields are set inside the spawn callback, so the first frame already sees the authored
    /// colours and state.
    /// </summary>
    private UISelectableButton Make(bool activated = false)
    {
        var go = _rig.Spawn(root =>
        {
            WidgetRig.Place((RectTransform)root.Transform, 100, 100, 200, 100);
            root.AddComponent<Image>();
            WidgetRig.AddTransition(root);
            var b = root.AddComponent<UISelectableButton>();
            b._ColorNormal = Normal;
            b._ColorActive = Active;
            b._IsActivated = activated;
        });
        _rig.Host.Step();
        return go.GetComponent<UISelectableButton>()!;
    }

    [Fact]
    public void A_click_activates_the_button_once_until_it_is_set_back()
    {
        var b = Make();
        var clicks = 0;
        var toolkitClicks = 0;
        b._OnClick += _ => clicks++;
        b.OnClick.AddListener(() => toolkitClicks++);
        Assert.Equal(Normal, b.TargetGraphic!.Color);

        b.OnPointerClick(_rig.Pointer());
        Assert.Equal((1, 1, true, false), (clicks, toolkitClicks, b.IsActivated, b.Interactable));
        Assert.Equal(Active, b.TargetGraphic.Color);

        b.OnPointerClick(_rig.Pointer());
        // The button is still active, so this second click raises neither its own event nor the
        // toolkit's.
        Assert.Equal((1, 1), (clicks, toolkitClicks));

        b.SetActiveState(false);
        Assert.True(b.Interactable);
        Assert.Equal(Normal, b.TargetGraphic.Color);
        b.OnPointerClick(_rig.Pointer());
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void An_authored_activated_button_starts_active_and_a_click_without_handlers_is_safe()
    {
        var b = Make(activated: true);
        Assert.False(b.Interactable);
        Assert.Equal(Active, b.TargetGraphic!.Color);
        b.SetActiveState(false);
        // Nothing has subscribed to the button's own event here, so raising it must cope with
        // having no handlers.
        b.OnPointerClick(_rig.Pointer());
        Assert.True(b.IsActivated);
    }

    [Fact]
    public void A_press_plays_the_transition_only_while_interactable()
    {
        var b = Make();
        var fx = b.GetComponent<TransitionsBase>()!;
        b.OnPointerDown(_rig.Pointer());
        Assert.True(fx.IsInTransition);
        Assert.Equal(1f, fx.DesiredTransitionPosition);

        // Puts the target back to 0. Without this the 1 left by the first press would remain, and
        // the last assertion could not tell whether the second press had started a transition.
        fx.StartTransition(0f, 0f);
        _rig.Host.Step();
        b.SetActiveState(true);
        b.OnPointerDown(_rig.Pointer());
        Assert.Equal(0f, fx.DesiredTransitionPosition);
    }
}
