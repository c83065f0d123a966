namespace FishTable.Slots;

/// <summary>The kind of a result, the answer's "BigType".</summary>
public enum SlotBigType
{
    Normal = 0,
    BigWin = 1,
    MegaWin = 2,
    Jackpot = 3,
}

/// <summary>
/// What the machine pays. A selected line pays icon k when 3 or more of its five cells show k,
/// anywhere on the line (icon 7 needs 4); the pay is a multiple of the bet per line (the Blind).
/// Icon 2 pays no line: 3, 4 or 5 and more of it anywhere in the window give free spins.
/// </summary>
public static class SlotPays
{
    public const int Icons = 7;
    public const int JackpotIcon = 1;
    public const int ScatterIcon = 2;

    /// <summary>The bets per line that stake money, one pot each.</summary>
    public static readonly IReadOnlyList<long> Blinds = [100, 1_000, 10_000];

    /// <summary>Pay × Blind by icon (row k − 1) and count on the line (column 0 for 3, 1 for 4, 2 for 5); 0 pays nothing.</summary>
    static readonly long[,] Table =
    {
        { 50, 250, 1_000 },    // 1: five on a line win the pot instead (the first such line of a spin)
        { 0, 0, 0 },           // 2: free spins, no line
        { 200, 600, 2_500 },   // 3
        { 40, 120, 500 },      // 4
        { 30, 150, 2_000 },    // 5
        { 20, 60, 250 },       // 6
        { 0, 60, 300 },        // 7: needs four
    };

    /// <summary>The multiple of the Blind a line with <paramref name="count"/> cells of <paramref name="icon"/> pays (0 below the minimum).</summary>
    public static long LinePay(int icon, int count)
    {
        if (icon is < 1 or > Icons || count < 3) return 0;
        return Table[icon - 1, Math.Min(count, 5) - 3];
    }

    /// <summary>Free spins for <paramref name="scatters"/> cells of icon 2 in the window.</summary>
    public static int FreeSpinsFor(int scatters) => scatters switch
    {
        >= 5 => 15,
        4 => 10,
        3 => 5,
        _ => 0,
    };

    /// <summary>A total win of at least this many times lines × Blind is a big win.</summary>
    public const long BigWinFactor = 30;

    /// <summary>A total win of at least this many times lines × Blind is a mega win.</summary>
    public const long MegaWinFactor = 200;

    /// <summary>The gold rush: 2..6 prizes of 2..10 × Blind each, when a selected line shows exactly four of icon 1.</summary>
    public const int MinPrizes = 2;
    public const int MaxPrizes = 6;
    public const int MinPrizeFactor = 2;
    public const int MaxPrizeFactor = 10;

    /// <summary>The usual pot seed, in Blinds of its pot, and the per mille of each paid stake that feeds it.</summary>
    public const long PotSeedBlinds = 2_500;
    public const int PotSharePerMille = 10;

    public static bool IsBlind(long blind)
    {
        foreach (long b in Blinds)
            if (b == blind) return true;
        return false;
    }

    /// <summary>The kind of a result by its total win (lines and prizes, the pot included).</summary>
    public static SlotBigType KindOf(long winCash, int lines, long blind, bool jackpot)
    {
        if (jackpot) return SlotBigType.Jackpot;
        long stake = lines * blind;
        if (stake > 0 && winCash >= MegaWinFactor * stake) return SlotBigType.MegaWin;
        if (stake > 0 && winCash >= BigWinFactor * stake) return SlotBigType.BigWin;
        return SlotBigType.Normal;
    }
}
