/*
 * Tests the facade that picks the client for the running platform, forwards calls to it, and also
 * answers for the connection and the time. The choice is made as soon as the facade's tree is
 * active, so the platform code, and a bridge if the Android child may run, are set before the
 * `FacadeRig` is built. The first stepped frame then measures the connection. The registered
 * facade, the clock and the `Network` overrides are reached through static members, which is why
 * each test creates its own `HeadlessHost` first and disposes it at the end.
 */
using System.Net;
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.Platform;
using Our.Fixtures;

namespace Our.Tests.Platform;

public sealed class PlatformControllerTests
{
    [Theory]
    [InlineData(PlatformController.AndroidPlatformCode, true, PlatformController.AndroidPlatformCode)]
    [InlineData(Application.DesktopPlatformCode, false, Application.DesktopPlatformCode)]
    [InlineData(Application.MacPlatformCode, false, Application.MacPlatformCode)]
    public void The_child_of_the_running_platform_is_active_and_current(int running, bool androidActive, int answered)
    {
        using var host = new HeadlessHost();
        // Needed by the row in which the Android child becomes active and talks to the bridge; the
        // other rows do not depend on it.
        AndroidBridge.Current = new FakeAndroidBridge();
        PlatformController.SetRunningPlatformCode(running);

        var rig = new FacadeRig();

        Assert.Same(rig.Facade, PlatformController.Get());
        Assert.Equal(androidActive, rig.Android.SceneObject.ActiveSelf);
        Assert.Equal(!androidActive, rig.Editor.SceneObject.ActiveSelf);
        Assert.Equal(answered, rig.Facade.GetRutimePlatform());
        Assert.Same(androidActive ? rig.AndroidCloud : rig.EditorCloud, PlatformController.GetCloudController());
        // The cast gives both branches the common interface type, as the two clients are different
        // classes.
        Assert.Same(androidActive ? (IPlatformControllerClient)rig.Android : rig.Editor, rig.Facade.CurrentClient);
    }

    [Fact]
    public void Without_a_matching_child_nothing_is_current_and_the_forwards_answer_nothing()
    {
        using var host = new HeadlessHost();
        // Neither child answers to 99, so both are switched off. The facade still reports the code
        // itself, while its forwards fall back to false, an empty list, empty text or 0.
        PlatformController.SetRunningPlatformCode(99);

        var rig = new FacadeRig();
        host.Step();

        Assert.False(rig.Android.SceneObject.ActiveSelf);
        Assert.False(rig.Editor.SceneObject.ActiveSelf);
        Assert.Null(rig.Facade.CurrentClient);
        Assert.Null(PlatformController.GetCloudController());
        Assert.Equal(99, rig.Facade.GetRutimePlatform());
        Assert.False(rig.Facade.OpenGalleryVideoPicker(_ => { }));
        Assert.False(rig.Facade.TryCacheAllVideoMedia());
        Assert.Empty(rig.Facade.GetCachedLocalVideoMedia());
        Assert.Equal("", rig.Facade.GetVideoPickerResult());
        Assert.Equal(0, rig.Facade.GetPackageVersion("com.google.vr.vrcore"));
    }

    [Fact]
    public void A_second_facade_stays_unregistered_but_chooses_its_own_client_and_the_first_unregisters_when_destroyed()
    {
        using var host = new HeadlessHost();
        PlatformController.SetRunningPlatformCode(Application.DesktopPlatformCode);
        var first = new FacadeRig();
        var second = new FacadeRig();

        Assert.Same(first.Facade, PlatformController.Get());
        Assert.True(EngineObject.IsAlive(second.Facade));
        Assert.Same(second.Editor, second.Facade.CurrentClient);
        Assert.False(second.Android.SceneObject.ActiveSelf);
        // A second facade is an accepted state, so it must not even log a warning.
        Assert.DoesNotContain(host.LogCapture.Lines, l => l.Level >= LogLevel.Warning);

        // The order matters: destroying the unregistered facade must leave the first one
        // registered, and only destroying the first clears the registration.
        SceneObject.DestroyImmediate(second.Root);
        Assert.Same(first.Facade, PlatformController.Get());
        SceneObject.DestroyImmediate(first.Root);
        Assert.Null(PlatformController.Get());
        Assert.Null(PlatformController.GetCloudController());
    }

    [Fact]
    public void When_several_children_match_all_stay_active_and_the_last_found_is_current()
    {
        using var host = new HeadlessHost();
        PlatformController.SetRunningPlatformCode(Application.DesktopPlatformCode);
        var root = new SceneObject("platform");
        // Kept inactive while the tree is put together, so that the facade makes its choice at
        // `SetActive(true)`, when both children are there.
        root.SetActive(false);
        var facade = root.AddComponent<PlatformController>();
        var first = new SceneObject("editor a");
        first.Transform.SetParent(root.Transform, false);
        // An inactive child must be found too, and switched on by the facade.
        first.SetActive(false);
        var a = first.AddComponent<DummyPlatformController>();
        var nested = new SceneObject("editor b");
        // Nested under the first, so it is active in the hierarchy only if its parent was left on
        // as well; being found after the parent makes it the current one.
        nested.Transform.SetParent(first.Transform, false);
        var b = nested.AddComponent<DummyPlatformController>();
        root.SetActive(true);

        Assert.True(a.SceneObject.ActiveInHierarchy);
        Assert.True(b.SceneObject.ActiveInHierarchy);
        Assert.Same(b, facade.CurrentClient);
    }

    [Fact]
    public void A_cloud_client_set_on_the_facade_wins_over_the_platform_clients()
    {
        using var host = new HeadlessHost();
        PlatformController.SetRunningPlatformCode(Application.DesktopPlatformCode);
        var rig = new FacadeRig();
        var replacement = new SceneObject("other cloud").AddComponent<NullCloudClient>();

        rig.Facade.CloudClient = replacement;
        Assert.Same(replacement, PlatformController.GetCloudController());
        // Setting null drops the replacement, and the cloud client of the chosen platform is
        // returned again.
        rig.Facade.CloudClient = null;
        Assert.Same(rig.EditorCloud, PlatformController.GetCloudController());
    }

    /// <summary>
    /// Without a connection the result is false even if the look-up would succeed. Without the full
    /// check a connection is enough, even if the look-up would throw. With the full check, a found
    /// host gives true and a failed look-up false, while an empty answer leaves the earlier flag as
    /// it was, hence the two "empty" rows.
    /// </summary>
    public static TheoryData<NetworkReachability, bool, string, bool, bool> InternetCases => new()
    {
        // reachability, full check, look-up outcome ("throw", "empty", "found"), flag before, expected flag
        { NetworkReachability.None, false, "found", true, false },
        { NetworkReachability.None, true, "found", true, false },
        { NetworkReachability.Carrier, false, "throw", false, true },
        { NetworkReachability.LocalNetwork, false, "throw", false, true },
        { NetworkReachability.LocalNetwork, true, "found", false, true },
        { NetworkReachability.Carrier, true, "throw", true, false },
        { NetworkReachability.LocalNetwork, true, "empty", true, true },
        { NetworkReachability.LocalNetwork, true, "empty", false, false },
    };

    [Theory]
    [MemberData(nameof(InternetCases))]
    public void The_internet_check_follows_reachability_and_the_optional_host_look_up(
        NetworkReachability reachability, bool fullCheck, string lookUp, bool before, bool expected)
    {
        using var host = new HeadlessHost();
        PlatformController.SetRunningPlatformCode(Application.DesktopPlatformCode);
        var looked = new List<string>();
        // First phase: brings the stored flag to `before`. The full check is on and the resolver
        // finds a host, so reachability alone decides what the first frame stores.
        Network.ReachabilityOverride = before ? NetworkReachability.LocalNetwork : NetworkReachability.None;
        Network.Resolver = name =>
        {
            looked.Add(name);
            return Task.FromResult(new[] { IPAddress.Loopback });
        };
        // The settings are passed into the rig so that they are in place when the first
        // measurement runs.
        var rig = new FacadeRig(f =>
        {
            f._DoFullInternetCheck = true;
            f._InternetCheckAddress = "check.example";
        });
        host.Step();
        Assert.Equal(before, rig.Facade.LastInternetCheckResult);

        // Second phase: the conditions of the case replace the earlier ones, and the call with
        // true below measures again under them.
        rig.Facade._DoFullInternetCheck = fullCheck;
        Network.ReachabilityOverride = reachability;
        // The failure comes as a faulted task, the way an asynchronous look-up reports it, and not
        // as an exception thrown by the call itself.
        Network.Resolver = lookUp switch
        {
            "throw" => _ => Task.FromException<IPAddress[]>(new System.Net.Sockets.SocketException()),
            "empty" => _ => Task.FromResult(Array.Empty<IPAddress>()),
            _ => _ => Task.FromResult(new[] { IPAddress.Loopback }),
        };

        Assert.Equal(expected, rig.Facade.IsInternetConnectionAvailable(true));
        // Being offline or failing the look-up is an ordinary result and must not be logged as a
        // warning.
        Assert.DoesNotContain(host.LogCapture.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_connection_is_measured_once_before_the_first_frame_and_then_only_when_asked()
    {
        using var host = new HeadlessHost();
        PlatformController.SetRunningPlatformCode(Application.DesktopPlatformCode);
        Network.ReachabilityOverride = NetworkReachability.Carrier;
        var rig = new FacadeRig();
        host.Step();
        // The connection drops after the first measurement; three more frames must not notice it.
        Network.ReachabilityOverride = NetworkReachability.None;
        host.Step(3);

        // False returns the stored result, still true. True measures again and stores the new
        // result, which the last call then reads.
        Assert.True(rig.Facade.IsInternetConnectionAvailable(false));
        Assert.False(rig.Facade.IsInternetConnectionAvailable(true));
        Assert.False(rig.Facade.IsInternetConnectionAvailable(false));
    }

    [Fact]
    public void The_time_is_the_device_clock_in_utc_whatever_the_connection_and_there_is_no_server_time()
    {
        using var host = new HeadlessHost();
        PlatformController.SetRunningPlatformCode(Application.DesktopPlatformCode);
        Network.ReachabilityOverride = NetworkReachability.None;
        var rig = new FacadeRig();
        host.Step();
        Assert.False(rig.Facade.IsInternetConnectionAvailable(true));

        // The two readings of the system clock enclose the call, so the check needs no tolerance.
        var before = DateTime.UtcNow;
        var now = PlatformController.GetTime();
        Assert.Equal(DateTimeKind.Utc, now.Kind);
        Assert.InRange(now, before, DateTime.UtcNow);

        // A clock that returns local time shows that `GetTime` converts to UTC itself and does not
        // rely on its source.
        var local = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
        PlatformController.SetClock(() => local);
        Assert.Equal(local.ToUniversalTime(), PlatformController.GetTime());
        Assert.Equal(DateTimeKind.Utc, PlatformController.GetTime().Kind);

        // The refusal comes with `DateTime.MinValue` in the out parameter, and asking must not
        // disturb the time served afterwards.
        Assert.False(PlatformController.GetServerTime(out var server));
        Assert.Equal(DateTime.MinValue, server);
        Assert.Equal(local.ToUniversalTime(), PlatformController.GetTime());
        // The clock is set through a static method, so the test takes its own one out again.
        PlatformController.SetClock(null);
    }

    [Fact]
    public void A_library_entry_is_found_only_by_its_exact_address()
    {
        using var host = new HeadlessHost();
        PlatformController.SetRunningPlatformCode(Application.DesktopPlatformCode);
        var rig = new FacadeRig();
        // The generated sample takes this as its address, which gives the look-up a known entry to
        // find.
        rig.Editor._DebugVideoPath = "content://media/external/video/media/Clip";
        Assert.True(rig.Facade.TryCacheAllVideoMedia());

        var found = rig.Facade.GetVideoClipInfoFromLibrary("content://media/external/video/media/Clip");
        Assert.NotNull(found);
        Assert.Equal("vr_video_example0.mp4", found._FileName);
        // Differs from the stored address only in the case of one letter, so the comparison must
        // be case-sensitive.
        Assert.Null(rig.Facade.GetVideoClipInfoFromLibrary("content://media/external/video/media/clip"));
        // The facade hands out the client's own list, not a copy, so a later rebuild is visible
        // through both.
        Assert.Same(rig.Facade.GetCachedLocalVideoMedia(), rig.Editor.GetCachedLocalVideoMedia());
    }
}
