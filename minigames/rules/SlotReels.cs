namespace FishTable.Slots;

/// <summary>
/// Five weighted reel strips. A strip is a ring of stops, each an icon with a weight; a spin picks one
/// stop per reel with probability weight ÷ total and shows it with the two stops after it, top to bottom.
/// </summary>
public sealed class SlotReels
{
    readonly int[][] icons;
    readonly int[][] cumulative;

    public SlotReels(IReadOnlyList<IReadOnlyList<(int Icon, int Weight)>> strips)
    {
        ArgumentNullException.ThrowIfNull(strips);
        if (strips.Count != SlotLines.Columns) throw new ArgumentException("The machine has five reels.", nameof(strips));
        icons = new int[strips.Count][];
        cumulative = new int[strips.Count][];
        for (int r = 0; r < strips.Count; r++)
        {
            var strip = strips[r];
            if (strip.Count < SlotLines.Rows) throw new ArgumentException($"Reel {r} needs at least three stops.", nameof(strips));
            icons[r] = new int[strip.Count];
            cumulative[r] = new int[strip.Count];
            int total = 0;
            for (int s = 0; s < strip.Count; s++)
            {
                var (icon, weight) = strip[s];
                if (icon is < 1 or > SlotPays.Icons) throw new ArgumentException($"Reel {r} stop {s}: icons run from 1 to 7.", nameof(strips));
                if (weight <= 0) throw new ArgumentException($"Reel {r} stop {s}: a weight must be positive.", nameof(strips));
                total = checked(total + weight);
                icons[r][s] = icon;
                cumulative[r][s] = total;
            }
        }
    }

    /// <summary>The icon at each stop of reel <paramref name="reel"/>.</summary>
    public ReadOnlySpan<int> Strip(int reel) => icons[reel];

    /// <summary>The sum of the weights of a reel.</summary>
    public int TotalWeight(int reel) => cumulative[reel][^1];

    /// <summary>The weight of a stop.</summary>
    public int Weight(int reel, int stop) => cumulative[reel][stop] - (stop == 0 ? 0 : cumulative[reel][stop - 1]);

    /// <summary>Draws a window into <paramref name="cells"/> (cell order, 15 long).</summary>
    public void Draw(ISlotRandom random, Span<int> cells)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (cells.Length != SlotLines.Cells) throw new ArgumentException("A window has 15 cells.", nameof(cells));
        for (int r = 0; r < SlotLines.Columns; r++)
        {
            int stop = PickStop(r, random.Next(TotalWeight(r)));
            int[] strip = icons[r];
            for (int row = 0; row < SlotLines.Rows; row++)
                cells[r * SlotLines.Rows + row] = strip[(stop + row) % strip.Length];
        }
    }

    int PickStop(int reel, int ticket)
    {
        int[] c = cumulative[reel];
        int lo = 0, hi = c.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (ticket < c[mid]) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }
}
