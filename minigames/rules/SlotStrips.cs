namespace FishTable.Slots;

/// <summary>
/// The machine's five reel strips, 60 stops each, every stop of weight 1, so each of the three rows shows
/// an icon as often as the strip holds it and every line returns the same. A line pays for three of an
/// icon anywhere on it, so each reel leans on two or three icons of its own and holds the others rarely
/// or not at all; icon 1 is on every reel (five on a line win the pot), icon 2 twice per reel, far apart.
/// Tuned with tools/SlotSim for a return near 96 %.
/// </summary>
public static class SlotStrips
{
    public const int Stops = 60;

    /// <summary>How many stops of icons 1..7 each reel holds.</summary>
    static readonly int[][] Counts =
    [
        [3, 2, 0, 1, 27, 0, 27],
        [5, 2, 27, 0, 0, 26, 0],
        [26, 2, 0, 4, 1, 0, 27],
        [2, 2, 0, 7, 0, 26, 23],
        [8, 2, 25, 6, 19, 0, 0],
    ];

    public static readonly SlotReels Reels = new(Counts.Select(Ring).ToArray());

    /// <summary>Spreads each icon's stops evenly round the ring: stop j of an icon with c stops sits near (j + ½) ÷ c of the way round.</summary>
    static IReadOnlyList<(int Icon, int Weight)> Ring(int[] counts)
    {
        if (counts.Sum() != Stops) throw new InvalidOperationException($"A reel holds {Stops} stops.");
        var places = new List<(double At, int Icon)>();
        for (int icon = 1; icon <= counts.Length; icon++)
        {
            int c = counts[icon - 1];
            for (int j = 0; j < c; j++) places.Add(((j + 0.5) / c + icon * 1e-3, icon));
        }
        return places.OrderBy(p => p.At).Select(p => (p.Icon, 1)).ToArray();
    }
}
