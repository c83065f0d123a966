using System.Globalization;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

// The dice table's periods and bets. Stakes, refunds and payouts move in the same transactions as these
// rows, through the cash change and journal of the accounts (see CashCredit).
public sealed partial class AccountStore
{
    /// <summary>One bet as stored: its period, account, side (1 big, 2 small) and stake.</summary>
    public sealed record DiceBetRow(long Id, long Session, long UserId, int Slot, long Stake);

    /// <summary>One settled period of an account's history.</summary>
    public sealed record DiceHistoryRow(long Session, long StartedMs, long BigBet, long SmallBet, long BigRefund, long SmallRefund, int[] Dice, long WinCash);

    /// <summary>A period's money once settled: what was staked, refunded and paid, and what the house kept.</summary>
    public sealed record DicePeriodTotals(long Session, long Staked, long Refunded, long Paid, long HouseTake, bool Settled);

    /// <summary>Opens the next period (its number one above the highest so far) and returns its number.</summary>
    public long DiceOpenPeriod(long startedMs)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO dice_periods (session, started_ms) SELECT COALESCE(MAX(session), 0) + 1, $now FROM dice_periods RETURNING session";
        cmd.Parameters.AddWithValue("$now", startedMs);
        long session = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        tx.Commit();
        return session;
    }

    /// <summary>Bets of periods that were never settled (a shutdown cut them off), oldest first.</summary>
    public IReadOnlyList<DiceBetRow> DiceUnsettledBets()
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT b.id, b.session, b.account_id, b.slot, b.stake FROM dice_bets b
            JOIN dice_periods p ON p.session = b.session WHERE p.settled = 0 AND b.settled = 0 ORDER BY b.id
            """;
        var rows = new List<DiceBetRow>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(new DiceBetRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetInt64(4)));
        return rows;
    }

    /// <summary>The periods never settled.</summary>
    public IReadOnlyList<long> DiceUnsettledPeriods()
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT session FROM dice_periods WHERE settled = 0 ORDER BY session";
        var rows = new List<long>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(r.GetInt64(0));
        return rows;
    }

    /// <summary>Stores a bet inside the caller's transaction; returns its id.</summary>
    internal static long DiceInsertBet(SqliteConnection c, SqliteTransaction tx, long session, long userId, int slot, long stake, long atMs)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO dice_bets (session, account_id, slot, stake, at_ms) VALUES ($s, $id, $slot, $stake, $at) RETURNING id";
        cmd.Parameters.AddWithValue("$s", session);
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$slot", slot);
        cmd.Parameters.AddWithValue("$stake", stake);
        cmd.Parameters.AddWithValue("$at", atMs);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Marks a bet settled with its refund and payout, inside the caller's transaction; false when it already was.</summary>
    internal static bool DiceSettleBet(SqliteConnection c, SqliteTransaction tx, long betId, long refund, long payout)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "UPDATE dice_bets SET refund = $r, payout = $p, settled = 1 WHERE id = $id AND settled = 0";
        cmd.Parameters.AddWithValue("$r", refund);
        cmd.Parameters.AddWithValue("$p", payout);
        cmd.Parameters.AddWithValue("$id", betId);
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>Marks a period settled with its dice (0s for a period refunded whole) and money, inside the caller's transaction.</summary>
    internal static void DiceSettlePeriod(SqliteConnection c, SqliteTransaction tx, long session, int[] dice, long bigTotal, long smallTotal,
        long refunded, long paid, long houseTake, long atMs)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            UPDATE dice_periods SET dice1 = $d1, dice2 = $d2, dice3 = $d3, settled = 1, big_total = $big, small_total = $small,
                refunded = $refunded, paid = $paid, house_take = $take, settled_ms = $at
            WHERE session = $s
            """;
        cmd.Parameters.AddWithValue("$d1", dice.Length == 3 ? dice[0] : 0);
        cmd.Parameters.AddWithValue("$d2", dice.Length == 3 ? dice[1] : 0);
        cmd.Parameters.AddWithValue("$d3", dice.Length == 3 ? dice[2] : 0);
        cmd.Parameters.AddWithValue("$big", bigTotal);
        cmd.Parameters.AddWithValue("$small", smallTotal);
        cmd.Parameters.AddWithValue("$refunded", refunded);
        cmd.Parameters.AddWithValue("$paid", paid);
        cmd.Parameters.AddWithValue("$take", houseTake);
        cmd.Parameters.AddWithValue("$at", atMs);
        cmd.Parameters.AddWithValue("$s", session);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The dice of the last <paramref name="limit"/> periods that rolled, newest first.</summary>
    public IReadOnlyList<int[]> DiceRecentResults(int limit)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT dice1, dice2, dice3 FROM dice_periods WHERE settled = 1 AND dice1 > 0 ORDER BY session DESC LIMIT $n";
        cmd.Parameters.AddWithValue("$n", Math.Max(0, limit));
        var rows = new List<int[]>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add([r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)]);
        return rows;
    }

    /// <summary>The account's last <paramref name="limit"/> settled periods, newest first.</summary>
    public IReadOnlyList<DiceHistoryRow> DiceHistory(long userId, int limit)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT p.session, p.started_ms,
                SUM(CASE WHEN b.slot = 1 THEN b.stake ELSE 0 END), SUM(CASE WHEN b.slot = 2 THEN b.stake ELSE 0 END),
                SUM(CASE WHEN b.slot = 1 THEN b.refund ELSE 0 END), SUM(CASE WHEN b.slot = 2 THEN b.refund ELSE 0 END),
                p.dice1, p.dice2, p.dice3, SUM(b.payout)
            FROM dice_bets b JOIN dice_periods p ON p.session = b.session
            WHERE b.account_id = $id AND p.settled = 1
            GROUP BY p.session ORDER BY p.session DESC LIMIT $n
            """;
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$n", Math.Max(0, limit));
        var rows = new List<DiceHistoryRow>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            int[] dice = r.GetInt32(6) > 0 ? [r.GetInt32(6), r.GetInt32(7), r.GetInt32(8)] : [];
            rows.Add(new DiceHistoryRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), dice, r.GetInt64(9)));
        }
        return rows;
    }

    /// <summary>Money of every period: what the table took in, gave back and paid, and the house's take.</summary>
    public IReadOnlyList<DicePeriodTotals> DicePeriods()
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT p.session, COALESCE(SUM(b.stake), 0), p.refunded, p.paid, p.house_take, p.settled
            FROM dice_periods p LEFT JOIN dice_bets b ON b.session = p.session GROUP BY p.session ORDER BY p.session
            """;
        var rows = new List<DicePeriodTotals>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(new DicePeriodTotals(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5) != 0));
        return rows;
    }

    /// <summary>Bets of a period with their refunds, payouts and settled flags, by id.</summary>
    public IReadOnlyList<(DiceBetRow Bet, long Refund, long Payout, bool Settled)> DiceBetsOf(long session)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, session, account_id, slot, stake, refund, payout, settled FROM dice_bets WHERE session = $s ORDER BY id";
        cmd.Parameters.AddWithValue("$s", session);
        var rows = new List<(DiceBetRow, long, long, bool)>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            rows.Add((new DiceBetRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetInt64(4)), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7) != 0));
        return rows;
    }
}
