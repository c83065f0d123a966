using FishTable.Json;

namespace FishTable.Soak;

/// <summary>
/// Counts the reliable pushes of one connection with an order-free checksum, on both sides: when the
/// server's tally of a connection equals the client's, every reliable push arrived, and arrived once.
/// </summary>
public sealed class PushTally
{
    public long Count;
    public ulong Sum;

    /// <summary>Pushes the server sends sequenced (a late one is dropped by design); all others are reliable.</summary>
    public static bool IsReliable(string route) => route is not ("OnShoot" or "OnUpdateCash");

    public void Add(string route, JSONNode? data)
    {
        Count++;
        unchecked
        {
            Sum += Hash(route, data?.ToString() ?? "");
        }
    }

    static ulong Hash(string route, string text)
    {
        ulong h = 14695981039346656037UL;
        unchecked
        {
            foreach (char c in route)
            {
                h = (h ^ c) * 1099511628211UL;
            }

            h = (h ^ '\n') * 1099511628211UL;
            foreach (char c in text)
            {
                h = (h ^ c) * 1099511628211UL;
            }
        }

        return h;
    }

    public bool SameAs(PushTally other) => Count == other.Count && Sum == other.Sum;
}
