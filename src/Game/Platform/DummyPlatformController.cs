using Our.Engine;

namespace Our.Game.Platform;

/// <summary>
/// The desktop-editor platform client: a fake video library, a picker that answers with a configured address one
/// second later, no OS level and no package versions. It lets every screen that needs the device run on a desktop.
/// </summary>
public class DummyPlatformController : Component, IPlatformControllerClient
{
    public const string TAG = "DummyPlatformController: ";

    private const string ReturnVideoPathMethod = nameof(ReturnVideoPath);
    private const long SampleLengthMs = 2_250_553;
    private const long SampleSizeB = 916_510_591;
    private const long SampleTimeMs = 1_504_741_846_000;
    private const string SampleVideoPath = "/storage/emulated/0/Movies/vr_video_example0.mp4";
    private const string SampleFolder1Path = "/storage/emulated/0/DCIM/Camera/vr_video_example1.mp4";
    private const string SampleFolder2Path = "/storage/emulated/0/Download/vr_video_example2.avi";

    /// <summary>The address the picker returns, also that of the first fake video.</summary>
    public string _DebugVideoPath = "";

    /// <summary>Controls the size of the fake library (one entry plus twice half of this, rounded up).</summary>
    public int _DebugNumVideosInLibrary = 1;

    /// <summary>The answer of <see cref="HasLocalStoragePermissions"/>.</summary>
    public bool _HasLocalStoragePermissions = true;

    private PlatformController.OnPickerURIResult? _PickerResultCallback;
    private readonly List<VideoClipInfo> _CachedVideoClips = new();

    /// <summary>0 on the mac desktop, 7 on every other desktop.</summary>
    public virtual int GetRutimePlatform() =>
        PlatformController.GetRunningPlatformCode() == Application.MacPlatformCode ? Application.MacPlatformCode : Application.DesktopPlatformCode;

    public virtual int GetOSVersion() => 0;

    public virtual ICloudProviderClient? GetCloud() => SceneObject.GetComponent<ICloudProviderClient>();

    /// <summary>Stores the callback (replacing a pending one), answers it with the debug address 1 s later, and builds the library.</summary>
    public virtual bool OpenGalleryVideoPicker(PlatformController.OnPickerURIResult callback)
    {
        _PickerResultCallback = callback;
        Invoke(ReturnVideoPathMethod, 1f);
        BuildCardData();
        return true;
    }

    public virtual bool TryCacheAllVideoMedia()
    {
        _HasLocalStoragePermissions = true;
        BuildCardData();
        return true;
    }

    public virtual bool HasLocalStoragePermissions() => _HasLocalStoragePermissions;

    public virtual List<VideoClipInfo> GetCachedLocalVideoMedia() => _CachedVideoClips;

    public virtual string GetVideoPickerResult() => _DebugVideoPath;

    public virtual int GetPackageVersion(string packageName) => 0;

    /// <summary>Answers the stored pick with the debug address, clears it and cancels every pending delayed call.</summary>
    public void ReturnVideoPath()
    {
        var callback = _PickerResultCallback;
        _PickerResultCallback = null;
        CancelInvoke();
        callback?.Invoke(_DebugVideoPath);
    }

    /// <summary>Fills the fake library: one sample video, then two groups of h = count / 2 videos each (rounded up), sorted.</summary>
    protected void BuildCardData()
    {
        _CachedVideoClips.Clear();
        var h = _DebugNumVideosInLibrary / 2.0;
        var length = (uint)((SampleLengthMs + 999) / 1000);
        var sampleTime = AndroidPlatformController.ConvertFromUnixTimestamp(SampleTimeMs);
        _CachedVideoClips.Add(new VideoClipInfo
        {
            _Url = _DebugVideoPath,
            _FileName = "vr_video_example0.mp4",
            _DurationSeconds = length,
            _SizeB = SampleSizeB,
            _Date = sampleTime,
            _AbsPath = SampleVideoPath,
        });
        for (var i = 0; i < h; i++)
        {
            _CachedVideoClips.Add(new VideoClipInfo
            {
                _Url = "content://media/external/video/media/11949" + i,
                _FileName = "vr_video_example1" + i + ".mp4",
                _DurationSeconds = length,
                _SizeB = i * 1_572_864_000L + SampleSizeB,
                _Date = AndroidPlatformController.ConvertFromUnixTimestamp(Rng.Value * (SampleTimeMs / 1000.0)),
                _AbsPath = FolderOf(SampleFolder1Path),
            });
        }
        for (var j = 0; j < h; j++)
        {
            _CachedVideoClips.Add(new VideoClipInfo
            {
                _Url = "content://media/external/video/media/11929" + j,
                _FileName = "vr_video_example2" + j + ".avi",
                _DurationSeconds = length,
                _SizeB = SampleSizeB,
                _Date = sampleTime.AddSeconds(-j * 59_000.0),
                _AbsPath = FolderOf(SampleFolder2Path),
            });
        }
        _CachedVideoClips.Sort(VideoClipInfo.Compare);
    }

    private static string FolderOf(string path) => path[..path.LastIndexOf('/')];
}
