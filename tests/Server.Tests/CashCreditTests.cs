/*
 * Checks that CashCredit changes a balance exactly once, whether the account sits at a table or
 * not. For a seated player the cash lives in the seat and in the store, and the server later saves
 * the seat against a baseline, so a credit has to move all of them together. SeatingRig and Seat
 * set up such a player over a real AccountStore in a temporary database, and JournalSum reads the
 * journal to show that no amount was booked twice or lost.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.Net.Server;

namespace FishTable.Tests;

public sealed class CashCreditTests
{
    /// <summary>A table server over the fake transport whose seats are checked against and saved to the store.</summary>
    internal static TableRig SeatingRig(AccountStore store) => new(allowTestSeats: false, resetsTuning: false, adjust: o =>
    {
        // Without test seats, play succeeds only for an account this check accepts, so Seat has to
        // bring a real user name and session secret.
        o.AccountCheck = new StoreAccountCheck(store);
        o.CashLedger = store;
    });

    /// <summary>
    /// Logs the device in, sits the account down and returns it as it was at login. Its Cash stays
    /// at the opening balance, which the tests use as the base for their sums.
    /// </summary>
    internal static Account Seat(TableRig rig, AccountStore store, string peer, string device)
    {
        Account a = store.QuickLogin(device)!.Account;
        // The session secret takes the place of the password in the play request.
        string secret = store.IssueSessionSecret(a.Id)!;
        int id = rig.Send(peer, "play", new JSONClass { ["playerId"] = a.UserName, ["password"] = secret });
        JSONNode? answer = null;
        // The account check runs on the pool: on a busy machine it may take longer than one wait.
        long deadline = Environment.TickCount64 + 30_000;
        while (answer == null && Environment.TickCount64 < deadline)
        {
            // A wait that ends without an answer gives null and the loop tries again, up to 30
            // seconds in all.
            answer = rig.AwaitAnswer(peer, id);
        }

        // If no answer came at all, the condition is null, which Assert.True also treats as a
        // failure.
        Assert.True(answer?["ok"].AsBool, "the account should sit down: " + answer);
        return a;
    }

    /// <summary>
    /// Reads through a connection of its own, so it sees only what was committed. COALESCE makes an
    /// account without rows count as 0. The sum equals the full balance because the opening cash is
    /// journaled too.
    /// </summary>
    static long JournalSum(AccountStore store, long userId)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + store.DatabasePath);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(SUM(delta), 0) FROM cash_log WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", userId);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_seated_players_credit_moves_seat_cash_and_baseline_alike_so_the_leave_saves_it_once()
    {
        using var db = new TempDb();
        using var store = AccountStore.Open(db.Settings());
        using var rig = SeatingRig(store);
        Account a = Seat(rig, store, "p1", "dev-a");
        // The second argument supplies the running servers in which a seat is looked for.
        var credit = new CashCredit(store, () => [rig.Server]);

        CashChange won = credit.Credit(a.Id, 7_000, "test win", push: false);
        Assert.True(won.Ok);
        Assert.Equal(a.Cash + 7_000, won.Balance);
        // The seat and the store must both show the new balance straight away, before any save has
        // run.
        Assert.Equal(a.Cash + 7_000, rig.WorldOf("p1")!.getPlayerByPeerId("p1")!.Cash);
        Assert.Equal(a.Cash + 7_000, store.GetAccount(a.Id)!.Cash);

        CashChange spent = credit.Credit(a.Id, -2_000, "test stake", push: false);
        Assert.Equal(a.Cash + 5_000, spent.Balance);

        // A checkpoint, then the leave: neither books the credit again.
        rig.Clock.Advance(6_000);
        rig.Server.Pass();
        JSONNode? quit = rig.Ask("p1", "quit");
        // The two changes net to 5000. Had the baseline stayed behind, the save would book that
        // difference again and end at 10000 above the start.
        Assert.Equal(a.Cash + 5_000, quit?["cash"].AsLong);
        // Saves are written apart from the quit answer, so they are flushed before the store is
        // read.
        Assert.True(rig.Server.FlushSaves(5_000));
        Assert.Equal(a.Cash + 5_000, store.GetAccount(a.Id)!.Cash);
        Assert.Equal(a.Cash + 5_000, JournalSum(store, a.Id));
    }

    [Fact]
    public void A_seated_debit_is_checked_against_the_seat_and_refused_below_zero()
    {
        using var db = new TempDb();
        using var store = AccountStore.Open(db.Settings());
        using var rig = SeatingRig(store);
        Account a = Seat(rig, store, "p1", "dev-a");
        var credit = new CashCredit(store, () => [rig.Server]);

        // One more than the whole balance would leave -1, the smallest overdraft there is.
        CashChange refused = credit.Credit(a.Id, -(a.Cash + 1), "too much", push: false);
        Assert.False(refused.Ok);
        Assert.Equal(CashChangeError.InsufficientCash, refused.Error);
        Assert.Equal(a.Cash, rig.WorldOf("p1")!.getPlayerByPeerId("p1")!.Cash);
        Assert.Equal(a.Cash, store.GetAccount(a.Id)!.Cash);
        Assert.Equal(a.Cash, JournalSum(store, a.Id));
        // Taking exactly the whole balance is allowed, so the lower bound is zero itself.
        Assert.True(credit.Credit(a.Id, -a.Cash, "all of it", push: false).Ok);
        Assert.Equal(0, credit.LiveBalance(a.Id));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_push_reaches_only_the_credited_account_and_the_flag_leaves_it_off(bool push)
    {
        using var db = new TempDb();
        using var store = AccountStore.Open(db.Settings());
        var pushes = new RecordingPushes();
        // No servers are given, so both accounts are treated as unseated and change in the store
        // only.
        var credit = new CashCredit(store) { Pushes = pushes };
        Account a = store.QuickLogin("dev-a")!.Account;
        Account b = store.QuickLogin("dev-b")!.Account;

        Assert.True(credit.Credit(a.Id, 1_234, "Nạp thẻ", push).Ok);
        // Account b's debit is refused; the single push expected below therefore also shows that a
        // refused change sends nothing.
        Assert.False(credit.Credit(b.Id, -(b.Cash + 1), "refused", push).Ok);

        var sent = pushes.Sent.ToList();
        if (!push)
        {
            Assert.Empty(sent);
            return;
        }

        var (userId, route, msg) = Assert.Single(sent);
        Assert.Equal(a.Id, userId);
        Assert.Equal("reloadCash", route);
        Assert.Equal(a.Id, msg["userid"].AsLong);
        Assert.Equal(a.Cash + 1_234, msg["newCash"].AsLong);
        Assert.Equal(1_234, msg["changeCash"].AsLong);
        Assert.Equal("Nạp thẻ", msg["reason"].Value);
    }

    [Fact]
    public void An_unseated_credit_changes_the_store_with_one_journal_row_and_an_unknown_account_nothing()
    {
        using var db = new TempDb();
        using var store = AccountStore.Open(db.Settings());
        var credit = new CashCredit(store);
        Account a = store.QuickLogin("dev-a")!.Account;

        Assert.Equal(a.Cash + 50, credit.Credit(a.Id, 50, "gift").Balance);
        Assert.Equal(a.Cash + 50, JournalSum(store, a.Id));
        Assert.Equal(CashChangeError.UnknownAccount, credit.Credit(999_999, 50, "gift").Error);
        // Adding the largest long to a positive balance cannot be held in a long; the change is
        // refused instead of wrapping to a negative balance.
        Assert.Equal(CashChangeError.Overflow, credit.Credit(a.Id, long.MaxValue, "gift").Error);
        // Only the gift of 50 has taken effect; neither failed credit left a trace in the balance.
        Assert.Equal(a.Cash + 50, store.GetAccount(a.Id)!.Cash);
    }
}
