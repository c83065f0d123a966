using FishTable.Json;

namespace FishTable.Net;

/// <summary>
/// A reliable-UDP server and a WebSocket server behind one transport, routing by peer id:
/// ids starting with "litenet" belong to the reliable-UDP side, any other to the WebSocket side.
/// </summary>
public sealed class CombinedServer : NetworkServer
{
    LiteNetServer? lnServer;
    BcWebSocketServer? wsServer;

    /// <summary>
    /// Both servers; address, when given, binds both (without it the reliable-UDP side listens on
    /// every interface and the WebSocket side on loopback).
    /// </summary>
    public CombinedServer(int port, int ws_port, WireEncoding wsEncoding = WireEncoding.A, System.Net.IPAddress? address = null,
        ServerLimits? limits = null, LiteNetLib.Layers.PacketLayerBase? layer = null)
        : base(limits)
    {
        lnServer = new LiteNetServer(port, layer: layer, bindAddress: address, limits: Limits);
        try
        {
            wsServer = new BcWebSocketServer(ws_port, wsEncoding, address, Limits);
        }
        catch
        {
            lnServer.Dispose();
            throw;
        }
        Port = lnServer.Port;
        Wire(lnServer);
        Wire(wsServer);
    }

    public LiteNetServer? LiteNet => lnServer;
    public BcWebSocketServer? WebSocket => wsServer;

    void Wire(NetworkServer child)
    {
        // Each child reports through the combined server's callbacks as they are when called.
        child.OnClientRequest = (peer, id, route, data) => OnClientRequest?.Invoke(peer, id, route, data);
        child.OnClientNotify = (peer, route, data) => OnClientNotify?.Invoke(peer, route, data);
        child.OnRemovePeer = peer => OnRemovePeer?.Invoke(peer);
        child.OnHandlerError = e => ReportHandlerError(e);
    }

    public static bool fromLiteNet(string? peerId) =>
        (peerId ?? "").StartsWith(LiteNetServer.LiteNetIdPrefix, StringComparison.Ordinal);

    NetworkServer? ChildOf(string? peerId) => fromLiteNet(peerId) ? lnServer : wsServer;

    public override WireEncoding EncodingOf(string peerId) =>
        fromLiteNet(peerId) ? WireEncoding.A : wsServer?.Encoding ?? WireEncoding.A;

    public override void Update()
    {
        lnServer?.Update();
        wsServer?.Update();
    }

    public override void PushToPeer(string? peerId, Buffer buffer, SendMode mode) =>
        ChildOf(peerId)?.PushToPeer(peerId, buffer, mode);

    public override void PushToClient(string? peerId, string route, JSONNode? msg, SendMode mode)
    {
        if (string.IsNullOrEmpty(peerId))
        {
            lnServer?.PushToClient(peerId, route, msg, mode);
            wsServer?.PushToClient(peerId, route, msg, mode);
            return;
        }
        ChildOf(peerId)?.PushToClient(peerId, route, msg, mode);
    }

    public override void DisconnectPeer(string peerId) => ChildOf(peerId)?.DisconnectPeer(peerId);

    public override void ResponseToClient(string? peerId, int msgId, JSONNode? msg) =>
        ChildOf(peerId)?.ResponseToClient(peerId, msgId, msg);

    public override string? AddressOf(string peerId) => ChildOf(peerId)?.AddressOf(peerId);

    public override void RemoveAllPeers()
    {
        lnServer?.RemoveAllPeers();
        wsServer?.RemoveAllPeers();
    }

    public override void Dispose()
    {
        lnServer?.Dispose();
        lnServer = null;
        wsServer?.Dispose();
        wsServer = null;
    }
}
