/*
 * Checks the tier header effect, the text that sizes itself, the localized text and the version
 * label on a host with frames of a quarter second. The header tests build their object as a
 * template through Spawn, because the effect gets its text, canvas group and transition from a
 * registry, and then follow the spawned copy frame by frame. The label tests build single
 * components with Make or by hand and look at them right after creation or after one step.
 */
using Our.Engine;
using Our.Engine.UI;
using static Our.Tests.UI.Texts.TextFxRig;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.UI.Texts;

namespace Our.Tests.UI.Texts;

public sealed class TierAndLabelTests : IDisposable
{
    private readonly HeadlessHost _host = QuarterSecondHost();

    /// <summary>
    /// The host has run one frame before a test builds anything, so the frames counted in the tests
    /// start after that.
    /// </summary>
    public TierAndLabelTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    private static (UITierTextEffect Fx, Text Text, CanvasGroup Group, TransitionsBase Transition) Header(
        UITierTextEffect.EHeaderStyle style, bool destroy = true)
    {
        var root = Spawn((ui, reg) =>
        {
            var fx = ui.AddComponent<UITierTextEffect>();
            fx._TextStyle = style;
            // At 0.25 s a frame these settings give two visible frames and then an alpha loss of 2
            // × 0.25 = 0.5 a frame.
            fx._VisibleDuration = 0.5f;
            fx._FadeoutSpeed = 2f;
            fx._DestroyWhenFinished = destroy;
            var group = ui.AddComponent<CanvasGroup>();
            var text = Child(ui, "label").AddComponent<Text>();
            // A text that must be gone after activation; without it the check for an empty label
            // would prove nothing.
            text.text = "authored";
            var transition = Child(ui, "move").AddComponent<TransitionsBase>();
            transition._Data = Data(speed: 1f);
            reg.Add("text", text).Add("canvas_group", group).Add("transition_effect", transition);
        });
        // The locals in the builder belong to the template. The parts are looked up again in the
        // placed copy, since that is the one that plays.
        return (root.GetComponent<UITierTextEffect>()!, root.Transform.Find("label")!.SceneObject.GetComponent<Text>()!,
            root.GetComponent<CanvasGroup>()!, root.Transform.Find("move")!.SceneObject.GetComponent<TransitionsBase>()!);
    }

    [Fact]
    public void A_failed_tier_header_shows_its_word_at_half_way_stays_fades_and_removes_itself()
    {
        var (fx, text, group, transition) = Header(UITierTextEffect.EHeaderStyle.TierFailed);
        Assert.Equal(("", 0f), (text.text, group.Alpha)); // activation clears and hides

        var seen = new List<(string Text, float Alpha, float Position)>();
        for (var i = 0; i < 6; i++)
        {
            _host.Step();
            // The transition moves 0.25 a frame. In the second frame it reaches 0.5, where the
            // word is set, and the second half adds its own 0.25 in that same frame, hence 0.75.
            seen.Add((text.text, group.Alpha, transition.NormalizedPosition));
        }

        Assert.Equal(new[]
        {
            ("", 0.5f, 0.25f), // delayed start: first half under way while fading in
            ("TIER FAILED", 1f, 0.75f), // half way reached: the word at full alpha, the second half goes on at once
            ("TIER FAILED", 1f, 1f), // the end: visible for half a second from here
            ("TIER FAILED", 1f, 1f),
            ("TIER FAILED", 1f, 1f), // the fade-out starts
            ("TIER FAILED", 0.5f, 1f), // at 2 per second
        }, seen);
        // Alpha is 0.5 here, so the object must still be there. The next frame takes it to 0 and
        // removes it.
        Assert.True(EngineObject.IsAlive(fx.SceneObject));
        _host.Step();
        Assert.False(EngineObject.IsAlive(fx.SceneObject));
    }

    [Fact]
    public void Without_destroy_the_finished_header_disables_itself_and_a_new_activation_plays_again()
    {
        var (fx, text, group, _) = Header(UITierTextEffect.EHeaderStyle.TierSuccessful, destroy: false);
        // The run takes seven frames, as in the test above; the eighth shows that the header stays
        // at rest.
        _host.Step(8);
        Assert.True(EngineObject.IsAlive(fx.SceneObject));
        Assert.False(fx.Enabled);
        Assert.True(group.Alpha <= 0f);

        // Enabling counts as a new activation: text and alpha are reset at once, before any frame.
        // The word is back after two frames, so the transition starts from its beginning again.
        fx.Enabled = true;
        Assert.Equal(("", 0f), (text.text, group.Alpha));
        _host.Step(2);
        Assert.Equal(("SUCCESS", 1f), (text.text, group.Alpha));
    }

    [Theory]
    [InlineData(UITierTextEffect.EHeaderStyle.TierName, "")]
    [InlineData(UITierTextEffect.EHeaderStyle.TierFailed, "TIER FAILED")]
    [InlineData(UITierTextEffect.EHeaderStyle.TierSuccessful, "SUCCESS")]
    public void Each_header_style_has_its_word(UITierTextEffect.EHeaderStyle style, string word)
    {
        // GetText depends on the style alone, so a bare instance without a scene object will do.
        var fx = new UITierTextEffect { _TextStyle = style };
        Assert.Equal(word, fx.GetText());
    }

    [Theory]
    [InlineData("", 50f)]
    [InlineData("abc", 200f)]
    public void A_scaled_text_is_as_wide_as_its_basic_width_plus_a_width_per_character(string value, float width)
    {
        var parent = SceneObject.Create<RectTransform>("panel");
        ((RectTransform)parent.Transform).SizeDelta = new(1000f, 100f);
        var label = Make<TextWithScale>(on: Child(parent, "label"));
        label.text = value;
        // An empty text gives the basic 50, and three characters add 3 × 50 for 200. The parent's
        // width of 1000 plays no part.
        Assert.Equal(width, ((RectTransform)label.Transform).Rect.width);
        Assert.Equal(value, label.text);
    }

    [Fact]
    public void A_scaled_text_recomputes_its_width_even_when_the_text_does_not_change()
    {
        var label = Make<TextWithScale>();
        label.text = "ab";
        label._WidthPerCharacter = 10;
        // The expected 70 is 50 + 2 × 10. A setter that returned early on an equal text would
        // leave the 150 computed with the default width.
        label.Value = "ab"; // the plain value setter goes through the same property
        Assert.Equal(70f, ((RectTransform)label.Transform).Rect.width);
    }

    private sealed class ShoutingDatabase : LocalizationDatabase
    {
        /// <summary>
        /// The added "!" makes a second translation visible: it would give "MENU_PLAY!!".
        /// </summary>
        public override string Translate(string key) => key.ToUpperInvariant() + "!";
    }

    [Fact]
    public void A_localized_text_translates_its_content_once_at_creation()
    {
        // The controller and its database must exist before the label, which translates while it
        // is being created.
        var controller = Make<LocalizationController>(on: new SceneObject("localization"));
        controller._CurrentDatabase = new ShoutingDatabase();

        var label = Make<UILocalizedText>(t => t.text = "menu_play");
        Assert.Equal("MENU_PLAY!", label.text);
        label.SceneObject.SetActive(false);
        label.SceneObject.SetActive(true);
        Assert.Equal("MENU_PLAY!", label.text);
    }

    [Fact]
    public void The_version_label_shows_the_application_version_from_its_first_frame()
    {
        var go = SceneObject.Create<RectTransform>("version");
        var label = go.AddComponent<Text>();
        go.AddComponent<UIVersionNumber>();
        // Adding the component writes nothing yet; the version comes with the first frame.
        Assert.Equal("", label.text);
        _host.Step();
        Assert.Equal("ver " + Application.Version, label.text);

        var bare = new SceneObject("no_text");
        bare.AddComponent<UIVersionNumber>();
        _host.Step(); // nothing to write into, nothing happens
        Assert.Empty(_host.LogCapture.Texts(LogLevel.Error));
    }
}
