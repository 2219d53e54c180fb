using System.Numerics;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Selections;
using Our.Game.UI;

namespace Our.Window.Tests;

/// <summary>
/// Plays the game through the window with scripted mouse input only: taps, drags, waits, and the way a player gets
/// from the title to the first battle and deploys robots there.
/// </summary>
public sealed class MouseDriver(RaylibHost host, ScriptedInputSource input)
{
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) host.RunOneFrame();
    }

    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.RunOneFrame();
        }
        return condition();
    }

    /// <summary>The window pixel at the centre of a rect of a screen-overlay canvas (whose world is the window).</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        return (new Vector2(c[0].X, c[0].Y) + new Vector2(c[2].X, c[2].Y)) * 0.5f;
    }

    /// <summary>A point of the 1080 x 1920 canvas (from the top left) as a pixel of the 540 x 960 window.</summary>
    public static Vector2 Canvas(Vector2 p) => new(p.X * 0.5f, 960f - p.Y * 0.5f);

    public static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The live button on an object named <paramref name="name"/> below <paramref name="root"/>.</summary>
    public static UIOurButton ButtonNamed(Component root, string name) =>
        root.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    public void Click(Vector2 p, int settle = 20)
    {
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        Frames(4 + settle);
    }

    public void Click(Component target, int settle = 20) => Click(Centre((RectTransform)target.Transform), settle);

    public void Drag(Vector2 a, Vector2 b, int steps = 8, int settle = 30)
    {
        input.Enqueue(new InputFrame().Mouse(a.X, a.Y));
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)steps);
            input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        }
        input.Enqueue(new InputFrame().Mouse(b.X, b.Y));
        Frames(steps + settle);
    }

    /// <summary>From the title (START) through the selections' play page (PLAY) into the selected map's battle.</summary>
    public void IntoTheSelectedBattle()
    {
        if (!RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true }, 300)) throw new InvalidOperationException("no title screen");
        Frames(10);
        Click(ButtonNamed(QXStartScreen.Get()!, "start"), 10);
        if (!RunUntil(() => QXPlayScreen.Get() is { _ScreenOpened: true }, 600)) throw new InvalidOperationException("no play page");
        Frames(20);
        PlaySelectedMap();
    }

    /// <summary>PLAY on the play page, then the wait until the selected map's battle is the active scene.</summary>
    public void PlaySelectedMap()
    {
        var data = GameController.GetPlayerData();
        var map = data.GetSelectedArenaInfo()!._Maps[data.GetSelectedMapIndex()]._MissionFilename;
        Click(ButtonNamed(QXPlayScreen.Get()!, "play_button"), 10);
        if (!RunUntil(() => App.ActiveSceneName == map, 600)) throw new InvalidOperationException("the battle " + map + " did not load");
    }

    /// <summary>
    /// The game speed at which a window test plays a match whose timing it does not check: a frame of 1/60 s then
    /// carries 0.25 s of game time, under the movement's 0.333 s step, so the match plays as at normal speed.
    /// </summary>
    public const float FastSpeed = 15f;

    /// <summary>
    /// Plays the running match at <see cref="FastSpeed"/> until its result screen opens, dragging whatever card the
    /// player can pay for onto the road every 1.5 s of game time. <paramref name="afterFrame"/> sees every frame (it
    /// may photograph the moment). Back at normal speed on return; true when the result screen opened.
    /// </summary>
    public bool PlayToResult(QXLocalPlayer local, Action? afterFrame = null, float maxGameSeconds = 450f)
    {
        var deployEvery = Math.Max(1, (int)(1.5f * 60f / FastSpeed));
        var turn = 0;
        Time.TimeScale = FastSpeed;
        try
        {
            var frames = (int)(maxGameSeconds * 60f / FastSpeed);
            for (var frame = 0; frame < frames && QXResultScreen.Get()?.IsOpened() != true; frame++)
            {
                if (frame % deployEvery == 0 && Deploy(local, turn)) turn++;
                else Frames(1);
                afterFrame?.Invoke();
            }
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        return QXResultScreen.Get()?.IsOpened() == true;
    }

    /// <summary>
    /// Drags the chosen card (none: the first card the player can pay for) onto the road a cell out of one of its
    /// factories, as a player does; false when no card is affordable or no factory is left.
    /// </summary>
    public bool Deploy(QXLocalPlayer local, int factoryTurn, QXRobotBlueprintButton? chosen = null)
    {
        var bar = QXSpawnScreen.Get();
        var card = chosen ?? bar?._BlueprintButtons.FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.RobotBlueprint is { } bp
                                                             && bp.IsBuildable() && bp.ResourcesToBuild <= local.CurrentEnergy);
        if (card is null || local.NumOwnedFactories == 0) return false;
        var factory = local.OwnedFactories[factoryTurn % local.NumOwnedFactories];
        if (factory.Waypoint is not { Neighbours.Count: > 0 } wp) return false;
        if (!QXGround.Get()!.GetClosestSpawnPos(wp.Neighbours[0].Transform.Position, out var landing)) return false;
        var from = Centre(card.RectTransform!);
        var to = OnScreen(landing);
        input.Enqueue(new InputFrame().Mouse(from.X, from.Y));
        input.Enqueue(new InputFrame().Mouse(from.X, from.Y, left: true));
        for (var i = 1; i <= 12; i++)
            input.Enqueue(new InputFrame().Mouse(from.X + (to.X - from.X) * i / 12f, from.Y + (to.Y - from.Y) * i / 12f, left: true));
        for (var i = 0; i < 6; i++) input.Enqueue(new InputFrame().Mouse(to.X, to.Y, left: true));
        input.Enqueue(new InputFrame().Mouse(to.X, to.Y));
        Frames(22);
        return true;
    }
}
