/*
 * Checks what the start-up gate draws by running the launcher for 20 frames against a local server
 * and comparing single screenshot pixels with the source pictures. InitializeAsync builds the
 * bundles and starts the server; each test then changes that server's start-up behaviour, and only
 * afterwards calls Shot, which runs the launcher to its end. Picture loads the expected art, At
 * turns a place in it into a window pixel, and Near compares the two colours.
 */
using FishTable.AssetTool;
using FishTable.AssetTool.Resources;
using FishTable.LocalServer;
using SkiaSharp;

namespace FishTable.Tests;

/// <summary>
/// The start-up gate in a real window (under Xvfb when there is no display), aimed at a local game server
/// this test runs on a free port and breaks on purpose: the loading bar part-filled while the login bundle
/// trickles in, "MainMenu" for a player outside Vietnam, and the failure message after altered bytes.
/// </summary>
public sealed class GateScreenshotTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fishtable-gate-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync first, so the server is
    /// set before use and one test's changes do not reach the next.
    /// </summary>
    private LocalGameServer server = null!;

    public async Task InitializeAsync()
    {
        string bundles = Path.Combine(dir, "served");
        AssetBuilder.Build(bundles);
        var settings = new LocalServerSettings { DatabasePath = Path.Combine(dir, "server", "accounts.db"), Port = 0 };
        // The bundles were just built into this folder, so the server is told where they are and
        // not to build its own.
        settings.Startup.BundleFolder = bundles;
        settings.Startup.BuildBundles = false;
        server = new LocalGameServer(settings);
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its database lies inside the folder deleted next; a folder
        // that still cannot be removed does not fail the test.
        await server.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns a bitmap the caller must dispose. A machine that cannot open a window skips the
    /// test, which is why callers are SkippableFact; other non-zero exit codes fail it. With
    /// errorsExpected, just the check for logged errors is dropped.
    /// </summary>
    private SKBitmap Shot(string name, bool errorsExpected = false)
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        string shot = Path.Combine(dir, name + ".png");
        var result = LauncherProcess.Run(["--gate", server.BaseAddress!.GetLeftPart(UriPartial.Authority), "--frames", "20", "--fixed-step", "16",
            "--no-vsync", "--no-server", "--screenshot", shot, "--assets", Path.Combine(dir, "assets"), "--data", Path.Combine(dir, "data-" + name)]);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        if (!errorsExpected) Assert.DoesNotContain("[Error]", result.Stderr);
        var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        return bmp;
    }

    private static SKBitmap Picture(string name)
    {
        var bmp = SKBitmap.Decode(ResourceBuilder.BuildInMemory()[name + ".png"]);
        Assert.NotNull(bmp);
        return bmp;
    }

    /// <summary>The window pixel of a picture's pixel, for a picture drawn 1:1 centred at a canvas point (y up).</summary>
    private static (int X, int Y) At(float centreX, float centreY, SKBitmap picture, int px, int py) =>
        ((int)MathF.Round(centreX + 640f - picture.Width / 2f) + px, (int)MathF.Round(360f - centreY - picture.Height / 2f) + py);

    /// <summary>
    /// The largest difference in one colour channel, ignoring alpha: (200,100,50) against
    /// (190,112,50) gives 12, which Near still accepts by default.
    /// </summary>
    private static int Distance(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    private static void Near(SKColor expected, SKColor actual, string what, int tolerance = 12) =>
        Assert.True(Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [SkippableFact]
    public void The_bar_is_part_filled_while_the_login_bundle_trickles_in()
    {
        int size = File.ReadAllBytes(Path.Combine(dir, "served", "android", "scene_login")).Length;
        // For a 1,000-byte bundle the first argument is 400. The bar should therefore end between
        // the two places sampled below, about one fifth and four fifths along.
        server.Startup.SetTrickle("scene_login", new Trickle(size * 2 / 5, size, 120_000));
        using var fill = Picture("startup/bar_fill");
        using var shot = Shot("trickle");

        // Canvas (0, -220) is window point (640, 580), the centre of the bar; pixel (120, 18) is
        // counted from the picture's top left corner.
        var done = At(0, -220, fill, 120, 18);
        Near(fill.GetPixel(120, 18), shot.GetPixel(done.X, done.Y), "the bar's filled part (a fifth of the way)");
        var todo = At(0, -220, fill, 520, 18);
        // The limit of 60 is far above Near's tolerance of 12, so a slight shade difference does
        // not pass for an empty bar.
        Assert.True(Distance(fill.GetPixel(520, 18), shot.GetPixel(todo.X, todo.Y)) > 60, "the bar is not filled four fifths of the way while the download waits");
    }

    [SkippableFact]
    public void A_player_outside_Vietnam_sees_MainMenu()
    {
        server.Startup.CountryCode = "US";
        using var green = Picture("shell/button_green");
        using var red = Picture("shell/button_red");
        using var title = Picture("startup/title");
        using var shot = Shot("mainmenu");

        var retry = At(-150, -150, green, 20, 36);
        Near(green.GetPixel(20, 36), shot.GetPixel(retry.X, retry.Y), "the green \"Thử lại\" button");
        var quit = At(150, -150, red, 20, 36);
        Near(red.GetPixel(20, 36), shot.GetPixel(quit.X, quit.Y), "the red \"Thoát\" button");
        var plaque = At(0, 170, title, 680, 100);
        Near(title.GetPixel(680, 100), shot.GetPixel(plaque.X, plaque.Y), "the title plaque");
        // The picture alone is not enough: the server must also have counted no request for the
        // Android bundle route.
        Assert.Equal(0, server.Startup.Requests(StartupRoutes.BundlePrefix + "android"));
    }

    [SkippableFact]
    public void Altered_bytes_show_the_failure_message_with_its_retry_button()
    {
        // Set before the launcher runs, so that its download already gets the altered bytes.
        server.Startup.AlterBytes("scene_login");
        using var green = Picture("shell/button_green");
        using var shot = Shot("altered", errorsExpected: true);

        var retry = At(0, -150, green, 20, 36);
        Near(green.GetPixel(20, 36), shot.GetPixel(retry.X, retry.Y), "the green \"Thử lại\" button of the failure message");
    }
}
