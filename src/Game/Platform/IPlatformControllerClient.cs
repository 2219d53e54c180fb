namespace Our.Game.Platform;

/// <summary>
/// The device-specific half of the platform facade: one implementation per platform, on its own child object of
/// the facade, with the platform's cloud client beside it on the same object.
/// </summary>
public interface IPlatformControllerClient
{
    /// <summary>The platform code this client serves (11 Android, 0 the mac desktop, 7 other desktops).</summary>
    int GetRutimePlatform();

    /// <summary>The operating-system level (the Android API level; 0 where there is none).</summary>
    int GetOSVersion();

    /// <summary>The cloud client on the same object as this client; null when there is none.</summary>
    ICloudProviderClient? GetCloud();

    /// <summary>Opens the device's video picker; the callback later receives the picked address. False when it cannot open.</summary>
    bool OpenGalleryVideoPicker(PlatformController.OnPickerURIResult callback);

    /// <summary>Rebuilds the cached list of the device's videos; false on failure.</summary>
    bool TryCacheAllVideoMedia();

    /// <summary>Whether reading the device's storage is allowed.</summary>
    bool HasLocalStoragePermissions();

    /// <summary>The cached video list: the same list object every time, rebuilt in place.</summary>
    List<VideoClipInfo> GetCachedLocalVideoMedia();

    /// <summary>The last picker result.</summary>
    string GetVideoPickerResult();

    /// <summary>The installed version number of another package.</summary>
    int GetPackageVersion(string packageName);
}
