using System.Numerics;
using Our.Content;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Fixtures;
using Our.Game.Battlefield;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Selections;

namespace Our.Tests.ShippedBattle;

/// <summary>
/// The shipped game of a returning player, headless, from its title through the selections' PLAY into the selected
/// map's battle, waiting there until the versus countdown is over. The mouse is scripted: <see cref="Input"/> takes
/// frames of input, and the helpers press, drag and scroll at window pixels.
/// </summary>
internal sealed class ShippedBattle : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ScriptedInputSource Input = new() { TouchSupported = false, MousePresent = true };
    private readonly string _folder;

    /// <param name="onBattleScene">Run once the battle scene is active, before its flows start.</param>
    public ShippedBattle(bool waitForVersus = true, Action? onBattleScene = null)
    {
        _folder = ReturningPlayer.CreateFolder();
        Host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 1f / 30f, DataFolder = _folder });
        Input.Install();
        GameContent.InstallAndLoadStartScene();
        Host.Step(2);
        Require(Host.RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true }, 10f), "no title screen");
        QXStartScreen.Get()!.OnStartButtonClicked();
        Require(Host.RunUntil(() => QXPlayScreen.Get() is { _ScreenOpened: true }, 10f), "no play page");
        if (onBattleScene is not null)
        {
            void Arrived(Engine.Scene? from, Engine.Scene to)
            {
                if (QXSceneControllerCombat.Get() is null) return;
                SceneManager.ActiveSceneChanged -= Arrived;
                onBattleScene();
            }
            SceneManager.ActiveSceneChanged += Arrived;
        }
        QXPlayScreen.Get()!.OnPlayButtonClicked();
        Require(Host.RunUntil(() => QXSceneControllerCombat.Get() is not null && QXSceneControllerCombat.LocalPlayer is not null, 15f),
            "the battle did not start");
        if (waitForVersus) Require(Host.RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false, 15f), "the versus countdown did not end");
    }

    private void Require(bool condition, string what)
    {
        if (condition) return;
        var errors = string.Join("\n", Errors.Take(12));
        Dispose();
        throw new InvalidOperationException(what + ":\n" + errors);
    }

    public void Dispose()
    {
        Host.Dispose();
        ReturningPlayer.DeleteFolder(_folder);
    }

    public IEnumerable<string> Errors => Host.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public QXLocalPlayer Local => QXSceneControllerCombat.LocalPlayer!;

    /// <summary>The live battle camera rig (the overview's mover).</summary>
    public static CameraScrollZoomController BattleCamera =>
        (CameraScrollZoomController)QXSceneControllerCombat.Get()!.GetCameraForMode(ECameraMode.Gameplay_3PV)!.GetMovementController()!;

    /// <summary>The window pixel of a world point seen by the main camera.</summary>
    public static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The window pixel at the centre of a rect of a screen-overlay canvas.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        return (new Vector2(c[0].X, c[0].Y) + new Vector2(c[2].X, c[2].Y)) * 0.5f;
    }

    public void Click(Vector2 p, int settle = 10)
    {
        Input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        Input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        Input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        Input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        Host.Step(4 + settle);
    }

    public void Click(Component target, int settle = 10) => Click(Centre((RectTransform)target.Transform), settle);

    /// <summary>A left-button drag from <paramref name="a"/> to <paramref name="b"/>, held at the end for a few frames before the release.</summary>
    public void Drag(Vector2 a, Vector2 b, int steps = 12, int hold = 6, int settle = 6)
    {
        Input.Enqueue(new InputFrame().Mouse(a.X, a.Y));
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)steps);
            Input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        }
        for (var i = 0; i < hold; i++) Input.Enqueue(new InputFrame().Mouse(b.X, b.Y, left: true));
        Input.Enqueue(new InputFrame().Mouse(b.X, b.Y));
        Host.Step(steps + hold + 2 + settle);
    }

    /// <summary><paramref name="notches"/> turns of the mouse wheel at <paramref name="p"/> (positive: away from the player).</summary>
    public void Scroll(Vector2 p, float notches, int settle = 4)
    {
        Input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        Input.Enqueue(new InputFrame { Scroll = new Vector2(0f, notches) }.Mouse(p.X, p.Y));
        Input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        Host.Step(3 + settle);
    }
}
