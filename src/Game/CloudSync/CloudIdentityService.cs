using Our.Engine;

namespace Our.Game.CloudSync;

/// <summary>The cloud identity service rejected the credentials.</summary>
public class CloudAuthenticationException(string message) : Exception(message);

/// <summary>A request to a cloud service failed (unreachable, refused, timed out).</summary>
public class CloudRequestException(string message) : Exception(message);

/// <summary>
/// The cloud identity service: initialisation, sign-in with a Google ID token, and the signed-in player's ID and
/// profile name. Requests are asynchronous; their failures arrive as errors of the awaited task.
/// </summary>
public interface ICloudIdentityService
{
    bool IsInitialized { get; }

    Task InitializeAsync();

    bool IsSignedIn { get; }

    /// <summary>Signs in with a Google ID token; <see cref="CloudAuthenticationException"/> when it is refused.</summary>
    Task SignInWithGoogleAsync(string idToken);

    /// <summary>The signed-in player's ID; empty when not signed in.</summary>
    string PlayerId { get; }

    /// <summary>The signed-in player's profile name; empty when not signed in.</summary>
    string PlayerName { get; }
}

/// <summary>
/// An identity service kept in memory, for the desktop and for tests. Every request completes on a later turn of
/// the caller's context (the next frame when called on the main thread). A token is accepted when
/// <see cref="AcceptToken"/> says so (by default any non-empty token); each accepted token maps to one player.
/// </summary>
public sealed class InMemoryCloudIdentityService : ICloudIdentityService
{
    private readonly Dictionary<string, string> _playersByToken = new(StringComparer.Ordinal);

    /// <summary>Decides whether a token is genuine.</summary>
    public Func<string, bool> AcceptToken = token => token.Length > 0;

    /// <summary>When set, the next initialisation fails with it (and leaves the service uninitialised).</summary>
    public Exception? InitializationError;

    /// <summary>When set, the next sign-in fails with it instead of checking the token.</summary>
    public Exception? SignInError;

    /// <summary>The profile name handed to signed-in players.</summary>
    public string ProfileName = "Player";

    public bool IsInitialized { get; private set; }

    public bool IsSignedIn => PlayerId.Length > 0;

    public string PlayerId { get; private set; } = "";

    public string PlayerName { get; private set; } = "";

    /// <summary>How many sign-in requests were made.</summary>
    public int SignInRequests { get; private set; }

    public async Task InitializeAsync()
    {
        await Task.Yield();
        if (InitializationError is { } error)
        {
            InitializationError = null;
            throw error;
        }
        IsInitialized = true;
    }

    public async Task SignInWithGoogleAsync(string idToken)
    {
        SignInRequests++;
        await Task.Yield();
        if (!IsInitialized) throw new CloudRequestException("The identity service is not initialised.");
        if (SignInError is { } error)
        {
            SignInError = null;
            throw error;
        }
        if (!AcceptToken(idToken)) throw new CloudAuthenticationException("The token was refused.");
        if (!_playersByToken.TryGetValue(idToken, out var id))
        {
            id = "P" + (_playersByToken.Count + 1).ToString("D11", System.Globalization.CultureInfo.InvariantCulture);
            _playersByToken[idToken] = id;
        }
        PlayerId = id;
        PlayerName = ProfileName;
    }

    /// <summary>Ends the session (the service stays initialised).</summary>
    public void SignOut()
    {
        PlayerId = "";
        PlayerName = "";
    }
}

/// <summary>
/// The cloud services of the run. Without one set, an in-memory identity service and a cloud save kept in a SQLite
/// file of the persistent data folder stand in.
/// </summary>
public static class CloudServices
{
    private static ICloudIdentityService? _identity;
    private static ICloudSaveService? _saves;

    static CloudServices()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _identity = null;
            _saves = null;
        });
    }

    public static ICloudSaveService Saves
    {
        get => _saves ??= new SqliteCloudSaveService(SqliteCloudSaveService.DefaultPath);
        set => _saves = value;
    }

    public static ICloudIdentityService Identity
    {
        get => _identity ??= new InMemoryCloudIdentityService();
        set => _identity = value;
    }
}
