/*
 * Runs the start menu as a single-instance screen: creation claims the instance, OnBegin wires the
 * buttons to their handlers, and destruction unwires them and gives the instance up. Gallery picks
 * arrive as a path, are looked up in the platform's library and end in the clip overload of
 * OnVideoSelected, which names the source and enables play. Pressing play only disables its own
 * button here, so the two handlers together form a latch that a new clip reopens. The other
 * handlers pass the request on to another screen, the platform, the app or the loading screen, and
 * mostly do nothing when that target is missing.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Platform;
using Our.Game.UI;
using Our.Game.UI.Screens;

namespace Our.Video;

/// <summary>
/// The video player's start menu: viewing-mode buttons (exactly one selected), the source (the video last picked
/// in the gallery, the picker or the address input), play, help, the device's video picker, address input, quit,
/// and two scene loaders for authored bindings. Play takes no second press until a video is picked again.
/// </summary>
public class DeviceSelectionScreen : UIScreen
{
    public new const string TAG = "DeviceSelectionScreen: ";
    public const string SourcePrefix = "SOURCE: ";
    /// <summary>
    /// Evaluates to "SOURCE: NONE", the label shown until a clip is chosen.
    /// </summary>
    public const string NoSourceText = SourcePrefix + "NONE";
    public const string VR3DSceneName = "main";
    public const string Static3DSceneName = "main_room";

    /// <summary>
    /// Bind ties each ID to the field that the code works with; the mode ID feeds a list, the
    /// others a single field. No method here assigns those fields, so the handlers test the single
    /// ones for null.
    /// </summary>
    [RequiredComponentID(typeof(UISelectableButton), Bind = nameof(_ModeButtons))] public string _ButtonModeID = "button_mode";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonPlay))] public string _ButtonPlayID = "button_play";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonOptions))] public string _ButtonOptionsID = "button_options";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonGallery))] public string _ButtonGalleryID = "button_gallery";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonUrl))] public string _ButtonUrlID = "button_url";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonQuit))] public string _ButtonQuitID = "button_quit";
    [RequiredComponentID(typeof(Text), Bind = nameof(_SourceUrl))] public string _SourceUrlID = "source_url";

    [NonCopied] public List<UISelectableButton> _ModeButtons = new();
    [NonCopied] public Button? _ButtonPlay, _ButtonOptions, _ButtonGallery, _ButtonUrl, _ButtonQuit;
    [NonCopied] public Text? _SourceUrl;

    public static DeviceSelectionScreen? Get() => SingleInstance<DeviceSelectionScreen>.Get();

    protected override void OnCreate()
    {
        // A refused claim returns before the base setup, so a duplicate never gets that far;
        // OnDestroyed has the matching test.
        if (!SingleInstance<DeviceSelectionScreen>.Claim(this, DuplicateRule.DestroysItself(TAG, LogLevel.Error))) return;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        _ButtonPlay?.OnClick.AddListener(OnPlayClicked);
        _ButtonOptions?.OnClick.AddListener(OnOptionsClicked);
        _ButtonGallery?.OnClick.AddListener(OnGalleryClicked);
        _ButtonUrl?.OnClick.AddListener(OnUrlClicked);
        _ButtonQuit?.OnClick.AddListener(OnQuitClicked);
        foreach (var b in _ModeButtons)
        {
            // Clears the button's state before subscribing, so the menu begins with each mode
            // deselected.
            b.SetActiveState(false);
            b._OnClick += OnModeClicked;
        }
        if (_SourceUrl is not null) _SourceUrl.Value = NoSourceText;
        base.OnBegin();
    }

    protected override void OnDestroyed()
    {
        // An object that does not hold the instance skips the whole teardown, leaving the real
        // holder's claim untouched.
        if (!SingleInstance<DeviceSelectionScreen>.Holds(this)) return;
        base.OnDestroyed();
        // Children may already be destroyed at this point, hence the IsAlive tests.
        // RemoveAllListeners also drops listeners added by other code, whereas the mode buttons
        // lose only this screen's handler.
        foreach (var b in new[] { _ButtonPlay, _ButtonOptions, _ButtonGallery, _ButtonUrl, _ButtonQuit })
            if (IsAlive(b)) b.OnClick.RemoveAllListeners();
        foreach (var b in _ModeButtons)
            if (IsAlive(b)) b._OnClick -= OnModeClicked;
        SingleInstance<DeviceSelectionScreen>.Release(this);
    }

    /// <summary>Keeps <paramref name="b"/> selected and deselects every other mode button.</summary>
    public void OnModeClicked(UISelectableButton b)
    {
        // Never activates the clicked button, so that button must set its own state.
        foreach (var other in _ModeButtons)
            if (other != b) other.SetActiveState(false);
    }

    public void OnPlayClicked()
    {
        if (_ButtonPlay is not null) _ButtonPlay.Interactable = false;
    }

    public void OnOptionsClicked() => HelpScreen.Get()?.OpenScreen();

    public void OnGalleryClicked() => PlatformController.Get()?.OpenGalleryVideoPicker(OnVideoSelected);

    public void OnUrlClicked()
    {
        var platform = PlatformController.Get();
        // Fills the cache only while it is empty; once it has entries, later clicks go straight to
        // the address screen.
        if (platform is not null && platform.GetCachedLocalVideoMedia().Count == 0) platform.TryCacheAllVideoMedia();
        UrlInputScreen.Get()?.OpenScreen();
    }

    public void OnQuitClicked() => App.Get()?.Quit();

    /// <summary>The picker's answer: a video of the library becomes the source.</summary>
    public void OnVideoSelected(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        // A path the library does not know leaves both the label and the play button as they were.
        if (PlatformController.Get()?.GetVideoClipInfoFromLibrary(path) is { } clip) OnVideoSelected(clip);
    }

    /// <summary>A video picked in the gallery, the picker or as a web address: the menu names it and can play it.</summary>
    public void OnVideoSelected(VideoClipInfo clip)
    {
        if (clip is null) return;
        // A clip named "a.mp4" shows "SOURCE: a.mp4"; without a file name, the name is taken from
        // its address.
        var name = string.IsNullOrEmpty(clip._FileName) ? GUIUtils.GetFilenameFromUrl(clip._Url) : clip._FileName;
        if (_SourceUrl is not null) _SourceUrl.Value = SourcePrefix + name;
        if (_ButtonPlay is not null) _ButtonPlay.Interactable = true;
    }

    public void LoadVR3DScene() => LoadSceneBehindLoadingScreen(VR3DSceneName);

    public void LoadStatic3DScene() => LoadSceneBehindLoadingScreen(Static3DSceneName);

    private void LoadSceneBehindLoadingScreen(string sceneName)
    {
        // Comes before the loading screen check, so it takes effect even when the load is then
        // abandoned.
        CancelInvoke();
        var loading = LoadingScreen.Get();
        if (loading is null)
        {
            Debug.LogError(TAG + "No loading screen to load " + sceneName);
            return;
        }
        loading.LoadScene(sceneName);
    }
}
