using FishTable.Json;

namespace FishTable.LocalServer.Lobby;

/// <summary>The strict request field readers of the table server, under the lobby's name.</summary>
public static class RequestFields
{
    /// <inheritdoc cref="Net.Server.RequestFields.Text"/>
    public static string? Text(JSONClass msg, string key, int maxLength, bool required = true) =>
        Net.Server.RequestFields.Text(msg, key, maxLength, required);

    /// <inheritdoc cref="Net.Server.RequestFields.Int"/>
    public static int? Int(JSONClass msg, string key) => Net.Server.RequestFields.Int(msg, key);
}
