using FishTable.AssetTool.Art;
using SkiaSharp;

namespace FishTable.Tests;

/// <summary>
/// The money screens in a real window (under Xvfb when there is no display): a quick login, then the
/// placeholder lobby's shortcuts open the top-up screen's card tab and the prize exchange, where a mussel
/// is smashed (the guest has no verified phone, so the server refuses it: the mussel opens empty).
/// </summary>
public sealed class MoneyScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-money-shots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private SKBitmap Shot(string name, int frames, params string[] script)
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        string shot = Path.Combine(_dir, name + ".png");
        var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step", "16", "--no-vsync",
            "--screenshot", shot, "--assets", Path.Combine(_dir, "assets"), "--data", Path.Combine(_dir, "data-" + name) };
        foreach (string s in script) { args.Add("--script"); args.Add(s); }
        var result = LauncherProcess.Run(args);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[Error]", result.Stderr);
        Assert.DoesNotContain("[Warning]", result.Stderr);
        var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        return bmp;
    }

    private static SKBitmap Art(byte[] png) => SKBitmap.Decode(png) ?? throw new InvalidOperationException("the art did not decode");

    private static void Near(SKColor expected, SKColor actual, string what, int tolerance = 16) => WindowPixels.Near(expected, actual, what, tolerance);

    /// <summary>A canvas point (centre origin, y up) as a pixel of the 1280×720 shot.</summary>
    private static (int X, int Y) Px(float x, float y) => WindowPixels.Window(x, y);

    [SkippableFact]
    public void The_top_up_opens_on_the_card_tab_with_its_telcos_card_and_rates()
    {
        using var card = Art(MoneyArt.ScratchCard());
        using var shot = Shot("topup", 470, "click:loginPlayNow@5", "click:lobbyAlertClose@340", "click:lobbyMoneyTopUp@400");
        // The scratch card is drawn 1:1 at (-390, -80) on the canvas (its page sits at (0, -60)): its chip and its band.
        var (cx, cy) = Px(-390 - 75, -80 + 48);
        Near(card.GetPixel(27, 24), shot.GetPixel(cx + 27, cy + 24), "the card's chip");
        Near(card.GetPixel(75, 68), shot.GetPixel(cx + 75, cy + 68), "the card's scratch band");
        // The Viettel plate (the chosen telco, under its gold ring's tint) is at (-370, 120): its body stays teal.
        var (vx, vy) = Px(-370 - 77, 120 + 31);
        var plate = shot.GetPixel(vx + 40, vy + 45);
        Assert.True(plate.Green > plate.Red + 40 && plate.Green > plate.Blue, $"the Viettel plate: {plate}");
        // The rate table's bonus texts are yellow.
        int yellow = 0;
        for (int x = 1000; x < 1110; x++)
            for (int y = 275; y < 360; y++)
            {
                var c = shot.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 200 && c.Blue < 100) yellow++;
            }
        Assert.True(yellow > 30, $"the bonus texts' yellow: {yellow} pixels");
    }

    [SkippableFact]
    public void The_exchange_shows_its_mussels_and_a_smashed_one_opens()
    {
        using var closed = Art(MoneyArt.Mussel(0f));
        using var open = Art(MoneyArt.Mussel(1f));
        using var shot = Shot("mussels", 540, "click:loginPlayNow@5", "click:lobbyAlertClose@340", "click:lobbyMoneyExchange@400", "click:exchangeMussel0@470", "click:moneyAlertClose@505");
        // The mussels are drawn 1:1 at (-300 + 300 i, -115), 230 × 190.
        var (x1, y1) = Px(0 - 115, -115 + 95);
        Near(closed.GetPixel(115, 100), shot.GetPixel(x1 + 115, y1 + 100), "the closed middle mussel's upper shell", 24);
        Near(closed.GetPixel(115, 150), shot.GetPixel(x1 + 115, y1 + 150), "the closed middle mussel's lower shell", 24);
        var (x0, y0) = Px(-300 - 115, -115 + 95);
        Near(open.GetPixel(160, 110), shot.GetPixel(x0 + 160, y0 + 110), "the smashed mussel's mother of pearl", 24);
        Assert.True(WindowPixels.Off(closed.GetPixel(160, 110), shot.GetPixel(x0 + 160, y0 + 110)) > 40, "the smashed mussel is still shut");
    }
}
