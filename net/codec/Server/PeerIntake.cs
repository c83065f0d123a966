namespace FishTable.Net;

/// <summary>
/// The budget of every peer's messages: a message and a byte budget per second (excess dropped before
/// decoding), the node and byte budget of each decode, and a count of offences (drops and undecodable
/// messages) per window; a peer that offends persistently is to be disconnected. One per transport; its
/// operations take a lock, since a transport may decode on the threads its messages arrive on.
/// </summary>
internal sealed class PeerIntake
{
    sealed class Peer
    {
        public TokenBucket Messages;
        public TokenBucket Bytes;
        public long WindowStart;
        public int Offences;
        public bool Disconnecting;
    }

    /// <summary>What to do with one received message.</summary>
    public enum Verdict
    {
        Decode,
        Drop,
        Disconnect,
    }

    readonly ServerLimits limits;
    readonly IntakeCounters counters;
    readonly Dictionary<string, Peer> peers = new(StringComparer.Ordinal);

    public PeerIntake(ServerLimits limits, IntakeCounters counters)
    {
        this.limits = limits;
        this.counters = counters;
    }

    /// <summary>
    /// Takes one message of wireBytes from the peer's budget. On <see cref="Verdict.Decode"/>, budget is
    /// what its decoding may cost; the caller reports the decoded size with <see cref="Decoded"/>.
    /// </summary>
    public Verdict Admit(string peerId, int wireBytes, long nowMs, out DecodeBudget budget)
    {
        lock (peers)
            return AdmitLocked(peerId, wireBytes, nowMs, out budget);
    }

    Verdict AdmitLocked(string peerId, int wireBytes, long nowMs, out DecodeBudget budget)
    {
        budget = default;
        if (!peers.TryGetValue(peerId, out Peer? p))
        {
            p = new Peer { WindowStart = nowMs };
            peers[peerId] = p;
        }
        if (p.Disconnecting)
            return Verdict.Drop;
        double bytesLeft = p.Bytes.Available(limits.BytesPerSecond, limits.ByteBurst, nowMs);
        if (bytesLeft < wireBytes || !p.Messages.TryTake(limits.MessagesPerSecond, limits.MessageBurst, nowMs, 1))
        {
            counters.AddOverBudget();
            return Offend(p, nowMs);
        }
        p.Bytes.Take(wireBytes);
        // The decoded form may take what is left of the byte budget, the received bytes counted once.
        double allowance = bytesLeft;
        budget = new DecodeBudget(limits.MaxMessageNodes, allowance >= int.MaxValue ? int.MaxValue : (int)allowance);
        return Verdict.Decode;
    }

    /// <summary>Charges what decoding took beyond the received bytes; an undecodable message is an offence.</summary>
    public Verdict Decoded(string peerId, int wireBytes, int decodedBytes, bool ok, long nowMs)
    {
        lock (peers)
            return DecodedLocked(peerId, wireBytes, decodedBytes, ok, nowMs);
    }

    Verdict DecodedLocked(string peerId, int wireBytes, int decodedBytes, bool ok, long nowMs)
    {
        if (!peers.TryGetValue(peerId, out Peer? p))
            return Verdict.Drop;
        if (decodedBytes > wireBytes)
            p.Bytes.Take(decodedBytes - wireBytes);
        if (ok)
            return Verdict.Decode;
        counters.AddUndecodable();
        return Offend(p, nowMs);
    }

    /// <summary>The peer is gone: its budget is forgotten.</summary>
    public void Forget(string peerId)
    {
        lock (peers)
            peers.Remove(peerId);
    }

    Verdict Offend(Peer p, long nowMs)
    {
        if (nowMs - p.WindowStart >= limits.OffenceWindowMs)
        {
            p.WindowStart = nowMs;
            p.Offences = 0;
        }
        p.Offences++;
        if (p.Offences < limits.DropsToDisconnect)
            return Verdict.Drop;
        p.Disconnecting = true;
        counters.AddDisconnected();
        return Verdict.Disconnect;
    }
}
