/*
 * Checks which addresses the engine passes to the system's opener program, and in what form. The
 * constructor swaps the static process starter for FakeStarter, so no program is launched and an
 * accepted address leaves its file name and arguments in a list. Refusals and failed starts show
 * as a false result plus a line in the host's log capture. Disposing the host puts the real
 * starter back.
 */
using System.ComponentModel;
using Our.Engine;
using Our.Engine.Platform;

namespace Our.Tests.PlatformServices;

public sealed class WebBrowserTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeStarter _starter = new();

    /// <summary>
    /// Field initializers run first, so the host already exists when its starter is replaced.
    /// </summary>
    public WebBrowserTests() => WebBrowser.ProcessStarter = _starter;

    public void Dispose() => _host.Dispose();

    private sealed class FakeStarter : IProcessStarter
    {
        public readonly List<(string File, string[] Args)> Started = new();
        public Exception? Fail;

        public void Start(string fileName, IReadOnlyList<string> arguments)
        {
            // Throwing before the Add means a failed start leaves no entry in Started.
            if (Fail is not null) throw Fail;
            Started.Add((fileName, arguments.ToArray()));
        }
    }

    /// <summary>
    /// Spaces, semicolons and shell substitutions must arrive unchanged inside one argument, and an
    /// upper-case scheme is accepted too.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/terms")]
    [InlineData("http://example.com/a b?x=1&y=2;rm -rf ~")]
    [InlineData("HTTPS://Example.com/$(whoami)`id`")]
    public void TheAddressIsPassedAsOneArgument(string url)
    {
        Assert.True(Application.OpenUrl(url));
        var (file, args) = Assert.Single(_starter.Started);
        Assert.Equal(WebBrowser.CommandFor(DeviceInfo.OsFamily, url).FileName, file);
        Assert.Equal(new[] { url }, args);
    }

    [Theory]
    [InlineData(OsFamily.Linux, "xdg-open")]
    [InlineData(OsFamily.MacOS, "open")]
    [InlineData(OsFamily.Windows, "explorer.exe")]
    public void EachSystemHasItsOpener(OsFamily os, string opener)
    {
        // Passing the system explicitly lets one machine check all three openers.
        Assert.True(WebBrowser.Open("https://example.com/", os));
        Assert.Equal((opener, new[] { "https://example.com/" }), (_starter.Started[0].File, _starter.Started[0].Args), new PairComparer());
    }

    /// <summary>
    /// Covers other schemes, a missing scheme, a missing host, a line break inside an otherwise
    /// valid address, and empty and null input.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com")]
    [InlineData("http://")]
    [InlineData("https://example.com/\nrm -rf /")]
    [InlineData("")]
    [InlineData(null)]
    public void OtherAddressesAreRefusedWithALogLine(string? url)
    {
        Assert.False(WebBrowser.Open(url));
        Assert.Empty(_starter.Started);
        Assert.True(_host.LogCapture.Contains(LogLevel.Warning, "WebBrowser: refused to open"));
    }

    [Fact]
    public void AnOpenerThatCannotStartIsReported()
    {
        // Process.Start throws this exception type when the program cannot be found.
        _starter.Fail = new Win32Exception(2, "No such file or directory");
        Assert.False(WebBrowser.Open("https://example.com/"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "WebBrowser: could not start"));
    }

    [Fact]
    public void TheRealStarterComesBackWithTheNextRuntime()
    {
        _host.Dispose();
        Assert.Same(SystemProcessStarter.Instance, WebBrowser.ProcessStarter);
    }

    /// <summary>
    /// Tuple equality would compare the arrays by reference, and two separate arrays with the same
    /// text would differ; SequenceEqual compares their elements.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<(string, string[])>
    {
        public bool Equals((string, string[]) a, (string, string[]) b) => a.Item1 == b.Item1 && a.Item2.SequenceEqual(b.Item2);
        /// <summary>
        /// A constant is a valid hash because equal pairs must share one; it only costs speed in
        /// hashed collections.
        /// </summary>
        public int GetHashCode((string, string[]) obj) => 0;
    }
}
