namespace FishTable.Slots;

/// <summary>
/// The machine's five reel strips. Each ring holds every icon once, in the same order, so a window never
/// shows an icon twice on one reel; the weights set how often each stop comes up. A line pays for three
/// of an icon anywhere on it, so each reel leans on its own icons and the others come up rarely; tuned
/// with tools/SlotSim for a return near 96 %.
/// </summary>
public static class SlotStrips
{
    static readonly int[] Order = [7, 4, 6, 1, 5, 2, 3];

    /// <summary>Weights by reel, in the order of <see cref="Order"/>.</summary>
    static readonly int[][] Weights =
    [
        [165, 22, 1, 1, 1, 1, 300],
        [69, 14, 300, 1, 1, 1, 1],
        [224, 1, 1, 1, 1, 1, 300],
        [1, 1, 1, 299, 1, 218, 1],
        [1, 1, 294, 300, 1, 1, 1],
    ];

    public static readonly SlotReels Reels = Build();

    static SlotReels Build()
    {
        var strips = new List<IReadOnlyList<(int, int)>>();
        foreach (int[] w in Weights)
            strips.Add(Order.Select((icon, i) => (icon, w[i])).ToArray());
        return new SlotReels(strips);
    }
}
