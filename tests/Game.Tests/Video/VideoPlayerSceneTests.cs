/*
 * Drives the app's video scene without a window, through the same buttons, back key and pointer
 * handlers a user reaches, and checks which screens are open afterwards. VideoGame boots the app
 * up to the start menu and owns the host; both test classes create one per test and dispose it at
 * the end. Screens are looked up through static Get calls, so they belong to whichever scene is
 * loaded at that moment. Screen changes take frames, so Click and Back step the host before they
 * return. Checks that wait for a real server answer go through Pump instead.
 */
using System.Numerics;
using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Platform;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.Screens;
using Our.Game.UI.TouchControls;
using Our.Tests.Platform;
using Our.Video;
using Our.Fixtures;

namespace Our.Tests.Video;

/// <summary>The shipped app started with its video argument, headless, up to the video scene's start menu.</summary>
internal sealed class VideoGame : IDisposable
{
    /// <summary>
    /// The fixed frame of 1/30 second turns frame counts into time: the default 15 frames of Click
    /// and Step are half a second, 30 are one second.
    /// </summary>
    public readonly HeadlessHost Host = new(new HeadlessHostOptions { FrameSeconds = 1f / 30f });

    /// <summary>
    /// Returns only when the start menu reports itself open, so tests can click at once; if it does
    /// not come up, the exception carries the errors logged so far.
    /// </summary>
    public VideoGame()
    {
        GameContent.Install();
        // UseArguments returns what it did not recognise, so an empty result shows that the video
        // argument was taken. This comes before the load so that the start scene finds the choice
        // when it runs.
        Assert.Empty(StartScene.UseArguments([StartScene.VideoPlayerArgument]));
        SceneManager.LoadScene(GameContent.StartSceneIndex);
        // The scene's name alone is not enough, since the menu may still be missing or closed; the
        // pattern is false for a null menu, so polling early does no harm.
        if (!Host.RunUntil(() => App.ActiveSceneName == VideoPlayerScene.SceneName && Menu is { _ScreenOpened: true }, 10f))
            throw new InvalidOperationException("the video scene did not come up:\n" + string.Join("\n", Errors));
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Nullable because the constructor polls it before the video scene exists. Gallery and Hud are
    /// read only after boot and so drop the null.
    /// </summary>
    public static DeviceSelectionScreen? Menu => DeviceSelectionScreen.Get();
    public static VideoGalleryScreen Gallery => VideoGalleryScreen.Get()!;
    public static VideoPlayerHUDScreen Hud => VideoPlayerHUDScreen.Get()!;

    /// <summary>
    /// Evaluated anew at each enumeration, so it covers the log from the host's start up to the
    /// moment it is read.
    /// </summary>
    public IEnumerable<string> Errors => Host.LogLines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    /// <summary>Clicks a button the way the pointer does and lets its screens change.</summary>
    public void Click(Selectable button, int frames = 15)
    {
        // Fails here with the button's name; otherwise a disabled button would show up later as a
        // puzzling wrong screen.
        Assert.True(button.IsInteractable(), button.SceneObject.Name + " takes no clicks");
        // Only a Button receives the event. Any other Selectable passes the check above and merely
        // lets the frames run.
        if (button is Button b) b.OnPointerClick(new PointerEventData(EventSystem.Current));
        Host.Step(frames);
    }

    public void Step(int frames = 15) => Host.Step(frames);

    /// <summary>
    /// Created at the first Back and reused afterwards, so a test that presses no back key runs
    /// without a scripted source.
    /// </summary>
    private ScriptedInputSource? _input;

    /// <summary>Presses and releases the back key (Escape on a desktop), then lets the screens settle.</summary>
    public void Back()
    {
        _input ??= new ScriptedInputSource().Install();
        // One frame holds the key and the empty one releases it, so the next Back counts as a new
        // press. The two steps below consume both frames before the half second of settling
        // starts.
        _input.Enqueue(new InputFrame().Key(KeyCode.Escape)).Enqueue(new InputFrame());
        Host.Step(2);
        Host.RunFor(0.5f);
    }

    /// <summary>The screens of the video scene that are open, by class name.</summary>
    public static string[] OpenScreens() =>
        SceneSearch.FindAll<UIScreen>().Where(s => s is not TouchScreenSS && s.IsOpened()).Select(s => s.GetType().Name).Order().ToArray();

    /// <summary>Every gallery card not parked in the pool.</summary>
    public static int CardsOnShow() =>
        SceneSearch.FindAll<GalleryVideoCard>().Count(c => c.SceneObject.ActiveInHierarchy && !SpawnOptimizationManager.Get()!.IsParked(c.SceneObject));
}

public sealed class VideoPlayerSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one boots its own app and nothing
    /// carries over through this field.
    /// </summary>
    private readonly VideoGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_video_argument_starts_the_app_on_the_video_scenes_start_menu_with_the_library_read()
    {
        Assert.Equal(["DeviceSelectionScreen"], VideoGame.OpenScreens());
        var menu = VideoGame.Menu!;
        Assert.Equal(DeviceSelectionScreen.NoSourceText, menu._SourceUrl!.Value);
        Assert.Equal(3, menu._ModeButtons.Count);
        // One stereo rig per camera mode, spawned by the controller; the start flow shows the menu rig alone, and
        // only its camera's head shake opens the HUD.
        var scene = SceneController.Get()!;
        Assert.Equal(ECameraMode.Menus, scene.CameraMode);
        // The order is compared too, not just which modes exist.
        Assert.Equal([ECameraMode.Gameplay_1PV, ECameraMode.Gameplay_3PV, ECameraMode.Menus, ECameraMode.Cinematic],
            scene.AllCameras.Select(c => c._CameraType));
        var active = Assert.IsType<VRCameraController>(scene.ActiveCamera);
        // The expected value is c == active, so one lambda demands true of the menu rig and false
        // of the other three, for the rig's activity and for the subscribers alike.
        Assert.All(scene.AllCameras.Cast<VRCameraController>(), c =>
        {
            Assert.Equal(c == active, c.GetRigRoot().ActiveSelf);
            Assert.Equal(c == active, c.HasHeadShakeSubscribers);
        });

        // The desktop's library: the sample and ten more, cut into pages of two rows of three.
        Assert.Equal(new[] { 6, 5 }, VideoGame.Gallery._VideoCardPages.Select(p => p.Count));
        // Gaze selection is off on the phone window, so both centre markers hide.
        Assert.All(SceneSearch.FindAll<UIVRMarker>(), m => Assert.False(m._CenterMarker!.SceneObject.ActiveSelf));

        // A later switch of the mode moves the HUD's listening to the new mode's camera.
        scene.CameraMode = ECameraMode.Cinematic;
        // The variable still holds the menu rig's camera, which must have lost its listener; the
        // next line reads ActiveCamera again to get the cinematic one.
        Assert.False(active.HasHeadShakeSubscribers);
        Assert.True(Assert.IsType<VRCameraController>(scene.ActiveCamera).HasHeadShakeSubscribers);
        // Joins the messages so that a failure prints the errors themselves and not just a count.
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void A_walk_through_every_screen_of_the_video_scene_logs_no_warning_or_error()
    {
        var menu = VideoGame.Menu!;
        var headset = menu.Transform.Find("content/more/headset")!.SceneObject.GetComponent<Button>()!;
        // These three screens each lead straight back to the start menu, so one click and one back
        // per button keep the loop at its starting point.
        foreach (var button in new[] { menu._ButtonOptions!, menu._ButtonUrl!, headset })
        {
            _game.Click(button);
            _game.Back();
        }
        // From here the route is: play opens the HUD, its back button the gallery, a card the
        // menu. The gallery is then opened and left by the back key, and the last two backs raise
        // the quit question and dismiss it.
        _game.Click(menu._ButtonPlay!);
        _game.Click(VideoGame.Hud._ButtonBack!);
        // The event goes straight to the card, which runs no frames by itself, so the Step after
        // it gives the change to the menu a full second.
        VideoGame.Gallery.CurrentPage![0]._Card!.OnPointerClick(new PointerEventData(EventSystem.Current));
        _game.Step(30);
        _game.Click(menu._ButtonGallery!);
        _game.Back();
        _game.Step(30);
        _game.Back();
        _game.Back();
        Assert.Equal(["DeviceSelectionScreen"], VideoGame.OpenScreens());

        // From the app's start on: the title scene before the video scene is part of a normal run too.
        var faults = _game.Host.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Level + " " + l.Text).ToArray();
        Assert.True(faults.Length == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Unknown_arguments_are_handed_back_and_keep_the_title()
    {
        Assert.Equal(["--fast"], StartScene.UseArguments(["--fast"]));
        // Opening is static and booting the game has already passed the video argument, so it is
        // put back to Title first. The last assertion then shows that unknown arguments leave it
        // alone.
        StartScene.Opening = StartScene.EOpening.Title;
        Assert.Equal(["--fast", "x"], StartScene.UseArguments(["--fast", "x"]));
        Assert.Equal(StartScene.EOpening.Title, StartScene.Opening);
    }

    /// <summary>
    /// The second value lists screen names separated by spaces, in sorted order, because
    /// OpenScreens sorts its result. Two names mean that the menu stays open beneath the new
    /// screen; one name means that the menu was replaced.
    /// </summary>
    public static TheoryData<string, string> MenuRoutes => new()
    {
        // the menu's button, the screens open after its click
        { "button_play", "VideoPlayerHUDScreen" },
        { "button_gallery", "VideoGalleryScreen" },
        { "button_url", "DeviceSelectionScreen UrlInputScreen" },
        { "button_options", "DeviceSelectionScreen HelpScreen" },
        { "headset", "VideoSettingsScreen" },
    };

    [Theory]
    [MemberData(nameof(MenuRoutes))]
    public void Each_start_menu_button_leads_to_its_screen(string button, string open)
    {
        var menu = VideoGame.Menu!;
        // The headset button is reached by its path under the menu, the others by the ID they are
        // registered with there.
        var target = button == "headset"
            ? menu.Transform.Find("content/more/headset")!.SceneObject.GetComponent<Button>()!
            : RequiredComponentsWithID.GetRegisteredComponent<Button>(menu, button)!;
        _game.Click(target);
        Assert.Equal(open.Split(' '), VideoGame.OpenScreens());
        // No screen of the menu's ends as a dead end: the HUD without a player shows that it waits for one.
        if (button == "button_play") Assert.Equal(1f, VideoGame.Hud._LoadingGroup!.Alpha);
    }

    [Fact]
    public void The_back_key_steps_back_along_the_screens_and_asks_before_quitting_at_the_start_menu()
    {
        var menu = VideoGame.Menu!;
        // Each route pairs a button with the sorted names of the screens open after its click; one
        // back must undo any of them.
        var routes = new (Button Button, string[] Open)[]
        {
            (menu._ButtonOptions!, ["DeviceSelectionScreen", "HelpScreen"]),
            (menu._ButtonUrl!, ["DeviceSelectionScreen", "UrlInputScreen"]),
            (menu.Transform.Find("content/more/headset")!.SceneObject.GetComponent<Button>()!, ["VideoSettingsScreen"]),
        };
        foreach (var (button, open) in routes)
        {
            _game.Click(button);
            Assert.Equal(open, VideoGame.OpenScreens());
            _game.Back();
            Assert.Equal(["DeviceSelectionScreen"], VideoGame.OpenScreens());
        }

        // Back from the HUD leads to the gallery and not straight to the menu, so this branch
        // needs two backs.
        _game.Click(menu._ButtonPlay!);
        _game.Back();
        Assert.Equal(["VideoGalleryScreen"], VideoGame.OpenScreens());
        _game.Back();
        // Adds a second to the half second inside Back, so the change from gallery to menu is over
        // before the check.
        _game.Step(30);
        Assert.Equal(["DeviceSelectionScreen"], VideoGame.OpenScreens());

        // At the start menu there is nowhere left to go back to, so the key raises the quit
        // question on top. The second press closes that question and must not count as a yes,
        // which the QuitRequested check confirms.
        _game.Back();
        Assert.Equal(["DeviceSelectionScreen", "QXQuitConfirmScreen"], VideoGame.OpenScreens());
        _game.Back();
        Assert.Equal(["DeviceSelectionScreen"], VideoGame.OpenScreens());
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void A_card_picked_in_the_gallery_becomes_the_menus_source_and_frees_play_again()
    {
        var menu = VideoGame.Menu!;
        _game.Click(menu._ButtonPlay!);
        // Using play locks the button, and it stays locked while the HUD and the gallery are
        // shown; the pick of a card below is what must unlock it.
        Assert.False(menu._ButtonPlay!.Interactable);
        _game.Click(VideoGame.Hud._ButtonBack!);
        Assert.Equal(["VideoGalleryScreen"], VideoGame.OpenScreens());

        // Takes the second card of the page, so the source shown later is compared with the clip
        // of the card actually clicked.
        var card = VideoGame.Gallery.CurrentPage![1]._Card!;
        card.OnPointerClick(new PointerEventData(EventSystem.Current));
        _game.Step(30);
        Assert.Equal(["DeviceSelectionScreen"], VideoGame.OpenScreens());
        Assert.Equal(DeviceSelectionScreen.SourcePrefix + card.ClipInfo!._FileName, menu._SourceUrl!.Value);
        Assert.True(menu._ButtonPlay.Interactable);
        // By the time the menu is back, the gallery's cards must have returned to the pool or gone
        // inactive, the two states CardsOnShow leaves out.
        Assert.Equal(0, VideoGame.CardsOnShow());
    }

    [Fact]
    public void The_galleries_resume_returns_to_the_start_menu_after_its_delay()
    {
        _game.Click(VideoGame.Menu!._ButtonGallery!);
        // Only one frame runs, so the delayed call is still pending when IsInvoking asks for it.
        // Despite that call's name, it is the start menu that opens in the end.
        _game.Click(VideoGame.Gallery._ButtonResume!, frames: 1);
        Assert.True(VideoGame.Gallery.IsInvoking(nameof(VideoGalleryScreen.OpenHUDScreen)));
        // The click's frame and these 10 make 11, about 0.37 seconds, and the menu must still be
        // closed. The next 30 bring it to 41, about 1.37 seconds, when it must be open, so the
        // delay has to lie between the two.
        _game.Step(10);
        Assert.False(VideoGame.Menu!.IsOpened());
        _game.Step(30);
        Assert.Equal(["DeviceSelectionScreen"], VideoGame.OpenScreens());
    }

    [Fact]
    public void The_galleries_quit_pauses_the_player_fades_to_black_and_quits_the_app()
    {
        var player = AddPlayer();
        _game.Click(VideoGame.Menu!._ButtonGallery!);
        Assert.Contains("pause", player.Calls);
        player.Calls.Clear();
        // Two frames stop the app in the middle of quitting: the button is already locked and the
        // fade screen open, but the quit is not yet requested.
        _game.Click(VideoGame.Gallery._ButtonQuit!, frames: 2);
        Assert.False(VideoGame.Gallery._ButtonQuit!.Interactable);
        Assert.False(Application.QuitRequested);
        Assert.True(FadeoutScreen.Get()!.IsOpened());

        // Long enough for the fade to end. Only then is the quit requested, and no player may be
        // left registered as the active one.
        _game.Host.RunFor(1.5f);
        Assert.True(Application.QuitRequested);
        Assert.Null(VRVideoPlayerControllerBase.ActivePlayer);
    }

    [Fact]
    public void A_second_open_of_the_gallery_leaves_no_card_on_show_after_its_close()
    {
        _game.Click(VideoGame.Menu!._ButtonGallery!);
        var page = VideoGame.Gallery.CurrentPage!.Count;
        Assert.Equal(page, VideoGame.CardsOnShow());
        // Opening a gallery that is already open must succeed without dealing the page twice: a
        // page of 5 has to stay at 5 cards, not grow to 10.
        Assert.True(VideoGame.Gallery.OpenScreen());
        _game.Step(15);
        Assert.Equal(page, VideoGame.CardsOnShow());

        // Closing has to clear the cards of both openings; one that the gallery had lost track of
        // would still be counted after this wait.
        VideoGame.Gallery.CloseScreen();
        _game.Host.RunFor(1.5f);
        Assert.Equal(0, VideoGame.CardsOnShow());
    }

    /// <summary>
    /// Creates an eligible player, lets it begin for two frames and then gives it the first video
    /// of the cached library. That library must not be empty, or the index fails.
    /// </summary>
    private TestPlayer AddPlayer()
    {
        var p = TestPlayerFactory.Create();
        _game.Step(2);
        p.ChangeVideo(PlatformController.Get()!.GetCachedLocalVideoMedia()[0]);
        return p;
    }

    [Fact]
    public void The_huds_back_opens_the_gallery_and_closes_the_hud()
    {
        _game.Click(VideoGame.Menu!._ButtonPlay!);
        Assert.Equal(["VideoPlayerHUDScreen"], VideoGame.OpenScreens());
        _game.Click(VideoGame.Hud._ButtonBack!);
        Assert.Equal(["VideoGalleryScreen"], VideoGame.OpenScreens());
        // It opens on the page of the picker's last video, the desktop's sample, which sorts onto the second page.
        Assert.Equal(1, VideoGame.Gallery._CurrentPage);
        // Eleven videos in pages of at most six make pages of 6 and 5, so page index 1 is the
        // second page and shows five cards.
        Assert.Equal(5, VideoGame.CardsOnShow());
    }

    [Fact]
    public void A_double_tap_recentres_the_player_and_leaves_the_screens_drawn_over_the_view_where_they_are()
    {
        var player = AddPlayer();
        _game.Click(VideoGame.Menu!._ButtonPlay!);
        var camera = SceneController.Get()!.ActiveCamera!.Transform;
        // Turning the camera by 70 degrees gives the recentre something to do; without it the
        // player could already face the camera's way and the test would prove nothing.
        camera.Rotation = Mathx.Euler(0f, 70f, 0f);
        var hud = VideoGame.Hud.Transform;
        var gallery = VideoGame.Gallery.Transform;
        // Positions and rotations are compared exactly, without a tolerance, because on this
        // canvas a recentre must not touch them at all.
        var before = (hud.Position, hud.Rotation, gallery.Position, gallery.Rotation);

        // Two quick taps on the view: the joystick pairs them into a double tap.
        var joystick = VideoGame.Hud._UIJoystick!;
        var tap = new PointerEventData(EventSystem.Current) { Position = new Vector2(540, 700) };
        for (var i = 0; i < 2; i++)
        {
            // No frame passes between the taps and both use the same event, so they share one
            // point on the screen and fall close together in time.
            joystick.OnPointerDown(tap);
            joystick.OnPointerUp(tap);
        }
        _game.Step(2);

        Assert.True(Vector3.Distance(camera.Forward, player.Transform.Forward) < 1e-3f);
        Assert.Equal(before, (hud.Position, hud.Rotation, gallery.Position, gallery.Rotation));
    }

    [Fact]
    public void On_a_world_space_canvas_a_recentre_places_the_hud_and_the_gallery_in_front_of_the_camera()
    {
        AddPlayer();
        var canvas = VideoGame.Hud.GetComponentInParent<Canvas>()!;
        // This is the difference from the double tap test: the same recentre must move the screens
        // once the canvas stands in the world.
        canvas.RenderMode = RenderMode.WorldSpace;
        var camera = SceneController.Get()!.ActiveCamera!.Transform;
        camera.Rotation = Mathx.Euler(0f, 70f, 0f);
        var distance = VideoGame.Hud._DefaultDistanceFromCamera;

        // Called directly, without taps, and checked in the same frame.
        VideoGame.Hud.ResetTrackingInternal();

        // The call goes to the HUD, yet the gallery must move with it, to the HUD's distance and
        // not one of its own.
        foreach (var screen in new Transform[] { VideoGame.Hud.Transform, VideoGame.Gallery.Transform })
        {
            // The expected spot is the camera's position plus its forward direction times the
            // distance; the small tolerance absorbs float rounding.
            Assert.True(Vector3.Distance(camera.Position + camera.Forward * distance, screen.Position) < 1e-3f);
            Assert.True(Vector3.Distance(camera.Forward, screen.Forward) < 1e-3f);
        }
    }
}

/// <summary>The address input and the headset choice of the shipped video scene.</summary>
public sealed class VideoPlayerMenusTests : IDisposable
{
    private readonly VideoGame _game = new();
    /// <summary>
    /// Answers the address checks; a test adds an entry of path, status and body to Pages for each
    /// video that should be found.
    /// </summary>
    private readonly VideoSiteServer _server = new();

    /// <summary>
    /// The game stops before the server it may still be asking.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _server.Dispose();
    }

    private UrlInputScreen OpenAddressInput()
    {
        _game.Click(VideoGame.Menu!._ButtonUrl!);
        var screen = UrlInputScreen.Get()!;
        Assert.True(screen._ScreenOpened);
        return screen;
    }

    /// <summary>
    /// The server answers in real time while the host's frames are simulated, so a fixed number of
    /// frames could run out before the answer. The loop steps one frame, sleeps a millisecond and
    /// fails after five seconds on the clock.
    /// </summary>
    private void Pump(Func<bool> until)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 5, "timed out");
            _game.Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_checked_video_address_becomes_the_menus_source()
    {
        // The override is static and would leak into later tests, hence the reset in the finally
        // block, which also runs when an assertion fails.
        Network.ReachabilityOverride = NetworkReachability.LocalNetwork;
        try
        {
            _server.Pages["/films/Lake.mp4"] = (200, "video");
            var screen = OpenAddressInput();
            screen._InputComp!.Text = $"http://{_server.Host}/films/Lake.mp4";
            // A single frame, so that the checking note can be seen before the answer closes the
            // screen.
            _game.Click(screen._ButtonOK!, frames: 1);
            Assert.True(screen._UrlCheck!.SceneObject.ActiveSelf);

            Pump(() => !screen.IsOpened());
            _game.Step(15);
            Assert.Equal(["DeviceSelectionScreen"], VideoGame.OpenScreens());
            // Only the last part of the path becomes the source's name: /films/Lake.mp4 is shown
            // as Lake.mp4 behind the prefix.
            Assert.Equal(DeviceSelectionScreen.SourcePrefix + "Lake.mp4", VideoGame.Menu!._SourceUrl!.Value);
            Assert.False(screen._UrlCheck.SceneObject.ActiveSelf);
        }
        finally
        {
            Network.ReachabilityOverride = null;
        }
    }

    /// <summary>
    /// In the first row the network is there but Pages has no entry for the path; in the second the
    /// lack of a connection decides the note, whatever the path.
    /// </summary>
    public static TheoryData<string, NetworkReachability, string> Failures => new()
    {
        // typed path, network, note shown
        { "/missing.mp4", NetworkReachability.LocalNetwork, "No video found at this address." },
        { "/clip.mp4", NetworkReachability.None, "No internet connection." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_check_swaps_the_checking_note_for_the_reason_and_keeps_the_screen_open(string path, NetworkReachability network,
        string note)
    {
        Network.ReachabilityOverride = network;
        try
        {
            var screen = OpenAddressInput();
            // Makes the controller look at the network again now that the override is set, instead
            // of relying on what it found during boot.
            PlatformController.Get()!.CheckInternetConnection();
            screen._InputComp!.Text = _server.Host + path;
            _game.Click(screen._ButtonOK!, frames: 1);
            Pump(() => screen._UrlCheckFailed!.SceneObject.ActiveSelf);

            Assert.False(screen._UrlCheck!.SceneObject.ActiveSelf);
            Assert.Equal(note, screen._UrlCheckFailed!.SceneObject.GetComponentInChildren<Text>()!.Value);
            Assert.Equal(["DeviceSelectionScreen", "UrlInputScreen"], VideoGame.OpenScreens());
            // A failed check must leave the menu's source as it was, which here is still the text
            // for no source.
            Assert.Equal(DeviceSelectionScreen.NoSourceText, VideoGame.Menu!._SourceUrl!.Value);

            _game.Click(screen._ButtonCancel!);
            Assert.Equal(["DeviceSelectionScreen"], VideoGame.OpenScreens());
        }
        finally
        {
            Network.ReachabilityOverride = null;
        }
    }

    [Fact]
    public void The_headset_choice_marks_one_headset_turns_gaze_selection_on_for_the_cardboard_and_returns_to_the_menu()
    {
        _game.Click(VideoGame.Menu!.Transform.Find("content/more/headset")!.SceneObject.GetComponent<Button>()!);
        var settings = VideoSettingsScreen.Get()!;
        Assert.True(settings._ScreenOpened);
        Assert.Equal(3, settings._CheckImages.Count);
        Assert.All(settings._CheckImages, c => Assert.False(c.SceneObject.ActiveSelf));
        var gaze = VRInputModule.Get()!;

        _game.Click(settings._ButtonCardboard!);
        // The marks stand in the order Cardboard, GearVR, Daydream. The three picks in this test
        // light index 0, then 2, then 1, and each time the earlier mark must go out.
        Assert.Equal(new[] { true, false, false }, settings._CheckImages.Select(c => c.SceneObject.ActiveSelf));
        Assert.True(gaze.AllowModuleProcessing);
        // Single fails the test unless exactly one marker is found at this point.
        var world = SceneSearch.FindAll<UIVRMarker>().Single();
        Assert.True(world._CenterMarker!.SceneObject.ActiveSelf);
        var camera = SceneController.Get()!.ActiveCamera!.Transform;
        // Once shown, the marker sits on the camera's line of sight at its own distance.
        Assert.True(Vector3.Distance(camera.Position + camera.Forward * world._WorldDistanceFromCamera, world.Transform.Position) < 1e-3f);

        _game.Click(settings._ButtonOptionsDaydream!);
        Assert.Equal(new[] { false, false, true }, settings._CheckImages.Select(c => c.SceneObject.ActiveSelf));
        Assert.False(gaze.AllowModuleProcessing);
        _game.Step(2);
        Assert.False(world._CenterMarker.SceneObject.ActiveSelf);

        _game.Click(settings._ButtonGearVR!);
        Assert.Equal(new[] { false, true, false }, settings._CheckImages.Select(c => c.SceneObject.ActiveSelf));
        _game.Click(settings._ButtonNext!);
        Assert.Equal(["DeviceSelectionScreen"], VideoGame.OpenScreens());
    }

    [Fact]
    public void A_second_headset_choice_logs_and_destroys_itself_and_the_first_stays_in_charge()
    {
        var first = VideoSettingsScreen.Get()!;
        var ui = first.Transform.Parent!;
        // Builds a second settings screen under the same parent as the first, so two instances
        // compete for the one that Get returns.
        VideoPlayerMenus.BuildVideoSettings(ui);
        // Gives the second instance time to begin, notice the first and be gone before the search
        // counts the screens.
        _game.Step(2);
        Assert.Same(first, VideoSettingsScreen.Get());
        Assert.Single(SceneSearch.FindAll<VideoSettingsScreen>());
        // The duplicate is reported at the plain Log level, so it does not count as a warning or
        // an error.
        Assert.Contains(_game.Host.LogLines, l => l.Level == LogLevel.Log && l.Text == "VideoSettingsScreen: Instance already exists on object: VideoSettingsScreen");
    }
}
