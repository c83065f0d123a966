/*
 * Settings live in a dictionary of strings that the constructor fills once from disk; getters and
 * setters touch only that dictionary. Changes reach the file only through Save, which rewrites it
 * from the dictionary. Numbers are kept as culture-invariant text, so a file reads alike under
 * every locale.
 */
using System.Globalization;
using System.Text.Json;

namespace FishTable.Launcher.Demo;

/// <summary>
/// The demo's settings in one JSON file, written whole to a temporary file and moved over the old one,
/// so a crash mid-write never leaves half a file. An unreadable file counts as empty.
/// </summary>
public sealed class FilePreferences : IDemoPreferences
{
    private readonly string _path;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public FilePreferences(string path)
    {
        _path = path;
        try
        {
            if (!File.Exists(path)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            // Non-string values are skipped, so a hand-written 5 without quotes is not loaded and
            // the next Save drops it.
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            _values.Clear();
        }
    }

    /// <summary>
    /// Text that is no whole number or overflows int, such as "1.5" or "3000000000", gives the
    /// fallback.
    /// </summary>
    public int GetInt(string key, int fallback) =>
        _values.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>
    /// "NaN" and "Infinity" parse as floats, so IsFinite is what sends them to the fallback.
    /// </summary>
    public float GetFloat(string key, float fallback) =>
        _values.TryGetValue(key, out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : fallback;

    public void SetInt(string key, int value) => _values[key] = value.ToString(CultureInfo.InvariantCulture);

    public void SetFloat(string key, float value) => _values[key] = value.ToString("R", CultureInfo.InvariantCulture);

    public void Save()
    {
        try
        {
            // A bare file name has an empty directory part, which CreateDirectory rejects; the
            // full path avoids that.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (dir != null) Directory.CreateDirectory(dir);
            string tmp = _path + ".tmp";
            // Both usings must end before the move, so the writer has flushed and the file is
            // closed.
            using (var fs = File.Create(tmp))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var key in _values.Keys.Order(StringComparer.Ordinal)) w.WriteString(key, _values[key]);
                w.WriteEndObject();
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("preferences: could not save " + _path + ": " + e.Message);
        }
    }
}
