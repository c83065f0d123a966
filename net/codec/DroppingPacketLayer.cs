using System.Net;
using LiteNetLib.Layers;

namespace FishTable.Net;

/// <summary>
/// A reliable-UDP packet layer that drops a chosen share of incoming packets, for loss tests and
/// soak runs (the library's own loss simulation does nothing in its published build).
/// </summary>
public sealed class DroppingPacketLayer : PacketLayerBase
{
    readonly Random random;
    readonly double dropShare;
    long seen;
    long dropped;

    public DroppingPacketLayer(double dropShare, int seed) : base(0)
    {
        this.dropShare = Math.Clamp(dropShare, 0, 1);
        random = new Random(seed);
    }

    public long Seen => Interlocked.Read(ref seen);
    public long Dropped => Interlocked.Read(ref dropped);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        Interlocked.Increment(ref seen);
        bool drop;
        lock (random)
            drop = dropShare > 0 && random.NextDouble() < dropShare;
        if (drop)
        {
            Interlocked.Increment(ref dropped);
            length = 0;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
