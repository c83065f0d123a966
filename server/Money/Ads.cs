using System.Globalization;
using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;
using FishTable.Rules;
using RequestFields = FishTable.Net.Server.RequestFields;

namespace FishTable.LocalServer.Money;

/// <summary>
/// Rewarded advertisements of kind 0 (video) and 1 (banner): the server's own cool-down
/// (<c>Config.TimeBetweenVideoAdsMs0/1</c>) and daily cap per kind on the server's clock; the client's
/// claim that an advertisement ran is all it has, so these bound what it can be worth. Thread-safe.
/// </summary>
public sealed class Ads
{
    public const int ErrBadType = 1;
    public const int ErrCoolDown = 2;
    public const int ErrCap = 3;

    readonly AccountStore store;
    readonly IMoneyCredit credit;
    readonly object gate = new();

    public Ads(AccountStore store, IMoneyCredit credit)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.credit = credit ?? throw new ArgumentNullException(nameof(credit));
        store.InTransaction((c, tx) =>
        {
            Sql.Exec(c, tx, """
                CREATE TABLE IF NOT EXISTS ad_views (
                    id         INTEGER PRIMARY KEY AUTOINCREMENT,
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    kind       INTEGER NOT NULL,
                    day        INTEGER NOT NULL,
                    reward     INTEGER NOT NULL,
                    at_ms      INTEGER NOT NULL
                );
                CREATE INDEX IF NOT EXISTS ad_views_by_account ON ad_views(account_id, kind, id);
                """);
            return 0;
        });
    }

    /// <summary>Gold one view of each kind gives.</summary>
    public long[] Reward { get; } = [500, 200];

    /// <summary>Views of each kind one account is rewarded for in one Vietnam day.</summary>
    public int[] DailyCap { get; } = [10, 10];

    static long CoolDownMs(int kind) => kind == 0 ? Config.TimeBetweenVideoAdsMs0 : Config.TimeBetweenVideoAdsMs1;

    (long LastMs, long Today) Last(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx, long id, int kind, long day)
    {
        using var q = Sql.Command(c, tx, "SELECT COALESCE(MAX(at_ms), -1), COALESCE(SUM(day = $d), 0) FROM ad_views WHERE account_id = $a AND kind = $k");
        q.Parameters.AddWithValue("$a", id);
        q.Parameters.AddWithValue("$k", kind);
        q.Parameters.AddWithValue("$d", day);
        using var r = q.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>The answer of "lastTimeViewAds": the last view of both kinds (−1: never) and today's counts.</summary>
    public JSONClass LastViews(long? userId)
    {
        if (userId is not long id) return new JSONClass { ["ok"] = false };
        long day = LobbyRouter.VietnamDay(store.NowMs);
        return store.InTransaction((c, tx) =>
        {
            var (t0, n0) = Last(c, tx, id, 0, day);
            var (t1, n1) = Last(c, tx, id, 1, day);
            return new JSONClass { ["ok"] = true, ["data"] = new JSONClass { ["time0"] = t0, ["time1"] = t1, ["count0"] = n0, ["count1"] = n1 } };
        });
    }

    sealed class Refused(int err) : Exception
    {
        public int Err { get; } = err;
    }

    /// <summary>The answer of "viewAds": the reward of a finished view, once its kind's cool-down has run out and under its daily cap.</summary>
    public JSONClass Viewed(long? userId, JSONClass msg)
    {
        if (userId is not long id) return Fail(ErrBadType);
        if (RequestFields.Int(msg, "type") is not int kind || kind is not (0 or 1)) return Fail(ErrBadType);
        long now = store.NowMs;
        long day = LobbyRouter.VietnamDay(now);
        long reward = Math.Max(0, Reward[kind]);
        long count = 0;
        lock (gate)
        {
            try
            {
                CashChange change = credit.Credit(id, reward, "Xem quảng cáo " + kind.ToString(CultureInfo.InvariantCulture), push: false, (c, tx, _) =>
                {
                    var (last, today) = Last(c, tx, id, kind, day);
                    if (last >= 0 && now - last < CoolDownMs(kind)) throw new Refused(ErrCoolDown);
                    if (today >= DailyCap[kind]) throw new Refused(ErrCap);
                    using var ins = Sql.Command(c, tx, "INSERT INTO ad_views (account_id, kind, day, reward, at_ms) VALUES ($a, $k, $d, $r, $now)");
                    ins.Parameters.AddWithValue("$a", id);
                    ins.Parameters.AddWithValue("$k", kind);
                    ins.Parameters.AddWithValue("$d", day);
                    ins.Parameters.AddWithValue("$r", reward);
                    ins.Parameters.AddWithValue("$now", now);
                    ins.ExecuteNonQuery();
                    count = today + 1;
                });
                if (!change.Ok) return Fail(ErrBadType);
                return new JSONClass { ["ok"] = true, ["cash"] = change.Balance, ["add"] = reward, ["count"] = count };
            }
            catch (Refused r)
            {
                return Fail(r.Err);
            }
        }
    }

    static JSONClass Fail(int err) => new() { ["ok"] = false, ["err"] = err };
}
