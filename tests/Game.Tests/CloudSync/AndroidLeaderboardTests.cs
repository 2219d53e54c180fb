/*
 * Checks how the Android client sends scores and asks for leaderboard positions. A score is passed
 * on without an answer, whereas a position request stays pending across host steps, keeps the
 * client enabled meanwhile and ends in a callback, a cached rank and a log line. Both need the
 * account sign-in and a valid list index, and otherwise only log an error. A newer request
 * displaces a pending one.
 */
using Our.Engine;
using Our.Game.CloudSync;

namespace Our.Tests.CloudSync;

public class AndroidLeaderboardTests
{
    private const string T = CloudProviderClientForAndroid.TAG;

    [Fact]
    public void Without_the_account_sign_in_scores_and_positions_only_log()
    {
        using var rig = new AndroidCloudRig();
        var answered = false;

        rig.Client.SubmitHighScore(10, 0);
        rig.Client.RetrieveLeaderboardPosition(0, _ => answered = true);
        rig.Host.Step(5);

        Assert.False(answered);
        Assert.Empty(rig.Scores);
        Assert.Empty(rig.PositionRequests);
        Assert.False(rig.Client.Enabled);
        // One error from each of the two calls, so neither was dropped silently.
        Assert.Equal(2, rig.Host.LogCapture.Texts(LogLevel.Error).Count(t => t == T + "User is not signed in!"));
    }

    [Fact]
    public void A_score_goes_to_the_leaderboard_at_that_index_without_needing_the_cloud()
    {
        using var rig = new AndroidCloudRig();
        rig.Identity.AcceptToken = _ => false;
        // The refused token fails only the cloud stage; the account stage holds, and a score needs
        // no more.
        Assert.False(rig.SignIn());

        // Five billion does not fit in an int, so the check below shows that the score travels as
        // a long.
        rig.Client.SubmitHighScore(5_000_000_000, 1);

        var args = Assert.Single(rig.Scores);
        Assert.Equal("lb_wins", args[0]);
        Assert.Equal(5_000_000_000L, args[1]);
    }

    /// <summary>
    /// Index 0 is lb_crowns and index 1 is lb_wins, so 2 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void An_index_outside_the_list_is_refused(int index)
    {
        using var rig = new AndroidCloudRig();
        Assert.True(rig.SignIn());
        var answered = false;

        rig.Client.SubmitHighScore(1, index);
        rig.Client.RetrieveLeaderboardPosition(index, _ => answered = true);
        rig.Host.Step(3);

        Assert.Empty(rig.Scores);
        Assert.Empty(rig.PositionRequests);
        Assert.False(answered);
        Assert.Equal(2, rig.Host.LogCapture.Texts(LogLevel.Error).Count(t => t == T + "Leaderboard ID is out of range!"));
    }

    /// <summary>
    /// The cache and the log keep the full long, while the callback gets an int made of its low 32
    /// bits: 0x1_0000_0005 arrives as 5. Zero and negative positions are passed on too, but logged
    /// as warnings.
    /// </summary>
    [Theory]
    [InlineData(57L, 57, LogLevel.Log)]
    [InlineData(0L, 0, LogLevel.Warning)]
    [InlineData(-3L, -3, LogLevel.Warning)]
    [InlineData(0x1_0000_0005L, 5, LogLevel.Log)]
    public void A_position_is_cached_logged_and_passed_on_once(long position, int passed, LogLevel level)
    {
        using var rig = new AndroidCloudRig();
        Assert.True(rig.SignIn());
        var answers = new List<int>();
        rig.Waiting = true;

        rig.Client.RetrieveLeaderboardPosition(0, answers.Add);
        Assert.Equal(["lb_crowns"], rig.PositionRequests);
        Assert.True(rig.Client.Enabled);
        rig.Host.Step(3);
        Assert.Empty(answers);

        rig.Position = position;
        rig.Waiting = false;
        rig.Host.Step(3);

        Assert.Equal([passed], answers);
        Assert.Equal(position, rig.Client.GetCachedRank("lb_crowns"));
        Assert.Equal(0L, rig.Client.GetCachedRank("lb_wins"));
        Assert.False(rig.Client.Enabled);
        Assert.True(rig.Host.LogCapture.Contains(level, T + "rank obtained " + position));
    }

    [Fact]
    public void A_new_request_replaces_the_pending_one_whose_callback_is_not_answered()
    {
        using var rig = new AndroidCloudRig();
        Assert.True(rig.SignIn());
        bool? login = null;
        var positions = new List<int>();
        rig.Waiting = true;

        rig.Client.TryLoginUser(r => login = r);
        // Takes over while the login is still pending, so once Waiting ends only this request is
        // answered.
        rig.Client.RetrieveLeaderboardPosition(0, positions.Add);
        rig.Position = 9;
        rig.Waiting = false;
        rig.Host.Step(5);

        Assert.Equal([9], positions);
        Assert.Null(login);
        Assert.Equal(CloudProviderClientForAndroid.EOperation.Idle, rig.Client.Operation);
    }
}
