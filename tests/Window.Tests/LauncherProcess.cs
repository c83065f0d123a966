using System.Diagnostics;
using System.Reflection;

namespace FishTable.Tests;

/// <summary>
/// Runs the game's launcher as a child process with a display: the current one when DISPLAY is set,
/// otherwise a private Xvfb through xvfb-run. Says why when neither is possible.
/// </summary>
internal static class LauncherProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The launcher's exit code when it cannot open a window at all.</summary>
    public const int NoWindowExitCode = 69;

    public static string LauncherDll => typeof(LauncherProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "LauncherDll").Value!;

    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string? WhyNoWindow()
    {
        if (!File.Exists(LauncherDll)) return "the launcher is not built at " + LauncherDll;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (FindOnPath("xvfb-run") == null) return "no DISPLAY is set and xvfb-run is not installed (apt-get install xvfb)";
        return null;
    }

    private static readonly object RunLock = new();

    /// <summary>
    /// Runs the launcher, one run at a time. Under xvfb-run, a failure of xvfb-run itself (its X server not
    /// starting, or its clean-up losing a race with another Xvfb on a busy machine) is retried: it says
    /// nothing about the game.
    /// </summary>
    public static Result Run(IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var list = args.ToList();
        lock (RunLock)
        {
            Result result = RunOnce(list, timeoutSeconds);
            for (int attempt = 1; attempt < 3 && IsXvfbRunFailure(result); attempt++)
            {
                Thread.Sleep(500);
                result = RunOnce(list, timeoutSeconds);
            }
            return result;
        }
    }

    private static bool IsXvfbRunFailure(Result r) =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && r.Stderr.Contains("xvfb-run: error", StringComparison.Ordinal);

    private static ProcessStartInfo StartInfo(List<string> args)
    {
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = FindOnPath("xvfb-run")!;
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24" }) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(dotnet);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(LauncherDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static Result RunOnce(List<string> args, int timeoutSeconds)
    {
        using var run = new Running(StartInfo(args));
        return run.Wait(timeoutSeconds);
    }

    /// <summary>
    /// Runs two launchers side by side (one run of pairs at a time, never beside a single run): the first
    /// starts, and once a line of its output satisfies <paramref name="readyLine"/> the second is started with
    /// the arguments made from that line.
    /// </summary>
    public static (Result First, Result Second) RunPair(IEnumerable<string> first, Func<string, bool> readyLine, Func<string, IEnumerable<string>> second, int timeoutSeconds = 180)
    {
        lock (RunLock)
        {
            using var a = new Running(StartInfo(first.ToList()));
            string line = a.WaitForLine(readyLine, timeoutSeconds);
            using var b = new Running(StartInfo(second(line).ToList()));
            var rb = b.Wait(timeoutSeconds);
            return (a.Wait(timeoutSeconds), rb);
        }
    }

    /// <summary>A launcher process whose output is read as it comes.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _proc;
        private readonly System.Text.StringBuilder _out = new(), _err = new();
        private readonly List<string> _lines = [];

        public Running(ProcessStartInfo psi)
        {
            _proc = new Process { StartInfo = psi };
            _proc.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_lines) { _lines.Add(e.Data); _out.AppendLine(e.Data); Monitor.PulseAll(_lines); }
            };
            _proc.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (_err) _err.AppendLine(e.Data);
            };
            _proc.Start();
            _proc.BeginOutputReadLine();
            _proc.BeginErrorReadLine();
        }

        public string WaitForLine(Func<string, bool> wanted, int timeoutSeconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
            lock (_lines)
            {
                for (int seen = 0; ;)
                {
                    for (; seen < _lines.Count; seen++) if (wanted(_lines[seen])) return _lines[seen];
                    if (_proc.HasExited || DateTime.UtcNow > deadline)
                        throw new InvalidOperationException("the first launcher never printed the line waited for; its output:\n" + _out + "\n" + Err());
                    Monitor.Wait(_lines, 200);
                }
            }
        }

        private string Err()
        {
            lock (_err) return _err.ToString();
        }

        public Result Wait(int timeoutSeconds)
        {
            if (!_proc.WaitForExit(timeoutSeconds * 1000))
            {
                _proc.Kill(entireProcessTree: true);
                throw new TimeoutException("the launcher did not finish within " + timeoutSeconds + " s");
            }
            _proc.WaitForExit();
            lock (_lines) return new Result(_proc.ExitCode, _out.ToString(), Err());
        }

        public void Dispose()
        {
            if (!_proc.HasExited) _proc.Kill(entireProcessTree: true);
            _proc.Dispose();
        }
    }

    /// <summary>
    /// An X server of the check's own (xvfb-run holding it open), for checks that drive the window from
    /// outside with xdotool: never the desktop the tests were started from. Why not, or null when it can.
    /// </summary>
    public static string? WhyNoPrivateDisplay()
    {
        if (!File.Exists(LauncherDll)) return "the launcher is not built at " + LauncherDll;
        if (FindOnPath("xvfb-run") == null) return "xvfb-run is not installed (apt-get install xvfb)";
        if (FindOnPath("xdotool") == null) return "xdotool is not installed (apt-get install xdotool)";
        return null;
    }

    /// <summary>
    /// Runs the launcher on a private display; once it prints "FishTable: ready", runs xdotool with
    /// <paramref name="xdotool"/> on the same display, then waits for the launcher to finish.
    /// </summary>
    public static Result RunDriven(IEnumerable<string> args, IEnumerable<string> xdotool, int timeoutSeconds = 120)
    {
        var display = new ProcessStartInfo(FindOnPath("xvfb-run")!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "echo \"$DISPLAY $XAUTHORITY\"; exec cat >/dev/null" })
            display.ArgumentList.Add(a);
        // xvfb-run -a can lose the race for a display number to another one starting beside it: try again.
        Process holder = Process.Start(display)!;
        string[] where = (holder.StandardOutput.ReadLine() ?? "").Split(' ', 2);
        for (int attempt = 1; attempt < 3 && where[0].Length == 0; attempt++)
        {
            holder.WaitForExit();
            holder.Dispose();
            Thread.Sleep(500);
            holder = Process.Start(display)!;
            where = (holder.StandardOutput.ReadLine() ?? "").Split(' ', 2);
        }
        using var held = holder;
        try
        {
            if (where[0].Length == 0) throw new InvalidOperationException("xvfb-run did not start: " + holder.StandardError.ReadToEnd());
            string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            var game = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            game.ArgumentList.Add(LauncherDll);
            foreach (string a in args) game.ArgumentList.Add(a);
            var tool = new ProcessStartInfo(FindOnPath("xdotool")!) { RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in xdotool) tool.ArgumentList.Add(a);
            foreach (var psi in new[] { game, tool })
            {
                psi.Environment["DISPLAY"] = where[0];
                if (where.Length > 1 && where[1].Length > 0) psi.Environment["XAUTHORITY"] = where[1];
            }

            using var proc = Process.Start(game)!;
            var stdout = new System.Text.StringBuilder();
            var ready = new ManualResetEventSlim();
            proc.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (stdout) stdout.AppendLine(e.Data);
                if (e.Data == "FishTable: ready") ready.Set();
            };
            proc.BeginOutputReadLine();
            var stderr = proc.StandardError.ReadToEndAsync();
            var waited = Stopwatch.StartNew();
            while (!ready.Wait(50) && !proc.HasExited && waited.Elapsed.TotalSeconds < timeoutSeconds) { }
            if (ready.IsSet)
            {
                using var driver = Process.Start(tool)!;
                string toolErr = driver.StandardError.ReadToEnd();
                driver.WaitForExit();
                if (driver.ExitCode != 0) throw new InvalidOperationException("xdotool failed: " + toolErr);
            }
            if (!proc.WaitForExit(timeoutSeconds * 1000))
            {
                proc.Kill(entireProcessTree: true);
                throw new TimeoutException("the launcher did not finish within " + timeoutSeconds + " s");
            }
            proc.WaitForExit();
            lock (stdout) return new Result(proc.ExitCode, stdout.ToString(), stderr.Result);
        }
        finally
        {
            // Closing its input ends the holder, and xvfb-run stops its X server.
            holder.StandardInput.Close();
            if (!holder.WaitForExit(10_000)) holder.Kill(entireProcessTree: true);
        }
    }

    internal static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
