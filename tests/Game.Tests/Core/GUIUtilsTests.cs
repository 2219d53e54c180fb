/*
 * Pins down the texts and parsed values that GUIUtils gives for times, percentages, ranks, sizes,
 * pointer IDs, file names and video addresses. Some of its methods follow the current culture, so
 * the constructor sets en-US and Dispose puts the previous culture back. Most cases are rows of
 * input and expected output; Formats gathers the one-value formatters behind a kind name. The last
 * test switches to de-DE to show which methods follow the culture and which do not.
 */
using System.Globalization;
using Our.Game.Core;

namespace Our.Tests.Core;

public sealed class GUIUtilsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to en-US.
    /// </summary>
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public GUIUtilsTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = _previous;

    /// <summary>
    /// Worked rows: 90061 s is 1 day, 1 hour, 1 minute and 1 second; without days the hours run on
    /// to 25. 86405 s is a day and 5 s, and as zero hours and minutes are left out it reads 1:05.
    /// Seconds stay even at zero, so 7200 gives 2:00. Ranks and kilobytes are cut, not rounded:
    /// 999999 becomes 999K and 1048575 becomes 1023kB. A mouse ID n below zero maps to -n - 1, so
    /// -3 gives 2.
    /// </summary>
    [Theory]
    // time with optional days: each zero part left out on its own
    [InlineData("timeEx", 7200, "2:00")]
    [InlineData("timeEx", 65, "01:05")]
    [InlineData("timeEx", 3725, "1:02:05")]
    [InlineData("timeEx", 0, "00")]
    [InlineData("timeEx", -65, "01:05")]
    [InlineData("timeEx", 90061, "25:01:01")]
    [InlineData("timeExDays", 90061, "1:1:01:01")]
    [InlineData("timeExDays", 86405, "1:05")]
    // short time: seconds rounded up
    [InlineData("time", 59.2, "1:00")]
    [InlineData("time", 59, "59")]
    [InlineData("time", -5, "05")]
    [InlineData("time", 0.01, "01")]
    [InlineData("time", 125, "2:05")]
    // long time: minutes always
    [InlineData("longTime", 5, "0:05")]
    [InlineData("longTime", 59.9, "0:59")]
    [InlineData("longTime", 3600, "60:00")]
    // percentage
    [InlineData("percent", 0.125, "13%")]
    [InlineData("percent", 1, "100%")]
    [InlineData("percent", 0, "0%")]
    [InlineData("percent", 0.004, "0%")]
    [InlineData("percent", 12.5, "1250%")]
    // rank
    [InlineData("rank", 0, "UNRANKED")]
    [InlineData("rank", -3, "UNRANKED")]
    [InlineData("rank", 9999, "9999")]
    [InlineData("rank", 12345, "12K")]
    [InlineData("rank", 999999, "999K")]
    [InlineData("rank", 1500000, "1M")]
    // size
    [InlineData("size", 1023, "1023B")]
    [InlineData("size", -5, "-5B")]
    [InlineData("size", 1024, "1kB")]
    [InlineData("size", 1048575, "1023kB")]
    [InlineData("size", 1048576, "1MB")]
    [InlineData("size", 1610612736, "1.5GB")]
    [InlineData("size", 1099511627776, "n/a")]
    // pointer IDs: mouse buttons count as touches from 0
    [InlineData("pointer", -1, "0")]
    [InlineData("pointer", -2, "1")]
    [InlineData("pointer", -3, "2")]
    [InlineData("pointer", 0, "0")]
    [InlineData("pointer", 1, "1")]
    [InlineData("firstTouch", -1, "True")]
    [InlineData("firstTouch", 0, "True")]
    [InlineData("firstTouch", -2, "False")]
    [InlineData("firstTouch", 1, "False")]
    // numbers in the en-US format
    [InlineData("float", 3, "3.0")]
    [InlineData("float", 2.456, "2.46")]
    [InlineData("shortFloat", 2.46, "2.5")]
    public void Formats(string kind, double value, string expected)
    {
        // The attribute rows carry doubles. Ranks, sizes and pointer IDs are cast from the double
        // itself, since a float cannot hold every whole number above 16,777,216.
        var f = (float)value;
        var text = kind switch
        {
            "timeEx" => GUIUtils.GetTimeStringEx(f, false),
            "timeExDays" => GUIUtils.GetTimeStringEx(f, true),
            "time" => GUIUtils.GetTimeString(f),
            "longTime" => GUIUtils.GetLongTimeString(f),
            "percent" => GUIUtils.GetPercentageString(f),
            "rank" => GUIUtils.GetRankString((int)value),
            "size" => GUIUtils.GetSizeString((long)value),
            "pointer" => GUIUtils.GetCustomizedPointerId((int)value).ToString(CultureInfo.InvariantCulture),
            "firstTouch" => GUIUtils.IsFirstTouchId((int)value).ToString(),
            "float" => GUIUtils.GetFloatString(f),
            "shortFloat" => GUIUtils.GetShortFloatString(f),
            _ => throw new ArgumentException(kind),
        };
        // A misspelt kind throws in the switch, so a wrong row cannot reach this comparison.
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// The text after the last dot is cut to three characters. Without a dot the whole name is cut
    /// instead, so noextension gives noe, and callers cannot take a non-empty result as proof of an
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("movie.mpeg", "mpe")]
    [InlineData("clip.mp4", "mp4")]
    [InlineData("archive.tar.gz", "gz")]
    [InlineData("noextension", "noe")]
    [InlineData("", "")]
    public void FileNameExtensionIsCutToThreeCharacters(string fileName, string expected) =>
        Assert.Equal(expected, GUIUtils.GetFilenameExtension(fileName));

    /// <summary>
    /// Case is ignored. The value mpe, which the cut above makes of .mpeg, does not count as video,
    /// though mpg does.
    /// </summary>
    [Theory]
    [InlineData("mp4", true)]
    [InlineData("MP4", true)]
    [InlineData("mKv", true)]
    [InlineData("avi", true)]
    [InlineData("mpd", true)]
    [InlineData("mpg", true)]
    [InlineData("mpe", false)]
    [InlineData("mov", false)]
    [InlineData("", false)]
    public void VideoExtensions(string extension, bool expected) => Assert.Equal(expected, GUIUtils.IsVideoExtension(extension));

    /// <summary>
    /// Takes what follows the last slash: nothing when the address ends in one, the whole text when
    /// there is none.
    /// </summary>
    [Theory]
    [InlineData("https://host.example/videos/a.mp4", "a.mp4")]
    [InlineData("plainname", "plainname")]
    [InlineData("folder/", "")]
    [InlineData("", "")]
    public void FileNameFromUrl(string url, string expected) => Assert.Equal(expected, GUIUtils.GetFilenameFromUrl(url));

    /// <summary>
    /// The first text has two double slashes before its extension. Index 0 starts at the nearer
    /// one, 1 at the farther one, and 5, past the last candidate, gives the same as 0. In the text
    /// with two addresses, index 1 reaches the second. Called without a page scheme, the result
    /// starts with http even where https was written. No double slash or no video extension gives
    /// an empty text.
    /// </summary>
    [Theory]
    [InlineData("watch https://host.example//videos/a.mp4 now", 0, "http://videos/a.mp4")]
    [InlineData("watch https://host.example//videos/a.mp4 now", 1, "http://host.example//videos/a.mp4")]
    [InlineData("watch https://host.example//videos/a.mp4 now", 5, "http://videos/a.mp4")]
    [InlineData("ftp://one.example/x.avi and //two.example/y.MKV", 1, "http://two.example/y.MKV")]
    [InlineData("no address in a.mp4 here", 0, "")]
    [InlineData("see //site.example/page.html", 0, "")]
    [InlineData("//a.mp", 0, "")]
    [InlineData("", 0, "")]
    public void FindsVideoAddressesInText(string text, int index, string expected) =>
        Assert.Equal(expected, GUIUtils.FindVideoUrlInTextV2(text, index));

    /// <summary>
    /// A written http or https wins over the page's scheme and comes back in lower case. With no
    /// scheme, or another one such as x, the page's scheme is used.
    /// </summary>
    [Theory]
    [InlineData("<a href='https://cdn.example/a.mp4'>", "http", "https://cdn.example/a.mp4")]
    [InlineData("<a href='Http://cdn.example/a.mp4'>", "https", "http://cdn.example/a.mp4")]
    [InlineData("<video src='//cdn.example/a.mkv'>", "https", "https://cdn.example/a.mkv")]
    [InlineData("<video src='//cdn.example/a.mkv'>", "http", "http://cdn.example/a.mkv")]
    [InlineData("x://cdn.example/a.avi", "https", "https://cdn.example/a.avi")]
    public void A_found_address_keeps_its_written_scheme_or_takes_the_pages(string text, string pageScheme, string expected) =>
        Assert.Equal(expected, GUIUtils.FindVideoUrlInTextV2(text, 0, pageScheme));

    [Fact]
    public void AddressSearchLooksBackAtMost200Positions()
    {
        // The "." itself and the 199 positions before it: a "//" starting 199 before the "." is found, 200 before is not.
        var path = new string('p', 197);
        // Two slashes and 197 letters put the dot at position 199, so the search just reaches
        // position 0.
        Assert.Equal("http://" + path + ".mp4", GUIUtils.FindVideoUrlInTextV2("//" + path + ".mp4", 0));
        // One more letter moves the dot to 200 and leaves the slashes out of reach.
        Assert.Equal("", GUIUtils.FindVideoUrlInTextV2("//p" + path + ".mp4", 0));
    }

    [Fact]
    public void ParsingFallsBackToTheDefault()
    {
        Assert.True(GUIUtils.GetBoolFromIntString("1", false));
        // The default applies only when the text is no whole number. 2 parses but is not 1, so it
        // gives false despite the default of true.
        Assert.False(GUIUtils.GetBoolFromIntString("2", true));
        Assert.True(GUIUtils.GetBoolFromIntString("yes", true));
        Assert.Equal("1", GUIUtils.GetIntStringFromBool(true));
        Assert.Equal("0", GUIUtils.GetIntStringFromBool(false));
        Assert.Equal(-42, GUIUtils.GetIntFromString("-42", 7));
        // A fraction is not truncated to 4: it fails to parse as an int and yields the default.
        Assert.Equal(7, GUIUtils.GetIntFromString("4.5", 7));
        Assert.Equal(7, GUIUtils.GetIntFromString(null, 7));
        // Beyond the int range, so this passes only if the value is parsed as a long.
        Assert.Equal(5_000_000_000L, GUIUtils.GetLongFromString("5000000000"));
        Assert.Equal(0L, GUIUtils.GetLongFromString("five"));
        Assert.Equal(2.5f, GUIUtils.GetFloatFromString("2.5", 1f));
        Assert.Equal(1f, GUIUtils.GetFloatFromString("abc", 1f));
        // An address that carries no override gives index 0.
        Assert.Equal(0, GUIUtils.GetUrlIndexOverrideFromUrl("http://x/y.mp4"));
    }

    [Fact]
    public void DeviceFormatAppliesToParsingAndGigabytes_EnUsToTheOtherTexts()
    {
        // German writes a decimal comma, which makes the culture visible in each result. Dispose
        // restores the earlier culture, so the switch needs no undoing here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,5GB", GUIUtils.GetSizeString(1_610_612_736));
        Assert.Equal(2.5f, GUIUtils.GetFloatFromString("2,5", 1f));
        Assert.Equal("2.46", GUIUtils.GetFloatString(2.456f));
        Assert.Equal("13%", GUIUtils.GetPercentageString(0.125f));
    }
}
