using System.Globalization;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>A table jackpot won: the pool's whole value, who took it and where.</summary>
public sealed record JackpotWin(int Stake, long UserId, string Nickname, long Amount, long AtMs);

/// <summary>One line of the news ticker: a kill that paid a lot, a table jackpot or a slot jackpot.</summary>
public sealed record BigWin(string Nickname, long CashGain, int FishType, int? TableIndex, int? BulletType, string? GameId, long AtMs);

// The table jackpot pools (one per Freedom stake), their wins, and the big-win list of the ticker.
public sealed partial class AccountStore
{
    /// <summary>Parts per million of a per-cent rate: 0.4 per cent is 4,000.</summary>
    public const long RatePartsPerMillion = 1_000_000;

    const int MaxNicknameLength = 100;

    /// <summary>The pools of the stakes, each created with its seed when first asked for.</summary>
    public IReadOnlyDictionary<int, long> JackpotPools(IReadOnlyDictionary<int, long> seeds)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        var pools = new Dictionary<int, long>();
        foreach (var (stake, seed) in seeds)
            pools[stake] = PoolValue(c, tx, stake, seed);
        tx.Commit();
        return pools;
    }

    // The pool's value, seeding it first when it does not exist yet.
    static long PoolValue(SqliteConnection c, SqliteTransaction tx, int stake, long seed)
    {
        using (var ins = c.CreateCommand())
        {
            ins.Transaction = tx;
            ins.CommandText = "INSERT OR IGNORE INTO jackpot_pools (stake, value, carry) VALUES ($s, $v, 0)";
            ins.Parameters.AddWithValue("$s", stake);
            ins.Parameters.AddWithValue("$v", Math.Max(0, seed));
            ins.ExecuteNonQuery();
        }
        using var read = c.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT value FROM jackpot_pools WHERE stake = $s";
        read.Parameters.AddWithValue("$s", stake);
        return Convert.ToInt64(read.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Feeds the pools in one transaction: for each stake, <paramref name="ratePpm"/> parts per million of the
    /// shot takings (the fractions carried to the next feed, so nothing is lost to rounding) plus the flat
    /// amounts of <paramref name="added"/>. Returns the pools afterwards.
    /// </summary>
    public IReadOnlyDictionary<int, long> FeedJackpots(IReadOnlyDictionary<int, long> takings, long ratePpm,
        IReadOnlyDictionary<int, long> added, IReadOnlyDictionary<int, long> seeds)
    {
        ratePpm = Math.Clamp(ratePpm, 0, RatePartsPerMillion);
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        var pools = new Dictionary<int, long>();
        foreach (var (stake, seed) in seeds)
        {
            long value = PoolValue(c, tx, stake, seed);
            long taken = Math.Max(0, takings.GetValueOrDefault(stake));
            long flat = Math.Max(0, added.GetValueOrDefault(stake));
            if (taken == 0 && flat == 0)
            {
                pools[stake] = value;
                continue;
            }
            long carry;
            using (var read = c.CreateCommand())
            {
                read.Transaction = tx;
                read.CommandText = "SELECT carry FROM jackpot_pools WHERE stake = $s";
                read.Parameters.AddWithValue("$s", stake);
                carry = Convert.ToInt64(read.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
            Int128 parts = (Int128)taken * ratePpm + carry;
            long share = (long)Int128.Min(parts / RatePartsPerMillion, long.MaxValue);
            long rest = (long)(parts % RatePartsPerMillion);
            long after = SaturatingAdd(SaturatingAdd(value, share), flat);
            using (var write = c.CreateCommand())
            {
                write.Transaction = tx;
                write.CommandText = "UPDATE jackpot_pools SET value = $v, carry = $c WHERE stake = $s";
                write.Parameters.AddWithValue("$v", after);
                write.Parameters.AddWithValue("$c", rest);
                write.Parameters.AddWithValue("$s", stake);
                write.ExecuteNonQuery();
            }
            pools[stake] = after;
        }
        tx.Commit();
        return pools;
    }

    /// <summary>
    /// Empties the pool of a stake for a seat in one transaction: the pool goes back to its seed, the win is
    /// recorded (time, stake, account, nickname, amount) and enters the ticker as a table jackpot (fish kind
    /// 18, the stake, the gun). Crediting the amount is the caller's, through the credit call. Null when the
    /// stake has no pool or the account does not exist.
    /// </summary>
    public JackpotWin? BreakJackpot(int stake, long userId, string nickname, int bulletType, long seed)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        JackpotWin? win = BreakJackpot(c, tx, stake, userId, nickname, bulletType, seed, Now);
        if (win != null) tx.Commit();
        return win;
    }

    // The pool emptied, reset, recorded and entered in the ticker inside the caller's transaction.
    static JackpotWin? BreakJackpot(SqliteConnection c, SqliteTransaction tx, int stake, long userId, string nickname, int bulletType, long seed, long now)
    {
        nickname = ClipNickname(nickname);
        long amount;
        using (var read = c.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT p.value FROM jackpot_pools p, accounts a WHERE p.stake = $s AND a.id = $id";
            read.Parameters.AddWithValue("$s", stake);
            read.Parameters.AddWithValue("$id", userId);
            object? v = read.ExecuteScalar();
            if (v == null) return null;
            amount = Convert.ToInt64(v, CultureInfo.InvariantCulture);
        }
        using (var reset = c.CreateCommand())
        {
            reset.Transaction = tx;
            reset.CommandText = "UPDATE jackpot_pools SET value = $seed, carry = 0 WHERE stake = $s";
            reset.Parameters.AddWithValue("$seed", Math.Max(0, seed));
            reset.Parameters.AddWithValue("$s", stake);
            reset.ExecuteNonQuery();
        }
        using (var win = c.CreateCommand())
        {
            win.Transaction = tx;
            win.CommandText = "INSERT INTO jackpot_wins (at_ms, stake, account_id, nickname, amount) VALUES ($now, $s, $id, $nick, $amount)";
            win.Parameters.AddWithValue("$now", now);
            win.Parameters.AddWithValue("$s", stake);
            win.Parameters.AddWithValue("$id", userId);
            win.Parameters.AddWithValue("$nick", nickname);
            win.Parameters.AddWithValue("$amount", amount);
            win.ExecuteNonQuery();
        }
        InsertBigWin(c, tx, new BigWin(nickname, amount, TableJackpotFish, stake, bulletType, null, now));
        return new JackpotWin(stake, userId, nickname, amount, now);
    }

    /// <summary>The fish kind the ticker shows a table jackpot as.</summary>
    public const int TableJackpotFish = 18;

    /// <summary>The game id of a slot jackpot in the ticker.</summary>
    public const string SlotJackpotGame = "SLOT5";

    /// <summary>Adds big wins to the ticker's list, in one transaction.</summary>
    public void AddBigWins(IReadOnlyList<BigWin> wins)
    {
        if (wins.Count == 0) return;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        foreach (BigWin w in wins) InsertBigWin(c, tx, w with { Nickname = ClipNickname(w.Nickname) });
        tx.Commit();
    }

    static void InsertBigWin(SqliteConnection c, SqliteTransaction tx, BigWin w)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO big_wins (at_ms, nickname, cash_gain, fish_type, table_index, bullet_type, game_id)
            VALUES ($now, $nick, $cash, $fish, $table, $bullet, $game)
            """;
        cmd.Parameters.AddWithValue("$now", w.AtMs);
        cmd.Parameters.AddWithValue("$nick", w.Nickname);
        cmd.Parameters.AddWithValue("$cash", w.CashGain);
        cmd.Parameters.AddWithValue("$fish", w.FishType);
        cmd.Parameters.AddWithValue("$table", (object?)w.TableIndex ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$bullet", (object?)w.BulletType ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$game", (object?)w.GameId ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The last <paramref name="count"/> big wins, newest first.</summary>
    public IReadOnlyList<BigWin> LastBigWins(int count)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT nickname, cash_gain, fish_type, table_index, bullet_type, game_id, at_ms
            FROM big_wins ORDER BY id DESC LIMIT $n
            """;
        cmd.Parameters.AddWithValue("$n", Math.Max(0, count));
        using var r = cmd.ExecuteReader();
        var list = new List<BigWin>();
        while (r.Read())
        {
            list.Add(new BigWin(r.GetString(0), r.GetInt64(1), r.GetInt32(2),
                r.IsDBNull(3) ? null : r.GetInt32(3), r.IsDBNull(4) ? null : r.GetInt32(4),
                r.IsDBNull(5) ? null : r.GetString(5), r.GetInt64(6)));
        }
        return list;
    }

    // Never cut inside a surrogate pair.
    static string ClipNickname(string? s)
    {
        if (s == null) return "";
        if (s.Length <= MaxNicknameLength) return s;
        int cut = char.IsHighSurrogate(s[MaxNicknameLength - 1]) ? MaxNicknameLength - 1 : MaxNicknameLength;
        return s[..cut];
    }
}
