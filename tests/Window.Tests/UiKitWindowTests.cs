/*
 * Lays out one sample of each kind of UI kit piece on an overlay canvas, renders it and saves a
 * screenshot. The host, renderer, input and game content are set up before the first kit call, and
 * the pieces are only drawn once frames run. The saved image is then read back and two pixels are
 * compared with the palette, so the rest of the sheet is judged by eye.
 */
using System.Numerics;
using Our.Content;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Raylib;
using Our.Engine.UI;
using Xunit.Abstractions;
using Color = Our.Engine.Color;

namespace Our.Window.Tests;

/// <summary>A sheet of the UI kit's pieces, drawn in a portrait window and saved for a reviewer.</summary>
public sealed class UiKitWindowTests(ITestOutputHelper output) : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;

    /// <summary>
    /// The renderer is attached to the host, so it goes first. Both may still be null when the test
    /// failed early, since xUnit disposes the class either way.
    /// </summary>
    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
    }

    [WindowFact]
    public void The_kit_draws_panels_buttons_counters_bars_and_every_icon()
    {
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        RaylibInput.Attach(_host);
        GameContent.Install();

        var canvas = UiKit.OverlayCanvas("kit");
        var root = canvas.Transform;
        UiKit.Background(root);

        var title = UiKit.TopBand("title", root, 40, 110);
        UiKit.Label(title, "Robot Garage", UiKit.Size.Title, bold: true);

        var counters = UiKit.TopBand("counters", root, 170, 80, 40);
        var crowns = UiKit.Place("crowns", counters, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 80));
        UiKit.Counter(crowns, UiIcon.Crown, Palette.Resources, "1,240");
        var res = UiKit.Place("res", counters, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80));
        UiKit.Counter(res, UiIcon.Resources, Palette.Resources, "35,600");
        var chips = UiKit.Place("chips", counters, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(300, 80));
        UiKit.Counter(chips, UiIcon.Chips, Palette.Chips, "120");

        // The anchors stretch the card along the top edge of the root: 60 units in from each side,
        // from 300 down to 1060, so 760 units tall.
        var card = UiKit.Rect("card", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(60, -1060), new Vector2(-60, -300));
        UiKit.Panel(card);
        UiKit.Label(UiKit.TopBand("heading", card, 30, 70), "Heading text", UiKit.Size.Heading, bold: true);
        UiKit.Label(UiKit.TopBand("body", card, 110, 120, 40),
            "Body text reads well at forty units, and secondary text is a little dimmer.", UiKit.Size.Body);
        UiKit.Label(UiKit.TopBand("caption", card, 240, 50, 40), "Caption at thirty units", UiKit.Size.Caption, Palette.TextSecondary);
        UiKit.Bar(UiKit.TopBand("energy", card, 310, 40, 40), Palette.Energy, 0.62f);
        UiKit.Bar(UiKit.TopBand("health", card, 370, 24, 40), Palette.Good, 0.35f);

        var icons = UiKit.TopBand("icons", card, 420, 260, 40);
        var all = Enum.GetValues<UiIcon>();
        for (var i = 0; i < all.Length; i++)
        {
            // Seven icons to a row, 128 units apart and centred on the band, with rows 120 apart.
            // Icon 9 is column 2, row 1, at (-128, -36). There are also seven colours, so each
            // column keeps one colour.
            var col = i % 7;
            var row = i / 7;
            var colors = new[] { Palette.Text, Palette.Resources, Palette.Chips, Palette.Energy, Palette.Player, Palette.Opponent, Palette.Good };
            UiKit.Icon("icon" + i, icons, all[i], colors[i % colors.Length], 96, new Vector2(-384 + col * 128, 84 - row * 120));
        }

        var buttons = UiKit.BottomBand("buttons", root, 120, 130, 60);
        // The two buttons meet at the band's middle anchor, and 15 units taken from each leave a
        // gap of 30.
        UiKit.Button(UiKit.Rect("play", buttons, new Vector2(0, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-15, 0)), "PLAY", ButtonStyle.Primary, UiIcon.Play);
        UiKit.Button(UiKit.Rect("back", buttons, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(15, 0), Vector2.Zero), "Back", ButtonStyle.Secondary, UiIcon.Back);

        for (var i = 0; i < 4; i++) _host.RunOneFrame();
        var path = Shots.Save(_host, "uikit");
        output.WriteLine("screenshot: " + path);

        var shot = ScreenCapture.FromPng(path);
        // The button's accent fill and the panel colour are where they were put (screenshot rows count from the bottom).
        Assert.True(Near(Palette.Accent, shot.GetPixel(225, 75)), $"play button: {shot.GetPixel(225, 75)}");
        Assert.True(Near(Palette.Panel, shot.GetPixel(50, 560)), $"card: {shot.GetPixel(50, 560)}");
    }

    /// <summary>
    /// Compares each colour channel on its own and ignores alpha; 0.06 allows about 15 steps of
    /// 255.
    /// </summary>
    private static bool Near(Color a, Color b, float tol = 0.06f) =>
        MathF.Abs(a.r - b.r) <= tol && MathF.Abs(a.g - b.g) <= tol && MathF.Abs(a.b - b.b) <= tol;
}
