/*
 * Pays a chest for each day's check-in through IMoneyCredit and reports the chest table and the
 * month's attendance as JSON. The constructor loads or writes the chest file and creates the two
 * SQL tables the other methods rely on. CheckIn counts the month's rows under a lock, picks the
 * chest from that count and calls Credit, whose callback writes the day row and the items inside
 * the gold's own transaction, so all three stand or roll back together. Status and CheckIn both
 * take the current day from the store's clock through MonthOf.
 */
using System.Globalization;
using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;

namespace FishTable.LocalServer.Money;

/// <summary>
/// The daily check-in: once per Vietnam day for an account with a verified phone. The month's attended
/// count after the check-in picks its chest in the free-gold list ([rapid-fire items, snipe items, gold]
/// per day, from "free-gold.json" in the data folder, written with defaults at the first start); the
/// gold is credited, the items go to the account's item stock. Thread-safe.
/// </summary>
public sealed class DailyCheckIn
{
    public const string FileName = "free-gold.json";
    /// <summary>
    /// The longest month's length; it bounds both the chest table and the per-day array that Status
    /// fills.
    /// </summary>
    public const int MonthSlots = 31;

    readonly AccountStore store;
    readonly IMoneyCredit credit;
    /// <summary>
    /// Held over the count and the credit in CheckIn, which run in separate transactions, so that
    /// no other check-in on this object comes between them.
    /// </summary>
    readonly object gate = new();

    public DailyCheckIn(AccountStore store, IMoneyCredit credit, string dataFolder)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.credit = credit ?? throw new ArgumentNullException(nameof(credit));
        Chests = LoadOrCreate(Path.Combine(dataFolder, FileName));
        store.InTransaction((c, tx) =>
        {
            // Runs at each start, hence IF NOT EXISTS. The key (account_id, day) is what limits an
            // account to one check-in per day; month and mday are derived from day and stored so
            // that queries can filter and mark by them directly.
            Sql.Exec(c, tx, """
                CREATE TABLE IF NOT EXISTS daily_checkins (
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    day        INTEGER NOT NULL,
                    month      INTEGER NOT NULL,
                    mday       INTEGER NOT NULL,
                    PRIMARY KEY (account_id, day)
                );
                CREATE TABLE IF NOT EXISTS account_items (
                    account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
                    rapid_fire INTEGER NOT NULL DEFAULT 0,
                    snipe      INTEGER NOT NULL DEFAULT 0
                );
                """);
            return 0;
        });
    }

    /// <summary>Day k's chest (1-based) as [rapid fire, snipe, gold].</summary>
    public IReadOnlyList<long[]> Chests { get; }

    static IReadOnlyList<long[]> LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            var read = new List<long[]>();
            if (JSONNode.Parse(File.ReadAllText(path)) is JSONArray days)
            {
                foreach (JSONNode d in days.Childs)
                {
                    // An entry that isn't three whole numbers of zero or more becomes an empty
                    // chest instead of being dropped, so later days keep their positions. The sign
                    // matters because Credit takes a negative amount as a debit.
                    long[] chest = d is JSONArray { Count: 3 } a && a.Childs.All(e => e is JSONData && long.TryParse(e.Value, CultureInfo.InvariantCulture, out long x) && x >= 0)
                        ? a.Childs.Select(e => long.Parse(e.Value, CultureInfo.InvariantCulture)).ToArray()
                        : [0, 0, 0];
                    read.Add(chest);
                    // Entries past the 31st are ignored. A shorter list is accepted too; CheckIn
                    // gives an empty chest beyond its end.
                    if (read.Count == MonthSlots) break;
                }
                return read;
            }
            throw new InvalidDataException($"{path} must hold an array of [rapid fire, snipe, gold] per day; fix it or delete it to get the defaults.");
        }
        var made = new List<long[]>();
        // Each seventh day pays 2,000 gold times its number plus one of each item: day 7 gives
        // 14,000, day 28 gives 56,000. Day 31 gives 100,000 and three of each, and the other days
        // are empty.
        for (int d = 1; d <= MonthSlots; d++)
            made.Add(d % 7 == 0 ? [1, 1, 2_000L * d] : d == MonthSlots ? [3, 3, 100_000] : [0, 0, 0]);
        var json = new JSONArray();
        foreach (long[] chest in made)
        {
            var a = new JSONArray();
            foreach (long v in chest) a.Add(new JSONData(v));
            json.Add(a);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, json.ToString());
        return made;
    }

    /// <summary>
    /// Turns a day number counted from 1970-01-01 into a running month number and the day of the
    /// month. Months count on across years, so the same month of two years never shares a number:
    /// day 0 gives (23640, 1) and day 31 gives (23641, 1).
    /// </summary>
    static (long Month, int MonthDay) MonthOf(long vietnamDay)
    {
        DateOnly date = DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)vietnamDay);
        return (date.Year * 12L + date.Month - 1, date.Day);
    }

    /// <summary>The answer of "getFreeGoldList".</summary>
    public JSONClass FreeGoldList()
    {
        var data = new JSONArray();
        foreach (long[] chest in Chests)
        {
            var a = new JSONArray();
            foreach (long v in chest) a.Add(new JSONData(v));
            data.Add(a);
        }
        return new JSONClass { ["ok"] = true, ["data"] = data };
    }

    /// <summary>The answer of "getDailyStatus": this Vietnam month's attended count and days.</summary>
    public JSONClass Status(long? userId)
    {
        if (userId is not long id) return new JSONClass { ["ok"] = false };
        var (month, _) = MonthOf(LobbyRouter.VietnamDay(store.NowMs));
        // Indexed by calendar day, unlike the chests, which go by attended count. Check-ins on the
        // 3rd and 5th set slots 2 and 4 and give a count of 2.
        var days = new int[MonthSlots];
        int count = store.InTransaction((c, tx) =>
        {
            using var q = Sql.Command(c, tx, "SELECT mday FROM daily_checkins WHERE account_id = $a AND month = $m");
            q.Parameters.AddWithValue("$a", id);
            q.Parameters.AddWithValue("$m", month);
            using var r = q.ExecuteReader();
            int n = 0;
            while (r.Read())
            {
                days[r.GetInt32(0) - 1] = 1;
                n++;
            }
            return n;
        });
        var item = new JSONArray();
        foreach (int d in days) item.Add(new JSONData(d));
        return new JSONClass { ["ok"] = true, ["data"] = new JSONClass { ["dayGold"] = count, ["dayItem"] = item } };
    }

    /// <summary>
    /// Thrown inside Credit's callback to roll the gold back; it carries the attended count out to
    /// the reply.
    /// </summary>
    sealed class AlreadyToday(int day) : Exception
    {
        public int Day { get; } = day;
    }

    /// <summary>The answer of "getDailyItems": today's check-in, or "cash" −1 when it was already done.</summary>
    public JSONClass CheckIn(long? userId)
    {
        if (userId is not long id || store.GetProfile(id) is not AccountProfile p || p.Phone.Length == 0)
            return new JSONClass { ["ok"] = false, ["err"] = 2, ["add"] = -1, ["cash"] = 0, ["rf"] = 0, ["sn"] = 0, ["day"] = 0 };
        long today = LobbyRouter.VietnamDay(store.NowMs);
        var (month, mday) = MonthOf(today);
        lock (gate)
        {
            // Counted before today's row is added, so it doubles as the zero-based chest index:
            // after six attended days it is 6, which picks day 7's chest, and the reply's "day" is
            // 7.
            int attended = CountIn(id, month);
            long[] chest = attended < Chests.Count ? Chests[attended] : [0, 0, 0];
            try
            {
                CashChange change = credit.Credit(id, chest[2], "Điểm danh", push: false, (c, tx, _) =>
                {
                    using (var ins = Sql.Command(c, tx, "INSERT OR IGNORE INTO daily_checkins (account_id, day, month, mday) VALUES ($a, $d, $m, $md)"))
                    {
                        ins.Parameters.AddWithValue("$a", id);
                        ins.Parameters.AddWithValue("$d", today);
                        ins.Parameters.AddWithValue("$m", month);
                        ins.Parameters.AddWithValue("$md", mday);
                        // OR IGNORE makes a second check-in on the same day insert no row instead
                        // of failing, and the throw then undoes the credit already applied in this
                        // transaction.
                        if (ins.ExecuteNonQuery() != 1) throw new AlreadyToday(attended);
                    }
                    // Adds to the stock the account already has; the first chest creates the row.
                    using var items = Sql.Command(c, tx, """
                        INSERT INTO account_items (account_id, rapid_fire, snipe) VALUES ($a, $rf, $sn)
                        ON CONFLICT(account_id) DO UPDATE SET rapid_fire = rapid_fire + $rf, snipe = snipe + $sn
                        """);
                    items.Parameters.AddWithValue("$a", id);
                    items.Parameters.AddWithValue("$rf", chest[0]);
                    items.Parameters.AddWithValue("$sn", chest[1]);
                    items.ExecuteNonQuery();
                });
                // A refused credit never ran the callback, so no day row exists and the account
                // can still check in today.
                if (!change.Ok) return new JSONClass { ["ok"] = false, ["add"] = -1, ["cash"] = 0, ["rf"] = 0, ["sn"] = 0, ["day"] = attended };
                return new JSONClass { ["ok"] = true, ["add"] = chest[2], ["cash"] = change.Balance, ["rf"] = chest[0], ["sn"] = chest[1], ["day"] = attended + 1 };
            }
            catch (AlreadyToday a)
            {
                // Here the count already includes today's earlier check-in, so it is returned
                // without adding one.
                return new JSONClass { ["ok"] = false, ["add"] = -1, ["cash"] = -1, ["rf"] = 0, ["sn"] = 0, ["day"] = a.Day };
            }
        }
    }

    int CountIn(long id, long month) => store.InTransaction((c, tx) =>
    {
        using var q = Sql.Command(c, tx, "SELECT COUNT(*) FROM daily_checkins WHERE account_id = $a AND month = $m");
        q.Parameters.AddWithValue("$a", id);
        q.Parameters.AddWithValue("$m", month);
        return Convert.ToInt32(q.ExecuteScalar(), CultureInfo.InvariantCulture);
    });
}
