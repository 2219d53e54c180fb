using Our.Engine;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Game.Screens.Battle;

/// <summary>
/// The battle HUD, open for the whole battle: both players' names in their team colours, the time left until the
/// next crown is lost, the crowns still to be won, the local player's factories, energy rate and live robots.
/// Refreshed twice a second of real time, so it goes on while the game is paused; overtime plays its animations
/// and turns the energy rate red.
/// </summary>
public class QXHUDInfoScreen : UIScreen
{
    public new const string TAG = "QXHUDInfoScreen: ";

    /// <summary>Time texts at or above this many seconds show as no time at all.</summary>
    public const float NoTimeLimitSeconds = 5940f;

    /// <summary>The crown about to be lost turns red with less than this many seconds left.</summary>
    public const float CrownWarningSeconds = 30f;

    /// <summary>The red of the crown about to be lost and of the overtime energy rate, light enough to read on the dark bar.</summary>
    public static readonly Color WarningColor = new(1f, 0.42f, 0.37f, 1f);

    [RequiredComponentID(typeof(Text), Bind = nameof(_NumRobotsText))] public string _NumRobotsTextID = "num_robots_text";
    [NonCopied] public Text? _NumRobotsText;
    [RequiredComponentID(typeof(Text), Bind = nameof(_NumFactoriesText))] public string _NumFactoriesTextID = "num_factories_text";
    [NonCopied] public Text? _NumFactoriesText;
    [RequiredComponentID(typeof(Text), Bind = nameof(_EnergyCoeffText))] public string _EnergyCoeffTextID = "energy_coeff_text";
    [NonCopied] public Text? _EnergyCoeffText;
    [RequiredComponentID(typeof(Text), Bind = nameof(_TimeText))] public string _TimeTextID = "time_text";
    [NonCopied] public Text? _TimeText;
    [RequiredComponentID(typeof(Text), Bind = nameof(_Player1Text))] public string _Player1TextID = "player_1_text";
    [NonCopied] public Text? _Player1Text;
    [RequiredComponentID(typeof(Text), Bind = nameof(_Player2Text))] public string _Player2TextID = "player_2_text";
    [NonCopied] public Text? _Player2Text;
    [RequiredComponentID(typeof(Image), Bind = nameof(_CrownsLeft))] public string _CrownsLeftID = "crown";
    [NonCopied] public List<Image> _CrownsLeft = new();
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_OvertimeTransitions))] public string _OvertimeTransitionID = "overtime_transiton";
    [NonCopied] public List<TransitionsBase> _OvertimeTransitions = new();

    /// <summary>Seconds of real time between refreshes.</summary>
    public float _TextUpdateDelay = 0.5f;

    [NonCopied] public int _LastFrameRobotsCount = -1;
    [NonCopied] public int _LastFrameFactoriesCount = -1;
    [NonCopied] public bool _NeedsPlayerWidgetUpdate = true;
    [NonCopied] public float _CurrentTextUpdateDelay;

    [NonCopied] private QXSceneControllerCombat? _OvertimeSource;

    public static QXHUDInfoScreen? Get() => SingleInstance<QXHUDInfoScreen>.Get();

    protected override void OnCreate()
    {
        if (!SingleInstance<QXHUDInfoScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
        foreach (var t in _OvertimeTransitions)
            if (EngineObject.IsAlive(t)) t.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        UnsubscribeOvertime();
        base.OnDestroyed();
        SingleInstance<QXHUDInfoScreen>.Release(this);
    }

    protected override void Tick()
    {
        base.Tick();
        _CurrentTextUpdateDelay -= Time.UnscaledDeltaTime;
        if (_CurrentTextUpdateDelay >= 0f) return;
        UpdateTextInfoComponents();
        _CurrentTextUpdateDelay = _TextUpdateDelay;
    }

    public override void OnScreenOpen()
    {
        _AllowScreenClose = false;
        base.OnScreenOpen();
        UpdateTextInfoComponents();
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        UnsubscribeOvertime();
        _OvertimeSource = QXSceneControllerCombat.Get();
        if (_OvertimeSource is not null) _OvertimeSource._OnOvertimeStart += OnOvertimeStart;
    }

    public override void OnScreenClose() => base.OnScreenClose();

    private void UnsubscribeOvertime()
    {
        if (EngineObject.IsAlive(_OvertimeSource))
            _OvertimeSource!._OnOvertimeStart = (_OvertimeSource._OnOvertimeStart - OnOvertimeStart) ?? (() => { });
        _OvertimeSource = null;
    }

    /// <summary>Writes the texts and crowns from the match; values that only change on events are written on change.</summary>
    public void UpdateTextInfoComponents()
    {
        var combat = QXSceneControllerCombat.Get();
        var player = QXSceneControllerCombat.IsAnyLocalPlayerActive ? combat?.GetLocalPlayer() : null;
        if (combat is null || player is null)
        {
            SetText(_TimeText, "--:--");
            SetText(_NumFactoriesText, "1");
            SetText(_NumRobotsText, "0");
            SetText(_Player1Text, "");
            SetText(_Player2Text, "");
            SetText(_EnergyCoeffText, "1.0");
            return;
        }

        if (_NeedsPlayerWidgetUpdate)
        {
            SetText(_Player1Text, player.PlayerName, QXPlayer.GetGUITeamColor(player.TeamColor));
            if (QXSceneControllerCombat.IsAnyAIPlayerActive && combat.GetAIPlayer(0) is { } ai)
            {
                SetText(_Player2Text, ai.PlayerName, QXPlayer.GetGUITeamColor(ai.TeamColor));
                _NeedsPlayerWidgetUpdate = false;
            }
        }

        var gameData = GameController.GetGameData();
        var stars = 1;
        var timeLeft = 65535f;
        if (gameData.MissionData is { } missions)
            stars = missions.GetStarsNumFromGameTime(combat._CurrentArenaID, combat._CurrentMapIndex, combat._CombatTimeSeconds, out timeLeft);
        var count = _CrownsLeft.Count;
        stars = Math.Clamp(stars, 1, Math.Max(1, count));
        SetText(_TimeText, timeLeft < NoTimeLimitSeconds ? GUIUtils.GetLongTimeString(timeLeft) : "--:--");
        for (var i = 0; i < count - stars; i++)
            if (EngineObject.IsAlive(_CrownsLeft[i])) _CrownsLeft[i].Enabled = false;
        var next = count - stars;
        if (timeLeft < CrownWarningSeconds && next >= 0 && next < count && EngineObject.IsAlive(_CrownsLeft[next]))
            _CrownsLeft[next].Color = WarningColor;

        var factories = player.NumOwnedFactories;
        if (factories != _LastFrameFactoriesCount)
        {
            SetText(_NumFactoriesText, factories.ToString(GUIUtils.nfi));
            _LastFrameFactoriesCount = factories;
            var k = combat._IsInOverTime ? 2f : 1f;
            SetText(_EnergyCoeffText, "x" + GUIUtils.GetFloatString(k * gameData.GetEnergyRegenRate(factories)));
        }

        var robots = player.NumRobots;
        if (robots != _LastFrameRobotsCount)
        {
            SetText(_NumRobotsText, robots.ToString(GUIUtils.nfi));
            _LastFrameRobotsCount = robots;
        }
    }

    /// <summary>Plays the overtime animations and shows the doubled energy rate in red from now on.</summary>
    public void OnOvertimeStart()
    {
        foreach (var t in _OvertimeTransitions)
        {
            if (!EngineObject.IsAlive(t)) continue;
            t.SceneObject.SetActive(true);
            t.StartTransition(0f, 1f);
        }
        if (EngineObject.IsAlive(_EnergyCoeffText) && _EnergyCoeffText!.SceneObject.GetComponent<TransitionsBase>() is { } pulse)
            pulse.ContinueTransition(1f);
        _LastFrameFactoriesCount = -1;
        UpdateTextInfoComponents();
        if (EngineObject.IsAlive(_EnergyCoeffText)) _EnergyCoeffText!.Color = WarningColor;
    }

    private static void SetText(Text? text, string value)
    {
        if (EngineObject.IsAlive(text)) text!.text = value;
    }

    private static void SetText(Text? text, string value, Color color)
    {
        if (!EngineObject.IsAlive(text)) return;
        text!.text = value;
        text.Color = color;
    }
}
