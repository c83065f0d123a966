using System.Net;
using System.Net.Sockets;
using FishTable.Json;
using LiteNetLib;
using LiteNetLib.Layers;

namespace FishTable.Net;

/// <summary>
/// Client transport over reliable UDP, encoding A both ways. The library's events are polled
/// in <see cref="Update"/>, so every callback runs on the owner's thread.
/// </summary>
public sealed class LiteNetClient : NetworkClient
{
    static int msgIdCount = 1;

    /// <summary>
    /// Every lost connection of any client, with the kick flag: true when either side closed the
    /// connection or the socket failed, false after a time-out or a failed connect. The shell
    /// wires this to its dialog service.
    /// </summary>
    public static event Action<bool>? ConnectionLost;

    /// <summary>This client's lost connection, with the kick flag; called before <see cref="ConnectionLost"/>.</summary>
    public Action<bool>? OnConnectionLost;

    readonly Dictionary<int, Action<JSONClass?>?> cbMap = new();
    NetManager? _netClient;
    readonly LiteNetPump pump = new();

    // Filled by the listener during the poll, acted on once the poll has returned.
    bool lostPending;
    bool lostKick;
    bool lostCallsDisconnect;

    public LiteNetClient(string ip, int port, string? connectionKey = null, PacketLayerBase? layer = null)
    {
        LiteNetLog.Install();
        _netClient = new NetManager(new Listener(this), layer)
        {
            UpdateTime = NetSettings.LiteNetUpdateTimeMs,
            AutoRecycle = false,
        };
        try
        {
            _netClient.Start();
            _netClient.Connect(ip, port, connectionKey ?? NetSettings.ConnectionKey);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException or InvalidOperationException)
        {
            // An address that does not resolve is a failed connect: reported in the next Update.
            Lost(kick: false, callsDisconnect: true);
        }
    }

    /// <summary>The library's manager (tests tune its retry timings).</summary>
    internal NetManager? Manager => _netClient;

    public override bool Connected => _netClient?.FirstPeer is { ConnectionState: ConnectionState.Connected };

    public override void Update()
    {
        NetManager? m = _netClient;
        if (m != null)
            pump.Poll(m);
        if (!lostPending)
            return;
        lostPending = false;
        bool kick = lostKick;
        Dispose();
        try
        {
            OnConnectionLost?.Invoke(kick);
            ConnectionLost?.Invoke(kick);
        }
        catch (Exception e)
        {
            ReportHandlerError(e);
        }
        if (lostCallsDisconnect)
        {
            try
            {
                OnDisconnect?.Invoke();
            }
            catch (Exception e)
            {
                ReportHandlerError(e);
            }
        }
    }

    public override void Request(string route, JSONNode? msg, Action<JSONClass?>? cb)
    {
        NetPeer? peer = ConnectedPeer();
        if (peer is null)
            return;
        int id = NextId(ref msgIdCount);
        cbMap[id] = cb;
        Send(peer, Envelope.Request(route, msg, id, empty), DeliveryMethod.ReliableUnordered);
    }

    public override void Notify(string route, JSONNode? msg)
    {
        NetPeer? peer = ConnectedPeer();
        if (peer is null)
            return;
        Send(peer, Envelope.Notify(route, msg, empty), DeliveryMethod.Unreliable);
    }

    public override void Dispose()
    {
        NetManager? m = _netClient;
        _netClient = null;
        if (m != null)
            pump.Stop(m);
    }

    protected override Action<JSONClass?>? TakeCallback(int msgId) =>
        cbMap.Remove(msgId, out Action<JSONClass?>? cb) ? cb : null;

    NetPeer? ConnectedPeer()
    {
        NetPeer? peer = _netClient?.FirstPeer;
        return peer is { ConnectionState: ConnectionState.Connected } ? peer : null;
    }

    static void Send(NetPeer peer, JSONNode env, DeliveryMethod method)
    {
        Buffer buf = env.SaveToCompressedBuffer();
        try
        {
            peer.Send(buf.ByteBuffer, buf.Start, buf.Length, LiteNetDelivery.Fit(peer, buf.Length, method));
        }
        finally
        {
            buf.Free();
        }
    }

    void Lost(bool kick, bool callsDisconnect)
    {
        if (lostPending)
            return;
        lostPending = true;
        lostKick = kick;
        lostCallsDisconnect = callsDisconnect;
    }

    sealed class Listener(LiteNetClient owner) : LiteNetListener
    {
        public override void OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public override void OnPeerConnected(NetPeer peer) { }

        public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) =>
            owner.Lost(LiteNetDelivery.IsKick(info.Reason), callsDisconnect: true);

        public override void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            owner.Lost(kick: true, callsDisconnect: false);

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            JSONNode? env;
            try
            {
                env = WireCodec.TryDecodeA(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));
            }
            finally
            {
                reader.Recycle();
            }
            if (owner._netClient != null)
                owner.Receive(env);
        }
    }
}
