using Our.Engine;
using Our.Game.Model;
using Our.Game.Platform;
using Our.Game.Presentation;

namespace Our.Game.Battlefield;

/// <summary>
/// The controller of the selection scene between matches: adds a local player owning the 21 designs, swaps
/// designs, moves the selected map on after it was won and relays part upgrades to the blueprint screens.
/// </summary>
public class QXSceneControllerSelections : QXSceneController
{
    public new const string TAG = "QXSceneControllerSelections: ";

    public delegate void OnRobotComponentUpgradedDelegate(string componentID);

    [NonCopied] public OnRobotComponentUpgradedDelegate _OnAnyRobotComponentUpgraded = NoUpgrade;
    [NonCopied] public QXLocalPlayer? _LocalPlayer;

    private static void NoUpgrade(string componentID)
    {
    }

    public static new QXSceneControllerSelections? Get() => SceneController.Get() as QXSceneControllerSelections;

    public static QXLocalPlayer? LocalPlayer => Get()?.GetLocalPlayer();

    public List<QXRobotBlueprint>? RobotBlueprints => _LocalPlayer?.RobotBlueprints;

    public override QXLocalPlayer? GetLocalPlayer() => _LocalPlayer;

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateMapRotation();
    }

    protected override void OnBegin()
    {
        base.OnBegin();
        AddLocalPlayer();
        // A player who never signed in has nothing to upload to.
        if (PlatformController.GetCloudController() is { } cloud && cloud.IsSignedIn()) cloud.SaveGameToCloud(null);
    }

    protected override void OnDestroyed()
    {
        _OnAnyRobotComponentUpgraded = NoUpgrade;
        base.OnDestroyed();
    }

    /// <summary>Adds the local player on Team1 with no factories; outside a battle that builds its 21 blueprints.</summary>
    public bool AddLocalPlayer()
    {
        _LocalPlayer = SceneObject.AddComponent<QXLocalPlayer>();
        _LocalPlayer.SetPlayerName("Local Player");
        _LocalPlayer.Init(ETeam.Team1, new List<QXGroundFactory>());
        return true;
    }

    /// <summary>Swaps two designs in the battle list and in the saved progress, then saves the designs.</summary>
    public void SwapLocalPlayerBlueprints(int bpIndex1, int bpIndex2)
    {
        if (_LocalPlayer is null) return;
        var list = _LocalPlayer.RobotBlueprints;
        (list[bpIndex1], list[bpIndex2]) = (list[bpIndex2], list[bpIndex1]);
        var data = GameController.GetPlayerData();
        var descriptors = data.RobotDescriptors;
        (descriptors[bpIndex1], descriptors[bpIndex2]) = (descriptors[bpIndex2], descriptors[bpIndex1]);
        data.SaveBlueprints();
    }

    /// <summary>Refreshes the local player's blueprints after an upgrade was collected, then tells the screens.</summary>
    public void OnAnyRobotComponentUpgraded(string componentID)
    {
        if (IsAlive(_LocalPlayer)) _LocalPlayer!.ForceUpdateAllBlueprints();
        _OnAnyRobotComponentUpgraded(componentID);
    }

    /// <summary>After a won map of an arena that rotates its maps, selects the arena's next map.</summary>
    public void UpdateMapRotation()
    {
        var data = GameController.Get()?._PlayerData;
        if (data is null || !data.AllowAutomaticMapProgression) return;
        var arena = data.GetSelectedArenaInfo();
        if (arena is null || !arena._AllowMapRotation || arena._Maps.Count == 0) return;
        var index = data.GetSelectedMapIndex();
        if (index < 0 || index >= arena._Maps.Count || arena.GetOwnedCrownsForMapIndex(index) <= 0) return;
        data.SetSelectedMapIndex((index + 1) % arena._Maps.Count);
    }
}
