using LiteNetLib;

namespace FishTable.Net;

/// <summary>Delivery choices shared by the reliable-UDP client and server.</summary>
public static class LiteNetDelivery
{
    public static DeliveryMethod Of(SendMode mode) => mode switch
    {
        SendMode.Unreliable => DeliveryMethod.Unreliable,
        SendMode.ReliableUnordered => DeliveryMethod.ReliableUnordered,
        SendMode.Sequenced => DeliveryMethod.Sequenced,
        _ => DeliveryMethod.ReliableOrdered,
    };

    /// <summary>
    /// A message that does not fit one packet goes reliable ordered, whatever was asked:
    /// the unreliable and sequenced channels cannot split a message.
    /// </summary>
    public static DeliveryMethod Fit(LiteNetPeer peer, int length, DeliveryMethod asked)
    {
        if (asked is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered)
            return asked;
        int limit = Math.Min(peer.Mtu - 10, peer.GetMaxSinglePacketSize(asked));
        return length > limit ? DeliveryMethod.ReliableOrdered : asked;
    }

    /// <summary>
    /// The server's rule for pushes and answers: longer than the peer's MTU minus 10 bytes goes
    /// reliable ordered whatever was asked (reliable unordered too), so a large answer keeps its
    /// place among the pushes sent after it.
    /// </summary>
    public static DeliveryMethod ForServer(LiteNetPeer peer, int length, DeliveryMethod asked) =>
        length > peer.Mtu - 10 ? DeliveryMethod.ReliableOrdered : Fit(peer, length, asked);

    /// <summary>True when the connection was closed by either side; false for socket errors, time-outs and failed connects.</summary>
    public static bool IsKick(DisconnectReason reason) =>
        reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled;
}
