using System.Globalization;
using FishTable.App;
using FishTable.AssetTool.Art;
using FishTable.Game.Table;
using FishTable.LocalServer;
using Microsoft.Data.Sqlite;
using SkiaSharp;
using static FishTable.Tests.WindowPixels;

namespace FishTable.Tests;

/// <summary>
/// The account screens in a real window (under Xvfb when there is no display), reached from the start by
/// scripted clicks: quick login, the lobby's buttons, the table's side menu.
/// </summary>
public sealed class AccountScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-account-shots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DataOf(string name) => Path.Combine(_dir, "data-" + name);

    private static void NeedsLobbyButtons() =>
        Skip.IfNot(LoginScenes.Places.ContainsKey("lobbyMail"), "window check skipped: this build's lobby has no account buttons yet");

    private SKBitmap Shot(string name, int frames, IEnumerable<string> extra, params string[] script)
    {
        string? why = LauncherProcess.WhyNoWindow();
        Skip.If(why != null, "window check skipped: " + why);
        string shot = Path.Combine(_dir, name + ".png");
        var args = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-step", "16", "--no-vsync",
            "--screenshot", shot, "--assets", Path.Combine(_dir, "assets"), "--data", DataOf(name) };
        args.AddRange(extra);
        foreach (string s in script) { args.Add("--script"); args.Add(s); }
        var result = LauncherProcess.Run(args, 180);
        Skip.If(result.ExitCode == LauncherProcess.NoWindowExitCode, "window check skipped: the game window could not be opened here\n" + result.Stderr);
        Assert.True(result.ExitCode == 0, $"launcher exited {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain("[Error]", result.Stderr);
        // FISHTABLE_KEEP_SHOTS names a folder the screenshots are copied to, to look at them.
        if (Environment.GetEnvironmentVariable("FISHTABLE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "account-" + name + ".png"), overwrite: true);
        }
        var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        return bmp;
    }

    private static SKBitmap Art(byte[] png) => SKBitmap.Decode(png) ?? throw new InvalidOperationException("the art did not decode");

    private static SKColor At(SKBitmap shot, float cx, float cy)
    {
        var (x, y) = Window(cx, cy);
        return shot.GetPixel(x, y);
    }

    /// <summary>Pixels of a canvas box whose colour passes <paramref name="test"/>.</summary>
    private static int Count(SKBitmap shot, float cx, float cy, float w, float h, Func<SKColor, bool> test)
    {
        var (x0, y0) = Window(cx - w / 2, cy + h / 2);
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (test(shot.GetPixel(x, y))) n++;
        return n;
    }

    // Into the lobby with a quick login; the verification popup a player without a phone meets there is closed.
    private static readonly string[] ToLobby = ["click:loginPlayNow@5", "click:xtClose@480"];

    [SkippableFact]
    public void The_announcements_show_their_rows_with_the_NEW_mark()
    {
        NeedsLobbyButtons();
        using var shot = Shot("mail", 620, [], [.. ToLobby, "click:lobbyMail@510"]);
        // Row 0 sits at (0, 158): its frame, and the red "NEW" ribbon in its upper left corner.
        using var row = Art(AccountArt.Row(940, 96, false));
        Near(row.GetPixel(600, 88), At(shot, 600 - 470, 158 + 48 - 88), "the first announcement row", 24);
        int red = Count(shot, -436, 192, 48, 20, c => c.Red > 170 && c.Green < 110 && c.Blue < 110);
        Assert.True(red > 120, $"the NEW mark of the first row: {red} red pixels");
        int white = Count(shot, -436, 192, 40, 14, c => c.Red > 220 && c.Green > 220 && c.Blue > 220);
        Assert.True(white > 15, $"the NEW mark's letters: {white} white pixels");
    }

    /// <summary>Three players who won at Freedom tables this week, straight in the data folder's database.</summary>
    private void SeedWeek(string name)
    {
        string db = Path.Combine(DataOf(name), "accounts.db");
        Directory.CreateDirectory(DataOf(name));
        using (var store = AccountStore.Open(new LocalServerSettings { DatabasePath = db }))
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            (string User, string Nick, long Gain)[] players = [("vang_01", "CaMapVang", 90_000), ("bac_01", "CaVoiBac", 70_000), ("dong_01", "MucDong", 50_000)];
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
            c.Open();
            foreach (var (user, nick, gain) in players)
            {
                long id = store.CreateAccount(user, "Matkhau12", nick).Account!.Id;
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO table_games (account_id, at_ms, room, stake, net, cash_gain) VALUES ($a, $t, 0, 1, $g, $g)";
                cmd.Parameters.AddWithValue("$a", id);
                cmd.Parameters.AddWithValue("$t", now - 1_000);
                cmd.Parameters.AddWithValue("$g", gain);
                cmd.ExecuteNonQuery();
            }
        }
        SqliteConnection.ClearAllPools();
    }

    [SkippableFact]
    public void The_week_top_shows_medals_and_the_own_row()
    {
        NeedsLobbyButtons();
        SeedWeek("top");
        using var shot = Shot("top", 620, [], [.. ToLobby, "click:lobbyTop@510"]);
        // The week list's rows start at (0, 54), 64 apart: medals 1 to 3 in the place column at x -380.
        for (int place = 1; place <= 3; place++)
        {
            using var medal = Art(AccountArt.Medal(place));
            Near(medal.GetPixel(16, 24), At(shot, -380 - 12, 54 - (place - 1) * 64 + 4), "medal " + place, 30);
        }
        // The own row below the list is lit gold.
        using var own = Art(AccountArt.Row(940, 64, true));
        Near(own.GetPixel(120, 50), At(shot, 120 - 470, -252 + 32 - 50), "the own row", 24);
    }

    [SkippableFact]
    public void The_avatar_page_shows_the_eight_choices()
    {
        NeedsLobbyButtons();
        using var shot = Shot("avatar", 640, [], [.. ToLobby, "click:lobbyProfile@510", "click:profileAvatar@560"]);
        // The choices stand 150 apart from (-95, 110); each shows its built-in avatar (number n: picture n + 6).
        for (int n = 0; n < 8; n++)
        {
            using var face = Art(AvatarArt.Draw(AvatarArt.Looks[n + 6]));
            float cx = -95 + 150 * (n % 4), cy = 110 - 150 * (n / 4);
            Near(face.GetPixel(64, 22), At(shot, cx, cy + (64 - 22) * 112f / 128f), "avatar choice " + n, 40);
        }
    }

    [SkippableFact]
    public void The_help_at_the_table_shows_the_fish_page()
    {
        Skip.If(typeof(GamePlayController).GetField("sideMenu") == null, "window check skipped: this build's table has no side menu yet");
        using var shot = Shot("help", 760, ["--table", "1"], "click:tableMenu@560", "click:tableHelp@600", "click:helpFish@660");
        // Twelve cards: each in its gold frame with the fish drawn in the middle.
        using var card = Art(AccountArt.Card(146, 196));
        for (int k = 0; k < 12; k++)
        {
            float cx = -390 + 156 * (k % 6), cy = -50 + 100 - 210 * (k / 6);
            Near(card.GetPixel(73, 2), At(shot, cx, cy + 96), "the frame of fish card " + k, 40);
            int fish = 0;
            for (int y = 40; y < 140; y++)
                for (int x = 23; x < 123; x++)
                    if (Off(At(shot, cx - 73 + x, cy + 98 - y), card.GetPixel(x, y)) > 60) fish++;
            Assert.True(fish > 300, $"fish card {k} shows its fish ({fish} pixels)");
        }
    }
}
