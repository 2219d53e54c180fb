using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Game.Core.Save;
using Our.Game.Model;
using Our.Game.Screens.FlowActions;
using Our.Game.Screens.Platform;

namespace Our.Fixtures;

/// <summary>
/// The data folder of a player who has accepted the terms and finished every tutorial, written through the game's
/// own save path (the persistent managers of the start scene, without its flows) by a short headless run, so a game
/// started on it goes from the title into the selections as a returning player's does. The player has seen the daily
/// help a moment ago, so it does not cover the selections.
/// </summary>
internal static class ReturningPlayer
{
    public static readonly string[] TutorialIDs =
        [TutorialFlows.BattleTutorialID, TutorialFlows.SelectionsTutorialID, TutorialFlows.EditorTutorialID];

    /// <summary>
    /// The folder; <paramref name="unfinished"/> names a tutorial left to play, <paramref name="progress"/> adds to the
    /// player's progress after the tutorials.
    /// </summary>
    public static string CreateFolder(string? unfinished = null, bool helpSeen = true, Action<PlayerData>? progress = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "our-returning-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = folder });
        GameContent.Install();
        SceneManager.Register("returning_player_managers", _ => StartScene.BuildPersistentObject());
        SceneManager.LoadScene("returning_player_managers");
        host.Step(2);
        GameSaveController.Get()!.SetString(TermsOfServiceScreen.TOS_SaveString, TermsOfServiceScreen.AcceptedValue);
        foreach (var id in TutorialIDs.Where(id => id != unfinished)) GameController.GetPlayerData().SaveTutorialFinished(id);
        if (helpSeen)
            GameSaveController.Get()!.SetString(SceneFlowActionOpenScreen.HelpSaveKey,
                DateTime.UtcNow.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        progress?.Invoke(GameController.GetPlayerData());
        host.Step(2);
        return folder;
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
