using System.Globalization;
using Our.Engine;
using Our.Engine.UI;

namespace Our.Game.Core;

/// <summary>
/// Static helpers of the screens: tag search by ID, pointer-ID normalisation, tolerant parsing with defaults, number,
/// percentage, time, size and rank texts, and the video-address helpers. Parsing uses the device's number format;
/// the number texts named so use the en-US format.
/// </summary>
public static class GUIUtils
{
    private static readonly string[] VideoExtensions = ["MP4", "AVI", "MKV", "MPD", "MPG"];

    /// <summary>The en-US number format (the invariant one where the platform has no en-US data).</summary>
    public static readonly NumberFormatInfo nfi = CreateUsFormat();

    private static NumberFormatInfo CreateUsFormat()
    {
        try
        {
            return (NumberFormatInfo)CultureInfo.GetCultureInfo("en-US").NumberFormat.Clone();
        }
        catch (CultureNotFoundException)
        {
            return (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        }
    }

    private static NumberFormatInfo DeviceFormat => CultureInfo.CurrentCulture.NumberFormat;

    // ---- tags ----

    /// <summary>The component of the first tag with this ID under the root (root first, depth first, inactive
    /// objects included) as T; none when no tag matches or the tagged component is not a T.</summary>
    public static T? GetComponentWithID<T>(SceneObject rootObject, string ID) where T : class
    {
        foreach (var tag in rootObject.GetComponentsInChildren<ComponentWithID>(includeInactive: true))
            if (tag.ID == ID) return tag.GetComponentWithID<T>();
        return null;
    }

    /// <summary>The component of every matching tag as T, in hierarchy order (none for one that is not a T).</summary>
    public static List<T?> GetComponentsWithID<T>(SceneObject rootObject, string ID) where T : class
    {
        var result = new List<T?>();
        foreach (var tag in rootObject.GetComponentsInChildren<ComponentWithID>(includeInactive: true))
            if (tag.ID == ID) result.Add(tag.GetComponentWithID<T>());
        return result;
    }

    // ---- pointers ----

    /// <summary>A 0-based touch index: mouse buttons (-1, -2, -3) become 0, 1, 2; touches keep their ID.</summary>
    public static int GetCustomizedPointerId(int eventSystemPointerId) =>
        eventSystemPointerId < 0 ? -eventSystemPointerId - 1 : eventSystemPointerId;

    /// <summary>The first finger or the left mouse button.</summary>
    public static bool IsFirstTouchId(int eventSystemPointerId) => GetCustomizedPointerId(eventSystemPointerId) == 0;

    // ---- parsing ----

    public static string GetIntStringFromBool(bool val) => val ? "1" : "0";

    public static bool GetBoolFromIntString(string? s, bool defaultVal) =>
        int.TryParse(s, NumberStyles.Integer, DeviceFormat, out var v) ? v == 1 : defaultVal;

    public static int GetIntFromString(string? s, int defaultVal) =>
        int.TryParse(s, NumberStyles.Integer, DeviceFormat, out var v) ? v : defaultVal;

    public static long GetLongFromString(string? s) =>
        long.TryParse(s, NumberStyles.Integer, DeviceFormat, out var v) ? v : 0L;

    public static float GetFloatFromString(string? s, float defaultVal) =>
        float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, DeviceFormat, out var v) ? v : defaultVal;

    // ---- numbers ----

    public static string GetFloatString(float val) => val.ToString("0.0#", nfi);

    public static string GetShortFloatString(float val) => val.ToString("0.0", nfi);

    /// <summary>A fraction as a rounded whole percentage: 0.125 gives "13%".</summary>
    public static string GetPercentageString(float val) => MathF.Floor(val * 100f + 0.5f).ToString("##0", nfi) + "%";

    // ---- times (the sign of the seconds is ignored) ----

    /// <summary>
    /// Days (only with <paramref name="useDays"/>), hours and minutes each followed by ":" and each left out on its
    /// own when zero, then the seconds as two digits: 7200 gives "2:00", 65 gives "01:05".
    /// </summary>
    public static string GetTimeStringEx(float timeSeconds, bool useDays)
    {
        double rest = Math.Abs((double)timeSeconds);
        long days = 0;
        if (useDays)
        {
            days = (long)Math.Floor(rest / 86400.0);
            rest -= days * 86400.0;
        }
        var hours = (long)Math.Floor(rest / 3600.0);
        rest -= hours * 3600.0;
        var minutes = (long)Math.Floor(rest / 60.0);
        var seconds = (long)Math.Floor(rest - minutes * 60.0) % 60;
        var text = "";
        if (days > 0) text += days.ToString("D", nfi) + ":";
        if (hours > 0) text += hours.ToString("D", nfi) + ":";
        if (minutes > 0) text += minutes.ToString("D2", nfi) + ":";
        return text + seconds.ToString("D2", nfi);
    }

    /// <summary>Seconds rounded up; minutes only when there are some: 59.2 gives "1:00", 59 gives "59".</summary>
    public static string GetTimeString(float timeSeconds)
    {
        var s = (long)Math.Ceiling(Math.Abs((double)timeSeconds));
        var minutes = s / 60;
        return (minutes > 0 ? minutes.ToString("D", nfi) + ":" : "") + (s % 60).ToString("D2", nfi);
    }

    /// <summary>Minutes always, then the whole seconds as two digits: 5 gives "0:05".</summary>
    public static string GetLongTimeString(float timeSeconds)
    {
        var t = Math.Abs((double)timeSeconds);
        var minutes = (long)Math.Floor(t / 60.0);
        var seconds = (long)Math.Floor(t) % 60;
        return minutes.ToString("D", nfi) + ":" + seconds.ToString("D2", nfi);
    }

    // ---- sizes and ranks ----

    /// <summary>Bytes as B, whole kB, whole MB, or GB with one decimal in the device's format; "n/a" from 1024 GB.</summary>
    public static string GetSizeString(long sizeBytes)
    {
        if (sizeBytes < 1024) return sizeBytes.ToString(CultureInfo.InvariantCulture) + "B";
        if (sizeBytes < 1_048_576) return (sizeBytes >> 10).ToString("#.##", nfi) + "kB";
        if (sizeBytes < 1_073_741_824) return (sizeBytes >> 20).ToString("#.##", nfi) + "MB";
        var g = (sizeBytes >> 20) / 1024f;
        return g < 1024f ? g.ToString("0.0", DeviceFormat) + "GB" : "n/a";
    }

    public static string GetRankString(int rank)
    {
        if (rank <= 0) return "UNRANKED";
        if (rank < 10_000) return rank.ToString(CultureInfo.InvariantCulture);
        if (rank < 1_000_000) return (rank / 1000).ToString(CultureInfo.InvariantCulture) + "K";
        return (rank / 1_000_000).ToString(CultureInfo.InvariantCulture) + "M";
    }

    // ---- texts ----

    /// <summary>Sets the text of every text element of the list.</summary>
    public static void SetTexts(IEnumerable<Text?> texts, string text)
    {
        foreach (var t in texts)
            if (EngineObject.IsAlive(t)) t.text = text;
    }

    // ---- video addresses ----

    public static int GetUrlIndexOverrideFromUrl(string? url) => 0;

    /// <summary>
    /// Finds video addresses in free text: for every "." followed by a video extension, each "//" within the 200
    /// positions before it starts a candidate ("http:" + from the "//" up to the "." + "." + extension), nearest
    /// first. Returns candidate number <paramref name="urlIndex"/>, else the first, else empty text.
    /// </summary>
    public static string FindVideoUrlInTextV2(string? text, int urlIndex) => FindVideoUrlInTextV2(text, urlIndex, null);

    /// <summary>
    /// As <see cref="FindVideoUrlInTextV2(string?, int)"/>, but a found address keeps the scheme written in front of
    /// its "//" ("http:" or "https:"), and one written without a scheme takes <paramref name="pageScheme"/> ("https"
    /// for a page fetched over TLS), so a secure address is never handed back as plain HTTP. A null page scheme
    /// gives every address "http:", as the two-argument form does.
    /// </summary>
    public static string FindVideoUrlInTextV2(string? text, int urlIndex, string? pageScheme)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string? first = null;
        var count = 0;
        for (var dot = text.IndexOf('.'); dot >= 0; dot = text.IndexOf('.', dot + 1))
        {
            if (text.Length - dot - 1 < 3) break;
            var extension = text.Substring(dot + 1, 3);
            if (!IsVideoExtension(extension)) continue;
            var stop = Math.Max(0, dot - 199);
            for (var j = dot; j >= stop; j--)
            {
                if (text[j] != '/' || j + 1 >= text.Length || text[j + 1] != '/') continue;
                var scheme = pageScheme is null ? "http" : WrittenScheme(text, j) ?? pageScheme;
                var candidate = scheme + ":" + text.Substring(j, dot - j) + "." + extension;
                if (count == urlIndex) return candidate;
                first ??= candidate;
                count++;
            }
        }
        return first ?? "";
    }

    // The "http" or "https" written right before the "//" at index slashes, lower-cased; null when there is none.
    private static string? WrittenScheme(string text, int slashes)
    {
        foreach (var scheme in new[] { "https", "http" })
        {
            var start = slashes - scheme.Length - 1;
            if (start >= 0 && text[slashes - 1] == ':' &&
                string.Compare(text, start, scheme, 0, scheme.Length, StringComparison.OrdinalIgnoreCase) == 0)
                return scheme;
        }
        return null;
    }

    public static bool IsVideoExtension(string? extension)
    {
        if (string.IsNullOrEmpty(extension)) return false;
        return Array.IndexOf(VideoExtensions, extension.ToUpperInvariant()) >= 0;
    }

    /// <summary>The part after the last "/" (all of it when there is none).</summary>
    public static string GetFilenameFromUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        return url[(url.LastIndexOf('/') + 1)..];
    }

    /// <summary>The part after the last "." (all of it when there is none), cut to three characters.</summary>
    public static string GetFilenameExtension(string? filename)
    {
        if (string.IsNullOrEmpty(filename)) return "";
        var ext = filename[(filename.LastIndexOf('.') + 1)..];
        return ext.Length > 3 ? ext[..3] : ext;
    }
}
