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
public sealed class LiteNetServer : NetworkServer
{
    public const string LiteNetIdPrefix = "litenet";
    public const int MaxConnections = 256;

    static long connectionCounter;

    NetManager? _netServer;
    readonly LiteNetPump pump = new();
    readonly string connectionKey;
    readonly Dictionary<string, NetPeer> peerMap = new();
    readonly List<NetPeer> allPeers = new();
    readonly int maxPeers;

    /// <summary>
    /// Listens on port (0: a free port, read back from <see cref="NetworkServer.Port"/>), accepting up to
    /// maxPeers connections.
    /// </summary>
    public LiteNetServer(int port, string? connectionKey = null, PacketLayerBase? layer = null, IPAddress? bindAddress = null,
        int maxPeers = MaxConnections)
    {
        this.connectionKey = connectionKey ?? NetSettings.ConnectionKey;
        this.maxPeers = maxPeers;
        _netServer = new NetManager(new Listener(this), layer)
        {
            UpdateTime = NetSettings.LiteNetUpdateTimeMs,
            AutoRecycle = false,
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

    public override void Update()
    {
        NetManager? m = _netServer;
        if (m is { IsRunning: true })
            pump.Poll(m);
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

    public override void Dispose()
    {
        NetManager? m = _netServer;
        _netServer = null;
        if (m != null)
            pump.Stop(m);
        peerMap.Clear();
        allPeers.Clear();
    }

    NetPeer? Find(string? peerId) => peerId is null ? null : peerMap.GetValueOrDefault(peerId);

    static void SendTo(NetPeer peer, Buffer buffer, DeliveryMethod method)
    {
        // The library copies the bytes before Send returns, so the caller may free the buffer right after.
        peer.Send(buffer.ByteBuffer, buffer.Start, buffer.Length, LiteNetDelivery.ForServer(peer, buffer.Length, method));
    }

    void PeerConnected(NetPeer peer)
    {
        long id = Interlocked.Increment(ref connectionCounter);
        string text = LiteNetIdPrefix + id.ToString(CultureInfo.InvariantCulture);
        peer.Tag = text;
        peerMap[text] = peer;
        allPeers.Add(peer);
    }

    void RemovePeer(NetPeer peer)
    {
        if (peer.Tag is not string text || !peerMap.Remove(text))
            return;
        int index = allPeers.IndexOf(peer);
        if (index >= 0)
            SwapRemove(allPeers, index);
        RemovedPeer(text);
    }

    sealed class Listener(LiteNetServer owner) : LiteNetListener
    {
        public override void OnConnectionRequest(ConnectionRequest request)
        {
            NetManager? m = owner._netServer;
            if (m is null || m.ConnectedPeersCount >= owner.maxPeers)
                request.Reject();
            else
                request.AcceptIfKey(owner.connectionKey);
        }

        public override void OnPeerConnected(NetPeer peer) => owner.PeerConnected(peer);

        public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => owner.RemovePeer(peer);

        public override void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            try
            {
                if (peer.Tag is string text && owner._netServer != null)
                    owner.Receive(text, new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes), WireEncoding.A);
            }
            finally
            {
                reader.Recycle();
            }
        }
    }
}
