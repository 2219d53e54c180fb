/*
 * Checks the terms and privacy screens: how acceptance is stored and read back, how one screen
 * opens the other, which web addresses are opened, and how a single instance of each is kept.
 * PlatformScreensRig builds the screens, clicks their buttons by ID and records browser calls. A
 * click works on the screen at once, but opening and closing are read after Host.Step. The save is
 * fixed when the rig is constructed, so the cases without a save and with an encrypted one have
 * classes of their own.
 */
using Our.Engine;
using Our.Game.Core.Save;
using Our.Game.Screens.Platform;
using Our.Game.UI;
using Our.Fixtures;

namespace Our.Tests.Screens.Platform;

public sealed class TermsAndPrivacyScreensTests : IDisposable
{
    private readonly PlatformScreensRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private HeadlessHost Host => _rig.Host;

    /// <summary>
    /// Must be called before the host's first step for the screen, since _EnabledOnStart is what
    /// makes it open on start-up. Returns the same screen so that creation and flag fit in one
    /// expression.
    /// </summary>
    private static T Opened<T>(T screen) where T : UIScreen
    {
        screen._EnabledOnStart = true;
        return screen;
    }

    /// <summary>
    /// Opening the terms stores nothing: the key is absent until the accept button is clicked. The
    /// stored text, the static check and the exported data must then agree.
    /// </summary>
    [Fact]
    public void Accepting_stores_YES_closes_the_screen_and_is_seen_by_the_acceptance_check()
    {
        var terms = Opened(PlatformScreensRig.Terms());
        Host.Step(2);
        Assert.True(terms._ScreenOpened);
        Assert.False(TermsOfServiceScreen.HasAcceptedTOS());
        Assert.False(_rig.Save!.HasKey("TOSACCEPTED"));

        _rig.Click(terms, "accept");
        Host.Step();

        Assert.False(terms.IsOpened());
        Assert.Equal("YES", _rig.Save.GetString(TermsOfServiceScreen.TOS_SaveString, ""));
        Assert.True(TermsOfServiceScreen.HasAcceptedTOS());
        // Recorded in the save's key history, so the acceptance goes along with the whole save to the cloud.
        Assert.Equal("YES", _rig.Save.GetSaveData()["TOSACCEPTED"]);
    }

    /// <summary>
    /// The comparison is case-sensitive and does not trim, so "yes" and "YES " with its trailing
    /// space both count as not accepted.
    /// </summary>
    [Theory]
    [InlineData("YES", true)]
    [InlineData("yes", false)]
    [InlineData("Yes", false)]
    [InlineData("YES ", false)]
    [InlineData("NO", false)]
    [InlineData("", false)]
    public void Only_the_exact_text_YES_counts_as_accepted(string stored, bool accepted)
    {
        _rig.Save!.SetString("TOSACCEPTED", stored);
        Assert.Equal(accepted, TermsOfServiceScreen.HasAcceptedTOS());
    }

    /// <summary>
    /// The data is taken while the key is present and the key is deleted afterwards, so the check
    /// turns false first. The acceptance seen at the end can therefore only come from the import.
    /// </summary>
    [Fact]
    public void An_imported_save_brings_its_own_acceptance()
    {
        _rig.Save!.SetString("TOSACCEPTED", "YES");
        var accepted = _rig.Save.GetSaveData();
        _rig.Save.DeleteKey("TOSACCEPTED");
        Assert.False(TermsOfServiceScreen.HasAcceptedTOS());

        Assert.Equal(GameSaveController.ImportDone, _rig.Save.ResetSaveData(accepted));
        Assert.True(TermsOfServiceScreen.HasAcceptedTOS());
    }

    /// <summary>
    /// The links are clicked with a privacy screen present, so both have something to open; neither
    /// may close the terms or record an acceptance.
    /// </summary>
    [Fact]
    public void The_terms_screen_cannot_be_left_without_accepting()
    {
        var terms = Opened(PlatformScreensRig.Terms());
        var privacy = PlatformScreensRig.Privacy();
        Host.Step(2);

        _rig.Click(terms, "tos");
        _rig.Click(terms, "privacy");
        Host.Step(2);

        Assert.True(terms._ScreenOpened);
        Assert.False(TermsOfServiceScreen.HasAcceptedTOS());
    }

    [Fact]
    public void Privacy_opened_from_the_terms_closes_back_to_the_still_open_terms()
    {
        var terms = Opened(PlatformScreensRig.Terms());
        var privacy = PlatformScreensRig.Privacy();
        Host.Step(2);
        Assert.False(privacy.IsOpened());

        _rig.Click(terms, "privacy");
        Host.Step();
        Assert.True(privacy._ScreenOpened);
        Assert.True(terms._ScreenOpened);

        _rig.Click(privacy, "ok");
        Host.Step();
        Assert.False(privacy.IsOpened());
        Assert.True(terms._ScreenOpened);
    }

    /// <summary>
    /// Both screens are open at once, and the list is compared in click order: terms first, then
    /// privacy.
    /// </summary>
    [Fact]
    public void The_web_buttons_open_their_configured_addresses()
    {
        var terms = Opened(PlatformScreensRig.Terms());
        var privacy = Opened(PlatformScreensRig.Privacy());
        Host.Step(2);

        _rig.Click(terms, "tos");
        _rig.Click(privacy, "provider");

        Assert.Equal([PlatformScreensRig.TosUrl, PlatformScreensRig.PrivacyUrl], _rig.Browser.Opened);
    }

    [Fact]
    public void An_unset_address_opens_nothing()
    {
        var terms = Opened(PlatformScreensRig.Terms(url: ""));
        var privacy = Opened(PlatformScreensRig.Privacy(url: ""));
        Host.Step(2);

        _rig.Click(terms, "tos");
        _rig.Click(privacy, "provider");

        Assert.Empty(_rig.Browser.Opened);
        Assert.True(terms._ScreenOpened);
        Assert.True(privacy._ScreenOpened);
    }

    /// <summary>
    /// The screens are made without Opened, so they stay closed until OpenScreen is called. The
    /// instigator may be null or a RectTransform; the cast throws if the first child is of another
    /// kind.
    /// </summary>
    [Fact]
    public void Opening_with_an_instigator_opens_the_screen()
    {
        var terms = PlatformScreensRig.Terms();
        var privacy = PlatformScreensRig.Privacy();
        Host.Step(2);
        Assert.False(terms.IsOpened() || privacy.IsOpened());

        Assert.True(terms.OpenScreen(null));
        Assert.True(privacy.OpenScreen((Engine.UI.RectTransform)privacy.Transform.Children[0]));
        Host.Step();

        Assert.True(terms._ScreenOpened && privacy._ScreenOpened);
    }

    /// <summary>
    /// For each kind, the screen created first keeps the registration, and the later one removes
    /// its whole scene object during the step. The message names the object that is removed.
    /// </summary>
    [Fact]
    public void A_second_screen_of_a_kind_logs_and_destroys_itself()
    {
        var terms = PlatformScreensRig.Terms("terms_a");
        var privacy = PlatformScreensRig.Privacy("privacy_a");
        var terms2 = PlatformScreensRig.Terms("terms_b");
        var privacy2 = PlatformScreensRig.Privacy("privacy_b");
        Host.Step();

        Assert.True(Host.LogCapture.Contains(LogLevel.Log, "TermsOfServiceScreen: Instance already exists on object: terms_b"));
        Assert.True(Host.LogCapture.Contains(LogLevel.Log, "PrivacySettingsScreen: Instance already exists on object: privacy_b"));
        Assert.False(EngineObject.IsAlive(terms2.SceneObject));
        Assert.False(EngineObject.IsAlive(privacy2.SceneObject));
        Assert.Same(terms, TermsOfServiceScreen.Get());
        Assert.Same(privacy, PrivacySettingsScreen.Get());
    }

    /// <summary>
    /// Destroy needs the following step before Get() returns null. The replacements are created
    /// only after that, so they register without the duplicate message, and the new terms screen
    /// must find the new privacy screen and not the destroyed one.
    /// </summary>
    [Fact]
    public void After_a_screen_is_destroyed_the_next_one_registers_and_the_privacy_button_reaches_it()
    {
        var terms = Opened(PlatformScreensRig.Terms("terms_a"));
        var oldPrivacy = PlatformScreensRig.Privacy("privacy_a");
        Host.Step();
        SceneObject.Destroy(terms.SceneObject);
        SceneObject.Destroy(oldPrivacy.SceneObject);
        Host.Step();
        Assert.Null(TermsOfServiceScreen.Get());
        Assert.Null(PrivacySettingsScreen.Get());

        var next = Opened(PlatformScreensRig.Terms("terms_b"));
        var privacy = PlatformScreensRig.Privacy("privacy_b");
        Host.Step(2);

        Assert.Same(next, TermsOfServiceScreen.Get());
        Assert.Same(privacy, PrivacySettingsScreen.Get());
        Assert.False(Host.LogCapture.Contains(LogLevel.Log, "TermsOfServiceScreen: Instance already exists on object: terms_b"));
        _rig.Click(next, "privacy");
        Host.Step();
        Assert.True(privacy._ScreenOpened);
    }

    /// <summary>
    /// With nothing to open, the click leaves a warning and changes no screen.
    /// </summary>
    [Fact]
    public void The_privacy_button_without_a_privacy_screen_leaves_the_terms_open()
    {
        var terms = Opened(PlatformScreensRig.Terms());
        Host.Step(2);

        _rig.Click(terms, "privacy");
        Host.Step();

        Assert.True(terms._ScreenOpened);
        Assert.True(Host.LogCapture.Contains(LogLevel.Warning, "TermsOfServiceScreen: No privacy settings screen to open."));
    }
}

/// <summary>
/// Covers a rig with no save at all. Accepting still closes the screen, but as nothing can be
/// stored the check stays false afterwards and an error is logged.
/// </summary>
public sealed class TermsWithoutSaveTests : IDisposable
{
    private readonly PlatformScreensRig _rig = new(withSave: false);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Without_a_save_the_terms_count_as_not_accepted_and_accepting_still_closes()
    {
        var terms = PlatformScreensRig.Terms();
        terms._EnabledOnStart = true;
        _rig.Host.Step(2);
        Assert.False(TermsOfServiceScreen.HasAcceptedTOS());

        _rig.Click(terms, "accept");
        _rig.Host.Step();

        Assert.False(terms.IsOpened());
        Assert.False(TermsOfServiceScreen.HasAcceptedTOS());
        Assert.True(_rig.Host.LogCapture.Contains(LogLevel.Error, "TermsOfServiceScreen: No game save; the acceptance is not stored."));
    }
}

/// <summary>
/// Runs the acceptance with string encryption switched on in the save, to show that the check reads
/// the value back through the decryption.
/// </summary>
public sealed class TermsWithEncryptedSaveTests : IDisposable
{
    private readonly PlatformScreensRig _rig = new(configureSave: Our.Fixtures.SaveHost.UseEncryption);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Acceptance_survives_string_encryption()
    {
        var terms = PlatformScreensRig.Terms();
        terms._EnabledOnStart = true;
        _rig.Host.Step(2);

        _rig.Click(terms, "accept");

        // Reads the underlying save directly, where the text must not be plain YES. A missing key
        // would pass this line too; the next one rules that out. No step follows the click, so the
        // acceptance is stored within it.
        Assert.NotEqual("YES", _rig.Save!.CurrentGameSave!.GetString("TOSACCEPTED", ""));
        Assert.True(TermsOfServiceScreen.HasAcceptedTOS());
    }
}
