using System.Globalization;
using System.IO.Compression;
using FishTable.AssetTool.Art;
using SkiaSharp;
using static FishTable.Tests.WindowPixels;

namespace FishTable.Tests;

/// <summary>
/// The slot machine in a real window, reached from the start: the gate, the device login, the lobby and
/// then "Slot" (`--slot`); scripted clicks choose the trial bet and spin. One frame catches the reels
/// running behind their mask, another the win of the (seeded) trial spin lit on its cells.
/// </summary>
public sealed class SlotScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-slot-shots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (SKBitmap Shot, string[][] Report, SKBitmap Background) Shot(string name, int frames, params string[] script)
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        string shot = Path.Combine(_dir, name + ".png");
        string assets = Path.Combine(_dir, "assets");
        var args = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-step", "16", "--no-vsync", "--slot",
            "--screenshot", shot, "--assets", assets, "--data", Path.Combine(_dir, "data-" + name) };
        foreach (string s in script) { args.Add("--script"); args.Add(s); }
        var result = LauncherProcess.Run(args, timeoutSeconds: 180);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[Error]", result.Stderr);
        Assert.DoesNotContain("[Warning]", result.Stderr);
        var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        var report = File.ReadAllLines(shot + ".slot.txt").Select(l => l.Split(' ')).ToArray();
        using var zip = ZipFile.OpenRead(Path.Combine(assets, "android", "scene_slot"));
        using var entry = zip.GetEntry("slot/background.png")!.Open();
        using var ms = new MemoryStream();
        entry.CopyTo(ms);
        return (bmp, report, SKBitmap.Decode(ms.ToArray()));
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [SkippableFact]
    public void The_reels_run_blurred_inside_their_window_and_nothing_of_them_shows_outside()
    {
        var (shot, report, background) = Shot("running", 75, "click:slotBet0@10", "click:slotSpin@30");
        using (shot)
        using (background)
        {
            var strips = report.Single(r => r[0] == "strip").Skip(1).Select(F).ToArray();
            Assert.True(strips.Count(y => y < -300f) >= 2, "the reels are not running: " + string.Join(' ', strips));
            var w = report.Single(r => r[0] == "window").Skip(1).Select(F).ToArray();
            float left = w[0], bottom = w[1], right = w[0] + w[2], top = w[1] + w[3];

            // Below the reel frame and above the bars only the background shows: a strip three thousand
            // units long runs through there, so any cell drawn outside the mask would be seen.
            int differing = 0, looked = 0;
            for (float x = left + 20; x < right - 20; x += 7)
                for (float y = bottom - 60; y > bottom - 70; y -= 3)
                {
                    var (px, py) = Window(x, y);
                    looked++;
                    if (Off(background.GetPixel(px, py), shot.GetPixel(px, py)) > 24) differing++;
                }
            Assert.True(differing * 20 < looked, $"{differing} of {looked} pixels below the reels are not the background");

            // Inside, a running column is blurred: neighbouring pixels down its middle change little.
            var (cx, cy) = Window(left + 75, (top + bottom) / 2);
            int steps = 0, jumps = 0;
            for (int y = cy - 120; y < cy + 120; y++)
            {
                steps++;
                if (Off(shot.GetPixel(cx + 20, y), shot.GetPixel(cx + 20, y + 1)) > 40) jumps++;
            }
            Assert.True(jumps * 10 < steps, $"the first column shows {jumps} hard edges in {steps} rows: not blurred");
        }
    }

    [SkippableFact]
    public void A_trial_win_is_lit_on_its_cells_and_its_line_is_drawn_through_them()
    {
        var (shot, report, background) = Shot("win", 420, "click:slotBet0@10", "click:slotSpin@30");
        using (shot)
        using (background)
        {
            Assert.All(report.Single(r => r[0] == "strip").Skip(1).Select(F), y => Assert.Equal(-209.5f, y, 0.01f));
            var lines = report.Where(r => r[0] == "line").Select(r => int.Parse(r[1], CultureInfo.InvariantCulture)).ToList();
            Assert.Single(lines);
            var glows = report.Where(r => r[0] == "glow").Select(r => int.Parse(r[1], CultureInfo.InvariantCulture)).ToHashSet();
            Assert.True(glows.Count >= 3, "fewer than three cells glow");
            var cells = report.Where(r => r[0] == "cell").ToDictionary(r => int.Parse(r[1], CultureInfo.InvariantCulture), r => (X: F(r[2]), Y: F(r[3]), Id: int.Parse(r[4], CultureInfo.InvariantCulture)));

            // A glowing cell's rim (just inside the glow's frame, above the cell) is bright in its icon's colour;
            // the same place of a cell that does not glow is the dark tile.
            foreach (var (i, cell) in cells)
            {
                var (px, py) = Window(cell.X + 30, cell.Y + 69);
                var c = shot.GetPixel(px, py);
                int light = c.Red + c.Green + c.Blue;
                // (The glow of the cell above reaches down to this place; only cells with quiet neighbours count as dark.)
                // The top row's place is on the reel frame's rim.
                bool neighbour = i % 3 == 0 || glows.Contains(i - 1) || (i % 3 < 2 && glows.Contains(i + 1));
                if (glows.Contains(i)) Assert.True(light > 330, $"cell {i} glows but its rim is dark: {c}");
                else if (!neighbour) Assert.True(light < 300, $"cell {i} does not glow but its rim is bright: {c}");
                // Every glowing cell shows the line's winning icon.
                if (glows.Contains(i)) Assert.Equal(cells[glows.First()].Id, cell.Id);
            }

            // The line's dots sit where its drawing says, in the line's own colour.
            var dots = report.Where(r => r[0] == "dot").ToList();
            Assert.Equal(6, dots.Count);
            var colour = SlotArt.LineColour(lines[0]);
            foreach (var d in dots)
            {
                var (px, py) = Window(F(d[2]), F(d[3]));
                var c = shot.GetPixel(px, py);
                int off = Math.Abs(c.Hue() - colour.Hue());
                Assert.True(Math.Min(off, 360 - off) < 40 && c.Value() > 60, $"the dot at {d[2]}, {d[3]} is {c}, not the line's colour {colour}");
            }
        }
    }
}

internal static class HueExtensions
{
    public static int Hue(this SKColor c)
    {
        c.ToHsv(out float h, out _, out _);
        return (int)h;
    }

    public static float Value(this SKColor c)
    {
        c.ToHsv(out _, out _, out float v);
        return v;
    }
}
