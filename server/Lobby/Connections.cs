using FishTable.Net.Server;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// Which account each game-port connection belongs to, set by its login or its accepted "play" and by
/// nothing the client sends later. One account keeps one connection: binding a new one closes the older
/// ones on any game port (a seat there leaves and its cash is saved). Thread-safe.
/// </summary>
public sealed class Connections
{
    readonly record struct Peer(VazEdServer Server, string PeerId);

    readonly object gate = new();
    readonly Dictionary<Peer, long> accountOf = new();
    readonly Dictionary<long, List<Peer>> peersOf = new();
    readonly HashSet<Peer> expected = new();
    readonly Dictionary<Peer, TaskCompletionSource> closing = new();

    /// <summary>The account the connection logged in as or plays for, or null.</summary>
    public long? AccountOf(VazEdServer server, string peerId)
    {
        lock (gate)
            return accountOf.TryGetValue(new Peer(server, peerId), out long id) ? id : null;
    }

    /// <summary>The logged-in connections on one game port.</summary>
    public List<string> PeersOn(VazEdServer server)
    {
        lock (gate)
            return accountOf.Keys.Where(p => p.Server == server).Select(p => p.PeerId).ToList();
    }

    /// <summary>The bound connections of the account (one, or none).</summary>
    public IReadOnlyList<GamePeer> PeersOf(long userId)
    {
        lock (gate)
            return peersOf.TryGetValue(userId, out var list) ? list.ConvertAll(p => new GamePeer(p.Server, p.PeerId)) : [];
    }

    /// <summary>Every logged-in connection.</summary>
    public IReadOnlyList<GamePeer> All()
    {
        lock (gate)
            return accountOf.Keys.Select(p => new GamePeer(p.Server, p.PeerId)).ToList();
    }

    /// <summary>Number of bound connections of the account.</summary>
    public int CountOf(long userId)
    {
        lock (gate)
            return peersOf.TryGetValue(userId, out var list) ? list.Count : 0;
    }

    /// <summary>Marks a connection as about to be bound (a login under way), so a bind after it went away is dropped.</summary>
    public void Expect(VazEdServer server, string peerId)
    {
        lock (gate)
            expected.Add(new Peer(server, peerId));
    }

    /// <summary>
    /// Binds the connection to the account and closes the account's other connections. With
    /// <paramref name="expectedOnly"/>, only a connection marked by <see cref="Expect"/> and still there is
    /// bound; false when it went away meanwhile (nothing is bound then).
    /// </summary>
    public bool Bind(VazEdServer server, string peerId, long userId, bool expectedOnly = false)
    {
        var peer = new Peer(server, peerId);
        List<Peer> older = [];
        lock (gate)
        {
            if (!expected.Remove(peer) && expectedOnly) return false;
            if (accountOf.TryGetValue(peer, out long previous) && previous != userId) RemoveLocked(peer, previous);
            if (!peersOf.TryGetValue(userId, out var list)) peersOf[userId] = list = [];
            foreach (Peer p in list)
                if (p != peer) older.Add(p);
            list.Clear();
            list.Add(peer);
            foreach (Peer p in older) accountOf.Remove(p);
            accountOf[peer] = userId;
        }
        foreach (Peer p in older) p.Server.DisconnectPeer(p.PeerId);
        return true;
    }

    /// <summary>The connection went away.</summary>
    public void Remove(VazEdServer server, string peerId)
    {
        var peer = new Peer(server, peerId);
        lock (gate)
        {
            expected.Remove(peer);
            if (accountOf.TryGetValue(peer, out long userId)) RemoveLocked(peer, userId);
            if (closing.Remove(peer, out TaskCompletionSource? done)) done.TrySetResult();
        }
    }

    /// <summary>
    /// Closes the account's connections other than the given one (with <paramref name="otherPortsOnly"/>,
    /// only those on other game ports than <paramref name="server"/>), waits until each has gone and until
    /// the cash of any seat it held is saved, then completes: a balance read afterwards includes every
    /// table the account just left. Gives up waiting after <paramref name="timeoutMs"/>. True when it
    /// closed anything.
    /// </summary>
    public async Task<bool> CloseOthers(long userId, VazEdServer server, string? peerId, bool otherPortsOnly, int timeoutMs = 3_000)
    {
        var waits = new List<Task>();
        var peers = new List<Peer>();
        lock (gate)
        {
            if (!peersOf.TryGetValue(userId, out var list)) return false;
            foreach (Peer p in list)
            {
                if (p.Server == server && (otherPortsOnly || p.PeerId == peerId)) continue;
                if (!closing.TryGetValue(p, out TaskCompletionSource? done))
                    closing[p] = done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                waits.Add(done.Task);
                peers.Add(p);
            }
        }
        if (peers.Count == 0) return false;
        foreach (Peer p in peers) p.Server.DisconnectPeer(p.PeerId);
        long deadline = Environment.TickCount64 + timeoutMs;
        await Task.WhenAny(Task.WhenAll(waits), Task.Delay(timeoutMs)).ConfigureAwait(false);
        lock (gate)
        {
            foreach (Peer p in peers)
                if (closing.TryGetValue(p, out TaskCompletionSource? done) && !done.Task.IsCompleted) closing.Remove(p);
        }
        Task saved = Task.WhenAll(peers.Select(p => p.Server).Distinct().Select(s => s.Saver.WhenSaved(userId)));
        await Task.WhenAny(saved, Task.Delay((int)Math.Max(1, deadline - Environment.TickCount64))).ConfigureAwait(false);
        return true;
    }

    /// <summary>Closes every connection of the account; returns how many.</summary>
    public int Kick(long userId)
    {
        Peer[] peers;
        lock (gate)
        {
            if (!peersOf.Remove(userId, out var list)) return 0;
            peers = list.ToArray();
            foreach (Peer p in peers) accountOf.Remove(p);
        }
        foreach (Peer p in peers) p.Server.DisconnectPeer(p.PeerId);
        return peers.Length;
    }

    void RemoveLocked(Peer peer, long userId)
    {
        accountOf.Remove(peer);
        if (peersOf.TryGetValue(userId, out var list))
        {
            list.Remove(peer);
            if (list.Count == 0) peersOf.Remove(userId);
        }
    }
}
