using System.Security.Cryptography;
using System.Text;

namespace FishTable.LocalServer;

/// <summary>Salted PBKDF2-SHA256 password hashes; a stored hash keeps its own round count.</summary>
public static class PasswordHasher
{
    public const int MinIterations = 100_000;
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    public sealed record StoredPassword(byte[] Salt, byte[] Hash, int Iterations);

    public static StoredPassword Hash(string password, int iterations)
    {
        iterations = Math.Max(iterations, MinIterations);
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new StoredPassword(salt, Derive(password, salt, iterations), iterations);
    }

    public static bool Verify(string password, StoredPassword stored)
    {
        if (stored.Salt.Length == 0 || stored.Hash.Length != HashBytes || stored.Iterations < 1) return false;
        byte[] candidate = Derive(password, stored.Salt, stored.Iterations);
        return CryptographicOperations.FixedTimeEquals(candidate, stored.Hash);
    }

    /// <summary>Spends the time of one check without a stored hash, so unknown and known names answer alike.</summary>
    public static void VerifyNothing(string password) => Derive(password, DummySalt, MinIterations);

    static readonly byte[] DummySalt = new byte[SaltBytes];

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
