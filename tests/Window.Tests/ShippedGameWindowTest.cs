using Our.Content;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Fixtures;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// The shipped game in a real window for one test: a returning player's data folder, the window with its UI
/// renderer, scripted mouse and keys and the driver that plays them. Disposing closes the window and the store and
/// deletes the folder.
/// </summary>
public abstract class ShippedGameWindowTest(ITestOutputHelper output, bool helpSeen = true) : IDisposable
{
    protected readonly string _data = ReturningPlayer.CreateFolder(helpSeen: helpSeen);
    protected readonly ScriptedInputSource _input = new();
    protected RaylibHost? _host;
    protected UiRenderer? _ui;
    protected MouseDriver _driver = null!;
    protected ITestOutputHelper Output { get; } = output;

    /// <summary>Opens the window on the shipped start scene, reading the returning player's save from the start.</summary>
    protected MouseDriver OpenTheGame()
    {
        Prefs.Close();
        PersistentData.Override(_data);
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        _input.Install();
        _driver = new MouseDriver(_host, _input);
        GameContent.InstallAndLoadStartScene();
        return _driver;
    }

    /// <summary>Saves the window's frame as <paramref name="name"/>.png and names its path in the test output.</summary>
    protected string Shot(string name)
    {
        var path = Shots.Save(_host!, name);
        Output.WriteLine("screenshot: " + path);
        return path;
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        _ui?.Dispose();
        _host?.Dispose();
        Prefs.Close();
        PersistentData.Override(null);
        ReturningPlayer.DeleteFolder(_data);
        GC.SuppressFinalize(this);
    }
}
