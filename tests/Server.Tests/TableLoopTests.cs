/*
 * Checks the server's timing: how passes measure time, how long the loop sleeps, how the server
 * thread starts and ends, and which lock a pass holds. Tests with a rig call Server.Pass
 * themselves on a manual clock. The others construct a VazEdServer, which starts its own loop
 * thread in the constructor, and wait for that thread with Join before reading results.
 */
using System.Collections.Concurrent;
using FishTable.Json;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

[Collection("TableServer")]
public class TableLoopTests
{
    /// <summary>
    /// Time that is not stepped is not lost. Passes with 0 ms gone leave the idle time alone, then
    /// 40 ms gives 0.04 s and 1 ms more gives 0.041 s.
    /// </summary>
    [Fact]
    public void A_pass_under_1_ms_steps_no_world_and_the_next_step_covers_the_whole_time()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_a", 5000);
        Player p = rig.WorldOf("p1")!.getPlayer("fake_a")!;
        Assert.Equal(0f, p.IdleTimeS);

        rig.Server.Pass();
        rig.Server.Pass();
        Assert.Equal(0f, p.IdleTimeS);

        rig.Clock.Advance(40);
        rig.Server.Pass();
        Assert.Equal(0.04f, p.IdleTimeS, 5);

        rig.Clock.Advance(1);
        rig.Server.Pass();
        Assert.Equal(0.041f, p.IdleTimeS, 5);
    }

    [Fact]
    public void A_clock_that_goes_back_does_not_freeze_the_tables()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_a", 5000);
        Player p = rig.WorldOf("p1")!.getPlayer("fake_a")!;
        // The pass after the jump takes the earlier time as its new base. Measured against the old
        // one, the tables would stand still for a minute; instead the next 33 ms count in full.
        rig.Clock.Advance(-60_000);
        rig.Server.Pass();
        Assert.Equal(0f, p.IdleTimeS);

        rig.Clock.Advance(33);
        rig.Server.Pass();
        Assert.Equal(0.033f, p.IdleTimeS, 5);
    }

    /// <summary>
    /// The sleep is 33 less the pass's own time, so 10 ms leaves 23. At 33 ms or more nothing is
    /// left and Sleep is not called, which -1 stands for.
    /// </summary>
    [Theory]
    [InlineData(10, 23)]
    [InlineData(0, 33)]
    [InlineData(32, 1)]
    [InlineData(33, -1)]
    [InlineData(50, -1)]
    public void The_loop_sleeps_what_is_left_of_33_ms_after_its_pass(int passMs, int expectedSleep)
    {
        Config.ResetToDefaults();
        var clock = new ManualClock(5_000);
        var transport = new FakeTransport(7123);
        var sleeps = new ConcurrentQueue<int>();
        string? name = null;
        ThreadPriority priority = ThreadPriority.Normal;
        int polls = 0;
        VazEdServer? server = null;
        // Runs on the server thread inside each poll. Advancing the manual clock here makes the
        // pass appear to last passMs.
        transport.OnUpdate = () =>
        {
            name = Thread.CurrentThread.Name;
            priority = Thread.CurrentThread.Priority;
            clock.Advance(passMs);
            if (Interlocked.Increment(ref polls) >= 5)
            {
                // The loop starts inside the constructor: on a busy machine it can get here before the
                // constructor has handed the server back.
                SpinWait.SpinUntil(() => Volatile.Read(ref server) != null);
                server!.Stop();
            }
        };
        server = new VazEdServer(7123, new VazEdServerOptions
        {
            Clock = clock,
            TransportFactory = (_, _) => transport,
            AccountCheck = new StubAccounts(),
            Sleep = ms =>
            {
                // The manual clock moves by the asked sleep, so the next pass begins at the right
                // time while the thread really rests only 1 ms.
                sleeps.Enqueue(ms);
                clock.Advance(ms);
                Thread.Sleep(1);
            },
            Log = _ => { },
        });

        // Waiting for the thread to end also makes the values it wrote complete before they are
        // read.
        Assert.True(server.Join(10_000));
        Assert.True(server.IsDead());
        Assert.False(server.Started);
        Assert.True(transport.Disposed);
        Assert.Equal("server_7123", name);
        Assert.Equal(ThreadPriority.AboveNormal, priority);
        if (expectedSleep < 0)
        {
            Assert.Empty(sleeps);
        }
        else
        {
            // The fifth pass stops the server, so only the four passes before it are followed by a
            // sleep.
            Assert.Equal(4, sleeps.Count);
            Assert.All(sleeps, s => Assert.Equal(expectedSleep, s));
        }
    }

    [Fact]
    public void A_server_whose_port_cannot_be_opened_reports_it_and_ends()
    {
        var server = new VazEdServer(7124, new VazEdServerOptions
        {
            TransportFactory = (_, _) => throw new System.Net.Sockets.SocketException(98),
            AccountCheck = new StubAccounts(),
            Log = _ => { },
        });
        // The failure does not come out of the constructor; the thread ends and leaves the
        // exception in StartError.
        Assert.True(server.Join(10_000));
        Assert.False(server.Started);
        Assert.IsType<System.Net.Sockets.SocketException>(server.StartError);
        server.Dispose();
    }

    [Fact]
    public void A_pass_holds_the_tuning_lock_from_the_poll_to_the_last_world_step()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_a", 5000);
        bool heldInPoll = false;
        bool heldInStep = false;
        // Monitor.IsEntered answers for the calling thread only. That works here because the rig
        // runs the pass, and so both hooks, on the test's thread.
        rig.Transport.OnUpdate = () => heldInPoll = Monitor.IsEntered(Config.SyncRoot);
        rig.WorldOf("p1")!.AddTask(0, () => heldInStep = Monitor.IsEntered(Config.SyncRoot));
        // Without time gone by no world would step and the task would not run.
        rig.Clock.Advance(33);
        rig.Server.Pass();
        Assert.True(heldInPoll);
        Assert.True(heldInStep);
        Assert.False(Monitor.IsEntered(Config.SyncRoot));
    }
}
