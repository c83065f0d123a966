using FishTable.Json;

namespace FishTable.Net;

/// <summary>
/// A connection to one server: requests with answers, one-way messages, and pushes from the server.
/// Everything received is handed over inside <see cref="Update"/>, on the caller's thread.
/// </summary>
public abstract class NetworkClient : IDisposable
{
    /// <summary>A push: route and data object (null when the push's data is not an object).</summary>
    public Action<string?, JSONClass?>? OnPush;

    /// <summary>The connection has gone.</summary>
    public Action? OnDisconnect;

    /// <summary>An answer callback or push handler failed; the remaining messages are still delivered.</summary>
    public Action<Exception>? OnHandlerError;

    /// <summary>The object sent as "data" when a message has none.</summary>
    protected readonly JSONClass empty = new();

    public virtual bool Connected => false;

    public abstract void Dispose();

    public abstract void Update();

    /// <summary>Sends a request; cb gets the answer's data once. Dropped without a word when not connected.</summary>
    public abstract void Request(string route, JSONNode? msg, Action<JSONClass?>? cb);

    /// <summary>Sends a one-way message. Dropped without a word when not connected.</summary>
    public abstract void Notify(string route, JSONNode? msg);

    /// <summary>Takes and forgets the callback waiting for msgId.</summary>
    protected abstract Action<JSONClass?>? TakeCallback(int msgId);

    /// <summary>
    /// The receiving step shared by both clients: a push goes to <see cref="OnPush"/>, an answer to
    /// the callback of its request. A tree that is not an object is dropped. A failing handler is
    /// contained here so one bad message never stops the rest of <see cref="Update"/>.
    /// </summary>
    protected void Receive(JSONNode? env)
    {
        if (env is not JSONClass)
            return;
        int msgId = Envelope.MsgId(env);
        JSONClass? data = Envelope.Data(env);
        try
        {
            if (msgId == 0)
                OnPush?.Invoke(Envelope.Route(env), data);
            else
                TakeCallback(msgId)?.Invoke(data);
        }
        catch (Exception e)
        {
            ReportHandlerError(e);
        }
    }

    protected void ReportHandlerError(Exception e) => HandlerErrors.Report(OnHandlerError, e, "client");

    /// <summary>Next id from a process-wide counter; never 0 (0 marks a one-way message).</summary>
    protected static int NextId(ref int counter)
    {
        while (true)
        {
            int id = Interlocked.Increment(ref counter) - 1;
            if (id != 0)
                return id;
        }
    }
}
