/*
 * Exercises the Android cloud client's sign-in, which has two stages: an account sign-in that the
 * plug-in answers with a text record, then a cloud sign-in using the token from that record. Each
 * test changes one input (the record, the identity service's behaviour, the plug-in's signed-in
 * state or the stored id), starts a login and checks the answer, flags, log and save. Some paths
 * answer inside the call; the others need host steps, so tests that want the answer step the host
 * themselves or go through the rig's SignIn. The second class repeats the login on a bare host
 * with no plug-in set up.
 */
using Our.Engine;
using Our.Game.CloudSync;

namespace Our.Tests.CloudSync;

public class AndroidCloudSignInTests
{
    /// <summary>
    /// The client's log prefix, put before most expected texts; the two LogLevel.Exception rows of
    /// CloudFailures are matched without it.
    /// </summary>
    private const string T = CloudProviderClientForAndroid.TAG;

    [Fact]
    public void A_good_record_signs_in_to_the_account_then_the_cloud_and_keeps_the_player_id()
    {
        using var rig = new AndroidCloudRig();
        var mainThread = Environment.CurrentManagedThreadId;
        bool? result = null;
        // Counting the calls and noting the thread checks more than the answer: the callback must
        // run once, on the thread that steps the host.
        var answers = 0;
        var callbackThread = -1;
        // While Waiting is true the login stays pending, so the state between request and answer
        // can be inspected.
        rig.Waiting = true;
        rig.Client.TryLoginUser(r =>
        {
            result = r;
            answers++;
            callbackThread = Environment.CurrentManagedThreadId;
        });

        var args = Assert.Single(rig.StartSignInArgs);
        Assert.Same(rig.Bridge.Activity, args[0]);
        Assert.Equal("client-id", args[1]);
        // The third argument is the user-info flag; with the scope left as the rig has it, no user
        // info is asked for.
        Assert.Equal(false, args[2]);
        Assert.Equal(CloudProviderClientForAndroid.EOperation.WaitingForLogin, rig.Client.Operation);
        Assert.True(rig.Client.Enabled);

        rig.Host.Step(3);
        Assert.Null(result);

        rig.Waiting = false;
        Assert.True(rig.Host.RunUntil(() => result is not null, 2f));
        // Extra steps after the answer give a second callback the chance to show up before the
        // count is checked.
        rig.Host.Step(3);

        Assert.True(result);
        Assert.Equal(1, answers);
        Assert.Equal(mainThread, callbackThread);
        Assert.True(rig.Client.IsSignedIn());
        Assert.False(rig.Client.Enabled);
        Assert.Equal(CloudProviderClientForAndroid.EOperation.Idle, rig.Client.Operation);
        Assert.Equal(0, rig.Client.LastLoginResult);
        Assert.Equal("Alice", rig.Client.UserName);
        Assert.Equal("g-4711", rig.Client.GetUserPlatformID());
        Assert.Equal([AndroidCloudRig.Token], rig.TokensSeen);
        Assert.Equal(rig.Identity.PlayerId, rig.Save.GetString("CUSERINFO", ""));
        Assert.Equal(rig.Identity.PlayerId, rig.Client.GetUserCloudID());
        Assert.True(rig.Host.LogCapture.Contains(LogLevel.Log, T + "Login details: Alice"));
        Assert.True(rig.Host.LogCapture.Contains(LogLevel.Log, T + "Using player ID: " + rig.Identity.PlayerId));
        Assert.True(rig.Host.LogCapture.Contains(LogLevel.Log, T + "Login succeeded with: Alice"));
    }

    [Fact]
    public void The_token_and_the_email_never_reach_the_log_or_the_save()
    {
        using var rig = new AndroidCloudRig();
        // A successful login comes first, so the token and email have passed through the client
        // before the log and save are searched.
        Assert.True(rig.SignIn());
        // A refused sign-in logs the service's error too; it must not carry the secrets either.
        rig.Identity.SignOut();
        rig.Identity.AcceptToken = _ => false;
        rig.LoginRecord = AndroidCloudRig.GoodRecord;
        Assert.False(rig.SignIn());

        foreach (var line in rig.Host.LogCapture.Lines)
        {
            Assert.DoesNotContain(AndroidCloudRig.Token, line.Text);
            Assert.DoesNotContain(AndroidCloudRig.Email, line.Text);
        }
        foreach (var (_, value) in rig.Save.GetSaveData())
        {
            Assert.DoesNotContain(AndroidCloudRig.Token, value);
            Assert.DoesNotContain(AndroidCloudRig.Email, value);
        }
    }

    [Theory]
    [InlineData(CloudProviderClientForAndroid.ELoginScope.IDToken, false)]
    [InlineData(CloudProviderClientForAndroid.ELoginScope.IDTokenWithUserInfo, true)]
    public void The_login_scope_decides_whether_user_info_is_asked(CloudProviderClientForAndroid.ELoginScope scope, bool withInfo)
    {
        using var rig = new AndroidCloudRig();
        rig.Client._LoginScope = scope;
        // The arguments are recorded inside the call, so no host step is needed and the answer can
        // be ignored.
        rig.Client.TryLoginUser(_ => { });
        Assert.Equal(withInfo, Assert.Single(rig.StartSignInArgs)[2]);
    }

    /// <summary>
    /// Pairs each record with the LastLoginResult it must leave. A usable record has five parts:
    /// code, name, platform id, email and token. Four or six parts give -1, while a complete record
    /// with a non-zero numeric code keeps that code, as 12501 does.
    /// </summary>
    public static TheoryData<string?, int> BadRecords => new()
    {
        { null, -1 },
        { "", -1 },
        { "0 # Alice # g-4711 # mail", -1 },
        // An empty field between two separators is dropped, leaving four parts.
        { "0 # Alice #  # mail # tok", -1 },
        { "0 # Alice # g-4711 # mail # tok # extra", -1 },
        { "12501 # Alice # g-4711 # mail # tok", 12501 },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_missing_malformed_or_failed_record_answers_false_without_a_cloud_sign_in(string? record, int lastResult)
    {
        using var rig = new AndroidCloudRig();
        rig.LoginRecord = record;

        Assert.False(rig.SignIn());

        Assert.Equal(lastResult, rig.Client.LastLoginResult);
        Assert.False(rig.Client.IsSignedInToGPS);
        Assert.False(rig.Client.IsSignedIn());
        // The failure must stop the login before the second stage; a request sent to the identity
        // service would be counted here.
        Assert.Equal(0, rig.Identity.SignInRequests);
        Assert.True(rig.Host.LogCapture.Contains(LogLevel.Error, T + "Login failed."));
        Assert.False(rig.Save.HasKey("CUSERINFO"));
    }

    [Fact]
    public void A_result_code_that_is_not_a_number_counts_as_success()
    {
        using var rig = new AndroidCloudRig();
        // "OK" does not parse as a number, which leaves the result at 0, the same value a "0" code
        // gives, so the login goes on to the cloud stage.
        rig.LoginRecord = "OK # Alice # g-4711 # mail # " + AndroidCloudRig.Token;

        Assert.True(rig.SignIn());
        Assert.Equal(0, rig.Client.LastLoginResult);
    }

    /// <summary>
    /// Each row plants one fault in the identity service and names the log entry it must cause: a
    /// refused token or failed request is logged as an exception, a failed initialization as a
    /// prefixed error line.
    /// </summary>
    public static TheoryData<string, Action<InMemoryCloudIdentityService>, LogLevel, string> CloudFailures => new()
    {
        { "refused token", s => s.AcceptToken = _ => false, LogLevel.Exception, "The token was refused." },
        { "request error", s => s.SignInError = new CloudRequestException("offline"), LogLevel.Exception, "offline" },
        { "init error", s => s.InitializationError = new CloudRequestException("no service"), LogLevel.Error, T + "no service" },
    };

    [Theory]
    [MemberData(nameof(CloudFailures))]
    public void A_cloud_failure_keeps_the_account_sign_in_but_answers_false(
        string name, Action<InMemoryCloudIdentityService> fault, LogLevel level, string logged)
    {
        // The name only labels the row; the discard counts as a use of the parameter, so analyzers
        // do not report it.
        _ = name;
        using var rig = new AndroidCloudRig();
        fault(rig.Identity);

        Assert.False(rig.SignIn());

        // The flags part ways here: the account stage holds, but IsSignedIn stays false without
        // the cloud stage.
        Assert.True(rig.Client.IsSignedInToGPS);
        Assert.False(rig.Client.IsSignedInToCloud);
        Assert.False(rig.Client.IsSignedIn());
        Assert.True(rig.Host.LogCapture.Contains(level, logged));
        Assert.True(rig.Host.LogCapture.Contains(LogLevel.Error, T + "Login failed."));
        Assert.False(rig.Save.HasKey("CUSERINFO"));
    }

    [Fact]
    public void A_plugin_already_signed_in_without_a_record_this_run_tries_the_cloud_with_an_empty_token_and_fails()
    {
        using var rig = new AndroidCloudRig();
        rig.PluginSignedIn = true;
        bool? result = null;

        rig.Client.TryLoginUser(r => result = r);
        // Still null after the call, because this path has a cloud sign-in to wait for.
        Assert.Null(result);
        Assert.True(rig.Host.RunUntil(() => result is not null, 2f));

        Assert.False(result);
        Assert.Empty(rig.StartSignInArgs);
        Assert.Equal([""], rig.TokensSeen);
        Assert.True(rig.Host.LogCapture.Contains(LogLevel.Log, T + "Already signedIn."));
    }

    [Fact]
    public void A_plugin_already_signed_in_with_initialised_cloud_services_answers_true_at_once_even_after_a_failed_cloud_sign_in()
    {
        using var rig = new AndroidCloudRig();
        rig.Identity.AcceptToken = _ => false;
        Assert.False(rig.SignIn());
        // The refused token fails the login yet leaves the service initialised. Together with
        // PluginSignedIn this leads to the short path, where the callback runs inside TryLoginUser
        // and no second account sign-in starts.
        Assert.True(rig.Identity.IsInitialized);
        rig.PluginSignedIn = true;
        bool? result = null;

        rig.Client.TryLoginUser(r => result = r);

        Assert.True(result);
        Assert.False(rig.Client.IsSignedIn());
        Assert.Single(rig.StartSignInArgs);
    }

    [Fact]
    public void After_a_restart_the_stored_cloud_id_is_answered_before_any_sign_in()
    {
        // The id is put into the save through the rig's constructor, in place of one kept by an
        // earlier run.
        using var rig = new AndroidCloudRig(save => save.SetString("CUSERINFO", "P-stored"));

        Assert.Equal("P-stored", rig.Client.GetUserCloudID());
        Assert.True(rig.Host.LogCapture.Contains(LogLevel.Error, T + "User is not signed in!"));
        Assert.False(rig.Client.IsSignedIn());
    }

    [Fact]
    public void A_later_sign_in_replaces_the_stored_cloud_id()
    {
        using var rig = new AndroidCloudRig(save => save.SetString("CUSERINFO", "P-stored"));

        Assert.True(rig.SignIn());

        // Guards the next check: if the service had issued the stored value, equality would not
        // show a replacement.
        Assert.NotEqual("P-stored", rig.Identity.PlayerId);
        Assert.Equal(rig.Identity.PlayerId, rig.Save.GetString("CUSERINFO", ""));
    }
}

/// <summary>
/// Uses a plain HeadlessHost instead of AndroidCloudRig, so no plug-in bridge is set up; the answer
/// is read without a further host step and must therefore come from inside TryLoginUser.
/// </summary>
public class AndroidCloudWithoutPluginTests
{
    [Fact]
    public void Without_the_plugin_a_sign_in_answers_false_at_once()
    {
        using var host = new HeadlessHost();
        var client = new SceneObject("cloud").AddComponent<CloudProviderClientForAndroid>();
        host.Step();
        bool? result = null;

        client.TryLoginUser(r => result = r);

        Assert.False(result);
        Assert.False(client.IsSignedIn());
        Assert.True(host.LogCapture.Contains(LogLevel.Error, CloudProviderClientForAndroid.TAG + "Not Initialized"));
    }
}
