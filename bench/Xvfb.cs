/*
 * Finds the first xvfb-run on PATH, runs this same program through it with the benchmark's name
 * and arguments, and returns the child's exit code, or 3 when none is found.
 */
using System.Diagnostics;

namespace FishTable.Bench;

/// <summary>Starts a window benchmark again under xvfb-run when there is no display.</summary>
internal static class Xvfb
{
    public static int Rerun(string name, string[] args)
    {
        string? xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            Console.Error.WriteLine(name + " bench: no DISPLAY and no xvfb-run; install xvfb or run it on a desktop");
            return 3;
        }
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // The -screen text stays one list item because -s takes a single argument.
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.ProcessPath ?? "dotnet" }) psi.ArgumentList.Add(a);
        // Under the dotnet host the process path names the host, so the assembly must come before
        // the benchmark's name.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(Xvfb).Assembly.Location);
        psi.ArgumentList.Add(name);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
