using FishTable.Json;

namespace FishTable.Net.Server;

/// <summary>
/// Reads request fields strictly: a text is a leaf (a string, or digits the tree wrote as a number),
/// never an object or an array, at most a given length, without control characters or a broken surrogate
/// pair; a number reads whole. A missing optional field is empty; anything else that does not fit makes
/// the request malformed.
/// </summary>
public static class RequestFields
{
    /// <summary>The text under key, or null when it is malformed (or missing and required, or empty and required).</summary>
    public static string? Text(JSONClass msg, string key, int maxLength, bool required = true)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!msg.HasKey(key)) return required ? null : "";
        if (msg[key] is not JSONData leaf) return null;
        string v = leaf.Value;
        if (v.Length > maxLength || (required && v.Length == 0)) return null;
        for (int i = 0; i < v.Length; i++)
        {
            char c = v[i];
            if (char.IsControl(c) || char.IsLowSurrogate(c)) return null;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= v.Length || !char.IsLowSurrogate(v[i + 1])) return null;
                i++;
            }
        }
        return v;
    }

    /// <summary>The whole number under key, or null when missing or not one.</summary>
    public static int? Int(JSONClass msg, string key)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!msg.HasKey(key) || msg[key] is not JSONData leaf) return null;
        return JSONNumber.TryParseInt(leaf.Value, out int v) ? v : null;
    }

    /// <summary>The whole 64-bit number under key, or null when missing or not one.</summary>
    public static long? Long(JSONClass msg, string key)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!msg.HasKey(key) || msg[key] is not JSONData leaf) return null;
        return JSONNumber.TryParseLong(leaf.Value, out long v) ? v : null;
    }

    /// <summary>True when the optional field is absent or a whole number.</summary>
    public static bool OptionalInt(JSONClass msg, string key) => !msg.HasKey(key) || Int(msg, key) != null;
}
