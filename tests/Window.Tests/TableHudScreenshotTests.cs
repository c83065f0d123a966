using SkiaSharp;
using static FishTable.Tests.WindowPixels;

namespace FishTable.Tests;

/// <summary>
/// A guest at a Freedom table presses snipe, opens the chat and sends quick message 2: the snipe button's
/// cool-down pie (the part left dark, clockwise from twelve), the own chat bubble, the jackpot frame with its
/// coins, the rapid-fire button, and the ping label inside the screen on its strip.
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
        var result = LauncherProcess.Run(["--frames", "1000", "--fixed-step", "16", "--no-vsync", "--table", "1", "--screenshot", shot,
            "--assets", Path.Combine(_dir, "assets"), "--data", Path.Combine(_dir, "data"),
            "--script", "click:tableSnip@700", "--script", "click:tableChat@900", "--script", "click:tableQuick2@920"]);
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
        // Five of the snipe's ten seconds are gone: its right half is under the dark pie, its left half lit.
        var snip = FishTable.Game.Table.TablePlaces.Snip;
        SKColor lit = At(snip.X - 5, snip.Y + 12), dark = At(snip.X + 10, snip.Y + 12);
        Assert.True(lit.Blue > lit.Red + 40 && lit.Blue > 150, "no lit snipe button: " + lit);
        Assert.True(dark.Blue < lit.Blue - 60, $"no cool-down pie: lit {lit}, dark {dark}");
        // The own bubble bottom left, pale, with the emoticon's warm face at its left.
        SKColor bubble = At(-240, -175);
        Assert.True(bubble.Red > 180 && bubble.Green > 200 && bubble.Blue > 200, "no chat bubble: " + bubble);
        SKColor face = At(-396, -146);
        Assert.True(face.Red > 180 && face.Blue < 140, "no emoticon in the bubble: " + face);
        var rf = FishTable.Game.Table.TablePlaces.RapidFire;
        SKColor rapid = At(rf.X - 23, rf.Y + 15);
        Assert.True(rapid.Red > rapid.Blue + 60, "no rapid-fire button: " + rapid);
        // The ping strip sits inside the top-left corner, right of the quit button.
        SKColor strip = At(-330, 336);
        Assert.True(strip.Red < 60 && strip.Blue < 90, "no ping strip: " + strip);
    }
}
