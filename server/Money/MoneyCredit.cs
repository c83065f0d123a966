using FishTable.Json;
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
    CashChange Credit(long userId, long delta, string reason, bool push, AlsoInTransaction? also = null);
}

/// <summary>The credit call on the account store alone: the stored balance, and "reloadCash" through <see cref="Push"/>.</summary>
public sealed class StoreMoneyCredit(AccountStore store) : IMoneyCredit
{
    public const string ReloadCashRoute = "reloadCash";

    /// <summary>Sends one push to the account's connection (any thread); null sends nothing.</summary>
    public Action<long, string, JSONClass>? Push { get; set; }

    public CashChange Credit(long userId, long delta, string reason, bool push, AlsoInTransaction? also = null)
    {
        CashChange change = store.InTransaction((c, tx) =>
        {
            CashChange ch = store.CashChangeIn(c, tx, userId, delta, reason);
            if (ch.Ok) also?.Invoke(c, tx, ch);
            return ch;
        });
        if (push && change.Ok && delta != 0)
        {
            Push?.Invoke(userId, ReloadCashRoute, new JSONClass
            {
                ["userid"] = userId,
                ["newCash"] = change.Balance,
                ["changeCash"] = delta,
                ["reason"] = new JSONData(reason, true),
            });
        }
        return change;
    }
}

/// <summary>Pushes to the connections of an account from any thread, each on its port's thread.</summary>
public static class AccountPush
{
    public static void Send(Lobby.Connections connections, long userId, string route, JSONClass msg)
    {
        foreach (var (server, peerId) in connections.PeersOf(userId))
        {
            server.TaskRun.QueueAction(() => null, _ =>
            {
                FishTable.Net.Buffer encoded = FishTable.Net.WireCodec.Encode(FishTable.Net.Envelope.Push(route, msg), server.EncodingOf(peerId));
                try
                {
                    server.RespondEncoded(peerId, encoded);
                }
                finally
                {
                    encoded.Free();
                }
            });
        }
    }
}
