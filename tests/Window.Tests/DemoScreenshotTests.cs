using System.Globalization;
using FishTable.AssetTool;
using SkiaSharp;

namespace FishTable.Tests;

/// <summary>
/// Runs the demo in a real window (under Xvfb when there is no display), saves its last frame and checks
/// what is where: the sea's gradient, a button in its colour, the hover and press tints, and the sound
/// toggle that the preferences keep across a restart.
/// </summary>
public sealed class DemoScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-shot-" + Guid.NewGuid().ToString("N"));
    private string Assets => Path.Combine(_dir, "assets");
    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private SKBitmap RunDemo(string name, params string[] script) => RunDemo(name, 1280, 720, script);

    private SKBitmap RunDemo(string name, int width, int height, params string[] script)
    {
        string shot = Path.Combine(_dir, name + ".png");
        var args = new List<string> { "--frames", "24", "--fixed-step", "16", "--no-vsync", "--screenshot", shot, "--assets", Assets, "--data", Data };
        args.AddRange(["--size", width + "x" + height]);
        foreach (string s in script) { args.Add("--script"); args.Add(s); }
        var result = LauncherProcess.Run(args);
        // The display is there but GL or the X libraries are not: that is the machine, not the game.
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + result.Stderr);
        var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Assert.Equal((width, height), (bmp.Width, bmp.Height));
        Assert.DoesNotContain("[Error]", result.Stderr);
        return bmp;
    }

    private static SKBitmap Picture(string bundle, string entry)
    {
        var bmp = SKBitmap.Decode(BuiltAssets.Entry(bundle, entry));
        Assert.NotNull(bmp);
        return bmp;
    }

    /// <summary>Window pixel of a canvas point (the window is the 1280×720 canvas, y flipped).</summary>
    private static (int X, int Y) Window(float cx, float cy) => ((int)MathF.Round(cx + 640f), (int)MathF.Round(360f - cy));

    private static SKColor Tinted(SKColor c, float r, float g, float b) =>
        new((byte)MathF.Round(c.Red * r), (byte)MathF.Round(c.Green * g), (byte)MathF.Round(c.Blue * b));

    private static void Near(SKColor expected, SKColor actual, string what, int tolerance = 10)
    {
        int d = Math.Max(Math.Abs(expected.Red - actual.Red), Math.Max(Math.Abs(expected.Green - actual.Green), Math.Abs(expected.Blue - actual.Blue)));
        Assert.True(d <= tolerance, $"{what}: expected {expected}, got {actual} (off by {d})");
    }

    private static DemoLayout.Place PlaceOf(string key) => DemoLayout.Places.Single(p => p.Key == key);

    /// <summary>A point 20 units in from a button's left edge, level with its middle: past the rim, clear of the caption.</summary>
    private static ((int X, int Y) Window, (int X, int Y) Sprite) ButtonProbe(string key)
    {
        var p = PlaceOf(key);
        return (Window(p.X - p.W / 2 + 20, p.Y), (20, (int)(p.H / 2)));
    }

    /// <summary>The pixel where the toggle's "on" and "off" pictures differ most.</summary>
    private static (int X, int Y) ToggleProbe(SKBitmap on, SKBitmap off)
    {
        (int, int) best = (0, 0);
        int bestD = -1;
        for (int y = 0; y < on.Height; y++)
            for (int x = 0; x < on.Width; x++)
            {
                SKColor a = on.GetPixel(x, y), b = off.GetPixel(x, y);
                if (a.Alpha < 255 || b.Alpha < 255) continue;
                int d = Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
                if (d > bestD) { bestD = d; best = (x, y); }
            }
        return best;
    }

    /// <summary>The toggle's two pictures, and where they differ most: in the picture and in the window.</summary>
    private static (SKBitmap On, SKBitmap Off, (int X, int Y) Sprite, (int X, int Y) Window) ToggleTick()
    {
        var on = Picture("ui_common", "ui/toggle_on.png");
        var off = Picture("ui_common", "ui/toggle_off.png");
        var toggle = PlaceOf("toggleSound");
        var tick = ToggleProbe(on, off);
        return (on, off, tick, Window(toggle.X - toggle.W / 2 + tick.X, toggle.Y + toggle.H / 2 - tick.Y));
    }

    [SkippableFact]
    public void TheDemoDrawsItsSceneWhereTheLayoutSaysAndKeepsTheToggleAcrossARestart()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);

        using var background = Picture("table_art", "sea/background.png");
        using var blue = Picture("ui_common", "ui/button_blue_normal.png");
        using var greenHover = Picture("ui_common", "ui/button_green_hover.png");
        using var orangePressed = Picture("ui_common", "ui/button_orange_pressed.png");
        var pictures = ToggleTick();
        using var toggleOn = pictures.On;
        using var toggleOff = pictures.Off;
        var (tick, tickWindow) = (pictures.Sprite, pictures.Window);

        // First start, nothing pressed: the sea shows through where no widget is, lighter at the top.
        using (var first = RunDemo("first"))
        {
            (float X, float Y)[] clear = [(-200, 350), (-220, -60), (-200, -340)];
            foreach (var (cx, cy) in clear)
            {
                var (wx, wy) = Window(cx, cy);
                Near(background.GetPixel(wx, wy), first.GetPixel(wx, wy), $"sea at canvas ({cx}, {cy})");
            }
            var top = first.GetPixel(Window(-200, 350).X, Window(-200, 350).Y);
            var bottom = first.GetPixel(Window(-200, -340).X, Window(-200, -340).Y);
            Assert.True(top.Red + top.Green + top.Blue > bottom.Red + bottom.Green + bottom.Blue + 150, $"the sea is not lighter at the top: {top} over {bottom}");

            var (w, s) = ButtonProbe("buttonStart");
            Near(blue.GetPixel(s.X, s.Y), first.GetPixel(w.X, w.Y), "the blue button, untouched");
            Near(toggleOff.GetPixel(tick.X, tick.Y), first.GetPixel(tickWindow.X, tickWindow.Y), "the sound toggle starts off");
        }

        // Click the toggle, then rest the pointer on the green button: it shows its hover picture and tint.
        using (var second = RunDemo("second", "click:toggleSound@4", "hover:buttonPopup@8"))
        {
            var (w, s) = ButtonProbe("buttonPopup");
            Near(Tinted(greenHover.GetPixel(s.X, s.Y), 1f, 0.97f, 0.88f), second.GetPixel(w.X, w.Y), "the green button under the pointer");
            Near(toggleOn.GetPixel(tick.X, tick.Y), second.GetPixel(tickWindow.X, tickWindow.Y), "the sound toggle after a click");
        }

        // Start again with the same data folder: the toggle is still on; a held press shows the orange button pushed in and darker.
        using (var third = RunDemo("third", "press:buttonGold@4"))
        {
            Near(toggleOn.GetPixel(tick.X, tick.Y), third.GetPixel(tickWindow.X, tickWindow.Y), "the sound toggle after a restart");
            var (w, s) = ButtonProbe("buttonGold");
            Near(Tinted(orangePressed.GetPixel(s.X, s.Y), 0.75f, 0.75f, 0.75f), third.GetPixel(w.X, w.Y), "the orange button while pressed");
            var (bw, bs) = ButtonProbe("buttonStart");
            Near(blue.GetPixel(bs.X, bs.Y), third.GetPixel(bw.X, bw.Y), "the blue button, untouched");
        }
    }

    [SkippableFact]
    public void AClickWithNoHoldThroughTheRealMouseCounts()
    {
        string? why = LauncherProcess.WhyNoPrivateDisplay();
        Skip.If(why != null, "window check skipped: " + why);
        var pictures = ToggleTick();
        using var toggleOn = pictures.On;
        using var toggleOff = pictures.Off;
        var (tick, tickWindow) = (pictures.Sprite, pictures.Window);
        var toggle = PlaceOf("toggleSound");
        var (x, y) = Window(toggle.X, toggle.Y);

        // Press and release back to back: both reach the window between two frames. The run is held to
        // 60 frames a second, so the clicks land well before its 240 frames are over.
        string shot = Path.Combine(_dir, "quick.png");
        var result = LauncherProcess.RunDriven(
            ["--frames", "240", "--fixed-step", "16", "--screenshot", shot, "--assets", Assets, "--data", Data],
            ["mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "mousedown", "1", "mouseup", "1"]);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Near(toggleOn.GetPixel(tick.X, tick.Y), bmp.GetPixel(tickWindow.X, tickWindow.Y), "the sound toggle after a click with no hold");
        Assert.Contains("\"Sound\": 1", File.ReadAllText(Path.Combine(Data, "prefs.json")));
    }

    [SkippableFact]
    public void ANarrowWindowShowsTheWholeCanvasBetweenBars()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        using var background = Picture("table_art", "sea/background.png");
        // 960×720 holds the canvas at three quarters, with 90-pixel bars above and below.
        using var shot = RunDemo("narrow", 960, 720);
        var bar = new SKColor(4, 18, 40);
        Near(bar, shot.GetPixel(480, 40), "the bar above the canvas", 3);
        Near(bar, shot.GetPixel(480, 680), "the bar below the canvas", 3);
        (float X, float Y)[] clear = [(-200, 350), (-200, -340)];
        foreach (var (cx, cy) in clear)
        {
            int wx = (int)(480 + cx * 0.75f), wy = (int)(90 + (360 - cy) * 0.75f);
            var (bx, by) = Window(cx, cy);
            Near(background.GetPixel(bx, by), shot.GetPixel(wx, wy), $"sea at canvas ({cx}, {cy}) in the narrow window", 14);
        }
    }

    [SkippableFact]
    public void AFontWithoutVietnameseLettersStopsTheGameWithAClearMessage()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        Directory.CreateDirectory(_dir);
        string font = Path.Combine(_dir, "latin-only.ttf");
        File.WriteAllBytes(font, FontTests.FakeFont((0x20, 0x7E), (0xA0, 0xFF)));
        var result = LauncherProcess.Run(["--frames", "5", "--no-vsync", "--font", font, "--assets", Assets, "--data", Data]);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.Equal(FishTable.Engine.Raylib.RaylibHost.NoFontExitCode, result.ExitCode);
        Assert.Contains("Vietnamese", result.Stderr);
        Assert.Contains(font, result.Stderr);
        Assert.DoesNotContain("Unhandled exception", result.Stderr);
    }
}
