using System.Diagnostics;
using System.Runtime.InteropServices;
using Our.Engine.Rendering;
using Raylib_cs;
using Camera = Our.Engine.Rendering.Camera;

namespace Our.Engine.Raylib;

public sealed class RaylibHostOptions
{
    /// <summary>Window size in pixels; null fits a portrait 9:16 window to the monitor.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    public string Title { get; init; } = "Our robot battle";

    /// <summary>Every frame advances by this much instead of the measured frame time (tests, benchmarks).</summary>
    public float? FixedFrameSeconds { get; init; }

    /// <summary>Wait for <see cref="Application.TargetFrameRate"/>; false runs as fast as possible.</summary>
    public bool CapFrameRate { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>After the user resized the window, bring the width back to 9:16 of the height.</summary>
    public bool KeepPortraitAspect { get; init; } = true;

    public RuntimeOptions? Runtime { get; init; }

    /// <summary>Ask for 4x multisampling (smoother edges; costly with software OpenGL, so off by default).</summary>
    public bool Antialiasing { get; init; }

    /// <summary>raylib's own log lines at this level and above (warnings by default).</summary>
    public TraceLogLevel RaylibLogLevel { get; init; } = TraceLogLevel.Warning;
}

/// <summary>Thrown when no window can be opened (no display).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// Runs the engine in a window: opens it (portrait 9:16 fitted to the monitor unless a size is given), creates
/// the runtime, and per frame polls the window state (size, DPI, minimise, focus), raises <see cref="PollInput"/>,
/// runs the runtime's frame, draws every camera (render-texture cameras first, each group in depth order) with
/// <see cref="DrawWorldOverlays"/> inside each camera's 3D pass, then <see cref="DrawScreenOverlays"/> in screen
/// space, then <see cref="AfterFrame"/>. Escape does not close the window (it is the game's back key); the close
/// button quits the application.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const string NoDisplayMessage =
        "No display: the game needs a window. On a machine without a screen run it under a virtual display, e.g. " +
        "xvfb-run -a -s \"-screen 0 1080x1920x24\" dotnet run --project src/App";

    private readonly RaylibHostOptions _options;
    private readonly RaylibSceneRenderer _renderer;
    private readonly List<Camera> _cameras = new();
    private readonly RaylibImageEffects _imageEffects;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<string> _pendingScreenshots = new();
    private double _lastRealSeconds;
    private bool _drawing;
    private bool _disposed;
    private bool _minimized;
    private bool _focused;
    private int _appliedFps = -1;
    private int _lastWidth;
    private int _lastHeight;
    private bool _firstFrame = true;
    private bool _inRuntimeFrame;

    public RaylibHost(RaylibHostOptions? options = null)
    {
        _options = options ?? new RaylibHostOptions();
        if (!IsDisplayAvailable) throw new DisplayUnavailableException(NoDisplayMessage);
        Raylib_cs.Raylib.SetTraceLogLevel(_options.RaylibLogLevel);
        var flags = _options.Antialiasing ? ConfigFlags.Msaa4xHint : 0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        var (w, h) = (_options.Width ?? 540, _options.Height ?? 960);
        WindowOpening.PinSystemLibraries();
        WindowOpening.Open(() =>
        {
            Raylib_cs.Raylib.SetConfigFlags(flags);
            Raylib_cs.Raylib.InitWindow(w, h, _options.Title);
            return Raylib_cs.Raylib.IsWindowReady();
        }, NoDisplayMessage, WindowOpening.Attempts, WindowOpening.Pause, Thread.Sleep);
        if (_options.Width is null || _options.Height is null)
        {
            (w, h) = FitPortrait();
            Raylib_cs.Raylib.SetWindowSize(w, h);
            var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
            var mw = Raylib_cs.Raylib.GetMonitorWidth(monitor);
            var mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
            Raylib_cs.Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        }
        Raylib_cs.Raylib.SetWindowMinSize(90, 160);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Gpu = new RaylibGpu();
        _imageEffects = new RaylibImageEffects(Gpu);
        Graphics.Device = _imageEffects;
        _renderer = new RaylibSceneRenderer(Gpu, _imageEffects);
        Runtime = new Runtime(_options.Runtime);
        Application.HasWindow = true;
        _focused = Raylib_cs.Raylib.IsWindowFocused();
        UpdateScreen();
    }

    /// <summary>True when a window can be opened: on Linux a DISPLAY (or WAYLAND_DISPLAY) is set.</summary>
    public static bool IsDisplayAvailable
    {
        get
        {
            if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux)) return true;
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                   !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

    public Runtime Runtime { get; }

    /// <summary>The GPU copies of textures and meshes (for other drawing code of the backend).</summary>
    public RaylibGpu Gpu { get; }

    /// <summary>Before each frame of the runtime: read the devices into the engine's input state.</summary>
    public event Action? PollInput;

    /// <summary>Inside each camera's 3D pass, after its scene (raylib space: Z mirrored, see <see cref="ToRaylib(System.Numerics.Vector3)"/>).</summary>
    public event Action<Camera>? DrawWorldOverlays;

    /// <summary>After every camera, in screen space (pixels, origin top-left as raylib draws).</summary>
    public event Action? DrawScreenOverlays;

    /// <summary>At the end of each frame (audio device updates).</summary>
    public event Action? AfterFrame;

    /// <summary>Draw calls of meshes in the last drawn frame.</summary>
    public int MeshDrawCalls => _renderer.DrawCallsLastFrame;

    /// <summary>Mesh and material groups the scene renderer holds across frames.</summary>
    internal int CachedDrawGroups => _renderer.CachedGroupCount;

    /// <summary>A world point in raylib's (Z-mirrored) space, for drawing overlays with raylib's own functions.</summary>
    public static System.Numerics.Vector3 ToRaylib(System.Numerics.Vector3 p) => RaylibSceneRenderer.ToRaylib(p);

    private static (int, int) FitPortrait()
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var mw = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        var mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return (540, 960);
        // A multiple of 9 x 16 that fills at most 90 % of the monitor.
        var k = (int)Math.Floor(Math.Min(mh * 0.9 / 16.0, mw * 0.9 / 9.0));
        k = Math.Max(k, 10);
        return (9 * k, 16 * k);
    }

    /// <summary>Runs frames until the window is closed or the application quits.</summary>
    public void Run()
    {
        while (!_disposed)
        {
            if (Raylib_cs.Raylib.WindowShouldClose())
            {
                Application.Quit();
                break;
            }
            RunOneFrame();
            if (Application.QuitRequested) break;
        }
    }

    /// <summary>One frame: window state, input, the runtime's frame, drawing.</summary>
    public void RunOneFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ApplyFrameRate();
        ApplyVSync();
        UpdateWindowState();
        var now = _clock.Elapsed.TotalSeconds;
        var real = now - _lastRealSeconds;
        _lastRealSeconds = now;
        float dt;
        if (_options.FixedFrameSeconds is { } fixedSeconds)
        {
            dt = fixedSeconds;
            real = fixedSeconds;
        }
        else
        {
            dt = _firstFrame ? 1f / Math.Max(1, Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60) : Raylib_cs.Raylib.GetFrameTime();
            if (_firstFrame) real = dt;
        }
        _firstFrame = false;
        var suspended = _minimized && !Application.RunInBackground;
        if (!suspended)
        {
            _inRuntimeFrame = true;
            try
            {
                PollInput?.Invoke();
                Runtime.RunFrame(dt, real);
            }
            finally
            {
                _inRuntimeFrame = false;
            }
        }
        DrawFrame();
        AfterFrame?.Invoke();
    }

    /// <summary>
    /// Writes the window's picture to a PNG file. Called during a frame, the picture of that frame is written once
    /// it is drawn; called between frames, the current state is drawn again (without running a frame) and written.
    /// </summary>
    public void TakeScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _pendingScreenshots.Add(full);
        if (!_drawing && !_inRuntimeFrame) DrawFrame();
    }

    /// <summary>The window's picture now (drawn again without running a frame).</summary>
    public ScreenCapture Capture()
    {
        ScreenCapture? capture = null;
        _captureRequest = c => capture = c;
        DrawFrame();
        return capture!;
    }

    private Action<ScreenCapture>? _captureRequest;

    private int _appliedVSync = -1;

    private void ApplyVSync()
    {
        var vsync = Application.VSyncCount > 0 ? 1 : 0;
        if (vsync == _appliedVSync) return;
        if (vsync == 1) Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        else Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        _appliedVSync = vsync;
    }

    private void ApplyFrameRate()
    {
        var fps = _options.CapFrameRate ? Math.Max(0, Application.TargetFrameRate) : 0;
        if (fps == _appliedFps) return;
        Raylib_cs.Raylib.SetTargetFPS(fps);
        _appliedFps = fps;
    }

    private void UpdateWindowState()
    {
        if (_options.Resizable && _options.KeepPortraitAspect && Raylib_cs.Raylib.IsWindowResized())
        {
            var h = Raylib_cs.Raylib.GetScreenHeight();
            var w = (int)MathF.Round(h * 9f / 16f);
            if (w != Raylib_cs.Raylib.GetScreenWidth()) Raylib_cs.Raylib.SetWindowSize(w, h);
        }
        UpdateScreen();
        var minimized = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Application.NotifyPaused(minimized);
        }
        var focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Application.NotifyFocus(focused);
        }
    }

    private void UpdateScreen()
    {
        var (w, h) = FramebufferSize();
        if (w > 0 && h > 0 && (w != _lastWidth || h != _lastHeight))
        {
            Screen.SetSize(w, h);
            _lastWidth = w;
            _lastHeight = h;
        }
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var mm = Raylib_cs.Raylib.GetMonitorPhysicalWidth(monitor);
        var px = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        Screen.Dpi = mm > 0 && px > 0 ? px / (mm / 25.4f) : 0f;
    }

    /// <summary>The window's drawing surface in pixels.</summary>
    internal static (int Width, int Height) FramebufferSize()
    {
        var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
        var sx = scale.X > 0 ? scale.X : 1f;
        var sy = scale.Y > 0 ? scale.Y : 1f;
        return ((int)MathF.Round(Raylib_cs.Raylib.GetScreenWidth() * sx), (int)MathF.Round(Raylib_cs.Raylib.GetScreenHeight() * sy));
    }

    private void DrawFrame()
    {
        _drawing = true;
        try
        {
            Gpu.NextFrame();
            _renderer.BeginFrame();
            Raylib_cs.Raylib.BeginDrawing();
            // Viewport and 2D projection for the window's current size (raylib updates them only on resize events).
            var (fw, fh) = FramebufferSize();
            Rlgl.Viewport(0, 0, fw, fh);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            // A copy: drawing a camera may add or remove cameras.
            var cameras = _cameras;
            cameras.Clear();
            cameras.AddRange(Camera.AllCameras);
            foreach (var c in cameras)
                if (c.TargetTexture is not null && c.IsLive) DrawCameraSafe(c);
            foreach (var c in cameras)
                if (c.TargetTexture is null && c.IsLive) DrawCameraSafe(c);
            cameras.Clear();
            try { DrawScreenOverlays?.Invoke(); }
            catch (Exception e) { Log.Exception($"screen overlay: {e}"); }
            Rlgl.DrawRenderBatchActive();
            if (_pendingScreenshots.Count > 0 || _captureRequest is not null) WriteScreenshots();
            Raylib_cs.Raylib.EndDrawing();
        }
        finally
        {
            _drawing = false;
        }
    }

    private void DrawCameraSafe(Camera camera)
    {
        try
        {
            _renderer.DrawCamera(camera, DrawWorldOverlays);
        }
        catch (Exception e)
        {
            Log.Exception($"drawing camera {camera.SceneObject.Name}: {e}");
        }
    }

    private void WriteScreenshots()
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _pendingScreenshots)
                if (!Raylib_cs.Raylib.ExportImage(image, path)) Log.Error($"could not write the screenshot {path}");
            _pendingScreenshots.Clear();
            if (_captureRequest is { } request)
            {
                _captureRequest = null;
                request(ScreenCapture.FromImage(image));
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            _renderer.Dispose();
            if (ReferenceEquals(Graphics.Device, _imageEffects)) Graphics.Device = null;
            _imageEffects.Dispose();
            Gpu.Dispose();
            Raylib_cs.Raylib.CloseWindow();
            Application.Reset();
            Screen.Reset();
        }
    }
}
