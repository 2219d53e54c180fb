/*
 * Builds a playable selections scene without a display, so that tests can call the page screens
 * directly and read what they show. The constructor must keep its order: data folders and the
 * caller's changes come before the model boots, the save is loaded next, and input, event system
 * and controller exist before the scene is built. The registered callback creates the UI and fills
 * the screen fields, which stay null until the scene has been loaded. The model fixture owns the
 * host, so disposing the rig comes down to disposing that fixture.
 */
using System.Numerics;
using Our.Content.Screens.Selections;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.Input;
using Our.Engine.UI;
using Our.Tests.Model;
using Our.Game.Battlefield;
using Our.Game.Model;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.Scrolling;
using Our.Fixtures;

namespace Our.Tests.Screens.Selections;

/// <summary>
/// The small model (arena_a owned with chassis, psu, gun and gun2; arena_b free with three maps; arena_paid for 30
/// chips), a selections controller with the local player's 21 blueprints, a main selections screen whose paged strip
/// holds the pages, the effects layer, and the authored deck, upgrade, arena and shop pages with the upgrade
/// sub-screen, loaded as a scene.
/// </summary>
internal sealed class SelectionPagesRig : IDisposable
{
    /// <summary>
    /// Shared by all rigs of the test run and raised before use, so the first scene is
    /// selection_pages_1, the next selection_pages_2, and no rig registers a name that an earlier
    /// one took.
    /// </summary>
    private static int _scenes;

    public readonly ModelFixture Model = new();
    public readonly ScriptedInputSource Input;
    public readonly QXSceneControllerSelections Selections;
    public QXMainSelectionsScreen Main = null!;
    public UIDragPagedHorizontalScroll Strip = null!;
    public QXSelectionsEffectsScreen Effects = null!;
    public QXBPSelectionScreen Deck = null!;
    public QXComponentUpgradeScreen Upgrades = null!;
    public QXComponentUpgradeSubScreen Sub = null!;
    public QXArenaSelectionScreen Arenas = null!;
    public QXShopScreen Shop = null!;
    /// <summary>
    /// Stays at -1 until the build callback has run its check, so a check that never ran cannot
    /// pass for a count of zero.
    /// </summary>
    public int MissingIds = -1;

    public SelectionPagesRig(Action<ModelFixture>? configure = null)
    {
        // Probes both places where the data may have been copied and adds only a folder that
        // really holds GameData.json; when neither does, nothing is added and nothing is thrown
        // here.
        foreach (var folder in new[] { Path.Combine(AppContext.BaseDirectory, "Content", "data"), Path.Combine(AppContext.BaseDirectory, "data") })
            if (File.Exists(Path.Combine(folder, "GameData.json"))) Host.Runtime.Resources.AddDataFolder(folder);
        configure?.Invoke(Model);
        Model.Boot();
        Model.Player.LoadData();
        Input = new ScriptedInputSource().Install();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        Selections = new SceneObject("_SceneController").AddComponent<QXSceneControllerSelections>();
        Host.Step();

        var name = "selection_pages_" + (++_scenes);
        SceneManager.Register(name, scene =>
        {
            var canvas = UiKit.OverlayCanvas("UIRoot");
            canvas.SceneObject.AddComponent<SceneFlowUIRoot>();
            var main = UiKit.Stretch("main_selections", canvas.Transform);
            Main = main.SceneObject.AddComponent<QXMainSelectionsScreen>();
            Main._EnabledOnStart = true;
            var background = UiKit.Background(main);
            // The strip is four pages of 1080 wide, 4320 in all, and must agree with _NumPages and
            // with the quarter-wide anchors of the pages.
            var strip = UiKit.Rect("strip", main, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(4 * 1080f, 0f));
            Strip = strip.SceneObject.AddComponent<UIDragPagedHorizontalScroll>();
            Strip._NumPages = 4;
            var pages = new List<CanvasGroup>();
            QXShopScreen shop = null!;
            QXArenaSelectionScreen arenas = null!;
            QXBPSelectionScreen deck = null!;
            QXComponentUpgradeScreen upgrades = null!;
            for (var page = 0; page < 4; page++)
            {
                // Page 2, for example, is anchored from 0.5 to 0.75 of the strip's width; the zero
                // offsets make it fill exactly that quarter.
                var rt = UiKit.Rect("page_" + page, strip, new Vector2(page * 0.25f, 0f), new Vector2((page + 1) * 0.25f, 1f), Vector2.Zero, Vector2.Zero);
                pages.Add(rt.SceneObject.AddComponent<CanvasGroup>());
                switch (page)
                {
                    case 0: shop = ShopPage.Build(rt); break;
                    case 1: arenas = ArenaPage.Build(rt, Model.Missions); break;
                    case 2: deck = DeckPage.Build(rt); break;
                    default: upgrades = UpgradePage.Build(rt); break;
                }
            }
            (Shop, Arenas, Deck, Upgrades) = (shop, arenas, deck, upgrades);
            Our.Content.RegistryBuilder.For(main.SceneObject)
                .Add("background", background)
                .Add("main_paged_scroll", Strip)
                .Add("page_view", pages.ToArray());
            Sub = UpgradePage.BuildSubScreens(canvas.Transform);
            Effects = ShellScreens.Effects(canvas.Transform);
            // Runs last in the callback, because the check can only see the pages, sub-screens and
            // effects layer once they have been built.
            MissingIds = Our.Content.RequiredIdCheck.CheckScene(scene);
        });
        SceneManager.LoadScene(name, LoadSceneMode.Additive);
        Host.Step(3);
    }

    public HeadlessHost Host => Model.Host;

    public PlayerData Data => Model.Player;

    public List<QXRobotBlueprint> Blueprints => Selections.RobotBlueprints!;

    /// <summary>
    /// Searches inactive panels as well, and First throws when no panel carries the ID, so a wrong
    /// ID fails the test at once.
    /// </summary>
    public QXArenaPurchaseScreen Panel(string arenaID) =>
        Arenas.SceneObject.GetComponentsInChildren<QXArenaPurchaseScreen>(true).First(p => p._ArenaID == arenaID);

    public bool Logged(LogLevel level, string text) => Host.LogCapture.Contains(level, text);

    public void Dispose() => Model.Dispose();

    /// <summary>Advances the model's clock and the frames by <paramref name="seconds"/>.</summary>
    public void Wait(float seconds)
    {
        // The clock jumps by the whole span before the first frame runs, so a frame that reads the
        // model's time already sees the end of the wait.
        Model.Now = Model.Now.AddSeconds(seconds);
        Host.RunFor(seconds);
    }
}
