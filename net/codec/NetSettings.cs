namespace FishTable.Net;

/// <summary>Settings shared by the client and the server transports.</summary>
public static class NetSettings
{
    public const string DefaultConnectionKey = "vazed";

    /// <summary>The word both sides present in the reliable-UDP handshake; must match the server's.</summary>
    public static string ConnectionKey { get; set; } = DefaultConnectionKey;

    /// <summary>Internal update period of the reliable-UDP library, in ms.</summary>
    public const int LiteNetUpdateTimeMs = 15;

    /// <summary>Largest WebSocket message accepted; a peer that sends more is closed.</summary>
    public const int MaxWebSocketMessage = BufferPool.BUFFER_SIZE;

    /// <summary>WebSocket service path.</summary>
    public const string WebSocketPath = "/bc";
}
