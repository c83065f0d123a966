using System.Diagnostics;
using FishTable.Json;

namespace FishTable.Net.Loopback;

/// <summary>
/// An in-process client of the loopback transport. Answers and pushes are queued as actions and
/// run by <see cref="Update"/> on the client's own thread.
/// </summary>
public abstract class LocalClient
{
    public readonly int ID = LocalIds.Next();
    public Transporter? Transport;

    readonly List<Action> queues = new();

    /// <summary>A failing delivery; the remaining deliveries of the same Update still run.</summary>
    public Action<Exception>? OnHandlerError;

    public abstract void OnPush(string route, JSONNode? msg);

    public void Notify(string route, JSONNode? msg) => Transport?.NotifyServer(ID, route, msg);

    public void Request(string route, JSONNode? msg, Action<JSONNode?>? cb) => Transport?.RequestServer(ID, route, msg, cb);

    /// <summary>Queues an action for the client's thread; called from the transporter's threads.</summary>
    public void RunOnClient(Action action)
    {
        lock (queues)
            queues.Add(action);
    }

    /// <summary>Number of deliveries waiting for <see cref="Update"/>.</summary>
    public int Pending
    {
        get { lock (queues) return queues.Count; }
    }

    /// <summary>
    /// Runs the queued deliveries in the order queued. They run outside the queue's lock, so a
    /// delivery that sends again never holds it while the transporter wants it.
    /// </summary>
    public virtual void Update()
    {
        Action[] batch;
        lock (queues)
        {
            if (queues.Count == 0)
                return;
            batch = queues.ToArray();
            queues.Clear();
        }
        foreach (Action a in batch)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                if (OnHandlerError != null)
                    OnHandlerError(e);
                else
                    Trace.WriteLine("loopback client delivery failed: " + e);
            }
        }
    }
}
