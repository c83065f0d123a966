namespace FishTable.Net;

public enum WsEventType
{
    OnOpen = 0,
    OnMessage = 1,
    OnClose = 2,
}

/// <summary>
/// One thing that happened on a WebSocket connection, queued for the server's Update. A message is
/// queued decoded (Envelope) when the server decoded it where it arrived, else as its raw bytes (Data).
/// </summary>
public readonly record struct WsEvent(WsEventType Event, WebSocketHandler Socket, byte[]? Data, FishTable.Json.JSONClass? Envelope = null);
