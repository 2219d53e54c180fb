using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Game.UI.Texts;

/// <summary>
/// A header text that plays itself in on every activation: its transition runs to the middle while the canvas group
/// fades in, the fixed word of its style then shows at full alpha while the transition runs on to its end, the
/// word stays for <see cref="_VisibleDuration"/>, fades out, and the component disables itself (and, with
/// <see cref="_DestroyWhenFinished"/>, removes its object).
/// </summary>
public class UITierTextEffect : Component
{
    public const string TAG = "UITierTextEffect: ";

    public enum EHeaderStyle
    {
        /// <summary>No word.</summary>
        TierName = 0,

        /// <summary>"TIER FAILED".</summary>
        TierFailed = 1,

        /// <summary>"SUCCESS".</summary>
        TierSuccessful = 2,
    }

    public EHeaderStyle _TextStyle = EHeaderStyle.TierName;

    [RequiredComponentID(typeof(Text), Bind = nameof(_TierText))]
    public string _TextID = "text";

    [NonCopied] public Text? _TierText;

    [RequiredComponentID(typeof(CanvasGroup), Bind = nameof(_CanvasGroup))]
    public string _CanvasGroupID = "canvas_group";

    [NonCopied] public CanvasGroup? _CanvasGroup;

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_TransitionEffect))]
    public string _TransitionEffectID = "transition_effect";

    [NonCopied] public TransitionsBase? _TransitionEffect;

    /// <summary>Alpha per second of the fade-out, and of the fade-in.</summary>
    public float _FadeoutSpeed = 1f;

    public float _VisibleDuration = 1f;
    public bool _DestroyWhenFinished = true;

    /// <summary>Fading out.</summary>
    public bool _Fadeout;

    // ---- hooks ----

    protected override void OnActivated()
    {
        // A new activation starts the sequence anew: drop what an earlier one left running.
        Unsubscribe();
        CancelInvoke(nameof(StartFadeout));
        if (_TierText is not null) _TierText.text = "";
        _Fadeout = false;
        if (_CanvasGroup is not null) _CanvasGroup.Alpha = 0f;
        Invoke(nameof(StartTransition), 0f);
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        CancelInvoke();
    }

    protected override void Tick()
    {
        if (_CanvasGroup is null) return;
        var dt = Time.DeltaTime;
        if (!_Fadeout)
        {
            _CanvasGroup.Alpha = Mathx.Clamp01(_CanvasGroup.Alpha + dt * _FadeoutSpeed);
            return;
        }
        _CanvasGroup.Alpha -= dt * _FadeoutSpeed;
        if (_CanvasGroup.Alpha > 0f) return;
        Enabled = false;
        if (_DestroyWhenFinished) Destroy(SceneObject);
    }

    // ---- the sequence ----

    /// <summary>Runs the first half of the transition; the word shows when it ends.</summary>
    public void StartTransition()
    {
        if (_TransitionEffect is null)
        {
            // Nothing to play: show the word at once and go on as if the transition had run.
            ShowText();
            Invoke(nameof(StartFadeout), _VisibleDuration);
            return;
        }
        Unsubscribe();
        // Subscribed before the start, which takes its first step at once and may already finish.
        _TransitionEffect.OnTransitionFinished += OnTransitionPart1Finished;
        _TransitionEffect.StartTransition(0f, 0.5f);
    }

    public void StartFadeout() => _Fadeout = true;

    /// <summary>The word of <see cref="_TextStyle"/>.</summary>
    public string GetText() => _TextStyle switch
    {
        EHeaderStyle.TierFailed => "TIER FAILED",
        EHeaderStyle.TierSuccessful => "SUCCESS",
        _ => "",
    };

    public void OnTransitionPart1Finished(TransitionsBase transition)
    {
        transition.OnTransitionFinished -= OnTransitionPart1Finished;
        ShowText();
        transition.OnTransitionFinished += OnTransitionPart2Finished;
        transition.ContinueTransition(1f);
    }

    public void OnTransitionPart2Finished(TransitionsBase transition)
    {
        transition.OnTransitionFinished -= OnTransitionPart2Finished;
        Invoke(nameof(StartFadeout), _VisibleDuration);
    }

    private void ShowText()
    {
        if (_TierText is not null) _TierText.text = GetText();
        if (_CanvasGroup is not null) _CanvasGroup.Alpha = 1f;
    }

    private void Unsubscribe()
    {
        if (_TransitionEffect is null) return;
        _TransitionEffect.OnTransitionFinished -= OnTransitionPart1Finished;
        _TransitionEffect.OnTransitionFinished -= OnTransitionPart2Finished;
    }
}
