namespace FishTable.Net;

/// <summary>
/// What a server transport lets its peers cost it: how many connections it holds, how connections that
/// have not yet spoken are bounded and expired, how fast one address may ask to connect, and the budget of
/// every peer's messages. Plain fields, read when the transport is made; every field has a working default.
/// </summary>
public sealed class ServerLimits
{
    public const int DefaultMaxPeers = 4096;

    /// <summary>Connections held at once: players and pending connections together.</summary>
    public int MaxPeers = DefaultMaxPeers;

    /// <summary>
    /// Pending connections (accepted; no decodable message and no answer to the keep-alive yet) held at once. When full, the oldest pending
    /// one makes room for a new request, so a flood of half-open connections cannot lock players out.
    /// </summary>
    public int MaxPending = 512;

    /// <summary>
    /// Whether a full transport closes its oldest pending connection for a new request. Off, a full
    /// transport refuses every request, as it did before pending connections were told apart.
    /// </summary>
    public bool EvictOldestPending = true;

    /// <summary>
    /// A pending connection that has neither sent a decodable message nor answered the keep-alive within
    /// this time is closed, in ms. A real client answers the keep-alive within about a second.
    /// </summary>
    public int PendingTimeoutMs = 3_000;

    /// <summary>Pending connections from one address at once; further requests from it are dropped silently.</summary>
    public int MaxPendingPerAddress = 64;

    /// <summary>Connection requests one address may make per second, beyond the burst below.</summary>
    public double RequestsPerAddressPerSecond = 16;

    /// <summary>Connection requests one address may make at once (a room of players behind one router).</summary>
    public int RequestBurstPerAddress = 64;

    /// <summary>Addresses whose request rate is tracked at once; beyond it only the pending bounds apply.</summary>
    public int MaxTrackedAddresses = 65_536;

    /// <summary>Nodes one received message may hold; the game's client messages hold a few dozen.</summary>
    public int MaxMessageNodes = 256;

    /// <summary>Messages one peer may send per second, beyond the burst below; the excess is dropped.</summary>
    public double MessagesPerSecond = 60;

    /// <summary>Messages one peer may send at once.</summary>
    public int MessageBurst = 120;

    /// <summary>Bytes (received, or decoded when more) one peer may send per second, beyond the burst below.</summary>
    public double BytesPerSecond = 32 * 1024;

    /// <summary>Bytes one peer may send at once; also the largest message it may send.</summary>
    public int ByteBurst = 64 * 1024;

    /// <summary>A peer whose dropped or undecodable messages reach this count within one window is disconnected.</summary>
    public int DropsToDisconnect = 200;

    /// <summary>The window of <see cref="DropsToDisconnect"/>, in ms.</summary>
    public int OffenceWindowMs = 5_000;

    /// <summary>The transports' clock in ms. Null: <see cref="Environment.TickCount64"/>.</summary>
    public Func<long>? NowMs;

    /// <summary>
    /// No message budget and no connection bounds beyond the peer limit, which refuses requests once
    /// reached: the transport as it was before these limits (tests of delivery, the attack tool's baseline).
    /// </summary>
    public static ServerLimits Unbounded(int maxPeers = DefaultMaxPeers) => new()
    {
        MaxPeers = maxPeers,
        MaxPending = maxPeers,
        EvictOldestPending = false,
        PendingTimeoutMs = int.MaxValue,
        MaxPendingPerAddress = maxPeers,
        RequestsPerAddressPerSecond = double.PositiveInfinity,
        RequestBurstPerAddress = int.MaxValue,
        MaxMessageNodes = int.MaxValue,
        MessagesPerSecond = double.PositiveInfinity,
        MessageBurst = int.MaxValue,
        BytesPerSecond = double.PositiveInfinity,
        ByteBurst = int.MaxValue,
        DropsToDisconnect = int.MaxValue,
    };

    internal long Now() => NowMs?.Invoke() ?? Environment.TickCount64;
}
