/*
 * Covers the client that serves the editor: fixed platform and version answers, a pick answered
 * after a delay, and a generated video library. Some tests add the client to an object directly;
 * the others go through the facade of a `FacadeRig`, which chooses its client while it is built,
 * so a platform code has to be set before that. `RunFor` advances the host's time to bring the
 * delayed answer.
 */
using Our.Engine;
using Our.Game.Platform;
using Our.Fixtures;

namespace Our.Tests.Platform;

public sealed class DummyPlatformControllerTests
{
    /// <summary>
    /// The Android row shows the fallback: a code other than the Mac's is answered as the
    /// desktop's.
    /// </summary>
    [Theory]
    [InlineData(Application.MacPlatformCode, Application.MacPlatformCode)]
    [InlineData(Application.DesktopPlatformCode, Application.DesktopPlatformCode)]
    [InlineData(PlatformController.AndroidPlatformCode, Application.DesktopPlatformCode)]
    public void The_editor_client_serves_the_mac_as_0_and_every_other_platform_as_7(int running, int answered)
    {
        using var host = new HeadlessHost();
        PlatformController.SetRunningPlatformCode(running);
        var client = new SceneObject("editor").AddComponent<DummyPlatformController>();

        Assert.Equal(answered, client.GetRutimePlatform());
        Assert.Equal(0, client.GetOSVersion());
        Assert.Equal(0, client.GetPackageVersion("com.google.vr.vrcore"));
    }

    [Fact]
    public void On_this_machine_the_facade_picks_the_editor_client()
    {
        using var host = new HeadlessHost();
        // No platform code is set here, so the choice rests on the machine running the test.
        var rig = new FacadeRig();

        Assert.Same(rig.Editor, rig.Facade.CurrentClient);
        Assert.Equal(Application.PlatformCode, rig.Facade.GetRutimePlatform());
        Assert.False(rig.Android.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.Facade.GetOSVersion());
    }

    [Fact]
    public void A_pick_answers_the_latest_callback_with_the_debug_address_one_second_later_and_builds_the_library()
    {
        using var host = new HeadlessHost();
        PlatformController.SetRunningPlatformCode(Application.DesktopPlatformCode);
        var rig = new FacadeRig();
        rig.Editor._DebugVideoPath = "file:///videos/debug.mp4";
        var first = new List<string>();
        var second = new List<string>();

        Assert.True(rig.Facade.OpenGalleryVideoPicker(first.Add));
        // A second pick is accepted while the first is pending and takes over its callback, where
        // the Android client would refuse it.
        Assert.True(rig.Facade.OpenGalleryVideoPicker(second.Add));
        Assert.Equal(3, rig.Facade.GetCachedLocalVideoMedia().Count);
        // 0.9 s and then 1.1 s in total bracket the one-second delay; the later 1.5 s would reveal
        // a second answer.
        host.RunFor(0.9f);
        Assert.Empty(second);

        host.RunFor(0.2f);
        Assert.Equal(["file:///videos/debug.mp4"], second);
        Assert.Empty(first);
        host.RunFor(1.5f);
        Assert.Single(second);
        Assert.Equal("file:///videos/debug.mp4", rig.Facade.GetVideoPickerResult());
    }

    /// <summary>
    /// The groups hold half the count, rounded up: 5 gives 1 + 2 × 3 = 7 entries, 1 gives 1 + 2 × 1
    /// = 3, and 0 leaves only the sample.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(5, 7)]
    public void The_fake_library_has_one_sample_and_two_groups_of_half_the_configured_count_sorted_like_the_device(int configured, int entries)
    {
        using var host = new HeadlessHost();
        var client = new SceneObject("editor").AddComponent<DummyPlatformController>();
        client._DebugNumVideosInLibrary = configured;
        // Starts without the permission to show that building the library grants it.
        client._HasLocalStoragePermissions = false;

        Assert.True(client.TryCacheAllVideoMedia());
        Assert.True(client.HasLocalStoragePermissions());
        var list = client.GetCachedLocalVideoMedia();
        Assert.Equal(entries, list.Count);
        var sample = Assert.Single(list, c => c._FileName == "vr_video_example0.mp4");
        Assert.Equal(2251u, sample._DurationSeconds);
        Assert.Equal(916_510_591L, sample._SizeB);
        Assert.Equal(new DateTime(2017, 9, 6, 23, 50, 46, DateTimeKind.Utc), sample._Date);
        for (var i = 1; i < list.Count; i++) Assert.True(VideoClipInfo.Compare(list[i - 1], list[i]) <= 0);
        // The sum is 2,489,374,591, more than an int holds, so the size must be computed in 64
        // bits.
        if (configured >= 2)
            Assert.Equal(1_572_864_000L + 916_510_591L, list.Single(c => c._FileName == "vr_video_example11.mp4")._SizeB);
    }
}
