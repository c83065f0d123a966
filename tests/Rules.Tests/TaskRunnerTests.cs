/*
 * Checks TaskRunner, which runs queued work through a scheduler and holds each completion until
 * someone calls Update. Work may run on other threads, but completions run on the thread that
 * calls Update, so they can touch plain collections without locks. Tests of order and errors use
 * Inline to remove timing, and tests of threading use the default runner with Drain.
 */
using System.Collections.Concurrent;
using FishTable.Rules;

namespace FishTable.Tests;

public class TaskRunnerTests
{
    /// <summary>
    /// This scheduler runs the work inside QueueAction itself, so the work has finished when that
    /// call returns and only the completion is left for Update.
    /// </summary>
    private static TaskRunner Inline() => new(work => work());

    [Fact]
    public void CompletionsRunOnlyOnTheThreadThatCallsUpdate()
    {
        var runner = new TaskRunner();
        int owner = Environment.CurrentManagedThreadId;
        var workThreads = new ConcurrentBag<int>();
        var completionThreads = new List<int>();
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            // The loop variable is shared by the lambdas and may have moved on before a pool
            // thread reads it, so each one gets its own copy.
            int k = i;
            runner.QueueAction(() =>
            {
                workThreads.Add(Environment.CurrentManagedThreadId);
                return k;
            }, result => completionThreads.Add(Environment.CurrentManagedThreadId));
        }

        Drain(runner, () => completionThreads.Count == n);

        Assert.All(completionThreads, id => Assert.Equal(owner, id));
        // The test thread stays busy in Drain, so the pool cannot borrow it for the work.
        Assert.DoesNotContain(owner, workThreads);
        Assert.Equal(0, runner.PendingCount);
    }

    [Fact]
    public void CompletionsFromManyThreadsRunOnceEach()
    {
        var runner = new TaskRunner();
        var seen = new Dictionary<int, int>();
        const int n = 400;
        // Queueing happens on many threads at once, yet the dictionary needs no lock because it is
        // changed only during Update.
        Parallel.For(0, n, i => runner.QueueAction(() => i, r => seen[(int)r!] = seen.GetValueOrDefault((int)r!) + 1));

        Drain(runner, () => seen.Count == n);
        // Drain stops once all keys are present. One more Update gives a completion that was left
        // queued twice the chance to show as a count of 2.
        runner.Update();

        Assert.Equal(n, seen.Count);
        Assert.All(seen.Values, count => Assert.Equal(1, count));
    }

    [Fact]
    public void AFailingCompletionIsReportedOnceAndTheOthersStillRun()
    {
        var runner = Inline();
        var errors = new List<Exception>();
        runner.OnError = errors.Add;
        var ran = new List<string>();
        runner.QueueAction(() => "a", r => ran.Add((string)r!));
        runner.QueueAction(() => "b", r =>
        {
            ran.Add((string)r!);
            throw new InvalidOperationException("boom");
        });
        runner.QueueAction(() => "c", r => ran.Add((string)r!));

        runner.Update();
        // The second Update shows that the failed completion was removed and is not tried again.
        runner.Update();

        Assert.Equal(["a", "b", "c"], ran);
        var error = Assert.Single(errors);
        Assert.Equal("boom", error.Message);
    }

    [Fact]
    public void WorkThatThrowsStillAnswersWithTheFailure()
    {
        var runner = Inline();
        object? result = null;
        bool called = false;
        // A failure in the work arrives as the completion's result, so a caller has to check
        // whether the result is an exception.
        runner.QueueAction(() => throw new TimeoutException("account service"), r =>
        {
            called = true;
            result = r;
        });

        runner.Update();

        Assert.True(called);
        Assert.Equal("account service", Assert.IsType<TimeoutException>(result).Message);
    }

    [Fact]
    public void WorkThatThrowsOnAPoolThreadStillAnswers()
    {
        var runner = new TaskRunner();
        object? result = null;
        runner.QueueAction(() => throw new InvalidOperationException("pool"), r => result = r);
        Drain(runner, () => result != null);
        Assert.IsType<InvalidOperationException>(result);
    }

    [Fact]
    public void CompletionsRunInTheOrderTheirWorkFinished()
    {
        var runner = Inline();
        var order = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // Capturing i directly works only because Inline reads it before the loop moves on.
            runner.QueueAction(() => i, r => order.Add((int)r!));
        }

        Assert.Empty(order); // nothing runs before Update
        runner.Update();
        Assert.Equal([0, 1, 2, 3, 4], order);
    }

    [Fact]
    public void WorkQueuedByACompletionWaitsForTheNextUpdate()
    {
        var runner = Inline();
        var ran = new List<string>();
        runner.QueueAction(() => null, _ =>
        {
            ran.Add("first");
            runner.QueueAction(() => null, _ => ran.Add("second"));
        });

        runner.Update();
        Assert.Equal(["first"], ran);
        // The new work has already finished inline, but its completion joined after this Update
        // took its batch, so it still counts as pending.
        Assert.Equal(1, runner.PendingCount);
        runner.Update();
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void AnUpdateWithinACompletionRunsOnlyNewWork()
    {
        var runner = Inline();
        var ran = new List<string>();
        runner.QueueAction(() => null, _ =>
        {
            ran.Add("outer");
            runner.QueueAction(() => null, _ => ran.Add("inner"));
            // The outer Update has already taken "last" into its batch, so this nested call finds
            // only "inner". That puts "inner" ahead of "last", and "last" still runs once.
            runner.Update();
        });
        runner.QueueAction(() => null, _ => ran.Add("last"));

        runner.Update();
        runner.Update();

        Assert.Equal(["outer", "inner", "last"], ran);
    }

    [Fact]
    public void AMissingCompletionIsFineAndAnEmptyUpdateDoesNothing()
    {
        var runner = Inline();
        runner.Update();
        runner.QueueAction(() => 1, null);
        runner.Update();
        Assert.Equal(0, runner.PendingCount);
    }

    /// <summary>
    /// Calls Update on the test's own thread until the condition holds. The deadline turns a lost
    /// completion into a failed test instead of an endless loop.
    /// </summary>
    private static void Drain(TaskRunner runner, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "work never finished");
            runner.Update();
            Thread.Sleep(1);
        }
    }
}
