/*
 * Builds a small scene by hand in a real window, with managers, canvas, event system and one card
 * button, and plays the blueprint editor through queued mouse frames. Click and DragPixels put
 * frames into _input and then call Run, so the host must exist and _input must be installed before
 * either is used. Each step's result is checked on the screens and on the blueprint that the card
 * opened, and every step builds on the one before it. SampleParts registers icons and models where
 * the content has none, which is why it comes after GameContent.Install and before the scene is
 * loaded.
 */
using System.Numerics;
using Our.Content;
using Our.Content.Battlefield;
using Our.Content.Screens.Selections;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Engine.Rendering;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Robots;
using Our.Game.Screens.Editor;
using Our.Game.UI;
using Our.Game.UI.Progress;
using Xunit.Abstractions;
using Color = Our.Engine.Color;

namespace Our.Window.Tests;

/// <summary>
/// The blueprint editor driven by the mouse: opened on the first starting design, a second weapon placed, the power
/// distribution opened and a bar dragged; both screens photographed.
/// </summary>
public sealed class EditorWindowTests(ITestOutputHelper output) : IDisposable
{
    private RaylibHost? _host;
    private UiRenderer? _ui;
    /// <summary>
    /// The Guid gives each test instance its own save folder, so runs at the same time or after a
    /// crash don't read each other's progress.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "our-editor-window-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedInputSource _input = new();

    /// <summary>
    /// The UI renderer is attached to the host, so it goes first. Both fields are still null if the
    /// test failed before creating them. A folder that was not yet created raises
    /// DirectoryNotFoundException, which is an IOException and so is swallowed too.
    /// </summary>
    public void Dispose()
    {
        _ui?.Dispose();
        _host?.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    // Canvas units (1080 x 1920, from the top left) to the window's mouse (540 x 960, from the bottom left).
    private static Vector2 Mouse(float x, float yFromTop) => new(x * 0.5f, 960f - yFromTop * 0.5f);

    /// <summary>
    /// Takes canvas units and queues four frames: pointer in place, pressed twice, released.
    /// Click(540, 960) lands on window pixel (270, 480), the centre. The extra settle frames let
    /// the screens react and animate before the next assert.
    /// </summary>
    private void Click(float x, float yFromTop, int settle = 20)
    {
        var p = Mouse(x, yFromTop);
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        _input.Enqueue(new InputFrame().Mouse(p.X, p.Y));
        Run(4 + settle);
    }

    /// <summary>
    /// Takes window pixels, so the points don't go through Mouse. The button is held for steps + 1
    /// frames, with one frame before and one after: 13 queued frames for the default 10, of the 40
    /// that run. A steps of 0 would divide zero by zero and give NaN positions.
    /// </summary>
    private void DragPixels(Vector2 a, Vector2 b, int steps = 10)
    {
        _input.Enqueue(new InputFrame().Mouse(a.X, a.Y));
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)steps);
            _input.Enqueue(new InputFrame().Mouse(p.X, p.Y, left: true));
        }
        _input.Enqueue(new InputFrame().Mouse(b.X, b.Y));
        Run(steps + 30);
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++) _host!.RunOneFrame();
    }

    [WindowFact]
    public void The_editor_places_a_weapon_by_mouse_and_the_power_screen_moves_a_bar()
    {
        // The window is half the 1080 x 1920 canvas on each axis, which is the factor Mouse relies
        // on. With a fixed frame of 1/60 second, Run(60) means one second of game time however
        // fast the machine is.
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        Directory.CreateDirectory(_data);
        // Set before any manager exists, so the save controller created with the scene works in
        // the temporary folder.
        PersistentData.Override(_data);
        GameContent.Install();
        SampleParts();
        _input.Install();

        QXRobotBlueprint? opened = null;
        var index = SceneManager.Register("editor_sample", _ =>
        {
            var managers = new SceneObject("_App");
            managers.AddComponent<App>();
            managers.AddComponent<GameController>();
            managers.AddComponent<GameSaveController>()._UseOfflineSave = true;
            managers.AddComponent<GameTime>();
            managers.AddComponent<LocalizationController>();
            new SceneObject("_SceneController").AddComponent<QXSceneControllerSelections>();
            var ui = UiKit.OverlayCanvas("UIRoot");
            ui.SceneObject.AddComponent<SceneFlowUIRoot>();
            new SceneObject("EventSystem").AddComponent<Our.Engine.EventSystems.EventSystem>()
                .SceneObject.AddComponent<Our.Engine.EventSystems.StandaloneInputModule>();
            // The deck page's card for the first design, standing in for the deck page.
            UiKit.Background(ui.Transform, "deck_background");
            var card = UiKit.Button(UiKit.Place("open_first_design", ui.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200)),
                "EDIT SCOUT", ButtonStyle.Primary, UiIcon.Robot, UiKit.Size.Heading);
            card._OnButtonClicked += _ =>
            {
                // Looked up at the click and not while the scene is being built, since the
                // blueprints belong to a controller that has to be running first.
                opened = QXSceneControllerSelections.Get()!.RobotBlueprints![0];
                QXBlueprintEditorScreen.Get()!.OpenScreen(opened);
            };
            EditorScreens.Build(ui.Transform);
        });
        SceneManager.LoadScene(index);
        Run(5);

        // The card is anchored at the middle of the canvas and is 600 x 200, so the canvas centre
        // hits it.
        Click(540, 960, 40);
        var editor = QXBlueprintEditorScreen.Get()!;
        Assert.NotNull(opened);
        Assert.True(editor.IsOpened(), "the click on the design's card opens the editor");
        // Being the same object matters: the later asserts read the editor's changes straight from
        // opened.
        Assert.Same(opened, editor.BlueprintInstigator);
        Assert.True(opened!.IsEditing);
        Assert.Equal(1, opened.NumWeaponsInBlueprint);

        // Slot 3 (index 2), then the first weapon tile of its list.
        var slot = EditorScreens.SlotCentre(2);
        Click(slot.X, slot.Y);
        Assert.Equal(2, editor.SelectedSlot);
        var tileIndex = editor._ComponentButtons.FindIndex(t => t.SceneObject.ActiveSelf && !t.IsClearButton
                                                                && t.RobotPartData?.PartType == QXRobotPartData.ERobotPartType.Weapon);
        // FindIndex gives -1 when no tile matches and 0 would be the clear tile's place, so one
        // comparison rejects both. The index then serves as the tile's position for TileCentre.
        Assert.True(tileIndex > 0, "slot 3 lists weapons after the clear tile");
        var tile = EditorScreens.TileCentre(tileIndex);
        Click(tile.X, tile.Y, 60);
        Assert.Equal(QXRobotPartData.ERobotPartType.Weapon, opened.GetRobotPart(2)?.PartType);
        Assert.Equal(2, opened.NumWeaponsInBlueprint);
        output.WriteLine("screenshot: " + Shots.Save(_host, "editor-two-weapons"));

        // The balancing widget opens the power distribution; drag the first bar down to a third.
        Click(EditorScreens.BalancingCentre.X, EditorScreens.BalancingCentre.Y, 40);
        var power = QXPowerDistributionScreen.Get()!;
        Assert.True(power.IsOpened(), "the balancing widget opens the power distribution");
        // Weapons now sit at indices 0 and 2, with index 1 left out, so the screen has to list
        // slot indices and not a running count.
        Assert.Equal(new[] { 0, 2 }, power._WeaponSlotsIdentifier);
        var before = opened.GetWeaponEnergyAllocation(2);
        // The first bar of the two-weapon layout, in window pixels (an overlay canvas's world is the window).
        var bar = power._ProgressBars[0].First(b => b.SceneObject.ActiveInHierarchy);
        // Corner 0 is used as bottom left, 1 as top left and 2 as the opposite corner, so the mean
        // X of 0 and 2 is the bar's middle.
        var corners = bar.Transform.GetRectTransform()!.GetWorldCorners();
        var (x, bottom, top) = ((corners[0].X + corners[2].X) * 0.5f, corners[0].Y, corners[1].Y);
        // The press starts 10 pixels below the top edge, to land inside the bar. For a bar from
        // 200 to 400 the drag would go from 390 down to 260, which is 30 percent of the height.
        DragPixels(new Vector2(x, top - 10), new Vector2(x, bottom + 0.3f * (top - bottom)));
        output.WriteLine("screenshot: " + Shots.Save(_host, "editor-power-distribution"));
        var weight = opened.WeaponsEnergyDistribution!.Weapon_1;
        Assert.InRange(weight, 0.25f, 0.35f);
        // The weight has to sit on a whole hundredth: 0.30 survives the rounding unchanged, while
        // 0.304 would come back as 0.30 and fail at four decimals.
        Assert.Equal(MathF.Round(weight * 100f) / 100f, weight, 4);
        Assert.True(opened.GetWeaponEnergyAllocation(2) < before, "a lower weight gives the weapon less energy");

        // Closing the power screen animates the editor's bars to the new split.
        power.CloseScreen();
        Run(60);
        output.WriteLine("screenshot: " + Shots.Save(_host, "editor-after-power"));
        // Reads what the editor's own bar shows, so it fails if the stored weight changed but the
        // display did not follow.
        Assert.InRange(editor._ProgressBarSlot_1[2].RelativeProgress, 0.25f, 0.35f);
    }

    /// <summary>
    /// Stand-ins for the part models and icons that the robot templates and the icon studio provide, for the parts
    /// this content does not hold yet.
    /// </summary>
    private static void SampleParts()
    {
        // Reads the part list from the installed game data, so parts added there are covered
        // without a change here.
        var game = Resources.Load<GameData>(ContentCheck.GameDataPath)!;
        foreach (var part in game._RobotParts)
        {
            var iconPath = "RobotComponentIcons/" + part._UITemplateName;
            var icon = part.PartType switch
            {
                QXRobotPartData.ERobotPartType.Chassis => UiIcon.Robot,
                QXRobotPartData.ERobotPartType.PSU => UiIcon.Energy,
                _ => UiIcon.Attack,
            };
            // What the content already registers is kept. The variables captured here and below
            // are declared inside the loop, so each factory keeps the values of its own part.
            if (!Resources.Exists(iconPath)) Resources.Register(iconPath, () => UiSprites.Icon(icon));
            var templatePath = "Objects/Game/" + part._TemplateName;
            // Skips just the template; the icon was already dealt with above, as a part may have
            // one and lack the other.
            if (Resources.Exists(templatePath)) continue;
            var type = part.PartType;
            var colour = part.Rarity switch
            {
                QXRobotPartData.ERobotPartRarity.Epic => Palette.RarityEpic,
                QXRobotPartData.ERobotPartRarity.Rare => Palette.RarityRare,
                _ => Palette.Player,
            };
            Resources.RegisterTemplate(templatePath, root => SamplePart(root, type, colour, part._PartID));
        }
    }

    private static void SamplePart(SceneObject root, QXRobotPartData.ERobotPartType type, Color colour, string id)
    {
        // The colour differs between parts, so the part id goes into this material's name. The
        // dark and glow materials look the same for every part and use fixed names.
        var body = BattlefieldDressing.Mat("sample_part_" + id, colour);
        var dark = BattlefieldDressing.Mat("sample_part_dark", new Color(0.13f, 0.15f, 0.19f));
        var glow = BattlefieldDressing.Mat("sample_part_glow", new Color(0.6f, 0.9f, 1f), emission: 1f);
        // Parents the piece first and then sets local values, so positions and scales are relative
        // to the part's root.
        void Piece(Mesh mesh, Material m, Vector3 pos, Vector3 scale, Vector3 euler = default)
        {
            var o = new SceneObject("piece");
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalScale = scale;
            o.Transform.LocalEulerAngles = euler;
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = m;
        }
        var cube = Primitives.Get(PrimitiveType.Cube);
        var cyl = Primitives.Get(PrimitiveType.Cylinder);
        switch (type)
        {
            case QXRobotPartData.ERobotPartType.Chassis:
                Piece(cube, body, new Vector3(0, 0.4f, 0), new Vector3(1.1f, 0.4f, 1.5f));
                // The chassis is scaled to 1.1 wide, reaching 0.55 to each side, so wheels centred
                // at 0.62 stand out from it. The turn of 90 degrees about z lays each cylinder's
                // axis sideways.
                foreach (var (x, z) in new[] { (-0.62f, -0.5f), (0.62f, -0.5f), (-0.62f, 0.5f), (0.62f, 0.5f) })
                    Piece(cyl, dark, new Vector3(x, 0.22f, z), new Vector3(0.46f, 0.14f, 0.46f), new Vector3(0, 0, 90));
                break;
            case QXRobotPartData.ERobotPartType.PSU:
                Piece(cube, dark, Vector3.Zero, new Vector3(0.7f, 0.3f, 0.5f));
                Piece(cube, glow, new Vector3(0, 0.05f, -0.26f), new Vector3(0.4f, 0.14f, 0.04f));
                break;
            // Weapons land here, as does any type without a case of its own. The last cylinder is
            // turned 90 degrees about x so that it points along z like a barrel.
            default:
                Piece(cyl, dark, Vector3.Zero, new Vector3(0.42f, 0.06f, 0.42f));
                Piece(cube, body, new Vector3(0, 0.12f, 0), new Vector3(0.3f, 0.18f, 0.36f));
                Piece(cyl, dark, new Vector3(0, 0.14f, 0.4f), new Vector3(0.1f, 0.3f, 0.1f), new Vector3(90, 0, 0));
                break;
        }
        root.AddComponent<QXRobotPart>();
    }
}
