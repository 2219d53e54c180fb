using System.Globalization;
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.Core;
using Our.Game.Core.Save;
using Our.Game.Platform;

namespace Our.Game.CloudSync;

/// <summary>
/// The Android cloud client: Google sign-in and leaderboards through the maker's sign-in plug-in, then the cloud
/// identity service with the Google ID token. Plug-in requests are polled once per frame while one is pending
/// (the component is enabled exactly then); cloud requests are awaited and continue on the main thread.
/// The ID token and the e-mail address stay in memory: they are never logged, shown or stored.
/// </summary>
public partial class CloudProviderClientForAndroid : Component, ICloudProviderClient
{
    public const string TAG = "CloudProviderClientForAndroid: ";

    public const string _GPSControllerClassName = "com.plaumbrix.androidgpscontroller.GoogleSignInActivity";

    /// <summary>Marker of a consistent cloud save.</summary>
    public const string CSSCONSISTENT = CloudSaveSync.CSSCONSISTENT;

    private const string RecordSeparator = " # ";
    private const int LoginRecordParts = 5;

    public enum ELoginScope
    {
        IDToken = 0,
        IDTokenWithUserInfo = 1,
    }

    public enum EOperation
    {
        Idle = 0,
        WaitingForLogin = 1,
        WaitingForLeaderboardUpdate = 2,
    }

    /// <summary>One leaderboard's cached data.</summary>
    public sealed class LeaderboardInfo
    {
        /// <summary>The player's position; 0 until one was read.</summary>
        public long _Rank;
    }

    /// <summary>The OAuth client ID handed to the sign-in; the default is a placeholder no service accepts.</summary>
    public string _GPSOAuthClientID = "INVALID_KEY";

    public string? _AppID;

    /// <summary>The platform's leaderboard IDs; a caller's leaderboard index is a position here (0: total crowns).</summary>
    public List<string> _LeaderboardIds = new();

    private readonly Dictionary<string, LeaderboardInfo> _CachedLeaderboardsData = new(StringComparer.Ordinal);

    /// <summary>What the sign-in asks for.</summary>
    public ELoginScope _LoginScope = ELoginScope.IDToken;

    /// <summary>The save key under which the cloud player ID is kept.</summary>
    public string _GameSaveUserIDKey = "CUSERINFO";

    public bool _DebugDeleteAllKeysOnLogin;

    private int _LastLoginResult = -1;
    private string _UserID = "";
    private string _CloudUserID = "";
    private string _UserName = "";
    private string _UserIDToken = "";
    private string _UserEmail = "";
    private IJavaClass? _GPSControllerNativeClass;
    private bool _IsSignedInToGPS;
    private bool _IsSignedInToCloud;
    private EOperation _Operation = EOperation.Idle;
    private int _LeaderboardUpdateIndex;
    private Action<bool>? _LoginCallback;
    private Action<int>? _OnLeaderboardPositionUpdatedCallback;
    private ICloudIdentityService? _Identity;

    public string? AppID
    {
        get => _AppID;
        set => _AppID = value;
    }

    /// <summary>The identity service this client signs in to (the run's service unless one is set).</summary>
    public ICloudIdentityService Identity
    {
        get => _Identity ?? CloudServices.Identity;
        set => _Identity = value;
    }

    public EOperation Operation => _Operation;
    public int LastLoginResult => _LastLoginResult;
    public string UserName => _UserName;
    public bool IsSignedInToGPS => _IsSignedInToGPS;
    public bool IsSignedInToCloud => _IsSignedInToCloud;

    /// <summary>The cached position on the leaderboard with this platform ID; null for an unknown ID.</summary>
    public long? GetCachedRank(string leaderboardId) =>
        _CachedLeaderboardsData.TryGetValue(leaderboardId, out var info) ? info._Rank : null;

    // ---- start and polling ----

    protected override void OnBegin()
    {
        ColdInit();
        Enabled = false;
    }

    protected void ColdInit()
    {
        _Operation = EOperation.Idle;
        _GPSControllerNativeClass?.Dispose();
        _GPSControllerNativeClass = null;
        try
        {
            _GPSControllerNativeClass = AndroidBridge.Current.FindClass(_GPSControllerClassName);
        }
        catch (AndroidBridgeException e)
        {
            Debug.LogError(TAG + "Sign-in plug-in not available: " + e.Message);
        }
        _CloudUserID = GameSaveController.Get()?.GetString(_GameSaveUserIDKey, "") ?? "";
        _CachedLeaderboardsData.Clear();
        foreach (var id in _LeaderboardIds)
        {
            if (!_CachedLeaderboardsData.TryAdd(id, new LeaderboardInfo()))
                Debug.LogError(TAG + "Leaderboard ID listed twice: " + id);
        }
    }

    protected override void Tick()
    {
        switch (_Operation)
        {
            case EOperation.WaitingForLeaderboardUpdate when !IsNativeControllerWaitingForResult():
                _Operation = EOperation.Idle;
                Enabled = false;
                OnLeaderboardPositionUpdateFinished();
                break;
            case EOperation.WaitingForLogin when !IsNativeControllerWaitingForResult():
                _Operation = EOperation.Idle;
                Enabled = false;
                OnLoginFinished();
                break;
        }
    }

    protected override void OnDestroyed()
    {
        _LoginCallback = null;
        _OnLeaderboardPositionUpdatedCallback = null;
        _Sync?.ClearPendingCallback();
        _GPSControllerNativeClass?.Dispose();
        _GPSControllerNativeClass = null;
    }

    protected bool IsNativeControllerWaitingForResult() =>
        _GPSControllerNativeClass?.CallStatic<bool>("IsWaitingForResult") ?? false;

    /// <summary>The engine's current Android activity, read anew at every call.</summary>
    public static object? GetCurrentActivityObject() => AndroidBridge.CurrentActivity;

    // ---- account ----

    public virtual bool IsSignedIn() => _IsSignedInToGPS && _IsSignedInToCloud;

    /// <summary>
    /// Signs in: with the plug-in already signed in, straight to the cloud (or true at once when the cloud services
    /// are initialised); otherwise starts the Google sign-in and polls for its record.
    /// </summary>
    public virtual void TryLoginUser(Action<bool>? callback)
    {
        var native = _GPSControllerNativeClass;
        if (native is null)
        {
            // Without the plug-in (no Android here) there is nothing to sign in with.
            Debug.LogError(TAG + "Not Initialized");
            callback?.Invoke(false);
            return;
        }
        if (native.CallStatic<bool>("IsSignedIn"))
        {
            Debug.Log(TAG + "Already signedIn.");
            if (Identity.IsInitialized)
            {
                callback?.Invoke(true);
                return;
            }
            Debug.Log(TAG + "Cloud services are not initialized.");
            _LoginCallback = callback;
            StartCloudSignIn();
            return;
        }
        native.CallStatic("StartSignIn", GetCurrentActivityObject(), _GPSOAuthClientID,
            _LoginScope == ELoginScope.IDTokenWithUserInfo);
        _Operation = EOperation.WaitingForLogin;
        _LoginCallback = callback;
        Enabled = true;
    }

    /// <summary>Reads the login record once the plug-in stops waiting; a good record goes on to the cloud sign-in.</summary>
    protected void OnLoginFinished()
    {
        Debug.Log(TAG + "OnFinished");
        var record = _GPSControllerNativeClass?.CallStatic<string?>("GetLoginInfo");
        if (string.IsNullOrEmpty(record))
        {
            SendLoginResult(false);
            return;
        }
        var parts = record.Split(RecordSeparator, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != LoginRecordParts)
        {
            SendLoginResult(false);
            return;
        }
        _LastLoginResult = int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
            ? code
            : 0;
        if (_LastLoginResult != 0)
        {
            SendLoginResult(false);
            return;
        }
        _UserName = parts[1];
        _UserID = parts[2];
        _UserEmail = parts[3];
        _UserIDToken = parts[4];
        Debug.Log(TAG + "Login details: " + _UserName);
        _IsSignedInToGPS = true;
        StartCloudSignIn();
    }

    /// <summary>Runs the cloud sign-in so that every continuation of it lands on the main thread.</summary>
    private void StartCloudSignIn() => CloudSaveSync.StartOnMainThread(RunCloudSignIn);

    private async Task RunCloudSignIn()
    {
        try
        {
            await SignInToCloudService();
        }
        catch (Exception e)
        {
            // Errors other than the service's own end the sign-in without an answer.
            Debug.LogException(e);
        }
    }

    protected async Task SignInToCloudService()
    {
        Debug.Log(TAG + "Cloud initialization started.");
        _IsSignedInToCloud = false;
        var identity = Identity;
        if (!identity.IsInitialized)
        {
            try
            {
                await identity.InitializeAsync();
            }
            catch (Exception e)
            {
                Debug.LogError(TAG + e.Message);
                SendLoginResult(false);
                return;
            }
        }
        Debug.Log(TAG + "Cloud sign-in started.");
        if (!identity.IsSignedIn)
        {
            try
            {
                await identity.SignInWithGoogleAsync(_UserIDToken);
            }
            catch (Exception e) when (e is CloudAuthenticationException or CloudRequestException)
            {
                Debug.LogException(e);
            }
        }
        if (identity.IsSignedIn)
        {
            _IsSignedInToCloud = true;
            Debug.Log(TAG + "Cloud sign-in succeeded.");
            Debug.Log(TAG + "Using player ID: " + identity.PlayerId);
            Debug.Log(TAG + "Using player profile: " + identity.PlayerName);
            _CloudUserID = identity.PlayerId;
            GameSaveController.Get()?.SetString(_GameSaveUserIDKey, _CloudUserID);
            SendLoginResult(true);
        }
        else
        {
            _IsSignedInToCloud = false;
            Debug.Log(TAG + "Cloud sign-in failed.");
            SendLoginResult(false);
        }
    }

    protected void SendLoginResult(bool res)
    {
        if (res) Debug.Log(TAG + "Login succeeded with: " + _UserName);
        else Debug.LogError(TAG + "Login failed.");
        var callback = _LoginCallback;
        _LoginCallback = null;
        callback?.Invoke(res);
    }

    /// <summary>The signed-in cloud player's ID, or the last one kept in the save (possibly empty).</summary>
    public virtual string GetUserCloudID()
    {
        var identity = Identity;
        if (identity.IsInitialized && identity.IsSignedIn) return identity.PlayerId;
        Debug.LogError(TAG + "User is not signed in!");
        return _CloudUserID;
    }

    /// <summary>The Google account ID of the last successful sign-in of this run.</summary>
    public virtual string GetUserPlatformID() => _UserID;

    // ---- leaderboards ----

    /// <summary>Submits a score (fire and forget); needs the platform sign-in only.</summary>
    public virtual void SubmitHighScore(long score, int leaderboardID)
    {
        if (!_IsSignedInToGPS)
        {
            Debug.LogError(TAG + "User is not signed in!");
            return;
        }
        if (!IsLeaderboardIndex(leaderboardID))
        {
            Debug.LogError(TAG + "Leaderboard ID is out of range!");
            return;
        }
        Debug.Log(TAG + "submitting score " + score.ToString(CultureInfo.InvariantCulture));
        _GPSControllerNativeClass?.CallStatic("SendLeaderboardScore", _LeaderboardIds[leaderboardID], score);
    }

    /// <summary>Starts reading the player's position; the callback receives it once the plug-in answers.</summary>
    public virtual void RetrieveLeaderboardPosition(int leaderboardID, Action<int> callback)
    {
        if (!_IsSignedInToGPS)
        {
            Debug.LogError(TAG + "User is not signed in!");
            return;
        }
        if (!IsLeaderboardIndex(leaderboardID))
        {
            Debug.LogError(TAG + "Leaderboard ID is out of range!");
            return;
        }
        Debug.Log(TAG + "Retrieve leaderboard pos start.");
        _LeaderboardUpdateIndex = leaderboardID;
        _GPSControllerNativeClass?.CallStatic("UpdateLeaderboardPosition", _LeaderboardIds[leaderboardID]);
        _OnLeaderboardPositionUpdatedCallback = callback;
        _Operation = EOperation.WaitingForLeaderboardUpdate;
        Enabled = true;
    }

    protected void OnLeaderboardPositionUpdateFinished()
    {
        Debug.Log(TAG + "Retrieve leaderboard pos finished: ");
        var position = _GPSControllerNativeClass?.CallStatic<long>("GetLastRetrievedLeaderboardPosition") ?? 0;
        if (IsLeaderboardIndex(_LeaderboardUpdateIndex)
            && _CachedLeaderboardsData.TryGetValue(_LeaderboardIds[_LeaderboardUpdateIndex], out var info))
            info._Rank = position;
        var line = TAG + "rank obtained " + position.ToString(CultureInfo.InvariantCulture);
        if (position > 0) Debug.Log(line);
        else Debug.LogWarning(line);
        var callback = _OnLeaderboardPositionUpdatedCallback;
        _OnLeaderboardPositionUpdatedCallback = null;
        callback?.Invoke(unchecked((int)position));
    }

    private bool IsLeaderboardIndex(int index) => index >= 0 && index < _LeaderboardIds.Count;
}
