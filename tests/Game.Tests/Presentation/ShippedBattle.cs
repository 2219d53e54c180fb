using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Fixtures;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.Screens.Battle;
using Our.Game.Screens.Selections;

namespace Our.Tests.Presentation;

/// <summary>
/// The shipped game of a returning player, headless, from its title into the selections and on into a battle
/// (the selected map, or one the caller owns and selects first, as a player does on the arena page).
/// </summary>
internal sealed class ShippedBattle : IDisposable
{
    public readonly HeadlessHost Host;
    private readonly string _folder = ReturningPlayer.CreateFolder();

    public ShippedBattle()
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.05f, DataFolder = _folder });
    }

    public void Dispose()
    {
        Host.Dispose();
        ReturningPlayer.DeleteFolder(_folder);
    }

    /// <summary>Whether a source of the audio service is playing the sound <paramref name="name"/> now.</summary>
    public static bool Playing(string name) =>
        AudioController.Get()!.SceneObject.GetComponentsInChildren<AudioSourceController>().Any(s => s.IsPlaying && s.Source?.Clip?.Name == name);

    /// <summary>Title, START, and the play page of the selections.</summary>
    public void IntoSelections()
    {
        GameContent.InstallAndLoadStartScene();
        Host.Step(2);
        QXStartScreen.Get()!.OnStartButtonClicked();
        Assert.True(Host.RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && QXPlayScreen.Get() is { _ScreenOpened: true }, 10f),
            "the selections did not come up");
    }

    /// <summary>PLAY on the selected map (or on <paramref name="arenaID"/>'s map <paramref name="mapIndex"/>) until the versus countdown is over.</summary>
    public void IntoBattle(string? arenaID = null, int mapIndex = 0)
    {
        IntoSelections();
        if (arenaID is not null)
        {
            var player = GameController.GetPlayerData();
            player.AddOwnedArena(arenaID);
            player.SetSelectedArenaID(arenaID, mapIndex);
        }
        QXPlayScreen.Get()!.OnPlayButtonClicked();
        Assert.True(Host.RunUntil(() => QXSceneControllerCombat.LocalPlayer is not null && QXVersusScreen.Get()?.IsOpened() == false, 30f),
            "the battle did not start: " + string.Join("\n", Host.LogCapture.Texts(LogLevel.Error)));
    }
}
