using System.Net;
using LiteNetLib.Layers;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// A reliable-UDP packet layer that, while paused, drops every packet the port receives: its clients
/// hear nothing back and time out, as when the server is unreachable, and the port times them out too.
/// </summary>
public sealed class PauseLayer() : PacketLayerBase(0)
{
    volatile bool paused;

    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (paused) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
