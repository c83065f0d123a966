/*
 * Flattens a JSON tree of layout values into one dictionary of floats. Parse reads the whole text
 * before Walk recurses through it, carrying the dotted path so far as the prefix and storing a
 * value at each numeric leaf. The getters then look up those full paths, with case-sensitive keys.
 */
using System.Globalization;
using System.Text.Json;

namespace FishTable.Engine.Bundles;

/// <summary>
/// Numbers of a layout file, flattened to dotted keys: {"btnPlay": {"x": 10, "y": -20}} gives
/// "btnPlay.x" = 10 and "btnPlay.y" = -20; array items are numbered ("seats.0.x"). Numbers written as
/// strings are read too (invariant culture). Anything unreadable is skipped.
/// </summary>
public sealed class LayoutNumbers
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    public static LayoutNumbers Parse(string? json)
    {
        var result = new LayoutNumbers();
        if (string.IsNullOrWhiteSpace(json)) return result;
        try
        {
            // Nesting deeper than 32 levels throws JsonException, so the result is empty rather
            // than partial.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32, AllowTrailingCommas = true });
            result.Walk(doc.RootElement, "");
        }
        catch (JsonException)
        {
        }
        return result;
    }

    private void Walk(JsonElement e, string prefix)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Walk(p.Value, prefix.Length == 0 ? p.Name : prefix + "." + p.Name);
                break;
            case JsonValueKind.Array:
                int i = 0;
                // The index advances for every item, even one that stores nothing: {"a": [true,
                // [7]]} gives only "a.1.0" = 7.
                foreach (var item in e.EnumerateArray()) Walk(item, prefix.Length == 0 ? i++.ToString(CultureInfo.InvariantCulture) : prefix + "." + i++.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonValueKind.Number:
                if (e.TryGetDouble(out var d) && double.IsFinite(d)) _values[prefix] = (float)d;
                break;
            case JsonValueKind.String:
                // "1e3" is read as 1000, but "1,5" is skipped because this style allows no
                // thousands separators.
                if (float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) _values[prefix] = f;
                break;
        }
    }

    public bool TryGet(string key, out float value) => _values.TryGetValue(key, out value);

    public float Get(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>
    /// Each axis falls back on its own: with only "btn.x" = 10 stored and fallback (1, 2), the
    /// result is (10, 2).
    /// </summary>
    public System.Numerics.Vector2 GetVector(string key, System.Numerics.Vector2 fallback) =>
        new(Get(key + ".x", fallback.X), Get(key + ".y", fallback.Y));
}
