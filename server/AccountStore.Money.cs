using FishTable.Net.Server;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

// The top-up tables and one transaction in which their rows and a cash change go in together.
public sealed partial class AccountStore
{
    /// <summary>Runs work in one write transaction, committed when it returns; an exception rolls all of it back.</summary>
    internal T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        T result = work(c, tx);
        tx.Commit();
        return result;
    }

    /// <summary>One cash change with its journal line inside the caller's transaction; a refusal writes nothing.</summary>
    internal CashChange CashChangeIn(SqliteConnection c, SqliteTransaction tx, long userId, long delta, string reason) =>
        ApplyInTransaction(c, tx, userId, delta, TrimReason(reason), allowNegative: false);

    /// <summary>The clock of the store, in ms since 1970-01-01 UTC.</summary>
    internal long NowMs => Now;
}
