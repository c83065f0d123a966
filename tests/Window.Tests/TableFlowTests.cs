using SkiaSharp;
using static FishTable.Tests.WindowPixels;

namespace FishTable.Tests;

/// <summary>
/// The way a player takes to a table and out again, in a real window: start-up gate, quick login, the first
/// stake, shots with the gun held down, the quit button and its confirm, and the summary of the seat.
/// </summary>
public sealed class TableFlowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void FromStartUpToTheTableAndOutToItsSummary()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        Directory.CreateDirectory(_dir);
        string shot = Path.Combine(_dir, "summary.png"), assets = Path.Combine(_dir, "assets");
        var result = LauncherProcess.Run(["--frames", "900", "--fixed-step", "16", "--no-vsync", "--screenshot", shot,
            "--assets", assets, "--data", Path.Combine(_dir, "data"),
            "--script", "click:loginPlayNow@60", "--script", "click:lobbyStake1@240",
            "--script", "press:tableSea@400", "--script", "release:tableSea@600",
            "--script", "click:tableQuit@650", "--script", "click:tableConfirmQuit@720"]);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[Error]", result.Stderr);
        // The seat was left: the server saved it when the quit came, not at the window's close.
        Assert.Contains("cash of 0 seated players saved", result.Stdout);

        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        var sea = TableScreenshotTests.SeaOf(assets);
        // The summary panel lies over the middle of the sea, its button to the lobby below.
        foreach (var (what, cx, cy) in new[] { ("summary panel", 0f, 40f), ("way back to the lobby", 0f, -200f) })
        {
            var (x, y) = Window(cx, cy);
            var c = bmp.GetPixel(x, y);
            Assert.True(Off(sea(x, y), c) > 12, $"no {what} at {x}, {y}: {c} on the sea's {sea(x, y)}");
        }
    }
}
