using System.Text;

namespace FishTable.Engine.Web;

/// <summary>
/// A scripted web client for tests: answers are set per address; an address without an answer gets
/// HTTP 404. Answers are delivered through the main-thread queue (the frame after the request), or held
/// until <see cref="Release"/> when <see cref="HoldAnswers"/> is set.
/// </summary>
public sealed class FakeWebClient : IWebClient
{
    private readonly MainThreadQueue _queue;
    private readonly Dictionary<string, (long Status, byte[] Body, string Error)> _answers = new(StringComparer.Ordinal);
    private readonly List<(WebRequest Request, long Status, byte[] Body, string Error)> _held = new();
    private readonly List<string> _requests = new();

    public bool HoldAnswers;

    public FakeWebClient(MainThreadQueue queue)
    {
        _queue = queue;
    }

    /// <summary>Every address asked for, in order ("GET url" / "POST url").</summary>
    public IReadOnlyList<string> Requests => _requests;

    public int CountOf(string url) => _requests.Count(r => r.EndsWith(" " + url, StringComparison.Ordinal));

    public void Respond(string url, byte[] body, long status = 200) =>
        _answers[url] = (status, body, status is >= 200 and < 300 ? "" : $"HTTP {status}");

    public void Respond(string url, string text, long status = 200) => Respond(url, Encoding.UTF8.GetBytes(text), status);

    /// <summary>A failure without an answer (network down, time-out).</summary>
    public void Fail(string url, string error) => _answers[url] = (0, Array.Empty<byte>(), error);

    public WebRequest Get(string url) => Start(url, "GET");

    public WebRequest Post(string url, byte[] body, string contentType) => Start(url, "POST");

    private WebRequest Start(string url, string method)
    {
        _requests.Add(method + " " + url);
        var req = new WebRequest(url, method);
        var (status, body, error) = _answers.TryGetValue(url, out var a) ? a : (404, Array.Empty<byte>(), "HTTP 404 (no scripted answer)");
        if (HoldAnswers)
        {
            req.Progress = 0.5f;
            _held.Add((req, status, body, error));
        }
        else _queue.Post(() => req.Complete(status, body, error));
        return req;
    }

    /// <summary>Lets every held answer through (delivered at the next frame).</summary>
    public void Release()
    {
        foreach (var h in _held)
        {
            var x = h;
            _queue.Post(() => x.Request.Complete(x.Status, x.Body, x.Error));
        }
        _held.Clear();
    }
}
