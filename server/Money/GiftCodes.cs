/*
 * Redeems gift codes into gold through IMoneyCredit and keeps the codes, their uses and a
 * per-account record of failed tries. Redeem first checks the failed tries, then normalizes the
 * code and reads its amount, and lastly calls Credit, whose callback takes one use and records the
 * account in the same transaction as the gold. Throwing Miss from that callback rolls all of it
 * back. Codes and uses live in SQL tables created by the constructor, while the failed tries are
 * held only in memory and start empty with each new object.
 */
using System.Globalization;
using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;
using Microsoft.Data.Sqlite;
using RequestFields = FishTable.Net.Server.RequestFields;

namespace FishTable.LocalServer.Money;

/// <summary>
/// Gift codes: each gives its Gold once per account, while it has uses left and has not expired. A code
/// is trimmed and upper-cased before it is looked up. Misses (an unknown, expired, used-up or already
/// used code) are counted per account: <see cref="MaxMisses"/> in <see cref="MissWindowMs"/> refuse
/// every code until the oldest leaves the window. Thread-safe.
/// </summary>
public sealed class GiftCodes
{
    public const int ErrMiss = -4;
    public const int ErrTooManyMisses = -2;
    public const int MaxMisses = 5;
    public const long MissWindowMs = 10 * 60_000;
    /// <summary>
    /// Measured after trimming.
    /// </summary>
    const int MaxCodeLength = 32;

    readonly AccountStore store;
    readonly IMoneyCredit credit;
    /// <summary>
    /// Times of each account's recent misses, oldest first; the dictionary is also the lock for
    /// itself and its queues.
    /// </summary>
    readonly Dictionary<long, Queue<long>> misses = new();

    public GiftCodes(AccountStore store, IMoneyCredit credit)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.credit = credit ?? throw new ArgumentNullException(nameof(credit));
        store.InTransaction((c, tx) =>
        {
            // UNIQUE (code, account_id) is what holds an account to one use of a code; the index
            // serves History, which reads one account's rows in id order.
            Sql.Exec(c, tx, """
                CREATE TABLE IF NOT EXISTS gift_codes (
                    code       TEXT    PRIMARY KEY,
                    amount     INTEGER NOT NULL,
                    uses_left  INTEGER NOT NULL,
                    expires_ms INTEGER NOT NULL
                );
                CREATE TABLE IF NOT EXISTS gift_uses (
                    id         INTEGER PRIMARY KEY AUTOINCREMENT,
                    code       TEXT    NOT NULL REFERENCES gift_codes(code),
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    cash       INTEGER NOT NULL,
                    used_ms    INTEGER NOT NULL,
                    UNIQUE (code, account_id)
                );
                CREATE INDEX IF NOT EXISTS gift_uses_by_account ON gift_uses(account_id, id);
                """);
            return 0;
        });
    }

    /// <summary>Adds a code (or replaces its amount, uses and expiry); <paramref name="expiresMs"/> 0: never expires.</summary>
    public void Add(string code, long amount, int uses, long expiresMs = 0)
    {
        string key = Normalize(code) ?? throw new ArgumentException("A gift code is 1 to 32 letters and digits.", nameof(code));
        if (amount <= 0 || uses < 0) throw new ArgumentException("A gift code gives a positive amount and has no negative uses.");
        store.InTransaction((c, tx) =>
        {
            // Updates the row in place, so earlier rows in gift_uses stay: an account that used
            // the code before can't use it again after a replacement. Setting uses to 0 switches a
            // code off.
            using var w = Sql.Command(c, tx, """
                INSERT INTO gift_codes (code, amount, uses_left, expires_ms) VALUES ($c, $a, $u, $e)
                ON CONFLICT(code) DO UPDATE SET amount = $a, uses_left = $u, expires_ms = $e
                """);
            w.Parameters.AddWithValue("$c", key);
            w.Parameters.AddWithValue("$a", amount);
            w.Parameters.AddWithValue("$u", uses);
            w.Parameters.AddWithValue("$e", expiresMs);
            return w.ExecuteNonQuery();
        });
    }

    /// <summary>Adds the welcome code when the database has no codes at all.</summary>
    public void SeedOnce()
    {
        // Used-up and expired codes count as well, so the welcome code isn't added again once it
        // has run out.
        bool none = store.InTransaction((c, tx) =>
        {
            using var q = Sql.Command(c, tx, "SELECT 1 FROM gift_codes LIMIT 1");
            return q.ExecuteScalar() == null;
        });
        if (none) Add("CHAOMUNG", 10_000, 1_000_000);
    }

    /// <summary>
    /// Add and Redeem both pass through here, so stored and looked-up codes have the same form: "
    /// chaomung " becomes "CHAOMUNG", while "ABC-1", a blank text or 33 letters give null.
    /// </summary>
    static string? Normalize(string? code)
    {
        if (code == null) return null;
        string k = code.Trim().ToUpperInvariant();
        return k.Length is > 0 and <= MaxCodeLength && k.All(char.IsAsciiLetterOrDigit) ? k : null;
    }

    sealed class Miss : Exception;

    /// <summary>The answer of "giftCode" for the connection's account (null: not logged in). Reads the database.</summary>
    public JSONClass Redeem(long? userId, JSONClass msg)
    {
        if (userId is not long id) return Fail(ErrMiss);
        long now = store.NowMs;
        // A refused try isn't recorded, so trying on doesn't lengthen the wait. With misses at
        // minutes 0, 1, 2, 3 and 4, codes are refused until minute 10, when the first one drops
        // out.
        if (MissesOf(id, now) >= MaxMisses) return Fail(ErrTooManyMisses);
        string? code = Normalize(RequestFields.Text(msg, "code", 64));
        if (code == null) return Missed(id, now);
        // Credit needs the amount before its transaction opens, so it is read on its own first; 0
        // stands for no usable code.
        long amount = store.InTransaction((c, tx) =>
        {
            using var q = Sql.Command(c, tx, "SELECT amount FROM gift_codes WHERE code = $c AND uses_left > 0 AND (expires_ms = 0 OR expires_ms > $now)");
            q.Parameters.AddWithValue("$c", code);
            q.Parameters.AddWithValue("$now", now);
            return q.ExecuteScalar() is object v ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : 0;
        });
        if (amount <= 0) return Missed(id, now);
        CashChange change;
        try
        {
            change = credit.Credit(id, amount, "Giftcode " + code, push: false, (c, tx, _) =>
            {
                // Repeats the conditions of the read above, since the last use may have gone in
                // between; no updated row means a miss.
                using (var take = Sql.Command(c, tx, "UPDATE gift_codes SET uses_left = uses_left - 1 WHERE code = $c AND uses_left > 0 AND (expires_ms = 0 OR expires_ms > $now)"))
                {
                    take.Parameters.AddWithValue("$c", code);
                    take.Parameters.AddWithValue("$now", now);
                    if (take.ExecuteNonQuery() != 1) throw new Miss();
                }
                // Keeps the amount paid, so History still shows it after Add changes the code. A
                // repeated use inserts no row, and the throw below also gives back the use just
                // taken.
                using var use = Sql.Command(c, tx, "INSERT OR IGNORE INTO gift_uses (code, account_id, cash, used_ms) VALUES ($c, $a, $cash, $now)");
                use.Parameters.AddWithValue("$c", code);
                use.Parameters.AddWithValue("$a", id);
                use.Parameters.AddWithValue("$cash", amount);
                use.Parameters.AddWithValue("$now", now);
                if (use.ExecuteNonQuery() != 1) throw new Miss();
            });
        }
        catch (Miss)
        {
            return Missed(id, now);
        }
        // A refused credit answers like a miss but isn't counted as one, and the code keeps its
        // use because the callback didn't run.
        if (!change.Ok) return Fail(ErrMiss);
        return new JSONClass { ["ok"] = true, ["amount"] = amount, ["cash"] = change.Balance };
    }

    JSONClass Missed(long id, long now)
    {
        lock (misses)
        {
            if (!misses.TryGetValue(id, out var q)) misses[id] = q = new Queue<long>();
            q.Enqueue(now);
        }
        return Fail(ErrMiss);
    }

    /// <summary>
    /// Drops the misses that are ten minutes old or older, then counts the rest. An emptied queue
    /// leaves the dictionary, so it doesn't keep accounts whose misses have run out.
    /// </summary>
    int MissesOf(long id, long now)
    {
        lock (misses)
        {
            if (!misses.TryGetValue(id, out var q)) return 0;
            while (q.Count > 0 && q.Peek() <= now - MissWindowMs) q.Dequeue();
            if (q.Count == 0) misses.Remove(id);
            return q.Count;
        }
    }

    /// <summary>The account's last codes, newest first, as "chargingHistory" lists them.</summary>
    public static JSONArray History(SqliteConnection c, SqliteTransaction? tx, long accountId, int count)
    {
        // Ids grow with each insert, so descending id gives the newest first. The reader takes
        // columns by position: 0 code, 1 cash, 2 time.
        return Sql.History(c, tx, "SELECT code, cash, used_ms FROM gift_uses WHERE account_id = $a ORDER BY id DESC LIMIT $n", accountId, count, r =>
            new JSONClass
            {
                ["use_time"] = new JSONData(MoneyTime.Text(r.GetInt64(2)), true),
                ["gift_code"] = new JSONData(r.GetString(0), true),
                ["cash"] = r.GetInt64(1),
            });
    }

    static JSONClass Fail(int err) => new() { ["ok"] = false, ["err"] = err };
}
