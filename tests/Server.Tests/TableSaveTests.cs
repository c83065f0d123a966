/*
 * Plays short games on a table server without sockets and compares the cash in the world with the
 * deltas the ledger recorded. Nothing runs by itself: peer messages are queued and the clock
 * stands still until a test advances it and calls Server.Pass, after which FlushSaves waits for
 * the saves or the ledger's gate holds them back. Closing tests use the same rig for record times
 * and the failure log. Every rig is built with resetsTuning false, so process-wide tuning stays
 * untouched and the tests can run in parallel.
 */
using System.Collections.Concurrent;
using FishTable.Json;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>When seat cash reaches the ledger: checkpoints while playing, the rest at the leave, and the quit answer after both.</summary>
public class TableSaveTests
{
    const long StartCash = 50_000;

    /// <summary>
    /// Peer "p0" gets user id 10, "p1" gets 11, and so on; the ledger asserts rely on this pairing.
    /// All of them ask for table index 1, and each join is answered before the next is sent.
    /// </summary>
    static TableRig Seated(long checkpointMs, params string[] names)
    {
        var rig = new TableRig(allowTestSeats: false, adjust: o => o.CheckpointMs = checkpointMs, resetsTuning: false);
        for (int i = 0; i < names.Length; i++)
        {
            rig.Accounts.Add(names[i], 10 + i, StartCash);
            Assert.True(rig.PlayAccount("p" + i, names[i], index: 1)!["ok"].AsBool);
        }

        return rig;
    }

    /// <summary>
    /// Each round queues one shot per seat, then a single pass delivers them. A round moves the
    /// clock 33 ms, so ten rounds take 330 ms, far below a 5,000 ms checkpoint interval.
    /// </summary>
    static void Shoot(TableRig rig, int seats, int shots)
    {
        for (int s = 0; s < shots; s++)
        {
            for (int i = 0; i < seats; i++)
            {
                rig.Transport.Notify("p" + i, "shoot", new JSONClass { ["rad"] = 1.5f, ["type"] = 1 });
            }

            rig.Clock.Advance(33);
            rig.Server.Pass();
        }
    }

    /// <summary>
    /// Reads the live seat, so it must run before the peer leaves; afterwards no world holds the
    /// peer and the call throws.
    /// </summary>
    static long CashOf(TableRig rig, string peer) => rig.WorldOf(peer)!.getPlayerByPeerId(peer)!.Cash;

    [Fact]
    public void Seated_cash_is_checkpointed_in_one_batch_and_the_leave_saves_only_the_rest()
    {
        using TableRig rig = Seated(5_000, "nam", "lan");
        Shoot(rig, 2, 10);
        long namAtCheckpoint = CashOf(rig, "p0");
        long lanAtCheckpoint = CashOf(rig, "p1");
        Assert.Empty(rig.Ledger.Changes);

        rig.Clock.Advance(5_000);
        rig.Server.Pass();
        Assert.True(rig.Server.FlushSaves(5_000));
        // One batch with two changes: both seats were saved by a single ledger call.
        Assert.Equal([2], rig.Ledger.Batches);
        Assert.Equal(namAtCheckpoint - StartCash, rig.Ledger.Sum(10));
        Assert.Equal(lanAtCheckpoint - StartCash, rig.Ledger.Sum(11));

        Shoot(rig, 2, 5);
        long namFinal = CashOf(rig, "p0");
        Assert.Equal(namFinal, rig.Ask("p0", "quit")!["cash"].AsLong);
        Assert.True(rig.Server.FlushSaves(5_000));
        Assert.Equal(namFinal - StartCash, rig.Ledger.Sum(10));
        // One entry from the checkpoint and one from the leave. If cash went 50,000, 49,900,
        // 49,850, the entries would be -100 and -50, and the sum above would be -150; booking the
        // whole change again at the leave would give -250.
        Assert.Equal(2, rig.Ledger.Changes.Count(c => c.UserId == 10));

        // Nothing changed since: the next checkpoint books nothing for anyone.
        rig.Clock.Advance(5_000);
        rig.Server.Pass();
        Assert.True(rig.Server.FlushSaves(5_000));
        Assert.Equal(2, rig.Ledger.Changes.Count(c => c.UserId == 10));
        Assert.Equal(0, rig.Server.Counters.Faults);
    }

    [Fact]
    public void A_wave_end_checkpoints_at_once()
    {
        using TableRig rig = Seated(0, "nam");
        Shoot(rig, 1, 4);
        long cash = CashOf(rig, "p0");
        GameVazEd world = rig.WorldOf("p0")!;
        // Sets up a wave so short that the single pass below ends the wait. The Playing assert
        // proves that the change of state ran, and with CheckpointMs at 0 the one batch cannot
        // come from the timer.
        world.currentWave = world.waveLibrary[1];
        world.WorldState = State.WaitingForNewWave;
        world.waveLength = 0.001f;

        rig.Clock.Advance(33);
        rig.Server.Pass();
        Assert.Equal(State.Playing, world.WorldState);
        Assert.True(rig.Server.FlushSaves(5_000));
        Assert.Equal(cash - StartCash, rig.Ledger.Sum(10));
        Assert.Single(rig.Ledger.Batches);
    }

    [Fact]
    public void Without_checkpoints_the_whole_change_is_saved_once_at_the_leave()
    {
        using TableRig rig = Seated(0, "nam");
        Shoot(rig, 1, 6);
        // A full minute passes with CheckpointMs at 0, so a timed checkpoint would show up as an
        // extra entry in the exact comparison at the end.
        rig.Clock.Advance(60_000);
        rig.Server.Pass();
        long cash = CashOf(rig, "p0");
        rig.Transport.Lose("p0");
        rig.Server.Pass();
        Assert.True(rig.Server.FlushSaves(5_000));
        Assert.Equal([(10L, cash - StartCash)], rig.Ledger.Changes.ToArray());
    }

    [Fact]
    public void Quit_is_answered_only_once_its_save_is_on_disk()
    {
        using TableRig rig = Seated(0, "nam");
        Shoot(rig, 1, 3);
        long cash = CashOf(rig, "p0");
        // Blocks the ledger before it records anything, for up to 10 seconds, so an empty Changes
        // means that the save is still pending.
        rig.Ledger.Gate = new ManualResetEventSlim(false);
        int quit = rig.Send("p0", "quit");
        // Several passes with short sleeps give a premature answer the chance to appear; a single
        // pass could miss one sent from a later pass.
        for (int i = 0; i < 5; i++)
        {
            rig.Server.Pass();
            Thread.Sleep(5);
        }

        Assert.Null(rig.Transport.AnswerTo("p0", quit));
        Assert.Empty(rig.Ledger.Changes);

        rig.Ledger.Gate.Set();
        JSONNode answer = rig.AwaitAnswer("p0", quit)!;
        Assert.True(answer["ok"].AsBool);
        Assert.Equal(cash, answer["cash"].AsLong);
        Assert.Equal(cash - StartCash, rig.Ledger.Sum(10));
    }

    [Fact]
    public void A_quit_whose_save_fails_is_answered_without_cash()
    {
        var failing = new RefusingLedger();
        using var rig2 = new TableRig(allowTestSeats: false, adjust: o =>
        {
            // The adjust callback runs after the rig has filled in its defaults, so this ledger
            // replaces the rig's recording one.
            o.CashLedger = failing;
            o.CheckpointMs = 0;
        }, resetsTuning: false);
        rig2.Accounts.Add("nam", 10, StartCash);
        rig2.PlayAccount("p0", "nam", index: 1);
        Shoot(rig2, 1, 3);
        JSONNode answer = rig2.Ask("p0", "quit")!;
        // The leave itself still succeeds; only the cash figure is withheld, and the refused
        // change is kept in the saver's Failed list.
        Assert.True(answer["ok"].AsBool);
        Assert.False(answer.HasKey("cash"));
        Assert.Single(rig2.Server.Saver.Failed);
    }

    [Fact]
    public void Joins_waiting_for_a_save_hold_no_thread()
    {
        using TableRig rig = Seated(0, "nam");
        Shoot(rig, 1, 3);
        rig.Ledger.Gate = new ManualResetEventSlim(false);
        rig.Send("p0", "quit");
        // Starts the quit, and with it the held save, before any join for the same account
        // arrives.
        rig.Server.Pass();

        // Far more joins than the pool has threads: were each wait to hold a thread, most checks would
        // not even have started while the save is held.
        const int joins = 400;
        var ids = new int[joins];
        for (int i = 0; i < joins; i++)
        {
            ids[i] = rig.Send("j" + i, "play", new JSONClass { ["playerId"] = "nam", ["password"] = "secret", ["index"] = 1 });
        }

        long deadline = Environment.TickCount64 + 20_000;
        // Seating "nam" already asked for one check, so 400 joins bring the count to 401. The
        // passes are needed because queued joins reach the server only through them.
        while (rig.Accounts.Asked.Count < joins + 1 && Environment.TickCount64 < deadline)
        {
            rig.Server.Pass();
            Thread.Sleep(5);
        }

        Assert.Equal(joins + 1, rig.Accounts.Asked.Count);
        Assert.Empty(rig.Ledger.Changes);
        Assert.All(ids.Select((id, i) => rig.Transport.AnswerTo("j" + i, id)), Assert.Null);

        rig.Ledger.Gate.Set();
        for (int i = 0; i < joins; i++)
        {
            // Checks only that each join gets an answer once the save is released, not that it
            // gets a seat.
            Assert.NotNull(rig.AwaitAnswer("j" + i, ids[i]));
        }
    }

    [Fact]
    public void Worlds_stamp_their_records_with_their_own_servers_clock()
    {
        using TableRig a = Seated(0, "nam");
        using var b = new TableRig(allowTestSeats: true, resetsTuning: false);
        // The other rig's clock starts at 1,000,000, so the two 100 ms windows below lie far apart
        // and a clock shared between servers would fail one of them.
        b.Clock.NowMs = 5_000_000;
        b.Server.Pass();
        b.PlayTest("q0", "fake_b", 10_000);
        Shoot(a, 1, 1);
        b.Transport.Notify("q0", "shoot", new JSONClass { ["rad"] = 1.5f, ["type"] = 1 });
        b.Clock.Advance(33);
        b.Server.Pass();

        long ta = a.Transport.PushesOf("OnShoot").Select(p => JSON.Parse(p.Text)!["time"].AsLong).Single();
        long tb = b.Transport.PushesOf("OnShoot").Select(p => JSON.Parse(p.Text)!["time"].AsLong).Single();
        Assert.InRange(ta, a.Clock.NowMs - 100, a.Clock.NowMs + 100);
        Assert.InRange(tb, b.Clock.NowMs - 100, b.Clock.NowMs + 100);
        Assert.InRange(a.Ask("p0", "state")!["time"].AsLong, a.Clock.NowMs - 100, a.Clock.NowMs + 100);
    }

    [Fact]
    public void A_failure_log_carries_the_stack_trace()
    {
        var lines = new ConcurrentQueue<string>();
        using var rig = new TableRig(adjust: o => o.Log = lines.Enqueue, resetsTuning: false);
        // Makes the transport throw while answering, so no answer is recorded and Ask returns
        // null; only the logged line matters here.
        rig.Transport.FailAnswersTo = "p0";
        rig.Ask("p0", "ping");
        string line = Assert.Single(lines, l => l.Contains("failed", StringComparison.Ordinal));
        // Stack frames in .NET exception text start this way, so a line with just the message
        // would not pass.
        Assert.Contains("\n   at ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Refuses every change. Only the single-change method is written here, so a batch goes through
    /// the interface's default implementation.
    /// </summary>
    sealed class RefusingLedger : ICashLedger
    {
        public CashChange ApplyCashDelta(long userId, long delta, string reason, bool allowNegative = false) =>
            CashChange.Refused(CashChangeError.UnknownAccount);
    }
}
