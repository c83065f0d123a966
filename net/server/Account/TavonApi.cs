using System.Net;

namespace FishTable.Net.Server;

/// <summary>
/// The account check over HTTP: one GET of "/lobby/login/{user}/{password}" on the account service.
/// All instances share one <see cref="HttpClient"/> (gzip and deflate decompressed, no redirects);
/// every request has its own time-out. Neither the user name nor the password is ever logged,
/// and no failure leaves <see cref="Check"/> or <see cref="Login"/>.
/// </summary>
public sealed class TavonApi : IAccountCheck
{
    public const string LoginPathFormat = "/lobby/login/{0}/{1}";
    const long MaxAnswerBytes = 1 << 20;

    static readonly HttpClient SharedClient = CreateClient();

    readonly Uri baseAddress;
    readonly TimeSpan timeout;

    public TavonApi(TavonApiSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string text = settings.BaseAddress.TrimEnd('/');
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The account service address must be an absolute http or https address.", nameof(settings));
        baseAddress = uri;
        timeout = TimeSpan.FromMilliseconds(Math.Max(1, settings.TimeoutMs));
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        // Per-request time-outs come from a token; the client's own stays infinite so one setting rules.
        return new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    /// <summary>
    /// Builds the login path with both segments percent-encoded as path segments. Answers null when the
    /// request must not be sent: an empty user name or password, or one made only of dots, which a URL
    /// parser would take as "this folder" or "the folder above" and so change the path.
    /// </summary>
    public static string? BuildLoginPath(string? userName, string? password)
    {
        if (!IsSendableSegment(userName) || !IsSendableSegment(password)) return null;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, LoginPathFormat,
            Uri.EscapeDataString(userName!), Uri.EscapeDataString(password!));
    }

    static bool IsSendableSegment(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (char c in s)
            if (c != '.') return true;
        return false;
    }

    /// <summary>The full request address, or null when the request must not be sent.</summary>
    public Uri? BuildLoginUri(string? userName, string? password)
    {
        string? path = BuildLoginPath(userName, password);
        if (path == null) return null;
        // The base may carry a path prefix; append to it rather than replace it.
        var b = new UriBuilder(baseAddress);
        b.Path = b.Path.TrimEnd('/') + path;
        return b.Uri;
    }

    public async Task<AccountResult> Check(string userName, string password, CancellationToken cancellationToken = default)
    {
        try
        {
            Uri? uri = BuildLoginUri(userName, password);
            if (uri == null) return AccountResult.Failed;
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            cts.CancelAfter(timeout);
            string body = await Get(uri, cts.Token).ConfigureAwait(false);
            return AccountAnswer.Parse(body);
        }
        catch (Exception)
        {
            // Unreachable, refused, timed out, broken body: all alike "no account". Nothing is
            // logged here, since exception texts of a failed request may carry its address.
            return AccountResult.Failed;
        }
    }

    /// <summary>
    /// The login check; no thread waits for the answer. The table server hands the task to its task
    /// runner, whose completion then runs on the server thread.
    /// </summary>
    public Task<AccountResult> Login(string userName, string password) => Check(userName, password);

    /// <summary>
    /// The callback form for the table server's task runner: <paramref name="callback"/> runs exactly
    /// once, on a pool thread, with the result.
    /// </summary>
    public void Login(string userName, string password, Action<AccountResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Check(userName, password).ContinueWith(
            t => callback(t.IsCompletedSuccessfully ? t.Result : AccountResult.Failed),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// One GET; the whole body read as text (gzip and deflate decompressed), the answer released
    /// before it returns. Failures (no connection, an error status, a broken body) are raised.
    /// </summary>
    public static async Task<string> Get(Uri uri, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.AcceptEncoding.ParseAdd("gzip, deflate");
        using var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
    }
}
