using SkiaSharp;
using static FishTable.Tests.WindowPixels;

namespace FishTable.Tests;

/// <summary>
/// A guest at a Freedom table: the HUD's jackpot frame with its coins, the snipe and rapid-fire buttons with
/// their price tags, the side-menu toggle, and the ping label inside the screen on its strip.
/// </summary>
public sealed class TableHudScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-hud-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void TheHudDrawsTheJackpotTheItemsAndThePing()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        Directory.CreateDirectory(_dir);
        string shot = Path.Combine(_dir, "hud.png");
        var result = LauncherProcess.Run(["--frames", "900", "--fixed-step", "16", "--no-vsync", "--table", "1", "--screenshot", shot,
            "--assets", Path.Combine(_dir, "assets"), "--data", Path.Combine(_dir, "data")]);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[Error]", result.Stderr);
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);

        SKColor At(float x, float y)
        {
            var (px, py) = Window(x, y);
            return bmp.GetPixel(px, py);
        }

        // The jackpot frame's coin (left end) is gold, its value well on the dark inlay.
        SKColor coin = At(-143, 317);
        Assert.True(coin.Red > 150 && coin.Green > 80 && coin.Blue < 100, "no gold coin on the jackpot frame: " + coin);
        // The snipe button's blue disc above its crosshair, the rapid fire's orange one.
        SKColor snipe = At(570, 2);
        Assert.True(snipe.Blue > snipe.Red + 40, "no snipe button: " + snipe);
        SKColor rapid = At(567, -117);
        Assert.True(rapid.Red > rapid.Blue + 60, "no rapid-fire button: " + rapid);
        // The ping strip sits inside the top-left corner, right of the quit button.
        SKColor strip = At(-330, 336);
        Assert.True(strip.Red < 60 && strip.Blue < 90, "no ping strip: " + strip);
    }
}
