using FishTable.Net.Server;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>More rows a caller writes in the same transaction as its cash changes, given their outcomes.</summary>
public delegate void InTransaction(SqliteConnection connection, SqliteTransaction transaction, IReadOnlyList<CashChange> outcomes);

// Credits and debits from outside the tables, through the same cash change and journal as every other.
public sealed partial class AccountStore
{
    /// <summary>
    /// Applies the changes in one transaction with their journal lines, then <paramref name="also"/> in the
    /// same transaction. <paramref name="liveCash"/>[i], when set, is the account's live balance (the cash of
    /// a seat it holds, which may be ahead of the stored cash by play not yet saved): a debit is then checked
    /// against it instead of the stored cash, and the balance answered is the live one after the change.
    /// A change that would leave the balance below 0 is refused and writes nothing.
    /// </summary>
    internal IReadOnlyList<CashChange> ApplyCredits(IReadOnlyList<CashDelta> changes, IReadOnlyList<long?> liveCash, string reason, InTransaction? also,
        JournalSource source = JournalSource.Other)
    {
        reason = TrimReason(reason);
        var outcomes = new CashChange[changes.Count];
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        for (int i = 0; i < changes.Count; i++)
        {
            CashDelta d = changes[i];
            if (liveCash[i] is long live)
            {
                long after = live + d.Delta;
                if ((d.Delta > 0 && after < live) || (d.Delta < 0 && after > live))
                {
                    outcomes[i] = CashChange.Refused(CashChangeError.Overflow, live);
                    continue;
                }

                if (after < 0)
                {
                    outcomes[i] = CashChange.Refused(CashChangeError.InsufficientCash, live);
                    continue;
                }

                // The stored cash may lag the seat: the seat's unsaved play is booked at its next save.
                CashChange stored = ApplyInTransaction(c, tx, d.UserId, d.Delta, reason, allowNegative: true, source);
                outcomes[i] = stored.Ok ? CashChange.Applied(after) : stored;
            }
            else
            {
                outcomes[i] = ApplyInTransaction(c, tx, d.UserId, d.Delta, reason, allowNegative: false, source);
            }
        }

        also?.Invoke(c, tx, outcomes);
        tx.Commit();
        return outcomes;
    }
}
