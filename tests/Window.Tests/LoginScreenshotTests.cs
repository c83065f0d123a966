using FishTable.AssetTool.Art;
using SkiaSharp;

namespace FishTable.Tests;

/// <summary>
/// The game as a player opens it, in a real window (under Xvfb when there is no display): the launcher's
/// fixed runs start the local game server on free ports, pass the start-up gate and open "Login"; a scripted
/// pointer then taps through the login form and the quick login.
/// </summary>
public sealed class LoginScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-login-shots-" + Guid.NewGuid().ToString("N"));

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

    private static int Distance(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    private static void Near(SKColor expected, SKColor actual, string what, int tolerance = 12) =>
        Assert.True(Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [SkippableFact]
    public void The_game_opens_at_Login_with_its_plaque()
    {
        using var logo = Art(LoginArt.Logo());
        using var shot = Shot("login", 10);
        // The plaque is drawn 1:1 centred at (0, 160) on the canvas: its lower body, below the title.
        Near(logo.GetPixel(300, 160), shot.GetPixel(640 - 320 + 300, 360 - 160 - 100 + 160), "the login plaque");
    }

    [SkippableFact]
    public void The_forgotten_password_button_slides_the_toast_down()
    {
        using var shot = Shot("toast", 70, "click:loginForm@5", "click:formForgot@40");
        // The toast band hangs from the top edge: dark navy where the sea is light.
        Near(new SKColor(0x0E, 0x2E, 0x56), shot.GetPixel(240, 40), "the toast band", 30);
    }

    [SkippableFact]
    public void The_register_panel_slides_in_with_its_confirmation_field()
    {
        using var input = Art(LoginArt.Input());
        using var shot = Shot("register", 100, "click:loginForm@5", "click:formShowRegister@40");
        // The confirmation field (only the register panel has one) is centred at (0, -60): its right part.
        Near(input.GetPixel(330, 39), shot.GetPixel(640 - 210 + 330, 360 + 60 - 27 + 39), "the confirmation field");
    }

    [SkippableFact]
    public void A_quick_login_shows_the_nickname_in_the_lobby()
    {
        using var bar = Art(LoginArt.PlayerBar());
        using var shot = Shot("lobby", 460, "click:loginPlayNow@5", "click:lobbyAlertClose@400");
        // The player bar is there, and its nickname line carries gold letters.
        Near(bar.GetPixel(560, 55), shot.GetPixel(640 - 330 - 290 + 560, 360 - 290 - 55 + 55), "the lobby's player bar", 20);
        int gold = 0;
        for (int x = 150; x < 420; x++)
            for (int y = 36; y < 60; y++)
            {
                var c = shot.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 160 && c.Blue < 140) gold++;
            }
        Assert.True(gold > 40, $"the nickname's gold letters: {gold} pixels");
    }
}
