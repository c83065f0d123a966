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

    private static Result RunOnce(List<string> args, int timeoutSeconds)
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
        using var proc = Process.Start(psi)!;
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        if (!proc.WaitForExit(timeoutSeconds * 1000))
        {
            proc.Kill(entireProcessTree: true);
            throw new TimeoutException("the launcher did not finish within " + timeoutSeconds + " s");
        }
        return new Result(proc.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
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
