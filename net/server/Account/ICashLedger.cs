namespace FishTable.Net.Server;

/// <summary>
/// Saves changes of cash back to the accounts. A table reports the change of a seat (final cash
/// minus the cash it sat down with), never an absolute balance, so spending the account did
/// elsewhere while the player sat at the table is never overwritten.
/// </summary>
public interface ICashLedger
{
    /// <summary>
    /// Adds <paramref name="delta"/> to the account's cash in one transaction and returns the new
    /// balance. A change that would leave the balance below 0 is refused (and changes nothing)
    /// unless <paramref name="allowNegative"/> is set; settling a table passes true, because a
    /// loss already played must be booked even when the account spent the money elsewhere meanwhile.
    /// </summary>
    CashChange ApplyCashDelta(long userId, long delta, string reason, bool allowNegative = false);

    /// <summary>
    /// Applies several changes, each with its journal line, and returns their outcomes in order. A store
    /// that can applies them in one transaction, so a crash books all of them or none; a refused change
    /// (an unknown account, an overflow) is left out and the others are still applied. This default
    /// applies them one by one.
    /// </summary>
    IReadOnlyList<CashChange> ApplyCashDeltas(IReadOnlyList<CashDelta> changes, string reason, bool allowNegative = false)
    {
        var outcomes = new CashChange[changes.Count];
        for (int i = 0; i < changes.Count; i++)
        {
            outcomes[i] = ApplyCashDelta(changes[i].UserId, changes[i].Delta, reason, allowNegative);
        }

        return outcomes;
    }

    /// <summary>
    /// Saves the rest of a seat that leaves the table and writes its settlement into the table history, in one
    /// transaction. This default books only the cash.
    /// </summary>
    CashChange SettleSeat(long userId, long delta, string reason, SeatSettlement settlement, bool allowNegative = false) =>
        delta != 0 ? ApplyCashDelta(userId, delta, reason, allowNegative) : CashChange.Applied(BalanceOf(userId) ?? 0);

    /// <summary>The account's stored balance, or null when there is no such account (or the store cannot say).</summary>
    long? BalanceOf(long userId) => null;
}

/// <summary>One change of an account's cash.</summary>
public readonly record struct CashDelta(long UserId, long Delta);

public enum CashChangeError
{
    None = 0,
    UnknownAccount = 1,
    InsufficientCash = 2,
    Overflow = 3,
}

/// <summary>The outcome of a cash change: the balance after it, or why it was refused.</summary>
public readonly record struct CashChange(bool Ok, long Balance, CashChangeError Error)
{
    public static CashChange Applied(long balance) => new(true, balance, CashChangeError.None);

    public static CashChange Refused(CashChangeError error, long balance = 0) => new(false, balance, error);
}
