using System.Security.Cryptography;
using System.Text;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// The phone-check signing key: 16 letters and digits, shared with the client as a setting. Drawn at
/// the first start and kept in a file of the data folder readable only by the user; the sign of a user
/// id is the MD5 of the key followed by the id in decimal, in lowercase hex.
/// </summary>
public static class PhoneCheckKey
{
    public const string FileName = "phone-check.key";
    public const int Length = 16;
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static bool IsValid(string? key) => key is { Length: Length } && key.All(char.IsAsciiLetterOrDigit);

    /// <summary>The key kept in the folder, made there when missing (or unusable).</summary>
    public static string LoadOrCreate(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            string kept = File.ReadAllText(path).Trim();
            if (IsValid(kept)) return kept;
        }
        Directory.CreateDirectory(folder);
        string key = RandomNumberGenerator.GetString(Alphabet, Length);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(path, options))
            f.Write(Encoding.ASCII.GetBytes(key));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }

    public static string Sign(string key, long userId) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(key + userId.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>Whether a sign is right for the user id, compared in constant time.</summary>
    public static bool Verify(string key, long userId, string? sign)
    {
        if (sign is not { Length: 32 }) return false;
        byte[] expected = Encoding.ASCII.GetBytes(Sign(key, userId));
        byte[] given = Encoding.ASCII.GetBytes(sign.ToLowerInvariant());
        return given.Length == expected.Length && CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
