using System.Numerics;
using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Engine.UI;
using Xunit.Abstractions;
using Camera = Our.Engine.Rendering.Camera;

namespace Our.Window.Tests;

/// <summary>
/// The first run played with the mouse on a fresh data folder: the terms accepted, the tutorial battle followed by
/// doing what each message asks, the battle to its result, the selections tutorial; then a second start with the
/// same folder, which shows neither the terms nor a tutorial.
/// </summary>
public sealed class TutorialWindowTests(ITestOutputHelper output) : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;
    private readonly ScriptedInputSource _input = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "our-tutorial-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Time.TimeScale = 1f;
        StopHost();
        PersistentData.Override(null);
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    private void StartHost()
    {
        Prefs.Close();
        PersistentData.Override(_data);
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        _input.Install();
        GameContent.InstallAndLoadStartScene();
    }

    private void StopHost()
    {
        _ui?.Dispose();
        _host?.Dispose();
        _ui = null;
        _host = null;
        Prefs.Close();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _host!.RunOneFrame();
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

    private static Vector2 Centre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    private void Click(Vector2 p, int settle = 10)
    {
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        Frames(4 + settle);
    }

    private void Click(Component target, int settle = 20) => Click(Centre((RectTransform)target.Transform), settle);

    private void Shot(string name) => output.WriteLine("screenshot: " + Shots.Save(_host!, name));

    private static PlayerData Progress => GameController.Get()!.PlayerData;

    /// <summary>
    /// Follows a running tutorial to its end: each message that waits for a tap is photographed and tapped; any
    /// other wait is handed to <paramref name="act"/>, which does what the message asks.
    /// </summary>
    private void Follow(QXSceneFlowControllerTutorial runner, string prefix, Action<SceneFlowActionBase> act)
    {
        Assert.True(RunUntil(() => runner.CurrentAction is not null || !runner.SceneObject.ActiveSelf, 900), prefix + " tutorial did not start");
        var step = 0;
        SceneFlowActionBase? handled = null;
        for (var guard = 0; guard < 60 && runner.SceneObject.ActiveSelf; guard++)
        {
            var action = runner.CurrentAction;
            if (action is null) break;
            if (action == handled) { Frames(5); continue; }
            handled = action;
            Frames(30);
            Shot($"{prefix}-{++step:00}-{action.SceneObject.Name}");
            if (action is SceneFlowActionWaitForClick) Click(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f), 10);
            else act(action);
        }
        Assert.False(runner.SceneObject.ActiveSelf, prefix + " tutorial did not finish; it waits at " + runner.CurrentAction?.SceneObject.Name);
    }

    private static QXSceneFlowControllerTutorial Runner(string tutorialID) =>
        SceneFlowController.AllFlowControllers.OfType<QXSceneFlowControllerTutorial>().First(r => r.TutorialID == tutorialID);

    private void DragFirstCardToOwnFactory()
    {
        var local = QXSceneControllerCombat.LocalPlayer!;
        var bar = QXSpawnScreen._Instance!;
        Assert.True(RunUntil(() => bar._BlueprintButtons.Any(b => b.RobotBlueprint is { } bp && bp.IsBuildable() && bp.ResourcesToBuild <= local.CurrentEnergy), 900),
            "no card became affordable");
        var card = bar._BlueprintButtons.First(b => b.RobotBlueprint is { } bp && bp.IsBuildable() && bp.ResourcesToBuild <= local.CurrentEnergy);
        var factory = local.OwnedFactories[0];
        Assert.True(QXGround.Get()!.GetClosestSpawnPos(factory.Waypoint!.Neighbours[0].Transform.Position, out var landing));
        var from = Centre(card.RectTransform!);
        var p = Camera.Main!.WorldToScreenPoint(landing);
        var to = new Vector2(p.X, p.Y);
        _input.Enqueue(new InputFrame().Mouse(from.X, from.Y));
        _input.Enqueue(new InputFrame().Mouse(from.X, from.Y, left: true));
        for (var i = 1; i <= 30; i++)
            _input.Enqueue(new InputFrame().Mouse(from.X + (to.X - from.X) * i / 30f, from.Y + (to.Y - from.Y) * i / 30f, left: true));
        for (var i = 0; i < 20; i++) _input.Enqueue(new InputFrame().Mouse(to.X, to.Y, left: true));
        Frames(50);
        _input.Enqueue(new InputFrame().Mouse(to.X, to.Y));
        Frames(5);
    }

    [WindowFact]
    public void The_first_run_teaches_the_battle_and_the_selections_once()
    {
        StartHost();

        // The terms first; the title waits behind them.
        Assert.True(RunUntil(() => TermsOfServiceScreen.Get()?.IsOpened() == true, 300), "the terms did not open on a fresh save");
        Frames(30);
        Shot("tutorial-00-terms");
        Click(TermsOfServiceScreen.Get()!.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == "accept"), 20);
        Assert.True(TermsOfServiceScreen.HasAcceptedTOS());

        // Straight into the tutorial battle.
        Assert.True(RunUntil(() => App.ActiveSceneName == TutorialFlows.TutorialMapName, 900), "the tutorial battle did not load");
        Assert.True(RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false && QXTutorialScreen.Get()?.IsOpened() == true, 1200),
            "the tutorial did not open after the versus screen");
        var battle = Runner(TutorialFlows.BattleTutorialID);
        Follow(battle, "tutorial-battle", action =>
        {
            Assert.IsType<QXSceneFlowActionWaitForUserAction>(action);
            Frames(60);
            Shot("tutorial-battle-finger");
            DragFirstCardToOwnFactory();
            Assert.True(RunUntil(() => battle.CurrentAction != action, 300), "the spawn did not move the tutorial on");
        });
        Assert.True(Progress.IsTutorialFinished(TutorialFlows.BattleTutorialID));
        Assert.False(QXTutorialScreen.Get()!.IsOpened(), "the overlay stays open after the tutorial");

        // The match to its result, then on to the selections.
        Time.TimeScale = 4f;
        Assert.True(RunUntil(() => QXResultScreen.Get()?.IsOpened() == true, 60 * 150), "the tutorial match did not end");
        Time.TimeScale = 1f;
        Frames(200);
        Click(QXResultScreen.Get()!.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == "continue"), 20);
        Assert.True(RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName, 900), "the selections did not follow the battle");

        var selections = Runner(TutorialFlows.SelectionsTutorialID);
        Follow(selections, "tutorial-selections", action =>
        {
            Assert.IsType<QXSceneFlowActionWaitForUserAction>(action);
            Frames(60);
            Shot("tutorial-selections-finger");
            Click(QXSelectionsOverlayScreen.Get()!._PageSelectionButtons[3], 60);
        });
        Assert.True(Progress.IsTutorialFinished(TutorialFlows.SelectionsTutorialID));
        Frames(30);
        Shot("tutorial-selections-done");

        // A second start with the same folder: the title, no terms, no tutorial.
        StopHost();
        StartHost();
        Assert.True(RunUntil(() => QXStartScreen.Get()?.IsOpened() == true, 300), "the title did not open");
        Frames(60);
        Assert.False(TermsOfServiceScreen.Get()?.IsOpened() ?? false, "the terms show again");
        Assert.False(Runner(TutorialFlows.BattleTutorialID).SceneObject.ActiveSelf, "the first run starts again");
        Shot("tutorial-second-start");
        Click(QXStartScreen.Get()!.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == "start"), 10);
        Assert.True(RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName, 900), "the title did not lead to the selections");
        Frames(120);
        Assert.False(QXTutorialScreen.Get()?.IsOpened() ?? false, "a finished tutorial shows again");
    }
}
