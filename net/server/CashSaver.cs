using System.Collections.Concurrent;

namespace FishTable.Net.Server;

/// <summary>
/// Saves the change of cash of a seat that left back to its account, off the server thread. The saves
/// of one account run one after another in the order they were handed over, and an account check
/// for that account first waits for them (<see cref="WaitFor"/>), so a player who leaves and sits
/// down again at once is seated with the balance that includes the table he just left.
/// </summary>
/// <remarks>
/// An account check reads <see cref="Sequence"/> before it asks the account, then waits for the saves of
/// the account it got and asks again when one of them finished after that point
/// (<see cref="SavedSince"/>): a balance read while a save was still under way is never used.
/// </remarks>
public sealed class CashSaver
{
    public const string Reason = "table";
    const int Attempts = 3;

    readonly ICashLedger? ledger;
    readonly Action<string> log;
    readonly object gate = new();
    readonly Dictionary<long, Task> pending = new();
    readonly Dictionary<long, long> lastDone = new();
    long sequence;
    long savedCount;
    long savedDelta;

    /// <summary>Changes the ledger refused or could not apply; kept so a host can book them by hand.</summary>
    public readonly ConcurrentQueue<(long UserId, long Delta, string Why)> Failed = new();

    public CashSaver(ICashLedger? ledger, Action<string> log)
    {
        this.ledger = ledger;
        this.log = log;
    }

    public bool HasLedger => ledger != null;

    /// <summary>Number of changes applied.</summary>
    public long SavedCount => Interlocked.Read(ref savedCount);

    /// <summary>Sum of the changes applied.</summary>
    public long SavedDelta => Interlocked.Read(ref savedDelta);

    /// <summary>Grows by one with every save that finishes (applied or not).</summary>
    public long Sequence => Interlocked.Read(ref sequence);

    /// <summary>True when a save of that account finished after <paramref name="sequenceSeen"/> was read.</summary>
    public bool SavedSince(long userId, long sequenceSeen)
    {
        lock (gate)
        {
            return lastDone.TryGetValue(userId, out long done) && done > sequenceSeen;
        }
    }

    /// <summary>Queues the change; returns at once. A change of 0 touches nothing.</summary>
    public void Save(long userId, long delta)
    {
        if (ledger == null || delta == 0)
        {
            return;
        }

        lock (gate)
        {
            Task before = pending.GetValueOrDefault(userId) ?? Task.CompletedTask;
            Task next = before.ContinueWith(_ =>
            {
                try
                {
                    Apply(userId, delta);
                }
                finally
                {
                    // Recorded before the task completes, so whoever waited on it sees the save as done.
                    lock (gate)
                    {
                        lastDone[userId] = Interlocked.Increment(ref sequence);
                    }
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            pending[userId] = next;
            next.ContinueWith(_ =>
            {
                lock (gate)
                {
                    if (pending.TryGetValue(userId, out Task? last) && last == next)
                    {
                        pending.Remove(userId);
                    }
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>Blocks until the saves of that account queued so far are done; false on time-out. Pool threads only.</summary>
    public bool WaitFor(long userId, int timeoutMs)
    {
        Task? t;
        lock (gate)
        {
            t = pending.GetValueOrDefault(userId);
        }

        return t == null || t.Wait(timeoutMs);
    }

    /// <summary>True when no save of any account is waiting or running (after waiting up to the time-out).</summary>
    public bool Flush(int timeoutMs)
    {
        Task[] all;
        lock (gate)
        {
            all = pending.Values.ToArray();
        }

        return all.Length == 0 || Task.WaitAll(all, timeoutMs);
    }

    void Apply(long userId, long delta)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                CashChange change = ledger!.ApplyCashDelta(userId, delta, Reason, allowNegative: true);
                if (change.Ok)
                {
                    Interlocked.Increment(ref savedCount);
                    Interlocked.Add(ref savedDelta, delta);
                }
                else
                {
                    Failed.Enqueue((userId, delta, change.Error.ToString()));
                    log("table server: the ledger refused a cash change of account " + userId + ": " + change.Error);
                }

                return;
            }
            catch (Exception e) when (attempt < Attempts)
            {
                log("table server: saving cash of account " + userId + " failed, retrying: " + e.GetType().Name);
                Thread.Sleep(50 * attempt);
            }
            catch (Exception e)
            {
                Failed.Enqueue((userId, delta, e.GetType().Name));
                log("table server: saving cash of account " + userId + " failed: " + e.GetType().Name + ": " + e.Message);
                return;
            }
        }
    }
}
