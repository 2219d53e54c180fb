using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Game.Screens.Battle;

/// <summary>
/// The battle's intro: both players' names, crowns and average part levels with their three most expensive designs
/// as robot previews in team colours; once the cards have flown in, a countdown "3", "2", "1", "GO", after which the
/// screen closes itself. It refuses to be closed before "GO".
/// </summary>
public class QXVersusScreen : UIScreen
{
    public new const string TAG = "QXVersusScreen: ";

    public const string GoText = "GO";

    [RequiredComponentID(typeof(Text), Bind = nameof(_Player1Name))] public string _Player1NameID = "player1_name";
    [NonCopied] public Text? _Player1Name;
    [RequiredComponentID(typeof(Text), Bind = nameof(_Player2Name))] public string _Player2NameID = "player2_name";
    [NonCopied] public Text? _Player2Name;
    [RequiredComponentID(typeof(Text), Bind = nameof(_Player1Crowns))] public string _Player1CrownsID = "player1_crowns";
    [NonCopied] public Text? _Player1Crowns;
    [RequiredComponentID(typeof(Text), Bind = nameof(_Player2Crowns))] public string _Player2CrownsID = "player2_crowns";
    [NonCopied] public Text? _Player2Crowns;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_PlayerCardsTransition))]
    public string _PlayerCardsTransitionID = "player_card_transition";
    [NonCopied] public List<TransitionsBase> _PlayerCardsTransition = new();
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_VersusRootTransition))]
    public string _VersusRootTransitionID = "versus_root_transition";
    [NonCopied] public TransitionsBase? _VersusRootTransition;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_CountdownRootTransition))]
    public string _CountdownRootTransitionID = "countdown_root_transition";
    [NonCopied] public TransitionsBase? _CountdownRootTransition;
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_CountdownAnimTransition))]
    public string _CountdownAnimTransitionID = "countdown_anim_transition";
    [NonCopied] public List<TransitionsBase> _CountdownAnimTransition = new();
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_VersusBackgroundTransition))]
    public string _VersusBackgroundTransitionID = "versus_background_transition";
    [NonCopied] public TransitionsBase? _VersusBackgroundTransition;
    [RequiredComponentID(typeof(Text), Bind = nameof(_CountdownText))] public string _CountdownTextID = "countdown_text";
    [NonCopied] public Text? _CountdownText;
    [RequiredComponentID(typeof(Text), Bind = nameof(_AvgCompLevel))] public string _AvgCompLevelID = "component_level";
    [NonCopied] public List<Text> _AvgCompLevel = new();

    /// <summary>Countdown start value: the player sees one less, down to 1, then "GO".</summary>
    public int _CoundownSeconds = 4;
    public string _CountdownSoundV1ID = "";
    public string _CountdownSoundV2ID = "";

    [NonCopied] public int _CoundownSecondsLeft;

    // The card transition whose finish starts the countdown, so the handler is removed from exactly that one.
    [NonCopied] private TransitionsBase? _PacingCard;

    public static QXVersusScreen? Get() => SingleInstance<QXVersusScreen>.Get();

    public int CountdownSecondsLeft => _CoundownSecondsLeft;

    protected override void OnCreate()
    {
        if (!SingleInstance<QXVersusScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        CancelInvoke();
        if (_PacingCard is not null) _PacingCard.OnTransitionFinished -= OnCardsTransitionFinished;
        _PacingCard = null;
        SingleInstance<QXVersusScreen>.Release(this);
        base.OnDestroyed();
    }

    public override void OnScreenOpen()
    {
        _AllowScreenClose = false;
        _CoundownSecondsLeft = _CoundownSeconds;
        base.OnScreenOpen();
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        var combat = QXSceneControllerCombat.Get();
        if (combat is null) return;
        var local = combat.GetLocalPlayer();
        var ai = combat.GetAIPlayer(0);
        if (local is null || ai is null) return;

        SetText(_Player1Name, local.PlayerName);
        SetText(_Player2Name, ai.PlayerName);
        SetText(_Player1Crowns, local.PlayerCrowns.ToString(GUIUtils.nfi));
        SetText(_Player2Crowns, ai.PlayerCrowns.ToString(GUIUtils.nfi));

        _VersusRootTransition?.StartTransition(0f, 1f);
        _CountdownRootTransition?.StartTransition(0f, 0f);
        _VersusBackgroundTransition?.StartTransition(1f, 1f);
        foreach (var t in _PlayerCardsTransition)
            if (EngineObject.IsAlive(t)) t.StartTransition(0f, 1f);
        if (_PlayerCardsTransition.Count > 0 && EngineObject.IsAlive(_PlayerCardsTransition[0]))
        {
            _PacingCard = _PlayerCardsTransition[0];
            _PacingCard.OnTransitionFinished -= OnCardsTransitionFinished;
            _PacingCard.OnTransitionFinished += OnCardsTransitionFinished;
        }

        if (_AvgCompLevel.Count > 0) SetText(_AvgCompLevel[0], local.GetAverageRobotComponentLevel().ToString(GUIUtils.nfi));
        if (_AvgCompLevel.Count > 1) SetText(_AvgCompLevel[1], ai.GetAverageRobotComponentLevel().ToString(GUIUtils.nfi));

        if (QXRobotPreviewAnchorManager.Get() is { } previews)
        {
            ShowPreviews(previews, local, 0);
            ShowPreviews(previews, ai, 1);
            previews.UpdateRobotPreview(0);
            previews.UpdateRobotPreview(1);
        }
    }

    private void ShowPreviews(QXRobotPreviewAnchorManager previews, QXPlayer player, int playerIndex)
    {
        var bps = GetPreviewBlueprints(player);
        previews.SetRobotsPreview(bps.Count > 0 ? bps[0] : null, bps.Count > 1 ? bps[1] : null, bps.Count > 2 ? bps[2] : null,
            playerIndex);
        previews.SetTeamColor(player.TeamColor, playerIndex);
    }

    /// <summary>A new list of all the player's blueprints, most expensive first; missing entries sort last.</summary>
    public List<QXRobotBlueprint?> GetPreviewBlueprints(QXPlayer player)
    {
        var list = new List<QXRobotBlueprint?>(player.RobotBlueprints);
        // A stable sort, so designs of equal cost keep their deck order.
        var ordered = list.Select((bp, i) => (bp, i)).OrderBy(e => e.bp is null ? 1 : 0)
            .ThenByDescending(e => e.bp?.ResourcesToBuild ?? 0).ThenBy(e => e.i).Select(e => e.bp).ToList();
        return ordered;
    }

    public void OnCardsTransitionFinished(TransitionsBase transition)
    {
        transition.OnTransitionFinished -= OnCardsTransitionFinished;
        if (ReferenceEquals(transition, _PacingCard)) _PacingCard = null;
        _VersusRootTransition?.ContinueTransition(0f);
        _VersusBackgroundTransition?.ContinueTransition(0f);
        _CountdownRootTransition?.StartTransition(0f, 1f);
        UpdateCountdown();
    }

    /// <summary>One step of the countdown; also called by name one second after the previous step.</summary>
    public void UpdateCountdown()
    {
        _CoundownSecondsLeft -= 1;
        foreach (var t in _CountdownAnimTransition)
            if (EngineObject.IsAlive(t)) t.StartTransition(0f, 1f);
        if (_CoundownSecondsLeft > 0)
        {
            SetText(_CountdownText, _CoundownSecondsLeft.ToString(GUIUtils.nfi));
            PlaySound(_CountdownSoundV1ID);
            Invoke(nameof(UpdateCountdown), 1f);
            return;
        }
        SetText(_CountdownText, GoText);
        _AllowScreenClose = true;
        PlaySound(_CountdownSoundV2ID);
        CloseScreen();
    }

    public override void OnScreenClose()
    {
        QXRobotPreviewAnchorManager.Get()?.SetAllAnchorsActive(false);
        base.OnScreenClose();
    }

    private static void PlaySound(string name)
    {
        if (!string.IsNullOrEmpty(name)) AudioController.Get()?.PlaySound(name);
    }

    private static void SetText(Text? text, string value)
    {
        if (EngineObject.IsAlive(text)) text!.text = value;
    }
}
