/*
 * Runs each request as a background task and hands the result back through the main-thread queue.
 * Get and Post both go through Start, which returns the WebRequest at once while the task reads a
 * disk file or an HTTP answer and turns the expected exceptions into an error text. One token
 * source per request carries both the time-out and WebRequest.Abort. The task itself moves only
 * Progress; status, body and error are set when the queue runs Complete.
 */
namespace FishTable.Engine.Web;

/// <summary>
/// Web requests over <see cref="HttpClient"/> with a finite time-out (30 s by default) and a size cap.
/// Addresses that are local paths or file:// URLs are read from the disk the same way (status 0).
/// </summary>
public sealed class HttpWebClient : IWebClient
{
    private readonly MainThreadQueue _queue;
    private readonly HttpClient _http;

    /// <summary>
    /// Read when a request starts, so a change affects later requests only; it spans the whole
    /// exchange, headers and body.
    /// </summary>
    public TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>Bodies larger than this fail (protects memory from a bad server).</summary>
    public long MaxBodyBytes = 256L * 1024 * 1024;

    public HttpWebClient(MainThreadQueue queue, HttpClient? http = null)
    {
        _queue = queue;
        // The default client's own time-out is off so that the per-request token alone sets the
        // limit.
        _http = http ?? new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public WebRequest Get(string url) => Start(url, HttpMethod.Get, null, null);

    public WebRequest Post(string url, byte[] body, string contentType) => Start(url, HttpMethod.Post, body, contentType);

    private WebRequest Start(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        var req = new WebRequest(url, method.Method);
        var cts = new CancellationTokenSource(Timeout);
        req.AttachCancel(cts);
        _ = Task.Run(async () =>
        {
            // These values remain if the work fails before an answer. A 200 answer whose body
            // breaks the size cap keeps status 200 but completes with null data and an error text.
            long status = 0;
            byte[]? data = null;
            string error;
            try
            {
                if (TryLocalPath(url, out var path))
                {
                    data = await File.ReadAllBytesAsync(path, cts.Token).ConfigureAwait(false);
                    error = "";
                }
                else
                {
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException($"\"{url}\" is not an http(s) address or a local path.");
                    using var msg = new HttpRequestMessage(method, uri);
                    if (body != null)
                    {
                        msg.Content = new ByteArrayContent(body);
                        msg.Content.Headers.TryAddWithoutValidation("Content-Type", contentType ?? "application/octet-stream");
                    }
                    // Returning after the headers lets ReadBody check the size and report progress
                    // while the body streams in.
                    using var resp = await _http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                    status = (long)resp.StatusCode;
                    data = await ReadBody(resp, req, cts.Token).ConfigureAwait(false);
                    error = resp.IsSuccessStatusCode ? "" : $"HTTP {status} {resp.ReasonPhrase}";
                }
            }
            catch (OperationCanceledException)
            {
                error = cts.IsCancellationRequested && !req.IsDone ? "aborted or timed out" : "cancelled";
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or NotSupportedException)
            {
                error = e.Message.Length > 0 ? e.Message : e.GetType().Name;
            }
            finally
            {
                // Runs before Complete is queued, so an Abort from here on finds no token source
                // and cannot change the outcome.
                req.ReleaseCancel();
            }
            var finalStatus = status;
            var finalData = data;
            var finalError = error;
            _queue.Post(() => req.Complete(finalStatus, finalData, finalError));
        });
        return req;
    }

    private async Task<byte[]> ReadBody(HttpResponseMessage resp, WebRequest req, CancellationToken token)
    {
        long? length = resp.Content.Headers.ContentLength;
        // A missing length is null and compares false, so the loop below checks the cap again on
        // the bytes received.
        if (length > MaxBodyBytes) throw new InvalidDataException($"answer of {length} bytes is larger than the {MaxBodyBytes}-byte limit");
        await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var ms = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length : 4096);
        var buf = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buf, token).ConfigureAwait(false)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > MaxBodyBytes) throw new InvalidDataException($"answer is larger than the {MaxBodyBytes}-byte limit");
            // Capped at 0.999 because only completion reports 1; 500 of 1000 bytes gives 0.5, and
            // without a length progress does not move.
            if (length > 0) req.Progress = (float)Math.Min(0.999, ms.Length / (double)length.Value);
        }
        return ms.ToArray();
    }

    /// <summary>True for "file://..." URLs and rooted paths.</summary>
    public static bool TryLocalPath(string url, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(url)) return false;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
            path = uri.LocalPath;
            return true;
        }
        if (url.Contains("://", StringComparison.Ordinal)) return false;
        if (Path.IsPathRooted(url))
        {
            path = url;
            return true;
        }
        return false;
    }
}
