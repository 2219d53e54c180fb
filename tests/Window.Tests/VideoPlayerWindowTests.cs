using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Engine.Raylib;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>The video player's scene over an empty player: its gallery of the device's videos, then its HUD.</summary>
public sealed class VideoPlayerWindowTests(ITestOutputHelper output) : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;

    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++) _host!.RunOneFrame();
    }

    [WindowFact]
    public void The_video_scene_shows_the_gallery_and_then_the_hud_waiting_for_a_player()
    {
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        RaylibInput.Attach(_host);
        GameContent.InstallAndLoadStartScene();
        Run(3);

        // The desktop client's fake library, as the start menu's address button would fill it.
        var desktop = PlatformController.Get()!.CurrentClient as DummyPlatformController;
        Assert.NotNull(desktop);
        desktop._DebugVideoPath = "/storage/emulated/0/Movies/vr_video_example0.mp4";
        desktop._DebugNumVideosInLibrary = 10;
        desktop.TryCacheAllVideoMedia();

        SceneManager.LoadScene(SceneManager.BuildIndexOf(VideoPlayerScene.SceneName));
        Run(40);
        var gallery = VideoGalleryScreen.Get()!;
        Assert.True(gallery.IsOpened());
        // Eleven videos; the picker's last one sorts last, so the gallery opens on the second page, with five cards.
        Assert.Equal(1, gallery._CurrentPage);
        Assert.Equal(5, gallery.CurrentPage!.Count(e => e._Card is not null));
        output.WriteLine("screenshot: " + Shots.Save(_host, "video-gallery"));

        gallery.CloseScreen();
        Run(30);
        var hud = VideoPlayerHUDScreen.Get()!;
        Assert.True(hud.OpenScreen());
        Run(30);
        Assert.True(hud._ScreenOpened);
        Assert.Equal(1f, hud._LoadingGroup!.Alpha);
        output.WriteLine("screenshot: " + Shots.Save(_host, "video-hud"));
    }
}
