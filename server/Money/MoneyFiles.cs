using System.Security.Cryptography;
using System.Text;

namespace FishTable.LocalServer.Money;

/// <summary>Files of the data folder that only the user may read: the card-hash key and the test cards in clear.</summary>
public static class MoneyFiles
{
    public const string CardKeyFileName = "card-hash.key";
    public const string TestCardsFileName = "test-cards.txt";

    /// <summary>The key of the card hashes (32 random bytes), made in the folder when missing or unusable.</summary>
    public static byte[] LoadOrCreateCardKey(string folder)
    {
        string path = Path.Combine(folder, CardKeyFileName);
        if (File.Exists(path))
        {
            try
            {
                byte[] kept = Convert.FromHexString(File.ReadAllText(path).Trim());
                if (kept.Length == 32) return kept;
            }
            catch (FormatException)
            {
                // Unusable: a new key is drawn below (cards hashed with the old one are no longer recognised).
            }
        }
        byte[] key = RandomNumberGenerator.GetBytes(32);
        WriteUserOnly(path, Convert.ToHexString(key));
        return key;
    }

    /// <summary>Writes a file readable and writable by the user alone, replacing it.</summary>
    public static void WriteUserOnly(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(path, options))
            f.Write(Encoding.UTF8.GetBytes(text));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>The keyed hash of one card field (telco and field name keep serials and PINs of different telcos apart).</summary>
    public static byte[] CardHash(byte[] key, string telco, string field, string value) =>
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(telco + "\n" + field + "\n" + value));
}
