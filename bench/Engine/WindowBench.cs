/*
 * Measures blocks of frames for the window benchmarks. Measure reads the process, thread and
 * allocation counters around a loop of steps and divides the differences by the frame count;
 * Median then condenses several blocks into one Sample. RerunUnderXvfb serves runs without a
 * display, by starting the same program again as a child and handing back its exit code.
 */
using System.Diagnostics;

namespace FishTable.Bench.Engine;

/// <summary>What the window benchmarks share: timed blocks of frames, their medians, and a rerun under xvfb-run.</summary>
internal static class WindowBench
{
    /// <summary>Per frame: wall time, the process's CPU (every thread, the software renderer's too), the main
    /// thread's CPU, the wall time before the present, and the main thread's allocated bytes.</summary>
    public readonly record struct Sample(double WallMs, double CpuMs, double SubmitMs, double AllocBytes, double ThreadCpuMs = 0);

    /// <summary>
    /// Field order and size must match the native struct that clock_gettime writes into.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's CPU time in ms (Linux); 0 where the call is missing.</summary>
    public static double ThreadCpuMs()
    {
        try
        {
            // A non-zero result means failure and also gives 0. For example, 2 s and 500,000,000
            // ns give 2500 ms.
            return ClockGetTime(3, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Runs frames; the step returns the ticks it spent presenting.</summary>
    public static Sample Measure(int frames, Func<long> step)
    {
        var proc = Process.GetCurrentProcess();
        // Process caches its counters, so it is refreshed before each read; otherwise the second
        // read could repeat the first.
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        double thread0 = ThreadCpuMs();
        long present = 0;
        // The wall clock starts last and stops first, which keeps the cost of reading the other
        // counters out of it.
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) present += step();
        long ticks = Stopwatch.GetTimestamp() - t0;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double threadCpu = ThreadCpuMs() - thread0;
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
        double msPerTick = 1000.0 / Stopwatch.Frequency;
        // The frame count must be above zero. With 600 frames, 1200 ms of wall time and 300 ms
        // presenting, wall is 2.0 ms and submit 1.5 ms.
        return new Sample(ticks * msPerTick / frames, cpu / frames, (ticks - present) * msPerTick / frames, alloc / (double)frames, threadCpu / frames);
    }

    /// <summary>
    /// Each field gets its own median, so the result need not match any single block. Wall times 4,
    /// 1, 3, 2 give 2.5. An empty list throws.
    /// </summary>
    public static Sample Median(List<Sample> s)
    {
        static double Mid(IEnumerable<double> v)
        {
            var a = v.Order().ToArray();
            return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }
        return new Sample(Mid(s.Select(x => x.WallMs)), Mid(s.Select(x => x.CpuMs)), Mid(s.Select(x => x.SubmitMs)), Mid(s.Select(x => x.AllocBytes)), Mid(s.Select(x => x.ThreadCpuMs)));
    }

    public static int RerunUnderXvfb(string command, string[] args)
    {
        string? xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            Console.Error.WriteLine(command + " bench: no DISPLAY and no xvfb-run; install xvfb or run it on a desktop");
            return 3;
        }
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.ProcessPath ?? "dotnet" }) psi.ArgumentList.Add(a);
        // Under the dotnet host the process path is the host itself, so the assembly must come
        // before the command.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        // Main strips the command from the arguments, so it is put back for the child.
        psi.ArgumentList.Add(command);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
