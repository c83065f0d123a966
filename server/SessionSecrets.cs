using System.Security.Cryptography;
using System.Text;

namespace FishTable.LocalServer;

/// <summary>
/// The secret a login answer hands the client as its "password": 22 random letters and digits
/// (about 131 bits), so it also passes the login form's input pattern when the form is pre-filled
/// with it. Only its SHA-256 is stored; a fast hash is enough for a value of that much entropy.
/// </summary>
public static class SessionSecrets
{
    public const int Length = 22;
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string NewSecret() => RandomNumberGenerator.GetString(Alphabet, Length);

    public static byte[] HashOf(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>Whether a text has the shape of an issued secret (cheap test before touching the database).</summary>
    public static bool LooksLikeSecret(string? s)
    {
        if (s == null || s.Length != Length) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
