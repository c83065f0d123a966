/*
 * Tests the dice game from its rules up to the service that runs it. Most tests use a DiceKit,
 * send requests through its Ask and Bet, and move time by hand; a period goes through betting,
 * dice and refund, with the result shown in the later part of the refund phase. The later classes
 * add what a lone table does not show: a player seated at a fish table, bets racing the close, the
 * service's own loop and a failing database. Balances are read back from the store, so a wrong
 * booking shows even when the answer looks right.
 */
using System.Text.RegularExpressions;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Dice;
using FishTable.Rules;

namespace FishTable.Tests;

public sealed class DiceTableTests
{
    static long[] Ints(JSONNode array) => array.AsArray!.Childs.Select(n => n.AsLong).ToArray();

    [Fact]
    public void Two_players_bet_through_a_whole_period_refunds_result_balances_tx0_first_and_history()
    {
        using var kit = new DiceKit();
        long a = kit.NewAccount("a"), b = kit.NewAccount("b");
        long start = kit.Cash(a);
        kit.Table.Start();
        long session = kit.Table.Session;
        kit.Dice.Enqueue(6); kit.Dice.Enqueue(5); kit.Dice.Enqueue(1); // 12: big

        Assert.Equal(0, kit.Bet(a, 1, 5_000)["err"].AsInt);
        // A second bet on the same side adds to the first, and the answer gives the balance after
        // both.
        JSONClass second = kit.Bet(a, 1, 15_000);
        Assert.Equal(0, second["err"].AsInt);
        Assert.Equal(start - 20_000, second["cash"].AsLong);
        Assert.Equal(0, kit.Bet(b, 2, 8_000)["err"].AsInt);
        // An account may back one side per period, so a gets err 1. The next bet gets err 3,
        // because b has already staked 8,000 and no longer holds the full starting cash.
        Assert.Equal(1, kit.Bet(a, 2, 1_000)["err"].AsInt);
        Assert.Equal(3, kit.Bet(b, 2, start)["err"].AsInt);
        Assert.Equal(start - 8_000, kit.Cash(b));

        JSONClass betting = kit.Ask("tx1", a);
        Assert.Equal(0, betting["GameState"].AsInt);
        // RemainTime is in seconds, TotalTime in milliseconds.
        Assert.Equal(50, betting["RemainTime"].AsInt);
        Assert.Equal(50_000, betting["TotalTime"].AsLong);
        // The counts are of accounts, not bets: a has bet twice and counts once. BigBet is the
        // asker's own stake, BigMoney the whole side's.
        Assert.Equal((1, 1), (betting["BigCount"].AsInt, betting["SmallCount"].AsInt));
        Assert.Equal((20_000L, 8_000L), (betting["BigMoney"].AsLong, betting["SmallMoney"].AsLong));
        Assert.Equal(20_000, betting["BigBet"].AsLong);
        Assert.False(betting.HasKey("BigRefund"));

        // Betting ends exactly at 50,000 ms. From here a bet gets err 2, and the dice stay hidden
        // in the state answer.
        kit.Advance(50_000);
        Assert.Equal(2, kit.Bet(b, 2, 1_000)["err"].AsInt);
        JSONClass dices = kit.Ask("tx1", a);
        Assert.Equal(1, dices["GameState"].AsInt);
        Assert.Empty(Ints(dices["Dices"]));

        kit.Advance(3_000);
        JSONClass refund = kit.Ask("tx1", a);
        Assert.Equal(2, refund["GameState"].AsInt);
        Assert.Equal(20, refund["RemainTime"].AsInt);
        Assert.Equal((8_000L, 8_000L), (refund["BigMoney"].AsLong, refund["SmallMoney"].AsLong));
        // The later bet of 15,000 is refunded whole and 2,000 of the first, so both sides stake 8,000.
        Assert.Equal((12_000L, 0L), (refund["BigRefund"].AsLong, refund["SmallRefund"].AsLong));
        // In the first 10 seconds of the refund phase the result is still held back: no dice, no
        // history entry and no tx0.
        Assert.Empty(Ints(refund["Dices"]));
        Assert.Empty(Ints(refund["Histories"]));
        Assert.Empty(kit.Pushes.Of("tx0"));

        // The result part: the first state answer finds "tx0" already sent to both stakers.
        kit.Clock.Advance(10_000);
        // The clock was moved without a tick, so this request itself has to bring the table up to
        // date, settle the bets and send tx0 before it is answered.
        JSONClass result = kit.Ask("tx1", a);
        var tx0 = kit.Pushes.Of("tx0");
        Assert.Equal(2, tx0.Count);
        Assert.Equal(new long[] { 6, 5, 1 }, Ints(result["Dices"]));
        // The state's history lists the winning side of each period: 1 for big, as 12 is above 10.
        Assert.Equal(new long[] { 1 }, Ints(result["Histories"]));
        var toA = tx0.Single(p => p.UserId == a).Msg;
        Assert.Equal((15_680L, 12_000L), (toA["gainCash"].AsLong, toA["refund"].AsLong)); // ⌊8,000 × 1.96⌋
        // In total a gains 7,680: 20,000 staked, 12,000 refunded and 15,680 won.
        Assert.Equal(start - 20_000 + 12_000 + 15_680, toA["currentCash"].AsLong);
        Assert.Equal(start - 20_000 + 12_000 + 15_680, kit.Cash(a));
        var toB = tx0.Single(p => p.UserId == b).Msg;
        // The loser gets a tx0 too, with no win and no refund, and stays 8,000 down.
        Assert.Equal((0L, 0L, start - 8_000), (toB["gainCash"].AsLong, toB["refund"].AsLong, toB["currentCash"].AsLong));

        var period = kit.Store.DicePeriods().Single(p => p.Session == session);
        // The house keeps 320 of the 16,000 at stake, which is what a's gain of 7,680 and b's loss
        // of 8,000 leave over.
        Assert.Equal(8_000 + 8_000 - 15_680, period.HouseTake);
        Assert.Equal(-period.HouseTake, kit.Cash(a) - start + kit.Cash(b) - start);

        JSONClass history = kit.Ask("tx3", a);
        Assert.Equal(0, history["ErrorCode"].AsInt);
        JSONNode row = Assert.Single(history["Histories"].AsArray!.Childs);
        Assert.Equal(session, row["GameSession"].AsLong);
        // The kit's clock starts at 00:00 UTC, shown here seven hours ahead. It is the period's
        // start, not the time of the result 63 seconds later.
        Assert.Equal("2026-01-01 07:00:00", row["CreateTime"].Value);
        // The totals are the asker's own, before refunds: the small side shows 0 although b staked
        // 8,000 there.
        Assert.Equal((20_000L, 0L, 12_000L, 15_680L), (row["TotalBigBet"].AsLong, row["TotalSmallBet"].AsLong, row["TotalBigRefund"].AsLong, row["WinCash"].AsLong));
        Assert.Equal(new long[] { 6, 5, 1 }, Ints(row["Dices"]));
        Assert.Equal(new long[] { 6, 5, 1 }, Ints(Assert.Single(kit.Ask("tx4", b)["data"].AsArray!.Childs)));

        // Ends the period at 73,000 ms. The next one keeps the history but starts with no dice and
        // no stakes.
        kit.Advance(10_000);
        JSONClass next = kit.Ask("tx1", a);
        Assert.Equal((0, session + 1), (next["GameState"].AsInt, next["GameSession"].AsLong));
        Assert.Equal(new long[] { 1 }, Ints(next["Histories"]));
        Assert.Empty(Ints(next["Dices"]));
        Assert.Equal(0, next["BigBet"].AsLong);
    }

    /// <summary>
    /// Rows of label, payload, account and expected error. The account column tells only whether
    /// there is one: the test puts a real id in place of 1. Fractions and numbers beyond a long are
    /// refused, not rounded or cut.
    /// </summary>
    public static TheoryData<string, JSONClass?, long?, int> MalformedBets => new()
    {
        { "no account", new JSONClass { ["Slot"] = 1, ["CashBet"] = 100 }, null, 4 },
        { "side 0", new JSONClass { ["Slot"] = 0, ["CashBet"] = 100 }, 1, 4 },
        { "side 3", new JSONClass { ["Slot"] = 3, ["CashBet"] = 100 }, 1, 4 },
        { "stake 0", new JSONClass { ["Slot"] = 1, ["CashBet"] = 0 }, 1, 4 },
        { "negative stake", new JSONClass { ["Slot"] = 2, ["CashBet"] = -500 }, 1, 4 },
        { "fractional stake", new JSONClass { ["Slot"] = 2, ["CashBet"] = 1.5f }, 1, 4 },
        { "stake as an object", new JSONClass { ["Slot"] = 1, ["CashBet"] = new JSONClass() }, 1, 4 },
        { "no stake", new JSONClass { ["Slot"] = 1 }, 1, 4 },
        { "no payload", null, 1, 4 },
        { "stake beyond a long", JSONNode.Parse("{\"Slot\":1,\"CashBet\":99999999999999999999}") as JSONClass, 1, 4 },
    };

    [Theory]
    [MemberData(nameof(MalformedBets))]
    public void A_malformed_bet_gets_err_4_and_changes_nothing(string what, JSONClass? msg, long? who, int err)
    {
        using var kit = new DiceKit();
        long a = kit.NewAccount("a");
        long cash = kit.Cash(a);
        kit.Table.Start();
        JSONClass answer = kit.Ask("tx2", who == null ? null : a, msg);
        // Passes the label as the message, so a failure names its row.
        Assert.True(err == answer["err"].AsInt, what);
        Assert.False(answer.HasKey("cash"), what);
        Assert.Equal(cash, kit.Cash(a));
        // Neither side of the table may hold a stake after the refusal.
        Assert.Equal(0, kit.Ask("tx1", a)["BigMoney"].AsLong + kit.Ask("tx1", a)["SmallMoney"].AsLong);
    }

    [Fact]
    public void The_gate_shuts_open_and_bets_and_close_answers_the_live_balance()
    {
        using var kit = new DiceKit();
        long a = kit.NewAccount("a");
        kit.Table.Start();
        // The gate decides per account who may play. A shut gate refuses openTx, and a bet then
        // gets err 4, the same code as a malformed one.
        kit.Table.Gate = id => id != a;
        Assert.False(kit.Ask("openTx", a)["ok"].AsBool);
        Assert.False(kit.Ask("openTx", null)["ok"].AsBool);
        Assert.Equal(4, kit.Bet(a, 1, 100)["err"].AsInt);
        kit.Table.Gate = _ => true;
        Assert.True(kit.Ask("openTx", a)["ok"].AsBool);
        Assert.Equal(0, kit.Bet(a, 1, 100)["err"].AsInt);
        JSONClass close = kit.Ask("closeTx", a);
        Assert.True(close["ok"].AsBool);
        Assert.Equal(kit.Cash(a), close["cash"].AsLong);
        // Without an account there is no balance to answer, so closing is refused.
        Assert.False(kit.Ask("closeTx", null)["ok"].AsBool);
        JSONClass honor = kit.Ask("tx5", a);
        Assert.True(honor["ok"].AsBool);
        Assert.Empty(honor["data"].AsArray!.Childs);
    }

    [Fact]
    public void A_restart_mid_period_refunds_its_stakes_once()
    {
        using var kit = new DiceKit();
        long a = kit.NewAccount("a"), b = kit.NewAccount("b");
        long startA = kit.Cash(a), startB = kit.Cash(b);
        kit.Table.Start();
        long cutOff = kit.Table.Session;
        kit.Bet(a, 1, 3_000);
        kit.Bet(b, 2, 1_000);
        // 52,000 ms is two seconds into the three-second dice phase.
        kit.Advance(52_000); // in the dice phase: bets closed, nothing settled

        // The new table shares nothing with the old one but the database, so it must find the open
        // stakes there and pay them back.
        kit.Restart();
        Assert.Equal((startA, startB), (kit.Cash(a), kit.Cash(b)));
        // Each start opens a new session, so the cut-off one is never continued. Its dice do not
        // appear in tx4 either.
        Assert.Equal(cutOff + 1, kit.Table.Session);
        Assert.All(kit.Store.DiceBetsOf(cutOff), r => Assert.True(r.Settled && r.Refund == r.Bet.Stake && r.Payout == 0));
        Assert.Empty(kit.Ask("tx4", a)["data"].AsArray!.Childs);

        // The bets are now marked settled, so a second restart finds nothing to pay back and the
        // balances stay the same.
        kit.Restart();
        Assert.Equal((startA, startB), (kit.Cash(a), kit.Cash(b)));
        Assert.Equal(cutOff + 2, kit.Table.Session);
    }

    [Fact]
    public void Chat_is_trimmed_cleaned_cut_limited_per_account_and_sent_to_everyone()
    {
        using var kit = new DiceKit();
        long a = kit.NewAccount("a"), b = kit.NewAccount("b");
        kit.Table.Start();
        var chat = (long who, string text, string nick) => kit.Ask("chatTx", who, new JSONClass { ["msg"] = text }, nick)["ok"].AsBool;

        // Outer blanks are trimmed, the tab becomes a space and the control character is dropped,
        // which leaves "xin chào".
        Assert.True(chat(a, "  xin\tchào\u0001 ", "An"));
        // Refused because a has just written. The limit is per account, so b can write at the same
        // moment, and one second later a may write again.
        Assert.False(chat(a, "again", "An"));
        Assert.True(chat(b, new string('x', 150), "Bình"));
        Assert.False(chat(b, "   ", "Bình"));
        kit.Clock.Advance(1_000);
        // Markup is passed on unchanged; cleaning does not strip or escape it.
        Assert.True(chat(a, "<b>hi</b>", "An"));
        Assert.False(kit.Ask("chatTx", null, new JSONClass { ["msg"] = "anon" })["ok"].AsBool);
        Assert.False(kit.Ask("chatTx", b, new JSONClass { ["msg"] = new JSONClass() })["ok"].AsBool);

        var lines = kit.Pushes.Of("onTaiXiuChat");
        // A null account in the recorded push means it went to everyone.
        Assert.All(lines, l => Assert.Null(l.UserId));
        Assert.Equal(["xin chào", new string('x', 100), "<b>hi</b>"], lines.Select(l => l.Msg["msg"].Value));
        Assert.Equal(["An", "Bình", "An"], lines.Select(l => l.Msg["nickname"].Value));

        for (int i = 0; i < 25; i++)
        {
            kit.Clock.Advance(1_000);
            Assert.True(chat(a, "line " + i, "An"));
        }

        var history = kit.Ask("chatTxHistory", b)["data"].AsArray!.Childs.Select(n => n["msg"].Value).ToList();
        Assert.Equal(19, history.Count);
        Assert.Equal("line 6", history[0]);
        Assert.Equal("line 24", history[^1]);
    }

    [Fact]
    public void History_rows_carry_the_vietnam_time_and_come_newest_first()
    {
        using var kit = new DiceKit();
        long a = kit.NewAccount("a");
        kit.Table.Start();
        for (int p = 0; p < 3; p++)
        {
            // The bets stand alone on alternating sides, yet each period still gives its row.
            kit.Bet(a, p % 2 == 0 ? 1 : 2, 100);
            // Three steps, one per phase, make a whole period and open the next.
            kit.Advance(kit.Settings.BettingMs);
            kit.Advance(kit.Settings.DicesMs);
            kit.Advance(kit.Settings.RefundMs);
        }

        var rows = kit.Ask("tx3", a)["Histories"].AsArray!.Childs.ToList();
        Assert.Equal(3, rows.Count);
        Assert.True(rows[0]["GameSession"].AsLong > rows[1]["GameSession"].AsLong);
        Assert.All(rows, r => Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$"), r["CreateTime"].Value));
        // History belongs to an account, so a request without one gets an error code.
        Assert.Equal(1, kit.Ask("tx3", null)["ErrorCode"].AsInt);
    }
}

public sealed class DiceSeatTests
{
    [Fact]
    public void A_seated_players_bet_and_win_move_the_seat_cash_and_the_leave_saves_them_once()
    {
        // The kit needs the rig's server, and the rig needs the kit's store. The lambda reads this
        // variable when it is called and gives an empty list until the rig is assigned below.
        TableRig? rig = null;
        using var kit = new DiceKit(() => rig == null ? [] : [rig.Server]);
        using var table = CashCreditTests.SeatingRig(kit.Store);
        rig = table;
        Account a = CashCreditTests.Seat(rig, kit.Store, "p1", "dev-a");
        long b = kit.NewAccount("b");
        Player seat = rig.WorldOf("p1")!.getPlayerByPeerId("p1")!;
        kit.Table.Start();
        kit.Dice.Enqueue(1); kit.Dice.Enqueue(2); kit.Dice.Enqueue(3); // 6: small

        // One more than the balance is refused; for a seated player the cash at the table is what
        // counts.
        Assert.Equal(3, kit.Bet(a.Id, 2, a.Cash + 1)["err"].AsInt);
        JSONClass bet = kit.Bet(a.Id, 2, 10_000);
        Assert.Equal(a.Cash - 10_000, bet["cash"].AsLong);
        // The stake leaves the seat's cash at once, without waiting for the player to leave.
        Assert.Equal(a.Cash - 10_000, seat.Cash);
        // An equal stake on the other side, so nothing is refunded and the win is 10,000 × 1.96 =
        // 19,600.
        kit.Bet(b, 1, 10_000);
        kit.Advance(kit.Settings.BettingMs);
        kit.Advance(kit.Settings.DicesMs);
        // Moves to the start of the result part, where the win is paid and tx0 goes out.
        kit.Advance(kit.Settings.RefundMs - kit.Settings.ResultPartMs);

        long after = a.Cash - 10_000 + 19_600;
        Assert.Equal(after, seat.Cash);
        Assert.Equal(after, kit.Pushes.Of("tx0").Single(p => p.UserId == a.Id).Msg["currentCash"].AsLong);
        Assert.Empty(kit.Pushes.Of("reloadCash"));

        rig.Clock.Advance(6_000);
        rig.Server.Pass();
        Assert.Equal(after, rig.Ask("p1", "quit")?["cash"].AsLong);
        // The leave is saved in the background, so the store is read only after the flush. A bet
        // or win booked twice would show in this last balance.
        Assert.True(rig.Server.FlushSaves(5_000));
        Assert.Equal(after, kit.Cash(a.Id));
    }
}

public sealed class DiceRaceTests
{
    [Fact]
    public async Task A_bet_racing_the_close_lands_in_the_period_or_is_refused_with_err_2()
    {
        using var kit = new DiceKit();
        long a = kit.NewAccount("a");
        long start = kit.Cash(a);
        kit.Table.Start();
        long session = kit.Table.Session;
        // One millisecond before the close, so a single step of the clock ends betting.
        kit.Clock.NowMs += kit.Settings.BettingMs - 1;
        var accepted = new System.Collections.Concurrent.ConcurrentBag<long>();
        using var go = new ManualResetEventSlim();
        var bettor = Task.Run(() =>
        {
            go.Wait();
            while (true)
            {
                JSONClass answer = kit.Bet(a, 1, 10);
                // The loop ends at the first err 2; any other error fails the task, and the await
                // below brings that failure to the test.
                if (answer["err"].AsInt == 2) return;
                Assert.Equal(0, answer["err"].AsInt);
                accepted.Add(answer["cash"].AsLong);
            }
        });
        go.Set();
        // Lets bets go in for a while, so that the close falls among them.
        Thread.Sleep(20);
        kit.Clock.Advance(1);
        kit.Table.Tick();
        await bettor.WaitAsync(TimeSpan.FromSeconds(10));

        var rows = kit.Store.DiceBetsOf(session);
        // Each accepted bet has its row and cost 10 once; a refused one left neither a row nor a
        // charge.
        Assert.Equal(accepted.Count, rows.Count);
        Assert.Equal(start - 10 * accepted.Count, kit.Cash(a));
        Assert.Equal(1, kit.Ask("tx1", a)["GameState"].AsInt);
    }

    [Fact]
    public void A_queued_push_goes_out_at_the_next_pass()
    {
        using var rig = new TableRig(resetsTuning: false);
        // Queued pushes wait for the server's next pass, so none is out before Pass is called.
        rig.Server.QueuePush("p1", "tx0", new JSONClass { ["refund"] = 5 });
        Assert.Empty(rig.Transport.PushesOf("tx0"));
        rig.Server.Pass();
        var pushed = Assert.Single(rig.Transport.PushesOf("tx0"));
        Assert.Equal(["p1"], pushed.Peers);
        Assert.Contains("\"refund\":5", pushed.Text, StringComparison.Ordinal);
    }
}

public sealed class DiceServiceTests
{
    [Fact]
    public async Task The_tables_own_loop_moves_the_phases_on_the_clock_and_results_reach_the_staker_through_its_port()
    {
        using var kit = new DiceKit();
        using var rig = new TableRig(resetsTuning: false);
        long a = kit.NewAccount("a");
        // Account a is linked to peer "pa" alone, while everyone means "pa" and "pb". That tells a
        // push to one account from one to all.
        var pushes = new PeerPushes(id => id == a ? [new GamePeer(rig.Server, "pa")] : [], () => [new GamePeer(rig.Server, "pa"), new GamePeer(rig.Server, "pb")]);
        // A tick of 5 ms lets the service's own loop follow the manual clock quickly; the test
        // itself does not call Tick.
        using var dice = new DiceService(kit.Store, kit.Credit, kit.Clock, new DiceSettings { TickMs = 5 });
        dice.Table.Pushes = pushes;
        dice.Start();
        Assert.Equal(0, dice.Answer("tx2", a, new JSONClass { ["Slot"] = 1, ["CashBet"] = 500 })!["err"].AsInt);
        Assert.True(dice.Answer("chatTx", a, new JSONClass { ["msg"] = "chào" })!["ok"].AsBool);
        // Null marks a route that does not belong to the dice game.
        Assert.Null(dice.Answer("play", a, null));

        kit.Clock.Advance(50_000 + 3_000 + 10_000);
        // Polls for about two seconds at most while the loop catches up with the jump of 63,000
        // ms.
        for (int i = 0; i < 400 && dice.Table.Phase != DicePhase.Refund; i++) await Task.Delay(5);
        for (int i = 0; i < 400 && rig.Transport.PushesOf("tx0").Count == 0; i++)
        {
            // The result is queued on the table server and goes out only when a pass is made.
            rig.Server.Pass();
            await Task.Delay(5);
        }

        var tx0 = Assert.Single(rig.Transport.PushesOf("tx0"));
        Assert.Equal(["pa"], tx0.Peers);
        var chat = rig.Transport.PushesOf("onTaiXiuChat");
        Assert.Equal(["pa", "pb"], chat.SelectMany(p => p.Peers).Order());
        // No nickname was given with the chat request, so the line carries "khach" instead.
        Assert.All(chat, p => Assert.Contains("khach", p.Text, StringComparison.Ordinal));
    }
}

public sealed class DiceFailureTests
{
    [Fact]
    public void A_failing_database_refuses_the_requests_and_books_nothing()
    {
        using var kit = new DiceKit();
        long a = kit.NewAccount("a");
        long cash = kit.Cash(a);
        string? failed = null;
        using var dice = new DiceService(kit.Store, kit.Credit, kit.Clock, log: line => failed = line);
        dice.Start();
        // Drops the bets table through a second connection after the service has started, so the
        // start succeeds and the later requests meet the database error.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + kit.Store.DatabasePath))
        {
            c.Open();
            using var drop = c.CreateCommand();
            drop.CommandText = "DROP TABLE dice_bets";
            drop.ExecuteNonQuery();
        }

        // The error comes back as an answer and a log line, not as an exception to the caller.
        Assert.Equal(DiceTable.ErrServer, dice.Answer("tx2", a, new JSONClass { ["Slot"] = 1, ["CashBet"] = 100 })!["err"].AsInt);
        Assert.Equal(1, dice.Answer("tx3", a, null)!["ErrorCode"].AsInt);
        Assert.NotNull(failed);
        // The stake must not stay deducted when its bet row cannot be written.
        Assert.Equal(cash, kit.Cash(a));
    }
}
