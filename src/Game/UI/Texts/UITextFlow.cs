using System.Text;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Presentation;

namespace Our.Game.UI.Texts;

/// <summary>
/// The typewriter effect of a UI text: types the text's content in, letter by letter or word by word, while its
/// alpha ramps up; keeps the rich-text tags out of the typed text and puts them back once typing is done; plays a
/// typing sound every few items; stays fully visible for a while and fades out. After the fade-out (with
/// <see cref="_DestroyAfterFinish"/>), or when <see cref="FadeoutAndDestroy"/> is called, it fades the text from
/// its current alpha to nothing over <see cref="_FadeoutDuration"/> and destroys its object.
/// </summary>
public class UITextFlow : Component
{
    public const string TAG = "UITextFlow: ";

    public enum ETextFlowMode
    {
        Word = 0,
        Letter = 1,
    }

    public enum EState
    {
        TextFadeIn = 0,
        TextVisible = 1,
        TextFadeOut = 2,
        FadeoutDestroy = 3,
    }

    /// <summary>A rich-text tag taken out of the text: the whole tag, and the index of its "&lt;" in the text as it came.</summary>
    public record struct TextTag(string _Tag, int _Position);

    [NonCopied] public Text? _CachedTextComponent;

    public ETextFlowMode _Mode = ETextFlowMode.Letter;
    public float _TimePerWord = 0.05f;
    public float _TimePerLetter = 0.05f;

    /// <summary>Factor of the alpha ramp while typing: the text is opaque after 1 / this of the typing time.</summary>
    public float _TextFadeInAlphaSpeed = 2f;

    public bool _DestroyAfterFinish = true;
    public float _FadeoutDuration = 1f;
    public float _VisibleDuration = 1f;

    /// <summary>Sound played while typing; empty plays nothing.</summary>
    public string _TypingAudioName = "";

    /// <summary>A typing sound plays once more than this many items were typed since the last one.</summary>
    public int _TypingAudioStep = 2;

    public EState _State = EState.TextFadeIn;

    /// <summary>The text without its tags.</summary>
    public string _OriginalText = "";

    public List<string> _Words = new();
    public List<char> _Letters = new();
    public int _LastAudioItemIndex;
    public int _LastItemIndex = -1;
    public int _ItemCount;

    /// <summary>Typing time: time per item times the item count.</summary>
    public float _FadeInDuration;

    /// <summary>Level time at which the fade-out-and-destroy state began.</summary>
    public float _DestroyDurationStartTime;

    /// <summary>Time since typing started.</summary>
    public float _DurationSinceStart;

    public List<TextTag> _Tags = new();

    // The content the last preparation read (tags included), and the part of it typed so far while typing is under
    // way (null once typing is done). A preparation that finds the typed part in the text types the whole content
    // again instead of only what had been typed.
    private string _sourceText = "";
    private string? _typedText;

    // Alpha of the text when the fade-out-and-destroy state began; the fade runs from it to 0.
    private float _destroyStartAlpha;

    public EState State => _State;

    public string OriginalText => _OriginalText;

    public int ItemCount => _ItemCount;

    public float FadeInDuration => _FadeInDuration;

    public IReadOnlyList<TextTag> Tags => _Tags;

    // ---- hooks ----

    protected override void OnCreate()
    {
        _CachedTextComponent = GetComponent<Text>();
    }

    protected override void OnBegin() => Init();

    protected override void OnActivated()
    {
        if (_DurationSinceStart > 0f) Init();
    }

    protected override void OnDestroyed() => CancelInvoke();

    // ---- operations ----

    /// <summary>Prepares typing of the text's current content from the start; the text is emptied.</summary>
    public void Init()
    {
        var text = _CachedTextComponent;
        if (text is null) return;

        var source = text.text;
        if (_typedText is not null && source == _typedText) source = _sourceText;
        if (string.IsNullOrEmpty(source)) source = " ";
        _sourceText = source;

        _Tags.Clear();
        var kept = new StringBuilder(source.Length);
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '<')
            {
                var close = source.IndexOf('>', i + 1);
                if (close >= 0)
                {
                    _Tags.Add(new TextTag(source.Substring(i, close - i + 1), i));
                    i = close + 1;
                }
                else
                {
                    i++; // an unclosed "<" is dropped
                }
                continue;
            }
            kept.Append(c);
            i++;
        }
        _OriginalText = kept.ToString();

        _Words.Clear();
        _Letters.Clear();
        float timePerItem;
        if (_Mode == ETextFlowMode.Word)
        {
            _Words.AddRange(_OriginalText.Split(' '));
            _ItemCount = _Words.Count;
            timePerItem = _TimePerWord;
        }
        else
        {
            _Letters.AddRange(_OriginalText);
            _ItemCount = _Letters.Count;
            timePerItem = _TimePerLetter;
        }

        _FadeInDuration = timePerItem * _ItemCount;
        _LastItemIndex = -1;
        text.text = "";
        _typedText = "";
        _LastAudioItemIndex = 0;
        _DurationSinceStart = 0f;
        _State = EState.TextFadeIn;
    }

    /// <summary>Types the current text anew when typing has already started; otherwise nothing.</summary>
    public void Restart()
    {
        if (_DurationSinceStart > 0f) Init();
    }

    /// <summary>Fades the text out from where it stands and destroys its object.</summary>
    public void FadeoutAndDestroy()
    {
        EnterFadeoutDestroy();
        // A text that is not live is not ticked and not on screen: nothing to fade, remove it now.
        if (!IsLive) TimedDestroy();
    }

    /// <summary>Puts the recorded tags back into <paramref name="text"/> at their recorded positions.</summary>
    public string ReAddTags(string text)
    {
        var sb = new StringBuilder(text);
        foreach (var tag in _Tags) sb.Insert(Math.Clamp(tag._Position, 0, sb.Length), tag._Tag);
        return sb.ToString();
    }

    /// <summary>Destroys the effect's object.</summary>
    public void TimedDestroy() => Destroy(SceneObject);

    // ---- per frame ----

    protected override void Tick()
    {
        var text = _CachedTextComponent;
        if (text is null || !IsAlive(text)) return;

        _DurationSinceStart += Time.SmoothDeltaTime;
        var t = _DurationSinceStart;
        var f = _FadeInDuration;
        var p = f > 0f ? MathF.Min(t / f, 1f) : 1f;
        // The tolerance keeps an item that is due exactly at this frame's time from coming a frame early through
        // rounding noise of t / F.
        var last = Math.Max((int)MathF.Ceiling(p * _ItemCount - 1e-4f) - 1, 0);

        var color = text.Color;
        var alpha = color.a;
        switch (_State)
        {
            case EState.TextFadeIn:
                TypeUpTo(text, last);
                alpha = MathF.Min(p * _TextFadeInAlphaSpeed, 1f);
                if (t >= f)
                {
                    _State = EState.TextVisible;
                    text.text = ReAddTags(text.text);
                    _typedText = null;
                }
                break;
            case EState.TextVisible:
                alpha = p;
                if (t >= f + _VisibleDuration) _State = EState.TextFadeOut;
                break;
            case EState.TextFadeOut:
                alpha = _FadeoutDuration > 0f
                    ? 1f - Mathx.Clamp01((t - f - _VisibleDuration) / _FadeoutDuration)
                    : 0f;
                if (alpha <= 0f && _DestroyAfterFinish)
                {
                    text.Color = color with { a = alpha };
                    EnterFadeoutDestroy();
                    return;
                }
                break;
            case EState.FadeoutDestroy:
                var now = Time.TimeSinceLevelLoad;
                var elapsed = now - _DestroyDurationStartTime;
                if (elapsed < 0f)
                {
                    // A new level started since: its clock began again, so does the fade.
                    _DestroyDurationStartTime = now;
                    elapsed = 0f;
                }
                var k = _FadeoutDuration > 0f ? Mathx.Clamp01(elapsed / _FadeoutDuration) : 1f;
                alpha = _destroyStartAlpha * (1f - k);
                if (k >= 1f || alpha <= 0f)
                {
                    text.Color = color with { a = 0f };
                    TimedDestroy();
                    return;
                }
                break;
        }
        text.Color = color with { a = alpha };
    }

    private void TypeUpTo(Text text, int last)
    {
        last = Math.Min(last, _ItemCount - 1);
        if (last <= _LastItemIndex) return;
        var sb = new StringBuilder(text.text);
        for (var i = _LastItemIndex + 1; i <= last; i++)
        {
            if (_Mode == ETextFlowMode.Word)
            {
                if (i < _Words.Count) sb.Append(_Words[i]).Append(' ');
            }
            else if (i < _Letters.Count)
            {
                sb.Append(_Letters[i]);
            }
            _LastItemIndex = i;
            if (_TypingAudioStep + _LastAudioItemIndex < _LastItemIndex)
            {
                if (!string.IsNullOrEmpty(_TypingAudioName)) AudioController.Get()?.PlaySound(_TypingAudioName);
                _LastAudioItemIndex = _LastItemIndex;
            }
        }
        var typed = sb.ToString();
        text.text = typed;
        _typedText = typed;
    }

    private void EnterFadeoutDestroy()
    {
        _DestroyDurationStartTime = Time.TimeSinceLevelLoad;
        _destroyStartAlpha = _CachedTextComponent is { } text && IsAlive(text) ? text.Color.a : 0f;
        _State = EState.FadeoutDestroy;
    }
}
