using System.Globalization;
using FishTable.Net.Server;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>One held duel stake: its id, account, stake index and amount.</summary>
public sealed record SoloHold(long Id, long UserId, int StakeIndex, long Stake);

// What the tables settle: a seat's leaving with its history row, the items each account holds, the stakes held
// for solo duels and their settlement. Every cash change is in one transaction with its journal line.
public sealed partial class AccountStore
{
    /// <summary>The reasons of the journal lines of duels and jackpots (the player sees them with "reloadCash").</summary>
    public const string SoloStakeReason = "Cược bàn solo";

    public const string SoloPrizeReason = "Thắng bàn solo";

    public const string SoloRefundReason = "Hoàn cược bàn solo";

    public const string JackpotReason = "Nổ hũ bàn chơi";

    /// <summary>A seat's rest of cash and its row of the table history, in one transaction.</summary>
    public CashChange SettleSeat(long userId, long delta, string reason, SeatSettlement settlement, bool allowNegative = false)
    {
        reason = TrimReason(reason);
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        CashChange change = delta != 0
            ? ApplyInTransaction(c, tx, userId, delta, reason, allowNegative, JournalSource.Table)
            : StoredCash(c, tx, userId) is long cash ? CashChange.Applied(cash) : CashChange.Refused(CashChangeError.UnknownAccount);
        if (!change.Ok) return change;
        InsertTableGame(c, tx, userId, settlement);
        tx.Commit();
        return change;
    }

    static long? StoredCash(SqliteConnection c, SqliteTransaction tx, long userId)
    {
        using var read = c.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT cash FROM accounts WHERE id = $id";
        read.Parameters.AddWithValue("$id", userId);
        object? v = read.ExecuteScalar();
        return v == null ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    void InsertTableGame(SqliteConnection c, SqliteTransaction tx, long userId, SeatSettlement s)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO table_games (account_id, at_ms, room, stake, net, cash_gain)
            VALUES ($id, $now, $room, $stake, $net, $gain)
            """;
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$now", Now);
        cmd.Parameters.AddWithValue("$room", s.Room);
        cmd.Parameters.AddWithValue("$stake", s.StakeIndex);
        cmd.Parameters.AddWithValue("$net", s.Net);
        cmd.Parameters.AddWithValue("$gain", s.CashGain);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The rows of the table history of an account, newest first (at most <paramref name="count"/>).</summary>
    public IReadOnlyList<(long AtMs, SeatSettlement Settlement)> TableGamesOf(long userId, int count)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT at_ms, room, stake, net, cash_gain FROM table_games WHERE account_id = $id ORDER BY at_ms DESC, id DESC LIMIT $n";
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$n", Math.Max(0, count));
        using var r = cmd.ExecuteReader();
        var list = new List<(long, SeatSettlement)>();
        while (r.Read()) list.Add((r.GetInt64(0), new SeatSettlement(r.GetInt32(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4))));
        return list;
    }

    // ---- items ----------------------------------------------------------------------------------

    /// <summary>The items the account holds (none for an unknown account). Bombs belong to duels: none is held here.</summary>
    public SeatItems ItemsOf(long userId)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT rapid_fire, snipe FROM account_items WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", userId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SeatItems(ClampCount(r.GetInt64(0)), ClampCount(r.GetInt64(1)), 0) : default;
    }

    static int ClampCount(long n) => (int)Math.Clamp(n, 0, int.MaxValue);

    /// <summary>Adds items to the account's stock (a gift, a test); false for an unknown account or a count below 0.</summary>
    public bool GrantItems(long userId, int snipe, int rapidFire)
    {
        if (snipe < 0 || rapidFire < 0) return false;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        if (StoredCash(c, tx, userId) == null) return false;
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO account_items (account_id, rapid_fire, snipe) VALUES ($id, $rf, $sn)
            ON CONFLICT(account_id) DO UPDATE SET rapid_fire = rapid_fire + $rf, snipe = snipe + $sn
            """;
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$sn", snipe);
        cmd.Parameters.AddWithValue("$rf", rapidFire);
        cmd.ExecuteNonQuery();
        tx.Commit();
        return true;
    }

    /// <summary>Takes one held item off the account; false when it holds none.</summary>
    public bool UseItem(long userId, TableItem item)
    {
        string? column = item switch
        {
            TableItem.Snipe => "snipe",
            TableItem.RapidFire => "rapid_fire",
            _ => null,
        };
        if (column == null) return false;
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        // The column is one of two fixed names, never input.
        cmd.CommandText = "UPDATE account_items SET " + column + " = " + column + " - 1 WHERE account_id = $id AND " + column + " > 0";
        cmd.Parameters.AddWithValue("$id", userId);
        return cmd.ExecuteNonQuery() == 1;
    }

    // ---- solo duels -----------------------------------------------------------------------------

    /// <summary>Holds a duel's stake from the main balance; the hold's id, or null when the balance is short or the account unknown.</summary>
    public long? HoldSoloStake(long userId, int stakeIndex, long stake)
    {
        if (stake <= 0) return null;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        if (StoredCash(c, tx, userId) is not long cash || cash < stake) return null;
        CashChange change = ApplyInTransaction(c, tx, userId, -stake, SoloStakeReason, allowNegative: false, JournalSource.SoloStake);
        if (!change.Ok) return null;
        long id;
        using (var ins = c.CreateCommand())
        {
            ins.Transaction = tx;
            ins.CommandText = "INSERT INTO solo_holds (account_id, stake_index, stake, held_ms) VALUES ($id, $i, $s, $now) RETURNING id";
            ins.Parameters.AddWithValue("$id", userId);
            ins.Parameters.AddWithValue("$i", stakeIndex);
            ins.Parameters.AddWithValue("$s", stake);
            ins.Parameters.AddWithValue("$now", Now);
            id = Convert.ToInt64(ins.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        tx.Commit();
        return id;
    }

    /// <summary>The open holds (duels not settled), oldest first.</summary>
    public IReadOnlyList<SoloHold> OpenSoloHolds()
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, account_id, stake_index, stake FROM solo_holds WHERE outcome = 0 ORDER BY id";
        using var r = cmd.ExecuteReader();
        var list = new List<SoloHold>();
        while (r.Read()) list.Add(new SoloHold(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt64(3)));
        return list;
    }

    /// <summary>Gives an open hold back to its account; the balance after, or null when the hold is not open (or not the account's).</summary>
    public long? ReleaseSoloHold(long holdId, long userId)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        long? after = Refund(c, tx, holdId, userId);
        if (after == null) return null;
        tx.Commit();
        return after;
    }

    /// <summary>Gives back every hold left open (duels a stop cut short), in one transaction; how many.</summary>
    public int RefundOpenSoloHolds()
    {
        IReadOnlyList<SoloHold> open = OpenSoloHolds();
        if (open.Count == 0) return 0;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        int n = 0;
        foreach (SoloHold h in open)
            if (Refund(c, tx, h.Id, h.UserId) != null) n++;
        tx.Commit();
        return n;
    }

    long? Refund(SqliteConnection c, SqliteTransaction tx, long holdId, long userId)
    {
        long stake;
        using (var read = c.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT stake FROM solo_holds WHERE id = $h AND account_id = $id AND outcome = 0";
            read.Parameters.AddWithValue("$h", holdId);
            read.Parameters.AddWithValue("$id", userId);
            object? v = read.ExecuteScalar();
            if (v == null) return null;
            stake = Convert.ToInt64(v, CultureInfo.InvariantCulture);
        }
        CashChange change = ApplyInTransaction(c, tx, userId, stake, SoloRefundReason, allowNegative: true, JournalSource.SoloStake);
        if (!change.Ok) return null;
        CloseHold(c, tx, holdId, DuelOutcome.Refunded);
        return change.Balance;
    }

    void CloseHold(SqliteConnection c, SqliteTransaction tx, long holdId, DuelOutcome outcome)
    {
        using var upd = c.CreateCommand();
        upd.Transaction = tx;
        upd.CommandText = "UPDATE solo_holds SET outcome = $o, settled_ms = $now WHERE id = $h";
        upd.Parameters.AddWithValue("$o", (int)outcome);
        upd.Parameters.AddWithValue("$now", Now);
        upd.Parameters.AddWithValue("$h", holdId);
        upd.ExecuteNonQuery();
    }

    /// <summary>
    /// Settles a duel in one transaction: each open hold gets its payout (with its journal line), is closed with
    /// its outcome and leaves its row in the table history. Holds already closed are left alone. Returns the
    /// balance after, per seat (null for a seat left alone), or null when nothing could be written.
    /// </summary>
    public IReadOnlyList<long?>? SettleDuel(IReadOnlyList<DuelPayout> seats)
    {
        ArgumentNullException.ThrowIfNull(seats);
        var after = new long?[seats.Count];
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        for (int i = 0; i < seats.Count; i++)
        {
            DuelPayout s = seats[i];
            using (var read = c.CreateCommand())
            {
                read.Transaction = tx;
                read.CommandText = "SELECT 1 FROM solo_holds WHERE id = $h AND account_id = $id AND outcome = 0";
                read.Parameters.AddWithValue("$h", s.HoldId);
                read.Parameters.AddWithValue("$id", s.UserId);
                if (read.ExecuteScalar() == null) continue;
            }
            if (s.Payout > 0)
            {
                string reason = s.Outcome == DuelOutcome.Drawn ? SoloRefundReason : SoloPrizeReason;
                CashChange change = ApplyInTransaction(c, tx, s.UserId, s.Payout, reason, allowNegative: true, JournalSource.SoloPrize);
                if (!change.Ok) continue;
                after[i] = change.Balance;
            }
            else
            {
                after[i] = StoredCash(c, tx, s.UserId);
            }
            CloseHold(c, tx, s.HoldId, s.Outcome);
            InsertTableGame(c, tx, s.UserId, new SeatSettlement(SeatSettlement.SoloRoom, s.StakeIndex, s.Net, s.CashGain));
        }
        tx.Commit();
        return after;
    }

    /// <summary>
    /// A table jackpot won: the pool of the stake is emptied (back to its seed), the win recorded for the ticker
    /// and the amount booked on the account with its journal line, all in one transaction. Null when the stake
    /// has no pool or the account does not exist.
    /// </summary>
    public JackpotWin? PayJackpot(int stake, long userId, string nickname, int bulletType, long seed)
    {
        long now = Now;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        JackpotWin? win = BreakJackpot(c, tx, stake, userId, nickname, bulletType, seed, now);
        if (win == null) return null;
        if (win.Amount > 0)
        {
            CashChange change = ApplyInTransaction(c, tx, userId, win.Amount, JackpotReason, allowNegative: false, JournalSource.Jackpot);
            if (!change.Ok) return null;
        }
        tx.Commit();
        return win;
    }
}
