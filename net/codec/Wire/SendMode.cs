namespace FishTable.Net;

/// <summary>Delivery of a push. The WebSocket transports deliver everything reliably and in order.</summary>
public enum SendMode
{
    Unreliable = 0,
    ReliableUnordered = 1,
    Sequenced = 2,
    ReliableOrdered = 3,
}
