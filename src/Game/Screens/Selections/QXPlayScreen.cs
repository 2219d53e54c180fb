/*
 * Shows the player's selected arena and map and starts that map's battle. The texts and the
 * picture are filled by PrepareScreen, which runs when the screen opens and again whenever the
 * player data reports another selected map. It reads everything afresh from the player data held
 * by GameController, so the screen keeps no copy of the selection except the ID of the arena whose
 * picture it last loaded. The play button reads the selection again and checks it before handing
 * the mission file name to the loading screen.
 */
using System.Globalization;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.UI;
using Our.Game.UI.Screens;

namespace Our.Game.Screens.Selections;

/// <summary>
/// The play page: the selected arena's picture and name, the selected map's number out of the arena's maps, the
/// crowns won there, the play button that loads the map's battle behind the loading screen, and the settings button.
/// </summary>
public class QXPlayScreen : UIScreen
{
    public new const string TAG = "QXPlayScreen: ";

    [RequiredComponentID(typeof(Image), Bind = nameof(_ArenaIcon))]
    public string _ArenaIconID = "arena_icon";
    [NonCopied] public Image? _ArenaIcon;
    [RequiredComponentID(typeof(Text), Bind = nameof(_MapIndex))]
    public string _MapIndexID = "map_index";
    [NonCopied] public Text? _MapIndex;
    [RequiredComponentID(typeof(Text), Bind = nameof(_MapIndexMax))]
    public string _MapIndexMaxID = "map_index_max";
    [NonCopied] public Text? _MapIndexMax;
    [RequiredComponentID(typeof(Text), Bind = nameof(_ArenaName))]
    public string _ArenaNameID = "arena_name";
    [NonCopied] public Text? _ArenaName;
    [RequiredComponentID(typeof(Text), Bind = nameof(_CrownsReceived))]
    public string _CrownsReceivedID = "crowns_received";
    [NonCopied] public Text? _CrownsReceived;
    [RequiredComponentID(typeof(RectTransform), Bind = nameof(_SettingsButtonRoot))]
    public string _SettingsButtonRootID = "settings_button_root";
    [NonCopied] public RectTransform? _SettingsButtonRoot;

    /// <summary>The arena whose picture is shown; the picture is loaded again only when the arena changes.</summary>
    public string _CachedCurrentArenaID = "";

    /// <summary>
    /// The player data whose event was joined in OnCreate, kept so that OnDestroyed leaves that
    /// same object. It stays null in a duplicate screen, or when no player data existed at
    /// creation.
    /// </summary>
    [NonCopied] private PlayerData? _subscribedPlayer;

    public static QXPlayScreen? Get() => SingleInstance<QXPlayScreen>.Get();

    protected override void OnCreate()
    {
        // A duplicate returns before subscribing, so a map change does not refresh it.
        if (!SingleInstance<QXPlayScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
        if (GameController.Get()?._PlayerData is { } player)
        {
            _subscribedPlayer = player;
            player.OnSelectedMapChanged += OnSelectedMapChanged;
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribedPlayer is not null && GameController.Get() is not null) _subscribedPlayer.OnSelectedMapChanged -= OnSelectedMapChanged;
        _subscribedPlayer = null;
        base.OnDestroyed();
    }

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
    }

    /// <summary>
    /// The arguments are ignored, because PrepareScreen reads the arena and the index from the
    /// player data itself.
    /// </summary>
    public void OnSelectedMapChanged(string mapID, int index) => PrepareScreen();

    public virtual void PrepareScreen()
    {
        var data = GameController.Get()?._PlayerData;
        var arena = data?.GetSelectedArenaInfo();
        // Without a selected arena the texts and the picture keep what they showed before.
        if (data is null || arena is null)
        {
            Debug.LogError(TAG + "Can't obtain selected arena info!");
            return;
        }
        if (arena._ArenaID != _CachedCurrentArenaID)
        {
            // The ID is stored before loading, so a missing picture is looked up and warned about
            // once per arena change, not on each refresh; the previous sprite then stays.
            _CachedCurrentArenaID = arena._ArenaID;
            var icon = GameData.LoadArenaIconResource(arena._ArenaImage);
            if (icon is not null)
            {
                if (_ArenaIcon is not null) _ArenaIcon.Sprite = icon;
            }
            else
            {
                Debug.LogWarning(TAG + "Arena Icon resource: " + arena._ArenaImage + " is missing!");
            }
        }
        // The stored index counts from 0 and the display from 1: index 2 in an arena of 10 maps
        // reads "3" here and "/10" in the next text.
        SetText(_MapIndex, (data.GetSelectedMapIndex() + 1).ToString(CultureInfo.InvariantCulture));
        SetText(_MapIndexMax, "/" + arena._Maps.Count.ToString(CultureInfo.InvariantCulture));
        SetText(_CrownsReceived, data.GetSelectedArenaCrowns().ToString(CultureInfo.InvariantCulture));
        SetText(_ArenaName, arena._ArenaUIName);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }

    /// <summary>Loads the battle of the selected map behind the loading screen; a map outside the arena is not played.</summary>
    public virtual void OnPlayButtonClicked()
    {
        var data = GameController.Get()?._PlayerData;
        var arena = data?.GetSelectedArenaInfo();
        // Missing player data gives -1, which the range check below turns down together with a
        // missing arena; with 10 maps, 0 to 9 pass.
        var index = data?.GetSelectedMapIndex() ?? -1;
        if (arena is null || index < 0 || index >= arena._Maps.Count)
        {
            Debug.LogError(TAG + "The selected map cannot be played.");
            return;
        }
        var loading = LoadingScreen.Get();
        if (loading is null)
        {
            Debug.LogError(TAG + "No loading screen in this scene.");
            return;
        }
        loading.LoadScene(arena._Maps[index]._MissionFilename);
    }

    public virtual void OnSettingsButtonClicked()
    {
        // The button's root is passed along because the settings dialog places its notch on that
        // element's centre.
        if (_SettingsButtonRoot is not null) QXSettingsScreen.Get()?.OpenScreen(_SettingsButtonRoot);
    }
}
