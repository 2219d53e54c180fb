/*
 * Builds a throwaway scene with the shop, arena, deck and upgrade pages over an empty temporary
 * data folder, then drives it with scripted mouse input and checks the upgrade flow. Boot must run
 * first, since it creates the window, the save store and the page list that the other helpers use.
 * ShowPage then chooses the visible page, Click feeds pointer states frame by frame, and Frames
 * advances the game so that screens can react before an assertion or a screenshot. Dispose undoes
 * the process-wide overrides and removes the folder.
 */
using System.Numerics;
using Our.Content;
using Our.Content.Screens.Selections;
using Our.Content.UI;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Screens.Selections;
using Our.Game.UI;
using Our.Game.UI.InputModules;
using Our.Game.UI.Scrolling;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// The shop, arena, deck and upgrade pages side by side in a paged strip over a fresh save, each photographed, then
/// the upgrade sub-screen reached by clicking a part tile and an upgrade started by clicking its button.
/// </summary>
public sealed class SelectionPagesWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Null until Boot assigns it, so Dispose uses null-conditional calls and also works when Boot
    /// failed early.
    /// </summary>
    private RaylibHost? _host;
    private UiRenderer? _ui;
    private readonly ScriptedInputSource _input = new();
    /// <summary>
    /// The random suffix gives each test instance its own folder, so no save left by another run
    /// can be picked up.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "our-pages-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The renderer is attached to the host, so it goes first. The preferences store is closed
        // before the folder holding its file is deleted.
        _ui?.Dispose();
        _host?.Dispose();
        Prefs.Close();
        PersistentData.Override(null);
        // A folder that is missing or still locked raises an IOException, which is ignored so that
        // cleanup does not fail the test.
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Filled by the scene builder in Boot in page order, so the list index is the page number: 0
    /// shop, 1 arenas, 2 deck, 3 upgrades.
    /// </summary>
    private readonly List<SceneObject> _pages = new();

    /// <summary>Shows page <paramref name="page"/> alone (the strip itself is the selections shell's).</summary>
    private void ShowPage(int page)
    {
        for (var i = 0; i < _pages.Count; i++) _pages[i].SetActive(i == page);
    }

    private UIDragPagedHorizontalScroll Boot()
    {
        Directory.CreateDirectory(_data);
        // The data folder and preferences are set up before the scene loads, so the managers
        // created there start from the empty folder.
        PersistentData.Override(_data);
        Prefs.Open(Path.Combine(_data, PreferencesStore.DefaultFileName));
        // The fixed step makes frame counts stand for game time whatever the machine's speed: 30
        // frames are half a second.
        _host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, FixedFrameSeconds = 1f / 60f, CapFrameRate = false, Resizable = false });
        _ui = UiRenderer.Attach(_host);
        _input.Install();
        GameContent.Install();

        UIDragPagedHorizontalScroll? strip = null;
        // The callback assigns the captured strip variable, so strip has a value only once the
        // registered scene has been built.
        var index = SceneManager.Register("selection_pages_sample", scene =>
        {
            var managers = new SceneObject("_App");
            managers.AddComponent<App>();
            managers.AddComponent<GameController>();
            managers.AddComponent<GameSaveController>()._UseOfflineSave = true;
            managers.AddComponent<GameTime>();
            managers.AddComponent<LocalizationController>();
            new SceneObject("_SceneController").AddComponent<QXSceneControllerSelections>();
            var es = new SceneObject("EventSystem");
            es.AddComponent<Our.Engine.EventSystems.EventSystem>();
            es.AddComponent<TouchInputModule>().forceModuleActive = true;
            var ui = UiKit.OverlayCanvas("UIRoot");
            ui.SceneObject.AddComponent<SceneFlowUIRoot>();
            UiKit.Background(ui.Transform);
            var main = UiKit.Stretch("main_selections", ui.Transform);
            var mainScreen = main.SceneObject.AddComponent<QXMainSelectionsScreen>();
            var stripRt = UiKit.Stretch("strip", main);
            strip = stripRt.SceneObject.AddComponent<UIDragPagedHorizontalScroll>();
            // One page, although four are built: they all sit under the same strip and ShowPage
            // activates one at a time instead of scrolling.
            strip._NumPages = 1;
            mainScreen._PagedScroll = strip;
            for (var page = 0; page < 4; page++)
            {
                var rt = UiKit.Stretch("page_" + page, stripRt);
                _pages.Add(rt.SceneObject);
                // The builders' results are discarded. The cast to object gives the switch arms a
                // common type.
                _ = page switch
                {
                    0 => (object)ShopPage.Build(rt),
                    1 => ArenaPage.Build(rt),
                    2 => DeckPage.Build(rt),
                    _ => UpgradePage.Build(rt),
                };
            }
            // Parented to the UI root and not to a page, so deactivating a page in ShowPage does
            // not hide an open sub-screen.
            UpgradePage.BuildSubScreens(ui.Transform);
        });
        SceneManager.LoadScene(index);
        Frames(5);
        return strip!;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _host!.RunOneFrame();
    }

    /// <summary>The screen point at the centre of a UI element (the overlay canvas's world space is the window's pixels).</summary>
    private static Vector2 Centre(Component c)
    {
        // Corners 0 and 2 are diagonal opposites, so their average is the centre: (100, 200) and
        // (300, 260) give (200, 230).
        var corners = ((RectTransform)c.Transform).GetWorldCorners();
        return new Vector2(corners[0].X + corners[2].X, corners[0].Y + corners[2].Y) * 0.5f;
    }

    private void Click(Vector2 at)
    {
        // Move, press and release each get a frame of their own, so the button's change is seen as
        // two separate steps. Three more frames let the click take effect, six in total.
        foreach (var frame in new[] { new InputFrame().Mouse(at.X, at.Y), new InputFrame().Mouse(at.X, at.Y, left: true), new InputFrame().Mouse(at.X, at.Y) })
        {
            _input.Enqueue(frame);
            Frames(1);
        }
        Frames(3);
    }

    private void Shot(string name) => output.WriteLine("screenshot: " + Shots.Save(_host!, name));

    [WindowFact]
    public void Every_page_shows_the_fresh_save_and_a_part_tile_opens_its_upgrade()
    {
        var strip = Boot();
        string[] names = ["selections-shop", "selections-arenas", "selections-deck", "selections-upgrades"];
        for (var page = 0; page < 4; page++)
        {
            ShowPage(page);
            Frames(40);
            Shot(names[page]);
        }

        // Further down each list: the arenas still to get, and the shop's materials.
        ShowPage(1);
        Frames(5);
        var arenaList = (RectTransform)QXArenaSelectionScreen.Get()!.SceneObject.GetComponentInChildren<QXArenaSelectionScrollSizeOptimized>()!.Transform;
        // Moves the list by two panels with their gaps and keeps its horizontal position.
        arenaList.AnchoredPosition = new Vector2(arenaList.AnchoredPosition.X, 2 * (ArenaPage.PanelHeight + ArenaPage.PanelGap));
        Frames(30);
        Shot("selections-arenas-to-get");
        ShowPage(0);
        Frames(5);
        QXShopScreen.Get()!.GoToMaterialsShop();
        Frames(30);
        Shot("selections-shop-materials");

        // A reserve card selected: its widget over it.
        ShowPage(2);
        Frames(30);
        var deck = QXBPSelectionScreen.Get()!;
        Click(Centre(deck._BlueprintButtons[0]));
        Frames(20);
        Assert.Equal(1f, deck._ButtonWidgetRootSmall!.Transitions[0].DesiredTransitionPosition);
        Shot("selections-deck-selected");

        ShowPage(3);
        Frames(30);
        var list = QXComponentUpgradeScreen.Get()!;
        Assert.NotEmpty(list._ComponentButtons);
        Click(Centre(list._ComponentButtons[0]));
        Frames(30);
        var sub = QXComponentUpgradeSubScreen.Get()!;
        Assert.True(sub.IsOpened());
        Assert.Equal(QXComponentUpgradeSubScreen.EComponentUpgradeSubScreenState.StartUpgrade, sub.UpgradeScreenState);
        Shot("selections-upgrade-start");

        var data = GameController.GetPlayerData();
        // Read before the grant, so the later check covers both the added 5000 and the price of
        // 30: a start of 200 would end at 5170.
        var resourcesBefore = data.Resources;
        data.AddResources(5000);
        // Buttons are found by the name of the method they invoke, and nameof makes a rename of
        // that method carry over here.
        var upgrade = sub.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b._OnPressInvokeFunction == nameof(QXComponentUpgradeSubScreen.OnUpgradeButtonClicked));
        Click(Centre(upgrade));
        Frames(30);
        // A first level takes under two seconds, so the upgrade is ready to collect at once.
        Assert.Equal(QXComponentUpgradeSubScreen.EComponentUpgradeSubScreenState.CollectUpgrade, sub.UpgradeScreenState);
        Assert.Equal(resourcesBefore + 5000 - 30, data.Resources);
        Shot("selections-upgrade-collect");
        var collect = sub.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b._OnPressInvokeFunction == nameof(QXComponentUpgradeSubScreen.OnCollectButtonClicked));
        Click(Centre(collect));
        Frames(30);
        Assert.Equal(2, data.GetOwnedRobotComponentLevel(list._ComponentButtons[0].RobotPartData!.PartID));

        // A high level runs for a while: the wait panel with its timer and the chips price.
        var id = list._ComponentButtons[0].RobotPartData!.PartID;
        // Overwrites the owned record with level 20 directly in the player data. PrepareScreen is
        // then called so that the open sub-screen is set up again from the changed record before
        // the next click.
        data._OwnedRobotComponents[id] = new PlayerData.OwnedRobotComponentInfo(id, 20, 0, false);
        sub.PrepareScreen();
        Frames(20);
        // The button found earlier is reused, but its centre is computed again in case the layout
        // has moved it.
        Click(Centre(upgrade));
        Frames(30);
        Assert.Equal(QXComponentUpgradeSubScreen.EComponentUpgradeSubScreenState.Upgrading, sub.UpgradeScreenState);
        Shot("selections-upgrade-running");

        var back = sub.SceneObject.GetComponentsInChildren<UIOurButton>().First(b => b._OnPressInvokeFunction == nameof(QXComponentUpgradeSubScreen.OnBackButtonClicked));
        Click(Centre(back));
        Frames(30);
        Shot("selections-upgrades-after");
    }
}
