/*
 * Cuts the platform's cached video list into pages once at start, then fills the current page with
 * pooled cards through one routine per row. Page lists, the current page index and the card
 * reference in each entry are the shared state: cards are removed through the page that is
 * current, so removal has to come before the index moves. Opening pauses the active player and
 * jumps to its video's page. A card click hands the clip to the active player and the device menu
 * where they exist, then closes the screen.
 */
using System.Collections;
using System.Numerics;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Platform;
using Our.Game.UI;
using Our.Game.UI.Screens;

namespace Our.Video;

/// <summary>
/// The device's video library as pages of pooled cards, two rows per page: page through it, pick a video, resume
/// the current one or quit the player. A page's cards are spawned one per frame and row by row.
/// </summary>
public class VideoGalleryScreen : UIScreen
{
    public new const string TAG = "VideoGalleryScreen: ";
    public const int _RowsNum = 2;
    private const float OpenHUDDelay = 0.75f;
    private const float QuitFadeSeconds = 1f;

    /// <summary>One library entry on a page.</summary>
    public sealed class VideoCardMetaData
    {
        public int _Page;
        /// <summary>
        /// Holds the entry's index within its page, counted across both rows: 0 to 11 with six
        /// cards per row.
        /// </summary>
        public int _Row;
        public VideoClipInfo _ClipData = new();
        /// <summary>
        /// Set while a card shows this entry and null otherwise; removal relies on it to find the
        /// cards to give up.
        /// </summary>
        public GalleryVideoCard? _Card;
    }

    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonPrev))] public string _ButtonPrevID = "button_prev";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonNext))] public string _ButtonNextID = "button_next";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonQuit))] public string _ButtonQuitID = "button_quit";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonResume))] public string _ButtonResumeID = "button_resume";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_TransformRow1))] public string _TransformRow1ID = "row_1";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_TransformRow2))] public string _TransformRow2ID = "row_2";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_TransformRow3))] public string _TransformRow3ID = "row_3";

    [NonCopied] public Button? _ButtonPrev, _ButtonNext, _ButtonQuit, _ButtonResume;
    [NonCopied] public Transform? _TransformRow1, _TransformRow2, _TransformRow3;

    public int _NumCardsPerRow = 6;
    public int _CardToCardSpacePixels = 250;
    public SceneObject? _VideoCardPrefab;

    /// <summary>
    /// Stays -1 when there is no spawn manager, which makes prewarming do nothing.
    /// </summary>
    [NonCopied] public int _VideoCardPrefabSpawnIndex = -1;
    [NonCopied] public int _CurrentPage;
    [NonCopied] public List<List<VideoCardMetaData>> _VideoCardPages = new();
    /// <summary>
    /// Set by the first accepted click and cleared only in OpenScreen, so one opening of the
    /// gallery accepts one video.
    /// </summary>
    [NonCopied] public bool _CardClicked;

    /// <summary>
    /// True only for the instance that won the single-instance claim; OnBegin and OnDestroyed do
    /// nothing without it.
    /// </summary>
    private bool _registered;

    public static VideoGalleryScreen? Get() => SingleInstance<VideoGalleryScreen>.Get();

    protected override void OnCreate()
    {
        // A duplicate leaves before the base setup and the template registration, and its later
        // hooks return early to match.
        if (!SingleInstance<VideoGalleryScreen>.Claim(this, DuplicateRule.StaysPassive(TAG + DuplicateRule.OnObject))) return;
        _registered = true;
        base.OnCreate();
        _VideoCardPrefabSpawnIndex = SpawnOptimizationManager.Get()?.RegisterTemplate(_VideoCardPrefab) ?? -1;
    }

    protected override void OnBegin()
    {
        // A second gallery takes no part.
        if (!_registered) return;
        _ButtonQuit?.OnClick.AddListener(OnQuitButtonClicked);
        _ButtonResume?.OnClick.AddListener(OnResumeButtonClicked);
        _ButtonNext?.OnClick.AddListener(OnNextButtonClicked);
        _ButtonPrev?.OnClick.AddListener(OnPrevButtonClicked);
        ForceRebuildCardsMetaData();
        // Needs the pages built just above; a missing or unknown picker result gives page 0.
        _CurrentPage = GetPageNumberForVideo(PlatformController.Get()?.GetVideoPickerResult() ?? "");
        // Three rows' worth is 18 cards with the default six per row, while a page shows at most
        // 12.
        PrewarmCards(_NumCardsPerRow * 3);
        base.OnBegin();
    }

    protected override void OnDestroyed()
    {
        // A duplicate never ran the base creation, added no listeners and does not hold the
        // instance slot, so it has nothing to undo.
        if (!_registered) return;
        base.OnDestroyed();
        foreach (var b in new[] { _ButtonPrev, _ButtonNext, _ButtonQuit, _ButtonResume })
            if (IsAlive(b)) b.OnClick.RemoveAllListeners();
        SingleInstance<VideoGalleryScreen>.Release(this);
    }

    // ---- pages ----

    /// <summary>Cuts the facade's library into pages of two rows, in library order.</summary>
    public void ForceRebuildCardsMetaData()
    {
        var clips = PlatformController.Get()?.GetCachedLocalVideoMedia() ?? new List<VideoClipInfo>();
        var per = _RowsNum * _NumCardsPerRow;
        _VideoCardPages.Clear();
        if (per <= 0) return;
        // Integer division rounded up: with 12 per page, 25 clips give (25 + 11) / 12 = 3 pages,
        // the last holding one clip, and 0 clips give 11 / 12 = 0 pages.
        var pages = (clips.Count + per - 1) / per;
        for (var p = 0; p < pages; p++)
        {
            var page = new List<VideoCardMetaData>();
            for (var i = p * per; i < Math.Min(clips.Count, p * per + per); i++)
                page.Add(new VideoCardMetaData { _Page = p, _Row = i - p * per, _ClipData = clips[i] });
            _VideoCardPages.Add(page);
        }
    }

    /// <summary>The first page holding the video with this exact address; 0 when none does.</summary>
    public int GetPageNumberForVideo(string videoUrl)
    {
        // The comparison is case-sensitive, and 0 is also the answer for an empty library, so a
        // result of 0 does not prove the video was found.
        for (var p = 0; p < _VideoCardPages.Count; p++)
            foreach (var entry in _VideoCardPages[p])
                if (string.Equals(entry._ClipData._Url, videoUrl, StringComparison.Ordinal)) return p;
        return 0;
    }

    /// <summary>Takes <paramref name="num"/> cards from the pool at once and returns them all.</summary>
    public void PrewarmCards(int num)
    {
        var pool = SpawnOptimizationManager.Get();
        if (pool is null || _VideoCardPrefabSpawnIndex < 0) return;
        // The cards are held until all are taken; returning each one straight away could hand the
        // same instance out again and leave the pool with fewer than asked.
        var taken = new List<SceneObject>();
        for (var i = 0; i < num; i++)
            if (pool.OptimizedInstantiate(_VideoCardPrefabSpawnIndex) is { } o) taken.Add(o);
        foreach (var o in taken) pool.OptimizedDestroy(_VideoCardPrefabSpawnIndex, o);
    }

    /// <summary>
    /// Null when the library is empty or the index is out of range; spawning and removal then do
    /// nothing.
    /// </summary>
    public List<VideoCardMetaData>? CurrentPage =>
        _CurrentPage >= 0 && _CurrentPage < _VideoCardPages.Count ? _VideoCardPages[_CurrentPage] : null;

    public void SpawnCardsInCurrentPage()
    {
        // Both routines are started without waiting for each other, so a frame can bring one card
        // in each row. The second row's cards hang under _TransformRow3.
        if (_TransformRow1 is not null) StartRoutine(SpawnCardsInRow(0, _TransformRow1));
        if (_TransformRow3 is not null) StartRoutine(SpawnCardsInRow(1, _TransformRow3));
    }

    /// <summary>Spawns the row's cards of the current page, one per frame.</summary>
    public IEnumerator SpawnCardsInRow(int rowIndex, Transform rowParent)
    {
        if (CurrentPage is not { } page) yield break;
        // Row 1 with six per row starts at entry 6; on a page of eight it places entries 6 and 7
        // at columns 0 and 1, then stops.
        var first = rowIndex * _NumCardsPerRow;
        for (var i = first; i < first + _NumCardsPerRow && i < page.Count; i++)
        {
            PlaceCard(page[i], i - first, rowParent);
            yield return null;
        }
    }

    /// <summary>The one-card form: the card at <paramref name="cardIndex"/> of the row, at once.</summary>
    public void SpawnCardInRow(int rowIndex, int cardIndex, Transform rowParent)
    {
        if (CurrentPage is not { } page || _NumCardsPerRow <= 0) return;
        // An index past the row's end wraps within the row: 7 becomes 1 with six per row, which in
        // row 1 is entry 7 of the page.
        cardIndex %= _NumCardsPerRow;
        var i = cardIndex + rowIndex * _NumCardsPerRow;
        if (i < 0 || i >= page.Count) return;
        PlaceCard(page[i], cardIndex, rowParent);
    }

    /// <summary>
    /// Takes a pooled card, puts it in column k of the row and fills it from the entry; when the
    /// pool gives none, the entry simply stays without a card.
    /// </summary>
    private void PlaceCard(VideoCardMetaData entry, int k, Transform rowParent)
    {
        var o = SpawnOptimizationManager.Get()?.OptimizedInstantiate(_VideoCardPrefabSpawnIndex);
        if (o is null) return;
        // Parent and local transform are set on every use, because a pooled card can still carry
        // the placement of its previous one.
        o.Transform.SetParent(rowParent, worldPositionStays: false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        // Columns are spaced from the row's origin: with 250 pixels, k = 2 lands at x = 500.
        if (o.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(k * _CardToCardSpacePixels, 0f);
        else o.Transform.LocalPosition = new Vector3(k * _CardToCardSpacePixels, 0f, 0f);
        if (o.GetComponent<GalleryVideoCard>() is not { } card) return;
        // Recorded before the card is filled, so that DestroyCardsInCurrentPage can find it.
        entry._Card = card;
        card.SetVideoData(entry._ClipData);
        if (VRVideoPlayerControllerBase.ActivePlayer is { } player &&
            string.Equals(entry._ClipData._Url, player.CurrentVideoName, StringComparison.Ordinal))
            card.SetHighlighted();
    }

    /// <summary>
    /// Must run before _CurrentPage changes or the pages are rebuilt, since it reaches cards only
    /// through the current page's entries.
    /// </summary>
    public void DestroyCardsInCurrentPage(bool useFadeout)
    {
        // Rows still being filled are stopped first; otherwise they would go on adding cards after
        // this clean-up.
        StopAllRoutines();
        if (CurrentPage is not { } page) return;
        foreach (var entry in page)
        {
            if (entry._Card is not { } card) continue;
            if (useFadeout) card.FadeoutAndDestroy();
            else card.Destroy();
            // Dropping the reference keeps a second call from destroying a card that the pool may
            // already have given to another entry.
            entry._Card = null;
        }
    }

    // ---- opening and closing ----

    public override bool OpenScreen()
    {
        // Opened again while its page is up: the cards on show go back to the pool before the page is spawned anew.
        DestroyCardsInCurrentPage(useFadeout: false);
        // With an active player the gallery opens on the page of its video, or on page 0 if that
        // video is not in the library; without one it keeps the last page.
        if (VRVideoPlayerControllerBase.ActivePlayer is { } player)
        {
            player.Pause();
            _CurrentPage = GetPageNumberForVideo(player.CurrentVideoName);
        }
        SpawnCardsInCurrentPage();
        _CardClicked = false;
        base.OpenScreen();
        return true;
    }

    public override bool CloseScreen()
    {
        StopAllRoutines();
        DestroyCardsInCurrentPage(useFadeout: true);
        return base.CloseScreen();
    }

    // ---- buttons ----

    public void OnNextButtonClicked() => ChangePage(+1);

    public void OnPrevButtonClicked() => ChangePage(-1);

    private void ChangePage(int step)
    {
        var pages = _VideoCardPages.Count;
        if (pages < 2) return;
        DestroyCardsInCurrentPage(useFadeout: true);
        // Wraps both ways. With three pages, back from 0 gives -1 % 3 = -1, then (-1 + 3) % 3 = 2;
        // forward from 2 gives 3 % 3 = 0. Adding the page count is needed because C#'s remainder
        // keeps the negative sign.
        _CurrentPage = ((_CurrentPage + step) % pages + pages) % pages;
        SpawnCardsInCurrentPage();
    }

    public void OnCardClicked(GalleryVideoCard card)
    {
        var clip = card.ClipInfo;
        // A card without a usable address is ignored before the flag is set, so another card can
        // still be picked.
        if (_CardClicked || clip is null || string.IsNullOrEmpty(clip._Url)) return;
        _CardClicked = true;
        if (VRVideoPlayerControllerBase.ActivePlayer is { } player)
        {
            // Only switches the video and loads its settings; playback is not started from here.
            player.ChangeVideo(clip);
            Invoke(nameof(OpenHUDScreen), OpenHUDDelay);
        }
        if (DeviceSelectionScreen.Get() is { } menu)
        {
            menu.OnVideoSelected(clip);
            menu.OpenScreen();
        }
        CloseScreen();
    }

    /// <summary>Opens the start menu when there is one, otherwise the player's HUD.</summary>
    public void OpenHUDScreen()
    {
        if (DeviceSelectionScreen.Get() is { } menu) menu.OpenScreen();
        else VideoPlayerHUDScreen.Get()?.OpenScreen();
    }

    public void OnResumeButtonClicked()
    {
        Invoke(nameof(OpenHUDScreen), OpenHUDDelay);
        CloseScreen();
    }

    public void OnQuitButtonClicked()
    {
        // Blocks further clicks on the button while the fade runs.
        if (_ButtonQuit is not null) _ButtonQuit.Interactable = false;
        VRVideoPlayerControllerBase.ActivePlayer?.Pause();
        var fade = FadeoutScreen.Get();
        if (fade is null)
        {
            Quit();
            return;
        }
        // Quit is handed over as the fade's callback; without a fade screen it is called directly
        // above.
        fade.StartFade(FadeoutScreen.EFadeMode.FadeIn, Color.Black, QuitFadeSeconds, Quit);
    }

    public void Quit()
    {
        // The player goes first, which frees the active slot and drops its video-changed handlers
        // before the application is asked to quit.
        VRVideoPlayerControllerBase.ActivePlayer?.DestroyPlayer();
        App.Get()?.Quit();
    }
}
