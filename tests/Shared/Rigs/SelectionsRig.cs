using Our.Content;
using Our.Content.Scenes;
using Our.Engine;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Screens.Selections;
using Our.Game.UI.Scrolling;

namespace Our.Fixtures;

/// <summary>The shipped game of a returning player from its title into the selections scene, headless.</summary>
internal sealed class SelectionsRig : IDisposable
{
    public readonly HeadlessHost Host;
    private readonly string _folder;

    public SelectionsRig(bool enterSelections = true, string? unfinishedTutorial = null)
    {
        _folder = ReturningPlayer.CreateFolder(unfinishedTutorial);
        Host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.05f, DataFolder = _folder });
        GameContent.InstallAndLoadStartScene();
        Host.Step(2);
        if (!enterSelections) return;
        QXStartScreen.Get()!.OnStartButtonClicked();
        if (!Host.RunUntil(() => App.ActiveSceneName == SelectionsScene.SceneName && QXPlayScreen.Get() is { _ScreenOpened: true }, 10f))
        {
            var errors = string.Join("\n", Errors);
            Dispose();
            throw new InvalidOperationException("the selections scene did not come up:\n" + errors);
        }
        Host.Step(2);
    }

    public void Dispose()
    {
        Host.Dispose();
        ReturningPlayer.DeleteFolder(_folder);
    }

    public PlayerData Player => GameController.GetPlayerData();

    public UIDragPagedHorizontalScroll Strip => QXMainSelectionsScreen.Get()!.GetPagedScroll()!;

    public IEnumerable<string> Errors => Host.LogLines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    /// <summary>The line the desktop cloud stand-in logs while nobody is signed in: the cloud sign-in's to remove.</summary>
    public const string NotSignedInLine = "DummyCloudProviderClient: User is not signed in to Cloud!";

    /// <summary>Every warning and error but the cloud stand-in's.</summary>
    public IEnumerable<string> Faults => Host.LogLines
        .Where(l => l.Level >= LogLevel.Warning && !l.Text.Contains(NotSignedInLine, StringComparison.Ordinal)).Select(l => l.Text);

    public int Count(string text) => Host.LogLines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    private static int _counter;

    /// <summary>What <paramref name="build"/> authors under a template root, copied live (its registries filled as authored).</summary>
    public static T Authored<T>(Func<SceneObject, T> build) where T : Component
    {
        var path = "Tests/selections_" + (++_counter);
        Resources.RegisterTemplate(path, root => build(root));
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>(path)!);
        return copy.GetComponentInChildren<T>(includeInactive: true)!;
    }

    /// <summary>Opens the settings dialog from the play page's button and waits until it is open.</summary>
    public QXSettingsScreen OpenSettings()
    {
        QXPlayScreen.Get()!.OnSettingsButtonClicked();
        var dialog = QXSettingsScreen.Get()!;
        Host.RunUntil(() => dialog._ScreenOpened, 3f);
        Host.Step();
        return dialog;
    }
}
