using Our.Engine;
using Our.Engine.Platform;
using Our.Engine.UI;
using Our.Game.Battlefield;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Game.Screens;

/// <summary>
/// The screen that closes a battle: victory, draw or defeat, the local player's six statistic lines, up to three of
/// the winner's designs on the preview anchors, and the rewards (crowns for the time, resources for stars and
/// kills, chips for the map). The rewards are paid exactly once per battle, when the screen first opens; opening it
/// again, another copy of it, or taps pay nothing more. Stars fill one by one and the resource gain counts up with
/// them; taps are ignored until the last star is in, the first tap then shows the new totals and the second closes.
/// </summary>
public class QXResultScreen : UIScreen
{
    public new const string TAG = "QXResultScreen: ";

    public const int StatLineCount = 6;
    public const int VictoryChips = 2;
    public const int DrawChips = 1;

    [RequiredComponentID(typeof(StarUITransition), Bind = nameof(_StarTransitions))]
    public string _StarTransitionID = "star_transition";

    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_FinalResourceAnims))]
    public string _FinalResourceAnimID = "final_res_transition";

    [RequiredComponentID(typeof(Text), Bind = nameof(_PlayerName))] public string _PlayerNameID = "player_name";
    [RequiredComponentID(typeof(Text), Bind = nameof(_GameTime))] public string _GameTimeID = "game_time";
    [RequiredComponentID(typeof(Text), Bind = nameof(_Resources))] public string _ResourcesID = "resources";
    [RequiredComponentID(typeof(Text), Bind = nameof(_Chips))] public string _ChipsID = "chips";
    [RequiredComponentID(typeof(Text), Bind = nameof(_ResourcesAdd))] public string _ResourcesAddID = "resources_add";
    [RequiredComponentID(typeof(Text), Bind = nameof(_ChipsAdd))] public string _ChipsAddID = "chips_add";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_WinnerTitle))] public string _WinnerTitleID = "winner_title";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_DefeatTitle))] public string _DefeatTitleID = "defeat_title";
    [RequiredComponentID(typeof(Transform), Bind = nameof(_DrawTitle))] public string _DrawTitleID = "draw_title";
    [RequiredComponentID(typeof(Text), Bind = nameof(_StatLines))] public string _StatLineID = "stat_line";
    [RequiredComponentID(typeof(Text), Bind = nameof(_FactoriesNumP1))] public string _FactoriesNumP1ID = "factories_player_1";
    [RequiredComponentID(typeof(Text), Bind = nameof(_FactoriesNumP2))] public string _FactoriesNumP2ID = "factories_player_2";

    /// <summary>Seconds between the opening and the first star.</summary>
    public float _StarAnimDelay;

    [NonCopied] public List<StarUITransition> _StarTransitions = new();
    [NonCopied] public List<TransitionsBase> _FinalResourceAnims = new();
    [NonCopied] public Text? _PlayerName;
    [NonCopied] public Text? _GameTime;
    [NonCopied] public Text? _Resources;
    [NonCopied] public Text? _Chips;
    [NonCopied] public Text? _ResourcesAdd;
    [NonCopied] public Text? _ChipsAdd;
    [NonCopied] public Transform? _WinnerTitle;
    [NonCopied] public Transform? _DefeatTitle;
    [NonCopied] public Transform? _DrawTitle;
    [NonCopied] public List<Text> _StatLines = new();
    [NonCopied] public Text? _FactoriesNumP1;
    [NonCopied] public Text? _FactoriesNumP2;

    [NonCopied] public int _NumStarsAchieved = 1;
    [NonCopied] public int _CurrentResourceAddValue;
    [NonCopied] public bool _ScreenInitFinished;
    [NonCopied] public int _TapCount;

    /// <summary>True before any result screen exists, cleared when one is created, set once rewards were paid.</summary>
    public static bool _ResourcesDistributed { get; private set; } = true;

    // The battle whose rewards were paid last: a second result screen of the same battle clears the flag above at
    // its creation, and this keeps it from paying again.
    private static QXSceneControllerCombat? _PaidBattle;

    static QXResultScreen()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _ResourcesDistributed = true;
            _PaidBattle = null;
        });
    }

    public static QXResultScreen? Get() => SingleInstance<QXResultScreen>.Get();

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (!SingleInstance<QXResultScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        _ResourcesDistributed = false;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        CancelInvoke();
        SingleInstance<QXResultScreen>.Release(this);
        base.OnDestroyed();
    }

    // ---- opening ----

    /// <summary>A plain close is refused until the first tap after the stars.</summary>
    public override void OnScreenOpen()
    {
        _AllowScreenClose = false;
        base.OnScreenOpen();
    }

    public override void OnScreenClose() => base.OnScreenClose();

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        _TapCount = 0;
        _ScreenInitFinished = false;
        SetActive(_ChipsAdd, true);
        SetActive(_ResourcesAdd, true);

        var combat = QXSceneControllerCombat.Get();
        var data = GameController.GetPlayerData();
        var missions = data.MissionData;
        var local = combat?.GetLocalPlayer();
        var stats = GameplayEventLogger.GetEventLoggerClientStatic<QXEventLoggerClient>();
        var localStats = stats?.GetPlayerCombatStats(local) ?? new QXEventLoggerClient.PlayerCombatStats();
        var combatSeconds = combat?.CombatTimeSeconds ?? 0f;

        if (_PlayerName is not null) _PlayerName.text = local?.PlayerName ?? data.PlayerName;
        if (_GameTime is not null)
        {
            _GameTime.text = "TIME " + GUIUtils.GetLongTimeString(combatSeconds);
            _GameTime.SceneObject.SetActive(false);
        }
        foreach (var star in _StarTransitions) star.ResetStar();

        var opponent = combat is { AIPlayers.Count: > 0 } ? combat.GetAIPlayer(0) : null;
        if (local is not null && opponent is not null)
        {
            SetText(_Chips, data.RareResources.ToString(GUIUtils.nfi));
            SetText(_Resources, data.Resources.ToString(GUIUtils.nfi));
            SetFactoryText(_FactoriesNumP1, local);
            SetFactoryText(_FactoriesNumP2, opponent);
        }

        var chipsAllowed = combat?.CanReceiveChipsInThisMap() ?? false;
        var arenaID = combat?.CurrentArenaID ?? "none";
        var mapIndex = combat?.CurrentMapIndex ?? 0;
        var previews = QXRobotPreviewAnchorManager.Get();
        var winner = combat?.Winner;
        var chips = 0;
        int stars;
        if (winner is QXLocalPlayer)
        {
            ShowTitle(_WinnerTitle);
            stars = Math.Max(missions?.GetStarsNumFromGameTime(arenaID, mapIndex, combatSeconds) ?? 1, 1);
            ShowPreviews(previews, stats?.GetBlueprintsUsage(winner));
            if (chipsAllowed) chips = ShowChipsGain(VictoryChips);
        }
        else if (winner is null)
        {
            ShowTitle(_DrawTitle);
            stars = 1;
            if (local is not null) ShowPreviews(previews, stats?.GetBlueprintsUsage(local));
            if (chipsAllowed) chips = ShowChipsGain(DrawChips);
        }
        else
        {
            ShowTitle(_DefeatTitle);
            stars = 0;
            SetText(_ChipsAdd, "");
            previews?.SetRobotsDefeatPreview(0);
        }
        _NumStarsAchieved = stars;

        if (previews is not null)
        {
            previews.SetTeamColor(local?.TeamColor ?? data.PlayerTeamColor, 0);
            previews.UpdateRobotPreview(0);
        }

        var killPart = localStats._RobotsDestroyed * (missions?.ResourcesPerRobotKill ?? 0);
        _CurrentResourceAddValue = killPart;
        SetText(_ResourcesAdd, "+" + killPart.ToString(GUIUtils.nfi));

        if (!RewardsPaidFor(combat))
            PayRewards(data, combat, chips, killPart + stars * (missions?.ResourcesPerStar ?? 0), arenaID, mapIndex, stars);
        _ResourcesDistributed = true;

        Invoke(nameof(StartStarAnim), _StarAnimDelay);

        if (_StatLines.Count >= StatLineCount)
        {
            SetStatLine(0, "DAMAGE DEALT:", localStats._DamageDealt);
            SetStatLine(1, "ROBOTS SPAWNED:", localStats._RobotsSpawned);
            SetStatLine(2, "DAMAGE RECEIVED:", localStats._DamageReceived);
            SetStatLine(3, "ROBOTS LOST:", localStats._RobotsLost);
            SetStatLine(4, "ROBOTS DESTROYED:", localStats._RobotsDestroyed);
            SetStatLine(5, "ENERGY SPENT:", localStats._EnergySpent);
        }
        else Debug.LogError(TAG + "Not enough stat lines available");

        SendAnalyticsResourcesInfo(stars);
        SendAnalyticsMatchInfo(arenaID, mapIndex, stars, combatSeconds, localStats);
    }

    /// <summary>Whether this battle's rewards were paid already (by this screen or an earlier copy of it).</summary>
    public static bool RewardsPaidFor(QXSceneControllerCombat? battle) =>
        _ResourcesDistributed || (battle is not null && ReferenceEquals(_PaidBattle, battle));

    // The payment is marked before it is made, so nothing that goes wrong half-way can lead to paying twice; the
    // chips, resources and crowns go to the save store in one commit, so a crash keeps all of them or none.
    private static void PayRewards(PlayerData data, QXSceneControllerCombat? battle, int chips, int resources, string arenaID, int mapIndex, int stars)
    {
        _ResourcesDistributed = true;
        _PaidBattle = battle;
        data.PayBattleRewards(arenaID, mapIndex, stars, resources, chips);
        // A battle without crowns still reports the crowns total to the leaderboard.
        if (stars == 0) data.AddCrowns(arenaID, mapIndex, 0);
    }

    private int ShowChipsGain(int chips)
    {
        SetText(_ChipsAdd, "+" + chips.ToString(GUIUtils.nfi));
        StartOwnTransition(_ChipsAdd);
        return chips;
    }

    private void ShowTitle(Transform? shown)
    {
        foreach (var title in new[] { _WinnerTitle, _DefeatTitle, _DrawTitle })
            if (title is not null && IsAlive(title)) title.SceneObject.SetActive(title == shown);
    }

    /// <summary>One design in the middle, two left and right, three or more: the first three.</summary>
    private static void ShowPreviews(QXRobotPreviewAnchorManager? previews, List<KeyValuePair<QXRobotBlueprint, int>>? usage)
    {
        if (previews is null || usage is null) return;
        switch (usage.Count)
        {
            case 0:
                return;
            case 1:
                previews.SetRobotsPreview(null, usage[0].Key, null, 0);
                return;
            case 2:
                previews.SetRobotsPreview(usage[0].Key, null, usage[1].Key, 0);
                return;
            default:
                previews.SetRobotsPreview(usage[0].Key, usage[1].Key, usage[2].Key, 0);
                return;
        }
    }

    private void SetStatLine(int index, string label, int value) =>
        _StatLines[index].text = LocalizationController.Translate(label) + " " + value.ToString(GUIUtils.nfi);

    private static void SetFactoryText(Text? text, QXPlayer player)
    {
        if (text is null) return;
        text.text = player.NumOwnedFactories.ToString(GUIUtils.nfi);
        text.Color = QXPlayer.GetGUITeamColor(player.TeamColor);
    }

    // ---- stars ----

    /// <summary>Starts the stars won, one after the other through their finish events; with none, the screen is ready at once.</summary>
    public void StartStarAnim()
    {
        var s = Math.Min(_NumStarsAchieved, _StarTransitions.Count);
        if (s <= 0)
        {
            if (_StarTransitions.Count > 0) OnFinalStarTransitionEnded(_StarTransitions[0]);
            else _ScreenInitFinished = true;
            return;
        }
        for (var i = 0; i < s; i++)
        {
            _StarTransitions[i].OnTransitionFinished += OnStarTransitionFinished;
            _StarTransitions[i].StartTransition(0f, 1f);
        }
        _StarTransitions[s - 1].OnTransitionFinished += OnFinalStarTransitionEnded;
    }

    /// <summary>One star is in: the resource gain grows by one star's worth.</summary>
    public void OnStarTransitionFinished(TransitionsBase transition)
    {
        transition.OnTransitionFinished -= OnStarTransitionFinished;
        _CurrentResourceAddValue += GameController.GetPlayerData().MissionData?.ResourcesPerStar ?? 0;
        SetText(_ResourcesAdd, "+" + _CurrentResourceAddValue.ToString(GUIUtils.nfi));
        StartOwnTransition(_ResourcesAdd);
    }

    /// <summary>The last star is in: taps count from now on.</summary>
    public void OnFinalStarTransitionEnded(TransitionsBase transition)
    {
        transition.OnTransitionFinished -= OnFinalStarTransitionEnded;
        _ScreenInitFinished = true;
    }

    // ---- taps ----

    /// <summary>The continue control: the first tap after the stars shows the totals, any later one closes.</summary>
    public void OnContinueClicked()
    {
        if (!_ScreenInitFinished) return;
        _TapCount++;
        if (_TapCount == 1) StartFinalResourceAnim();
        else CloseScreen();
    }

    /// <summary>Hides the gains, shows the player's new totals and plays the final animations; the screen may close now.</summary>
    public void StartFinalResourceAnim()
    {
        _AllowScreenClose = true;
        SetActive(_ResourcesAdd, false);
        SetActive(_ChipsAdd, false);
        var data = GameController.GetPlayerData();
        SetText(_Resources, data.Resources.ToString(GUIUtils.nfi));
        SetText(_Chips, data.RareResources.ToString(GUIUtils.nfi));
        foreach (var text in new[] { _Resources, _Chips })
            if (text is not null && text.GetComponent<TransitionsBase>() is { } t) t.Looped = false;
        foreach (var anim in _FinalResourceAnims) anim.StartTransition(0f, 1f);
    }

    // ---- analytics ----

    /// <summary>The "resources_info" event (and "has_cloud" for a ranked player), only with the player's consent.</summary>
    public void SendAnalyticsResourcesInfo(int crownsReceived)
    {
        var data = GameController.GetPlayerData();
        if (!data.SendProgressionAnalytics) return;
        var result = Analytics.CustomEvent("resources_info", new Dictionary<string, object>
        {
            ["player_tag"] = data.PlayerName,
            ["crowns_received"] = crownsReceived,
            ["crowns"] = data.Crowns,
            ["resources"] = data.Resources,
            ["rare_resources"] = data.RareResources,
        });
        Debug.Log(TAG + "Analytics resources result:" + result);
        if (data.WorldRank > 0)
        {
            var cloud = Analytics.CustomEvent("has_cloud");
            Debug.Log(TAG + "Analytics progress - cloud result:" + cloud);
        }
        Debug.Log(TAG + "Progression analytics sent.");
    }

    /// <summary>The "match_results" event and the arena-and-map event, only with the player's consent.</summary>
    public void SendAnalyticsMatchInfo(string arenaName, int mapID, int starsReceived, float durationSeconds, QXEventLoggerClient.PlayerCombatStats combatStats)
    {
        if (!GameController.GetPlayerData().SendMatchAnalytics) return;
        var result = Analytics.CustomEvent("match_results", new Dictionary<string, object>
        {
            ["arena_name"] = arenaName,
            ["arena_id"] = mapID,
            ["crowns_received"] = starsReceived,
            ["duration"] = GUIUtils.GetTimeStringEx(durationSeconds, false),
            ["robots_spawned"] = combatStats._RobotsSpawned,
            ["robots_lost"] = combatStats._RobotsLost,
            ["energy_spent"] = combatStats._EnergySpent,
        });
        Debug.Log(TAG + "Analytics match result:" + result);
        var arena = Analytics.CustomEvent(arenaName + "_" + mapID.ToString(GUIUtils.nfi));
        Debug.Log(TAG + "Analytics arena result:" + arena);
        Debug.Log(TAG + "Progression analytics sent.");
    }

    // ---- helpers ----

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }

    private static void SetActive(Component? c, bool active)
    {
        if (c is not null && IsAlive(c)) c.SceneObject.SetActive(active);
    }

    private static void StartOwnTransition(Component? c)
    {
        if (c?.GetComponent<TransitionsBase>() is { } t) t.StartTransition(0f, 1f);
    }
}
