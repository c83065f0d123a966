/*
 * Checks that cash won and lost at the tables reaches the ledger once a seat is given up,
 * whichever way the player leaves. The tests seat players through a TableRig, fire shots, end the
 * seats and call FlushSaves before they read the ledger, because saves complete apart from the
 * server's passes. The ledger holds changes, not balances, so a loss is expected as a negative
 * sum. The last test holds a save back to prove that a rejoin waits for it.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public class TableCashTests
{
    /// <summary>
    /// Queues all the shots first and then makes one pass, so the server handles them together. The
    /// clock is not advanced here.
    /// </summary>
    static void Shoot(TableRig rig, string peer, int shots)
    {
        for (int i = 0; i < shots; i++)
        {
            rig.Transport.Notify(peer, "shoot", new JSONClass { ["rad"] = 1.5f, ["type"] = 1 });
        }

        rig.Server.Pass();
    }

    public enum Leave
    {
        Quit,
        LostConnection,
        IdleKick,
        Shutdown,
    }

    [Theory]
    [InlineData(Leave.Quit)]
    [InlineData(Leave.LostConnection)]
    [InlineData(Leave.IdleKick)]
    [InlineData(Leave.Shutdown)]
    public void The_change_of_cash_is_saved_when_a_player_leaves(Leave how)
    {
        using var rig = new TableRig(allowTestSeats: false, resetsTuning: false);
        rig.Accounts.Add("nam", 5, 10_000).Add("lan", 6, 3_000);
        rig.PlayAccount("p1", "nam", index: 1);
        rig.PlayAccount("p2", "lan", index: 1);
        Shoot(rig, "p1", 3);
        Player nam = rig.WorldOf("p1")!.getPlayer("nam")!;
        long price = Config.GetBulletValue(1, Config.BulletType.Bullet1);
        // The exact price can be expected because the clock has not moved since the shots: 10,000
        // less three bullets of the first kind at blind index 1.
        Assert.Equal(10_000 - 3 * price, nam.Cash);

        switch (how)
        {
            case Leave.Quit:
                Assert.Equal(nam.Cash, rig.Ask("p1", "quit")!["cash"].AsLong);
                break;
            case Leave.LostConnection:
                rig.Transport.Lose("p1");
                rig.Server.Pass();
                break;
            case Leave.IdleKick:
                // Gives lan a large negative idle time, so the clock jump that takes nam one
                // second past the limit leaves lan seated.
                rig.WorldOf("p2")!.getPlayer("lan")!.IdleTimeS = -1000;
                rig.Clock.Advance((long)(Config.MaxIdleTimeS * 1000) + 1000);
                rig.Server.Pass();
                break;
            case Leave.Shutdown:
                rig.Server.Dispose();
                break;
        }

        // Also runs after the Shutdown case has disposed the server, so FlushSaves has to report
        // success then too.
        Assert.True(rig.Server.FlushSaves(5_000));
        Assert.Equal(-3 * price, rig.Ledger.Sum(5));
        // Lan never shot, so no change may be booked for account 6, even where the shutdown ends
        // that seat as well.
        Assert.DoesNotContain(rig.Ledger.Changes, c => c.UserId == 6);
        Assert.Equal(0, rig.Server.Counters.Faults);
    }

    /// <summary>
    /// Covers two separate reasons for an empty ledger: the test seat's cash changed but has no
    /// account behind it, and nam's account seat quits without having fired.
    /// </summary>
    [Fact]
    public void Test_seats_and_unchanged_cash_book_nothing()
    {
        using var rig = new TableRig(resetsTuning: false);
        rig.Accounts.Add("nam", 5, 10_000);
        rig.PlayTest("p1", "fake_a", 5000);
        Shoot(rig, "p1", 2);
        rig.Ask("p1", "quit");
        rig.PlayAccount("p2", "nam");
        rig.Ask("p2", "quit");
        Assert.True(rig.Server.FlushSaves(5_000));
        Assert.Empty(rig.Ledger.Changes);
    }

    [Fact]
    public void Money_through_the_tables_matches_what_the_seats_saved()
    {
        using var rig = new TableRig(allowTestSeats: false, resetsTuning: false);
        for (int i = 0; i < 6; i++)
        {
            rig.Accounts.Add("u" + i, 100 + i, 50_000);
            rig.PlayAccount("p" + i, "u" + i, index: 1);
        }

        for (int step = 0; step < 200; step++)
        {
            for (int i = 0; i < 6; i++)
            {
                // The angle differs by player and step and the kind cycles through 1, 2 and 3, so
                // the 200 steps of 33 ms mix prices and directions.
                rig.Transport.Notify("p" + i, "shoot", new JSONClass { ["rad"] = 0.3f + i + step * 0.01f, ["type"] = 1 + (step % 3) });
            }

            rig.Clock.Advance(33);
            rig.Server.Pass();
        }

        for (int i = 0; i < 6; i++)
        {
            if (i % 2 == 0)
            {
                rig.Ask("p" + i, "quit");
            }
            else
            {
                rig.Transport.Lose("p" + i);
            }
        }

        // Lets the server act on the lost connections before the saves are flushed.
        rig.Server.Pass();
        Assert.True(rig.Server.FlushSaves(5_000));
        var (tookIn, paidOut) = rig.Server.MoneyThroughTables();
        Assert.True(tookIn > 0);
        long saved = rig.Ledger.Changes.Sum(c => c.Delta);
        // What the seats lost must equal what the tables kept. With 900 taken in and 300 paid out,
        // the saved changes sum to -600, and -600 + 900 - 300 = 0.
        Assert.Equal(0, saved + tookIn - paidOut);
        Assert.Equal(tookIn - paidOut, rig.Server.TotalProfit);
        Assert.Equal(0, rig.Server.WorldCount);
    }

    [Fact]
    public void A_quick_rejoin_is_seated_with_the_balance_after_the_save()
    {
        // The account's balance lives here; the ledger books into it, the account check reads it.
        long balance = 10_000;
        // This rig lends only its ledger; the play happens on rig2, whose account check reads the
        // balance that the ledger changes.
        using var rig = new TableRig(allowTestSeats: false, resetsTuning: false);
        rig.Ledger.Applied = (_, delta) => Interlocked.Add(ref balance, delta);
        var accounts = new BalanceAccounts(() => Interlocked.Read(ref balance));
        using var rig2 = new TableRig(allowTestSeats: false, adjust: o =>
        {
            o.AccountCheck = accounts;
            o.CashLedger = rig.Ledger;
        }, resetsTuning: false);

        rig2.PlayAccount("p1", "nam", index: 1);
        Shoot(rig2, "p1", 4);
        long left = rig2.WorldOf("p1")!.getPlayer("nam")!.Cash;
        Assert.True(left < 10_000);

        // A closed gate holds the booking of the quit, so both requests must stay unanswered. A
        // play answered now would have read the old 10,000.
        rig.Ledger.Gate = new ManualResetEventSlim(false);
        int quit = rig2.Send("p1", "quit");
        int play = rig2.Send("p1", "play", new JSONClass { ["playerId"] = "nam", ["password"] = "secret", ["index"] = 1 });
        rig2.Server.Pass();
        // Gives an answer that comes too early time to show up before the next pass.
        Thread.Sleep(50);
        rig2.Server.Pass();
        Assert.Null(rig2.Transport.AnswerTo("p1", quit));
        Assert.Null(rig2.Transport.AnswerTo("p1", play));

        rig.Ledger.Gate.Set();
        Assert.Equal(left, rig2.AwaitAnswer("p1", quit)!["cash"].AsLong);
        Assert.True(rig2.AwaitAnswer("p1", play)!["ok"].AsBool);
        Assert.Equal(left, rig2.WorldOf("p1")!.getPlayer("nam")!.Cash);
    }

    /// <summary>
    /// Accepts any name and password as account 5 and reads the balance at the moment of the check,
    /// which makes the order of save and check visible in the seat's cash.
    /// </summary>
    sealed class BalanceAccounts(Func<long> balance) : FishTable.Net.Server.IAccountCheck
    {
        public Task<FishTable.Net.Server.AccountResult> Check(string userName, string password, CancellationToken cancellationToken = default) =>
            Task.FromResult(FishTable.Net.Server.AccountResult.Valid(5, balance(), userName, ""));
    }
}
