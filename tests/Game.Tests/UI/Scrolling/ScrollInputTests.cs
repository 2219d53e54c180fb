/*
 * Sends scripted mouse frames through the real event system, raycaster and input module to a list
 * with a button on it, and checks that the drag goes to the list and not to the button. The
 * components must all be in place, and one frame run, before the first input.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.UI;
using Our.Game.UI;
using Our.Game.UI.Scrolling;
using Xunit;
using Our.Fixtures;

namespace Our.Tests.UI.Scrolling;

/// <summary>Drags through the event system: a drag that starts on a button in a list scrolls the list.</summary>
public class ScrollInputTests : IDisposable
{
    private readonly ScrollRig _rig = new();
    private readonly ScriptedInputSource _input = new ScriptedInputSource().Install();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_the_list_and_clicks_nothing()
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        _rig.Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var s = _rig.Vertical();
        var buttonRect = ScrollRig.Rect("button", s.Transform, 200, 100);
        buttonRect.SceneObject.AddComponent<Image>();
        var button = buttonRect.SceneObject.AddComponent<UIOurButton>();
        var clicks = 0;
        button._OnButtonClicked += _ => clicks++;
        _rig.Host.Step();

        // Queues one mouse state and runs one frame, so each call is exactly one frame of input.
        void Play(float y, bool held)
        {
            _input.Enqueue(new InputFrame().Mouse(100, y, held));
            _rig.Host.Step();
        }

        Play(50, false);
        Play(50, true);
        Play(80, true); // past the drag threshold: the drag begins here
        Play(130, true);
        Play(180, true);
        Assert.True(s._IsDragging);
        // The list moves 180 - 80 = 100. The 30 units between the press at 50 and the start of the
        // drag are not counted.
        Assert.Equal(100f, ScrollRig.Pos(s).Y, 0.01f);

        Play(180, false);
        _rig.Host.RunFor(1f);

        Assert.False(s._IsDragging);
        Assert.True(ScrollRig.Pos(s).Y > 100f); // the release speed carried it on
        Assert.Equal(0, clicks);
    }
}
