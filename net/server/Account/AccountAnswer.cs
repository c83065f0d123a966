using System.Globalization;
using System.Text.Json;

namespace FishTable.Net.Server;

/// <summary>
/// Reads the account service's login answer. An answer counts only when it is a JSON object with
/// "ErrorCode" present and 0 and "UserId" present; anything else (a missing code, a refusal, no
/// user id, a value of the wrong form, text that is not JSON) is a failure.
/// </summary>
public static class AccountAnswer
{
    public static AccountResult Parse(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return AccountResult.Failed;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return AccountResult.Failed;

            if (!root.TryGetProperty("ErrorCode", out var code) || !TryReadLong(code, out long errorCode) || errorCode != 0)
                return AccountResult.Failed;
            if (!root.TryGetProperty("UserId", out var id) || !TryReadLong(id, out long userId) || userId < 0)
                return AccountResult.Failed;

            long cash = 0;
            if (root.TryGetProperty("Cash", out var cashNode) && !TryReadLong(cashNode, out cash))
                return AccountResult.Failed;

            return AccountResult.Valid(userId, cash, ReadText(root, "Nickname"), ReadText(root, "Avatar"));
        }
        catch (JsonException)
        {
            return AccountResult.Failed;
        }
    }

    /// <summary>A number and a string holding the same digits read alike, as everywhere in the game's JSON.</summary>
    static bool TryReadLong(JsonElement e, out long value)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return e.TryGetInt64(out value);
            case JsonValueKind.String:
                return long.TryParse(e.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                    CultureInfo.InvariantCulture, out value);
            default:
                value = 0;
                return false;
        }
    }

    static string ReadText(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var e)) return "";
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.Number => e.GetRawText(),
            _ => "",
        };
    }
}
