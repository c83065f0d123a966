using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace FishTable.Engine.Storage;

/// <summary>
/// Secrets (the password of a user-name login) kept apart from the preferences. The secrets live in
/// "credentials.bin", encrypted as a whole with AES-256-GCM; the key is 32 random bytes in
/// "credentials.key". Both files are created readable and writable by the user alone, and are replaced
/// atomically. What this protects against: the secret never sits in the clear on disk, so a copied
/// preferences file, a backup of the data file alone, a log or a casual look do not reveal it, and any
/// change to the data file is detected (it then reads as empty). What it does not protect against:
/// anything running as the same user (or root) can read both files and decrypt; a copy of both files
/// decrypts anywhere. Without an OS keyring this is the honest limit.
/// </summary>
public sealed class CredentialStore
{
    private const string Aad = "FishTable.credentials.v1";
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private readonly string _dataPath;
    private readonly string _keyPath;

    public CredentialStore(string folder)
    {
        Directory.CreateDirectory(folder);
        _dataPath = Path.Combine(folder, "credentials.bin");
        _keyPath = Path.Combine(folder, "credentials.key");
    }

    public static CredentialStore OpenDefault() => new(DataFolder.Default());

    public string DataPath => _dataPath;
    public string KeyPath => _keyPath;

    /// <summary>The secret stored under <paramref name="name"/>, or null (also when the files are damaged).</summary>
    public string? Get(string name)
    {
        var all = ReadAll();
        return all.TryGetValue(name, out var v) ? v : null;
    }

    public void Set(string name, string secret)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(secret);
        var all = ReadAll();
        all[name] = secret;
        WriteAll(all);
    }

    public void Delete(string name)
    {
        var all = ReadAll();
        if (all.Remove(name)) WriteAll(all);
    }

    private byte[]? ReadKey()
    {
        try
        {
            if (!File.Exists(_keyPath)) return null;
            var key = File.ReadAllBytes(_keyPath);
            return key.Length == 32 ? key : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private byte[] KeyForWriting()
    {
        var key = ReadKey();
        if (key != null) return key;
        key = RandomNumberGenerator.GetBytes(32);
        AtomicFile.Write(_keyPath, key, userOnly: true);
        return key;
    }

    private Dictionary<string, string> ReadAll()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var key = ReadKey();
        if (key == null) return result;
        byte[] blob;
        try
        {
            if (!File.Exists(_dataPath)) return result;
            blob = File.ReadAllBytes(_dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return result;
        }
        if (blob.Length < NonceSize + TagSize) return result;
        var plain = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(Aad));
            using var doc = JsonDocument.Parse(plain);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) result[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or InvalidOperationException)
        {
            result.Clear();
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
        return result;
    }

    private void WriteAll(Dictionary<string, string> all)
    {
        var key = KeyForWriting();
        var plain = JsonSerializer.SerializeToUtf8Bytes(all);
        var blob = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(Aad));
        CryptographicOperations.ZeroMemory(plain);
        AtomicFile.Write(_dataPath, blob, userOnly: true);
    }
}
