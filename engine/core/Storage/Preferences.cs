/*
 * Holds typed preferences in three in-memory dictionaries, one per kind, and mirrors them to a
 * JSON file. The constructor loads the file once; after that, reads are answered from memory
 * alone. Each setter first removes the key from all three dictionaries, stores the new value, then
 * rewrites the whole file. A failed write is reported through a callback and leaves the in-memory
 * values as they are.
 */
using System.Globalization;
using System.Text.Json;

namespace FishTable.Engine.Storage;

/// <summary>
/// Key-value preferences of ints, floats and strings in one JSON file
/// ({"int": {...}, "float": {...}, "string": {...}}). Every change is written at once, atomically.
/// A key holds one kind; reading it as another kind gives the default. A missing, unreadable or
/// corrupt file starts empty (a corrupt one is kept beside it as ".corrupt" for inspection).
/// </summary>
public sealed class Preferences
{
    private readonly string _path;
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    /// <summary>Called with the reason when a write fails (full disk, read-only folder); the value stays in memory.</summary>
    public Action<string>? OnWriteError;

    public Preferences(string filePath)
    {
        // Resolved once, so a later change of the working directory does not move the file.
        _path = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The default file: "prefs.json" in the user's data folder.</summary>
    public static Preferences OpenDefault() => new(Path.Combine(DataFolder.Default(), "prefs.json"));

    public string FilePath => _path;

    public bool HasKey(string key) => key != null && (_ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key));

    /// <summary>
    /// No conversion between kinds: after SetInt("a", 1), GetFloat("a") finds nothing and returns
    /// its default. A null key also gives the default, whereas the setters throw on it.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => key != null && _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => key != null && _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => key != null && _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        Forget(key);
        _ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        Forget(key);
        _floats[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        Forget(key);
        // Null is stored as "". Written as a JSON null it would be skipped by Load, and the key
        // would be gone at the next start.
        _strings[key] = value ?? "";
        Save();
    }

    public void DeleteKey(string key)
    {
        // An unknown or null key returns here, so nothing is written to disk.
        if (!HasKey(key)) return;
        Forget(key);
        Save();
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        // The file stays, holding three empty objects.
        Save();
    }

    /// <summary>
    /// Keeps a key in one dictionary at a time, so setters must call it before storing. The null
    /// check comes first, so a null key throws before anything is changed or saved.
    /// </summary>
    private void Forget(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            // A missing file is the normal first start: the dictionaries stay empty and no
            // ".corrupt" copy is made.
            if (!File.Exists(_path)) return;
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            // Valid JSON with another root, such as an array, takes the same path as a syntax
            // error.
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            if (root.TryGetProperty("int", out var ints) && ints.ValueKind == JsonValueKind.Object)
                foreach (var p in ints.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) _ints[p.Name] = i;
            if (root.TryGetProperty("float", out var floats) && floats.ValueKind == JsonValueKind.Object)
                foreach (var p in floats.EnumerateObject())
                {
                    // Finite values are JSON numbers; the text branch below reads back the "NaN"
                    // and "Infinity" forms that Save writes.
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d)) _floats[p.Name] = (float)d;
                    else if (p.Value.ValueKind == JsonValueKind.String &&
                             float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) _floats[p.Name] = f;
                }
            if (root.TryGetProperty("string", out var strings) && strings.ValueKind == JsonValueKind.Object)
                foreach (var p in strings.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
        }
        catch (JsonException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            try
            {
                // Copied, not moved, so the bad file stays in place until the next Save replaces
                // it. Overwriting keeps just the latest corrupt copy, and a failed copy is ignored
                // so that loading still ends with empty preferences.
                File.Copy(_path, _path + ".corrupt", overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private void Save()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read: disposing flushes its last bytes
        // into it.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            // Sorted by key, so the same contents give the same file whatever order the keys were
            // set in.
            foreach (var p in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(p.Key, p.Value);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var p in _floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // JSON has no NaN or infinity: those are written as text
                if (float.IsFinite(p.Value)) w.WriteNumber(p.Key, p.Value);
                else w.WriteString(p.Key, p.Value.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var p in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(p.Key, p.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        try
        {
            // The document is complete in memory by now, so an error while building it cannot
            // touch the existing file.
            AtomicFile.Write(_path, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors end here; other exceptions reach the caller of the
            // setter.
            OnWriteError?.Invoke($"Preferences could not be written to {_path}: {e.Message}");
        }
    }
}
