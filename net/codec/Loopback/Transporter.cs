using System.Diagnostics;
using FishTable.Json;

namespace FishTable.Net.Loopback;

/// <summary>
/// Moves packages between in-process clients and one server, with a simulated lag of
/// 60 to 100 ms per message and per delivery (messages overtake each other freely).
/// </summary>
public sealed class Transporter
{
    readonly object _lock = new();
    public LocalServer? Server;
    public readonly List<LocalClient> Clients = new();
    readonly LinkedList<Package> NotifyToServer = new();
    readonly LinkedList<Package> RequestToServer = new();
    readonly LinkedList<Package> PushToClient = new();

    readonly Random random;

    public bool FakeLag = true;
    public float FakeLagMinTimeS = 0.06f;
    public float FakeLagMaxTimeS = 0.1f;

    public Transporter() : this(new Random()) { }

    public Transporter(Random random) => this.random = random;

    /// <summary>
    /// The lag for a draw r in [0, 1): the span is taken in float, the rest in double, so r = 0 gives
    /// 59 ms (0.06 as a float lies just below 0.06).
    /// </summary>
    public static int LagMs(float minS, float maxS, double r) =>
        (int)(((double)minS + r * (double)(maxS - minS)) * 1000.0);

    int NextLagMs()
    {
        double r;
        lock (random)
            r = random.NextDouble();
        return LagMs(FakeLagMinTimeS, FakeLagMaxTimeS, r);
    }

    public void SetServer(LocalServer server)
    {
        lock (_lock)
        {
            Server = server;
            server.Transport = this;
        }
        server.startServer();
    }

    public void AddClient(LocalClient client)
    {
        lock (_lock)
        {
            Clients.Add(client);
            client.Transport = this;
        }
    }

    public void NotifyServer(int senderId, string route, JSONNode? msg) => Queue(NotifyToServer, senderId, route, msg, null);

    public void RequestServer(int senderId, string route, JSONNode? msg, Action<JSONNode?>? cb) => Queue(RequestToServer, senderId, route, msg, cb);

    public void PushClient(int clientId, string route, JSONNode? msg) => Queue(PushToClient, clientId, route, msg, null);

    void Queue(LinkedList<Package> list, int id, string route, JSONNode? msg, Action<JSONNode?>? cb)
    {
        if (!FakeLag)
        {
            Append(list, id, route, msg, cb);
            return;
        }
        int lag = NextLagMs();
        // The message is encoded only after the lag, so a change made meanwhile travels with it.
        _ = Task.Delay(lag).ContinueWith(_ => Append(list, id, route, msg, cb), TaskScheduler.Default);
    }

    void Append(LinkedList<Package> list, int id, string route, JSONNode? msg, Action<JSONNode?>? cb)
    {
        Package p;
        try
        {
            p = new Package(id, route, msg, cb);
        }
        catch (CodecException e)
        {
            Trace.WriteLine("loopback message dropped: " + e.Message);
            return;
        }
        lock (_lock)
            list.AddLast(p);
    }

    Package? TakeNewest(LinkedList<Package> list)
    {
        lock (_lock)
        {
            LinkedListNode<Package>? last = list.Last;
            if (last is null)
                return null;
            list.RemoveLast();
            return last.Value;
        }
    }

    /// <summary>Number of packages waiting for a server pass.</summary>
    public int Waiting
    {
        get { lock (_lock) return NotifyToServer.Count + RequestToServer.Count + PushToClient.Count; }
    }

    /// <summary>
    /// One server pass: one-way messages, then requests, then pushes, each list newest first.
    /// Handlers run outside the lock (a push made by a handler is still drained by this pass), and a
    /// failing handler costs only its own package.
    /// </summary>
    public void Update()
    {
        LocalServer? server;
        lock (_lock)
            server = Server;
        if (server is null)
            return;
        // A server disposed during the pass still finishes it; its loop ends afterwards.
        while (TakeNewest(NotifyToServer) is { } n)
            Guard(() => server.OnClientNotify(n.SenderId, n.Route, n.Msg));
        while (TakeNewest(RequestToServer) is { } r)
            Guard(() => server.OnClientRequest(r.SenderId, r.Route, r.Msg, answer => Answer(r, answer)));
        while (TakeNewest(PushToClient) is { } p)
        {
            if (p.SenderId == -1)
            {
                foreach (LocalClient c in ClientsNow())
                    Deliver(c, () => c.OnPush(p.Route, p.Msg));
            }
            else if (FindClient(p.SenderId) is { } c)
            {
                Deliver(c, () => c.OnPush(p.Route, p.Msg));
            }
        }
    }

    void Answer(Package request, JSONNode? answer)
    {
        Action<JSONNode?>? cb = request.Cb;
        if (cb is null || FindClient(request.SenderId) is not { } client)
            return;
        Deliver(client, () => cb(answer));
    }

    void Deliver(LocalClient client, Action action)
    {
        if (!FakeLag)
        {
            client.RunOnClient(action);
            return;
        }
        _ = Task.Delay(NextLagMs()).ContinueWith(_ => client.RunOnClient(action), TaskScheduler.Default);
    }

    LocalClient? FindClient(int id)
    {
        lock (_lock)
        {
            foreach (LocalClient c in Clients)
            {
                if (c != null && c.ID == id)
                    return c;
            }
            return null;
        }
    }

    LocalClient[] ClientsNow()
    {
        lock (_lock)
            return Clients.Where(c => c != null).ToArray();
    }

    static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Trace.WriteLine("loopback server handler failed: " + e);
        }
    }
}
