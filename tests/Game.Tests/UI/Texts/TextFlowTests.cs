/*
 * Runs a UITextFlow on a headless host one fixed frame at a time and compares the text, state and
 * alpha after each frame with traced values. Typewriter builds the text object and activates it
 * only once its settings are in, and TypeOut then steps the host until the flow leaves its typing
 * state. Typing shows the content without tags, and the tags return together with the last item.
 * After that come the visible time, the fade-out and, if wanted, the removal of the object. The
 * expected lists depend on the frame length of 0.125 s, so a change to it shifts nearly all of
 * them.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Tests.Presentation;
using static Our.Tests.UI.Texts.TextFxRig;
using Our.Game.UI.Texts;
using Our.Fixtures;

namespace Our.Tests.UI.Texts;

public sealed class TextFlowTests : IDisposable
{
    // Frames of an eighth of a second: with an eighth per item every frame types exactly one item.
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameSeconds = 0.125f });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive until setup has run, so activation sees the final field values.
    /// Nothing is typed on activation itself: the first item comes with the first host step, though
    /// the state is already TextFadeIn.
    /// </summary>
    private static (Text Text, UITextFlow Flow) Typewriter(string content, Action<UITextFlow>? setup = null)
    {
        var go = SceneObject.Create<RectTransform>("explain_text");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.text = content;
        var flow = go.AddComponent<UITextFlow>();
        flow._TimePerLetter = 0.125f;
        flow._TimePerWord = 0.125f;
        setup?.Invoke(flow);
        go.SetActive(true);
        return (text, flow);
    }

    /// <summary>Steps until typing is done and returns the text after every frame.</summary>
    private List<string> TypeOut(Text text, UITextFlow flow)
    {
        var seen = new List<string>();
        // The limit of 100 frames keeps a flow that never finishes from hanging the run. The frame
        // in which the state changes is still recorded, so the last entry is the finished text.
        for (var i = 0; i < 100 && flow.State == UITextFlow.EState.TextFadeIn; i++)
        {
            _host.Step();
            seen.Add(text.text);
        }
        return seen;
    }

    [Fact]
    public void Letter_mode_types_the_text_without_its_tags_and_restores_them_at_the_end()
    {
        const string content = "abc<b>def</b>";
        // Six letters at 0.05 s give the 0.3 s checked below. A frame then covers two and a half
        // letters, so this test checks prefixes instead of exact steps.
        var (text, flow) = Typewriter(content, f => f._TimePerLetter = 0.05f);
        _host.Step();
        Assert.Equal(6, flow.ItemCount);
        Assert.Equal(0.3f, flow.FadeInDuration, 5);
        Assert.Equal("abcdef", flow.OriginalText);
        // Positions count in the tagged content: "abc" puts the first tag at 3, and its three
        // characters plus "def" put the second at 9. Putting the tags back in list order therefore
        // makes each index fit.
        Assert.Equal(new[] { new UITextFlow.TextTag("<b>", 3), new UITextFlow.TextTag("</b>", 9) }, flow.Tags);

        var seen = TypeOut(text, flow);
        // The last entry is left out because it already has its tags back and is no prefix of the
        // bare text.
        Assert.All(seen.SkipLast(1), s => Assert.StartsWith(s, "abcdef"));
        Assert.Equal(content, seen[^1]);
        Assert.Equal(UITextFlow.EState.TextVisible, flow.State);
    }

    [Fact]
    public void Letter_mode_types_one_letter_per_item_time()
    {
        var (text, flow) = Typewriter("<i>hey</i>!");
        var seen = TypeOut(text, flow);
        // The "!" and both tags arrive in one frame, so a bare "hey!" never shows.
        Assert.Equal(new[] { "h", "he", "hey", "<i>hey</i>!" }, seen);
    }

    [Theory]
    [InlineData("one  two", new[] { "one ", "one  ", "one  two " })] // the empty middle word is an item
    [InlineData("a<b>b</b>", new[] { "a<b>b</b> " })] // one word; its tags come back, the trailing blank stays
    public void Word_mode_types_blank_separated_words_each_followed_by_a_blank(string content, string[] expected)
    {
        var (text, flow) = Typewriter(content, f => f._Mode = UITextFlow.ETextFlowMode.Word);
        // For "a<b>b</b>" the bare word is typed as "ab ". The tags go in at 1 and 5, the second
        // one in front of the blank, which gives "a<b>b</b> ".
        Assert.Equal(expected, TypeOut(text, flow));
    }

    [Theory]
    [InlineData("", " ", " ")] // an empty text types a single blank
    [InlineData("a<b", "ab", "ab")] // an unclosed "<" is dropped for good
    [InlineData("x<<y>z", "xz", "x<<y>z")] // a tag runs from its "<" to the next ">"
    public void Odd_texts_in_letter_mode(string content, string original, string final)
    {
        var (text, flow) = Typewriter(content);
        var seen = TypeOut(text, flow);
        // Read after typing has ended: the restored tags go into the shown text, while
        // OriginalText stays bare.
        Assert.Equal(original, flow.OriginalText);
        Assert.Equal(final, seen[^1]);
    }

    [Fact]
    public void Alpha_ramps_while_typing_holds_then_fades_and_the_effect_removes_itself()
    {
        var (text, flow) = Typewriter("abcd", f =>
        {
            f._VisibleDuration = 0.25f;
            f._FadeoutDuration = 0.5f;
        });
        var alphas = new List<(UITextFlow.EState, float)>();
        for (var i = 0; i < 10; i++)
        {
            _host.Step();
            // The frame that enters TextFadeOut still shows alpha 1. The four drops of 0.125 / 0.5
            // = 0.25 follow in the next frames, and the one that reaches 0 moves on to
            // FadeoutDestroy.
            alphas.Add((flow.State, text.Color.a));
        }

        // Typing 0.5 s at double speed; visible 0.25 s; fading 0.5 s; then fade-out-and-destroy removes it.
        Assert.Equal(new[]
        {
            (UITextFlow.EState.TextFadeIn, 0.5f),
            (UITextFlow.EState.TextFadeIn, 1f),
            (UITextFlow.EState.TextFadeIn, 1f),
            (UITextFlow.EState.TextVisible, 1f),
            (UITextFlow.EState.TextVisible, 1f),
            (UITextFlow.EState.TextFadeOut, 1f),
            (UITextFlow.EState.TextFadeOut, 0.75f),
            (UITextFlow.EState.TextFadeOut, 0.5f),
            (UITextFlow.EState.TextFadeOut, 0.25f),
            (UITextFlow.EState.FadeoutDestroy, 0f),
        }, alphas);
        _host.Step();
        Assert.False(EngineObject.IsAlive(flow.SceneObject));
    }

    [Fact]
    public void Without_destroy_after_finish_the_faded_text_stays()
    {
        var (text, flow) = Typewriter("ab", f =>
        {
            f._DestroyAfterFinish = false;
            f._VisibleDuration = 0f;
            f._FadeoutDuration = 0.25f;
        });
        // Twenty frames are 2.5 s, far beyond the 0.25 s of typing and 0.25 s of fading, so this
        // is the resting state: TextFadeOut at alpha 0, never FadeoutDestroy.
        _host.Step(20);
        Assert.True(EngineObject.IsAlive(flow.SceneObject));
        Assert.Equal((UITextFlow.EState.TextFadeOut, 0f), (flow.State, text.Color.a));
    }

    [Fact]
    public void FadeoutAndDestroy_fades_from_the_current_alpha_over_the_fadeout_and_destroys_the_object()
    {
        var (text, flow) = Typewriter("abcdefgh", f => f._FadeoutDuration = 0.5f);
        // Eight letters take 1 s, and alpha rises at twice that pace: 0.25 a frame.
        _host.Step(2); // typing, alpha 0.5
        Assert.Equal(0.5f, text.Color.a);

        flow.FadeoutAndDestroy();
        Assert.Equal(UITextFlow.EState.FadeoutDestroy, flow.State);
        // Compared before the next step, because the clock moves on with each frame.
        Assert.Equal(Time.TimeSinceLevelLoad, flow._DestroyDurationStartTime);
        var seen = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            _host.Step();
            seen.Add(text.Color.a);
        }
        // The fade is scaled by the alpha it starts from: 0.5 × 0.125 / 0.5 = 0.125 a frame. It
        // takes the full fade-out time however dim the text was, and the fourth frame ends it with
        // the removal.
        Assert.Equal(new[] { 0.375f, 0.25f, 0.125f }, seen);
        Assert.Equal("ab", text.text); // typing stopped
        _host.Step();
        Assert.False(EngineObject.IsAlive(flow.SceneObject));
    }

    [Fact]
    public void FadeoutAndDestroy_on_an_inactive_text_removes_it_at_once()
    {
        var (_, flow) = Typewriter("abc");
        _host.Step();
        flow.SceneObject.SetActive(false);
        flow.FadeoutAndDestroy();
        // One frame is enough here; no fade is waited for on an inactive object.
        _host.Step();
        Assert.False(EngineObject.IsAlive(flow.SceneObject));
    }

    [Fact]
    public void Restart_does_nothing_before_typing_and_retypes_the_current_text_after()
    {
        var (text, flow) = Typewriter("old");
        flow.Restart(); // not started: nothing
        _host.Step();
        Assert.Equal("o", text.text);

        TypeOut(text, flow);
        // The new content must be in place before Restart, which takes what the text component
        // holds once typing is over.
        text.text = "<b>new</b>";
        flow.Restart();
        Assert.Equal(("", UITextFlow.EState.TextFadeIn), (text.text, flow.State));
        Assert.Equal(new[] { "n", "ne", "<b>new</b>" }, TypeOut(text, flow)); // the last item and the tags come together
    }

    [Theory]
    [InlineData(false)] // restarted
    [InlineData(true)] // deactivated and activated again
    public void A_text_restarted_half_typed_types_all_of_it_again(bool reactivate)
    {
        var (text, flow) = Typewriter("<b>word</b>");
        _host.Step(2);
        // The component holds only "wo" at this point. Retyping must start from the content the
        // flow kept, or the rest of the word and its tags would be lost.
        Assert.Equal("wo", text.text);

        if (reactivate)
        {
            flow.SceneObject.SetActive(false);
            flow.SceneObject.SetActive(true);
        }
        else
        {
            flow.Restart();
        }

        Assert.Equal(new[] { "w", "wo", "wor", "<b>word</b>" }, TypeOut(text, flow));
    }

    [Fact]
    public void The_typing_sound_plays_every_third_item_from_the_fourth()
    {
        PresentationRig.Audio(PresentationRig.Bank(PresentationRig.Entry("type_click")));
        var (text, flow) = Typewriter("abcdefghij", f => f._TypingAudioName = "type_click");
        var plays = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            _host.Step();
            // Frame i types item i, so the first sound shows up in the fourth entry. Item 0 stays
            // silent although 0 is a multiple of 3.
            plays.Add(PresentationRig.Playing("type_click"));
        }
        // Items 3, 6 and 9 (counted from 0) sound.
        Assert.Equal(new[] { 0, 0, 0, 1, 1, 1, 2, 2, 2, 3 }, plays);
    }
}
