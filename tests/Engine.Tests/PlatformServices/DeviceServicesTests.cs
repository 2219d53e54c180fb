/*
 * Exercises the engine's static platform services through their public members. Stepping the
 * HeadlessHost applies work that waits for a frame, such as a device load. Disposing it ends the
 * runtime, and some tests do that early to see static settings return to their defaults; the class
 * disposes the host again afterwards, so a second call has to be harmless. The bridge tests put a
 * fake into AndroidBridge.Current and compare the calls it logged.
 */
using Our.Engine;
using Our.Engine.Platform;

namespace Our.Tests.PlatformServices;

/// <summary>The stereo display stand-in, screen requests, device facts and the Android bridge stand-in.</summary>
public sealed class DeviceServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // ---- stereo display ----

    [Fact]
    public void ADeviceRequestedByNameIsLoadedOneFrameLater()
    {
        Assert.Equal("", StereoDisplay.LoadedDeviceName);
        // The lower-case request is matched without regard to case, and the loaded name later
        // reads "Daydream", the service's own spelling.
        Assert.True(StereoDisplay.LoadDevice("daydream"));
        Assert.True(StereoDisplay.IsLoadPending);
        Assert.Equal("", StereoDisplay.LoadedDeviceName);
        _host.Step();
        Assert.False(StereoDisplay.IsLoadPending);
        Assert.Equal("Daydream", StereoDisplay.LoadedDeviceName);
        // Loading alone does not make a device active; nothing in this test sets Enabled.
        Assert.False(StereoDisplay.IsDeviceActive);
    }

    [Fact]
    public void AnUnknownDeviceIsRefused()
    {
        StereoDisplay.LoadDevice("Cardboard");
        _host.Step();
        // The refusal is immediate, and the extra frame after it shows that no load was queued to
        // replace "Cardboard".
        Assert.False(StereoDisplay.LoadDevice("Holodeck"));
        _host.Step();
        Assert.Equal("Cardboard", StereoDisplay.LoadedDeviceName);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "StereoDisplay: no stereo device named 'Holodeck'"));
    }

    [Fact]
    public void EyeTexturesFollowTheScreenAndTheScale()
    {
        Screen.SetSize(1920, 1080);
        // Each eye gets half the screen width and the full height, so 1920x1080 gives 960x1080; a
        // scale of 0.5 then shrinks both sides to 480x540.
        Assert.Equal((960, 1080), (StereoDisplay.EyeTextureWidth, StereoDisplay.EyeTextureHeight));
        StereoDisplay.EyeTextureScale = 0.5f;
        Assert.Equal((480, 540), (StereoDisplay.EyeTextureWidth, StereoDisplay.EyeTextureHeight));
        StereoDisplay.EyeTextureScale = 0f;
        // A scale of 0 is raised to 0.1, so the setter has a lower bound and the value read back
        // can differ from the one assigned.
        Assert.Equal(0.1f, StereoDisplay.EyeTextureScale);
    }

    [Fact]
    public void StereoSettingsEndWithTheRuntime()
    {
        StereoDisplay.Enabled = true;
        StereoDisplay.LoadDevice("Oculus");
        StereoDisplay.EyeTextureScale = 1.5f;
        StereoDisplay.Recenter();
        Assert.Equal(1, StereoDisplay.RecenterCount);
        _host.Dispose();
        Assert.False(StereoDisplay.Enabled);
        Assert.Equal("", StereoDisplay.LoadedDeviceName);
        Assert.Equal(1f, StereoDisplay.EyeTextureScale);
    }

    // ---- screen ----

    [Fact]
    public void WithoutAWindowAResolutionTakesEffectAtOnce()
    {
        var requests = new List<ScreenResolution>();
        // The handler collects requests, so the last assertion also proves that one SetResolution
        // call raises the event exactly once.
        Screen.ResolutionRequested += requests.Add;
        Screen.SetResolution(1280, 720, fullScreen: true);
        Assert.Equal((1280, 720, true), (Screen.Width, Screen.Height, Screen.FullScreen));
        Assert.Null(Screen.PendingResolution);
        Assert.Equal(new[] { new ScreenResolution(1280, 720, true) }, requests);
    }

    [Fact]
    public void WithAWindowTheBackendTakesTheRequest()
    {
        // With a window, Screen queues a resolution for the backend instead of applying it; the
        // size therefore stays 1080x1920 until SetSize reports the new one.
        Application.HasWindow = true;
        Screen.SetResolution(800, 600, fullScreen: false);
        // The second request merges into the first: 800x600 windowed followed by full screen
        // leaves one pending entry, 800x600 full screen.
        Screen.FullScreen = true; // keeps the pending size
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        Assert.True(Screen.TryTakeResolutionRequest(out var request));
        Assert.Equal(new ScreenResolution(800, 600, true), request);
        // Taking a request clears it, so the backend handles it once.
        Assert.False(Screen.TryTakeResolutionRequest(out _));
        // These two calls play the backend's part, reporting the size and mode it has reached.
        Screen.SetSize(request.Width, request.Height);
        Screen.NotifyFullScreen(true);
        Assert.Equal((800, 600, true), (Screen.Width, Screen.Height, Screen.FullScreen));
    }

    [Fact]
    public void TheSleepPolicyIsKept()
    {
        Screen.SleepTimeout = ScreenSleep.NeverSleep;
        // The literal pins the number behind NeverSleep, so changing the constant fails here.
        Assert.Equal(-1, Screen.SleepTimeout);
        _host.Dispose();
        Assert.Equal(ScreenSleep.SystemSetting, Screen.SleepTimeout);
    }

    // ---- device facts ----

    [Fact]
    public void DeviceFactsDescribeThisMachine()
    {
        // A system that is neither Linux nor Windows is expected to be MacOS, so the test holds on
        // these three only.
        var expected = OperatingSystem.IsLinux() ? OsFamily.Linux : OperatingSystem.IsWindows() ? OsFamily.Windows : OsFamily.MacOS;
        Assert.Equal(expected, DeviceInfo.OsFamily);
        // Linux and Windows share the platform code 7; only MacOS gives 0.
        Assert.Equal(expected == OsFamily.MacOS ? 0 : 7, Application.PlatformCode);
        Assert.True(DeviceInfo.OsVersion.Major > 0);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.OperatingSystemName));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.DeviceModel));
    }

    // ---- Android bridge ----

    [Fact]
    public void OnTheDesktopTheAndroidBridgeIsUnavailable()
    {
        Assert.False(AndroidBridge.IsAvailable);
        Assert.Null(AndroidBridge.CurrentActivity);
        var e = Assert.Throws<AndroidBridgeException>(() => AndroidBridge.GetStatic<int>("android.os.Build$VERSION", "SDK_INT"));
        Assert.Contains("android.os.Build$VERSION", e.Message);
        Assert.Throws<AndroidBridgeException>(() => AndroidBridge.CallStatic<bool>("com.example.Plugin", "IsWaitingForResult"));
    }

    /// <summary>
    /// One Log list is shared with the class handles this bridge hands out, so calls and releases
    /// across handles appear in a single order.
    /// </summary>
    private sealed class FakeBridge : IAndroidBridge
    {
        public readonly List<string> Log = new();
        public bool IsAvailable => true;
        public object? CurrentActivity { get; } = new object();
        public IJavaClass FindClass(string className) => new FakeClass(className, Log);
    }

    private sealed class FakeClass(string name, List<string> log) : IJavaClass
    {
        public string ClassName => name;
        public void CallStatic(string method, params object?[] arguments) => log.Add($"{name}.{method}({arguments.Length})");
        public T CallStatic<T>(string method, params object?[] arguments)
        {
            log.Add($"{name}.{method}({arguments.Length})");
            // The cast goes through object because T is open; unboxing needs the exact type, so
            // CallStatic<int> would throw InvalidCastException here, as would GetStatic<bool> on
            // the boxed 24 below.
            return (T)(object)true;
        }
        public T GetStatic<T>(string field)
        {
            log.Add($"{name}.{field}");
            return (T)(object)24;
        }
        public void Dispose() => log.Add($"release {name}");
    }

    [Fact]
    public void OneShotBridgeCallsReleaseTheirClassHandle()
    {
        var bridge = new FakeBridge();
        AndroidBridge.Current = bridge;
        Assert.Equal(24, AndroidBridge.GetStatic<int>("android.os.Build$VERSION", "SDK_INT"));
        Assert.True(AndroidBridge.CallStatic<bool>("com.example.Plugin", "Ask", AndroidBridge.CurrentActivity));
        // Each release directly follows its own call, which shows the handle is freed before the
        // next class is looked up. The log holds the argument count, so passing the activity reads
        // as "Ask(1)".
        Assert.Equal(new[]
        {
            "android.os.Build$VERSION.SDK_INT", "release android.os.Build$VERSION",
            "com.example.Plugin.Ask(1)", "release com.example.Plugin",
        }, bridge.Log);
        _host.Dispose();
        Assert.Same(DesktopAndroidBridge.Instance, AndroidBridge.Current);
    }
}
