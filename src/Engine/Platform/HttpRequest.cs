using System.Net;
using System.Text;

namespace Our.Engine.Platform;

/// <summary>
/// An HTTP GET that game code polls once per frame. <see cref="Send"/> starts it in the background; its results
/// arrive on the main thread at the start of a frame, in order: first <see cref="ResponseCode"/> (as soon as the
/// headers are in), then <see cref="IsDone"/> with <see cref="Text"/> or <see cref="Error"/>. Outside a running
/// engine the results are set from the background thread instead.
/// <para>
/// <see cref="IsNetworkError"/> means no answer came (refused, unreachable, name not found, timed out, aborted).
/// An answer with a status of 400 or more is not a network error: <see cref="IsHttpError"/> is set, the body is in
/// <see cref="Text"/> and <see cref="Error"/> names the status. A body larger than <see cref="MaxBodyBytes"/> is
/// not read whole: reading stops at the cap, <see cref="Text"/> holds what fits, <see cref="IsBodyTruncated"/> and
/// <see cref="Error"/> say so.
/// </para>
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const int DefaultMaxBodyBytes = 4 * 1024 * 1024;

    private static readonly HttpClient Client = NewClient(followRedirects: true);
    private static readonly HttpClient NoRedirectClient = NewClient(followRedirects: false);

    private static HttpClient NewClient(bool followRedirects) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = followRedirects,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private SynchronizationContext? _context;
    private TaskCompletionSource? _completion;
    private volatile bool _aborted;

    /// <summary>A GET of <paramref name="url"/>; throws for anything but an absolute http or https address.</summary>
    public HttpRequest(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"not an http or https address: '{url}'", nameof(url));
        Url = url;
        Uri = uri;
    }

    public static HttpRequest Get(string url) => new(url);

    public string Url { get; }

    public Uri Uri { get; }

    /// <summary>Time allowed for the whole request, body included (default 30 s).</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest body read; the rest is cut off.</summary>
    public int MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>
    /// Follow redirects to the final answer (the default); when false a 3xx answer is the result, with its own
    /// status and body, for callers that judge the address by its status.
    /// </summary>
    public bool FollowRedirects { get; set; } = true;

    public bool IsSent { get; private set; }

    /// <summary>True once the request finished, one way or another; the other results are final then.</summary>
    public bool IsDone => _done;

    // Written last, so that outside a running engine a reader that sees it done also sees the results.
    private volatile bool _done;

    /// <summary>No answer came: the connection failed, the name did not resolve, the time ran out, or it was aborted.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    /// <summary>The body was larger than <see cref="MaxBodyBytes"/> and was cut.</summary>
    public bool IsBodyTruncated { get; private set; }

    /// <summary>The HTTP status, 0 until the headers arrived (and when no answer came).</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body as text (UTF-8 unless the server names another charset); empty until done.</summary>
    public string Text { get; private set; } = "";

    /// <summary>What went wrong; empty when nothing did.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Completes when <see cref="IsDone"/> becomes true (for code that awaits instead of polling).</summary>
    public Task Completion => (_completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    /// <summary>Starts the request; returns this object to poll.</summary>
    public HttpRequest Send()
    {
        if (IsSent) throw new InvalidOperationException("the request was sent already");
        IsSent = true;
        _ = Completion;
        _context = Runtime.Current?.MainThread;
        var timeout = Timeout > TimeSpan.Zero ? Timeout : TimeSpan.FromSeconds(30);
        var cap = Math.Max(0, MaxBodyBytes);
        var client = FollowRedirects ? Client : NoRedirectClient;
        _cancel.CancelAfter(timeout);
        Task.Run(() => RunAsync(client, timeout, cap));
        return this;
    }

    /// <summary>Stops the request; it finishes as a network error unless it was done already.</summary>
    public void Abort()
    {
        if (IsDone || _aborted) return;
        _aborted = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    private async Task RunAsync(HttpClient client, TimeSpan timeout, int cap)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, Uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            Deliver(() => ResponseCode = code);
            var (bytes, truncated) = await ReadCappedAsync(response.Content, cap, _cancel.Token).ConfigureAwait(false);
            var text = Decode(bytes, response.Content.Headers.ContentType?.CharSet);
            var error = truncated
                ? $"response body larger than {cap} bytes; cut at {cap}"
                : code >= 400 ? $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd() : "";
            Deliver(() =>
            {
                Text = text;
                IsBodyTruncated = truncated;
                Error = error;
                Finish();
            });
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException or InvalidOperationException)
        {
            var reason = e is OperationCanceledException
                ? _aborted ? "request aborted" : $"request timed out after {timeout.TotalSeconds:0.#} s"
                : Describe(e);
            Deliver(() =>
            {
                IsNetworkError = true;
                Error = reason;
                Finish();
            });
        }
        finally
        {
            _cancel.Dispose();
        }
    }

    private void Finish()
    {
        _done = true;
        _completion?.TrySetResult();
    }

    private static async Task<(byte[] Bytes, bool Truncated)> ReadCappedAsync(HttpContent content, int cap, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var room = cap - (int)buffer.Length;
            // Ask for one byte more than fits, so a body of exactly the cap is not taken for a longer one.
            var n = await stream.ReadAsync(chunk.AsMemory(0, Math.Min(chunk.Length, room + 1)), token).ConfigureAwait(false);
            if (n == 0) return (buffer.ToArray(), false);
            if (n > room)
            {
                buffer.Write(chunk, 0, room);
                return (buffer.ToArray(), true);
            }
            buffer.Write(chunk, 0, n);
        }
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(bytes);
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
                text += ": " + inner.Message;
        return text;
    }

    private void Deliver(Action apply)
    {
        var context = _context;
        if (context is null || Runtime.Current is null) apply();
        else context.Post(static a => ((Action)a!)(), apply);
    }
}
