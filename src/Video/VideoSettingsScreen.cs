/*
 * Connects the buttons of the headset choice to their click handlers for as long as the screen
 * lives. OnCreate claims the single-instance slot, OnBegin adds the listeners, and OnDestroyed
 * removes them and gives the slot back.
 */
using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI;

namespace Our.Video;

/// <summary>The headset choice of the video player; its buttons do not change anything yet.</summary>
public class VideoSettingsScreen : UIScreen
{
    public new const string TAG = "VideoSettingsScreen: ";

    /// <summary>
    /// Each ID string is tied by Bind to the field that belongs to it; the string has to match the
    /// element's ID in the layout.
    /// </summary>
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonCardboard))] public string _ButtonCardboardID = "button_cardboard";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonGearVR))] public string _ButtonGearVRID = "button_gearvr";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonDaydream))] public string _ButtonDaydreamID = "button_daydream";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonOptionsCardboard))] public string _ButtonOptionsCardboardID = "button_options_c";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonOptionsDaydream))] public string _ButtonOptionsDaydreamID = "button_options_d";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonOptionsGear))] public string _ButtonOptionsGearID = "button_options_g";
    [RequiredComponentID(typeof(Button), Bind = nameof(_ButtonNext))] public string _ButtonNextID = "button_next";
    [RequiredComponentID(typeof(Image), Bind = nameof(_CheckImages))] public string _CheckImagesID = "check_image";

    [NonCopied] public Button? _ButtonCardboard, _ButtonGearVR, _ButtonDaydream;
    [NonCopied] public Button? _ButtonOptionsCardboard, _ButtonOptionsDaydream, _ButtonOptionsGear, _ButtonNext;
    /// <summary>
    /// A list under one ID, where the buttons have a field each; it starts empty rather than null,
    /// so it can be looped over without a check.
    /// </summary>
    [NonCopied] public List<Image> _CheckImages = new();

    public static VideoSettingsScreen? Get() => SingleInstance<VideoSettingsScreen>.Get();

    protected override void OnCreate()
    {
        // A duplicate returns before the base class sets it up, and is left to destroy itself.
        if (!SingleInstance<VideoSettingsScreen>.Claim(this, DuplicateRule.DestroysItself(TAG))) return;
        base.OnCreate();
    }

    protected override void OnBegin()
    {
        _ButtonCardboard?.OnClick.AddListener(OnCardboardClicked);
        _ButtonGearVR?.OnClick.AddListener(OnGearVRClicked);
        _ButtonDaydream?.OnClick.AddListener(OnDaydreamClicked);
        // The three option buttons share one handler, which takes no argument and so cannot tell
        // which of them was pressed.
        _ButtonOptionsCardboard?.OnClick.AddListener(OnUseControllerClicked);
        _ButtonOptionsDaydream?.OnClick.AddListener(OnUseControllerClicked);
        _ButtonOptionsGear?.OnClick.AddListener(OnUseControllerClicked);
        _ButtonNext?.OnClick.AddListener(OnUseBottomButtonClicked);
        base.OnBegin();
    }

    protected override void OnDestroyed()
    {
        // Only the holder of the slot cleans up; otherwise a destroyed duplicate would release the
        // live screen's claim.
        if (!SingleInstance<VideoSettingsScreen>.Holds(this)) return;
        base.OnDestroyed();
        // Buttons may be missing from the layout or destroyed before this screen, hence the check
        // on each.
        foreach (var b in new[] { _ButtonCardboard, _ButtonGearVR, _ButtonDaydream, _ButtonOptionsCardboard, _ButtonOptionsDaydream, _ButtonOptionsGear, _ButtonNext })
            if (IsAlive(b)) b.OnClick.RemoveAllListeners();
        SingleInstance<VideoSettingsScreen>.Release(this);
    }

    public void OnCardboardClicked() { }

    public void OnGearVRClicked() { }

    public void OnDaydreamClicked() { }

    public void OnUseControllerClicked() { }

    public void OnUseBottomButtonClicked() { }
}
