/*
 * Plays the opening of a fresh install in a real window, from the terms through the versus screen
 * to the running battle. Each step waits with RunUntil for a screen or scene to appear, under a
 * limit in game seconds, and two pictures are saved on the way. The terms are accepted by calling
 * the button's handler, not by a mouse click.
 */
using Our.Content;
using Our.Engine;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>The game from its start scene into the first battle, as the player first sees it.</summary>
public sealed class CombatSceneWindowTests(ITestOutputHelper output) : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "our-combat-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
        Prefs.Close();
        PersistentData.Override(null);
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Checks before each frame and once more after the last, so 10 seconds allow up to 600 frames.
    /// A condition that is never true turns this into a plain wait: 0.6 seconds run 36 frames.
    /// </summary>
    private bool RunUntil(Func<bool> condition, float seconds)
    {
        for (var i = 0; i < seconds * 60f; i++)
        {
            if (condition()) return true;
            _host!.RunOneFrame();
        }
        return condition();
    }

    [WindowFact]
    public void The_start_scene_leads_into_the_first_battle_which_opens_with_the_versus_screen()
    {
        // A data folder of its own: the game starts as on a fresh install.
        Prefs.Close();
        PersistentData.Override(_data);
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        RaylibInput.Attach(_host);
        GameContent.InstallAndLoadStartScene();

        // The terms come first; accepted, they lead into the first battle.
        Assert.True(RunUntil(() => TermsOfServiceScreen.Get()?.IsOpened() == true, 10f), "the terms did not open");
        TermsOfServiceScreen.Get()!.OnAcceptButtonClicked();
        Assert.True(RunUntil(() => App.ActiveSceneName == "map_tutorial_1", 10f), "the first battle did not load");
        Assert.True(RunUntil(() => QXVersusScreen.Get()?.IsOpened() == true, 5f), "the versus screen did not open");
        RunUntil(() => false, 0.6f);
        output.WriteLine("screenshot: " + Shots.Save(_host, "battle-versus"));
        // Comparing with false also demands that the screen still exists, since a null result
        // equals neither true nor false.
        Assert.True(RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false, 8f), "the versus screen did not close");
        RunUntil(() => false, 1f);
        output.WriteLine("screenshot: " + Shots.Save(_host, "battle-start"));
    }
}
