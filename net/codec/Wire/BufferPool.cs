namespace FishTable.Net;

/// <summary>
/// Process-wide pool of 131,072-byte arrays shared by every encoder on every thread.
/// All access goes through one lock. Arrays come back last in, first out.
/// </summary>
public static class BufferPool
{
    public const int BUFFER_SIZE = 131072;

    static readonly List<byte[]> pools = new();
    // Guards against the same array being handed back twice, which would let two
    // senders write into one array at once.
    static readonly HashSet<byte[]> inPool = new(ReferenceEqualityComparer.Instance);

    public static byte[] Obtain()
    {
        lock (pools)
        {
            int last = pools.Count - 1;
            if (last >= 0)
            {
                byte[] bytes = pools[last];
                pools.RemoveAt(last);
                inPool.Remove(bytes);
                return bytes;
            }
        }
        return new byte[BUFFER_SIZE];
    }

    /// <summary>Takes an array back. Arrays of another size and arrays already in the pool are ignored.</summary>
    public static void Free(byte[]? bytes)
    {
        if (bytes is null || bytes.Length != BUFFER_SIZE)
            return;
        lock (pools)
        {
            if (inPool.Add(bytes))
                pools.Add(bytes);
        }
    }

    /// <summary>Number of free arrays held.</summary>
    public static int Count
    {
        get { lock (pools) return pools.Count; }
    }

    /// <summary>Drops every free array (tests start from an empty pool).</summary>
    public static void Reset()
    {
        lock (pools)
        {
            pools.Clear();
            inPool.Clear();
        }
    }
}
