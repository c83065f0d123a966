using System.IO.Compression;

namespace FishTable.AssetTool.Packing;

/// <summary>
/// Writes one bundle as a zip with sorted entry names and a fixed time stamp, so the same
/// content always gives the same bytes.
/// </summary>
public static class BundleWriter
{
    /// <summary>Every entry carries this time, whatever the clock says.</summary>
    public static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IReadOnlyDictionary<string, byte[]> entries)
    {
        var names = new List<string>(entries.Keys);
        names.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string name in names)
            {
                string clean = name.Replace('\\', '/');
                // PNG and OGG are compressed already; deflating them again only costs time.
                bool packed = clean.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                    || clean.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
                var entry = zip.CreateEntry(clean, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(entries[name]);
            }
        }
        return ms.ToArray();
    }
}
