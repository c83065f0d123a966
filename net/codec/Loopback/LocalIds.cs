namespace FishTable.Net.Loopback;

/// <summary>The id counter shared by loopback clients and servers; starts at 0.</summary>
public static class LocalIds
{
    static int next;

    public static int Next() => Interlocked.Increment(ref next) - 1;

    /// <summary>Starts the count again at 0 (tests).</summary>
    public static void Reset() => Interlocked.Exchange(ref next, 0);
}
