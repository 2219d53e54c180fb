/*
 * Tests HttpRequest against a real HTTP listener on the loopback address, so no outside network is
 * involved. LoopbackServer finds a free port, serves in the background and picks its answer from
 * the path. Fetch configures a request, sends it and steps the host until it is done. The transfer
 * runs on other threads, but its results become visible only when the host runs a frame, so
 * waiting for a result means stepping the host.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Our.Engine;
using Our.Engine.Platform;

namespace Our.Tests.PlatformServices;

/// <summary>A small HTTP server on 127.0.0.1 that answers by path.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        Port = FreePort();
        // HttpListener accepts only prefixes that end in a slash, so callers append paths without
        // a leading one.
        Prefix = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(Prefix);
        _listener.Start();
        // The loop runs unobserved for the server's lifetime; it ends itself when the listener
        // stops, so nothing needs to await it.
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Prefix { get; }

    /// <summary>Released by the test to let the "drip" answer finish its body.</summary>
    public SemaphoreSlim DripGate { get; } = new(0);

    /// <summary>
    /// Binding to port 0 makes the system assign an unused port. The probe is stopped before
    /// returning, so the number suits both a server about to start and a test that wants a
    /// connection refused.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending GetContextAsync throw, and that ends the
            // loop; cancelling the token alone would not wake it.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // The answer is not awaited, so a delayed "/slow" or a gated "/drip" does not hold up
            // other requests.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/ok":
                    await Write(response, 200, "hello, wörld");
                    break;
                case "/moved":
                    response.RedirectLocation = Prefix + "ok";
                    await Write(response, 301, "moved");
                    break;
                case "/missing":
                    await Write(response, 404, "no such page");
                    break;
                case "/big":
                    await Write(response, 200, new string('x', 200_000));
                    break;
                case "/exact":
                    await Write(response, 200, new string('y', 1000));
                    break;
                case "/slow":
                    // Three seconds is well past the 200 ms timeout the test sets, and leaves time
                    // to abort while the answer is outstanding.
                    await Task.Delay(3000);
                    await Write(response, 200, "late");
                    break;
                case "/drip":
                    response.StatusCode = 200;
                    // Chunked sending needs no length up front, so the status and "first " can be
                    // flushed to the client while the rest waits. The gate gives up after 10
                    // seconds, so a test that fails early does not leave this task waiting for
                    // good.
                    response.SendChunked = true;
                    await response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("first "));
                    await response.OutputStream.FlushAsync();
                    await DripGate.WaitAsync(TimeSpan.FromSeconds(10));
                    await response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("second"));
                    response.Close();
                    break;
                default:
                    await Write(response, 500, "?");
                    break;
            }
        }
        catch (Exception)
        {
            // the client went away
        }
    }

    private static async Task Write(HttpListenerResponse response, int status, string body)
    {
        // The length must count bytes, not characters: "hello, wörld" has 12 characters but takes
        // 13 bytes in UTF-8.
        var bytes = Encoding.UTF8.GetBytes(body);
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Frees "/drip" answers still waiting at the gate, so they can end now instead of sitting
        // out their 10 seconds.
        DripGate.Release(10);
        try { _listener.Stop(); }
        catch (ObjectDisposedException) { }
        _listener.Close();
    }
}

public sealed class HttpRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The setup callback runs before Send, so the body cap, timeout and redirect choice are in
    /// place when the request starts. An unfinished request fails the test here, after StepUntil's
    /// default 10 seconds.
    /// </summary>
    private HttpRequest Fetch(string path, Action<HttpRequest>? setup = null)
    {
        var request = HttpRequest.Get(_server.Prefix + path.TrimStart('/'));
        setup?.Invoke(request);
        request.Send();
        Assert.True(_host.StepUntil(() => request.IsDone), "the request did not finish");
        return request;
    }

    [Fact]
    public void ASuccessfulGetGivesTheCodeAndTheBody()
    {
        var r = Fetch("/ok");
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("hello, wörld", r.Text);
        Assert.False(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.False(r.IsBodyTruncated);
        Assert.Equal("", r.Error);
    }

    [Fact]
    public void AMissingPageIsAnAnswerNotANetworkError()
    {
        var r = Fetch("/missing");
        Assert.Equal(404, r.ResponseCode);
        Assert.False(r.IsNetworkError);
        Assert.True(r.IsHttpError);
        Assert.Equal("no such page", r.Text);
        // A 404 also fills Error, so a non-empty Error does not by itself mean the network failed;
        // IsNetworkError tells the two apart.
        Assert.Contains("404", r.Error);
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
        // Nothing listens on this port once the probe has closed, so the connection is refused and
        // no status arrives: the code stays 0 and the body empty.
        var closedPort = LoopbackServer.FreePort();
        var r = HttpRequest.Get($"http://127.0.0.1:{closedPort}/ok").Send();
        Assert.True(_host.StepUntil(() => r.IsDone));
        Assert.True(r.IsNetworkError);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal("", r.Text);
        Assert.NotEqual("", r.Error);
    }

    [Fact]
    public void ABodyOverTheCapIsCutWithAnError()
    {
        // The server sends 200,000 bytes; the first 1000 are kept along with the 200 status, and
        // the cut is reported through IsBodyTruncated and Error, not as a network error.
        var r = Fetch("/big", q => q.MaxBodyBytes = 1000);
        Assert.Equal(200, r.ResponseCode);
        Assert.True(r.IsBodyTruncated);
        Assert.False(r.IsNetworkError);
        Assert.Equal(new string('x', 1000), r.Text);
        Assert.Contains("1000 bytes", r.Error);
    }

    [Fact]
    public void ABodyOfExactlyTheCapIsWhole()
    {
        // This is the boundary case: 1000 bytes under a cap of 1000 must not count as truncated,
        // so reaching the cap is not enough to flag a cut.
        var r = Fetch("/exact", q => q.MaxBodyBytes = 1000);
        Assert.False(r.IsBodyTruncated);
        Assert.Equal(1000, r.Text.Length);
        Assert.Equal("", r.Error);
    }

    [Fact]
    public void TheTimeoutEndsASlowRequestAsANetworkError()
    {
        var r = Fetch("/slow", q => q.Timeout = TimeSpan.FromMilliseconds(200));
        Assert.True(r.IsNetworkError);
        Assert.Contains("timed out", r.Error);
    }

    [Fact]
    public void TheCodeArrivesBeforeTheBody()
    {
        var r = HttpRequest.Get(_server.Prefix + "drip").Send();
        // Stepping stops at the first frame that shows the status. The gate is still closed then,
        // so the body cannot be complete; releasing it any earlier would let IsDone turn true
        // before the check.
        Assert.True(_host.StepUntil(() => r.ResponseCode > 0));
        Assert.Equal(200, r.ResponseCode);
        Assert.False(r.IsDone);
        _server.DripGate.Release();
        Assert.True(_host.StepUntil(() => r.IsDone));
        Assert.Equal("first second", r.Text);
    }

    [Fact]
    public void AbortingFinishesAsANetworkError()
    {
        var r = HttpRequest.Get(_server.Prefix + "slow").Send();
        // A frame runs between Send and Abort, while the server is still holding back its answer
        // for three seconds.
        _host.Step();
        r.Abort();
        Assert.True(_host.StepUntil(() => r.IsDone));
        Assert.True(r.IsNetworkError);
        Assert.Equal("request aborted", r.Error);
    }

    [Fact]
    public void ResultsOnlyChangeInsideAFrame()
    {
        var r = HttpRequest.Get(_server.Prefix + "ok").Send();
        Assert.False(r.Completion.IsCompleted);
        // Give the background work ample time; nothing may land until the main thread runs a frame.
        Thread.Sleep(500);
        Assert.False(r.IsDone);
        Assert.Equal(0, r.ResponseCode);
        // A single frame is enough to publish the finished result, code and completion together.
        _host.Step();
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// Get itself rejects these, before a request object exists or anything is sent.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hosts")]
    [InlineData("/relative/path")]
    [InlineData("not an address")]
    public void OnlyHttpAddressesCanBeRequested(string url) =>
        Assert.Throws<ArgumentException>(() => HttpRequest.Get(url));

    [Fact]
    public void ARequestIsSentOnce()
    {
        var r = HttpRequest.Get(_server.Prefix + "ok").Send();
        // The second Send must throw whether or not the first has finished, as no frame has run in
        // between.
        Assert.Throws<InvalidOperationException>(() => r.Send());
    }

    /// <summary>
    /// Followed, the redirect ends at "/ok" with its 200 and body; otherwise the 301 and its own
    /// "moved" body come through. Neither is a network error.
    /// </summary>
    [Theory]
    [InlineData(true, 200, "hello, wörld")]
    [InlineData(false, 301, "moved")]
    public void ARedirectIsFollowedUnlessTheCallerWantsToSeeIt(bool follow, int code, string body)
    {
        var request = Fetch("/moved", r => r.FollowRedirects = follow);
        Assert.Equal((code, body, false), (request.ResponseCode, request.Text, request.IsNetworkError));
    }
}
