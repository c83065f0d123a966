using FishTable.AssetTool.Art;
using FishTable.LocalServer.Lobby;
using SkiaSharp;

namespace FishTable.Tests;

/// <summary>
/// The lobby in a real window (under Xvfb when there is no display), reached from the start by the launcher's
/// scripted clicks: the quick login, the phone check's alert closed, then a room or the event panel.
/// </summary>
public sealed class LobbyScreenshotTests(LobbyScreenshotTests.Folder folder) : IClassFixture<LobbyScreenshotTests.Folder>
{
    /// <summary>One folder for the class: the bundles are built by the first run and reused by the next.</summary>
    public sealed class Folder : IDisposable
    {
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fishtable-lobby-shots-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }

    private readonly string _dir = folder.Path;

    // The quick login at frame 5; by frame 400 the lobby is open and its alert up; closed, then the lobby's own clicks.
    private static readonly string[] ToLobby = ["click:loginPlayNow@5", "click:lobbyAlertClose@400"];

    private SKBitmap Shot(string name, int frames, params string[] script)
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        string shot = Path.Combine(_dir, name + ".png");
        var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step", "16", "--no-vsync",
            "--screenshot", shot, "--assets", Path.Combine(_dir, "assets"), "--data", Path.Combine(_dir, "data-" + name) };
        foreach (string s in ToLobby.Concat(script)) { args.Add("--script"); args.Add(s); }
        var result = LauncherProcess.Run(args);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[Error]", result.Stderr);
        var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        return bmp;
    }

    private static SKBitmap Art(byte[] png) => SKBitmap.Decode(png) ?? throw new InvalidOperationException("the art did not decode");

    private static int Distance(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    private static void Near(SKColor expected, SKColor actual, string what, int tolerance = 16) =>
        Assert.True(Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>Screen pixel of canvas point (x, y) (centre origin, y up) in the 1280×720 window.</summary>
    private static SKColor At(SKBitmap shot, float x, float y) => shot.GetPixel((int)(640 + x), (int)(360 - y));

    private static int Light(SKBitmap shot, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
            {
                var c = shot.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 200 && c.Blue > 180) n++;
            }
        return n;
    }

    [SkippableFact]
    public void The_Freedom_room_opened_from_the_room_choice_shows_the_balance_and_its_three_stake_cards()
    {
        using var shot = Shot("freedom", 470, "click:lobbyFreedom@430");
        // The balance is written in light letters in the card, right of the coin (canvas x -460.., y 268).
        Assert.True(Light(shot, 182, 330, 80, 104) > 60, "the balance's letters in the player card");
        StakeLook[] looks = [LobbyArt.Bermuda, LobbyArt.Volcano, LobbyArt.Arctic];
        for (int i = 0; i < 3; i++)
        {
            using var art = Art(LobbyArt.Stake(looks[i]));
            var expected = art.GetPixel(20, 150);
            // The pointer that opened the room rests on the first card: the button's hover tint (1, 0.97, 0.88).
            if (i == 0) expected = new SKColor(expected.Red, (byte)(expected.Green * 0.97f), (byte)(expected.Blue * 0.88f));
            float cx = -470 + 280 * i;
            Near(expected, At(shot, cx - 130 + 20, -30 + 150 - 150), "the " + looks[i].Name + " stake card");
        }
        // The hint strip is up inside the room, with its text.
        Assert.True(Light(shot, 270, 900, 655, 685) > 80, "the hint's letters");
    }

    [SkippableFact]
    public void The_event_panel_shows_the_servers_tab_pictures()
    {
        using var shot = Shot("events", 560, "click:lobbyEvents@430", "click:lobbyEventTab3@480");
        // The second tab ("tab-11", not hot, not selected) is the server's 240 × 80 picture at (-310, 85).
        using var tab = SKBitmap.Decode(EventPages.Draw("tab-11", 240, 80));
        Near(tab.GetPixel(230, 40), At(shot, -310 - 120 + 230, 85 + 40 - 40), "the server's tab picture", 24);
        // The race tab shows the event's title in gold above the board.
        int gold = 0;
        for (int x = 620; x < 940; x++)
            for (int y = 145; y < 175; y++)
            {
                var c = shot.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 160 && c.Blue < 140) gold++;
            }
        Assert.True(gold > 40, $"the race event's gold title: {gold} pixels");
    }
}
