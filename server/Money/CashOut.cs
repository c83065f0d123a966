/*
 * Sells stocked scratch cards for Gold and follows each exchange until it is delivered or
 * cancelled. FillStock generates cards for the values that the current price lists lead to, so it
 * has to run before Exchange can find any. Exchange checks the account and the price, then
 * deducts, takes a card and books a pending row inside the credit's callback. DeliverDue and
 * Cancel both move pending rows on and share one lock, so an exchange ends in one of the two
 * states. History joins each exchange to its card and reveals the digits only for delivered rows.
 */
using System.Globalization;
using System.Security.Cryptography;
using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;
using Microsoft.Data.Sqlite;
using RequestFields = FishTable.Net.Server.RequestFields;

namespace FishTable.LocalServer.Money;

/// <summary>A telco of the prize exchange: its word, switch and price-list keys.</summary>
public sealed record CashOutTelco(string Word, string SwitchKey, string PricesKey)
{
    /// <summary>
    /// Only telcos listed here can be stocked or exchanged, as FillStock walks this array and
    /// Exchange looks its word up in it.
    /// </summary>
    public static readonly CashOutTelco[] All =
    [
        new("viettel", "covitel", "covic"),
        new("vinaphone", "covina", "covnc"),
        new("mobifone", "comobi", "comoc"),
    ];

    /// <summary>
    /// Compares exactly, so the caller must pass the word in lower case; null when there is no such
    /// telco.
    /// </summary>
    public static CashOutTelco? Find(string word) => Array.Find(All, t => t.Word == word);
}

/// <summary>
/// The prize exchange: Gold for a scratch card of the stock. An accepted exchange deducts the price,
/// takes a stock card of value price / rate and books status 0 in one transaction (no "reloadCash": the
/// client deducts); after <see cref="DeliverDelayMs"/> it turns status 1 and shows the card's serial and
/// number. A cancelled exchange (status 2) refunds the price with "reloadCash". Thread-safe.
/// </summary>
public sealed class CashOut
{
    /// <summary>
    /// Both later states are reached only from this one, because the updates in DeliverDue and
    /// Cancel require it.
    /// </summary>
    public const int StatusPending = 0;
    public const int StatusDelivered = 1;
    public const int StatusCancelled = 2;

    public const int ErrBalance = 1;
    /// <summary>
    /// The general refusal: it covers a missing login or profile, no phone number, the spending
    /// condition, switches that are off, an unlisted price, a seated account and empty stock.
    /// </summary>
    public const int ErrRefused = 2;
    /// <summary>
    /// The only err answered with an extra field, "require", which carries the Gold that must
    /// remain.
    /// </summary>
    public const int ErrKeep = 11;
    public const int ErrLocked = 12;
    public const int ErrDaily = 13;

    /// <summary>
    /// Counts free cards only; cards already taken do not hold the stock down.
    /// </summary>
    const int StockPerValue = 5;

    readonly AccountStore store;
    readonly LobbySettings lobby;
    readonly IMoneyCredit credit;
    /// <summary>
    /// Shared by DeliverDue and Cancel, so a card cannot be delivered between Cancel's read of the
    /// row and its update.
    /// </summary>
    readonly object deliverGate = new();

    public CashOut(AccountStore store, LobbySettings lobby, IMoneyCredit credit)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.lobby = lobby ?? throw new ArgumentNullException(nameof(lobby));
        this.credit = credit ?? throw new ArgumentNullException(nameof(credit));
        store.InTransaction((c, tx) =>
        {
            // Stock cards keep serial and number in clear because History has to show them later.
            // The day is stored with each exchange, so the daily count compares it directly
            // instead of working it out from created_ms.
            Sql.Exec(c, tx, """
                CREATE TABLE IF NOT EXISTS cashout_stock (
                    id       INTEGER PRIMARY KEY AUTOINCREMENT,
                    telco    TEXT    NOT NULL,
                    value    INTEGER NOT NULL,
                    serial   TEXT    NOT NULL,
                    number   TEXT    NOT NULL,
                    taken    INTEGER NOT NULL DEFAULT 0
                );
                CREATE INDEX IF NOT EXISTS cashout_stock_free ON cashout_stock(telco, value, taken);
                CREATE TABLE IF NOT EXISTS cashout (
                    id         INTEGER PRIMARY KEY AUTOINCREMENT,
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    telco      TEXT    NOT NULL,
                    value      INTEGER NOT NULL,
                    price      INTEGER NOT NULL,
                    stock_id   INTEGER NOT NULL REFERENCES cashout_stock(id),
                    status     INTEGER NOT NULL,
                    day        INTEGER NOT NULL,
                    created_ms INTEGER NOT NULL,
                    settled_ms INTEGER NOT NULL DEFAULT 0
                );
                CREATE INDEX IF NOT EXISTS cashout_by_account ON cashout(account_id, id);
                CREATE INDEX IF NOT EXISTS cashout_by_status ON cashout(status, created_ms);
                CREATE TABLE IF NOT EXISTS cashout_locks (account_id INTEGER PRIMARY KEY REFERENCES accounts(id));
                """);
            return 0;
        });
    }

    /// <summary>How long an exchange waits before its card is delivered.</summary>
    public long DeliverDelayMs { get; set; } = 10_000;

    /// <summary>Exchanges one account may make in one Vietnam day.</summary>
    public int DailyLimit { get; set; } = 5;

    /// <summary>Gold that must stay on the account after an exchange; 0: none.</summary>
    public long KeepAfter { get; set; }

    /// <summary>Whether the account sits at a table (its live balance is a seat's); seated accounts cannot exchange.</summary>
    public Func<long, bool> IsSeated { get; set; } = _ => false;

    /// <summary>The card value an exchange of that price gives: price / rate, rounded to whole units.</summary>
    public long ValueFor(long price)
    {
        // A rate of 1.2 turns a price of 60000 into a card of 50000. A rate of 0 makes the
        // floating-point division infinite or NaN rather than throwing, and the check below turns
        // that, like a negative rate, into 0, meaning no card.
        double rate = lobby.Get("cor").AsDouble;
        double v = Math.Round(price / rate);
        return rate > 0 && double.IsFinite(v) && v > 0 && v < long.MaxValue / 4 ? (long)v : 0;
    }

    /// <summary>Tops the stock up to a few cards of every telco and value the price lists give now; returns how many were added.</summary>
    public int FillStock()
    {
        return store.InTransaction((c, tx) =>
        {
            int added = 0;
            foreach (CashOutTelco t in CashOutTelco.All)
            {
                foreach (long price in Prices(t))
                {
                    long value = ValueFor(price);
                    // Prices that give no usable value get no stock; Exchange refuses them by the
                    // same test.
                    if (value <= 0) continue;
                    using var q = Sql.Command(c, tx, "SELECT COUNT(*) FROM cashout_stock WHERE telco = $t AND value = $v AND taken = 0");
                    q.Parameters.AddWithValue("$t", t.Word);
                    q.Parameters.AddWithValue("$v", value);
                    long have = Convert.ToInt64(q.ExecuteScalar(), CultureInfo.InvariantCulture);
                    // With 2 free cards this adds 3. When two prices round to the same value, the
                    // second finds the cards just inserted and adds none. A surplus, such as after
                    // a cancelled exchange, is left as it is.
                    for (long i = have; i < StockPerValue; i++)
                    {
                        using var ins = Sql.Command(c, tx, "INSERT INTO cashout_stock (telco, value, serial, number) VALUES ($t, $v, $s, $n)");
                        ins.Parameters.AddWithValue("$t", t.Word);
                        ins.Parameters.AddWithValue("$v", value);
                        ins.Parameters.AddWithValue("$s", RandomNumberGenerator.GetString("0123456789", 14));
                        ins.Parameters.AddWithValue("$n", RandomNumberGenerator.GetString("0123456789", 13));
                        ins.ExecuteNonQuery();
                        added++;
                    }
                }
            }
            return added;
        });
    }

    /// <summary>
    /// Serves both the stocking and the check of the client's price, so the two always read the
    /// list alike. A setting that is not an array gives an empty list, and entries that are not
    /// positive whole numbers are skipped.
    /// </summary>
    List<long> Prices(CashOutTelco t)
    {
        var list = new List<long>();
        if (lobby.Get(t.PricesKey) is JSONArray a)
        {
            foreach (JSONNode e in a.Childs)
                if (e is JSONData d && long.TryParse(d.Value, CultureInfo.InvariantCulture, out long p) && p > 0) list.Add(p);
        }
        return list;
    }

    /// <summary>Locks or unlocks the exchange for one account (err 12).</summary>
    public void SetLocked(long userId, bool locked) => store.InTransaction((c, tx) =>
    {
        // The presence of a row is the lock. Locking twice or unlocking an account that is not
        // locked changes no row and raises no error.
        using var w = Sql.Command(c, tx, locked ? "INSERT OR IGNORE INTO cashout_locks (account_id) VALUES ($a)" : "DELETE FROM cashout_locks WHERE account_id = $a");
        w.Parameters.AddWithValue("$a", userId);
        return w.ExecuteNonQuery();
    });

    /// <summary>
    /// Thrown from the credit's callback to abandon the exchange, and turned into the general
    /// refusal by Exchange.
    /// </summary>
    sealed class NoStock : Exception;

    /// <summary>
    /// Thrown from the same callback when the repeated count finds the limit reached, and answered
    /// as the daily err.
    /// </summary>
    sealed class DailyFull : Exception;

    /// <summary>The answer of "cashOut" for the connection's account (null: not logged in). Reads the database.</summary>
    public JSONClass Exchange(long? userId, JSONClass msg)
    {
        if (userId is not long id || store.GetProfile(id) is not AccountProfile profile) return Fail(ErrRefused);
        if (profile.Phone.Length == 0 || !PassesSpendingGate(profile)) return Fail(ErrRefused);
        if (lobby.Get("cout").AsLong == 0) return Fail(ErrRefused);
        string? word = RequestFields.Text(msg, "telco", 16);
        CashOutTelco? telco = word == null ? null : CashOutTelco.Find(word.Trim().ToLowerInvariant());
        if (telco == null || lobby.Get(telco.SwitchKey).AsLong == 0) return Fail(ErrRefused);
        // NumberStyles.None accepts digits alone, so signs, spaces and separators fail. The number
        // must also be in the telco's list, so a client can choose a price but not invent one.
        if (!msg.HasKey("cash") || msg["cash"] is not JSONData cashLeaf || !long.TryParse(cashLeaf.Value, NumberStyles.None, CultureInfo.InvariantCulture, out long price)
            || !Prices(telco).Contains(price))
            return Fail(ErrRefused);
        long value = ValueFor(price);
        // A seated account is refused because its live balance is held at the table, so the stored
        // one is not what it can spend.
        if (value <= 0 || IsSeated(id)) return Fail(ErrRefused);
        // One clock reading supplies both the day and created_ms, so a request at midnight cannot
        // be counted on one day and stored with the time of another.
        long now = store.NowMs;
        long day = LobbyRouter.VietnamDay(now);

        // An early look that lets the common refusals answer with their own err before any Gold
        // moves. Cancelled exchanges are left out, so they give the day's allowance back.
        var (locked, today) = store.InTransaction((c, tx) =>
        {
            using var l = Sql.Command(c, tx, "SELECT 1 FROM cashout_locks WHERE account_id = $a");
            l.Parameters.AddWithValue("$a", id);
            bool isLocked = l.ExecuteScalar() != null;
            using var n = Sql.Command(c, tx, "SELECT COUNT(*) FROM cashout WHERE account_id = $a AND day = $d AND status <> $cancelled");
            n.Parameters.AddWithValue("$a", id);
            n.Parameters.AddWithValue("$d", day);
            n.Parameters.AddWithValue("$cancelled", StatusCancelled);
            return (isLocked, Convert.ToInt64(n.ExecuteScalar(), CultureInfo.InvariantCulture));
        });
        if (locked) return Fail(ErrLocked);
        if (today >= DailyLimit) return Fail(ErrDaily);
        // This balance comes from the profile read at the start and may be stale by now. The
        // credit below can still report too little cash, which leads to the same err.
        long balance = profile.Account.Cash;
        if (balance < price) return Fail(ErrBalance);
        // With KeepAfter 10000, a balance of 65000 and a price of 60000 would leave 5000, so the
        // exchange is refused and "require" is 10000. A KeepAfter of 0 skips the rule.
        if (KeepAfter > 0 && balance - price < KeepAfter)
            return new JSONClass { ["ok"] = false, ["err"] = ErrKeep, ["require"] = KeepAfter };

        CashChange change;
        try
        {
            // The negative amount makes this a deduction. Taking the card and booking the row
            // happen in the callback, on the connection and transaction it is given, so payment
            // and card belong together.
            change = credit.Credit(id, -price, $"Đổi thẻ {telco.Word} {value.ToString(CultureInfo.InvariantCulture)}", push: false, (c, tx, _) =>
            {
                // Counted again inside the transaction, so two exchanges at once cannot pass the limit together.
                using (var n = Sql.Command(c, tx, "SELECT COUNT(*) FROM cashout WHERE account_id = $a AND day = $d AND status <> $cancelled"))
                {
                    n.Parameters.AddWithValue("$a", id);
                    n.Parameters.AddWithValue("$d", day);
                    n.Parameters.AddWithValue("$cancelled", StatusCancelled);
                    if (Convert.ToInt64(n.ExecuteScalar(), CultureInfo.InvariantCulture) >= DailyLimit) throw new DailyFull();
                }
                // Choosing and marking the card is one statement, so two exchanges cannot take the
                // same one; the lowest free id goes first. RETURNING yields no row when nothing is
                // free, which shows up as null and means no stock.
                using var take = Sql.Command(c, tx, """
                    UPDATE cashout_stock SET taken = 1
                    WHERE id = (SELECT id FROM cashout_stock WHERE telco = $t AND value = $v AND taken = 0 ORDER BY id LIMIT 1)
                    RETURNING id
                    """);
                take.Parameters.AddWithValue("$t", telco.Word);
                take.Parameters.AddWithValue("$v", value);
                if (take.ExecuteScalar() is not object stock) throw new NoStock();
                using var ins = Sql.Command(c, tx, """
                    INSERT INTO cashout (account_id, telco, value, price, stock_id, status, day, created_ms)
                    VALUES ($a, $t, $v, $p, $s, $st, $d, $now)
                    """);
                ins.Parameters.AddWithValue("$a", id);
                ins.Parameters.AddWithValue("$t", telco.Word);
                ins.Parameters.AddWithValue("$v", value);
                ins.Parameters.AddWithValue("$p", price);
                ins.Parameters.AddWithValue("$s", stock);
                ins.Parameters.AddWithValue("$st", StatusPending);
                ins.Parameters.AddWithValue("$d", day);
                ins.Parameters.AddWithValue("$now", now);
                ins.ExecuteNonQuery();
            });
        }
        catch (NoStock)
        {
            return Fail(ErrRefused);
        }
        catch (DailyFull)
        {
            return Fail(ErrDaily);
        }
        // Lack of cash keeps its own err, so the client sees the same answer whether the early
        // check or the credit found it; other failures become the general refusal.
        if (!change.Ok) return Fail(change.Error == CashChangeError.InsufficientCash ? ErrBalance : ErrRefused);
        return new JSONClass { ["ok"] = true, ["cash"] = change.Balance };
    }

    /// <summary>
    /// With "aca" at 0 the condition is off. Otherwise reaching either minimum is enough: the Iap
    /// figure against "mitta" or the CardIn figure against "mcita".
    /// </summary>
    bool PassesSpendingGate(AccountProfile p)
    {
        if (lobby.Get("aca").AsLong == 0) return true;
        return p.Iap >= lobby.Get("mitta").AsLong || p.CardIn >= lobby.Get("mcita").AsLong;
    }

    /// <summary>Delivers every pending exchange whose time has come (status 1); returns how many. Called by the server's timer and by tests.</summary>
    public int DeliverDue()
    {
        lock (deliverGate)
        {
            long now = store.NowMs;
            return store.InTransaction((c, tx) =>
            {
                // One statement moves all due rows. With a delay of 10000, an exchange created at
                // 50000 is delivered once the clock reads 60000. Nothing is copied from the stock;
                // the new status alone makes History show the digits.
                using var u = Sql.Command(c, tx, "UPDATE cashout SET status = $done, settled_ms = $now WHERE status = $pending AND created_ms <= $due");
                u.Parameters.AddWithValue("$done", StatusDelivered);
                u.Parameters.AddWithValue("$now", now);
                u.Parameters.AddWithValue("$pending", StatusPending);
                u.Parameters.AddWithValue("$due", now - DeliverDelayMs);
                return u.ExecuteNonQuery();
            });
        }
    }

    /// <summary>Cancels a pending exchange: status 2, the card back in stock and the price refunded with "reloadCash". False when it is not pending.</summary>
    public bool Cancel(long exchangeId)
    {
        lock (deliverGate)
        {
            // Fetches what the refund needs, and null when the id is unknown or the exchange is no
            // longer pending. The price is the one stored at the exchange, so later changes to the
            // lists do not alter the refund.
            var row = store.InTransaction((c, tx) =>
            {
                using var q = Sql.Command(c, tx, "SELECT account_id, price, telco, value FROM cashout WHERE id = $id AND status = $pending");
                q.Parameters.AddWithValue("$id", exchangeId);
                q.Parameters.AddWithValue("$pending", StatusPending);
                using var r = q.ExecuteReader();
                return r.Read() ? (r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3)) : ((long, long, string, long)?)null;
            });
            if (row is not var (account, price, telco, value)) return false;
            CashChange change = credit.Credit(account, price, $"Hoàn đổi thẻ {telco} {value.ToString(CultureInfo.InvariantCulture)}", push: true, (c, tx, _) =>
            {
                // The pending condition is repeated inside the refund's callback, so a row that
                // changed since the read cannot be refunded; the exception then passes out of
                // Cancel.
                using var u = Sql.Command(c, tx, "UPDATE cashout SET status = $cancelled, settled_ms = $now WHERE id = $id AND status = $pending");
                u.Parameters.AddWithValue("$cancelled", StatusCancelled);
                u.Parameters.AddWithValue("$now", store.NowMs);
                u.Parameters.AddWithValue("$id", exchangeId);
                u.Parameters.AddWithValue("$pending", StatusPending);
                if (u.ExecuteNonQuery() != 1) throw new InvalidOperationException("The exchange changed while it was cancelled.");
                // The freed card can be sold again under its old id, so several exchange rows may
                // point to one card over time.
                using var back = Sql.Command(c, tx, "UPDATE cashout_stock SET taken = 0 WHERE id = (SELECT stock_id FROM cashout WHERE id = $id)");
                back.Parameters.AddWithValue("$id", exchangeId);
                back.ExecuteNonQuery();
            });
            // Also false when the credit itself reports failure.
            return change.Ok;
        }
    }

    /// <summary>The account's last exchanges, newest first, as "cashOutHistory" answers them; serial and number only once delivered.</summary>
    public JSONClass History(long? userId, int count)
    {
        if (userId is not long id) return new JSONClass { ["ok"] = false };
        return store.InTransaction((c, tx) =>
        {
            var rows = new JSONArray();
            // The reader indexes below depend on this column order. Sorting by id gives the newest
            // exchange first, even when two share a timestamp.
            using var q = Sql.Command(c, tx, """
                SELECT x.created_ms, x.telco, x.value, x.price, x.status, s.serial, s.number, x.id
                FROM cashout x JOIN cashout_stock s ON s.id = x.stock_id
                WHERE x.account_id = $a ORDER BY x.id DESC LIMIT $n
                """);
            q.Parameters.AddWithValue("$a", id);
            q.Parameters.AddWithValue("$n", count);
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                // Decided by the exchange's own status and not by the card, since a cancelled
                // exchange still points to a card that may since have gone to someone else.
                bool delivered = r.GetInt32(4) == StatusDelivered;
                rows.Add(new JSONClass
                {
                    ["Id"] = r.GetInt64(7),
                    ["TimeCashout"] = new JSONData(MoneyTime.Text(r.GetInt64(0)), true),
                    ["ItemId"] = new JSONData(r.GetString(1) + " " + r.GetInt64(2).ToString(CultureInfo.InvariantCulture), true),
                    ["Price"] = r.GetInt64(3),
                    ["Seri"] = new JSONData(delivered ? r.GetString(5) : "", true),
                    ["NumberCard"] = new JSONData(delivered ? r.GetString(6) : "", true),
                    ["Status"] = r.GetInt32(4),
                });
            }
            return new JSONClass { ["ok"] = true, ["data"] = rows };
        });
    }

    static JSONClass Fail(int err) => new() { ["ok"] = false, ["err"] = err };
}
