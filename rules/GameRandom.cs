namespace FishTable.Rules;

/// <summary>
/// The seedable random source a table world owns (SplitMix64). Every draw of a world, its fish and
/// its waves comes from it, so a world made with a known seed plays the same way every time.
/// Not thread-safe: it belongs to its world's thread.
/// </summary>
public sealed class GameRandom
{
    private static long seedCounter;

    private ulong state;

    public GameRandom(long seed)
    {
        state = (ulong)seed;
    }

    /// <summary>A source seeded from the given time stamp (ms) and a process-wide counter, so that two made in the same millisecond differ.</summary>
    public static GameRandom FromTime(long timeStampMs)
    {
        long n = Interlocked.Increment(ref seedCounter);
        return new GameRandom(timeStampMs ^ (n * unchecked((long)0x9E3779B97F4A7C15UL)));
    }

    /// <summary>The next raw 64-bit value.</summary>
    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A non-negative integer in [0, int.MaxValue).</summary>
    public int Next() => (int)((NextULong() >> 33) % int.MaxValue);

    /// <summary>An integer in [0, maxExclusive); 0 when maxExclusive is 0 or less.</summary>
    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : (int)(NextUnit() * maxExclusive);

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        long range = (long)maxExclusive - minInclusive;
        return (int)(minInclusive + (long)(NextUnit() * range));
    }

    /// <summary>A double uniform in [0, 1).</summary>
    public double NextDouble() => NextUnit();

    /// <summary>A float uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>A float in [min, max); min when the range is empty.</summary>
    public float Range(float min, float max)
    {
        if (!(max > min))
        {
            return min;
        }

        float v = min + NextFloat() * (max - min);
        return v < max ? v : min;
    }

    private double NextUnit() => (NextULong() >> 11) * (1.0 / (1UL << 53));
}
