using System.IO.Compression;
using System.Text;
using System.Text.Json;
using FishTable.Engine.Audio;
using FishTable.Engine.Platform;
using FishTable.Engine.Rendering;

namespace FishTable.Engine.Bundles;

/// <summary>
/// A loaded asset bundle: a zip of pictures (*.png), sounds (*.wav, *.ogg), texts (*.txt, *.json) and
/// layout numbers (layout/&lt;Scene&gt;.json), with an optional "bundle.json" {"scenes": [...]} naming the
/// scenes it opens. Entries are held in memory; pictures and sounds are decoded on first use.
/// Lookups take the entry name with or without its extension ("btn_green" finds "btn_green.png").
/// </summary>
public sealed class AssetBundle
{
    /// <summary>An entry larger than this is refused (the bundle fails to open).</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    /// <summary>A bundle whose entries add up to more than this is refused.</summary>
    public const long MaxTotalBytes = 512L * 1024 * 1024;

    private static readonly string[] s_extensionOrder = { ".png", ".wav", ".ogg", ".txt", ".json" };

    public readonly string Name;
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _byStem = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<string> _scenes = new();

    private AssetBundle(string name)
    {
        Name = name;
    }

    public IReadOnlyList<string> Scenes => _scenes;
    public IEnumerable<string> EntryNames => _entries.Keys;

    public bool HasScene(string scene) => _scenes.Contains(scene);

    /// <summary>Opens a bundle from its file bytes. Bad bytes give false and a reason; never throws.</summary>
    public static bool TryOpen(string name, byte[] zipBytes, out AssetBundle bundle, out string error)
    {
        bundle = new AssetBundle(name ?? "");
        error = "";
        if (zipBytes == null || zipBytes.Length == 0)
        {
            error = $"Bundle \"{name}\" is empty.";
            return false;
        }
        try
        {
            using var zip = new ZipArchive(new MemoryStream(zipBytes, writable: false), ZipArchiveMode.Read);
            long total = 0;
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue; // directory entry
                if (e.Length > MaxEntryBytes || (total += e.Length) > MaxTotalBytes)
                {
                    error = $"Bundle \"{name}\" entry \"{e.FullName}\" is too large.";
                    return false;
                }
                var entryName = e.FullName.Replace('\\', '/');
                using var s = e.Open();
                var ms = new MemoryStream((int)Math.Max(0, e.Length));
                CopyLimited(s, ms, MaxEntryBytes);
                bundle._entries[entryName] = ms.ToArray();
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            error = $"Bundle \"{name}\" is not a readable zip: {ex.Message}";
            return false;
        }

        foreach (var ext in s_extensionOrder)
            foreach (var key in bundle._entries.Keys)
                if (key.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                    bundle._byStem.TryAdd(key[..^ext.Length], key);

        if (bundle._entries.TryGetValue("bundle.json", out var meta) && !ReadScenes(meta, bundle._scenes))
        {
            error = $"Bundle \"{name}\" has a bundle.json that is not {{\"scenes\": [\"...\"]}}.";
            return false;
        }
        return true;
    }

    private static void CopyLimited(Stream from, Stream to, long limit)
    {
        var buf = new byte[81920];
        long copied = 0;
        int n;
        while ((n = from.Read(buf, 0, buf.Length)) > 0)
        {
            copied += n;
            if (copied > limit) throw new InvalidDataException("entry larger than declared");
            to.Write(buf, 0, n);
        }
    }

    private static bool ReadScenes(byte[] json, List<string> scenes)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("scenes", out var arr)) return true;
            if (arr.ValueKind == JsonValueKind.Null) return true;
            if (arr.ValueKind != JsonValueKind.Array) return false;
            foreach (var s in arr.EnumerateArray())
                if (s.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(s.GetString())) scenes.Add(s.GetString()!);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private string? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_entries.ContainsKey(name)) return name;
        return _byStem.TryGetValue(name, out var full) ? full : null;
    }

    public bool Contains(string name) => Resolve(name) != null;

    public byte[]? GetBytes(string name)
    {
        var key = Resolve(name);
        return key == null ? null : _entries[key];
    }

    /// <summary>A text entry as UTF-8 (a byte-order mark is dropped); null when absent.</summary>
    public string? GetText(string name)
    {
        var bytes = GetBytes(name);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The layout numbers of a scene ("layout/&lt;scene&gt;.json"); empty when absent or unreadable.</summary>
    public LayoutNumbers GetLayout(string scene) => LayoutNumbers.Parse(GetText("layout/" + scene + ".json"));

    /// <summary>A picture entry decoded once; null when absent or not a picture.</summary>
    public Sprite? GetSprite(string name, IGraphics graphics)
    {
        var key = Resolve(name);
        if (key == null) return null;
        if (_sprites.TryGetValue(key, out var cached)) return cached;
        var sprite = Sprite.FromPng(name, _entries[key], graphics);
        _sprites[key] = sprite;
        return sprite;
    }

    /// <summary>A sound entry loaded once; null when absent or not a WAV/OGG.</summary>
    public AudioClip? GetClip(string name, IAudio audio, bool stream = false)
    {
        var key = Resolve(name);
        if (key == null) return null;
        if (_clips.TryGetValue(key, out var cached)) return cached;
        var clip = AudioClip.FromBytes(name, _entries[key], audio, stream);
        _clips[key] = clip;
        return clip;
    }

    public override string ToString() => $"AssetBundle {Name} ({_entries.Count} entries, scenes: {string.Join(", ", _scenes)})";
}
