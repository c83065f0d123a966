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

    /// <summary>Pushes per route, to tell which kind went missing when the tallies differ.</summary>
    public readonly Dictionary<string, int> ByRoute = new(StringComparer.Ordinal);

    /// <summary>Pushes the server sends sequenced (a late one is dropped by design); all others are reliable.</summary>
    public static bool IsReliable(string route) => route is not ("OnShoot" or "OnUpdateCash");

    /// <summary>Every push with its hash and when it was counted (kept to explain a difference).</summary>
    public readonly List<(ulong Hash, long At, string Route)> Items = new();

    /// <summary>When the connection asked to quit (server side), 0 until then.</summary>
    public long QuitAt;

    public void Add(string route, JSONNode? data)
    {
        Count++;
        ByRoute[route] = ByRoute.GetValueOrDefault(route) + 1;
        ulong h = Hash(route, data?.ToString() ?? "");
        Items.Add((h, Environment.TickCount64, route));
        unchecked
        {
            Sum += h;
        }
    }

    /// <summary>The pushes of this tally that the other one lacks, as "route at t ms (relative to quit)".</summary>
    public string Missing(PushTally received, int max)
    {
        var have = new Dictionary<ulong, int>();
        foreach (var item in received.Items)
        {
            have[item.Hash] = have.GetValueOrDefault(item.Hash) + 1;
        }

        var parts = new List<string>();
        long first = Items.Count > 0 ? Items[0].At : 0;
        foreach (var item in Items)
        {
            if (have.TryGetValue(item.Hash, out int n) && n > 0)
            {
                have[item.Hash] = n - 1;
                continue;
            }

            if (parts.Count < max)
            {
                parts.Add(item.Route + " +" + (item.At - first) + "ms" + (QuitAt > 0 ? " quit" + (item.At - QuitAt) + "ms" : ""));
            }
        }

        return string.Join("; ", parts);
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

    /// <summary>"route sent/received" for every route whose counts differ.</summary>
    public string Difference(PushTally received)
    {
        var parts = new List<string>();
        foreach (string route in ByRoute.Keys.Union(received.ByRoute.Keys))
        {
            int s = ByRoute.GetValueOrDefault(route);
            int r = received.ByRoute.GetValueOrDefault(route);
            if (s != r)
            {
                parts.Add(route + " " + s + "/" + r);
            }
        }

        return string.Join(", ", parts);
    }

    public bool SameAs(PushTally other) => Count == other.Count && Sum == other.Sum;
}
