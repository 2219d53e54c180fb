using System.Globalization;
using Our.Engine;
using Our.Engine.UI;
using Our.Game.CloudSync;
using Our.Game.Core;
using Our.Game.Model;
using Our.Game.Presentation;
using Our.Game.UI;

namespace Our.Game.Screens.Cloud;

/// <summary>
/// The conflict screen between a local save and a cloud copy that were started separately: both summaries side by
/// side, one choice reported once. Adopting the cloud copy restarts the game from its first scene 3 s later.
/// </summary>
public class CloudSaveResolutionScreen : UIScreen
{
    public new const string TAG = "CloudSaveResolutionScreen: ";

    public delegate void CloudSaveResolutionCallback(ECloudSaveResolution resolution);

    public const float RestartDelaySeconds = 3f;

    /// <summary>The registered screen; a destroyed one counts as absent.</summary>

    [RequiredComponentID(typeof(Text), Bind = nameof(_CloudNameText))] public string _CloudNameTextID = "cloud_name";
    [RequiredComponentID(typeof(Text), Bind = nameof(_CloudCrownsText))] public string _CloudCrownsTextID = "cloud_crowns";
    [RequiredComponentID(typeof(Text), Bind = nameof(_CloudResText))] public string _CloudResTextID = "cloud_res";
    [RequiredComponentID(typeof(Text), Bind = nameof(_CloudChipsText))] public string _CloudChipsTextID = "cloud_chips";
    [RequiredComponentID(typeof(Text), Bind = nameof(_LocalNameText))] public string _LocalNameTextID = "local_name";
    [RequiredComponentID(typeof(Text), Bind = nameof(_LocalCrownsText))] public string _LocalCrownsTextID = "local_crowns";
    [RequiredComponentID(typeof(Text), Bind = nameof(_LocalResText))] public string _LocalResTextID = "local_res";
    [RequiredComponentID(typeof(Text), Bind = nameof(_LocalChipsText))] public string _LocalChipsTextID = "local_chips";
    [RequiredComponentID(typeof(TransitionsBase), Bind = nameof(_RestartAnim))] public string _RestartAnimID = "restart_root_anim";
    [RequiredComponentID(typeof(Transform))] public string _MainRootID = "main_root";

    [NonCopied] public Text? _CloudNameText;
    [NonCopied] public Text? _CloudCrownsText;
    [NonCopied] public Text? _CloudResText;
    [NonCopied] public Text? _CloudChipsText;
    [NonCopied] public Text? _LocalNameText;
    [NonCopied] public Text? _LocalCrownsText;
    [NonCopied] public Text? _LocalResText;
    [NonCopied] public Text? _LocalChipsText;
    [NonCopied] public TransitionsBase? _RestartAnim;
    [NonCopied] public SceneObject? _MainRoot;

    [NonCopied] public PlayerData.ReadableSaveInfo _CloudSaveInfo;
    [NonCopied] public PlayerData.ReadableSaveInfo _LocalSaveInfo;
    [NonCopied] public CloudSaveResolutionCallback? _OnSaveSelectedCallback;

    public static CloudSaveResolutionScreen? Get() => SingleInstance<CloudSaveResolutionScreen>.Get();

    protected override void OnCreate()
    {
        // The start scene's persistent screens come again with every return to the title: no fault.
        if (!SingleInstance<CloudSaveResolutionScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        CloudSaveSync.ConflictChoiceRequested += OnConflictChoiceRequested;
        base.OnCreate();
        _MainRoot = RequiredComponentsWithID.GetRegisteredComponent<Transform>(this, _MainRootID)?.SceneObject;
    }

    protected override void OnDestroyed()
    {
        CloudSaveSync.ConflictChoiceRequested -= OnConflictChoiceRequested;
        base.OnDestroyed();
    }

    private void OnConflictChoiceRequested(CloudSaveSync.ConflictChoice choice) =>
        choice.Taken = OpenScreen(choice.Cloud, choice.Local, choice.Resolve.Invoke);

    public override void OnScreenOpened()
    {
        base.OnScreenOpened();
        PrepareScreen();
    }

    /// <summary>Summarises both raw saves and opens the screen; the cloud clients use this form.</summary>
    public virtual bool OpenScreen(IReadOnlyDictionary<string, object?> cloudSave, IReadOnlyDictionary<string, object?> localSave,
        CloudSaveResolutionCallback? callback)
    {
        var player = GameController.GetPlayerData();
        return OpenScreen(player.GetSaveInfo(cloudSave), player.GetSaveInfo(localSave), callback);
    }

    public virtual bool OpenScreen(PlayerData.ReadableSaveInfo cloudSaveInfo, PlayerData.ReadableSaveInfo localSaveInfo,
        CloudSaveResolutionCallback? callback)
    {
        _CloudSaveInfo = cloudSaveInfo;
        _LocalSaveInfo = localSaveInfo;
        _OnSaveSelectedCallback = callback;
        return OpenScreen();
    }

    public virtual void PrepareScreen()
    {
        Fill(_CloudNameText, _CloudCrownsText, _CloudResText, _CloudChipsText, _CloudSaveInfo);
        Fill(_LocalNameText, _LocalCrownsText, _LocalResText, _LocalChipsText, _LocalSaveInfo);
        _RestartAnim?.StartTransition(0f, 0f);
        _MainRoot?.SetActive(true);
    }

    private static void Fill(Text? name, Text? crowns, Text? res, Text? chips, PlayerData.ReadableSaveInfo info)
    {
        if (name is not null) name.Value = info._PlayerName ?? "";
        if (crowns is not null) crowns.Value = info._Crowns.ToString(CultureInfo.InvariantCulture);
        if (res is not null) res.Value = info._Resources.ToString(CultureInfo.InvariantCulture);
        if (chips is not null) chips.Value = info._Chips.ToString(CultureInfo.InvariantCulture);
    }

    public void OnCloudButtonClicked()
    {
        var callback = _OnSaveSelectedCallback;
        if (callback is null) return;
        _MainRoot?.SetActive(false);
        _RestartAnim?.StartTransition(0f, 1f);
        _OnSaveSelectedCallback = null;
        callback(ECloudSaveResolution.UseCloudSave);
        Invoke(nameof(QuitApp), RestartDelaySeconds);
    }

    public void OnLocalButtonClicked()
    {
        var callback = _OnSaveSelectedCallback;
        if (callback is null) return;
        _OnSaveSelectedCallback = null;
        callback(ECloudSaveResolution.UseLocalSave);
        CloseScreen();
    }

    /// <summary>Restarts the game from its first scene; this screen, kept across scenes, closes with the restart.</summary>
    public void QuitApp()
    {
        CloseScreen();
        App.Get()?.LoadLevel(0);
    }
}
