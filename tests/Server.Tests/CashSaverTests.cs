/*
 * Checks how CashSaver books cash changes on a ledger in the background. A test queues changes
 * with Save or SaveAll, waits through Flush or the returned tasks, and then compares what the
 * ledger received with the saver's counters and its Failed list. FlakyLedger plays a database that
 * throws, refuses or works slowly, while StubLedger holds its work behind a gate.
 */
using System.Collections.Concurrent;
using FishTable.Net.Server;

namespace FishTable.Tests;

public class CashSaverTests
{
    /// <summary>
    /// Throws on the first failuresFirst calls, then refuses with the given error if there is one,
    /// else records the change. With 1, the counter drops to 0 and the call throws; the next call
    /// takes it to -1 and goes through.
    /// </summary>
    sealed class FlakyLedger(int failuresFirst, CashChangeError refuse = CashChangeError.None) : ICashLedger
    {
        int failures = failuresFirst;
        public readonly ConcurrentQueue<long> Applied = new();

        public CashChange ApplyCashDelta(long userId, long delta, string reason, bool allowNegative = false)
        {
            Assert.True(allowNegative);
            Assert.Equal(CashSaver.Reason, reason);
            if (Interlocked.Decrement(ref failures) >= 0)
            {
                throw new InvalidOperationException("database is locked");
            }

            if (refuse != CashChangeError.None)
            {
                return CashChange.Refused(refuse);
            }

            Thread.Sleep(1);
            Applied.Enqueue(delta);
            return CashChange.Applied(0);
        }
    }

    [Fact]
    public void Saves_of_one_account_apply_in_order_and_a_passing_failure_is_retried()
    {
        var ledger = new FlakyLedger(failuresFirst: 1);
        var saver = new CashSaver(ledger, _ => { });
        for (int i = 1; i <= 20; i++)
        {
            saver.Save(9, i);
        }

        // A zero change is not booked: the ledger still sees 20 changes, and their sum is 20 × 21
        // / 2 = 210.
        saver.Save(9, 0);
        Assert.True(saver.Flush(10_000));
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (long)i), ledger.Applied);
        Assert.Equal(20, saver.SavedCount);
        Assert.Equal(210, saver.SavedDelta);
        Assert.Empty(saver.Failed);
        Assert.True(saver.SavedSince(9, 0));
        Assert.False(saver.SavedSince(9, saver.Sequence));
        Assert.False(saver.SavedSince(10, 0));
    }

    /// <summary>
    /// Five throws use up the saver's tries and leave the exception's type name as the reason; a
    /// refusal leaves the error's name.
    /// </summary>
    [Theory]
    [InlineData(5, CashChangeError.None, "InvalidOperationException")]
    [InlineData(0, CashChangeError.UnknownAccount, "UnknownAccount")]
    public void A_change_that_cannot_be_booked_is_kept_with_its_reason(int failures, CashChangeError refuse, string why)
    {
        var lines = new ConcurrentQueue<string>();
        var saver = new CashSaver(new FlakyLedger(failures, refuse), lines.Enqueue);
        saver.Save(4, -700);
        Assert.True(saver.Flush(10_000));
        Assert.Equal((4L, -700L, why), Assert.Single(saver.Failed));
        Assert.Equal(0, saver.SavedCount);
        Assert.NotEmpty(lines);
    }

    [Fact]
    public async Task Without_a_ledger_nothing_waits()
    {
        var saver = new CashSaver(null, _ => { });
        _ = saver.Save(1, 100);
        Assert.False(saver.HasLedger);
        Assert.True(saver.WhenSaved(1).IsCompleted);
        Assert.True(await saver.Save(1, 100));
        Assert.True(saver.Flush(0));
    }

    [Fact]
    public async Task Each_save_says_when_it_is_on_disk_and_whether_it_went_in()
    {
        var ledger = new StubLedger { Gate = new ManualResetEventSlim(false) };
        var saver = new CashSaver(ledger, _ => { });
        Task<bool> leave = saver.Save(3, -50);
        Task<bool> checkpoint = saver.SaveAll([new CashDelta(3, 20), new CashDelta(4, -5)]);
        // Gives the saver time to run into the closed gate. Account 4 has a change queued and must
        // wait, while account 5 has none and is complete at once.
        await Task.Delay(20);
        Assert.False(leave.IsCompleted);
        Assert.False(saver.WhenSaved(4).IsCompleted);
        Assert.True(saver.WhenSaved(5).IsCompleted);

        ledger.Gate.Set();
        Assert.True(await leave);
        Assert.True(await checkpoint);
        await saver.WhenSaved(4);
        // The checkpoint's two changes reach the ledger as one batch, behind the earlier single
        // save.
        Assert.Equal([2], ledger.Batches);
        Assert.Equal([(3L, -50L), (3L, 20L), (4L, -5L)], ledger.Changes);
        Assert.Equal(1, saver.Checkpoints);

        var refusing = new CashSaver(new FlakyLedger(0, CashChangeError.UnknownAccount), _ => { });
        Assert.False(await refusing.Save(8, 1));
    }
}
