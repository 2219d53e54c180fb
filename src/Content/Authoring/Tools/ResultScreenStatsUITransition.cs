using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Presentation;

namespace Our.Content.Authoring.Tools;

/// <summary>
/// A mock-up of the result screen's statistics panel for layout work: fades the percentage panel out within the
/// first fifth of the transition while the statistics fade in, and fills the headline and ten lines with sample
/// texts.
/// </summary>
public class ResultScreenStatsUITransition : TransitionsBase
{
    public new const string TAG = "ResultScreenStatsUITransition: ";

    public const string SampleHeadline = "98% RESOURCES COLLECTED";

    public static readonly string[] SampleLines =
    [
        "ENEMIES DESTROYED: 48 / 50",
        "RESOURCES COLLECTED: 1250",
        "EXPERIENCE GAINED: 125",
        "SHOTS ON TARGET: 325",
        "CRITICAL HITS: 25",
        "HIT RATIO: 80%",
        "DAMAGE RECEIVED: 834 kW",
        "DAMAGE DEALT: 834 kW",
        "MINIMUM SHIELDS: 21%",
        "PLAY TIME: 1m:20s",
    ];

    [RequiredComponentID(typeof(CanvasGroup), Bind = nameof(_PercentageGroup))] public string _PercentageGroupID = "percentage_group";
    [RequiredComponentID(typeof(CanvasGroup), Bind = nameof(_StatsGroup))] public string _StatsGroupID = "stats_group";
    [RequiredComponentID(typeof(Text), Bind = nameof(_StatsHeadLine))] public string _StatsHeadLineID = "stats_headline";
    [RequiredComponentID(typeof(Text))] public string _StatsLineID = "stats_line";

    [NonCopied] public CanvasGroup? _PercentageGroup;
    [NonCopied] public CanvasGroup? _StatsGroup;
    [NonCopied] public Text? _StatsHeadLine;
    [NonCopied] public List<Text> _StatsLines = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        _StatsLines = RequiredComponentsWithID.GetRegisteredComponents<Text>(this, _StatsLineID).ToList();
        if (_StatsLines.Count < SampleLines.Length)
            Debug.LogError(TAG + "The panel needs " + SampleLines.Length + " stats lines, it has " + _StatsLines.Count);
    }

    public override void UpdateTransition()
    {
        var p = Mathx.Clamp01(EvaluateCurve());
        if (_PercentageGroup is not null) _PercentageGroup.Alpha = 1f - MathF.Min(5f * p, 1f);
        if (_StatsGroup is not null) _StatsGroup.Alpha = p;
        if (_StatsHeadLine is not null) _StatsHeadLine.Value = SampleHeadline;
        for (var i = 0; i < SampleLines.Length && i < _StatsLines.Count; i++) _StatsLines[i].Value = SampleLines[i];
    }

    /// <summary>The first floor(length x pos) characters of the text.</summary>
    public static string GetSubstring(string fullText, float pos) =>
        fullText[..Math.Clamp((int)MathF.Floor(fullText.Length * pos), 0, fullText.Length)];
}
