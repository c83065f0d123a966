using FishTable.Json;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>One place of the top-up race: the account, its name and the Gold its card top-ups credited.</summary>
public sealed record RaceEntry(long UserId, string Nickname, long Total);

/// <summary>A race prize paid: place (0 first), account, total and prize.</summary>
public sealed record RacePrize(int Rank, long UserId, string Nickname, long Total, long Prize);

// The top-up race: totals from the journal's card credits within a window, and its prizes, paid once.
public sealed partial class AccountStore
{
    /// <summary>
    /// Gold credited by card top-ups from <paramref name="fromMs"/> (included) to <paramref name="toMs"/>
    /// (excluded), summed per account, the <paramref name="limit"/> largest; at equal totals who got there first.
    /// </summary>
    public IReadOnlyList<RaceEntry> RaceTotals(long fromMs, long toMs, int limit)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction();
        return RaceTotals(c, tx, fromMs, toMs, limit);
    }

    static List<RaceEntry> RaceTotals(SqliteConnection c, SqliteTransaction tx, long fromMs, long toMs, int limit)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            SELECT l.account_id, CASE WHEN a.nickname <> '' THEN a.nickname ELSE a.user_name END, SUM(l.delta) AS total, MAX(l.id) AS last
            FROM cash_log l JOIN accounts a ON a.id = l.account_id
            WHERE l.source = $source AND l.at_ms >= $from AND l.at_ms < $to
            GROUP BY l.account_id
            HAVING total > 0
            ORDER BY total DESC, last ASC
            LIMIT $n
            """;
        cmd.Parameters.AddWithValue("$source", (int)JournalSource.CardTopUp);
        cmd.Parameters.AddWithValue("$from", fromMs);
        cmd.Parameters.AddWithValue("$to", toMs);
        cmd.Parameters.AddWithValue("$n", Math.Max(0, limit));
        using var r = cmd.ExecuteReader();
        var list = new List<RaceEntry>();
        while (r.Read()) list.Add(new RaceEntry(r.GetInt64(0), r.GetString(1), ReadLong(r, 2)));
        return list;
    }

    /// <summary>
    /// Pays the race of <paramref name="eventId"/> once, in one transaction: place i of the window's totals gets
    /// <paramref name="prizes"/>[i] with its journal line and a type-4 message. A place already paid (the
    /// event and rank are unique) is skipped, so paying again pays nothing. Returns the prizes paid now.
    /// </summary>
    public IReadOnlyList<RacePrize> PayRace(int eventId, long fromMs, long toMs, IReadOnlyList<long> prizes)
    {
        long now = Now;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        List<RaceEntry> top = RaceTotals(c, tx, fromMs, toMs, prizes.Count);
        var paid = new List<RacePrize>();
        for (int rank = 0; rank < top.Count; rank++)
        {
            long prize = prizes[rank];
            RaceEntry e = top[rank];
            using (var claim = c.CreateCommand())
            {
                claim.Transaction = tx;
                claim.CommandText = """
                    INSERT OR IGNORE INTO race_prizes (event_id, rank, account_id, total, prize, paid_ms)
                    VALUES ($event, $rank, $id, $total, $prize, $now)
                    """;
                claim.Parameters.AddWithValue("$event", eventId);
                claim.Parameters.AddWithValue("$rank", rank);
                claim.Parameters.AddWithValue("$id", e.UserId);
                claim.Parameters.AddWithValue("$total", e.Total);
                claim.Parameters.AddWithValue("$prize", prize);
                claim.Parameters.AddWithValue("$now", now);
                if (claim.ExecuteNonQuery() != 1) continue;
            }
            if (prize > 0)
            {
                var change = ApplyInTransaction(c, tx, e.UserId, prize, "top-up race " + eventId + ", place " + (rank + 1),
                    allowNegative: false, JournalSource.RacePrize);
                if (!change.Ok) throw new InvalidOperationException("The race prize of place " + (rank + 1) + " could not be credited: " + change.Error);
            }
            var data = new JSONClass
            {
                ["userId"] = e.UserId,
                ["Nickname"] = new JSONData(e.Nickname, true),
                ["Score"] = e.Total,
                ["Rank"] = rank,
                ["Prize"] = new JSONData(prize.ToString(System.Globalization.CultureInfo.InvariantCulture), true),
            };
            InsertPending(c, tx, e.UserId, PendingText(PendingType.CashChangeByTopCashIn, data), now);
            paid.Add(new RacePrize(rank, e.UserId, e.Nickname, e.Total, prize));
        }
        tx.Commit();
        return paid;
    }

    /// <summary>The prizes of the race already paid, by place.</summary>
    public IReadOnlyList<RacePrize> RacePrizesPaid(int eventId)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT p.rank, p.account_id, CASE WHEN a.nickname <> '' THEN a.nickname ELSE a.user_name END, p.total, p.prize
            FROM race_prizes p JOIN accounts a ON a.id = p.account_id WHERE p.event_id = $event ORDER BY p.rank
            """;
        cmd.Parameters.AddWithValue("$event", eventId);
        using var r = cmd.ExecuteReader();
        var list = new List<RacePrize>();
        while (r.Read()) list.Add(new RacePrize(r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4)));
        return list;
    }
}
