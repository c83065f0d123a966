/*
 * Runs the launcher for three frames and judges it by its exit code, its two output streams and
 * the files it leaves. Each test first skips when no window can be opened, then goes through
 * Start, which points assets and data into one temporary folder. xUnit makes a new instance per
 * test, so runs within a test share that folder and Dispose removes it afterwards.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using FishTable.Engine.Raylib;

namespace FishTable.Tests;

/// <summary>What a fixed run of the game says and starts: the local game server on free ports, and at most one line about sound.</summary>
public sealed partial class LauncherStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test skipped before any run has no folder to delete; DirectoryNotFoundException is an
        // IOException, so that passes quietly too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private LauncherProcess.Result Start(params string[] extra)
    {
        var result = LauncherProcess.Run(["--frames", "3", "--no-vsync", "--assets", Path.Combine(_dir, "assets"), "--data", Path.Combine(_dir, "data"), .. extra]);
        // Must come before the exit code check, so that a launcher that got no window counts as
        // skipped and not as failed.
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        return result;
    }

    /// <summary>
    /// Group 1 captures the HTTP port and group 2 the UDP port.
    /// </summary>
    [GeneratedRegex(@"local game server at http://127\.0\.0\.1:(\d+)/, tables on UDP 127\.0\.0\.1:(\d+)")]
    private static partial Regex ServerLine();

    [SkippableFact]
    public void AFixedRunStartsTheLocalServerOnFreePortsUnlessTurnedOff()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);

        var played = Start();
        var m = ServerLine().Match(played.Stdout);
        Assert.True(m.Success, "no local game server line\n" + played.Stdout + played.Stderr);
        int[] fixedPorts = [8088, 8089, 8886, 8887, 8888, 8889];
        foreach (int port in new[] { int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) })
            Assert.DoesNotContain(port, fixedPorts);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "accounts.db")));
        Assert.DoesNotContain("did not start", played.Stderr);

        // Reuses the folder the first run filled, so only the switch differs between the two runs.
        var alone = Start("--no-server");
        Assert.DoesNotContain("local game server", alone.Stdout + alone.Stderr);
    }

    [SkippableFact]
    public void WithoutASoundCardTheStartSaysSoOnceAndTheSoundLibrariesSayNothing()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);

        var result = Start("--no-server");
        string[] lines = (result.Stdout + result.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal)
            || l.Contains("jack", StringComparison.OrdinalIgnoreCase) || l.Contains("pulse", StringComparison.OrdinalIgnoreCase));
        // With a sound card nothing is said; without one, exactly the game's own line.
        Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, string.Join('\n', lines));
        // Passes on an empty selection, which is the case with a sound card; otherwise the whole
        // line must equal the message, not merely contain it.
        Assert.All(lines.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)), l => Assert.Equal(RaylibAudio.NoDeviceMessage, l));
    }
}
