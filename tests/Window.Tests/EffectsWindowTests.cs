/*
 * Plays the shipped game in a window from its title onwards, with the driver, data folder and
 * screenshots that the base class provides. WithProgress prepares a player in a separate headless
 * run over the same data folder, so it has to finish before Open starts the windowed game. From
 * there each test clicks its way to a screen and waits with RunUntil for a condition, failing with
 * a message when the limit passes. Where the mouse can't bring an event about in reasonable time,
 * the battle test calls the game objects directly.
 */
using System.Reflection;
using Our.Content;
using Our.Content.Audio;
using Our.Content.Scenes;
using Our.Content.Screens;
using Our.Content.Screens.Selections;
using Our.Engine;
using Our.Engine.Input;
using Our.Engine.Platform;
using Our.Engine.Raylib;
using Our.Engine.UI;
using Our.Fixtures;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Presentation;
using Our.Game.Screens;
using Our.Game.Screens.Battle;
using Our.Game.Screens.FlowActions;
using Our.Game.Screens.Platform;
using Our.Game.Screens.Selections;
using Our.Game.UI.InputModules;
using Our.Game.UI.Texts;
using Xunit.Abstractions;

namespace Our.Window.Tests;

/// <summary>
/// The game's sounds and effects reached with the mouse: the title with its version, the click of START, the
/// menu and battle music, the typed briefing, the energized heart of the Keep with its +1 sign, the tier stamp of
/// the result screen, and the Android notice of the title closed by its OK button.
/// </summary>
public sealed class EffectsWindowTests(ITestOutputHelper output) : ShippedGameWindowTest(output)
{
    /// <summary>Changes the returning player's progress through the game's own save path, in a short headless run.</summary>
    private void WithProgress(Action<PlayerData> change)
    {
        // Disposed when the method returns, so the headless game is gone before a window opens on
        // the same folder.
        using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = Data });
        GameContent.Install();
        SceneManager.Register("progress_managers", _ => StartScene.BuildPersistentObject());
        SceneManager.LoadScene("progress_managers");
        // The managers need to be up before their player data is changed, and they get two more
        // steps afterwards, before the host is disposed.
        host.Step(2);
        change(GameController.GetPlayerData());
        host.Step(2);
    }

    /// <summary>The citadel bought and its Keep selected.</summary>
    private void SelectTheKeep() => WithProgress(player =>
    {
        player.AddOwnedArena("arena_citadel");
        // The battle test depends on this choice: playing the selected map has to load
        // map_citadel_2.
        player.SetSelectedArenaID("arena_citadel", 1);
    });

    private void Open()
    {
        OpenTheGame();
    }

    /// <summary>
    /// Searches every audio source under the audio controller, as a sound may play on any of them.
    /// A missing source or clip gives null, which matches no sound name.
    /// </summary>
    private static bool Playing(string name) =>
        AudioController.Get()!.SceneObject.GetComponentsInChildren<AudioSourceController>().Any(s => s.IsPlaying && s.Source?.Clip?.Name == name);

    [WindowFact]
    public void A_Keep_battle_reached_with_the_mouse_clicks_plays_its_music_types_its_briefing_feeds_the_heart_and_stamps_the_tier()
    {
        SelectTheKeep();
        Open();
        // The property pattern is false for null, so the wait also covers the time before the
        // screen exists. The same form is used for the play page.
        Assert.True(_driver.RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true }, 300), "no title");
        _driver.Frames(30);
        Shot("fx-0-title-version");
        // Single makes the test fail as well when there is no version label or more than one.
        Assert.Equal("ver " + Application.Version, SceneObject.FindObjectsOfType<UIVersionNumber>().Single().GetComponent<Text>()!.text);

        // The click is short: it is heard as the release is handled.
        var clicked = false;
        var input = SceneObject.FindObjectsOfType<TouchInputModule>().Single();
        // The check runs inside the release event itself, and |= keeps an earlier hit if a later
        // release finds the sound finished.
        input._OnPointerUpEventProcessed += _ => clicked |= Playing(SoundNames.ClickCommon);
        _driver.Click(MouseDriver.ButtonNamed(QXStartScreen.Get()!, "start"), 0);
        Assert.True(clicked, "START did not click");
        Assert.True(_driver.RunUntil(() => QXPlayScreen.Get() is { _ScreenOpened: true }, 600), "no play page");
        Assert.Equal(SoundNames.MusicMenu, AudioController.Get()!.MusicSource!.Source!.Clip!.Name);
        _driver.Frames(20);
        _driver.PlaySelectedMap();
        Assert.Equal("map_citadel_2", App.ActiveSceneName);

        // The countdown runs faster; the briefing types itself once it is over.
        Time.TimeScale = 3f;
        // With no versus screen the left side is null, and null == false is false, so the wait
        // goes on until the screen exists and is closed. The local player must be there too.
        Assert.True(_driver.RunUntil(() => QXVersusScreen.Get()?.IsOpened() == false && QXSceneControllerCombat.LocalPlayer is not null, 900), "the versus countdown did not end");
        Time.TimeScale = 1f;
        UITextFlow? briefing = null;
        // The lambda stores the briefing it finds for the later checks. More than 24 characters
        // shows that the typing is well under way.
        Assert.True(_driver.RunUntil(() => (briefing = SceneObject.FindObjectsOfType<UITextFlow>().FirstOrDefault()) is not null
                                          && briefing.GetComponent<Text>()!.text.Length > 24, 240), "no briefing");
        Shot("fx-1-briefing");
        var music = AudioController.Get()!.MusicSource!.Source!.Clip!.Name;
        // Any track of the playlist is accepted, so the test does not depend on which one was
        // picked.
        Assert.Contains(music, CombatScene.MusicPlaylist);

        // The Keep's heart grants its holder energy: the sign pops up over it.
        var heart = SceneObject.FindObjectsOfType<QXGroundDefenseEnergized>().Single();
        // A destroyed engine object is still a non-null C# reference, so IsAlive has to be asked.
        // Waiting here keeps the briefing out of the picture of the sign.
        Assert.True(_driver.RunUntil(() => briefing is null || !EngineObject.IsAlive(briefing), 600), "the briefing stayed");
        // Called directly, so the test need not wait for the battle to energize the heart.
        heart.AddEnergy();
        var sign = heart._EnergyPlusUI!.SpawnedElement!.GetComponentInChildren<CanvasGroup>(includeInactive: true)!;
        Assert.True(_driver.RunUntil(() => sign.Alpha > 0.8f, 120), "the +1 sign did not show");
        var corners = ((RectTransform)sign.Transform).GetWorldCorners();
        Output.WriteLine($"sign at {corners[0]} .. {corners[2]}, active {sign.SceneObject.ActiveInHierarchy}");
        Shot("fx-2-energized-heart");

        // The player wins; the result screen stamps the tier over the robots.
        var combat = QXSceneControllerCombat.Get()!;
        // Naming the winner spares the test the fight; the game itself still has to end the battle
        // and open the result screen.
        combat._Winner = combat.GetLocalPlayer();
        Time.TimeScale = 3f;
        Assert.True(_driver.RunUntil(() => QXResultScreen.Get()?.IsOpened() == true, 1200), "no result screen");
        Time.TimeScale = 1f;
        // Collected once with the inactive ones included, because the stamp may not be showing
        // yet. The wait below then looks for the first that became active.
        var stamps = QXResultScreen.Get()!.SceneObject.GetComponentsInChildren<UITierTextEffect>(includeInactive: true);
        UITierTextEffect? stamp = null;
        // The assignment comes first in the && chain, so alpha and text are read from a stamp that
        // was found in the same pass.
        Assert.True(_driver.RunUntil(() => (stamp = stamps.FirstOrDefault(s => s.SceneObject.ActiveInHierarchy)) is not null
                                          && stamp._CanvasGroup!.Alpha >= 1f && stamp._TierText!.text == "SUCCESS", 300), "no tier stamp");
        _driver.Frames(20);
        Shot("fx-3-tier-stamp");
    }

    [WindowFact]
    public void Resources_bought_in_the_shop_with_a_click_fly_as_coins_into_the_overlays_counter()
    {
        // Saved before the game opens, so the player has something to spend in the shop.
        WithProgress(player => player.AddRareResources(500));
        Open();
        Assert.True(_driver.RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true }, 300), "no title");
        _driver.Frames(10);
        _driver.Click(MouseDriver.ButtonNamed(QXStartScreen.Get()!, "start"), 10);
        Assert.True(_driver.RunUntil(() => QXPlayScreen.Get() is { _ScreenOpened: true }, 600), "no play page");
        _driver.Frames(20);
        var overlay = QXSelectionsOverlayScreen.Get()!;
        // The enum value is the index, so the overlay's buttons have to stand in the order of
        // SelectionsPage.
        _driver.Click(overlay._PageSelectionButtons[(int)SelectionsPage.Shop], 40);
        var button = SceneObject.FindObjectsOfType<QXShopScreenButtonMaterials>().First();
        // Read just before the click; the assert after it needs a real increase, so a click that
        // buys nothing fails.
        var resources = GameController.GetPlayerData().Resources;
        _driver.Click(button, 0);
        Assert.True(GameController.GetPlayerData().Resources > resources, "nothing was bought");
        var effect = QXSelectionsEffectsScreen.Get()!._ResourcesEffect!;
        Assert.True(effect.SceneObject.ActiveInHierarchy, "no flight");
        _driver.Frames(20);
        Shot("fx-5-resource-flight");
        // Checks the particle system in use at this moment: a visible effect object alone would
        // not prove that coins are in flight.
        Assert.True(effect._Particles[effect._ParticleIndex].ParticleCount > 0);
    }

    /// <summary>A newer Android device standing in for the desktop this runs on.</summary>
    private sealed class NewerAndroid : DummyPlatformController
    {
        public override int GetRutimePlatform() => SceneFlowActionOpenScreen.AndroidPlatform;
        public override int GetOSVersion() => 26;
    }

    [WindowFact]
    public void On_a_newer_Android_the_title_shows_the_notice_and_its_OK_closes_it_with_a_click()
    {
        Open();
        Assert.True(_driver.RunUntil(() => QXStartScreen.Get() is { _ScreenOpened: true }, 300), "no title");
        // The check on the desktop comes first and shows that the notice depends on the platform,
        // not just on opening the title.
        Assert.False(NougatWarningScreen.Get()!.IsOpened(), "the notice opened on the desktop");

        var device = new SceneObject("newer_android").AddComponent<NewerAndroid>();
        device.Transform.SetParent(PlatformController.Get()!.Transform, false);
        // The field is private and found by its name as a string, so renaming it breaks this line
        // at run time and not at compile time.
        typeof(PlatformController).GetField("_CurrentClient", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(PlatformController.Get(), device);
        // Loads the start scene again so that the title opens with the new device in place.
        App.Get()!.LoadLevel(GameContent.StartSceneIndex);
        Assert.True(_driver.RunUntil(() => NougatWarningScreen.Get()?.IsOpened() == true, 300), "no notice on Android");
        _driver.Frames(40);
        Shot("fx-4-android-notice");

        _driver.Click(NougatWarningScreen.Get()!._ButtonOK!, 40);
        Assert.False(NougatWarningScreen.Get()!.IsOpened(), "OK did not close the notice");
    }
}
