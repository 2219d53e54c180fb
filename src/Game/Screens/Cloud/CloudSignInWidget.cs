using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Game.Screens.Cloud;

/// <summary>
/// The cloud sign-in control: status texts, one button and three roots showing not signed in, signed in, or
/// signed in with cloud use paused. Signs in on a tap, and after a sign-in submits the crowns, refreshes the world
/// rank and loads the cloud save once.
/// </summary>
public class CloudSignInWidget : Component
{
    public const string TAG = "CloudSignInWidget: ";

    public enum ECloudStatus
    {
        Offline = 0,
        Connected = 1,
        SigningIn = 2,
        NotSignedIn = 3,
    }

    public const float WorldRankFirstDelaySeconds = 2f;
    public const float WorldRankRetrySeconds = 5f;
    public const float CloudLoadDelaySeconds = 0.2f;

    [RequiredComponentID(typeof(UIOurButton), Bind = nameof(_SignInButton))] public string _SignInButtonID = "sign_in_button";
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_SignInRoot))] public string _SignInRootID = "sign_in_signin_root";
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_SignedInRoot))] public string _SignedInRootID = "sign_in_signed_root";
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_PausedRoot))] public string _PausedRootID = "sign_in_paused_root";
    [RequiredComponentID(typeof(Text), Bind = nameof(_CloudStatusText))] public string _CloudStatusTextID = "sign_in_status_text";

    [NonCopied] public UIOurButton? _SignInButton;
    [NonCopied] public TransitionsBase? _SignInRoot;
    [NonCopied] public TransitionsBase? _SignedInRoot;
    [NonCopied] public TransitionsBase? _PausedRoot;
    [NonCopied] public List<Text> _CloudStatusText = new();

    [NonCopied] public ECloudStatus _CloudStatus = ECloudStatus.Offline;
    [NonCopied] public bool _SigningIn;
    [NonCopied] public bool _IsInitialized;

    protected override void OnBegin()
    {
        if (_SignInButton is not null) _SignInButton._OnButtonClicked += OnButtonClicked;
        UpdateWidgetStatus();
        UpdateWidgetRoots(true);
        _IsInitialized = true;
    }

    protected override void OnActivated()
    {
        if (!_IsInitialized) return;
        UpdateWidgetStatus();
        UpdateWidgetRoots(true);
    }

    protected override void OnDestroyed()
    {
        CancelInvoke();
        if (IsAlive(_SignInButton)) _SignInButton._OnButtonClicked -= OnButtonClicked;
    }

    private static PlayerData Player => GameController.GetPlayerData();

    public void UpdateWidgetStatus()
    {
        var cloud = PlatformController.GetCloudController();
        string text;
        if (!(PlatformController.Get()?.IsInternetConnectionAvailable(true) ?? false))
        {
            text = LocalizationController.Translate("No Internet Connection");
            _CloudStatus = ECloudStatus.Offline;
        }
        else if (_SigningIn)
        {
            text = LocalizationController.Translate("Logging-In to Cloud ...");
            _CloudStatus = ECloudStatus.SigningIn;
        }
        else if (cloud is not null && cloud.IsSignedIn())
        {
            text = LocalizationController.Translate("Player ID: ") + cloud.GetUserCloudID();
            _CloudStatus = ECloudStatus.Connected;
        }
        else
        {
            _CloudStatus = ECloudStatus.NotSignedIn;
            var id = cloud?.GetUserCloudID() ?? "";
            text = Player.SignInToCloudSettings switch
            {
                1 => LocalizationController.Translate("Player ID: ") + id + " - Sign-In Failed",
                2 => LocalizationController.Translate("Player ID: ") + id,
                _ => LocalizationController.Translate("Cloud Connection Available"),
            };
        }
        foreach (var t in _CloudStatusText)
            if (IsAlive(t)) t.Value = text;
    }

    public void UpdateWidgetRoots(bool instant)
    {
        var setting = Player.SignInToCloudSettings;
        Move(_SignInRoot, setting == 0 ? 1f : 0f, instant);
        Move(_SignedInRoot, setting == 1 ? 1f : 0f, instant);
        Move(_PausedRoot, setting == 2 ? 1f : 0f, instant);
    }

    private static void Move(TransitionsBase? root, float target, bool instant)
    {
        if (!IsAlive(root)) return;
        if (instant) root.StartTransition(target, target);
        else root.ContinueTransition(target);
    }

    public void OnButtonClicked(UIOurButton button)
    {
        UpdateWidgetStatus();
        if (_CloudStatus == ECloudStatus.NotSignedIn)
        {
            _SigningIn = true;
            PlatformController.GetCloudController()?.TryLoginUser(CloudLoginResult);
            UpdateWidgetStatus();
            return;
        }
        var player = Player;
        switch (player.SignInToCloudSettings)
        {
            case 1:
                player.SignInToCloudSettings = 2;
                UpdateWidgetRoots(false);
                break;
            case 2:
                player.SignInToCloudSettings = 1;
                UpdateWidgetRoots(false);
                break;
        }
    }

    public void CloudLoginResult(bool result)
    {
        _SigningIn = false;
        if (!IsAlive(this)) return;
        if (result)
        {
            var player = Player;
            player.SignInToCloudSettings = 1;
            PlatformController.GetCloudController()?.SubmitHighScore(player.Crowns, 0);
            Invoke(nameof(UpdateWorldRank), WorldRankFirstDelaySeconds);
        }
        UpdateWidgetStatus();
        UpdateWidgetRoots(false);
        if (result) Invoke(nameof(ForceUpdateFromCloud), CloudLoadDelaySeconds);
    }

    public void UpdateWorldRank()
    {
        var player = Player;
        player.UpdateWorldRank();
        if (player.WorldRank <= 0) Invoke(nameof(UpdateWorldRank), WorldRankRetrySeconds);
    }

    /// <summary>
    /// Loads the cloud save; when the load brings nothing (the cloud holds no whole copy yet, as at a first sign-in),
    /// this device's progress goes up, so that signing in is enough to have it in the cloud.
    /// </summary>
    public void ForceUpdateFromCloud()
    {
        var cloud = PlatformController.GetCloudController();
        cloud?.LoadGameFromCloud(loaded =>
        {
            if (!loaded) cloud.SaveGameToCloud(null);
        });
    }
}
