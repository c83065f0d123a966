using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using static FishTable.Tests.WindowPixels;

namespace FishTable.Tests;

/// <summary>
/// Two game processes at one table: the first starts the local game server (free ports), the second plays
/// on it with no server of its own. Each logs in by quick login, takes the first stake and holds its gun
/// down; each screenshot, taken while both sit, shows the own gun bottom left and the other's seat.
/// </summary>
public sealed partial class TwoLauncherTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-two-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"local game server at (\S+), .*\(game ports (\d+)")]
    private static partial Regex ServerLine();

    private static IEnumerable<string> Args(string data, string assets, string shot, int frames, int shotAt, int release) =>
    [
        // Paced at 60 frames a second, so the two runs overlap in wall time as planned.
        "--frames", Num(frames), "--fixed-step", "16", "--shot-at", Num(shotAt), "--screenshot", shot,
        "--data", data, "--assets", assets,
        "--script", "click:loginPlayNow@60", "--script", "click:lobbyStake1@240",
        "--script", "press:tableSea@400", "--script", "release:tableSea@" + Num(release),
    ];

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    [SkippableFact]
    public void TwoProcessesSitAtOneTableAndEachSeesTheOther()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        Directory.CreateDirectory(_dir);
        string assets = Path.Combine(_dir, "assets");
        string shotA = Path.Combine(_dir, "a.png"), shotB = Path.Combine(_dir, "b.png");
        // A: 25 s, its picture at 18 s; B starts about a second later, runs 22 s, its picture at 13 s.
        var (a, b) = LauncherProcess.RunPair(
            Args(Path.Combine(_dir, "a"), assets, shotA, 1500, 1100, 1450),
            line => ServerLine().IsMatch(line),
            line =>
            {
                var m = ServerLine().Match(line);
                return [.. Args(Path.Combine(_dir, "b"), assets, shotB, 1300, 800, 1250), "--server", m.Groups[1].Value, "--game-port", m.Groups[2].Value];
            });
        Skip.If(a.ExitCode == LauncherProcess.NoWindowExitCode || b.ExitCode == LauncherProcess.NoWindowExitCode,
            "window check skipped: the game window could not be opened here\n" + a.Stderr + b.Stderr);
        foreach (var (name, r) in new[] { ("first", a), ("second", b) })
        {
            Assert.True(r.ExitCode == 0, $"the {name} launcher exited {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.DoesNotContain("[Error]", r.Stderr);
        }
        Assert.DoesNotContain("local game server at", b.Stdout);

        var sea = TableScreenshotTests.SeaOf(assets);
        foreach (var (name, shot) in new[] { ("first", shotA), ("second", shotB) })
        {
            using var bmp = SKBitmap.Decode(shot);
            Assert.NotNull(bmp);
            foreach (var (what, cx) in new[] { ("own", -120f), ("other", 120f) })
            {
                var (x, y) = Window(cx, -330);
                var c = bmp.GetPixel(x, y);
                Assert.True(Off(sea(x, y), c) > 10, $"the {name} process shows no {what} seat plate at {x}, {y}: {c}");
            }
        }
    }
}
