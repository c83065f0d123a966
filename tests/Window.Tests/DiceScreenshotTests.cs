using System.Globalization;
using FishTable.Game.Dice;
using SkiaSharp;
using static FishTable.Tests.WindowPixels;

namespace FishTable.Tests;

/// <summary>
/// The dice game in the real window, from the start: a quick login reaches the lobby, where the floating
/// button counts the table down; scripted taps open the panel, choose TÀI, lay a chip and bet.
/// </summary>
public sealed class DiceScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-dice-shots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private SKBitmap Shot(string name, int frames, params string[] script)
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        string shot = Path.Combine(_dir, name + ".png");
        var args = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-step", "16", "--no-vsync",
            "--screenshot", shot, "--assets", Path.Combine(_dir, "assets"), "--data", Path.Combine(_dir, "data-" + name) };
        foreach (string s in script) { args.Add("--script"); args.Add(s); }
        var result = LauncherProcess.Run(args);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[Error]", result.Stderr);
        return SKBitmap.Decode(shot) ?? throw new InvalidOperationException("the screenshot did not decode");
    }

    /// <summary>Pixels of the box round a canvas point that pass the test.</summary>
    private static int Count(SKBitmap bmp, float cx, float cy, int halfW, int halfH, Func<SKColor, bool> test)
    {
        var (x0, y0) = Window(cx, cy);
        int n = 0;
        for (int y = y0 - halfH; y <= y0 + halfH; y++)
            for (int x = x0 - halfW; x <= x0 + halfW; x++)
                if (test(bmp.GetPixel(Math.Clamp(x, 0, bmp.Width - 1), Math.Clamp(y, 0, bmp.Height - 1)))) n++;
        return n;
    }

    private static bool GoldInk(SKColor c) => c.Red > 200 && c.Green > 160 && c.Blue < 140;

    [Fact]
    public void The_dice_pictures_and_sounds_are_built_in_resources_each_its_own()
    {
        var files = FishTable.AssetTool.Resources.ResourceBuilder.BuildInMemory();
        var dice = files.Where(f => f.Key.StartsWith("dice/", StringComparison.Ordinal)).ToList();
        var pictures = FishTable.AssetTool.Art.DiceArt.Pictures();
        Assert.Equal(pictures.Keys.Select(k => k + ".png").Concat(["dice/chip.wav", "dice/shake.wav", "dice/win.wav"]).Order(StringComparer.Ordinal),
            dice.Select(f => f.Key));
        Assert.Equal(dice.Count, dice.Select(f => Convert.ToHexString(f.Value)).Distinct().Count());
        using var bowl = SKBitmap.Decode(files["dice/bowl.png"]);
        Assert.Equal(300, bowl.Width);
        // Shaded: the lit side of the lacquer is brighter than the far side.
        Assert.True(bowl.GetPixel(90, 110).Red > bowl.GetPixel(230, 190).Red + 40);
    }

    [SkippableFact]
    public void The_closed_button_sits_against_the_right_edge_counting_down()
    {
        using var shot = Shot("closed", 600, "click:loginPlayNow@5");
        var at = DicePanel.Places["diceButton"];
        // The count-down's gold digits on the dark disc in the button's middle.
        int digits = Count(shot, at.X, at.Y - 2, 22, 16, GoldInk);
        Assert.True(digits > 25, "no count-down digits on the button: " + digits);
        int disc = Count(shot, at.X, at.Y - 2, 26, 26, c => c.Red < 40 && c.Blue > 50 && c.Blue < 110);
        Assert.True(disc > 200, "no count-down disc: " + disc);
        // Its gold rim at the right edge of the screen.
        Assert.True(Count(shot, at.X + 50, at.Y, 3, 10, c => c.Red > 150 && c.Blue < 120 && c.Red >= c.Green) > 10, "no button rim at the right edge");
    }

    [SkippableFact]
    public void The_open_panel_shows_the_gates_the_bowl_and_the_own_stake_after_a_bet()
    {
        using var shot = Shot("open", 720, "click:loginPlayNow@5", "click:diceButton@450", "click:diceChat@500",
            "click:diceGateBig@530", "click:diceChip2@560", "click:diceBet@600");
        var big = DicePanel.Places["diceGateBig"];
        var small = DicePanel.Places["diceGateSmall"];
        // The red TÀI and the ice-blue XỈU gates below their words.
        Assert.True(Count(shot, big.X, big.Y - 20, 40, 6, c => c.Red > 120 && c.Green < 70 && c.Blue < 70) > 300, "no TÀI gate");
        Assert.True(Count(shot, small.X, small.Y - 20, 40, 6, c => c.Blue > 120 && c.Red < 100) > 300, "no XỈU gate");
        // The red lacquered bowl covers the plate between them.
        float bowlX = (big.X + small.X) / 2, bowlY = big.Y - 30;
        Assert.True(Count(shot, bowlX + 80, bowlY, 6, 30, c => c.Red > 110 && c.Green < 60 && c.Blue < 60) > 250, "no bowl");
        // The own stake under TÀI: 5,000 in light cyan.
        Assert.True(Count(shot, big.X, big.Y - 182, 50, 12, c => c.Red > 110 && c.Red < 200 && c.Green > 200 && c.Blue > 220) > 20,
            "the own stake is not shown under TÀI");
        // The chat panel is open beside the table.
        Assert.True(Count(shot, 470, 0, 100, 100, c => c.Blue > 40 && c.Red < 40) > 5000, "no chat panel");
    }
}
