using System.Globalization;
using System.Numerics;
using Our.Engine;
using Our.Engine.EventSystems;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Platform;
using Our.Game.Presentation;

namespace Our.Video;

/// <summary>One pooled card of the video gallery: file name, extension, length, size and date of a library video.</summary>
public class GalleryVideoCard : Selectable, IOptimizedSpawn, IPointerClickHandler
{
    public const string TAG = "GalleryVideoCard: ";
    public const string DefaultExtension = "VID";

    [RequiredComponentID(typeof(Text), Bind = nameof(_Extension))] public string _ExtensionID = "extension";
    [RequiredComponentID(typeof(Text), Bind = nameof(_Duration))] public string _DurationID = "duration";
    [RequiredComponentID(typeof(Text), Bind = nameof(_Size))] public string _SizeID = "size";
    [RequiredComponentID(typeof(Text), Bind = nameof(_Filename))] public string _FilenameID = "filename";
    [RequiredComponentID(typeof(Text), Bind = nameof(_Date))] public string _DateID = "date";
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_PressTransition))] public string _PressTransitionID = "press_transition";

    [NonCopied] public Text? _Extension, _Duration, _Size, _Filename, _Date;
    [NonCopied] public TransitionsBase? _PressTransition;
    [NonCopied] public CanvasGroupUITransition? _FadeTransition;
    [NonCopied] public VideoClipInfo? _CachedClipInfo;

    /// <summary>Scale of the card of the video that is playing.</summary>
    public float _HighlightedScale = 1.1f;

    [NonCopied] public int _OptimizedSpawnIndex = -1;

    // Between FadeoutAndDestroy and the end of the fade.
    [NonCopied] private bool _fadingOut;

    public VideoClipInfo? ClipInfo => _CachedClipInfo;

    protected override void OnCreate()
    {
        base.OnCreate();
        _FadeTransition = GetComponent<CanvasGroupUITransition>();
    }

    public void OnOptimizedSpawn(int spawnIndex)
    {
        _OptimizedSpawnIndex = spawnIndex;
        Transform.LocalScale = Vector3.One;
        _FadeTransition?.StartTransition(0f, 1f);
    }

    public void OnOptimizedDestroy()
    {
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _PressTransition?.StartTransition(0f, 1f);
    }

    public override void OnPointerUp(PointerEventData eventData) => base.OnPointerUp(eventData);

    public void OnPointerClick(PointerEventData eventData) => GetComponentInParent<VideoGalleryScreen>()?.OnCardClicked(this);

    /// <summary>Shows <paramref name="info"/>: the name without its extension, the extension upper case ("VID" when none), length, size and date.</summary>
    public void SetVideoData(VideoClipInfo info)
    {
        var name = info._FileName;
        var k = name.LastIndexOf('.');
        string shown, extension;
        if (k <= 0)
        {
            shown = name;
            extension = DefaultExtension;
        }
        else
        {
            shown = name[..k];
            var after = name[(k + 1)..];
            extension = after.Length > 0 ? after.ToUpperInvariant() : DefaultExtension;
        }
        SetText(_Filename, shown);
        SetText(_Extension, extension);
        SetText(_Duration, GUIUtils.GetTimeString(info._DurationSeconds) ?? "");
        SetText(_Size, GUIUtils.GetSizeString(info._SizeB));
        var d = info._Date;
        SetText(_Date, string.Create(CultureInfo.InvariantCulture, $"{d.Day}.{d.Month}.{d.Year}"));
        _CachedClipInfo = info;
        if (_PressTransition is RectTransformUITransition rectTransition) rectTransition.ResetAnchor();
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    public void SetHighlighted() => Transform.LocalScale = new Vector3(_HighlightedScale, _HighlightedScale, _HighlightedScale);

    /// <summary>Fades the card out and then returns it to the pool; without a fade it returns at once.</summary>
    public void FadeoutAndDestroy()
    {
        if (_FadeTransition is null)
        {
            Destroy();
            return;
        }
        _fadingOut = true;
        _FadeTransition.OnTransitionFinished += OnFadeoutCompleted;
        _FadeTransition.ContinueTransition(0f);
    }

    public void OnFadeoutCompleted(TransitionsBase transition)
    {
        transition.OnTransitionFinished -= OnFadeoutCompleted;
        _fadingOut = false;
        Destroy();
    }

    // A closing gallery hides its rows before a fade can end; a card hidden mid-fade goes back to the pool at
    // once, or it would stay in the row, half faded, and show up again with the next page.
    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        if (_fadingOut && _FadeTransition is not null) OnFadeoutCompleted(_FadeTransition);
    }

    /// <summary>Returns the card to the pool under its spawn index.</summary>
    public void Destroy() => SpawnOptimizationManager.Get()?.OptimizedDestroy(_OptimizedSpawnIndex, SceneObject);
}
