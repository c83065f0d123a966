using System.Globalization;
using FishTable.LocalServer.Slot;
using FishTable.Net.Server;
using FishTable.Slots;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

// The slot machine's tables: pots, free spins, spins and the glory board. A spin's money moves in the
// same transaction as its spin row, through the cash change and journal of the accounts.
public sealed partial class AccountStore
{
    /// <summary>The pot of a Blind: its value, and everything that ever went in (seeds, shares) and out (wins).</summary>
    public sealed record SlotPot(long Blind, long Value, long Seeded, long Fed, long Paid);

    /// <summary>Free spins left, and the Blind and lines of the spin that won them, which they play at.</summary>
    public sealed record SlotFreeSpins(int Free, long Blind, IReadOnlyList<int> Lines);

    /// <summary>One spin of a player's history.</summary>
    public sealed record SlotSpinRow(long Id, long Blind, long Stake, long WinCash, int BigType, long AtMs);

    /// <summary>A jackpot or a big win on the glory board.</summary>
    public sealed record SlotGloryRow(string Nickname, long Blind, long WinCash, string Description, long AtMs);

    public const string SlotStakeReason = "slot stake";
    public const string SlotWinReason = "slot win";
    public const string GloryJackpot = "no_hu";
    public const string GloryBigWin = "thang_lon";

    /// <summary>Puts in a missing pot at its seed; existing pots keep their value.</summary>
    static void EnsurePot(SqliteConnection c, SqliteTransaction tx, long blind, long seed)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR IGNORE INTO slot_pots (blind, value, seeded) VALUES ($b, $s, $s)";
        cmd.Parameters.AddWithValue("$b", blind);
        cmd.Parameters.AddWithValue("$s", seed);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The three pots, seeding any that is missing.</summary>
    public IReadOnlyList<SlotPot> SlotPots(SlotSettings slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        foreach (long blind in SlotPays.Blinds) EnsurePot(c, tx, blind, slot.SeedOf(blind));
        var pots = new List<SlotPot>();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT blind, value, seeded, fed, paid FROM slot_pots ORDER BY blind";
            using var r = cmd.ExecuteReader();
            while (r.Read()) pots.Add(new SlotPot(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
        }
        tx.Commit();
        return pots;
    }

    public SlotFreeSpins SlotFree(long userId)
    {
        using var c = OpenConnection();
        return ReadFree(c, null, userId);
    }

    static SlotFreeSpins ReadFree(SqliteConnection c, SqliteTransaction? tx, long userId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT free, blind, lines FROM slot_free WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", userId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SlotFreeSpins(r.GetInt32(0), r.GetInt64(1), ParseLines(r.GetString(2))) : new SlotFreeSpins(0, 0, []);
    }

    /// <summary>
    /// Books one spin in one transaction: the stake (none on a free spin, which plays at the Blind and on
    /// the lines of the spin that won it, whatever the request says), the pot's share, the spin itself (<paramref name="play"/>, given the Blind it plays at), the
    /// pot when it is won, the win, the journal lines, the spin row, the glory row and the free spins left.
    /// A refusal writes nothing.
    /// </summary>
    public SlotBooking BookSlotSpin(long userId, IReadOnlyList<int> lines, long blind, SlotSettings slot, Func<long, IReadOnlyList<int>, SlotSpin> play)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(play);
        long now = Now;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);

        string? nickname = null;
        using (var who = c.CreateCommand())
        {
            who.Transaction = tx;
            who.CommandText = "SELECT CASE WHEN nickname = '' THEN user_name ELSE nickname END FROM accounts WHERE id = $id";
            who.Parameters.AddWithValue("$id", userId);
            nickname = who.ExecuteScalar() as string;
        }
        if (nickname == null) return SlotBooking.Refused(CashChangeError.UnknownAccount);

        SlotFreeSpins free = ReadFree(c, tx, userId);
        bool isFree = free.Free > 0 && free.Lines.Count > 0;
        long playBlind = isFree ? free.Blind : blind;
        IReadOnlyList<int> playLines = isFree ? free.Lines : lines;
        long stake = isFree ? 0 : checked(lines.Count * blind);
        long cash = 0;
        if (stake > 0)
        {
            CashChange paid = ApplyInTransaction(c, tx, userId, -stake, SlotStakeReason, allowNegative: false);
            if (!paid.Ok) return SlotBooking.Refused(paid.Error);
            cash = paid.Balance;
        }

        long seed = slot.SeedOf(playBlind);
        EnsurePot(c, tx, playBlind, seed);
        long share = slot.ShareOf(stake);
        if (share > 0) Exec(c, tx, "UPDATE slot_pots SET value = value + $v, fed = fed + $v WHERE blind = $b", share, playBlind);

        SlotSpin spin = play(playBlind, playLines);
        long pot = 0;
        if (spin.Evaluation.Jackpot)
        {
            using (var read = c.CreateCommand())
            {
                read.Transaction = tx;
                read.CommandText = "SELECT value FROM slot_pots WHERE blind = $b";
                read.Parameters.AddWithValue("$b", playBlind);
                pot = Convert.ToInt64(read.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
            Exec(c, tx, "UPDATE slot_pots SET paid = paid + value, value = $v, seeded = seeded + $v WHERE blind = $b", seed, playBlind);
        }

        long winCash = checked(spin.WinWithoutPot + pot);
        var kind = SlotPays.KindOf(winCash, playLines.Count, playBlind, spin.Evaluation.Jackpot);
        if (winCash > 0)
        {
            CashChange won = ApplyInTransaction(c, tx, userId, winCash, SlotWinReason, allowNegative: false);
            if (!won.Ok) return SlotBooking.Refused(won.Error);
            cash = won.Balance;
        }
        else if (stake == 0)
        {
            cash = GetCash(c, tx, userId);
        }

        int freeLeft = (isFree ? free.Free - 1 : 0) + spin.Evaluation.FreeSpins;
        long freeBlind = playBlind;
        using (var f = c.CreateCommand())
        {
            f.Transaction = tx;
            f.CommandText = freeLeft > 0
                ? "INSERT INTO slot_free (account_id, free, blind, lines) VALUES ($id, $f, $b, $l) ON CONFLICT(account_id) DO UPDATE SET free = $f, blind = $b, lines = $l"
                : "DELETE FROM slot_free WHERE account_id = $id";
            f.Parameters.AddWithValue("$id", userId);
            f.Parameters.AddWithValue("$f", freeLeft);
            f.Parameters.AddWithValue("$b", freeBlind);
            f.Parameters.AddWithValue("$l", string.Join(',', playLines));
            f.ExecuteNonQuery();
        }

        long spinId;
        using (var ins = c.CreateCommand())
        {
            ins.Transaction = tx;
            ins.CommandText = """
                INSERT INTO slot_spins (account_id, blind, lines, stake, win_cash, big_type, main_slots, free_left, at_ms)
                VALUES ($id, $b, $l, $s, $w, $k, $m, $f, $now) RETURNING id
                """;
            ins.Parameters.AddWithValue("$id", userId);
            ins.Parameters.AddWithValue("$b", playBlind);
            ins.Parameters.AddWithValue("$l", playLines.Count);
            ins.Parameters.AddWithValue("$s", stake);
            ins.Parameters.AddWithValue("$w", winCash);
            ins.Parameters.AddWithValue("$k", (int)kind);
            ins.Parameters.AddWithValue("$m", string.Join(',', SlotLines.ToRowMajor(spin.Cells)));
            ins.Parameters.AddWithValue("$f", freeLeft);
            ins.Parameters.AddWithValue("$now", now);
            spinId = Convert.ToInt64(ins.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        if (kind != SlotBigType.Normal)
        {
            using var glory = c.CreateCommand();
            glory.Transaction = tx;
            glory.CommandText = """
                INSERT INTO slot_glory (spin_id, nickname, blind, win_cash, description, at_ms)
                VALUES ($spin, $nick, $b, $w, $d, $now)
                """;
            glory.Parameters.AddWithValue("$spin", spinId);
            glory.Parameters.AddWithValue("$nick", nickname);
            glory.Parameters.AddWithValue("$b", playBlind);
            glory.Parameters.AddWithValue("$w", winCash);
            glory.Parameters.AddWithValue("$d", kind == SlotBigType.Jackpot ? GloryJackpot : GloryBigWin);
            glory.Parameters.AddWithValue("$now", now);
            glory.ExecuteNonQuery();
        }

        tx.Commit();
        return new SlotBooking
        {
            SpinId = spinId,
            Spin = spin,
            Blind = playBlind,
            Lines = playLines,
            Stake = stake,
            Pot = pot,
            WinCash = winCash,
            Kind = kind,
            FreeLeft = freeLeft,
            Cash = cash,
            Nickname = nickname,
        };
    }

    /// <summary>Stored line numbers ("1,5,20"); a list that does not read as distinct numbers 1..20 reads as none.</summary>
    static int[] ParseLines(string text)
    {
        var lines = new List<int>();
        foreach (string part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > SlotLines.LineCount || lines.Contains(n))
                return [];
            lines.Add(n);
        }
        return lines.ToArray();
    }

    static long GetCash(SqliteConnection c, SqliteTransaction tx, long userId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT cash FROM accounts WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", userId);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    static void Exec(SqliteConnection c, SqliteTransaction tx, string sql, long v, long blind)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$v", v);
        cmd.Parameters.AddWithValue("$b", blind);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The player's last spins, newest first.</summary>
    public IReadOnlyList<SlotSpinRow> SlotHistory(long userId, int limit)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, blind, stake, win_cash, big_type, at_ms FROM slot_spins WHERE account_id = $id ORDER BY id DESC LIMIT $n";
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$n", Math.Max(0, limit));
        using var r = cmd.ExecuteReader();
        var rows = new List<SlotSpinRow>();
        while (r.Read()) rows.Add(new SlotSpinRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt32(4), r.GetInt64(5)));
        return rows;
    }

    /// <summary>The glory board, newest first; with <paramref name="jackpotsOnly"/>, the jackpots alone (the lobby's big-win list).</summary>
    public IReadOnlyList<SlotGloryRow> SlotGlory(int limit, bool jackpotsOnly = false)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT nickname, blind, win_cash, description, at_ms FROM slot_glory"
            + (jackpotsOnly ? " WHERE description = $d" : "") + " ORDER BY id DESC LIMIT $n";
        cmd.Parameters.AddWithValue("$d", GloryJackpot);
        cmd.Parameters.AddWithValue("$n", Math.Max(0, limit));
        using var r = cmd.ExecuteReader();
        var rows = new List<SlotGloryRow>();
        while (r.Read()) rows.Add(new SlotGloryRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4)));
        return rows;
    }
}

/// <summary>A booked spin, or why it was refused (nothing written then).</summary>
public sealed class SlotBooking
{
    public CashChangeError Error { get; init; }
    public bool Ok => Error == CashChangeError.None;
    public long SpinId { get; init; }
    public SlotSpin? Spin { get; init; }
    public long Blind { get; init; }

    /// <summary>The lines the spin played (a free spin plays those of the spin that won it).</summary>
    public IReadOnlyList<int> Lines { get; init; } = [];

    public long Stake { get; init; }

    /// <summary>The pot won (0 without a jackpot).</summary>
    public long Pot { get; init; }

    /// <summary>Lines, prizes and the pot: what was credited.</summary>
    public long WinCash { get; init; }

    public SlotBigType Kind { get; init; }
    public int FreeLeft { get; init; }

    /// <summary>The balance after the spin.</summary>
    public long Cash { get; init; }

    public string Nickname { get; init; } = "";

    public static SlotBooking Refused(CashChangeError error) => new() { Error = error };
}
