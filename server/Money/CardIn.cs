/*
 * Takes scratch-card top-ups in two stages and keeps the run of misses that can lock an account
 * out. Submit validates a request, hashes the serial and PIN and stores a pending row without
 * touching money. SettleDue later collects the rows older than the check delay and hands each to
 * Settle, which either credits Gold against an unused row of test_cards or marks the card wrong.
 * Both stages share the card_guard row of the account, read and rewritten through WriteGuard.
 * MakeTestCards has to run before any card can pass, and with the same hash key.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;
using Microsoft.Data.Sqlite;
using RequestFields = FishTable.Net.Server.RequestFields;

namespace FishTable.LocalServer.Money;

/// <summary>A telco the card top-up knows: its word, its switch, card list and bonus keys, its errs and lengths.</summary>
public sealed record Telco(string Word, string SwitchKey, string CardsKey, string BonusKey, int ErrOff, int ErrFormat, int[] SerialLengths, int[] PinLengths)
{
    /// <summary>
    /// Serials and PINs must match one of the listed lengths exactly: a viettel serial has 11 or 14
    /// digits and its PIN 13 or 15. MakeTestCards uses the first length of each array, so
    /// reordering them changes what it generates. Within each entry the first serial and PIN
    /// lengths differ, so a generated pair can never be equal and hit the check for identical
    /// numbers.
    /// </summary>
    public static readonly Telco[] All =
    [
        new("viettel", "vitel", "vic", "vttr", 5, 6, [11, 14], [13, 15]),
        new("mobifone", "mobi", "moc", "vmsr", 7, 8, [15], [12]),
        new("vinaphone", "vina", "vnc", "vnpr", 9, 10, [12, 14], [14]),
    ];

    /// <summary>
    /// The match is exact and case-sensitive, so callers pass the lower-case word; Submit trims and
    /// lowers the client's text first. An unknown word gives null.
    /// </summary>
    public static Telco? Find(string word) => Array.Find(All, t => t.Word == word);
}

/// <summary>
/// The scratch-card top-up and its stand-in telco. A submitted card is checked in the order of its errs,
/// kept as status 100 with its serial and PIN only as keyed hashes, and after <see cref="CheckDelayMs"/>
/// the stand-in passes it only when it is an unused test card of that telco and value: status 1 and the
/// Gold credited (with "reloadCash"), else status 2 and one more wrong card in a row. Thread-safe.
/// </summary>
public sealed class CardIn
{
    /// <summary>The source kind card credits are tagged with in the card table.</summary>
    public const string SourceKind = "card";

    /// <summary>
    /// The only status that can change: SetStatus updates a row just while it is still 100, so 1
    /// and 2 are final. History sends these numbers to the client unchanged.
    /// </summary>
    public const int StatusPending = 100;
    public const int StatusOk = 1;
    public const int StatusWrong = 2;

    /// <summary>Values of the bonus arrays' positions.</summary>
    public static readonly long[] CashInRateEvent = [10000, 20000, 30000, 50000, 100000, 200000, 300000, 500000];

    /// <summary>
    /// The miss that would bring a run to this number sets the lock and puts the run back to 0, so
    /// a full new run is needed for the next lock.
    /// </summary>
    const int MaxRun = 3;
    /// <summary>
    /// Applied after three wrong cards in a row; refused submissions then answer err 2.
    /// </summary>
    const long WrongLockMs = 24 * 3_600_000L;
    /// <summary>
    /// Applied after three badly formed cards in a row; refused submissions then answer err 3.
    /// </summary>
    const long FormatLockMs = 3_600_000L;
    /// <summary>
    /// With three telcos and six values this makes 3 × 6 × 3 = 54 cards.
    /// </summary>
    const int TestCardsPerValue = 3;
    static readonly long[] TestCardValues = [10000, 20000, 50000, 100000, 200000, 500000];

    readonly AccountStore store;
    readonly LobbySettings lobby;
    readonly IMoneyCredit credit;
    /// <summary>
    /// Kept by reference, and it must stay the same across restarts: under another key the stored
    /// hashes would no longer match, so used cards would go unrecognised and test cards would stop
    /// passing.
    /// </summary>
    readonly byte[] key;
    /// <summary>
    /// Held for a whole settling pass, so a timer tick and a direct call cannot work through the
    /// same pending list at once.
    /// </summary>
    readonly object settleGate = new();

    public CardIn(AccountStore store, LobbySettings lobby, IMoneyCredit credit, byte[] hashKey)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.lobby = lobby ?? throw new ArgumentNullException(nameof(lobby));
        this.credit = credit ?? throw new ArgumentNullException(nameof(credit));
        // A null key fails the pattern as well, so it raises the same ArgumentException as a short
        // one.
        key = hashKey is { Length: >= 16 } ? hashKey : throw new ArgumentException("The card-hash key needs at least 16 bytes.", nameof(hashKey));
        // Runs at each construction and relies on IF NOT EXISTS to leave existing tables alone. A
        // column added to the schema text therefore does not reach a database that already has the
        // table.
        store.InTransaction((c, tx) =>
        {
            Sql.Exec(c, tx, Schema);
            return 0;
        });
    }

    /// <summary>How long the stand-in telco takes to check a card.</summary>
    public long CheckDelayMs { get; set; } = 5_000;

    /// <summary>
    /// The unique indexes on serial_hash and pin_hash cover rows of every status and account, so a
    /// card that was settled as wrong cannot be entered again either. In card_guard one lock time
    /// and one lock err serve both kinds of run, and a later lock overwrites an earlier one.
    /// </summary>
    const string Schema = """
        CREATE TABLE IF NOT EXISTS card_in (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id  INTEGER NOT NULL REFERENCES accounts(id),
            telco       TEXT    NOT NULL,
            value       INTEGER NOT NULL,
            serial_hash BLOB    NOT NULL,
            pin_hash    BLOB    NOT NULL,
            status      INTEGER NOT NULL,
            gold        INTEGER NOT NULL DEFAULT 0,
            source      TEXT    NOT NULL DEFAULT 'card',
            created_ms  INTEGER NOT NULL,
            settled_ms  INTEGER NOT NULL DEFAULT 0
        );
        CREATE UNIQUE INDEX IF NOT EXISTS card_in_by_serial ON card_in(serial_hash);
        CREATE UNIQUE INDEX IF NOT EXISTS card_in_by_pin ON card_in(pin_hash);
        CREATE INDEX IF NOT EXISTS card_in_by_account ON card_in(account_id, id);
        CREATE INDEX IF NOT EXISTS card_in_by_status ON card_in(status, created_ms);
        CREATE TABLE IF NOT EXISTS card_guard (
            account_id      INTEGER PRIMARY KEY REFERENCES accounts(id),
            wrong_run       INTEGER NOT NULL DEFAULT 0,
            format_run      INTEGER NOT NULL DEFAULT 0,
            locked_until_ms INTEGER NOT NULL DEFAULT 0,
            lock_err        INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS test_cards (
            serial_hash BLOB    PRIMARY KEY,
            pin_hash    BLOB    NOT NULL,
            telco       TEXT    NOT NULL,
            value       INTEGER NOT NULL,
            used        INTEGER NOT NULL DEFAULT 0
        );
        """;

    /// <summary>
    /// Makes the test cards when there are none yet: their hashes in the database, the cards in clear only
    /// in the file at <paramref name="path"/> (readable by the user alone). Returns how many were made.
    /// </summary>
    public int MakeTestCards(string path)
    {
        return store.InTransaction((c, tx) =>
        {
            // A single existing row, used or not, stops generation, so restarts neither add cards
            // nor overwrite the file.
            if (Sql.Scalar(c, tx, "SELECT COUNT(*) FROM test_cards") > 0) return 0;
            var text = new StringBuilder("# Test scratch cards of the local stand-in telco: telco value serial PIN. Each passes once.\n");
            int made = 0;
            foreach (Telco t in Telco.All)
            {
                foreach (long value in TestCardValues)
                {
                    for (int i = 0; i < TestCardsPerValue; i++)
                    {
                        string serial = Digits(t.SerialLengths[0]);
                        string pin = Digits(t.PinLengths[0]);
                        using var ins = Sql.Command(c, tx, "INSERT INTO test_cards (serial_hash, pin_hash, telco, value) VALUES ($s, $p, $t, $v)");
                        // The telco word and the field name go into the hash, so they must be the
                        // same here and in Submit, or a genuine test card would not be found at
                        // settling.
                        ins.Parameters.AddWithValue("$s", Hash(t, "serial", serial));
                        ins.Parameters.AddWithValue("$p", Hash(t, "pin", pin));
                        ins.Parameters.AddWithValue("$t", t.Word);
                        ins.Parameters.AddWithValue("$v", value);
                        ins.ExecuteNonQuery();
                        text.Append(CultureInfo.InvariantCulture, $"{t.Word} {value} {serial} {pin}\n");
                        made++;
                    }
                }
            }
            // Written before the callback returns, so a failing write surfaces as an exception
            // from inside the transaction. The clear digits exist nowhere else, and the hashes
            // alone could not be turned back into usable cards.
            MoneyFiles.WriteUserOnly(path, text.ToString());
            return made;
        });
    }

    /// <summary>
    /// The digits stay text because leading zeros count towards the length and are part of what is
    /// hashed.
    /// </summary>
    static string Digits(int length) => RandomNumberGenerator.GetString("0123456789", length);

    byte[] Hash(Telco t, string field, string value) => MoneyFiles.CardHash(key, t.Word, field, value);

    /// <summary>The answer of "cardIn" for the connection's account (null: not logged in). Reads the database.</summary>
    public JSONClass Submit(long? userId, JSONClass msg)
    {
        if (userId is not long id) return Refusal(-1, "Vui lòng đăng nhập lại");
        // The general switch comes before the lock and the format checks, so nothing sent while
        // top-ups are off counts as a miss.
        if (lobby.Get("cin").AsLong == 0) return Fail(1);
        long now = store.NowMs;
        var guard = ReadGuard(id);
        // The stored lock err tells the client which run caused the lock. The comparison is
        // strict, so the lock ends at the very millisecond stored; an account without a row reads
        // as 0 and is not locked.
        if (guard.LockedUntilMs > now) return Fail(guard.LockErr);

        string? telcoWord = RequestFields.Text(msg, "telco", 16);
        Telco? telco = telcoWord == null ? null : Telco.Find(telcoWord.Trim().ToLowerInvariant());
        if (telco == null) return Refusal(-1, "Nhà mạng không hợp lệ");
        string? serial = RequestFields.Text(msg, "seri", 32);
        string? pin = RequestFields.Text(msg, "number", 32);
        // Tested ahead of the telco's switch, so identical numbers count as a format miss even for
        // a telco that is off. Missing fields are excluded here and fall through to the length
        // check, which rejects null.
        if (serial != null && pin != null && serial == pin) return FormatMiss(id, 4);
        if (lobby.Get(telco.SwitchKey).AsLong == 0) return Fail(telco.ErrOff);
        if (!Fits(serial, telco.SerialLengths) || !Fits(pin, telco.PinLengths)) return FormatMiss(id, telco.ErrFormat);

        byte[] serialHash = Hash(telco, "serial", serial!);
        byte[] pinHash = Hash(telco, "pin", pin!);
        int? value = RequestFields.Int(msg, "cash");
        // Only computed here and reported after the duplicate check, so a card already seen
        // answers err 11 even when its value is not on the telco's list. A missing or unreadable
        // "cash" leaves it false.
        bool listed = value is int v && lobby.Get(telco.CardsKey) is JSONArray list && list.Childs.Any(e => e is JSONData d && long.TryParse(d.Value, CultureInfo.InvariantCulture, out long x) && x == v);

        return store.InTransaction((c, tx) =>
        {
            // Either hash is enough: a known serial with a new PIN is refused, and so is the
            // reverse. Looking first turns what would be a unique-index error on the insert into a
            // plain answer.
            using (var seen = Sql.Command(c, tx, "SELECT 1 FROM card_in WHERE serial_hash = $s OR pin_hash = $p LIMIT 1"))
            {
                seen.Parameters.AddWithValue("$s", serialHash);
                seen.Parameters.AddWithValue("$p", pinHash);
                if (seen.ExecuteScalar() != null) return Fail(11);
            }
            if (!listed) return Refusal(-1, "Mệnh giá thẻ không hợp lệ");
            using (var ins = Sql.Command(c, tx, """
                INSERT INTO card_in (account_id, telco, value, serial_hash, pin_hash, status, source, created_ms)
                VALUES ($a, $t, $v, $s, $p, $st, $src, $now)
                """))
            {
                ins.Parameters.AddWithValue("$a", id);
                ins.Parameters.AddWithValue("$t", telco.Word);
                ins.Parameters.AddWithValue("$v", value!.Value);
                ins.Parameters.AddWithValue("$s", serialHash);
                ins.Parameters.AddWithValue("$p", pinHash);
                ins.Parameters.AddWithValue("$st", StatusPending);
                ins.Parameters.AddWithValue("$src", SourceKind);
                ins.Parameters.AddWithValue("$now", now);
                ins.ExecuteNonQuery();
            }
            // A well-formed card ends the format run only. The wrong-card run has to wait for
            // Settle, since it is not yet known whether this card passes.
            WriteGuard(c, tx, id, g => g with { FormatRun = 0 });
            return new JSONClass { ["ok"] = true };
        });
    }

    /// <summary>
    /// Null gives false, which is what lets Submit use both texts as non-null afterwards.
    /// IsAsciiDigit rejects digits of other scripts, which char.IsDigit would accept.
    /// </summary>
    static bool Fits(string? text, int[] lengths) =>
        text != null && Array.IndexOf(lengths, text.Length) >= 0 && text.All(char.IsAsciiDigit);

    JSONClass FormatMiss(long id, int err)
    {
        long now = store.NowMs;
        store.InTransaction((c, tx) =>
        {
            // With FormatRun at 2 the next miss gives 3, so the lock is set for an hour and the
            // run restarts at 0. That third request still answers its own format err; err 3
            // appears from the following request on.
            WriteGuard(c, tx, id, g => g.FormatRun + 1 >= MaxRun
                ? g with { FormatRun = 0, LockedUntilMs = now + FormatLockMs, LockErr = 3 }
                : g with { FormatRun = g.FormatRun + 1 });
            return 0;
        });
        return Fail(err);
    }

    /// <summary>
    /// Settles every card whose check time has come: the stand-in telco passes an unused test card of the
    /// same telco and value. Returns how many were settled. Called by the server's timer and by tests.
    /// </summary>
    public int SettleDue()
    {
        lock (settleGate)
        {
            // With a delay of 5000 and the clock at 105000, cards created at or before 100000 are
            // due.
            long due = store.NowMs - CheckDelayMs;
            var pending = new List<(long Id, long Account, string Telco, long Value, byte[] Serial, byte[] Pin)>();
            // The rows are copied into a list first, so the reader is closed before Settle starts
            // transactions of its own. If one settlement throws, the cards not yet reached stay
            // pending and the next call picks them up.
            store.InTransaction((c, tx) =>
            {
                using var q = Sql.Command(c, tx, "SELECT id, account_id, telco, value, serial_hash, pin_hash FROM card_in WHERE status = $st AND created_ms <= $due ORDER BY id");
                q.Parameters.AddWithValue("$st", StatusPending);
                q.Parameters.AddWithValue("$due", due);
                using var r = q.ExecuteReader();
                while (r.Read()) pending.Add((r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), (byte[])r[4], (byte[])r[5]));
                return 0;
            });
            foreach (var p in pending) Settle(p.Id, p.Account, p.Telco, p.Value, p.Serial, p.Pin);
            return pending.Count;
        }
    }

    /// <summary>The Gold a card of that telco and value gives: trunc(rate × value × (1 + bonus/100)).</summary>
    public long GoldFor(Telco telco, long value)
    {
        double rate = lobby.Get("cir").AsDouble;
        double bonus = 0;
        // The value's position in CashInRateEvent selects the entry in the telco's bonus array.
        // Rate 1, value 50000 (position 3) and a bonus of 50 there give 1 × 50000 × 1.5 = 75000. A
        // value outside the table, a short array, or an entry that is not a positive number means
        // no bonus.
        int k = Array.IndexOf(CashInRateEvent, value);
        if (k >= 0 && lobby.Get(telco.BonusKey) is JSONArray b && k < b.Count
            && double.TryParse(b[k].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) && double.IsFinite(x) && x > 0)
            bonus = x;
        double gold = Math.Truncate(rate * value * (1 + bonus / 100));
        // Anything not finite, not positive or too large becomes 0 before the cast, and Settle
        // treats 0 as no credit.
        return double.IsFinite(gold) && gold > 0 && gold < long.MaxValue / 4 ? (long)gold : 0;
    }

    /// <summary>
    /// Tries the credit first and falls through to the wrong-card branch when the Gold is 0, the
    /// callback refuses, or the credit reports failure.
    /// </summary>
    void Settle(long cardId, long accountId, string telcoWord, long value, byte[] serialHash, byte[] pinHash)
    {
        Telco? telco = Telco.Find(telcoWord);
        long gold = telco == null ? 0 : GoldFor(telco, value);
        long now = store.NowMs;
        if (gold > 0)
        {
            try
            {
                CashChange change = credit.Credit(accountId, gold, $"Nạp thẻ {telcoWord} {value.ToString(CultureInfo.InvariantCulture)}", push: true,
                    (c, tx, _) =>
                    {
                        // Checks and consumes the test card in one statement: both hashes, telco
                        // and value must match an unused row. A real card submitted under another
                        // value changes no row and is refused.
                        using (var take = Sql.Command(c, tx, "UPDATE test_cards SET used = 1 WHERE serial_hash = $s AND pin_hash = $p AND telco = $t AND value = $v AND used = 0"))
                        {
                            take.Parameters.AddWithValue("$s", serialHash);
                            take.Parameters.AddWithValue("$p", pinHash);
                            take.Parameters.AddWithValue("$t", telcoWord);
                            take.Parameters.AddWithValue("$v", value);
                            if (take.ExecuteNonQuery() != 1) throw new CardRefused();
                        }
                        // No changed row means the card was settled already. The throw then leads
                        // to the branch below, where the same condition fails again and nothing is
                        // counted.
                        if (SetStatus(c, tx, cardId, StatusOk, gold, now) != 1) throw new CardRefused();
                        // Adds the face value of the card, not the Gold credited for it.
                        using (var total = Sql.Command(c, tx, "UPDATE accounts SET cardin_total = cardin_total + $v WHERE id = $a"))
                        {
                            total.Parameters.AddWithValue("$v", value);
                            total.Parameters.AddWithValue("$a", accountId);
                            total.ExecuteNonQuery();
                        }
                        WriteGuard(c, tx, accountId, g => g with { WrongRun = 0 });
                    }, JournalSource.CardTopUp);
                if (change.Ok) return;
            }
            catch (CardRefused)
            {
                // Not a test card, or one already used: settled as wrong below.
            }
        }
        store.InTransaction((c, tx) =>
        {
            if (SetStatus(c, tx, cardId, StatusWrong, 0, now) == 1)
            {
                // Counted only when this call moved the card out of pending, so one card adds one
                // miss at most. A run of 2 becomes 3 here, which sets the 24-hour lock and
                // restarts the run.
                WriteGuard(c, tx, accountId, g => g.WrongRun + 1 >= MaxRun
                    ? g with { WrongRun = 0, LockedUntilMs = now + WrongLockMs, LockErr = 2 }
                    : g with { WrongRun = g.WrongRun + 1 });
            }
            return 0;
        });
    }

    sealed class CardRefused : Exception;

    /// <summary>
    /// The condition on the pending status makes settling happen once; the result is 1 when this
    /// call settled the card and 0 when it was no longer pending.
    /// </summary>
    static int SetStatus(SqliteConnection c, SqliteTransaction tx, long cardId, int status, long gold, long now)
    {
        using var u = Sql.Command(c, tx, "UPDATE card_in SET status = $st, gold = $g, settled_ms = $now WHERE id = $id AND status = $pending");
        u.Parameters.AddWithValue("$st", status);
        u.Parameters.AddWithValue("$g", gold);
        u.Parameters.AddWithValue("$now", now);
        u.Parameters.AddWithValue("$id", cardId);
        u.Parameters.AddWithValue("$pending", StatusPending);
        return u.ExecuteNonQuery();
    }

    /// <summary>The last cards of the account, newest first, as "chargingHistory" lists them.</summary>
    public JSONArray History(SqliteConnection c, SqliteTransaction? tx, long accountId, int count)
    {
        // Runs on the caller's connection and transaction. The reader indexes below follow the
        // column order of this SELECT, so the two must change together.
        return Sql.History(c, tx, "SELECT telco, value, status, created_ms FROM card_in WHERE account_id = $a ORDER BY id DESC LIMIT $n", accountId, count, r =>
            new JSONClass
            {
                ["created_time"] = new JSONData(MoneyTime.Text(r.GetInt64(3)), true),
                ["card_type"] = new JSONData(r.GetString(0), true),
                ["card_amount"] = r.GetInt64(1),
                ["status"] = r.GetInt32(2),
            });
    }

    /// <summary>
    /// The default value, all zeros, stands for an account that has no card_guard row yet.
    /// </summary>
    readonly record struct Guard(int WrongRun, int FormatRun, long LockedUntilMs, int LockErr);

    Guard ReadGuard(long id) => store.InTransaction((c, tx) => ReadGuard(c, tx, id));

    static Guard ReadGuard(SqliteConnection c, SqliteTransaction tx, long id)
    {
        using var q = Sql.Command(c, tx, "SELECT wrong_run, format_run, locked_until_ms, lock_err FROM card_guard WHERE account_id = $a");
        q.Parameters.AddWithValue("$a", id);
        using var r = q.ExecuteReader();
        return r.Read() ? new Guard(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.GetInt32(3)) : default;
    }

    /// <summary>
    /// Reads, changes and writes back within the caller's transaction. All four columns are
    /// written, so a change should use "with" on the value it receives, or it would wipe the other
    /// counter or a running lock.
    /// </summary>
    static void WriteGuard(SqliteConnection c, SqliteTransaction tx, long id, Func<Guard, Guard> change)
    {
        Guard g = change(ReadGuard(c, tx, id));
        using var w = Sql.Command(c, tx, """
            INSERT INTO card_guard (account_id, wrong_run, format_run, locked_until_ms, lock_err) VALUES ($a, $w, $f, $l, $e)
            ON CONFLICT(account_id) DO UPDATE SET wrong_run = $w, format_run = $f, locked_until_ms = $l, lock_err = $e
            """);
        w.Parameters.AddWithValue("$a", id);
        w.Parameters.AddWithValue("$w", g.WrongRun);
        w.Parameters.AddWithValue("$f", g.FormatRun);
        w.Parameters.AddWithValue("$l", g.LockedUntilMs);
        w.Parameters.AddWithValue("$e", g.LockErr);
        w.ExecuteNonQuery();
    }

    static JSONClass Fail(int err) => new() { ["ok"] = false, ["err"] = err };

    static JSONClass Refusal(int err, string msg) => new() { ["ok"] = false, ["err"] = err, ["msg"] = new JSONData(msg, true) };
}

/// <summary>Times of the money histories as the client reads them: "yyyy-MM-dd HH:mm:ss", Vietnam time.</summary>
public static class MoneyTime
{
    /// <summary>
    /// Uses a fixed offset of seven hours, independent of the machine's time zone: 0 gives
    /// "1970-01-01 07:00:00".
    /// </summary>
    public static string Text(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToOffset(TimeSpan.FromHours(7)).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
