using System.Globalization;
using System.Net;
using System.Net.Sockets;
using FishTable.Json;
using LiteNetLib;
using LiteNetLib.Layers;

namespace FishTable.Net;

/// <summary>
/// Server transport over reliable UDP, encoding A both ways. Peer ids are "litenet" followed by a
/// process-wide number that is never reused (the library reuses its own small peer ids).
/// </summary>
/// <remarks>
/// The library raises its events on its own socket threads, where connection requests pass a
/// <see cref="ConnectionGate{TPeer}"/> (<see cref="ServerLimits"/>) and messages are decoded within their
/// peer's budget, so decoding costs the owner's thread nothing. Connections, decoded messages and losses
/// are queued in the order the library raised them and handed to the owner in <see cref="Update"/>. A
/// connection is pending until its first decodable message, or until it answers the library's keep-alive,
/// and is closed when it does neither in time.
/// </remarks>
public sealed class LiteNetServer : NetworkServer
{
    public const string LiteNetIdPrefix = "litenet";

    static long connectionCounter;

    NetManager? _netServer;
    readonly LiteNetPump pump = new();
    readonly string connectionKey;
    readonly Dictionary<string, NetPeer> peerMap = new();
    readonly List<NetPeer> allPeers = new();
    readonly ConnectionGate<NetPeer> gate;
    readonly List<NetPeer> expired = new();

    enum Kind
    {
        Connected,
        Message,
        Lost,
    }

    readonly record struct Arrival(Kind Kind, NetPeer Peer, string PeerId, JSONClass? Envelope);

    // Filled on the library's threads, taken out whole by Update; guarded by arrivalLock.
    readonly object arrivalLock = new();
    List<Arrival> arrivals = new();
    List<Arrival> taking = new();

    /// <summary>Listens on port (0: a free port, read back from <see cref="NetworkServer.Port"/>).</summary>
    public LiteNetServer(int port, string? connectionKey = null, PacketLayerBase? layer = null, IPAddress? bindAddress = null,
        ServerLimits? limits = null)
        : base(limits)
    {
        gate = new ConnectionGate<NetPeer>(Limits, Intake);
        LiteNetLog.Install();
        this.connectionKey = connectionKey ?? NetSettings.ConnectionKey;
        _netServer = new NetManager(new Listener(this), layer)
        {
            UpdateTime = NetSettings.LiteNetUpdateTimeMs,
            AutoRecycle = false,
            UnsyncedEvents = true,
        };
        bool started = bindAddress is null
            ? _netServer.Start(port)
            : bindAddress.AddressFamily == AddressFamily.InterNetworkV6
                ? _netServer.Start(IPAddress.Any, bindAddress, port)
                : _netServer.Start(bindAddress, IPAddress.IsLoopback(bindAddress) ? IPAddress.IPv6Loopback : IPAddress.IPv6Any, port);
        if (!started)
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        Port = _netServer.LocalPort;
    }

    internal NetManager? Manager => _netServer;

    /// <summary>Number of known peers.</summary>
    public int PeerCount => allPeers.Count;

    /// <summary>Connections accepted that have not yet sent a decodable message.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
                return gate.Pending;
        }
    }

    public override void Update()
    {
        NetManager? m = _netServer;
        if (m is not { IsRunning: true })
            return;
        pump.Poll(m);
        List<Arrival> batch;
        lock (arrivalLock)
        {
            batch = arrivals;
            arrivals = taking;
            taking = batch;
        }
        try
        {
            foreach (Arrival a in batch)
            {
                if (_netServer is null)
                    break;
                try
                {
                    Handle(a);
                }
                catch (Exception e)
                {
                    ReportHandlerError(e);
                }
            }
        }
        finally
        {
            batch.Clear();
        }
        lock (gate)
            gate.Settle(Limits.Now(), Answered, expired);
        foreach (NetPeer peer in expired)
            m.DisconnectPeer(peer);
        expired.Clear();
    }

    // A real client answers the library's keep-alive within about a second of connecting, so a packet
    // from it after the accept shows it is there; a half-open connection (a replayed or spoofed request)
    // never sends one, whatever the request it repeats.
    static readonly Func<NetPeer, long, bool> Answered = (peer, ageMs) => peer.TimeSinceLastPacket < ageMs - 100;

    void Handle(Arrival a)
    {
        switch (a.Kind)
        {
            case Kind.Connected:
                PeerConnected(a.Peer, a.PeerId);
                break;
            case Kind.Message:
                // Not from a connection already lost (a message and a time-out may race on two threads).
                if (ReferenceEquals(a.Peer.Tag, a.PeerId))
                {
                    lock (gate)
                        gate.Spoke(a.Peer);
                    Deliver(a.PeerId, a.Envelope!);
                }
                break;
            case Kind.Lost:
                RemovePeer(a.Peer);
                a.Peer.Tag = null;
                break;
        }
    }

    void Arrived(Arrival a)
    {
        lock (arrivalLock)
            arrivals.Add(a);
    }

    public override void DisconnectPeer(string peerId)
    {
        NetPeer? peer = Find(peerId);
        if (peer != null)
            _netServer?.DisconnectPeer(peer);
    }

    public override void PushToPeer(string? peerId, Buffer buffer, SendMode mode)
    {
        NetPeer? peer = Find(peerId);
        if (peer != null)
            SendTo(peer, buffer, LiteNetDelivery.Of(mode));
    }

    public override void PushToClient(string? peerId, string route, JSONNode? msg, SendMode mode) =>
        PushToOneOrAll(peerId, route, msg, mode, WireEncoding.A, allPeers,
            static (peer, buf, m) => SendTo(peer, buf, LiteNetDelivery.Of(m)));

    public override void ResponseToClient(string? peerId, int msgId, JSONNode? msg)
    {
        NetPeer? peer = Find(peerId);
        if (peer is null)
            return;
        Buffer buf = WireCodec.EncodeA(Envelope.Answer(msg, msgId));
        try
        {
            SendTo(peer, buf, DeliveryMethod.ReliableUnordered);
        }
        finally
        {
            buf.Free();
        }
    }

    public override void RemoveAllPeers()
    {
        NetPeer[] peers = allPeers.ToArray();
        foreach (NetPeer peer in peers)
            RemovePeer(peer);
    }

    public override string? AddressOf(string peerId) => Find(peerId)?.Address.ToString();

    public override void Dispose()
    {
        NetManager? m = _netServer;
        _netServer = null;
        if (m != null)
            pump.Stop(m);
        lock (arrivalLock)
            arrivals.Clear();
        peerMap.Clear();
        allPeers.Clear();
    }

    NetPeer? Find(string? peerId) => peerId is null ? null : peerMap.GetValueOrDefault(peerId);

    static void SendTo(NetPeer peer, Buffer buffer, DeliveryMethod method)
    {
        // The library copies the bytes before Send returns, so the caller may free the buffer right after.
        peer.Send(buffer.ByteBuffer, buffer.Start, buffer.Length, LiteNetDelivery.ForServer(peer, buffer.Length, method));
    }

    void ConnectionRequested(ConnectionRequest request)
    {
        NetManager? m = _netServer;
        if (m is null)
        {
            request.RejectForce();
            return;
        }
        long now = Limits.Now();
        IPAddress address = request.RemoteEndPoint.Address;
        ConnectionGate<NetPeer>.Decision decision;
        bool needsRoom;
        lock (gate)
            decision = gate.Ask(address, now, out needsRoom);
        switch (decision)
        {
            case ConnectionGate<NetPeer>.Decision.Drop:
                // No answer and no state: a real client asks again shortly.
                request.RejectForce();
                return;
            case ConnectionGate<NetPeer>.Decision.Refuse:
                request.Reject();
                return;
        }
        NetPeer? peer = request.AcceptIfKey(connectionKey);
        if (peer is null)
            return;
        NetPeer? oldest = null;
        lock (gate)
        {
            if (needsRoom)
                oldest = gate.TakeOldestPending();
            gate.Accepted(peer, address, now);
        }
        if (oldest != null)
            m.DisconnectPeer(oldest);
    }

    void PeerConnected(NetPeer peer, string text)
    {
        peerMap[text] = peer;
        allPeers.Add(peer);
    }

    void RemovePeer(NetPeer peer)
    {
        lock (gate)
            gate.Removed(peer);
        if (peer.Tag is not string text)
            return;
        if (!peerMap.Remove(text))
        {
            // Forgotten by RemoveAllPeers while still connected: only its budget is left to drop.
            ForgetBudget(text);
            return;
        }
        int index = allPeers.IndexOf(peer);
        if (index >= 0)
            SwapRemove(allPeers, index);
        RemovedPeer(text);
    }

    sealed class Listener(LiteNetServer owner) : LiteNetListener
    {
        public override void OnConnectionRequest(ConnectionRequest request) => owner.ConnectionRequested(request);

        public override void OnPeerConnected(NetPeer peer)
        {
            long id = Interlocked.Increment(ref connectionCounter);
            string text = LiteNetIdPrefix + id.ToString(CultureInfo.InvariantCulture);
            peer.Tag = text;
            owner.Arrived(new Arrival(Kind.Connected, peer, text, null));
        }

        public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (peer.Tag is string text)
            {
                owner.Arrived(new Arrival(Kind.Lost, peer, text, null));
                return;
            }
            lock (owner.gate)
                owner.gate.Removed(peer);
        }

        public override void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            try
            {
                NetManager? m = owner._netServer;
                if (peer.Tag is string text && m != null)
                {
                    JSONClass? env = owner.Admit(text, new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes),
                        WireEncoding.A, out bool disconnect);
                    if (disconnect)
                        m.DisconnectPeer(peer);
                    if (env != null)
                        owner.Arrived(new Arrival(Kind.Message, peer, text, env));
                }
            }
            finally
            {
                reader.Recycle();
            }
        }
    }
}
