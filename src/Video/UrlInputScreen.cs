using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Platform;
using Our.Game.UI;

namespace Our.Video;

/// <summary>The address input of the video player: sends a typed web address to the remote check and shows its answer.</summary>
public class UrlInputScreen : UIScreen
{
    public new const string TAG = "UrlInputScreen: ";
    public const string CheckingText = "Checking the address…";

    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonOK))] public string _ButtonOKID = "button_ok";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonCancel))] public string _ButtonCancelID = "button_cancel";
    [RequiredComponentID(typeof(InputField), Bind = nameof(_InputComp))] public string _InputCompID = "input_url";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_UrlCheck))] public string _UrlCheckID = "url_check";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_UrlCheckFailed))] public string _UrlCheckFailedID = "url_check_failed";

    [NonCopied] public Button? _ButtonOK, _ButtonCancel;
    [NonCopied] public InputField? _InputComp;
    [NonCopied] public Transform? _UrlCheck, _UrlCheckFailed;

    public static UrlInputScreen? Get() => SingleInstance<UrlInputScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<UrlInputScreen>.Claim(this, DuplicateRule.DestroysItself(TAG, LogLevel.Error))) return;
        _UrlCheck?.SceneObject.SetActive(false);
        _UrlCheckFailed?.SceneObject.SetActive(false);
    }

    protected override void OnBegin()
    {
        _ButtonOK?.OnClick.AddListener(OnOKClicked);
        _ButtonCancel?.OnClick.AddListener(OnCancelClicked);
        base.OnBegin();
    }

    protected override void OnDestroyed()
    {
        if (!SingleInstance<UrlInputScreen>.Holds(this)) return;
        base.OnDestroyed();
        if (IsAlive(_ButtonOK)) _ButtonOK.OnClick.RemoveAllListeners();
        if (IsAlive(_ButtonCancel)) _ButtonCancel.OnClick.RemoveAllListeners();
        SingleInstance<UrlInputScreen>.Release(this);
    }

    public void OnOKClicked()
    {
        _UrlCheck?.SceneObject.SetActive(true);
        _UrlCheckFailed?.SceneObject.SetActive(false);
        var platform = PlatformController.Get();
        if (platform is null) return;
        platform.IsInternetConnectionAvailable(true);
        platform.IsRemoteURLValid(_InputComp?.Text ?? "", OnUrlCheckCompleted);
    }

    /// <summary>
    /// The check's answer: the checking note goes; a found video becomes the start menu's source and, while the
    /// screen is still open, it closes for the menu; any other answer shows why in the failure note.
    /// </summary>
    public void OnUrlCheckCompleted(string url, int result)
    {
        if (!IsAlive(this)) return;
        _UrlCheck?.SceneObject.SetActive(false);
        if (result == PlatformController.UrlCheckValid)
        {
            var menu = DeviceSelectionScreen.Get();
            menu?.OnVideoSelected(new VideoClipInfo { _Url = url, _FileName = GUIUtils.GetFilenameFromUrl(url) });
            if (!IsOpened()) return;
            CloseScreen();
            menu?.OpenScreen();
            return;
        }
        if (_UrlCheckFailed is null) return;
        _UrlCheckFailed.SceneObject.SetActive(true);
        if (_UrlCheckFailed.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } note) note.Value = FailureText(result);
    }

    /// <summary>What the failure note says for a result code of the address check.</summary>
    public static string FailureText(int result) => result switch
    {
        PlatformController.UrlCheckInvalid => "No video found at this address.",
        PlatformController.UrlCheckNoInternet => "No internet connection.",
        _ => "The address could not be requested.",
    };

    public void OnCancelClicked() => CloseScreen();
}
