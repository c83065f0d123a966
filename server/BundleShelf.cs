using System.IO.Compression;
using System.Text;
using FishTable.AssetTool;
using FishTable.AssetTool.Packing;

namespace FishTable.LocalServer;

/// <summary>
/// The bundles the local server hands out at "/bundles/android/{name}": the asset tool's files in
/// "{folder}/android", built there on first use when missing or stale, and held in memory. Only the
/// manifest ("android") and the bundles it lists are served, so a name can never reach another file.
/// </summary>
public sealed class BundleShelf
{
    private readonly string folder;
    private readonly bool build;
    private readonly object gate = new();
    private Dictionary<string, byte[]>? files;
    private readonly Dictionary<string, byte[]> withoutScenes = new(StringComparer.Ordinal);

    public BundleShelf(string folder, bool build)
    {
        this.folder = Path.GetFullPath(folder);
        this.build = build;
    }

    public string Folder => folder;

    /// <summary>The served files by name; builds and reads them on the first call (a failure is tried again on the next).</summary>
    public IReadOnlyDictionary<string, byte[]> Files()
    {
        lock (gate)
        {
            if (files != null) return files;
            if (build) AssetBuilder.EnsureBuilt(folder);
            string dir = Path.Combine(folder, AssetBuilder.Platform);
            byte[] manifestBytes = File.ReadAllBytes(Path.Combine(dir, AssetBuilder.ManifestBundle));
            var manifest = Manifest.Read(manifestBytes)
                ?? throw new InvalidDataException($"The manifest in {dir} does not read; rebuild it with: dotnet run --project tools/AssetTool -- {folder}");
            var loaded = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [AssetBuilder.ManifestBundle] = manifestBytes };
            foreach (string name in manifest.Keys)
            {
                string path = Path.Combine(dir, name);
                if (IsPlainName(name) && File.Exists(path)) loaded[name] = File.ReadAllBytes(path);
            }
            files = loaded;
            return files;
        }
    }

    /// <summary>A bundle name with no separator, no ".." and no control character.</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && !name.Contains("..", StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>
    /// The bytes to serve for <paramref name="name"/>: the bundle itself, or its copy without scenes when
    /// <paramref name="noScenes"/> lists it; the manifest then names those copies' hashes.
    /// </summary>
    public bool TryGet(string name, IReadOnlyList<string> noScenes, out byte[] bytes)
    {
        bytes = [];
        if (!IsPlainName(name)) return false;
        var all = Files();
        if (!all.TryGetValue(name, out var found)) return false;
        if (name == AssetBuilder.ManifestBundle && noScenes.Count > 0)
        {
            var infos = Manifest.Read(found)!;
            foreach (string b in noScenes)
                if (infos.ContainsKey(b) && WithoutScenesOf(b, all) is { } copy) infos[b] = new BundleInfo(b, Manifest.Sha256Hex(copy), copy.Length);
            bytes = Manifest.Write(infos.Values);
            return true;
        }
        bytes = noScenes.Contains(name) ? WithoutScenesOf(name, all) ?? found : found;
        return true;
    }

    private byte[]? WithoutScenesOf(string name, IReadOnlyDictionary<string, byte[]> all)
    {
        lock (gate)
        {
            if (withoutScenes.TryGetValue(name, out var cached)) return cached;
            if (!all.TryGetValue(name, out var original)) return null;
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            using (var zip = new ZipArchive(new MemoryStream(original), ZipArchiveMode.Read))
            {
                foreach (var e in zip.Entries)
                {
                    if (e.FullName == "bundle.json") continue;
                    using var s = e.Open();
                    var ms = new MemoryStream();
                    s.CopyTo(ms);
                    entries[e.FullName] = ms.ToArray();
                }
            }
            entries["bundle.json"] = Encoding.UTF8.GetBytes("{\"scenes\": []}\n");
            var copy = BundleWriter.Write(entries);
            withoutScenes[name] = copy;
            return copy;
        }
    }

    /// <summary>A copy of <paramref name="bytes"/> with its middle byte changed (same length, another hash).</summary>
    public static byte[] Altered(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        if (copy.Length > 0) copy[copy.Length / 2] ^= 0x5A;
        return copy;
    }
}
