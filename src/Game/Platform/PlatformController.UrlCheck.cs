using System.Collections;
using Our.Engine;
using Our.Engine.Platform;
using Our.Game.Core;

namespace Our.Game.Platform;

/// <summary>
/// The remote video-address check: an address (requested with the scheme it was typed with, plain HTTP when it has
/// none) whose file name ends in a video extension and that answers 200 or 301 is accepted as typed (the first
/// request does not follow redirects, so a 301 is seen as such); any other address that answers is fetched as a page
/// and the first video address in its text is returned instead, with the scheme written before it or else the
/// page's. The check runs as frame-stepped routines and reports once through its callback.
/// </summary>
public partial class PlatformController
{
    /// <summary>The address names a video, or a video address was found in the page.</summary>
    public const int UrlCheckValid = 0;

    /// <summary>A status other than 200 and 301, a network error on the page fetch, or no video address in the page.</summary>
    public const int UrlCheckInvalid = 1;

    /// <summary>The last internet check found no connection.</summary>
    public const int UrlCheckNoInternet = 2;

    /// <summary>Creating or sending the request failed.</summary>
    public const int UrlCheckRequestFailed = 3;

    /// <summary>The request or its operation is missing.</summary>
    public const int UrlCheckNoRequest = 4;

    /// <summary>Delay between <see cref="IsRemoteURLValid"/> and the first request.</summary>
    public const float UrlCheckStartDelay = 0.25f;

    private static Func<string, HttpRequest?>? _UrlRequestFactory;
    private static readonly bool _UrlCheckResetRegistered = RegisterUrlCheckReset();

    // Counts the checks started; routines of a check that was replaced by a newer one report nothing.
    private int _UrlCheckGeneration;

    private static bool RegisterUrlCheckReset()
    {
        Runtime.RegisterStaticReset(() => _UrlRequestFactory = null);
        return true;
    }

    /// <summary>
    /// Replaces how the check creates its (unsent) requests; null restores <see cref="HttpRequest.Get"/>. A factory
    /// that returns null makes the check report <see cref="UrlCheckNoRequest"/>.
    /// </summary>
    public static void SetUrlRequestFactory(Func<string, HttpRequest?>? factory)
    {
        _ = _UrlCheckResetRegistered;
        _UrlRequestFactory = factory;
    }

    /// <summary>The address under check; empty when none.</summary>
    public string CurrentUrlInCheck => _CurrentUrlInCheck;

    /// <summary>Whether a check is waiting to report.</summary>
    public bool IsUrlCheckPending => _UrlCheckResult is not null;

    /// <summary>
    /// Starts checking <paramref name="url"/>; <paramref name="callback"/> receives the address and the result code
    /// once. Without a connection (as the last internet check found) it answers 2 at once. A new check replaces a
    /// pending one, whose requests are then released without a report.
    /// </summary>
    public void IsRemoteURLValid(string url, UrlCheckResultDelegate callback)
    {
        url ??= "";
        if (!_InternetConnectionAvailable)
        {
            callback?.Invoke(url, UrlCheckNoInternet);
            return;
        }
        _UrlCheckGeneration++;
        _UrlCheckResult = callback;
        _CurrentUrlInCheck = url;
        CancelInvoke(nameof(CheckUrl));
        Invoke(nameof(CheckUrl), UrlCheckStartDelay);
    }

    /// <summary>The first request: the address with the scheme it was typed with, plain HTTP when it has none.</summary>
    public void CheckUrl()
    {
        if (_UrlCheckResult is null) return;
        var address = WithScheme(_CurrentUrlInCheck);
        HttpRequest? request;
        try
        {
            request = CreateUrlRequest(address);
            // The status decides: a video address that answers 301 is accepted, so the redirect must stay visible.
            if (request is not null) request.FollowRedirects = false;
            request?.Send();
        }
        catch (Exception e) when (e is not OutOfMemoryException and not StackOverflowException)
        {
            ReportUrlCheck(_CurrentUrlInCheck, UrlCheckRequestFailed);
            return;
        }
        if (request is null)
        {
            ReportUrlCheck(_CurrentUrlInCheck, UrlCheckNoRequest);
            return;
        }
        StartRoutine(WaitForUrlResponse(request, _UrlCheckGeneration));
    }

    /// <summary>
    /// Waits, a frame at a time, for the first answer (a status is enough), then accepts a video address or goes on
    /// to search the page.
    /// </summary>
    public IEnumerator WaitForUrlResponse(HttpRequest request, int generation)
    {
        try
        {
            while (!request.IsNetworkError && !request.IsDone && request.ResponseCode <= 0) yield return null;
            if (!IsCurrentUrlCheck(generation)) yield break;
            var code = request.ResponseCode;
            if (code != 200 && code != 301)
            {
                ReportUrlCheck(_CurrentUrlInCheck, UrlCheckInvalid);
                yield break;
            }
            var extension = GUIUtils.GetFilenameExtension(GUIUtils.GetFilenameFromUrl(_CurrentUrlInCheck));
            if (extension.Length == 3 && GUIUtils.IsVideoExtension(extension))
            {
                ReportUrlCheck(_CurrentUrlInCheck, UrlCheckValid);
                yield break;
            }
            StartRoutine(GetUrlFromHttp(generation));
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Fetches the typed address as a page and reports the first video address found in its text.</summary>
    public IEnumerator GetUrlFromHttp(int generation)
    {
        HttpRequest? request;
        var page = WithScheme(_CurrentUrlInCheck);
        try
        {
            request = CreateUrlRequest(page);
            request?.Send();
        }
        catch (Exception e) when (e is not OutOfMemoryException and not StackOverflowException)
        {
            ReportUrlCheck(_CurrentUrlInCheck, UrlCheckRequestFailed);
            yield break;
        }
        if (request is null)
        {
            ReportUrlCheck(_CurrentUrlInCheck, UrlCheckNoRequest);
            yield break;
        }
        try
        {
            while (!request.IsDone) yield return null;
            if (!IsCurrentUrlCheck(generation)) yield break;
            if (request.IsNetworkError)
            {
                Debug.LogError(TAG + request.Error);
                ReportUrlCheck(_CurrentUrlInCheck, UrlCheckInvalid);
                yield break;
            }
            var found = GUIUtils.FindVideoUrlInTextV2(request.Text, GUIUtils.GetUrlIndexOverrideFromUrl(_CurrentUrlInCheck), SchemeOf(page));
            _CurrentUrlInCheck = found;
            ReportUrlCheck(found, found.Length == 0 ? UrlCheckInvalid : UrlCheckValid);
        }
        finally
        {
            request.Dispose();
        }
    }

    private bool IsCurrentUrlCheck(int generation) => _UrlCheckResult is not null && generation == _UrlCheckGeneration;

    private static HttpRequest? CreateUrlRequest(string address) =>
        _UrlRequestFactory is { } factory ? factory(address) : HttpRequest.Get(address);

    // An address is requested with the scheme it was typed with; one typed without a scheme over plain HTTP.
    private static string WithScheme(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            ? url
            : "http://" + url;

    private static string SchemeOf(string address) => address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? "https" : "http";

    // Clears the pending check before calling back, so the callback may start the next check.
    private void ReportUrlCheck(string url, int result)
    {
        var callback = _UrlCheckResult;
        _UrlCheckResult = null;
        _CurrentUrlInCheck = "";
        callback?.Invoke(url, result);
    }
}
