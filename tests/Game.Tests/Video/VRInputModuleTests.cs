/*
 * Tests clicking by gaze: looking at a control long enough presses it. The rig places a gaze
 * module and a touch module on one event system, above a canvas with two buttons, and records
 * clicks by button name. While the gaze stays on a usable control the progress runs from 0 to 1;
 * at 1 the click goes out through the touch module and the progress starts over. Progress and
 * module instance are reached through static members, so each test builds one rig and disposes it
 * at the end.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.UI;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Video;

namespace Our.Tests.Video;

/// <summary>
/// An event system with the touch module and the gaze module, and a screen-overlay canvas (canvas units are screen
/// pixels, 1080 x 1920) raycast by an <see cref="OurGraphicsRaycaster"/>, with one screen holding two buttons: "Play"
/// under the centre of the view and "Quit" in the lower-left corner.
/// </summary>
internal sealed class GazeRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ScriptedInputSource Source = new ScriptedInputSource().Install();
    public readonly TouchInputModule Touch;
    public readonly VRInputModule Gaze;
    public readonly Canvas Canvas;
    public readonly OurGraphicsRaycaster Raycaster;
    public readonly RectTransform Screen;
    public readonly Button Play;
    public readonly Button Quit;
    public readonly List<string> Clicks = new();
    public int TouchPresses;

    /// <summary>
    /// The order matters. The object is switched off while the gaze module is added, so the delay
    /// is already set when the module becomes active and applies its lower limit of half a second.
    /// Touch support is announced before the touch module exists.
    /// </summary>
    public GazeRig(float delay = 3f)
    {
        Source.TouchSupported = true;
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        Touch = es.AddComponent<TouchInputModule>();
        Touch.forceModuleActive = true;
        // Counts the presses the touch module handles, which lets a test show that a gaze click
        // passes through it.
        Touch._OnPointerDownEventProcessed += _ => TouchPresses++;
        es.SetActive(false);
        Gaze = es.AddComponent<VRInputModule>();
        Gaze._TouchConfirmationDelay = delay;
        es.SetActive(true);

        var go = SceneObject.Create<RectTransform>("Canvas");
        Canvas = go.AddComponent<Canvas>();
        Raycaster = go.AddComponent<OurGraphicsRaycaster>();
        Screen = AddScreen("MenuScreen");
        // The button spans 440 to 640 and 860 to 1060, so its middle is (540, 960), the centre of
        // the 1080 x 1920 canvas. The gaze rests there unless a test moves it.
        Play = AddButton("Play", Screen, 440, 860, 200, 200);
        Quit = AddButton("Quit", Screen, 0, 0, 200, 200);
    }

    /// <summary>
    /// The screen covers the whole canvas but has no graphic of its own, so empty areas give the
    /// raycaster nothing to hit. A screen added later lies on top of the earlier ones.
    /// </summary>
    public RectTransform AddScreen(string name)
    {
        var screen = Rect(name, Canvas.Transform, 0, 0, 1080, 1920);
        screen.SceneObject.AddComponent<UIScreen>()._EnabledOnStart = true;
        return screen;
    }

    /// <summary>
    /// The invisible graphic is what the raycast hits; the button on the same object receives the
    /// click and adds its name to the list.
    /// </summary>
    public Button AddButton(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Rect(name, parent, x, y, w, h);
        rt.SceneObject.AddComponent<InvisibleGraphic>();
        var button = rt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => Clicks.Add(name));
        return button;
    }

    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>Gazes at the lower-left button.</summary>
    public void LookAtQuit() => Gaze._VRTouchScreenPosition = new Vector2(100f / 1080f, 100f / 1920f);

    /// <summary>Frames until the next click (at most <paramref name="limit"/>); -1 when none came.</summary>
    public int FramesToClick(int limit = 400)
    {
        // Counts from the current number of clicks, so it can be called repeatedly within a test.
        // The frame that brings the click is included in the result.
        var before = Clicks.Count;
        for (var i = 1; i <= limit; i++)
        {
            Host.Step();
            if (Clicks.Count > before) return i;
        }
        return -1;
    }

    public void Dispose() => Host.Dispose();
}

public sealed class VRInputModuleTests
{
    [Fact]
    public void A_steady_gaze_clicks_the_control_once_after_the_dwell_and_each_further_click_needs_a_full_dwell()
    {
        using var rig = new GazeRig();
        Assert.Same(rig.Gaze, VRInputModule.Get());

        rig.Host.Step();
        Assert.Same(rig.Play.SceneObject, rig.Gaze.LastValidRaycastTarget);
        // The first frame only marks the control; time begins to count from the next one.
        Assert.Equal(0f, VRInputModule.VRTouchProgress);
        rig.Host.RunFor(1.5f);
        Assert.InRange(VRInputModule.VRTouchProgress, 0.49f, 0.51f);

        var first = rig.FramesToClick();
        // Half of the 3 s dwell is left, which is about 90 frames at 60 per second.
        Assert.InRange(first, 85, 95);
        Assert.Equal(["Play"], rig.Clicks);
        Assert.Equal(1, rig.TouchPresses);
        Assert.Equal(0f, VRInputModule.VRTouchProgress);

        // The click forgot the control: the next frame marks it again, then a full 3 s follow.
        var second = rig.FramesToClick();
        Assert.InRange(second, 178, 184);
        Assert.Equal(["Play", "Play"], rig.Clicks);
    }

    [Fact]
    public void Looking_at_another_control_halfway_resets_the_dwell_and_counts_for_the_new_one()
    {
        using var rig = new GazeRig();
        rig.Host.RunFor(1.5f);
        // Makes sure there is progress to lose; otherwise the zero below would prove nothing.
        Assert.True(VRInputModule.VRTouchProgress > 0.4f);

        rig.LookAtQuit();
        rig.Host.Step();
        // The frame that first sees the new control already drops the old progress and takes over
        // the target, so a full dwell of about 180 frames follows.
        Assert.Equal(0f, VRInputModule.VRTouchProgress);
        Assert.Same(rig.Quit.SceneObject, rig.Gaze.LastValidRaycastTarget);

        Assert.InRange(rig.FramesToClick(), 178, 184);
        Assert.Equal(["Quit"], rig.Clicks);
    }

    [Fact]
    public void A_glance_at_nothing_resets_the_dwell_at_once()
    {
        using var rig = new GazeRig();
        rig.Host.RunFor(1.5f);
        // This is pixel (972, 1728), inside the menu screen but away from both buttons.
        rig.Gaze._VRTouchScreenPosition = new Vector2(0.9f, 0.9f);
        rig.Host.Step();
        Assert.Equal(0f, VRInputModule.VRTouchProgress);
        Assert.Null(rig.Gaze.LastValidRaycastTarget);
    }

    [Theory]
    [InlineData(0.2f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_dwell_is_at_least_half_a_second_once_the_module_is_active(float authored, float used)
    {
        using var rig = new GazeRig(authored);
        // An authored 0.2 is raised to 0.5 on activation, while 1 is kept. The expected click then
        // falls within 29 to 33 frames for 0.5 s and 59 to 63 for 1 s.
        Assert.Equal(used, rig.Gaze._TouchConfirmationDelay);
        var frames = rig.FramesToClick();
        Assert.InRange(frames, (int)(used * 60) - 1, (int)(used * 60) + 3);
    }

    [Fact]
    public void A_control_that_is_not_interactable_holds_the_dwell_at_zero()
    {
        using var rig = new GazeRig();
        rig.Play.Interactable = false;
        // Four seconds exceed the 3 s dwell, so a control that counted would have been clicked by
        // now.
        rig.Host.RunFor(4f);
        Assert.Equal(0f, VRInputModule.VRTouchProgress);
        // The control is still reported as the target; only its progress is held back.
        Assert.Same(rig.Play.SceneObject, rig.Gaze.LastValidRaycastTarget);
        Assert.Empty(rig.Clicks);
    }

    [Fact]
    public void A_hit_under_another_screen_than_the_first_hit_is_ignored()
    {
        using var rig = new GazeRig();
        // A second screen on top whose plain panel covers the centre: its panel is the first hit, so the button
        // of the screen below does not count.
        var overlay = rig.AddScreen("PopupScreen");
        // The panel spans 340 to 740 and 760 to 1160 and so covers the Play button completely. It
        // has no button itself, which leaves the gaze without a target.
        GazeRig.Rect("Panel", overlay, 340, 760, 400, 400).SceneObject.AddComponent<InvisibleGraphic>();
        rig.Host.RunFor(4f);
        Assert.Null(rig.Gaze.LastValidRaycastTarget);
        Assert.Empty(rig.Clicks);

        // Without the screen on top, the button below is seen again.
        overlay.SceneObject.SetActive(false);
        rig.Host.Step();
        Assert.Same(rig.Play.SceneObject, rig.Gaze.LastValidRaycastTarget);
    }

    [Theory]
    [InlineData("another blocking mask")]
    [InlineData("another kind of raycaster")]
    public void Raycasters_that_do_not_match_are_invisible_to_the_gaze(string spoil)
    {
        using var rig = new GazeRig();
        // Two ways to fail the match: the right raycaster with a blocking mask the gaze module
        // does not ask for, or a raycaster of another type in place of the disabled one.
        if (spoil == "another blocking mask")
        {
            rig.Raycaster.BlockingMask = Layers.GetMask("UI");
        }
        else
        {
            rig.Raycaster.Enabled = false;
            rig.Canvas.SceneObject.AddComponent<OurScreenRaycaster>();
        }
        rig.Host.RunFor(4f);
        Assert.Null(rig.Gaze.LastValidRaycastTarget);
        Assert.Empty(rig.Clicks);

        // With the mask the gaze asks for, the same raycaster counts.
        if (spoil == "another blocking mask")
        {
            // The required mask must match the raycaster's, so setting both to the same layer
            // brings the button back within one frame.
            rig.Gaze._RequiredLayerMask = Layers.GetMask("UI");
            rig.Host.Step();
            Assert.Same(rig.Play.SceneObject, rig.Gaze.LastValidRaycastTarget);
        }
    }

    [Fact]
    public void Switching_processing_off_freezes_the_progress_until_it_is_switched_on_again()
    {
        using var rig = new GazeRig();
        rig.Host.RunFor(1f);
        rig.Gaze.AllowModuleProcessing = false;
        var frozen = VRInputModule.VRTouchProgress;
        // One second of a 3 s dwell is about 0.33.
        Assert.True(frozen > 0.3f);

        // While processing is off, neither the passing time nor the look at another control
        // touches the progress.
        rig.LookAtQuit();
        rig.Host.RunFor(4f);
        Assert.Equal(frozen, VRInputModule.VRTouchProgress);
        Assert.Empty(rig.Clicks);

        // The gaze returns to the centre before processing resumes. Otherwise the first active
        // frame would see the Quit button and reset the progress instead of continuing it.
        rig.Gaze._VRTouchScreenPosition = new Vector2(0.5f, 0.5f);
        rig.Gaze.AllowModuleProcessing = true;
        rig.Host.Step();
        Assert.True(VRInputModule.VRTouchProgress > frozen);
    }

    [Fact]
    public void Without_a_live_touch_module_the_progress_waits_at_one_and_the_click_follows_once_it_is_back()
    {
        using var rig = new GazeRig();
        rig.Touch.Enabled = false;
        rig.Host.RunFor(4f);
        // The progress stops at exactly 1 although 4 s have passed, and the pending click is kept
        // for as long as the touch module is disabled.
        Assert.Equal(1f, VRInputModule.VRTouchProgress);
        Assert.Empty(rig.Clicks);

        rig.Touch.Enabled = true;
        // One frame is enough to deliver the waiting click, without a new dwell, and to set the
        // progress back to 0.
        rig.Host.Step();
        Assert.Equal(["Play"], rig.Clicks);
        Assert.Equal(0f, VRInputModule.VRTouchProgress);
    }

    [Theory]
    [InlineData(false, 270f, 1440f)]
    [InlineData(true, 135f, 1440f)]
    public void The_gaze_point_is_in_eye_texture_pixels_in_stereo_mode(bool stereo, float x, float y)
    {
        using var rig = new GazeRig();
        // In stereo mode the width is halved and the height kept: 0.25 * 1080 = 270 becomes 135,
        // while 0.75 * 1920 stays 1440.
        StereoDisplay.Enabled = stereo;
        rig.Gaze._VRTouchScreenPosition = new Vector2(0.25f, 0.75f);
        rig.Host.Step();
        Assert.Equal(new Vector2(x, y), rig.Gaze.CachedVRPointerData!.Position);
        var fresh = rig.Gaze.CreateNewVRPointerData();
        // New pointer data starts with equal press and current positions, so no drag distance
        // exists yet.
        Assert.Equal(fresh.Position, fresh.PressPosition);
        Assert.False(fresh.UseDragThreshold);
    }
}
