namespace FishTable.Net.Server;

/// <summary>The items a table sells or hands out per seat.</summary>
public enum TableItem
{
    Snipe = 0,
    RapidFire = 1,
    Bomb = 2,
}

/// <summary>
/// What a settled seat leaves in the table history beside its cash save: the room kind (0 <c>Freedom</c>,
/// 1 <c>Solo</c>), the stake index, the net change of the main balance and the seat's gain at the table.
/// </summary>
public readonly record struct SeatSettlement(int Room, int StakeIndex, long Net, long CashGain)
{
    public const int FreedomRoom = 0;
    public const int SoloRoom = 1;
}

/// <summary>How a duel ends for one of its players.</summary>
public enum DuelOutcome
{
    Open = 0,
    Won = 1,
    Lost = 2,
    Drawn = 3,
    Refunded = 4,
}

/// <summary>
/// One player's side of a settled duel: the stake held for him (<see cref="HoldId"/>), what the settlement pays
/// back to his main balance, his net change, his gain at the table, and whether he still sat at the table.
/// </summary>
public sealed record DuelPayout(long HoldId, long UserId, DuelOutcome Outcome, long Payout, long Net, long CashGain, int StakeIndex, bool Present);

/// <summary>
/// The money of a table beyond its seats' cash, kept by the host: items held per account, the stakes of solo
/// duels, and the jackpot pools. Every change is one transaction with its journal lines. The table server calls
/// these only off its own thread, in order with its cash saves; implementations never throw.
/// </summary>
public interface ITableBank
{
    /// <summary>The items the account holds.</summary>
    SeatItems ItemsOf(long userId);

    /// <summary>Takes one held item off the account; false when it holds none.</summary>
    bool UseItem(long userId, TableItem item);

    /// <summary>Holds a duel's stake from the account's main balance; the hold's id, or null when the balance is short.</summary>
    long? HoldStake(long userId, int stakeIndex, long stake);

    /// <summary>Gives an open hold back (a duel left before its start); false when it is no longer open.</summary>
    bool ReleaseStake(long holdId, long userId);

    /// <summary>Settles a duel's open holds in one transaction (its payouts, history rows and journal lines).</summary>
    bool SettleDuel(IReadOnlyList<DuelPayout> seats);

    /// <summary>
    /// Empties the jackpot pool of the stake for the account and books it on its main balance, in one transaction;
    /// the amount, or null when the stake has no pool or the account is unknown.
    /// </summary>
    long? PayJackpot(int stakeIndex, long userId, string nickname, int bulletType);
}
