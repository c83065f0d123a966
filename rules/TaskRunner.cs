namespace FishTable.Rules;

/// <summary>
/// Runs slow work on pool threads and hands each result back to the owning thread, which collects
/// the results by calling <see cref="Update"/>. Completions run on that thread only, once each, in
/// the order their work finished.
/// </summary>
/// <remarks>
/// When the work throws, the completion still runs, with the exception as its result, so that whoever
/// waits for an answer can give one. A completion that throws is reported through
/// <see cref="OnError"/> (or the rules' log) and the others still run.
/// </remarks>
public sealed class TaskRunner
{
    public delegate object? TaskAction();

    private readonly object _lock = new();
    private readonly Action<Action> schedule;
    private List<Action> tasks = new();

    // The list the last Update emptied; only the owning thread touches it.
    private List<Action>? spare = new();

    public TaskRunner()
        : this(null)
    {
    }

    /// <param name="schedule">Starts a piece of work; by default on the thread pool. Tests may run it inline.</param>
    public TaskRunner(Action<Action>? schedule)
    {
        this.schedule = schedule ?? (work => ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false));
    }

    /// <summary>Called with the exception of a failing completion; unset, the failure goes to the rules' log.</summary>
    public Action<Exception>? OnError { get; set; }

    /// <summary>Number of completions waiting for the next <see cref="Update"/>.</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return tasks.Count;
            }
        }
    }

    /// <summary>Starts <paramref name="action"/> in the background; <paramref name="cb"/> later gets its result on the owning thread.</summary>
    public void QueueAction(TaskAction action, Action<object?>? cb)
    {
        ArgumentNullException.ThrowIfNull(action);
        schedule(() =>
        {
            object? result;
            try
            {
                result = action();
            }
            catch (Exception e)
            {
                result = e;
            }

            Action completion = cb == null ? static () => { } : () => cb(result);
            lock (_lock)
            {
                tasks.Add(completion);
            }
        });
    }

    /// <summary>
    /// Waits for <paramref name="task"/> without holding a thread; <paramref name="cb"/> later gets its result
    /// (or its exception) on the owning thread, like the completion of <see cref="QueueAction"/>.
    /// </summary>
    public void QueueTask<T>(Task<T> task, Action<object?>? cb)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.ContinueWith(
            t =>
            {
                object? result = t.IsCompletedSuccessfully
                    ? t.Result
                    : t.Exception?.GetBaseException() ?? new TaskCanceledException(t);
                Action completion = cb == null ? static () => { } : () => cb(result);
                lock (_lock)
                {
                    tasks.Add(completion);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Runs the waiting completions on the calling thread.</summary>
    public void Update()
    {
        List<Action> next = spare ?? new List<Action>();
        spare = null;
        List<Action> run;
        lock (_lock)
        {
            if (tasks.Count == 0)
            {
                spare = next;
                return;
            }

            run = tasks;
            tasks = next;
        }

        try
        {
            for (int i = 0; i < run.Count; i++)
            {
                try
                {
                    run[i]();
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
        }
        finally
        {
            run.Clear();
            spare = run;
        }
    }

    private void Report(Exception e)
    {
        var handler = OnError;
        if (handler != null)
        {
            try
            {
                handler(e);
                return;
            }
            catch (Exception inner)
            {
                RulesLog.Write("TaskRunner: error handler failed: " + inner);
            }
        }

        RulesLog.Write("TaskRunner: completion failed: " + e);
    }
}
