using System.Globalization;
using SkiaSharp;
using static FishTable.Tests.WindowPixels;

namespace FishTable.Tests;

/// <summary>
/// The launcher seats a guest of the local game server at a table (`--table 1`) and plays a fixed run; the
/// last frame shows the fish where the client world puts them and the nets of the hits, and the panels.
/// </summary>
public sealed class TableScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-table-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The sea the table is drawn on: the stake's picture from the scene bundle, or the plain colour without one.
    internal static Func<int, int, SKColor> SeaOf(string assets)
    {
        string file = Path.Combine(assets, "android", "scene_vazed");
        if (File.Exists(file))
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(file);
            var entry = zip.GetEntry("vazed/sea_Bermuda.png");
            if (entry != null)
            {
                using var s = entry.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                var sea = SKBitmap.Decode(ms.ToArray());
                if (sea != null) return (x, y) => sea.GetPixel(x * sea.Width / 1280, y * sea.Height / 720);
            }
        }

        return (_, _) => new SKColor(18, 64, 110);
    }

    [SkippableFact]
    public void TheTableDrawsItsFishWhereTheMirrorPutsThemAndTheNetsOfTheHits()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        Directory.CreateDirectory(_dir);
        string shot = Path.Combine(_dir, "table.png");
        // Enough frames that the sea has filled even when the join was slow on a busy machine.
        var result = LauncherProcess.Run(["--frames", "1500", "--fixed-step", "16", "--no-vsync", "--table", "1", "--screenshot", shot,
            "--assets", Path.Combine(_dir, "assets"), "--data", Path.Combine(_dir, "data")]);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[Error]", result.Stderr);
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);

        var Sea = SeaOf(Path.Combine(_dir, "assets"));
        var seen = File.ReadAllLines(shot + ".table.txt").Select(l => l.Split(' ')).ToList();
        var fish = seen.Where(p => p[0] == "fish").ToList();
        var nets = seen.Where(p => p[0] == "net").ToList();
        Assert.True(fish.Count >= 2, "too few fish on screen to check: " + fish.Count);
        Assert.NotEmpty(nets);

        // Round a fish's middle the picture differs from the sea; most fish must show there (a dark one on
        // the deep water, or one under a panel or a net, may not).
        int drawn = fish.Count(p => Differs(bmp, Sea, p, 4, 40));
        Assert.True(drawn * 10 >= fish.Count * 6, $"only {drawn} of {fish.Count} fish are drawn where the world has them");
        foreach (var n in nets)
        {
            var c = At(bmp, n);
            Assert.True(Off(SeaAt(Sea, n), c) > 30, $"no net at {n[1]}, {n[2]}: {c}");
        }

        // The own seat's plate bottom left shows the guest's balance on its dark panel.
        var (px, py) = Window(-120, -320);
        var plate = bmp.GetPixel(px, py);
        Assert.True(Off(Sea(px, py), plate) > 10, "the own seat's plate is missing: " + plate);
    }

    private static bool Differs(SKBitmap bmp, Func<int, int, SKColor> sea, string[] p, int r, int by)
    {
        var (cx, cy) = Window(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                int px = Math.Clamp(x, 0, 1279), py = Math.Clamp(y, 0, 719);
                if (Off(sea(px, py), bmp.GetPixel(px, py)) > by) return true;
            }
        return false;
    }

    private static SKColor SeaAt(Func<int, int, SKColor> sea, string[] p)
    {
        var (x, y) = Window(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
        return sea(Math.Clamp(x, 0, 1279), Math.Clamp(y, 0, 719));
    }

    private static SKColor At(SKBitmap bmp, string[] p)
    {
        var (x, y) = Window(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
        return bmp.GetPixel(Math.Clamp(x, 0, bmp.Width - 1), Math.Clamp(y, 0, bmp.Height - 1));
    }
}
