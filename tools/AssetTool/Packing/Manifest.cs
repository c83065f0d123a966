/*
 * Turns bundle hashes and sizes into a JSON document, packs it as a zip and parses such a zip
 * back. Write hands the bytes of ManifestJson to BundleWriter, and Read reverses both steps into a
 * dictionary keyed by bundle name. The two sides share the entry name and the shape {"bundles":
 * {name: {"sha256", "size"}}}, so a change to one needs the same change in the other.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace FishTable.AssetTool.Packing;

/// <summary>One line of the manifest: the bundle's SHA-256 and its size in bytes.</summary>
public readonly record struct BundleInfo(string Name, string Sha256, long Size);

/// <summary>Builds the manifest bundle "android": a zip with the single entry "AssetBundleManifest".</summary>
public static class Manifest
{
    public const string EntryName = "AssetBundleManifest";

    /// <summary>
    /// Gives 64 lowercase hex digits. ResourceBuilder compares stamps with this exact text, so
    /// changing the letter case would make existing stamps mismatch.
    /// </summary>
    public static string Sha256Hex(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static byte[] ManifestJson(IEnumerable<BundleInfo> bundles)
    {
        var sorted = new List<BundleInfo>(bundles);
        // Ordinal order makes the JSON independent of the caller's order and of the machine's
        // culture.
        sorted.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        using var ms = new MemoryStream();
        // The writer buffers its output, so it must be disposed before ToArray or the end of the
        // JSON would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            foreach (var b in sorted)
            {
                w.WriteStartObject(b.Name);
                w.WriteString("sha256", b.Sha256);
                w.WriteNumber("size", b.Size);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public static byte[] Write(IEnumerable<BundleInfo> bundles) =>
        BundleWriter.Write(new Dictionary<string, byte[]> { [EntryName] = ManifestJson(bundles) });

    /// <summary>Reads the manifest zip back; null when it is not a readable manifest.</summary>
    public static Dictionary<string, BundleInfo>? Read(byte[] zipBytes)
    {
        try
        {
            using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(zipBytes));
            var entry = zip.GetEntry(EntryName);
            if (entry == null) return null;
            using var s = entry.Open();
            using var doc = JsonDocument.Parse(s);
            var result = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                return null;
            foreach (var p in bundles.EnumerateObject())
            {
                // One malformed entry rejects the whole manifest, so a caller never receives a
                // partial list.
                if (p.Value.ValueKind != JsonValueKind.Object) return null;
                if (!p.Value.TryGetProperty("sha256", out var h) || h.ValueKind != JsonValueKind.String) return null;
                if (!p.Value.TryGetProperty("size", out var z) || !z.TryGetInt64(out long size)) return null;
                // Assigning through the indexer lets a repeated name keep its last entry, where
                // Add would throw.
                result[p.Name] = new BundleInfo(p.Name, h.GetString()!, size);
            }
            return result;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException)
        {
            // Bytes that are no zip and text that is no JSON end here; exception types outside the
            // filter reach the caller.
            return null;
        }
    }
}
