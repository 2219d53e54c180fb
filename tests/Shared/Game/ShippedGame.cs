using System.Numerics;
using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Selections;

namespace Our.Fixtures;

/// <summary>
/// The shipped game of a returning player, headless, started through the game's own start: from its title into the
/// selections (<see cref="IntoSelections"/>) and on through PLAY into a battle (<see cref="IntoBattle"/>, or
/// <see cref="InBattle"/> for both at once). The mouse is scripted: <see cref="Input"/> takes frames of input, and the
/// helpers press, drag and scroll at window pixels.
/// </summary>
internal sealed class ShippedGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ScriptedInputSource Input = new() { TouchSupported = false, MousePresent = true };
    private readonly string _folder = ReturningPlayer.CreateFolder();
    private bool _disposed;

    public ShippedGame()
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.05f, DataFolder = _folder });
        Input.Install();
    }

    /// <summary>A started game already in the selected map's battle (see <see cref="IntoBattle"/>).</summary>
    public static ShippedGame InBattle(bool waitForVersus = true, Action? onBattleScene = null)
    {
        var game = new ShippedGame();
        game.IntoBattle(waitForVersus: waitForVersus, onBattleScene: onBattleScene);
        return game;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Host.Dispose();
        ReturningPlayer.DeleteFolder(_folder);
    }

    /// <summary>Title, START, and the play page of the selections.</summary>
    public void IntoSelections()
    {
        GameContent.InstallAndLoadStartScene();
        Host.Step(2);
        Require(Host.RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true }, 10f), "no title screen");
        QXStartScreen.Get()!.OnStartButtonClicked();
        Require(Host.RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && QXPlayScreen.Get() is { _ScreenOpened: true }, 10f),
            "the selections did not come up");
    }

    /// <summary>
    /// The selections, then PLAY on the selected map (or on <paramref name="arenaID"/>'s map <paramref name="mapIndex"/>,
    /// owned and selected first as a player does on the arena page) until the battle runs and, with
    /// <paramref name="waitForVersus"/>, the versus countdown is over.
    /// </summary>
    /// <param name="onBattleScene">Run once the battle scene is active, before its flows start.</param>
    public void IntoBattle(string? arenaID = null, int mapIndex = 0, bool waitForVersus = true, Action? onBattleScene = null)
    {
        IntoSelections();
        if (arenaID is not null)
        {
            var player = GameController.GetPlayerData();
            player.AddOwnedArena(arenaID);
            player.SetSelectedArenaID(arenaID, mapIndex);
        }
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
        Require(Host.RunUntil(() => QXSceneControllerCombat.Get() is not null && QXSceneControllerCombat.LocalPlayer is not null, 30f),
            "the battle did not start");
        if (waitForVersus) Require(Host.RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false, 30f), "the versus countdown did not end");
    }

    // A fixture made in a test class's field initializer or constructor is never handed to the test, so it closes
    // itself before it reports.
    private void Require(bool condition, string what)
    {
        if (condition) return;
        var errors = string.Join("\n", Errors.Take(12));
        Dispose();
        throw new InvalidOperationException(what + ":\n" + errors);
    }

    public IEnumerable<string> Errors => Host.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public QXLocalPlayer Local => QXSceneControllerCombat.LocalPlayer!;

    /// <summary>Whether a source of the audio service is playing the sound <paramref name="name"/> now.</summary>
    public static bool Playing(string name) =>
        AudioController.Get()!.SceneObject.GetComponentsInChildren<AudioSourceController>().Any(s => s.IsPlaying && s.Source?.Clip?.Name == name);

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
