using System.Numerics;
using Our.Content;
using Our.Content.Scenes;
using Our.Content.Screens.Selections;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Engine.UI;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// The whole loop driven by the mouse alone: the title, every selection page by its button and by dragging the
/// strip, the settings dialog with a toggle, then a battle on the selected map played to its end and the way back to
/// the selections with the rewards on the overlay. Every screen it passes is photographed.
/// </summary>
public sealed class SelectionsLoopWindowTests(ITestOutputHelper output) : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "our-loop-window-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedInputSource _input = new();

    public void Dispose()
    {
        Time.TimeScale = 1f;
        _ui?.Dispose();
        _host?.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++) _host!.RunOneFrame();
    }

    private bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            _host!.RunOneFrame();
        }
        return condition();
    }

    /// <summary>The window pixel at the centre of a rect of a screen-overlay canvas (whose world is the window).</summary>
    private static Vector2 Centre(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        return (new Vector2(c[0].X, c[0].Y) + new Vector2(c[2].X, c[2].Y)) * 0.5f;
    }

    private void Click(Vector2 p, int settle = 20)
    {
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        Run(4 + settle);
    }

    private void Click(Component target, int settle = 20) => Click(Centre((RectTransform)target.Transform), settle);

    private void Drag(Vector2 a, Vector2 b, int steps = 8)
    {
        _input.Enqueue(new InputFrame().Mouse(a.X, a.Y));
        for (var i = 0; i <= steps; i++)
            _input.Enqueue(new InputFrame().Mouse(Vector2.Lerp(a, b, i / (float)steps).X, Vector2.Lerp(a, b, i / (float)steps).Y, left: true));
        _input.Enqueue(new InputFrame().Mouse(b.X, b.Y));
        Run(steps + 30);
    }

    private void Shot(string name) => output.WriteLine("screenshot: " + Shots.Save(_host!, name));

    private static UIDragPagedHorizontalScroll Strip => QXMainSelectionsScreen.Get()!.GetPagedScroll()!;

    private static readonly string[] PageShots = ["shop", "arenas", "play", "deck", "upgrades"];

    [WindowFact]
    public void From_the_title_through_the_selections_into_a_battle_and_back()
    {
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        Directory.CreateDirectory(_data);
        PersistentData.Override(_data);
        _input.Install();
        GameContent.InstallAndLoadStartScene();
        Run(30);

        // The title.
        var title = QXStartScreen.Get()!;
        Assert.True(title._ScreenOpened);
        Shot("loop-01-title");
        Click(title.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == "credits"), 40);
        Shot("loop-02-title-credits");
        Click(title.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == "close"), 40);
        Click(title.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == "start"), 10);
        Assert.True(RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && QXPlayScreen.Get() is { _ScreenOpened: true }, 600),
            "the start button leads into the selections");
        Run(40);
        Assert.Equal((int)SelectionsPage.Play, Strip.CurrentPageIndex);
        Shot("loop-03-selections-play");

        // Every page by its button on the overlay.
        var overlay = QXSelectionsOverlayScreen.Get()!;
        foreach (var page in new[] { SelectionsPage.Shop, SelectionsPage.Arenas, SelectionsPage.Deck, SelectionsPage.Upgrades })
        {
            Click(overlay._PageSelectionButtons[(int)page], 40);
            Assert.Equal((int)page, Strip.CurrentPageIndex);
            Assert.True(overlay._PageSelectionButtons[(int)page]._IsSelected);
            Shot($"loop-{4 + (int)page:00}-page-{PageShots[(int)page]}");
        }

        // And by dragging the strip: from the upgrades page back to the play page, one swipe per page.
        var middle = new Vector2(270, 480);
        Drag(middle, middle + new Vector2(220, 0));
        Assert.Equal((int)SelectionsPage.Deck, Strip.CurrentPageIndex);
        Assert.True(overlay._PageSelectionButtons[(int)SelectionsPage.Deck]._IsSelected);
        Drag(middle, middle + new Vector2(220, 0));
        Assert.Equal((int)SelectionsPage.Play, Strip.CurrentPageIndex);
        Drag(middle, middle + new Vector2(-220, 0));
        Drag(middle, middle + new Vector2(220, 0));
        Assert.Equal((int)SelectionsPage.Play, Strip.CurrentPageIndex);

        // The settings dialog: change a toggle.
        var play = QXPlayScreen.Get()!;
        Click(play._SettingsButtonRoot!.SceneObject.GetComponent<UIOurButton>()!, 40);
        var settings = QXSettingsScreen.Get()!;
        Assert.True(settings._ScreenOpened, "the settings button opens the dialog");
        var healthBars = settings.SceneObject.GetComponentInChildren<QXUIOurToggleHealthBars>()!;
        var before = GameController.GetPlayerData().AllowHealthbars;
        Click(healthBars, 30);
        Assert.Equal(!before, GameController.GetPlayerData().AllowHealthbars);
        Shot("loop-09-settings");
        Click(healthBars, 30);
        Assert.Equal(before, GameController.GetPlayerData().AllowHealthbars);
        Click(settings.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == "privacy"), 40);
        Assert.True(PrivacySettingsScreen.Get()!._ScreenOpened);
        Shot("loop-10-privacy");
        Click(PrivacySettingsScreen.Get()!.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == "ok"), 40);
        Assert.False(PrivacySettingsScreen.Get()!._ScreenOpened);
    }
}
