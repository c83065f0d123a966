using FishTable.Json;

namespace FishTable.Net.Tests;

/// <summary>A server with the clients connected to it, recording what the server heard.</summary>
abstract class TransportPair<TServer, TClient> : IDisposable
    where TServer : NetworkServer
    where TClient : NetworkClient
{
    const int Timeout = 10_000;

    public readonly TServer Server;
    public readonly List<TClient> Clients = new();
    public readonly List<(string peer, int msgId, string? route, JSONClass? data)> Requests = new();
    public readonly List<(string peer, string? route, JSONClass? data)> Notifies = new();
    public readonly List<string> Removed = new();

    protected TransportPair(TServer server)
    {
        Server = server;
        Server.OnClientRequest = (p, id, r, d) => Requests.Add((p, id, r, d));
        Server.OnClientNotify = (p, r, d) => Notifies.Add((p, r, d));
        Server.OnRemovePeer = p => Removed.Add(p);
    }

    /// <summary>A new client of this pair's server on the loopback address.</summary>
    protected abstract TClient NewClient();

    /// <summary>The peers the server knows.</summary>
    protected abstract int PeerCount { get; }

    public TClient Connect()
    {
        TClient c = NewClient();
        Clients.Add(c);
        Assert.True(Pump.Until(() => c.Connected && PeerCount == Clients.Count, Timeout, Update));
        return c;
    }

    /// <summary>Connects and returns the client with its peer id as the server knows it (learnt from a "hello").</summary>
    public (TClient client, string peer) ConnectKnown()
    {
        TClient c = Connect();
        int before = Notifies.Count;
        c.Notify("hello", null);
        Assert.True(Pump.Until(() => Notifies.Count == before + 1, Timeout, Update));
        return (c, Notifies[^1].peer);
    }

    public void Update()
    {
        Server.Update();
        foreach (TClient c in Clients)
            c.Update();
    }

    public void Dispose()
    {
        foreach (TClient c in Clients)
            c.Dispose();
        Server.Dispose();
    }
}
