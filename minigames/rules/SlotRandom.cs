using System.Security.Cryptography;

namespace FishTable.Slots;

/// <summary>The one random source of a spin: reel stops and gold-rush prizes all come from it.</summary>
public interface ISlotRandom
{
    /// <summary>A whole number from 0 to <paramref name="maxExclusive"/> − 1, uniform.</summary>
    int Next(int maxExclusive);
}

/// <summary>The server's source: the operating system's cryptographic generator, safe from any thread.</summary>
public sealed class CryptoSlotRandom : ISlotRandom
{
    public static readonly CryptoSlotRandom Shared = new();

    public int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
}

/// <summary>A seeded source for tests and the simulation: the same seed gives the same spins. One thread at a time.</summary>
public sealed class SeededSlotRandom(int seed) : ISlotRandom
{
    readonly Random random = new(seed);

    public int Next(int maxExclusive) => random.Next(maxExclusive);
}
