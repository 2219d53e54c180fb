using System.Net;
using System.Net.Sockets;
using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.Raylib;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Screens.BackKey;
using Our.Game.UI;
using Our.Game.UI.Screens;
using Our.Game.UI.TouchControls;
using Our.Video;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// The app started with its video argument, driven by the mouse and the keyboard alone: the start menu, the headset
/// choice with gaze selection, the HUD waiting for a player with the gaze markers, the gallery, a picked video as
/// the menu's source, a web address that the check refuses, the help pages, and the back key's question.
/// </summary>
public sealed class VideoPlayerWindowTests(ITestOutputHelper output) : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;
    private readonly ScriptedInputSource _input = new();
    private MouseDriver _driver = null!;

    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
    }

    private void Shot(string name) => output.WriteLine("screenshot: " + Shots.Save(_host!, name));

    private void Click(Component target, int settle = 20) => _driver.Click(target, settle);

    private static bool OnlyOpen<T>() where T : UIScreen =>
        SceneObject.FindObjectsOfType<UIScreen>().Where(s => s is not TouchScreenSS && s.IsOpened()).Select(s => s.GetType()).SequenceEqual([typeof(T)]);

    [WindowFact]
    public void The_video_argument_opens_the_player_whose_menus_lead_everywhere_by_mouse_and_keys()
    {
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        _input.Install();
        _driver = new MouseDriver(_host, _input);
        GameContent.Install();
        StartScene.UseArguments([StartScene.VideoPlayerArgument]);
        SceneManager.LoadScene(GameContent.StartSceneIndex);
        Assert.True(_driver.RunUntil(() => App.ActiveSceneName == VideoPlayerScene.SceneName && DeviceSelectionScreen.Get() is { _ScreenOpened: true }, 300),
            "the video argument leads into the video scene");
        _driver.Frames(30);

        // The start menu, with a viewing mode chosen.
        var menu = DeviceSelectionScreen.Get()!;
        Click(menu._ModeButtons[1]);
        Assert.True(menu._ModeButtons[1].IsActivated);
        Shot("video-01-menu");

        // The headset choice: the buttonless headset turns gaze selection on.
        Click(menu.Transform.Find("content/more/headset")!);
        var headset = VideoSettingsScreen.Get()!;
        Assert.True(headset._ScreenOpened);
        Click(headset._ButtonCardboard!);
        Assert.True(headset._CheckImages[0].SceneObject.ActiveSelf);
        Shot("video-02-headset");
        Click(headset._ButtonNext!);
        Assert.True(OnlyOpen<DeviceSelectionScreen>());

        // PLAY: the HUD waits for a video, with the gaze ring and the floating gaze dot in the middle of the view.
        Click(menu._ButtonPlay!, 40);
        var hud = VideoPlayerHUDScreen.Get()!;
        Assert.True(OnlyOpen<VideoPlayerHUDScreen>());
        Assert.Equal(1f, hud._LoadingGroup!.Alpha);
        Assert.True(SceneObject.FindObjectsOfType<UIVRMarkerScreenSpace>().Single()._CenterMarker!.SceneObject.ActiveSelf);
        Shot("video-03-hud-gaze");

        // BACK: the gallery, on the page of the picker's last video.
        Click(hud._ButtonBack!, 40);
        var gallery = VideoGalleryScreen.Get()!;
        Assert.True(OnlyOpen<VideoGalleryScreen>());
        Assert.Equal(5, gallery.CurrentPage!.Count(e => e._Card is not null));
        Shot("video-04-gallery");

        // A card: the menu names the picked video as its source.
        var card = gallery.CurrentPage![0]._Card!;
        Click(card.Transform.Find("visual")!, 60);
        Assert.True(OnlyOpen<DeviceSelectionScreen>());
        Assert.Equal(DeviceSelectionScreen.SourcePrefix + card.ClipInfo!._FileName, menu._SourceUrl!.Value);
        Shot("video-05-menu-source");

        // A web address typed on the keyboard, where nothing answers: the check says why it failed.
        Click(menu._ButtonUrl!);
        var address = UrlInputScreen.Get()!;
        Assert.True(address._ScreenOpened);
        Click(address._InputComp!);
        _input.Enqueue(new InputFrame().Type($"127.0.0.1:{ClosedPort()}/films/lake.mp4"));
        _driver.Frames(5);
        Click(address._ButtonOK!, 5);
        Assert.True(_driver.RunUntil(() => address._UrlCheckFailed!.SceneObject.ActiveSelf, 600), "the check answers");
        _driver.Frames(10);
        Shot("video-06-address-failed");
        Click(address._ButtonCancel!);
        Assert.True(OnlyOpen<DeviceSelectionScreen>());

        // HELP over the menu, then its second page.
        Click(menu._ButtonOptions!, 40);
        var help = HelpScreen.Get()!;
        Assert.True(help._ScreenOpened);
        Click(help._ButtonNext!, 40);
        Shot("video-07-help");
        Click(help._ButtonOK!, 40);
        Assert.True(OnlyOpen<DeviceSelectionScreen>());

        // The back key on the start menu asks before quitting; CANCEL stays.
        _input.Enqueue(new InputFrame().Key(KeyCode.Escape)).Enqueue(new InputFrame());
        _driver.Frames(40);
        var quit = SceneObject.FindObjectsOfType<QXQuitConfirmScreen>().Single();
        Assert.True(quit._ScreenOpened);
        Shot("video-08-back-key-quit");
        Click(RequiredComponentsWithID.GetRegisteredComponent<Button>(quit, "button_cancel")!, 40);
        Assert.True(OnlyOpen<DeviceSelectionScreen>());
    }

    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
