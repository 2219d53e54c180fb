/*
 * Runs the remote video address check of PlatformController against a real HTTP listener on the
 * loopback interface. The listener answers on pool threads while the test thread steps a headless
 * host, so a test starts a check and then pumps frames, with real time passing, until the callback
 * has filled _results. Pages holds the canned answers, Paths records what arrived, and Gate holds
 * one answer back. The codes expected here are 0 for an accepted address, 1 for a refused one, 2
 * for no connection, 3 for a request that cannot be created and 4 for a factory that returns null.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.Platform;

namespace Our.Tests.Platform;

/// <summary>A small HTTP server on 127.0.0.1 that answers by path and records the paths asked for.</summary>
internal sealed class VideoSiteServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Checked between requests only. A wait already in progress is ended by stopping the listener,
    /// not by this token.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();

    public VideoSiteServer()
    {
        // HttpListener needs a definite port in its prefix, so binding to port 0 lets the system
        // pick a free one. The probe must be stopped before the listener starts, or the port would
        // still be taken.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Host = $"127.0.0.1:{Port}";
        _listener.Prefixes.Add($"http://{Host}/");
        _listener.Start();
        // The accept loop is not awaited. It runs beside the test thread until Dispose stops the
        // listener.
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", without a scheme.</summary>
    public string Host { get; }

    public ConcurrentQueue<string> Paths { get; } = new();

    /// <summary>Path → (status, body).</summary>
    public ConcurrentDictionary<string, (int Status, string Body)> Pages { get; } = new();

    /// <summary>Released by a test to let the answer of "/gated" go out.</summary>
    public SemaphoreSlim Gate { get; } = new(0);

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // GetContextAsync takes no cancellation token. Stopping the listener makes the pending
            // call throw, and that exception is the normal way out of the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Every request gets its own task, so an answer held at the gate does not keep the
            // server from accepting the next request.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            var path = context.Request.Url!.AbsolutePath;
            // Recorded before the wait at the gate, so a test can see that a request has arrived
            // while its answer is still outstanding.
            Paths.Enqueue(path);
            // The ten-second limit lets the handler go on even if no test releases the gate.
            if (path == "/gated") await Gate.WaitAsync(TimeSpan.FromSeconds(10));
            // A path without an entry in Pages is answered with 404, which is how "/nowhere" gets
            // its refusal.
            var (status, body) = Pages.TryGetValue(path, out var page) ? page : (404, "not here");
            // Encoded first because the content length below counts bytes, not characters.
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            // For a redirect the body doubles as the target: "gone.mp4" becomes the location
            // "/gone.mp4". TrimStart keeps a body that already begins with a slash from getting
            // two.
            if (status is 301 or 302) context.Response.RedirectLocation = "/" + body.TrimStart('/');
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
            // the client went away
        }
    }

    /// <summary>
    /// Cancels first so the loop does not start another wait, then frees handlers still held at the
    /// gate, and only then stops the listener, which ends the pending accept.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        Gate.Release(10);
        try { _listener.Stop(); }
        catch (ObjectDisposedException) { }
        _listener.Close();
    }
}

public sealed class UrlCheckTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly VideoSiteServer _server = new();
    private readonly PlatformController _facade;
    /// <summary>
    /// One entry per callback, in order of arrival, so a report that comes twice shows up as a
    /// second entry.
    /// </summary>
    private readonly List<(string Url, int Code)> _results = new();

    public UrlCheckTests()
    {
        // Set before the component exists, so its connection check during the first step sees a
        // network. The assertion below stops the test early if that did not happen, since checks
        // would then end with code 2.
        Network.ReachabilityOverride = NetworkReachability.LocalNetwork;
        _facade = new SceneObject("Platform").AddComponent<PlatformController>();
        _host.Step();
        Assert.True(_facade.LastInternetCheckResult);

        _server.Pages["/clip.mp4"] = (200, "binary video");
        _server.Pages["/Holiday.MkV"] = (200, "binary video");
        _server.Pages["/gone.mp4"] = (404, "gone");
        _server.Pages["/moved.mp4"] = (301, "gone.mp4"); // followed, it would end at a 404
        // Holds an upper-case extension followed by a query. The expected address keeps the case
        // and ends at ".MP4", without "?x=1".
        _server.Pages["/https-page"] = (200, "<html><a href=\"https://cdn.example.org/v/Movie.MP4?x=1\">watch</a></html>");
        // The bare "a.mp4" at the end has no "//" in front of it. The address expected from this
        // page is the one in the src attribute.
        _server.Pages["/relative-page"] = (200, "<video src='//media.example.org/a/b.mkv'></video> and a.mp4");
        // "//media.example.org/" is 20 characters, so this address runs 20 + 200 + 4 = 224
        // characters from its slashes to its end. The near page below has 20 + 175 + 4 = 199. The
        // first must be refused and the second found, which puts the limit of the search between
        // them.
        _server.Pages["/far-page"] = (200, "see //media.example.org/" + new string('x', 200) + ".mp4 there");
        _server.Pages["/near-page"] = (200, "see //media.example.org/" + new string('x', 175) + ".mp4 there");
        _server.Pages["/http-page"] = (200, "<a href=\"HTTP://cdn.example.org/Old.avi\">old</a>");
        // "nothing.else" has a dot but no video extension, so a dot alone must not count as a
        // match.
        _server.Pages["/plain-page"] = (200, "<html>just words. nothing.else</html>");
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    private void Check(string url) => _facade.IsRemoteURLValid(url, (u, c) => _results.Add((u, c)));

    /// <summary>Runs frames (with real time passing for the loopback server) until the condition holds.</summary>
    private void PumpUntil(Func<bool> condition, double seconds = 5)
    {
        // Measures real time, not host time, because the loopback server works in real time
        // however fast the frames are stepped.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out");
            _host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Used to show that something does not happen: frames keep running for a fixed real time, and
    /// the caller then asserts that nothing new came in.
    /// </summary>
    private void PumpFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            _host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Pumps on for a tenth of a second after the first report, so a second one would make
    /// Assert.Single fail. It expects _results to be empty on entry, so call it once per test.
    /// </summary>
    private (string Url, int Code) Outcome(string url)
    {
        Check(url);
        PumpUntil(() => _results.Count > 0);
        PumpFor(0.1);
        return Assert.Single(_results);
    }

    /// <summary>
    /// The two kinds of refusal differ in their address. A bad status gives back the typed address,
    /// while a page that loads but holds no usable video address gives an empty one.
    /// </summary>
    public static TheoryData<string, string, int, string> Cases => new()
    {
        // typed path, expected code, expected address ("{h}" is the server) 
        { "video file", "{h}/clip.mp4", 0, "{h}/clip.mp4" },
        { "mixed-case video extension", "{h}/Holiday.MkV", 0, "{h}/Holiday.MkV" },
        { "typed with http", "http://{h}/clip.mp4", 0, "http://{h}/clip.mp4" },
        { "status other than 200 and 301", "{h}/gone.mp4", 1, "{h}/gone.mp4" },
        { "video address answering 301", "{h}/moved.mp4", 0, "{h}/moved.mp4" },
        { "unknown page", "{h}/nowhere", 1, "{h}/nowhere" },
        { "page with an https video address", "{h}/https-page", 0, "https://cdn.example.org/v/Movie.MP4" },
        { "page with a scheme-less video address", "http://{h}/relative-page", 0, "http://media.example.org/a/b.mkv" },
        { "page with an http video address", "{h}/http-page", 0, "http://cdn.example.org/Old.avi" },
        { "video address within reach of its //", "{h}/near-page", 0, "http://media.example.org/" + new string('x', 175) + ".mp4" },
        { "video address too far from its //", "{h}/far-page", 1, "" },
        { "page without video address", "{h}/plain-page", 1, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_the_outcome_once_with_the_right_code_and_address(string what, string typed, int code, string address)
    {
        // The first column only labels the case in the test output.
        _ = what;
        var (url, result) = Outcome(typed.Replace("{h}", _server.Host));
        Assert.Equal((address.Replace("{h}", _server.Host), code), (url, result));
        Assert.False(_facade.IsUrlCheckPending);
        Assert.Equal("", _facade.CurrentUrlInCheck);
    }

    /// <summary>
    /// Serves https addresses from the plain loopback server while recording every address the check asks for, so
    /// the scheme of each request can be seen without a TLS server.
    /// </summary>
    private List<string> RecordRequestsServingHttpsFromTheLoopback()
    {
        var asked = new List<string>();
        PlatformController.SetUrlRequestFactory(address =>
        {
            asked.Add(address);
            return HttpRequest.Get(address.Replace("https://", "http://", StringComparison.OrdinalIgnoreCase));
        });
        return asked;
    }

    /// <summary>
    /// A video address is settled by one request. A page takes two, the first to learn that it is a
    /// page and the second to read its text, so the last row lists the same address twice.
    /// </summary>
    public static TheoryData<string, string[]> SchemeCases => new()
    {
        // typed, addresses requested ("{h}" is the server)
        { "https://{h}/clip.mp4", ["https://{h}/clip.mp4"] },
        { "http://{h}/clip.mp4", ["http://{h}/clip.mp4"] },
        { "{h}/clip.mp4", ["http://{h}/clip.mp4"] },
        { "HTTPS://{h}/relative-page", ["HTTPS://{h}/relative-page", "HTTPS://{h}/relative-page"] },
    };

    [Theory]
    [MemberData(nameof(SchemeCases))]
    public void Every_request_keeps_the_scheme_the_player_typed_and_plain_http_without_one(string typed, string[] requested)
    {
        var asked = RecordRequestsServingHttpsFromTheLoopback();
        var url = typed.Replace("{h}", _server.Host);
        Assert.Equal(0, Outcome(url).Code);
        // Compares order and number as well as text, so an extra request fails the test too.
        Assert.Equal(requested.Select(r => r.Replace("{h}", _server.Host)), asked);
    }

    [Fact]
    public void A_scheme_less_video_address_on_an_https_page_comes_back_with_https()
    {
        RecordRequestsServingHttpsFromTheLoopback();
        Assert.Equal(("https://media.example.org/a/b.mkv", 0), Outcome($"https://{_server.Host}/relative-page"));
    }

    [Fact]
    public void A_network_error_on_the_page_fetch_is_logged_and_gives_code_1()
    {
        // The first request finds a page; the page fetch then goes to a port where nothing listens.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Binds a free port and lets it go again, which leaves a number where a connection is
        // refused.
        probe.Start();
        var closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var requests = 0;
        // The counter sends only the first request to the real server. Later ones go to the closed
        // port.
        PlatformController.SetUrlRequestFactory(address =>
            HttpRequest.Get(++requests == 1 ? address : $"http://127.0.0.1:{closedPort}/plain-page"));
        var typed = $"http://{_server.Host}/plain-page";
        Assert.Equal((typed, 1), Outcome(typed));
        Assert.Equal(2, requests);
        // The prefix is 20 characters long, so a length above 20 means that some error text
        // follows it.
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("PlatformController: ", StringComparison.Ordinal) && l.Text.Length > 20);
    }

    [Fact]
    public void The_first_request_goes_out_a_quarter_second_after_the_call()
    {
        Check(_server.Host + "/clip.mp4");
        Assert.True(_facade.IsUrlCheckPending);
        Assert.Equal(_server.Host + "/clip.mp4", _facade.CurrentUrlInCheck);
        // Stays just short of the 0.25 seconds of host time. The real sleep after it gives a
        // request sent too early time to reach the server and be recorded.
        _host.RunFor(0.2f);
        Thread.Sleep(100);
        Assert.Empty(_server.Paths);
        Assert.Empty(_results);

        PumpUntil(() => _results.Count > 0);
        Assert.Equal(["/clip.mp4"], _server.Paths);
    }

    [Fact]
    public void Without_a_connection_code_2_arrives_at_once_and_nothing_is_requested()
    {
        Network.ReachabilityOverride = NetworkReachability.None;
        // The constructor already ran a check that found a network. The changed override counts
        // only once the check is run again.
        _facade.CheckInternetConnection();
        var typed = _server.Host + "/clip.mp4";

        Check(typed);
        // No frame is stepped between the call and this line, so the callback must run inside
        // IsRemoteURLValid itself.
        Assert.Equal([(typed, 2)], _results);
        Assert.False(_facade.IsUrlCheckPending);
        // Half a second is longer than the usual delay before sending, so a request that was still
        // scheduled would show up here.
        PumpFor(0.5);
        Assert.Single(_results);
        Assert.Empty(_server.Paths);
    }

    [Fact]
    public void A_request_that_cannot_be_created_gives_code_3()
    {
        Assert.Equal(("", 3), Outcome(""));
        Assert.False(_facade.IsUrlCheckPending);
    }

    [Fact]
    public void A_missing_request_gives_code_4()
    {
        // Differs from the test above in that the factory returns normally but hands back null,
        // which has a code of its own.
        PlatformController.SetUrlRequestFactory(_ => null);
        var typed = _server.Host + "/clip.mp4";
        Assert.Equal((typed, 4), Outcome(typed));
        Assert.Empty(_server.Paths);
    }

    [Fact]
    public void A_new_check_replaces_a_pending_one_whose_late_answer_reports_nothing()
    {
        // A 404 would normally report code 1, so the first callback would have something to say if
        // it were still connected.
        _server.Pages["/gated"] = (404, "late refusal");
        var first = new List<(string, int)>();
        _facade.IsRemoteURLValid(_server.Host + "/gated", (u, c) => first.Add((u, c)));
        // The first check must already be waiting for its answer. Replacing it earlier would only
        // test the delay before sending.
        PumpUntil(() => _server.Paths.Contains("/gated"));

        var second = _server.Host + "/clip.mp4";
        Check(second);
        // The replaced check's refusal arrives while the new check is still waiting to send its request.
        _server.Gate.Release();
        PumpUntil(() => _results.Count > 0);
        PumpFor(0.2);

        // The old callback stays silent even though its answer did arrive. The new check is
        // neither ended by that answer nor sent twice.
        Assert.Empty(first);
        Assert.Equal([(second, 0)], _results);
        Assert.Equal(1, _server.Paths.Count(p => p == "/clip.mp4"));
    }

    [Fact]
    public void Two_calls_in_quick_succession_send_one_request_for_the_latest_address()
    {
        Check(_server.Host + "/gone.mp4");
        // Three frames keep the first check inside its delay before sending, so "/gone.mp4" must
        // never reach the server.
        _host.Step(3);
        Check(_server.Host + "/clip.mp4");
        PumpUntil(() => _results.Count > 0);
        PumpFor(0.2);

        Assert.Equal([(_server.Host + "/clip.mp4", 0)], _results);
        Assert.Equal(["/clip.mp4"], _server.Paths);
    }
}
