/*
 * Drives the Android client through a fake plug-in bridge and checks how the plug-in's video
 * records are parsed, dated and sorted. A pick runs from `OpenGalleryVideoPicker` through one
 * `IsWaitingForResult` poll per frame to the result, the cache rebuild and the callback. Tests
 * steer it through `_pickerOpen` and `_permission`, which the fake's handlers read at the time of
 * the call, or by replacing a handler in `Methods`. The bridge and the platform code must be set
 * before a `FacadeRig` is built, because the facade chooses its client during that construction.
 */
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.Platform;
using Our.Fixtures;

namespace Our.Tests.Platform;

public sealed class AndroidPlatformControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeAndroidBridge _bridge = new();
    private readonly FacadeRig _rig;
    /// <summary>
    /// Set by the fake's open handler and cleared by a test to play the user closing the picker.
    /// </summary>
    private bool _pickerOpen;
    private bool _permission = true;

    public AndroidPlatformControllerTests()
    {
        AndroidBridge.Current = _bridge;
        PlatformController.SetRunningPlatformCode(PlatformController.AndroidPlatformCode);
        _bridge.Methods["RequestPermission_ExternalStorage"] = a => Activity(a[0], _permission);
        _bridge.Methods["RequestPermission_IsExternalStorageGranted"] = a => Activity(a[0], _permission);
        // The assignment is also the answer: opening marks the picker as open and returns true.
        _bridge.Methods["OpenGalleryVideoPicker"] = a => Activity(a[0], _pickerOpen = true);
        _bridge.Methods["IsWaitingForResult"] = _ => _pickerOpen;
        _bridge.Methods["GetVideoPickerResult"] = _ => "content://media/external/video/media/7";
        _bridge.Methods["ResolveAllVideoMedia"] = a => Activity(a[0], true);
        // Fields are separated by " # ": address, file name, duration in ms, size in bytes, date
        // in ms, path.
        _bridge.SetRecords("content://media/external/video/media/7 # clip.mp4 # 1500 # 10 # 0 # /sdcard/Movies/clip.mp4");
        _rig = new FacadeRig();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Checks on each call that the client hands over the bridge's own activity, then passes the
    /// prepared answer back.
    /// </summary>
    private object? Activity(object? passed, bool answer)
    {
        Assert.Same(_bridge.Activity, passed);
        return answer;
    }

    private AndroidPlatformController Client => _rig.Android;

    [Fact]
    public void Before_the_first_frame_it_is_idle_does_not_poll_and_holds_the_plug_in_class()
    {
        Assert.Equal(AndroidPlatformController.EControllerState.Idle, Client.State);
        Assert.False(Client.Enabled);
        Assert.Equal(1, _bridge.OpenHandles);
        // The constructor has already stepped a frame, so the absent poll shows that an idle
        // client does not ask.
        Assert.DoesNotContain("IsWaitingForResult", _bridge.Calls);
    }

    [Fact]
    public void A_pick_polls_each_frame_until_the_picker_closes_then_rebuilds_the_cache_and_answers_once()
    {
        var answers = new List<string>();
        Assert.True(_rig.Facade.OpenGalleryVideoPicker(answers.Add));
        Assert.True(Client.Enabled);
        Assert.Equal(AndroidPlatformController.EControllerState.WaitingForPickerResult, Client.State);

        _host.Step(3);
        Assert.Empty(answers);
        // Three frames give exactly three polls, so opening the picker does not poll by itself.
        Assert.Equal(3, _bridge.Calls.Count(c => c == "IsWaitingForResult"));

        _pickerOpen = false;
        // One frame does all the rest: the poll sees the picker closed, the cache is rebuilt, the
        // callback runs and the client goes back to idle and disabled.
        _host.Step();
        Assert.Equal(["content://media/external/video/media/7"], answers);
        Assert.Equal("content://media/external/video/media/7", _rig.Facade.GetVideoPickerResult());
        Assert.Equal(AndroidPlatformController.EControllerState.Idle, Client.State);
        Assert.False(Client.Enabled);
        Assert.Equal("clip.mp4", Assert.Single(_rig.Facade.GetCachedLocalVideoMedia())._FileName);

        // The count is kept to show that three further frames add no poll, and so no second
        // answer.
        var polls = _bridge.Calls.Count(c => c == "IsWaitingForResult");
        _host.Step(3);
        Assert.Equal(polls, _bridge.Calls.Count(c => c == "IsWaitingForResult"));
        Assert.Single(answers);
    }

    [Fact]
    public void While_a_pick_is_pending_a_second_pick_and_a_cache_rebuild_are_refused_and_the_first_callback_stays()
    {
        var first = new List<string>();
        var second = new List<string>();
        Assert.True(Client.OpenGalleryVideoPicker(first.Add));

        Assert.False(Client.OpenGalleryVideoPicker(second.Add));
        Assert.False(Client.TryCacheAllVideoMedia());
        // One recorded call proves that the second pick was turned down before it reached the
        // plug-in.
        Assert.Single(_bridge.Calls, "OpenGalleryVideoPicker");

        _pickerOpen = false;
        _host.Step();
        Assert.Single(first);
        Assert.Empty(second);
    }

    [Fact]
    public void A_refused_permission_refuses_the_pick_without_ever_calling_back_and_refuses_the_cache()
    {
        // The handlers capture the field, not its value, so the refusal takes effect although they
        // were registered in the constructor.
        _permission = false;
        var answers = new List<string>();

        Assert.False(Client.OpenGalleryVideoPicker(answers.Add));
        Assert.False(Client.TryCacheAllVideoMedia());
        Assert.False(Client.HasLocalStoragePermissions());
        Assert.Equal(AndroidPlatformController.EControllerState.Idle, Client.State);
        Assert.False(Client.Enabled);
        // The frames give a late callback the chance to appear before its absence is asserted.
        _host.Step(3);

        Assert.Empty(answers);
        Assert.DoesNotContain("OpenGalleryVideoPicker", _bridge.Calls);
        Assert.DoesNotContain("ResolveAllVideoMedia", _bridge.Calls);
    }

    [Fact]
    public void The_cache_is_rebuilt_in_place_only_when_the_plug_in_collected_the_records()
    {
        // The list is fetched before the first rebuild on purpose: rebuilding must refill this
        // same object, so that code holding it sees the new entries.
        var cache = Client.GetCachedLocalVideoMedia();
        Assert.True(Client.TryCacheAllVideoMedia());
        Assert.Single(cache);

        _bridge.SetRecords(
            "a # one.mp4 # 1 # 1 # 1000 # /m/one.mp4",
            "b # two.mp4 # 1 # 1 # 2000 # /m/two.mp4");
        // New records are waiting, but a false answer means they were not collected, so the single
        // old entry must survive.
        _bridge.Methods["ResolveAllVideoMedia"] = _ => false;
        Assert.False(Client.TryCacheAllVideoMedia());
        Assert.Single(cache);

        _bridge.Methods["ResolveAllVideoMedia"] = _ => true;
        Assert.True(Client.TryCacheAllVideoMedia());
        Assert.Same(cache, Client.GetCachedLocalVideoMedia());
        // Both clips lie in /m, so the date decides: 2000 is newer than 1000 and comes first.
        Assert.Equal(["two.mp4", "one.mp4"], cache.Select(c => c._FileName));
    }

    [Fact]
    public void The_os_level_is_read_through_a_handle_released_after_the_read_and_bridge_failures_reach_the_caller()
    {
        _bridge.Fields["android.os.Build$VERSION.SDK_INT"] = 26;
        // Reading the field opens a handle of its own; the count must be back at this value
        // afterwards, with only the earlier handles left.
        var handles = _bridge.OpenHandles;

        Assert.Equal(26, _rig.Facade.GetOSVersion());
        Assert.Equal(handles, _bridge.OpenHandles);

        // Without the field the fake throws, and the facade must let the exception through instead
        // of answering 0.
        _bridge.Fields.Clear();
        Assert.Throws<AndroidBridgeException>(() => _rig.Facade.GetOSVersion());
        AndroidBridge.Current = DesktopAndroidBridge.Instance;
        Assert.Throws<AndroidBridgeException>(() => Client.GetOSVersion());
    }

    [Fact]
    public void A_package_version_is_asked_of_the_plug_in_with_the_name_and_the_activity()
    {
        // The plug-in expects the package name first and the activity second; a package it does
        // not know gives 0.
        _bridge.Methods["GetPackageVersion"] = a =>
        {
            Assert.Same(_bridge.Activity, a[1]);
            return a[0] as string == "com.google.vr.vrcore" ? 180 : 0;
        };

        Assert.Equal(180, _rig.Facade.GetPackageVersion("com.google.vr.vrcore"));
        Assert.Equal(0, _rig.Facade.GetPackageVersion("com.other"));
    }

    [Fact]
    public void Destroying_the_client_releases_the_plug_in_class()
    {
        Assert.Equal(1, _bridge.OpenHandles);
        // The release happens within the destroy call, so no frame is stepped before the count is
        // read.
        SceneObject.DestroyImmediate(Client.SceneObject);
        Assert.Equal(0, _bridge.OpenHandles);
    }
}

public sealed class VideoRecordTests
{
    /// <summary>
    /// Durations round up to whole seconds: 1500 ms gives 2, 1 ms gives 1, and -5 gives 0. A number
    /// that cannot be read becomes 0 and the record stays. The size of 5,000,000,000 needs more
    /// than 32 bits. The folder is the text before the last slash, so "/a.mp4" and "a.mp4" both
    /// give an empty one.
    /// </summary>
    [Theory]
    [InlineData("u # a.mp4 # 1500 # 10 # 0 # /sdcard/a.mp4", 2u, 10L, 0L, "/sdcard")]
    [InlineData("u # a.mp4 # 1000 # 5000000000 # 1504741846000 # /x/y/a.mp4", 1u, 5_000_000_000L, 1_504_741_846L, "/x/y")]
    [InlineData("u # a.mp4 # 1 # 1 # 0 # /a.mp4", 1u, 1L, 0L, "")]
    [InlineData("u # a.mp4 # long # big # when # /m/a.mp4", 0u, 0L, 0L, "/m")]
    [InlineData("u # a.mp4 # -5 # 3 # 2000 # a.mp4", 0u, 3L, 2L, "")]
    public void A_record_gives_rounded_up_seconds_full_size_utc_date_and_the_containing_folder(
        string record, uint seconds, long size, long unixSeconds, string folder)
    {
        var clip = AndroidPlatformController.ParseVideoRecord(record);

        Assert.NotNull(clip);
        Assert.Equal("u", clip._Url);
        Assert.Equal("a.mp4", clip._FileName);
        Assert.Equal(seconds, clip._DurationSeconds);
        Assert.Equal(size, clip._SizeB);
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(unixSeconds), clip._Date);
        Assert.Equal(DateTimeKind.Utc, clip._Date.Kind);
        Assert.Equal(folder, clip._AbsPath);
    }

    /// <summary>
    /// Besides null and empty text, the rows have five fields, six with an empty size, and seven.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("u # a.mp4 # 1 # 1 # /m/a.mp4")]
    [InlineData("u # a.mp4 # 1 #  # 1 # /m/a.mp4")]
    [InlineData("u # a.mp4 # 1 # 1 # 1 # /m/a.mp4 # extra")]
    public void Records_without_exactly_six_non_empty_fields_are_skipped(string? record) =>
        Assert.Null(AndroidPlatformController.ParseVideoRecord(record));

    [Fact]
    public void A_time_stamp_beyond_the_calendar_does_not_break_the_record()
    {
        var clip = AndroidPlatformController.ParseVideoRecord($"u # a.mp4 # 1 # 1 # {long.MaxValue} # /m/a.mp4");
        Assert.NotNull(clip);
        // A date past what `DateTime` can hold is capped at its maximum instead of throwing.
        Assert.Equal(DateTime.MaxValue, clip._Date);
    }

    [Fact]
    public void The_cache_lists_folders_in_ascending_order_and_each_folder_newest_first()
    {
        using var host = new HeadlessHost();
        var bridge = new FakeAndroidBridge();
        AndroidBridge.Current = bridge;
        PlatformController.SetRunningPlatformCode(PlatformController.AndroidPlatformCode);
        bridge.Methods["RequestPermission_ExternalStorage"] = _ => true;
        bridge.Methods["ResolveAllVideoMedia"] = _ => true;
        // The null and the broken entry are skipped. Folder /a comes first although z.mp4 has the
        // oldest date, 500; within /b, 9000 goes before 1000.
        bridge.SetRecords(
            "1 # old.mp4 # 1 # 1 # 1000 # /b/old.mp4",
            null,
            "2 # z.mp4 # 1 # 1 # 500 # /a/z.mp4",
            "broken record",
            "3 # new.mp4 # 1 # 1 # 9000 # /b/new.mp4");
        var rig = new FacadeRig();
        host.Step();

        Assert.True(rig.Facade.TryCacheAllVideoMedia());
        Assert.Equal(["z.mp4", "new.mp4", "old.mp4"], rig.Facade.GetCachedLocalVideoMedia().Select(c => c._FileName));
    }

    [Theory]
    [InlineData(0L, "1970-01-01T00:00:00")]
    [InlineData(1500L, "1970-01-01T00:00:01.5")]
    [InlineData(1504741846000L, "2017-09-06T23:50:46")]
    public void Millisecond_time_stamps_convert_to_utc_dates(long ms, string expected)
    {
        var date = AndroidPlatformController.ConvertFromUnixTimestamp(ms);
        // Compares the clock reading only; that the result is marked as UTC is asserted
        // separately.
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), DateTime.SpecifyKind(date, DateTimeKind.Unspecified));
        Assert.Equal(DateTimeKind.Utc, date.Kind);
    }

    [Fact]
    public void Dates_convert_back_to_whole_unix_seconds_rounded_down_from_utc()
    {
        Assert.Equal(1, AndroidPlatformController.ConvertToUnixTimestamp(DateTime.UnixEpoch.AddSeconds(1.9)));
        // Half a second before the epoch gives -1, which shows rounding down; cutting off the
        // fraction would give 0.
        Assert.Equal(-1, AndroidPlatformController.ConvertToUnixTimestamp(DateTime.UnixEpoch.AddSeconds(-0.5)));
        // A local time must be converted to UTC first, so the expected value is worked out from
        // the machine's own time zone.
        var local = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local);
        Assert.Equal((long)(local.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds, AndroidPlatformController.ConvertToUnixTimestamp(local));
    }
}
