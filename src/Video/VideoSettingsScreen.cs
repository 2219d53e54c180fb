using Our.Engine;
using Our.Engine.UI;
using Our.Game.Core;
using Our.Game.UI;

namespace Our.Video;

/// <summary>The headset choice of the video player; its buttons do not change anything yet.</summary>
public class VideoSettingsScreen : UIScreen
{
    public new const string TAG = "VideoSettingsScreen: ";

    private static VideoSettingsScreen? _Instance;

    [RequiredComponentID(typeof(Button))] public string _ButtonCardboardID = "button_cardboard";
    [RequiredComponentID(typeof(Button))] public string _ButtonGearVRID = "button_gearvr";
    [RequiredComponentID(typeof(Button))] public string _ButtonDaydreamID = "button_daydream";
    [RequiredComponentID(typeof(Button))] public string _ButtonOptionsCardboardID = "button_options_c";
    [RequiredComponentID(typeof(Button))] public string _ButtonOptionsDaydreamID = "button_options_d";
    [RequiredComponentID(typeof(Button))] public string _ButtonOptionsGearID = "button_options_g";
    [RequiredComponentID(typeof(Button))] public string _ButtonNextID = "button_next";
    [RequiredComponentID(typeof(Image))] public string _CheckImagesID = "check_image";

    [NonCopied] public Button? _ButtonCardboard, _ButtonGearVR, _ButtonDaydream;
    [NonCopied] public Button? _ButtonOptionsCardboard, _ButtonOptionsDaydream, _ButtonOptionsGear, _ButtonNext;
    [NonCopied] public List<Image> _CheckImages = new();

    static VideoSettingsScreen()
    {
        Runtime.RegisterStaticReset(() => _Instance = null);
    }

    public static VideoSettingsScreen? Get() => IsAlive(_Instance) ? _Instance : null;

    protected override void OnCreate()
    {
        if (Get() is not null && _Instance != this)
        {
            Debug.Log(TAG + "Instance already exists on object: " + SceneObject.Name);
            SceneObject.Destroy(SceneObject);
            return;
        }
        _Instance = this;
        base.OnCreate();
        Button? B(string id) => RequiredComponentsWithID.GetRegisteredComponent<Button>(this, id);
        _ButtonCardboard = B(_ButtonCardboardID);
        _ButtonGearVR = B(_ButtonGearVRID);
        _ButtonDaydream = B(_ButtonDaydreamID);
        _ButtonOptionsCardboard = B(_ButtonOptionsCardboardID);
        _ButtonOptionsDaydream = B(_ButtonOptionsDaydreamID);
        _ButtonOptionsGear = B(_ButtonOptionsGearID);
        _ButtonNext = B(_ButtonNextID);
        _CheckImages = RequiredComponentsWithID.GetRegisteredComponents<Image>(this, _CheckImagesID);
    }

    protected override void OnBegin()
    {
        _ButtonCardboard?.OnClick.AddListener(OnCardboardClicked);
        _ButtonGearVR?.OnClick.AddListener(OnGearVRClicked);
        _ButtonDaydream?.OnClick.AddListener(OnDaydreamClicked);
        _ButtonOptionsCardboard?.OnClick.AddListener(OnUseControllerClicked);
        _ButtonOptionsDaydream?.OnClick.AddListener(OnUseControllerClicked);
        _ButtonOptionsGear?.OnClick.AddListener(OnUseControllerClicked);
        _ButtonNext?.OnClick.AddListener(OnUseBottomButtonClicked);
        base.OnBegin();
    }

    protected override void OnDestroyed()
    {
        if (_Instance != this) return;
        base.OnDestroyed();
        foreach (var b in new[] { _ButtonCardboard, _ButtonGearVR, _ButtonDaydream, _ButtonOptionsCardboard, _ButtonOptionsDaydream, _ButtonOptionsGear, _ButtonNext })
            if (IsAlive(b)) b.OnClick.RemoveAllListeners();
        _Instance = null;
    }

    public void OnCardboardClicked() { }

    public void OnGearVRClicked() { }

    public void OnDaydreamClicked() { }

    public void OnUseControllerClicked() { }

    public void OnUseBottomButtonClicked() { }
}
