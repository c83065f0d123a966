namespace FishTable.Rules;

public static partial class Config
{
    /// <summary>The blind of a table index; −1 is the last table, any other index out of range gives 0.</summary>
    public static long GetTableBlind(int index) => Entry(TableStartingBlinds, index);

    /// <summary>The solo stake of a table index, by the same index rule.</summary>
    public static long GetTableBlindSolo(int index) => Entry(TableSoloCashIn, index);

    /// <summary>The price of one shot of gun <paramref name="type"/> at table index <paramref name="index"/>.</summary>
    public static long GetBulletValue(int index, BulletType type)
    {
        if (!TypeToValue.TryGetValue(type, out int value))
        {
            return 0;
        }

        return (long)value * Entry(TableBulletValueRate, index);
    }

    /// <summary>The damage of one shot of gun <paramref name="type"/>; 0 for a gun without one.</summary>
    internal static int GetBulletPower(BulletType type) => TypeToPower.GetValueOrDefault(type);

    /// <summary>
    /// The table index that suits a balance: the bracket (blind[i − 1], blind[i]] gives i − 1; a zero
    /// balance gives −2; anything no bracket holds (above the last blind, at or below the first) gives
    /// the last index.
    /// </summary>
    public static int GetTableBlindIndexForPlayer(long startingCash)
    {
        if (startingCash == 0)
        {
            return -2;
        }

        long[] blinds = TableStartingBlinds;
        for (int i = 1; i < blinds.Length; i++)
        {
            if (blinds[i - 1] < startingCash && startingCash <= blinds[i])
            {
                return i - 1;
            }
        }

        return blinds.Length - 1;
    }

    public static int GetStartingBulletType(int index)
    {
        if (index == -1 || index > 11)
        {
            return 5;
        }

        if (index < 0 || index >= TableBulletValueRate.Length)
        {
            return 0;
        }

        return index / 2 % 6;
    }

    /// <summary>
    /// Experience needed at level <paramref name="lv"/>: 8·lv³ + 32·lv² + 1024·lv + 2048. Levels far beyond
    /// any real one saturate at the limits of a long instead of wrapping around.
    /// </summary>
    public static long GetExpToNextLevel(long lv)
    {
        // Beyond 2^20 the cube alone leaves the range of a long.
        const long Limit = 1L << 20;
        if (lv > Limit)
        {
            return long.MaxValue;
        }

        if (lv < -Limit)
        {
            return long.MinValue;
        }

        Int128 l = lv;
        Int128 need = 8 * l * l * l + 32 * l * l + 1024 * l + 2048;
        if (need > long.MaxValue)
        {
            return long.MaxValue;
        }

        if (need < long.MinValue)
        {
            return long.MinValue;
        }

        return (long)need;
    }

    // Index rule of the per-table lookups. An empty table has no last entry, so −1 gives 0 there too.
    private static long Entry(long[] table, int index)
    {
        if (index == -1)
        {
            index = table.Length - 1;
        }

        return index >= 0 && index < table.Length ? table[index] : 0;
    }

    private static long Entry(int[] table, int index)
    {
        if (index == -1)
        {
            index = table.Length - 1;
        }

        return index >= 0 && index < table.Length ? table[index] : 0;
    }
}
