using FishTable.Json;

namespace FishTable.Net.Server;

/// <summary>Reads fields of a received message without writing placeholders into it; a missing field is 0 or "".</summary>
public static class MessageFields
{
    public static int Int(JSONNode msg, string key) => msg.HasKey(key) ? msg[key].AsInt : 0;

    public static float Float(JSONNode msg, string key) => msg.HasKey(key) ? msg[key].AsFloat : 0f;

    public static string Text(JSONNode msg, string key) => msg.HasKey(key) ? msg[key].Value ?? "" : "";
}
