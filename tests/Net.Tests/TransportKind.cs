namespace FishTable.Net.Tests;

/// <summary>
/// How to make one transport's server and clients on loopback, and the few things only it can do, so
/// the cases every transport must pass are written once (see <see cref="TransportContractTests"/>).
/// </summary>
public sealed class TransportKind
{
    public const string ReliableUdp = "reliable UDP";
    public const string WebSocket = "WebSocket";

    public required string Name { get; init; }

    /// <summary>A server on a free port.</summary>
    public required Func<NetworkServer> NewServer { get; init; }

    /// <summary>A client of the server on the given port, giving up quickly when nobody listens there.</summary>
    public required Func<int, NetworkClient> NewClient { get; init; }

    /// <summary>The peers the server knows.</summary>
    public required Func<NetworkServer, int> PeerCount { get; init; }

    /// <summary>True for a peer id of this transport's form.</summary>
    public required Func<string, bool> IsPeerId { get; init; }

    /// <summary>The server ends every connection from its side.</summary>
    public required Action<NetworkServer> CloseFromServer { get; init; }

    /// <summary>True when <see cref="CloseFromServer"/> leaves the server running, so it reports the peers it dropped.</summary>
    public required bool ServesOnAfterClosing { get; init; }

    /// <summary>Where the transport tells a kick from a failure: binds the client's report and returns a reader of it (null until reported).</summary>
    public Func<NetworkClient, Func<bool?>>? WatchKick { get; init; }

    public override string ToString() => Name;

    public static TransportKind Of(string name) => name switch
    {
        ReliableUdp => new TransportKind
        {
            Name = name,
            NewServer = () => new LiteNetServer(0),
            NewClient = port =>
            {
                var c = new LiteNetClient("127.0.0.1", port);
                c.Manager!.ReconnectDelay = 50;
                c.Manager!.MaxConnectAttempts = 3;
                return c;
            },
            PeerCount = s => ((LiteNetServer)s).PeerCount,
            IsPeerId = p => p.StartsWith(LiteNetServer.LiteNetIdPrefix, StringComparison.Ordinal)
                && long.TryParse(p.AsSpan(LiteNetServer.LiteNetIdPrefix.Length), out _),
            CloseFromServer = s => ((LiteNetServer)s).Manager!.DisconnectAll(),
            ServesOnAfterClosing = true,
            WatchKick = c =>
            {
                bool? kick = null;
                ((LiteNetClient)c).OnConnectionLost = k => kick = k;
                return () => kick;
            },
        },
        WebSocket => new TransportKind
        {
            Name = name,
            NewServer = () => new BcWebSocketServer(0, WireEncoding.B),
            NewClient = port => new BcWebSocketClient("127.0.0.1", port),
            PeerCount = s => ((BcWebSocketServer)s).PeerCount,
            IsPeerId = p => p.Length > 0 && !p.StartsWith(LiteNetServer.LiteNetIdPrefix, StringComparison.Ordinal),
            CloseFromServer = s => s.Dispose(),
            ServesOnAfterClosing = false,
        },
        _ => throw new ArgumentException("no transport named " + name, nameof(name)),
    };

    /// <summary>The transports every contract case runs over.</summary>
    public static TheoryData<string> All => [ReliableUdp, WebSocket];
}

/// <summary>A server of any transport with the clients connected to it.</summary>
sealed class AnyPair(TransportKind kind) : TransportPair<NetworkServer, NetworkClient>(kind.NewServer())
{
    public readonly TransportKind Kind = kind;

    protected override NetworkClient NewClient() => Kind.NewClient(Server.Port);

    protected override int PeerCount => Kind.PeerCount(Server);

    public int Peers => Kind.PeerCount(Server);
}
