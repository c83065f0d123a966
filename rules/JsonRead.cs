using FishTable.Json;

namespace FishTable.Rules;

/// <summary>
/// Reads members of a JSON object without side effects: a missing member, or a parent that is not an
/// object, gives 0, false or the empty text and adds nothing to the tree (the tree's own placeholder
/// would attach the default to the parent). A present member is read with the tree's own typed view.
/// </summary>
public static class JsonRead
{
    /// <summary>The member under <paramref name="key"/>, or null when <paramref name="data"/> is not an object holding it.</summary>
    public static JSONNode? Member(JSONNode? data, string key) =>
        data is JSONClass obj && obj.HasKey(key) ? obj[key] : null;

    public static int Int(JSONNode? data, string key) => Member(data, key)?.AsInt ?? 0;

    public static long Long(JSONNode? data, string key) => Member(data, key)?.AsLong ?? 0L;

    public static float Float(JSONNode? data, string key) => Member(data, key)?.AsFloat ?? 0f;

    public static bool Bool(JSONNode? data, string key) => Member(data, key)?.AsBool ?? false;

    public static string String(JSONNode? data, string key) => Member(data, key)?.Value ?? "";
}
