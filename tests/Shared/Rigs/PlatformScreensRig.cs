using Our.Content;
using Our.Engine;
using Our.Engine.Platform;
using Our.Engine.UI;
using Our.Game.Core.Save;
using Our.Game.Screens.Platform;
using Our.Game.UI;

namespace Our.Fixtures;

/// <summary>
/// A headless host with a game save, a browser opener that records instead of starting a process, and builders for
/// the terms, privacy and Android-notice screens as authored content. Each screen's buttons are game buttons that
/// call the screen's handlers by name, as the content binds them.
/// </summary>
internal sealed class PlatformScreensRig : IDisposable
{
    public const string TosUrl = "https://example.com/terms";
    public const string PrivacyUrl = "https://example.com/privacy";

    private static int _counter;

    public PlatformScreensRig(bool withSave = true, Action<GameSaveController>? configureSave = null)
    {
        Host = new HeadlessHost();
        WebBrowser.ProcessStarter = Browser;
        if (withSave) Save = Our.Fixtures.SaveHost.AddStore(configureSave);
    }

    public HeadlessHost Host { get; }
    public GameSaveController? Save { get; }
    public RecordingStarter Browser { get; } = new();

    public sealed class RecordingStarter : IProcessStarter
    {
        public readonly List<string> Opened = new();

        public void Start(string fileName, IReadOnlyList<string> arguments) => Opened.AddRange(arguments);
    }

    public static SceneObject Spawn(string name, Action<SceneObject> build)
    {
        var path = "Tests/platform_screen_" + (++_counter);
        Resources.RegisterTemplate(path, root =>
        {
            root.Name = name;
            build(root);
        });
        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>(path)!);
        copy.Name = name;
        return copy;
    }

    private static RectTransform Rect(SceneObject parent, string name)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Transform.SetParent(parent.Transform, false);
        return (RectTransform)o.Transform;
    }

    private static void AddContent(SceneObject screen) =>
        Rect(screen, "content").SceneObject.AddComponent<UIScreenContent>();

    /// <summary>A game button under the screen that calls <paramref name="handler"/> on it by name.</summary>
    private static void AddNamedButton(SceneObject screen, string name, string handler) =>
        Rect(screen, name).SceneObject.AddComponent<UIOurButton>()._OnPressInvokeFunction = handler;

    public static UIOurButton ButtonOf(UIScreen screen, string name) =>
        screen.GetComponentsInChildren<UIOurButton>(includeInactive: true).Single(b => b.SceneObject.Name == name);

    public static TermsOfServiceScreen Terms(string name = "terms", string url = TosUrl) =>
        Spawn(name, o =>
        {
            o.AddComponent<TermsOfServiceScreen>()._TOS_Url = url;
            AddContent(o);
            AddNamedButton(o, "tos", nameof(TermsOfServiceScreen.OnTOSButtonClicked));
            AddNamedButton(o, "accept", nameof(TermsOfServiceScreen.OnAcceptButtonClicked));
            AddNamedButton(o, "privacy", nameof(TermsOfServiceScreen.OnPrivacyButtonClicked));
        }).GetComponent<TermsOfServiceScreen>()!;

    public static PrivacySettingsScreen Privacy(string name = "privacy", string url = PrivacyUrl) =>
        Spawn(name, o =>
        {
            o.AddComponent<PrivacySettingsScreen>()._ProviderPrivacyUrl = url;
            AddContent(o);
            AddNamedButton(o, "provider", nameof(PrivacySettingsScreen.OnProviderPrivacyClicked));
            AddNamedButton(o, "ok", nameof(PrivacySettingsScreen.OnOKButtonClicked));
        }).GetComponent<PrivacySettingsScreen>()!;

    public static NougatWarningScreen Nougat(string name = "nougat") =>
        Spawn(name, o =>
        {
            o.AddComponent<NougatWarningScreen>();
            AddContent(o);
            var ok = Rect(o, "ok").SceneObject.AddComponent<Button>();
            RegistryBuilder.For(o).Add("button_ok", ok);
        }).GetComponent<NougatWarningScreen>()!;

    /// <summary>Clicks the named game button of <paramref name="screen"/> and runs the frame of its delayed call.</summary>
    public void Click(UIScreen screen, string button)
    {
        ButtonOf(screen, button).OnButtonClicked();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
