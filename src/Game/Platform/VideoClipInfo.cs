namespace Our.Game.Platform;

/// <summary>One video of the device's library.</summary>
public sealed class VideoClipInfo
{
    /// <summary>The address by which the video is opened.</summary>
    public string _Url = "N/A";

    /// <summary>The folder that holds the file, without a trailing '/'.</summary>
    public string _AbsPath = "N/A";

    /// <summary>The file name with its extension.</summary>
    public string _FileName = "N/A";

    /// <summary>The video's time stamp (UTC).</summary>
    public DateTime _Date = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    /// <summary>Length in whole seconds.</summary>
    public uint _DurationSeconds;

    /// <summary>File size in bytes.</summary>
    public long _SizeB;

    /// <summary>
    /// The library order: folders in ascending culture-aware text order, and within one folder the newest first.
    /// </summary>
    public static int Compare(VideoClipInfo a, VideoClipInfo b)
    {
        var byFolder = string.Compare(a._AbsPath, b._AbsPath, StringComparison.CurrentCulture);
        return byFolder != 0 ? byFolder : b._Date.CompareTo(a._Date);
    }
}
