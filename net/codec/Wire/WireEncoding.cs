namespace FishTable.Net;

/// <summary>The three ways a JSON tree travels.</summary>
public enum WireEncoding
{
    /// <summary>Binary tree form through the chunked LZ4 stream (reliable UDP, in-process WebSocket server).</summary>
    A = 0,
    /// <summary>Compact JSON text as UTF-8 in one raw LZ4 block (the game's WebSocket client).</summary>
    B = 1,
    /// <summary>Binary tree form as Base64 text (loopback transport).</summary>
    C = 2,
}
