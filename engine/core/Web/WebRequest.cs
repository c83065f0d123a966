using System.Text;

namespace FishTable.Engine.Web;

/// <summary>
/// One web request. Progress moves while the body downloads; completion (status, body, error) is applied
/// on the main thread, where <see cref="Completed"/> runs. <see cref="Error"/> is empty on success; any
/// status outside 200-299, a time-out, a network failure or an abort gives a non-empty error.
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    private volatile bool _done;
    private float _progress;
    private readonly Lock _cancelLock = new();
    private CancellationTokenSource? _cancel;

    public readonly string Url;
    public readonly string Method;

    internal WebRequest(string url, string method)
    {
        Url = url ?? "";
        Method = method;
    }

    public bool IsDone => _done;

    public float Progress
    {
        get => _done ? 1f : Volatile.Read(ref _progress);
        internal set => Volatile.Write(ref _progress, value);
    }

    /// <summary>HTTP status; 0 when no answer arrived (network failure, time-out, local file).</summary>
    public long StatusCode { get; private set; }

    public string Error { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public bool IsSuccess => _done && Error.Length == 0;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    public event Action<WebRequest>? Completed;

    /// <summary>
    /// Gives up; the request completes with an "aborted" error if it had not finished. Safe at any time:
    /// before the answer, after it, twice, or from a screen closing while the download ends.
    /// </summary>
    public void Abort()
    {
        lock (_cancelLock) _cancel?.Cancel();
    }

    /// <summary>The client's token source for this request; it stays the client's to dispose through <see cref="ReleaseCancel"/>.</summary>
    internal void AttachCancel(CancellationTokenSource cts)
    {
        lock (_cancelLock) _cancel = cts;
    }

    /// <summary>The work is over: later aborts do nothing, and the token source is disposed.</summary>
    internal void ReleaseCancel()
    {
        CancellationTokenSource? cts;
        lock (_cancelLock)
        {
            cts = _cancel;
            _cancel = null;
        }
        cts?.Dispose();
    }

    /// <summary>Main thread only.</summary>
    internal void Complete(long status, byte[]? body, string? error)
    {
        if (_done) return;
        StatusCode = status;
        Bytes = body ?? Array.Empty<byte>();
        Error = error ?? "";
        _done = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Makes web requests. Implementations complete requests through the main-thread queue.</summary>
public interface IWebClient
{
    WebRequest Get(string url);
    WebRequest Post(string url, byte[] body, string contentType);
}
