/*
 * Checks how routines started by a behaviour wait, resume, nest and stop. StartRoutine runs the
 * enumerator up to its first yield at once, and later parts run during host.Step, one check of the
 * wait per frame. Most tests wrap a wait in Sequence and count its log entries to see whether it
 * has resumed. Setup fixes the frame length so that waits in seconds become exact frame counts.
 */
using System.Collections;
using FishTable.Engine;
using FishTable.Engine.Headless;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;

namespace FishTable.Tests;

public class RoutineTests
{
    private sealed class Owner : Behaviour
    {
    }

    private static (HeadlessHost host, Owner owner) Setup()
    {
        // With 0.1 s per frame, a wait of 1 s takes ten frames at normal speed.
        var host = new HeadlessHost { FrameSeconds = 0.1f };
        var owner = host.Add(new Node("owner")).AddBehaviour<Owner>();
        return (host, owner);
    }

    /// <summary>
    /// The log holds one entry while the routine is waiting and two once it has resumed, which is
    /// what the tests count.
    /// </summary>
    private static IEnumerator Sequence(List<string> log, object wait)
    {
        log.Add("before");
        yield return wait;
        log.Add("after");
    }

    /// <summary>
    /// Each frame adds 0.1 s times the time scale, so 1 s at scale 0.5 gains 0.05 s per frame and
    /// needs 20 frames. A wait shorter than a frame still takes one whole frame; there the first
    /// Step call below runs zero frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(1f, 0.5f, 20)]
    [InlineData(0.05f, 1f, 1)]
    public void WaitForSeconds_counts_scaled_time_from_the_next_frame(float seconds, float timeScale, int framesToFinish)
    {
        var (host, owner) = Setup();
        host.Context.Time.TimeScale = timeScale;
        var log = new List<string>();
        owner.StartRoutine(Sequence(log, new WaitForSeconds(seconds)));
        Assert.Equal(new[] { "before" }, log); // runs to the first yield at once
        host.Step(framesToFinish - 1);
        Assert.Single(log);
        host.Step();
        Assert.Equal(new[] { "before", "after" }, log);
    }

    [Fact]
    public void Zero_time_scale_holds_scaled_waits_but_not_realtime_ones()
    {
        var (host, owner) = Setup();
        host.Context.Time.TimeScale = 0f;
        var scaled = new List<string>();
        var real = new List<string>();
        owner.StartRoutine(Sequence(scaled, new WaitForSeconds(0.1f)));
        owner.StartRoutine(Sequence(real, new WaitForSecondsRealtime(0.1f)));
        // Five frames are 0.5 s of real time, enough for the 0.1 s realtime wait, while the scaled
        // clock gains nothing.
        host.Step(5);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
    }

    [Fact]
    public void Null_and_frame_waits_resume_after_that_many_frames()
    {
        var (host, owner) = Setup();
        var a = new List<string>();
        var b = new List<string>();
        owner.StartRoutine(Sequence(a, null!));
        owner.StartRoutine(Sequence(b, new WaitForFrames(3)));
        host.Step();
        Assert.Equal(2, a.Count);
        host.Step();
        Assert.Single(b);
        host.Step();
        Assert.Equal(2, b.Count);
    }

    [Fact]
    public void Condition_and_async_operation_waits()
    {
        var (host, owner) = Setup();
        bool flag = false;
        var op = new AsyncOperation();
        var a = new List<string>();
        var b = new List<string>();
        owner.StartRoutine(Sequence(a, new WaitUntil(() => flag)));
        owner.StartRoutine(Sequence(b, op));
        host.Step(3);
        Assert.Single(a);
        Assert.Single(b);
        // Setting the flag or finishing the operation does not itself run the routine; both are
        // noticed when the next frame checks the waits.
        flag = true;
        op.Finish();
        host.Step();
        Assert.Equal(2, a.Count);
        Assert.Equal(2, b.Count);
    }

    [Fact]
    public void Nested_routines_run_inline_and_a_routine_can_wait_for_another()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner-end");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer-end");
        }
        // StartRoutine goes into Inner at once, so "inner" is logged before any Step. The single
        // frame after that ends Inner and carries on with Outer in the same frame, without losing
        // one at the hand-over.
        var r = owner.StartRoutine(Outer());
        var waiter = new List<string>();
        owner.StartRoutine(Sequence(waiter, r));
        host.Step();
        Assert.Equal(new[] { "inner", "inner-end", "outer-end" }, log);
        Assert.True(r.IsDone);
        // The waiting routine gets one more frame to notice that r is done, so the test does not
        // depend on which of the two is run first.
        host.Step();
        Assert.Equal(2, waiter.Count);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate-parent")]
    [InlineData("stop")]
    public void Routine_stops_with_its_owner(string how)
    {
        var host = new HeadlessHost();
        var parent = host.Add(new Node("parent"));
        var owner = parent.Add(new Node("owner")).AddBehaviour<Owner>();
        int ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        // The first tick happens inside this call, and each frame adds another.
        var r = owner.StartRoutine(Tick());
        host.Step(2);
        switch (how)
        {
            case "destroy": owner.Node.Destroy(); break;
            case "deactivate": owner.Node.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "stop": owner.StopRoutine(r); break;
        }
        // Destruction takes effect at the end of a frame, so the routine may still tick during
        // this one. The reference count is therefore read after it, not before.
        host.Step();
        int after = ticks;
        host.Step(5);
        Assert.Equal(after, ticks);
        Assert.True(r.IsDone);
        // Both nodes are switched on, so the same lines serve both deactivation cases. The routine
        // was ended, not paused, so the count must stay where it was.
        if (how.StartsWith("deactivate"))
        {
            owner.Node.SetActive(true);
            parent.SetActive(true);
            host.Step(3);
            Assert.Equal(after, ticks); // reactivating does not resume it
        }
    }

    [Fact]
    public void A_throwing_routine_stops_and_is_logged()
    {
        var host = new HeadlessHost(new EngineOptions());
        var owner = host.Add(new Node("o")).AddBehaviour<Owner>();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad");
        }
        var r = owner.StartRoutine(Bad());
        // The first frame resumes the routine and makes it throw; the second shows that the host
        // keeps running afterwards. With these options the exception goes to the log and does not
        // come out of Step.
        host.Step(2);
        Assert.True(r.IsDone);
        Assert.Contains(host.Context.Log.Errors, e => e.Contains("bad"));
    }
}
