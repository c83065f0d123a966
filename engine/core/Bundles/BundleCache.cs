using System.Security.Cryptography;
using FishTable.Engine.Storage;

namespace FishTable.Engine.Bundles;

/// <summary>
/// Downloaded bundles on disk, one file per content hash ("&lt;sha256&gt;.bundle"). A cached file is handed
/// out only when its SHA-256 still matches its name; a damaged one is deleted.
/// </summary>
public sealed class BundleCache
{
    public readonly string Folder;

    public BundleCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
    }

    /// <summary>The default cache: "bundles" in the user's data folder.</summary>
    public static BundleCache OpenDefault() => new(Path.Combine(DataFolder.Default(), "bundles"));

    public static bool IsValidHash(string? hash)
    {
        if (hash == null || hash.Length != 64) return false;
        foreach (char c in hash)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private string PathOf(string hash) => Path.Combine(Folder, hash + ".bundle");

    /// <summary>The cached bytes whose hash is <paramref name="sha256"/>, or null.</summary>
    public byte[]? TryRead(string sha256)
    {
        if (!IsValidHash(sha256)) return null;
        var path = PathOf(sha256);
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            if (HashOf(bytes) == sha256) return bytes;
            File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores bytes that were checked against <paramref name="sha256"/>. Write failures are ignored (the bundle is still used).</summary>
    public void Store(string sha256, byte[] bytes)
    {
        if (!IsValidHash(sha256) || HashOf(bytes) != sha256) return;
        Write(sha256, bytes);
    }

    /// <summary>Stores bytes whose hash the caller has just computed as <paramref name="sha256"/>.</summary>
    internal void StoreHashed(string sha256, byte[] bytes)
    {
        if (IsValidHash(sha256)) Write(sha256, bytes);
    }

    private void Write(string sha256, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(PathOf(sha256), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public bool Contains(string sha256) => IsValidHash(sha256) && File.Exists(PathOf(sha256));
}
