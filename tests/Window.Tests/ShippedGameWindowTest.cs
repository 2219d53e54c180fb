using Our.Content;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Fixtures;
using Our.Game.Model;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// The shipped game in a real window for one test: a returning player's data folder (or others the test makes), the
/// window with its UI renderer, scripted mouse and keys and the driver that plays them. The game may be closed and
/// opened again (a second start, another profile). Disposing closes the window and the store and deletes every folder.
/// </summary>
public abstract class ShippedGameWindowTest(ITestOutputHelper output, bool helpSeen = true) : IDisposable
{
    private readonly List<string> _folders = new();
    private string? _returning;
    protected readonly ScriptedInputSource _input = new();
    protected RaylibHost? _host;
    protected UiRenderer? _ui;
    protected MouseDriver _driver = null!;
    protected ITestOutputHelper Output { get; } = output;

    /// <summary>The returning player's folder the game opens on unless the test names another (written on first use).</summary>
    protected string Data => _returning ??= ReturningPlayerFolder(helpSeen: helpSeen);

    /// <summary>Another returning player's folder (see <see cref="ReturningPlayer.CreateFolder"/>), deleted with the test.</summary>
    protected string ReturningPlayerFolder(bool helpSeen = true, Action<PlayerData>? progress = null) =>
        Kept(ReturningPlayer.CreateFolder(helpSeen: helpSeen, progress: progress));

    /// <summary>A folder nothing was written to yet: a first start.</summary>
    protected string FreshFolder() => Kept(Path.Combine(Path.GetTempPath(), "our-window-" + Guid.NewGuid().ToString("N")));

    private string Kept(string folder)
    {
        _folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Opens the window on the shipped start scene, reading the save of <paramref name="folder"/> (by default
    /// <see cref="Data"/>) from the start.
    /// </summary>
    protected MouseDriver OpenTheGame(string? folder = null)
    {
        CloseTheGame();
        PersistentData.Override(folder ?? Data);
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        _input.Install();
        _driver = new MouseDriver(_host, _input);
        GameContent.InstallAndLoadStartScene();
        return _driver;
    }

    /// <summary>Closes the window and the store, as quitting does; the folders stay until the test ends.</summary>
    protected void CloseTheGame()
    {
        _ui?.Dispose();
        _host?.Dispose();
        _ui = null;
        _host = null;
        Prefs.Close();
        PersistentData.Override(null);
    }

    /// <summary>Saves the window's frame as <paramref name="name"/>.png and names its path in the test output.</summary>
    protected string Shot(string name)
    {
        var path = Shots.Save(_host!, name);
        Output.WriteLine("screenshot: " + path);
        return path;
    }

    public virtual void Dispose()
    {
        Time.TimeScale = 1f;
        CloseTheGame();
        foreach (var folder in _folders) ReturningPlayer.DeleteFolder(folder);
        GC.SuppressFinalize(this);
    }
}
