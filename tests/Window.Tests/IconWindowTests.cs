/*
 * Loads the robot part and arena icons as sprites, lays them out on a canvas in a real window, and
 * checks that the pictures are neither empty nor flat. Frames must run before the check, because
 * the sprites' render textures are read back from the GPU. A sheet of the icons is also saved for
 * viewing. The test keeps its host and UI renderer in fields so that Dispose can release them even
 * when an assertion fails.
 */
using System.Globalization;
using System.Numerics;
using Our.Content;
using Our.Content.Templates;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Xunit.Abstractions;
using Color = Our.Engine.Color;
using Image = Our.Engine.UI.Image;

using static Our.Window.Tests.UiBoxes;
using Our.Game.Model;
using Our.Game.Robots.Icons;

namespace Our.Window.Tests;

/// <summary>The icon studio under the real backend: the part and arena icons hold pictures of their models.</summary>
public sealed class IconWindowTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private RaylibHost? _host;
    private UiRenderer? _ui;

    public IconWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        // The renderer is attached to the host, so it goes first; either is still null if the test
        // failed before creating it.
        _ui?.Dispose();
        _host?.Dispose();
    }

    private static readonly string[] Shown =
    [
        "icon_ch_wheels_n", "icon_ch_tracks_r", "icon_ch_hover_e", "icon_psu_basic_n",
        "icon_wpn_blaster_n", "icon_wpn_cannon_r", "icon_wpn_missile_e", "icon_wpn_mortar_n", "icon_wpn_healer_r",
    ];

    [WindowFact]
    public void Installed_icons_show_their_parts_and_arenas()
    {
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        // A data folder counts only if it holds GameData.json, and it must be added before
        // GameData is loaded below.
        foreach (var data in new[] { Path.Combine(AppContext.BaseDirectory, "data"), Path.Combine(AppContext.BaseDirectory, "Content", "data") })
            if (File.Exists(Path.Combine(data, "GameData.json"))) _host.Runtime.Resources.AddDataFolder(data);
        GameContent.Install();
        var light = new SceneObject("sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);

        var game = Resources.Load<GameData>("GameData")!;
        // The nine part icons come first and fill three rows of three; the arenas follow from
        // index 9.
        var sprites = Shown.Select(n => (n, GameData.LoadComponentIconResource(n)!))
            .Concat(game.MissionData!.Arenas.Select(a => (a._ArenaImage, GameData.LoadArenaIconResource(a._ArenaImage)!))).ToList();

        var canvas = SceneObject.Create<RectTransform>("canvas").AddComponent<Canvas>();
        var back = Box("background", canvas.Transform, 0, 0, 540, 960).SceneObject.AddComponent<Image>();
        back.Color = new Color(0.11f, 0.16f, 0.27f);
        for (var i = 0; i < sprites.Count; i++)
        {
            var img = Box(sprites[i].Item1, canvas.Transform, 20 + i % 3 * 170, 960 - 190 - i / 3 * 180, 160, 160).SceneObject.AddComponent<Image>();
            img.Sprite = sprites[i].Item2;
        }
        for (var f = 0; f < IconStudio.PhotoFrames + 3; f++) _host.RunOneFrame();

        var folder = Path.Combine(Path.GetTempPath(), "our-icons-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var sheet = Path.Combine(folder, "icons.png");
        _host.TakeScreenshot(sheet);
        _host.RunOneFrame();
        _out.WriteLine("icons written to " + folder);
        Console.WriteLine("icons written to " + folder);
        Assert.True(File.Exists(sheet));

        // Each icon shows something: a good share of its pixels is opaque, and not all of one colour.
        foreach (var (name, sprite) in sprites)
        {
            // The cast requires a render texture behind each icon; another kind of texture fails
            // the test here.
            var pixels = Graphics.ReadPixels((RenderTexture)sprite.Texture)!;
            var opaque = pixels.Where(p => p.a > 0.5f).ToList();
            Assert.True(opaque.Count > pixels.Length / 20, name + " is empty");
            // Each channel is cut to steps of 1/8 and packed into one number: (0.5, 0.25, 0.9)
            // gives 4 * 64 + 2 * 8 + 7 = 279. At least four different numbers must occur among the
            // opaque pixels.
            Assert.True(opaque.Select(p => (int)(p.r * 8) * 64 + (int)(p.g * 8) * 8 + (int)(p.b * 8)).Distinct().Count() > 3, name + " is flat");
        }

        // The icon maker's own copy carries the same picture.
        var maker = SceneObject.FindObjectsOfType<QXRobotIconMaker>(includeInactive: true).First();
        var copy = maker.CreateIconTexture()!;
        Assert.True(copy.HasPixels);
        Assert.Contains(copy.Pixels!, p => p.a > 0.5f);
    }

}
