using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace FishTable.Net;

/// <summary>
/// The library events the reliable-UDP client and server both leave alone: unconnected messages are
/// recycled unread, latency, delivery, time and address notices are ignored.
/// </summary>
internal abstract class LiteNetListener : INetEventListener
{
    public abstract void OnConnectionRequest(ConnectionRequest request);

    public abstract void OnPeerConnected(NetPeer peer);

    public abstract void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo);

    public abstract void OnNetworkError(IPEndPoint endPoint, SocketError socketError);

    public abstract void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod);

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        reader.Recycle();

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
