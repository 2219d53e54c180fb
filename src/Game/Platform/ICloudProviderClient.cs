namespace Our.Game.Platform;

/// <summary>
/// The cloud account, cloud save and leaderboard client of a platform. Operations report through one-shot
/// callbacks on the main thread.
/// </summary>
public interface ICloudProviderClient
{
    /// <summary>Signed in to both the account and the cloud identity.</summary>
    bool IsSignedIn();

    /// <summary>Signs the player in; the callback receives success once. A new request replaces a pending one.</summary>
    void TryLoginUser(Action<bool> callback);

    string GetUserCloudID();

    /// <summary>Uploads the changed keys of the local save; refuses (false) when not signed in, not loaded or in conflict.</summary>
    void SaveGameToCloud(Action<bool>? callback);

    /// <summary>Loads the cloud copy, compares it with the local one and applies the outcome.</summary>
    void LoadGameFromCloud(Action<bool> callback);

    /// <summary>Sends a score to the leaderboard at this index (0: total crowns).</summary>
    void SubmitHighScore(long score, int leaderboardID);

    /// <summary>Asks for the player's rank on the leaderboard at this index.</summary>
    void RetrieveLeaderboardPosition(int leaderboardID, Action<int> callback);
}
