/*
 * Exercises the device menu, the address input and the gaze markers in a scene built by code. Load
 * takes a callback that adds screens under the UI root; Menu, UrlInput and Markers fill that role,
 * using Screen, Part and the registry names that link a component to its parts. A test then
 * fetches the live component through its static Get or SceneSearch, calls its handlers directly
 * and steps the host some frames before asserting on results that take time. The dwell circle test
 * runs on its own GazeRig instead of the shared rig field.
 */
using System.Numerics;
using Our.Content;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Platform;
using Our.Engine.UI;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Video;

namespace Our.Tests.Video;

public sealed class VRMenusTests : IDisposable
{
    private VideoRig? _rig;

    /// <summary>
    /// Null-conditional because the dwell circle test uses a GazeRig and leaves this field unset.
    /// </summary>
    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Makes a child stretched over its parent and puts a T on it. A T that is itself a Graphic is
    /// added alone; any other T, such as a Button or InputField, gets an InvisibleGraphic first, so
    /// its object already carries a graphic when the component arrives.
    /// </summary>
    private static T Part<T>(Transform parent, string name) where T : Component, new()
    {
        var rt = UiKit.Stretch(name, parent);
        if (typeof(Graphic).IsAssignableFrom(typeof(T))) return rt.SceneObject.AddComponent<T>();
        rt.SceneObject.AddComponent<InvisibleGraphic>();
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Puts the screen component on a new child and hangs a "content" child with UIScreenContent
    /// below it. The returned object serves both as parent for the parts and as the object whose
    /// registry is filled.
    /// </summary>
    private static SceneObject Screen<T>(Transform parent, string name) where T : UIScreen, new()
    {
        var rt = UiKit.Stretch(name, parent);
        rt.SceneObject.AddComponent<T>();
        UiKit.Stretch("content", rt).SceneObject.AddComponent<UIScreenContent>();
        return rt.SceneObject;
    }

    /// <summary>
    /// Registers the parts of DeviceSelectionScreen by name. The three mode buttons go under one
    /// key and reach the screen as _ModeButtons; the other keys hold one part.
    /// </summary>
    private static void Menu(Transform ui)
    {
        var o = Screen<DeviceSelectionScreen>(ui, "menu");
        var t = o.Transform;
        RegistryBuilder.For(o)
            .Add("button_mode", Part<UISelectableButton>(t, "mode_a"), Part<UISelectableButton>(t, "mode_b"), Part<UISelectableButton>(t, "mode_c"))
            .Add("button_play", Part<Button>(t, "play"))
            .Add("button_options", Part<Button>(t, "options"))
            .Add("button_gallery", Part<Button>(t, "gallery"))
            .Add("button_url", Part<Button>(t, "url"))
            .Add("button_quit", Part<Button>(t, "quit"))
            .Add("source_url", Part<Text>(t, "source"));
    }

    /// <summary>
    /// The two check notes are bare Transforms whose objects the screen switches on and off. A test
    /// that wants to read the failure reason must add a Text to the failed note itself.
    /// </summary>
    private static void UrlInput(Transform ui)
    {
        var o = Screen<UrlInputScreen>(ui, "url_input");
        var t = o.Transform;
        RegistryBuilder.For(o)
            .Add("button_ok", Part<Button>(t, "ok"))
            .Add("button_cancel", Part<Button>(t, "cancel"))
            .Add("input_url", Part<InputField>(t, "input"))
            .Add("url_check", (Transform)UiKit.Stretch("checking", t))
            .Add("url_check_failed", (Transform)UiKit.Stretch("failed", t));
    }

    /// <summary>
    /// Sets up an event system with the touch and VR input modules, then three markers. The world
    /// marker is a scene object outside the UI, while the other two sit under ui. World and screen
    /// marker get their visible part under the same key, marker_visual_root, each in its own
    /// registry.
    /// </summary>
    private static void Markers(Transform ui)
    {
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<TouchInputModule>();
        events.AddComponent<VRInputModule>();

        var world = new SceneObject("world_marker");
        world.AddComponent<UIVRMarker>();
        var worldVisual = new SceneObject("visual");
        worldVisual.Transform.SetParent(world.Transform, false);
        RegistryBuilder.For(world).Add("marker_visual_root", worldVisual.Transform);

        var screen = UiKit.Stretch("screen_marker", ui);
        screen.SceneObject.AddComponent<UIVRMarkerScreenSpace>();
        RegistryBuilder.For(screen.SceneObject).Add("marker_visual_root", (Transform)UiKit.Stretch("visual", screen));

        UiKit.Image(UiKit.Stretch("roll", ui), null, Color.White).SceneObject.AddComponent<UIVRRollMarker>();
    }

    /// <summary>
    /// Builds a rig with two clips, with gallery and touch switched off. The callback runs while
    /// _rig is still unset, so it must work from the Transform it receives.
    /// </summary>
    private VideoRig Load(Action<Transform> more, bool hud = false)
    {
        _rig = new VideoRig(2).Load(hud: hud, gallery: false, touch: false, more: more);
        return _rig;
    }

    /// <summary>
    /// No mode is activated at first. Clicking the first and then the second button must release
    /// the first one, which gives false, true, false. Pressing play afterwards makes the play
    /// button non-interactable.
    /// </summary>
    [Fact]
    public void Exactly_one_viewing_mode_stays_selected()
    {
        Load(Menu);
        var menu = DeviceSelectionScreen.Get()!;
        Assert.Equal(DeviceSelectionScreen.NoSourceText, menu._SourceUrl!.Value);
        Assert.All(menu._ModeButtons, b => Assert.False(b.IsActivated));
        var click = new PointerEventData(EventSystem.Current);

        menu._ModeButtons[0].OnPointerClick(click);
        menu._ModeButtons[1].OnPointerClick(click);
        Assert.Equal(new[] { false, true, false }, menu._ModeButtons.Select(b => b.IsActivated));

        // An activated button takes no click, so clicking it again changes nothing.
        menu._ModeButtons[1].OnPointerClick(click);
        Assert.Equal(new[] { false, true, false }, menu._ModeButtons.Select(b => b.IsActivated));

        menu.OnPlayClicked();
        Assert.False(menu._ButtonPlay!.Interactable);
    }

    [Fact]
    public void The_address_button_caches_an_empty_library_and_opens_the_address_input()
    {
        Load(ui => { Menu(ui); UrlInput(ui); });
        // The rig starts with two clips; the list is emptied so that the address button meets an
        // empty library and has to ask for one cache run.
        _rig!.Library.Clips.Clear();
        DeviceSelectionScreen.Get()!.OnUrlClicked();
        _rig.Host.Step(2);
        Assert.Equal(1, _rig.Library.CacheRequests);
        Assert.True(UrlInputScreen.Get()!._ScreenOpened);

        // The gallery button leaves a callback for the picked video in Picker. Calling it stands
        // for the user's choice; nothing is asserted afterwards, so this step passes as long as
        // the callback doesn't throw.
        DeviceSelectionScreen.Get()!.OnGalleryClicked();
        Assert.NotNull(_rig.Library.Picker);
        _rig.Library.Picker!("content://video/1");
    }

    [Fact]
    public void A_failed_check_shows_its_reason_until_the_next_OK_also_across_a_close_and_reopen()
    {
        // The override is static, so the finally block must set it back to null, or later tests
        // would run offline too.
        Network.ReachabilityOverride = NetworkReachability.None;
        try
        {
            Load(UrlInput);
            var screen = UrlInputScreen.Get()!;
            // The registered note has no text of its own. This one gives the screen a place to
            // write the reason, and it must be there before OK is clicked.
            var note = screen._UrlCheckFailed!.SceneObject.AddComponent<Text>();
            Assert.False(screen._UrlCheck!.SceneObject.ActiveSelf);
            Assert.False(screen._UrlCheckFailed.SceneObject.ActiveSelf);
            screen.OpenScreen();
            _rig!.Host.Step(2);
            screen._InputComp!.Text = "https://example.org/v.mp4";

            // Without a connection the answer comes at once.
            screen.OnOKClicked();
            Assert.False(screen._UrlCheck.SceneObject.ActiveSelf);
            Assert.True(screen._UrlCheckFailed.SceneObject.ActiveSelf);
            Assert.Equal("No internet connection.", note.Value);

            // Cancel closes the screen and two frames let that finish. Reopening must keep the
            // failure note visible, while the checking note stays hidden.
            screen.OnCancelClicked();
            _rig.Host.Step(2);
            screen.OpenScreen();
            _rig.Host.Step(2);
            Assert.False(screen._UrlCheck.SceneObject.ActiveSelf);
            Assert.True(screen._UrlCheckFailed.SceneObject.ActiveSelf);
        }
        finally
        {
            Network.ReachabilityOverride = null;
        }
    }

    /// <summary>
    /// Both menus are built on objects named "menu", so the logged name fits either. FindAll also
    /// returns inactive objects, so a single hit means the extra menu has left the scene and isn't
    /// just switched off.
    /// </summary>
    [Fact]
    public void A_second_menu_destroys_itself_and_the_first_stays_registered()
    {
        Load(ui => { Menu(ui); Menu(ui); });
        var menus = SceneSearch.FindAll<DeviceSelectionScreen>();
        Assert.Single(menus);
        Assert.Same(menus[0], DeviceSelectionScreen.Get());
        Assert.True(_rig!.Logged(LogLevel.Error, "DeviceSelectionScreen: Instance already exists on object: menu"));
    }

    /// <summary>
    /// The HUD is loaded and opened first because the screen marker needs an open HUD or gallery to
    /// show, whereas the world marker does not.
    /// </summary>
    [Fact]
    public void With_gaze_processing_off_both_centre_markers_hide()
    {
        Load(Markers, hud: true);
        var hud = VideoPlayerHUDScreen.Get()!;
        hud.OpenScreen();
        _rig!.Host.Step(3);
        var world = SceneSearch.FindAll<UIVRMarker>()[0];
        var screen = SceneSearch.FindAll<UIVRMarkerScreenSpace>()[0];
        Assert.True(world._CenterMarker!.SceneObject.ActiveSelf);
        Assert.True(screen._CenterMarker!.SceneObject.ActiveSelf);
        // The world marker sits on the camera's line of sight, 0.475 units ahead. For a camera at
        // the origin looking along Z, that would be the point (0, 0, 0.475).
        var expected = _rig.Camera.Transform.Position + _rig.Camera.Transform.Forward * 0.475f;
        Assert.True(Vector3.Distance(expected, world.Transform.Position) < 1e-4f);

        VRInputModule.Get()!.AllowModuleProcessing = false;
        _rig.Host.Step(3);
        Assert.False(world._CenterMarker.SceneObject.ActiveSelf);
        Assert.False(screen._CenterMarker.SceneObject.ActiveSelf);

        // Processing on again, but neither the HUD nor the gallery open: only the world marker shows.
        VRInputModule.Get()!.AllowModuleProcessing = true;
        hud.CloseScreen();
        _rig.Host.Step(3);
        Assert.True(world._CenterMarker.SceneObject.ActiveSelf);
        Assert.False(screen._CenterMarker.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The indicator shows head roll minus player roll. Without a player it stays at 0 although the
    /// head is at 30; a player at 10 gives 30 - 10 = 20; after that player is destroyed the 20
    /// stays, even with the head at 80.
    /// </summary>
    [Fact]
    public void The_roll_indicator_turns_with_the_head_against_the_player_and_keeps_its_angle_without_one()
    {
        Load(Markers);
        var roll = SceneSearch.FindAll<UIVRRollMarker>()[0];
        _rig!.Camera.Transform.Rotation = Mathx.Euler(0f, 0f, 30f);
        _rig.Host.Step();
        Assert.Equal(0f, roll.Transform.LocalEulerAngles.Z, 3);

        var player = _rig.AddPlayer();
        player.Transform.Rotation = Mathx.Euler(0f, 0f, 10f);
        _rig.Host.Step();
        Assert.Equal(20f, roll.Transform.LocalEulerAngles.Z, 2);

        player.DestroyPlayer();
        _rig.Camera.Transform.Rotation = Mathx.Euler(0f, 0f, 80f);
        _rig.Host.Step();
        Assert.Equal(20f, roll.Transform.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// With a delay of one second, half a second of gaze fills about half the circle, and the fill
    /// must equal the module's progress exactly. The click comes within the next 40 frames, and one
    /// frame later the circle has started again from near zero.
    /// </summary>
    [Fact]
    public void The_dwell_circle_fills_with_the_gaze_and_the_gazed_control_fires_when_it_is_full()
    {
        using var gaze = new GazeRig(delay: 1f);
        var circle = SceneObject.Create<RectTransform>("circle");
        circle.Transform.SetParent(gaze.Canvas.Transform, false);
        var image = circle.AddComponent<Image>();
        // Otherwise the circle itself could catch the gaze ray in place of the control behind it.
        image.RaycastTarget = false;
        circle.AddComponent<UIVRCircleMarker>();

        gaze.Host.RunFor(0.5f);
        Assert.InRange(image.FillAmount, 0.4f, 0.55f);
        Assert.Equal(VRInputModule.VRTouchProgress, image.FillAmount);
        Assert.Empty(gaze.Clicks);

        Assert.InRange(gaze.FramesToClick(), 1, 40);
        Assert.Equal(["Play"], gaze.Clicks);
        gaze.Host.Step();
        Assert.True(image.FillAmount < 0.1f);
    }
}

/// <summary>
/// Finds components by walking down from the roots of the active scene. Inactive objects are
/// included, so hidden markers are found as well, and the list is a snapshot that doesn't follow
/// later changes.
/// </summary>
internal static class SceneSearch
{
    public static List<T> FindAll<T>() where T : Component =>
        SceneManager.ActiveScene.Roots.SelectMany(o => o.GetComponentsInChildren<T>(includeInactive: true)).ToList();
}
