/*
 * Loads the authored video scene through a rig with nine library entries, lets it run ten steps,
 * then checks the gallery, the active stereo camera and the HUD in one pass.
 */
using Our.Content.Scenes;
using Our.Engine;

namespace Our.Tests.VrVideo;

public sealed class VideoPlayerSceneTests : IDisposable
{
    private readonly VideoRig _rig = new(libraryCount: 9);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_authored_scene_opens_the_gallery_on_its_first_page_with_the_stereo_camera_active()
    {
        _rig.LoadScene(VideoPlayerScene.Build);
        _rig.Host.Step(10);

        var gallery = VideoGalleryScreen.Get()!;
        Assert.True(gallery.IsOpened());
        // Nine entries at six to a page give pages of 6 and 3, so this expectation depends on the
        // rig's libraryCount.
        Assert.Equal(new[] { 6, 3 }, gallery._VideoCardPages.Select(p => p.Count));
        Assert.All(gallery.CurrentPage!, e => Assert.NotNull(e._Card));
        Assert.IsType<VRCameraController>(SceneController.Get()!.ActiveCamera);
        Assert.True(SceneController.Get()!.ActiveCamera!.SceneObject.ActiveInHierarchy);

        var hud = VideoPlayerHUDScreen.Get()!;
        Assert.False(hud.OpenScreen());
        Assert.True(((VRCameraController)SceneController.Get()!.ActiveCamera!).HasHeadShakeSubscribers);
        Assert.DoesNotContain(_rig.Host.LogLines, l => l.Level == LogLevel.Error);
    }
}
