/*
 * Tests the video gallery: how clips are split into pages, how cards appear, and what picking a
 * card or closing the screen does. Gallery builds a rig with the wanted number of clips and
 * returns the loaded screen, whose pages already exist before it is opened. Cards come into being
 * over several frames after OpenScreen, so tests step the host before they read them through
 * Cards. Page entries outlive their cards: an entry's _Card is null until it is spawned and again
 * after the page or the screen is left.
 */
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Game.Core;
using Our.Game.Platform;
using Our.Video;

namespace Our.Tests.Video;

public sealed class VideoGalleryTests : IDisposable
{
    /// <summary>
    /// Set by Gallery, which a test has to call first, as Dispose uses the field without a null
    /// check.
    /// </summary>
    private VideoRig _rig = null!;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The picker result must be in place before Load, because the screen chooses its starting page
    /// while loading.
    /// </summary>
    private VideoGalleryScreen Gallery(int library, bool hud = true, string pickerResult = "")
    {
        _rig = new VideoRig(library);
        _rig.Library.PickerResult = pickerResult;
        _rig.Load(hud: hud);
        return VideoGalleryScreen.Get()!;
    }

    /// <summary>
    /// Takes a snapshot of the current page, with null for a card not yet spawned. It needs a page
    /// to exist, so it can't be used with an empty library.
    /// </summary>
    private static GalleryVideoCard?[] Cards(VideoGalleryScreen g) => g.CurrentPage!.Select(e => e._Card).ToArray();

    [Fact]
    public void Thirteen_videos_make_a_page_of_twelve_and_a_page_with_one_card_in_its_first_row()
    {
        var g = Gallery(13);
        Assert.Equal(new[] { 12, 1 }, g._VideoCardPages.Select(p => p.Count));
        // Despite its name, _Row counts the position within the page, 0 to 11, and not one of the
        // two visible rows.
        Assert.Equal(Enumerable.Range(0, 12), g._VideoCardPages[0].Select(e => e._Row));
        Assert.Equal("content://video/12", g._VideoCardPages[1][0]._ClipData._Url);

        g.OpenScreen();
        _rig.Host.Step(8);
        var cards = Cards(g);
        Assert.All(cards, Assert.NotNull);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "clip" + i), cards.Select(c => c!._Filename!.Value));
        // The first six cards go to the first row and the rest to the other, 250 units apart. Card
        // 7, for example, has 7 % 6 = 1 and stands in _TransformRow3 at x = 250.
        Assert.Equal(
            Enumerable.Range(0, 12).Select(i => (i < 6 ? g._TransformRow1 : g._TransformRow3, 250f * (i % 6))),
            cards.Select(c => (c!.Transform.Parent, c.Transform.LocalPosition.X)));

        g.OnNextButtonClicked();
        _rig.Host.Step(3);
        Assert.Equal(1, g._CurrentPage);
        var last = Assert.Single(g.CurrentPage!);
        Assert.Same(g._TransformRow1, last._Card!.Transform.Parent);
        Assert.All(g._VideoCardPages[0], e => Assert.Null(e._Card));
    }

    /// <summary>
    /// Two rows give two cards within OpenScreen itself and two more per frame, so a full page of
    /// twelve is complete after five further frames.
    /// </summary>
    [Fact]
    public void A_page_spawns_one_card_per_row_and_frame()
    {
        var g = Gallery(12);
        g.OpenScreen();
        Assert.Equal(2, Cards(g).Count(c => c is not null));
        _rig.Host.Step();
        Assert.Equal(4, Cards(g).Count(c => c is not null));
    }

    [Fact]
    public void Paging_wraps_both_ways_and_does_nothing_with_a_single_page()
    {
        // 30 clips make pages of 12, 12 and 6. Going back from page 0 lands on 2, and going
        // forward from there returns to 0.
        var g = Gallery(30);
        Assert.Equal(3, g._VideoCardPages.Count);
        g.OnPrevButtonClicked();
        Assert.Equal(2, g._CurrentPage);
        g.OnNextButtonClicked();
        Assert.Equal(0, g._CurrentPage);
        // Gallery is about to overwrite the field, so the first rig has to be disposed here;
        // Dispose reaches just the latest one.
        _rig.Dispose();

        var single = Gallery(5);
        single.OnNextButtonClicked();
        single.OnPrevButtonClicked();
        Assert.Equal(0, single._CurrentPage);
    }

    [Fact]
    public void An_empty_library_gives_no_pages_and_no_cards()
    {
        var g = Gallery(0);
        Assert.Empty(g._VideoCardPages);
        Assert.True(g.OpenScreen());
        g.OnNextButtonClicked();
        _rig.Host.Step(3);
        Assert.Null(g.CurrentPage);
    }

    [Fact]
    public void The_gallery_starts_on_the_page_of_the_pickers_last_video()
    {
        // Clip 15 is on the second page, since 15 / 12 gives index 1.
        var g = Gallery(20, pickerResult: "content://video/15");
        Assert.Equal(1, g._CurrentPage);
    }

    /// <summary>
    /// Clip 14 is entry 14 - 12 = 2 of page 1. That card alone is scaled to 1.1, and the other
    /// seven keep scale 1.
    /// </summary>
    [Fact]
    public void Opening_while_a_video_plays_pauses_it_and_shows_its_page_with_its_card_enlarged()
    {
        var g = Gallery(20);
        var p = _rig.AddPlayer();
        _rig.Host.Step();
        p.ChangeVideo(_rig.Library.Clips[14]);

        g.OpenScreen();
        _rig.Host.Step(8);

        Assert.Contains("pause", p.Calls);
        Assert.Equal(1, g._CurrentPage);
        var scales = g.CurrentPage!.Select(e => e._Card!.Transform.LocalScale.X).ToArray();
        Assert.Equal(1.1f, scales[2], 4);
        Assert.All(scales.Where((_, i) => i != 2), s => Assert.Equal(1f, s, 4));
    }

    /// <summary>
    /// Both clicks arrive without a frame between them, and the second must have no effect: the
    /// video stays at clip 3. The HUD is opened by a delayed call, still pending right after the
    /// clicks and done within a second.
    /// </summary>
    [Fact]
    public void Picking_a_card_changes_the_video_once_and_opens_the_hud_after_the_delay()
    {
        var g = Gallery(6);
        var p = _rig.AddPlayer();
        _rig.Host.Step();
        g.OpenScreen();
        _rig.Host.Step(8);
        var cards = Cards(g);

        cards[3]!.OnPointerClick(new PointerEventData(EventSystem.Current));
        cards[4]!.OnPointerClick(new PointerEventData(EventSystem.Current));

        Assert.Equal("content://video/3", p.CurrentVideoName);
        Assert.True(g.IsInvoking(nameof(VideoGalleryScreen.OpenHUDScreen)));
        _rig.Host.RunFor(1f);
        Assert.False(g.IsOpened());
        Assert.True(VideoPlayerHUDScreen.Get()!.IsOpened());
    }

    [Fact]
    public void A_card_without_an_address_is_not_picked()
    {
        var g = Gallery(2);
        _rig.AddPlayer();
        _rig.Library.Clips[0]._Url = "";
        g.OpenScreen();
        _rig.Host.Step(4);
        g.OnCardClicked(Cards(g)[0]!);
        Assert.False(g._CardClicked);
        Assert.True(g.IsOpened());
    }

    [Fact]
    public void Closing_fades_the_cards_out_and_returns_them_to_the_pool()
    {
        var g = Gallery(3);
        g.OpenScreen();
        _rig.Host.Step(4);
        // The card is fetched before closing, because CloseScreen clears the entries at once while
        // the card object stays active for its fade.
        var card = Cards(g)[0]!;
        g.CloseScreen();
        Assert.All(g.CurrentPage!, e => Assert.Null(e._Card));
        Assert.True(card.SceneObject.ActiveSelf);
        _rig.Host.RunFor(1f);
        Assert.True(SpawnOptimizationManager.Get()!.IsParked(card.SceneObject));

        g.OpenScreen();
        _rig.Host.Step(4);
        // Counting below the rows instead of through the page entries would also reveal a faded
        // card left behind, which would push the total above three.
        var shown = g._TransformRow1!.SceneObject.GetComponentsInChildren<GalleryVideoCard>().Concat(
            g._TransformRow3!.SceneObject.GetComponentsInChildren<GalleryVideoCard>());
        Assert.Equal(3, shown.Count());
    }

    /// <summary>
    /// The split is at the last dot, as a.b.mkv shows. A dot at the very start doesn't count as a
    /// separator, and a missing or empty extension is shown as VID.
    /// </summary>
    [Theory]
    [InlineData("clip.mp4", "clip", "MP4")]
    [InlineData(".hidden", ".hidden", "VID")]
    [InlineData("name.", "name", "VID")]
    [InlineData("noext", "noext", "VID")]
    [InlineData("a.b.mkv", "a.b", "MKV")]
    public void A_card_shows_the_name_without_its_extension_and_the_extension_in_capitals(string file, string shown, string extension)
    {
        var g = Gallery(1);
        g.OpenScreen();
        _rig.Host.Step(3);
        var card = Cards(g)[0]!;
        // 75 seconds read as 1:15, and 3,145,728 bytes are 3 * 1024 * 1024, hence 3MB. The day
        // comes before the month, both without leading zeros.
        card.SetVideoData(new VideoClipInfo { _FileName = file, _DurationSeconds = 75, _SizeB = 3_145_728, _Date = new DateTime(2017, 3, 5) });
        Assert.Equal((shown, extension, "1:15", "3MB", "5.3.2017"),
            (card._Filename!.Value, card._Extension!.Value, card._Duration!.Value, card._Size!.Value, card._Date!.Value));
    }
}
