/*
 * Turns the bytes of a downloaded manifest into a lookup from bundle name to expected hash and
 * size. TryParse first unpacks the single named zip entry into memory, then reads it as JSON, and
 * each stage reports its own error text. BundleLoader uses the result to find a bundle in the
 * cache and to check a download.
 */
using System.IO.Compression;
using System.Text.Json;

namespace FishTable.Engine.Bundles;

/// <summary>
/// The manifest: the bundle named like the platform ("android"), a zip with one entry
/// "AssetBundleManifest" holding {"bundles": {"&lt;name&gt;": {"sha256": "&lt;64 hex&gt;", "size": n}}}.
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = "AssetBundleManifest";

    public readonly record struct Entry(string Sha256, long Size);

    private readonly Dictionary<string, Entry> _bundles = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Entry> Bundles => _bundles;

    /// <summary>
    /// A null name is looked up as "", because the dictionary throws on a null key.
    /// </summary>
    public bool TryGet(string bundleName, out Entry entry) => _bundles.TryGetValue(bundleName ?? "", out entry);

    /// <summary>Reads the manifest bundle's bytes. Entries with a malformed hash are left out.</summary>
    public static bool TryParse(byte[] manifestBundle, out BundleManifest manifest, out string error)
    {
        // The manifest is non-null even on failure and may be partly filled, so callers must go by
        // the return value.
        manifest = new BundleManifest();
        error = "";
        byte[] json;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(manifestBundle ?? Array.Empty<byte>(), writable: false), ZipArchiveMode.Read);
            var entry = zip.GetEntry(EntryName);
            if (entry == null)
            {
                error = $"The manifest bundle has no \"{EntryName}\" entry.";
                return false;
            }
            // Checks the entry's stated uncompressed length before extracting it; the limit is
            // 16,777,216 bytes.
            if (entry.Length > 16 * 1024 * 1024)
            {
                error = "The manifest is too large.";
                return false;
            }
            using var s = entry.Open();
            var ms = new MemoryStream();
            s.CopyTo(ms);
            json = ms.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            error = "The manifest bundle is not a readable zip: " + e.Message;
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            // A root that is not an object makes TryGetProperty throw InvalidOperationException,
            // which the catch below turns into a false result.
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            {
                error = "The manifest has no \"bundles\" object.";
                return false;
            }
            foreach (var p in bundles.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (!p.Value.TryGetProperty("sha256", out var h) || h.ValueKind != JsonValueKind.String) continue;
                var hash = h.GetString()!;
                // Only lowercase hex passes, which matters because BundleLoader compares this text
                // exactly with the lowercase output of HashOf.
                if (!BundleCache.IsValidHash(hash)) continue;
                // A missing size, or a number such as 1.5, gives -1. A quoted "12" makes
                // TryGetInt64 throw, which fails the whole parse.
                long size = p.Value.TryGetProperty("size", out var sz) && sz.TryGetInt64(out var l) ? l : -1;
                // When a name is repeated, the last entry with a valid hash wins.
                manifest._bundles[p.Name] = new Entry(hash, size);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            error = "The manifest is not valid JSON: " + e.Message;
            return false;
        }
    }
}
