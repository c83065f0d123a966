using FishTable.Json;
using FishTable.Net.Server;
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
    /// The places of the race of <paramref name="eventId"/> not paid yet: place i of the window's totals with
    /// <paramref name="prizes"/>[i]. Empty once the race is paid.
    /// </summary>
    public IReadOnlyList<RacePrize> RaceUnpaid(int eventId, long fromMs, long toMs, IReadOnlyList<long> prizes)
    {
        var paid = RacePrizesPaid(eventId).Select(p => p.Rank).ToHashSet();
        var list = new List<RacePrize>();
        IReadOnlyList<RaceEntry> top = RaceTotals(fromMs, toMs, prizes.Count);
        for (int rank = 0; rank < top.Count; rank++)
            if (!paid.Contains(rank)) list.Add(new RacePrize(rank, top[rank].UserId, top[rank].Nickname, top[rank].Total, prizes[rank]));
        return list;
    }

    /// <summary>
    /// Inside the caller's transaction (the one that credits the prizes): records each place as paid and keeps
    /// its type-4 message. A place already recorded (the event and rank are unique) fails the transaction, so
    /// nothing is paid twice.
    /// </summary>
    internal void ClaimRace(SqliteConnection c, SqliteTransaction tx, int eventId, IReadOnlyList<RacePrize> places)
    {
        long now = Now;
        foreach (RacePrize p in places)
        {
            using (var claim = c.CreateCommand())
            {
                claim.Transaction = tx;
                claim.CommandText = """
                    INSERT INTO race_prizes (event_id, rank, account_id, total, prize, paid_ms)
                    VALUES ($event, $rank, $id, $total, $prize, $now)
                    """;
                claim.Parameters.AddWithValue("$event", eventId);
                claim.Parameters.AddWithValue("$rank", p.Rank);
                claim.Parameters.AddWithValue("$id", p.UserId);
                claim.Parameters.AddWithValue("$total", p.Total);
                claim.Parameters.AddWithValue("$prize", p.Prize);
                claim.Parameters.AddWithValue("$now", now);
                claim.ExecuteNonQuery();
            }
            var data = new JSONClass
            {
                ["userId"] = p.UserId,
                ["Nickname"] = new JSONData(p.Nickname, true),
                ["Score"] = p.Total,
                ["Rank"] = p.Rank,
                ["Prize"] = new JSONData(p.Prize.ToString(System.Globalization.CultureInfo.InvariantCulture), true),
            };
            InsertPending(c, tx, p.UserId, PendingText(PendingType.CashChangeByTopCashIn, data), now);
        }
    }

    /// <summary>The journal reason of a race prize.</summary>
    public static string RaceReason(int eventId) => "top-up race " + eventId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Pays the places not paid yet through <paramref name="credit"/> (the credit call, which keeps a seated
    /// account's seat in step), in one transaction with their records and messages. Returns what it paid.
    /// </summary>
    public IReadOnlyList<RacePrize> PayRace(CashCredit credit, int eventId, long fromMs, long toMs, IReadOnlyList<long> prizes)
    {
        ArgumentNullException.ThrowIfNull(credit);
        IReadOnlyList<RacePrize> places = RaceUnpaid(eventId, fromMs, toMs, prizes);
        if (places.Count == 0) return places;
        var changes = places.Where(p => p.Prize > 0).Select(p => new CashDelta(p.UserId, p.Prize)).ToList();
        credit.Credit(changes, RaceReason(eventId), push: true, (c, tx, outcomes) =>
        {
            for (int i = 0; i < outcomes.Count; i++)
                if (!outcomes[i].Ok) throw new InvalidOperationException("A race prize could not be credited: " + outcomes[i].Error);
            ClaimRace(c, tx, eventId, places);
        }, JournalSource.RacePrize);
        return places;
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
