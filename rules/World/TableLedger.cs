namespace FishTable.Rules;

/// <summary>
/// Money that moved through one seat while its current player sat there: shot charges, kill pays and
/// golden-frog wins. Seat cash at any moment equals the cash the player sat down with, minus
/// <see cref="Charged"/>, plus <see cref="KillPaid"/> and <see cref="FrogPaid"/>.
/// </summary>
internal sealed class SeatLedger
{
    public long Charged;
    public long KillPaid;
    public long FrogPaid;
    public long StartCash;
    public int Shots;
    public int Kills;

    /// <summary>What the seat's cash should be by this ledger.</summary>
    public long ExpectedCash => StartCash - Charged + KillPaid + FrogPaid;

    public void Reset(long startCash)
    {
        Charged = 0;
        KillPaid = 0;
        FrogPaid = 0;
        StartCash = startCash;
        Shots = 0;
        Kills = 0;
    }
}

/// <summary>
/// Running totals of a world since it was made: money charged and paid, kills, waves. The table server
/// sums these over its worlds to check that no money appears or disappears.
/// </summary>
internal sealed class TableLedger
{
    public long Charged;
    public long KillPaid;
    public long FrogPaid;

    /// <summary>Pays reported for kills whose shooter had left (nobody was paid).</summary>
    public long UnpaidKills;

    public int Shots;
    public int RefusedShots;
    public int OutOfCashShots;
    public int Kills;
    public int FrogWins;
    public int Revivals;
    public int WavesStarted;
    public int WavesEnded;
    public int WavesCutShort;
    public int IdleKicks;
    public int JackpotBreaks;
}
