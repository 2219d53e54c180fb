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

    private static UrlInputScreen? _Instance;

    [RequiredComponentID(typeof(Button))] public string _ButtonOKID = "button_ok";
    [RequiredComponentID(typeof(Button))] public string _ButtonCancelID = "button_cancel";
    [RequiredComponentID(typeof(InputField))] public string _InputCompID = "input_url";
    [RequiredComponentID(typeof(Transform))] public string _UrlCheckID = "url_check";
    [RequiredComponentID(typeof(Transform))] public string _UrlCheckFailedID = "url_check_failed";

    [NonCopied] public Button? _ButtonOK, _ButtonCancel;
    [NonCopied] public InputField? _InputComp;
    [NonCopied] public Transform? _UrlCheck, _UrlCheckFailed;

    static UrlInputScreen()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static UrlInputScreen? Get() => IsAlive(_Instance) ? _Instance : null;

    protected override void OnCreate()
    {
        if (Get() is not null && _Instance != this)
        {
            Debug.LogError(TAG + "Instance already exists on object: " + SceneObject.Name);
            SceneObject.Destroy(SceneObject);
            return;
        }
        _Instance = this;
        _ButtonOK = RequiredComponentsWithID.GetRegisteredComponent<Button>(this, _ButtonOKID);
        _ButtonCancel = RequiredComponentsWithID.GetRegisteredComponent<Button>(this, _ButtonCancelID);
        _InputComp = RequiredComponentsWithID.GetRegisteredComponent<InputField>(this, _InputCompID);
        _UrlCheck = RequiredComponentsWithID.GetRegisteredComponent<Transform>(this, _UrlCheckID);
        _UrlCheckFailed = RequiredComponentsWithID.GetRegisteredComponent<Transform>(this, _UrlCheckFailedID);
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
        if (_Instance != this) return;
        base.OnDestroyed();
        if (IsAlive(_ButtonOK)) _ButtonOK.OnClick.RemoveAllListeners();
        if (IsAlive(_ButtonCancel)) _ButtonCancel.OnClick.RemoveAllListeners();
        _Instance = null;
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
