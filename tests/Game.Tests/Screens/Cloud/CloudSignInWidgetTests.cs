/*
 * Tests the status texts, the three roots and the button of the cloud sign-in widget against a
 * scripted cloud client. Widget prepares the stored setting, the sign-in state and the connection,
 * then creates the widget and steps the host so that it starts from them. The setting picks the
 * root to show: 0 for sign-in, 1 for signed in, 2 for paused. The client writes its requests to
 * Cloud.Calls in order and answers login and load only when a test says so.
 */
using Our.Engine;
using Our.Game.Screens.Cloud;
using Our.Game.UI;
using Our.Fixtures;

namespace Our.Tests.Screens.Cloud;

public sealed class CloudSignInWidgetTests : IDisposable
{
    private readonly CloudScreensRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private HeadlessHost Host => _rig.Host;
    private ScriptedCloudClient Cloud => _rig.Cloud;

    /// <summary>
    /// The connection flag is static on the rig, so it is set on each call rather than left at what
    /// another test chose.
    /// </summary>
    private CloudSignInWidget Widget(int setting, bool signedIn, bool online = true)
    {
        _rig.Player.SignInToCloudSettings = setting;
        Cloud.SignedIn = signedIn;
        CloudScreensRig.Online = online;
        var widget = CloudScreensRig.Widget();
        Host.Step();
        return widget;
    }

    private static void AssertText(CloudSignInWidget widget, string text)
    {
        Assert.Equal(2, widget._CloudStatusText.Count);
        Assert.All(widget._CloudStatusText, t => Assert.Equal(text, t.Value));
    }

    /// <summary>
    /// The order of the roots matches the setting, so the index of the 1 in the result is the
    /// setting itself.
    /// </summary>
    private static float[] Targets(CloudSignInWidget w) =>
        new[] { w._SignInRoot!, w._SignedInRoot!, w._PausedRoot! }.Select(r => r._DesiredTransitionPosition).ToArray();

    /// <summary>
    /// Being offline decides the status before anything else, yet setting 1 still selects the
    /// signed-in root in that row. When online but not signed in, the setting picks the text: 1
    /// reports a failure, 2 only the ID, 0 the general offer.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, CloudSignInWidget.ECloudStatus.Offline, "No Internet Connection")]
    [InlineData(true, true, 1, CloudSignInWidget.ECloudStatus.Connected, "Player ID: ID42")]
    [InlineData(true, false, 1, CloudSignInWidget.ECloudStatus.NotSignedIn, "Player ID: ID42 - Sign-In Failed")]
    [InlineData(true, false, 2, CloudSignInWidget.ECloudStatus.NotSignedIn, "Player ID: ID42")]
    [InlineData(true, false, 0, CloudSignInWidget.ECloudStatus.NotSignedIn, "Cloud Connection Available")]
    public void The_status_and_every_status_text_follow_the_connection_the_sign_in_and_the_setting(
        bool online, bool signedIn, int setting, CloudSignInWidget.ECloudStatus status, string text)
    {
        var widget = Widget(setting, signedIn, online);
        Assert.True(widget._IsInitialized);
        Assert.Equal(status, widget._CloudStatus);
        AssertText(widget, text);
        var expected = new float[3];
        expected[setting] = 1f;
        Assert.Equal(expected, Targets(widget));
        // The root is already at its target after the first step, so a new widget snaps into place
        // instead of animating.
        Assert.Equal(expected[setting], (setting == 0 ? widget._SignInRoot : setting == 1 ? widget._SignedInRoot : widget._PausedRoot)!.NormalizedPosition);
    }

    [Fact]
    public void Signed_in_taps_pause_and_resume_without_signing_out()
    {
        var widget = Widget(1, signedIn: true);

        widget._SignInButton!.OnButtonClicked();
        Host.Step();
        Assert.Equal(2, _rig.Player.SignInToCloudSettings);
        Assert.Equal(new[] { 0f, 0f, 1f }, Targets(widget));
        Assert.True(Cloud.SignedIn);
        // Pausing changes only the stored setting, from 1 to 2 and back; the client stays signed
        // in, so resuming needs no login.
        Assert.DoesNotContain("login", Cloud.Calls);

        widget._SignInButton.OnButtonClicked();
        Host.Step();
        Assert.Equal(1, _rig.Player.SignInToCloudSettings);
        Assert.Equal(new[] { 0f, 1f, 0f }, Targets(widget));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    public void Offline_a_tap_only_toggles_a_setting_of_one_or_two(int before, int after)
    {
        var widget = Widget(before, signedIn: false, online: false);

        widget._SignInButton!.OnButtonClicked();
        Host.Step();

        Assert.Equal(after, _rig.Player.SignInToCloudSettings);
        Assert.Empty(Cloud.Calls);
        AssertText(widget, "No Internet Connection");
    }

    [Fact]
    public void Not_signed_in_while_paused_a_tap_signs_in_and_success_submits_loads_and_asks_the_rank_until_one_is_held()
    {
        var widget = Widget(2, signedIn: false);

        widget._SignInButton!.OnButtonClicked();
        Assert.Equal(new[] { "login" }, Cloud.Calls);
        // The setting stays at 2 while the login is pending and turns to 1 only on success.
        Assert.Equal(2, _rig.Player.SignInToCloudSettings);
        Assert.Equal(CloudSignInWidget.ECloudStatus.SigningIn, widget._CloudStatus);
        AssertText(widget, "Logging-In to Cloud ...");

        Cloud.AnswerLogin(true);
        Assert.False(widget._SigningIn);
        Assert.Equal(1, _rig.Player.SignInToCloudSettings);
        Assert.Equal(CloudSignInWidget.ECloudStatus.Connected, widget._CloudStatus);
        Assert.Equal(new[] { 0f, 1f, 0f }, Targets(widget));
        Assert.Equal($"score {_rig.Player.Crowns} on 0", Cloud.Calls[1]);

        // The load request follows within 0.3 seconds of the login.
        Host.RunFor(0.3f);
        Assert.Equal("load", Cloud.Calls[^1]);
        // The cloud holds no whole copy yet: this device's progress goes up.
        Cloud.PendingLoad!(false);
        Assert.Equal("save", Cloud.Calls[^1]);

        // One rank request falls in the first 2.3 seconds and one in each 5 second span after it.
        // The third returns 17, and the next 11 seconds, enough for two more, bring none.
        Host.RunFor(2f);
        Assert.Equal(1, Cloud.Calls.Count(c => c == "rank 0"));
        Host.RunFor(5f);
        Assert.Equal(2, Cloud.Calls.Count(c => c == "rank 0"));

        Cloud.Rank = 17;
        Host.RunFor(5f);
        Assert.Equal(3, Cloud.Calls.Count(c => c == "rank 0"));
        Assert.Equal(17, _rig.Player.WorldRank);
        Host.RunFor(11f);
        Assert.Equal(3, Cloud.Calls.Count(c => c == "rank 0"));
    }

    [Fact]
    public void A_failed_sign_in_keeps_the_setting_and_shows_the_failure()
    {
        var widget = Widget(1, signedIn: false);

        widget._SignInButton!.OnButtonClicked();
        Cloud.AnswerLogin(false);
        // Three seconds would be enough for the load and the first rank request to appear, had the
        // login counted as a success.
        Host.RunFor(3f);

        Assert.Equal(1, _rig.Player.SignInToCloudSettings);
        AssertText(widget, "Player ID: ID42 - Sign-In Failed");
        Assert.Equal(new[] { "login" }, Cloud.Calls);
    }

    [Fact]
    public void A_destroyed_widget_stops_asking_the_rank_and_leaves_the_button()
    {
        var widget = Widget(0, signedIn: false);
        var button = widget._SignInButton!;
        button.OnButtonClicked();
        Cloud.AnswerLogin(true);

        // The widget goes before the load and the rank request are due, so neither may still be
        // sent afterwards.
        SceneObject.DestroyImmediate(widget);
        Host.RunFor(8f);

        Assert.DoesNotContain("rank 0", Cloud.Calls);
        Assert.DoesNotContain("load", Cloud.Calls);
        // The button outlives the widget, but a tap must no longer reach it: the login count stays
        // at one.
        button.OnButtonClicked();
        Assert.Single(Cloud.Calls, c => c == "login");
    }
}
