using System.Globalization;
using FishTable.Json;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>One place of a ranking: the account, its shown name, avatar, level and its summed gain in the period.</summary>
public sealed record RankEntry(long UserId, string Nickname, string Avatar, int Level, long Total);

/// <summary>A ranking prize paid: period kind (1 week, 2 month), its start, place (0 first), account, total and prize.</summary>
public sealed record RankPrize(int Period, long StartMs, int Rank, long UserId, string Nickname, long Total, long Prize);

// The week and month rankings (Gold won at Freedom tables), their prizes paid once, and the histories the
// account screens read: the account's table games and the table jackpot wins.
public sealed partial class AccountStore
{
    /// <summary>The room kind of a <c>Freedom</c> table in "table_games".</summary>
    public const int FreedomRoom = 0;

    // Each account's sum over the window, with when it last grew (ties go to who got there first).
    const string RankTotals = """
        WITH t AS (
            SELECT account_id, SUM(cash_gain) AS total, MAX(at_ms) AS last_at, MAX(id) AS last_id
            FROM table_games WHERE room = 0 AND at_ms >= $from AND at_ms < $to
            GROUP BY account_id HAVING total > 0)
        """;

    const string ShownName = "CASE WHEN a.nickname <> '' THEN a.nickname ELSE a.user_name END";

    /// <summary>
    /// The ranking of <c>Freedom</c> gains from <paramref name="fromMs"/> (included) to <paramref name="toMs"/>
    /// (excluded): places <paramref name="skip"/> to <paramref name="skip"/> + <paramref name="limit"/> − 1.
    /// </summary>
    public IReadOnlyList<RankEntry> RankTop(long fromMs, long toMs, int skip, int limit)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction();
        return RankTop(c, tx, fromMs, toMs, skip, limit);
    }

    static List<RankEntry> RankTop(SqliteConnection c, SqliteTransaction tx, long fromMs, long toMs, int skip, int limit)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = RankTotals + $"""
            SELECT t.account_id, {ShownName}, a.avatar, a.level, t.total
            FROM t JOIN accounts a ON a.id = t.account_id
            ORDER BY t.total DESC, t.last_at ASC, t.last_id ASC
            LIMIT $n OFFSET $skip
            """;
        cmd.Parameters.AddWithValue("$from", fromMs);
        cmd.Parameters.AddWithValue("$to", toMs);
        cmd.Parameters.AddWithValue("$n", Math.Max(0, limit));
        cmd.Parameters.AddWithValue("$skip", Math.Max(0, skip));
        using var r = cmd.ExecuteReader();
        var list = new List<RankEntry>();
        while (r.Read()) list.Add(new RankEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), ReadLong(r, 4)));
        return list;
    }

    /// <summary>The account's place (0 first) and total in the window; place −1 and total 0 when it is not ranked.</summary>
    public (int Rank, long Total) RankOf(long userId, long fromMs, long toMs)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = RankTotals + """
            , me AS (SELECT total, last_at, last_id FROM t WHERE account_id = $a)
            SELECT me.total, (SELECT COUNT(*) FROM t WHERE t.total > me.total
                OR (t.total = me.total AND (t.last_at < me.last_at OR (t.last_at = me.last_at AND t.last_id < me.last_id))))
            FROM me
            """;
        cmd.Parameters.AddWithValue("$from", fromMs);
        cmd.Parameters.AddWithValue("$to", toMs);
        cmd.Parameters.AddWithValue("$a", userId);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return (-1, 0);
        long rank = ReadLong(r, 1);
        return ((int)Math.Min(rank, int.MaxValue), ReadLong(r, 0));
    }

    /// <summary>
    /// Pays the places of the period not paid yet through <paramref name="credit"/>, in one transaction with
    /// their records and type 2 (week) or 3 (month) messages; a place already recorded (period, start and
    /// rank are unique) fails the whole transaction, so nothing is paid twice. Returns what it paid.
    /// </summary>
    public IReadOnlyList<RankPrize> PayRanking(CashCredit credit, int period, long fromMs, long toMs, IReadOnlyList<long> prizes)
    {
        ArgumentNullException.ThrowIfNull(credit);
        var paid = new HashSet<int>();
        List<RankEntry> top;
        using (var c = OpenConnection())
        using (var tx = c.BeginTransaction())
        {
            using var q = c.CreateCommand();
            q.Transaction = tx;
            q.CommandText = "SELECT rank FROM ranking_prizes WHERE period = $p AND start_ms = $s";
            q.Parameters.AddWithValue("$p", period);
            q.Parameters.AddWithValue("$s", fromMs);
            using (var r = q.ExecuteReader())
                while (r.Read()) paid.Add(r.GetInt32(0));
            top = RankTop(c, tx, fromMs, toMs, 0, prizes.Count);
        }
        var places = new List<RankPrize>();
        for (int rank = 0; rank < top.Count; rank++)
        {
            if (paid.Contains(rank) || prizes[rank] <= 0) continue;
            places.Add(new RankPrize(period, fromMs, rank, top[rank].UserId, top[rank].Nickname, top[rank].Total, prizes[rank]));
        }
        if (places.Count == 0) return places;
        var changes = places.Select(p => new Net.Server.CashDelta(p.UserId, p.Prize)).ToList();
        credit.Credit(changes, RankingReason(period, fromMs), push: true, (c, tx, outcomes) =>
        {
            for (int i = 0; i < outcomes.Count; i++)
                if (!outcomes[i].Ok) throw new InvalidOperationException("A ranking prize could not be credited: " + outcomes[i].Error);
            ClaimRanking(c, tx, places);
        }, JournalSource.RankingPrize);
        return places;
    }

    /// <summary>The journal reason of a ranking prize: "top week 2026-12-07" or "top month 2026-12-01" (the period's first day).</summary>
    public static string RankingReason(int period, long startMs) =>
        (period == 1 ? "top week " : "top month ")
        + DateTimeOffset.FromUnixTimeMilliseconds(startMs).ToOffset(TimeSpan.FromHours(7)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    void ClaimRanking(SqliteConnection c, SqliteTransaction tx, IReadOnlyList<RankPrize> places)
    {
        long now = Now;
        foreach (RankPrize p in places)
        {
            using (var claim = c.CreateCommand())
            {
                claim.Transaction = tx;
                claim.CommandText = """
                    INSERT INTO ranking_prizes (period, start_ms, rank, account_id, total, prize, paid_ms)
                    VALUES ($p, $s, $rank, $a, $total, $prize, $now)
                    """;
                claim.Parameters.AddWithValue("$p", p.Period);
                claim.Parameters.AddWithValue("$s", p.StartMs);
                claim.Parameters.AddWithValue("$rank", p.Rank);
                claim.Parameters.AddWithValue("$a", p.UserId);
                claim.Parameters.AddWithValue("$total", p.Total);
                claim.Parameters.AddWithValue("$prize", p.Prize);
                claim.Parameters.AddWithValue("$now", now);
                claim.ExecuteNonQuery();
            }
            var data = new JSONClass
            {
                ["Nickname"] = new JSONData(p.Nickname, true),
                ["Score"] = p.Total,
                ["Rank"] = p.Rank,
                ["Prize"] = new JSONData(p.Prize.ToString(CultureInfo.InvariantCulture), true),
            };
            PendingType kind = p.Period == 1 ? PendingType.CashChangeByTopWeek : PendingType.CashChangeByTopMonth;
            InsertPending(c, tx, p.UserId, PendingText(kind, data), now);
        }
    }

    /// <summary>The start of the last period of the kind whose prizes were settled, or null before the first.</summary>
    public long? RankingSettledThrough(int period)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT start_ms FROM ranking_settled WHERE period = $p";
        cmd.Parameters.AddWithValue("$p", period);
        return cmd.ExecuteScalar() is long start ? start : null;
    }

    /// <summary>Records the period as settled (a later one already recorded stays).</summary>
    public void SetRankingSettled(int period, long startMs)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO ranking_settled (period, start_ms) VALUES ($p, $s)
            ON CONFLICT (period) DO UPDATE SET start_ms = MAX(start_ms, excluded.start_ms)
            """;
        cmd.Parameters.AddWithValue("$p", period);
        cmd.Parameters.AddWithValue("$s", startMs);
        cmd.ExecuteNonQuery();
    }

    /// <summary>How many places of the period are recorded as paid.</summary>
    public int RankingPlacesPaid(int period, long startMs)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM ranking_prizes WHERE period = $p AND start_ms = $s";
        cmd.Parameters.AddWithValue("$p", period);
        cmd.Parameters.AddWithValue("$s", startMs);
        return (int)Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The last <paramref name="count"/> table jackpot wins, newest first.</summary>
    public IReadOnlyList<JackpotWin> LastJackpotWins(int count)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT stake, account_id, nickname, amount, at_ms FROM jackpot_wins ORDER BY at_ms DESC, id DESC LIMIT $n";
        cmd.Parameters.AddWithValue("$n", Math.Max(0, count));
        using var r = cmd.ExecuteReader();
        var list = new List<JackpotWin>();
        while (r.Read()) list.Add(new JackpotWin(r.GetInt32(0), r.GetInt64(1), r.GetString(2), ReadLong(r, 3), r.GetInt64(4)));
        return list;
    }
}
