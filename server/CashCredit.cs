using FishTable.Json;
using FishTable.Net.Server;

namespace FishTable.LocalServer;

/// <summary>Pushes to the connections of the local game server; implementations never throw.</summary>
public interface IAccountPushes
{
    /// <summary>One push to the connection of that account, if it is online.</summary>
    void ToAccount(long userId, string route, JSONClass msg);

    /// <summary>One push to every logged-in connection.</summary>
    void ToEveryone(string route, JSONClass msg);
}

/// <summary>
/// The one way money moves into or out of an account away from the tables (mini-games, top-ups, gifts):
/// each call is one transaction with its journal lines. A debit is a negative credit and is refused when
/// it would leave the live balance below 0. When the account sits at a <c>Freedom</c> table of a hosted
/// table server, its live balance is that seat's cash: the seat's cash and its saved baseline move
/// alike, so the change saved when the seat leaves counts the credit once. Thread-safe.
/// </summary>
public sealed class CashCredit
{
    public const string ReloadCashRoute = "reloadCash";

    readonly AccountStore store;
    readonly Func<IReadOnlyList<VazEdServer>> tables;

    /// <param name="tables">The table servers whose seats hold live balances (read at every call).</param>
    public CashCredit(AccountStore store, Func<IReadOnlyList<VazEdServer>>? tables = null)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.tables = tables ?? (() => []);
    }

    /// <summary>Where "reloadCash" goes; null sends nothing.</summary>
    public IAccountPushes? Pushes { get; set; }

    /// <summary>
    /// Credits one account (a negative amount debits it). With <paramref name="push"/> the account's
    /// connection gets "reloadCash" {userid, newCash, changeCash, reason}; callers whose answer carries the
    /// new cash leave it off. The balance answered is the live one after the change.
    /// </summary>
    public CashChange Credit(long userId, long delta, string reason, bool push = true) =>
        Credit([new CashDelta(userId, delta)], reason, push)[0];

    /// <summary>Several changes in one transaction, with the caller's own rows (<paramref name="also"/>) in it too.</summary>
    public IReadOnlyList<CashChange> Credit(IReadOnlyList<CashDelta> changes, string reason, bool push, InTransaction? also = null,
        JournalSource source = JournalSource.Other)
    {
        ArgumentNullException.ThrowIfNull(changes);
        IReadOnlyList<CashChange> outcomes;
        if (!AnySeated(changes))
        {
            // Nobody sits at a table: the tables' lock is left alone, so no pass waits for this transaction.
            outcomes = store.ApplyCredits(changes, new long?[changes.Count], reason, also, source);
        }
        else
        {
            outcomes = CreditWithSeats(changes, reason, also, source);
        }

        IAccountPushes? pushes = Pushes;
        if (push && pushes != null)
        {
            for (int i = 0; i < changes.Count; i++)
            {
                if (outcomes[i].Ok && changes[i].Delta != 0)
                {
                    pushes.ToAccount(changes[i].UserId, ReloadCashRoute, new JSONClass
                    {
                        ["userid"] = changes[i].UserId,
                        ["newCash"] = outcomes[i].Balance,
                        ["changeCash"] = changes[i].Delta,
                        ["reason"] = new JSONData(reason, true),
                    });
                }
            }
        }

        return outcomes;
    }

    bool AnySeated(IReadOnlyList<CashDelta> changes)
    {
        IReadOnlyList<VazEdServer> servers = tables();
        if (servers.Count == 0) return false;
        lock (VazEdServer.SeatLock)
        {
            foreach (VazEdServer s in servers)
                foreach (CashDelta c in changes)
                    if (s.SeatCashOf(c.UserId) != null) return true;
        }

        return false;
    }

    // Holds the tables' lock through the transaction, so no shot or leave of a seat runs in between.
    IReadOnlyList<CashChange> CreditWithSeats(IReadOnlyList<CashDelta> changes, string reason, InTransaction? also, JournalSource source)
    {
        IReadOnlyList<CashChange> outcomes;
        lock (VazEdServer.SeatLock)
        {
            IReadOnlyList<VazEdServer> servers = tables();
            var live = new long?[changes.Count];
            var seatAt = new VazEdServer?[changes.Count];
            var running = new Dictionary<long, long>();
            for (int i = 0; i < changes.Count; i++)
            {
                long id = changes[i].UserId;
                foreach (VazEdServer s in servers)
                {
                    if (s.SeatCashOf(id) is long cash)
                    {
                        seatAt[i] = s;
                        // Two changes of one seated account: the second sees the first.
                        live[i] = running.TryGetValue(id, out long r) ? r : cash;
                        running[id] = live[i]!.Value + changes[i].Delta;
                        break;
                    }
                }
            }

            outcomes = store.ApplyCredits(changes, live, reason, also, source);
            for (int i = 0; i < changes.Count; i++)
            {
                if (outcomes[i].Ok && seatAt[i] != null)
                {
                    seatAt[i]!.AddSeatCash(changes[i].UserId, changes[i].Delta);
                }
            }
        }

        return outcomes;
    }

    /// <summary>The account's live balance: its <c>Freedom</c> seat's cash when seated, else the stored cash; null for no account.</summary>
    public long? LiveBalance(long userId)
    {
        lock (VazEdServer.SeatLock)
        {
            foreach (VazEdServer s in tables())
            {
                if (s.SeatCashOf(userId) is long cash)
                {
                    return cash;
                }
            }
        }

        return store.GetAccount(userId)?.Cash;
    }
}
