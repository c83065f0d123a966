/*
 * Starts the launcher as a separate process, lets scripted clicks drive the demo for a fixed
 * number of frames, and compares its final screenshot with the pictures the resource builder
 * draws. Run does the launching and decoding; the tests then sample pixels at positions taken from
 * ShellDemoLayout, which Window turns into window pixels. Runs within one test share the assets
 * and data folders, which is how settings and downloaded pictures survive a restart. A machine
 * that cannot open a window skips these tests instead of failing them.
 */
using FishTable.AssetTool.Resources;
using FishTable.Engine.Storage;
using FishTable.Launcher.Demo;
using FishTable.LocalServer;
using SkiaSharp;
using static FishTable.Tests.WindowPixels;

namespace FishTable.Tests;

/// <summary>
/// Runs the dialog layer's demo in a real window (under Xvfb when there is no display), clicks through it by
/// script and checks the last frame: the alert's text, the idle confirm's two buttons, the toast down and
/// then gone, the settings switches after a restart, and the avatars, one of them downloaded and then shown
/// from the picture cache with the server off.
/// </summary>
public sealed class ShellDemoScreenshotTests : IDisposable
{
    /// <summary>
    /// One folder per test instance: runs of the same test see each other's data, while other tests
    /// start with none.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-shell-" + Guid.NewGuid().ToString("N"));
    private string Assets => Path.Combine(_dir, "assets");
    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Reference pictures come from the builder in memory, not from the launcher's folder, so the
    /// expected pixels do not depend on the run being checked.
    /// </summary>
    private static readonly Lazy<SortedDictionary<string, byte[]>> s_resources = new(ResourceBuilder.BuildInMemory);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the name without its extension and hands the caller a new bitmap to dispose; an
    /// unknown name throws from the dictionary.
    /// </summary>
    internal static SKBitmap Resource(string name)
    {
        var bmp = SKBitmap.Decode(s_resources.Value[name + ".png"]);
        Assert.NotNull(bmp);
        return bmp;
    }

    /// <summary>
    /// Short form for the usual 1280 by 720 window, where one layout unit covers one pixel, as
    /// BrightPixels relies on.
    /// </summary>
    private SKBitmap Run(string name, int frames, params string[] script) => Run(name, frames, 1280, 720, [], script);

    internal SKBitmap Run(string name, int frames, int width, int height, string[] extra, params string[] script)
    {
        string? why = LauncherProcess.WhyNoWindow();
        // Skip.If works by throwing, which only tests marked SkippableFact or SkippableTheory
        // report as skipped; under a plain Fact it would be a failure.
        Skip.If(why != null, "window check skipped: " + why);
        string shot = Path.Combine(_dir, name + ".png");
        // The fixed step makes time depend on the frame count and not on the machine: 60 frames
        // are 960 ms of demo time.
        var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step", "16", "--no-vsync",
            "--screenshot", shot, "--assets", Assets, "--data", Data, "--size", width + "x" + height };
        args.AddRange(extra);
        // Each script entry needs its own flag. An entry such as click:alert@4 names the button
        // and the frame of the click.
        foreach (string s in script) { args.Add("--script"); args.Add(s); }
        var result = LauncherProcess.Run(args);
        // Must come before the exit code check, or a machine without a usable display would count
        // as a failed launcher.
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        // A run can exit with zero and still have logged an error, so the log is checked as well.
        Assert.DoesNotContain("[Error]", result.Stderr);
        return bmp;
    }

    /// <summary>
    /// Single throws for a missing or repeated key, so a renamed place stops the test here instead
    /// of sampling a wrong spot.
    /// </summary>
    private static ShellDemoLayout.Place PlaceOf(string key) => ShellDemoLayout.Places().Single(p => p.Key == key);

    /// <summary>
    /// Compares a picture stretched over a place with the window, at points where the picture is flat (so
    /// the scaling filter cannot matter); true when most of them match.
    /// </summary>
    internal static void ShowsPicture(SKBitmap window, SKBitmap picture, ShellDemoLayout.Place p, string what, int tolerance = 14)
    {
        int checkedPoints = 0, matched = 0;
        const int Grid = 16;
        // Starting at 1 leaves out the picture's border and gives at most 15 × 15 = 225 points.
        for (int gy = 1; gy < Grid; gy++)
            for (int gx = 1; gx < Grid; gx++)
            {
                int sx = picture.Width * gx / Grid, sy = picture.Height * gy / Grid;
                var c = picture.GetPixel(sx, sy);
                if (c.Alpha < 255 || !Flat(picture, sx, sy, c)) continue;
                // A place is given by its centre with y pointing up, while picture rows run down:
                // the x offset is added from the left edge and the y offset subtracted from the
                // top edge.
                var (wx, wy) = Window(p.X - p.W / 2 + p.W * gx / (float)Grid, p.Y + p.H / 2 - p.H * gy / (float)Grid);
                checkedPoints++;
                if (Off(c, window.GetPixel(wx, wy)) <= tolerance) matched++;
            }
        // Without a minimum, a picture with no flat points would pass with 0 of 0 matched.
        Assert.True(checkedPoints >= 5, $"{what}: too few flat points to compare ({checkedPoints})");
        // Integer form of 80 percent: with 12 points checked, 10 matches pass (100 >= 96) and 9
        // fail (90 < 96).
        Assert.True(matched * 10 >= checkedPoints * 8, $"{what}: only {matched} of {checkedPoints} points match the picture");
    }

    private static bool Flat(SKBitmap b, int x, int y, SKColor c)
    {
        // Looks at the 7 × 7 block around the point, clamped at the picture's edge. One pixel that
        // is not opaque, or is more than 8 off the centre colour, rules the point out.
        for (int dy = -3; dy <= 3; dy++)
            for (int dx = -3; dx <= 3; dx++)
            {
                int px = Math.Clamp(x + dx, 0, b.Width - 1), py = Math.Clamp(y + dy, 0, b.Height - 1);
                var o = b.GetPixel(px, py);
                if (o.Alpha < 255 || Off(o, c) > 8) return false;
            }
        return true;
    }

    private static int BrightPixels(SKBitmap shot, ShellDemoLayout.Place p)
    {
        int n = 0;
        // The place's top left corner; rows then grow downwards in the window.
        var (x0, y0) = Window(p.X - p.W / 2, p.Y + p.H / 2);
        for (int y = y0; y < y0 + (int)p.H; y++)
            for (int x = x0; x < x0 + (int)p.W; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 200 && c.Blue > 190) n++;
            }
        return n;
    }

    [SkippableFact]
    public void TheAlertShowsItsTextInTheDialogAboveTheScene()
    {
        using var dialog = Resource("shell/dialog");
        using var shot = Run("alert", 40, "click:alert@4");
        var text = PlaceOf("dialogText");
        int bright = BrightPixels(shot, text);
        Assert.True(bright > 400, "the alert's two lines of text are in its text region: " + bright + " light pixels");
        // The dialog's body around the text and its gold title band are where the frame puts them.
        Near(dialog.GetPixel(60, 200), shot.GetPixel(Window(-260, 0).X, Window(-260, 0).Y), "the dialog's body beside the text", 12);
        // Dialog art pixel (x, y) lands on layout point (x - 320, 200 - y), so (60, 40) is
        // compared at (-260, 160).
        Near(dialog.GetPixel(60, 40), shot.GetPixel(Window(-260, 160).X, Window(-260, 160).Y), "the dialog's title band", 12);
        // The close button is blue.
        using var blue = Resource("shell/button_blue");
        var close = PlaceOf("alertClose");
        Near(blue.GetPixel(24, 36), shot.GetPixel(Window(close.X - close.W / 2 + 20, close.Y).X, Window(0, close.Y).Y), "the close button", 12);
    }

    [SkippableFact]
    public void TheIdleConfirmShowsItsTwoButtonsAndTheClose()
    {
        using var green = Resource("shell/button_green");
        using var blue = Resource("shell/button_blue");
        using var dialog = Resource("shell/dialog");
        using var closeArt = Resource("shell/close");
        using var shot = Run("afk", 40, "click:afk@4");
        var left = PlaceOf("confirmLeft");
        var right = PlaceOf("confirmRight");
        // One row serves both buttons and the gap between them, so the test relies on the two
        // buttons standing at the same height.
        int y = Window(0, left.Y).Y;
        Near(green.GetPixel(24, 36), shot.GetPixel(Window(left.X - left.W / 2 + 20, 0).X, y), "the continue button", 12);
        Near(blue.GetPixel(24, 36), shot.GetPixel(Window(right.X - right.W / 2 + 20, 0).X, y), "the lobby button", 12);
        // Between them no third button: the dialog's body shows.
        Near(dialog.GetPixel(320, 330), shot.GetPixel(Window(0, -130).X, y), "the gap between the two buttons", 12);
        var close = PlaceOf("confirmClose");
        Near(closeArt.GetPixel(28, 28), shot.GetPixel(Window(close.X, close.Y).X, Window(close.X, close.Y).Y), "the close button", 20);
        Assert.True(BrightPixels(shot, PlaceOf("dialogText")) > 400, "the idle question is shown");
    }

    [SkippableFact]
    public void TheToastComesDownAndIsGoneAfterItsTime()
    {
        using var band = Resource("shell/toast");
        using var backdrop = Resource("shell/backdrop_home");
        var p = PlaceOf("toastBand");
        var (wx, wy) = Window(p.X - p.W / 2 + 14, p.Y);
        // The click at frame 4 leaves 56 frames, about 0.9 s: past the half-second drop and well
        // before the toast rises again.
        using (var down = Run("toast-down", 60, "click:toast@4"))
        {
            Near(band.GetPixel(14, 40), down.GetPixel(wx, wy), "the toast band, down", 12);
            Assert.True(BrightPixels(down, p) > 200, "the toast's text");
        }
        // 0.5 s down, 3 s shown, 0.5 s up: gone after about 250 frames of 16 ms.
        using var gone = Run("toast-gone", 290, "click:toast@4");
        // The same coordinates serve both pictures because the backdrop fills the window pixel for
        // pixel.
        Near(backdrop.GetPixel(wx, wy), gone.GetPixel(wx, wy), "the sea where the toast was", 12);
    }

    [SkippableFact]
    public void TheSettingsSwitchesAreKeptAcrossARestart()
    {
        using var on = Resource("shell/switch_on");
        using var off = Resource("shell/switch_off");
        // The order must match the music, sound, invite order of the expected array in Switches.
        string[] keys = ["settingsMusic", "settingsSound", "settingsInvite"];
        void Switches(SKBitmap shot, bool music, bool sound, bool invite, string when)
        {
            bool[] expected = [music, sound, invite];
            for (int i = 0; i < keys.Length; i++)
            {
                var p = PlaceOf(keys[i]);
                // The knob sits right when on and left when off: read the pill's far left, green or grey.
                var (wx, wy) = Window(p.X - p.W / 2 + 14, p.Y);
                Near((expected[i] ? on : off).GetPixel(14, 26), shot.GetPixel(wx, wy), $"{keys[i]} {when}", 16);
            }
        }
        // The panel is opened at frame 4, well ahead of the switch clicks at 30 and 40. Expecting
        // both switches off after one click each means that they start on in a fresh data folder.
        using (var first = Run("settings-first", 60, "click:settings@4", "click:settingsSound@30", "click:settingsInvite@40"))
            Switches(first, true, false, false, "after two clicks");
        using (var again = Run("settings-again", 40, "click:settings@4"))
            Switches(again, true, false, false, "after a restart");
        var prefs = new Preferences(Path.Combine(Data, "prefs.json"));
        // Reads the saved file directly, so the stored values are checked apart from how the panel
        // draws them.
        Assert.Equal((1, 0, 0), (prefs.GetInt("Music"), prefs.GetInt("Sound"), prefs.GetInt("Invite")));
    }

    [SkippableFact]
    public void TheAvatarsAreInPlaceAndTheDownloadedOneShowsAgainFromTheCacheWithTheServerOff()
    {
        using var portrait = SKBitmap.Decode(Portrait.Png("100004"));
        // Picture numbers in the order of the avatar places, the last one being the 5 that lies
        // outside the 6 to 13 run.
        string[] builtIn = ["6", "7", "8", "9", "10", "11", "12", "13", "5"];
        void AvatarsInPlace(SKBitmap shot, string when)
        {
            for (int i = 0; i < builtIn.Length; i++)
            {
                using var art = Resource("avatar/img_avatar_" + builtIn[i]);
                ShowsPicture(shot, art, PlaceOf("avatar" + i), $"avatar {ShellDemoLayout.AvatarTexts[i]} {when}");
            }
            ShowsPicture(shot, portrait, PlaceOf("avatarWeb"), "the downloaded portrait " + when);
        }
        // A fixed run starts the local game server on free ports: the portrait comes from it.
        using (var first = Run("avatars", 120))
            AvatarsInPlace(first, "with the server on");
        // Exactly one cached file: the portrait is downloaded, while the built-in avatars must not
        // end up in the cache.
        Assert.Single(Directory.GetFiles(Path.Combine(Data, "download"), "*.png"));
        Assert.StartsWith("http://127.0.0.1:", new Preferences(Path.Combine(Data, "prefs.json")).GetString(ShellDemo.AvatarAddressKey));
        // Same data folder but no server, so the portrait can only come from what the first run
        // saved.
        using var again = Run("avatars-cached", 40, 1280, 720, ["--no-server"]);
        AvatarsInPlace(again, "from the cache with the server off");
    }
}
