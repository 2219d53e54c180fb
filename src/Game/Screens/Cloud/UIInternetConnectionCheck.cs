using Our.Engine;
using Our.Game.Core;
using Our.Game.Platform;

namespace Our.Game.Screens.Cloud;

/// <summary>Shows one of two roots by a fresh connection check each time it is activated.</summary>
public class UIInternetConnectionCheck : Component
{
    public const string TAG = "UIInternetConnectionCheck: ";

    [RequiredComponentID(typeof(Transform))] public string _InternetOKRootID = "internet_ok";
    [RequiredComponentID(typeof(Transform))] public string _InternetOffRootID = "internet_off";

    [NonCopied] public SceneObject? _InternetOKRoot;
    [NonCopied] public SceneObject? _InternetOffRoot;

    protected override void OnCreate()
    {
        _InternetOKRoot = RequiredComponentsWithID.GetRegisteredComponent<Transform>(this, _InternetOKRootID)?.SceneObject;
        _InternetOffRoot = RequiredComponentsWithID.GetRegisteredComponent<Transform>(this, _InternetOffRootID)?.SceneObject;
    }

    protected override void OnActivated()
    {
        var online = PlatformController.Get()?.IsInternetConnectionAvailable(true) ?? false;
        _InternetOKRoot?.SetActive(online);
        _InternetOffRoot?.SetActive(!online);
    }
}
