namespace FishTable.LocalServer.Dice;

/// <summary>Settings of the dice table. Every field has a working default.</summary>
public sealed class DiceSettings
{
    /// <summary>Length of the betting phase in ms.</summary>
    public long BettingMs = 50_000;

    /// <summary>Length of the dice phase (bets closed, refunds worked out) in ms.</summary>
    public long DicesMs = 3_000;

    /// <summary>Length of the refund phase in ms; its last <see cref="ResultPartMs"/> show the result.</summary>
    public long RefundMs = 20_000;

    /// <summary>The result part at the end of the refund phase, in ms (the client counts 10 s for it).</summary>
    public long ResultPartMs = 10_000;

    /// <summary>A winning bet pays its effective stake times this, in thousandths, rounded down (1960: ×1.96).</summary>
    public long PayoutPermille = 1_960;

    /// <summary>Sides of recent periods in the state answer.</summary>
    public int RecentSides = 20;

    /// <summary>Periods of the own history answer.</summary>
    public int HistoryRows = 50;

    /// <summary>Periods of the graph answer.</summary>
    public int GraphEntries = 100;

    /// <summary>Longest chat line, in characters.</summary>
    public int MaxChatLength = 100;

    /// <summary>Least time between two chat lines of one account, in ms.</summary>
    public long ChatIntervalMs = 1_000;

    /// <summary>Chat lines kept for the history answer.</summary>
    public int ChatHistoryLines = 19;

    /// <summary>How often the table's own loop looks at the clock, in ms.</summary>
    public int TickMs = 100;

    /// <summary>Throws when a setting cannot run a table.</summary>
    public void Check()
    {
        if (BettingMs <= 0 || DicesMs <= 0 || RefundMs <= 0)
            throw new ArgumentException("Dice phase lengths must be above 0 ms.");
        if (ResultPartMs <= 0 || ResultPartMs > RefundMs)
            throw new ArgumentException("The dice result part must be above 0 ms and no longer than the refund phase.");
        if (PayoutPermille < 0)
            throw new ArgumentException("The dice payout must not be negative.");
    }
}
