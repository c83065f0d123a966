using System.Collections.Concurrent;

namespace FishTable.Net.Server;

/// <summary>
/// Saves changes of seat cash back to the accounts, off the server thread: the rest of a seat that
/// leaves (<see cref="Save"/>) and the checkpoints of every seat still playing (<see cref="SaveAll"/>,
/// one transaction). Saves run one after another in the order they were handed over, and each returns
/// a task that completes once its change is on disk (true) or has finally failed (false), so whoever
/// reports a saved balance can wait for it first. An account check waits for the saves of its account
/// (<see cref="WhenSaved"/>), so a player who leaves and sits down again at once is seated with the
/// balance that includes the table he just left.
/// </summary>
/// <remarks>
/// An account check reads <see cref="Sequence"/> before it asks the account, then waits for the saves of
/// the account it got and asks again when one of them finished after that point
/// (<see cref="SavedSince"/>): a balance read while a save was still under way is never used.
/// </remarks>
public sealed class CashSaver
{
    public const string Reason = "table";
    public const string CheckpointReason = "table checkpoint";
    const int Attempts = 3;

    static readonly Task<bool> Nothing = Task.FromResult(true);

    readonly ICashLedger? ledger;
    readonly Action<string> log;
    readonly object gate = new();
    readonly Dictionary<long, Task> pending = new();
    readonly Dictionary<long, long> lastDone = new();
    Task tail = Task.CompletedTask;
    long sequence;
    long savedCount;
    long savedDelta;
    long checkpoints;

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

    /// <summary>Checkpoint transactions committed.</summary>
    public long Checkpoints => Interlocked.Read(ref checkpoints);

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

    /// <summary>Queues one change; the task says whether it is on disk. A change of 0 touches nothing.</summary>
    public Task<bool> Save(long userId, long delta)
    {
        if (ledger == null || delta == 0)
        {
            return Nothing;
        }

        return Queue([new CashDelta(userId, delta)], checkpoint: false);
    }

    /// <summary>
    /// Queues the rest of a seat that leaves together with its row of the table history, in one transaction
    /// (also when the rest is 0: the row is written all the same).
    /// </summary>
    public Task<bool> Settle(long userId, long delta, SeatSettlement settlement)
    {
        if (ledger == null)
        {
            return Nothing;
        }

        return Queue([new CashDelta(userId, delta)], checkpoint: false, settlement);
    }

    /// <summary>
    /// Queues other work on the accounts' money (items, duel stakes, jackpots) in order with the cash saves, so
    /// an account check that waits for the account's saves waits for it too. A failure gives <paramref name="failed"/>.
    /// </summary>
    public Task<T> Run<T>(IReadOnlyList<long> accounts, Func<T> work, T failed)
    {
        ArgumentNullException.ThrowIfNull(work);
        CashDelta[] touched = accounts.Select(a => new CashDelta(a, 0)).ToArray();
        return Chain(touched, () =>
        {
            try
            {
                return work();
            }
            catch (Exception e)
            {
                log("table server: a money change failed: " + e);
                return failed;
            }
        });
    }

    /// <summary>Queues changes of several accounts, applied in one transaction with their journal lines.</summary>
    public Task<bool> SaveAll(IReadOnlyList<CashDelta> changes)
    {
        if (ledger == null || changes.Count == 0)
        {
            return Nothing;
        }

        return Queue(changes.ToArray(), checkpoint: true);
    }

    Task<bool> Queue(CashDelta[] changes, bool checkpoint, SeatSettlement? settlement = null) =>
        Chain(changes, () => Apply(changes, checkpoint, settlement));

    // One work item after every one queued before it, recorded as a save of the accounts it touches.
    Task<T> Chain<T>(CashDelta[] changes, Func<T> work)
    {
        lock (gate)
        {
            Task<T> next = tail.ContinueWith(_ =>
            {
                try
                {
                    return work();
                }
                finally
                {
                    // Recorded before the task completes, so whoever waited on it sees the save as done.
                    lock (gate)
                    {
                        long done = Interlocked.Increment(ref sequence);
                        foreach (CashDelta c in changes)
                        {
                            lastDone[c.UserId] = done;
                        }
                    }
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            tail = next;
            foreach (CashDelta c in changes)
            {
                pending[c.UserId] = next;
            }

            next.ContinueWith(_ =>
            {
                lock (gate)
                {
                    foreach (CashDelta c in changes)
                    {
                        if (pending.TryGetValue(c.UserId, out Task? last) && last == next)
                        {
                            pending.Remove(c.UserId);
                        }
                    }
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return next;
        }
    }

    /// <summary>
    /// The account's stored balance once every save queued so far is done, or null (no ledger, no such
    /// account, the ledger cannot say or failed).
    /// </summary>
    public Task<long?> BalanceAfterSaves(long userId)
    {
        if (ledger == null)
        {
            return Task.FromResult<long?>(null);
        }

        lock (gate)
        {
            Task<long?> next = tail.ContinueWith(_ =>
            {
                try
                {
                    return ledger.BalanceOf(userId);
                }
                catch (Exception e)
                {
                    log("table server: reading a balance failed: " + e.GetType().Name);
                    return null;
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            tail = next;
            return next;
        }
    }

    /// <summary>Completes when the saves of that account queued so far are done.</summary>
    public Task WhenSaved(long userId)
    {
        lock (gate)
        {
            return pending.GetValueOrDefault(userId) ?? Task.CompletedTask;
        }
    }

    /// <summary>True when no save is waiting or running (after waiting up to the time-out).</summary>
    public bool Flush(int timeoutMs)
    {
        Task last;
        lock (gate)
        {
            last = tail;
        }

        return last.Wait(timeoutMs);
    }

    // True when every change is on disk.
    bool Apply(CashDelta[] changes, bool checkpoint, SeatSettlement? settlement)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                IReadOnlyList<CashChange> outcomes = checkpoint
                    ? ledger!.ApplyCashDeltas(changes, CheckpointReason, allowNegative: true)
                    : settlement is SeatSettlement settle
                        ? [ledger!.SettleSeat(changes[0].UserId, changes[0].Delta, Reason, settle, allowNegative: true)]
                        : [ledger!.ApplyCashDelta(changes[0].UserId, changes[0].Delta, Reason, allowNegative: true)];
                bool all = true;
                for (int i = 0; i < changes.Length; i++)
                {
                    CashDelta c = changes[i];
                    CashChange change = i < outcomes.Count ? outcomes[i] : CashChange.Refused(CashChangeError.None);
                    if (change.Ok)
                    {
                        if (c.Delta != 0)
                        {
                            Interlocked.Increment(ref savedCount);
                            Interlocked.Add(ref savedDelta, c.Delta);
                        }
                    }
                    else
                    {
                        all = false;
                        Failed.Enqueue((c.UserId, c.Delta, change.Error.ToString()));
                        log("table server: the ledger refused a cash change of account " + c.UserId + ": " + change.Error);
                    }
                }

                if (checkpoint)
                {
                    Interlocked.Increment(ref checkpoints);
                }

                return all;
            }
            catch (Exception e) when (attempt < Attempts)
            {
                log("table server: saving cash failed, retrying: " + e.GetType().Name);
                Thread.Sleep(50 * attempt);
            }
            catch (Exception e)
            {
                foreach (CashDelta c in changes)
                {
                    Failed.Enqueue((c.UserId, c.Delta, e.GetType().Name));
                }

                log("table server: saving cash of " + changes.Length + " account(s) failed: " + e);
                return false;
            }
        }
    }
}
