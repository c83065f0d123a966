namespace FishTable.Net;

/// <summary>What a server transport refused at its door; written on the transport's thread, read from any.</summary>
public sealed class IntakeCounters
{
    long overBudget;
    long undecodable;
    long disconnected;
    long requestsDropped;
    long requestsRefused;
    long pendingExpired;
    long pendingEvicted;

    /// <summary>Messages dropped before decoding: over the peer's message or byte budget.</summary>
    public long OverBudget => Interlocked.Read(ref overBudget);

    /// <summary>Messages that did not decode within the node and byte budget, or not at all.</summary>
    public long Undecodable => Interlocked.Read(ref undecodable);

    /// <summary>Peers disconnected for persistent offences.</summary>
    public long Disconnected => Interlocked.Read(ref disconnected);

    /// <summary>Connection requests dropped silently: an address over its request rate or its pending share.</summary>
    public long RequestsDropped => Interlocked.Read(ref requestsDropped);

    /// <summary>Connection requests refused because the transport holds its limit of players.</summary>
    public long RequestsRefused => Interlocked.Read(ref requestsRefused);

    /// <summary>Pending connections closed because they did not speak in time.</summary>
    public long PendingExpired => Interlocked.Read(ref pendingExpired);

    /// <summary>Pending connections closed to make room for a newer request.</summary>
    public long PendingEvicted => Interlocked.Read(ref pendingEvicted);

    internal void AddOverBudget() => Interlocked.Increment(ref overBudget);

    internal void AddUndecodable() => Interlocked.Increment(ref undecodable);

    internal void AddDisconnected() => Interlocked.Increment(ref disconnected);

    internal void AddRequestDropped() => Interlocked.Increment(ref requestsDropped);

    internal void AddRequestRefused() => Interlocked.Increment(ref requestsRefused);

    internal void AddPendingExpired() => Interlocked.Increment(ref pendingExpired);

    internal void AddPendingEvicted() => Interlocked.Increment(ref pendingEvicted);
}
