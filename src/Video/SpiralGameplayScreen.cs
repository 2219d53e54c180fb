/*
 * Shows the score, boost bars and multipliers of the spiral game. One instance claims the
 * single-instance slot in OnCreate; OnBegin resets the display and subscribes to the scene
 * controller's score event, and OnDestroyed undoes both the subscription and the claim. The score
 * arrives through that event, while boost and multiplier values are pushed in by callers, who
 * address a spiral by its index in the bound lists.
 */
using System.Globalization;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;
using Our.Game.UI;
using Our.Game.UI.Progress;

namespace Our.Video;

/// <summary>The spiral side game's HUD: the score, and per spiral a boost bar and a score multiplier.</summary>
public class SpiralGameplayScreen : UIScreen
{
    public new const string TAG = "SpiralGameplayScreen: ";

    [RequiredComponentID(typeof(UIProgressBar), Bind = nameof(_BoostBars))] public string _BoostBarID = "boost_bar";
    [NonCopied] public List<UIProgressBar> _BoostBars = new();

    [RequiredComponentID(typeof(Text), Bind = nameof(_Score))] public string _ScoreID = "score";
    [NonCopied] public Text? _Score;

    [RequiredComponentID(typeof(Text), Bind = nameof(_ScoreMults))] public string _ScoreMultID = "score_mult";
    [NonCopied] public List<Text> _ScoreMults = new();

    [NonCopied] private SceneController? _scoreSource;

    public static SpiralGameplayScreen? Get() => SingleInstance<SpiralGameplayScreen>.Get();

    protected override void OnCreate()
    {
        // A duplicate that loses the claim stops here, before the base set-up.
        if (!SingleInstance<SpiralGameplayScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        foreach (var t in _ScoreMults) t.Value = "1x";
        foreach (var b in _BoostBars) b.SetRelativeProgress(0f);
        // Zero is shown before subscribing, so the text is filled even when there is no scene
        // controller.
        OnScoreChanged(0);
        _scoreSource = SceneController.Get();
        if (_scoreSource is not null) _scoreSource.OnScoreChanged += OnScoreChanged;
    }

    protected override void OnDestroyed()
    {
        // A duplicate never held the slot, so it must skip the clean-up and leave the holder's
        // claim alone.
        if (!SingleInstance<SpiralGameplayScreen>.Holds(this)) return;
        base.OnDestroyed();
        // The scene controller may be destroyed before this screen, so it is checked before the
        // handler is removed.
        if (IsAlive(_scoreSource)) _scoreSource.OnScoreChanged -= OnScoreChanged;
        SingleInstance<SpiralGameplayScreen>.Release(this);
    }

    /// <summary>The score with at least ten digits, zero-padded.</summary>
    public void OnScoreChanged(int newScore)
    {
        // 1234 becomes 0000001234. The largest int has ten digits, so the width stays constant for
        // scores from zero up.
        if (_Score is not null) _Score.Value = newScore.ToString("D10", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The index must be within the bound list, otherwise the list throws; the same holds for
    /// SetScoreMult.
    /// </summary>
    public void SetBoostBarRelative(int spiralIndex, float relValue) => _BoostBars[spiralIndex].SetRelativeProgress(relValue);

    public void SetScoreMult(int spiralIndex, int value) => _ScoreMults[spiralIndex].Value = value.ToString(CultureInfo.InvariantCulture) + "x";
}
