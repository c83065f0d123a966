using FishTable.Json;

namespace FishTable.Net.Loopback;

/// <summary>
/// One message in flight on the loopback transport. The tree travels as its binary form in Base64
/// (encoding C), so every reader of <see cref="Msg"/> gets its own fresh copy.
/// </summary>
public sealed class Package
{
    /// <summary>Sender of a request or one-way message; target of a push (-1: every client).</summary>
    public int SenderId;
    public string Route;
    public string? data;
    public Action<JSONNode?>? Cb;

    public Package(int senderId, string route, JSONNode? msg, Action<JSONNode?>? cb)
    {
        SenderId = senderId;
        Route = route;
        Msg = msg;
        Cb = cb;
    }

    /// <summary>Decodes a new tree on every read; null when there is none or it does not decode.</summary>
    public JSONNode? Msg
    {
        get => data is null ? null : WireCodec.TryDecodeC(data);
        set => data = value is null ? null : WireCodec.EncodeC(value);
    }
}
