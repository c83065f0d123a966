using FishTable.Net.Server;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer.Money;

/// <summary>Rows a money route writes in the same transaction as its cash change, once the change is applied.</summary>
public delegate void AlsoInTransaction(SqliteConnection connection, SqliteTransaction transaction, CashChange change);

/// <summary>
/// The credit call the money routes use: one cash change with its journal line and the caller's own rows
/// in one transaction; with push, "reloadCash" to the account's connection. Thread-safe.
/// </summary>
public interface IMoneyCredit
{
    /// <summary>
    /// Credits (or, negative, debits) the account. A refused change writes nothing, not even the caller's
    /// rows; an exception thrown by <paramref name="also"/> rolls the change back and comes out of here.
    /// </summary>
    CashChange Credit(long userId, long delta, string reason, bool push, AlsoInTransaction? also = null,
        JournalSource source = JournalSource.Other);
}

/// <summary>
/// The money routes' credit call on the server's <see cref="CashCredit"/>: the journal, "reloadCash" and a
/// <c>Freedom</c> seat's cash alike; the caller's rows run only when the change was applied.
/// </summary>
public sealed class CashCreditCall(CashCredit credit) : IMoneyCredit
{
    public CashChange Credit(long userId, long delta, string reason, bool push, AlsoInTransaction? also = null,
        JournalSource source = JournalSource.Other) =>
        credit.Credit([new CashDelta(userId, delta)], reason, push, also == null ? null : (c, tx, outcomes) =>
        {
            if (outcomes[0].Ok) also(c, tx, outcomes[0]);
        }, source)[0];
}
