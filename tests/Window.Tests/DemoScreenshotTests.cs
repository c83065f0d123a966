using System.Globalization;
using FishTable.Launcher.Demo;
using SkiaSharp;
using static FishTable.Tests.WindowPixels;

namespace FishTable.Tests;

/// <summary>
/// Runs the game's first scene (the dialog layer's demo) in a real window (under Xvfb when there is no
/// display), saves its last frame and checks what is where: the sea's gradient, a button in its colour, the
/// hover and press tints, the letterbox bars of a narrow window, and the font check.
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

    private static SKBitmap Picture(string name) => ShellDemoScreenshotTests.Resource(name);

    private static ShellDemoLayout.Place PlaceOf(string key) => ShellDemoLayout.Places().Single(p => p.Key == key);

    /// <summary>A point 20 units in from a button's left edge, level with its middle: past the rim, clear of the caption.</summary>
    private static ((int X, int Y) Window, (int X, int Y) Sprite) ButtonProbe(string key)
    {
        var p = PlaceOf(key);
        // the 240×72 button picture is stretched over the place
        return (Window(p.X - p.W / 2 + 20, p.Y), ((int)MathF.Round(20 * 240 / p.W), 36));
    }

    [SkippableFact]
    public void TheFirstSceneDrawsWhereTheLayoutSaysWithItsHoverAndPressTints()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);

        using var backdrop = Picture("shell/backdrop_home");
        using var blue = Picture("shell/button_blue");
        using var green = Picture("shell/button_green");

        // First start, nothing pressed: the sea shows through where no widget is, lighter at the top.
        using (var first = RunDemo("first"))
        {
            (float X, float Y)[] clear = [(550, 345), (300, 150), (600, -345)];
            foreach (var (cx, cy) in clear)
            {
                var (wx, wy) = Window(cx, cy);
                Near(backdrop.GetPixel(wx, wy), first.GetPixel(wx, wy), $"sea at canvas ({cx}, {cy})");
            }
            var top = first.GetPixel(Window(300, 345).X, Window(300, 345).Y);
            var bottom = first.GetPixel(Window(300, -200).X, Window(300, -200).Y);
            Assert.True(top.Red + top.Green + top.Blue > bottom.Red + bottom.Green + bottom.Blue + 150, $"the sea is not lighter at the top: {top} over {bottom}");

            var (w, s) = ButtonProbe("alert");
            Near(blue.GetPixel(s.X, s.Y), first.GetPixel(w.X, w.Y), "the blue button, untouched");
        }

        // Rest the pointer on a green button: it glows; hold another: it darkens; the rest stay as they are.
        using (var second = RunDemo("second", "hover:quitGame@8"))
        {
            var (w, s) = ButtonProbe("quitGame");
            Near(Tinted(green.GetPixel(s.X, s.Y), 1f, 0.97f, 0.88f), second.GetPixel(w.X, w.Y), "the green button under the pointer");
        }
        using (var third = RunDemo("third", "press:error@4"))
        {
            var (w, s) = ButtonProbe("error");
            Near(Tinted(green.GetPixel(s.X, s.Y), 0.75f, 0.75f, 0.75f), third.GetPixel(w.X, w.Y), "the green button while pressed");
            var (bw, bs) = ButtonProbe("sequence");
            Near(blue.GetPixel(bs.X, bs.Y), third.GetPixel(bw.X, bw.Y), "the blue button, untouched");
        }
    }

    [SkippableFact]
    public void AClickWithNoHoldThroughTheRealMouseCounts()
    {
        string? why = LauncherProcess.WhyNoPrivateDisplay();
        Skip.If(why != null, "window check skipped: " + why);
        using var switchOn = Picture("shell/switch_on");
        var settings = PlaceOf("settings");
        var (x, y) = Window(settings.X, settings.Y);

        // Press and release back to back: both reach the window between two frames. The run is held to
        // 60 frames a second, so the click lands well before its 240 frames are over.
        string shot = Path.Combine(_dir, "quick.png");
        var result = LauncherProcess.RunDriven(
            ["--frames", "240", "--fixed-step", "16", "--screenshot", shot, "--assets", Assets, "--data", Data],
            ["mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "mousedown", "1", "mouseup", "1"]);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        // The settings opened: the music switch shows, and opening them wrote the missing switches as on.
        var music = PlaceOf("settingsMusic");
        var (mx, my) = Window(music.X - music.W / 2 + 14, music.Y);
        Near(switchOn.GetPixel(14, 26), bmp.GetPixel(mx, my), "the music switch after a click with no hold", 16);
        Assert.Contains("\"Sound\": 1", File.ReadAllText(Path.Combine(Data, "prefs.json")));
    }

    [SkippableFact]
    public void ANarrowWindowShowsTheWholeCanvasBetweenBars()
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        using var backdrop = Picture("shell/backdrop_home");
        // 960×720 holds the canvas at three quarters, with 90-pixel bars above and below.
        using var shot = RunDemo("narrow", 960, 720);
        var bar = new SKColor(4, 18, 40);
        Near(bar, shot.GetPixel(480, 40), "the bar above the canvas", 3);
        Near(bar, shot.GetPixel(480, 680), "the bar below the canvas", 3);
        (float X, float Y)[] clear = [(550, 345), (600, -345)];
        foreach (var (cx, cy) in clear)
        {
            int wx = (int)(480 + cx * 0.75f), wy = (int)(90 + (360 - cy) * 0.75f);
            var (bx, by) = Window(cx, cy);
            Near(backdrop.GetPixel(bx, by), shot.GetPixel(wx, wy), $"sea at canvas ({cx}, {cy}) in the narrow window", 14);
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
