using System.Net;

namespace FishTable.Net;

/// <summary>
/// Admission of new connections, apart from the players: a request rate per source address, a bound on
/// pending connections (accepted, and neither spoken nor shown alive) in all and per address, their
/// expiry, and the peer limit over players and pending together. When the pending connections are full, the oldest makes room
/// for the newest, so half-open connections cannot hold the door shut. Used only on the transport's thread.
/// </summary>
internal sealed class ConnectionGate<TPeer>
    where TPeer : class
{
    /// <summary>The answer to a connection request.</summary>
    public enum Decision
    {
        Accept,

        /// <summary>Dropped without an answer: the address is over its rate or its pending share.</summary>
        Drop,

        /// <summary>Refused with an answer: the transport holds its limit of players.</summary>
        Refuse,
    }

    sealed class Address
    {
        public TokenBucket Requests;
        public int Pending;
    }

    sealed class Waiting(TPeer peer, Address? address, long acceptedMs)
    {
        public readonly TPeer Peer = peer;
        public readonly Address? Address = address;
        public readonly long AcceptedMs = acceptedMs;
    }

    const int PruneEveryMs = 10_000;

    // At the cap a prune walks every address, so it runs at most this often.
    const int PruneAtCapEveryMs = 1_000;

    readonly ServerLimits limits;
    readonly IntakeCounters counters;
    readonly Dictionary<IPAddress, Address> addresses = new();
    readonly LinkedList<Waiting> pendingOrder = new();
    readonly Dictionary<TPeer, LinkedListNode<Waiting>> pending = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<TPeer> players = new(ReferenceEqualityComparer.Instance);
    long lastPruneMs;

    public ConnectionGate(ServerLimits limits, IntakeCounters counters)
    {
        this.limits = limits;
        this.counters = counters;
    }

    public int Pending => pending.Count;

    public int Players => players.Count;

    public int TrackedAddresses => addresses.Count;

    /// <summary>
    /// Decides a request from address. On <see cref="Decision.Accept"/> with needsRoom, the caller closes
    /// the connection <see cref="TakeOldestPending"/> gives once the new one is accepted.
    /// </summary>
    public Decision Ask(IPAddress address, long nowMs, out bool needsRoom)
    {
        needsRoom = false;
        Prune(nowMs);
        Address? a = Track(address);
        if (a != null && !a.Requests.TryTake(limits.RequestsPerAddressPerSecond, limits.RequestBurstPerAddress, nowMs, 1))
        {
            counters.AddRequestDropped();
            return Decision.Drop;
        }
        if (a != null && a.Pending >= limits.MaxPendingPerAddress)
        {
            counters.AddRequestDropped();
            return Decision.Drop;
        }
        bool full = players.Count + pending.Count >= limits.MaxPeers;
        bool mayEvict = limits.EvictOldestPending && pending.Count > 0;
        if ((full || pending.Count >= limits.MaxPending) && !mayEvict)
        {
            counters.AddRequestRefused();
            return Decision.Refuse;
        }
        needsRoom = full || pending.Count >= limits.MaxPending;
        return Decision.Accept;
    }

    /// <summary>Takes out the oldest pending connection, to be closed for a newer one.</summary>
    public TPeer? TakeOldestPending()
    {
        if (pendingOrder.First is not { } first)
            return null;
        TPeer peer = first.Value.Peer;
        Forget(peer);
        counters.AddPendingEvicted();
        return peer;
    }

    /// <summary>A connection accepted for a request from address: pending until it speaks.</summary>
    public void Accepted(TPeer peer, IPAddress address, long nowMs)
    {
        if (pending.ContainsKey(peer) || players.Contains(peer))
            return;
        Address? a = Track(address);
        if (a != null)
            a.Pending++;
        pending[peer] = pendingOrder.AddLast(new Waiting(peer, a, nowMs));
    }

    /// <summary>The peer sent a decodable message: it counts as a player from now on.</summary>
    public void Spoke(TPeer peer)
    {
        if (pending.ContainsKey(peer))
        {
            Forget(peer);
            players.Add(peer);
        }
    }

    /// <summary>The connection is gone, whatever its state.</summary>
    public void Removed(TPeer peer)
    {
        Forget(peer);
        players.Remove(peer);
    }

    /// <summary>
    /// Settles the pending connections: one that shows it is alive (alive is given the connection and its
    /// age in ms) counts as a player from now on, whether or not it has sent a message yet; one older than
    /// the pending time-out that has not is taken out into expired, for the caller to close.
    /// </summary>
    public void Settle(long nowMs, Func<TPeer, long, bool> alive, List<TPeer> expired)
    {
        LinkedListNode<Waiting>? node = pendingOrder.First;
        while (node != null)
        {
            LinkedListNode<Waiting>? next = node.Next;
            Waiting w = node.Value;
            long age = nowMs - w.AcceptedMs;
            if (alive(w.Peer, age))
            {
                Spoke(w.Peer);
            }
            else if (age >= limits.PendingTimeoutMs)
            {
                expired.Add(w.Peer);
                Forget(w.Peer);
                counters.AddPendingExpired();
            }
            node = next;
        }
    }

    void Forget(TPeer peer)
    {
        if (!pending.Remove(peer, out LinkedListNode<Waiting>? node))
            return;
        pendingOrder.Remove(node);
        if (node.Value.Address is { } a)
            a.Pending--;
    }

    Address? Track(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (!addresses.TryGetValue(address, out Address? a))
        {
            // Beyond the cap (a flood from very many addresses) only the pending bounds apply.
            if (addresses.Count >= limits.MaxTrackedAddresses)
                return null;
            a = new Address();
            addresses[address] = a;
        }
        return a;
    }

    void Prune(long nowMs)
    {
        int every = addresses.Count >= limits.MaxTrackedAddresses ? PruneAtCapEveryMs : PruneEveryMs;
        if (nowMs - lastPruneMs < every)
            return;
        lastPruneMs = nowMs;
        List<IPAddress>? idle = null;
        foreach ((IPAddress ip, Address a) in addresses)
        {
            if (a.Pending == 0 && a.Requests.IsFull(limits.RequestsPerAddressPerSecond, limits.RequestBurstPerAddress, nowMs))
                (idle ??= new List<IPAddress>()).Add(ip);
        }
        if (idle != null)
        {
            foreach (IPAddress ip in idle)
                addresses.Remove(ip);
        }
    }
}
