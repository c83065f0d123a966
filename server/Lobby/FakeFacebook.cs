using System.Security.Cryptography;
using System.Text;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// The stand-in for Facebook's login service: it issues an access token for a named test user and
/// answers "/me" for it, and the "loginFb" route asks it whether a token belongs to the Facebook id a
/// client claims. A name always gives the same id, so a test user keeps its account. Only hashes of
/// tokens are kept, in memory; tokens live an hour. Thread-safe.
/// </summary>
public sealed class FakeFacebook(Func<long> nowMs, long tokenLifetimeMs = 3_600_000)
{
    public const int MaxNameLength = 50;
    const int MaxTokens = 10_000;
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public sealed record Profile(string Id, string Name);

    readonly object gate = new();
    readonly Dictionary<string, (Profile Who, long Expires)> tokens = new(StringComparer.Ordinal);

    /// <summary>The Facebook id of a test user: 15 digits drawn from the name.</summary>
    public static string IdOf(string name)
    {
        byte[] h = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        ulong n = BitConverter.ToUInt64(h, 0) % 1_000_000_000_000_00UL;
        return "1" + n.ToString("D14", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whether a test user's name is usable: 1 to 50 characters, no control characters, not blank.</summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= MaxNameLength && !name.Any(char.IsControl);

    /// <summary>A new token for the named test user (check the name with <see cref="IsValidName"/> first).</summary>
    public (string Token, Profile Who) IssueToken(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException("A test user's name is 1 to 50 characters without control characters.", nameof(name));
        string token = RandomNumberGenerator.GetString(Alphabet, 40);
        var who = new Profile(IdOf(name), name.Trim());
        long now = nowMs();
        lock (gate)
        {
            if (tokens.Count >= MaxTokens)
                foreach (var (k, v) in tokens.ToArray())
                    if (v.Expires <= now) tokens.Remove(k);
            if (tokens.Count >= MaxTokens) tokens.Clear();
            tokens[Key(token)] = (who, now + tokenLifetimeMs);
        }
        return (token, who);
    }

    /// <summary>The profile a live token was issued for, or null.</summary>
    public Profile? Verify(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        lock (gate)
        {
            return tokens.TryGetValue(Key(token), out var t) && t.Expires > nowMs() ? t.Who : null;
        }
    }

    static string Key(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
